/*
 * Paints the larger placeholder sprites in code: three backdrops, the dock, a helmeted portrait, a
 * pointing hand, a white disc and a satellite. Each method makes its own PixelCanvas, lays shapes
 * on it from back to front and turns it into a sprite with the given name, so the order of the
 * fills decides what covers what. Coordinates are pixels with y growing upwards. Fondo also calls
 * Estrellas, whose fixed seeds make the same sky at each run.
 */
using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// Backdrops, the dock art, the commander portrait and the other large pieces (drawn simple, not sliced).
public static partial class ZeqSkinPlaceholder
{
    /// <summary>A portrait backdrop: night sky with stars, then the login planet, the cockpit or the bridge.</summary>
    static Sprite Fondo(string nombre, int clase)
    {
        const int w = 360, h = 640;
        var c = new PixelCanvas(w, h);
        c.Fill(Box(0, 0, w, h), Vertical(Hex("#0B1933"), Hex("#02050B"), 0, h));
        // The seed differs by class (17 for 0, 7936 for 1), so each backdrop has its own sky. The
        // stars go in before the scene, which then covers those behind it.
        Estrellas(c, 160, (uint)(clase * 7919 + 17));
        switch (clase)
        {
            case 0:
                c.Glow(290, 520, 170, WithAlpha(Ambar, 0.22f));
                c.Glow(180, -300, 640, WithAlpha(Cian, 0.20f));
                // The centre lies far below the canvas, so just the cap shows: a horizon at y 140
                // in the middle, falling to about 110 at the sides. The gradient spans the whole
                // disc, and the picture shows its top eighth.
                c.Fill(Circle(180, -420, 560), Vertical(Hex("#0C1D36"), Hex("#03070E"), -980, 140));
                c.Fill(Edge(Circle(180, -420, 560), 3), WithAlpha(Cian, 0.8f));
                c.Fill(Edge(Circle(180, -420, 566), 6), WithAlpha(Cian, 0.18f));
                break;
            case 1:
                c.Glow(180, 360, 230, WithAlpha(Cian, 0.10f));
                // The box overhangs the canvas by 10 so that its own border stays out of sight,
                // and the cut-out leaves the stars visible through the window. The rim below
                // repeats the window's points and the struts start at its corners, so move them
                // together.
                var marco = Subtract(Box(-10, -10, w + 20, h + 20), Polygon(34, 170, 326, 170, 346, 560, 180, 610, 14, 560));
                c.Fill(marco, Vertical(Hex("#18283D"), Hex("#060B14"), 0, h));
                c.Fill(Edge(Polygon(34, 170, 326, 170, 346, 560, 180, 610, 14, 560), 3), WithAlpha(Acero, 0.9f));
                c.Fill(Union(Line(180, 610, 180, 640, 10), Line(34, 170, 0, 120, 8), Line(326, 170, 360, 120, 8)), Hex("#0E1828"));
                c.Fill(Box(40, 40, 280, 90, 10), Vertical(Hex("#132238"), Hex("#09121F"), 40, 130));
                // Six lamps, 42 apart; i = 0 and 3 are amber, the others cyan.
                for (int i = 0; i < 6; i++) c.Fill(Box(60 + i * 42, 100, 26, 8, 2), WithAlpha(i % 3 == 0 ? Ambar : Cian, 0.8f));
                c.Fill(Box(70, 58, 220, 24, 4), WithAlpha(Cian, 0.12f));
                break;
            default:
                c.Glow(180, 250, 260, WithAlpha(Cian, 0.14f));
                // Thirteen lines fan out from one vanishing point at (180, 250) to below the
                // bottom edge, giving a floor in perspective.
                for (int i = -6; i <= 6; i++) c.Fill(Line(180, 250, 180 + i * 90, -10, 1.2f), WithAlpha(Cian, 0.22f));
                // Each gap is 1.35 times the last, so the lines spread as they come nearer: y =
                // 240, 232, 221.2, 206.6 and so on to 10.7, nine in all.
                for (float y = 240, paso = 8; y > 0; y -= paso, paso *= 1.35f) c.Fill(Box(0, y, w, 1.2f), WithAlpha(Cian, 0.2f));
                c.Fill(Box(0, h - 46, w, 46), Vertical(Hex("#15263D"), Hex("#0A1424"), h - 46, h));
                c.Fill(Box(0, h - 48, w, 2), WithAlpha(Cian, 0.7f));
                break;
        }
        return c.ToSprite(nombre);
    }

