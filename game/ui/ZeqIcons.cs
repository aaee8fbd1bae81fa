using Engine;

/// <summary>
/// The icon table: icon keys to sprites, loaded once from the data asset "ZeqIcons", with the sprite
/// folder "UI/V3/" as a second source. Keys often come from server data; they only ever reach the
/// resource loader, which refuses anything but plain relative names.
/// </summary>
public sealed class ZeqIcons
{
    public sealed class Entry : SkinSpriteEntry { }

    public const string Recurso = "ZeqIcons";

    public Entry[] entries = [];

    static Dictionary<string, Sprite?>? cache;
    static HashSet<string>? advertidas;

    public static Sprite? Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (cache == null)
        {
            var tabla = Resources.Load<ZeqIcons>(Recurso);
            if (tabla == null)
            {
                Log.Error("ZeqIcons: falta la tabla de iconos '" + Recurso + "'");
                return null;
            }
            cache = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            advertidas = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in tabla.entries ?? [])
                if (e != null && !string.IsNullOrEmpty(e.key)) cache[e.key] = e.sprite;
        }
        if (cache.TryGetValue(key, out var guardado)) return guardado;

        var enCarpeta = Resources.Load<Sprite>("UI/V3/" + key);
        if (enCarpeta != null)
        {
            cache[key] = enCarpeta;
            return enCarpeta;
        }
        if (advertidas!.Add(key))
            Log.Warning("ZeqIcons: clave '" + key + "' no encontrada en la tabla de iconos.");
        return null;
    }

    /// <summary>Forgets the loaded table (tests only; the game keeps it for the process).</summary>
    internal static void Reiniciar()
    {
        cache = null;
        advertidas = null;
    }
}
