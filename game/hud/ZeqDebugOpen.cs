using System.Collections;
using System.Globalization;
using Engine;
using XOL;
using XOL.Boot.Graphics;
using XOL.Core;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// Development builds: runs the one command a developer left in "zeq-open.txt" in the data folder once the city is
/// up (open a screen, jump in the tutorial, start a siege, open a march or rally panel, operate a building, dump the
/// city canvas's tree or review every building). The file is deleted before the command runs, so it runs once.
/// Commands reach the game only through the tables below: a name from the file never selects a method by itself.
/// </summary>
public sealed partial class ZeqDebugOpen : Component
{
    public const string Archivo = "zeq-open.txt";
    const string Tag = "ZEQ-UI: ";

    /// <summary>The tool's object, or none (release builds).</summary>
    public static ZeqDebugOpen? instance { get => GameState.Current.Instance<ZeqDebugOpen>(); set => GameState.Current.SetInstance(value); }

    public static void RegistrarArranque() => StartupHooks.AfterFirstScene("ZeqDebugOpen", Init);

    /// <summary>After the first scene: the persistent "ZeqDebugOpen" object, in development builds only.</summary>
    public static void Init()
    {
        if (!Device.IsDevelopmentBuild || instance != null) return;
        var o = new SceneObject("ZeqDebugOpen");
        o.KeepAcrossLoads();
        instance = o.AddComponent<ZeqDebugOpen>();
    }

    protected override void Start() => StartRoutine(Rutina());

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    IEnumerator Rutina()
    {
        while (!NakamaConnection.IsReady || HomeManager.instance == null) yield return new WaitSeconds(1f);
        yield return new WaitSeconds(3f);
        if (LeerYBorrar() is not { } comando) yield break;
        Log.Info(Tag + "atajo de pruebas abre '" + comando + "'");
        yield return Ejecutar(comando);
    }

    /// <summary>The file's command trimmed and lower-cased, the file deleted; none without a file.</summary>
    static string? LeerYBorrar()
    {
        if (!DataFolder.Exists(Archivo)) return null;
        try { return DataFolder.ReadAllText(Archivo).Trim().ToLowerInvariant(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag + Archivo + " no se pudo leer: " + e.Message);
            return null;
        }
        finally
        {
            try { DataFolder.Delete(Archivo); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning(Tag + Archivo + " no se pudo borrar: " + e.Message); }
        }
    }

    /// <summary>Runs a lower-cased command: the language prefix, then the first match of the tables, in their order.</summary>
    internal IEnumerator Ejecutar(string comando)
    {
        if (comando.StartsWith("en ", StringComparison.Ordinal) || comando.StartsWith("es ", StringComparison.Ordinal))
        {
            Loc.Cambiar(comando[..2]);
            comando = comando[3..].Trim();
        }
        if (PrimerGrupo(comando) || PorNombre(comando) || OperacionDelNavegador(comando)) yield break;
        if (comando == "revisar")
        {
            yield return Revisar();
            yield break;
        }
        if (OrdenDeEdificio(comando)) yield break;
        Log.Warning(Tag + "pantalla desconocida en " + Archivo + ": " + comando);
    }

    /// <summary>The text after <paramref name="prefijo"/>, trimmed; none when the command does not start with it.</summary>
    static string? Tras(string comando, string prefijo) =>
        comando.StartsWith(prefijo, StringComparison.Ordinal) ? comando[prefijo.Length..].Trim() : null;

    static string[] Palabras(string comando) => comando.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static bool Entero(string texto, out int valor) => int.TryParse(texto, NumberStyles.Integer, CultureInfo.InvariantCulture, out valor);

    static bool PrimerGrupo(string c)
    {
        if (Tras(c, "platformpopup ") is { } plataforma) { WorldMapScreen.AbrirFichaDePlataforma(plataforma); return true; }
        switch (c)
        {
            case "misiones": AsedioMisiones.Abrir(); return true;
            case "diarias": MisionesScreen.Abrir(false); return true;
            case "capitulo": MisionesScreen.Abrir(true); return true;
            case "vip": MisionesScreen.AbrirModo(MisionesScreen.Modo.Vip); return true;
        }
        if (c == "tutorial" || c.StartsWith("tutorial ", StringComparison.Ordinal)) { Tutorial(Palabras(c)); return true; }
        switch (c)
        {
            case "perf": ZeqTropasCiudad.PruebaRendimiento = true; return true;
            case "ruleta": MisionesScreen.AbrirModo(MisionesScreen.Modo.Ruleta); return true;
            case "equipoasedio": AsedioEquipoScreen.Open(); return true;
        }
        if (Tras(c, "mision ") is { } mision && Entero(mision, out int n)) { AsedioPreview.AbrirMision(n); return true; }
        if (c == "nidificador")
        {
            AsedioPreview.SaltarAlJefe = true;
            AsedioPreview.OpenForSiege("s1_1");
            ZeqMedidorFps.Marcar("asedio");
            return true;
        }
        if (c == "asedio" || c.StartsWith("asedio ", StringComparison.Ordinal)) { AbrirAsedio(LeerAsedio(Palabras(c))); return true; }
        if (Tras(c, "flagpopup ") is { } bandera) { WorldMapScreen.AbrirFichaDeBandera(bandera); return true; }
        if (c.StartsWith("march ", StringComparison.Ordinal) || c.StartsWith("march-send ", StringComparison.Ordinal)) { Marcha(Palabras(c)); return true; }
        if (c.StartsWith("rally ", StringComparison.Ordinal)) { Rally(Palabras(c)); return true; }
        return false;
    }

