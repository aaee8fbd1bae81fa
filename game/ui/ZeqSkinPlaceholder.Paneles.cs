using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// Panels, frames, rows and buttons: rounded slabs with a dark rim, a vertical gradient, a thin accent
// line inside the rim and corner brackets, all inside the nine-slice border so they never stretch.
public static partial class ZeqSkinPlaceholder
{
    static Sprite Panel(string nombre, int w, int h, float r, Color arriba, Color abajo, Color filo)
    {
        var c = new PixelCanvas(w, h);
        Losa(c, 0, 0, w, h, r, arriba, abajo, filo);
        Esquinas(c, 0, 0, w, h, 7, 14, filo);
        return c.ToSprite(nombre, Lados(r + 10));
    }

    /// <summary>The common slab: rim, gradient body, a faint top sheen and the inner accent line.</summary>
    static void Losa(PixelCanvas c, float x, float y, float w, float h, float r, Color arriba, Color abajo, Color filo)
    {
        var cuerpo = Box(x + 2, y + 2, w - 4, h - 4, r - 2);
        c.Fill(Box(x, y, w, h, r), Borde);
        c.Fill(cuerpo, Vertical(arriba, abajo, y, y + h));
        c.Fill(Intersect(cuerpo, Box(x, y + h - 2 - MathF.Min(h * 0.22f, 26), w, h)), WithAlpha(Blanco, 0.05f));
        c.Fill(Edge(Box(x + 4, y + 4, w - 8, h - 8, r - 4), 1.5f), WithAlpha(filo, 0.55f));
    }

    /// <summary>L-shaped brackets in the four corners, the look of a targeting frame.</summary>
    static void Esquinas(PixelCanvas c, float x, float y, float w, float h, float m, float largo, Color color)
    {
        const float g = 2.5f;
        float x0 = x + m, y0 = y + m, x1 = x + w - m, y1 = y + h - m;
        c.Fill(Union(
            Line(x0, y1, x0 + largo, y1, g), Line(x0, y1, x0, y1 - largo, g),
            Line(x1, y1, x1 - largo, y1, g), Line(x1, y1, x1, y1 - largo, g),
            Line(x0, y0, x0 + largo, y0, g), Line(x0, y0, x0, y0 + largo, g),
            Line(x1, y0, x1 - largo, y0, g), Line(x1, y0, x1, y0 + largo, g)), color);
    }

    static Sprite MarcoIcono(string nombre)
    {
        var c = new PixelCanvas(128, 128);
        c.Fill(Box(0, 0, 128, 128, 20), Borde);
        c.Fill(Box(2, 2, 124, 124, 18), Vertical(Acero, Shade(Acero, -0.45f), 0, 128));
        c.Fill(Box(7, 7, 114, 114, 14), Vertical(Hex("#13233A"), Hex("#08111F"), 0, 128));
        c.Glow(64, 70, 58, WithAlpha(Cian, 0.10f));
        c.Fill(Edge(Box(7, 7, 114, 114, 14), 1.5f), WithAlpha(Cian, 0.5f));
        Esquinas(c, 0, 0, 128, 128, 4, 16, Cian);
        return c.ToSprite(nombre, Lados(30));
    }

    static Sprite Franja(string nombre)
    {
        var c = new PixelCanvas(160, 56);
        c.Fill(Polygon(0, 8, 12, 0, 148, 0, 160, 8, 160, 48, 148, 56, 12, 56, 0, 48), WithAlpha(Borde, 0.9f));
        c.Fill(Box(3, 4, 154, 48, 4), Vertical(Hex("#15233A"), Hex("#0A1322"), 0, 56));
        c.Fill(Box(14, 50, 132, 2.5f), Ambar);
        c.Fill(Box(14, 3.5f, 132, 2, 0), WithAlpha(Ambar, 0.6f));
        c.Fill(Polygon(4, 28, 12, 36, 12, 20), Ambar);
        c.Fill(Polygon(156, 28, 148, 36, 148, 20), Ambar);
        return c.ToSprite(nombre, new(24, 14, 24, 14));
    }

    static Sprite Campo(string nombre)
    {
        var c = new PixelCanvas(160, 64);
        c.Fill(Box(0, 0, 160, 64, 12), Acero);
        c.Fill(Box(2, 2, 156, 60, 10), Vertical(Hex("#050B15"), Hex("#0C1728"), 0, 64));
        c.Fill(Intersect(Box(2, 2, 156, 60, 10), Box(0, 52, 160, 12)), WithAlpha(Borde, 0.5f));
        c.Fill(Box(14, 3, 132, 2, 1), WithAlpha(Cian, 0.7f));
        return c.ToSprite(nombre, new(18, 16, 18, 16));
    }

