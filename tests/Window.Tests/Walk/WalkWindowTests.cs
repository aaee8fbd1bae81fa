using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Hud;
using XOL.Screens;
using XOL.UI;

namespace Window.Tests.Walk;

/// <summary>
/// A walk through the game as a new player's mouse makes it: from a fresh guest sign-in, along each route from the
/// city to a screen, the screen is opened by what the player taps, seen drawn, closed by its own back or close
/// control, and the screen it returns to is shown and takes taps. One signed-in city serves a group of routes.
/// docs/screens.md names every screen with its opener, its closer and where it returns.
/// </summary>
public class WalkWindowTests
{
    const string Canvas = Walker.Canvas, Home = Walker.Home, Profile = Canvas + "/ProfileDetailScreen(Clone)";

    /// <summary>Signs in as a new guest from the login screen and gets past the first windows by tapping them.</summary>
    static Walker FreshGuest(CityWindowRun run)
    {
        var w = new Walker(run);
        run.EnterCity();
        // The tutorial's card comes first: the player skips it.
        var skip = w.Wait(() => Walker.Find("ZeqTutorial/Tarjeta/Saltar"), "the tutorial's skip button", 30);
        w.Tap(skip, "the tutorial's skip button");
        w.WaitFor(() => ZeqTutorial.yo == null, "the tutorial did not go");
        // The deal of the day, closed by its cross.
        var close = w.Wait(() => Walker.Find(Canvas + "/HotDealPopUpScreen(Clone)", "CloseButton"), "the deal of the day", 30);
        w.Tap(close, "the deal's close button");
        w.WaitFor(() => Walker.Find(Canvas + "/HotDealPopUpScreen(Clone)") == null, "the deal of the day did not close");
        return w;
    }

    /// <summary>Opens a screen by tapping <paramref name="opener"/>, checks it is drawn and closes it by its closer.</summary>
    static void Route(Walker w, string name, Func<SceneObject?>? opener, Func<SceneObject?> screen, string? probe, Func<SceneObject, SceneObject?> closer)
    {
        // Without an opener the test has tapped it itself.
        if (opener != null) w.Tap(w.Wait(opener, "the opener of " + name), "the opener of " + name);
        var root = w.Wait(screen, name);
        var drawn = probe == null ? root : w.Wait(() => Walker.Find(Path(root), probe), name + "'s " + probe);
        w.Run.Frames(6);
        w.Drawn(drawn, name);
        var back = w.Wait(() => closer(root), name + "'s back or close control");
        w.Tap(back, name + "'s back or close control");
        w.WaitFor(() => !root.ActiveInHierarchy || root.IsDestroyed, name + " did not close");
    }

    static string Path(SceneObject o)
    {
        var t = o.Transform;
        var s = t.Name;
        while (t.Parent != null)
        {
            t = t.Parent;
            s = t.Name + "/" + s;
        }
        return s;
    }

    static SceneObject? Under(SceneObject root, string name) => Walker.Find(Path(root), name);

    static SceneObject? Screen(string path) => Walker.Find(path);

    static void AtProfile(Walker w, string after)
    {
        w.WaitFor(() => Walker.Find(Profile) != null, "the profile is not back after " + after);
        w.Run.Frames(3);
        var settings = Walker.Find(Profile, "BtnSettings")!;
        var hit = EventSystem.RaycastAt(Walker.CentreOf(settings));
        Assert.True(hit != null && hit.Transform.IsChildOf(settings.Transform), "after " + after + " the profile's buttons take no taps");
    }

