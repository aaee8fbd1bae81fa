/*
 * Measures the cost of a frame while the 60-row shop list keeps moving, and the process's working
 * set. The results are filled in inside the InWindow callback and printed after it returns.
 */
using Engine;
using Engine.UI;

/// <summary>The shop with 60 rows in a window, scrolled every frame, against a bare Raylib loop drawing the same quads and strings.</summary>
static class ShopWindowBench
{
    public static void Run()
    {
        WindowFrame.Comparison cost = null!;
        long resident = 0;
        WindowFrame.Drawn drawn = null!;
        WindowFrame.InWindow(host =>
        {
            ShopUiManager shop = null!;
            host.RunOnMain(() => shop = ShopBench.Open(60));
            for (int i = 0; i < 10; i++) host.Frame();
            var scroll = shop.shopContent!.SceneObject.GetComponentInParent<ScrollRect>()!;
            int frame = 0;
            void Scrolled()
            {
                // The sine keeps the position between 0 and 1, starting at 0.5; at 0.05 radians a
                // frame a full sweep takes about 126 frames. The counter carries on from warm-up
                // into the comparison, so the motion has no jump.
                host.RunOnMain(() => scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(frame++ * 0.05f));
                host.Frame();
            }
            for (int i = 0; i < WindowFrame.Warmup; i++) Scrolled();
            resident = Environment.WorkingSet;
            drawn = WindowFrame.Collect();
            cost = WindowFrame.Compare(drawn, Scrolled);
        });
        Console.WriteLine($"Window, shop open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, shop scrolling: {cost.Line(drawn)} (targets 2x, under 16 ms)");
    }
}
