using Engine;
using Engine.UI;
using XOL.Buildings;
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
    static Walker FreshGuest(CityWindowRun run, ScreenReading? reading = null)
    {
        var w = new Walker(run, reading);
        run.EnterCity();
        PastTheFirstWindows(w);
        return w;
    }

    /// <summary>Skips the tutorial and closes the deal of the day by their own buttons.</summary>
    static void PastTheFirstWindows(Walker w)
    {
        // The tutorial's card comes first: the player skips it.
        var skip = w.Wait(() => Walker.Find("ZeqTutorial/Tarjeta/Saltar"), "the tutorial's skip button", 30);
        w.Read("the tutorial card");
        w.Tap(skip, "the tutorial's skip button");
        w.WaitFor(() => ZeqTutorial.yo == null, "the tutorial did not go");
        // The deal of the day, closed by its cross.
        var close = w.Wait(() => Walker.Find(Canvas + "/HotDealPopUpScreen(Clone)", "CloseButton"), "the deal of the day", 30);
        w.Run.Frames(6);
        w.Read("the deal of the day");
        w.Tap(close, "the deal's close button");
        w.WaitFor(() => Walker.Find(Canvas + "/HotDealPopUpScreen(Clone)") == null, "the deal of the day did not close");
    }

    /// <summary>A fresh guest past the first windows, named through the prompt.</summary>
    internal static Walker FreshGuestNamed(CityWindowRun run, string name = "Caminante", ScreenReading? reading = null)
    {
        var w = FreshGuest(run, reading);
        var prompt = w.Wait(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)")?.GetComponentInChildren<InputField>()?.SceneObject, "the name prompt", 30);
        w.Run.Frames(6);
        w.Read("the name prompt");
        w.Tap(prompt, "the name field");
        w.Type(name);
        w.Tap(Walker.Find(Canvas + "/SaveNamePopUp(Clone)", "Submit")!, "the name prompt's confirm button");
        w.WaitFor(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)") == null, "the name prompt did not close");
        return w;
    }

    /// <summary>Opens a screen by tapping <paramref name="opener"/> (none: the test has tapped it) and checks it is drawn.</summary>
    internal static SceneObject Open(Walker w, string name, Func<SceneObject?>? opener, Func<SceneObject?> screen, string? probe = null)
    {
        if (opener != null) w.Tap(w.Wait(opener, "the opener of " + name), "the opener of " + name);
        var root = w.Wait(screen, name);
        var drawn = probe == null ? root : w.Wait(() => Walker.Find(Path(root), probe), name + "'s " + probe);
        w.Run.Frames(6);
        w.Drawn(drawn, name);
        return root;
    }

    /// <summary>Taps the screen's back or close control and waits for the screen to go.</summary>
    internal static void Close(Walker w, string name, SceneObject root, Func<SceneObject, SceneObject?> closer)
    {
        var back = w.Wait(() => closer(root), name + "'s back or close control");
        w.Tap(back, name + "'s back or close control");
        w.WaitFor(() => !root.ActiveInHierarchy || root.IsDestroyed, name + " did not close");
    }

    /// <summary>Opens a screen by tapping <paramref name="opener"/>, checks it is drawn and closes it by its closer.</summary>
    static void Route(Walker w, string name, Func<SceneObject?>? opener, Func<SceneObject?> screen, string? probe, Func<SceneObject, SceneObject?> closer) =>
        Close(w, name, Open(w, name, opener, screen, probe), closer);

    internal static string Path(SceneObject o)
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

    internal static SceneObject? Under(SceneObject root, string name) => Walker.Find(Path(root), name);

    static SceneObject? Screen(string path) => Walker.Find(path);

    static void AtProfile(Walker w, string after)
    {
        w.WaitFor(() => Walker.Find(Profile) != null, "the profile is not back after " + after);
        w.Run.Frames(3);
        var settings = Walker.Find(Profile, "BtnSettings")!;
        var hit = EventSystem.RaycastAt(Walker.CentreOf(settings));
        Assert.True(hit != null && hit.Transform.IsChildOf(settings.Transform), "after " + after + " the profile's buttons take no taps");
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void From_a_fresh_guest_every_home_screen_opens_by_its_button_and_closes_back_to_home(string language)
    {
        using var run = CityWindowRun.Start(language);
        var w = FreshGuest(run, new ScreenReading(language));

        // The name prompt: the player types a name and confirms; the toast says the name was saved.
        var field = w.Wait(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)")?.GetComponentInChildren<InputField>()?.SceneObject, "the name prompt", 30);
        w.Tap(field, "the name field");
        w.Type("Caminante");
        w.Tap(Walker.Find(Canvas + "/SaveNamePopUp(Clone)", "Submit")!, "the name prompt's confirm button");
        w.WaitFor(() => GameToast.Instance?.Label?.Value == Loc.T("name.saved", "Caminante"), "no toast naming the saved name: " + GameToast.Instance?.Label?.Value);
        w.WaitFor(() => Walker.Find(Canvas + "/SaveNamePopUp(Clone)") == null, "the name prompt did not close");
        w.AtHome("the name prompt");
        w.Read("home");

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
        w.Reading!.AssertClean("home-screens");
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_profile_and_its_sub_screens_open_by_their_buttons_and_close_back_to_the_profile(string language)
    {
        using var run = CityWindowRun.Start(language);
        var w = FreshGuestNamed(run, reading: new ScreenReading(language));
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
        w.Reading!.AssertClean("profile");
    }

    /// <summary>Lifts the city on the server (the palace to level 10, every building at least 1) so every building is open.</summary>
    static void GrownCity(CityWindowRun run)
    {
        string me = "";
        run.Main(() => me = XOL.Network.NakamaConnection.Session!.UserId);
        run.Server.EditPlayerAsync(me, s =>
        {
            foreach (var key in s.Buildings.Keys.ToList()) s.Buildings[key] = Math.Max(s.Buildings[key], 1);
            s.Buildings["CelestialPalace"] = 10;
        }).Settle();
        bool done = false;
        run.Main(() => XOL.Network.NakamaConnection.RefreshPlayerState(() => done = true));
        Assert.True(run.FramesUntil(() => done, 20), "no player state after the lift");
        run.Main(XOL.Network.NakamaConnection.ApplyBuildingLevelsToScene);
        run.Frames(10);
    }

    static Building Find(string name) =>
        SceneObject.FindAll<Building>().First(b => b.SceneObject.Name == name);

    /// <summary>Taps the building, then the bubble <paramref name="bubble"/> of its menu.</summary>
    static Func<SceneObject?> Bubble(Walker w, string building, string bubble) => () =>
    {
        var menu = w.OpenMenu(Find(building));
        return Under(menu, bubble);
    };

    static SceneObject? Shown<T>() where T : Component => Walker.FindWith<T>();

    /// <summary>Closes a building's menu left open by its own cross.</summary>
    static void CloseMenus(Walker w)
    {
        foreach (var b in SceneObject.FindAll<Building>())
            if (b.popupPanel is { ActiveInHierarchy: true } m && Under(m, "close") is { } x) w.Tap(x, b.SceneObject.Name + "'s menu close");
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Every_building_screen_opens_from_its_bubble_and_closes_back_to_home(string language)
    {
        using var run = CityWindowRun.Start(language);
        var w = FreshGuestNamed(run, reading: new ScreenReading(language));
        GrownCity(run);
        w.AtHome("the city's lift");

        (string Name, string Building, string Bubble, Func<SceneObject?> Screen, string Closer)[] routes =
        [
            ("the upgrade panel", "FarmBase_Food_Granary", "upgrade", Shown<UpgradeBuildingUI>, "Back"),
            ("the granary's details", "FarmBase_Food_Granary", "Details", Shown<DetailCanvas>, "Back"),
            ("the palace's details", "CelestialPalace", "Details", Shown<DetailCanvas>, "Back"),
            ("the camp's details", "Camp", "detail", Shown<DetailCanvas>, "Back"),
            ("the palace's upgrade panel", "CelestialPalace", "Upgrade", Shown<UpgradeBuildingUI>, "Back"),
            ("the camp", "Camp", "Recruit", Shown<CampScreen>, "Back"),
            ("the hospital", "HealthSanctuary", "Seeinfo", Shown<HospitalScreen>, "Back"),
            ("the city info", "CelestialPalace", "CityInfo", Shown<CityInfoScreen>, "Back"),
            ("the research", "InnovationInstitute", "train", Shown<ResearchScreen>, "Close"),
            ("the fleet's formations", "VangaurdFactory", "ArmyFleet", Shown<FormationScreen>, "Back"),
            ("the fleet's research", "VangaurdFactory", "Tech", Shown<ResearchScreen>, "Close"),
            ("the events", "EventHall", "events", Shown<EventsScreen>, "Close"),
            ("the consulate's missions", "GalacticConsulate", "DailyQuest", Shown<MisionesScreen>, "Salir"),
            ("the satellite alert", "SatelliteTower", "Alert", Shown<AlertCanvas>, "Back"),
            ("the temple's characters", "TempleofAscension", "Recruit", Shown<CharactersScreen>, "Back"),
            ("the harmony centre's characters", "HarmonyCenter", "Recruit", Shown<CharactersScreen>, "Back"),
            ("the monolith's characters", "MonolithofLegends", "Details", Shown<CharactersScreen>, "Back"),
            ("the altar's characters", "ChampionsAltar", "Details", Shown<CharactersScreen>, "Back"),
            ("the siege campaign", "TowerDefense", "Classic", Shown<AsedioCampañaScreen>, "Btn_Cerrar"),
        ];
        foreach (var (name, building, bubble, screen, closer) in routes)
        {
            Route(w, name, Bubble(w, building, bubble), screen, null, r => Under(r, closer));
            if (screen == Shown<DetailCanvas>)
                w.WaitFor(() => Find(building).popupPanel is not { ActiveInHierarchy: true }, "the details' back left " + building + "'s menu open");
            CloseMenus(w);
            w.AtHome(name);
        }

        // A campaign battle from the campaign's "Jugar"; its own "Salir" (drawn by the battle's immediate GUI, top right)
        // leaves the running battle for home.
        var campaign = Open(w, "the siege campaign", Bubble(w, "TowerDefense", "Classic"), Shown<AsedioCampañaScreen>);
        var play = w.Wait(() => Under(campaign, "Btn_Jugar"), "the first battle's play button");
        w.Tap(play, "the first battle's play button");
        w.WaitFor(() => AsedioPreview.instancia is { } b && b.Defensas.mira != null && b.fin == AsedioPreview.Desenlace.EnCurso, "the battle did not stand", 120);
        // The power-up orbs lie on the road at random, where an enemy walking past can stand in front of their labels,
        // which the check cannot see: they are read over the clear road by the siege look tests, and held back here.
        run.Main(() => SiegeLookWindowTests.HoldBackOrbs(AsedioPreview.instancia!));
        run.Frames(10);
        w.Read("the siege battle");
        float sw = Engine.Screen.Width, sh = Engine.Screen.Height, unit = sh / 100f;
        var title = new Engine.Rect(0.04f * sw, sh - 9.5f * unit, 0.66f * sw, 4f * unit);
        var battle = run.Shoot("walk-the-siege-battle");
        Assert.True(WindowRun.ColoursIn(battle, WindowRun.InWindow(title)) >= 4, "the battle's title is not drawn");
        // Its white letters on the field.
        using (var shot = new Shot(battle))
            Assert.InRange(shot.Share(WindowRun.InWindow(title), p => p.r > 225 && p.g > 225 && p.b > 225), 0.004, 0.7);
        w.TapScreen(new System.Numerics.Vector2(0.85f * sw, sh - 7.5f * unit), 6);
        w.WaitFor(() => AsedioPreview.instancia == null, "the battle's exit left the battle running", 20);
        CloseMenus(w);
        w.AtHome("the siege battle");

        // The camp's formations button opens the formations over the camp; their back returns to the camp.
        var camp = Open(w, "the camp", Bubble(w, "Camp", "Recruit"), Shown<CampScreen>);
        Route(w, "the camp's formations", () => Under(camp, "GreenBtn"), Shown<FormationScreen>, null, r => Under(r, "Back"));
        Assert.True(camp.ActiveInHierarchy, "the formations' back left the camp");
        Close(w, "the camp", camp, r => Under(r, "Back"));
        CloseMenus(w);
        w.AtHome("the camp's formations");

        // The siege team, its generals and its missions.
        var team = Open(w, "the siege team", Bubble(w, "TowerDefense", "Equipo"), Shown<AsedioEquipoScreen>);
        Route(w, "the generals", () => Under(team, "Btn_Generales"), Shown<AsedioGeneralesScreen>, null, Walker.Closer);
        team = w.Wait(Shown<AsedioEquipoScreen>, "the siege team after the generals");
        Close(w, "the siege team", team, r => Under(r, "BackBtn"));
        CloseMenus(w);
        w.AtHome("the siege team");
        // The team's "Jugar" gives way to the siege missions, which leave to home.
        team = Open(w, "the siege team", Bubble(w, "TowerDefense", "Equipo"), Shown<AsedioEquipoScreen>);
        Route(w, "the siege missions", () => Under(team, "Btn_Jugar"), Shown<AsedioMisiones>, null, Walker.Closer);
        CloseMenus(w);
        w.AtHome("the siege missions");
        w.Reading!.AssertClean("buildings");
    }

    static int MailRows() => Walker.Find(Canvas + "/MailScreen(Clone)") is { } m
        ? m.GetComponentsInChildren<MailDataContainer>(false).Count(d => d.SceneObject.Name == "MailRow(Clone)") : -1;

    [Fact]
    public void The_mail_shows_a_new_guests_welcome_mails_opens_one_and_deletes_and_marks_them_read()
    {
        using var run = CityWindowRun.Start("es");
        var w = FreshGuestNamed(run);
        w.AtHome("the name prompt");
        w.Tap(Walker.Find(Home, "Mail")!, "the mail button");
        w.Wait(() => Walker.Find(Canvas + "/MailScreen(Clone)", "MailRow(Clone)"), "a welcome mail's row");
        run.Frames(20);
        int mails = MailRows();
        Assert.True(mails >= 1, "no welcome mail");

        // A row opens its mail; the mail's back returns to the list, where the mail now counts as read.
        var row = Walker.Find(Canvas + "/MailScreen(Clone)", "MailRow(Clone)")!;
        var title = row.GetComponent<MailDataContainer>()!.Title!.Value;
        w.Tap(row, "the first mail's row");
        var detail = w.Wait(() => Screen(Canvas + "/MailDtailsDisplayBox(Clone)"), "the mail's detail");
        Assert.Equal(title, detail.GetComponent<MailDataContainer>()!.Title!.Value);
        w.Tap(Under(detail, "BackButton")!, "the mail's back button");
        w.WaitFor(() => MailRows() == mails, "the list after the mail's back shows " + MailRows() + " mails");

        // Deleting the read mails takes the one read away, on the server too: the list is read again.
        w.Tap(w.Wait(() => Walker.Find(Canvas + "/RuedaBorrarLeidos"), "the delete-read button"), "the delete-read button");
        w.WaitFor(() => GameToast.Instance?.Label?.Value == Loc.T("mail_deleted_all_read"), "no toast for the deletion: " + GameToast.Instance?.Label?.Value);
        w.WaitFor(() => MailRows() == mails - 1, "after deleting the read mail the list shows " + MailRows() + " of " + mails);

        // Marking all read, then deleting the read ones, empties the box.
        if (mails > 1)
        {
            w.Tap(Walker.Find(Canvas + "/TresPuntosMarcarLeido")!, "the mark-read button");
            w.WaitFor(() => GameToast.Instance?.Label?.Value == Loc.T("mail_all_marked_read"), "no toast for the marking: " + GameToast.Instance?.Label?.Value);
            w.WaitFor(() => MailRows() == mails - 1, "the marking changed the list");
            w.Tap(Walker.Find(Canvas + "/RuedaBorrarLeidos")!, "the delete-read button");
            w.WaitFor(() => MailRows() == 0, "after marking all read and deleting them the list shows " + MailRows());
        }
        w.Tap(Walker.Find(Canvas + "/MailScreen(Clone)", "BackButton")!, "the mail list's back button");
        w.AtHome("the mail");
        Assert.Null(Walker.Find(Canvas + "/RuedaBorrarLeidos"));
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void A_newer_versions_notice_closes_by_its_cross_back_to_home(string language)
    {
        using var run = CityWindowRun.Start(language, o => o.AppVersion = "9.9.9");
        var w = new Walker(run, new ScreenReading(language));
        run.EnterCity();
        // The notice comes over every first window; once it is closed the player goes on past them.
        var notice = w.Wait(() => UpdateNotice.instance?.popupRoot is { ActiveInHierarchy: true } r ? r : null, "the update notice", 40);
        run.Frames(6);
        w.Drawn(Under(notice, "DownloadBtn")!, "the update notice");
        Close(w, "the update notice", notice, r => Under(r, "CloseBtn"));
        PastTheFirstWindows(w);
        w.AtHome("the update notice");
        w.Reading!.AssertClean("update-notice");
    }

    /// <summary>Where the 3D map draws a world point, in the pointer's coordinates.</summary>
    internal static System.Numerics.Vector2 OnMap(XOL.Mapa3D.ZeqMapa3D map, SceneObject o, float height)
    {
        var p = map.Camara!.WorldToScreenPoint(o.Transform.Position + new System.Numerics.Vector3(0, height, 0));
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    internal static bool OnScreen(System.Numerics.Vector2 p) =>
        p.X > 40 && p.Y > Engine.Screen.Height * 0.2f && p.X < Engine.Screen.Width - 40 && p.Y < Engine.Screen.Height * 0.8f && EventSystem.RaycastAt(p) == null;

    /// <summary>
    /// A screen over the map has closed: the map looks for covers every eighth frame, so its HUD (and the card on it)
    /// takes taps again within 8 frames, not on the frame the screen went.
    /// </summary>
    static void HudBack(Walker w, XOL.Mapa3D.ZeqMapa3D map, string after)
    {
        for (int i = 0; i < 8 && !map.Hud!.Enabled; i++) w.Run.Frames(1);
        Assert.True(map.Hud!.Enabled, "the map's HUD is not back within 8 frames after " + after);
    }

    /// <summary>Taps a thing drawn on the map and waits for its card.</summary>
    internal static SceneObject CardOf(Walker w, XOL.Mapa3D.ZeqMapa3D map, SceneObject thing, float height)
    {
        var at = OnMap(map, thing, height);
        Assert.True(OnScreen(at), thing.Name + " is not tappable on the map at " + at);
        w.TapScreen(at, 6);
        return w.Wait(() => map.PanelSeleccion is { ActiveInHierarchy: true } c && map.ObjetoSeleccionado == thing ? c : null, thing.Name + "'s card");
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_3D_map_its_lists_and_panels_open_by_taps_and_lead_back_to_home(string language)
    {
        using var run = CityWindowRun.Start(language);
        var w = FreshGuestNamed(run, reading: new ScreenReading(language));
        w.AtHome("the name prompt");

        w.Tap(Walker.Find(Home, "World")!, "the world button");
        XOL.Mapa3D.ZeqMapa3D? map = null;
        w.WaitFor(() => (map = XOL.Mapa3D.ZeqMapa3D.Activo) is { Hud: { } hud } && hud.SceneObject.ActiveInHierarchy && map.PrimeraCargaHecha
            && map.CiudadJugador != null, "the 3D map and its HUD did not come up", 40);
        var hudRoot = map!.Hud!.SceneObject;
        run.Frames(20);
        w.Drawn(Under(hudRoot, "BtnZoomIn")!, "the map's HUD");

        Route(w, "the march list", () => Under(hudRoot, "BtnMarchas"), Shown<MarchesListScreen>, "Header", Walker.Closer);
        HudBack(w, map, "the march list");
        Route(w, "the reports", () => Under(hudRoot, "BtnReportes"), Shown<ReportsListScreen>, null, Walker.Closer);
        HudBack(w, map, "the reports");

        // The own city's card: "Revisar" opens the city's info.
        var card = CardOf(w, map, map.CiudadJugador!, 2f);
        Route(w, "the own city's info", () => Under(card, "BtnRevisar"), Shown<CityInfoScreen>, null, r => Under(r, "Back"));
        Assert.True(hudRoot.ActiveInHierarchy, "the map's HUD is gone after the city info");
        HudBack(w, map, "the city info");

        // A mine within sight: "Recolectar" opens the march panel, whose back leads to the map.
        var mine = map.Entidades.FirstOrDefault(e => e != null && e.Name.StartsWith("Mina_", StringComparison.Ordinal) && OnScreen(OnMap(map, e, 1.5f)));
        Assert.True(mine != null, "no mine in sight of a new city on the map");
        card = CardOf(w, map, mine!, 1.5f);
        Route(w, "the march panel", () => Under(card, "BtnRecolectar"), Shown<MarchPanel>, null, Walker.Closer);
        Assert.True(hudRoot.ActiveInHierarchy, "the map's HUD is gone after the march panel");
        HudBack(w, map, "the march panel");

        // The map's back arrow returns to the city.
        w.Tap(Under(hudRoot, "BtnVolver")!, "the map's back arrow");
        w.WaitFor(() => XOL.Mapa3D.ZeqMapa3D.Activo == null, "the map did not close", 30);
        w.AtHome("the 3D map");
        w.Reading!.AssertClean("map");
    }

    [Fact]
    public void With_an_upgrade_running_the_3D_map_shows_its_HUD_and_leads_back_to_home()
    {
        using var run = CityWindowRun.Start("es");
        var w = FreshGuestNamed(run);
        w.AtHome("the name prompt");
        // The palace's upgrade, started from its panel.
        var menu = w.OpenMenu(Find("CelestialPalace"));
        var panel = Open(w, "the palace's upgrade panel", () => Under(menu, "Upgrade"), Shown<UpgradeBuildingUI>);
        var upgrade = w.Wait(() => Under(panel, "UpgradeBtn") is { } b && b.GetComponent<Button>()!.Interactable ? b : null, "the upgrade button");
        w.Tap(upgrade, "the upgrade button");
        w.WaitFor(() => SceneObject.Find("ZeqObraEnCurso") is { ActiveInHierarchy: true }, "no upgrade under way");
        if (Shown<UpgradeBuildingUI>() is { } open) Close(w, "the upgrade panel", open, r => Under(r, "Back"));
        CloseMenus(w);
        w.AtHome("the upgrade");

        w.Tap(Walker.Find(Home, "World")!, "the world button");
        w.WaitFor(() => XOL.Mapa3D.ZeqMapa3D.Activo is { Hud: not null, PrimeraCargaHecha: true }, "no 3D map", 40);
        var map = XOL.Mapa3D.ZeqMapa3D.Activo!;
        run.Frames(8);
        Assert.True(map.Hud!.SceneObject.ActiveInHierarchy && map.Hud.Enabled, "the map's HUD is hidden while the upgrade runs");
        Assert.True(SceneObject.Find("ZeqObraEnCurso") is { ActiveInHierarchy: true }, "the upgrade ended before the map was seen");
        var hudRoot = map.Hud.SceneObject;
        Route(w, "the march list during the upgrade", () => Under(hudRoot, "BtnMarchas"), Shown<MarchesListScreen>, "Header", Walker.Closer);
        HudBack(w, map, "the march list");
        w.Tap(Under(hudRoot, "BtnVolver")!, "the map's back arrow");
        w.WaitFor(() => XOL.Mapa3D.ZeqMapa3D.Activo == null, "the map did not close", 30);
        w.AtHome("the 3D map during the upgrade");
    }

    /// <summary>The screens the game can build: every registered template and every class with a static Open or Abrir.</summary>
    static List<string> ScreensOfTheGame()
    {
        var names = new List<string>(Templates.PathsBuiltBy(typeof(UiController).Assembly));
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