    static Sprite Fila(string nombre, Color acento)
    {
        var c = new PixelCanvas(192, 80);
        Losa(c, 0, 0, 192, 80, 12, Hex("#15253C"), Hex("#0C172A"), Acero);
        c.Fill(Box(7, 12, 5, 56, 2.5f), acento);
        c.Glow(10, 40, 26, WithAlpha(acento, 0.18f));
        return c.ToSprite(nombre, new(26, 22, 22, 22));
    }

    static Sprite Tarjeta(string nombre, bool elegida)
    {
        var filo = elegida ? Ambar : Acero;
        var c = new PixelCanvas(160, 96);
        Losa(c, 0, 0, 160, 96, 12, Hex("#142339"), Hex("#0A1426"), filo);
        if (elegida)
        {
            c.Fill(Edge(Box(1, 1, 158, 94, 11), 2.5f), Ambar);
            c.Glow(80, 48, 90, WithAlpha(Ambar, 0.08f));
        }
        Esquinas(c, 0, 0, 160, 96, 6, 12, filo);
        return c.ToSprite(nombre, Lados(24));
    }

    static Sprite Seccion(string nombre)
    {
        var c = new PixelCanvas(192, 56);
        c.Fill(Box(0, 0, 192, 56, 6), Borde);
        c.Fill(Box(2, 2, 188, 52, 5), Vertical(Hex("#1A3352"), Hex("#0D1A2E"), 0, 56));
        c.Fill(Box(2, 2, 6, 52, 2), Cian);
        c.Fill(Box(12, 2, 176, 1.5f, 0), WithAlpha(Cian, 0.45f));
        return c.ToSprite(nombre, new(20, 12, 14, 12));
    }

    /// <summary>A dark tab for light titles (the skins' active tab).</summary>
    static Sprite PestanaOscura(string nombre)
    {
        var c = new PixelCanvas(128, 56);
        c.Fill(Polygon(0, 0, 12, 56, 116, 56, 128, 0), Borde);
        c.Fill(Polygon(3, 2, 14, 53, 114, 53, 125, 2), Vertical(Hex("#21426A"), Hex("#0F2038"), 0, 56));
        c.Fill(Box(16, 50, 96, 2.5f), Cian);
        return c.ToSprite(nombre, new(22, 12, 22, 12));
    }

    /// <summary>The march sections' tab: light steel, so its dark ink title reads on it.</summary>
    static Sprite Pestana(string nombre)
    {
        var c = new PixelCanvas(128, 56);
        PestanaClara(c, 0, 0, 128, 56, 12);
        return c.ToSprite(nombre, new(22, 12, 22, 12));
    }

    /// <summary>A light trapezoid tab with a dark rim and a cyan top line, its top edge <paramref name="sesgo"/> narrower each side.</summary>
    static void PestanaClara(PixelCanvas c, float x, float y, float w, float h, float sesgo)
    {
        c.Fill(Polygon(x, y, x + sesgo, y + h, x + w - sesgo, y + h, x + w, y), Borde);
        c.Fill(Polygon(x + 3, y + 2, x + sesgo + 2, y + h - 3, x + w - sesgo - 2, y + h - 3, x + w - 3, y + 2), Vertical(Hex("#C4E9F4"), Hex("#8FC2D8"), y, y + h));
        c.Fill(Box(x + sesgo + 4, y + h - 6, w - 2 * sesgo - 8, 2.5f), Shade(Cian, -0.2f));
    }

    /// <summary>The data frame of the march panel: the cyan frame with its light title tab on the top edge.</summary>
    static Sprite MarcoDeDatos(string nombre)
    {
        var c = new PixelCanvas(128, 128);
        Losa(c, 0, 0, 128, 128, 10, Hex("#0E2036"), Hex("#081424"), Cian);
        Esquinas(c, 0, 0, 128, 128, 7, 14, Cian);
        PestanaClara(c, 44, 112, 40, 16, 4);
        return c.ToSprite(nombre, Lados(20));
    }

    /// <summary>
    /// The march panel's button bar, as wide as it is drawn, with the send and close plates where the buttons lie
    /// (the buttons themselves are clear): green on the left, red on the right.
    /// </summary>
    static Sprite BarraBotones(string nombre)
    {
        const int w = 576, h = 100;
        var c = new PixelCanvas(w, h);
        c.Fill(Box(0, 0, w, h, 4), WithAlpha(Borde, 0.95f));
        c.Fill(Box(0, 2, w, h - 4, 3), Vertical(Hex("#0F1D31"), Hex("#070E1A"), 0, h));
        c.Fill(Box(0, h - 5, w, 2, 0), WithAlpha(Cian, 0.7f));
        c.Fill(Box(0, 3, w, 1.5f, 0), WithAlpha(Acero, 0.8f));
        Placa(c, w * 0.05f, h * 0.22f, w * 0.44f, h * 0.58f, Verde);
        Placa(c, w * 0.525f, h * 0.22f, w * 0.455f, h * 0.58f, Rojo);
        return c.ToSprite(nombre, new(12, 12, 12, 12));
    }

