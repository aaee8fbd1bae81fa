/*
 * Runs real window hosts for a few frames and checks their frame count, game time, coordinates,
 * resolution handling, opening and low-memory event. The tests of the first class go through
 * WindowRun.Screenshot, which calls the setup lambda before the first frame, runs up to the
 * screenshot frame and disposes the host before it returns. What happens during frames is
 * therefore caught in locals by a render handler and asserted afterwards. The opening and memory
 * tests build their hosts directly, and MaxFrames ends their runs.
 */
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;

namespace Window.Tests;

public class WindowHostTests
{
    [Fact]
    public void The_window_host_runs_frames_and_saves_a_screenshot_that_is_not_one_colour()
    {
        int frames = 0;
        var path = WindowRun.Screenshot("host-test-pattern", host =>
        {
            // Setup runs before the first frame, so the screen must already have the size
            // Screenshot asks for by default.
            Assert.Equal(540, Screen.Width);
            Assert.Equal(960, Screen.Height);
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                frames++;
                // A plain test pattern: colour bars and a diagonal.
                for (int i = 0; i < 6; i++)
                    Raylib.DrawRectangle(i * 90, 0, 90, 480, new Raylib_cs.Color((byte)(i * 40), (byte)(255 - i * 40), (byte)(i * 20 + 60), (byte)255));
                Raylib.DrawLineEx(new Vector2(0, 960), new Vector2(540, 480), 6, Raylib_cs.Color.White);
            });
        }, frames: 5);
        Assert.Equal(5, frames);
        // The six bars alone give six colours, so this fails if the shot is blank or a bar is
        // lost.
        Assert.True(WindowRun.DistinctColours(path) >= 6);
        using var shot = new Shot(path);
        // Each bar is probed at its centre: bar 2 covers x 180 to 269, is read at x 225 and must
        // be (80, 175, 100).
        for (int i = 0; i < 6; i++)
            Assert.Equal((i * 40, 255 - i * 40, i * 20 + 60), shot[i * 90 + 45, 240]);
        // The diagonal runs from the bottom-left corner to the right edge's middle, over the cleared lower half.
        Assert.Equal((255, 255, 255), shot[270, 720]);
        // At x 270 the diagonal is at y 720, halfway along; y 900 is far outside its 6 pixel
        // thickness, so the cleared ground must show there.
        Assert.NotEqual((255, 255, 255), shot[270, 900]);
    }

    [Fact]
    public void A_screenshot_run_counts_a_fixed_step_of_game_time_per_frame_however_slow_the_frames_are()
    {
        var readings = new List<(float now, float delta, float real)>();
        WindowRun.Screenshot("host-fixed-step", host =>
        {
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                // A loaded machine: every frame takes well over its sixtieth of a second.
                Thread.Sleep(50);
                // Read inside the frame, because the host and its clock are gone once Screenshot
                // returns.
                readings.Add((Time.Now, Time.Delta, Time.Realtime));
            });
        }, frames: 12);
        Assert.Equal(12, readings.Count);
        Assert.All(readings, r => Assert.Equal(WindowRun.FrameStep, r.delta));
        // Twelve steps of a sixtieth make 0.2 seconds, although the sleeps alone took 0.6. The
        // last reading includes its own frame's step, so time advances before the render phase.
        Assert.Equal(12 * WindowRun.FrameStep, readings[^1].now, 4);
        // Real time still follows the wall clock: eleven sleeps of 50 ms lie between the first and the last reading.
        Assert.True(readings[^1].real - readings[0].real >= 0.5f);
    }

    [Fact]
    public void Window_points_map_to_bottom_left_screen_pixels()
    {
        WindowRun.Screenshot("host-coordinates", host =>
        {
            // Window points count down from the top and screen points up from the bottom, so y
            // becomes 960 minus y while x stays.
            Assert.Equal(new Vector2(0, 960), host.WindowToScreen(new Vector2(0, 0)));
            Assert.Equal(new Vector2(540, 0), host.WindowToScreen(new Vector2(540, 960)));
        }, frames: 1);
    }

    [Fact]
    public void A_resolution_request_is_reported_back_without_touching_the_window()
    {
        WindowRun.Screenshot("host-resolution", host =>
        {
            // The new size must read back at once, before any frame has run.
            Screen.SetResolution(1080, 1920, true);
            Assert.Equal(1080, Screen.Width);
            Assert.Equal(1920, Screen.Height);
        }, frames: 2);
    }

    /// <summary>Boxes in the screen's pixels: a red one over the top-right quarter, a green one clipped to the bottom-left quarter.</summary>
    sealed class Quarters : Component
    {
        /// <summary>
        /// GUI rects have a top-left origin, unlike the rects Shot.Share takes, so y 0 here is the
        /// top of the picture. Sizes are fractions of the screen, which keeps the picture the same
        /// at each requested resolution.
        /// </summary>
        protected override void OnGui()
        {
            Gui.Color = new Engine.Color(0.9f, 0.1f, 0.1f);
            Gui.DrawTexture(new Rect(Screen.Width / 2f, 0, Screen.Width / 2f, Screen.Height / 2f), Gui.WhiteTexture);
            Gui.Color = Engine.Color.White;
            // Far more text than its box holds: the clip keeps it inside.
            var clipped = new GuiStyle(Gui.Skin.Label) { FontSize = (int)(Screen.Height / 4.8f), TextColor = new Engine.Color(0.1f, 0.9f, 0.2f), Clipping = GuiClipping.Clip, WordWrap = false };
            // Without word wrap the forty letters stay on one line and would run into the right
            // half, where the last probe looks for stray green.
            Gui.Label(new Rect(0, Screen.Height / 2f, Screen.Width / 2f, Screen.Height / 2f), new string('M', 40), clipped);
        }
    }

    /// <summary>
    /// The first two requests exceed the 540 by 960 window and are drawn at its size; the third is
    /// smaller and is drawn as asked.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(720, 1280, 540, 960)]
    [InlineData(360, 640, 360, 640)]
    public void A_request_reads_back_as_asked_and_draws_at_most_at_the_windows_size(int width, int height, int drawnWidth, int drawnHeight)
    {
        (int, int) drawn = default, seen = default;
        var path = WindowRun.Screenshot($"host-resolution-{width}", host =>
        {
            Screen.SetResolution(width, height, true);
            new SceneObject("Quarters").AddComponent<Quarters>();
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                // Overwritten on every frame, so the values checked are those of the last one.
                drawn = host.RenderSize;
                seen = (Screen.Width, Screen.Height);
            });
        }, frames: 3);
        Assert.Equal((width, height), seen);
        Assert.Equal((drawnWidth, drawnHeight), drawn);
        // The probes use window pixels from the bottom left and keep clear of the middle lines at
        // x 270 and y 480: the red one covers x 280 to 530 and y 500 to 950. Green needs only a
        // fifth of its strip, since letters leave gaps.
        using var shot = new Shot(path);
        // The screen's quarters are the window's quarters, whatever size the frame was drawn at.
        Assert.True(shot.Share(new Rect(280, 500, 250, 450), Hue.Red) > 0.95);
        Assert.True(shot.Share(new Rect(10, 500, 250, 450), Hue.Red) < 0.02);
        Assert.True(shot.Share(new Rect(10, 340, 240, 110), Hue.Green) > 0.2);
        Assert.True(shot.Share(new Rect(290, 10, 240, 460), Hue.Green) < 0.02);
    }
}

