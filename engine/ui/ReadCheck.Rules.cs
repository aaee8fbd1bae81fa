using System.Globalization;
using System.Numerics;

namespace Engine.UI;

public static partial class ReadCheck
{
    static void Rules(Walk w, ReadCheckOptions o, List<ReadFinding> found)
    {
        // Images drawn over others hide what is under them: a modal's backdrop, a panel over the HUD.
        var covers = w.Images.Where(i => i.Alpha >= 0.5f).ToList();
        // However faint, a backdrop that takes every tap shuts what lies under it out of the screen the player reads.
        var modal = w.Images.Where(i => TakesEveryTap(i, w.ScreenRect)).MaxBy(i => i.Order);
        foreach (var t in w.Texts)
        {
            if (modal != null && Under(t, modal)) { t.Hidden = true; t.HiddenBy = modal; continue; }
            // Nothing of it on the screen or inside its masks (a world label beyond the view, a row scrolled away).
            if (Area(Intersect(Intersect(t.GlyphBounds, t.Clip), w.ScreenRect)) <= 0) { t.Hidden = true; continue; }
            Cover(t, covers, found);
        }
        foreach (var b in w.Buttons)
            b.Hidden = (modal != null && Under(b, modal)) || covers.Any(c => c.Order > b.Order && !IsBelow(c.Rt, b.Rt) && Inside(b.Visible, c.Visible, 0.5f));
        var texts = w.Texts.Where(t => !t.Hidden).ToList();
        var buttons = w.Buttons.Where(b => !b.Hidden && Area(b.Visible) >= 16).ToList();
        float toReference = o.ReferenceWidth / Math.Max(1, Screen.Width);
        var foreign = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (o.ForeignTexts != null)
            foreach (var f in o.ForeignTexts) { var n = Normalize(f); if (n.Length > 1) foreign.Add(n); }
        foreach (var t in texts)
        {
            if (t.Scroll == null && !t.InView) Cut(t, w.ScreenRect, found);
            float size = t.PixelSize * toReference;
            if (size < o.MinTextSize - 0.05f)
                found.Add(Finding(ReadRule.Size, t, $"drawn at {size:0.#} units, under {o.MinTextSize:0.#}"));
            if (o.Pixels != null) ContrastOf(t, size, o, found);
            Language(t, o, foreign, found);
        }
        TextOverlaps(texts, found);
        ButtonOverlaps(buttons, found);
        foreach (var b in buttons) Blank(b, texts, w.Images, o.Pixels, found);
    }

    static ReadFinding Finding(ReadRule rule, Seen s, string what, Seen? other = null)
    {
        var shown = s.Layout != null ? " \"" + Shorten(Normalize(s.Layout.ParsedText)) + "\"" : "";
        return new ReadFinding(rule, s.Path, s.Layout != null ? s.GlyphBounds : s.Visible,
            string.Create(CultureInfo.InvariantCulture, $"{what}{(shown.Length > 0 ? ";" + shown : "")}"), other?.Path);
    }

    static string Shorten(string s) => s.Length <= 48 ? s : s[..45] + "…";

