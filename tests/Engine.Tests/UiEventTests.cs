/*
 * Runs taps, drags and wheel input through the UI on a 1080 by 1920 screen and checks which
 * element responds. The usual path is to make an event system, lay out canvases and buttons around
 * Centre, feed Input, step the host so that frames process it, and compare a log of button names.
 * That log keeps order and repeats, so a tap that is lost, doubled or sent to the wrong layer
 * changes it. Other tests call Press directly to check listener lists, or read tint, sprite,
 * toggle and slider state.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Ui;

using Text = Engine.UI.Text;

public class UiEventTests : UiTest
{
    public UiEventTests() : base(1080, 1920) { }

    /// <summary>
    /// Half of the screen size passed to the base class. Elements placed at zero under a canvas are
    /// expected here, and offsets added to it are in the same units as their sizes.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The Image is what a pointer can hit, and the Button on the same object adds its name to the
    /// log on each click. Call order matters: a later sibling lies over an earlier one. Without a
    /// position the button sits at its parent's centre.
    /// </summary>
    Button MakeButton(string name, Transform parent, Vector2 size, List<string> log, Vector2? position = null)
    {
        var rt = Rect(name, parent);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Steps three frames after the input, so callers can read the log as soon as this returns.
    /// </summary>
    void Tap(Vector2 at)
    {
        Input.Tap(at);
        Host.Step(3);
    }

    [Fact]
    public void Higher_sort_order_takes_the_tap_whatever_the_creation_order()
    {
        MakeEventSystem();
        var log = new List<string>();
        // High is made first, so creation order alone would put Low on top; the order of 32000 has
        // to decide.
        var high = MakeCanvas("High", order: 32000);
        var low = MakeCanvas("Low", order: 400);
        MakeButton("OnHigh", high.Transform, new Vector2(200, 200), log);
        MakeButton("OnLow", low.Transform, new Vector2(200, 200), log);
        Tap(Centre);
        Assert.Equal(new[] { "OnHigh" }, log);
    }

    [Fact]
    public void Equal_orders_put_the_later_created_canvas_on_top()
    {
        MakeEventSystem();
        var log = new List<string>();
        var first = MakeCanvas("First", order: 32000);
        var second = MakeCanvas("Second", order: 32000);
        MakeButton("A", first.Transform, new Vector2(200, 200), log);
        MakeButton("B", second.Transform, new Vector2(200, 200), log);
        Tap(Centre);
        Assert.Equal(new[] { "B" }, log);
        // Layers runs from bottom to top, so the canvas that wins the tap comes last.
        Assert.Equal(new[] { first, second }, Ui.Layers);
    }

    [Fact]
    public void Nested_override_order_is_used_as_given()
    {
        MakeEventSystem();
        var log = new List<string>();
        var screen = MakeCanvas("Screen", order: 32000);
        var panel = MakeButton("Panel", screen.Transform, new Vector2(600, 600), log);
        var boss = Rect("Boss", screen.Transform);
        var nested = boss.SceneObject.AddComponent<Canvas>();
        // With the override on, the order counts against the whole list and not relative to the
        // parent: Boss at 100 drops below Screen at 32000 although it is its child.
        nested.OverrideSorting = true;
        nested.SortingOrder = 100;
        boss.SceneObject.AddComponent<GraphicRaycaster>();
        MakeButton("BossButton", boss, new Vector2(200, 200), log);
        var back = Rect("Back", screen.Transform);
        // No raycaster is added to this nested canvas, yet its button is expected to take the tap.
        // The root canvas NoRay further down is expected to take none.
        var top = back.SceneObject.AddComponent<Canvas>();
        top.OverrideSorting = true;
        top.SortingOrder = 32001;
        MakeButton("BackButton", back, new Vector2(100, 100), log, new Vector2(0, 200));
        Host.Step();
        Assert.Equal(new[] { nested, screen, top }, Ui.Layers);
        Tap(Centre);                              // the 100 layer lies below its 32000 parent
        Tap(Centre + new Vector2(0, 200));        // 32001 lies above it
        Assert.Equal(new[] { "Panel", "BackButton" }, log);
    }

    [Fact]
    public void Taps_fall_through_graphics_that_are_not_raycast_targets_also_across_canvases()
    {
        MakeEventSystem();
        var log = new List<string>();
        var below = MakeCanvas("Below", order: 0);
        var above = MakeCanvas("Above", order: 10);
        MakeButton("Under", below.Transform, new Vector2(200, 200), log);
        // The card covers the button and is in the higher canvas, so it would take the tap if it
        // were a raycast target.
        var card = Add<Image>("Card", above.Transform, i => i.RaycastTarget = false);
        card.RectTransform.SizeDelta = new Vector2(500, 500);
        var label = Add<Text>("Label", card.Transform, t => t.RaycastTarget = false);
        Tap(Centre);
        Assert.Equal(new[] { "Under" }, log);
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void Transparent_backdrop_without_a_handler_consumes_the_tap()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        MakeButton("Behind", canvas.Transform, new Vector2(200, 200), log);
        // Made after the button and stretched over the canvas, so it lies on top. Neither its
        // alpha of 0 nor the lack of a handler lets the tap through to what is behind.
        var backdrop = Add<Image>("Backdrop", canvas.Transform, i => i.Color = new Color(0, 0, 0, 0));
        backdrop.RectTransform.Stretch();
        Tap(Centre);
        Assert.Empty(log);
        Assert.Same(backdrop, EventSystem.RaycastAt(Centre));
        Assert.True(UiPointer.IsOverUi(Centre));
    }

    [Fact]
    public void Fully_transparent_button_image_still_takes_clicks()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var b = MakeButton("Slot", canvas.Transform, new Vector2(160, 44), log);
        b.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        Tap(Centre);
        Assert.Equal(new[] { "Slot" }, log);
    }

    [Fact]
    public void Nested_button_takes_its_own_click_once()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var card = MakeButton("Card", canvas.Transform, new Vector2(600, 400), log);
        MakeButton("Seat", card.Transform, new Vector2(100, 100), log);
        // Both rects contain the centre, and the click stops at the innermost button, so Card is
        // not logged as well. The second tap is 200 to the side, beyond Seat's half width of 50
        // but within Card's 300.
        Tap(Centre);
        Tap(Centre + new Vector2(200, 0));
        Assert.Equal(new[] { "Seat", "Card" }, log);
    }

    [Fact]
    public void Press_on_a_target_graphic_outside_the_button_reaches_the_button()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        // The button's own rect spans 450 to 550 below the centre, so the tap cannot land on it.
        // It gets the press only because its target graphic is hit.
        var save = MakeButton("Save", canvas.Transform, new Vector2(100, 100), log, new Vector2(0, -500));
        var hit = Add<Image>("SaveHit", canvas.Transform, i => i.Color = new Color(0, 0, 0, 0));
        hit.RectTransform.SizeDelta = new Vector2(300, 300);
        save.TargetGraphic = hit;
        Tap(Centre);
        Assert.Equal(new[] { "Save" }, log);
        save.Interactable = false;
        Tap(Centre);
        Assert.Equal(new[] { "Save" }, log);
    }

    [Fact]
    public void Non_interactable_button_and_group_ignore_taps()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var b = MakeButton("B", canvas.Transform, new Vector2(200, 200), log);
        b.Interactable = false;
        Tap(Centre);
        b.Interactable = true;
        // The button's own flag is on again here, so from now on only the group holds it back.
        var group = b.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(Centre);
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        group.Interactable = true;
        Tap(Centre);
        Assert.Equal(new[] { "B" }, log);
    }

    [Theory]
    [InlineData("inner stops ignoring its parents")]
    [InlineData("inner switched off")]
    [InlineData("inner's group disabled")]
    [InlineData("inner's group destroyed")]
    [InlineData("button moved out from under inner")]
    [InlineData("locked group added on the button")]
    public void A_button_that_was_enabled_follows_each_change_of_the_groups_above_it(string change)
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        // Outer is locked, and Inner shields the button from it by ignoring parent groups, so the
        // button starts out enabled. Some of the changes remove that shield and let Outer's lock
        // through; the others put a lock nearer to the button.
        var outer = Add<CanvasGroup>("Outer", canvas.Transform, g => g.Interactable = false);
        var inner = Add<CanvasGroup>("Inner", outer.Transform, g => g.IgnoreParentGroups = true);
        var b = MakeButton("B", inner.Transform, new Vector2(200, 200), log);
        Host.Step(2);
        Assert.Equal(SelectionState.Normal, b.CurrentState);

        switch (change)
        {
            case "inner stops ignoring its parents": inner.IgnoreParentGroups = false; break;
            case "inner switched off": inner.Interactable = false; break;
            case "inner's group disabled": inner.Enabled = false; break;
            case "inner's group destroyed": EngineObject.DestroyNow(inner); break;
            case "button moved out from under inner": b.Transform.SetParent(outer.Transform, false); break;
            case "locked group added on the button": b.AddComponent<CanvasGroup>().Interactable = false; break;
        }

        // Read before another frame is stepped, so the state must follow the change at once.
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Tap(Centre);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("added")]
    [InlineData("copied with its tree")]
    public void A_locked_group_added_or_copied_above_a_button_turns_it_off_and_its_removal_turns_it_on(string how)
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var panel = Add<Image>("Panel", canvas.Transform);
        if (how == "added") panel.AddComponent<CanvasGroup>().Interactable = false;
        var b = MakeButton("B", panel.Transform, new Vector2(200, 200), log);
        if (how != "added")
        {
            var locked = Add<CanvasGroup>("Locked", canvas.Transform, g => g.Interactable = false);
            // The button goes under the copy and the source is destroyed, so the lock can only
            // come from the group that was copied.
            var copy = SceneObject.Instantiate(locked.SceneObject, canvas.Transform);
            b.Transform.SetParent(copy.Transform, false);
            EngineObject.DestroyNow(locked.SceneObject);
        }
        Host.Step(2);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Tap(Centre);
        Assert.Empty(log);

        EngineObject.DestroyNow(b.Transform.Parent!.SceneObject.GetComponent<CanvasGroup>());
        Host.Step(2);
        Assert.NotEqual(SelectionState.Disabled, b.CurrentState);
        Tap(Centre);
        Assert.Equal(new[] { "B" }, log);
    }

    [Fact]
    public void Group_that_does_not_block_raycasts_lets_taps_through()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        MakeButton("Under", canvas.Transform, new Vector2(200, 200), log);
        var label = Add<Image>("NombreRec", canvas.Transform);
        var g = label.AddComponent<CanvasGroup>();
        g.Interactable = false;
        // Takes the image out of the hit test. Left on, the image, a later sibling, would cover
        // the button and consume the tap.
        g.BlocksRaycasts = false;
        Tap(Centre);
        Assert.Equal(new[] { "Under" }, log);
    }

    [Fact]
    public void Canvas_without_a_raycaster_or_switched_off_takes_no_hits()
    {
        MakeEventSystem();
        var log = new List<string>();
        var lower = MakeCanvas("Lower", order: 0);
        var noRay = MakeCanvas("NoRay", order: 5, raycaster: false);
        var off = MakeCanvas("Off", order: 9);
        // The three buttons overlap, and the two in front drop out for different reasons: one
        // canvas has no raycaster, the other is disabled.
        MakeButton("Lower", lower.Transform, new Vector2(200, 200), log);
        MakeButton("NoRay", noRay.Transform, new Vector2(200, 200), log);
        MakeButton("Off", off.Transform, new Vector2(200, 200), log);
        off.Enabled = false;
        Tap(Centre);
        Assert.Equal(new[] { "Lower" }, log);
    }

    [Fact]
    public void Rect_mask_cuts_hits_outside_it_and_masks_nest()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var outer = Rect("Page", canvas.Transform);
        outer.SizeDelta = new Vector2(400, 400);
        outer.SceneObject.AddComponent<RectMask>();
        var inner = Rect("Chat", outer);
        inner.SizeDelta = new Vector2(400, 100);
        // Measured from the centre, Page spans x from -200 to 200 and Chat from -50 to 350, so
        // only -50 to 200 passes both. Row runs from -350 to 650 and lies under each tap, which
        // leaves the decision to the masks.
        inner.AnchoredPosition = new Vector2(150, 0);
        inner.SceneObject.AddComponent<RectMask>();
        MakeButton("Row", inner, new Vector2(1000, 100), log);
        Tap(Centre + new Vector2(-100, 0));   // outside the inner mask
        Tap(Centre + new Vector2(300, 0));    // inside the inner mask, outside the outer one
        Tap(Centre + new Vector2(100, 0));    // inside both
        Assert.Equal(new[] { "Row" }, log);
    }

    /// <summary>
    /// A move of exactly 10 is still a click, and 11 is a drag. The outcomes exclude each other: a
    /// drag does not click, and a click does not move the content.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Drag_threshold_decides_between_click_and_scroll(float distance, bool clicked)
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var view = Rect("View", canvas.Transform);
        view.SizeDelta = new Vector2(600, 600);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        var content = Rect("Content", view);
        content.SizeDelta = new Vector2(600, 2000);
        scroll.Content = content;
        MakeButton("RowButton", content, new Vector2(300, 100), log);
        Host.Step();
        Input.PointerDown(Centre);
        Host.Step();
        Input.PointerMove(Centre + new Vector2(0, distance));
        Host.Step();
        Input.PointerUp();
        Host.Step(2);
        Assert.Equal(clicked ? new[] { "RowButton" } : Array.Empty<string>(), log);
        // Once the drag starts, the content follows the whole way from the press: 11, not 11 - 10.
        Assert.Equal(clicked ? 0 : distance, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Drag_moves_content_under_the_pointer_and_never_clicks()
    {
        MakeEventSystem();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var view = Rect("View", canvas.Transform);
        view.SizeDelta = new Vector2(600, 600);
        view.SceneObject.AddComponent<RectMask>();
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        // The content hangs from the view's top edge with its pivot at its own top, so position 0
        // shows the start of the list. With 2000 of content in a view of 600, the offset can run
        // from 0 to 1400.
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        scroll.Content = content;
        // The content's middle lies 1000 below the view's top, and that top is 300 above the
        // screen centre, so the middle is 700 below the centre. Moving the button up by 700 puts
        // it right where the drag starts.
        MakeButton("RowButton", content, new Vector2(300, 100), log, new Vector2(0, 700));
        Host.Step();
        Input.Drag(Centre, Centre + new Vector2(0, 200), 5);
        Host.Step(10);
        Assert.Empty(log);
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        Input.Drag(Centre, Centre + new Vector2(0, -400), 5);   // clamped at the top
        Host.Step(10);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Wheel_goes_to_the_scroll_view_under_the_pointer_times_the_sensitivity()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var view = Rect("View", canvas.Transform);
        view.SizeDelta = new Vector2(600, 600);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 40;
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        scroll.Content = content;
        Add<Image>("Row", content);
        Host.Step();
        Input.PointerMove(Centre);
        Input.Scroll(new Vector2(0, -2));       // towards the user: the list moves up
        Host.Step(2);
        // The wheel value of -2 times the sensitivity of 40 moves the content by 80, with the sign
        // turned round.
        Assert.Equal(80, content.AnchoredPosition.Y, 2);
        Input.PointerMove(new Vector2(10, 10)); // away from the view nothing scrolls
        Input.Scroll(new Vector2(0, -2));
        Host.Step(2);
        Assert.Equal(80, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Pointer_over_ui_needs_an_event_system_and_a_hit()
    {
        var canvas = MakeCanvas();
        Add<Image>("Panel", canvas.Transform);
        Host.Step();
        // The panel is already in place, so only the missing event system can make this false.
        Assert.False(UiPointer.IsOverUi(Centre));
        MakeEventSystem();
        Assert.True(UiPointer.IsOverUi(Centre));
        Assert.False(UiPointer.IsOverUi(new Vector2(5, 5)));
        Input.PointerMove(Centre);
        Host.Step();
        Assert.True(UiPointer.IsOverUi());
        Input.PointerMove(new Vector2(5, 5));
        Host.Step();
        Assert.False(UiPointer.IsOverUi());
    }

    [Fact]
    public void Click_event_listeners_add_remove_and_keep_template_bindings()
    {
        var canvas = MakeCanvas();
        var b = Add<Button>("B", canvas.Transform);
        var log = new List<string>();
        // Kept in a variable because RemoveListener has to be given the same delegate; a second
        // lambda with the same body need not be equal to it.
        Action one = () => log.Add("one");
        b.OnClick.AddPersistentListener(() => log.Add("bound"));
        b.OnClick.AddListener(one);
        b.OnClick.AddListener(() => log.Add("two"));
        b.Press();
        b.OnClick.RemoveListener(one);
        b.Press();
        // Clears only the listeners added with AddListener; the persistent one stays and is called
        // by the next press.
        b.OnClick.RemoveAllListeners();
        b.Press();
        Assert.Equal(new[] { "bound", "one", "two", "bound", "two", "bound" }, log);
        Assert.Equal(1, b.OnClick.PersistentListenerCount);
        // A new event brings none of the old bindings, the persistent one included, so the press
        // adds nothing to the six entries.
        b.OnClick = new UiEvent();
        b.Press();
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run()
    {
        using var logged = Log.Capture();
        var canvas = MakeCanvas();
        var b = Add<Button>("B", canvas.Transform);
        int runs = 0;
        // The failing listener comes first, so the counter proves that the call went on past it.
        // Press itself does not throw; the exception's message ends up in the captured log.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => runs++);
        b.Press();
        Assert.Equal(1, runs);
        Assert.True(logged.Contains("boom"));
    }

    public sealed class Counter : Component
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void Instantiated_button_listeners_aim_at_the_copied_components()
    {
        var canvas = MakeCanvas();
        var b = Add<Button>("B", canvas.Transform);
        var counter = b.AddComponent<Counter>();
        // The delegate is bound to this very counter. Copying the tree has to point it at the
        // Counter on the copy, or the press below would raise the original's count to 1.
        b.OnClick.AddListener(counter.Hit);
        var copy = EngineObject.Instantiate(b.SceneObject, canvas.Transform, false);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, counter.Count);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        // The copy has its own listener list, so emptying the original's leaves it working.
        b.OnClick.RemoveAllListeners();
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(2, copy.GetComponent<Counter>()!.Count);
    }

    [Fact]
    public void Colour_tint_fades_to_the_pressed_colour_and_back()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var b = MakeButton("B", canvas.Transform, new Vector2(200, 200), new List<string>());
        b.Colors = ColorBlock.Default with { PressedColor = new Color(0.75f, 0.75f, 0.75f, 1), FadeDuration = 0.05f };
        var image = b.GetComponent<Image>()!;
        Host.Step();
        Assert.Equal(Color.White, image.TintColor);
        Input.PointerDown(Centre);
        // Ten frames let the fade of 0.05 run out; fewer could catch the tint part way.
        Host.Step(10);
        Assert.Equal(0.75f, image.TintColor.r, 3);
        Input.PointerUp();
        Host.Step(10);
        // After the release the button stays selected, so the tint goes to the selected colour and
        // not back to the normal one.
        Assert.Equal(ColorBlock.Default.SelectedColor.r, image.TintColor.r, 3);
        Assert.Equal(new Color(0.784f, 0.784f, 0.784f, 0.502f), ColorBlock.Default.DisabledColor);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_while_held()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var b = MakeButton("B", canvas.Transform, new Vector2(200, 200), new List<string>());
        var tex = new Texture2D(4, 4);
        var normal = Sprite.Create(tex);
        var pressed = Sprite.Create(tex);
        var image = b.GetComponent<Image>()!;
        image.Sprite = normal;
        b.Transition = Transition.SpriteSwap;
        b.SpriteState = new SpriteState(null, pressed, null, null);
        Input.PointerDown(Centre);
        Host.Step(2);
        Assert.Same(pressed, image.ActiveSprite);
        Input.PointerUp();
        Host.Step(2);
        Assert.Same(normal, image.ActiveSprite);
    }

    [Fact]
    public void Toggle_flips_on_click_and_slider_follows_the_pointer()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var toggle = Add<Toggle>("Toggle", canvas.Transform);
        toggle.AddComponent<Image>();
        var check = Add<Image>("Check", toggle.Transform);
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // The toggle starts switched on, so the first tap turns it off and hides its graphic.
        Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Tap(Centre);
        Assert.Equal(new[] { false, true }, values);

        // The toggle sits at the centre too; once inactive it cannot catch input meant for the
        // slider.
        toggle.SceneObject.SetActive(false);
        var sliderRect = Rect("Slider", canvas.Transform);
        sliderRect.SizeDelta = new Vector2(400, 40);
        sliderRect.SceneObject.AddComponent<Image>();
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        var fill = Rect("Fill", sliderRect);
        slider.FillRect = fill;
        var got = new List<float>();
        slider.OnValueChanged.AddListener(got.Add);
        // The slider spans -200 to 200 about the centre, so a tap at 100 gives (100 + 200) / 400 =
        // 0.75. The drag ends at -150, which gives 50 / 400 = 0.125.
        Tap(Centre + new Vector2(100, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        Input.Drag(Centre + new Vector2(100, 0), Centre + new Vector2(-150, 0), 4);
        Host.Step(6);
        Assert.Equal(0.125f, slider.Value, 3);
        slider.WholeNumbers = true;
        slider.MaxValue = 10;
        // The value is rounded to 3 as it is set, and 3 in a range of 0 to 10 is 0.3.
        slider.Value = 3.4f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 3);
    }
}
