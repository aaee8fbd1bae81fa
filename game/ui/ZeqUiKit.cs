using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;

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

    /// <summary>A child text covering the parent in the kit's plain look (renderer font, shown as written).</summary>
    public static SceneObject CreateText(Transform? parent, string name, string text, float fontSize, Color color,
        TextAlignment alignment, bool enableAutoSizing = false, bool enableWordWrap = true) =>
        UiPiezas.Texto(parent, name, text, new TextStyle(fontSize, color, alignment) { AutoSize = enableAutoSizing, Wrap = enableWordWrap }).SceneObject;

    public static SceneObject CreateButton(Transform? parent, string name, string text, Color normalColor, Color disabledColor,
        bool enabled, Sprite? normalSprite, Sprite? disabledSprite, Action? onClick)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image), typeof(Button));
        ((RectTransform)o.Transform).Stretch();
        var img = o.GetComponent<Image>()!;
        img.Color = enabled ? normalColor : disabledColor;
        Skin(img, enabled ? normalSprite : disabledSprite, sliced: true);

        UiPiezas.Texto(o.Transform, "Text", text, new TextStyle(24, Color.White) { Outlined = true });

        var boton = o.GetComponent<Button>()!;
        boton.OnClick = new UiEvent();
        if (enabled) boton.OnClick.AddListener(() => onClick?.Invoke());
        else boton.Interactable = false;
        return o;
    }
}
