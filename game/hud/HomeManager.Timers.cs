using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

// The first run's chores, the timers that run while the home screen lives, the war banner and the deal check.
public sealed partial class HomeManager
{
    const string TimerRotulos = "rotulos";
    const string TimerTutorial = "tutorial";
    const string RpcGuerra = "war_status";
    const string RpcOfertaVista = "offer_mark_seen";
    const int MaxFallosTutorial = 60;

    /// <summary>How a start attempt starts the tutorial; tests count the attempts through it.</summary>
    internal Func<bool> iniciarTutorial = ZeqTutorial.Iniciar;

    /// <summary>Label translation passes run so far.</summary>
    internal int PasadasTraduccion => pasadasTraduccion;

    /// <summary>The city's start-up chores, in their order; once per home HUD.</summary>
    void PrimeraVez()
    {
        InvokeRepeating(TraducirRotulosAhora, 2, 1, TimerRotulos);
        CrearBotonOficiales();
        VestirHudV3();
        AplicarBadgeMisiones();
        ZeqTropasCiudad.Montar();
        InvokeRepeating(IniciarTutorial, 3, 2, TimerTutorial);
        NakamaConnection.ApplyBuildingLevelsToScene();
        ZeqPalacioNuevo.Aplicar();
        UpdateNotice.Open();
        RevisarOfertaDelDia();
        NakamaConnection.RefreshPlayerState(() =>
        {
            if (IsAlive(this)) RefreshBattlePower();
            AplicarBadgeMisiones();
        });
        // Every later player state too: the header's power must not stay at the first one while the profile,
        // which reads the latest state, shows another.
        NakamaConnection.DetailsChanged += PotenciaTrasEstado;
        StartRoutine(BannerGuerra());
    }

    // ---- label translation ----

    /// <summary>One pass that puts the template's English labels into the current language.</summary>
    public void TraducirRotulosAhora()
    {
        pasadasTraduccion++;
        if (pasadasTraduccion == 10)
        {
            CancelInvoke(TimerRotulos);
            InvokeRepeating(TraducirRotulosAhora, 5, 5, TimerRotulos);
        }
        bool conInactivos = pasadasTraduccion < 10;
        int vistos = 0, traducidos = 0;
        var sinTraducir = new List<string>();
        // The city's texts go into a list kept between passes: the first passes of every new home screen list them all.
        var textos = textosDePasada ?? new List<Text>();
        textosDePasada = null;
        SceneObject.FindAll(textos, conInactivos);
        foreach (var tx in textos)
        {
            var valor = tx.Value;
            if (string.IsNullOrEmpty(valor)) continue;
            vistos++;
            var clave = ClaveDeRotulo(valor);
            if (clave == null)
            {
                if (sinTraducir.Count < 12) sinTraducir.Add(valor); // only the first ones are logged
                continue;
            }
            tx.Value = Loc.T(clave);
            tx.AutoSize = true;
            tx.WordWrap = false;
            traducidos++;
        }
        textos.Clear();
        textosDePasada = textos;
        if (traducidos > 0)
        {
            Log.Info(Tag + "rotulos de la ciudad traducidos " + traducidos + " de " + vistos + " textos");
            return;
        }
        if (vistos == 0 || _rotulosVolcados) return;
        for (int i = 0; i < sinTraducir.Count && i < 12; i++) Log.Info(Tag + "texto sin traducir: [" + sinTraducir[i] + "]");
        Log.Info(Tag + "textos de interfaz vistos en esta pasada: " + vistos + " (ninguno reconocido)");
        _rotulosVolcados = true;
    }

    [ThreadStatic] static List<Text>? textosDePasada;

    /// <summary>The key of an English template label: the text trimmed, then with its blanks collapsed, then its first line.</summary>
    internal static string? ClaveDeRotulo(string texto)
    {
        // Read in place: the pass looks up every text of the city at each rebuild of the home screen.
        var rotulos = ZeqTraducirTextos.ExactosPorTramo;
        var recortado = texto.AsSpan().Trim();
        if (rotulos.TryGetValue(recortado, out var clave)) return clave;
        Span<char> colapsado = recortado.Length <= 256 ? stackalloc char[256] : new char[recortado.Length];
        if (rotulos.TryGetValue(Colapsar(recortado, colapsado), out clave)) return clave;
        int salto = recortado.IndexOf('\n');
        var primera = salto < 0 ? recortado : recortado[..salto].Trim();
        return rotulos.TryGetValue(primera, out clave) ? clave : null;
    }

