using System.Numerics;
using Engine;
using XOL.Mapa3D;
using XOL.UI;
using static XOL.UI.PixelCanvas;

/// <summary>
/// Stand-in art of the flat map, painted in code until drawn art ships: the centre, one picture per platform and
/// one per art key (mines, ruins, beasts by biome, cities by level, bosses by type). The terrain is the 3D map's
/// own picture. A picture that exists as a file keeps the file.
/// </summary>
public static class ZeqArteMapa2D
{
    public static readonly string[] Plataformas = ["green", "blue", "red", "gold", "purple", "orange", "cyan", "silver"];
    public static readonly string[] Biomas = ["forest", "desert", "snow", "volcano"];
    public static readonly string[] Jefes = ["nidificador", "rompecasco", "cerebro_ia", "espora_madre", "asolador", "destroza"];

    /// <summary>The skin portraits of the bosses without art of their own, and the art they are drawn from.</summary>
    public static readonly (string Retrato, string Jefe)[] RetratosDeJefe =
    [
        ("Apocalyptic Ravage", "boss_asolador"), ("Destroy_Worlds", "boss_destroza"),
        // The siege's bosses are looked up by these (its battle HUD shows them on the boss bar).
        ("Nidificador", "boss_nidificador"), ("Rompecasco", "boss_rompecasco"), ("CerebroIA", "boss_cerebro_ia"), ("EsporaMadre", "boss_espora_madre"),
    ];

    /// <summary>Every art key the map's table can give for the server's rules.</summary>
    public static IEnumerable<string> ClavesDeArte()
    {
        foreach (var k in new[] { "mine_crystal_blue", "mine_alloy_vein", "mine_tar_sump", "mine_spore_field", "ruin_colony", "ruin_old_world", "ruin_hive", "beast_elite" })
            yield return k;
        foreach (var b in Biomas) yield return "beast_" + b;
        for (int l = 1; l <= 5; l++) yield return "city_l" + l;
        foreach (var j in Jefes) yield return "boss_" + j;
    }

    /// <summary>A key from a server value as one plain name segment for the loader, or "" when it is not one.</summary>
    public static string NombreSeguro(string? clave) =>
        !string.IsNullOrEmpty(clave) && !clave.Contains('/') && SafePath.IsPlainRelative(clave) ? clave : "";

    public static void Registrar()
    {
        Mapa3DArte.Registrar();
        Registrar(WorldMapScreen.SpriteCentro, () => Centro());
        foreach (var p in Plataformas) Registrar(WorldMapScreen.SpritePlataforma + p, () => Plataforma(p));
        foreach (var k in ClavesDeArte()) Registrar(WorldMapScreen.RutaArte + k, () => DeLaHoja(k));
        // The named boss portraits, found by the skin's look-up through the icon pieces (so they never join the
        // commander portraits the player's avatar is drawn from).
        foreach (var (retrato, jefe) in RetratosDeJefe) Registrar(ZeqSkinPlaceholder.Ruta + retrato, () => Arte(jefe));
    }

    static void Registrar(string ruta, Func<Sprite> pintar)
    {
        if (!ZeqSkinPlaceholder.HayArchivo(ruta)) Resources.Register(ruta, pintar);
    }

    static readonly Color Borde = new(0.05f, 0.07f, 0.1f, 1);

    static Sprite Centro()
    {
        var c = new PixelCanvas(128, 128);
        c.FillOutlined(Box(64, 64, 110, 110, 10), new Color(0.72f, 0.68f, 0.54f), Borde, 4);
        c.FillOutlined(Circle(64, 64, 34), new Color(0.93f, 0.86f, 0.58f), Borde, 4);
        c.Fill(Polygon(64, 40, 84, 76, 44, 76), new Color(0.8f, 0.2f, 0.2f));
        return c.ToSprite(WorldMapScreen.SpriteCentro);
    }

    static Sprite Plataforma(string id)
    {
        var color = WorldMapScreen.ColorDePlataforma(id switch
        {
            "green" => "#2ecc40", "blue" => "#0074d9", "red" => "#ff4136", "gold" => "#ffdc00",
            "purple" => "#b10dc9", "orange" => "#ff851b", "cyan" => "#39cccc", _ => "#aaaaaa",
        });
        var c = new PixelCanvas(128, 128);
        c.FillOutlined(Polygon(64, 6, 122, 64, 64, 122, 6, 64), Shade(color, -0.35f), Borde, 4);
        c.FillOutlined(Circle(64, 64, 30), color, Borde, 3);
        return c.ToSprite(WorldMapScreen.SpritePlataforma + id);
    }

    // The art keys share one sheet with a white patch for the shadows under them: the map's shadows and pictures,
    // which overlap one another, then go out in one draw call instead of two an entity. Each picture keeps a
    // two-pixel rim of its own edge, so its filtered edges read what its own texture would.
    const int Lado = 96, Celda = 100, Columnas = 5, LadoHoja = 512;

    sealed class Hoja
    {
        public Texture2D? Textura;
        public readonly Dictionary<string, Sprite> Piezas = new(StringComparer.Ordinal);
        public Sprite? Blanco;
    }

