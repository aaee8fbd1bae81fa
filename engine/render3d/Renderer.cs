namespace Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something the cameras draw, with its material slots. Shared materials are used as they are (a change
/// shows on every user); <see cref="Material"/> makes this renderer's own copy on first access.
/// </summary>
public abstract class Renderer : Component, IListSlot
{
    Material?[] sharedMaterials = [null];
    bool[] own = [false];
    int lastDrawnFrame = -10;

    int IListSlot.Slot { get; set; } = -1;

    // Stored only: the desktop renderer draws no shadow maps.
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? Alive(sharedMaterials[0]) : null;
        set
        {
            if (sharedMaterials.Length == 0) { sharedMaterials = [null]; own = [false]; }
            sharedMaterials[0] = value;
            own[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get
        {
            var copy = new Material?[sharedMaterials.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = Alive(sharedMaterials[i]);
            return copy;
        }
        set
        {
            sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            own = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access.</summary>
    public Material? Material
    {
        get => OwnAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every slot, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[sharedMaterials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = OwnAt(i);
            return list;
        }
        set => SharedMaterials = value;
    }

    Material? OwnAt(int i)
    {
        if (i >= sharedMaterials.Length) return null;
        var m = Alive(sharedMaterials[i]);
        if (m == null) return null;
        if (!own[i])
        {
            m = new Material(m) { Name = m.Name + " (Instance)" };
            sharedMaterials[i] = m;
            own[i] = true;
        }
        return m;
    }

    static Material? Alive(Material? m) => m is not null && !m.IsDestroyed ? m : null;

    /// <summary>Slot count, destroyed materials included (they draw the fallback).</summary>
    internal int MaterialSlotCount => sharedMaterials.Length;

    /// <summary>The material to draw a slot with: the fallback when it was destroyed or never set.</summary>
    internal Material MaterialForDrawing(int slot)
        => Engine.Material.ResolveForDrawing(slot < sharedMaterials.Length ? sharedMaterials[slot] : null);

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when a camera drew it in the last frame (always false without a window).</summary>
    public bool IsVisible => lastDrawnFrame >= Time.FrameCount - 1;

    internal void MarkDrawn(int frame) => lastDrawnFrame = frame;

    protected internal override void OnEnable() => Render3dState.Current.renderers.Add(this);
    protected internal override void OnDisable() => Render3dState.Current.renderers.Remove(this);

    /// <summary>The union of the world bounds of every enabled renderer on or under an object (false when none).</summary>
    public static bool TryGetBounds(SceneObject root, out Bounds bounds, bool includeInactive = false)
    {
        bounds = default;
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive))
        {
            if (!r.Enabled) continue;
            var b = r.Bounds;
            if (!any) { bounds = b; any = true; }
            else bounds.Encapsulate(b);
        }
        return any;
    }
}
