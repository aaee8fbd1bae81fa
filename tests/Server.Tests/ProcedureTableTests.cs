/*
 * Sends one payload per row to a procedure, as one of three players, and checks the reply against
 * the row's short expectation code. World signs the players in once and puts two of them in a
 * federation. The test picks a player through Who, takes a bootstrap document as the before
 * picture, makes the call and matches the code to a reply shape; after a refusal, a second
 * bootstrap must show the same city. Rows share the players and the server, so what an accepted
 * row changes stays for the rows after it.
 */
namespace Server.Tests;

/// <summary>Valid and invalid payloads of every procedure, each answered in the shape its caller reads.</summary>
public class ProcedureTableTests : IClassFixture<ProcedureTableTests.World>
{
    /// <summary>
    /// The rows count on the membership set up here, and none that is expected to succeed alters
    /// it: creating, applying, accepting, kicking, leaving, disbanding and transferring appear only
    /// as refusals. A row that really disbanded the federation would turn the founder's "ok" rows
    /// for treasury_get and platform_get into refusals, depending on which ran first.
    /// </summary>
    public sealed class World : ServerFixture
    {
        /// <summary>
        /// Passes the permission checks that stop the recruit, so these rows reach the later
        /// refusals: treasury_distribute ends at treasury.error.empty and platform_upgrade at
        /// platform.error.not_enough_points. Both need the federation to stay without funds and
        /// points, so don't give it any here. Null only until InitializeAsync has run.
        /// </summary>
        public ISession Founder { get; private set; } = null!;
        /// <summary>
        /// A member without rights: a well-formed treasury_distribute, federation_set_flag or
        /// platform_upgrade gives no_permission, where the nomad gets not_member or no_federation.
        /// Many accepted calls that change a player also run as the recruit, such as
        /// research_start, troops_train and character_level_up, which keeps their effects away from
        /// the nomad's refusal rows.
        /// </summary>
        public ISession Recruit { get; private set; } = null!;
        /// <summary>
        /// Belongs to no federation and must stay that way, since rows expect not_member and
        /// no_federation. A well-formed federation_create has to stop at fed.error.level, so this
        /// player must not be raised to the level that founding asks for either.
        /// </summary>
        public ISession Nomad { get; private set; } = null!;

        /// <summary>
        /// The base call goes first because the guests and the federation are made on the server
        /// that the base fixture holds. The federation needs the founder's user id, and the recruit
        /// can join only once the federation's id is known, so the order of the rest is fixed too.
        /// </summary>
        public override async Task InitializeAsync()
        {
            await base.InitializeAsync();
            Founder = await NewGuestAsync();
            Recruit = await NewGuestAsync();
            Nomad = await NewGuestAsync();
            // The platform is part of what the rows expect. With "{}" territory_get and
            // platform_get answer for the caller's own federation, and for the founder
            // flag_preview is accepted at (850, 620), occupied at (850, 600) and outside the
            // territory at (100, 100). Another platform here would call for other coordinates
            // there.
            var (fed, _) = await this.Server.CreateFederationAsync(Founder.UserId, "green");
            await this.Server.AddFederationMemberAsync(fed, Recruit.UserId, 1);
        }

        /// <summary>
        /// Turns a row's word into a session. A word other than "founder" or "recruit" gives the
        /// nomad, without an error, so spell the words in new rows with care.
        /// </summary>
        public ISession Who(string who) => who switch { "founder" => Founder, "recruit" => Recruit, _ => Nomad };
    }

    private readonly World f;

    /// <summary>
    /// xUnit builds a new test object for each row but passes in the same World, which is how state
    /// carries over from row to row.
    /// </summary>
    public ProcedureTableTests(World fixture) => f = fixture;

