using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;

namespace Window.Tests;

/// <summary>
/// The readability check over the shop, the bag in both modes, the city information, the camp's training cards and the
/// camp's upgrade and detail panels, each opened by tapping from the city in Spanish and in English: on those screens the
/// check finds nothing but what they keep on purpose.
/// </summary>
public class StoreReadWindowTests
{
    const string City = "MainCityCanvas(Clone)/";
    const string Home = City + "HomeScreen(Clone)/";
    const string Shop = City + "ShopScreen(Clone)/Panel/";
    const string Bag = City + "BagScreen(Clone)/Body/";

    /// <summary>What these screens keep as it is, each for its reason.</summary>
    static readonly ReadException[] Kept =
    [
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/Subtitulo",
            "the shop's subtitle stands in the thin strip between the title and the divider line: larger, the line would cut it"),
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/BtnRegresar/Txt", "the shop's back arrow keeps its set size 22"),
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/BtnCerrar/Txt", "the shop's close cross keeps its set size 22"),
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/TabBar/Tab_*/Txt", "the shop's tab labels keep their set size 16"),
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/Desc", "the shop rows' descriptions keep their set size 16"),
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/Cantidad", "the shop rows' amounts keep their set size 14"),
        new(ReadRule.Size, "*/ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/Precio", "the shop rows' prices keep their set size 20"),
        new(ReadRule.Size, "CampScreen/*/QuantitySelector/Quantity", "the camp stepper's count is as large as its small box holds"),
        new(ReadRule.Contrast, "PanelesEdificios/UpgradeBuildingUI/UpgradeBtn/Text",
            "the upgrade caption is faded to half on purpose while the upgrade is not allowed; the check reads the faded glyphs as their own backing"),
        new(ReadRule.Size, "CityInfoScreen/RootPanel/Card/Look", "the city information's look line keeps its set size 18"),
        new(ReadRule.Size, "CityInfoScreen/RootPanel/Card/Foot", "the city information's foot line keeps its set size 18"),
    ];

    /// <summary>The check's options for the game in a language: its keys, the other language's texts and the kept sizes.</summary>
    static ReadCheckOptions Options(string language) => ReadExceptions.Options(language) with { Accepted = Kept };

    static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    /// <summary>The shown button at that path, waited for.</summary>
    static RectTransform ButtonAt(CityWindowRun run, string path)
    {
        Button? b = null;
        Assert.True(run.FramesUntil(() => (b = SceneObject.FindAll<Button>(false)
            .FirstOrDefault(x => x.IsActiveAndEnabled && x.IsInteractable() && PathOf(x.Transform) == path)) != null, 20), "no button " + path);
        return (RectTransform)b!.Transform;
    }

    static void TapButton(CityWindowRun run, string path)
    {
        run.Tap(ButtonAt(run, path));
        run.Frames(20);
    }

    /// <summary>Taps a building of the city where the camera shows the middle of its box.</summary>
    static void TapBuilding(CityWindowRun run, string name)
    {
        var building = SceneObject.Find("Buildings/" + name);
        Assert.True(building != null && Engine.Camera.Main != null, "no building " + name);
        var box = building!.GetComponent<BoxCollider>();
        var at = Engine.Camera.Main!.WorldToScreenPoint(box != null ? building.Transform.TransformPoint(box.Center) : building.Transform.Position);
        run.Tap(new System.Numerics.Vector2(at.X, at.Y));
        run.Frames(20);
    }

    /// <summary>A run in the city in one language that checks screens and keeps the findings on the screen checked.</summary>
    sealed class Reader : IDisposable
    {
        readonly string language;
        readonly ReadCheckOptions options;
        readonly List<string> found = new();
        public CityWindowRun Run { get; }

        public Reader(string language = "es")
        {
            this.language = language;
            options = Options(language);
            Run = CityWindowRun.Start(language);
            Run.EnterCityPastTheFirstWindows();
            Run.Frames(20);
        }

        /// <summary>Checks the frame and keeps the findings on the elements under <paramref name="root"/>.</summary>
        public void Check(string screen, string root) => Check(screen, p => p.StartsWith(root, StringComparison.Ordinal));

        public void Check(string screen, Func<string, bool> on)
        {
            var shot = $"store-read-{language}-{screen}";
            var report = ReadCheckRun.Check(Run.Host, shot, options);
            File.WriteAllText(WindowRun.ShotPath(shot).Replace(".png", ".txt"), report.Describe(int.MaxValue));
            Assert.True(report.Texts > 0, shot + ": nothing drawn");
            found.AddRange(report.Findings.Where(f => on(f.Path)).Select(f => shot + ": " + f));
        }

        public void AssertNothingFound() => Assert.True(found.Count == 0, string.Join("\n", found));

        public void Dispose() => Run.Dispose();
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_shop_and_the_bag_read_in_the_chosen_language(string language)
    {
        using var reader = new Reader(language);
        var run = reader.Run;

        TapButton(run, Home + "Shop/Shop");
        Assert.True(run.FramesUntil(() => SceneObject.Find(Shop + "Scroll/Content/Fila_1") != null), "no shop rows");
        run.Frames(5);
        reader.Check("shop", City + "ShopScreen(Clone)/");
        TapButton(run, Shop + "BtnRegresar");

        TapButton(run, Home + "Panel/Bottom Button/Bag");
        reader.Check("bag", City + "BagScreen(Clone)/");
        TapButton(run, Bag + "Tabs/Shop");
        reader.Check("bag-shop", City + "BagScreen(Clone)/");

        reader.AssertNothingFound();
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_city_information_camp_steppers_and_building_panels_read_in_the_chosen_language(string language)
    {
        using var reader = new Reader(language);
        var run = reader.Run;

        TapBuilding(run, "CelestialPalace");
        TapButton(run, "Buildings/CelestialPalace/Menu/CityInfo");
        reader.Check("city-info", "CityInfoScreen/");
        TapButton(run, "CityInfoScreen/RootPanel/Header/Back");

        TapBuilding(run, "Camp");
        TapButton(run, "Buildings/Camp/Menu/Recruit");
        Assert.True(run.FramesUntil(() => SceneObject.Find("CampScreen/RootPanel/ActionBar/RedBtn") is { ActiveInHierarchy: true }), "no camp screen");
        run.Frames(10);
        // The steppers of the training cards; the cards' other lines are the camp screen's own look.
        reader.Check("camp", p => p.StartsWith("CampScreen/", StringComparison.Ordinal) && p.Contains("/QuantitySelector/"));
        TapButton(run, "CampScreen/RootPanel/ActionBar/RedBtn");

        TapBuilding(run, "Camp");
        TapButton(run, "Buildings/Camp/Menu/upgrade");
        reader.Check("upgrade", "PanelesEdificios/UpgradeBuildingUI/");
        TapButton(run, "PanelesEdificios/UpgradeBuildingUI/Back");

        TapBuilding(run, "Camp");
        TapButton(run, "Buildings/Camp/Menu/detail");
        reader.Check("detail", "PanelesEdificios/DetailCanvas/");

        reader.AssertNothingFound();
    }

    /// <summary>The bag's two mode buttons lie side by side, and each, tapped, turns the rows to its mode.</summary>
    [Fact]
    public void The_bags_mode_buttons_lie_apart_and_each_switches_the_mode()
    {
        using var reader = new Reader();
        var run = reader.Run;
        TapButton(run, Home + "Panel/Bottom Button/Bag");
        var items = ButtonAt(run, Bag + "Tabs/Items");
        var shop = ButtonAt(run, Bag + "Tabs/Shop");
        Rect a = items.ScreenRect(), b = shop.ScreenRect();
        Assert.True(a.xMax <= b.xMin, $"the mode buttons overlap: {a} and {b}");
        Assert.True(Math.Abs(a.center.Y - b.center.Y) < 1, $"the mode buttons are not in one row: {a} and {b}");

        var bag = SceneObject.Find(City + "BagScreen(Clone)")!.GetComponent<BagUiManager>()!;
        static IEnumerable<Text> Prices() => SceneObject.FindAll<Text>(false).Where(t => t.IsActiveAndEnabled && t.SceneObject.Name == "Price"
            && PathOf(t.Transform).StartsWith(Bag + "Scroll View/", StringComparison.Ordinal));
        // The selected mode's label turns dark on its light piece; the other stays white.
        static bool Selected(RectTransform mode) => mode.SceneObject.GetComponentInChildren<Text>()!.Color.r < 0.5f;
        run.Tap(shop);
        run.Frames(5);
        Assert.True(bag.currentlyIsInShop, "the shop button left the bag in items mode");
        Assert.NotEmpty(Prices());
        Assert.True(Selected(shop) && !Selected(items), "the shop mode is not the one marked");
        run.Tap(items);
        run.Frames(5);
        Assert.False(bag.currentlyIsInShop, "the items button left the bag in shop mode");
        Assert.Empty(Prices());
        Assert.True(Selected(items) && !Selected(shop), "the items mode is not the one marked");
    }
}
