using System.Globalization;
using Engine;

namespace XOL.Core;

/// <summary>
/// Every text the player reads, by key, in Spanish or English. The language comes from the saved choice,
/// else from the device; a key missing in Spanish falls back to English, then to "[key]".
/// </summary>
public static class Loc
{
    public const string ClavePreferencia = "zeq-lang";

    /// <summary>
    /// Place among the hooks that run before the first scene: the connection object is 10, the language
    /// tables 20, the low-memory handler 30, the render-scale log 40 and the graphics profile 50.
    /// </summary>
    public const int OrdenArranque = 20;

    static Holder S => GameState.Current.Languages;

    public static string Idioma { get => S.Idioma; private set => S.Idioma = value; }

    static Dictionary<string, Dictionary<string, string>>? _tablas { get => S.Tablas; set => S.Tablas = value; }
    static bool _inicializada { get => S.Inicializada; set => S.Inicializada = value; }
    static HashSet<string> _faltantesReportadas { get => S.FaltantesReportadas; set => S.FaltantesReportadas = value; }

    public static event Action? Cambio { add => S.Cambio += value; remove => S.Cambio -= value; }

    public static string[] IdiomasDisponibles => ["es", "en"];

    /// <summary>Adds the start-up hook that loads the tables before the first scene.</summary>
    public static void RegistrarArranque() =>
        StartupHooks.BeforeFirstScene("Loc", InicializarAlArrancar, OrdenArranque);

    public static void InicializarAlArrancar() => Inicializar();

    public static string NombreIdioma(string codigo) => codigo switch
    {
        "es" => "Español",
        "en" => "English",
        _ => codigo,
    };

    /// <summary>The text of the key; empty only when no table exists for the current language.</summary>
    public static string T(string clave)
    {
        Inicializar();
        return ObtenerTexto(Idioma, clave) ?? "";
    }

    /// <summary>The table's text when <paramref name="claveOTexto"/> is one of its keys, else the text as given: a server may name either.</summary>
    public static string TextoOClave(string claveOTexto)
    {
        Inicializar();
        bool esClave = _tablas != null && _tablas.TryGetValue(Idioma, out var tabla) && tabla.ContainsKey(claveOTexto)
            || _tablas != null && _tablas.TryGetValue("en", out var ingles) && ingles.ContainsKey(claveOTexto);
        return esClave ? ObtenerTexto(Idioma, claveOTexto)! : claveOTexto;
    }

    /// <summary>The text of the key used as a composite format ("{0}", "{1}" ...) with the arguments.</summary>
    public static string T(string clave, params object?[]? args)
    {
        var texto = T(clave);
        if (texto.Length == 0 || args == null || args.Length == 0) return texto;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, texto, args);
        }
        catch (FormatException)
        {
            // A table text whose placeholders do not fit its callers shows as written rather than failing.
            return texto;
        }
    }

    public static string Num(float valor, string formato = "0.#")
    {
        var texto = valor.ToString(formato, CultureInfo.InvariantCulture);
        return Idioma == "es" ? texto.Replace('.', ',') : texto;
    }

    public static void Cambiar(string nuevoIdioma)
    {
        if (nuevoIdioma != "es" && nuevoIdioma != "en")
        {
            Log.Warning("[Loc] Idioma no soportado: '" + nuevoIdioma + "'. Usar 'es' o 'en'.");
            return;
        }
        Inicializar();
        if (nuevoIdioma == Idioma) return;
        Idioma = nuevoIdioma;
        Prefs.SetString(ClavePreferencia, Idioma);
        Prefs.Save();
        CargarTabla(nuevoIdioma);
        Log.Info("[Loc] Idioma cambiado a '" + nuevoIdioma + "'");
        S.Cambio?.Invoke();
    }

    public static void Inicializar()
    {
        if (_inicializada) return;
        _tablas = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        _faltantesReportadas = new HashSet<string>(StringComparer.Ordinal);

        // A saved code this game never writes would select a language without a table; choose again instead.
        var guardado = Prefs.HasKey(ClavePreferencia) ? Prefs.GetString(ClavePreferencia) : null;
        if (guardado == "es" || guardado == "en") Idioma = guardado;
        else Idioma = IdiomaDelTelefonoNoEsEspanol() ? "en" : "es";
        Prefs.SetString(ClavePreferencia, Idioma);
        Prefs.Save();

        CargarTabla("es");
        CargarTabla("en");
        _inicializada = true;
    }

    static bool IdiomaDelTelefonoNoEsEspanol()
    {
        if (Device.SystemLanguage == SystemLanguage.Spanish) return false;
        try
        {
            var nombre = Device.Culture.Name.ToLowerInvariant();
            if (nombre.Length > 0 && nombre.StartsWith("es", StringComparison.Ordinal)) return false;
        }
        catch (Exception)
        {
            // An unreadable culture simply does not count as Spanish.
        }
        return Device.SystemLanguage != SystemLanguage.Unknown;
    }

    static void CargarTabla(string codigo)
    {
        var tablas = _tablas ??= new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var ruta = "Text/" + codigo;
        try
        {
            var asset = Resources.Load<TextAsset>(ruta);
            if (asset == null)
            {
                Log.Warning("[Loc] No se encontró la tabla de idioma '" + ruta + "'");
                tablas[codigo] = new Dictionary<string, string>(StringComparer.Ordinal);
                return;
            }
            var tabla = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (clave, texto) in new LangJsonWrapper().Parse(asset.Text)) tabla[clave] = texto;
            tablas[codigo] = tabla;
        }
        catch (Exception e)
        {
            Log.Error("[Loc] Error al leer la tabla de idioma '" + ruta + "': " + e.Message);
            tablas[codigo] = new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    static string? ObtenerTexto(string lang, string clave)
    {
        clave ??= "";
        if (_tablas == null || !_tablas.TryGetValue(lang, out var tabla)) return null;
        if (tabla.TryGetValue(clave, out var texto)) return texto;
        if (lang == "en" || !_tablas.TryGetValue("en", out var ingles) || !ingles.TryGetValue(clave, out var textoIngles))
            return "[" + clave + "]";
        if (_faltantesReportadas.Add(clave))
            Log.Warning("[Loc] Clave faltante en '" + lang + "': '" + clave + "' — usa inglés");
        return textoIngles;
    }

    /// <summary>One game's language, tables and reported missing keys.</summary>
    internal sealed class Holder
    {
        public string Idioma = "es";
        public Dictionary<string, Dictionary<string, string>>? Tablas;
        public bool Inicializada;
        public HashSet<string> FaltantesReportadas = new(StringComparer.Ordinal);
        public Action? Cambio;
    }
}
