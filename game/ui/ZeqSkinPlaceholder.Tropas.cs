/*
 * Supplies the troop screens' pictures in two ways. IconosDeTropas yields pairs of a key and a
 * drawing function that runs only when called, through Icono and the shared shield, star and
 * person helpers. BustoDeSoldado stands outside that list and draws the soldier on its own canvas,
 * returning the sprite at once.
 */
using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// The troop screens' pictograms: stats, tier star, wounded and formation marks, the four line emblems and the soldier bust.
public static partial class ZeqSkinPlaceholder
{
    /// <summary>The bust every camp card shows, outside the skin's folder.</summary>
    public const string Busto = "Troops/soldier_bust";

    static IEnumerable<(string, Func<string, Sprite>)> IconosDeTropas()
    {
        yield return ("tropa_ataque", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(58, 118, 70, 118, 72, 36, 64, 24, 56, 36), AceroClaro, Borde, 3);
            c.FillOutlined(Box(36, 28, 56, 10, 4), Ambar, Borde, 2);
            c.FillOutlined(Box(58, 6, 12, 24, 4), Hex("#8A5A2B"), Borde, 2);
        }));
        yield return ("tropa_defensa", n => Icono(n, c => Escudo(c, Azul)));
        yield return ("tropa_salud", n => Icono(n, c =>
        {
            // The triangle's upper corners, at y 70, fall just inside the two circles, so the
            // three shapes merge into one heart without steps.
            c.FillOutlined(Union(Circle(44, 78, 28), Circle(84, 78, 28), Polygon(18, 70, 110, 70, 64, 14)), Rojo, Borde, 3);
            c.Fill(Union(Box(58, 44, 12, 40, 2), Box(44, 58, 40, 12, 2)), Blanco);
        }));
        yield return ("tropa_estrella", n => Icono(n, c => Estrella(c, 64, 64, 56, Oro)));
        yield return ("tropa_herido", n => Icono(n, c =>
        {
            Persona(c, AceroClaro);
            c.FillOutlined(Union(Box(80, 64, 40, 14, 3), Box(93, 51, 14, 40, 3)), Rojo, Borde, 3);
        }));
        yield return ("tropa_formacion", n => Icono(n, c =>
        {
            for (int fila = 0; fila < 3; fila++)
                for (int col = 0; col < 3; col++)
                    c.FillOutlined(Circle(32 + col * 32, 32 + fila * 32, 11), fila == 2 ? Ambar : Cian, Borde, 3);
        }));
        yield return ("linea_front", n => Icono(n, c => Escudo(c, Hex("#7E9A5E"))));
        yield return ("linea_middle", n => Icono(n, c =>
        {
            c.FillOutlined(Circle(64, 64, 52), Hex("#2A4E7A"), Borde, 3);
            c.Fill(Union(Edge(Circle(64, 64, 30), 6), Box(61, 14, 6, 100), Box(14, 61, 100, 6)), Cian);
        }));
        yield return ("linea_back", n => Icono(n, c =>
        {
            c.FillOutlined(Line(24, 30, 96, 102, 22), AceroClaro, Borde, 3);
            c.FillOutlined(Circle(34, 94, 22), Hex("#5B4632"), Borde, 3);
            c.Fill(Circle(100, 24, 10), Ambar);
        }));
        yield return ("linea_special", n => Icono(n, c =>
            c.FillOutlined(Polygon(64, 122, 110, 64, 64, 6, 18, 64), Vertical(Hex("#C78BFF"), Hex("#5B2A91"), 6, 122), Borde, 3)));
    }

    /// <summary>
    /// Paints from back to front: shoulders, head, helmet, then the dark strip over the face. The
    /// order makes the helmet cover the top of the head.
    /// </summary>
    static Sprite BustoDeSoldado(string nombre)
    {
        var c = new PixelCanvas(128, 128);
        c.FillOutlined(Subtract(Ellipse(64, 8, 54, 44), Box(0, -60, 128, 60)), Hex("#4E6A3C"), Borde, 3);
        c.FillOutlined(Circle(64, 66, 28), Hex("#C9A27A"), Borde, 3);
        // Dome from y 72 up and brim from 66 to 76 overlap, so they share one outline; the
        // gradient spans the same 66 to 106.
        var casco = Union(Subtract(Circle(64, 72, 34), Box(0, 0, 128, 72)), Box(26, 66, 76, 10, 5));
        c.FillOutlined(casco, Vertical(Hex("#7E9A5E"), Hex("#3E5230"), 66, 106), Borde, 3);
        c.Fill(Box(50, 54, 28, 5, 2), WithAlpha(Borde, 0.7f));
        return c.ToSprite(nombre);
    }
}
