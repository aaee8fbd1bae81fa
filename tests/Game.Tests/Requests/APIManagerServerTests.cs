/*
 * Runs APIManager against a real local server and checks what the player would notice: catalogues
 * loaded, the login form told to enter, toasts, upgrade events and notifications. Facade builds
 * the component with or without a FakeLoginForm beside it, and that neighbour decides whether it
 * loads catalogues or handles the session. Replies arrive over several frames, so tests start a
 * call through h.Main, wait with UntilAsync and then often advance the clock to expose an unwanted
 * second effect. The counters and the toast list come from the base class.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Data;
using XOL.Network;

namespace Game.Tests.Requests;

/// <summary>The request facade against the local server.</summary>
public class APIManagerServerTests : APIManagerTestBase
{
    /// <summary>
    /// The form is added before APIManager so that it is already on the object when the manager
    /// starts. The local f is needed because a lambda cannot assign an out parameter.
    /// </summary>
    APIManager Facade(bool withForm, out FakeLoginForm? form)
    {
        FakeLoginForm? f = null;
        var api = h.Main(() =>
        {
            var go = new SceneObject(withForm ? "LoginCanvas" : "HomeScreen");
            if (withForm) f = go.AddComponent<FakeLoginForm>();
            return go.AddComponent<APIManager>();
        });
        form = f;
        return api;
    }

    /// <summary>
    /// Sum over the five shop lists, so an item repeated in one of them by a second load shows up
    /// whatever its category.
    /// </summary>
    static int ShopCount => SavedAPIData.shopCityBuffSec.Count + SavedAPIData.shopOtherSec.Count + SavedAPIData.shopResourcesSec.Count
                            + SavedAPIData.shopSpeedupSec.Count + SavedAPIData.shopWarSec.Count;

    [Fact]
    public async Task Without_the_login_form_it_loads_the_catalogues_once_the_player_is_ready()
    {
        Facade(withForm: false, out _);
        // Nobody is signed in yet, so two seconds of running must leave the shop lists empty.
        h.Advance(2);
        Assert.Equal(0, ShopCount);

        await h.SignInAsGuestAsync();
        Assert.True(await h.UntilAsync(() => ShopCount > 0 && SavedAPIData.troopsList.Count > 0));
        // Another second gives a duplicate load the chance to show before the count is checked.
        h.Advance(1);
        Assert.Equal(1, troopsLoaded);
        Assert.Contains(SavedAPIData.shopSpeedupSec, i => i.ItemId == 11);
        Assert.Contains(SavedAPIData.shopResourcesSec, i => i.ItemId == 1);
        Assert.All(SavedAPIData.troopsList, row => Assert.False(row["Name"].StartsWith('"')));

        int shop = ShopCount, troops = SavedAPIData.troopsList.Count;
        // A second manager loads everything again. Equal totals afterwards show that a load
        // replaces the lists instead of adding to them.
        var second = Facade(withForm: false, out _);
        Assert.True(await h.UntilAsync(() => troopsLoaded == 2));
        h.Advance(1);
        Assert.Equal((shop, troops), (ShopCount, SavedAPIData.troopsList.Count));
        Assert.Same(second, APIManager.instance);

        // The public calls take the same route as the automatic load, so they must not grow the
        // lists either.
        second.CallGetItemList();
        second.CallGetUserItemInventoryList(0);
        second.CallGetCharacterList();
        Assert.True(await h.UntilAsync(() => troopsLoaded == 3));
        h.Advance(1);
        Assert.Equal((shop, troops), (ShopCount, SavedAPIData.troopsList.Count));
    }

    [Fact]
    public async Task Beside_the_login_form_a_restored_session_enters_the_game()
    {
        await h.SignInAsGuestAsync();
        Facade(withForm: true, out var form);
        h.Advance(1);
        Assert.Equal(1, form!.SignIns);
        // The loader is switched on once while the session is being restored and off once at the
        // end.
        Assert.Equal([true, false], form.Loader);
        Assert.Equal(0, ShopCount); // that copy loads no catalogues
    }

    [Fact]
    public async Task Beside_the_login_form_without_a_session_the_form_stays()
    {
        Facade(withForm: true, out var form);
        // Waiting for RestoreFinished makes the zero sign-ins below mean that no session was
        // found, not that the search was still running.
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        h.Advance(1);
        Assert.Equal(0, form!.SignIns);
        Assert.Equal([true, false], form.Loader);
    }

    [Fact]
    public async Task Sign_up_toasts_and_enters_then_e_mail_sign_in_enters_again()
    {
        var api = Facade(withForm: true, out var form);
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        h.Main(() => api.CallUserSignup("ana@example.com", "secreto123", "ana_x", "Ana", "X"));
        Assert.True(await h.UntilAsync(() => form!.SignIns == 1));
        Assert.Equal(["User Registered...!"], toasts);

        // The account from the sign-up is used again, so the second entry comes from e-mail and
        // password alone.
        h.Main(() => api.CallUserLogin("ana@example.com", "secreto123"));
        Assert.True(await h.UntilAsync(() => form!.SignIns == 2));
    }

    [Fact]
    public async Task A_failed_sign_in_toasts_the_error_and_stops_the_loader()
    {
        var api = Facade(withForm: true, out var form);
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        h.Advance(1);
        // Restoring the session has already put true and false in the list. Clearing it leaves
        // only what the failed sign-in adds.
        form!.Loader.Clear();
        h.Main(() => api.CallUserLogin("nobody@example.com", "secreto123"));
        Assert.True(await h.UntilAsync(() => toasts.Count == 1));
        Assert.False(string.IsNullOrEmpty(toasts[0]));
        Assert.Equal([false], form.Loader);
        Assert.Equal(0, form.SignIns);
    }

    [Fact]
    public async Task An_upgrade_is_accepted_applies_resources_and_refreshes_the_state()
    {
        await h.SignInAsGuestAsync();
        var api = Facade(withForm: false, out _);
        // Kept as JSON text so that the later comparison does not depend on whether the state
        // object is changed in place.
        var before = NakamaConnection.PlayerState!["city"]["resources"].ToJson();
        h.Main(() => api.CallUpgradeBuilding("1", "2", "CelestialPalace"));
        // Waits for either outcome, so a refusal ends the wait at once and the next assertion can
        // print the toasts and the logged city_upgrade messages.
        Assert.True(await h.UntilAsync(() => accepted + finished > 0));
        Assert.True((1, 0) == (accepted, finished), string.Join(" | ", toasts) + " | " + string.Join(" | ", h.Logged.Entries.Where(e => e.Message.Contains("city_upgrade")).Select(e => e.Message)));
        Assert.Single(toasts);
        Assert.NotEqual(before, NakamaConnection.PlayerState!["city"]["resources"].ToJson());
        // The new entry under upgrades may come later than the accepted event, so it gets a wait
        // of its own.
        Assert.True(await h.UntilAsync(() => NakamaConnection.PlayerState!["city"]["upgrades"].Count > 0));
    }

    [Fact]
    public async Task A_refused_upgrade_only_tells_the_panel_to_finish()
    {
        await h.SignInAsGuestAsync();
        var api = Facade(withForm: false, out _);
        h.Main(() => api.CallUpgradeBuilding("1", "2", "NoSuchBuilding"));
        Assert.True(await h.UntilAsync(() => accepted + finished > 0));
        // Leaves time for a late second event, which would break the exact (0, 1) count.
        h.Advance(1);
        Assert.Equal((0, 1), (accepted, finished));
    }

    [Fact]
    public async Task Collect_applies_the_reply()
    {
        await h.SignInAsGuestAsync();
        var api = Facade(withForm: false, out _);
        using var logged = Log.Capture();
        h.Main(() => api.CallAddResource(0, "food", 0));
        // The info line is written when a collect reply is applied, so it serves as the sign of
        // success here.
        Assert.True(await h.UntilAsync(() => logged.Names(LogLevel.Info, "Recolectado ", " de food")));
        h.Advance(1);
    }

    [Fact]
    public async Task New_mail_is_announced_once_as_a_local_notification()
    {
        var api = Facade(withForm: false, out _);
        // Without a session the request must send nothing.
        h.Main(() => api.CallNotificationDetail(0));
        h.Advance(1);
        Assert.Empty(LocalNotifications.Sent);

        await h.SignInAsGuestAsync();
        Assert.True(await h.UntilAsync(() => LocalNotifications.Sent.Count > 0));
        var welcome = Assert.Single(LocalNotifications.Sent);
        Assert.Equal("channel_id", welcome.ChannelId);

        // Asks again for mail that was already announced; the count must stay at one.
        h.Main(() => api.CallNotificationDetail(0));
        h.Advance(2);
        Assert.Single(LocalNotifications.Sent);
    }
}
