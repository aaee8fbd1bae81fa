/*
 * Plays the federation RPCs from several accounts at once and checks that what one account does
 * shows up on the pages the others read. A test reaches its starting state either through the RPCs
 * themselves or through the f.Server helpers, which set a city level, a federation, a member's
 * rank or points directly. OkAsync and RefusedAsync send a call and check its ok field, and
 * InfoAsync reads the page that shows the outcome. The tests share one server through the fixture,
 * so founded names and tags come from Unique and the tests that name a platform use different
 * ones.
 */
namespace Server.Tests;

/// <summary>Founding, applications, ranks, members, the flag, history and chat history, across several accounts.</summary>
public class FederationTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public FederationTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// Makes a guest and writes the palace level straight into the stored state instead of waiting
    /// for upgrades. The default of 5 is enough to found a federation; 4 is refused with
    /// fed.error.level.
    /// </summary>
    private async Task<ISession> PlayerAsync(int cityLevel = 5)
    {
        var s = await f.NewGuestAsync();
        await f.Server.EditPlayerAsync(s.UserId, st => st.Buildings["CelestialPalace"] = cityLevel);
        return s;
    }

    /// <summary>
    /// Builds the JSON by plain interpolation without escaping, so the arguments must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string Create(string name, string tag, string flag = "bandera_02", string platform = "")
        => $"{{\"name\":\"{name}\",\"tag\":\"{tag}\",\"flag\":\"{flag}\",\"platformId\":\"{platform}\"}}";

    /// <summary>
    /// The whole reply goes into the assertion message, so a failure shows the server's error key
    /// and not just a false ok.
    /// </summary>
    private async Task<JsonObject> OkAsync(ISession s, string id, string payload = "{}")
    {
        var reply = await f.RpcAsync(s, id, payload);
        Assert.True(reply["ok"]!.GetValue<bool>(), id + ": " + reply.ToJsonString());
        return reply;
    }

    /// <summary>
    /// A refusal by these RPCs is an ordinary reply with ok false and an error key, not an
    /// exception; the exact key is compared so that a refusal for the wrong reason fails too.
    /// </summary>
    private async Task RefusedAsync(ISession s, string id, string payload, string key)
    {
        var reply = await f.RpcAsync(s, id, payload);
        Assert.False(reply["ok"]!.GetValue<bool>(), id + ": " + reply.ToJsonString());
        Assert.Equal(key, reply["error"]!.GetValue<string>());
    }

    /// <summary>
    /// Works for members and nomads alike, since the page answers in both cases and tells them
    /// apart by its nomadic field.
    /// </summary>
    private async Task<JsonObject> InfoAsync(ISession s) => (await f.RpcAsync(s, "federation_info"))["Body"]!.AsObject();

    /// <summary>
    /// Six hexadecimal digits of a new GUID, cut to four where a tag is needed, because a tag of
    /// five characters is refused.
    /// </summary>
    private static string Unique() => Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task The_federation_page_shows_the_city_level_an_upgrade_reaches_by_the_clock_alone()
    {
        var s = await f.NewGuestAsync();
        var seconds = (await f.RpcAsync(s, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"))["Body"]!["Seconds"]!.GetValue<int>();
        Assert.Equal(1, (await f.RpcAsync(s, "federation_info"))["Body"]!["miNivel"]!.GetValue<int>());
        // The second read shows that reading the page does not itself move the upgrade on: with
        // the clock standing still the level stays 1. Advancing by exactly the promised seconds is
        // then enough for level 2, with no other call in between.
        Assert.Equal(1, (await f.RpcAsync(s, "federation_info"))["Body"]!["miNivel"]!.GetValue<int>());
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        Assert.Equal(2, (await f.RpcAsync(s, "federation_info"))["Body"]!["miNivel"]!.GetValue<int>());
    }

    [Fact]
    public async Task Found_apply_accept_promote_transfer_and_disband_change_every_members_page()
    {
        var ana = await PlayerAsync();
        // Level 1 is too low to found, which is what makes the later application a test that
        // joining does not need the founding level.
        var bruno = await PlayerAsync(1);
        var name = "Owls " + Unique();
        var tag = Unique()[..4].ToUpperInvariant();

        Assert.True((await InfoAsync(ana))["nomadic"]!.GetValue<bool>());
        // The tag is sent in lower case and read back in upper case below, so the server has to
        // normalise it.
        var created = await OkAsync(ana, "federation_create", Create(name, tag.ToLowerInvariant(), "bandera_03", "blue"));
        var fedId = created["federationId"]!.GetValue<string>();

        var info = await InfoAsync(ana);
        Assert.False(info["nomadic"]!.GetValue<bool>());
        Assert.Equal(5, info["rankOrder"]!.GetValue<int>());
        var fed = info["federation"]!;
        Assert.Equal(tag, fed["tag"]!.GetValue<string>());
        Assert.Equal("bandera_03", fed["flag"]!.GetValue<string>());
        Assert.Equal("map.platform.blue", fed["platform"]!["nameKey"]!.GetValue<string>());
        // The founder may disband but not leave; the refused federation_leave after the transfer
        // checks the same rule on the server side.
        Assert.True(fed["puedoDisolver"]!.GetValue<bool>());
        Assert.False(fed["puedoSalir"]!.GetValue<bool>());
        Assert.False(info["platforms"]!.AsArray().Single(p => p!["id"]!.GetValue<string>() == "blue")!["neutral"]!.GetValue<bool>());
        // The bootstrap reply carries the federation on the city as well, and both views must
        // agree.
        Assert.Equal(fedId, (await f.BootstrapAsync(ana))["city"]!["federationId"]!.GetValue<string>());

        // A low-level city may still apply; an application twice is refused and changes nothing.
        var listed = (await OkAsync(bruno, "federation_list"))["federations"]!.AsArray().Single(x => x!["id"]!.GetValue<string>() == fedId)!;
        Assert.False(listed["applied"]!.GetValue<bool>());
        await OkAsync(bruno, "federation_apply", $"{{\"federationId\":\"{fedId}\"}}");
        await RefusedAsync(bruno, "federation_apply", $"{{\"federationId\":\"{fedId}\"}}", "fed.error.already_applied");
        Assert.True((await OkAsync(bruno, "federation_list"))["federations"]!.AsArray()
            .Single(x => x!["id"]!.GetValue<string>() == fedId)!["applied"]!.GetValue<bool>());

        var applications = (await OkAsync(ana, "federation_applications"))["applications"]!.AsArray();
        Assert.Equal(bruno.UserId, Assert.Single(applications)!["userId"]!.GetValue<string>());
        var answer = $"{{\"federationId\":\"{fedId}\",\"userId\":\"{bruno.UserId}\"}}";
        await OkAsync(ana, "federation_accept", answer);
        // Accepting consumes the application, so repeating the same answer finds nothing to
        // accept.
        await RefusedAsync(ana, "federation_accept", answer, "fed.error.not_found");

        var brunoInfo = await InfoAsync(bruno);
        Assert.Equal(1, brunoInfo["rankOrder"]!.GetValue<int>());
        var me = brunoInfo["federation"]!["members"]!.AsArray().Single(m => m!["esYo"]!.GetValue<bool>())!;
        Assert.Equal("fed.rank.r1", me["rankKey"]!.GetValue<string>());

        // The puedo fields on a member's row depend on who is reading, so Bruno's row is fetched
        // through Ana's page. The offered promotion is one step up: r1 gives r2.
        var row = (await InfoAsync(ana))["federation"]!["members"]!.AsArray().Single(m => m!["userId"]!.GetValue<string>() == bruno.UserId)!;
        Assert.True(row["puedoExpulsar"]!.GetValue<bool>());
        Assert.Equal("r2", row["ascenderAId"]!.GetValue<string>());
        await OkAsync(ana, "federation_set_rank", $"{{\"userId\":\"{bruno.UserId}\",\"rank\":\"r2\"}}");
        // Setting the rank a member already holds is refused, and it must leave no second entry in
        // the history checked below.
        await RefusedAsync(ana, "federation_set_rank", $"{{\"userId\":\"{bruno.UserId}\",\"rank\":\"r2\"}}", "fed.error.bad_rank");

        await OkAsync(ana, "federation_transfer", $"{{\"userId\":\"{bruno.UserId}\"}}");
        // A transfer moves both sides at once: the old founder drops from 5 to 4 and the new one
        // rises from 1st-step rank r2 to 5.
        Assert.Equal(4, (await InfoAsync(ana))["rankOrder"]!.GetValue<int>());
        var brunoFed = (await InfoAsync(bruno))["federation"]!;
        Assert.True(brunoFed["esFundador"]!.GetValue<bool>());
        Assert.Equal(5, (await InfoAsync(bruno))["rankOrder"]!.GetValue<int>());
        await RefusedAsync(ana, "federation_disband", "{\"confirm\":true}", "fed.error.no_permission");
        await RefusedAsync(bruno, "federation_leave", "{}", "fed.error.founder_cannot_leave");

        var kinds = (await f.RpcAsync(ana, "federation_history"))["Body"]!["events"]!.AsArray().Select(e => e!["kind"]!.GetValue<string>()).ToList();
        // Events come newest first. The accept is recorded as join, and the refused repeats of
        // apply, accept and set_rank leave no entry, so there are exactly five.
        Assert.Equal(["transfer", "rank", "join", "apply", "create"], kinds);

        // Bruno has the right to disband here, so these two refusals concern the payload alone:
        // confirm must be the JSON boolean true, neither missing nor the string "true".
        await RefusedAsync(bruno, "federation_disband", "{}", "fed.error.bad_payload");
        await RefusedAsync(bruno, "federation_disband", "{\"confirm\":\"true\"}", "fed.error.bad_payload");
        await OkAsync(bruno, "federation_disband", "{\"confirm\":true}");
        Assert.True((await InfoAsync(ana))["nomadic"]!.GetValue<bool>());
        Assert.True((await InfoAsync(bruno))["nomadic"]!.GetValue<bool>());
        // Disbanding releases the platform, which was not neutral after the founding, and former
        // members lose the history as well.
        Assert.True((await InfoAsync(ana))["platforms"]!.AsArray().Single(p => p!["id"]!.GetValue<string>() == "blue")!["neutral"]!.GetValue<bool>());
        Assert.False((await f.RpcAsync(ana, "federation_history"))["Body"]!["member"]!.GetValue<bool>());
    }

    /// <summary>
    /// The length rows sit outside the limits with a name of 2 or 25 characters and a tag of 5. A
    /// platform id that does not exist gets the same key as one already held, platform_taken.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "fed.error.bad_payload")]
    [InlineData("Ab", "ABCD", "bandera_01", "", "fed.error.name_length")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "ABCD", "bandera_01", "", "fed.error.name_length")]
    [InlineData("Good name", "", "bandera_01", "", "fed.error.tag_length")]
    [InlineData("Good name", "ABCDE", "bandera_01", "", "fed.error.tag_length")]
    [InlineData("Good name", "ABCD", "bandera_99", "", "fed.error.bad_flag")]
    [InlineData("Good name", "ABCD", "bandera_01", "mars", "fed.error.platform_taken")]
    public async Task A_bad_founding_gets_its_key_and_founds_nothing(string name, string tag, string flag, string platform, string key)
    {
        var s = await PlayerAsync();
        await RefusedAsync(s, "federation_create", Create(name, tag, flag, platform), key);
        Assert.True((await InfoAsync(s))["nomadic"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Founding_needs_the_level_a_free_name_tag_and_platform_and_no_federation()
    {
        // Level 4 is one short of the level at which the same call succeeds for the next player.
        var low = await PlayerAsync(4);
        await RefusedAsync(low, "federation_create", Create("Low " + Unique(), "LOW"), "fed.error.level");

        var first = await PlayerAsync();
        var name = "Taken " + Unique();
        var tag = Unique()[..4].ToUpperInvariant();
        await OkAsync(first, "federation_create", Create(name, tag, platform: "green"));
        // The name and tag are new, so membership is the sole reason for this refusal.
        await RefusedAsync(first, "federation_create", Create("Other " + Unique(), "OTH"), "fed.error.already_member");

        var second = await PlayerAsync();
        // Changing the case of a taken name or tag does not make it free. Each of these calls
        // collides in one field and keeps the others new, so the key shows which check refused it.
        await RefusedAsync(second, "federation_create", Create(name.ToUpperInvariant(), "ZZZ"), "fed.error.name_taken");
        await RefusedAsync(second, "federation_create", Create("Free " + Unique(), tag.ToLowerInvariant()), "fed.error.tag_taken");
        // The letter Q is not a hexadecimal digit, so this tag cannot match one made by Unique and
        // the platform is left as the conflict.
        await RefusedAsync(second, "federation_create", Create("Free " + Unique(), "QQ" + Unique()[..2], platform: "green"), "fed.error.platform_taken");
    }

    /// <summary>
    /// Gives all 16 pairs of ranks 1 to 4, with the expected rights worked out from the rules here
    /// and not read from the server. The founder's rank 5 is left out. A target of rank 4 yields
    /// "r5" as the next rank, a promotion that must be refused.
    /// </summary>
    public static TheoryData<int, int, bool, bool, string> RankMatrix()
    {
        // caller rank, target rank, may kick, may promote, the promotion's rank
        var data = new TheoryData<int, int, bool, bool, string>();
        for (var caller = 1; caller <= 4; caller++)
            for (var target = 1; target <= 4; target++)
            {
                // Kicking needs rank 3 or more and a target strictly below the caller: 3 may kick
                // 2, but not another 3.
                var kick = caller >= 3 && target < caller;
                // A caller may raise a lower member as far as the caller's own rank: 3 may lift a
                // 2 to r3, while a 2 may not lift a 1 because promoting starts at rank 3.
                var promote = target < caller && target + 1 <= Math.Min(caller, 4) && caller >= 3;
                data.Add(caller, target, kick, promote, "r" + (target + 1));
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(RankMatrix))]
    public async Task Each_rank_may_kick_and_promote_exactly_what_its_page_offers(int callerRank, int targetRank, bool kick, bool promote, string next)
    {
        var founder = await PlayerAsync();
        var caller = await f.NewGuestAsync();
        var target = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId);
        // Members are added directly at the wanted rank, which skips applying and accepting and
        // makes every pair reachable, including two members of equal rank.
        await f.Server.AddFederationMemberAsync(fed, caller.UserId, callerRank);
        await f.Server.AddFederationMemberAsync(fed, target.UserId, targetRank);

        var row = (await InfoAsync(caller))["federation"]!["members"]!.AsArray().Single(m => m!["userId"]!.GetValue<string>() == target.UserId)!;
        Assert.Equal(kick, row["puedoExpulsar"]!.GetValue<bool>());
        Assert.Equal(promote, row["puedoAscender"]!.GetValue<bool>());
        Assert.Equal(promote ? next : "", row["ascenderAId"]!.GetValue<string>());

        // The call is sent even when the page does not offer it, so the server has to enforce the
        // rule by itself.
        var promoted = await f.RpcAsync(caller, "federation_set_rank", $"{{\"userId\":\"{target.UserId}\",\"rank\":\"{next}\"}}");
        Assert.Equal(promote, promoted["ok"]!.GetValue<bool>());
        var kicked = await f.RpcAsync(caller, "federation_kick", $"{{\"userId\":\"{target.UserId}\"}}");
        // The promotion above may have changed the target's rank, so the right to kick is worked
        // out again. Caller 3 with target 2: the target is now 3, 3 < 3 is false, and the kick the
        // page offered earlier is refused. Caller 4 with target 2: 3 < 4, so it still succeeds.
        var mayKickNow = callerRank >= 3 && (promote ? targetRank + 1 : targetRank) < callerRank;
        Assert.Equal(mayKickNow, kicked["ok"]!.GetValue<bool>());
        if (!mayKickNow)
            Assert.Equal("fed.error.no_permission", kicked["error"]!.GetValue<string>());
        Assert.Equal(mayKickNow, (await InfoAsync(target))["nomadic"]!.GetValue<bool>());
    }

    /// <summary>
    /// Two thresholds are checked: applications open at rank 3, while the flag and the platform
    /// need rank 4. Rank 3 is the row that tells them apart.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public async Task Applications_flag_and_platform_follow_the_rank_table(int rank, bool officer)
    {
        var founder = await PlayerAsync();
        var member = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId, "");
        await f.Server.AddFederationMemberAsync(fed, member.UserId, rank);
        var info = (await InfoAsync(member))["federation"]!;
        Assert.Equal(officer, info["puedoInvitar"]!.GetValue<bool>());
        Assert.Equal(rank >= 4, info["puedoEditarBandera"]!.GetValue<bool>());
        Assert.Equal(rank >= 4, info["puedoDistribuir"]!.GetValue<bool>());
        Assert.True(info["puedoSalir"]!.GetValue<bool>());

        Assert.Equal(officer, (await f.RpcAsync(member, "federation_applications"))["ok"]!.GetValue<bool>());
        var flag = await f.RpcAsync(member, "federation_set_flag", "{\"flag\":\"bandera_04\"}");
        Assert.Equal(rank >= 4, flag["ok"]!.GetValue<bool>());
        // Read through the founder's page, so the change must be stored for the federation; a
        // refused call leaves the flag at bandera_01.
        Assert.Equal(rank >= 4 ? "bandera_04" : "bandera_01", (await InfoAsync(founder))["federation"]!["flag"]!.GetValue<string>());
        var upgrade = await f.RpcAsync(member, "platform_upgrade");
        // Permission is checked before the platform is looked up. A rank 4 gets past that check
        // and fails on the missing platform, so not_found here proves the right without an upgrade
        // taking place.
        Assert.Equal(rank >= 4 ? "platform.error.not_found" : "platform.error.no_permission", upgrade["error"]!.GetValue<string>());

        await OkAsync(member, "federation_leave");
        Assert.True((await InfoAsync(member))["nomadic"]!.GetValue<bool>());
        await RefusedAsync(member, "federation_leave", "{}", "fed.error.not_member");
    }

    [Fact]
    public async Task A_full_federation_refuses_applications_and_accepts()
    {
        var founder = await PlayerAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId);
        var waiting = await f.NewGuestAsync();
        // This application has to be made while there is still room, since it is refused once the
        // federation is full. It lets the accept below reach its own check.
        await OkAsync(waiting, "federation_apply", $"{{\"federationId\":\"{fed}\"}}");
        // Adds 29 members, which with the founder makes 30, the size at which the federation
        // counts as full. Random ids are enough because none of these members makes a call.
        for (var i = 1; i < 30; i++)
            await f.Server.AddFederationMemberAsync(fed, Guid.NewGuid().ToString(), 1);
        var late = await f.NewGuestAsync();
        await RefusedAsync(late, "federation_apply", $"{{\"federationId\":\"{fed}\"}}", "fed.error.full");
        // Capacity is checked again on accepting, because a federation can fill up after the
        // application was made.
        await RefusedAsync(founder, "federation_accept", $"{{\"federationId\":\"{fed}\",\"userId\":\"{waiting.UserId}\"}}", "fed.error.full");
        Assert.True((await InfoAsync(waiting))["nomadic"]!.GetValue<bool>());
    }

    [Fact]
    public async Task An_applicant_who_joined_elsewhere_cannot_be_accepted_and_reject_removes_the_application()
    {
        var a = await PlayerAsync();
        var b = await PlayerAsync();
        var (fedA, _) = await f.Server.CreateFederationAsync(a.UserId);
        var (fedB, _) = await f.Server.CreateFederationAsync(b.UserId);
        var applicant = await f.NewGuestAsync();
        var other = await f.NewGuestAsync();
        await OkAsync(applicant, "federation_apply", $"{{\"federationId\":\"{fedA}\"}}");
        // One player may have applications open at several federations at the same time.
        await OkAsync(applicant, "federation_apply", $"{{\"federationId\":\"{fedB}\"}}");
        await OkAsync(other, "federation_apply", $"{{\"federationId\":\"{fedA}\"}}");
        await OkAsync(b, "federation_accept", $"{{\"federationId\":\"{fedB}\",\"userId\":\"{applicant.UserId}\"}}");
        // Joining clears the applicant's other applications.
        Assert.DoesNotContain((await OkAsync(a, "federation_applications"))["applications"]!.AsArray(),
            x => x!["userId"]!.GetValue<string>() == applicant.UserId);
        // The founder of one federation names the other one. The applicant never applied there,
        // yet the key is no_permission and not not_found, so the caller's right is checked before
        // the application is looked up.
        await RefusedAsync(a, "federation_accept", $"{{\"federationId\":\"{fedB}\",\"userId\":\"{other.UserId}\"}}", "fed.error.no_permission");
        await OkAsync(a, "federation_reject", $"{{\"federationId\":\"{fedA}\",\"userId\":\"{other.UserId}\"}}");
        Assert.Empty((await OkAsync(a, "federation_applications"))["applications"]!.AsArray());
        // The history is newest first, so index 0 is the rejection just made.
        Assert.Equal("reject", (await f.RpcAsync(a, "federation_history"))["Body"]!["events"]![0]!["kind"]!.GetValue<string>());
    }

    [Fact]
    public async Task Platform_upgrade_pays_federal_points_and_stops_at_the_last_level()
    {
        var founder = await PlayerAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId, "red");
        // A new federation cannot pay for its first upgrade. The refusal must leave the level at
        // 1, since the loop below expects its first success to reach 2.
        await RefusedAsync(founder, "platform_upgrade", "{}", "platform.error.not_enough_points");
        await f.Server.AddFederalPointsAsync(fed, 100000);
        for (var level = 2; level <= 5; level++)
            Assert.Equal(level, (await OkAsync(founder, "platform_upgrade"))["level"]!.GetValue<int>());
        // Points are still plentiful here, so the refusal comes from the level and must cost
        // nothing.
        await RefusedAsync(founder, "platform_upgrade", "{}", "platform.error.max_level");
        // The four upgrades cost 1000, 2000, 4000 and 8000, doubling each time: 15,000 in all,
        // which leaves 85,000.
        Assert.Equal(100000 - 1000 - 2000 - 4000 - 8000, (await InfoAsync(founder))["federation"]!["federalPoints"]!.GetValue<long>());
        Assert.Equal("platform", (await f.RpcAsync(founder, "federation_history"))["Body"]!["events"]![0]!["kind"]!.GetValue<string>());
        var war = (await f.RpcAsync(founder, "war_overview"))["Body"]!;
        var status = (await f.RpcAsync(founder, "war_status"))["Body"]!;
        // Whether a war is running is not fixed by this test, so the two replies are compared with
        // each other and not with a constant.
        Assert.Equal(status["active"]!.GetValue<bool>(), war["active"]!.GetValue<bool>());
        var red = war["platforms"]!.AsArray().Single(p => p!["platformId"]!.GetValue<string>() == "red")!;
        Assert.Equal(fed, red["ownerFederationId"]!.GetValue<string>());
        Assert.Equal("held", red["state"]!.GetValue<string>());
    }

    [Fact]
    public async Task Chat_history_gives_the_plain_texts_newest_first_to_members_only()
    {
        // The sessions, the socket and the history calls all use this one client, which is why it
        // is passed on to RpcAsync.
        var client = f.NewClient();
        var ana = await f.NewGuestAsync(client);
        var nomad = await f.NewGuestAsync(client);
        var (_, chatId) = await f.Server.CreateFederationAsync(ana.UserId);
        var socket = Socket.From(client);
        await socket.ConnectAsync(ana);
        try
        {
            // The true asks for persistence: without it the messages would not be stored and there
            // would be no history to read. The socket must already be connected.
            var channel = await socket.JoinChatAsync(chatId, ChannelType.Group, true, false);
            var first = await socket.WriteChatMessageAsync(channel.Id, "{\"message\":\"Hola\"}");
            var second = await socket.WriteChatMessageAsync(channel.Id, "{\"message\":\"Rally <b>now</b>\"}");
            var messages = (await f.RpcAsync(ana, "federation_chat_history", "{\"limit\":40}", client))["Body"]!["messages"]!.AsArray();
            // The ids prove the order, and the content is the bare text taken out of its JSON
            // wrapper, with the markup unchanged.
            Assert.Equal([second.MessageId, first.MessageId], messages.Select(m => m!["id"]!.GetValue<string>()));
            Assert.Equal("Rally <b>now</b>", messages[0]!["content"]!.GetValue<string>());
            Assert.Equal(ana.UserId, messages[0]!["sender"]!.GetValue<string>());
            var one = (await f.RpcAsync(ana, "federation_chat_history", "{\"limit\":1}", client))["Body"]!["messages"]!.AsArray();
            Assert.Single(one);
            // Unlike the ok false replies elsewhere, this RPC refuses with an exception, both for
            // a player outside the federation and for a limit sent as a string.
            await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(nomad, "federation_chat_history", "{\"limit\":40}", client));
            await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(ana, "federation_chat_history", "{\"limit\":\"40\"}", client));
        }
        finally
        {
            // Runs even when an assertion fails, so the connection does not stay open while later
            // tests use the shared server.
            await socket.CloseAsync();
        }
    }
}
