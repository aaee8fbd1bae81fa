namespace Engine;

/// <summary>
/// The legacy clip player: named clips in the order they were added, play and cross-fade, a queued
/// cross-fade that waits for the others in its layer to finish, layers with weights and mixing
/// transforms. Time runs on the game clock times each state's speed; the pose is applied in LateUpdate.
/// </summary>
public sealed partial class Animation : Component
{
    readonly List<AnimationState> states = new();
    readonly List<(AnimationState state, float fade)> queued = new();
    bool autoPlayed;

    /// <summary>The default clip (played by <see cref="Play()"/> and, when <see cref="PlayAutomatically"/>, on start).</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public WrapMode WrapMode { get; set; } = WrapMode.Default;
    public AnimationCulling Culling { get; set; } = AnimationCulling.AlwaysAnimate;

    /// <summary>States in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => states;
    public int ClipCount => states.Count;

    public AnimationState? this[string name] => Find(name);

    AnimationState? Find(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        var existing = Find(name);
        if (existing != null) states.Remove(existing);
        var s = new AnimationState(name, clip);
        if (s.WrapMode == WrapMode.Default && WrapMode != WrapMode.Default) s.WrapMode = WrapMode;
        states.Add(s);
        bindingsDirty = true;
        return s;
    }

    public void RemoveClip(string name)
    {
        var s = Find(name);
        if (s == null) return;
        states.Remove(s);
        queued.RemoveAll(q => q.state == s);
        bindingsDirty = true;
    }

    /// <summary>Any state playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in states) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => Find(name)?.Enabled == true;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(DefaultStateName());

    string DefaultStateName()
    {
        foreach (var s in states) if (s.Clip == Clip) return s.Name;
        return AddClip(Clip!).Name;
    }

    /// <summary>Plays a clip at full weight and stops the others in its layer; a clip already playing keeps its time.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) { Log.Warning($"Animation on '{SceneObject.Name}': no clip '{name}'"); return false; }
        foreach (var o in states)
            if (o != s && o.Layer == s.Layer && o.Enabled) o.StopNow();
        queued.RemoveAll(q => q.state.Layer == s.Layer);
        s.Enabled = true;
        s.weight = s.targetWeight = 1f;
        s.stopWhenFaded = false;
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fade"/> seconds and the others in its layer out (they stop once faded).</summary>
    public void CrossFade(string name, float fade = 0.3f)
    {
        var s = Find(name);
        if (s == null) { Log.Warning($"Animation on '{SceneObject.Name}': no clip '{name}'"); return; }
        float rate = fade > 0 ? 1f / fade : float.PositiveInfinity;
        foreach (var o in states)
        {
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.targetWeight = 0;
            o.fadeRate = rate;
            o.stopWhenFaded = true;
        }
        if (!s.Enabled) { s.Time = 0; s.weight = 0; }
        s.Enabled = true;
        s.targetWeight = 1f;
        s.fadeRate = rate;
        s.stopWhenFaded = false;
    }

    /// <summary>
    /// Cross-fades to the clip once the others playing in its layer are about to end, timed so the fade
    /// finishes with them. A looping clip never ends, so it holds the queue until it is stopped.
    /// </summary>
    public void CrossFadeQueued(string name, float fade = 0.3f)
    {
        var s = Find(name);
        if (s == null) { Log.Warning($"Animation on '{SceneObject.Name}': no clip '{name}'"); return; }
        queued.Add((s, Math.Max(0f, fade)));
    }

    public void Stop()
    {
        foreach (var s in states) s.StopNow();
        queued.Clear();
    }

    public void Stop(string name) => Find(name)?.StopNow();

    /// <summary>A copy plays on its own: it gets its own states (the clips stay shared) and binds to its own tree.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        var own = new Dictionary<AnimationState, AnimationState>();
        for (int i = 0; i < states.Count; i++) states[i] = own[states[i]] = states[i].CopyFor(map);
        for (int i = 0; i < queued.Count; i++)
            queued[i] = (own.TryGetValue(queued[i].state, out var s) ? s : queued[i].state, queued[i].fade);
        stateSlots.Clear();
        bindingsDirty = true;
    }

    /// <summary>Applies the current pose at once (states at their present times).</summary>
    public void Sample() => Apply();

    protected internal override void Start()
    {
        if (PlayAutomatically && !autoPlayed && Clip != null && !IsPlaying) Play();
        autoPlayed = true;
    }

    protected internal override void LateUpdate()
    {
        Log.Guard(static a => a.Step(EngineHost.RequireCurrent().Clock.Delta), this, static a => $"Animation on '{a.SceneObject.Name}'");
    }

    void Step(float dt)
    {
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            Fade(s, dt);
        }
        // After the clocks move, so a queued fade starts in the frame its time comes.
        StartDueQueued();
        foreach (var s in states) if (s.Enabled) Wrap(s);
        Apply();
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            if (s.endsThisFrame || (s.stopWhenFaded && s.weight <= 0f)) s.StopNow();
        }
    }

    static void Fade(AnimationState s, float dt)
    {
        if (s.weight == s.targetWeight) return;
        float step = float.IsPositiveInfinity(s.fadeRate) ? float.PositiveInfinity : s.fadeRate * dt;
        s.weight = s.weight < s.targetWeight ? MathF.Min(s.targetWeight, s.weight + step) : MathF.Max(s.targetWeight, s.weight - step);
    }

    static void Wrap(AnimationState s)
    {
        float len = s.Length;
        s.endsThisFrame = false;
        switch (s.EffectiveWrap)
        {
            case WrapMode.Loop:
                s.sampleTime = len > 0 ? MathX.Repeat(s.Time, len) : 0;
                break;
            case WrapMode.PingPong:
                s.sampleTime = len > 0 ? len - MathF.Abs(MathX.Repeat(s.Time, 2 * len) - len) : 0;
                break;
            case WrapMode.ClampForever:
                s.sampleTime = Math.Clamp(s.Time, 0, len);
                break;
            default:
                s.sampleTime = Math.Clamp(s.Time, 0, len);
                s.endsThisFrame = s.Speed >= 0 ? s.Time >= len : s.Time <= 0;
                break;
        }
    }

    void StartDueQueued()
    {
        for (int i = 0; i < queued.Count; i++)
        {
            var (q, fade) = queued[i];
            bool blocked = false;
            foreach (var o in states)
            {
                if (o == q || o.Layer != q.Layer || !o.Enabled || o.stopWhenFaded) continue;
                if (o.EffectiveWrap != WrapMode.Once) { blocked = true; break; }
                float left = o.Speed != 0 ? (o.Speed > 0 ? o.Length - o.Time : o.Time) / MathF.Abs(o.Speed) : float.PositiveInfinity;
                if (left > fade) { blocked = true; break; }
            }
            // Queued entries of one layer start in order.
            for (int j = 0; j < i && !blocked; j++) blocked = queued[j].state.Layer == q.Layer;
            if (blocked) continue;
            queued.RemoveAt(i);
            i--;
            CrossFade(q.Name, fade);
        }
    }
}
