/*
 * Paints the city art from simple shapes on a PixelCanvas and registers it under resource paths.
 * Registrar is the entry point: it hands Poner a path and a painter delegate for each picture, and
 * Poner drops the painter when a file already holds that path. The painters share only the colour
 * constants and use fixed coordinates, so repeated calls draw the same picture. Within a painter
 * the order of fills matters, because later shapes go over earlier ones.
 */
using System.Numerics;
using Engine;
using XOL.UI;
using static XOL.UI.PixelCanvas;
using Color = Engine.Color;

namespace XOL.Buildings;

/// <summary>
/// The city panels' art painted in code until drawn art ships: the upgrade panel's badges, backdrops and list
/// frame, the comparison cards' pieces (as PNG bytes, decoded by the cards) and the city look's pieces. A
/// picture that exists as a file keeps the file.
/// </summary>
public static class ArteDeCiudad
{
    /// <summary>
    /// The position in this list picks the tint as well as the name: PiezaDeAspecto divides the
    /// index by 4, so 0 is pure cyan and 4 pure gold. Changing the count means changing that
    /// divisor.
    /// </summary>
    public static readonly string[] PiezasDeAspecto = ["comm_tower", "fuel_tanks", "power_block", "refinery", "generator"];
    public const int Tramos = 5;
    /// <summary>
    /// Tarjeta compares these names literally; a name it does not know is drawn as a gold frame.
    /// </summary>
    public static readonly string[] PiezasDeTarjeta = ["cielo-tarjeta", "marco-azul", "marco-dorado"];

    static readonly Color Cian = Color.FromBytes(56, 214, 255, 255);
    static readonly Color Oro = Color.FromBytes(242, 201, 76, 255);
    static readonly Color Noche = Color.FromBytes(5, 10, 19, 255);
    static readonly Color Borde = Color.FromBytes(3, 7, 13, 255);

    public static void Registrar()
    {
        Poner("Brand/hex-azul", () => Hexagono("hex-azul", Color.FromBytes(30, 90, 160, 255), Cian).ToSprite("hex-azul"));
        Poner("Brand/hex-dorado", () => Hexagono("hex-dorado", Color.FromBytes(150, 100, 20, 255), Oro).ToSprite("hex-dorado"));
        Poner("Brand/fondo-espacio", () => Espacio(256, 456).ToSprite("fondo-espacio"));
        Poner("Brand/fondo-terraza", () => Terraza().ToTexture("fondo-terraza"));
        Poner("Brand/marco-lista", () => MarcoLista().ToSprite("marco-lista"));
        foreach (var pieza in PiezasDeTarjeta)
            Poner("Brand/mejorar/" + pieza, () => new TextAsset(Png(Tarjeta(pieza)), pieza));
        for (int i = 0; i < PiezasDeAspecto.Length; i++)
            for (int tramo = 1; tramo <= Tramos; tramo++)
            {
                var nombre = PiezasDeAspecto[i] + "_l" + tramo + "_1000";
                // A for variable is shared by the closures made in its loop, so the painter needs
                // copies; without them, a painter run after the loops would see i = 5 and tramo =
                // 6.
                int k = i, t = tramo;
                Poner("CityPieces/" + nombre, () => PiezaDeAspecto(k, t).ToSprite(nombre));
            }
    }

    static void Poner<T>(string ruta, Func<T> pintar) where T : class
    {
        if (ZeqSkinPlaceholder.HayArchivo(ruta)) return;
        Resources.Register(ruta, pintar);
    }

    static byte[] Png(PixelCanvas c)
    {
        var t = c.ToTexture("");
        return Engine.Png.Encode(t.Width, t.Height, t.GetPixels());
    }

    static PixelCanvas Hexagono(string nombre, Color relleno, Color borde)
    {
        var c = new PixelCanvas(128, 128);
        var hex = Polygon(64, 6, 114, 35, 114, 93, 64, 122, 14, 93, 14, 35);
        c.Fill(hex, Vertical(Mix(relleno, Color.White, 0.25f), Shade(relleno, 0.45f), 6, 122));
        c.Fill(Edge(hex, 7), borde);
        c.Fill(Edge(Grow(hex, -12), 2), WithAlpha(borde, 0.5f));
        return c;
    }

