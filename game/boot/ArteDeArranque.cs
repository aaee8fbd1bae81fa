/*
 * Paints the splash emblem, the brand logo and the loading screen's helmet on a pixel canvas and
 * offers them to the resource loader under Brand/ paths. Registrar passes each painter to Poner,
 * which skips a path that already has a PNG file in a resource root. Cargar reads a path back as a
 * sprite, falling back to a texture. In the painters y grows upwards and later fills cover earlier
 * ones, so the order of the calls is part of the picture.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.UI;
using static XOL.UI.PixelCanvas;

namespace XOL.Boot;

/// <summary>
/// The start-up's brand art — the splash emblem, the loading screen's helmet and the brand logo — painted in
/// code until drawn art ships. A picture that exists as a file keeps the file.
/// </summary>
public static class ArteDeArranque
{
    static readonly Color Cian = Color.FromBytes(56, 214, 255, 255);
    static readonly Color Ambar = Color.FromBytes(255, 181, 71, 255);
    static readonly Color Acero = Color.FromBytes(120, 140, 168, 255);
    static readonly Color Noche = Color.FromBytes(8, 16, 30, 255);

    /// <summary>Registers the pictures with the resource loader (again after each host reset).</summary>
    public static void Registrar()
    {
        Poner("Brand/quom", Emblema);
        Poner("Brand/logo", Logo);
        Poner("Brand/casco", Casco);
    }

    static void Poner(string ruta, Func<Sprite> pintar)
    {
        // A PNG in any root ends the method before anything is registered, so the file is left as
        // the only source. For Brand/logo the name tested is Brand/logo.png, while the registered
        // key has no extension.
        foreach (var raiz in Resources.Roots)
            if (SafePath.TryResolve(raiz, ruta + ".png", out var archivo) && File.Exists(archivo)) return;
        Resources.Register<Sprite>(ruta, pintar);
    }

    /// <summary>The sprite at <paramref name="ruta"/>, else the texture there made into a sprite (centre pivot, 100 px per unit).</summary>
    public static Sprite? Cargar(string ruta, out Texture2D? textura)
    {
        // Stays null when a sprite is found directly; a non-null value tells the caller that the
        // returned sprite was made here from that texture.
        textura = null;
        var sprite = Resources.Load<Sprite>(ruta);
        if (sprite != null) return sprite;
        textura = Resources.Load<Texture2D>(ruta);
        if (textura == null) return null;
        return Sprite.Create(textura, new Rect(0, 0, textura.Width, textura.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    static Sprite Emblema()
    {
        const int n = 512;
        const float c = n / 2f;
        var p = new PixelCanvas(n, n);
        p.Glow(c, c, 250, WithAlpha(Cian, 0.18f));
        var escudo = Polygon(c, 490, 470, 380, 470, 170, c, 22, 42, 170, 42, 380);
        p.Fill(escudo, Vertical(Color.FromBytes(22, 44, 74, 255), Noche, 22, 490));
        p.Fill(Edge(escudo, 10), Cian);
        p.Fill(Edge(Grow(escudo, -26), 3), WithAlpha(Cian, 0.45f));
        // The ring is cut along a 44-wide diagonal and the 30-wide amber tail is laid in the cut,
        // leaving (44 - 30) / 2 = 7 pixels open on each side.
        var anillo = Edge(Circle(c, c + 6, 128), 30);
        p.Fill(Subtract(anillo, Line(c + 40, c - 40, c + 150, c - 150, 44)), Ambar);
        p.Fill(Line(c + 50, c - 50, c + 150, c - 150, 30), Ambar);
        p.Fill(Circle(c, c + 6, 38), Cian);
        p.Fill(Edge(Circle(c, c + 6, 74), 4), WithAlpha(Cian, 0.6f));
        return p.ToSprite("Brand/quom");
    }

    static Sprite Logo()
    {
        const int w = 1040, h = 192;
        var p = new PixelCanvas(w, h);
        const float alto = 150, base0 = 20, trazo = 26;
        // X
        p.FillOutlined(Union(Line(330, base0, 430, base0 + alto, trazo), Line(330, base0 + alto, 430, base0, trazo)), Cian, Noche, 6);
        // O
        p.FillOutlined(Edge(Ellipse(520, base0 + alto / 2, 62, alto / 2), trazo), Ambar, Noche, 6);
        // L
        p.FillOutlined(Union(Line(620, base0 + alto, 620, base0, trazo), Line(620, base0, 712, base0, trazo)), Cian, Noche, 6);
        // The two bars mirror each other: 150 to 290 and 750 to 890 leave 150 pixels at both ends
        // of the 1040-wide canvas. Their middle, 92 + 3 = 95, is the letters' mid-height, 20 + 150
        // / 2.
        p.Fill(Box(150, 92, 140, 6, 3), WithAlpha(Cian, 0.7f));
        p.Fill(Box(750, 92, 140, 6, 3), WithAlpha(Cian, 0.7f));
        return p.ToSprite("Brand/logo");
    }

    static Sprite Casco()
    {
        const int n = 512;
        const float c = n / 2f;
        var p = new PixelCanvas(n, n);
        p.Glow(c, 250, 230, WithAlpha(Cian, 0.16f));
        var cupula = Union(Ellipse(c, 270, 170, 190), Box(c - 170, 110, 340, 160, 40));
        // The ellipse reaches down to 270 - 190 = 80; cutting away what lies below 90 gives the
        // helmet a flat base, and the gradient's span of 90 to 460 matches the remaining height.
        var casco = Subtract(cupula, Box(0, 0, n, 90));
        p.Fill(casco, Vertical(Color.FromBytes(150, 168, 196, 255), Color.FromBytes(54, 66, 88, 255), 90, 460));
        p.Fill(Edge(casco, 8), Noche);
        var visor = Polygon(c - 140, 300, c + 140, 300, c + 120, 200, c - 120, 200);
        p.Fill(visor, Vertical(Color.FromBytes(90, 230, 255, 255), Color.FromBytes(14, 70, 110, 255), 200, 300));
        p.Fill(Edge(visor, 6), Noche);
        p.Fill(Line(c - 100, 282, c - 20, 282, 8), WithAlpha(Color.White, 0.6f));
        p.Fill(Line(c, 460, c, 330, 22), Ambar);
        p.Fill(Box(c - 150, 120, 60, 60, 12), Acero);
        p.Fill(Box(c + 90, 120, 60, 60, 12), Acero);
        return p.ToSprite("Brand/casco");
    }
}