    /// <summary>The text with each run of blanks as one space, written into <paramref name="destino"/>.</summary>
    static ReadOnlySpan<char> Colapsar(ReadOnlySpan<char> texto, Span<char> destino)
    {
        int n = 0;
        bool hueco = false;
        foreach (var c in texto)
        {
            if (char.IsWhiteSpace(c) || c == '\u00A0') { hueco = true; continue; }
            if (hueco && n > 0) destino[n++] = ' ';
            hueco = false;
            destino[n++] = c;
        }
        return destino[..n];
    }

    // ---- tutorial start ----

    void IniciarTutorial()
    {
        bool listo = false;
        if (!Log.Guard(() => listo = iniciarTutorial(), Tag + "ZeqTutorial.Iniciar", out var error))
        {
            Log.Warning(Tag + "el tutorial falló al empezar: " + error!.Message);
            CancelInvoke(TimerTutorial);
            return;
        }
        if (listo)
        {
            CancelInvoke(TimerTutorial);
            return;
        }
        intentosTutorial++;
        if (intentosTutorial > MaxFallosTutorial) CancelInvoke(TimerTutorial);
    }

    // ---- war banner ----

    void CrearBannerGuerra()
    {
        if (Transform.Find(Barra) is not RectTransform)
        {
            Log.Warning(TagHud + "no se encontro ResourceBar; banner de guerra no se crea");
            return;
        }
        var lienzo = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        var padre = lienzo != null ? lienzo.Transform : Transform;

        // One banner per canvas: an earlier HUD's banner would keep an end time nobody refreshes.
        for (int i = padre.ChildCount - 1; i >= 0; i--)
        {
            var hijo = padre.GetChild(i).SceneObject;
            if (hijo.Name == "WarBanner") EngineObject.DestroyNow(hijo);
        }

        var banner = SceneObject.Create("WarBanner", padre, typeof(RectTransform));
        banner.Transform.SetAsLastSibling();
        // On the city canvas it stands just under the HUD, not over it: the HUD's chat window and the screens
        // opened over the HUD cover it instead of it floating over their rows.
        if (!ReferenceEquals(padre, Transform) && HijoDe(padre, Transform) is { } hud) banner.Transform.SetSiblingIndex(hud.GetSiblingIndex());
        var rt = (RectTransform)banner.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -452);
        rt.SizeDelta = new Vector2(780, 64);
        var img = banner.AddComponent<Image>();
        img.Color = new Color(0.1f, 0.03f, 0.02f, 0.82f);
        img.RaycastTarget = true;

        var textoGo = SceneObject.Create("WarBannerText", banner.Transform, typeof(RectTransform));
        ((RectTransform)textoGo.Transform).Stretch(8, 2, 8, 2);
        var tx = textoGo.AddComponent<Text>();
        tx.AutoSize = true;
        tx.MinSize = 18;
        tx.MaxSize = 32;
        tx.Styles = FontStyles.Bold;
        tx.Alignment = TextAlignment.MiddleCenter;
        tx.Color = new Color(1, 0.6f, 0.2f, 1);
        tx.WordWrap = false;
        var fuente = ZeqKitV3.Fuente();
        if (fuente != null) tx.Font = fuente;
        tx.RaycastTarget = false;

        var boton = banner.AddComponent<Button>();
        boton.OnClick.AddListener(FederationScreen.Open);
        boton.Colors = boton.Colors with { PressedColor = new Color(0.75f, 0.75f, 0.75f, 1), FadeDuration = 0.05f };
        boton.TargetGraphic = img;

