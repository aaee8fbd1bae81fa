using Engine;
using XOL;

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

    static Holder S => GameState.Current.Icons;

    static Dictionary<string, Sprite?>? cache { get => S.Cache; set => S.Cache = value; }
    static HashSet<string>? advertidas { get => S.Advertidas; set => S.Advertidas = value; }
    static Dictionary<string, Entry>? entradas { get => S.Entradas; set => S.Entradas = value; }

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
            // The last entry of a key wins; its picture is loaded when the key is first asked for.
            entradas = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var e in tabla.entries ?? [])
                if (e != null && !string.IsNullOrEmpty(e.key)) entradas[e.key] = e;
        }
        if (cache.TryGetValue(key, out var guardado)) return guardado;
        if (entradas!.TryGetValue(key, out var entrada)) return cache[key] = entrada.sprite;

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

    /// <summary>One game's loaded table and the keys already warned about.</summary>
    internal sealed class Holder
    {
        public Dictionary<string, Sprite?>? Cache;
        public HashSet<string>? Advertidas;
        public Dictionary<string, Entry>? Entradas;
    }
}
