using System.Numerics;
using Engine;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// The player's mouse and keyboard in a window run, through the engine's scripted input: presses, drags, the wheel
/// and typing at screen points (the engine's screen pixels, bottom-left origin), each played out over frames.
/// </summary>
static class Pointer
{
    /// <summary>The centre of an element as the pointer would aim at it.</summary>
    public static Vector2 Centre(RectTransform rt) => rt.ScreenRect().center;

    static InputScript Script(CityWindowRun run) => InputScript.For(run.Host);

    /// <summary>Runs frames until the scripted events have all applied, then two more for what they started.</summary>
    static void Play(CityWindowRun run)
    {
        var s = Script(run);
        Assert.True(run.FramesUntil(() => s.Pending == 0, 30), "the input script did not play out");
        run.Frames(2);
    }

    public static void Tap(this CityWindowRun run, Vector2 at)
    {
        Script(run).PointerMove(at).Wait().Tap(at);
        Play(run);
    }

    public static void Tap(this CityWindowRun run, RectTransform rt) => run.Tap(Centre(rt));

    /// <summary>Turns the wheel over a point, one notch a frame (positive is away from the player: up the list).</summary>
    public static void Wheel(this CityWindowRun run, Vector2 at, float notches)
    {
        var s = Script(run).PointerMove(at).Wait();
        for (int i = 0; i < (int)MathF.Abs(notches); i++) s.Scroll(new Vector2(0, MathF.Sign(notches))).Wait();
        Play(run);
    }

    /// <summary>Presses, moves in steps, holds still for a few frames (so nothing flings on) and releases.</summary>
    public static void Drag(this CityWindowRun run, Vector2 from, Vector2 to, int frames = 12, int hold = 10)
    {
        var s = Script(run).PointerMove(from).Wait().PointerDown(from);
        for (int i = 1; i <= frames; i++) s.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        for (int i = 0; i < hold; i++) s.Wait();
        s.PointerUp();
        Play(run);
    }

    /// <summary>Types text as the keyboard would, a character a frame.</summary>
    public static void Type(this CityWindowRun run, string text)
    {
        var s = Script(run);
        foreach (var c in text) s.Type(c.ToString()).Wait();
        Play(run);
    }
}
