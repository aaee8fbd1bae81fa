using Engine;

/// <summary>One entry of a keyed sprite list of the icon table or a skin asset.</summary>
public class SkinSpriteEntry
{
    public string key = "";
    public Sprite? sprite;

    /// <summary>
    /// The shared rule of the skins' lookups: the icon table first, so a new icon there overrides every
    /// skin's own picture for the key; then the first entry of the list with exactly that key.
    /// </summary>
    public static Sprite? Find(IReadOnlyList<SkinSpriteEntry>? list, string key)
    {
        var icono = ZeqIcons.Get(key);
        if (icono != null) return icono;
        if (list == null) return null;
        foreach (var e in list)
            if (e != null && e.key == key) return e.sprite;
        return null;
    }
}
