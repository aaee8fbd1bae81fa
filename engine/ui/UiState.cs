namespace Engine.UI;

/// <summary>
/// The UI of one host: its canvases in creation order, their draw layers in sort order, the current event
/// system and the hooks other modules fill (the default event camera, the clipboard).
/// </summary>
public sealed class UiState
{
    internal int NextCanvasIndex;
    internal bool InLayout;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> layers = new();
    bool layersDirty = true;
    int lastWidth = -1, lastHeight = -1;
    internal readonly UiRaycaster Raycaster = new();

    /// <summary>Enabled world texts, for the host that draws them.</summary>
    internal readonly List<WorldText> WorldTexts = new();

    /// <summary>The first enabled event system; null when the scene has none.</summary>
    public EventSystem? EventSystem { get; internal set; }
    internal readonly List<EventSystem> EventSystems = new();

    /// <summary>Camera used to hit-test world-space canvases that name none (the 3D module sets it to the main camera).</summary>
    public Func<IUiCamera?>? DefaultEventCamera { get; set; }

    /// <summary>Clipboard access for input fields; the window host fills these, tests may too.</summary>
    public Func<string?>? GetClipboard { get; set; }
    public Action<string>? SetClipboard { get; set; }

    /// <summary>Canvas layouts run so far (diagnostics: clean canvases are skipped).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Active and enabled canvases in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Canvases that draw as layers (roots and overriding nested ones), bottom first.</summary>
    public IReadOnlyList<Canvas> Layers
    {
        get
        {
            if (layersDirty) RefreshLayers();
            return layers;
        }
    }

    internal void Register(Canvas c)
    {
        if (c.listedInState) return;
        c.listedInState = true;
        int i = canvases.Count;
        while (i > 0 && canvases[i - 1].creationIndex > c.creationIndex) i--;
        canvases.Insert(i, c);
        c.layoutDirty = true;
        layersDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (!c.listedInState) return;
        c.listedInState = false;
        canvases.Remove(c);
        layersDirty = true;
    }

    internal void CanvasesChanged() => layersDirty = true;

    void RefreshLayers()
    {
        layers.Clear();
        foreach (var c in canvases)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsLayer) continue;
            int order = c.RenderOrder;
            int i = layers.Count;
            while (i > 0 && layers[i - 1].RenderOrder > order) i--;
            layers.Insert(i, c);
        }
        layersDirty = false;
    }

    /// <summary>The layout pass: resizes overlay roots to the screen, then lays out the canvases marked dirty.</summary>
    internal void LayoutAll(bool force)
    {
        bool resized = Screen.Width != lastWidth || Screen.Height != lastHeight;
        lastWidth = Screen.Width;
        lastHeight = Screen.Height;
        // Parenting changes can turn roots into nested canvases without a callback on the canvas.
        layersDirty = true;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas) continue;
            c.UpdateGeometry();
            if (resized) c.layoutDirty = true;
            if (!c.layoutDirty && !force) continue;
            c.layoutDirty = false;
            LayoutCount++;
            UiLayout.LayoutTree(c.RectTransform);
        }
    }
}
