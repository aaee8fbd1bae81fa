using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// What the three troop screens share: one overlay per screen kind, created on its first opening and kept
/// hidden when closed; the skin; the header, the action bar and their buttons; the timed refetch of the troop
/// state while shown; and the request routines whose replies are handled only while the screen is shown.
/// </summary>
public abstract class TroopScreen<T> : KeptScreen<T> where T : TroopScreen<T>
{
    public const int SortOrder = 32000;
    public const float RefreshSeconds = 15f;
    protected const string Tag = "ZEQ-UI: ";

    static readonly Color PlainRoot = new(0.02f, 0.02f, 0.06f, 1f);
    static readonly Color PlainHeader = new(0.04f, 0.12f, 0.22f, 1f);
    static readonly Color PlainBar = new(0.04f, 0.04f, 0.08f, 1f);
    protected static readonly Color PlainGreen = new(0.6f, 0.9f, 0.6f, 1f);
    protected static readonly Color PlainRed = new(1f, 0.55f, 0.5f, 1f);
    protected static readonly Color PlainPanel = new(0.06f, 0.02f, 0.06f, 1f);

    public TroopVisuals? visuals;
    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    /// <summary>Shows the screen (made on first use), then fetches; nothing while it is open.</summary>
    protected static void OpenScreen() => OpenScreen(Create);

    /// <summary>Hides the screen: its routines and timer stop, so replies still on their way are not handled.</summary>
    protected static void CloseScreen() => HideScreen();

    static T Create()
    {
        var o = UiPiezas.Lienzo(typeof(T).Name, SortOrder);
        var screen = o.AddComponent<T>();
        screen.rootCanvas = o.GetComponent<Canvas>();
        screen.rootScaler = o.GetComponent<CanvasScaler>();
        screen.visuals = Resources.Load<TroopVisuals>(TroopVisuals.Recurso);
        instance = screen;
        screen.BuildUI();
        return screen;
    }

    /// <summary>Builds the fixed parts of the screen once, right after creation.</summary>
    protected abstract void BuildUI();

    /// <summary>The first fetch of every opening.</summary>
    protected override void Opened() => StartRoutine(FetchAndRefresh());

    /// <summary>Reads this screen's members of the troop state's body into its fields.</summary>
    protected abstract void ReadTroops(JNode body);

    /// <summary>Draws the screen from what the last reading left.</summary>
    protected abstract void Redraw();

    /// <summary>The words after the procedure in the reply's log line (" (hospital)").</summary>
    protected virtual string ReplyLabel => "";

    /// <summary>
    /// Requests the troop state ("troops_list" without payload), reads it and redraws; a call that got no answer is
    /// toasted as "Error: " and the text and redraws nothing.
    /// </summary>
    protected IEnumerator FetchAndRefresh()
    {
        var call = ServerCall.Start(TroopReply.Procedure, "", Envelope.Root, root =>
        {
            ReadTroops(TroopReply.Body(root));
            return true;
        }, OnFailure.ToastIfUnanswered(Tag));
        yield return call;
        Log.Info(Tag + TroopReply.Procedure + ReplyLabel + " respuesta: " + call.Text);
        if (call.Failure?.Fault != CallFault.Transport) Redraw();
    }

    /// <summary>The troop state again every 15 s of game time while shown.</summary>
    protected override RefetchRule Refetch => RefetchRule.Every(RefreshSeconds);

    protected override void Refetched() => StartRoutine(FetchAndRefresh());

    // ---- requests ----

    /// <summary>A fresh player state, then a refetch, unless the screen was hidden in between.</summary>
    protected void RefreshThenFetch(Action? afterFetchStarts = null) =>
        NakamaConnection.RefreshPlayerState(() =>
        {
            if (this == null || !SceneObject.ActiveInHierarchy || !isOpen) return;
            StartRoutine(FetchAndRefresh());
            afterFetchStarts?.Invoke();
        });

    /// <summary>The countdown text: empty without orders, else the first order (reply order) against the current UTC time.</summary>
    protected static void ShowCountdown<TEntry>(Engine.UI.Text? label, List<TEntry> queue, Func<TEntry, long> endsAt,
        Func<TEntry, string> complete, Func<TEntry, string> running)
    {
        if (label == null) return;
        if (queue.Count == 0)
        {
            label.Value = "";
            return;
        }
        var first = queue[0];
        var left = endsAt(first) - Time.UtcNowMs;
        label.Value = left <= 0 ? complete(first) : running(first) + " — " + Remaining(left);
    }

