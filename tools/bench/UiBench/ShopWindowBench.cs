using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using XOL.Core;
using XOL.UI;

/// <summary>The shop with 60 rows in a window, scrolled every frame, against a bare Raylib loop drawing the same quads and strings.</summary>
static class ShopWindowBench
{
    public static void Run()
    {
        double engineMs;
        long resident;
        var data = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        (Raylib_cs.Rectangle Rect, Raylib_cs.Color Colour)[] quads;
        (string Text, System.Numerics.Vector2 At, float Size, Raylib_cs.Color Colour)[] strings;
        using (var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false }))
        {
            ShopUiManager shop = null!;
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
                shop = ShopBench.Open(60);
            });
            for (int i = 0; i < 10; i++) host.Frame();
            var scroll = shop.shopContent!.SceneObject.GetComponentInParent<ScrollRect>()!;
            int frame = 0;
            void Scrolled()
            {
                host.RunOnMain(() => scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(frame++ * 0.05f));
                host.Frame();
            }
            for (int i = 0; i < BareUi.Warmup; i++) Scrolled();
            resident = Environment.WorkingSet;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < BareUi.Measured; i++) Scrolled();
            engineMs = sw.Elapsed.TotalMilliseconds / BareUi.Measured;
            (quads, strings) = BareUi.Collect();
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        double bareMs = BareUi.Loop(quads, strings);
        Console.WriteLine($"Window, shop open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, shop scrolling: {engineMs:0.000} ms a frame (target under 16 ms); bare Raylib ({quads.Length} quads, {strings.Length} strings): " +
                          $"{bareMs:0.000} ms; ratio {engineMs / bareMs:0.00}x (target 2x)");
    }
}