    static Hoja Pintada()
    {
        var h = XOL.GameState.Current.Records<Hoja>();
        if (h.Textura is { IsDestroyed: false }) return h;
        h.Piezas.Clear();
        var pixels = new Color32[LadoHoja * LadoHoja];
        var claves = ClavesDeArte().ToList();
        for (int i = 0; i < claves.Count; i++)
        {
            var (x0, y0) = Origen(i);
            var src = Lienzo(claves[i]).ToColors();
            for (int r = -2; r < Lado + 2; r++)
                for (int c = -2; c < Lado + 2; c++)
                    pixels[(y0 + r) * LadoHoja + x0 + c] = src[Math.Clamp(r, 0, Lado - 1) * Lado + Math.Clamp(c, 0, Lado - 1)];
        }
        var (bx, by) = Origen(claves.Count);
        for (int r = -2; r < Lado + 2; r++)
            for (int c = -2; c < Lado + 2; c++) pixels[(by + r) * LadoHoja + bx + c] = new Color32(255, 255, 255, 255);
        var tex = new Texture2D(LadoHoja, LadoHoja) { Name = "WorldMap/art", FilterMode = FilterMode.Bilinear };
        tex.SetPixels(pixels);
        tex.Apply();
        h.Textura = tex;
        for (int i = 0; i < claves.Count; i++)
        {
            var (x0, y0) = Origen(i);
            var sprite = Sprite.Create(tex, new Rect(x0, y0, Lado, Lado), new Vector2(0.5f, 0.5f));
            sprite.Name = WorldMapScreen.RutaArte + claves[i];
            h.Piezas[claves[i]] = sprite;
        }
        h.Blanco = Sprite.Create(tex, new Rect(bx + 40, by + 40, 16, 16), new Vector2(0.5f, 0.5f));
        h.Blanco.Name = "WorldMap/art/white";
        return h;
    }

    static (int X, int Y) Origen(int i) => (i % Columnas * Celda + 2, i / Columnas * Celda + 2);

    static Sprite DeLaHoja(string clave) => Pintada().Piezas[clave];

    /// <summary>A white patch of the art's sheet: a shadow tinted from it batches with the pictures over it.</summary>
    public static Sprite Blanco() => Pintada().Blanco!;

    static Sprite Arte(string clave) => Lienzo(clave).ToSprite(WorldMapScreen.RutaArte + clave);

    static PixelCanvas Lienzo(string clave)
    {
        var c = new PixelCanvas(Lado, Lado);
        uint h = 2166136261;
        foreach (var ch in clave) h = (h ^ ch) * 16777619;
        var tono = new Color(0.35f + (h & 63) / 150f, 0.35f + (h >> 6 & 63) / 150f, 0.35f + (h >> 12 & 63) / 150f);
        if (clave.StartsWith("mine_", StringComparison.Ordinal))
        {
            var cristal = clave switch
            {
                "mine_alloy_vein" => new Color(0.3f, 0.9f, 0.4f), "mine_tar_sump" => new Color(0.6f, 0.3f, 0.9f),
                "mine_spore_field" => new Color(1f, 0.8f, 0.2f), _ => new Color(0.3f, 0.7f, 1f),
            };
            c.FillOutlined(Ellipse(48, 30, 40, 16), new Color(0.35f, 0.3f, 0.25f), Borde, 3);
            c.FillOutlined(Polygon(48, 88, 66, 40, 48, 24, 30, 40), cristal, Borde, 3);
        }
        else if (clave.StartsWith("ruin_", StringComparison.Ordinal))
        {
            c.FillOutlined(Box(48, 36, 76, 40, 4), new Color(0.5f, 0.46f, 0.4f), Borde, 3);
            c.FillOutlined(Box(30, 62, 16, 40, 2), new Color(0.6f, 0.55f, 0.48f), Borde, 3);
            c.FillOutlined(Box(66, 56, 16, 28, 2), new Color(0.6f, 0.55f, 0.48f), Borde, 3);
        }
        else if (clave.StartsWith("beast_", StringComparison.Ordinal))
        {
            var piel = clave == "beast_elite" ? new Color(0.9f, 0.3f, 0.1f) : tono;
            c.FillOutlined(Ellipse(48, 42, 34, 24), piel, Borde, 3);
            c.FillOutlined(Circle(48, 70, 16), piel, Borde, 3);
            c.Fill(Circle(42, 72, 3), new Color(1, 0.9f, 0.2f));
            c.Fill(Circle(54, 72, 3), new Color(1, 0.9f, 0.2f));
        }
        else if (clave.StartsWith("city_l", StringComparison.Ordinal))
        {
            int nivel = clave[^1] - '0';
            c.FillOutlined(Box(48, 30, 80, 30, 4), new Color(0.45f, 0.5f, 0.6f), Borde, 3);
            for (int i = 0; i < nivel; i++)
                c.FillOutlined(Box(18 + i * 15, 52 + (i % 2) * 8, 12, 24 + nivel * 3, 2), new Color(0.7f, 0.75f, 0.85f), Borde, 2);
        }
        else
        {
            c.FillOutlined(Circle(48, 48, 40), new Color(0.25f, 0.08f, 0.1f), new Color(1, 0.84f, 0), 4);
            c.FillOutlined(Polygon(48, 80, 70, 40, 48, 18, 26, 40), tono, Borde, 3);
        }
        return c;
    }
}
