/*
 * Checks training, healing and saved formations through the RPCs, reading results from two sides:
 * the troops list and the bootstrap document's city. Both must tell the same story, including when
 * an order ends with no further write to trigger it. Time moves only when a test advances the
 * fixture's clock, which the whole class shares, so expected end times are worked out from its
 * current value. Every test starts from a fresh guest, whose starting troops and wounded are the
 * base of the numbers used. Refused requests must leave both readings unchanged.
 */
namespace Server.Tests;

public class TroopsTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public TroopsTests(ServerFixture fixture) => f = fixture;

    private async Task<JsonNode> ListAsync(ISession session) => (await f.RpcAsync(session, "troops_list", null))["Body"]!;

    /// <summary>
    /// Joins both readings as raw JSON text, so a change in any field of the city or the list, even
    /// in key order, makes two snapshots differ.
    /// </summary>
    private static string State(JsonNode doc, JsonNode list)
        => doc["city"]!.ToJsonString() + "|" + list.ToJsonString();

    [Fact]
    public async Task A_new_city_lists_its_camp_catalogue_formations_and_hospital()
    {
        var session = await f.NewGuestAsync();
        var body = await ListAsync(session);
        Assert.Equal(1, body["CampLevel"]!.GetValue<int>());
        Assert.Equal(50, body["BatchSize"]!.GetValue<int>());
        Assert.Equal(1, body["QueueSlots"]!.GetValue<int>());
        Assert.Empty(body["Training"]!.AsArray());
        // Comparing the text rather than single values also fixes the order of the units and shows
        // that no other unit is listed.
        Assert.Equal("{\"front_t1\":100,\"middle_t1\":60,\"back_t1\":40}", body["Troops"]!.ToJsonString());
        var units = body["Units"]!.AsArray();
        Assert.Equal(20, units.Count);
        var first = units[0]!;
        Assert.Equal(("front_t1", "front", 1, true), (first["Id"]!.GetValue<string>(), first["Line"]!.GetValue<string>(),
            first["Tier"]!.GetValue<int>(), first["Unlocked"]!.GetValue<bool>()));
        Assert.Equal("{\"food\":50,\"metal\":10}", first["Cost"]!.ToJsonString());
        // The second unit needs camp level 4 and a new city's camp is at level 1, so it is listed
        // with its requirement but locked.
        Assert.False(units[1]!["Unlocked"]!.GetValue<bool>());
        Assert.Equal(4, units[1]!["Requirements"]!["campLevel"]!.GetValue<int>());
        Assert.Equal(1200, body["MaxFormationUnits"]!.GetValue<int>());
        Assert.Equal(3, body["Formations"]!.AsArray().Count);
        Assert.Equal("{\"name\":\"\",\"units\":{}}", body["Formations"]![0]!.ToJsonString());
        Assert.Equal(300, body["HospitalCapacity"]!.GetValue<int>());
        // The 18 places in use are the 12 front_t1 and 6 back_t1 wounded a new city starts with.
        Assert.Equal(18, body["HospitalUsed"]!.GetValue<int>());
        Assert.Equal("{\"front_t1\":12,\"back_t1\":6}", body["Wounded"]!.ToJsonString());

        var doc = await f.BootstrapAsync(session);
        // The list and the bootstrap document are separate replies, so their troops and wounded
        // are held against each other.
        Assert.Equal(body["Troops"]!.ToJsonString(), doc["city"]!["troops"]!.ToJsonString());
        Assert.Equal(body["Wounded"]!.ToJsonString(), doc["city"]!["wounded"]!.ToJsonString());
    }

    [Fact]
    public async Task A_training_order_pays_runs_and_comes_home_for_both_readers_once_its_end_passes()
    {
        var session = await f.NewGuestAsync();
        var before = await f.BootstrapAsync(session);
        await ListAsync(session); // both replies are now cached
        await f.RpcAsync(session, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":20}");

        var running = await ListAsync(session);
        var order = Assert.Single(running["Training"]!.AsArray())!;
        // Twenty units take 60,000 ms, which is 3 seconds a unit, counted from the clock's present
        // value.
        Assert.Equal(("front_t1", 20, f.Clock.NowMs + 60_000), (order["UnitId"]!.GetValue<string>(), order["Quantity"]!.GetValue<int>(), order["EndsAt"]!.GetValue<long>()));
        var paid = await f.BootstrapAsync(session);
        // The price is taken when the order is placed: 20 units at 50 food are 1000. The troops
        // stay at 100 until the order ends.
        Assert.Equal(before["city"]!["resources"]!["food"]!.GetValue<long>() - 1000, paid["city"]!["resources"]!["food"]!.GetValue<long>());
        Assert.Equal(100, paid["city"]!["troops"]!["front_t1"]!.GetValue<int>());

        // One second short of the end the order must still be running; the next second lands
        // exactly on EndsAt, which already counts as finished.
        f.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Single((await ListAsync(session))["Training"]!.AsArray());
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        // Each cached reply expires at the order's end, without any commit in between.
        var doc = await f.BootstrapAsync(session);
        Assert.Equal(120, doc["city"]!["troops"]!["front_t1"]!.GetValue<int>());
        // The 20 new units must also reach the battle power, so that figure cannot be left over
        // from the reply cached while the order ran.
        Assert.True(doc["BattlePower"]!.GetValue<int>() > paid["BattlePower"]!.GetValue<int>());
        var done = await ListAsync(session);
        Assert.Empty(done["Training"]!.AsArray());
        Assert.Equal(120, done["Troops"]!["front_t1"]!.GetValue<int>());
    }

    /// <summary>
    /// Here the list is the first to be read after the end, the reverse of the training test, so
    /// finishing an order must not depend on a bootstrap call coming first.
    /// </summary>
    [Fact]
    public async Task The_list_alone_completes_an_order_and_the_document_agrees()
    {
        var session = await f.NewGuestAsync();
        // A unit asked for with a count of zero is accepted and left out of the order, as long as
        // another unit has a positive count.
        await f.RpcAsync(session, "hospital_heal", "{\"units\":{\"front_t1\":12,\"back_t1\":0}}");
        var healing = await ListAsync(session);
        var order = Assert.Single(healing["Healing"]!.AsArray())!;
        Assert.Equal("{\"front_t1\":12}", order["Units"]!.ToJsonString());
        // Twelve units take 12,000 ms, one second each.
        Assert.Equal(f.Clock.NowMs + 12_000, order["EndsAt"]!.GetValue<long>());
        // Units under treatment leave Wounded but keep their hospital places: 12 healing and 6
        // still wounded make 18. The places are freed only when the order ends, leaving 6.
        Assert.Equal(18, healing["HospitalUsed"]!.GetValue<int>());
        Assert.Equal("{\"back_t1\":6}", healing["Wounded"]!.ToJsonString());

        f.Clock.Advance(TimeSpan.FromSeconds(12));
        var healed = await ListAsync(session);
        Assert.Empty(healed["Healing"]!.AsArray());
        // The 12 healed units join the 100 already at hand.
        Assert.Equal(112, healed["Troops"]!["front_t1"]!.GetValue<int>());
        Assert.Equal(6, healed["HospitalUsed"]!.GetValue<int>());
        Assert.Equal(112, (await f.BootstrapAsync(session))["city"]!["troops"]!["front_t1"]!.GetValue<int>());
    }

    [Fact]
    public async Task Healing_costs_thirty_per_cent_rounded_up_per_resource()
    {
        var session = await f.NewGuestAsync();
        var before = (await f.BootstrapAsync(session))["city"]!["resources"]!;
        // back_t1 costs 60 food and 15 fuel: 5 units give 90 food and 22.5 → 23 fuel.
        await f.RpcAsync(session, "hospital_heal", "{\"units\":{\"back_t1\":5}}");
        var after = (await f.BootstrapAsync(session))["city"]!["resources"]!;
        Assert.Equal(90, before["food"]!.GetValue<long>() - after["food"]!.GetValue<long>());
        Assert.Equal(23, before["fuel"]!.GetValue<long>() - after["fuel"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_formation_is_saved_in_its_slot_and_a_unit_no_longer_at_hand_is_kept()
    {
        var session = await f.NewGuestAsync();
        // A formation is a saved plan, not a reservation: 500 front_t1 is accepted though the city
        // has 100, and special_t5 though it has none. The zero count of back_t1 is dropped. Slots
        // count from 0, so slot 1 is the second entry.
        await f.RpcAsync(session, "troops_formation_save", "{\"slot\":1,\"name\":\"Alfa2\",\"units\":{\"front_t1\":500,\"special_t5\":3,\"back_t1\":0}}");
        var formations = (await ListAsync(session))["Formations"]!.AsArray();
        Assert.Equal("{\"name\":\"Alfa2\",\"units\":{\"front_t1\":500,\"special_t5\":3}}", formations[1]!.ToJsonString());
        // Saving to the same slot replaces the name and the units as a whole, and an empty set of
        // units is allowed.
        await f.RpcAsync(session, "troops_formation_save", "{\"slot\":1,\"name\":\"Formación\",\"units\":{}}");
        var saved = (await ListAsync(session))["Formations"]![1]!;
        // The name is read as a value because ToJsonString escapes the accented letter by default,
        // so a comparison of raw text would not match.
        Assert.Equal(("Formación", 0), (saved["name"]!.GetValue<string>(), saved["units"]!.AsObject().Count));
    }

    /// <summary>
    /// Several rows sit just past a limit: quantity 0 and 51 around 1 to 50, slots -1 and 3 around
    /// 0 to 2, a name of 21 letters against 20, 1000 + 201 = 1201 units against 1200, and 13 healed
    /// of 12 wounded. The last column is only a fragment of the expected message.
    /// </summary>
    [Theory]
    [InlineData("troops_train", "{\"unitId\":\"front_t9\",\"quantity\":5}", "desconocida")]
    [InlineData("troops_train", "{\"unitId\":\"front_t2\",\"quantity\":5}", "bloqueada")]
    [InlineData("troops_train", "{\"unitId\":\"front_t1\",\"quantity\":0}", "entre 1 y 50")]
    [InlineData("troops_train", "{\"unitId\":\"front_t1\",\"quantity\":51}", "entre 1 y 50")]
    [InlineData("troops_train", "{\"unitId\":\"front_t1\",\"quantity\":-5}", "entre 1 y 50")]
    [InlineData("troops_train", "{\"unitId\":\"front_t1\",\"quantity\":2.5}", "no válido")]
    [InlineData("troops_train", "{\"unitId\":\"front_t1\",\"quantity\":\"5\"}", "no válido")]
    [InlineData("troops_train", "{\"unitId\":\"front_t1\"}", "Falta")]
    [InlineData("troops_train", "{\"unitId\":\"back_t1\",\"quantity\":50}", "insuficientes")]
    [InlineData("troops_train", "queue", "cola")]
    [InlineData("troops_formation_save", "{\"slot\":3,\"name\":\"A\",\"units\":{}}", "Fuera de rango")]
    [InlineData("troops_formation_save", "{\"slot\":-1,\"name\":\"A\",\"units\":{}}", "Fuera de rango")]
    [InlineData("troops_formation_save", "{\"slot\":0,\"name\":\"abcdefghijklmnopqrstu\",\"units\":{}}", "20 letras")]
    [InlineData("troops_formation_save", "{\"slot\":0,\"name\":\"a b\",\"units\":{}}", "20 letras")]
    [InlineData("troops_formation_save", "{\"slot\":0,\"name\":\"A\",\"units\":{\"tank\":5}}", "desconocida")]
    [InlineData("troops_formation_save", "{\"slot\":0,\"name\":\"A\",\"units\":{\"front_t1\":1000,\"back_t1\":201}}", "límite de 1200")]
    [InlineData("troops_formation_save", "{\"slot\":0,\"name\":\"A\",\"units\":{\"front_t1\":-1}}", "no válida")]
    [InlineData("troops_formation_save", "{\"slot\":0,\"name\":\"A\",\"units\":[1]}", "Falta")]
    [InlineData("hospital_heal", "{\"units\":{\"front_t1\":13}}", "heridas")]
    [InlineData("hospital_heal", "{\"units\":{\"middle_t1\":1}}", "heridas")]
    [InlineData("hospital_heal", "{\"units\":{\"front_t1\":0,\"back_t1\":0}}", "que curar")]
    [InlineData("hospital_heal", "{\"units\":{}}", "que curar")]
    [InlineData("hospital_heal", "{\"units\":{\"front_t1\":-2}}", "no válida")]
    [InlineData("hospital_heal", "{\"units\":{\"front_t1\":1.5}}", "no válida")]
    [InlineData("hospital_heal", "{\"units\":{\"zombie\":1}}", "desconocida")]
    [InlineData("hospital_heal", "{}", "Falta")]
    [InlineData("hospital_heal", "poor", "insuficientes")]
    public async Task Abuse_is_refused_in_Spanish_and_changes_nothing(string id, string payload, string reason)
    {
        var session = await f.NewGuestAsync();
        // The word "queue" is no request but asks for a setup: a first order fills the single
        // training slot, so an otherwise valid second one must be refused.
        if (payload == "queue")
        {
            await f.RpcAsync(session, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":1}");
            payload = "{\"unitId\":\"middle_t1\",\"quantity\":1}";
        }
        if (payload == "poor")
        {
            // Healing 12 front_t1 costs 30% of 12 × 50 food, which is 180, so 10 food cannot pay
            // for it.
            await f.Server.EditPlayerAsync(session.UserId, s => s.Resources["food"] = 10);
            payload = "{\"units\":{\"front_t1\":12}}";
        }
        // Fifty back_t1 need 50 × 15 = 750 fuel. Lowering fuel to 100 makes sure the order fails
        // for want of resources, whatever a new city starts with.
        if (id == "troops_train" && reason == "insuficientes")
            await f.Server.EditPlayerAsync(session.UserId, s => s.Resources["fuel"] = 100);
        // The snapshot comes after the setup above, so only what the refused call does can show up
        // as a difference.
        var before = State(await f.BootstrapAsync(session), await ListAsync(session));

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, id, payload));
        Assert.Equal(400, e.StatusCode);
        Assert.Contains(reason, e.Message);

        // This would catch a call that took resources or changed troops before it threw.
        Assert.Equal(before, State(await f.BootstrapAsync(session), await ListAsync(session)));
    }
}
