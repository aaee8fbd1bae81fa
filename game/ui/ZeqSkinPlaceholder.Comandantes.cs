using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// Stand-in art of the commanders and the laboratory: a bust per roster commander, and emblems for the classes,
// rarities, posts, stats, techs and branches, each with its own shape and colour.
public static partial class ZeqSkinPlaceholder
{
    /// <summary>The roster as the skin knows it: commander id, portrait key and the accent of its rarity.</summary>
    public static readonly (string Id, string Portrait, string Rarity)[] Comandantes =
    [
        ("c_vega", "portrait_vega", "common"), ("c_lyra", "portrait_lyra", "rare"), ("c_orion", "portrait_orion", "epic"),
        ("c_selene", "portrait_selene", "legendary"), ("c_dorian", "portrait_dorian", "common"), ("c_mara", "portrait_mara", "rare"),
        ("c_kael", "portrait_kael", "epic"), ("c_nova", "portrait_nova", "legendary"), ("c_brann", "portrait_brann", "common"),
        ("c_talia", "portrait_talia", "rare"), ("c_aria", "portrait_aria", "epic"), ("c_rex", "portrait_rex", "legendary"),
        ("c_zara", "portrait_zara", "legendary"),
    ];

    /// <summary>Emblem pieces by name: the keyed lists of the commander and research skins point at these.</summary>
    public static readonly string[] Emblemas =
    [
        "cls_tactician", "cls_medic", "cls_engineer", "cls_envoy", "cls_scout", "cls_gunner",
        "rar_common", "rar_rare", "rar_epic", "rar_legendary",
        "post_governor", "post_quartermaster", "post_architect", "post_chancellor", "post_envoy", "post_treasurer",
        "post_diplomat", "post_marshal", "post_vanguard", "post_warlord",
        "stat_defense", "stat_health",
        "tech_mil_attack", "tech_mil_defense", "tech_mil_march", "tech_log_food", "tech_log_metal", "tech_log_gather",
        "tech_med_heal", "tech_med_health", "tech_med_capacity",
        "rama_military", "rama_logistics", "rama_medicine",
    ];

    static Color TonoRareza(string rareza) => rareza switch
    {
        "rare" => Azul,
        "epic" => Hex("#9B59D9"),
        "legendary" => Oro,
        _ => AceroClaro,
    };

    static IEnumerable<(string, Func<string, Sprite>)> PiezasComandantes()
    {
        foreach (var (_, retrato, rareza) in Comandantes)
            yield return (retrato, n => BustoComandante(n, TonoRareza(rareza)));
        foreach (var e in Emblemas)
            yield return (e, Emblema);
    }

    /// <summary>Registers every commander's officer portrait ("OfficerPortraits/" + id + "_1000") with the loader.</summary>
    public static void RegistrarRetratosOficiales()
    {
        foreach (var (id, retrato, _) in Comandantes)
        {
            var ruta = "OfficerPortraits/" + id + "_1000";
            if (!HayArchivo(ruta)) Resources.Register(ruta, () => Dibujar(retrato)!);
        }
    }

    // A bust whose face, hair and collar vary with the name, the uniform trimmed in the rarity's colour.
    static Sprite BustoComandante(string nombre, Color acento)
    {
        int h = Hash(nombre);
        var c = new PixelCanvas(256, 256);
        c.Fill(Box(0, 0, 256, 256, 24), Vertical(Hex("#1B3050"), Hex("#060C17"), 0, 256));
        c.Glow(128, 150, 130, WithAlpha(acento, 0.2f));
        var piel = new[] { Hex("#F1C7A5"), Hex("#D9A07A"), Hex("#A8704C"), Hex("#6E452D") }[h % 4];
        var pelo = new[] { Hex("#2A1B12"), Hex("#C8A055"), Hex("#8A2E1E"), Hex("#D8D8E0"), Hex("#1C2A44") }[h / 4 % 5];
        var hombros = Polygon(18, 0, 238, 0, 222, 64, 170, 92, 86, 92, 34, 64);
        c.Fill(hombros, Vertical(Shade(Acero, 0.15f), Hex("#1A2738"), 0, 92));
        c.Fill(Union(Polygon(34, 64, 86, 92, 96, 80, 46, 52), Polygon(222, 64, 170, 92, 160, 80, 210, 52)), acento);
        c.Fill(Box(110, 76, 36, 30, 8), Shade(piel, -0.15f));
        var cara = Ellipse(128, 150, 46, 56);
        c.Fill(Grow(cara, 3), Borde);
        c.Fill(cara, Vertical(piel, Shade(piel, -0.2f), 94, 206));
        var melena = (h / 20 % 3) switch
        {
            0 => Subtract(Ellipse(128, 176, 54, 44), Box(70, 120, 116, 44)),
            1 => Union(Subtract(Ellipse(128, 176, 56, 46), Box(74, 110, 108, 56)), Box(72, 100, 18, 90, 8), Box(166, 100, 18, 90, 8)),
            _ => Subtract(Ellipse(128, 184, 50, 30), Box(70, 130, 116, 40)),
        };
        c.Fill(melena, pelo);
        c.Fill(Union(Circle(110, 154, 5), Circle(146, 154, 5)), Hex("#10141C"));
        c.Fill(Line(116, 126, 140, 126, 4), Shade(piel, -0.35f));
        c.Fill(Edge(Box(0, 0, 256, 256, 24), 4), WithAlpha(acento, 0.8f));
        return c.ToSprite(nombre);
    }

    // A round badge with a star of 3 to 8 points in a colour taken from the name.
    static Sprite Emblema(string nombre)
    {
        int h = Hash(nombre);
        var tonos = new[] { Cian, Ambar, Verde, Rojo, Azul, Oro, Hex("#9B59D9"), AceroClaro };
        var tono = tonos[h % tonos.Length];
        if (nombre.StartsWith("rar_", StringComparison.Ordinal)) tono = TonoRareza(nombre[4..]);
        int puntas = 3 + h / 8 % 6;
        var c = new PixelCanvas(128, 128);
        c.FillOutlined(Circle(64, 64, 56), Hex("#12233A"), Borde, 4);
        c.Fill(Edge(Circle(64, 64, 50), 3), WithAlpha(tono, 0.7f));
        var pts = new float[puntas * 4];
        for (int i = 0; i < puntas * 2; i++)
        {
            float a = MathF.PI * i / puntas - MathF.PI / 2;
            float r = i % 2 == 0 ? 38 : 16;
            pts[i * 2] = 64 + r * MathF.Cos(a);
            pts[i * 2 + 1] = 64 - r * MathF.Sin(a);
        }
        c.FillOutlined(Polygon(pts), tono, Borde, 2);
        return c.ToSprite(nombre);
    }

    // Stable across runs (string.GetHashCode is not).
    static int Hash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (var ch in s) h = h * 31 + ch;
            return h & 0x7fffffff;
        }
    }
}
