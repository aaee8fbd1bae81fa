/*
 * Drives the world map's popup cards through a GameHarness with a server behind it: entity cards,
 * platform cards and territorial flag cards. A test seeds entities, federations or flags, opens
 * the map, and opens a card by a tap or by calling the screen directly. It then reads rows and
 * buttons by their node path, while hand-overs to the march or rally panel are recognised by the
 * line they log. Game state is read and changed inside h.Main, and cards that appear with a delay
 * are awaited with UntilAsync before their nodes are read.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using XolServer.Storage;
using static Game.Tests.WorldMap2D.TestBlock;

namespace Game.Tests.WorldMap2D;

/// <summary>The entity card's rows and hand-overs, the nearest filters, and the platform and flag cards.</summary>
public sealed class WorldMap2DCardTests
{
    /// <summary>
    /// Positions are relative to X0 and Y0, so t_mine stands at X0 + 50, Y0 + 50, where the map
    /// opens. The amounts cover the number formats: 15260 reads as 15 and a K, 2,000,000 as "2.0M",
    /// and 0 takes the gather button away. t_odd has a kind the card does not know.
    /// </summary>
    static Task<WorldMapScreen> OpenAsync(GameHarness h) => OpenOnAsync(h, X0 + 50, Y0 + 50,
        E("t_mine", "mine", 50, 50, name: "Iron Hill", resource: "metal", amount: 15260),
        E("t_dry", "mine", 40, 40, resource: "fuel", amount: 0),
        E("t_super", "supermine", 60, 50, resource: "alloy", amount: 2_000_000, level: 4),
        E("t_beast", "beast", 52, 52, level: 7, name: "Frost Maw"),
        E("t_elite", "beast", 80, 80, elite: true),
        E("t_ruin", "ruin", 47, 53, level: 3),
        E("t_npc", "city", 55, 45, size: 3, level: 2, name: "Aurora"),
        E("t_odd", "camp_x", 30, 30, level: 2));

    /// <summary>
    /// Looks only in the screen's own cache, and First throws if the id is absent, so the map must
    /// already have loaded the area around the entity.
    /// </summary>
    static WorldmapApi.WorldmapEntity Entity(GameHarness h, WorldMapScreen m, string id) =>
        h.Main(() => m.EntidadesEnCache().First(e => e.Id == id));

    /// <summary>
    /// Opens the card without a tap, so the test does not depend on where the entity is drawn. The
    /// step lets the screen advance before nodes are read.
    /// </summary>
    static void Show(GameHarness h, WorldMapScreen m, string id)
    {
        var e = Entity(h, m, id);
        h.Main(() => m.ShowEntityPopup(e));
        h.Step(1);
    }

    /// <summary>
    /// Packs the left and right anchors of a node into one vector: (0.1, 0.9) means that it spans
    /// from 10% to 90% of its parent's width. The node must exist.
    /// </summary>
    static Vector2 Anchors(GameHarness h, string path) =>
        h.Main(() => { var rt = (RectTransform)WorldMap2DRig.Node(path)!.Transform; return new Vector2(rt.AnchorMin.X, rt.AnchorMax.X); });

    const string Card = "EntityPopupOverlay/EntityCard/";

    [Fact]
    public async Task A_mine_card_names_the_mine_shows_its_resource_and_hands_the_gather_to_the_march_panel()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        Show(h, m, "t_mine");
        Assert.Equal(240f, h.Main(() => ((RectTransform)WorldMap2DRig.Node("EntityPopupOverlay/EntityCard")!.Transform).SizeDelta.Y));
        Assert.Equal(864f, h.Main(() => ((RectTransform)WorldMap2DRig.Node("EntityPopupOverlay/EntityCard")!.Transform).SizeDelta.X));
        Assert.Equal("Iron Hill", h.TextOf(Card + "Title"));
        Assert.Equal("Type: mine", h.TextOf(Card + "KindRow/Text"));
        // Only the start and the end are compared, so the digits after 15 are left open.
        Assert.StartsWith("Metal: 15", h.TextOf(Card + "ResourceRow/Text"));
        Assert.EndsWith("K", h.TextOf(Card + "ResourceRow/Text"));
        Assert.False(h.Shows(Card + "LevelRow"));
        Assert.False(h.Shows(Card + "AttackBtn"));
        h.TapNode(Card + "CollectBtn");
        // The log line carries the map position, the kind and the mode, which is how the test
        // knows what the march panel was given.
        Assert.True(h.Logged.Contains("ZEQ-UI: mapa abre marcha " + (X0 + 50) + "," + (Y0 + 50) + " kind=mine mode=mine"));
        Assert.True(h.Shows("EntityPopupOverlay/EntityCard"), "gathering leaves the card open");

        // In Spanish the server's name reads in Spanish.
        h.Main(() => Loc.Cambiar("es"));
        // The card is opened again after the language change, and the title is checked on this new
        // card.
        Show(h, m, "t_mine");
        Assert.Equal("Colina de Hierro", h.TextOf(Card + "Title"));

        // An empty mine keeps its resource row but loses the gather button. The language is still
        // Spanish here, so only the ending ": 0" is compared.
        Show(h, m, "t_dry");
        Assert.False(h.Shows(Card + "CollectBtn"));
        Assert.EndsWith(": 0", h.TextOf(Card + "ResourceRow/Text"));
        h.TapNode(Card + "CloseBtn");
        Assert.False(h.Shows("EntityPopupOverlay"));
    }

    [Fact]
    public async Task A_super_mine_card_is_taller_with_its_rule_resource_and_level()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        Show(h, m, "t_super");
        // This is 90 more than the 240 of the plain mine; this card also has a rule row and a
        // level row.
        Assert.Equal(330f, h.Main(() => ((RectTransform)WorldMap2DRig.Node("EntityPopupOverlay/EntityCard")!.Transform).SizeDelta.Y));
        Assert.Equal("Super mine: only one federation can gather here at a time", h.TextOf(Card + "SuperminaRow/Text"));
        Assert.EndsWith("2.0M", h.TextOf(Card + "ResourceRow/Text"));
        Assert.Equal("Level: 4", h.TextOf(Card + "LevelRow/Text"));
        h.TapNode(Card + "CollectBtn");
        // The kind stays supermine, but the mode is mine, the same as for a plain mine.
        Assert.True(h.Logged.Contains("kind=supermine mode=mine"));
    }

    /// <summary>
    /// Rank 2 against rank 3 tests both sides of the rally limit for a beast and for a city. The
    /// ruin is tried at rank 5, so its missing rally button comes from its kind and not from the
    /// rank.
    /// </summary>
    [Theory]
    [InlineData("t_beast", 2, false)]
    [InlineData("t_beast", 3, true)]
    [InlineData("t_npc", 2, false)]
    [InlineData("t_npc", 3, true)]
    [InlineData("t_ruin", 5, false)]
    public async Task Targets_offer_attack_and_from_rank_3_a_rally_for_beasts_bosses_and_cities(string id, int rank, bool rally)
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        // The rank is set before the card opens, because the card is laid out for the rank it
        // finds.
        h.Main(() => PlayerData.FederationRank = rank);
        Show(h, m, id);
        var e = Entity(h, m, id);
        // Alone, the attack button spans 0.1 to 0.9. With a rally it ends at 0.49 and the rally
        // button starts at 0.51, which leaves a gap of 0.02.
        Assert.Equal(rally ? new Vector2(0.1f, 0.49f) : new Vector2(0.1f, 0.9f), Anchors(h, Card + "AttackBtn"));
        Assert.Equal(rally, h.Shows(Card + "RallyBtn"));
        Assert.Equal("Level: " + e.Level, h.TextOf(Card + "LevelRow/Text"));
        h.TapNode(Card + "AttackBtn");
        // For these targets the mode repeats the kind, unlike the super mine, whose mode is mine.
        Assert.True(h.Logged.Contains("ZEQ-UI: mapa abre marcha " + e.X + "," + e.Y + " kind=" + e.Kind + " mode=" + e.Kind));
        Assert.True(h.Shows("EntityPopupOverlay"));
        // The remaining checks need the rally button, so the cases without one end here.
        if (!rally) return;
        Assert.Equal(new Vector2(0.51f, 0.9f), Anchors(h, Card + "RallyBtn"));
        Assert.Equal("Call a rally", h.TextOf(Card + "RallyBtn/Text"));
        h.TapNode(Card + "RallyBtn");
        Assert.True(h.Logged.Contains("ZEQ-UI: mapa abre rally " + e.X + "," + e.Y + " kind=" + e.Kind + " id=" + id));
        Assert.False(h.Shows("EntityPopupOverlay"), "the rally closes the card");
    }

    [Fact]
    public async Task Kind_texts_own_city_and_unknown_kinds()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        Show(h, m, "t_elite");
        // The elite mark is added behind the kind in the same row.
        Assert.Equal("Type: beast Elite", h.TextOf(Card + "KindRow/Text"));
        Show(h, m, "t_odd");
        // A kind without a text of its own is shown as its raw name. It still gets a level row,
        // but no attack or gather button.
        Assert.Equal("Type: camp_x", h.TextOf(Card + "KindRow/Text"));
        Assert.True(h.Shows(Card + "LevelRow"));
        Assert.False(h.Shows(Card + "AttackBtn"));
        Assert.False(h.Shows(Card + "CollectBtn"));

        // The player's own city: the player row and the centre button, never an attack.
        var id = h.UserId();
        // The view moves to the player's city so that its entity gets loaded; the wait then looks
        // for it in the cache under the user id, which Show needs.
        h.Main(() => m.CentrarEn(WorldMapScreen.playerCityX, WorldMapScreen.playerCityY));
        Assert.True(await h.UntilAsync(() => h.Main(() => m.EntidadesEnCache().Any(e => e.Id == id)), 20));
        // At rank 5 another city would offer both attack and rally, so a missing attack button
        // here is due to the city being the player's own.
        h.Main(() => PlayerData.FederationRank = 5);
        Show(h, m, id);
        Assert.StartsWith("Player: ", h.TextOf(Card + "PlayerRow/Text"));
        Assert.False(h.Shows(Card + "AttackBtn"));
        Assert.False(h.Shows(Card + "LevelRow"));
        // The view is moved away first, so the check on viewX shows that the button brought it
        // back.
        h.Main(() => m.CentrarEn(X0, Y0));
        h.TapNode(Card + "CenterBtn");
        var own = Entity(h, m, id);
        Assert.Equal(own.X, h.Main(() => m.viewX));
        Assert.True(h.Shows("EntityPopupOverlay"), "centring leaves the card open");
    }

    [Fact]
    public async Task The_footer_filters_centre_on_the_nearest_of_their_kind_and_the_attack_filter_skips_players()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        // From here t_beast lies 2 tiles away on each axis and t_elite 30, so the beast filter has
        // to choose t_beast.
        h.Main(() => m.CentrarEn(X0 + 50, Y0 + 50));
        h.TapNode("Footer/FiltroBestia");
        Assert.True(h.Logged.Contains("ZEQ-UI: filtro beast -> t_beast en " + (X0 + 52) + "," + (Y0 + 52)));
        Assert.Equal("t_beast", h.Main(() => m.currentEntity?.Id));
        Assert.Equal(X0 + 52, h.Main(() => m.viewX));
        h.TapNode(Card + "CloseBtn");
        // The view now rests on t_beast, yet the city t_npc is chosen: this filter does not settle
        // for the nearest beast.
        h.TapNode("Footer/FiltroAtacar");
        Assert.Equal("t_npc", h.Main(() => m.currentEntity?.Id));
        h.TapNode(Card + "CloseBtn");
        // t_ruin is the one ruin that OpenAsync seeds.
        h.TapNode("Footer/FiltroRuina");
        Assert.Equal("t_ruin", h.Main(() => m.currentEntity?.Id));
    }

    [Fact]
    public async Task A_platform_card_outside_the_war_hour_shows_its_rows_and_central_flag_and_no_button()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        var green = h.Main(() => m.mapInfo!.Platforms!.First(p => p.Id == "green"));
        // The platform has to be on screen before its tile can be turned into a point to tap.
        h.Main(() => m.CentrarEn(green.X, green.Y));
        h.Step(2);
        h.TapAt(h.ScreenOfTile(green.X, green.Y));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("PlatformPopupOverlay/PlatformCard") != null, 20));
        Assert.True(h.Logged.Contains("ZEQ-UI: toque en Plataforma green"));
        const string P = "PlatformPopupOverlay/PlatformCard/";
        // Listed by "war_overview" while no war runs: the tall card with the central flag, no buttons.
        Assert.Equal(620f, h.Main(() => ((RectTransform)WorldMap2DRig.Node("PlatformPopupOverlay/PlatformCard")!.Transform).SizeDelta.Y));
        Assert.Equal("Green Platform", h.TextOf(P + "Title"));
        Assert.Equal("Level 1   ·   State: Neutral", h.TextOf(P + "StateRow/Text"));
        Assert.Equal("Neutral: no federation holds it", h.TextOf(P + "OwnerRow/Text"));
        Assert.StartsWith("Seats: 0 / ", h.TextOf(P + "SeatsRow/Text"));
        // The first 26 characters end just after "(+", so the size of the bonus is left open. A
        // shorter text would throw here instead of failing the comparison.
        Assert.Equal("Power: Faster gathering (+", h.TextOf(P + "PowerRow/Text")[..26]);
        Assert.StartsWith("Central flag: ", h.TextOf(P + "FlagRow/Text"));
        Assert.False(h.Shows(P + "AttackFlagBtn"));
        Assert.False(h.Shows(P + "ReinforceFlagBtn"));
        // The backdrop around the card closes it.
        h.TapAt(h.Main(() => ((RectTransform)WorldMap2DRig.Node("PlatformPopupOverlay")!.Transform).ScreenRect().position + new Vector2(30, 30)));
        Assert.False(h.Shows("PlatformPopupOverlay"));
    }

    [Fact]
    public async Task A_tap_on_a_territorial_flag_opens_its_card_and_the_command_tool_openers_find_theirs()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var server = h.ServerOf();
        var (fed, _) = await server.CreateFederationAsync(h.UserId(), "green", "Fed Map", "FMAP");
        // The end of the burning is 30 minutes ahead of the harness clock, in Unix milliseconds,
        // so the flag is burning while the test runs.
        var burning = h.Clock.GetUtcNow().AddMinutes(30).ToUnixTimeMilliseconds();
        await server.AddFlagAsync(new TerritoryFlagRow("flag_t1", fed, "green", 700, 700, 5, 1500, 2000, 12345, burning));
        // Spaces around the platform id and its capital letter must not matter to the opener.
        h.Main(() => WorldMapScreen.AbrirFichaDeBandera(" Green "));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("FlagPopupOverlay/FlagCard") != null, 30));
        const string F = "FlagPopupOverlay/FlagCard/";
        // Burning, and no war to act in: 168 + 48 + 28.
        Assert.Equal(244f, h.Main(() => ((RectTransform)WorldMap2DRig.Node("FlagPopupOverlay/FlagCard")!.Transform).SizeDelta.Y));
        Assert.Equal("Territorial flag", h.TextOf(F + "Title"));
        Assert.Equal("Health 1,500 / 2,000", h.TextOf(F + "HpRow/Text"));
        Assert.Equal("Garrison: 12,345", h.TextOf(F + "GarrisonRow/Text"));
        Assert.StartsWith("Burning until ", h.TextOf(F + "BurningRow/Text"));
        Assert.False(h.Shows(F + "AttackFlagBtn"));

        var m = h.Screen();
        // The flag placed at 700 with 5 covers 700 to 704 in x: 704 still hits it and 705 does
        // not. A hit also returns the platform, the flag and the owning federation.
        Assert.True(h.Main(() => m.BanderaEnCasilla(704, 700, out var p, out var f, out var owner) && p == "green" && f!.Id == "flag_t1" && owner == fed));
        Assert.False(h.Main(() => m.BanderaEnCasilla(705, 700, out _, out _, out _)));

        // A tap on a tile the flag covers, with nothing else there, opens the same card.
        h.Main(m.HideEntityPopup);
        // Entities around the flag are removed, so the tap cannot land on one of them and open an
        // entity card instead.
        await server.ClearBlocksAsync(7, 7, 7, 7);
        h.Main(() => m.CentrarEn(702, 702));
        h.Step(2);
        h.TapAt(h.ScreenOfTile(703, 701));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("FlagPopupOverlay/FlagCard") != null, 20));

        // Here too the case of the id is ignored. The owner row now names the federation created
        // at the start of the test.
        h.Main(() => WorldMapScreen.AbrirFichaDePlataforma("GREEN"));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("PlatformPopupOverlay/PlatformCard") != null, 30));
        Assert.StartsWith("Owner: Fed Map", h.TextOf("PlatformPopupOverlay/PlatformCard/OwnerRow/Text"));

        // Blue has no flag, so there is no card to wait for; the opener reports this in the log.
        h.Main(() => WorldMapScreen.AbrirFichaDeBandera("blue"));
        Assert.True(await h.UntilAsync(() => h.Logged.Contains("ZEQ-UI: atajo flagpopup: la Plataforma blue no tiene banderas territoriales"), 30));
    }

    /// <summary>The player founds a federation on green; another federation holds blue; the war is forced on.</summary>
    static async Task<(GameHarness H, WorldMapScreen Map, string Fed)> WarAsync()
    {
        // The war is set in the server options at start-up. The harness is handed to the caller,
        // who must dispose of it.
        var h = await WorldMap2DRig.StartAsync(new HarnessOptions { ConfigureServer = o => o.WarForcedOn = true });
        var server = h.ServerOf();
        var (fed, _) = await server.CreateFederationAsync(h.UserId(), "green", "Fed Own", "FOWN");
        await server.CreateFederationAsync("someone-else", "blue", "Fed Other", "FOTH");
        // The closing 0 stands where a burning flag has its end time, so this one is not burning.
        // The federations and the flag exist before the map opens, so the screen can load them.
        await server.AddFlagAsync(new TerritoryFlagRow("flag_own", fed, "green", 700, 700, 5, 1500, 2000, 10, 0));
        var m = await h.OpenMapAsync();
        return (h, m, fed);
    }

    /// <summary>
    /// Opens a platform's card without a tap and waits for its node. An earlier platform card must
    /// be closed first, or the wait would be met by the old node.
    /// </summary>
    static async Task OpenPlatformAsync(GameHarness h, WorldMapScreen m, string id)
    {
        var p = h.Main(() => m.mapInfo!.Platforms!.First(x => x.Id == id));
        h.Main(() => m.ShowPlatformPopup(p));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("PlatformPopupOverlay/PlatformCard") != null, 20));
        h.Step(1);
    }

    [Fact]
    public async Task In_a_war_an_enemy_platform_offers_the_attack_and_the_own_one_the_reinforcement()
    {
        var (h, m, _) = await WarAsync();
        // The harness arrives inside a tuple, so a second variable is needed to have it disposed
        // of at the end of the test.
        await using var _h = h;
        await OpenPlatformAsync(h, m, "blue");
        const string P = "PlatformPopupOverlay/PlatformCard/";
        Assert.Equal("Attack flag", h.TextOf(P + "AttackFlagBtn/Text"));
        Assert.False(h.Shows(P + "ShieldRow"));
        var blue = h.Main(() => m.mapInfo!.Platforms!.First(x => x.Id == "blue"));
        h.TapNode(P + "AttackFlagBtn");
        // A hand-over from a platform names the platform. The match stops after "bandera=", so
        // what follows is not checked.
        Assert.True(h.Logged.Contains("ZEQ-UI: mapa abre marcha " + blue.X + "," + blue.Y + " kind=war mode=attack plataforma=blue bandera="));
        Assert.False(h.Shows("PlatformPopupOverlay"), "the hand-over closes the card");

        // The attack has closed the first card, so this call waits for a new one.
        await OpenPlatformAsync(h, m, "green");
        Assert.False(h.Shows(P + "AttackFlagBtn"));
        h.TapNode(P + "ReinforceFlagBtn");
        Assert.True(h.Logged.Contains("kind=reinforce mode=reinforce plataforma=green bandera="));
    }

    [Fact]
    public async Task In_a_war_the_own_flag_card_offers_the_reinforcement_of_that_flag()
    {
        var (h, m, fed) = await WarAsync();
        await using var _h = h;
        // Reads the flag from the screen's own territory data; it throws if green's data or the
        // flag is not loaded yet.
        var flag = h.Main(() => m.territoryDataByPlatform["green"].Flags.First(f => f.Id == "flag_own"));
        // ShowFlagPopupCo is a coroutine and needs StartRoutine to run. The owner passed as the
        // last argument decides between reinforcing and attacking.
        h.Main(() => m.StartRoutine(m.ShowFlagPopupCo("green", flag, fed)));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("FlagPopupOverlay/FlagCard") != null, 20));
        h.Step(1);
        // Not burning, with the action: 168 + 104.
        Assert.Equal(272f, h.Main(() => ((RectTransform)WorldMap2DRig.Node("FlagPopupOverlay/FlagCard")!.Transform).SizeDelta.Y));
        // The flag card uses the node AttackFlagBtn for both actions, while the platform card has
        // a separate ReinforceFlagBtn, so only the text tells them apart here.
        Assert.Equal("Reinforce", h.TextOf("FlagPopupOverlay/FlagCard/AttackFlagBtn/Text"));
        h.TapNode("FlagPopupOverlay/FlagCard/AttackFlagBtn");
        // From a flag card the platform field is empty and the flag's id is filled in, the reverse
        // of a platform's hand-over.
        Assert.True(h.Logged.Contains("ZEQ-UI: mapa abre marcha 700,700 kind=reinforce mode=reinforce plataforma= bandera=flag_own"));

        // The same flag seen by a federation that does not own it is an enemy flag to attack.
        h.Main(() => m.StartRoutine(m.ShowFlagPopupCo("green", flag, "fed_somebody_else")));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("FlagPopupOverlay/FlagCard") != null, 20));
        h.Step(1);
        Assert.Equal("Attack flag", h.TextOf("FlagPopupOverlay/FlagCard/AttackFlagBtn/Text"));
        h.TapNode("FlagPopupOverlay/FlagCard/AttackFlagBtn");
        // The flag id is unchanged; only the different owner turned the hand-over into an attack.
        Assert.True(h.Logged.Contains("kind=war mode=attack plataforma= bandera=flag_own"));
    }
}
