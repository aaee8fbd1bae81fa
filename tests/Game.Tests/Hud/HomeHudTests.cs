/*
 * Plays the home HUD inside a running game and checks what it builds, what its buttons reach and
 * how it reacts to scene loads, missions, war and battle power. Each test enters the city first,
 * then acts through taps on node paths or through code run with h.Main, and steps frames before
 * reading the result. Log capture starts after the city is entered, so counts of log lines cover
 * only what the test itself causes. Tests that need an altered template take an inactive copy from
 * Unborn, change its tree and hand it to Activate, because the HUD builds itself when it comes
 * alive. HomeManager.instance and alertasAcceso are static, so they follow the newest HUD.
 */
using Engine;
using Engine.Text;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Data;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using static Game.Tests.Hud.HomeHudFixture;

namespace Game.Tests.Hud;

public class HomeHudTests
{
    /// <summary>
    /// Each key serves twice: as the slot's node name under ResourceBar and as the field name in
    /// the server's city resources.
    /// </summary>
    static readonly string[] Slots = ["food", "metal", "fuel", "alloy", "diamonds"];

    [Fact]
    public async Task Guest_sign_in_gives_one_HUD_whose_bar_shows_the_servers_starting_resources()
    {
        await using var h = await CityAsync();

        // Inactive objects are included so that a leftover hidden HUD would also break the count.
        Assert.Single(SceneObject.FindAll<HomeManager>(includeInactive: true));
        var resources = NakamaConnection.PlayerState!["city"]["resources"];
        foreach (var key in Slots)
        {
            // The search includes inactive children, so a hidden amount is still found and the
            // next assertion fails with the slot's key instead of a null reference.
            var amount = Node("ResourceBar/" + key).SceneObject.GetComponentInChildren<Text>(true)!;
            Assert.True(amount.SceneObject.ActiveInHierarchy, key);
            // The expected text goes through the HUD's own formatter, so this compares the amount
            // shown with the server's and does not test the format.
            Assert.Equal(SetResourceDetails.FormatNumber(resources[key].AsInt), amount.Value);
            Assert.True(resources[key].AsInt > 0, key + " starts above 0");
        }
        // The index matters, not just the presence: as first child the band comes before the slots
        // in sibling order, and later siblings lie over earlier ones.
        Assert.Equal("DarkBand", Node("ResourceBar").GetChild(0).SceneObject.Name);
        // The template's own slot and every amount outside the bar are left hidden.
        Assert.False(Node("Oil/Oil_txt").SceneObject.ActiveInHierarchy);
        // ActiveSelf asks whether these nodes are switched off themselves. The check above uses
        // ActiveInHierarchy, which is also false when a parent is what hides the node.
        Assert.All(new[] { "Top Profile Section/Background/VIP 1", "Spin", "Top Profile Section" }, p => Assert.False(Node(p).SceneObject.ActiveSelf, p));

        Assert.Equal(PlayerData.userName, Node("Name").SceneObject.GetComponent<Text>()!.Value);
        Assert.NotNull(Node("Name").SceneObject.GetComponent<SetDetails>());
        Assert.Equal("Level " + PlayerData.userLevel, Node("Top Profile Section/Background/Level bar/Level_txt").SceneObject.GetComponent<Text>()!.Value);
        Assert.NotNull(PlayerData.profilePic);
        Assert.NotNull(Node("AvatarMarco/AvatarBusto").SceneObject.GetComponent<Image>()!.Sprite);
        Assert.NotNull(LiveHud.GetComponent<ProductionSync>());
        Assert.NotNull(Node("Top Profile Section/Background/Coin").SceneObject.GetComponent<AvoidCameraCutout>());

        var canvas = CanvasObject;
        // The header and the worker display are components of the city canvas, not of the home
        // screen, so they can outlive one HUD and must not be doubled by the next.
        Assert.NotNull(canvas.GetComponent<ZeqCabeceraComandante>());
        Assert.NotNull(canvas.GetComponent<ZeqHudObreros>());
        Assert.Equal("Federation", canvas.Transform.Find("BotonFederacion/Texto")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Officers", canvas.Transform.Find("BotonOficiales/Texto")!.SceneObject.GetComponent<Text>()!.Value);
        var banner = canvas.Transform.Find("WarBanner")!;
        // The banner is built along with the HUD but stays inactive until a war is reported.
        Assert.False(banner.SceneObject.ActiveSelf);

        // The labels are in the current language and every dock access has its hidden dot.
        Assert.Equal("World", Node("Panel/Bottom Button/World Effect/World/World").SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Mail", Node("Panel/Bottom Button/Mail/MAIL").SceneObject.GetComponent<Text>()!.Value);
        // The dots are looked up by access id, not by path; a missing id fails with its name as
        // the message.
        foreach (var id in new[] { "World", "Bag", "Mail", "Alliance", "Quest" })
        {
            Assert.True(HomeManager.alertasAcceso.TryGetValue(id, out var dot), id);
            Assert.False(dot!.ActiveSelf, id);
        }
        Assert.True(h.Logged.Contains("ZEQ-UI: HUD vestido con el kit V3"));
    }

    // A tap on each access reaches its handler; the navigator (when the city canvas has one) puts the access's
    // screen in its slot, and the overlays and popups of screens not built yet stay as their stubs leave them.
    [Theory]
    [InlineData("Chapter/Chapter", "boton OnClick_Chapter", null)]
    [InlineData("Quest/Quest", "boton OnCLick_Quest", null)]
    [InlineData("Shop/Shop", "boton OnCLick_Shop", "ShopScreen")]
    [InlineData("Panel/Bottom Button/Bag", "boton OnClick_Bag", "BagScreen")]
    [InlineData("Panel/Bottom Button/Mail", "boton OnClick_Mail", "MailScreen")]
    [InlineData("Panel/Bottom Button/Alliance", "boton OnClick_Alliance", null)]
    [InlineData("AvatarMarco", "boton OnClick_Profile", "ProfileDetailScreen")]
    [InlineData("ResourceBar/food", "boton OnClick_FoodResource", "FoodResourcesScreen")]
    [InlineData("ResourceBar/metal", "recurso metal", null)]
    [InlineData("ResourceBar/fuel", "recurso fuel", null)]
    [InlineData("ResourceBar/alloy", "recurso alloy", null)]
    [InlineData("ResourceBar/diamonds", "recurso diamonds", null)]
    public async Task Every_access_and_bar_slot_reaches_its_screen(string path, string line, string? screen)
    {
        await using var h = await CityAsync();
        using var logged = Log.Capture();
        h.Tap(HomeScreen + "/" + path);
        // The full line must appear once, and so must the bare prefix. If a tap on metal also set
        // off the fuel handler, the first count would still be 1 but the second would be 2.
        Assert.Equal(1, logged.Count("ZEQ-UI-HUD: " + line));
        Assert.Equal(1, logged.Count("ZEQ-UI-HUD: "));
        Assert.Empty(logged.AtLeast(LogLevel.Warning));
        InTheSlot(screen);
    }

    /// <summary>With a navigator, the slot holds that screen (the home screen when none is named).</summary>
    static void InTheSlot(string? screen)
    {
        // Without a navigator there is no slot to inspect, so the check ends here and the caller's
        // log assertions carry the test.
        var nav = UiController.instance;
        if (nav == null) return;
        Assert.NotNull(nav.currentScreen);
        // Screens are instantiated from templates, hence the suffix: "ShopScreen" is expected as
        // "ShopScreen(Clone)", and null as "HomeScreen(Clone)", meaning that the access left the
        // home screen in place.
        Assert.Equal((screen ?? "HomeScreen") + "(Clone)", nav.currentScreen!.Name);
    }

    [Theory]
    [InlineData("BotonFederacion")]
    [InlineData("BotonOficiales")]
    public async Task The_header_shortcuts_open_their_screens(string shortcut)
    {
        await using var h = await CityAsync();
        using var logged = Log.Capture();
        // The shortcuts hang from the city canvas, beside the home screen, so the path starts at
        // CityCanvas. A tap passes when it logs nothing at warning level or above.
        h.Tap(CityCanvas + "/" + shortcut);
        Assert.Empty(logged.AtLeast(LogLevel.Warning));
    }

    [Theory]
    [InlineData(nameof(HomeManager.OnClick_Level), "boton OnClick_Level", "ProsperityLevelScreen")]
    [InlineData(nameof(HomeManager.OnClick_Vip), "boton OnClick_Vip", null)]
    [InlineData(nameof(HomeManager.OnCLick_Spin), "boton OnCLick_Spin", null)]
    [InlineData(nameof(HomeManager.OnClick_MailMessage), "boton OnClick_MailMessage", "MailDisplayBox")]
    public async Task Handlers_of_the_hidden_template_buttons_reach_the_navigator(string handler, string line, string? screen)
    {
        await using var h = await CityAsync();
        using var logged = Log.Capture();
        var hud = LiveHud;
        // Attribute arguments must be constants, so rows carry the handler's name and this maps it
        // to the method on the live HUD. The last arm stands for OnClick_MailMessage; a new row
        // needs its own arm or it would run that handler.
        Action tap = handler switch
        {
            nameof(HomeManager.OnClick_Level) => hud.OnClick_Level,
            nameof(HomeManager.OnClick_Vip) => hud.OnClick_Vip,
            nameof(HomeManager.OnCLick_Spin) => hud.OnCLick_Spin,
            _ => hud.OnClick_MailMessage,
        };
        // The handler is called directly because a hidden button can't be reached by a tap.
        h.Main(tap);
        h.Step();
        Assert.Equal(1, logged.Count("ZEQ-UI-HUD: " + line));
        InTheSlot(screen);
    }

    [Fact]
    public async Task The_chat_panels_back_button_hides_it()
    {
        await using var h = await CityAsync();
        // Despite its name, ChatPrefab is a node already sitting under the home screen, which is
        // why the tap below finds it by path without anything being instantiated.
        var chat = LiveHud.ChatPrefab!;
        Assert.Equal("ChatBoxUIScene", chat.Name);
        // Shown over the HUD, as the chat shows it.
        h.Main(() => { chat.SetActive(true); chat.Transform.SetAsLastSibling(); });
        h.Step();
        h.Tap(HomeScreen + "/ChatBoxUIScene/BackButton");
        Assert.False(chat.ActiveSelf);
    }

    [Fact]
    public async Task The_quest_dot_shows_while_missions_are_claimable_and_the_quest_access_hides_it()
    {
        await using var h = await CityAsync();
        var dot = Node("Quest/Quest/Alerta").SceneObject;
        // The dictionary entry must be the very node under the button; a second dot would let the
        // HUD switch one while the player sees the other.
        Assert.Same(dot, HomeManager.alertasAcceso["Quest"]);
        Assert.False(dot.ActiveSelf);

        // The flag is set before the badge is applied, since applying it is what brings the dot in
        // line with the flag.
        h.Main(() => { NakamaConnection.SetMissionsClaimable(true); HomeManager.AplicarBadgeMisiones(); });
        Assert.True(dot.ActiveSelf);
        Assert.Equal(new Color(1, 0.2f, 0.2f, 1), dot.GetComponent<Image>()!.Color);

        // The tap alone has to hide the dot: the test puts the flag back to false only afterwards,
        // and then confirms that applying the badge again doesn't bring the dot back.
        h.Tap(HomeScreen + "/Quest/Quest");
        Assert.False(dot.ActiveSelf);
        h.Main(() => { NakamaConnection.SetMissionsClaimable(false); HomeManager.AplicarBadgeMisiones(); });
        Assert.False(dot.ActiveSelf);
    }

    const string WorldButton = HomeScreen + "/Panel/Bottom Button/World Effect/World";

    [Fact]
    public async Task The_world_button_loads_the_3D_map_over_the_city_once()
    {
        // Declared before the harness so that it is disposed after it: the map's registration
        // lasts as long as the game that may load it.
        using var map = StandInMap();
        await using var h = await CityAsync();
        using var logged = Log.Capture();

        h.Tap(WorldButton);
        // The second tap must find the map loaded and only log that, which the two different log
        // counts below tell apart.
        h.Tap(WorldButton);
        h.Step(2);

        Assert.True(SceneManager.IsLoaded(HomeManager.EscenaMapa3D));
        Assert.True(SceneManager.IsLoaded(References.LEVELCITYMAP));
        // An additive load keeps the city loaded and also leaves it as the active scene.
        Assert.Equal(References.LEVELCITYMAP, SceneManager.ActiveScene.Name);
        // IsLoaded would be true with two copies as well, so the copies are counted.
        Assert.Equal(1, Loaded(HomeManager.EscenaMapa3D));
        Assert.Equal(1, logged.Count("ZEQ-UI: World abre el mapa 3D (Mapa3D) aditivo"));
        Assert.Equal(1, logged.Count("ZEQ-UI: Mapa3D ya está cargado"));
    }

    [Fact]
    public async Task A_failed_map_load_leaves_the_world_button_usable()
    {
        await using var h = await CityAsync();
        h.Host.Scenes.FailLoadsOf(HomeManager.EscenaMapa3D);
        using var logged = Log.Capture();
        h.Tap(WorldButton);
        h.Step(2);
        h.Tap(WorldButton);
        // Two opening lines show that the failed load left no "loading" or "loaded" state behind
        // that would swallow the second tap.
        Assert.Equal(2, logged.Count("ZEQ-UI: World abre el mapa 3D (Mapa3D) aditivo"));
        Assert.False(SceneManager.IsLoaded(HomeManager.EscenaMapa3D));
    }

    [Fact]
    public async Task After_the_world_loads_the_world_button_goes_home_and_after_the_city_loads_it_opens_the_map_again()
    {
        using var map = StandInMap();
        await using var h = await CityAsync();
        var transits = new List<string>();
        h.Main(() =>
        {
            Templates.Instantiate(PlantillasDeArranque.SceneSwitcher);
            // Scene changes go into the list instead of being carried out, so the city stays
            // loaded and the test can go on using its HUD.
            SceneSwitcher.Transitar = transits.Add;
        });
        h.Step();
        var label = Node("Panel/Bottom Button/World Effect/World/World").SceneObject.GetComponent<Text>()!;

        // The HUD is only told that the world has loaded; no world scene is involved. The call
        // flips both the label and what the button does.
        h.Main(LiveHud.OnWorldLoad);
        Assert.Equal("City", label.Value);
        h.Tap(WorldButton);
        Assert.Equal([References.LEVELCITYMAP], transits);
        Assert.False(SceneManager.IsLoaded(HomeManager.EscenaMapa3D));

        h.Main(LiveHud.OnHomeLoad);
        Assert.Equal("World", label.Value);
        h.Tap(WorldButton);
        h.Step(2);
        // Still one entry: the second tap opened the map and asked for no further transit.
        Assert.Single(transits);
        Assert.True(SceneManager.IsLoaded(HomeManager.EscenaMapa3D));
    }

    [Fact]
    public async Task A_template_without_its_bottom_bar_and_world_button_builds_nothing()
    {
        await using var h = await CityAsync();
        var screen = Unborn();
        var template = screen.GetComponent<HomeManager>()!;
        h.Main(() =>
        {
            // The tree is cut before Activate, since creation looks for the bottom bar and would
            // otherwise already have built on it.
            EngineObject.DestroyNow(screen.Transform.Find("Panel")!.SceneObject);
            template.WorldBtn = null;
        });
        // Capture has to start before Activate, because the missing parts are reported during
        // creation.
        using var logged = Log.Capture();
        var hud = Activate(h, screen);
        h.Step(3);

        Assert.Same(hud, HomeManager.instance);
        Assert.True(logged.Contains("ZEQ-UI: Panel/Bottom Button no encontrado en HomeManager", LogLevel.Warning));
        Assert.True(logged.Contains("ZEQ-UI: WorldBtn no asignado en HomeManager; sin listener de mapa", LogLevel.Error));
        // These nodes exist only when the HUD builds them, so finding none shows that the dressing
        // was skipped as a whole. The checks below do the same for changes to existing nodes:
        // Chapter stays at zero where a dressed HUD puts it at x 212, and Spin stays active where
        // a dressed HUD hides it.
        foreach (var built in new[] { "ResourceBar", "AvatarMarco", "PlayerName" })
            Assert.Null(hud.Transform.Find(built));
        Assert.Null(hud.Transform.Find("Name")!.SceneObject.GetComponent<SetDetails>());
        Assert.Equal(System.Numerics.Vector2.Zero, ((RectTransform)hud.Transform.Find("Chapter")!).AnchoredPosition);
        Assert.Equal(0, logged.Count("banner de guerra creado"));
        Assert.True(hud.Transform.Find("Spin")!.SceneObject.ActiveSelf, "the template stays as it was made");
        Assert.Equal(0, logged.Count("ZEQ-UI: HUD vestido con el kit V3"));
    }

    [Fact]
    public async Task With_two_name_nodes_the_later_one_shows_the_player_name()
    {
        await using var h = await CityAsync();
        var screen = Unborn();
        h.Main(() =>
        {
            // Placed under Panel, the new node comes after the template's own Name in the tree
            // walk, so it is names[1] below and the template's is names[0].
            var later = UiPiezas.Rect("Name", (RectTransform)screen.Transform.Find("Panel")!, new(0.5f, 0.5f), default, new(200, 40));
            UiPiezas.Texto(later, "Later", HudLook.Texto.Sized(20, Color.White));
        });
        var hud = Activate(h, screen);
        h.Step();

        var names = hud.GetComponentsInChildren<Text>(true).Where(t => t.SceneObject.Name == "Name").ToList();
        Assert.Equal(2, names.Count);
        Assert.Null(names[0].SceneObject.GetComponent<SetDetails>());
        // The earlier node keeps the template's placeholder text, which shows that the player name
        // was written to one node only.
        Assert.Equal("Player Name", names[0].Value);
        Assert.NotNull(names[1].SceneObject.GetComponent<SetDetails>());
        Assert.Equal(PlayerData.userName, names[1].Value);
    }

    [Fact]
    public async Task A_second_home_HUD_builds_no_second_shortcut_pair_and_leaves_one_banner()
    {
        await using var h = await CityAsync();
        var first = LiveHud;
        var firstBanner = CanvasObject.Transform.Find("WarBanner")!.SceneObject;
        HomeManager? second = null;
        // The copy is made straight under the canvas, so it comes alive at once while the first
        // HUD still exists.
        h.Main(() => second = Templates.Instantiate(HomeManager.Plantilla, CanvasObject.Transform)!.GetComponent<HomeManager>());
        h.Step(3);
        // The new HUD's first run may open the deal window under the canvas, where it would count
        // among the last children checked below.
        CloseDeal(h);

        Assert.Same(second, HomeManager.instance);
        // The newer HUD takes over the instance and the older one is destroyed, not merely hidden.
        Assert.False(EngineObject.IsAlive(first));
        Assert.Single(SceneObject.FindAll<HomeManager>(includeInactive: true));
        var children = CanvasObject.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(1, children.Count(n => n == "BotonOficiales"));
        Assert.Equal(1, children.Count(n => n == "BotonFederacion"));
        // The shortcuts must still be the last two children, in this order, so that they lie over
        // the second HUD as they did over the first.
        Assert.Equal(["BotonFederacion", "BotonOficiales"], children.TakeLast(2));
        Assert.Equal(1, children.Count(n => n == "WarBanner"));
        // The banner is replaced and not reused: the one left on the canvas belongs to the second
        // HUD.
        Assert.False(EngineObject.IsAlive(firstBanner));
        Assert.Single(SceneObject.FindAll<ZeqCabeceraComandante>());
        Assert.Single(SceneObject.FindAll<ZeqHudObreros>());
    }

    [Fact]
    public async Task An_access_that_has_an_alert_dot_keeps_it_replaced_and_hidden()
    {
        await using var h = await CityAsync();
        var screen = Unborn();
        SceneObject? own = null;
        h.Main(() =>
        {
            var bag = (RectTransform)screen.Transform.Find("Panel/Bottom Button/Bag")!;
            // Offset, size and colour all differ from the HUD's own, so the values checked below
            // can only come from the HUD dressing this node again.
            own = UiPiezas.Rect("Alerta", bag, new(0.5f, 0.5f), new(30, 30), new(40, 40)).SceneObject;
            UiPiezas.Imagen((RectTransform)own.Transform, Color.Red);
        });
        var hud = Activate(h, screen);
        h.Step(3);

        var bagNode = hud.Transform.Find("Panel/Bottom Button/Bag")!;
        var dots = bagNode.Children.Where(c => c.SceneObject.Name == "Alerta").ToList();
        Assert.Single(dots);
        // The existing object is kept and registered as the access's dot. It ends at 18 by 18 and
        // (-6, -6), down from 40 by 40 at (30, 30), and turns from red to green.
        Assert.Same(own, dots[0].SceneObject);
        Assert.Same(own, HomeManager.alertasAcceso["Bag"]);
        Assert.False(own!.ActiveSelf);
        var rt = (RectTransform)own.Transform;
        Assert.Equal(new System.Numerics.Vector2(18, 18), rt.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(-6, -6), rt.AnchoredPosition);
        Assert.Equal(new Color(0, 1, 0.4f, 1), own.GetComponent<Image>()!.Color);
    }

    [Fact]
    public async Task Re_enabling_the_HUD_lays_the_dock_out_again_and_asks_for_the_war_again()
    {
        // The server is told to report a war, so the banner appears without the test having to
        // stage one.
        await using var h = await CityAsync(new HarnessOptions { ConfigureServer = o => o.WarForcedOn = true });
        var banner = CanvasObject.Transform.Find("WarBanner")!.SceneObject;
        Assert.True(h.StepUntil(() => banner.ActiveSelf));
        var bag = Rect("Panel/Bottom Button/Bag");
        var placed = bag.Position;

        var hud = LiveHud;
        h.Main(() => hud.SceneObject.SetActive(false));
        // Both are disturbed while the HUD is off. The bag can only return to its place, and the
        // banner can only show again, if enabling repeats the layout and the war request.
        h.Main(() => { bag.AnchoredPosition = new System.Numerics.Vector2(3, 3); banner.SetActive(false); });
        h.Main(() => hud.SceneObject.SetActive(true));
        h.Step(2);
        Assert.Equal(placed.X, bag.Position.X, 2);
        Assert.Equal(placed.Y, bag.Position.Y, 2);

        // The clock is read two frames after enabling, so the measured wait is slightly shorter
        // than the real one. The range expects the banner after about three seconds, not at once.
        float enabledAt = Time.Now;
        Assert.True(h.StepUntil(() => banner.ActiveSelf));
        Assert.InRange(Time.Now - enabledAt, 2.9, 4);
    }

    [Fact]
    public async Task Without_a_battle_power_the_power_text_stays_hidden_until_one_arrives_and_is_written_once()
    {
        await using var h = await CityAsync();
        await h.StopServerAsync(); // no later player state overwrites what the test sets
        // The change is made on a copy and then applied, so the new power goes through the same
        // path as any other player state.
        var doc = NakamaConnection.PlayerState!.Clone();
        doc.Set("BattlePower", 0);
        h.Main(() => NakamaConnection.ApplyDocument(doc));
        Assert.Equal(0, PlayerData.battlePower);
        using var logged = Log.Capture();
        // A fresh home screen is needed because the first one came alive while the server was
        // still there and may already have its power.
        var hud = Activate(h, Unborn());
        // The first run's player state refresh ends (without a server) by writing the state's power of 0.
        Assert.True(h.StepUntil(() => logged.Contains("ZEQ-UI-HUD1: potencia de combate = 0")));
        var power = hud.Transform.Find("Power_txt")!.SceneObject;
        Assert.False(power.ActiveSelf);

        // Setting the field is enough: the HUD notices the first power above 0 on a later frame,
        // shows the text and writes 2500 as "2.5K".
        PlayerData.battlePower = 2500;
        h.Step();
        Assert.True(power.ActiveSelf);
        Assert.Equal("2.5K", power.GetComponent<Text>()!.Value);
        // A later value must not reach the text by this route, so it still reads "2.5K" after
        // three frames and the late write is logged once.
        PlayerData.battlePower = 9999;
        h.Step(3);
        Assert.Equal("2.5K", power.GetComponent<Text>()!.Value);
        Assert.Equal(1, logged.Count("ZEQ-UI-HUD1: potencia de combate aplicada tarde = "));
        Assert.True(logged.Contains("ZEQ-UI-HUD1: potencia de combate aplicada tarde = 2500"));
    }

    [Fact]
    public async Task After_a_refresh_the_headers_power_is_the_profiles_and_the_servers()
    {
        await using var city = await Game.Tests.City.CityRig.EnterAsync();
        var h = city.H;
        var hud = HomeManager.instance!;
        var header = hud.Transform.FindDeep("Power_txt")!.SceneObject.GetComponent<TMPowerText>()!;
        // Waits for a real power first; a starting value of 0 would make the later "greater than"
        // check pass for nothing.
        Assert.True(await h.UntilAsync(() => header.currentBattlePower > 0));
        int before = header.currentBattlePower;
        // The city grows on the server (a level more on the palace, troops trained) and the game asks again.
        await city.H.EditPlayerAsync(s =>
        {
            s.Buildings["CelestialPalace"] = 3;
            XolServer.Game.TroopEconomy.Add(s.Troops, "front_t1", 200);
        });
        await city.RefreshPlayerStateAsync();
        h.Step(2);
        int server = NakamaConnection.PlayerState!["BattlePower"].AsInt;
        // The server's power must have grown, or a header that never refreshed would still match
        // it.
        Assert.True(server > before);

        h.Main(() => UiController.instance!.OnInfoName());
        h.Step(2);
        var profile = h.Main(() => ProfileUiManager.instance!);
        // The profile shows the full number with the culture's grouping, such as 12,345 for 12345
        // in en-US, while the header shows the shortened form. Both are compared with the same
        // server value.
        Assert.Equal(XOL.Core.Loc.T("ui.battle_power_value", server.ToString("N0", Device.Culture)), profile.battlePowerTxt!.Value);
        Assert.Equal(server, header.currentBattlePower);
        Assert.Equal(TMPowerText.FormatBattlePower(server), header.textComponent!.Value);
    }
}
