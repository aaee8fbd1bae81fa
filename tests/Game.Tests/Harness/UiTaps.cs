using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Harness;

/// <summary>Taps UI nodes through the engine's scripted input, as a player's finger would.</summary>
public static class UiTaps
{
    /// <summary>The screen-pixel centre of the active node at <paramref name="path"/> (a name or a path of names).</summary>
    public static Vector2 CentreOf(string path)
    {
        var o = SceneObject.Find(path) ?? throw new InvalidOperationException("no active node " + path);
        var rt = o.Transform as RectTransform ?? throw new InvalidOperationException(path + " is not a UI node");
        var r = rt.ScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>Taps the node's centre and runs the frames of the press and the release.</summary>
    public static void Tap(this GameHarness h, string path)
    {
        var centre = CentreOf(path);
        InputScript.For(h.Host).Tap(centre);
        h.Step(3);
    }
}
