using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, Password, Alphanumeric }

/// <summary>
/// A single-line text field. A press focuses it and places the caret; while focused it takes typed text, backspace,
/// delete, left/right/home/end (shift extends the selection), ctrl+A/C/X/V, and Enter raises <see cref="OnSubmit"/>
/// (the field stays focused). Password content is shown masked; the shown text is never parsed as markup.
/// The placeholder shows while the field is empty. Text wider than the field scrolls sideways so the caret stays in
/// view; backspace, delete and the side arrows repeat while held.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    public const char MaskCharacter = '*';

    string text = "";
    int caret, anchor;
    float blinkStart;
    // Box units the text is drawn moved left by; kept between frames so the view only moves when the caret leaves it.
    float scroll;
    bool overflowing;
    Text? textComponent;
    Graphic? placeholder;
    readonly StringBuilder scratch = new();

    public UiEvent<string> OnValueChanged { get; set; } = new();
    public UiEvent<string> OnSubmit { get; set; } = new();
    public UiEvent<string> OnSelected { get; set; } = new();
    public UiEvent<string> OnDeselected { get; set; } = new();

    public Text? TextComponent { get => textComponent; set { textComponent = value; Show(); } }
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Show(); } }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Largest length in characters; 0 is unlimited.</summary>
    public int CharacterLimit { get; set; }
    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f, 1);
    public Color SelectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;

    public bool IsFocused { get; private set; }

    /// <summary>The value; setting it from code cuts it to the limit and puts the caret at the end.</summary>
    public string Value
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); anchor = caret; blinkStart = Time.Unscaled; }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;

    /// <summary>Whether the caret is drawn this frame (focused, no selection, blink phase on).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || HasSelection) return false;
            if (CaretBlinkRate <= 0) return true;
            float t = (Time.Unscaled - blinkStart) * CaretBlinkRate;
            return t - MathF.Floor(t) < 0.5f;
        }
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = !string.Equals(value, text, StringComparison.Ordinal);
        text = value;
        caret = anchor = text.Length;
        Show();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    void Show()
    {
        if (textComponent != null)
        {
            textComponent.RichText = false;
            // One whole line, so the glyphs past the field are there to scroll to.
            textComponent.WordWrap = false;
            textComponent.Overflow = Engine.Text.TextOverflow.Overflow;
            textComponent.Value = ContentType == ContentType.Password ? new string(MaskCharacter, text.Length) : text;
        }
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        var es = UiTree.State?.EventSystem;
        if (es != null) es.SetSelected(this);
        else OnSelect();
    }

    public void DeactivateInputField()
    {
        var es = UiTree.State?.EventSystem;
        if (es != null && es.Selected == this) es.SetSelected(null);
        else if (IsFocused) OnDeselect();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        blinkStart = Time.Unscaled;
        OnSelected.Invoke(text);
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        OnDeselected.Invoke(text);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        CaretPosition = IndexAt(e.Position);
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused) return;
        caret = IndexAt(e.Position);
    }

    /// <summary>The character boundary nearest a screen point on the text.</summary>
    int IndexAt(System.Numerics.Vector2 screen)
    {
        if (textComponent == null || text.Length == 0) return text.Length;
        if (!textComponent.RectTransform.ScreenPointToLocal(screen, out var local)) return text.Length;
        float x = local.X - textComponent.RectTransform.Rect.xMin + ScrollOffset;
        var glyphs = textComponent.Layout.Glyphs;
        int best = text.Length;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.SourceIndex < 0) continue;
            if (x < g.X + g.Advance / 2) { best = g.SourceIndex; break; }
        }
        return best;
    }

    /// <summary>The caret's x in the text component's own space as drawn (the left edge of the character at the caret).</summary>
    public float CaretLocalX(int index)
    {
        if (textComponent == null) return 0;
        return textComponent.RectTransform.Rect.xMin + BoxX(textComponent.Layout, index) - ScrollOffset;
    }

    /// <summary>
    /// How far (text box units) the text is drawn moved left so the caret stays inside the text area; 0 while the
    /// text fits. Moving the caret past either edge of the shown part moves the view just enough to show it again.
    /// </summary>
    public float ScrollOffset
    {
        get
        {
            UpdateScroll();
            return scroll;
        }
    }

    /// <summary>The characters (start inclusive, end exclusive) wholly inside the text area as drawn.</summary>
    public (int Start, int End) VisibleRange
    {
        get
        {
            float offset = ScrollOffset;
            if (textComponent == null || text.Length == 0) return (0, 0);
            var layout = textComponent.Layout;
            var shown = textComponent.Value;
            View(layout, out float left, out float right);
            int start = int.MaxValue, end = -1;
            var glyphs = layout.Glyphs;
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (g.SourceIndex < 0 || g.X - offset < left - Slack || g.X + g.Advance - offset > right + Slack) continue;
                start = Math.Min(start, g.SourceIndex);
                int after = g.SourceIndex + (g.SourceIndex + 1 < shown.Length && char.IsHighSurrogate(shown[g.SourceIndex]) ? 2 : 1);
                end = Math.Max(end, after);
            }
            return end < 0 ? (caret, caret) : (start, end);
        }
    }

    /// <summary>The drawer clips the text to its rect while it is wider than the text area.</summary>
    internal bool ClipsText
    {
        get
        {
            UpdateScroll();
            return overflowing;
        }
    }

    const float Slack = 0.01f;

    void UpdateScroll()
    {
        overflowing = false;
        var layout = textComponent == null || text.Length == 0 ? null : textComponent.Layout;
        var lines = layout == null ? default : layout.Lines;
        if (layout == null || lines.Length == 0) { scroll = 0; return; }
        View(layout, out float left, out float right);
        // Room for the caret after the last character.
        float room = Math.Min(CaretWidth, right - left);
        float start = lines[0].X, end = lines[0].X + lines[0].Width + room;
        if (start >= left - Slack && end <= right + Slack) { scroll = 0; return; }
        overflowing = true;
        float x = BoxX(layout, caret);
        if (x - scroll < left) scroll = x - left;
        else if (x + room - scroll > right) scroll = x + room - right;
        // No empty space at either end while the text is wider than the area (after deleting at the end, say).
        scroll = Math.Clamp(scroll, start - left, Math.Max(start - left, end - right));
    }

    static void View(Engine.Text.TextLayout layout, out float left, out float right)
    {
        var m = layout.Settings.Margins;
        left = m.Left;
        right = Math.Max(left, layout.Width - m.Right);
    }

    /// <summary>The caret's x in text box units before scrolling.</summary>
    float BoxX(Engine.Text.TextLayout layout, int index)
    {
        var glyphs = layout.Glyphs;
        float end = float.NaN;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.SourceIndex == index) return g.X;
            if (g.SourceIndex >= 0 && g.SourceIndex < index) end = g.X + g.Advance;
        }
        if (!float.IsNaN(end)) return end;
        var lines = layout.Lines;
        return lines.Length > 0 ? lines[0].X : EmptyLineX(layout.Settings, layout.Width);
    }

    static float EmptyLineX(Engine.Text.TextSettings s, float width)
    {
        var m = s.Margins;
        float avail = Math.Max(0, width - m.Left - m.Right);
        return m.Left + avail * ((int)s.Alignment % 3) * 0.5f;
    }

    // ---- keys ----

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Typed keys go to the current event system's focus only: a field focused by an event system that has
        // since gone (its scene unloaded) was never told it lost the focus.
        var es = UiTree.State?.EventSystem;
        if (es != null && es.Selected != this) { OnDeselect(); return; }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var typed = Input.TypedText;
        if (!ctrl && !string.IsNullOrEmpty(typed)) Insert(typed);
        if (Input.GetKeyRepeat(Key.Backspace)) Erase(back: true);
        if (Input.GetKeyRepeat(Key.Delete)) Erase(back: false);
        if (Input.GetKeyRepeat(Key.LeftArrow)) Move(HasSelection && !shift ? SelectionStart : Step(caret, -1), shift);
        if (Input.GetKeyRepeat(Key.RightArrow)) Move(HasSelection && !shift ? SelectionEnd : Step(caret, 1), shift);
        if (Input.GetKeyDown(Key.Home)) Move(0, shift);
        if (Input.GetKeyDown(Key.End)) Move(text.Length, shift);
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && Input.GetKeyDown(Key.C)) Copy();
        if (ctrl && Input.GetKeyDown(Key.X)) { Copy(); if (ContentType != ContentType.Password) Erase(back: true); }
        if (ctrl && Input.GetKeyDown(Key.V)) Paste(UiTree.State?.GetClipboard?.Invoke());
        if (Input.GetKeyDown(Key.Return)) OnSubmit.Invoke(text);
    }

    int Step(int index, int dir)
    {
        int i = Math.Clamp(index + dir, 0, text.Length);
        // Never stop between the halves of a surrogate pair.
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i += dir;
        return Math.Clamp(i, 0, text.Length);
    }

    void Move(int index, bool extend)
    {
        caret = Math.Clamp(index, 0, text.Length);
        if (!extend) anchor = caret;
        blinkStart = Time.Unscaled;
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    void Copy()
    {
        // A masked value stays inside the field.
        if (ContentType == ContentType.Password || !HasSelection) return;
        UiTree.State?.SetClipboard?.Invoke(text[SelectionStart..SelectionEnd]);
    }

    /// <summary>Inserts text at the caret (replacing the selection) as typing would: filtered and cut to the limit.</summary>
    public void Paste(string? value)
    {
        if (!string.IsNullOrEmpty(value)) Insert(value);
    }

    void Insert(string input)
    {
        scratch.Clear();
        for (int i = 0; i < input.Length; i++)
        {
            char ch = input[i];
            if (char.IsControl(ch)) continue;
            if (ContentType == ContentType.Alphanumeric && !char.IsLetterOrDigit(ch)) continue;
            scratch.Append(ch);
        }
        if (scratch.Length == 0) return;
        int start = SelectionStart, end = SelectionEnd;
        int room = CharacterLimit > 0 ? CharacterLimit - (text.Length - (end - start)) : int.MaxValue;
        if (room <= 0) return;
        int take = Math.Min(room, scratch.Length);
        if (take < scratch.Length && take > 0 && char.IsHighSurrogate(scratch[take - 1])) take--;
        if (take == 0) return;
        var insert = scratch.ToString(0, take);
        Replace(start, end, insert);
    }

    void Erase(bool back)
    {
        if (HasSelection) { Replace(SelectionStart, SelectionEnd, ""); return; }
        if (back && caret > 0) Replace(Step(caret, -1), caret, "");
        else if (!back && caret < text.Length) Replace(caret, Step(caret, 1), "");
    }

    void Replace(int start, int end, string insert)
    {
        text = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(end));
        caret = anchor = start + insert.Length;
        blinkStart = Time.Unscaled;
        Show();
        OnValueChanged.Invoke(text);
    }
}
