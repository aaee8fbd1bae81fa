/*
 * Fills in an account screen whose images and texts already exist when it wakes, finding them by
 * object name or by the start of their text.
 */
using Engine;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Data;
using XOL.Network;
using XOL.UI;

/// <summary>The account screen over the profile: the portrait, the city level and the user id.</summary>
public sealed class AccountScreen : Component
{
    protected override void Awake()
    {
        if (ZeqAvatarJugador.Portada() is { } retrato)
            foreach (var img in SceneObject.GetComponentsInChildren<Image>(true))
            {
                if (img.SceneObject.Name != "pic") continue;
                img.Sprite = retrato;
                img.PreserveAspect = true;
            }

        // Without player state, or without a city in it, the level shown is 0.
        var ciudad = NakamaConnection.PlayerState?["city"] ?? JNode.Missing;
        int nivel = ciudad.IsObject ? ciudad["level"].AsInt : 0;
        foreach (var t in SceneObject.GetComponentsInChildren<Text>(true))
        {
            var texto = t.Value.Trim();
            if (texto.Length == 0) continue;
            // The existing text is the marker: one starting "Level :" is replaced whole by the
            // translated label and the number.
            if (texto.StartsWith("Level :", StringComparison.Ordinal)) t.Value = Loc.T("ui.level_label") + " " + nivel;
            else if (texto.StartsWith("User ID", StringComparison.Ordinal)) t.Value = Loc.T("ui.user_id") + " : " + PlayerData.userID;
        }
        // Added after the English prefixes have been matched, and only if absent.
        if (GetComponent<ZeqTraducirTextos>() == null) SceneObject.AddComponent<ZeqTraducirTextos>();
    }

    public void Onclick_Back() => Destroy(SceneObject);
}
