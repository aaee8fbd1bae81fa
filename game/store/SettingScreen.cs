/*
 * Builds the language list, wires the buttons and keeps the notification preference of the
 * settings screen. Start finds the list panel, replaces its filler rows with one row for English
 * and one for Spanish, and then attaches handlers to buttons found by object name. Tapping a row
 * only changes the language in Loc; the marks are repainted by ActualizarIdiomaUI, which listens
 * to Loc.Cambio from Awake until OnDestroy. The notification state lives in Prefs, where
 * NotificacionesActivas reads it without needing an open screen.
 */
using Engine;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

/// <summary>
/// The settings screen: the two language rows (the one in use marked), the notification switch, the help page and
/// three buttons that only give a message. Placed over the profile, or by the navigator as its screen.
/// </summary>
public sealed class SettingScreen : Component
{
    /// <summary>The notification switch: 1 on, 0 off; absent counts as on.</summary>
    public const string ClaveNotificaciones = "zeq_notif_on";

    /// <summary>The client setting that names the game's web host; the help page is its "/ayuda".</summary>
    public const string AjusteWeb = "zeq_web";

    const string Tag = "[SettingScreen] ";

    public SceneObject? languageContentPanel, languageButtonTemplate;
    /// <summary>
    /// The two rows made by Fila, null until the list is built; Marcar accepts null, so a language
    /// change before that does no harm.
    /// </summary>
    SceneObject? _btnEnglish, _btnEspanol;
    /// <summary>
    /// The language names without the mark. Marcar rebuilds the label from them each time, so the
    /// "* " neither piles up nor has to be cut off.
    /// </summary>
    string _textEnglishBase = "", _textEspanolBase = "";

    static readonly Color Marcado = new(0.3f, 1f, 0.3f, 1f);

    /// <summary>Object names of the buttons wired by name, with their handlers.</summary>
    static readonly (string Nombre, Action<SettingScreen> Manejador)[] Botones =
    [
        ("notificaton", s => s.OnClickNotification()),
        ("gift", s => s.OnClickRedeemGift()),
        ("blockedUser", s => s.OnClickBlockedUsers()),
        ("help", s => s.OnClickHelp()),
        ("official", s => s.OnClickCommunity()),
    ];

    protected override void Awake() => Loc.Cambio += ActualizarIdiomaUI;

    /// <summary>
    /// Must mirror Awake: a handler left subscribed would keep this component referenced and still
    /// be called after its destruction.
    /// </summary>
    protected override void OnDestroy() => Loc.Cambio -= ActualizarIdiomaUI;

    protected override void Start()
    {
        // A panel that is already assigned wins over the search. If neither gives one, only the
        // language rows are missing; the other buttons are still wired.
        languageContentPanel ??= BuscarPanel();
        if (languageContentPanel == null) Log.Warning(Tag + "No se encontró el panel 'content' para la lista de idiomas.");
        else ConstruirListaIdiomas(languageContentPanel);
        EngancharBotonesSinOnClick();
    }

    /// <summary>Closes the screen: over the profile it goes away; as the navigator's screen the navigator goes home.</summary>
    public void Onclick_Back()
    {
        if (UiController.instance is { } nav && nav.currentScreen == SceneObject) nav.OnBackButton();
        else Destroy(SceneObject);
    }

