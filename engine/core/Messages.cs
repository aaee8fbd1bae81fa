namespace Engine;

/// <summary>
/// Calls by name through explicit tables: each class registers the parameterless handlers that may be
/// reached by name. A name from a file or the server can only select a registered handler; unknown
/// names do nothing. No reflection over names.
/// </summary>
public static class Messages
{
    static readonly Dictionary<Type, Dictionary<string, Action<Component>>> handlers = new();
    static readonly Dictionary<string, Dictionary<string, Action>> statics = new();

    public static void Register<T>(string name, Action<T> handler) where T : Component
    {
        lock (handlers)
        {
            if (!handlers.TryGetValue(typeof(T), out var table)) handlers[typeof(T)] = table = new();
            table[name] = c => handler((T)c);
        }
    }

    /// <summary>Whether the type (or a base type) registered a handler of that name.</summary>
    public static bool Has(Type type, string name) => Lookup(type, name) != null;

    static Action<Component>? Lookup(Type? type, string name)
    {
        lock (handlers)
        {
            for (; type != null && type != typeof(Component); type = type.BaseType)
                if (handlers.TryGetValue(type, out var table) && table.TryGetValue(name, out var h)) return h;
        }
        return null;
    }

    public static Action? Resolve(Component c, string name)
    {
        var h = Lookup(c.GetType(), name);
        return h == null ? null : () => h(c);
    }

    /// <summary>Invokes the handler on every component of the object that has one; true when any did.</summary>
    public static bool Send(SceneObject target, string name)
    {
        bool any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var h = Lookup(c.GetType(), name);
            if (h == null) continue;
            any = true;
            Log.Guard(h, c, x => $"{x.GetType().Name}.{name} by message");
        }
        return any;
    }

    /// <summary>A static operation reachable by class and member name (for example a screen's Open).</summary>
    public static void RegisterStatic(string className, string name, Action action)
    {
        lock (statics)
        {
            if (!statics.TryGetValue(className, out var table)) statics[className] = table = new();
            table[name] = action;
        }
    }

    public static bool HasStatic(string className, string name)
    {
        lock (statics) return statics.TryGetValue(className, out var t) && t.ContainsKey(name);
    }

    /// <summary>Calls a registered static operation; false (and nothing else) when there is none.</summary>
    public static bool CallStatic(string className, string name)
    {
        Action? a = null;
        lock (statics)
            if (statics.TryGetValue(className, out var t)) t.TryGetValue(name, out a);
        if (a == null) return false;
        Log.Guard(a, $"{className}.{name}");
        return true;
    }
}
