using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Hud;
using XOL.UI;

namespace Game.Tests.Hud;

public class HudWidgetsTests
{
    /// <summary>
    /// If this drifted from the component's text, the check for its absence would still pass, but
    /// the test that expects the warning would fail.
    /// </summary>
    const string Missing = "[ZeqMailDetailPanelPosition] No se encontraron los paneles 'Top Profile Section' o 'Content'.";

    /// <summary>A mail detail screen on a 1080 × 1920 canvas: a 200-high header at the top and a content panel.</summary>
    static (SceneObject Screen, RectTransform Header, RectTransform Content) MailScreen(string header = "Top Profile Section", string content = "Content")
    {
        var canvas = UiPiezas.Lienzo(CityCanvasFixture.Root, 0);
        var screen = UiPiezas.Estirado("MailDtailsDisplayBox(Clone)", canvas.Transform);
        var top = UiPiezas.Rect(header, screen, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1080, 200));
        // Stretched content starts with AnchorMin at (0, 0), which the tests later use as the sign
        // that nothing has moved it.
        var body = UiPiezas.Estirado(content, screen);
        return (screen.SceneObject, top, body);
    }

    /// <summary>
    /// The panels are found as soon as the component is added, but the move waits a frame. The
    /// expected y is the header's -100, less half its height of 200, plus the margin: -100 - 100 +
    /// 20 = -180.
    /// </summary>
    [Fact]
    public async Task The_mail_content_is_anchored_under_the_header_one_frame_after_creation()
    {
        await using var h = await HudTextFixture.Offline();
        var (screen, header, content) = MailScreen();
        var placer = screen.AddComponent<ZeqMailDetailPanelPosition>();
        Assert.Same(header, placer.headerPanel);
        Assert.Same(content, placer.contentPanel);
        Assert.Equal(Vector2.Zero, content.AnchorMin); // not before the frame

        h.Step();
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -100 - 100 + ZeqMailDetailPanelPosition.MARGIN_BELOW_HEADER)),
            (content.AnchorMin, content.AnchorMax, content.AnchoredPosition));

        // The navigator runs it again itself: the same place.
        h.Main(() => placer.StartRoutine(placer.AdjustPosition()));
        h.Step();
        // The position is worked out from the header and not from where the content now stands, so
        // a second run lands on -180 again instead of adding to the first.
        Assert.Equal(new Vector2(0, -180), content.AnchoredPosition);
        Assert.False(h.Logged.Contains(Missing));
    }

    /// <summary>
    /// The screen also holds panels with the names the lookup knows, so a lookup that overrode the
    /// fields would move found and fail here.
    /// </summary>
    [Fact]
    public async Task Panels_a_template_set_are_used_instead_of_those_found_by_name()
    {
        await using var h = await HudTextFixture.Offline();
        var (screen, _, found) = MailScreen();
        var header = UiPiezas.Rect("Banner", screen.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1080, 60));
        var content = UiPiezas.Estirado("Body", screen.Transform);
        // Deactivated first, so the component's start-up waits until the fields are filled; on an
        // active screen the panels are looked up by name at once.
        screen.SetActive(false);
        var placer = screen.AddComponent<ZeqMailDetailPanelPosition>();
        placer.headerPanel = header;
        placer.contentPanel = content;
        screen.SetActive(true);
        h.Step();
        // Header y -50, less half of its height of 60, plus the margin of 20, gives -60.
        Assert.Equal(new Vector2(0, -50 - 30 + 20), content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, found.AnchorMin);
    }

    /// <summary>
    /// Each row renames one of the two panels: a single missing panel is enough to stop the move.
    /// </summary>
    [Theory]
    [InlineData("Header", "Content")]
    [InlineData("Top Profile Section", "Body")]
    public async Task Without_both_panels_it_warns_and_moves_nothing(string header, string content)
    {
        await using var h = await HudTextFixture.Offline();
        var (screen, _, body) = MailScreen(header, content);
        screen.AddComponent<ZeqMailDetailPanelPosition>();
        h.Step(2);
        Assert.True(h.Logged.Contains(Missing, LogLevel.Warning));
        Assert.Equal(Vector2.Zero, body.AnchorMin);
    }

    /// <summary>A screen whose header's bottom edge is at world y 1720, with two texts outside it and one inside.</summary>
    static (SceneObject Screen, RectTransform[] Outside, RectTransform Inside) TextScreen(string? header, float highestGap)
    {
        var canvas = UiPiezas.Lienzo(CityCanvasFixture.Root, 0);
        var screen = UiPiezas.Estirado("Screen", canvas.Transform);
        // Outside the Top Profile Section case the bar gets the name TopBar, which the lookup does
        // not know, so it has to be recognised through its back button child. With a null header
        // there is neither.
        var top = UiPiezas.Rect(header == "Top Profile Section" ? header : "TopBar", screen, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 200));
        if (header is "BackButton" or "Back Button") UiPiezas.Rect(header, top, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(80, 80));
        // A child of the header, so it must stay in place while the texts outside move.
        var inside = UiPiezas.Rect("Title", top, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        UiPiezas.Texto(inside, "Mail", HudLook.Texto.Sized(30, Color.White));

        var outside = new List<RectTransform>();
        // The tops of the texts lie at 1720 minus their gap, with Message 100 lower than From. A
        // gap of -30 puts the top of From at 1750, inside the header.
        foreach (var (name, gap) in new[] { ("From", highestGap), ("Message", highestGap + 100) })
        {
            var t = UiPiezas.Rect(name, screen, new Vector2(0.5f, 1), new Vector2(0, -200 - gap), new Vector2(900, 50));
            UiPiezas.Texto(t, name, HudLook.Texto.Sized(24, Color.White));
            outside.Add(t);
        }
        outside[1].SceneObject.SetActive(false); // hidden texts move with the others
        return (screen.SceneObject, outside.ToArray(), inside);
    }

    /// <summary>
    /// The shift is 12 minus the gap when the gap is under 12, otherwise 0: -30 gives 42 and 2
    /// gives 10. The highest text sets it and the other follows by the same amount, which keeps
    /// their spacing.
    /// </summary>
    [Theory]
    // header kind, gap from the header's bottom edge to the highest text's top, how far every text moves down
    [InlineData("Top Profile Section", 20f, 0f)]    // more than 12 below: unchanged
    [InlineData("Top Profile Section", 12f, 0f)]    // exactly 12 below: unchanged
    [InlineData("Top Profile Section", -30f, 42f)]  // overlapping by 30: down by 42
    [InlineData("Top Profile Section", 2f, 10f)]
    [InlineData("Back Button", -30f, 42f)]          // the back button's parent is the header
    [InlineData("BackButton", -30f, 42f)]
    [InlineData(null, -30f, 0f)]                    // no header: nothing happens
    public async Task AjustarTodo_pushes_every_text_below_the_header_by_one_amount(string? header, float gap, float down)
    {
        await using var h = await HudTextFixture.Offline();
        var (screen, outside, inside) = TextScreen(header, gap);
        h.Step();
        var before = outside.Select(t => t.Position.Y).ToArray();
        var title = inside.Position;

        ZeqMailDetailPanelPosition.AjustarTodo(screen);

        // World y grows upward, so a move down is subtracted. The loop covers the hidden text as
        // well.
        for (int i = 0; i < outside.Length; i++)
            Assert.True(MathF.Abs(before[i] - down - outside[i].Position.Y) < 0.01f, $"{outside[i].Name}: {before[i]} → {outside[i].Position.Y}");
        Assert.Equal(title, inside.Position);
        if (down > 0)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            // corners[1] is a top corner, so the check below measures the text's upper edge, which
            // must be at 1708.
            outside[0].GetWorldCorners(corners);
            Assert.True(MathF.Abs(1720 - 12 - corners[1].Y) < 0.01f); // the highest ends 12 under the header
        }
        // A null screen has to be accepted without an exception.
        ZeqMailDetailPanelPosition.AjustarTodo(null);
    }

    /// <summary>Claims the back press before anything else in the frame, as an open window would.</summary>
    sealed class Window : Component
    {
        public int Claimed;
        /// <summary>
        /// A true result from ConsumeBack means this component took the press, so Claimed counts
        /// the presses it won.
        /// </summary>
        protected override void Update() { if (Input.ConsumeBack()) Claimed++; }
    }

    /// <summary>A stand-in events screen for the back key: open until closed.</summary>
    sealed class Events
    {
        public bool Open;
        public int Closed;
        /// <summary>
        /// Clearing Open lets the next press find the screen closed, which the two-press test
        /// depends on.
        /// </summary>
        public void Close() { Closed++; Open = false; }
    }

    static (BackButton Button, Events Events, Window? Window) BackKey(GameHarness h, bool eventsOpen, bool windowFirst)
    {
        // Created before the button so that it gets the press first; in the other order the button
        // might act before the press is claimed.
        var window = windowFirst ? new SceneObject("Window").AddComponent<Window>() : null;
        var events = new Events { Open = eventsOpen };
        var button = new SceneObject("Back").AddComponent<BackButton>();
        button.eventosAbiertos = () => events.Open;
        button.cerrarEventos = events.Close;
        h.Step();
        return (button, events, window);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call is a new press and not
    /// one long hold.
    /// </summary>
    static void PressBack(GameHarness h)
    {
        var input = InputScript.For(h.Host);
        input.KeyDown(Key.Escape);
        h.Step();
        input.KeyUp(Key.Escape);
        h.Step();
    }

    [Theory]
    // events screen open, a window claims the press first, quits, events screen closed
    [InlineData(false, false, true, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 0)]   // a press another screen took never quits
    [InlineData(true, true, false, 0)]
    public async Task The_back_key_closes_the_events_screen_or_quits(bool eventsOpen, bool windowFirst, bool quits, int closed)
    {
        await using var h = await HudTextFixture.Offline();
        var (_, events, window) = BackKey(h, eventsOpen, windowFirst);
        h.Step(3);
        Assert.False(Device.QuitRequested); // no press, nothing

        PressBack(h);
        Assert.Equal(quits, Device.QuitRequested);
        Assert.Equal(closed, events.Closed);
        // Without this, a row that expects no quit could pass although the window never took the
        // press.
        if (window != null) Assert.Equal(1, window.Claimed);
    }

    [Fact]
    public async Task With_the_events_screen_open_the_first_press_closes_only_it_and_the_second_quits()
    {
        await using var h = await HudTextFixture.Offline();
        var quits = 0;
        // A counting handler shows how many times quitting was asked for, which the QuitRequested
        // flag cannot.
        Device.QuitHandler = () => quits++;
        var (_, events, _) = BackKey(h, eventsOpen: true, windowFirst: false);
        PressBack(h);
        Assert.Equal((1, false, 0), (events.Closed, events.Open, quits));
        PressBack(h);
        Assert.Equal((1, 1), (events.Closed, quits));
    }

    [Fact]
    public async Task The_back_key_reads_the_real_events_screen_by_default()
    {
        await using var h = await HudTextFixture.Offline();
        // No delegates are set, so the button's own defaults decide.
        new SceneObject("Back").AddComponent<BackButton>();
        h.Step();
        PressBack(h);
        Assert.True(Device.QuitRequested); // the events screen is not open
    }

    /// <summary>
    /// A property body runs when it is read, after the dictionary below is filled. As a static
    /// field initialiser it would run first, in textual order, and find Forwarders null.
    /// </summary>
    public static TheoryData<string> ForwarderNames => new(Forwarders.Keys);

    /// <summary>Each template button: its tap and the navigator operation it runs.</summary>
    static readonly Dictionary<string, (Type Type, Action<Component> Tap, Func<UiController, Action> Operation, string Calls)> Forwarders = new()
    {
        ["ProsperityLevel"] = (typeof(ProsperityLevel), c => ((ProsperityLevel)c).OnLevelClick(), ProsperityLevel.Operation, nameof(UiController.OnLevel)),
        ["backButton"] = (typeof(backButton), c => ((backButton)c).OnBack(), backButton.Operation, nameof(UiController.OnBackButton)),
        ["increaseVipPoints"] = (typeof(increaseVipPoints), c => ((increaseVipPoints)c).OnIncreaseVipScreen(), increaseVipPoints.Operation, nameof(UiController.OnIncreaseVip)),
        ["increaseVipPopUp"] = (typeof(increaseVipPopUp), c => ((increaseVipPopUp)c).OnIncreaseVipPopUP(), increaseVipPopUp.Operation, nameof(UiController.OnIncreaseVipPop)),
        ["resourcePopUp"] = (typeof(resourcePopUp), c => ((resourcePopUp)c).OnResourcePop(), resourcePopUp.Operation, nameof(UiController.OnResourcePopUp)),
        ["ChangeName"] = (typeof(ChangeName), c => ((ChangeName)c).OnChangeName(), ChangeName.Operation, nameof(UiController.OnChangeName)),
    };

    [Theory]
    [MemberData(nameof(ForwarderNames))]
    public async Task Each_template_button_forwards_its_tap_to_one_navigator_operation(string name)
    {
        await using var h = await HudTextFixture.Offline();
        h.Main(() =>
        {
            // Services and templates have to be registered before MainCityCanvas is instantiated
            // and before a tap opens an overlay.
            ZeqUiServicios.Registrar();
            PlantillasDeArranque.Registrar();
            // The backdrops the overlays behind these buttons load, as the game's start registers them.
            XOL.Buildings.ArteDeCiudad.Registrar();
            ArteDeMisiones.Registrar();
        });
        var row = Forwarders[name];
        var button = new SceneObject(name).AddComponent(row.Type);

        // Capture opens before the tap without a navigator, so the final check for warnings covers
        // both taps and the creation of the canvas between them.
        using var logged = Log.Capture();
        h.Main(() => row.Tap(button)); // no navigator: nothing happens

        // The navigator of the city canvas, with its templates.
        UiController navigator = null!;
        h.Main(() => navigator = Templates.Instantiate(PlantillasDeArranque.MainCityCanvas)!.GetComponent<UiController>()!);
        // The buttons are handed no navigator, so this pins that creating the canvas publishes it
        // as UiController.instance.
        Assert.Same(navigator, UiController.instance);
        var operation = row.Operation(navigator);
        // Operation returns a delegate, so its method and target can be checked without running
        // it. That needs a plain method reference: a lambda around the call would carry a
        // generated name.
        Assert.Equal(row.Calls, operation.Method.Name);
        Assert.Same(navigator, operation.Target);
        h.Main(() => row.Tap(button));
        Assert.Empty(logged.AtLeast(LogLevel.Warning));
    }
}
