/*
 * Opens the profile screen over the city and checks what it shows, how it renames the player and
 * which screens its buttons open. OpenProfile opens it through Nav and returns the live instance;
 * RenameAsync types a name and presses the button. The name lives in three places that have to
 * agree after a rename: PlayerData, the device's Prefs under profileName, and the server's player
 * state. A refusal made on the device can be checked at once, but whatever the server answers has
 * to be waited for, by its toast or with UntilAsync.
 */
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Harness;
using XOL.Data;
using XOL.Core;
using XOL.Network;
using static Game.Tests.Store.ShopRig;

namespace Game.Tests.Store;

public class ProfileScreenTests
{
    const string Profile = "ProfileDetailScreen(Clone)/Body/";

    /// <summary>
    /// Lets two frames pass before handing out the screen. A test that needs the very first state,
    /// before any frame, has to open the screen itself.
    /// </summary>
    static ProfileUiManager OpenProfile(GameHarness h)
    {
        h.Main(() => Nav.OnInfoName());
        h.Step(2);
        return h.Main(() => ProfileUiManager.instance!);
    }

    /// <summary>
    /// Returns as soon as the button is pressed, not when the rename is done, so the caller waits
    /// for the outcome. The panel must have opened before the text is typed.
    /// </summary>
    static async Task RenameAsync(GameHarness h, ProfileUiManager p, string typed)
    {
        h.TapAt(Profile + "ProfileCard/ChangeName");
        Assert.True(p.editNameScr!.ActiveSelf);
        h.Main(() => p.newNameField!.Value = typed);
        h.TapAt(Profile + "EditNamePanel/ChangeBtn");
    }

    [Fact]
    public async Task The_profile_shows_the_stored_name_at_once_then_the_refreshed_player()
    {
        await using var h = await CityAsync();
        h.Main(() => Prefs.SetString("profileName", "Kept on the device"));
        // Opened without a step in between, so the next assert sees the name from Prefs before the
        // refreshed player can replace it.
        h.Main(() => Nav.OnInfoName());
        var p = h.Main(() => ProfileUiManager.instance!);
        Assert.Equal("Kept on the device", p.userNameTxt!.Value);
        Assert.True(await h.UntilAsync(() => p.userNameTxt.Value == PlayerData.userName));
        Assert.Equal(PlayerData.userID, p.userIdTxt!.Value);
        Assert.Equal(PlayerData.userLevel.ToString(), p.userLevelTxt!.Value);
        Assert.Equal("No signature. My orders speak for me.", p.signatureTxt!.Value);
        Assert.StartsWith("Battle power: ", p.battlePowerTxt!.Value);
        // The new player's combat counts came with the player state.
        Assert.True(p.victoryTxt!.SceneObject.ActiveSelf);
        Assert.Equal("Victories: 0", p.victoryTxt.Value);
        // The "VIP-" badge goes with its image.
        Assert.False(Active(Profile + "ProfileCard/VipBadge"));
        var frame = (RectTransform)p.userProfilePic!.Transform.Parent!;
        Assert.Equal(new System.Numerics.Vector2(175, 208), frame.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(150, -165), ((RectTransform)frame.Parent!).AnchoredPosition);
        Assert.NotNull(p.userProfilePic.Sprite);
    }

    [Fact]
    public async Task Without_combat_counts_only_the_battle_power_shows_and_enabling_twice_keeps_one_edit_label()
    {
        await using var h = await CityAsync();
        var p = OpenProfile(h);
        h.Main(() =>
        {
            // Changed after opening, so SetData has to hide the four labels that were visible
            // until then.
            PlayerData.combatStatsAvailable = false;
            p.SetData();
        });
        Assert.All(new[] { p.victoryTxt, p.looserTxt, p.failedTxt, p.defenceTxt }, t => Assert.False(t!.SceneObject.ActiveSelf));
        Assert.True(p.battlePowerTxt!.SceneObject.ActiveSelf);

        // Switching the object off and on runs its enable code again, which must neither add a
        // second label nor a second listener. With two listeners one press would send the rename
        // twice.
        h.Main(() => { p.SceneObject.SetActive(false); p.SceneObject.SetActive(true); });
        var labels = p.changeBtt!.Transform.Parent!.Children.Where(c => c.Name == "EtiquetaEditar").ToList();
        var label = Assert.Single(labels).SceneObject.GetComponent<Text>()!;
        Assert.Equal("Edit", label.Value);
        // The rename button runs the rename once, however often the screen was enabled.
        Assert.Equal(1, p.changeBtt.OnClick.ListenerCount);
    }

