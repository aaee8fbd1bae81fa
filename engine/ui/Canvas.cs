namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a drawn UI tree. Overlay canvases are sized to the screen divided by the scale factor and sit in
/// screen pixels: world position (W/2, H/2, 0), world scale = the scale factor. Camera canvases are laid out the
/// same way over their camera's pixel rect (the whole screen without a camera), so conversions and hit tests treat
/// them as overlays; the window host draws them on a plane <see cref="PlaneDistance"/> in front of the camera,
/// which lands on the same pixels. World-space canvases keep the size and placement given to them.
/// Draw and hit order: ascending <see cref="SortingOrder"/>, equal orders in creation order (later on top).
/// A nested canvas draws in place unless it overrides sorting, when it becomes its own layer at its order as given.
/// </summary>
public sealed class Canvas : Component
{
    RenderMode renderMode;
    int sortingOrder;
    bool overrideSorting;
    float scaleFactor = 1f;
    internal int creationIndex = -1;
    internal bool layoutDirty = true;
    internal bool listedInState; // in the host's canvas list (not the frame lists)

    public RenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; UiTree.State?.CanvasesChanged(); UpdateGeometry(); }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set { sortingOrder = value; UiTree.State?.CanvasesChanged(); }
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set { overrideSorting = value; UiTree.State?.CanvasesChanged(); }
    }

    /// <summary>The camera a world canvas is seen through for hit tests and conversions (null: the state's default event camera).</summary>
    public IUiCamera? WorldCamera { get; set; }

    /// <summary>
    /// A world canvas drawn over the 3D scene, not hidden by the models in front of it (a menu over a building).
    /// It still draws in its sorting order among the other world canvases and texts.
    /// </summary>
    public bool DrawOverScene { get; set; }

    /// <summary>Distance in front of its camera at which a camera canvas is drawn (depth against the 3D scene).</summary>
    public float PlaneDistance { get; set; } = 100f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Canvas units to screen pixels. Set directly without a scaler; a scaler overwrites it. Nested canvases report their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) return;
            scaleFactor = value;
            UpdateGeometry();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() == null;

    /// <summary>The top-most canvas of this tree (itself when root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws at: its own when root or overriding, else its parent layer's.</summary>
    public int RenderOrder => IsRootCanvas || overrideSorting ? sortingOrder : ParentCanvas()!.RenderOrder;

    /// <summary>Whether this canvas draws as a layer of its own (root, or nested with override sorting).</summary>
    public bool IsLayer => IsRootCanvas || overrideSorting;

    /// <summary>The canvas's area in screen pixels (the whole screen for overlays).</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && root.LiveCamera is { } cam)
            {
                var pr = cam.PixelRect;
                return new Rect(0, 0, pr.width, pr.height);
            }
            if (root.renderMode != RenderMode.WorldSpace) return new Rect(0, 0, Screen.Width, Screen.Height);
            var r = RectTransform.Rect;
            var s = Transform.LossyScale;
            return new Rect(0, 0, r.width * MathF.Abs(s.X), r.height * MathF.Abs(s.Y));
        }
    }

    /// <summary>The world camera unless it has been destroyed.</summary>
    internal IUiCamera? LiveCamera => WorldCamera is EngineObject o && o.IsDestroyed ? null : WorldCamera;

    // The last answer and the tree version it was worked out at: the layout pass asks every canvas each frame.
    Canvas? parentCanvas;
    int parentVersion = -1;
    EngineHost? parentHost;

    internal Canvas? ParentCanvas()
    {
        var host = EngineHost.Current;
        if (host != null && ReferenceEquals(host, parentHost) && parentVersion == host.Live.Version) return parentCanvas;
        Canvas? found = null;
        for (var t = Transform.Parent; t != null && found == null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) found = c;
        }
        (parentCanvas, parentVersion, parentHost) = (found, host?.Live.Version ?? -1, host);
        return found;
    }

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
        var state = UiTree.RequireState();
        if (creationIndex < 0) creationIndex = state.NextCanvasIndex++;
    }

    protected internal override void OnEnable()
    {
        UiTree.RequireState().Register(this);
        UpdateGeometry();
    }

    protected internal override void OnDisable() => UiTree.State?.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        creationIndex = UiTree.RequireState().NextCanvasIndex++;
        listedInState = false;
        parentHost = null;
        layoutDirty = true;
    }

    /// <summary>Sizes an overlay root to the screen (a camera root to its camera's rect); called on changes and by the layout pass each frame.</summary>
    internal void UpdateGeometry()
    {
        if (!IsActiveAndEnabled || !IsRootCanvas || renderMode == RenderMode.WorldSpace) return;
        float x = 0, y = 0, w = Screen.Width, h = Screen.Height;
        if (renderMode == RenderMode.ScreenSpaceCamera && LiveCamera is { } cam)
        {
            var pr = cam.PixelRect;
            if (pr.width > 0 && pr.height > 0) { x = pr.x; y = pr.y; w = pr.width; h = pr.height; }
        }
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) scaleFactor = scaler.ComputeScaleFactor(w, h);
        var rt = RectTransform;
        float s = scaleFactor;
        rt.ApplyCanvasGeometry(new System.Numerics.Vector2(w / s, h / s), new System.Numerics.Vector3(x + w / 2, y + h / 2, 0), s);
    }

    /// <summary>Runs the layout of every canvas now (callers that need laid-out sizes right after building).</summary>
    public static void ForceUpdateCanvases() => UiTree.RequireState().LayoutAll(force: true);

    /// <summary>The active and enabled canvases of the current host, in creation order (no scene search).</summary>
    public static IReadOnlyList<Canvas> AllEnabled => UiTree.RequireState().Canvases;
}