    /// <summary>The first order whose end is at or before now, taken out of the queue; null when none has ended.</summary>
    protected static TEntry? TakeFinished<TEntry>(List<TEntry> queue, Func<TEntry, long> endsAt) where TEntry : class
    {
        var now = Time.UtcNowMs;
        var done = queue.Find(e => endsAt(e) <= now);
        if (done != null) queue.Remove(done);
        return done;
    }

    /// <summary>Whole minutes (at least two digits, not split into hours), ":" and two digits of seconds.</summary>
    public static string Remaining(long ms) =>
        (ms / 60000).ToString("00", CultureInfo.InvariantCulture) + ":" + (ms % 60000 / 1000).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A whole number with the device's group separators.</summary>
    public static string Whole(long n) => n.ToString("N0", Device.Culture);

    // ---- builders ----

    /// <summary>An image spanning the anchors of its parent: the plain colour, then the skin's sprite (which turns it white).</summary>
    protected static Image Panel(string name, Transform parent, float x0, float y0, float x1, float y1, Color plain, Sprite? sprite = null, bool sliced = true)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image));
        Place((RectTransform)o.Transform, x0, y0, x1, y1);
        var img = o.GetComponent<Image>()!;
        img.Color = plain;
        ZeqUiKit.Skin(img, sprite, sliced);
        return img;
    }

    /// <summary>An empty rectangle over the anchors.</summary>
    protected static RectTransform Area(string name, Transform parent, float x0, float y0, float x1, float y1)
    {
        var rt = (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;
        Place(rt, x0, y0, x1, y1);
        return rt;
    }

    protected static void Place(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        rt.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>A text over the anchors, inset left and right; shown as written (no markup).</summary>
    protected static Engine.UI.Text Label(Transform parent, string name, string text, float size, Color color, TextAlignment alignment,
        float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1, float inset = 0, bool wrap = false)
    {
        var o = ZeqUiKit.CreateText(parent, name, text, size, color, alignment, enableWordWrap: wrap);
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        rt.SetOffsets(new Vector2(inset, 0), new Vector2(-inset, 0));
        var t = o.GetComponent<Engine.UI.Text>()!;
        if (!wrap) t.Overflow = TextOverflow.Ellipsis;
        return t;
    }

    /// <summary>A button over the anchors with a centred label (its child "Text").</summary>
    protected static Button Boton(Transform parent, string name, string label, Color plain, Sprite? sprite, Action onClick,
        float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1, float size = 24, bool upper = false)
    {
        var o = ZeqUiKit.CreateButton(parent, name, label, plain, plain, true, sprite, sprite, onClick);
        Place((RectTransform)o.Transform, x0, y0, x1, y1);
        var text = o.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!;
        text.FontSize = size;
        if (upper) text.Styles = FontStyles.UpperCase;
        return o.GetComponent<Button>()!;
    }

    /// <summary>
    /// The root panel and header every troop screen has: the backdrop, the header bar tinted by the skin, the
    /// title (upper case) and, when the skin has one, the back arrow that closes the screen.
    /// </summary>
    protected Engine.UI.Text BuildShell(string title, Action close, TextAlignment titleAlignment)
    {
        var canvas = SceneObject.Transform;
        var root = Panel("RootPanel", canvas, 0, 0, 1, 1, PlainRoot, visuals?.background, sliced: false);
        root.RaycastTarget = true;
        rootPanel = root.SceneObject;

        var header = Panel("Header", root.Transform, 0, 0.93f, 1, 1, PlainHeader, visuals?.header);
        if (visuals != null) header.Color = visuals.headerTint;

        var titleText = Label(header.Transform, "Title", title, 48, Color.White, titleAlignment, 0.02f, 0.1f, 0.85f, 0.9f);
        titleText.Styles = FontStyles.UpperCase;
        if (visuals?.back != null)
        {
            var back = SceneObject.Create("Back", header.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
            Place((RectTransform)back.Transform, 0.015f, 0.2f, 0.09f, 0.8f);
            var img = back.GetComponent<Image>()!;
            ZeqUiKit.Skin(img, visuals.back, sliced: false, keepAspect: true);
            var boton = back.GetComponent<Button>()!;
            boton.OnClick = new UiEvent();
            boton.OnClick.AddListener(close);
            Place((RectTransform)titleText.Transform, 0.11f, 0.1f, 0.88f, 0.9f);
            titleText.Alignment = TextAlignment.MiddleCenter;
            titleText.FontSize = 40;
        }
        return titleText;
    }

    /// <summary>The action bar at the bottom with its green and red buttons.</summary>
    protected void BuildActionBar(string green, Action onGreen, string red, Action onRed)
    {
        var bar = Panel("ActionBar", rootPanel!.Transform, 0.03f, 0, 0.97f, 0.06f, PlainBar, visuals?.levelPanel);
        if (visuals != null) bar.Color = Color.White;
        Boton(bar.Transform, "GreenBtn", green, PlainGreen, visuals?.buttonGreen, onGreen, 0.03f, 0.15f, 0.48f, 0.85f, upper: true);
        Boton(bar.Transform, "RedBtn", red, PlainRed, visuals?.buttonRed, onRed, 0.52f, 0.15f, 0.97f, 0.85f, upper: true);
    }

    /// <summary>
    /// A vertical list that scrolls, clamped at the ends, under a clipping viewport; its content grows with its
    /// children from the top (one column, stretched to the width, padding 12 left and right and 8 top and bottom, spacing 30).
    /// </summary>
    protected static (RectTransform Viewport, RectTransform Content) VerticalList(Transform parent, string scroll, string mask, string content,
        Color? plain = null)
    {
        var rt = (RectTransform)parent;
        var view = SceneObject.Create(scroll, rt, typeof(RectTransform), typeof(Image), typeof(ScrollRect));
        ((RectTransform)view.Transform).Stretch();
        view.GetComponent<Image>()!.Color = plain ?? Color.Clear;
        return ZeqUiKit.VerticalScroll(view, mask, content, 12, 8, 30);
    }

    /// <summary>A row of equal tabs that does not scroll, clipped, children stretched to its height.</summary>
    protected static Transform TabRow(Transform parent, string scroll, string mask, string content)
    {
        var view = SceneObject.Create(scroll, parent, typeof(RectTransform), typeof(ScrollRect));
        ((RectTransform)view.Transform).Stretch();
        var viewport = (RectTransform)SceneObject.Create(mask, view.Transform, typeof(RectTransform), typeof(RectMask)).Transform;
        viewport.Stretch();
        var row = SceneObject.Create(content, viewport, typeof(RectTransform), typeof(HorizontalLayoutGroup));
        ((RectTransform)row.Transform).Stretch();
        var layout = row.GetComponent<HorizontalLayoutGroup>()!;
        layout.ChildAlignment = Alignment.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        layout.Padding = new Padding(8, 8, 4, 4);
        layout.Spacing = 6;
        var scrollRect = view.GetComponent<ScrollRect>()!;
        scrollRect.Horizontal = scrollRect.Vertical = false;
        scrollRect.Viewport = viewport;
        scrollRect.Content = (RectTransform)row.Transform;
        return row.Transform;
    }

    /// <summary>A horizontal row of its children centred and sized by the row.</summary>
    protected static HorizontalLayoutGroup Row(SceneObject o, float spacing, Alignment alignment = Alignment.MiddleCenter)
    {
        var layout = o.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.Spacing = spacing;
        return layout;
    }

    protected static LayoutElement Size(SceneObject o, float width = -1, float height = -1, float flexibleWidth = -1)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        if (width >= 0) e.PreferredWidth = width;
        if (height >= 0) e.PreferredHeight = height;
        if (flexibleWidth >= 0) e.FlexibleWidth = flexibleWidth;
        return e;
    }

    /// <summary>A small step button of a stepper row, 16 pt label.</summary>
    protected static Button Step(Transform parent, string label, float width, Color plain, Sprite? sprite, Action onClick, float size = 16)
    {
        var boton = Boton(parent, "Btn_" + label, label, plain, sprite, onClick, size: size);
        boton.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.WordWrap = false;
        Size(boton.SceneObject, width, 30);
        return boton;
    }
}
