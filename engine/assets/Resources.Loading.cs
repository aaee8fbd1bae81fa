using System.Numerics;

namespace Engine;

// Loading, caching and the built-in kinds. A miss (absent, refused path, unreadable file) returns null
// after one warning per path and never throws. Hosts call Reset() between runs and SetRoots() to point
// at another resources folder; kinds registered by modules survive Reset, registered assets do not.
public static partial class Resources
{
    sealed record Registration(Type Type, object? Asset, Func<object?>? Factory);

    sealed class CacheEntry
    {
        public object? Strong;
        public WeakReference? Weak;
        public object? Target => Strong ?? Weak?.Target;
    }

    static readonly object gate = new();
    static readonly List<string> roots = new();
    static readonly Dictionary<string, List<Registration>> registered = new(StringComparer.Ordinal);
    static readonly Dictionary<(string Path, Type Type), CacheEntry> cache = new();
    static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    static Resources()
    {
        RegisterKind<TextAsset>([".txt", ".json", ".bytes", ".db"], f => new TextAsset(File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f)));
        RegisterKind<DataAsset>([".json"], f => new DataAsset(JNode.Parse(File.ReadAllBytes(f)), Path.GetFileNameWithoutExtension(f)));
        RegisterKind<Texture2D>([".png"], LoadTextureFile);
        RegisterKind<Sprite>([".png"], LoadSpriteFile);
        ResetRoots();
    }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>Folders searched in order; the first holds the shipped resources.</summary>
    public static IReadOnlyList<string> Roots { get { lock (gate) return roots.ToArray(); } }

    public static void SetRoots(params string[] folders)
    {
        lock (gate)
        {
            roots.Clear();
            foreach (var f in folders) roots.Add(Path.GetFullPath(f));
            cache.Clear();
        }
    }

    public static void AddRoot(string folder)
    {
        lock (gate) roots.Add(Path.GetFullPath(folder));
    }

    /// <summary>Forgets registered assets, the cache and the warnings, and goes back to the default root.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            registered.Clear();
            cache.Clear();
            warned.Clear();
            ResetRoots();
        }
    }

    static void ResetRoots()
    {
        roots.Clear();
        roots.Add(DefaultRoot);
    }

    /// <summary>Registers an asset made in code; found before any file of the same path.</summary>
    public static void Register<T>(string path, T asset) where T : class =>
        AddRegistration(path, new Registration(typeof(T), asset ?? throw new ArgumentNullException(nameof(asset)), null));

    /// <summary>Registers a factory run on the first load of the path; its result is cached.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class =>
        AddRegistration(path, new Registration(typeof(T), null, factory ?? throw new ArgumentNullException(nameof(factory))));

    static void AddRegistration(string path, Registration r)
    {
        if (!SafePath.IsPlainRelative(path)) throw new ArgumentException($"Not a plain resource path: {Json.Quote(path)}", nameof(path));
        lock (gate)
        {
            if (!registered.TryGetValue(path, out var list)) registered[path] = list = new();
            list.RemoveAll(x => x.Type == r.Type);
            list.Add(r);
            cache.Remove((path, r.Type));
        }
    }

    /// <summary>The asset at <paramref name="path"/> (no extension) as <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!SafePath.IsPlainRelative(path))
        {
            WarnOnce(path ?? "", "refused resource path");
            return null;
        }
        lock (gate)
        {
            var key = (path, typeof(T));
            if (cache.TryGetValue(key, out var entry))
            {
                if (entry.Target is T hit && !IsDestroyed(hit))
                {
                    entry.Strong = hit;
                    return hit;
                }
                cache.Remove(key);
            }
            var found = FromRegistry<T>(path) ?? FromProviders<T>(path) ?? FromFiles<T>(path);
            if (found == null)
            {
                WarnOnce(path, "resource not found");
                return null;
            }
            cache[key] = new CacheEntry { Strong = found };
            return found;
        }
    }

    static readonly List<Func<Type, string, object?>> providers = new();

    /// <summary>
    /// Adds a source of code-made assets asked after the registered ones (for example the templates
    /// of scene objects). Providers survive <see cref="Reset"/>, like kinds.
    /// </summary>
    public static void AddProvider(Func<Type, string, object?> provider)
    {
        lock (gate) providers.Add(provider);
    }

    static T? FromProviders<T>(string path) where T : class
    {
        foreach (var p in providers)
            if (p(typeof(T), path) is T found) return found;
        return null;
    }

    static T? FromRegistry<T>(string path) where T : class
    {
        if (!registered.TryGetValue(path, out var list)) return null;
        foreach (var r in list)
        {
            if (!typeof(T).IsAssignableFrom(r.Type)) continue;
            if (r.Asset is T asset) return asset;
            if (r.Factory == null) continue;
            var made = Log.Guard(r.Factory, null, $"[Resources] factory for {path} failed") as T;
            if (made != null) list[list.IndexOf(r)] = r with { Asset = made, Factory = null };
            return made;
        }
        return null;
    }

    static T? FromFiles<T>(string path) where T : class
    {
        foreach (var (type, kind) in KindsFor(typeof(T)))
        {
            foreach (var root in roots)
            {
                foreach (var ext in kind.Extensions)
                {
                    if (!SafePath.TryResolve(root, path + ext, out var file) || !File.Exists(file)) continue;
                    try
                    {
                        if (kind.Load(file) is T loaded) return loaded;
                    }
                    catch (Exception e)
                    {
                        Log.Warning($"[Resources] {path}{ext} could not be loaded as {type.Name}: {e.Message}");
                    }
                }
            }
        }
        return null;
    }

    static IEnumerable<(Type, Kind)> KindsFor(Type t)
    {
        if (kinds.TryGetValue(t, out var exact)) yield return (t, exact);
        foreach (var (type, kind) in kinds)
            if (type != t && t.IsAssignableFrom(type)) yield return (type, kind);
    }

    static bool IsDestroyed(object asset) => asset switch
    {
        Sprite s => s.IsDestroyed || s.Texture.IsDestroyed,
        EngineObject o => o.IsDestroyed,
        _ => false,
    };

    static void WarnOnce(string path, string what)
    {
        lock (gate)
        {
            if (!warned.Add(path)) return;
        }
        Log.Warning($"[Resources] {what}: {Json.Quote(path)}");
    }

    /// <summary>Drops one asset from the cache (the next load reads it again).</summary>
    public static void UnloadAsset(object asset)
    {
        lock (gate)
        {
            foreach (var key in cache.Where(kv => ReferenceEquals(kv.Value.Target, asset)).Select(kv => kv.Key).ToList())
                cache.Remove(key);
        }
    }

    /// <summary>
    /// Lets go of loaded assets nothing else holds: the cache keeps them only weakly until the next load,
    /// so assets still in use are returned again and the rest are freed by the collector.
    /// </summary>
    public static void UnloadUnused()
    {
        lock (gate)
        {
            foreach (var (key, entry) in cache.ToList())
            {
                var target = entry.Target;
                if (target == null || IsDestroyed(target)) { cache.Remove(key); continue; }
                entry.Weak = new WeakReference(target);
                entry.Strong = null;
            }
        }
    }

    // ---- built-in kinds ----

    /// <summary>Sidecar next to "name.png" that makes it a sliced sprite: "name.sprite.json".</summary>
    public const string SpriteManifestSuffix = ".sprite.json";

    static Texture2D? LoadTextureFile(string file)
    {
        var texture = Texture2D.FromPng(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        if (texture != null) texture.Apply();
        return texture;
    }

    static Sprite? LoadSpriteFile(string file)
    {
        var texture = LoadTextureFile(file);
        if (texture == null) return null;
        var manifestFile = Path.ChangeExtension(file, null) + SpriteManifestSuffix;
        var m = File.Exists(manifestFile) ? JsonMapper.FromJson<SpriteManifest>(File.ReadAllText(manifestFile)) : new SpriteManifest();
        var rect = m.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = m.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = m.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        var sprite = Sprite.Create(texture, rect, pivot, m.PixelsPerUnit, border);
        sprite.Name = texture.Name;
        return sprite;
    }
}

/// <summary>
/// The optional "name.sprite.json" beside "name.png":
/// {"border":[left,bottom,right,top], "pivot":[x,y], "pixelsPerUnit":100, "rect":[x,y,width,height]}.
/// Every member is optional; rect and border are in pixels with y up.
/// </summary>
public sealed class SpriteManifest
{
    public float[]? Border { get; set; }
    public float[]? Pivot { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;
    public float[]? Rect { get; set; }
}
