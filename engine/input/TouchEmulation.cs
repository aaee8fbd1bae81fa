using System.Numerics;

namespace Engine;

/// <summary>
/// Touches made from the mouse on a desktop: the left button is finger 0 (began, moved or
/// stationary, ended). Two ways to get a second finger for pinch: hold Control while dragging
/// (finger 1 mirrors finger 0 about the screen centre), or Control + wheel with no button held
/// (two fingers side by side whose spacing follows the wheel, lifted when Control is released).
/// </summary>
internal sealed class TouchEmulation
{
    public const float WheelPinchStart = 200f, WheelPinchStep = 20f, WheelPinchMinimum = 20f;

    bool pressing, mirrored, wheelPinch;
    Vector2 last0, last1;
    float spacing;

    /// <summary>The touches of this frame come from the wheel pinch (its ended frame included).</summary>
    public bool WheelPinchActive { get; private set; }

    public void Emulate(InputFrame raw, bool modifier, Vector2 centre, List<Touch> output)
    {
        WheelPinchActive = false;
        bool held = raw.MouseButtons[0];
        var p = raw.MousePosition;

        if (wheelPinch || (!pressing && !held && modifier && raw.Scroll.Y != 0))
        {
            WheelPinch(raw, modifier, held, output);
            return;
        }

        if (!held && !pressing) return;
        Finger(0, held, ref pressing, p, ref last0, output);
        Finger(1, held && modifier, ref mirrored, 2 * centre - p, ref last1, output);
    }

    /// <summary>One emulated finger: began when it goes down, moved or stationary while down, ended when lifted.</summary>
    static void Finger(int id, bool wantDown, ref bool down, Vector2 p, ref Vector2 last, List<Touch> output)
    {
        if (wantDown && !down) output.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
        else if (wantDown) output.Add(new Touch(id, p, p - last, p != last ? TouchPhase.Moved : TouchPhase.Stationary));
        else if (down) output.Add(new Touch(id, p, p - last, TouchPhase.Ended));
        down = wantDown;
        last = p;
    }

    void WheelPinch(InputFrame raw, bool modifier, bool held, List<Touch> output)
    {
        WheelPinchActive = true;
        bool starting = !wheelPinch, wantDown = starting || (modifier && !held);
        if (starting) spacing = WheelPinchStart;
        else if (wantDown && raw.Scroll.Y != 0) spacing = Math.Max(WheelPinchMinimum, spacing + raw.Scroll.Y * WheelPinchStep);
        var p0 = raw.MousePosition;
        bool down0 = wheelPinch, down1 = wheelPinch;
        Finger(0, wantDown, ref down0, p0, ref last0, output);
        Finger(1, wantDown, ref down1, p0 + new Vector2(spacing, 0), ref last1, output);
        wheelPinch = wantDown;
    }
}