    // expect: "status" = Status "1"; "status0" = Status "0"; "ok" / "ok:false:<key>" = ok envelope; "400" = RPC error; "bare" = the document.
    [Theory]
    [InlineData("player_bootstrap", "{\"device\":\"abc\"}", "nomad", "bare")]
    [InlineData("player_bootstrap", "", "nomad", "bare")]
    [InlineData("player_bootstrap", "{\"device\":5}", "nomad", "400")]
    [InlineData("player_bootstrap", "[]", "nomad", "400")]
    [InlineData("player_set_name", "{\"name\":\"Ana\"}", "recruit", "status")]
    [InlineData("player_set_name", "{\"name\":\"A\"}", "nomad", "400")]
    [InlineData("player_set_name", "{\"name\":\"   \"}", "nomad", "400")]
    [InlineData("player_set_name", "{\"name\":\"abcdefghijklmnopqrstuvwxy\"}", "nomad", "400")]
    [InlineData("player_set_name", "{\"name\":42}", "nomad", "400")]
    [InlineData("player_set_name", "{}", "nomad", "400")]
    [InlineData("catalog_items", null, "nomad", "status")]
    [InlineData("catalog_items", "{}", "nomad", "status")]
    [InlineData("inventory_get", null, "nomad", "status")]
    [InlineData("catalog_characters", null, "nomad", "status")]
    [InlineData("catalog_characters", "not json", "nomad", "status0")]
    [InlineData("city_upgrade_building", "{\"buildingType\":\"Palace\"}", "nomad", "400")]
    [InlineData("city_upgrade_building", "{\"buildingType\":7}", "nomad", "400")]
    [InlineData("city_upgrade_building", "{}", "nomad", "400")]
    [InlineData("city_upgrade_building", "{\"buildingType\":\"ShadowVault\"}", "nomad", "400")]
    [InlineData("city_collect", "{\"type\":\"food\"}", "nomad", "status")]
    [InlineData("city_collect", "{\"type\":\"diamonds\"}", "nomad", "400")]
    [InlineData("city_collect", "{\"type\":null}", "nomad", "400")]
    [InlineData("city_collect", "{}", "nomad", "400")]
    [InlineData("city_collect", "{\"type\":\"Food\"}", "nomad", "400")]
    [InlineData("city_production", null, "nomad", "status")]
    [InlineData("city_production", "{}", "nomad", "status")]
    [InlineData("worldmap_info", "{}", "nomad", "status")]
    [InlineData("worldmap_chunk", "{\"x\":600,\"y\":600,\"radius\":60}", "nomad", "status")]
    [InlineData("worldmap_chunk", "{\"x\":-3,\"y\":10,\"radius\":5}", "nomad", "status")]
    [InlineData("worldmap_chunk", "{\"x\":600,\"y\":600,\"radius\":-1}", "nomad", "400")]
    [InlineData("worldmap_chunk", "{\"x\":600,\"y\":600,\"radius\":100000}", "nomad", "400")]
    [InlineData("worldmap_chunk", "{\"x\":1.5,\"y\":600,\"radius\":6}", "nomad", "400")]
    [InlineData("worldmap_chunk", "{\"x\":\"600\",\"y\":600,\"radius\":6}", "nomad", "400")]
    [InlineData("worldmap_chunk", "{\"y\":600,\"radius\":6}", "nomad", "400")]
    [InlineData("worldmap_entities", "{}", "nomad", "status")]
    [InlineData("territory_get", "{\"platformId\":\"green\"}", "nomad", "ok")]
    [InlineData("territory_get", "{}", "founder", "ok")]
    [InlineData("territory_get", "{}", "nomad", "ok:false:territory.error.not_found")]
    [InlineData("territory_get", "{\"platformId\":\"nowhere\"}", "nomad", "ok:false:territory.error.not_found")]
    [InlineData("territory_get", "{\"platformId\":[1]}", "nomad", "ok:false:territory.error.not_found")]
    [InlineData("flag_preview", "{\"x\":850,\"y\":620}", "founder", "ok")]
    [InlineData("flag_preview", "{\"x\":850,\"y\":620}", "nomad", "ok:false:flag.error.no_federation")]
    [InlineData("flag_preview", "{\"x\":100,\"y\":100}", "founder", "ok:false:flag.error.outside_territory")]
    [InlineData("flag_preview", "{\"x\":850,\"y\":600}", "founder", "ok:false:flag.error.occupied")]
    [InlineData("flag_preview", "{\"x\":1198,\"y\":600}", "founder", "ok:false:flag.error.out_of_bounds")]
    [InlineData("flag_preview", "{\"x\":\"a\",\"y\":1}", "founder", "ok:false:flag.error.bad_payload")]
    [InlineData("treasury_get", "{}", "founder", "ok")]
    [InlineData("treasury_get", "{}", "nomad", "ok:false:fed.error.not_member")]
    [InlineData("treasury_distribute", "{\"mode\":\"equal\",\"requestId\":\"5b0c7e3e-2f1a-4c1e-9d3a-6a7b8c9d0e1f\"}", "recruit", "ok:false:treasury.error.no_permission")]
    [InlineData("treasury_distribute", "{\"mode\":\"all\",\"requestId\":\"5b0c7e3e-2f1a-4c1e-9d3a-6a7b8c9d0e1f\"}", "founder", "ok:false:treasury.error.bad_mode")]
    [InlineData("treasury_distribute", "{\"mode\":\"equal\",\"requestId\":\"nope\"}", "founder", "ok:false:treasury.error.bad_input")]
    [InlineData("treasury_distribute", "{\"mode\":\"equal\"}", "founder", "ok:false:treasury.error.bad_input")]
    [InlineData("treasury_distribute", "{\"mode\":\"equal\",\"requestId\":\"5b0c7e3e-2f1a-4c1e-9d3a-6a7b8c9d0e1f\"}", "founder", "ok:false:treasury.error.empty")]
    [InlineData("treasury_distribute", "{\"mode\":\"equal\",\"requestId\":\"5b0c7e3e-2f1a-4c1e-9d3a-6a7b8c9d0e1f\"}", "nomad", "ok:false:fed.error.not_member")]
    [InlineData("platform_get", "{}", "founder", "ok")]
    [InlineData("platform_get", "{\"platformId\":\"blue\"}", "nomad", "ok")]
    [InlineData("platform_get", "{}", "nomad", "ok:false:platform.error.no_federation")]
    [InlineData("platform_get", "{\"platformId\":\"mars\"}", "nomad", "ok:false:platform.error.not_found")]
    [InlineData("platform_get", "{\"platformId\":false}", "nomad", "ok:false:platform.error.bad_payload")]
    [InlineData("war_status", "{}", "nomad", "status")]
    [InlineData("war_status", null, "founder", "status")]
    [InlineData("war_status", "[]", "nomad", "400")]
    [InlineData("offer_mark_seen", "{}", "recruit", "status")]
    [InlineData("offer_mark_seen", "7", "nomad", "400")]
    [InlineData("app_latest_version", "{}", "nomad", "status")]
    [InlineData("app_latest_version", "\"{}\"", "nomad", "400")]
    [InlineData("federation_info", "{}", "nomad", "status")]
    [InlineData("federation_info", null, "founder", "status")]
    [InlineData("federation_info", "[]", "nomad", "400")]
    [InlineData("federation_list", "{}", "nomad", "ok")]
    [InlineData("federation_create", "{\"name\":\"\",\"tag\":\"\",\"flag\":\"\",\"platformId\":\"\"}", "nomad", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_create", "{\"name\":5,\"tag\":\"AB\",\"flag\":\"bandera_01\",\"platformId\":\"\"}", "nomad", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_create", "{\"name\":\"Lobos\",\"tag\":\"LOB\",\"flag\":\"bandera_01\",\"platformId\":\"\"}", "nomad", "ok:false:fed.error.level")]
    [InlineData("federation_create", "{\"name\":\"Lobos\",\"tag\":\"LOB\",\"flag\":\"bandera_01\",\"platformId\":\"\"}", "founder", "ok:false:fed.error.already_member")]
    [InlineData("federation_apply", "{}", "nomad", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_apply", "{\"federationId\":\"fed_none\"}", "nomad", "ok:false:fed.error.not_found")]
    [InlineData("federation_applications", "{}", "founder", "ok")]
    [InlineData("federation_applications", "{}", "recruit", "ok:false:fed.error.no_permission")]
    [InlineData("federation_applications", "{}", "nomad", "ok:false:fed.error.not_member")]
    [InlineData("federation_accept", "{\"federationId\":\"fed_none\",\"userId\":\"u\"}", "recruit", "ok:false:fed.error.no_permission")]
    [InlineData("federation_reject", "{}", "founder", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_kick", "{\"userId\":\"nobody\"}", "founder", "ok:false:fed.error.not_member")]
    [InlineData("federation_kick", "{\"userId\":true}", "founder", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_leave", "{}", "nomad", "ok:false:fed.error.not_member")]
    [InlineData("federation_leave", "{}", "founder", "ok:false:fed.error.founder_cannot_leave")]
    [InlineData("federation_disband", "{\"confirm\":false}", "founder", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_disband", "{}", "founder", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_disband", "{\"confirm\":true}", "recruit", "ok:false:fed.error.no_permission")]
    [InlineData("federation_set_rank", "{\"userId\":\"nobody\",\"rank\":\"r2\"}", "founder", "ok:false:fed.error.not_member")]
    [InlineData("federation_set_rank", "{\"rank\":\"r2\"}", "founder", "ok:false:fed.error.bad_payload")]
    [InlineData("federation_transfer", "{\"userId\":\"nobody\"}", "recruit", "ok:false:fed.error.not_member")]
    [InlineData("federation_set_flag", "{\"flag\":\"bandera_99\"}", "founder", "ok:false:fed.error.bad_flag")]
    [InlineData("federation_set_flag", "{\"flag\":\"bandera_02\"}", "recruit", "ok:false:fed.error.no_permission")]
    [InlineData("federation_history", "{}", "founder", "status")]
    [InlineData("federation_history", "{}", "nomad", "status")]
    [InlineData("federation_chat_history", "{\"limit\":40}", "founder", "status")]
    [InlineData("federation_chat_history", "{\"limit\":0}", "founder", "400")]
    [InlineData("federation_chat_history", "{\"limit\":40}", "nomad", "400")]
    [InlineData("platform_upgrade", "{}", "recruit", "ok:false:platform.error.no_permission")]
    [InlineData("platform_upgrade", "{}", "nomad", "ok:false:platform.error.no_federation")]
    [InlineData("platform_upgrade", "{}", "founder", "ok:false:platform.error.not_enough_points")]
    [InlineData("war_overview", "{}", "nomad", "status")]
    [InlineData("war_overview", "5", "nomad", "400")]
    [InlineData("friend_list", "{}", "nomad", "status")]
    [InlineData("friend_request", "{\"userId\":\"\"}", "nomad", "400")]
    [InlineData("players_search", "{\"userName\":\"a\"}", "nomad", "status")]
    [InlineData("players_search", "{}", "nomad", "status0")]
    [InlineData("event_daily_fragments", "{\"claim\":false}", "nomad", "status")]
    [InlineData("event_daily_fragments", "{\"claim\":null}", "nomad", "400")]
    [InlineData("characters_list", "{}", "nomad", "status")]
    [InlineData("characters_list", null, "nomad", "status")]
    [InlineData("characters_list", "[1]", "nomad", "400")]
    [InlineData("character_level_up", "{\"id\":\"c_vega\"}", "recruit", "status")]
    [InlineData("character_level_up", "{\"id\":\"c_selene\"}", "nomad", "400")]
    [InlineData("character_level_up", "{\"id\":\"nobody\"}", "nomad", "400")]
    [InlineData("character_level_up", "{\"id\":7}", "nomad", "400")]
    [InlineData("character_level_up", "{}", "nomad", "400")]
    [InlineData("character_star_up", "{\"id\":\"c_lyra\"}", "nomad", "400")]
    [InlineData("character_star_up", "{\"id\":\"c_vega\"}", "nomad", "400")]
    [InlineData("character_star_up", "{\"id\":null}", "nomad", "400")]
    [InlineData("character_assign", "{\"id\":\"c_vega\"}", "founder", "status")]
    [InlineData("character_assign", "{\"id\":\"c_lyra\"}", "nomad", "400")]
    [InlineData("character_assign", "{\"id\":\"c_dorian\",\"unassign\":true}", "nomad", "400")]
    [InlineData("character_assign", "{\"id\":\"c_dorian\",\"unassign\":\"yes\"}", "nomad", "400")]
    [InlineData("officers_set_active", "{\"active\": [\"c_brann\"]}", "founder", "status")]
    [InlineData("officers_set_active", "{\"active\": [\"c_rex\"]}", "nomad", "400")]
    [InlineData("officers_set_active", "{\"active\": [\"nobody\"]}", "nomad", "400")]
    [InlineData("officers_set_active", "{\"active\": [3]}", "nomad", "400")]
    [InlineData("officers_set_active", "{\"active\":\"c_brann\"}", "nomad", "400")]
    [InlineData("officers_set_active", "{}", "nomad", "400")]
    [InlineData("research_list", null, "nomad", "status")]
    [InlineData("research_list", "{}", "nomad", "status")]
    [InlineData("research_start", "{\"id\":\"mil_defense\"}", "nomad", "400")]
    [InlineData("research_start", "{\"id\":\"nothing\"}", "nomad", "400")]
    [InlineData("research_start", "{\"id\":[]}", "nomad", "400")]
    [InlineData("research_start", "{}", "nomad", "400")]
    [InlineData("research_start", "{\"id\":\"log_food\"}", "recruit", "status")]
    [InlineData("troops_list", null, "nomad", "status")]
    [InlineData("troops_list", "{}", "nomad", "status")]
    [InlineData("troops_list", "[]", "nomad", "400")]
    [InlineData("troops_train", "{\"unitId\":\"middle_t1\",\"quantity\":1}", "recruit", "status")]
    [InlineData("troops_train", "{}", "nomad", "400")]
    [InlineData("troops_formation_save", "{\"slot\":2,\"name\":\"Beta\",\"units\":{\"front_t1\":5}}", "recruit", "status")]
    [InlineData("troops_formation_save", "{\"slot\":\"2\",\"name\":\"Beta\",\"units\":{}}", "nomad", "400")]
    [InlineData("hospital_heal", "{\"units\":{\"back_t1\":1}}", "recruit", "status")]
    [InlineData("hospital_heal", "{\"units\":null}", "nomad", "400")]
    [InlineData("siege_status", "{}", "nomad", "status")]
    [InlineData("siege_status", null, "nomad", "status")]
    [InlineData("siege_status", "[]", "nomad", "400")]
    [InlineData("siege_start", "{\"siegeId\":\"s9_9\"}", "nomad", "400")]
    [InlineData("siege_start", "{\"siegeId\":\"s1_3\"}", "nomad", "400")]
    [InlineData("siege_start", "{\"siegeId\":5}", "nomad", "400")]
    [InlineData("siege_start", "{}", "nomad", "400")]
    [InlineData("siege_end", "{\"sessionId\":\"sg_none\",\"stars\":3,\"gateHPLeft\":500}", "nomad", "400")]
    [InlineData("siege_end", "{\"sessionId\":\"sg_none\",\"stars\":\"3\",\"gateHPLeft\":500}", "nomad", "400")]
    [InlineData("siege_end", "{}", "nomad", "400")]
    [InlineData("siege_team_get", "{}", "nomad", "status")]
    [InlineData("siege_team_set", "{\"position\":\"artillery\",\"characterId\":\"c_brann\"}", "recruit", "status")]
    [InlineData("siege_team_set", "{\"position\":\"tactics\",\"characterId\":\"c_vega\"}", "nomad", "400")]
    [InlineData("siege_team_set", "{\"position\":\"artillery\",\"characterId\":[1]}", "nomad", "400")]
    public async Task Each_payload_gets_the_reply_shape_its_caller_reads(string id, string? payload, string who, string expect)
    {
        var session = f.Who(who);
        // Taken before the call for each row, though only refusals compare it later. It is read as
        // the row's own player, so the comparison covers the caller and not the other two.
        var before = await f.BootstrapAsync(session);
        if (expect == "400")
        {
            // This refusal has its own branch because the client throws instead of returning a
            // reply. ThrowsAsync accepts this exact exception type only, so a dropped connection
            // or a JSON error fails the row rather than passing as a refusal. The payload goes
            // through as written, so null and "" stay separate cases.
            var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, id, payload));
            Assert.Equal(400, e.StatusCode);
            // The wording is left open; the caller just has to receive some text.
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
        else
        {
            var reply = await f.RpcAsync(session, id, payload);
            // The reply must itself be the document, not an envelope with the document inside a
            // "payload" property. The indexer gives null for a missing property, so replies
            // without one pass.
            Assert.Null(reply["payload"]);
            // Splitting at the colons lets one string carry the shape and the key:
            // "ok:false:fed.error.level" becomes "ok", "false" and "fed.error.level", as dots
            // don't split. The patterns match on length as well, so "ok" alone can't be taken for
            // the three-part refusal.
            switch (expect.Split(':'))
            {
                case ["bare"]:
                    // The user id at the top level proves both the shape and that the document
                    // belongs to the caller.
                    Assert.Equal(session.UserId, reply["userId"]!.GetValue<string>());
                    break;
                case ["status"]:
                    // Status is text, not a number: GetValue<string> throws on a JSON 1, so a
                    // change of type fails the row too.
                    Assert.Equal("1", reply["Status"]!.GetValue<string>());
                    Assert.NotNull(reply["Body"]);
                    break;
                case ["status0"]:
                    // A refusal that arrives as a normal reply. Two rows use it:
                    // catalog_characters with a payload that isn't JSON, and players_search
                    // without a name.
                    Assert.Equal("0", reply["Status"]!.GetValue<string>());
                    Assert.False(string.IsNullOrEmpty(reply["Message"]!.GetValue<string>()));
                    break;
                case ["ok"]:
                    // The second argument prints the whole reply when the check fails, so the
                    // unexpected error key shows in the test output.
                    Assert.True(reply["ok"]!.GetValue<bool>(), reply.ToJsonString());
                    // Success still carries an error property, and it must be the empty string; a
                    // reply that leaves it out fails here.
                    Assert.Equal("", reply["error"]!.GetValue<string>());
                    break;
                // The exact key matters because procedures differ on similar input: a platformId
                // of the wrong type gives territory.error.not_found from territory_get, but
                // platform.error.bad_payload from platform_get.
                case ["ok", "false", var key]:
                    Assert.False(reply["ok"]!.GetValue<bool>());
                    Assert.Equal(key, reply["error"]!.GetValue<string>());
                    break;
                // Stops a mistyped expectation from passing unchecked. "ok:false" without a key
                // splits into two parts, matches no case above and ends here.
                default:
                    Assert.Fail("unknown expectation " + expect);
                    break;
            }
        }
        // Covers the three ways to refuse: a thrown 400, Status "0" and an envelope with ok false.
        // Accepted rows are left out because many of them are meant to change the city.
        if (expect is "400" or "status0" || expect.StartsWith("ok:false", StringComparison.Ordinal))
        {
            var after = await f.BootstrapAsync(session);
            // Compares the city as JSON text, so a changed value, an added entry or a different
            // property order fails the row. Only the city is compared: isNewPlayer, for one, may
            // differ between a guest's first document and the next.
            Assert.Equal(before["city"]!.ToJsonString(), after["city"]!.ToJsonString());
        }
    }
}
