/*
 * Covers the parts of APIManager that need no server: time formatting, the Apply methods that read
 * reply texts, resolution lowering, the choice of instance and the errors shown without a
 * connection. Most tests pass a JSON text to a static Apply method, then check its bool result,
 * the lists in SavedAPIData or the count in ResourcesData, and the events counted by the base
 * class. Refusal tests first load a good state or set a known count, so that any partial change
 * becomes visible. Tests of the component create and call it through h.Main.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Data;
using XOL.Network;

namespace Game.Tests.Requests;

public class APIManagerTests : APIManagerTestBase
{
    /// <summary>
    /// InitializeAsync in the base class reads this before each test, so no server or connection is
    /// started.
    /// </summary>
    protected override HarnessOptions? Options => new() { WithServer = false, StartConnection = false };

    /// <summary>
    /// Hours appear only from 3600 seconds on and do not roll over into days: 90061 = 25 * 3600 +
    /// 60 + 1 gives 25:01:01. Negative input is shown as zero. For int.MaxValue, 596523 hours leave
    /// 847 seconds, which is 14:07.
    /// </summary>
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(0, "0:00")]
    [InlineData(61, "1:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(90061, "25:01:01")]
    [InlineData(-5, "0:00")]
    [InlineData(int.MaxValue, "596523:14:07")]
    public void Format_time(int seconds, string expected) => Assert.Equal(expected, APIManager.FormatTime(seconds));

    /// <summary>
    /// Besides one complete item, this holds a quoted ID and quantity, a fractional price, a
    /// category in the wrong case and a category without an ItemList. None of these makes the whole
    /// reply fail.
    /// </summary>
    const string Shop = """
        {"Status":"1","Message":"","Body":[
         {"Category":"Resources","ItemList":[{"ItemID":1,"Title":"Food crate","Description":"1,000 food","Category":"Resources","ItemName":"food_crate_s","nameKey":"item.food_crate_s","descriptionKey":"item.food_crate_s.desc","IconKey":"food_pack","GetQuantity":1000,"Unit":"","BuyMaterial":"diamonds","BuyQuantity":20,"ItemImage":"food"},
                                             {"ItemID":"3","GetQuantity":"5000","BuyQuantity":40.8}]},
         {"Category":"speed up","ItemList":[{"ItemID":99}]},
         {"Category":"Speed Up","ItemList":[{"ItemID":11,"Title":"March speed-up"}]},
         {"Category":"War"}]}
        """;

    [Fact]
    public void Shop_catalogue_fills_the_lists_by_exact_category()
    {
        Assert.True(APIManager.ApplyShopCatalogue(Shop));
        // The second ID is the text "3" in the reply and is read as a number.
        Assert.Equal([1, 3], SavedAPIData.shopResourcesSec.Select(i => i.ItemId));
        // Item 99 is under "speed up", which does not match "Speed Up", so it is dropped without
        // an error.
        Assert.Equal([11], SavedAPIData.shopSpeedupSec.Select(i => i.ItemId));
        Assert.Empty(SavedAPIData.shopWarSec);
        var crate = SavedAPIData.shopResourcesSec[0];
        Assert.Equal(("Food crate", "1,000 food", "Resources", "food_crate_s", "item.food_crate_s", "item.food_crate_s.desc", "food_pack"),
            (crate.Title, crate.Description, crate.Category, crate.ItemName, crate.nameKey, crate.descriptionKey, crate.IconKey));
        Assert.Equal((1000, "", "diamonds", 20, "food"), (crate.GetQuantity, crate.Unit, crate.BuyMaterial, crate.BuyQuantity, crate.ItemImage));
        var second = SavedAPIData.shopResourcesSec[1];
        // A quoted "5000" is accepted as a number, and 40.8 loses its fraction instead of being
        // rounded to 41.
        Assert.Equal((3, 5000, 40), (second.ItemId, second.GetQuantity, second.BuyQuantity));
        // An absent text member stays null, whereas the first item's Unit, present but empty,
        // stays an empty string.
        Assert.Null(second.Title);
        Assert.Null(second.descriptionKey);
    }

    [Fact]
    public void Loading_the_catalogues_twice_does_not_repeat_items()
    {
        Assert.True(APIManager.ApplyShopCatalogue(Shop));
        Assert.True(APIManager.ApplyShopCatalogue(Shop));
        // Two items, not four: each load replaces what the previous one stored.
        Assert.Equal(2, SavedAPIData.shopResourcesSec.Count);
        Assert.Single(SavedAPIData.shopSpeedupSec);

        Assert.True(APIManager.ApplyInventory(Inventory));
        Assert.True(APIManager.ApplyInventory(Inventory));
        // The inventory fills cityBuffSec and resourcesSec, which are separate from the shop
        // lists, so neither load disturbs the other.
        Assert.Equal(2, SavedAPIData.cityBuffSec.Count);

        Assert.True(APIManager.ApplyTroopCatalogue(Troops));
        Assert.True(APIManager.ApplyTroopCatalogue(Troops));
        Assert.Equal(2, SavedAPIData.troopsList.Count);
    }

    /// <summary>
    /// Status must be the text "1"; the number 1 and a missing Status are refused. A bad element
    /// after a good one refuses the whole reply, so item 5 must not get in before the fault is
    /// found.
    /// </summary>
    [Theory]
    [InlineData("""{"Status":1,"Body":[{"Category":"Resources","ItemList":[{"ItemID":5}]}]}""")]
    [InlineData("""{"Status":"0","Message":"no","Body":null}""")]
    [InlineData("""{"Body":[{"Category":"Resources","ItemList":[{"ItemID":5}]}]}""")]
    [InlineData("""{"Status":"1","Body":{"Category":"Resources"}}""")]
    [InlineData("""{"Status":"1","Body":[{"Category":"Resources","ItemList":[{"ItemID":5}]},3]}""")]
    [InlineData("""{"Status":"1","Body":[{"Category":"Resources","ItemList":{"ItemID":5}}]}""")]
    [InlineData("""{"Status":"1","Body":[{"Category":"Resources","ItemList":[{"ItemID":5},"x"]}]}""")]
    [InlineData("""{"Status":"1","Body":[{"Category":"Resources","ItemList":[{"ItemID":5}""")]
    [InlineData("<html>")]
    [InlineData("")]
    [InlineData(null)]
    public void A_refused_or_unreadable_catalogue_changes_nothing(string? reply)
    {
        // Loads known items first. An empty starting list could not show whether a refused reply
        // had cleared it.
        Assert.True(APIManager.ApplyShopCatalogue(Shop));
        Assert.False(APIManager.ApplyShopCatalogue(reply));
        // The same texts go through the inventory reader, which keeps the same rules.
        Assert.False(APIManager.ApplyInventory(reply));
        Assert.Equal([1, 3], SavedAPIData.shopResourcesSec.Select(i => i.ItemId));
        Assert.Empty(SavedAPIData.resourcesSec);
    }

    /// <summary>
    /// Two categories are enough to show the sorting into lists. The second shield has its quantity
    /// as text, which must be read as 1.
    /// </summary>
    const string Inventory = """
        {"Status":"1","Message":"","Body":[
         {"Category":"City Buff","ItemList":[{"ItemID":21,"ItemName":"shield_8h","Quantity":2},{"ItemID":22,"ItemName":"shield_24h","Quantity":"1"}]},
         {"Category":"Resources","ItemList":[{"ItemID":1,"Title":"Food crate","Description":"d","Category":"Resources","ItemName":"food_crate_s","nameKey":"k","GetQuantity":1000,"Unit":"u","Quantity":4,"ItemImage":"food","IconKey":"food_pack"}]}]}
        """;

    [Fact]
    public void Inventory_fills_its_lists_and_logs_each_item()
    {
        // Capture starts before the call because the log lines checked below are written while the
        // inventory is applied.
        using var logged = Log.Capture();
        Assert.True(APIManager.ApplyInventory(Inventory));
        Assert.Equal([(21, 2), (22, 1)], SavedAPIData.cityBuffSec.Select(i => (i.ItemId, i.Quantity)));
        var crate = Assert.Single(SavedAPIData.resourcesSec);
        Assert.Equal((1, "Food crate", "d", "Resources", "food_crate_s", "k", 1000, "u", 4, "food", "food_pack"),
            (crate.ItemId, crate.Title, crate.Description, crate.Category, crate.ItemName, crate.nameKey, crate.GetQuantity, crate.Unit, crate.Quantity, crate.ItemImage, crate.IconKey));
        // After each City Buff item, the name of the first one; after any other item, its ItemID.
        Assert.Equal(2, logged.Entries.Count(e => e.Message.EndsWith(": shield_8h", StringComparison.Ordinal)));
        Assert.True(logged.Names(LogLevel.Info, "ItemID 1"));
    }

    /// <summary>
    /// The first row has a value of each JSON kind, and the second has a name with escaped quotes
    /// inside. Troop rows have no fixed set of members, so both rows can be stored although their
    /// keys differ.
    /// </summary>
    const string Troops = """
        {"Status":"1","Message":"","Body":[{"Id":"front_t1","Name":"Vanguard I","Attack":12,"Speed":6.5,"Elite":false,"Extra":null,"Nested":{"a":[1,"b"]}},{"Id":"front_t2","Name":"Vanguard \"II\""}]}
        """;

    [Fact]
    public void Troop_catalogue_keeps_texts_without_quotes_and_numbers_as_decimal_text()
    {
        Assert.True(APIManager.ApplyTroopCatalogue(Troops));
        Assert.Equal(2, SavedAPIData.troopsList.Count);
        var first = SavedAPIData.troopsList[0];
        // Every member of the row is kept, including unknown ones, in the order of the reply.
        Assert.Equal(["Id", "Name", "Attack", "Speed", "Elite", "Extra", "Nested"], first.Keys);
        // Values of any kind become text: 6.5 keeps its point, null becomes the word "null", and a
        // nested object is stored as its compact JSON.
        Assert.Equal(("front_t1", "Vanguard I", "12", "6.5", "false", "null", """{"a":[1,"b"]}"""),
            (first["Id"], first["Name"], first["Attack"], first["Speed"], first["Elite"], first["Extra"], first["Nested"]));
        // Only the enclosing quotes go; escaped quotes within the text are decoded and kept.
        Assert.Equal("Vanguard \"II\"", SavedAPIData.troopsList[1]["Name"]);
        // Listeners are told once per applied catalogue, not once per row.
        Assert.Equal(1, troopsLoaded);
    }

    [Theory]
    [InlineData("""{"Status":"1","Body":[1]}""")]
    [InlineData("""{"Status":"1","Body":{"Id":"x"}}""")]
    [InlineData("""{"Status":"1","Body":[{"Id":"x"},null]}""")]
    [InlineData("""{"Status":1,"Body":[{"Id":"x"}]}""")]
    [InlineData("""{"Status":"0","Body":[{"Id":"x"}]}""")]
    [InlineData("""{"Body":[{"Id":"x"}]}""")]
    [InlineData("{\"Status\":\"1\",\"Body\":[{\"Id\":\"x")]
    [InlineData("text")]
    [InlineData(null)]
    public void Troop_catalogue_refused_or_of_the_wrong_shape_changes_nothing(string? reply)
    {
        Assert.True(APIManager.ApplyTroopCatalogue(Troops));
        // The good load above has already raised the event once, so the counter is reset to see
        // only the refused reply.
        troopsLoaded = 0;
        Assert.False(APIManager.ApplyTroopCatalogue(reply));
        Assert.Equal(2, SavedAPIData.troopsList.Count);
        Assert.Equal(0, troopsLoaded);
    }

    // requested, reply, accepted
    [Theory]
    [InlineData("StellarGranary", """{"Status":"1","Message":"","Body":{"BuildingType":"StellarGranary","Resources":{"food":9500,"metal":3000,"fuel":3100,"alloy":800,"diamonds":450},"Seconds":300}}""", true, "5:00")]
    [InlineData("StellarGranary", """{"Status":"1","Body":{"Resources":{"food":9500},"Seconds":3700}}""", true, "1:01:40")]
    [InlineData("StellarGranary", """{"Status":"1","Body":{"BuildingType":"","Seconds":"61"}}""", true, "1:01")]
    [InlineData("StellarGranary", """{"Status":"1","Body":null}""", true, "0:00")]
    [InlineData("StellarGranary", """{"Status":"1","Body":{"BuildingType":"CelestialPalace","Resources":{"food":1}}}""", false, null)]
    [InlineData("StellarGranary", """{"Status":"0","Body":{"BuildingType":"CelestialPalace"}}""", false, null)]
    [InlineData("StellarGranary", """{"Status":1,"Body":{"BuildingType":"StellarGranary","Resources":{"food":1}}}""", false, null)]
    [InlineData("StellarGranary", """{"Status":"0","Message":"No hay constructores libres","Body":null}""", false, null)]
    [InlineData("StellarGranary", "not json", false, null)]
    [InlineData("StellarGranary", "", false, null)]
    [InlineData("StellarGranary", """["Status","1"]""", false, null)]
    public void Upgrade_reply_table(string requested, string reply, bool expectAccepted, string? duration)
    {
        // An accepted reply needs Status "1" and no conflicting building. A missing or empty
        // BuildingType is no conflict, and a null Body counts as zero seconds. The duration uses
        // the FormatTime layout: 3700 seconds gives 1:01:40, and the text "61" gives 1:01.
        using var logged = Log.Capture();
        // A value that no reply contains, so both an applied and an untouched food count can be
        // recognised.
        ResourcesData.FoodCount = 50;
        bool result = APIManager.ApplyUpgradeReply(requested, reply);
        Assert.Equal(expectAccepted, result);
        // Exactly one of the two events is raised for each reply, even an empty or unreadable one,
        // so a waiting panel is always released.
        Assert.Equal((expectAccepted ? 1 : 0, expectAccepted ? 0 : 1), (accepted, finished));
        if (expectAccepted)
        {
            // Only the end of the toast is compared; the wording before the duration is left open.
            Assert.EndsWith(duration!, Assert.Single(toasts));
            if (reply.Contains("\"food\":9500")) Assert.Equal(9500, ResourcesData.FoodCount);
        }
        else
        {
            Assert.Empty(toasts);
            Assert.Equal(50, ResourcesData.FoodCount);
        }
        // The mismatch is logged even when Status is "0", so the building names are compared for
        // refused replies too.
        Assert.Equal(reply.Contains("CelestialPalace"),
            logged.Contains("ZEQ-UI: respuesta de mejora cruzada; solicitado=StellarGranary confirmado=CelestialPalace", LogLevel.Error));
    }

    [Fact]
    public void Upgrade_payload_and_transport_error()
    {
        var api = h.Main(() => new SceneObject("api").AddComponent<APIManager>());
        h.Main(() => api.CallUpgradeBuilding("7", "3", "CelestialPalace"));
        // With no connection the call fails locally, and two steps are enough for the toast and
        // the finished event to arrive.
        h.Step(2);
        Assert.Equal(["Sin conexión con el servidor"], toasts);
        Assert.Equal((0, 1), (accepted, finished));
    }

    [Theory]
    [InlineData("""{"Status":"1","Message":"","Body":{"Type":"food","Quantity":1800,"Left":0,"StorageFull":false,"Resources":{"food":14300,"metal":4200,"fuel":3100,"alloy":800,"diamonds":450}}}""", true, 14300)]
    [InlineData("""{"Status":"1","Body":{"Type":"food","Quantity":1800}}""", true, 50)]
    [InlineData("""{"Status":"0","Message":"x","Body":{"Resources":{"food":1}}}""", false, 50)]
    [InlineData("""{"Status":1,"Body":{"Resources":{"food":1}}}""", false, 50)]
    [InlineData("{", false, 50)]
    public void Collect_reply_table(string reply, bool applied, int food)
    {
        // A reply without Resources is still applied and logged, but leaves the food count at 50.
        // A refused one changes nothing even if it carries Resources.
        using var logged = Log.Capture();
        ResourcesData.FoodCount = 50;
        Assert.Equal(applied, APIManager.ApplyCollectReply(reply));
        Assert.Equal(food, ResourcesData.FoodCount);
        // The log line doubles as proof that Quantity and Type were read, and it must be absent
        // after a refusal.
        Assert.Equal(applied, logged.Contains("Recolectado 1800 de food"));
    }

    [Fact]
    public void Lowering_the_resolution_happens_once_and_only_on_a_mobile_device()
    {
        using var logged = Log.Capture();
        // On a device that is not mobile the call does nothing and leaves resolucionHecha false,
        // so a later call can still act.
        h.Main(() => APIManager.BajarResolucion(false));
        Assert.False(APIManager.resolucionHecha);

        // The platform test is a replaceable delegate, which lets a desktop run take the mobile
        // path.
        APIManager.IsMobilePlatform = () => true;
        h.Main(() => APIManager.BajarResolucion(false));
        Assert.True(APIManager.resolucionHecha);
        Assert.True(logged.Contains("ZEQ-FPS: resolución 1080x1920 -> "));
        Assert.True(logged.Contains("(pedida x0.60)"));
        // resolucionHecha is now true, so a call with false is ignored and the number of log lines
        // stays at one.
        h.Main(() => APIManager.BajarResolucion(false));
        Assert.Equal(1, logged.Entries.Count(e => e.Message.StartsWith("ZEQ-FPS: resolución")));
        // Passing true overrides that flag and does the work a second time.
        h.Main(() => APIManager.BajarResolucion(true));
        Assert.Equal(2, logged.Entries.Count(e => e.Message.StartsWith("ZEQ-FPS: resolución")));
    }

    [Fact]
    public void The_newest_enabled_copy_is_the_instance()
    {
        var first = h.Main(() => new SceneObject("a").AddComponent<APIManager>());
        var second = h.Main(() => new SceneObject("b").AddComponent<APIManager>());
        Assert.Same(second, APIManager.instance);
        // Enabling claims the instance, not only creation: switching the older copy off and on
        // makes it the current one again.
        h.Main(() => { first.Enabled = false; first.Enabled = true; });
        Assert.Same(first, APIManager.instance);
    }

    [Fact]
    public void Facebook_without_a_token_reports_the_error_and_stops_the_loader()
    {
        var (api, form) = h.Main(() =>
        {
            var go = new SceneObject("login");
            var f = go.AddComponent<FakeLoginForm>();
            return (go.AddComponent<APIManager>(), f);
        });
        // The first argument is empty, so the call ends with an error. No game time is advanced
        // before the checks, so the toast and the loader stop must not depend on a later reply.
        h.Main(() => api.CallFacebookLogin("", "", ""));
        Assert.Equal(["Facebook no devolvió una sesión"], toasts);
        Assert.False(form.Loader.Last());
        Assert.Equal(0, form.SignIns);
    }

    [Fact]
    public void A_rename_while_not_signed_in_shows_the_error()
    {
        var api = h.Main(() => new SceneObject("api").AddComponent<APIManager>());
        // Without a session the rename ends in a toast, again with no time advanced.
        h.Main(() => api.CallUpdateUserProfile("Ana", "u1"));
        Assert.Equal(["Sin sesión"], toasts);
    }

    [Fact]
    public void A_failing_receiver_does_not_stop_the_reply()
    {
        // These receivers are added after the counting ones of the base class, so those run first.
        // The true result below shows that neither exception got out of ApplyUpgradeReply.
        APIManager.ToastShown += _ => throw new InvalidOperationException("toast");
        APIManager.UpgradeAccepted += () => throw new InvalidOperationException("panel");
        Assert.True(APIManager.ApplyUpgradeReply("Camp", """{"Status":"1","Body":{"Seconds":5}}"""));
        Assert.Equal(1, accepted);
    }
}