public class WindowHostOpeningTests
{
    /// <summary>
    /// Each call names a new data folder, so hosts do not share stored files.
    /// </summary>
    static EngineConfig Config() => new() { InMemoryStores = true, DataFolder = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N")) };

    /// <summary>
    /// Shared by the tests of this class, so a test that needs other values should build its own
    /// options.
    /// </summary>
    static readonly WindowOptions Options = new() { MaxFrames = 2, Resizable = false, Audio = false };

    [Fact]
    public void Work_run_while_the_window_opens_ends_before_the_renderers_are_installed()
    {
        EngineHost? seen = null;
        IGuiRenderer? rendererThen = null;
        bool done = false;
        using var host = WindowHost.Open(Config(), Options, h =>
        {
            // These are captured during the callback because the renderer differs later: the host
            // is already current and its services resolve, but GuiState has no renderer until the
            // work has ended.
            seen = EngineHost.Current;
            rendererThen = h.Service<GuiState>().Renderer;
            Thread.Sleep(200); // longer than nothing: the opening must wait for it
            Templates.Register("Test/Opening", () => new SceneObject("opening"));
            done = true;
        });
        Assert.True(done);
        Assert.Same(host, seen);
        Assert.Null(rendererThen);
        Assert.NotNull(host.Service<GuiState>().Renderer);
        // What the work registered must still be there once the host is open.
        Assert.Equal("opening", Templates.Get("Test/Opening")!.Name);
        host.Run();
        Assert.Equal(2, host.FramesRun);
    }

    [Fact]
    public void A_failure_while_the_window_opens_closes_it_and_leaves_no_host()
    {
        // Assert.Throws accepts only the exact type, so the callback's exception has to come out
        // unwrapped.
        var e = Assert.Throws<InvalidDataException>(() => WindowHost.Open(Config(), Options, _ => throw new InvalidDataException("broken registration")));
        Assert.Equal("broken registration", e.Message);
        // Open threw, so the caller has no host to dispose; Open itself must have closed the
        // window and cleared the current host.
        Assert.Null(EngineHost.Current);
        Assert.False(Raylib.IsWindowReady());

        // The next window opens as usual.
        using var next = new WindowHost(Config(), Options);
        next.Run();
        Assert.Equal(2, next.FramesRun);
    }
}

public class WindowHostMemoryTests
{
    [Fact]
    public void The_window_host_raises_low_memory_when_the_process_passes_the_setting()
    {
        int raised = 0;
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        // One megabyte: any running process is over it.
        using var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data, LowMemoryThresholdMB = 1 },
            new WindowOptions { MaxFrames = 3, Resizable = false, Audio = false });
        Device.LowMemory += () => raised++;
        host.Run();
        // The process is over the limit throughout the three frames, yet the event may come only
        // once, not once per frame.
        Assert.Equal(1, raised);
    }
}
