/*
 * Places the officers screen's nodes from top to bottom of the scroll content, using a scale
 * derived from the root container's height. Ordenar walks a running cursor through the title, line
 * blocks, combo block, commander block and save button, then sizes the content to the end it
 * reached. Only after that does it lift the tap areas out of their rows and blocks into the
 * content, at tops remembered during the walk. It can run again on the same nodes, because lookups
 * go by name and a lifted tap area is found in its new place.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.UI;

namespace XOL.Screens;

// The re-layout: every block placed down the scroll content at a scale taken from the screen's height.
public sealed partial class OfficersScreen
{
    /// <summary>
    /// Does nothing until the root container and content exist; a missing block is skipped without
    /// moving the cursor, so it leaves no gap.
    /// </summary>
    public void Ordenar()
    {
        if (_rootContainer == null || content == null) return;
        // Brings the layout up to date first, since the scale is read from the container's
        // rectangle.
        Canvas.ForceUpdateCanvases();
        var container = (RectTransform)_rootContainer.Transform;
        // A height of 1920 gives 0.96; below 1240 the scale stays at 0.62 and above 2400 at 1.2.
        float s = Math.Clamp(container.Rect.height / 2000f, 0.62f, 1.2f);
        var find = (string name) => ZeqUiKit.FindRecursive(content, name) as RectTransform;
        // Leaves room for the title and hint: the hint ends at (108 + 84) * s, 16 * s above the
        // first block.
        float cursor = 208 * s;

        Caja(find("Title"), 24 * s, 76 * s, 130 * s);
        Texto(find("Title"), 44 * s, TextAlignment.MiddleCenter, Color.White);
        Caja(find("Hint"), 108 * s, 84 * s, 60 * s);
        Texto(find("Hint"), 23 * s, TextAlignment.MiddleCenter, new Color(0.72f, 0.8f, 0.9f, 1), wrap: true);

        // Top is measured from the content's top edge, not the row's, because the areas become
        // direct children of the content below.
        var hits = new List<(RectTransform Hit, float Top)>();
        foreach (var (key, _) in Lines)
        {
            var block = find("Line_" + key);
            if (block == null) continue;
            var name = block.Find("Line_" + key + "_Name") as RectTransform;
            Caja(name, 16 * s, 52 * s, 58 * s);
            Texto(name, 32 * s, TextAlignment.MiddleLeft, new Color(0.35f, 0.92f, 1, 1));
            var counter = block.Find("Line_" + key + "_Slots") as RectTransform;
            Caja(counter, 16 * s, 52 * s, 58 * s);
            // Shares the name's box, one aligned left and the other right; the null colour keeps
            // the counter's present one.
            Texto(counter, 24 * s, TextAlignment.MiddleRight, null);
            int i = 0;
            for (int c = 0; c < block.ChildCount; c++)
            {
                // Only rows advance i, so the name, counter and other children in between leave no
                // holes in the row spacing.
                if (block.GetChild(c) is not RectTransform row || !row.Name.StartsWith("Row_", StringComparison.Ordinal)) continue;
                PlaceRow(row, (114 + 66 * i) * s, s);
                // The area sits under its row until a first pass moves it to the content; later
                // passes need the wider search or the area would keep its old position.
                var hit = row.Find("Hit_" + row.Name[4..]) as RectTransform ?? FindHit(row.Name[4..]);
                if (hit != null) hits.Add((hit, cursor + (114 + 66 * i) * s));
                i++;
            }
            // Here i is the row count: three rows at scale 1 give 328, with the last row ending at
            // 312 and 16 left below it.
            float height = (130 + 66 * i) * s;
            Caja(block, cursor, height, 26 * s);
            cursor += height + 22 * s;
        }

        var combo = find("SupremeCombo");
        if (combo != null)
        {
            Sub(combo, "Combo_Title", 14, 46, 30, 30, new Color(1, 0.85f, 0.25f, 1), s);
            Sub(combo, "Combo_Hint", 64, 84, 44, 21, new Color(0.8f, 0.86f, 0.94f, 1), s, wrap: true);
            // No colour is passed, so the red or green set by UpdateComboStatusText survives a new
            // layout.
            Sub(combo, "Combo_Status", 152, 42, 30, 26, null, s);
            Caja(combo, cursor, 208 * s, 26 * s);
            // The block's 208 plus a gap of 22; the height passed to Caja and this step must
            // change together, as with 244 and 266 for the commander block.
            cursor += 230 * s;
        }

        // Kept before the cursor moves on, because the commander's tap area is placed later in
        // content coordinates.
        float commanderTop = cursor;
        var commander = find("Commander");
        if (commander != null)
        {
            Sub(commander, "Cmd_Title", 14, 46, 30, 30, new Color(0.95f, 0.45f, 1, 1), s);
            Sub(commander, "Cmd_Hint", 64, 84, 44, 21, new Color(0.8f, 0.86f, 0.94f, 1), s, wrap: true);
            Centre(commander.Find("Cmd_Activate") as RectTransform, 156 * s, 400 * s, 70 * s);
            Caja(commander, cursor, 244 * s, 26 * s);
            cursor += 266 * s;
        }

        var save = find("SaveBtn");
        float saveTop = cursor;
        if (save != null)
        {
            Centre(save, saveTop, 430 * s, 96 * s);
            if (save.Find("Text") is RectTransform label)
            {
                label.Stretch();
                var t = label.SceneObject.GetComponent<Text>()!;
                Texto(label, 32 * s, TextAlignment.MiddleCenter, Color.White);
                t.Styles |= FontStyles.Bold | FontStyles.UpperCase;
                // Must follow Texto, which turns tap taking off.
                t.RaycastTarget = true;
            }
            if (ZeqKitV3.Pieza("boton_naranja") != null)
            {
                // Reuses the background made by an earlier pass, so repeated layouts do not pile
                // up copies.
                var fondo = (content.Find(save.Name + "_Fondo") as RectTransform)
                    ?? (RectTransform)SceneObject.Create(save.Name + "_Fondo", content, typeof(RectTransform), typeof(Image)).Transform;
                Centre(fondo, saveTop, 430 * s, 96 * s);
                var img = fondo.SceneObject.GetComponent<Image>()!;
                img.Sprite = ZeqKitV3.Pieza("boton_naranja");
                img.Color = Color.White;
                img.Type = img.Sprite!.HasBorder ? ImageType.Sliced : ImageType.Simple;
                img.PreserveAspect = false;
                img.RaycastTarget = false;
                fondo.SetSiblingIndex(save.GetSiblingIndex());
            }
        }
        // The save button's 96 plus 20 of space beneath it.
        float end = cursor + 116 * s;
        content.SizeDelta = new Vector2(0, end);

        // Tap areas above everything else of the content: the rows', then the commander's, then the save's.
        foreach (var (hit, top) in hits)
        {
            // Leaving the row does not break the tap: the listener holds the button it presses,
            // not a place in the hierarchy. Position and anchors are set afresh for the new
            // parent.
            hit.SetParent(content, false);
            hit.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            hit.Pivot = new Vector2(0.5f, 1);
            // Offsets run downwards as negatives: at scale 1 the first row of the first block has
            // top 208 + 114 = 322, so its area spans -322 to -388.
            hit.SetOffsets(new Vector2(16 * s, -top - 66 * s), new Vector2(-16 * s, -top));
            hit.SetAsLastSibling();
        }
        if (ZeqUiKit.FindRecursive(content, "CmdHit") is RectTransform cmdHit)
        {
            cmdHit.SetParent(content, false);
            Centre(cmdHit, commanderTop + 150 * s, 400 * s, 70 * s);
            cmdHit.SetAsLastSibling();
        }
        if (ZeqUiKit.FindRecursive(content, "SaveHit") is RectTransform saveHit)
        {
            saveHit.SetParent(content, false);
            Centre(saveHit, saveTop, 430 * s, 96 * s);
            saveHit.SetAsLastSibling();
        }
        Log.Info(Tag + "Oficiales ordenada, contenido hasta " + end.ToString("0", CultureInfo.InvariantCulture) + " de "
            + container.Rect.height.ToString("0", CultureInfo.InvariantCulture) + " (escala " + s.ToString("0.00", CultureInfo.InvariantCulture) + ")");
    }

    RectTransform? FindHit(string id) => content == null ? null : ZeqUiKit.FindRecursive(content, "Hit_" + id) as RectTransform;

    /// <summary>
    /// Expects a name starting with "Row_", which the caller has checked; the rest is the id that
    /// names the mark and portrait. Label, mark and portrait are each optional.
    /// </summary>
    static void PlaceRow(RectTransform row, float top, float s)
    {
        Caja(row, top, 66 * s, 34 * s);
        var label = row.Find("Label") as RectTransform;
        if (label != null)
        {
            label.Stretch();
            var t = label.SceneObject.GetComponent<Text>()!;
            t.AutoSize = true;
            t.MinSize = 18 * s;
            t.MaxSize = 30 * s;
            t.Alignment = TextAlignment.MiddleLeft;
            // Side margins keep the name clear of its neighbours: at scale 1 the portrait ends at
            // 58 on the left, and the mark takes 140 plus 10 on the right.
            t.Margins = new TextMargins(72 * s, 0, 150 * s, 0);
        }
        var id = row.Name[4..];
        if (row.Find("Mark_" + id) is RectTransform mark)
        {
            mark.AnchorMin = mark.AnchorMax = new Vector2(1, 0.5f);
            mark.Pivot = new Vector2(1, 0.5f);
            mark.SizeDelta = new Vector2(140 * s, 36 * s);
            mark.AnchoredPosition = new Vector2(-10 * s, 0);
            var t = mark.SceneObject.GetComponent<Text>()!;
            t.AutoSize = true;
            t.MinSize = 12 * s;
            t.MaxSize = 20 * s;
            t.Alignment = TextAlignment.MiddleRight;
        }
        if (row.Find("Portrait_" + id) is RectTransform portrait)
        {
            portrait.AnchorMin = portrait.AnchorMax = new Vector2(0, 0.5f);
            portrait.Pivot = new Vector2(0, 0.5f);
            portrait.SizeDelta = new Vector2(54 * s, 54 * s);
            portrait.AnchoredPosition = new Vector2(4, 0);
        }
    }

    /// <summary>
    /// Takes unscaled measures and applies s itself, unlike Caja, Centre and Texto, whose callers
    /// pass scaled values.
    /// </summary>
    static void Sub(RectTransform block, string name, float top, float height, float margin, float size, Color? colour, float s, bool wrap = false)
    {
        var rt = block.Find(name) as RectTransform;
        Caja(rt, top * s, height * s, margin * s);
        Texto(rt, size * s, TextAlignment.MiddleCenter, colour, wrap);
    }

    /// <summary>Anchors the box to its parent's top edge across its width: top below the edge, that high, margin on each side.</summary>
    internal static void Caja(RectTransform? box, float top, float height, float margin)
    {
        if (box == null) return;
        box.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        box.Pivot = new Vector2(0.5f, 1);
        // With both anchors on the top edge, top 108, height 84 and margin 60 become (60, -192)
        // and (-60, -108).
        box.SetOffsets(new Vector2(margin, -top - height), new Vector2(-margin, -top));
    }

    /// <summary>A box of that size centred across its parent, top below the parent's top edge.</summary>
    static void Centre(RectTransform? box, float top, float width, float height)
    {
        if (box == null) return;
        box.AnchorMin = box.AnchorMax = new Vector2(0.5f, 1);
        box.Pivot = new Vector2(0.5f, 1);
        box.SizeDelta = new Vector2(width, height);
        // The pivot is the box's top centre, so this offset puts its top edge, not its middle, at
        // the given distance.
        box.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>Fixed size, alignment and colour (null keeps it); the text may overflow its box and takes no taps.</summary>
    internal static void Texto(RectTransform? rt, float size, TextAlignment alignment, Color? colour, bool wrap = false)
    {
        // A missing node or one without a text is passed over, so callers can hand in lookup
        // results unchecked.
        var t = rt?.SceneObject.GetComponent<Text>();
        if (t == null) return;
        // Automatic sizing has to be off for the fixed size to hold; row labels and marks go
        // through PlaceRow instead, which keeps it on within limits.
        t.AutoSize = false;
        t.FontSize = size;
        t.Alignment = alignment;
        if (colour is { } c) t.Color = c;
        t.Overflow = TextOverflow.Overflow;
        t.WordWrap = wrap;
        t.RaycastTarget = false;
    }
}
