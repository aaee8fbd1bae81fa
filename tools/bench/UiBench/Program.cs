using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.Text;
using Engine.UI;
using Text = Engine.UI.Text;

// Headless: layout and hit test of a screen of about 1000 elements. Window: a 200-row scroll list drawn each frame.
// Argument troops: the troop screens' redraw and memory (see TroopsBench); shop: the shop's rows and scrolling (see ShopBench); marches: the march list and the flat map's convoys (see MarchesBench),
// with window also the march list's and panel's frames against a bare loop (see MarchesWindowBench).
// missions: the missions page's paint and the store overlays' memory, with window the wheel's walk (see MissionsBench, MissionsWindowBench).
Log.ToConsole = false;
if (args.Contains("missions"))
{
    // The missions overlay (headless): the page drawn from a reply against a bare rebuild, and the heap over openings.
    MissionsBench.Run();
    if (args.Contains("window") || args.Contains("--window")) MissionsWindowBench.Run();
    return;
}
if (args.Contains("marches"))
{
    MarchesBench.Run();
    if (args.Contains("window") || args.Contains("--window")) MarchesWindowBench.Run();
    return;
}
if (args.Contains("shop"))
{
    // The shop (headless): 60 rows refilled against a bare rebuild, the memory with every store screen open; window: scrolling.
    ShopBench.Run();
    if (args.Contains("window") || args.Contains("--window")) ShopWindowBench.Run();
    return;
}
if (args.Contains("troops"))
{
    // The troop screens (headless): the camp's redraw against a bare rebuild, and the heap over repeated openings.
    TroopsBench.Run();
    if (args.Contains("window") || args.Contains("--window")) TroopsWindowBench.Run();
    return;
}
Headless();
if (args.Contains("window") || args.Contains("--window")) Window();

static RectTransform Node(string name, Transform parent) => (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;

static Canvas MakeCanvas()
{
    var root = new SceneObject("Canvas", typeof(RectTransform));
    var canvas = root.AddComponent<Canvas>();
    var scaler = root.AddComponent<CanvasScaler>();
    scaler.Mode = UiScaleMode.ScaleWithScreenSize;
    scaler.ReferenceResolution = new Vector2(1080, 1920);
    root.AddComponent<GraphicRaycaster>();
    EventSystem.EnsureExists();
    return canvas;
}

/// <summary>A scroll list of rows, each a horizontal group of an icon, a label and a button with its label.</summary>
static (ScrollRect scroll, int elements) BuildList(Transform parent, int rows)
{
    var view = Node("View", parent);
    view.Stretch(20, 20, 20, 200);
    view.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.14f, 1);
    view.SceneObject.AddComponent<RectMask>();
    var scroll = view.SceneObject.AddComponent<ScrollRect>();
    scroll.Horizontal = false;
    var content = Node("Content", view);
    content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
    content.Pivot = new Vector2(0.5f, 1);
    content.SizeDelta = Vector2.Zero;
    var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
    list.Padding = new Padding(12, 12, 8, 8);
    list.Spacing = 10;
    list.ChildControlWidth = list.ChildControlHeight = true;
    list.ChildForceExpandHeight = false;
    content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    scroll.Content = content;
    int elements = 3;
    for (int i = 0; i < rows; i++)
    {
        var row = Node("Row" + i, content);
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.16f, 0.25f, 0.42f, 1) : new Color(0.12f, 0.2f, 0.34f, 1);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new Padding(10, 10, 4, 4);
        h.Spacing = 8;
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        var icon = Node("Icon", row);
        icon.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.7f, 0.2f, 1);
        var le = icon.SceneObject.AddComponent<LayoutElement>(); le.PreferredWidth = 72;
        var label = Node("Label", row);
        var t = label.SceneObject.AddComponent<Text>();
        t.Value = $"{i + 1}. Expedición número {i + 1} — ★ {i * 7}";
        t.FontSize = 30; t.WordWrap = false; t.Alignment = TextAlignment.MiddleLeft; t.RaycastTarget = false;
        label.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var button = Node("Go", row);
        button.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.8f, 0.4f, 1);
        button.SceneObject.AddComponent<Button>();
        button.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 160;
        var bl = Node("Text", button);
        bl.Stretch();
        var bt = bl.SceneObject.AddComponent<Text>();
        bt.Value = "IR"; bt.FontSize = 30; bt.Alignment = TextAlignment.MiddleCenter; bt.RaycastTarget = false;
        elements += 5;
    }
    return (scroll, elements);
}