    /// <summary>"tutorial" [N]: saves step N − 1 (0 without a readable N) for the player and starts the tutorial.</summary>
    static void Tutorial(string[] palabras)
    {
        int paso = palabras.Length > 1 && Entero(palabras[1], out int n) ? Math.Max(n, 1) - 1 : 0;
        Prefs.SetInt(ZeqTutorial.ClavePaso, paso);
        Prefs.Save();
        ZeqTutorial.Iniciar();
    }

    /// <summary>A local test battle: its size (the last word that is no option; 0 when it is not a number), shadows, screen side and switches.</summary>
    internal readonly record struct Asedio(int Tamano, bool Sombras, int Lado, bool Habilidad, bool Escuadras, bool Equipo);

    internal static Asedio LeerAsedio(string[] palabras)
    {
        var a = new Asedio(0, true, 0, false, false, false);
        for (int i = 1; i < palabras.Length; i++)
        {
            var p = palabras[i];
            if (p == "sinsombras") a = a with { Sombras = false };
            else if (p == "escuadras") a = a with { Escuadras = true };
            else if (p == "equipo") a = a with { Equipo = true };
            else if (p == "habilidad") a = a with { Habilidad = true };
            else if (p.StartsWith("lado=", StringComparison.Ordinal)) a = a with { Lado = Entero(p[5..], out int lado) ? lado : 0 };
            else a = a with { Tamano = Entero(p, out int tamano) ? tamano : 0 };
        }
        return a;
    }

    internal static void AbrirAsedio(Asedio a)
    {
        AsedioPreview.ConEscuadras = a.Escuadras;
        AsedioPreview.ConEquipo = a.Equipo;
        AsedioPreview.Open(a.Tamano, a.Sombras, a.Lado, null);
        ZeqMedidorFps.Marcar("asedio");
        if (a.Habilidad) AsedioPreview.HabilitarHabilidad();
    }

    /// <summary>"march"/"march-send" kind x y [troops [platform]]: the march panel on that tile.</summary>
    static void Marcha(string[] p)
    {
        if (p.Length < 4 || !Entero(p[2], out int x) || !Entero(p[3], out int y))
        {
            Log.Warning(Tag + "atajo 'march' mal formado (usa: march mine 896 316)");
            return;
        }
        var tipo = p[1];
        int tropas = p.Length > 4 && Entero(p[4], out int t) ? t : 0;
        if (p.Length > 5) MarchPanel.PlataformaObjetivo = p[5];
        Log.Info(Tag + "atajo abre el panel de marcha para " + tipo + " en " + x + "," + y + (tropas >= 1 ? " con " + tropas + " tropas" : ""));
        MarchPanel.Open(x, y, tipo, tipo, tropas, p[0] == "march-send", "", "");
    }

    /// <summary>"rally" kind x y targetId: the rally panel against that target.</summary>
    static void Rally(string[] p)
    {
        if (p.Length < 5 || !Entero(p[2], out int x) || !Entero(p[3], out int y))
        {
            Log.Warning(Tag + "atajo 'rally' mal formado (usa: rally beast 100 200 beast_l5)");
            return;
        }
        Log.Info(Tag + "atajo abre rally contra " + p[1] + " " + p[4]);
        RallyPanel.Open(x, y, p[1], p[4]);
    }