    /// <summary>
    /// Prefers an object named "content" inside the first one whose name contains "langmenu", and
    /// falls back to the first "content" anywhere on the screen. Case is ignored and inactive
    /// objects are searched too.
    /// </summary>
    SceneObject? BuscarPanel()
    {
        var todos = SceneObject.GetComponentsInChildren<Transform>(true);
        var menu = todos.FirstOrDefault(t => t.Name.ToLowerInvariant().Contains("langmenu"));
        var dentro = menu?.SceneObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name.ToLowerInvariant() == "content");
        return (dentro ?? todos.FirstOrDefault(t => t.Name.ToLowerInvariant() == "content"))?.SceneObject;
    }

    void ConstruirListaIdiomas(SceneObject panel)
    {
        Log.Info(Tag + "Construyendo lista de idiomas...");
        int apagadas = 0;
        // The filler rows are switched off, not destroyed, because the first child may serve as
        // the template below. The count takes in only rows that were active.
        foreach (var hijo in panel.Transform.Children.ToArray())
        {
            if (!hijo.SceneObject.ActiveSelf) continue;
            hijo.SceneObject.SetActive(false);
            apagadas++;
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tag + "Desactivadas {0} filas de relleno.", apagadas));

        // Without an assigned template the panel's first child is copied. This has to be read
        // before the new rows are added under the same panel.
        var plantilla = languageButtonTemplate ?? (panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0).SceneObject : null);
        if (plantilla == null)
        {
            Log.Error(Tag + "No hay plantilla de botón para los idiomas.");
            return;
        }
        _btnEnglish = Fila(plantilla, panel, "Lang_English", "en", out _textEnglishBase);
        _btnEspanol = Fila(plantilla, panel, "Lang_Espanol", "es", out _textEspanolBase);
        ActualizarIdiomaUI();
        Log.Info(Tag + "Lista de idiomas construida: English + Español.");
    }

    /// <summary>
    /// Copies the template into the panel and returns the row, handing back the plain language name
    /// for Marcar. A template without a text or a button still gives a row, just without a label or
    /// a tap.
    /// </summary>
    static SceneObject Fila(SceneObject plantilla, SceneObject panel, string nombre, string codigo, out string baseTexto)
    {
        var fila = Instantiate(plantilla, panel.Transform, false);
        // The template may be one of the rows just switched off, and its copy would then be
        // inactive too.
        fila.SetActive(true);
        fila.Name = nombre;
        baseTexto = Loc.NombreIdioma(codigo);
        if (fila.GetComponentsInChildren<Text>(true).FirstOrDefault() is { } t)
        {
            t.Value = baseTexto;
            ZeqTraducirTextos.Dejar(t);
        }
        var boton = fila.GetComponentsInChildren<Button>(true).FirstOrDefault();
        if (boton != null)
        {
            // Drops the listeners the copy may carry from its template, so a tap changes only the
            // language.
            boton.OnClick.RemoveAllListeners();
            boton.OnClick.AddListener(() =>
            {
                Log.Info(Tag + "Idioma cambiado a '" + codigo + "'");
                Loc.Cambiar(codigo);
            });
        }
        return fila;
    }

    /// <summary>
    /// Compares with the exact codes "en" and "es"; under any other language neither row is marked.
    /// </summary>
    void ActualizarIdiomaUI()
    {
        Marcar(_btnEnglish, _textEnglishBase, Loc.Idioma == "en");
        Marcar(_btnEspanol, _textEspanolBase, Loc.Idioma == "es");
    }

    /// <summary>
    /// Sets both states in full, so the same call marks a row or restores it: "English" becomes "*
    /// English" in green, and white without the star when another language is chosen.
    /// </summary>
    static void Marcar(SceneObject? fila, string baseTexto, bool marcada)
    {
        if (fila == null || fila.IsDestroyed) return;
        if (fila.GetComponentsInChildren<Text>(true).FirstOrDefault() is { } t)
        {
            t.Value = marcada ? "* " + baseTexto : baseTexto;
            t.Color = marcada ? Marcado : Color.White;
        }
        if (fila.GetComponent<Image>() is { } img) img.Color = new Color(1f, 1f, 1f, marcada ? 0.8f : 1f);
    }

    void EngancharBotonesSinOnClick()
    {
        var todos = SceneObject.GetComponentsInChildren<Button>(true);
        foreach (var (nombre, manejador) in Botones)
        {
            // The object name must match the table exactly, case and spelling included, so
            // renaming the object means changing its entry as well. Inactive buttons are found
            // too.
            var boton = todos.FirstOrDefault(b => b.SceneObject.Name == nombre);
            if (boton == null)
            {
                Log.Warning(Tag + "No se encontró el botón '" + nombre + "' para engancharle onClick.");
                continue;
            }
            // A button that already has a persistent listener is left alone; adding ours would
            // make one tap run two actions.
            if (boton.OnClick.PersistentListenerCount > 0) continue;
            boton.OnClick.AddListener(() => manejador(this));
        }
    }

    void OnClickNotification()
    {
        int v = Prefs.GetInt(ClaveNotificaciones, 1);
        Prefs.SetInt(ClaveNotificaciones, v == 1 ? 0 : 1);
        Prefs.Save();
        // v is the value before the switch, hence the crossed texts: an old 1 has just been stored
        // as 0 and announces "off".
        GameToast.Show(Loc.T(v == 1 ? "settings.notif_off" : "settings.notif_on"));
    }

    /// <summary>True unless the player switched notifications off here.</summary>
    public static bool NotificacionesActivas => Prefs.GetInt(ClaveNotificaciones, 1) != 0;

    void OnClickRedeemGift() => GameToast.Show(Loc.T("settings.gift_soon"));

    void OnClickBlockedUsers() => GameToast.Show(Loc.T("settings.no_blocked"));

    void OnClickCommunity() => GameToast.Show(Loc.T("settings.community_soon"));

    void OnClickHelp()
    {
        var direccion = DireccionAyuda();
        if (direccion == null)
        {
            Log.Warning(Tag + "sin dirección de la página de ayuda (" + AjusteWeb + ")");
            return;
        }
        Device.OpenUrl(direccion);
    }

    /// <summary>The help page: "/ayuda" on the web host of the "zeq_web" setting, or none when the setting is missing.</summary>
    public static string? DireccionAyuda()
    {
        var asset = Resources.Load<TextAsset>(AjusteWeb);
        if (asset == null || !JNode.TryParse(asset.Text, out var ajuste)) return null;
        // Cutting the slashes avoids a double one: "host/" and "host" both end as "host/ayuda",
        // and a lone "/" counts as no host.
        var host = ajuste["host"].IsString ? ajuste["host"].AsString.TrimEnd('/') : "";
        return host.Length == 0 ? null : host + "/ayuda";
    }
}
