namespace Engine;

/// <summary>
/// One clip on an <see cref="Animation"/>: its time, speed, weight, layer, wrap mode and mixing
/// transforms. Stopped states have weight 0 and time 0.
/// </summary>
public sealed class AnimationState
{
    readonly List<(Transform transform, bool recursive)> mixing = new();
    WrapMode wrap;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        wrap = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playing (fading out counts as playing).</summary>
    public bool Enabled { get; internal set; }

    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Blend weight; setting it ends any fade in progress.</summary>
    public float Weight
    {
        get => weight;
        set { weight = targetWeight = value; stopWhenFaded = false; }
    }
    public int Layer { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public WrapMode WrapMode
    {
        get => wrap;
        set => wrap = value;
    }

    internal WrapMode EffectiveWrap => wrap == WrapMode.Default ? WrapMode.Once : wrap;

    // Cross-fade: weight moves toward the target at this rate per second; a fade to 0 may stop the state.
    internal float weight, targetWeight, fadeRate = float.PositiveInfinity;
    internal bool stopWhenFaded;
    internal float sampleTime;
    internal bool endsThisFrame;

    /// <summary>Limits this state to <paramref name="t"/> (and, when recursive, everything under it).</summary>
    public void AddMixingTransform(Transform t, bool recursive = true)
    {
        mixing.Add((t, recursive));
        MixingVersion++;
    }

    public void RemoveMixingTransform(Transform t)
    {
        if (mixing.RemoveAll(m => m.transform == t) > 0) MixingVersion++;
    }

    internal int MixingVersion { get; private set; }

    internal bool Drives(Transform t)
    {
        if (mixing.Count == 0) return true;
        foreach (var (m, recursive) in mixing)
        {
            if (m == null) continue;
            if (m == t || (recursive && t.IsChildOf(m))) return true;
        }
        return false;
    }

    /// <summary>This state for a cloned player: same clip, time, weights and settings; mixing transforms inside the copied tree point at their copies.</summary>
    internal AnimationState CopyFor(CloneMap map)
    {
        var c = new AnimationState(Name, Clip)
        {
            Enabled = Enabled, Time = Time, Speed = Speed, Layer = Layer, wrap = wrap,
            weight = weight, targetWeight = targetWeight, fadeRate = fadeRate, stopWhenFaded = stopWhenFaded, sampleTime = sampleTime,
        };
        foreach (var (t, recursive) in mixing) c.mixing.Add((map.Map(t), recursive));
        return c;
    }

    internal void StopNow()
    {
        Enabled = false;
        Time = 0;
        weight = 0;
        targetWeight = 0;
        stopWhenFaded = false;
    }
}