    [Fact]
    public void From_a_fresh_guest_every_home_screen_opens_by_its_button_and_closes_back_to_home()
    {
        using var run = CityWindowRun.Start("es");
        var w = FreshGuest(run);

        // The name prompt: the player types a name and confirms; the toast says the name was saved.
        var field = w.Wait(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)")?.GetComponentInChildren<InputField>()?.SceneObject, "the name prompt", 30);
        w.Tap(field, "the name field");
        w.Type("Caminante");
        w.Tap(Walker.Find(Canvas + "/SaveNamePopUp(Clone)", "Submit")!, "the name prompt's confirm button");
        w.WaitFor(() => GameToast.Instance?.Label?.Value == Loc.T("name.saved", "Caminante"), "no toast naming the saved name: " + GameToast.Instance?.Label?.Value);
        w.WaitFor(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)") == null, "the name prompt did not close");
        w.AtHome("the name prompt");

        Route(w, "the shop", () => Walker.Find(Home, "Shop"), () => Screen(Canvas + "/ShopScreen(Clone)"), "Panel", r => Under(r, "BtnRegresar"));
        w.AtHome("the shop");
        Route(w, "the bag", () => Walker.Find(Home, "Bag"), () => Screen(Canvas + "/BagScreen(Clone)"), "Tabs", r => Under(r, "BackButton"));
        w.AtHome("the bag");

        // The mail: the new guest's welcome mails are rows; a row opens its mail, whose back returns to the list.
        var mailButton = Walker.Find(Home, "Mail")!;
        w.Tap(mailButton, "the mail button");
        var row = w.Wait(() => Walker.Find(Canvas + "/MailScreen(Clone)", "MailRow(Clone)"), "a mail row");
        run.Frames(6);
        w.Drawn(row, "a mail row");
        w.Tap(row, "a mail row");
        var detail = w.Wait(() => Screen(Canvas + "/MailDtailsDisplayBox(Clone)"), "the mail's detail");
        Assert.False(string.IsNullOrEmpty(detail.GetComponent<MailDataContainer>()!.Title!.Value), "the mail's detail has no title");
        run.Frames(6);
        w.Drawn(Under(detail, "Title")!, "the mail's title");
        w.Tap(Under(detail, "BackButton")!, "the mail's back button");
        w.Wait(() => Walker.Find(Canvas + "/MailScreen(Clone)", "MailRow(Clone)"), "the mail list after the mail's back");
        w.Tap(Walker.Find(Canvas + "/MailScreen(Clone)", "BackButton")!, "the mail list's back button");
        w.AtHome("the mail");

        Route(w, "the missions", () => Walker.Find(Home, "Quest"), () => Walker.FindWith<MisionesScreen>(), "Cuerpo", r => Under(r, "Salir"));
        w.AtHome("the missions");
        Route(w, "the chapter", () => Walker.Find(Home, "Chapter"), () => Walker.FindWith<MisionesScreen>(), "Cuerpo", r => Under(r, "Salir"));
        w.AtHome("the chapter");
        // The wheel and the VIP page are reached from the missions' own tabs.
        foreach (var tab in new[] { "IrRuleta", "IrVip" })
        {
            w.Tap(Walker.Find(Home, "Quest")!, "the missions button");
            Route(w, "the missions' " + tab, () => Walker.FindWith<MisionesScreen>() is { } m ? Under(m, tab) : null,
                () => Walker.FindWith<MisionesScreen>(), "Cuerpo", r => Under(r, "Salir"));
            w.AtHome("the missions' " + tab);
        }

        Route(w, "the federation from the header", () => Walker.Find(Canvas + "/BotonFederacion"), () => Walker.FindWith<FederationScreen>(), null,
            r => Under(r, "BotonCerrar"));
        w.AtHome("the federation");
        Route(w, "the federation from the dock", () => Walker.Find(Home, "Alliance"), () => Walker.FindWith<FederationScreen>(), null,
            r => Under(r, "BotonCerrar"));
        w.AtHome("the federation");
        Route(w, "the officers", () => Walker.Find(Canvas + "/BotonOficiales"), () => Walker.FindWith<OfficersScreen>(), null, r => Under(r, "BotonVolver"));
        w.AtHome("the officers");
        // Food has its own screen in the slot; the other resources a popup over the city.
        Route(w, "the food screen", () => Walker.Find(Home + "/ResourceBar", "food"), () => Screen(Canvas + "/FoodResourcesScreen(Clone)"), "Body",
            r => Under(r, "BackButton"));
        w.AtHome("the food screen");
        foreach (var resource in new[] { "metal", "fuel", "alloy", "diamonds" })
        {
            Route(w, "the " + resource + " popup", () => Walker.Find(Home + "/ResourceBar", resource), () => Screen("RecursoPopup_" + resource), "Panel",
                r => Under(r, "Cerrar"));
            w.AtHome("the " + resource + " popup");
        }

        // The global chat opens from its bar (its right end: the advisor's bar lies over its left) and closes by its own
        // back button, which nothing covers.
        var bar = Walker.Find(Home + "/Global Chat", "Chat InputField (TMP)")!;
        var barRect = ((RectTransform)bar.Transform).ScreenRect();
        w.TapAt(new System.Numerics.Vector2(barRect.xMin + barRect.width * 0.85f, barRect.center.Y), bar, "the global chat's bar");
        Route(w, "the global chat", null, () => Screen(Home + "/ChatBoxUIScene"), "ChatHeader", r => Under(r, "BackButton"));
        w.AtHome("the global chat");
    }

