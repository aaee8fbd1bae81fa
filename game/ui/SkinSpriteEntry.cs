using Engine;

/// <summary>One entry of a keyed sprite list of the icon table or a skin asset.</summary>
public class SkinSpriteEntry
{
    public string key = "";
    Sprite? picture;
    // The resource path of a picture not loaded yet: a skin lists many pictures (every commander's bust, every
    // emblem and icon), most of which a session never shows, and each one loaded is drawn into a texture.
    string? pending;

    /// <summary>The entry's picture; one named by <see cref="LoadOnFirstUse"/> is loaded at the first read (null when it cannot be).</summary>
    public Sprite? sprite
    {
        get
        {
            if (pending is { } path)
            {
                pending = null;
                picture = Resources.Load<Sprite>(path);
            }
            return picture;
        }
        set
        {
            pending = null;
            picture = value;
        }
    }

    /// <summary>Names the picture by its resource path; it is loaded when <see cref="sprite"/> is first read.</summary>
    public void LoadOnFirstUse(string path)
    {
        picture = null;
        pending = path;
    }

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
