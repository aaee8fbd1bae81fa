namespace Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and run-time assets.
/// A destroyed object compares equal to null and converts to false, so ported null tests keep working.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    public int InstanceId { get; private set; } = Interlocked.Increment(ref nextId);

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was really destroyed (end of frame, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame; still fully alive until then.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return !aliveA && !aliveB; // gone and null are the same thing
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (!IsAlive(o)) return;
        EngineHost.RequireCurrent().Destroyer.Schedule(o!, delaySeconds);
    }

    /// <summary>Destroys now: destroy callbacks run inside this call.</summary>
    public static void DestroyNow(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        o!.DestroyCore();
    }

    /// <summary>Copies a scene object tree (or the tree of a component's object) and returns the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent);

    /// <summary>Really destroys the object. Assets override this to free what they hold.</summary>
    protected internal virtual void DestroyCore() => IsDestroyed = true;
}