    static PixelCanvas Espacio(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.Fill(Box(0, 0, w, h), Vertical(Color.FromBytes(14, 28, 58, 255), Noche, 0, h));
        // The xorshift seed is fixed, so the stars fall in the same places each time. It must not
        // be zero, because xorshift would then stay at zero.
        uint s = 2463534242;
        for (int i = 0; i < 140; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float x = s % (uint)w;
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float y = s % (uint)h;
            // Radius and opacity reuse the number drawn for y: s % 3 gives 0.6, 1.0 or 1.4, and s
            // % 5 gives 0.35 to 0.83.
            c.Fill(Circle(x, y, 0.6f + (s % 3) * 0.4f), WithAlpha(Color.White, 0.35f + (s % 5) * 0.12f));
        }
        c.Glow(w * 0.7f, h * 0.3f, w * 0.5f, WithAlpha(Cian, 0.12f));
        return c;
    }

    /// <summary>A wide terrace under a starry sky: the panel crops it to the screen's shape.</summary>
    static PixelCanvas Terraza()
    {
        const int w = 512, h = 256;
        var c = Espacio(w, h);
        c.Fill(Polygon(0, 0, w, 0, w, 70, w / 2f, 96, 0, 70), Vertical(Color.FromBytes(60, 74, 98, 255), Color.FromBytes(22, 30, 44, 255), 0, 96));
        // Nine lines start at x = 0, 64 and so on to 512 and meet at (256, 96), the peak of the
        // floor polygon, which gives the perspective.
        for (int i = 0; i < 9; i++) c.Fill(Line(i * 64, 0, w / 2f, 96, 2), WithAlpha(Cian, 0.25f));
        c.Fill(Box(0, 92, w, 4), WithAlpha(Cian, 0.6f));
        return c;
    }

    /// <summary>The list frame: a dark glass panel with a cyan rim, borders 96 / 150 / 96 / 96.</summary>
    static PixelCanvas MarcoLista()
    {
        const int w = 320, h = 400;
        var c = new PixelCanvas(w, h);
        var caja = Box(8, 8, w - 16, h - 16, 28);
        c.Fill(caja, Vertical(Color.FromBytes(16, 30, 52, 235), Color.FromBytes(6, 12, 24, 245), 8, h - 8));
        c.Fill(Edge(caja, 5), Cian);
        c.Fill(Edge(Grow(caja, -14), 2), WithAlpha(Cian, 0.35f));
        c.Fill(Box(w / 2f - 60, 4, 120, 10, 4), Oro);
        return c;
    }

    /// <summary>The cards' pieces: the card's sky and its two frames (their middles are see-through).</summary>
    static PixelCanvas Tarjeta(string pieza)
    {
        const int w = 264, h = 244;
        var c = new PixelCanvas(w, h);
        if (pieza == "cielo-tarjeta")
        {
            c.Fill(Box(0, 0, w, h), Vertical(Color.FromBytes(70, 120, 190, 255), Color.FromBytes(12, 22, 44, 255), 0, h));
            c.Glow(w / 2f, h * 0.75f, w * 0.6f, WithAlpha(Color.White, 0.15f));
            return c;
        }
        var tono = pieza == "marco-azul" ? Cian : Oro;
        var caja = Box(3, 3, w - 6, h - 6, 16);
        c.Fill(Edge(caja, 8), tono);
        c.Fill(Edge(Grow(caja, -12), 2), WithAlpha(tono, 0.5f));
        return c;
    }

    /// <summary>A city look piece at a tier: a small machine that grows a storey per tier.</summary>
    static PixelCanvas PiezaDeAspecto(int pieza, int tramo)
    {
        var c = new PixelCanvas(128, 128);
        var tono = Mix(Cian, Oro, pieza / 4f);
        float alto = 30 + tramo * 14;
        // Tier 3 gives alto = 72: the body spans y 12 to 84, the slots start at 20, 34 and 48, and
        // the gold ball, centred at 92 with radius 8, rests on top. At tier 5 the ball ends at
        // 128, the canvas edge, so a sixth tier would not fit these steps.
        c.FillOutlined(Box(30, 12, 68, alto, 6), Vertical(Mix(tono, Color.White, 0.2f), Shade(tono, 0.5f), 12, 12 + alto), Borde, 3);
        for (int i = 0; i < tramo; i++) c.Fill(Box(40, 20 + i * 14, 48, 6, 2), WithAlpha(Noche, 0.7f));
        c.Fill(Circle(64, 20 + alto, 8), Oro);
        return c;
    }
}
