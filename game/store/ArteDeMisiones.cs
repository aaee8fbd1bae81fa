using Engine;
using XOL.UI;
using static XOL.UI.PixelCanvas;
using Color = Engine.Color;

/// <summary>
/// The missions overlay's art painted in code until drawn art ships: the wheel's backdrop and the icons of the
/// reward keys that are not resources. A picture that exists as a file keeps the file.
/// </summary>
public static class ArteDeMisiones
{
    /// <summary>The reward keys beside the resources, each with its "UI/V3/res_" icon.</summary>
    public static readonly string[] Claves = ["vip_points", "wheel_ticket", "speedup_5m", "fragments"];

    static readonly Color Cian = Color.FromBytes(56, 214, 255, 255);
    static readonly Color Oro = Color.FromBytes(242, 201, 76, 255);
    static readonly Color Borde = Color.FromBytes(3, 7, 13, 255);
    static readonly Color Noche = Color.FromBytes(5, 10, 19, 255);

    public static void Registrar()
    {
        if (!ZeqSkinPlaceholder.HayArchivo(MisionesScreen.FondoRuleta))
            Resources.Register(MisionesScreen.FondoRuleta, () => Ruleta().ToTexture("fondo-ruleta"));
        foreach (var clave in Claves)
        {
            var ruta = ZeqSkinPlaceholder.Ruta + "res_" + clave;
            var k = clave;
            // A key added to Claves without a case of its own in Icono still gets a picture here,
            // the default one.
            if (!ZeqSkinPlaceholder.HayArchivo(ruta)) Resources.Register<Sprite>(ruta, () => Icono(k).ToSprite("res_" + k));
        }
    }

    /// <summary>A night backdrop with a gold ring of eight lights behind the cards.</summary>
    static PixelCanvas Ruleta()
    {
        const int w = 360, h = 640;
        var c = new PixelCanvas(w, h);
        c.Fill(Box(0, 0, w, h), Vertical(Color.FromBytes(26, 16, 48, 255), Noche, 0, h));
        c.Glow(w / 2f, h * 0.45f, 220, WithAlpha(Oro, 0.16f));
        c.Fill(Edge(Circle(w / 2f, h * 0.45f, 150), 6), WithAlpha(Oro, 0.55f));
        c.Fill(Edge(Circle(w / 2f, h * 0.45f, 170), 2), WithAlpha(Cian, 0.35f));
        // The lights sit 45 degrees apart on the gold ring, whose centre is (180, 288): light 0
        // lands at (330, 288) and light 2 at (180, 438). They reach out to radius 159, short of
        // the cyan ring at 170.
        for (int i = 0; i < 8; i++)
        {
            var a = MathF.PI * 2 * i / 8;
            c.Fill(Circle(w / 2f + MathF.Cos(a) * 150, h * 0.45f + MathF.Sin(a) * 150, 9), Oro);
        }
        return c;
    }

    /// <summary>
    /// Shapes are placed in a 128 by 128 square, and a gradient's last two numbers are the top and
    /// bottom of the shape it fills, so moving a shape means moving them too.
    /// </summary>
    static PixelCanvas Icono(string clave)
    {
        var c = new PixelCanvas(128, 128);
        switch (clave)
        {
            case "vip_points":
                c.FillOutlined(Polygon(14, 96, 24, 34, 46, 64, 64, 22, 82, 64, 104, 34, 114, 96), Vertical(Oro, Color.FromBytes(178, 118, 24, 255), 22, 96), Borde, 3);
                c.FillOutlined(Box(14, 96, 100, 16, 4), Color.FromBytes(178, 118, 24, 255), Borde, 3);
                c.Fill(Circle(64, 78, 8), Cian);
                break;
            case "wheel_ticket":
                // The two circles are centred on the box's left and right edges (x 10 and 118) at
                // mid height, so subtracting them bites a half-round notch out of either side.
                c.FillOutlined(Subtract(Box(10, 34, 108, 60, 8), Union(Circle(10, 64, 12), Circle(118, 64, 12))), Vertical(Color.FromBytes(255, 120, 90, 255), Color.FromBytes(170, 40, 50, 255), 34, 94), Borde, 3);
                for (int i = 0; i < 5; i++) c.Fill(Box(84, 40 + i * 11, 3, 6), WithAlpha(Color.White, 0.7f));
                c.Fill(Circle(48, 64, 14), Oro);
                break;
            case "speedup_5m":
                c.FillOutlined(Circle(64, 64, 50), Vertical(Color.FromBytes(120, 230, 255, 255), Color.FromBytes(30, 110, 170, 255), 14, 114), Borde, 3);
                c.Fill(Union(Line(64, 64, 64, 30, 7), Line(64, 64, 88, 76, 7)), Borde);
                c.FillOutlined(Polygon(92, 8, 72, 46, 88, 46, 78, 74, 108, 34, 92, 34), Oro, Borde, 2);
                break;
            // "fragments" is drawn here, and so is any key without a case.
            default:
                c.FillOutlined(Polygon(30, 20, 62, 34, 50, 74, 18, 60), Vertical(Color.FromBytes(200, 150, 255, 255), Color.FromBytes(110, 60, 190, 255), 20, 74), Borde, 3);
                c.FillOutlined(Polygon(72, 30, 108, 46, 94, 90, 62, 74), Vertical(Color.FromBytes(200, 150, 255, 255), Color.FromBytes(110, 60, 190, 255), 30, 90), Borde, 3);
                c.FillOutlined(Polygon(40, 84, 70, 92, 62, 118, 32, 108), Vertical(Color.FromBytes(200, 150, 255, 255), Color.FromBytes(110, 60, 190, 255), 84, 118), Borde, 3);
                break;
        }
        return c;
    }
}