    /// <summary>A raised plate in a deep shade of the tone, so a light label reads on it.</summary>
    static void Placa(PixelCanvas c, float x, float y, float w, float h, Color tono)
    {
        c.Fill(Box(x, y, w, h, 14), Borde);
        var cuerpo = Box(x + 2, y + 2, w - 4, h - 4, 12);
        c.Fill(cuerpo, Vertical(Shade(tono, -0.3f), Shade(tono, -0.55f), y, y + h));
        c.Fill(Intersect(cuerpo, Box(x, y + h * 0.56f, w, h)), WithAlpha(Blanco, 0.08f));
        c.Fill(Edge(Box(x + 3, y + 3, w - 6, h - 6, 11), 1.5f), WithAlpha(Blanco, 0.28f));
    }

    /// <summary>A raised gradient button; the pressed piece is darker, lit from below and sits lower.</summary>
    static Sprite Boton(string nombre, Color tono, bool pulsado)
    {
        const int w = 192, h = 72;
        var c = new PixelCanvas(w, h);
        float baja = pulsado ? 2 : 0;
        c.Fill(Box(0, 0, w, h - baja, 18), Borde);
        var cuerpo = Box(2, 2, w - 4, h - 4 - baja, 16);
        if (pulsado)
        {
            c.Fill(cuerpo, Vertical(Shade(tono, -0.45f), Shade(tono, -0.1f), 0, h));
            c.Fill(Edge(Box(3, 3, w - 6, h - 6 - baja, 15), 1.5f), WithAlpha(Borde, 0.35f));
        }
        else
        {
            c.Fill(cuerpo, Vertical(Shade(tono, 0.22f), Shade(tono, -0.3f), 0, h));
            c.Fill(Intersect(cuerpo, Box(0, h * 0.56f, w, h)), WithAlpha(Blanco, 0.16f));
            c.Fill(Edge(Box(3, 3, w - 6, h - 6, 15), 1.5f), WithAlpha(Blanco, 0.28f));
            c.Fill(Intersect(Edge(cuerpo, 3), Box(0, 0, w, 10)), WithAlpha(Borde, 0.35f));
        }
        return c.ToSprite(nombre, Lados(24));
    }

    static Sprite Volver(string nombre)
    {
        var c = new PixelCanvas(112, 112);
        c.Fill(Box(0, 0, 112, 112, 24), Borde);
        c.Fill(Box(3, 3, 106, 106, 21), Vertical(Shade(Azul, 0.2f), Shade(Azul, -0.35f), 0, 112));
        c.Fill(Intersect(Box(3, 3, 106, 106, 21), Box(0, 62, 112, 50)), WithAlpha(Blanco, 0.14f));
        c.Fill(Edge(Box(5, 5, 102, 102, 19), 1.5f), WithAlpha(Cian, 0.8f));
        c.FillOutlined(Polygon(28, 56, 58, 84, 58, 68, 84, 68, 84, 44, 58, 44, 58, 28), Blanco, WithAlpha(Borde, 0.6f), 2);
        return c.ToSprite(nombre);
    }

    static Sprite LoginPanel(string nombre)
    {
        const int w = 454, h = 600;
        var c = new PixelCanvas(w, h);
        c.Fill(Polygon(0, 24, 24, 0, w - 24, 0, w, 24, w, h - 24, w - 24, h, 24, h, 0, h - 24), WithAlpha(Borde, 0.96f));
        var cuerpo = Polygon(3, 25, 25, 3, w - 25, 3, w - 3, 25, w - 3, h - 25, w - 25, h - 3, 25, h - 3, 3, h - 25);
        c.Fill(cuerpo, Vertical(Hex("#13243C"), Hex("#081223"), 0, h));
        c.Glow(w / 2f, h * 0.8f, 260, WithAlpha(Cian, 0.07f));
        c.Fill(Edge(Grow(cuerpo, -5), 1.5f), WithAlpha(Cian, 0.55f));
        c.Fill(Box(w / 2f - 90, h - 12, 180, 4, 2), Cian);
        c.Fill(Box(w / 2f - 60, 8, 120, 3, 1.5f), WithAlpha(Ambar, 0.8f));
        for (int i = 0; i < 4; i++) c.Fill(Box(18 + i * 12, h - 40, 7, 7, 1), WithAlpha(Cian, 0.9f - i * 0.2f));
        Esquinas(c, 0, 0, w, h, 14, 34, Cian);
        return c.ToSprite(nombre);
    }
}
