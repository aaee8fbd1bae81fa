namespace Engine;

/// <summary>
/// Templates by resource path: a builder makes the object tree once per host (in the template space,
/// where no lifecycle runs); instantiating copies it. Registrations are global, like the game's scenes.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject>> builders = new();

    public static void Register(string path, Func<SceneObject> builder)
    {
        lock (builders) builders[path] = builder;
    }

    /// <summary>Every registered path, sorted (for tools and tests that list what can be built).</summary>
    public static IReadOnlyList<string> Paths
    {
        get
        {
            lock (builders) return builders.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The registered paths whose builders are code of one assembly (the game's own, say, apart from a test's).</summary>
    public static IReadOnlyList<string> PathsBuiltBy(System.Reflection.Assembly assembly)
    {
        lock (builders)
            return builders.Where(b => b.Value.Method.DeclaringType?.Assembly == assembly)
                .Select(b => b.Key).Order(StringComparer.Ordinal).ToArray();
    }

    public static bool Has(string path)
    {
        lock (builders) return builders.ContainsKey(path);
    }

    /// <summary>The template's root object (inactive prototype), or null when no template has that path.</summary>
    public static SceneObject? Get(string path)
    {
        var host = EngineHost.RequireCurrent();
        if (host.TemplateCache.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached)) return cached;
        Func<SceneObject>? builder;
        lock (builders) builders.TryGetValue(path, out builder);
        if (builder == null) return null;
        var wasBuilding = host.Cloner.BuildingTemplate;
        host.Cloner.BuildingTemplate = true;
        var root = Log.Guard(builder, null, $"Building template '{path}'");
        host.Cloner.BuildingTemplate = wasBuilding;
        if (root != null) host.TemplateCache[path] = root;
        return root;
    }

    /// <summary>Instantiates the template under a parent, keeping the template's local placement.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var t = Get(path);
        return t == null ? null : EngineObject.Instantiate(t, parent, false);
    }
}
