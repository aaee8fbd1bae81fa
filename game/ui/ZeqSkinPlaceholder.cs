using System.Numerics;
using Engine;

namespace XOL.UI;

/// <summary>
/// Stand-in art for the skin's sprite pieces until drawn art ships: each piece is painted in code the first
/// time it is loaded and registered under "UI/V3/" + name. A piece that exists as a file keeps the file.
/// </summary>
public static partial class ZeqSkinPlaceholder
{
    public const string Ruta = "UI/V3/";

    // Built on first use, after the palette fields below have their values.
    static Dictionary<string, Func<Sprite>>? tabla;
    static Dictionary<string, Func<Sprite>> Piezas => tabla ??= Tabla();

    /// <summary>The names of every piece this placeholder provides.</summary>
    public static IReadOnlyCollection<string> Nombres => Piezas.Keys;

    /// <summary>Paints one piece now, without the loader (the contact sheet and the benchmarks).</summary>
    public static Sprite? Dibujar(string nombre) => Piezas.TryGetValue(nombre, out var d) ? d() : null;

    /// <summary>Registers every piece with the resource loader (again after each host reset).</summary>
    public static void Registrar()
    {
        foreach (var (nombre, dibujar) in Piezas)
        {
            var ruta = Ruta + nombre;
            if (HayArchivo(ruta)) continue;
            Resources.Register<Sprite>(ruta, dibujar);
        }
        RegistrarRetratosOficiales();
        if (!HayArchivo(Busto)) Resources.Register<Sprite>(Busto, () => BustoDeSoldado("soldier_bust"));
    }

    internal static bool HayArchivo(string ruta)
    {
        foreach (var raiz in Resources.Roots)
            if (SafePath.TryResolve(raiz, ruta + ".png", out var archivo) && File.Exists(archivo)) return true;
        return false;
    }

    static Dictionary<string, Func<Sprite>> Tabla()
    {
        var t = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal);
        void Add(string nombre, Func<string, Sprite> dibujar) => t[nombre] = () => dibujar(nombre);

        // Frames and panels (nine-sliced).
        Add("panel", n => Panel(n, 128, 128, 18, PanelArriba, PanelAbajo, Cian));
        Add("Popup002_Blue_Opaque", n => Panel(n, 128, 128, 16, Hex("#1B3B66"), Hex("#0F2546"), Cian));
        Add("marcha_marco_datos", MarcoDeDatos);
        Add("marco_cian", n => Panel(n, 128, 128, 10, Hex("#0E2036"), Hex("#081424"), Cian));
        Add("oferta_marco", n => Panel(n, 128, 128, 18, Hex("#1C1A2A"), Hex("#0E0D18"), Oro));
        Add("marco_icono", MarcoIcono);
        Add("franja", Franja);
        Add("campo", Campo);
        Add("fila", n => Fila(n, Cian));
        Add("login_fila", n => Fila(n, Cian));
        Add("oferta_fila", n => Fila(n, Oro));
        Add("marcha_tarjeta", n => Tarjeta(n, false));
        Add("marcha_tarjeta_sel", n => Tarjeta(n, true));
        Add("marcha_seccion", Seccion);
        Add("marcha_pestana", Pestana);
        Add("pestana_activa", PestanaOscura);
        Add("marcha_barra_botones", BarraBotones);

        // Buttons, each with its pressed piece.
        foreach (var (color, tono) in new[] { ("verde", Verde), ("rojo", Rojo), ("azul", Azul), ("gris", Gris), ("naranja", Ambar) })
        {
            Add("boton_" + color, n => Boton(n, tono, false));
            Add("boton_" + color + "_p", n => Boton(n, tono, true));
        }
        Add("login_boton", n => Boton(n, Verde, false));
        Add("oferta_precio", n => Boton(n, Oro, false));
        Add("volver", Volver);

        // Backdrops and large art (simple).
        Add("login_fondo", n => Fondo(n, 0));
        Add("fondo_cabina", n => Fondo(n, 1));
        Add("fondo_puente", n => Fondo(n, 2));
        Add("login_panel", LoginPanel);
        Add("dock_dueno", Dock);
        Add("retrato_comandante", Retrato);
        Add("mano", Mano);
        Add("marcha_circulo", Disco);
        Add("marcha_satelite", Satelite);

        // Pictograms.
        foreach (var (nombre, icono) in Iconos()) Add(nombre, icono);
        foreach (var (nombre, icono) in IconosDeEdificios()) Add(nombre, icono);
        foreach (var (nombre, icono) in EmblemasDeBandera()) Add(nombre, icono);
        foreach (var (nombre, pieza) in PiezasComandantes()) Add(nombre, pieza);
        foreach (var (nombre, icono) in IconosDeTropas()) Add(nombre, icono);
        return t;
    }

    // ---- palette: deep navy and steel, cyan and amber accents, gold premium, red danger, green confirm ----

    static readonly Color Borde = Hex("#03070D");
    static readonly Color PanelArriba = Hex("#17273F");
    static readonly Color PanelAbajo = Hex("#0A1424");
    static readonly Color Acero = Hex("#3C5570");
    static readonly Color AceroClaro = Hex("#8AA3BF");
    static readonly Color Cian = Hex("#38D9F5");
    static readonly Color Ambar = Hex("#FFA92E");
    static readonly Color Oro = Hex("#F2C94C");
    static readonly Color Rojo = Hex("#D9423A");
    static readonly Color Verde = Hex("#2FB864");
    static readonly Color Azul = Hex("#2A86D1");
    static readonly Color Gris = Hex("#66717F");
    static readonly Color Blanco = Hex("#EAF6FF");
    static readonly Color Noche = Hex("#050A13");

    static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.Black;

    static Vector4 Lados(float b) => new(b, b, b, b);
}