    /// <summary>The commands matched by their whole text, each with the line it logs (none: it logs its own or nothing).</summary>
    static readonly Dictionary<string, (Action Abrir, string? Linea)> porNombre = new(StringComparer.Ordinal)
    {
        ["bag"] = (() => UiController.instance?.OnClickBag(), "atajo abre la mochila"),
        ["camp"] = (() => { CampScreen.Open(); ZeqMedidorFps.Marcar("camp"); }, null),
        ["city"] = (WorldMapScreen.Open, "atajo abre mapa centrado en ciudad del jugador"),
        ["deal"] = (() => UiController.instance?.OnDealPopup(), "atajo abre la Oferta del día"),
        ["food"] = (() => UiController.instance?.OnFoodResource(), "atajo abre Comida"),
        ["mail"] = (() => UiController.instance?.OnClickMail(), "atajo abre el correo"),
        ["shop"] = (() => UiController.instance?.OnClickShop(), "atajo abre la tienda"),
        ["arbol"] = (Arbol, null),
        ["login"] = (() => ZeqLoginController.VistaPrevia(), "atajo abre la vista previa del login"),
        ["march"] = (WorldMapScreen.Open, "atajo abre mapa (busca mina para marcha)"),
        ["tower"] = (() => { }, "atajo 'tower' — Torre de defensa retirada, usar 'asedio'"),
        ["events"] = (EventsScreen.Open, "atajo abre Eventos"),
        ["vestir"] = (Vestir, null),
        ["mapa3d"] = (() => SceneManager.LoadScene("Mapa3D"), "atajo carga el mapa 3D de prueba"),
        ["details"] = (FichaDelPrimero, null),
        ["marches"] = (MarchesListScreen.Open, "atajo abre lista de marchas"),
        ["profile"] = (() => UiController.instance?.OnInfoName(), "atajo abre MY INFO (perfil)"),
        ["reports"] = (ReportsListScreen.Open, "atajo abre lista de reportes"),
        ["cityinfo"] = (CityInfoScreen.Open, null),
        ["hospital"] = (HospitalScreen.Open, null),
        ["officers"] = (OfficersScreen.Open, null),
        ["platform"] = (FederationScreen.Open, "atajo abre la pestaña Plataforma (Federación)"),
        ["research"] = (ResearchScreen.Open, null),
        ["settings"] = (() => UiController.instance?.OnSettingScreen(), "atajo abre Ajustes"),
        ["worldmap"] = (() => { WorldMapScreen.Open(); ZeqMedidorFps.Marcar("worldmap"); }, "atajo abre el mapa exterior"),
        ["formation"] = (() => { FormationScreen.Open(); ZeqMedidorFps.Marcar("formation"); }, null),
        ["characters"] = (CharactersScreen.Open, null),
        ["federation"] = (FederationScreen.Open, null),
        ["achievements"] = (AchievementsScreen.Open, null),
    };

    static bool PorNombre(string c)
    {
        if (!porNombre.TryGetValue(c, out var orden)) return false;
        if (orden.Linea != null) Log.Info(Tag + orden.Linea);
        orden.Abrir();
        return true;
    }

    static void Vestir()
    {
        var pantalla = UiController.instance?.currentScreen;
        if (pantalla != null) ZeqKitV3.VestirPantalla(pantalla.Transform);
    }

    /// <summary>
    /// The navigator's screen operations a "ui:" command may run, by their lower-cased names. Only screens open
    /// from here: the navigator's own removal is not among them.
    /// </summary>
    static readonly (string Nombre, Action<UiController> Abrir)[] operacionesDelNavegador =
    [
        (nameof(UiController.OnBackButton), n => n.OnBackButton()),
        (nameof(UiController.OnHomeScreen), n => n.OnHomeScreen()),
        (nameof(UiController.OnWorldScreen), n => n.OnWorldScreen()),
        (nameof(UiController.OnClickShop), n => n.OnClickShop()),
        (nameof(UiController.OnClickMail), n => n.OnClickMail()),
        (nameof(UiController.OnClickBag), n => n.OnClickBag()),
        (nameof(UiController.OnInfoName), n => n.OnInfoName()),
        (nameof(UiController.OnFoodResource), n => n.OnFoodResource()),
        (nameof(UiController.OnOilResource), n => n.OnOilResource()),
        (nameof(UiController.OnMailMessage), n => n.OnMailMessage()),
        (nameof(UiController.OnResourcePopUp), n => n.OnResourcePopUp()),
        (nameof(UiController.OnLevel), n => n.OnLevel()),
        (nameof(UiController.OnSettingScreen), n => n.OnSettingScreen()),
        (nameof(UiController.CerrarVentanaNombre), n => n.CerrarVentanaNombre()),
        (nameof(UiController.OnChangeName), n => n.OnChangeName()),
        (nameof(UiController.OnDealPopup), n => n.OnDealPopup()),
        (nameof(UiController.OnClickQuest), n => n.OnClickQuest()),
        (nameof(UiController.OnClickChapter), n => n.OnClickChapter()),
        (nameof(UiController.OnClickSpin), n => n.OnClickSpin()),
        (nameof(UiController.OpenVip), n => n.OpenVip()),
        (nameof(UiController.OnIncreaseVip), n => n.OnIncreaseVip()),
        (nameof(UiController.OnIncreaseVipPop), n => n.OnIncreaseVipPop()),
        (nameof(UiController.OnClickAlliances), n => n.OnClickAlliances()),
    ];

    /// <summary>The names "ui:" accepts, as the navigator spells them.</summary>
    internal static IEnumerable<string> OperacionesDelNavegador => operacionesDelNavegador.Select(o => o.Nombre);

    /// <summary>"ui:" + name: the navigator operation of that lower-cased name; no match without one or without a navigator.</summary>
    static bool OperacionDelNavegador(string c)
    {
        var navegador = UiController.instance;
        if (Tras(c, "ui:") is not { } nombre || navegador == null) return false;
        foreach (var (operacion, abrir) in operacionesDelNavegador)
        {
            if (!operacion.Equals(nombre, StringComparison.OrdinalIgnoreCase)) continue;
            Log.Info(Tag + "atajo abre " + operacion);
            abrir(navegador);
            return true;
        }
        return false;
    }
}
