using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The daily event popup: an overlay of its own, built once and hidden between openings. It asks the server
/// whether today's fragments can be claimed, shows the offer or the time left, and sends the claim.
/// </summary>
public sealed class EventsScreen : KeptScreen<EventsScreen>
{
    const string Rpc = "event_daily_fragments";
    const string Leer = "{\"claim\":false}";
    const string Reclamar = "{\"claim\":true}";

    Text? statusText;
    Button? claimButton;
    CharacterVisuals? visuals;

    /// <summary>True while the events panel exists and is active.</summary>
    public static bool IsOpen => panelGo != null && panelGo.ActiveSelf;

    /// <summary>The popup's root object, kept hidden between openings; none before the first and after its scene went.</summary>
    static SceneObject? panelGo => instance?.SceneObject;

    /// <summary>Opens (or shows and refreshes) the events screen; the popup lives in the scene that was active when it was made.</summary>
    public static void Open() => OpenScreen(Create, whileOpen: WhileOpen.Reopen);

    static EventsScreen Create()
    {
        var o = new SceneObject("EventsScreen", typeof(RectTransform));
        UiPiezas.Lienzo(o, 32000, new Vector2(1080, 1920), 0.5f);
        var screen = o.AddComponent<EventsScreen>();
        screen.BuildUI();
        return screen;
    }

    /// <summary>A refresh of its own: a reply still on its way for an earlier opening is ignored.</summary>
    protected override void Opened()
    {
        StopAllRoutines();
        StartRoutine(Refresh());
    }

    /// <summary>Hides the events panel when it exists.</summary>
    public static void CloseStatic() => HideScreen();

    void Cerrar() => CloseStatic();

    protected override void Update()
    {
        // The back press is claimed here while the popup is shown, so that press closes it and never quits.
        if (IsOpen && Input.ConsumeBack()) CloseStatic();
        base.Update();
    }

    void BuildUI()
    {
        visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        var panel = (RectTransform)Transform;

        var fondo = Zona("Backdrop", panel, new Vector2(0, 0), new Vector2(1, 1));
        var bi = fondo.SceneObject.AddComponent<Image>();
        bi.Color = new Color(0.01f, 0.01f, 0.04f, 0.82f);

        var card = Zona("Card", panel, new Vector2(0.07f, 0.28f), new Vector2(0.93f, 0.78f));
        var ci = card.SceneObject.AddComponent<Image>();
        ci.Color = new Color(0.04f, 0.1f, 0.18f, 0.98f);
        if ((visuals?.cardPopup004 ?? visuals?.card) is { } carta) { ZeqUiKit.Skin(ci, carta, sliced: true); }

        var header = Zona("Header", card, new Vector2(0, 0.83f), new Vector2(1, 1));
        var hi = header.SceneObject.AddComponent<Image>();
        hi.Color = new Color(0.12f, 0.08f, 0.22f, 1);
        hi.RaycastTarget = false;
        if (visuals?.header is { } cabecera)
        {
            hi.Sprite = cabecera;
            hi.Color = visuals.headerTint;
        }
        var titulo = Letras(Zona("Title", header, new Vector2(0.04f, 0), new Vector2(0.96f, 1)), Loc.T("event.title").ToUpperInvariant(), 24, 36, Color.White, TextAlignment.MiddleCenter);
        titulo.WordWrap = false;

        Boton(Zona("Close", card, new Vector2(0.9f, 0.86f), new Vector2(0.98f, 0.99f)), "X", new Color(0.55f, 0.18f, 0.18f, 1), Cerrar);
        var diario = Letras(Zona("DailyTitle", card, new Vector2(0.05f, 0.68f), new Vector2(0.95f, 0.82f)), Loc.T("event.daily.title"), 20, 30,
            new Color(1, 0.86f, 0.5f, 1), TextAlignment.MiddleCenter);
        diario.Styles = FontStyles.Bold;
        var desc = Letras(Zona("Description", card, new Vector2(0.07f, 0.38f), new Vector2(0.93f, 0.67f)), Loc.T("event.daily.desc"), 15, 24,
            new Color(0.85f, 0.92f, 1, 1), TextAlignment.TopLeft);
        desc.WordWrap = true;
        statusText = Letras(Zona("Status", card, new Vector2(0.07f, 0.24f), new Vector2(0.93f, 0.37f)), Loc.T("event.loading"), 15, 24,
            Color.White, TextAlignment.MiddleCenter);
        statusText.WordWrap = true;
        claimButton = Boton(Zona("Claim", card, new Vector2(0.05f, 0.06f), new Vector2(0.56f, 0.2f)), Loc.T("event.claim"),
            new Color(0.18f, 0.55f, 0.28f, 1), () => StartRoutine(Claim()));
        Boton(Zona("CloseBig", card, new Vector2(0.58f, 0.06f), new Vector2(0.95f, 0.2f)), Loc.T("ui.close"), new Color(0.6f, 0.2f, 0.2f, 1), Cerrar);
    }

