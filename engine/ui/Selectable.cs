/*
 * Keeps a control's visual state in step with its flags and shows it on a target graphic. Pointer
 * and select handlers set pressed and selected, and CurrentState combines them with the
 * interactable flag and the canvas groups. Update compares that with the state last shown, calls
 * Apply on a difference and then advances a running colour fade. Property setters and OnEnable go
 * through Refresh, which applies at once without a fade. The graphic's targetOf link points back
 * to its control and has to change together with targetGraphic.
 */
namespace Engine.UI;

/// <summary>
/// Base of the controls: interactable flag (also switched off by canvas groups), a target graphic whose colour or
/// sprite shows the state, and the pressed/selected/disabled states driven by the pointer. A press on the target
/// graphic reaches this control even when the graphic lies elsewhere in the tree.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler
{
    Graphic? targetGraphic;
    bool interactable = true;
    /// <summary>
    /// The state last handed to Apply. It counts only while initialized is true; clearing that flag
    /// makes the next Update apply again even if the state is equal.
    /// </summary>
    SelectionState shown = SelectionState.Normal;
    Color fromTint = Color.White, toTint = Color.White;
    float fadeTime, fadeDuration;
    bool fading, initialized;
    internal bool pressed, selected;
    // The groups' answer and the tree version it was worked out at: the walk up runs once per change, not per frame.
    bool groupsAllow;
    /// <summary>
    /// -1 marks the cached answer as not worked out yet.
    /// </summary>
    int groupsVersion = -1;

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; Refresh(true); }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            // The link is cleared only if it still names this control, because another control may
            // have taken the graphic since. The white tint removes the state colour left on it.
            if (targetGraphic != null && targetGraphic.targetOf == this) { targetGraphic.targetOf = null; targetGraphic.tint = Color.White; }
            targetGraphic = value;
            if (value != null) value.targetOf = this;
            Refresh(true);
        }
    }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => interactable && GroupsAllow();

    bool GroupsAllow()
    {
        // With no current host there is no version to compare, so the groups are walked on every
        // call.
        if (EngineHost.Current is not { } host) return CanvasGroup.AllowsInteraction(Transform);
        int version = host.Live.Version;
        if (version != groupsVersion)
        {
            groupsAllow = CanvasGroup.AllowsInteraction(Transform);
            groupsVersion = version;
        }
        return groupsAllow;
    }

    public SelectionState CurrentState
    {
        get
        {
            // The order sets the priority: a control that is both pressed and selected shows
            // Pressed, and Disabled hides both.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressed) return SelectionState.Pressed;
            if (selected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public bool IsPressed => pressed;

    protected internal override void Awake()
    {
        if (targetGraphic == null)
        {
            var g = GetComponent<Graphic>();
            // Assigned through the property so that targetOf is linked too; a graphic chosen
            // earlier is kept.
            if (g != null) TargetGraphic = g;
        }
    }

    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        // A press doesn't survive disabling, but selected does, so the control can come back as
        // Selected.
        pressed = false;
        if (targetGraphic != null) { targetGraphic.tint = Color.White; if (targetGraphic is Image img) img.swapSprite = null; }
        shown = SelectionState.Normal;
        initialized = false;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        initialized = false;
        pressed = selected = false;
        // The cached group answer belongs to the source's place in the tree, so the clone has to
        // ask again.
        groupsVersion = -1;
        if (targetGraphic != null) targetGraphic.targetOf = this;
    }

    // State follows the group's interactable flag too, which has no callback, so it is checked each frame.
    protected internal override void Update()
    {
        var state = CurrentState;
        // Applied before the fade step, so a new fade starts moving in this same frame.
        if (state != shown || !initialized) Apply(state, false);
        if (fading && targetGraphic != null)
        {
            fadeTime += Time.UnscaledDelta;
            // A duration of zero or less counts as finished, which also avoids the division. With
            // 0.1 s, 0.025 s elapsed gives t = 0.25.
            float t = fadeDuration <= 0 ? 1 : Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
            targetGraphic.tint = Color.Lerp(fromTint, toTint, t);
            if (t >= 1) fading = false;
        }
    }

    void Refresh(bool instant)
    {
        // Properties may be set before the component is attached or enabled; OnEnable then applies
        // the state.
        if (SceneObject == null || !IsActiveAndEnabled) return;
        Apply(CurrentState, instant);
    }

    void Apply(SelectionState state, bool instant)
    {
        // Recorded even when there is no graphic, otherwise Update would call Apply again every
        // frame.
        shown = state;
        initialized = true;
        var g = targetGraphic;
        if (g == null) return;
        var colors = Colors;
        switch (Transition)
        {
            case Transition.ColorTint:
                {
                    var c = state switch
                    {
                        SelectionState.Highlighted => colors.HighlightedColor,
                        SelectionState.Pressed => colors.PressedColor,
                        SelectionState.Selected => colors.SelectedColor,
                        SelectionState.Disabled => colors.DisabledColor,
                        _ => colors.NormalColor,
                    } * colors.ColorMultiplier;
                    // A fade starts from the tint on screen, so a change in the middle of another
                    // fade continues without a jump.
                    if (instant || colors.FadeDuration <= 0) { g.tint = c; fading = false; }
                    else { fromTint = g.tint; toTint = c; fadeTime = 0; fadeDuration = colors.FadeDuration; fading = true; }
                    break;
                }
            case Transition.SpriteSwap:
                // Only an Image can swap sprites. Normal gives null, which clears the swap.
                if (g is Image img)
                {
                    var s = SpriteState;
                    img.swapSprite = state switch
                    {
                        SelectionState.Highlighted => s.HighlightedSprite,
                        SelectionState.Pressed => s.PressedSprite,
                        SelectionState.Selected => s.SelectedSprite,
                        SelectionState.Disabled => s.DisabledSprite,
                        _ => null,
                    };
                }
                g.tint = Color.White;
                break;
            // Any other transition shows no state, so the tint is reset and a running fade stopped
            // before it can write the tint again.
            default:
                g.tint = Color.White;
                fading = false;
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        Apply(CurrentState, false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared without an interactable check, so a control switched off during a press doesn't
        // stay pressed.
        pressed = false;
        Apply(CurrentState, false);
    }

    /// <summary>
    /// Only the flag changes here; the next Update sees the new state and fades to it.
    /// </summary>
    public virtual void OnSelect() { selected = true; }
    public virtual void OnDeselect() { selected = false; }
}
