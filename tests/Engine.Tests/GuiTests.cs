/*
 * Checks the immediate-mode GUI: components draw in OnGui, each call is recorded as a command in
 * GuiState, and the tests read those commands after Host.Step. Hud is the main subject, with a
 * fill, a label, a button and a last label in a fixed order, so the button is command 2. Pointer
 * input is queued through InputScript before the steps that play it. Click detection therefore
 * spans frames: the button sees the press in one step and the release in a later one.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class GuiTests : HostTest
{
    sealed class Hud : Component
    {
        public int Clicks, Calls;
        protected override void OnGui()
        {
            Calls++;
            // Gui.Color stays in force for later draws, so it is put back after the fill;
            // otherwise the title would be tinted and nearly transparent too.
            var saved = Gui.Color;
            Gui.Color = new Color(0.02f, 0.05f, 0.1f, 0.8f);
            Gui.DrawTexture(new Rect(0, 0, 100, 20), Gui.WhiteTexture);
            Gui.Color = saved;
            // The style is a copy of the skin's label, so these changes do not reach other users
            // of the skin.
            var title = new GuiStyle(Gui.Skin.Label) { FontSize = 53, Bold = true, Alignment = GuiAlignment.MiddleLeft, WordWrap = false, Clipping = GuiClipping.Overflow };
            Gui.Label(new Rect(24, 132, 500, 60), "Asedio", title);
            if (Gui.Button(new Rect(100, 200, 300, 80), "Salir", new GuiStyle(Gui.Skin.Button) { FontSize = 50 }))
            {
                Clicks++;
                return; // a click ends the drawing at once
            }
            Gui.Label(new Rect(0, 400, 10, 10), "after");
        }
    }

    GuiState State => Host.Service<GuiState>();

    /// <summary>The engine screen has y up: a GUI point (x, y) is screen (x, height - y).</summary>
    Vector2 ScreenOf(float x, float y) => new(x, Host.ScreenState.Height - y);

    [Fact]
    public void Labels_fills_and_buttons_are_recorded_with_colour_and_style()
    {
        Make<Hud>("hud");
        Host.Step();
        var c = State.Commands;
        // The order of commands is the order of the calls in OnGui. Other tests rely on it when
        // they read Commands[2] as the button.
        Assert.Equal(new[] { GuiCommandKind.Texture, GuiCommandKind.Label, GuiCommandKind.Button, GuiCommandKind.Label }, c.Select(x => x.Kind));
        Assert.Equal(new Color(0.02f, 0.05f, 0.1f, 0.8f), c[0].Color);
        Assert.Same(Gui.WhiteTexture, c[0].Texture);
        Assert.Equal(Color.White, c[1].Color);
        Assert.Equal(("Asedio", 53, true, GuiAlignment.MiddleLeft, GuiClipping.Overflow), (c[1].Text, c[1].Style!.FontSize, c[1].Style!.Bold, c[1].Style!.Alignment, c[1].Style!.Clipping));
        Assert.Equal(new Rect(24, 132, 500, 60), c[1].Rect);
        // Only the font size was changed on the copied button style, so the centred alignment
        // comes from the skin.
        Assert.Equal(("Salir", 50, GuiAlignment.MiddleCenter), (c[2].Text, c[2].Style!.FontSize, c[2].Style!.Alignment));
        Assert.NotNull(c[2].Style!.Normal); // the skin's button look came along
    }

    [Fact]
    public void A_button_clicks_on_a_release_inside_after_a_press_inside()
    {
        var hud = Make<Hud>("hud");
        // The button covers x 100 to 400 and y 200 to 280, so (150, 220) is inside. The script
        // plays the press in the first step and the release in the second.
        InputScript.For(Host).PointerDown(ScreenOf(150, 220)).PointerUp();
        Host.Step(); // press
        Assert.Equal((0, GuiButtonState.Active), (hud.Clicks, State.Commands[2].State));
        Host.Step(); // release
        Assert.Equal(1, hud.Clicks);
        // The click frame returns early from OnGui, so the last label is missing for that frame
        // and back in the next.
        Assert.DoesNotContain(State.Commands, x => x.Text == "after");
        Host.Step();
        Assert.Equal(1, hud.Clicks);
        Assert.Contains(State.Commands, x => x.Text == "after");
    }

    [Theory]
    [InlineData(150, 220, 20, 20)]  // pressed inside, released outside
    [InlineData(20, 20, 150, 220)]  // pressed outside, released inside
    public void A_press_and_release_that_do_not_both_fall_inside_is_no_click(float x0, float y0, float x1, float y1)
    {
        var hud = Make<Hud>("hud");
        InputScript.For(Host).PointerDown(ScreenOf(x0, y0)).PointerMove(ScreenOf(x1, y1)).PointerUp();
        // Three steps play the press, the move and the release, and one more would show a click
        // that came late.
        Host.Step(4);
        Assert.Equal(0, hud.Clicks);
    }

    [Fact]
    public void The_pointer_over_a_button_shows_its_hover_look()
    {
        Make<Hud>("hud");
        InputScript.For(Host).PointerMove(ScreenOf(150, 220));
        Host.Step();
        Assert.Equal(GuiButtonState.Hover, State.Commands[2].State);
    }

    [Fact]
    public void The_gui_runs_every_frame_at_time_scale_zero()
    {
        var hud = Make<Hud>("hud");
        // A paused game must still draw its menus, so OnGui is expected once per step even when
        // game time stands still.
        Time.Scale = 0;
        Host.Step(3);
        Assert.Equal(3, hud.Calls);
    }

    /// <summary>
    /// The source rectangle is in fractions of the texture. Cropping 200x100 into a square shows
    /// 100 / 200 = 0.5 of the width, starting at (1 - 0.5) / 2 = 0.25. Fitting the same texture
    /// scales it to 100x50 and leaves (100 - 50) / 2 = 25 above and below.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.StretchToFill, 200, 100, 0, 0, 100, 100, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleAndCrop, 200, 100, 0, 0, 100, 100, 0.25f, 0, 0.5f, 1)]
    [InlineData(ScaleMode.ScaleAndCrop, 100, 400, 0, 0, 100, 100, 0, 0.375f, 1, 0.25f)]
    [InlineData(ScaleMode.ScaleToFit, 200, 100, 0, 25, 100, 50, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleToFit, 50, 100, 25, 0, 50, 100, 0, 0, 1, 1)]
    public void Scale_modes_place_the_texture(ScaleMode mode, int w, int h, float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        var (dest, source) = Gui.Fit(new Rect(0, 0, 100, 100), w, h, mode);
        Assert.Equal(new Rect(dx, dy, dw, dh), dest);
        Assert.Equal(new Rect(sx, sy, sw, sh), source);
    }

    /// <summary>
    /// Three draws that must record nothing: empty text, a null texture and a rectangle of zero
    /// width.
    /// </summary>
    sealed class Empty : Component
    {
        protected override void OnGui()
        {
            Gui.Label(new Rect(0, 0, 10, 10), "");
            Gui.DrawTexture(new Rect(0, 0, 10, 10), null);
            Gui.DrawTexture(new Rect(0, 0, 0, 10), Gui.WhiteTexture);
        }
    }

    sealed class Recorder : IGuiRenderer
    {
        public int Frames, Last;
        /// <summary>
        /// Keeps only the count, taken while Draw runs, so the recorder does not depend on the list
        /// staying unchanged afterwards.
        /// </summary>
        public void Draw(IReadOnlyList<GuiCommand> commands) { Frames++; Last = commands.Count; }
    }

    [Fact]
    public void A_renderer_gets_each_frame_and_empty_text_or_missing_textures_draw_nothing()
    {
        var r = new Recorder();
        State.Renderer = r;
        Make<Empty>("empty");
        Host.Step(2);
        // Two steps give two Draw calls with an empty list: the renderer is called even when a
        // frame has nothing to show.
        Assert.Equal((2, 0), (r.Frames, r.Last));
        Assert.Empty(State.Commands);
    }
}
