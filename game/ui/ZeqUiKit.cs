using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;

/// <summary>
/// Small builders and formatters for screens made in code. Holds no state; absent optional inputs make an
/// operation do nothing or return null. New objects take the parent's layout (local placement).
/// </summary>
public static partial class ZeqUiKit
{
    [GeneratedRegex("^(front|middle|back|special)_t(\\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex IdDeTropa();

    /// <summary>Destroys every child of <paramref name="parent"/> (none: nothing), each first hidden and taken out of it, so a rebuild lays out only the new ones.</summary>
    public static void DestroyChildren(Transform? parent)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            child.SetActive(false);
            child.Transform.SetParent(null, false);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>The wheel's step (canvas units a notch) of the game's lists that name none.</summary>
    public const float WheelStep = 40f;

    /// <summary>
    /// Makes <paramref name="view"/> (a stretched object with a <see cref="ScrollRect"/>) a vertical list that scrolls,
    /// clamped at the ends, under a clipping viewport named <paramref name="mask"/>; its content grows with its children
    /// from the top: one column stretched to the width, with the given padding and spacing.
    /// </summary>
    public static (RectTransform Viewport, RectTransform Content) VerticalScroll(SceneObject view, string mask, string content,
        int padX, int padY, float spacing)
    {
        var viewport = (RectTransform)SceneObject.Create(mask, view.Transform, typeof(RectTransform), typeof(RectMask)).Transform;
        viewport.Stretch();
        var c = (RectTransform)SceneObject.Create(content, viewport, typeof(RectTransform), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter)).Transform;
        c.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        c.Pivot = new Vector2(0.5f, 1);
        c.SetOffsets(Vector2.Zero, Vector2.Zero);
        var column = c.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        column.ChildAlignment = Alignment.UpperCenter;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Padding = new Padding(padX, padX, padY, padY);
        column.Spacing = spacing;
        c.SceneObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        var scrollRect = view.GetComponent<ScrollRect>()!;
        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;
        scrollRect.MovementType = MovementType.Clamped;
        // A wheel notch moves the list 40 units, as the lists that name a sensitivity do (the toolkit's 1 barely moves it).
        scrollRect.ScrollSensitivity = WheelStep;
        scrollRect.Viewport = viewport;
        scrollRect.Content = c;
        return (viewport, c);
    }

    public static void Skin(Image? image, Sprite? sprite, bool sliced, bool keepAspect = false)
    {
        if (image == null || sprite == null) return;
        image.Sprite = sprite;
        image.Color = Color.White;
        image.Type = sliced && sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        image.PreserveAspect = keepAspect;
    }

    public static Image? AddIcon(Transform? parent, Sprite? sprite, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        if (sprite == null) return null;
        var o = SceneObject.Create("Icon", parent, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(anchorMin, anchorMax);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        var img = o.GetComponent<Image>()!;
        img.Sprite = sprite;
        img.Color = color;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Every UI text under the root, hidden ones included, gets the font (no material: the renderer keeps none per text).</summary>
    public static void ApplyFont(Transform? root, Font? font)
    {
        if (root == null || font == null) return;
        // Taken while in use, so a pass started from a font change gets a list of its own.
        var texts = fontPass ?? new List<Engine.UI.Text>();
        fontPass = null;
        root.SceneObject.GetComponentsInChildren(texts, true);
        foreach (var t in texts)
            if (t.Font != font) t.Font = font;
        texts.Clear();
        fontPass = texts;
    }

    // Screens run the font pass on every rebuild; one list per thread serves them all.
    [ThreadStatic] static List<Engine.UI.Text>? fontPass;

    public static void ZeroStretchOffsets(RectTransform? root)
    {
        if (root == null) return;
        foreach (var rt in root.SceneObject.GetComponentsInChildren<RectTransform>(true))
            if (rt != root) rt.ZeroStretchOffsets();
    }

    public static void PlaceBottom(SceneObject? card, string childName, float xMin, float xMax, float bottom, float h)
    {
        if (card == null || string.IsNullOrEmpty(childName)) return;
        if (card.Transform.Find(childName) is not RectTransform rt) return;
        rt.SetAnchors(new Vector2(xMin, 0), new Vector2(xMax, 0));
        rt.SetOffsets(new Vector2(0, bottom), new Vector2(0, bottom + h));
    }

    public static Transform? FindRecursive(Transform? parent, string name)
    {
        if (parent == null) return null;
        if (parent.Name == name) return parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var hit = FindRecursive(parent.GetChild(i), name);
            if (hit != null) return hit;
        }
        return null;
    }

    public static string? FormatName(string? id)
    {
        if (string.IsNullOrEmpty(id)) return id;

        var tropa = IdDeTropa().Match(id);
        if (tropa.Success)
        {
            var linea = Capitalizar(Loc.T("troop.line." + tropa.Groups[1].Value));
            return linea + " " + Loc.T("ui.tier", tropa.Groups[2].Value);
        }

        var recurso = Loc.T("resource_" + id.ToLowerInvariant());
        if (recurso.Length > 0 && !recurso.Contains("resource_", StringComparison.Ordinal)) return recurso;

        var palabras = id.Replace('_', ' ').Split(' ');
        for (int i = 0; i < palabras.Length; i++) palabras[i] = Capitalizar(palabras[i]);
        return string.Join(" ", palabras);
    }

    static string Capitalizar(string s) =>
        s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..].ToLowerInvariant();

    /// <summary>"mm:ss" with the minutes uncapped (3725 gives 62:05).</summary>
    public static string FormatSeconds(int seconds)
    {
        int m = seconds / 60, s = seconds % 60;
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>"Food 1,500, Metal 20": names and whole amounts with the device's group separator, in document order.</summary>
    public static string FormatCost(JNode? cost)
    {
        if (cost == null || !cost.IsObject || cost.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var (clave, cantidad) in cost)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(FormatName(clave)).Append(' ').Append(cantidad.AsLong.ToString("N0", Device.Culture));
        }
        return sb.ToString();
    }

    public static SceneObject CreateText(Transform? parent, string name, string text, float fontSize, Color color,
        TextAlignment alignment, bool enableAutoSizing = false, bool enableWordWrap = true)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Engine.UI.Text));
        ((RectTransform)o.Transform).Stretch();
        var t = o.GetComponent<Engine.UI.Text>()!;
        t.Value = text ?? "";
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        t.AutoSize = enableAutoSizing;
        t.WordWrap = enableWordWrap;
        // Callers pass server and player strings as often as table texts: shown as written, never as markup.
        t.RichText = false;
        return o;
    }

    public static SceneObject CreateButton(Transform? parent, string name, string text, Color normalColor, Color disabledColor,
        bool enabled, Sprite? normalSprite, Sprite? disabledSprite, Action? onClick)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image), typeof(Button));
        ((RectTransform)o.Transform).Stretch();
        var img = o.GetComponent<Image>()!;
        img.Color = enabled ? normalColor : disabledColor;
        Skin(img, enabled ? normalSprite : disabledSprite, sliced: true);

        CreateText(o.Transform, "Text", text, 24, Color.White, TextAlignment.MiddleCenter);

        var boton = o.GetComponent<Button>()!;
        boton.OnClick = new UiEvent();
        if (enabled) boton.OnClick.AddListener(() => onClick?.Invoke());
        else boton.Interactable = false;
        return o;
    }
}