    static string Normalize(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    // ---- drawn whole ----

    static void Cover(Seen t, List<Seen> covers, List<ReadFinding> found)
    {
        var shown = Intersect(t.GlyphBounds, t.Clip);
        Seen? partly = null;
        foreach (var c in covers)
        {
            if (c.Order <= t.Order || IsBelow(c.Rt, t.Rt)) continue;
            var cr = c.Visible;
            if (!cr.Overlaps(shown)) continue;
            if (Inside(shown, cr, 0.5f)) { t.Hidden = true; t.HiddenBy = c; return; }
            if (partly == null && t.Glyphs.Any(g => Area(Intersect(g, cr)) >= 0.3f * Area(g))) partly = c;
        }
        if (partly != null) found.Add(Finding(ReadRule.Cut, t, $"covered in part by {partly.Path}", partly));
    }

    static bool Under(Seen s, Seen backdrop) => s.Order < backdrop.Order && !IsBelow(s.Rt, backdrop.Rt);

    // A full-screen image that a tap beside the modal's panel reaches (it or what it holds): the screen's corners are asked.
    static bool TakesEveryTap(Seen i, Rect screen)
    {
        if (i.Rt == null || i.Graphic is not { RaycastTarget: true } || !Inside(screen, i.Visible, 1)) return false;
        foreach (var at in new[] { new Vector2(screen.xMin + 2, screen.yMin + 2), new Vector2(screen.xMax - 2, screen.yMin + 2),
                     new Vector2(screen.xMin + 2, screen.yMax - 2), new Vector2(screen.xMax - 2, screen.yMax - 2) })
            if (EventSystem.RaycastAt(at) is { } hit && IsBelow(hit.Transform, i.Rt)) return true;
        return false;
    }

    static void Cut(Seen t, Rect screen, List<ReadFinding> found)
    {
        var g = t.GlyphBounds;
        if (!Inside(g, screen, 1)) found.Add(Finding(ReadRule.Cut, t, "runs off the screen"));
        else if (t.ClipOwner != null && !Inside(g, t.Clip, 1)) found.Add(Finding(ReadRule.Cut, t, $"cut by the mask of {t.ClipOwner.Path}", t.ClipOwner));
        else if (t.Backing != null && !Inside(g, t.Backing.Bounds, 2)) found.Add(Finding(ReadRule.Cut, t, $"runs out of {t.Backing.Path}", t.Backing));
        if (t.Layout!.Truncated) found.Add(Finding(ReadRule.Cut, t, "its box drops part of it"));
    }

    // ---- overlaps ----

    static void TextOverlaps(List<Seen> texts, List<ReadFinding> found)
    {
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i];
                var b = texts[j];
                if (!Intersect(a.GlyphBounds, a.Clip).Overlaps(Intersect(b.GlyphBounds, b.Clip))) continue;
                if (ShadowCopy(a, b)) continue;
                if (GlyphsMeet(a, b))
                    found.Add(Finding(ReadRule.Overlap, a, $"its glyphs overlap those of {b.Path} \"{Shorten(Normalize(b.Layout!.ParsedText))}\"", b));
            }
    }

    // A second text of the same words a little offset is a hand-made shadow, not an overlap.
    static bool ShadowCopy(Seen a, Seen b)
    {
        if (!string.Equals(a.Layout!.ParsedText, b.Layout!.ParsedText, StringComparison.Ordinal)) return false;
        float h = MathF.Max(1, MathF.Min(a.GlyphBounds.height, b.GlyphBounds.height));
        return (a.GlyphBounds.center - b.GlyphBounds.center).Length() <= 0.2f * h;
    }

    static bool GlyphsMeet(Seen a, Seen b)
    {
        foreach (var ga0 in a.Glyphs)
        {
            var ga = Intersect(ga0, a.Clip);
            if (Area(ga) <= 0) continue;
            foreach (var gb0 in b.Glyphs)
            {
                var gb = Intersect(gb0, b.Clip);
                float shared = Area(Intersect(ga, gb));
                if (shared > 2 && shared > 0.08f * MathF.Min(Area(ga), Area(gb))) return true;
            }
        }
        return false;
    }

    static void ButtonOverlaps(List<Seen> buttons, List<ReadFinding> found)
    {
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i];
                var b = buttons[j];
                var ra = a.Visible;
                var rb = b.Visible;
                float shared = Area(Intersect(ra, rb));
                if (shared < 4 || shared < 0.02f * MathF.Min(Area(ra), Area(rb))) continue;
                // One inside the other (a button in a row, a modal over its backdrop) and a list's rows are meant to stack.
                if (IsBelow(a.Rt, b.Rt) || IsBelow(b.Rt, a.Rt) || Inside(ra, rb, 1) || Inside(rb, ra, 1)) continue;
                if (a.Scroll != null && ReferenceEquals(a.Scroll, b.Scroll)) continue;
                found.Add(Finding(ReadRule.Overlap, a, $"overlaps the button {b.Path}", b));
            }
    }

    // ---- buttons ----

    static void Blank(Seen b, List<Seen> texts, List<Seen> images, IScreenPixels? pixels, List<ReadFinding> found)
    {
        var own = images.FirstOrDefault(i => ReferenceEquals(i.Rt, b.Rt) && i.Alpha > 0.02f);
        var area = b.Visible;
        // What it shows of its own: its labels' glyphs and its icons.
        var content = texts.Where(t => IsBelow(t.Rt, b.Rt)).Select(t => Intersect(t.GlyphBounds, area))
            .Concat(images.Where(i => !ReferenceEquals(i.Rt, b.Rt) && IsBelow(i.Rt, b.Rt) && i.Alpha > 0.05f).Select(i => Intersect(i.Visible, area)))
            .Where(r => Area(r) > 0).ToList();
        // A backdrop that closes a modal when tapped beside it shows nothing of its own.
        if (content.Count == 0 && Area(area) >= 0.6f * Screen.Width * Screen.Height) return;
        if (content.Count == 0)
        {
            // A tap area over a labelled element: the element is what the player reads.
            bool over = texts.Any(t => !IsBelow(t.Rt, b.Rt) && Area(Intersect(t.GlyphBounds, area)) > 0)
                || images.Any(i => !IsBelow(i.Rt, b.Rt) && !ReferenceEquals(i.Rt, b.Rt) && i.Alpha > 0.05f
                    && Area(Intersect(i.Visible, area)) >= 0.25f * MathF.Min(Area(area), Area(i.Visible)) && !Inside(area, i.Visible, 1));
            if (over) return;
            if (own == null) { found.Add(Finding(ReadRule.BlankButton, b, "an invisible tap area with nothing under it")); return; }
        }
        if (pixels != null)
        {
            float dx = area.width * 0.15f, dy = area.height * 0.15f;
            var inner = Rect.MinMax(area.xMin + dx, area.yMin + dy, area.xMax - dx, area.yMax - dy);
            var (mode, _, share) = Sample(pixels, [inner], null);
            if (share < 0) return;
            // Its labels and icons must show in pixels that differ from its background.
            if (content.Count > 0) share = Differing(pixels, content, mode);
            if (share < 0.02)
                found.Add(Finding(ReadRule.BlankButton, b, $"shows no label or icon: its pixels are all its background {Hex(mode)}"));
            return;
        }
        if (content.Count == 0 && own!.Graphic is Image { ActiveSprite: null } or RawImage { Texture: null, RenderTexture: null })
            found.Add(Finding(ReadRule.BlankButton, b, "shows no label or icon"));
    }

    // ---- contrast ----

    static void ContrastOf(Seen t, float size, ReadCheckOptions o, List<ReadFinding> found)
    {
        // Every colour the text is drawn in (a name over a coloured second line): none of its own pixels is its background.
        var colours = TextColours(t);
        var boxes = t.Glyphs.Select(g => Intersect(g, t.Clip)).Where(g => Area(g) > 0).ToList();
        var (background, count, _) = Sample(o.Pixels!, boxes, colours.Select(c => c.ToColor32()).ToList());
        if (count < 8) return;
        double need = size >= o.LargeTextSize ? o.LargeMinContrast : o.MinContrast;
        // The worst of its colours against that background.
        foreach (var colour in colours)
        {
            // A see-through text shows the background through it.
            float a = Math.Clamp(colour.a, 0, 1);
            var drawn = new Color(colour.r * a + background.r / 255f * (1 - a), colour.g * a + background.g / 255f * (1 - a), colour.b * a + background.b / 255f * (1 - a));
            double ratio = Ratio(Luminance(drawn.r, drawn.g, drawn.b), Luminance(background.r / 255f, background.g / 255f, background.b / 255f));
            // A wide enough outline rims each glyph, so the glyph reads against its rim whatever lies behind.
            var look = t.Layout!.Settings;
            if (look.OutlineWidth * Engine.Text.TextSettings.OutlineReach * t.PixelSize >= o.MinOutlinePixels)
            {
                var rim = look.OutlineColor;
                float ra = Math.Clamp(rim.a * t.Tint.a * t.Group, 0, 1);
                var rimDrawn = new Color(rim.r * ra + background.r / 255f * (1 - ra), rim.g * ra + background.g / 255f * (1 - ra), rim.b * ra + background.b / 255f * (1 - ra));
                ratio = Math.Max(ratio, Ratio(Luminance(drawn.r, drawn.g, drawn.b), Luminance(rimDrawn.r, rimDrawn.g, rimDrawn.b)));
            }
            if (ratio >= need) continue;
            found.Add(Finding(ReadRule.Contrast, t, string.Create(CultureInfo.InvariantCulture, $"contrast {ratio:0.0}:1 ({Hex(drawn.ToColor32())} on {Hex(background)}), under {need:0.#}:1")));
            return;
        }
    }

    // The colours the glyphs are drawn in, commonest first, with the tint and the groups' alpha.
    static List<Color> TextColours(Seen t)
    {
        var counts = new Dictionary<Color, int>();
        foreach (ref readonly var g in t.Layout!.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            counts[g.Color] = counts.GetValueOrDefault(g.Color) + 1;
        }
        var tint = t.Tint;
        var raw = counts.Count == 0 ? [t.Layout.Settings.Color] : counts.OrderByDescending(kv => kv.Value).Select(kv => kv.Key).ToList();
        return raw.Select(c => new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a * t.Group)).ToList();
    }

    /// <summary>
    /// The commonest colour of the pixels in the boxes (those far from every colour of <paramref name="exclude"/> only, when given),
    /// how many pixels counted and the share of all pixels that differ from that colour (-1 when none were read).
    /// </summary>
    static (Color32 Mode, int Count, double Differing) Sample(IScreenPixels pixels, List<Rect> boxes, List<Color32>? exclude)
    {
        var bins = new Dictionary<int, (int n, int r, int g, int b)>();
        var all = new List<Color32>();
        double total = boxes.Sum(Area);
        int step = total > 40000 ? (int)MathF.Ceiling(MathF.Sqrt((float)(total / 40000))) : 1;
        foreach (var box in boxes)
            for (int y = (int)MathF.Floor(box.yMin); y < (int)MathF.Ceiling(box.yMax); y += step)
                for (int x = (int)MathF.Floor(box.xMin); x < (int)MathF.Ceiling(box.xMax); x += step)
                {
                    if (!pixels.TryGet(x, y, out var p)) continue;
                    all.Add(p);
                    if (exclude != null && exclude.Exists(e => Distance(p, e) <= 90)) continue;
                    int key = (p.r >> 3) << 10 | (p.g >> 3) << 5 | (p.b >> 3);
                    var v = bins.GetValueOrDefault(key);
                    bins[key] = (v.n + 1, v.r + p.r, v.g + p.g, v.b + p.b);
                }
        if (bins.Count == 0) return (default, 0, -1);
        var best = bins.Values.MaxBy(v => v.n);
        var mode = new Color32((byte)(best.r / best.n), (byte)(best.g / best.n), (byte)(best.b / best.n), 255);
        int differing = all.Count(p => Distance(p, mode) > 40);
        return (mode, bins.Values.Sum(v => v.n), all.Count == 0 ? -1 : (double)differing / all.Count);
    }

    static double Differing(IScreenPixels pixels, List<Rect> boxes, Color32 background)
    {
        int n = 0, hit = 0;
        foreach (var box in boxes)
            for (int y = (int)MathF.Floor(box.yMin); y < (int)MathF.Ceiling(box.yMax); y++)
                for (int x = (int)MathF.Floor(box.xMin); x < (int)MathF.Ceiling(box.xMax); x++)
                {
                    if (!pixels.TryGet(x, y, out var p)) continue;
                    n++;
                    if (Distance(p, background) > 40) hit++;
                }
        return n == 0 ? 0 : (double)hit / n;
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    static string Hex(Color32 c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";

    /// <summary>Relative luminance of an sRGB colour (channels 0..1).</summary>
    public static double Luminance(float r, float g, float b)
    {
        static double Lin(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(Math.Clamp(r, 0, 1)) + 0.7152 * Lin(Math.Clamp(g, 0, 1)) + 0.0722 * Lin(Math.Clamp(b, 0, 1));
    }

    /// <summary>The contrast ratio of two luminances (1 to 21).</summary>
    public static double Ratio(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);

    // ---- languages ----

    static void Language(Seen t, ReadCheckOptions o, HashSet<string> foreign, List<ReadFinding> found)
    {
        var shown = Normalize(t.Layout!.ParsedText);
        if (shown.Length == 0) return;
        if (IsKey(shown, o)) { found.Add(Finding(ReadRule.RawKey, t, "shows a language key")); return; }
        if (foreign.Count == 0) return;
        if (foreign.Contains(shown) || t.Layout.ParsedText.Split('\n').Select(Normalize).Any(l => l.Length > 1 && foreign.Contains(l)))
            found.Add(Finding(ReadRule.OtherLanguage, t, "a text of the other language"));
    }

    static bool IsKey(string s, ReadCheckOptions o)
    {
        if (s.Length > 2 && s[0] == '[' && s[^1] == ']') s = s[1..^1];
        if (o.Keys != null && o.Keys.Contains(s)) return true;
        if (s.Contains(' ')) return false;
        foreach (var p in o.KeyPrefixes)
            if (s.Length > p.Length && s.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }
}