static void Headless()
{
    using var host = new HeadlessHost(new EngineConfig { ScreenWidth = 1080, ScreenHeight = 1920 });
    var canvas = MakeCanvas();
    var (scroll, elements) = BuildList(canvas.Transform, 200);
    host.Step(2);
    var ui = host.Service<UiState>();

    // Full layout of the canvas (the cost paid whenever something in it changed).
    const int layouts = 400;
    for (int i = 0; i < 20; i++) Canvas.ForceUpdateCanvases();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < layouts; i++) Canvas.ForceUpdateCanvases();
    sw.Stop();
    long layoutBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"UI layout, {elements} elements: {sw.Elapsed.TotalMilliseconds / layouts:0.000} ms per full layout, {layoutBytes / layouts} bytes allocated per layout");

    // Hit tests at spread points (top-most target search through every layer and subtree).
    var rng = new SeededRandom(7);
    var points = new Vector2[1000];
    for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.Range(0f, 1080f), rng.Range(0f, 1920f));
    int hits = 0;
    for (int i = 0; i < 200; i++) if (EventSystem.RaycastAt(points[i]) != null) hits++;
    hits = 0;
    before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int r = 0; r < 10; r++)
        foreach (var p in points) if (EventSystem.RaycastAt(p) != null) hits++;
    sw.Stop();
    long hitBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"UI hit test, {elements} elements: {sw.Elapsed.TotalMilliseconds * 1000 / (10 * points.Length):0.0} µs per test ({hits / 10} of {points.Length} points hit), {hitBytes} bytes allocated in {10 * points.Length} tests");

    // Steady frames: nothing changed, so no canvas is laid out again.
    int passes = ui.LayoutCount;
    before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    host.Step(600);
    sw.Stop();
    Console.WriteLine($"Steady headless frame with the list: {sw.Elapsed.TotalMilliseconds / 600:0.000} ms, {ui.LayoutCount - passes} layouts in 600 frames, {(GC.GetAllocatedBytesForCurrentThread() - before) / 600} bytes per frame");
    _ = scroll;

    // A label laid out again and again with two alternating texts (auto size, ellipsis): its buffers are reused,
    // so a relayout should allocate nothing once warm.
    var relayout = new TextLayout();
    var look = new TextSettings { FontSize = 24, AutoSize = true, MinSize = 12, MaxSize = 30, Alignment = TextAlignment.MiddleCenter, Overflow = TextOverflow.Ellipsis };
    string a = "Recursos disponibles: 12.500", b = "Mejorar edificio nivel 7";
    for (int i = 0; i < 200; i++) { relayout.Update(a, look, 300, 40); relayout.Update(b, look, 300, 40); }
    const int relayouts = 20000;
    before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int i = 0; i < relayouts / 2; i++) { relayout.Update(a, look, 300, 40); relayout.Update(b, look, 300, 40); }
    sw.Stop();
    Console.WriteLine($"Label relayout, two alternating texts: {sw.Elapsed.TotalMilliseconds * 1000 / relayouts:0.00} µs, {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)relayouts:0.00} bytes allocated per relayout");
}

static void Window()
{
    using var host = BareWindow.Host(new EngineConfig { InMemoryStores = true }, new WindowOptions { Width = 540, Height = 960, TargetFps = 1000, Resizable = false });
    var canvas = MakeCanvas();
    var (scroll, _) = BuildList(canvas.Transform, 200);
    for (int i = 0; i < 30; i++) host.Frame();
    // One pass down the list first: a label laid out for the first time when it scrolls into view grows its
    // buffers once, which is not the steady cost being measured.
    for (int i = 0; i < 300; i++)
    {
        scroll.VerticalNormalizedPosition = 1 - i / 300f;
        host.Frame();
    }
    const int frames = 600;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        // Keep the list moving so every frame scrolls and redraws a different part.
        scroll.VerticalNormalizedPosition = 1 - (i % 300) / 300f;
        host.Frame();
    }
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    double ms = sw.Elapsed.TotalMilliseconds / frames;
    Console.WriteLine($"Window, 200-row scroll list scrolling: {ms:0.00} ms per frame ({1000 / ms:0} fps uncapped), {bytes / frames} bytes per frame");
}