        banner.SetActive(false);
        bannerGuerraGo = banner;
        bannerGuerraTxt = tx;
        Log.Info(TagHud + "banner de guerra creado");
    }

    /// <summary>The child of <paramref name="padre"/> that holds <paramref name="t"/> (null when it is not under it).</summary>
    static Transform? HijoDe(Transform padre, Transform t)
    {
        for (var n = t; n != null; n = n.Parent)
            if (ReferenceEquals(n.Parent, padre)) return n;
        return null;
    }

    IEnumerator BannerGuerra()
    {
        yield return new WaitSeconds(3);
        while (bannerGuerraGo != null && bannerGuerraTxt != null)
        {
            var pedido = ServerCall.Start(RpcGuerra, "{}", Envelope.BodyOrRoot, TextoDeGuerra, OnFailure.Handle(TagHud, f =>
            {
                if (f.Fault == CallFault.Transport) Log.Warning(TagHud + "war_status fallo: " + f.Message);
            }));
            yield return pedido;
            if (pedido.Ok) MostrarGuerra(pedido.Value);
            yield return new WaitSeconds(30);
        }
    }

    /// <summary>Shows or hides the banner from a "war_status" reply; a reply without "active" changes nothing.</summary>
    internal void AplicarEstadoDeGuerra(string? respuesta) => MostrarGuerra(TextoDeGuerra(respuesta));

    void MostrarGuerra(string? texto)
    {
        if (bannerGuerraGo == null || bannerGuerraTxt == null) return;
        if (texto == null) return;
        if (texto.Length == 0)
        {
            bannerGuerraGo.SetActive(false);
            return;
        }
        bannerGuerraTxt.Value = texto;
        bannerGuerraGo.SetActive(true);
    }

    /// <summary>The banner text for a reply: null to change nothing, "" to hide the banner.</summary>
    internal static string? TextoDeGuerra(string? respuesta)
    {
        var cuerpo = ReplyReader.Body(ReplyReader.Parse(respuesta));
        return cuerpo == null || !cuerpo.IsObject ? null : TextoDeGuerra(cuerpo);
    }

    /// <summary>The banner text for the body of a reply: null to change nothing, "" to hide the banner.</summary>
    static string? TextoDeGuerra(JNode cuerpo)
    {
        var activa = cuerpo["active"];
        if (!activa.IsPresent) return null;
        if (!activa.AsBool) return "";
        string fin = "--";
        var fines = cuerpo["endsAt"];
        if (fines.IsPresent)
        {
            long ms = fines.AsLong;
            if (ms >= 1)
            {
                try { fin = Time.ToLocal(ms).ToString("HH:mm", CultureInfo.InvariantCulture); }
                catch (ArgumentException) { fin = "--"; }
            }
        }
        return Loc.T("war.banner", fin);
    }

    // ---- deal of the day ----

    void RevisarOfertaDelDia()
    {
        if (OfertaPendiente(NakamaConnection.PlayerState)) DealofDayPopup();
    }

    /// <summary>True unless the player state says the offer was seen today.</summary>
    internal static bool OfertaPendiente(JNode? doc)
    {
        var vista = doc?["OfferSeenToday"];
        return vista == null || !vista.IsPresent || !vista.AsBool;
    }

    /// <summary>Puts the deal popup over the slot and tells the server the offer was seen today.</summary>
    public void DealofDayPopup()
    {
        Log.Info(TagHud + "oferta del día");
        UiController.instance?.OnDealPopup();
        StartRoutine(MarcarOfertaVista());
    }

    IEnumerator MarcarOfertaVista()
    {
        // Nothing depends on the reply; a failed call is only logged.
        yield return ServerCall.Start(RpcOfertaVista, "{}", Envelope.Root, _ => true, OnFailure.LogOnly(TagHud));
    }

    /// <summary>Opens the deal popup when a day has passed since the time kept under "ticks".</summary>
    public void LoadTime()
    {
        long ahora = Time.UtcNow.UtcTicks;
        var guardado = Prefs.GetString("ticks", "");
        long antes = ahora;
        if (guardado.Length > 0 && !long.TryParse(guardado, NumberStyles.Integer, CultureInfo.InvariantCulture, out antes)) antes = ahora;
        if (ahora - antes >= TimeSpan.TicksPerDay) DealofDayPopup();
    }
}
