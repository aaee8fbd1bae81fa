/*
 * Drives the federation screen by typing and tapping as the game's player, while other accounts
 * act through RPCs and the test changes server state directly. Each check looks at up to three
 * places: the nodes of the page on top, PlayerData, and the log, where a request appears with its
 * exact payload. An accepted action rebuilds the page, so its tap is wrapped in RebuiltAfterAsync,
 * whereas a refusal leaves the page standing and is awaited through the log. Changes made behind
 * the page's back are picked up by destroying it, stepping the frames and opening it again. The
 * last class also compares row objects between pages, because rows are kept and refilled.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using XOL.Screens;

namespace Game.Tests.Social;

/// <summary>The federation screen end to end against the local server, with the game's player and others.</summary>
public class FederationScreenTests
{
    /// <summary>
    /// One player goes through the whole cycle, and each stage starts from the state the previous
    /// one left, so the order of the blocks can't be changed.
    /// </summary>
    [Fact]
    public async Task Found_apply_accept_promote_kick_transfer_and_disband_each_on_its_page()
    {
        await using var f = await SocialFixture.StartAsync();
        var h = f.H;
        await h.ServerOf().SetCityLevelAsync(f.Me, 5);

        // Nomad page: found with a cleaned, upper-cased, cut tag.
        await f.OpenFederationAsync();
        Assert.NotNull(SocialFixture.Node("Nomada"));
        Assert.NotNull(SocialFixture.Node("Plataforma_green"));
        Assert.Equal(0, PlayerData.FederationRank);
        // The spaces at the ends, the quote and the backslash are dropped, leaving Night Owls; the
        // tag is trimmed, upper-cased and cut to four letters, so nowlx becomes NOWL.
        f.Type("CampoNombre", "  Night \"Owls\\ ");
        f.Type("CampoSigla", " nowlx ");
        f.Tap("Bandera_bandera_03");
        await f.RebuiltAfterAsync(() => f.Tap("BotonFundar"));
        Assert.True(f.Logged.Contains("federation_create -> {\"name\":\"Night Owls\",\"tag\":\"NOWL\",\"flag\":\"bandera_03\",\"platformId\":\"green\"}"));
        Assert.Equal("Night Owls (NOWL)", SocialFixture.TextOf("Titulo", "Vista"));
        // The founder's rank is 5 and a nomad's is 0; after the transfer below the same player
        // holds 4.
        Assert.Equal(5, PlayerData.FederationRank);
        Assert.Single(SocialFixture.Names("Miembro_"));
        Assert.NotNull(SocialFixture.Node("BotonDisolver"));
        Assert.NotNull(SocialFixture.Node("SinSolicitudes"));

        // A second account applies; the reopened page lists it, and accepting makes a recruit.
        var bruno = await f.OtherAsync("Bruno");
        // The server holds just the federation founded above, so the first entry of the list is
        // the one to apply to.
        var fedId = (await f.RpcAsync(bruno, "federation_list"))["federations"]!.AsArray()[0]!["id"]!.GetValue<string>();
        Assert.True((await f.RpcAsync(bruno, "federation_apply", "{\"federationId\":\"" + fedId + "\"}"))["ok"]!.GetValue<bool>());
        // The application arrived through another account's RPC, so the open page is thrown away;
        // the two frames let the destruction finish before a new page opens.
        h.Main(() => SceneObject.Destroy(SocialFixture.Top!.SceneObject));
        h.Step(2);
        await f.OpenFederationAsync();
        Assert.Equal("Bruno", SocialFixture.TextOf("Texto", "Solicitud_0"));
        await f.RebuiltAfterAsync(() => f.Tap("Boton_Accept", "Solicitud_0"));
        Assert.Equal(2, SocialFixture.Names("Miembro_").Count);
        Assert.Contains("Bruno — Recruit", SocialFixture.TextOf("Texto", "Miembro_1"));

        // Kick, promote and transfer stand from the right at 0, 118 and 244.
        float Shift(string button) => -((RectTransform)SocialFixture.Node(button, "Miembro_1")!).OffsetMax.X;
        Assert.Equal(0, Shift("Boton_Kick"));
        Assert.Equal(118, Shift("Boton_Promote"));
        Assert.Equal(244, Shift("Boton_Transfer"));

        await f.RebuiltAfterAsync(() => f.Tap("Boton_Promote", "Miembro_1"));
        Assert.Contains("Bruno — Member", SocialFixture.TextOf("Texto", "Miembro_1"));

        // Transfer arms on the first tap and acts on the second.
        f.Tap("Boton_Transfer", "Miembro_1");
        Assert.Equal("Sure?", SocialFixture.TextOf("Texto", "Boton_Transfer"));
        // The log would show the request as soon as it was sent, so its absence proves that the
        // first tap only changed the label.
        Assert.False(f.Logged.Contains("federation_transfer ->"));
        await f.RebuiltAfterAsync(() => f.Tap("Boton_Transfer", "Miembro_1"));
        Assert.Equal(4, PlayerData.FederationRank);
        // Disbanding belongs to the founder; having passed that rank on, the player is offered the
        // way out instead.
        Assert.Null(SocialFixture.Node("BotonDisolver"));
        Assert.NotNull(SocialFixture.Node("BotonSalir"));
        Assert.Contains("Founder", SocialFixture.TextOf("Fundador"));
        Assert.Contains("Bruno", SocialFixture.TextOf("Fundador"));

        // The history labels every step in Spanish, newest first, with the names of the members.
        var history = Enumerable.Range(0, 5).Select(i => SocialFixture.TextOf("Historial" + i)).ToList();
        Assert.Contains("Cesión", history[0]);
        Assert.Contains("-> Bruno", history[0]);
        Assert.Contains("Cambio de rango", history[1]);
        Assert.Contains("Ingreso", history[2]);
        Assert.Contains("Solicitud", history[3]);
        Assert.Contains("Fundación", history[4]);

        // The new founder kicks the old one: the game's player is a nomad again on its next page.
        var me = f.Me;
        // Bruno can do this only because the transfer above made him founder. The player's open
        // page is not involved, hence the reopening that follows.
        Assert.True((await f.RpcAsync(bruno, "federation_kick", "{\"userId\":\"" + me + "\"}"))["ok"]!.GetValue<bool>());
        h.Main(() => SceneObject.Destroy(SocialFixture.Top!.SceneObject));
        h.Step(2);
        await f.OpenFederationAsync();
        Assert.NotNull(SocialFixture.Node("Nomada"));
        Assert.Equal(0, PlayerData.FederationRank);
        Assert.Equal("Apply", SocialFixture.TextOf("Texto", "Boton_Apply"));
    }

    [Fact]
    public async Task Disband_takes_two_taps_and_leaves_a_nomad_page()
    {
        await using var f = await SocialFixture.StartAsync();
        await f.H.ServerOf().SetCityLevelAsync(f.Me, 5);
        await f.H.ServerOf().CreateFederationAsync(f.Me);
        await f.OpenFederationAsync();
        f.Tap("BotonDisolver");
        // The armed label and the missing log entry together show that one tap sends nothing; the
        // second tap carries confirm as true.
        Assert.Equal("SURE? TAP AGAIN", SocialFixture.TextOf("Texto", "BotonDisolver"));
        Assert.False(f.Logged.Contains("federation_disband ->"));
        await f.RebuiltAfterAsync(() => f.Tap("BotonDisolver"));
        Assert.True(f.Logged.Contains("federation_disband -> {\"confirm\":true}"));
        Assert.NotNull(SocialFixture.Node("Nomada"));
    }
}

/// <summary>The promote button's repeat window and the page's other actions.</summary>
public class FederationActionTests
{
    /// <summary>
    /// Rank 1 is a recruit, so the page offers r1 to r2, the promotion the repeat window is tested
    /// with. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    static async Task<(SocialFixture F, Nakama.ISession Bruno, string FedId)> FounderWithRecruitAsync()
    {
        var f = await SocialFixture.StartAsync();
        var bruno = await f.OtherAsync("Bruno");
        var fed = await f.H.ServerOf().CreateFederationAsync(f.Me);
        await f.H.ServerOf().AddFederationMemberAsync(fed.Id, bruno.UserId, 1);
        return (f, bruno, fed.Id);
    }

    /// <summary>
    /// Works with or without a page open: an existing one is destroyed and given two frames to go,
    /// so that the new page reads the server's current state.
    /// </summary>
    static async Task ReopenAsync(SocialFixture f)
    {
        if (SocialFixture.Top is { } top)
        {
            f.H.Main(() => SceneObject.Destroy(top.SceneObject));
            f.H.Step(2);
        }
        await f.OpenFederationAsync();
    }

    /// <summary>
    /// The arrow is part of the text searched for, so the result lines of the same call (ok=False,
    /// fallo de red) are not counted as sends.
    /// </summary>
    static int Sent(SocialFixture f) => f.Logged.Count("ZEQ-FED: federation_set_rank -> ");

    /// <summary>
    /// The window's edge is inclusive: at 89 s the repeat is still ignored and at 90 s it goes out.
    /// A refusal by the server holds the window just as an acceptance does; a network failure opens
    /// it at once.
    /// </summary>
    [Theory]
    [InlineData("accepted", 0, false)]
    [InlineData("accepted", 89, false)]
    [InlineData("accepted", 90, true)]
    [InlineData("refused", 0, false)]
    [InlineData("refused", 90, true)]
    [InlineData("network", 0, true)]
    public async Task The_same_promotion_is_sent_again_only_after_90_s_or_after_a_network_failure(string first, double seconds, bool sentAgain)
    {
        var (f, bruno, _) = await FounderWithRecruitAsync();
        await using var _f = f;
        await f.OpenFederationAsync();
        if (first == "refused")
            await f.H.ServerOf().SetFederationRankAsync(bruno.UserId, 2); // the page still offers r1 → r2: the server refuses it
        if (first == "network")
        {
            // With the server stopped the ranks can't be set back or the page reopened, so this
            // case taps twice on the same page and returns early. Two sends with no time advanced
            // show that the failure cleared the window.
            await f.H.StopServerAsync();
            f.Tap("Boton_Promote", "Miembro_1");
            Assert.True(await f.H.UntilAsync(() => f.Logged.Contains("federation_set_rank fallo de red")));
            f.Tap("Boton_Promote", "Miembro_1");
            Assert.True(await f.H.UntilAsync(() => f.Logged.Count("federation_set_rank fallo de red") == 2));
            Assert.Equal(2, Sent(f));
            Assert.False(string.IsNullOrEmpty(SocialFixture.TextOf("Estado")));
            return;
        }
        if (first == "accepted")
            await f.RebuiltAfterAsync(() => f.Tap("Boton_Promote", "Miembro_1"));
        else
        {
            // A refusal does not rebuild the page, so waiting for a rebuild would never end; the
            // result line in the log is awaited instead.
            f.Tap("Boton_Promote", "Miembro_1");
            Assert.True(await f.H.UntilAsync(() => f.Logged.Contains("federation_set_rank ok=False error=[fed.error.bad_rank]")));
            Assert.Equal("Invalid rank.", SocialFixture.TextOf("Estado"));
        }
        Assert.Equal(1, Sent(f));

        // The same member offered the same promotion again.
        await f.H.ServerOf().SetFederationRankAsync(bruno.UserId, 1);
        await ReopenAsync(f);
        // The host's clock is moved forward by hand, so the 90 s window is covered without waiting
        // for it.
        f.H.Host.AdvanceRealtime(seconds);
        f.Tap("Boton_Promote", "Miembro_1");
        if (sentAgain)
            Assert.True(await f.H.UntilAsync(() => Sent(f) == 2));
        else
        {
            f.H.Step(5);
            Assert.Equal(1, Sent(f));
            // The key of an ignored repeat is the call's name and its whole payload, so another
            // member or another target rank makes a different key.
            Assert.True(f.Logged.Contains("ZEQ-FED: ascenso duplicado ignorado: federation_set_rank|{\"userId\":\"" + bruno.UserId + "\",\"rank\":\"r2\"}"));
        }
    }

    [Fact]
    public async Task A_refused_platform_upgrade_shows_its_text_and_an_accepted_one_raises_the_level()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        await f.H.ServerOf().SetCityLevelAsync(f.Me, 5);
        await f.OpenFederationAsync();
        f.Type("CampoNombre", "Platform Owls");
        f.Type("CampoSigla", "PLO");
        await f.RebuiltAfterAsync(() => f.Tap("BotonFundar"));
        Assert.Contains("Level: 1", SocialFixture.TextOf("Texto", "NivelFila"));
        // The new federation has too few points for level 2. The server answers with an error key,
        // which the log shows as it is and the status line shows translated.
        f.Tap("BotonSubir");
        Assert.True(await f.H.UntilAsync(() => f.Logged.Contains("platform_upgrade rechazado: platform.error.not_enough_points")));
        Assert.Equal("Not enough federal points.", SocialFixture.TextOf("Estado"));

        // The federation was founded through the page, so its id is not at hand and is read from
        // the player's record on the server.
        var founded = (await f.H.ServerOf().PlayerAsync(f.Me)).FederationId;
        await f.H.ServerOf().AddFederalPointsAsync(founded, 5000);
        // The points were added on the server directly, so a fresh page is opened before trying
        // again.
        await ReopenAsync(f);
        await f.RebuiltAfterAsync(() => f.Tap("BotonSubir"));
        Assert.True(f.Logged.Contains("ZEQ-FED: Plataforma subida a nivel 2"));
        Assert.Contains("Level: 2", SocialFixture.TextOf("Texto", "NivelFila"));
        Assert.Contains("Plataforma", SocialFixture.TextOf("Historial0"));
    }
}

/// <summary>Rows kept from one page for the next (members, texts, flag cells): each shows and acts on what it is filled for now.</summary>
public class FederationMemberRowTests
{
    /// <summary>
    /// The map from name to user id lets the tests check that a request carries the id of the
    /// member whose row was tapped. The founder has a row as well, so three names make four rows.
    /// </summary>
    static async Task<(SocialFixture F, Dictionary<string, string> Ids)> FounderWithRecruitsAsync(params string[] names)
    {
        var f = await SocialFixture.StartAsync();
        var fed = await f.H.ServerOf().CreateFederationAsync(f.Me);
        var ids = new Dictionary<string, string>();
        foreach (var name in names)
        {
            var s = await f.OtherAsync(name);
            await f.H.ServerOf().AddFederationMemberAsync(fed.Id, s.UserId, 1);
            ids[name] = s.UserId;
        }
        return (f, ids);
    }

    /// <summary>The page's member row whose line starts with the name.</summary>
    static string RowOf(string name) =>
        SocialFixture.Names("Miembro_").Single(n => SocialFixture.TextOf("Texto", n).StartsWith(name + " — ", StringComparison.Ordinal));

    /// <summary>
    /// Returns the objects rather than their names, because a kept row may be renamed: the tests
    /// compare identity from one page to the next.
    /// </summary>
    static List<RectTransform> Rows() =>
        SocialFixture.Top!.SceneObject.GetComponentsInChildren<RectTransform>().Where(r => r.SceneObject.Name.StartsWith("Miembro_", StringComparison.Ordinal)).ToList();

    /// <summary>The label of a button of a member row.</summary>
    static string Label(string button, string row) => SocialFixture.Node(button, row)!.SceneObject.GetComponentsInChildren<Text>().Single().Value;

    /// <summary>
    /// Searches the active texts of the whole scene and not only those under the page, so a
    /// leftover row that stayed visible elsewhere would be found too.
    /// </summary>
    static bool Shown(string text) =>
        SceneObject.FindAll<Text>(includeInactive: false).Any(t => t.Value.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Every node of the page in walk order with what it shows: place, components, texts with all their settings,
    /// images, buttons and their actions. The chat's scroll box is left out: its lines come whenever the chat's history does.
    /// </summary>
    static List<string> Page()
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            // Returning here leaves out the box and everything below it. The parent's name is
            // checked as well, so another node called Vista is still walked.
            if (t.Name == "Vista" && t.Parent?.Name == "Contenido") return;
            var line = path + " active=" + t.SceneObject.ActiveSelf + " [" + string.Join(",", t.SceneObject.Components.Select(c => c.GetType().Name)) + "]";
            if (t is RectTransform r) line += $" {r.AnchorMin} {r.AnchorMax} {r.Pivot} {r.OffsetMin} {r.OffsetMax}";
            // Components add their part in the order they sit on the node, so a kept row with a
            // component added, lost or moved gives a different line.
            foreach (var c in t.SceneObject.Components)
                line += c switch
                {
                    Text x => $" text '{x.Value}' {x.Settings} ray={x.RaycastTarget} on={x.Enabled}",
                    Image x => $" image {x.Sprite?.Name} {x.Color} ray={x.RaycastTarget}",
                    Button x => $" button {x.OnClick.ListenerCount} {x.Interactable} {x.CurrentState}",
                    _ => "",
                };
            lines.Add(line);
            // Children are visited in sibling order and the lists are compared in order, so two
            // rows that changed places count as a difference.
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).Name);
        }
        Walk(SocialFixture.Top!.Transform, "");
        return lines;
    }

    [Fact]
    public async Task A_page_made_of_kept_rows_is_the_page_a_first_opening_builds()
    {
        var (f, _) = await FounderWithRecruitsAsync("Bruno", "Carla");
        await using var _f = f;
        await f.OpenFederationAsync();
        var built = Page();
        var rows = Rows();

        f.H.Main(() => SceneObject.Destroy(SocialFixture.Top!.SceneObject));
        f.H.Step(2);
        await f.OpenFederationAsync();
        // Without this check the comparison below would also pass for a page built anew, and would
        // say nothing about kept rows.
        Assert.All(Rows(), r => Assert.Contains(r, rows));
        Assert.Equal(built, Page());
    }

    [Fact]
    public async Task After_a_kick_the_kept_rows_show_and_act_on_the_members_they_now_hold()
    {
        var (f, ids) = await FounderWithRecruitsAsync("Bruno", "Carla", "Dario");
        await using var _f = f;
        await f.OpenFederationAsync();
        var first = Rows();
        Assert.Equal(4, first.Count);

        // Carla's transfer armed, then Bruno kicked: the rebuilt page is made of the rows it had.
        f.Tap("Boton_Transfer", RowOf("Carla"));
        Assert.Equal("Sure?", Label("Boton_Transfer", RowOf("Carla")));
        await f.RebuiltAfterAsync(() => f.Tap("Boton_Kick", RowOf("Bruno")));
        Assert.True(f.Logged.Contains("ZEQ-FED: federation_kick -> {\"userId\":\"" + ids["Bruno"] + "\"}"));
        var second = Rows();
        Assert.Equal(3, second.Count);
        Assert.All(second, r => Assert.Contains(r, first));
        // Names are given out again from 0 with each page, so a row's name tells its place and not
        // which object or member it is.
        Assert.Equal(["Miembro_0", "Miembro_1", "Miembro_2"], second.Select(r => r.SceneObject.Name));
        Assert.False(Shown("Bruno — "));

        // The kept row is back to a fresh row's words: unarmed, and for Carla's id.
        Assert.Equal("Transfer", Label("Boton_Transfer", RowOf("Carla")));
        // Had the armed state survived the rebuild, this single tap would have sent the transfer;
        // instead it only arms the button again.
        f.Tap("Boton_Transfer", RowOf("Carla"));
        Assert.Equal("Sure?", Label("Boton_Transfer", RowOf("Carla")));
        Assert.False(f.Logged.Contains("federation_transfer ->"));

        // A rank change rebuilds again: the line shows the new rank and the buttons act on Dario.
        await f.RebuiltAfterAsync(() => f.Tap("Boton_Promote", RowOf("Dario")));
        // A tap action left over from the row's earlier member would show here as another user's
        // id in the payload.
        Assert.True(f.Logged.Contains("ZEQ-FED: federation_set_rank -> {\"userId\":\"" + ids["Dario"] + "\",\"rank\":\"r2\"}"));
        Assert.Contains("Dario — Member", SocialFixture.TextOf("Texto", RowOf("Dario")));
        await f.RebuiltAfterAsync(() => f.Tap("Boton_Kick", RowOf("Dario")));
        Assert.True(f.Logged.Contains("ZEQ-FED: federation_kick -> {\"userId\":\"" + ids["Dario"] + "\"}"));
        Assert.Equal(2, Rows().Count);
        Assert.False(Shown("Dario — "));
        Assert.Contains("Carla — Recruit", SocialFixture.TextOf("Texto", RowOf("Carla")));
    }

    [Fact]
    public async Task The_next_opening_with_fewer_members_in_another_language_hides_the_extra_rows_and_speaks_it()
    {
        var (f, ids) = await FounderWithRecruitsAsync("Bruno", "Carla", "Dario");
        await using var _f = f;
        await f.OpenFederationAsync();
        var first = Rows();
        Assert.NotNull(SocialFixture.Node("Boton_Kick", RowOf("Dario")));

        f.H.Main(() => SceneObject.Destroy(SocialFixture.Top!.SceneObject));
        f.H.Step(2);
        // Both the removal and the change of language happen while no page is open, so the next
        // opening has to refill the kept rows with fewer members and new words.
        await f.H.ServerOf().RemoveFederationMemberAsync(ids["Dario"]);
        f.H.Main(() => Loc.Cambiar("es"));
        await f.OpenFederationAsync();

        var second = Rows();
        Assert.Equal(3, second.Count);
        Assert.All(second, r => Assert.Contains(r, first));
        // The row left over waits out of sight.
        Assert.Single(first, r => !r.SceneObject.ActiveInHierarchy);
        Assert.False(Shown("Dario — "));

        var carla = RowOf("Carla");
        Assert.Contains("Carla — Recluta", SocialFixture.TextOf("Texto", carla));
        // A button's node is named after its label, so in Spanish Boton_Kick is gone and the same
        // action is found as Boton_Expulsar.
        Assert.Null(SocialFixture.Node("Boton_Kick"));
        Assert.Equal("Expulsar", Label("Boton_Expulsar", carla));
        Assert.Equal("Ceder", Label("Boton_Ceder", carla));
        await f.RebuiltAfterAsync(() => f.Tap("Boton_Expulsar", carla));
        // The button has changed its name and its words, but the call and the id it sends are
        // those of the row's present member.
        Assert.True(f.Logged.Contains("ZEQ-FED: federation_kick -> {\"userId\":\"" + ids["Carla"] + "\"}"));
        Assert.Equal(2, Rows().Count);
    }
}
