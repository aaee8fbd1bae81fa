namespace Engine;

/// <summary>Original-to-copy map of one instantiation: references inside the copied tree point at the copies.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> map;

    public CloneMap() : this(0) { }

    // Sized for the whole tree up front, so a large copy does not regrow the table entry by entry.
    internal CloneMap(int capacity) => map = new(capacity, ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object of the original tree, or the object itself when it lies outside.</summary>
    public T Map<T>(T original) where T : class
        => original is EngineObject o && map.TryGetValue(o, out var copy) ? (T)(object)copy : original;

    public bool Contains(EngineObject o) => map.ContainsKey(o);
}

/// <summary>A field value that knows how to copy itself for a cloned tree (for example a button's listeners).</summary>
public interface ICloneRemappable
{
    object CloneRemapped(CloneMap map);
}
