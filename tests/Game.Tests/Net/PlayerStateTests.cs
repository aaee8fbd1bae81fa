/*
 * Covers what a player document does to the running game: player data, resources, buildings,
 * events and the connection's own flags. Most tests start an offline harness and push JSON through
 * NakamaConnection.ApplyDocument, then read the static holders. The patch tests apply a document
 * first, because ApplyResources and ApplyCityLevel change the one already held. The tests at the
 * end sign in to a harness server to cover refreshing and renaming, and wait for callbacks while
 * the harness runs frames.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

public class PlayerStateTests
{
    /// <summary>
    /// Records what the connection hands to a building. The -1 starting values tell "never called"
    /// apart from a real level.
    /// </summary>
    sealed class TestBuilding : Component, IServerBuilding
    {
        public string Type = "";
        public int Level = -1, Opening = -1, CityLevel = -1;
        public string BuildingTypeName => Type;
        public void ApplyServerLevel(int level) => Level = level;
        public void AplicarApertura(int openingLevel, int cityLevel) { Opening = openingLevel; CityLevel = cityLevel; }
    }

    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>
    /// Goes through the connection and not the applier alone, so the events fire and buildings are
    /// updated too.
    /// </summary>
    static void Apply(string json) => NakamaConnection.ApplyDocument(JNode.Parse(json));

    [Fact]
    public async Task Before_any_document_the_seed_amounts_show()
    {
        await using var h = await Offline();
        Assert.Equal([50, 8, 15, 6, 0, 200], ResourcesData.Canonical.Select(ResourcesData.Get));
        // Reading an unknown key gives 0 and must not add that key to the table.
        Assert.Equal(0, ResourcesData.Get("gold"));
        Assert.False(ResourcesData.Resources.ContainsKey("gold"));
    }

    [Theory]
    [InlineData("{\"userId\":\"u1\",\"username\":\"guest\",\"city\":{\"displayName\":\"Ana\"}}", "u1", "Ana")]
    [InlineData("{\"userId\":\"u1\",\"username\":\"guest\",\"city\":{\"displayName\":\"\"}}", "u1", "guest")]
    [InlineData("{\"username\":\"guest\"}", null, "guest")]
    [InlineData("{\"userId\":null,\"city\":{\"displayName\":null}}", null, "")]
    public async Task Names_and_id(string json, string? id, string name)
    {
        await using var h = await Offline();
        Apply(json);
        Assert.Equal((id, name), (PlayerData.userID, PlayerData.userName));
    }

    /// <summary>
    /// Numbers and numeric text are cut towards zero, so "12.9" gives 12 and "-3.7" gives -3. A
    /// value too large for an int stops at int.MaxValue. Text that is not a number, null, arrays,
    /// objects and booleans give 0, and a missing or odd flag gives false.
    /// </summary>
    [Theory]
    [InlineData("{\"city\":{\"level\":7},\"BattlePower\":1850,\"MissionsClaimable\":true}", 7, 1850, true)]
    [InlineData("{\"city\":{\"level\":\"12.9\"},\"BattlePower\":\"-3.7\",\"MissionsClaimable\":\"true\"}", 12, -3, true)]
    [InlineData("{\"city\":{\"level\":\"x\"},\"BattlePower\":null}", 0, 0, false)]
    [InlineData("{\"city\":{\"level\":1e12},\"BattlePower\":[1]}", int.MaxValue, 0, false)]
    [InlineData("{}", 0, 0, false)]
    [InlineData("{\"city\":[7],\"BattlePower\":{\"x\":1},\"MissionsClaimable\":{}}", 0, 0, false)] // present but odd: the defaults
    [InlineData("{\"city\":\"castle\",\"BattlePower\":true}", 0, 0, false)]
    public async Task Numbers_read_numbers_and_numeric_strings_truncated(string json, int level, int power, bool missions)
    {
        await using var h = await Offline();
        // Non-default values are set first, so a row that expects 0 and false proves they were
        // overwritten and not merely untouched.
        PlayerData.battlePower = 99;
        NakamaConnection.SetMissionsClaimable(true);
        Apply(json);
        Assert.Equal((level, power, missions), (PlayerData.userLevel, PlayerData.battlePower, NakamaConnection.MissionsClaimable));
    }

    [Fact]
    public async Task Combat_counts_change_only_when_all_four_are_present()
    {
        await using var h = await Offline();
        Apply("{\"CombatStats\":{\"victories\":3,\"defeats\":1,\"defensiveWins\":\"4\",\"defensiveDefeats\":2}}");
        Assert.True(PlayerData.combatStatsAvailable);
        Assert.Equal((3, 1, 4, 2), (PlayerData.noOfVictory, PlayerData.noOfLosses, PlayerData.defenceWin, PlayerData.noOfFailed));

        // One count is missing, so none of the nines may be stored. The flag drops to false while
        // the earlier counts stay.
        Apply("{\"CombatStats\":{\"victories\":9,\"defeats\":9,\"defensiveDefeats\":9}}");
        Assert.False(PlayerData.combatStatsAvailable);
        Assert.Equal((3, 1, 4, 2), (PlayerData.noOfVictory, PlayerData.noOfLosses, PlayerData.defenceWin, PlayerData.noOfFailed));
    }

    [Fact]
    public async Task Resources_are_stored_before_all_six_events_in_order()
    {
        await using var h = await Offline();
        var seen = new List<string>();
        // Food is the first event and its handler reads the diamonds, which are stored under
        // GoldCount. Seeing 450 here proves that the amounts were in place before any listener
        // ran.
        ActionCollection.ChangeFoodValue += () => seen.Add("food" + ResourcesData.GoldCount);
        ActionCollection.ChangeMetalValue += () => seen.Add("metal");
        ActionCollection.ChangeFuelValue += () => seen.Add("fuel");
        ActionCollection.ChangeAlloyValue += () => seen.Add("alloy");
        ActionCollection.ChangeEnergyValue += () => seen.Add("energy");
        ActionCollection.ChangeDiamondsValue += () => seen.Add("diamonds");
        var details = 0;
        NakamaConnection.DetailsChanged += () => details++;

        // Energy is absent from the document, but its event must still fire in its place between
        // alloy and diamonds.
        Apply("{\"city\":{\"resources\":{\"food\":\"12500\",\"metal\":4200.9,\"fuel\":3100,\"alloy\":800,\"diamonds\":450}}}");

        Assert.Equal(["food450", "metal", "fuel", "alloy", "energy", "diamonds"], seen);
        // The property names differ from the document's keys: LiquidOxygenCount holds fuel,
        // CrystalCount holds alloy and GoldCount holds diamonds.
        Assert.Equal((12500, 4200, 3100, 800, 0, 450),
            (ResourcesData.FoodCount, ResourcesData.MetalCount, ResourcesData.LiquidOxygenCount, ResourcesData.CrystalCount, ResourcesData.Get("energy"), ResourcesData.GoldCount));
        Assert.Equal(1, details);

        Apply("{\"userId\":\"u\"}");
        Assert.Equal(0, ResourcesData.FoodCount); // a document without "city" zeroes the five amounts
    }

    [Fact]
    public async Task A_failing_listener_does_not_stop_the_others()
    {
        using var logged = Log.Capture();
        await using var h = await Offline();
        var diamonds = 0;
        // The food event comes first, so an exception that escaped here would keep the diamonds
        // event from firing. It is logged under the event's name instead.
        ActionCollection.ChangeFoodValue += () => throw new InvalidOperationException("boom");
        ActionCollection.ChangeDiamondsValue += () => diamonds++;
        Apply("{}");
        Assert.Equal(1, diamonds);
        Assert.True(logged.Contains("ChangeFoodValue"));
    }

    [Fact]
    public async Task Buildings_get_their_levels_and_opening_levels()
    {
        await using var h = await Offline();
        var palace = MakeBuilding("CelestialPalace");
        var granary = MakeBuilding("StellarGranary");
        var camp = MakeBuilding("Camp");
        var hidden = MakeBuilding("Factory");
        // Inactive objects must be reached too, or a hidden building would miss its level.
        hidden.SceneObject.SetActive(false);
        int palaceEvents = 0, piecesEvents = 0;
        NakamaConnection.PalaceLevelChanged += () => palaceEvents++;
        NakamaConnection.PiecesLevelChanged += () => piecesEvents++;

        Apply("{\"city\":{\"level\":\"7\",\"buildings\":{\"CelestialPalace\":3,\"StellarGranary\":\"4\",\"Factory\":2}},\"unlocks\":{\"Camp\":5}}");

        // The palace takes the city level, 7, and not the 3 listed for it under buildings.
        Assert.Equal((7, 1, 7), (palace.Level, palace.Opening, palace.CityLevel));
        Assert.Equal((4, 1), (granary.Level, granary.Opening));
        // The camp is not listed under buildings, so its level is 1, while its opening level 5
        // comes from unlocks. Buildings without an unlock entry, such as the granary above, open
        // at 1.
        Assert.Equal((1, 5), (camp.Level, camp.Opening));
        Assert.Equal(2, hidden.Level);
        Assert.Equal((1, 1), (palaceEvents, piecesEvents));
    }

    /// <summary>
    /// The type is set after the component is added, so a building must be made before the document
    /// that should reach it is applied.
    /// </summary>
    static TestBuilding MakeBuilding(string type)
    {
        var b = new SceneObject("b-" + type).AddComponent<TestBuilding>();
        b.Type = type;
        return b;
    }

    [Fact]
    public async Task ApplyResources_patches_the_document_and_takes_missing_keys_as_zero()
    {
        using var logged = Log.Capture();
        await using var h = await Offline();
        Apply("{\"city\":{\"level\":3,\"resources\":{\"food\":1,\"metal\":2,\"fuel\":3,\"alloy\":4,\"diamonds\":5}}}");
        // Lacks metal, fuel and alloy on purpose: the patch replaces the whole resources node, so
        // their old values 2, 3 and 4 must turn into 0 and not survive a merge.
        var patch = JNode.Parse("{\"food\":10,\"diamonds\":\"50\"}");
        NakamaConnection.ApplyResources(patch);
        // The document holds the very node that was passed in, so changing the patch afterwards
        // would change the document as well.
        Assert.Same(patch, NakamaConnection.PlayerState!["city"]["resources"]);
        Assert.Equal((10, 0, 0, 0, 50), (ResourcesData.FoodCount, ResourcesData.MetalCount, ResourcesData.LiquidOxygenCount, ResourcesData.CrystalCount, ResourcesData.GoldCount));
        Assert.True(logged.Contains("ZEQ-UI: barra superior tras ApplyResources -> oro=50 comida=10 oxígeno=0 metal=0 cristal=0"));

        // A null or missing node is ignored. Reading it as an empty patch would set food to 0,
        // while the check expects 10 to stay.
        NakamaConnection.ApplyResources(null);
        NakamaConnection.ApplyResources(JNode.Missing);
        Assert.Equal(10, ResourcesData.FoodCount);
    }

    [Fact]
    public async Task ApplyCityLevel_patches_level_and_buildings()
    {
        using var logged = Log.Capture();
        await using var h = await Offline();
        var palace = MakeBuilding("CelestialPalace");
        Apply("{\"city\":{\"level\":3}}");
        // One call has to update three places: the held document, the player's level and the
        // palace, which follows the city level.
        NakamaConnection.ApplyCityLevel(4);
        Assert.Equal(4, NakamaConnection.PlayerState!["city"]["level"].AsInt);
        Assert.Equal((4, 4), (PlayerData.userLevel, palace.Level));
        Assert.True(logged.Contains("ZEQ-UI: nivel de ciudad aplicado -> 4"));
    }

    [Fact]
    public async Task A_json_null_document_is_not_ready_even_with_a_session()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        Assert.True(NakamaConnection.IsReady);
        // A JSON null is still a node object, so readiness cannot rest on a null reference check
        // of the document.
        NakamaConnection.ApplyDocument(JNode.Null());
        Assert.False(NakamaConnection.IsReady);
    }

    [Fact]
    public async Task Refresh_without_a_session_only_calls_back()
    {
        await using var h = await GameHarness.StartAsync();
        var sent = 0;
        EngineHttpAdapter.Observer = (_, _) => Interlocked.Increment(ref sent);
        var done = 0;
        // The callback runs before the call returns, and a null callback is accepted. Neither call
        // sends a request.
        NakamaConnection.RefreshPlayerState(() => done++);
        NakamaConnection.RefreshPlayerState(null);
        Assert.Equal((1, 0), (done, sent));
    }

    [Fact]
    public async Task Refresh_applies_a_fresh_document()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        // Kept for a reference comparison, because a fresh document may well have the same
        // content.
        var before = NakamaConnection.PlayerState;
        var done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        Assert.True(await h.UntilAsync(() => done));
        Assert.NotSame(before, NakamaConnection.PlayerState);
        Assert.True(NakamaConnection.IsReady);
    }

    [Fact]
    public async Task The_player_name_is_stripped_sent_and_kept()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        string? ok = null, error = null;
        var details = 0;
        NakamaConnection.DetailsChanged += () => details++;
        // The name passed in is a"b\c. The quote and the backslash are removed before sending, so
        // the callback, the holder and the server all get "abc".
        h.Main(() => NakamaConnection.SetPlayerName("a\"b\\c", n => ok = n, e => error = e));
        Assert.True(await h.UntilAsync(() => ok != null || error != null));
        Assert.Equal(("abc", null), (ok, error));
        Assert.Equal("abc", PlayerData.userName);
        Assert.Equal(1, details);

        // Fetches the document again to prove that the server stored the name and that it was not
        // just changed locally.
        var done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        Assert.True(await h.UntilAsync(() => done));
        Assert.Equal("abc", NakamaConnection.PlayerState!["city"]["displayName"].AsString);

        // This name is refused. The wait looks at the error alone, since ok still holds "abc" from
        // the first call, and the shown name must not change.
        h.Main(() => NakamaConnection.SetPlayerName("x", n => ok = n, e => error = e));
        Assert.True(await h.UntilAsync(() => error != null));
        Assert.Equal("No se pudo guardar el nombre", error);
        Assert.Equal("abc", PlayerData.userName);
        Assert.True(logged.Contains("ZEQ Nakama: no se pudo guardar el nombre: ", LogLevel.Warning));
    }

    [Fact]
    public async Task Renaming_the_account_trims_and_blank_names_fail_at_once()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        string? error = null;
        NakamaConnection.UpdateUsername("bob", null, e => error = e);
        Assert.Equal("Sin sesión", error);

        await h.SignInAsGuestAsync();
        error = null;
        // A name of spaces fails before the call returns, with the same text as a missing session,
        // although a guest is signed in.
        NakamaConnection.UpdateUsername("   ", null, e => error = e);
        Assert.Equal("Sin sesión", error);

        // Account usernames are unique on a Nakama server, so a random suffix avoids a clash with
        // another account.
        var name = "ren" + Guid.NewGuid().ToString("N")[..8];
        var ok = false;
        h.Main(() => NakamaConnection.UpdateUsername("  " + name + " ", () => ok = true, e => error = e));
        // The error still holds the text of the blank attempt, so a new failure is recognised by
        // the text having changed.
        Assert.True(await h.UntilAsync(() => ok || error != "Sin sesión"));
        Assert.True(ok, error);
        Assert.Equal(name, PlayerData.userName);
        Assert.True(logged.Contains("ZEQ Nakama: nombre cambiado a " + name));
    }
}
