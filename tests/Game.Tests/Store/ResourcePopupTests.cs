/*
 * Checks how resource amounts are shortened and the two places that show them: the popup for one
 * resource and the food screen. FormaCorta makes the short text and is tested alone first, then
 * through both screens. The popup keeps its open instance in the static RecursoPopup.abierta,
 * which has to be null again after each way of closing. The food screen draws from ResourcesData
 * and SavedAPIData.resourcesSec, so tests fill these before Nav opens it.
 */
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Hud;
using XOL.Data;
using XOL.UI;
using static Game.Tests.Store.ShopRig;

namespace Game.Tests.Store;

public class ResourcePopupTests
{
    /// <summary>
    /// One decimal at most, cut and never rounded up: 1999 gives 1.9 K, and 999,999 stays 999.9 K
    /// instead of becoming 1,000 K. A zero decimal is dropped, so 12000 is 12 K. Below 1000 the
    /// number stands as it is.
    /// </summary>
    [Theory]
    [InlineData(0, true, "0")]
    [InlineData(950, true, "950")]
    [InlineData(999, false, "999")]
    [InlineData(1000, true, "1 K")]
    [InlineData(1500, true, "1.5 K")]
    [InlineData(1999, false, "1.9 K")]
    [InlineData(12000, true, "12 K")]
    [InlineData(999_999, true, "999.9 K")]
    [InlineData(1_000_000, true, "1 M")]
    [InlineData(2_750_000, false, "2.7 M")]
    [InlineData(5_000_000, true, "5 M")]
    public async Task Amounts_take_their_short_form(long amount, bool groups, string text)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        Assert.Equal(text, h.Main(() => RecursoPopup.FormaCorta(amount, groups)));
    }

    [Fact]
    public async Task Amounts_use_the_device_decimal_mark()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        // Set once the game is already running, so the mark has to be taken from the culture at
        // the time of the call.
        HudTextFixture.Culture("es-ES");
        Assert.Equal("1,5 K", h.Main(() => RecursoPopup.FormaCorta(1500, true)));
    }

    [Fact]
    public async Task One_popup_at_a_time_shows_the_resource_and_a_tap_outside_the_panel_closes_it()
    {
        await using var h = await CityAsync();
        // Two different amounts, so the 950 read below can only belong to the second popup.
        h.Main(() => { ResourcesData.Set("metal", 12000); ResourcesData.Set("diamonds", 950); });
        h.Main(() => RecursoPopup.Abrir("metal"));
        h.Main(() => RecursoPopup.Abrir("diamonds"));
        h.Step();
        // The second Abrir closes the first popup, so one object is left and abierta points to the
        // newer one.
        Assert.Single(SceneObject.FindAll<RecursoPopup>());
        Assert.Equal("RecursoPopup_diamonds", RecursoPopup.abierta!.SceneObject.Name);
        Assert.Equal(400, Of<Canvas>("RecursoPopup_diamonds").SortingOrder);
        Assert.Equal("950", h.Text("RecursoPopup_diamonds/Panel/Cantidad/Texto"));
        Assert.Equal("DIAMONDS", h.Text("RecursoPopup_diamonds/Panel/Titulo/Texto"));
        Assert.NotNull(Of<Image>("RecursoPopup_diamonds/Panel/Icono").Sprite);
        Assert.Equal("Close", h.Text("RecursoPopup_diamonds/Panel/Cerrar/Texto"));

        // A tap on the panel keeps it; on the dark background closes it.
        h.TapAt("RecursoPopup_diamonds/Panel/Titulo");
        Assert.NotNull(RecursoPopup.abierta);
        // A point near the screen's corner, clear of the panel. It is tapped by position, because
        // TapAt aims at a named node.
        var screen = h.Main(() => new System.Numerics.Vector2(20, 20));
        InputScript.For(h.Host).Tap(screen);
        h.Step(3);
        Assert.Null(RecursoPopup.abierta);
        Assert.Empty(SceneObject.FindAll<RecursoPopup>());

        h.Main(() => RecursoPopup.Abrir("metal"));
        h.Step();
        Assert.Equal("12 K", h.Text("RecursoPopup_metal/Panel/Cantidad/Texto"));
        h.TapAt("RecursoPopup_metal/Panel/Cerrar");
        Assert.Null(RecursoPopup.abierta);
    }

    const string Food = "FoodResourcesScreen(Clone)/";

    [Fact]
    public async Task The_food_screen_shows_the_amount_icon_and_the_crates_held()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        h.Main(() =>
        {
            ResourcesData.FoodCount = 2_750_000;
            // Item 3 is listed before item 1, yet item 1 belongs to the row Skills and item 3 to
            // Skills (1): the rows do not follow the order of this list. Rows without an item stay
            // hidden.
            SavedAPIData.resourcesSec = [Held(3, "food_crate_l", "Resources", held: 4, iconKey: "no_such_icon"), Held(1, "food_crate_s", "Resources", held: 0)];
        });
        h.Main(() => Nav.OnFoodResource());
        h.Step(2);
        // 2,750,000 is cut to 2.7 M, as in the popup, and the word before the number is kept.
        Assert.Equal("Grain 2.7 M", h.Text(Food + "Grain & Oil/Grain/Grain"));
        Assert.False(Of<Text>(Food + "Grain & Oil/Grain/Grain").WordWrap);
        Assert.Equal(ZeqKitV3.Pieza("res_food"), Of<Image>(Food + "Grain & Oil/Grain/Image").Sprite);

        // Item 1 held 0 times: its row hides; item 3 held 4 times.
        Assert.False(Active(Food + "Skills"));
        Assert.Equal("4", h.Text(Food + "Skills (1)/Text (1)"));
        Assert.Equal("50 Gold", h.Text(Food + "Skills (1)/Button (1)/Text"));
        Assert.True(Of<Button>(Food + "Skills (1)/Button (1)").Interactable);
        Assert.False(Active(Food + "Skills (1)/Item Box/Text"));
        Assert.False(Active(Food + "Skills (2)"));
        Assert.False(Active(Food + "Skills (3)"));
        // An icon key the table lacks falls back to the food pack.
        var icon = Of<Image>(Food + "Skills (1)/Item Box/IconImg");
        Assert.Equal(ZeqIcons.Get("food_pack"), icon.Sprite);
        Assert.Equal(new System.Numerics.Vector2(128, 128), icon.RectTransform.SizeDelta);
    }

    [Fact]
    public async Task A_food_label_without_a_digit_keeps_its_text()
    {
        await using var h = await CityAsync();
        h.Main(() =>
        {
            SavedAPIData.resourcesSec = [Held(1, "food_crate_s", "Resources", held: 2)];
            Nav.OnFoodResource();
        });
        var food = h.Main(() => Nav.currentScreen!.GetComponent<ZeqFoodResources>()!);
        // The amount is written only into a label that holds a digit. This one has none, so
        // RefreshData must leave it alone and still fill the crate row checked below.
        h.Main(() => { CommandersRig.Node(Food + "Grain & Oil/Grain/Grain")!.GetComponent<Text>()!.Value = "Granary"; food.RefreshData(); });
        Assert.Equal("Granary", h.Text(Food + "Grain & Oil/Grain/Grain"));
        Assert.Equal("2 Gold", h.Text(Food + "Skills/UseButton (1)/Text"));
        Assert.Equal("2", h.Text(Food + "Skills/Text (1)"));
    }
}