    IEnumerator Refresh() => Pedir(Leer, body =>
    {
        if (ReplyReader.Flag(body["Available"]))
        {
            Estado(Loc.T("event.available", Cantidad(body)));
            if (claimButton != null) claimButton.Interactable = true;
        }
        else
            Estado(Loc.T("event.already", Restante(body)));
    });

    IEnumerator Claim() => Pedir(Reclamar, body =>
    {
        if (ReplyReader.Flag(body["Claimed"]))
        {
            var nombre = ReplyReader.Text(body["Name"]) ?? "";
            var fragmentos = body["Fragments"].AsInt;
            Estado(Loc.T("event.claimed", Cantidad(body), nombre, fragmentos));
            Log.Info("ZEQ-EVENTO: +" + Cantidad(body) + " fragmentos de " + nombre + " (total " + fragmentos + ")");
        }
        else
            Estado(Loc.T("event.already", Restante(body)));
    });

    /// <summary>
    /// One call with the claim button off: a reply that comes after the popup was hidden is dropped; a failure
    /// or a reply without a body shows in the status line; a body goes to <paramref name="conCuerpo"/>.
    /// </summary>
    IEnumerator Pedir(string carga, Action<JNode> conCuerpo)
    {
        if (claimButton != null) claimButton.Interactable = false;
        Estado(Loc.T("event.loading"));
        var pedido = ServerCall.Start(Rpc, carga, Envelope.Root, Cuerpo, OnFailure.LogOnly("ZEQ-EVENTO: "));
        yield return pedido;
        if (!IsOpen) yield break;
        if (pedido.Failure?.Fault == CallFault.Transport)
        {
            Estado("Error: " + pedido.Failure.Value.Message);
            yield break;
        }
        if (pedido.Ok && pedido.Value is { } body) conCuerpo(body);
        else Estado(Loc.T("event.error"));
    }

    /// <summary>The "Body" of a reply whose "Status" (when present) is "1"; null when there is none.</summary>
    static JNode? Cuerpo(JNode raiz)
    {
        if (raiz["Status"].IsPresent && ReplyReader.Text(raiz["Status"]) != "1") return null;
        var body = raiz["Body"];
        return body.IsPresent && body.IsObject ? body : null;
    }

    static int Cantidad(JNode body) => body["Amount"].IsPresent ? body["Amount"].AsInt : 2;

    static string Restante(JNode body) => Formato(body["NextAt"].AsLong - Time.UtcNowMs);

    /// <summary>"mm:ss" below an hour, "Hh MMm" from an hour on, "00:00" for none.</summary>
    public static string Formato(long ms)
    {
        if (ms <= 0) return "00:00";
        var segundos = ms / 1000;
        if (ms >= 3_600_000)
            return (segundos / 3600).ToString(System.Globalization.CultureInfo.InvariantCulture) + "h "
                   + (segundos / 60 % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "m";
        return (segundos / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
               + (segundos % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    void Estado(string texto)
    {
        if (statusText != null) statusText.Value = texto;
    }

    Text Letras(RectTransform r, string texto, float min, float max, Color color, TextAlignment alineacion)
        => UiPiezas.Texto(r, texto, new TextStyle(max, color, alineacion) { AutoSize = true, MinSize = min, Font = visuals?.font });

    Button Boton(RectTransform r, string etiqueta, Color color, Action alPulsar)
    {
        var img = r.SceneObject.AddComponent<Image>();
        img.Color = color;
        var b = r.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(alPulsar);
        var texto = Zona("Text", r, Vector2.Zero, Vector2.One);
        Letras(texto, etiqueta, 14, 24, Color.White, TextAlignment.MiddleCenter).Contorneado();
        return b;
    }

    static RectTransform Zona(string nombre, Transform padre, Vector2 min, Vector2 max) => SocialUi.Zona(nombre, padre, min, max);
}
