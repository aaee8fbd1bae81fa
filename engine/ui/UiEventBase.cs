namespace Engine.UI;

/// <summary>
/// Listeners of a UI event. Persistent listeners stand for bindings made with a template; code-added ones come
/// from <see cref="AddListener"/>. Remove-all drops only code-added ones. On instantiation the copy gets its own
/// lists, with listeners aimed at components of the copied tree retargeted to their copies.
/// </summary>
public abstract class UiEventBase<TDelegate> : ICloneRemappable where TDelegate : Delegate
{
    private protected readonly List<TDelegate> persistent = new();
    private protected readonly List<TDelegate> runtime = new();
    private protected TDelegate[] snapshot = Array.Empty<TDelegate>();
    int invoking;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime.Add(listener);
    }

    /// <summary>Removes one code-added registration of this listener (the last one added).</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = runtime.LastIndexOf(listener);
        if (i >= 0) runtime.RemoveAt(i);
    }

    /// <summary>Removes every code-added listener; template-bound ones stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>A template-bound listener (what a screen template wires up).</summary>
    public void AddPersistentListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent.Add(listener);
    }

    public int PersistentListenerCount => persistent.Count;
    public int ListenerCount => runtime.Count;

    /// <summary>
    /// The listeners to call now, persistent first, copied so listeners may add or remove listeners while running.
    /// The copy is reused unless an invoke runs inside another.
    /// </summary>
    private protected TDelegate[] BeginInvoke(out int count)
    {
        count = persistent.Count + runtime.Count;
        TDelegate[] buffer;
        if (invoking > 0) buffer = new TDelegate[count];
        else
        {
            if (snapshot.Length < count) snapshot = new TDelegate[Math.Max(count, snapshot.Length * 2)];
            buffer = snapshot;
        }
        persistent.CopyTo(buffer, 0);
        runtime.CopyTo(buffer, persistent.Count);
        invoking++;
        return buffer;
    }

    private protected void EndInvoke(TDelegate[] buffer, int count)
    {
        invoking--;
        if (ReferenceEquals(buffer, snapshot)) Array.Clear(buffer, 0, count);
    }

    object ICloneRemappable.CloneRemapped(CloneMap map)
    {
        var copy = (UiEventBase<TDelegate>)MemberwiseCloneFresh();
        foreach (var d in persistent) copy.persistent.Add(Retarget(d, map));
        foreach (var d in runtime) copy.runtime.Add(Retarget(d, map));
        return copy;
    }

    private protected abstract UiEventBase<TDelegate> MemberwiseCloneFresh();

    static TDelegate Retarget(TDelegate d, CloneMap map)
    {
        if (d.Target is EngineObject target && map.Contains(target) && d.GetInvocationList().Length == 1)
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), map.Map(target), d.Method);
        return d;
    }
}
