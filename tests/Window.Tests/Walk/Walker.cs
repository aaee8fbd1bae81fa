using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Window.Tests.Walk;

/// <summary>
/// A player's hand on a signed-in city in a window: it finds what is drawn by name, taps it with the pointer
/// (press, then release a frame later) the way the mouse does, and checks that a screen is drawn and that the
/// home screen has come back and takes taps. Nothing here calls a screen's own methods. With a
/// <see cref="Reading"/> it runs the readability check over every screen it sees drawn.
/// </summary>
public sealed class Walker(CityWindowRun run, ScreenReading? reading = null)
{
    public const string Canvas = "MainCityCanvas(Clone)";
    public const string Home = Canvas + "/HomeScreen(Clone)";

    public CityWindowRun Run => run;
    public ScreenReading? Reading => reading;
    InputScript Hand => InputScript.For(run.Host);

    /// <summary>The first active object named <paramref name="name"/> under <paramref name="root"/> (a path or a name), searched depth first.</summary>
    public static SceneObject? Find(string root, string? name = null)
    {
        var r = SceneObject.Find(root);
        if (r == null || !r.ActiveInHierarchy) return null;
        if (name == null) return r;
        return Deep(r.Transform, name);
    }

    static SceneObject? Deep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.SceneObject.ActiveSelf) continue;
            if (c.Name == name) return c.SceneObject;
            if (Deep(c, name) is { } d) return d;
        }
        return null;
    }

    /// <summary>The first active object whose component is a <typeparamref name="T"/>.</summary>
    public static SceneObject? FindWith<T>() where T : Component =>
        SceneObject.FindAll<T>().FirstOrDefault(c => c.SceneObject.ActiveInHierarchy)?.SceneObject;

    /// <summary>The first active button under <paramref name="root"/> whose label reads <paramref name="label"/> (any case).</summary>
    public static SceneObject? ButtonLabelled(SceneObject? root, string label) =>
        root?.GetComponentsInChildren<Button>(false).FirstOrDefault(b => b.SceneObject.GetComponentsInChildren<Text>(false)
            .Any(t => string.Equals(t.Value.Trim(), label, StringComparison.OrdinalIgnoreCase)))?.SceneObject;

    static string PathOf(Transform t)
    {
        var s = t.Name;
        while (t.Parent != null)
        {
            t = t.Parent;
            s = t.Name + "/" + s;
        }
        return s;
    }

    /// <summary>Waits (real time) for an object to appear; fails naming what the player was waiting for.</summary>
    public SceneObject Wait(Func<SceneObject?> find, string what, double seconds = 20)
    {
        SceneObject? found = null;
        Assert.True(run.FramesUntil(() => (found = find()) != null, seconds), "not shown: " + what);
        return found!;
    }

    public void WaitFor(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(run.FramesUntil(condition, seconds), what);

    /// <summary>The centre of an object's laid-out rect on the screen (the pointer's coordinates).</summary>
    public static Vector2 CentreOf(SceneObject o) => ((RectTransform)o.Transform).ScreenRect().center;

    /// <summary>
    /// Taps the middle of <paramref name="target"/>: first checks that a tap there reaches it (not something drawn
    /// over it), then presses and releases the pointer there and lets a few frames run.
    /// </summary>
    public void Tap(SceneObject target, string what, int settle = 4) => TapAt(CentreOf(target), target, what, settle);

    public void TapAt(Vector2 at, SceneObject target, string what, int settle = 4)
    {
        var r = ((RectTransform)target.Transform).ScreenRect();
        Assert.True(r.width > 1 && r.height > 1 && at.X >= 0 && at.Y >= 0 && at.X <= Screen.Width && at.Y <= Screen.Height,
            $"{what} is not on the screen ({r})");
        var hit = EventSystem.RaycastAt(at);
        Assert.True(hit != null && (hit.SceneObject == target || hit.Transform.IsChildOf(target.Transform)),
            $"a tap on {what} reaches {(hit == null ? "nothing" : PathOf(hit.Transform))} instead");
        Hand.PointerMove(at).PointerDown(at).PointerUp();
        Drain(settle);
    }

    /// <summary>Taps a point of the city (off the HUD), for the buildings.</summary>
    public void TapScreen(Vector2 at, int settle = 4)
    {
        Hand.PointerMove(at).PointerDown(at).PointerUp();
        Drain(settle);
    }

    /// <summary>Holds the pointer down at one point for <paramref name="frames"/> frames, then lets go.</summary>
    public void Hold(Vector2 at, int frames)
    {
        Hand.PointerMove(at).PointerDown(at);
        for (int i = 0; i < frames; i++) Hand.Wait();
        Hand.PointerUp();
        Drain(4);
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        Hand.Drag(from, to, frames);
        Drain(4);
    }

    /// <summary>One turn of the wheel with the pointer over <paramref name="at"/>.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Hand.PointerMove(at).Scroll(new Vector2(0, notches));
        Drain(3);
    }

    public void Type(string text)
    {
        Hand.Type(text);
        Drain(2);
    }

    void Drain(int settle)
    {
        Assert.True(run.FramesUntil(() => Hand.Pending == 0, 20), "the pointer events were not taken");
        run.Frames(settle);
    }

    /// <summary>
    /// Checks that <paramref name="probe"/> (something only this screen draws) is laid out on the screen and drawn:
    /// its rect in the window holds more than a few colours in the next frame, and a label of it (or of the nearest
    /// part around it that has one) is drawn in its colour.
    /// </summary>
    public void Drawn(SceneObject probe, string what, int colours = 4)
    {
        var r = WindowRun.InWindow(((RectTransform)probe.Transform).ScreenRect());
        Assert.True(r.width > 2 && r.height > 2, $"{what} is not laid out ({r})");
        var shot = run.Shoot("walk-" + Safe(what));
        int seen = WindowRun.ColoursIn(shot, r);
        Assert.True(seen >= colours, $"{what} is not drawn ({seen} colours in {r})");
        // A probe without words of its own (a plate, an empty field) is read by the nearest screen part around it that has some.
        var labelled = probe;
        while (!labelled.GetComponentsInChildren<Text>(false).Any(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Value)) && labelled.Transform.Parent != null)
            labelled = labelled.Transform.Parent.SceneObject;
        Probe.Label(shot, labelled, what);
        Read(what);
    }

    /// <summary>Runs the readability check over what is drawn now, when the walk reads its screens.</summary>
    public void Read(string what) => reading?.Read(run.Host, what);

    static string Safe(string s) => new(s.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());

    /// <summary>The home screen is the slot's, nothing covers its mail button, and a tap there is taken.</summary>
    public void AtHome(string after)
    {
        WaitFor(() => Find(Home) != null && UiController.instance?.currentScreen?.Name == "HomeScreen(Clone)", "home is not back after " + after);
        run.Frames(3);
        var mail = Find(Home, "Mail")!;
        var hit = EventSystem.RaycastAt(CentreOf(mail));
        Assert.True(hit != null && hit.Transform.IsChildOf(mail.Transform),
            $"after {after} a tap on home's mail button reaches {(hit == null ? "nothing" : PathOf(hit.Transform))}");
    }

    /// <summary>The first back or close control under <paramref name="root"/>, by the names the screens give them.</summary>
    public static SceneObject? Closer(SceneObject? root)
    {
        if (root == null) return null;
        string[] names = ["BackButton", "BtnBack", "Btn_Back", "BackBtn", "CloseBtn", "CloseButton", "Btn_Cerrar", "BtnCerrar", "Cerrar", "Volver", "Back", "Close", "BtnClose", "Salir"];
        foreach (var n in names)
            if (Deep(root.Transform, n) is { } c && c.GetComponent<Button>() != null) return c;
        return null;
    }

    /// <summary>
    /// Taps a building of the city where it is drawn (the middle of its box, projected by the city's camera), after
    /// checking nothing of the UI lies over that point, and waits for its bubble menu.
    /// </summary>
    public SceneObject OpenMenu(XOL.Buildings.Building building)
    {
        var box = building.SceneObject.GetComponent<BoxCollider>()!;
        var p = Camera.Main!.WorldToScreenPoint(building.Transform.TransformPoint(box.Center));
        var at = new Vector2(p.X, p.Y);
        var over = EventSystem.RaycastAt(at);
        Assert.True(over == null, $"{building.SceneObject.Name} lies under {over?.SceneObject.Name}");
        TapScreen(at, 6);
        return Wait(() => building.popupPanel is { ActiveInHierarchy: true } m ? m : null, building.SceneObject.Name + "'s menu");
    }
}
