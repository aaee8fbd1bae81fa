using Engine;
using XOL;
using XOL.Network;

/// <summary>
/// The signed-in player's portrait: a commander portrait chosen by a hash of the user id, so the player keeps
/// the same face on every screen. Chosen once per game, even if the id was still empty then.
/// </summary>
public static class ZeqAvatarJugador
{
    public const string RutaRespaldo = "Avatar/jungle_commander_bust";

    static Sprite? _cache { get => GameState.Current.Avatar; set => GameState.Current.Avatar = value; }

    public static Sprite? Portada()
    {
        if (_cache != null) return _cache;
        var id = PlayerData.userID ?? "";
        var visuales = Resources.Load<CharacterVisuals>("CharacterVisuals");
        var retratos = visuales?.portraits;
        if (retratos != null && retratos.Length > 0 && id.Length > 0)
            _cache = retratos[Indice(id, retratos.Length)]?.sprite;
        if (_cache == null) _cache = Resources.Load<Sprite>(RutaRespaldo);
        return _cache;
    }

    /// <summary>h = (h × 31 + c) mod 2^31 over the UTF-16 code units, then h mod the count.</summary>
    public static int Indice(string id, int cuantos)
    {
        long h = 0;
        foreach (var c in id) h = (h * 31 + c) % 2147483648L;
        return (int)(h % cuantos);
    }
}