    /// <summary>
    /// Scatters stars with a small generator of its own. Each star takes four draws in a fixed
    /// order (x, y, two for brightness), so an added or removed draw moves the stars after it.
    /// </summary>
    static void Estrellas(PixelCanvas c, int cuantas, uint semilla)
    {
        uint s = semilla;
        // Keeps the upper 24 bits and divides by 2^24, so the result is at least 0 and below 1,
        // and a scaled position stays inside the canvas.
        float Siguiente() { s = s * 1664525u + 1013904223u; return (s >> 8) / 16777216f; }
        for (int i = 0; i < cuantas; i++)
        {
            int x = (int)(Siguiente() * c.Width), y = (int)(Siguiente() * c.Height);
            // Multiplying two draws favours dim stars: the range is 0.25 to 1 but the mean is
            // about 0.44. Roughly one in 25 passes 0.8 and gets the cross of fainter pixels.
            float brillo = 0.25f + 0.75f * Siguiente() * Siguiente();
            c.Plot(x, y, WithAlpha(Blanco, brillo));
            if (brillo > 0.8f)
            {
                c.Plot(x - 1, y, Blanco, 0.35f); c.Plot(x + 1, y, Blanco, 0.35f);
                c.Plot(x, y - 1, Blanco, 0.35f); c.Plot(x, y + 1, Blanco, 0.35f);
            }
        }
    }

    /// <summary>The dock: a console in two tiers at half the 1880 x 433 design, with sockets where the accesses sit.</summary>
    static Sprite Dock(string nombre)
    {
        const int w = 940, h = 217;
        var c = new PixelCanvas(w, h);
        // The tiers overlap between y 150 and 158, so their union has no seam. The circle rises to
        // 192, above the lower tier's top, as a shoulder round the large socket.
        var alto = Polygon(338, 150, 360, 212, w, 212, w, 150);
        var bajo = Polygon(0, 0, w, 0, w, 158, 0, 158);
        var base_ = Union(alto, bajo, Circle(271, 108, 84));
        c.Fill(Grow(base_, 2), Borde);
        c.Fill(base_, Vertical(Hex("#1A2B42"), Hex("#070E19"), 0, h));
        c.Fill(Edge(base_, 2), WithAlpha(Acero, 0.9f));
        // An outline drawn 6 pixels inside the shape, kept from y 120 upwards so that just the
        // upper contour lights up.
        c.Fill(Intersect(Edge(Grow(base_, -6), 1.5f), Box(0, 120, w, h)), WithAlpha(Cian, 0.6f));
        c.Fill(Box(372, 160, 558, 44, 10), Vertical(Hex("#050B15"), Hex("#0B1626"), 160, 204));
        // Centre and radius of each socket. The first shares its centre with the circle in the
        // base, which leaves a 14 pixel collar (84 - 70), so move both together.
        foreach (var (x, y, r) in new[] { (271f, 108f, 70f), (431.5f, 68f, 40f), (553.5f, 68f, 40f), (679.5f, 68f, 40f) })
        {
            c.Fill(Circle(x, y, r), Vertical(Hex("#04080F"), Hex("#0E1B2E"), y - r, y + r));
            c.Fill(Edge(Circle(x, y, r), 2.5f), Cian);
            c.Glow(x, y, r * 1.2f, WithAlpha(Cian, 0.08f));
        }
        // Ten lamps, the first seven cyan and the last three amber.
        for (int i = 0; i < 10; i++) c.Fill(Box(780 + i * 14, 20, 8, 4, 1), WithAlpha(i < 7 ? Cian : Ambar, 0.75f));
        c.Fill(Box(20, 20, 120, 3, 1.5f), WithAlpha(Ambar, 0.7f));
        return c.ToSprite(nombre);
    }

