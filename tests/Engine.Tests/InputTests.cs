/*
 * Queues scripted pointer, touch, wheel and key events and checks what the static Input class
 * reports as the host is stepped. A typical test fills the script, calls Host.Step, which plays
 * one frame's share of the queue, and then reads Input, so the order of queue, step and read
 * matters. Wait closes the current frame's share, and a further Wait leaves an idle frame. The key
 * repeat tests share RepeatFrames, which turns a run of frames into the indices at which the key
 * repeated.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class InputTests : HostTest
{
    InputScript Script => InputScript.For(Host);

    [Fact]
    public void A_mouse_press_is_touch_zero_with_phases_and_both_views_agree()
    {
        // Five frames come out of this chain: down, move, one idle frame, up, then nothing. The
        // move gets its own frame without a Wait; the first Wait closes that frame and the second
        // leaves the idle one.
        Script.PointerDown(new Vector2(100, 200)).PointerMove(new Vector2(110, 205)).Wait().Wait().PointerUp();
        var seen = new List<(int count, TouchPhase? phase, bool held, bool down, bool up, Vector2 delta)>();
        for (int i = 0; i < 5; i++)
        {
            Host.Step();
            // The count guards both reads, since GetTouch(0) throws ArgumentOutOfRangeException
            // when there is no touch, as in the fifth frame.
            var phase = Input.TouchCount > 0 ? Input.GetTouch(0).Phase : (TouchPhase?)null;
            var delta = Input.TouchCount > 0 ? Input.GetTouch(0).DeltaPosition : Vector2.Zero;
            seen.Add((Input.TouchCount, phase, Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), delta));
        }
        Assert.Equal((1, TouchPhase.Began, true, true, false, Vector2.Zero), seen[0]);
        Assert.Equal((1, TouchPhase.Moved, true, false, false, new Vector2(10, 5)), seen[1]);
        Assert.Equal((1, TouchPhase.Stationary, true, false, false, Vector2.Zero), seen[2]);
        // In the release frame the ended touch is still counted while the held flag is already
        // false; the count falls to 0 one frame later.
        Assert.Equal((1, TouchPhase.Ended, false, false, true, Vector2.Zero), seen[3]);
        Assert.Equal((0, null, false, false, false, Vector2.Zero), seen[4]);
        Assert.Equal(new Vector2(110, 205), Input.MousePosition);
    }

    [Fact]
    public void Tap_is_down_one_frame_and_up_the_next()
    {
        Script.Tap(new Vector2(5, 5));
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(0, Script.Pending);
    }

    [Fact]
    public void Control_drag_adds_a_second_finger_mirrored_about_the_screen_centre()
    {
        // 1080 x 1920: centre (540, 960). Fingers start 400 px apart and spread to 800.
        Script.KeyDown(Key.LeftControl).Wait().PointerDown(new Vector2(740, 960)).PointerMove(new Vector2(940, 960)).Wait().KeyUp(Key.LeftControl).Wait().PointerUp();
        Host.Step();
        Assert.Equal(0, Input.TouchCount); // the modifier alone is no touch
        Host.Step();
        Assert.Equal(2, Input.TouchCount);
        // The second finger is the pointer reflected through the centre: x = 2 * 540 - 740 = 340,
        // and y stays at 960. Moving the pointer to 940 puts this finger at 140, hence the delta
        // of -200 below.
        Assert.Equal(new Touch(1, new Vector2(340, 960), Vector2.Zero, TouchPhase.Began), Input.GetTouch(1));
        float start = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        Host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).Phase);
        Assert.Equal(new Vector2(-200, 0), Input.GetTouch(1).DeltaPosition);
        float now = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        Assert.Equal((400f, 800f), (start, now));
        Host.Step(); // Control released: the second finger lifts, the first stays
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).Phase);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Control_wheel_pinches_two_fingers_whose_spacing_follows_the_wheel()
    {
        // The first scroll sets both fingers down 200 px apart without widening them; the second,
        // of 2 units, adds 2 * 20 px to make 240. After an idle frame, releasing Control is what
        // lifts both fingers.
        Script.KeyDown(Key.LeftControl).PointerMove(new Vector2(300, 300)).Scroll(new Vector2(0, 1)).Scroll(new Vector2(0, 2)).Wait().Wait().KeyUp(Key.LeftControl);
        Host.Step(2);
        Assert.Equal(2, Input.TouchCount);
        Assert.All(new[] { Input.GetTouch(0), Input.GetTouch(1) }, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(200f, Input.GetTouch(1).Position.X - Input.GetTouch(0).Position.X);
        Assert.True(Input.GetMouseButtonDown(0)); // a phone's first touch is the mouse press
        Host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).Phase);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(200f + 2 * 20f, Input.GetTouch(1).Position.X - Input.GetTouch(0).Position.X);
        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);
        Host.Step();
        Assert.Equal((TouchPhase.Ended, TouchPhase.Ended), (Input.GetTouch(0).Phase, Input.GetTouch(1).Phase));
        Assert.True(Input.GetMouseButtonUp(0));
        Host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(new Vector2(300, 300), Input.MousePosition);
    }

    [Fact]
    public void The_wheel_without_the_modifier_only_scrolls()
    {
        Script.Scroll(new Vector2(0, -3));
        Host.Step();
        Assert.Equal(new Vector2(0, -3), Input.MouseScroll);
        Assert.Equal(0, Input.TouchCount);
        Host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScroll);
    }

    [Fact]
    public void Scripted_touches_stay_down_until_lifted_and_drive_the_mouse()
    {
        Script.Touch(3, new Vector2(50, 60), TouchPhase.Began).Touch(3, new Vector2(70, 60), TouchPhase.Moved).Wait().Wait().Touch(3, new Vector2(70, 60), TouchPhase.Ended);
        Host.Step();
        // GetTouch takes a position in the list of current touches, not a finger id: the finger
        // with id 3 is found at index 0.
        Assert.Equal(new Touch(3, new Vector2(50, 60), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
        Assert.True(Input.GetMouseButtonDown(0));
        Host.Step();
        Assert.Equal(new Touch(3, new Vector2(70, 60), new Vector2(20, 0), TouchPhase.Moved), Input.GetTouch(0));
        Assert.Equal(new Vector2(70, 60), Input.MousePosition);
        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Keys_report_down_held_and_up_and_text_lasts_one_frame()
    {
        // KeyDown and Type share the first frame, the second Wait leaves a frame where the key is
        // merely held, and KeyUp lands in the third. There GetKey is already false while GetKeyUp
        // is true.
        Script.KeyDown(Key.P).Type("hé!").Wait().Wait().KeyUp(Key.P);
        Host.Step();
        Assert.Equal((true, true, false), (Input.GetKeyDown(Key.P), Input.GetKey(Key.P), Input.GetKeyUp(Key.P)));
        Assert.Equal("hé!", Input.TypedText);
        Host.Step();
        Assert.Equal((false, true, false), (Input.GetKeyDown(Key.P), Input.GetKey(Key.P), Input.GetKeyUp(Key.P)));
        Assert.Equal("", Input.TypedText);
        Host.Step();
        Assert.Equal((false, false, true), (Input.GetKeyDown(Key.P), Input.GetKey(Key.P), Input.GetKeyUp(Key.P)));
    }

    /// <summary>
    /// Opposite directions cancel, even across the two key sets: W gives +1 and DownArrow -1, so
    /// the vertical axis reads 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.RightArrow }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.DownArrow }, 0f, 0f)]
    [InlineData(new[] { Key.S, Key.D }, 1f, -1f)]
    public void Axes_come_from_arrows_and_wasd(Key[] held, float horizontal, float vertical)
    {
        foreach (var k in held) Script.KeyDown(k);
        Host.Step();
        Assert.Equal((horizontal, vertical), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
    }

    /// <summary>
    /// Records a claim as name@frame when ConsumeBack returns true. The list is static, so both
    /// readers write to it and it outlives a test; it has to be cleared before use.
    /// </summary>
    sealed class BackReader : Component
    {
        public static readonly List<string> Claims = new();
        protected override void Update()
        {
            if (Input.ConsumeBack()) Claims.Add($"{Name}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void One_back_press_is_claimed_by_one_reader_only()
    {
        BackReader.Claims.Clear();
        Make<BackReader>("first");
        Make<BackReader>("second");
        Host.Step(); // starts
        // Two full presses take four frames: down, up, down, up. The next step plays the first
        // down, and the later three play the rest.
        Script.KeyPress(Key.Escape).KeyPress(Key.Escape);
        Host.Step();
        Assert.Single(BackReader.Claims);
        Assert.True(Input.GetKeyDown(Key.Escape)); // the raw key still reads as pressed
        Assert.False(Input.BackPressed);
        Host.Step(3); // up, down again, up
        Assert.Equal(2, BackReader.Claims.Count);
        Assert.NotEqual(BackReader.Claims[0].Split('@')[1], BackReader.Claims[1].Split('@')[1]);
    }

    [Fact]
    public void Down_and_up_queued_for_one_frame_never_cancel_out()
    {
        // An event that would undo one from the same frame is put off, and what follows it waits
        // too. Frame 1 has the pointer down, frame 2 the pointer up with Space down, and frame 3
        // Space up.
        Script.PointerDown(new Vector2(1, 1)).PointerUp().KeyDown(Key.Space).KeyUp(Key.Space);
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetKeyDown(Key.Space)); // waits behind the pointer's release, in order
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(Key.Space));
        Host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_host_without_a_source_reads_nothing()
    {
        Host.Step();
        Assert.Equal((0, false, ""), (Input.TouchCount, Input.GetMouseButton(0), Input.TypedText));
        Assert.False(Input.GetMouseButton(7));
    }

    // Frames of 0.01 s: the delay is 45 frames and the interval 5.
    const float Frame = 0.01f;

    /// <summary>Frames (counted from the one the key went down in) in which the key read as pressed or repeated.</summary>
    List<int> RepeatFrames(Key key, int frames)
    {
        // Queue the key event before calling: the loop steps first and reads afterwards, so index
        // 0 is the frame that plays the event. Indices restart at 0 with each call, even if the
        // key has been held since an earlier one.
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, Frame);
            if (Input.GetKeyRepeat(key)) seen.Add(i);
        }
        return seen;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]    // a paused game still repeats: the delay runs on unscaled time
    public void A_held_key_repeats_after_the_delay_then_at_the_interval(float timeScale)
    {
        Host.Clock.TimeScale = timeScale;
        Assert.Equal((0.45f, 0.05f), (InputState.RepeatDelay, InputState.RepeatInterval));
        Script.KeyDown(Key.Backspace);
        // 71 frames give the indices 0 to 70. The press itself counts at index 0, the delay ends
        // at 0.45 / 0.01 = 45, and later repeats come 0.05 / 0.01 = 5 frames apart.
        Assert.Equal(new[] { 0, 45, 50, 55, 60, 65, 70 }, RepeatFrames(Key.Backspace, 71));
        Assert.False(Input.GetKeyDown(Key.Backspace));
        Assert.True(Input.GetKey(Key.Backspace));
    }

    [Fact]
    public void Repeat_stops_on_release_and_a_new_press_waits_the_delay_again()
    {
        Script.KeyDown(Key.LeftArrow);
        Assert.Equal(new[] { 0, 45 }, RepeatFrames(Key.LeftArrow, 48));
        Script.KeyUp(Key.LeftArrow);
        Assert.Empty(RepeatFrames(Key.LeftArrow, 60));
        Script.KeyDown(Key.LeftArrow);
        // 45 frames stop at index 44, one short of the delay. The single frame on the next line is
        // therefore the 46th of this press, where the first repeat falls due; its index reads 0
        // because counting starts anew.
        Assert.Equal(new[] { 0 }, RepeatFrames(Key.LeftArrow, 45));
        Assert.Equal(new[] { 0 }, RepeatFrames(Key.LeftArrow, 1));
        Assert.False(Input.GetKeyRepeat(Key.RightArrow));
    }

    [Fact]
    public void A_long_frame_repeats_once_not_in_a_burst()
    {
        Script.KeyDown(Key.Delete);
        Host.Step(1, Frame);
        // The stall yields one repeat and the interval restarts from there, so the next ones come
        // 5 and 10 frames later, at indices 4 and 9 of the following run.
        Host.Step(1, 2f);   // a stall well past the delay
        Assert.True(Input.GetKeyRepeat(Key.Delete));
        // The next repeat is an interval after the stall, not one per frame to catch up.
        Assert.Equal(new[] { 4, 9 }, RepeatFrames(Key.Delete, 10));
    }
}
