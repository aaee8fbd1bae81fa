using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;

namespace XOL.Commanders;

/// <summary>
/// The building steps the commander and research screens share: their overlay, anchored nodes and images, and the
/// vertical card list inside a clamped scroll view. Everything else comes from the game's kit (<c>ZeqUiKit</c>).
/// </summary>
internal static class CommanderUi
{
    public const int SortOrder = 32000;

    /// <summary>An overlay of its own at 32000, scaled from 1080×1920, taking taps.</summary>
    public static SceneObject Overlay(string name) => UiPiezas.Lienzo(name, SortOrder);

    /// <summary>A new overlay named <paramref name="name"/> carrying the screen component, with its canvas and scaler.</summary>
    public static T OverlayWith<T>(string name, out Canvas canvas, out CanvasScaler scaler) where T : Component
    {
        var o = Overlay(name);
        canvas = o.GetComponent<Canvas>()!;
        scaler = o.GetComponent<CanvasScaler>()!;
        return o.AddComponent<T>();
    }

    /// <summary>"RootPanel" over the whole screen (taking taps) and its "Header" band at the top, skinned when the skin has them.</summary>
    public static Image RootAndHeader(Transform screen, Sprite? background, Sprite? headerSprite, Color headerTint, out Image header)
    {
        var root = Image("RootPanel", screen, Vector2.Zero, Vector2.One, Rgba(0.02f, 0.02f, 0.06f), taps: true);
        ZeqUiKit.Skin(root, background, sliced: false);
        header = Image("Header", root.Transform, new Vector2(0, 0.93f), Vector2.One, Rgba(0.04f, 0.12f, 0.22f));
        ZeqUiKit.Skin(header, headerSprite, sliced: true);
        if (headerSprite != null) header.Color = headerTint;
        return root;
    }

    public static Color Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>A child covering the fraction (min)–(max) of its parent with zero offsets.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 min, Vector2 max, params Type[] components)
    {
        var o = SceneObject.Create(name, parent, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static RectTransform Full(string name, Transform parent, params Type[] components)
        => Node(name, parent, Vector2.Zero, Vector2.One, components);

    /// <summary>An image node; it takes taps only when asked.</summary>
    public static Image Image(string name, Transform parent, Vector2 min, Vector2 max, Color color, bool taps = false)
    {
        var img = Node(name, parent, min, max, typeof(Image)).SceneObject.GetComponent<Image>()!;
        img.Color = color;
        img.RaycastTarget = taps;
        return img;
    }

    /// <summary>A text from the kit placed at (min)–(max) of its parent.</summary>
    public static Text Text(Transform parent, string name, string value, float size, Color color, TextAlignment alignment,
        Vector2 min, Vector2 max, bool autoSize = false, bool wrap = true)
    {
        var o = ZeqUiKit.CreateText(parent, name, value, size, color, alignment, autoSize, wrap);
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        var t = o.GetComponent<Text>()!;
        if (autoSize) { t.MaxSize = size; t.MinSize = Math.Min(size, 10f); }
        return t;
    }

    /// <summary>A button on an image node; the tap runs <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, Vector2 min, Vector2 max, Color color, Action onClick)
    {
        var img = Image(name, parent, min, max, color, taps: true);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// "ScrollView" (vertical, clamped) over "ContentMask" over the list "CardContent", whose top edge is the
    /// viewport's and whose height fits its cards. Returns the list's rectangle.
    /// </summary>
    public static RectTransform CardList(Transform parent, Color viewColour, Padding padding, float spacing)
    {
        var viewImage = Image("ScrollView", parent, Vector2.Zero, Vector2.One, viewColour, taps: true);
        var scroll = viewImage.SceneObject.AddComponent<ScrollRect>();
        var mask = Node("ContentMask", viewImage.Transform, Vector2.Zero, Vector2.One, typeof(RectMask));
        var content = Node("CardContent", mask, new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        Group<VerticalLayoutGroup>(content.SceneObject, Alignment.UpperCenter, padding, spacing, expandAlong: false);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = mask;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        return content;
    }

    /// <summary>Adds a row or column to the node: children placed by <paramref name="alignment"/>, sized by the group on both
    /// axes, stretched across (the row's height, the column's width) and along the group only when asked.</summary>
    public static T Group<T>(SceneObject o, Alignment alignment, Padding padding, float spacing, bool expandAlong, bool expandAcross = true)
        where T : HorizontalOrVerticalLayoutGroup
    {
        var g = o.GetComponent<T>() ?? o.AddComponent<T>();
        bool vertical = g is VerticalLayoutGroup;
        g.ChildAlignment = alignment;
        g.Padding = padding;
        g.Spacing = spacing;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = vertical ? expandAcross : expandAlong;
        g.ChildForceExpandHeight = vertical ? expandAlong : expandAcross;
        return g;
    }

    /// <summary>Gives a node a fixed preferred and minimum height in its list.</summary>
    public static LayoutElement Height(SceneObject o, float height)
    {
        var le = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        le.MinHeight = height;
        return le;
    }

    /// <summary>Destroys every child of the node, last first.</summary>
    public static void Clear(Transform? parent)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            // Hidden at once so this frame's layout and lookups no longer see it; gone at the end of the frame.
            var child = parent.GetChild(i).SceneObject;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>True when the key has a text of its own (not empty and not the "[key]" of a missing one).</summary>
    public static bool Has(string text, string key) => text.Length > 0 && text != key && !text.StartsWith('[');
}