    [Fact]
    public void The_profile_and_its_sub_screens_open_by_their_buttons_and_close_back_to_the_profile()
    {
        using var run = CityWindowRun.Start("es");
        var w = FreshGuest(run);
        var prompt = w.Wait(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)")?.GetComponentInChildren<InputField>()?.SceneObject, "the name prompt", 30);
        w.Tap(prompt, "the name field");
        w.Type("Caminante");
        w.Tap(Walker.Find(Canvas + "/SaveNamePopUp(Clone)", "Submit")!, "the name prompt's confirm button");
        w.WaitFor(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)") == null, "the name prompt did not close");
        w.AtHome("the name prompt");

        w.Tap(w.Wait(() => Walker.Find(Home, "AvatarMarco"), "the commander's portrait"), "the commander's portrait");
        var profile = w.Wait(() => Screen(Profile), "the profile");
        run.Frames(6);
        w.Drawn(Under(profile, "ProfileCard")!, "the profile's card");

        Route(w, "the settings", () => Walker.Find(Profile, "BtnSettings"), () => Walker.FindWith<SettingScreen>(), null, Walker.Closer);
        AtProfile(w, "the settings");
        Route(w, "the account", () => Walker.Find(Profile, "BtnAccount"), () => Walker.FindWith<AccountScreen>(), null, Walker.Closer);
        AtProfile(w, "the account");
        Route(w, "the stats", () => Walker.Find(Profile, "BtnStats"), () => Walker.FindWith<StatsScreen>(), null, Walker.Closer);
        AtProfile(w, "the stats");
        Route(w, "the achievements", () => Walker.Find(Profile, "BtnAchievements"), () => Walker.FindWith<AchievementsScreen>(), null, r => Under(r, "BotonVolver"));
        AtProfile(w, "the achievements");
        Route(w, "the commander skills", () => Walker.Find(Profile, "BtnCommanderSkills"), () => Walker.FindWith<OfficersScreen>(), null, r => Under(r, "BotonVolver"));
        AtProfile(w, "the commander skills");

        // The player search, and behind its "Friends" button the friends panel.
        w.Tap(Walker.Find(Profile, "BtnSearchUser")!, "the profile's search button");
        var search = w.Wait(() => Walker.FindWith<SearchUser>(), "the player search");
        run.Frames(6);
        w.Drawn(Under(search, "NameField")!, "the player search");
        Route(w, "the friends panel", () => Under(search, "FriendsBtn"), () => Walker.FindWith<FriendListPanel>(), "Card", r => Under(r, "CloseBtn"));
        Assert.True(search.ActiveInHierarchy, "the friends panel's close left the search");
        w.Tap(Under(search, "BackButton")!, "the search's back button");
        w.WaitFor(() => search.IsDestroyed, "the search did not close");
        AtProfile(w, "the player search");

        // The commander is renamed from the card; the rename of the account stays clear of the advisor's bar.
        w.Tap(Walker.Find(Profile, "ChangeName")!, "the profile's change-name button");
        var newName = w.Wait(() => Walker.Find(Profile, "NewNameInput"), "the rename panel");
        w.Tap(newName, "the new name field");
        w.Type("Renombrado");
        w.Tap(Walker.Find(Profile, "ChangeBtn")!, "the rename's change button");
        w.WaitFor(() => GameToast.Instance?.Label?.Value == Loc.T("name.saved", "Renombrado"), "no toast for the new name: " + GameToast.Instance?.Label?.Value);
        w.WaitFor(() => Walker.Find(Profile, "NewNameInput") == null, "the rename panel stayed");
        foreach (var clear in new[] { "AccountNameInput", "RenameAccount" })
        {
            var o = Walker.Find(Profile, clear)!;
            var hit = EventSystem.RaycastAt(Walker.CentreOf(o));
            Assert.True(hit != null && hit.Transform.IsChildOf(o.Transform), clear + " is covered by " + hit?.SceneObject.Name);
        }
        AtProfile(w, "the rename");

        w.Tap(Walker.Find(Profile, "BackButton")!, "the profile's back button");
        w.AtHome("the profile");
    }

    /// <summary>The screens the game can build: every registered template and every class with a static Open or Abrir.</summary>
    static List<string> ScreensOfTheGame()
    {
        var names = new List<string>(Templates.Paths);
        foreach (var type in typeof(UiController).Assembly.GetTypes())
            if (type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
                .Any(m => m.Name is "Open" or "Abrir"))
                names.Add(type.Name);
        return names;
    }

    [Fact]
    public void Every_screen_of_the_game_is_listed_in_the_screens_document()
    {
        using var run = CityWindowRun.Start("es");
        run.Frames(2);
        var doc = File.ReadAllText(System.IO.Path.Combine(RepoRoot(), "docs", "screens.md"));
        var screens = ScreensOfTheGame();
        Assert.Contains("UI/MailScreen", screens);
        Assert.Contains("CampScreen", screens);
        // A model's template is listed by its folder ("`Asedio/*`").
        static bool Listed(string doc, string s) => doc.Contains("`" + s + "`", StringComparison.Ordinal)
            || (s.LastIndexOf('/') is var slash and > 0 && doc.Contains("`" + s[..(slash + 1)] + "*`", StringComparison.Ordinal));
        var missing = screens.Where(s => !Listed(doc, s)).ToList();
        Assert.True(missing.Count == 0, "not in docs/screens.md: " + string.Join(", ", missing));
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "XOL.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }
}