    [Fact]
    public async Task A_short_name_is_refused_here_and_nothing_is_stored()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        var p = OpenProfile(h);
        var before = h.Main(() => Prefs.GetString("profileName"));
        // Five characters as typed, but one once trimmed, and the trimmed length is what counts.
        await RenameAsync(h, p, "  a  ");
        Assert.Equal("Nombre muy corto", logged.Toasts().Last());
        Assert.Equal(before, h.Main(() => Prefs.GetString("profileName")));
        // After a refusal on the device the panel stays open, so the player can go on typing.
        Assert.True(p.editNameScr!.ActiveSelf);
    }

    [Fact]
    public async Task A_quoted_name_is_stored_and_shown_as_the_server_took_it()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        var p = OpenProfile(h);
        // Waits for the refresh that opening started; if it landed later, it could put the old
        // name back over the new one.
        Assert.True(await h.UntilAsync(() => p.userNameTxt!.Value == PlayerData.userName));
        // The outer spaces and both quotes go, which leaves Ana la Roja. The toast, the label,
        // PlayerData and Prefs must all hold that form and not the typed one.
        await RenameAsync(h, p, " Ana \"la\" Roja ");
        Assert.True(await h.ToastAsync(logged, h.Main(() => Loc.T("name.saved", "Ana la Roja"))));
        Assert.Equal("Ana la Roja", h.Main(() => PlayerData.userName));
        Assert.Equal("Ana la Roja", p.userNameTxt!.Value);
        Assert.Equal("Ana la Roja", h.Main(() => Prefs.GetString("profileName")));
        Assert.False(p.editNameScr!.ActiveSelf);
        // Fetches the state again, so the last assert reads the name the server kept and not the
        // client's copy.
        await h.RefreshPlayerStateAsync();
        Assert.Equal("Ana la Roja", h.Main(() => NakamaConnection.PlayerState!["city"]["displayName"].AsString));
    }

    [Fact]
    public async Task A_name_the_server_refuses_closes_the_panel_and_keeps_the_stored_name()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        var p = OpenProfile(h);
        var before = h.Main(() => Prefs.GetString("profileName"));
        // Long enough here; once stripped of its quotes too short for the server.
        await RenameAsync(h, p, "\"x\"");
        Assert.True(await h.ToastAsync(logged, "No se pudo guardar el nombre"));
        // Unlike a refusal on the device, one from the server comes after the panel has closed.
        Assert.False(p.editNameScr!.ActiveSelf);
        Assert.Equal(before, h.Main(() => Prefs.GetString("profileName")));
    }

    [Fact]
    public async Task Buttons_are_wired_by_the_words_of_their_labels_and_the_stats_screen_fills_itself()
    {
        await using var h = await CityAsync();
        var p = OpenProfile(h);
        // A label that only holds the word inside a longer text.
        h.Main(() =>
        {
            // The buttons are wired when the screen is enabled, so the new label only counts after
            // the off and on below. The match must accept the word within a longer text.
            CommandersRig.Node(Profile + "BtnStats/Label")!.GetComponent<Text>()!.Value = "Mis Datos de combate";
            p.SceneObject.SetActive(false);
            p.SceneObject.SetActive(true);
        });
        h.TapAt(Profile + "BtnStats");
        var stats = h.Main(() => SceneObject.FindAll<StatsScreen>().Single());
        Assert.Same(Nav.canvas!.Transform, stats.Transform.Parent);
        // Added as the canvas's last child, next to the profile and not inside it; that is why
        // Back can destroy the stats and leave the profile open.
        Assert.Equal(stats.Transform, Nav.canvas.Transform.Children[^1]);
        h.Step(2);
        var rows = stats.listParent!.Children.Select(r => r.SceneObject.GetComponent<StatsListElement>()!).ToList();
        Assert.Equal(new[] { "Level", "food", "metal", "fuel", "alloy", "diamonds" }, rows.Select(r => r.keyTxt!.Value));
        // The row named diamonds takes its number from GoldCount.
        Assert.Equal(h.Main(() => ResourcesData.GoldCount.ToString()), rows[^1].valueTxt!.Value);
        Assert.All(rows, r => Assert.True(r.SceneObject.ActiveSelf));

        // Called again it adds the rows again.
        h.Main(() => stats.CallStatsScreen(7));
        h.Step();
        // Six rows from the opening and six from this call: the list is not emptied first.
        Assert.Equal(12, stats.listParent.ChildCount);
        h.TapAt("StatsScreen(Clone)/Header/BackButton");
        Assert.True(stats.IsDestroyed);
        Assert.False(p.IsDestroyed);

        h.TapAt(Profile + "BtnAccount");
        Assert.True(Active("AccountScreen(Clone)/Body/Level"));
        Assert.Equal("Level: " + h.Main(() => PlayerData.userLevel), h.Text("AccountScreen(Clone)/Body/Level"));
        Assert.Equal("Player ID : " + h.Main(() => PlayerData.userID), h.Text("AccountScreen(Clone)/Body/UserId"));
        h.TapAt("AccountScreen(Clone)/Header/BackButton");

        h.TapAt(Profile + "BtnSettings");
        Assert.NotNull(h.Main(() => SceneObject.FindAll<SettingScreen>().SingleOrDefault()));
    }

    [Fact]
    public async Task The_account_form_renames_the_account()
    {
        await using var h = await CityAsync();
        var p = OpenProfile(h);
        // Eight random hex digits make the name differ from the present one, so the wait below
        // cannot succeed before the rename has happened.
        var name = "acct" + Guid.NewGuid().ToString("N")[..8];
        h.Main(() => p.editProfileNameTxt!.Value = name);
        h.TapAt(Profile + "AccountForm/RenameAccount");
        Assert.True(await h.UntilAsync(() => PlayerData.userName == name));
    }
}