    static Sprite Retrato(string nombre)
    {
        var c = new PixelCanvas(256, 256);
        c.Fill(Box(0, 0, 256, 256, 24), Vertical(Hex("#1B3050"), Hex("#060C17"), 0, 256));
        c.Glow(128, 150, 130, WithAlpha(Cian, 0.16f));
        var hombros = Polygon(20, 0, 236, 0, 222, 60, 176, 86, 80, 86, 34, 60);
        c.Fill(hombros, Vertical(Hex("#4A6582"), Hex("#1A2738"), 0, 86));
        // The trim follows the slanted edges of the shoulders, with the right strip mirroring the
        // left about x = 128 (34 becomes 222, 80 becomes 176).
        c.Fill(Union(Polygon(34, 60, 80, 86, 92, 74, 46, 48), Polygon(222, 60, 176, 86, 164, 74, 210, 48)), Ambar);
        c.Fill(Box(106, 70, 44, 28, 8), Hex("#1B2838"));
        var casco = Union(Circle(128, 150, 58), Box(76, 104, 104, 50, 14));
        // The grown shape goes in first, so the helmet drawn over it leaves a 3 pixel outline.
        c.Fill(Grow(casco, 3), Borde);
        c.Fill(casco, Vertical(Hex("#6F89A6"), Hex("#26374C"), 96, 210));
        c.Fill(Polygon(82, 150, 174, 150, 166, 124, 90, 124), Hex("#061019"));
        // A smaller copy inside the dark visor, which stays visible as a frame round the glass.
        c.Fill(Polygon(88, 146, 168, 146, 162, 130, 94, 130), Vertical(Cian, Shade(Cian, -0.4f), 130, 146));
        c.Fill(Line(128, 206, 128, 178, 6), WithAlpha(Cian, 0.7f));
        c.Fill(Edge(Box(0, 0, 256, 256, 24), 3), WithAlpha(Cian, 0.6f));
        return c.ToSprite(nombre);
    }

    static Sprite Mano(string nombre)
    {
        var c = new PixelCanvas(128, 128);
        // One long finger and two short ones make the hand point. Joining the pieces before
        // filling lets the outline follow the whole hand, not each finger.
        var mano = Union(
            Box(36, 18, 58, 56, 18),
            Line(52, 62, 52, 116, 20),
            Line(67, 66, 67, 80, 17), Line(81, 64, 81, 76, 16),
            Line(40, 48, 22, 66, 17));
        c.Fill(Grow(mano, 5), WithAlpha(Borde, 0.85f));
        c.Fill(mano, Vertical(Blanco, Hex("#B7C8DA"), 18, 124));
        // Overlaps the palm by 4 pixels (18 to 22), so no gap opens at the wrist.
        c.Fill(Box(32, 2, 66, 20, 5), Vertical(Cian, Shade(Cian, -0.45f), 2, 22));
        c.Fill(Edge(mano, 2), WithAlpha(Acero, 0.6f));
        return c.ToSprite(nombre);
    }

    // White so the tint of the image shows through (the march panel's pie charts).
    static Sprite Disco(string nombre)
    {
        var c = new PixelCanvas(128, 128);
        // A radius of 62 about the centre leaves a 2 pixel margin all round.
        c.Fill(Circle(64, 64, 62), Blanco);
        c.Fill(Edge(Circle(64, 64, 62), 4), WithAlpha(Shade(Blanco, -0.25f), 1f));
        return c.ToSprite(nombre);
    }

    static Sprite Satelite(string nombre)
    {
        var c = new PixelCanvas(128, 128);
        c.Glow(64, 64, 64, WithAlpha(Cian, 0.12f));
        // The second panel is the first turned half round about (64, 64): (6, 70) becomes (122,
        // 58).
        var paneles = Union(Polygon(6, 70, 40, 92, 52, 74, 18, 52), Polygon(122, 58, 88, 36, 76, 54, 110, 76));
        c.FillOutlined(paneles, Hex("#1E5A8C"), Borde, 2);
        for (int i = 1; i < 3; i++)
        {
            c.Fill(Line(6 + 11.3f * i, 70 - 6 * i, 18 + 11.3f * i, 52 + 7.3f * i, 1.5f), WithAlpha(Cian, 0.8f));
            c.Fill(Line(122 - 11.3f * i, 58 + 6 * i, 110 - 11.3f * i, 76 - 7.3f * i, 1.5f), WithAlpha(Cian, 0.8f));
        }
        c.FillOutlined(Polygon(64, 90, 82, 64, 64, 38, 46, 64), AceroClaro, Borde, 2.5f);
        // The mast starts at the body's top corner, and the ball drawn last covers its tip.
        c.FillOutlined(Line(64, 90, 64, 112, 4), Ambar, Borde, 1.5f);
        c.Fill(Circle(64, 114, 5), Ambar);
        return c.ToSprite(nombre);
    }
}
