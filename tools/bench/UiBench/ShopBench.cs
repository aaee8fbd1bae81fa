using System.Diagnostics;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.UI;
using Text = Engine.UI.Text;

/// <summary>
/// The shop headless: refilling 60 rows (<see cref="ShopUiManager.RepoblarFilas"/>) against a bare rebuild of as many
/// plain images and texts, then the process's peak resident memory after opening each store screen once.
/// </summary>
static class ShopBench
{
    /// <summary>A catalogue tab of <paramref name="n"/> items, every fourth without a description, amounts and units varied.</summary>
    public static List<UserItemShop> Items(int n) => Enumerable.Range(1, n).Select(i => new UserItemShop(i, "Crate " + i,
        i % 4 == 0 ? null : "A crate of " + i * 100 + " food", "Resources", "food_crate_" + i, i * 100, i % 3 == 0 ? "Days" : "",
        "diamonds", 10 + i, "food", null, i % 2 == 0 ? "food_pack" : null)).ToList();

    /// <summary>The shop on its own canvas, built from <paramref name="n"/> items.</summary>
    public static ShopUiManager Open(int n)
    {
        SavedAPIData.shopResourcesSec = Items(n);
        var canvas = UiPiezas.Lienzo("ShopBench", 0);
        var o = SceneObject.Create("ShopScreen", canvas.Transform, typeof(RectTransform));
        return o.AddComponent<ShopUiManager>();
    }

    public static void Run()
    {
        using var host = new HeadlessHost(new EngineConfig { ScreenWidth = 1080, ScreenHeight = 1920 });
        ZeqSkinAssets.Registrar();
        ZeqSkinPlaceholder.Registrar();
        ShopUiManager shop = null!;
        host.RunOnMain(() => { Loc.Cambiar("en"); EventSystem.EnsureExists(); shop = Open(60); });
        host.Step(3);

        double Refill()
        {
            var sw = Stopwatch.StartNew();
            host.RunOnMain(shop.RepoblarFilas);
            host.Step(1);
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < 50; i++) Refill();
        var refills = Enumerable.Range(0, 200).Select(_ => Refill()).Order().ToArray();
        int images = 0, texts = 0;
        host.RunOnMain(() =>
        {
            images = shop.shopContent!.SceneObject.GetComponentsInChildren<Image>(true).Count;
            texts = shop.shopContent.SceneObject.GetComponentsInChildren<Text>(true).Count;
        });

        RectTransform bareParent = null!;
        host.RunOnMain(() =>
        {
            bareParent = (RectTransform)SceneObject.Create("Bare", shop.Transform, typeof(RectTransform), typeof(VerticalLayoutGroup)).Transform;
            bareParent.Stretch();
        });
        for (int i = 0; i < 50; i++) WindowFrame.Rebuild(host, bareParent, images, texts);
        var bares = Enumerable.Range(0, 200).Select(_ => WindowFrame.Rebuild(host, bareParent, images, texts)).Order().ToArray();
        host.RunOnMain(() => SceneObject.DestroyNow(bareParent.SceneObject));
        double median = refills[refills.Length / 2], bareMedian = bares[bares.Length / 2];
        Console.WriteLine($"Shop RepoblarFilas, 60 rows ({images} images, {texts} texts): median {median:0.000} ms, bare rebuild {bareMedian:0.000} ms, " +
                          $"ratio {median / bareMedian:0.00}x (target 1.5x)");

        // Every store screen opened once: the slot templates, the deal popup (no server: its load fails), the resource popup.
        host.RunOnMain(() =>
        {
            SlotScreenTemplates.Registrar();
            WindowTemplates.Registrar();
            var canvas = UiPiezas.Lienzo("Screens", 10);
            foreach (var path in new[] { SlotScreenTemplates.Bag, SlotScreenTemplates.Profile, SlotScreenTemplates.Food, SlotScreenTemplates.Settings,
                         SlotScreenTemplates.Account, SlotScreenTemplates.Stats })
                Templates.Instantiate(path, canvas.Transform);
            Templates.Instantiate(WindowTemplates.HotDeal, canvas.Transform)!.AddComponent<HotDealPopup>();
            RecursoPopup.Abrir("diamonds");
        });
        host.Step(10);
        Console.WriteLine($"Every store screen opened once: peak resident memory {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB (target under 350 MB)");
    }
}
