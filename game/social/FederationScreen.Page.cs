/*
 * Builds the federation page and sends its commands. Abrir puts up a fresh root, waits for
 * "federation_info", stores the reply through LeerInfo and then picks the nomad page, the empty
 * page or the own federation's page. The blocks share one layout cursor, _padre and _y, so they
 * are built strictly one after another, each waiting for its own reply. Buttons run Accion, and an
 * "ok" answer leads through Recargar back to Abrir, so the page is redrawn from server data and
 * not patched. Before a root is destroyed GuardarFilas must take the reusable rows out of it.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Screens;

/// <summary>The page build: "federation_info", the choice of page, the blocks in their fixed order; and the actions.</summary>
public sealed partial class FederationScreen
{
    /// <summary>Seconds within which the same rank change is not sent again.</summary>
    const float VentanaAscenso = 90f;

    JNode _fed = JNode.Missing;
    /// <summary>
    /// The whole last reply, kept because the flag selector reads its "flags" list, which lies
    /// outside the "federation" node.
    /// </summary>
    JNode _info = JNode.Missing;

    /// <summary>Builds the page from a fresh root; every block's request is waited for in turn.</summary>
    IEnumerator Abrir()
    {
        Log.Info("ZEQ-FED: Abrir() entra");
        if (_rootContainer != null)
        {
            // Must come before Destroy: rows still parented under the root would be destroyed with
            // it instead of going back to the store.
            GuardarFilas();
            Destroy(_rootContainer);
        }
        var raiz = Nodo("FederationScreen", SceneObject.Transform);
        raiz.Stretch();
        raiz.SetAsLastSibling();
        _rootContainer = raiz.SceneObject;
        _padre = raiz;
        _y = Y_INICIAL;
        _seccion = null;
        _sangria = 0;
        // These fields point at widgets of the old root. With _textoEstado null, MostrarEstado
        // drops its text until the new page has a status line; clearing the confirmation flag and
        // the armed transfers makes both commands need two taps again.
        _textoEstado = null;
        _textoDisolver = null;
        _botonDisolver = null;
        _confirmandoDisolver = false;
        _transferenciasArmadas.Clear();
        Marco();

        var pedido = Llamada("federation_info", "{}");
        yield return pedido;
        Log.Info("ZEQ-FED: el RPC volvio. error=[" + ErrorDe(pedido) + "] texto=" + pedido.Text.Length + " caracteres");
        // Covers transport failures alone. An answer that came but cannot be read passes this test
        // and continues as JNode.Missing.
        if (ErrorDe(pedido) is { } error)
        {
            Log.Error("ZEQ-FED: error cargando federacion: " + error);
            FilaTexto("Titulo", Loc.T("fed.title"), 76, 32, Color.White, TextAlignment.MiddleCenter, false);
            FilaTexto("Estado", TextoConNumeros("fed.rpc_error", -1), 100, 24, ROJO_ERROR, TextAlignment.MiddleCenter, true);
            yield break;
        }

        var info = CuerpoDe(pedido);
        LeerInfo(info);
        var fed = info["federation"];
        var nombre = S(fed["name"]);
        var sigla = S(fed["tag"]);

        // The nomadic flag wins over everything else. Without it the page counts as empty when
        // name, founder and member list are all blank; a reply with no name but one member still
        // gets the own page.
        if (ReplyReader.Flag(info["nomadic"]))
        {
            PaginaNomada(info);
            yield return ListaDeFederaciones();
        }
        else if (nombre.Length == 0 && S(fed["founderName"]).Length == 0 && Miembros(fed).Count == 0)
            PaginaVacia();
        else
            yield return PaginaPropia(fed);

        // Runs last so that it reaches every block built above.
        if (Letra is { } letra) ZeqUiKit.ApplyFont(_rootContainer.Transform, letra);
        Log.Info("ZEQ-FED: interpretado nomadic=" + (ReplyReader.Flag(info["nomadic"]) ? "True" : "False") + " nombre=[" + nombre + "] sigla=[" + sigla + "]");
        // After the own page _y is back at its value from before the scrolling block, so the
        // logged figure leaves out the height of the scrolled content.
        Log.Info("ZEQ-MEDIDA: filas dibujadas hasta y=" + _y.ToString(CultureInfo.InvariantCulture) + " en un contenedor de "
                 + raiz.Height.ToString(CultureInfo.InvariantCulture) + " px");
    }

    /// <summary>
    /// Each value is overwritten when the reply carries it; an absent one keeps what the field
    /// already held. The rank goes to PlayerData, outside this screen.
    /// </summary>
    void LeerInfo(JNode info)
    {
        _info = info;
        _fed = info["federation"];
        var limites = info["limits"];
        if (limites["tagLength"].IsPresent) _limTag = limites["tagLength"].AsInt;
        if (limites["minNameLength"].IsPresent) _limMinNombre = limites["minNameLength"].AsInt;
        if (limites["maxNameLength"].IsPresent) _limMaxNombre = limites["maxNameLength"].AsInt;
        if (info["requirements"]["minCityLevel"].IsPresent) _nivelPedido = info["requirements"]["minCityLevel"].AsInt;
        if (info["miNivel"].IsPresent) _miNivel = info["miNivel"].AsInt;
        if (info["rankOrder"].IsPresent) PlayerData.FederationRank = info["rankOrder"].AsInt;
    }

    static readonly string[] Lecturas = ["federation_history"];
    /// <summary>
    /// Static initializers run in textual order, so this must stay below Lecturas, whose items it
    /// spreads.
    /// </summary>
    static readonly string[] LecturasConSolicitudes = [.. Lecturas, "federation_applications"];
    /// <summary>
    /// Calls already sent, by rpc name. Lectura removes the entry it hands out, so a second read of
    /// the same rpc sends a new call.
    /// </summary>
    readonly Dictionary<string, ServerCall<JNode>> _adelantados = new(StringComparer.Ordinal);

    /// <summary>The block's read sent with the page's others, else a new one.</summary>
    ServerCall<JNode> Lectura(string rpc) => _adelantados.Remove(rpc, out var pedido) ? pedido : Llamada(rpc, "{}");

    static IReadOnlyList<JNode> Miembros(JNode fed) => fed["members"].IsArray ? fed["members"].Items : [];

    IEnumerator PaginaPropia(JNode fed)
    {
        // The history's and the applications' reads go out with the page; each block still waits for its own reply in the page's order.
        _adelantados.Clear();
        // The same puedoInvitar flag decides below whether Solicitudes runs, which is what takes
        // the applications call out again.
        foreach (var rpc in ReplyReader.Flag(fed["puedoInvitar"]) ? LecturasConSolicitudes : Lecturas)
            _adelantados[rpc] = Llamada(rpc, "{}");
        var padreAntes = _padre;
        var yAntes = _y;
        // From here the cursor works inside the scrolling content, starting at 0; the outer parent
        // and height are put back at the end.
        var contenido = BloqueConDesplazamiento(AltoDisponible(240));
        _padre = contenido;
        _y = 0;

        var miembros = Miembros(fed);
        SeccionAbrir(null);
        Bandera(S(fed["flag"]));
        FilaTexto("Titulo", S(fed["name"]) + " (" + S(fed["tag"]) + ")", 50, 38, Color.White, TextAlignment.MiddleCenter, false);
        FilaTexto("Subtitulo", Loc.T("fed.title").ToUpperInvariant(), 30, 22, CIAN, TextAlignment.MiddleCenter, false);
        FilaTexto("Fundador", Loc.T("fed.founder") + ": " + S(fed["founderName"]), 32, 20, DATO, TextAlignment.MiddleCenter, false);
        FilaTexto("Cupo", Loc.T("fed.max_members") + ": " + miembros.Count + " / " + fed["maxMembers"].AsInt, 32, 20, DATO, TextAlignment.MiddleCenter, false);
        FilaTexto("Puntos", Loc.T("fed.points") + ": " + fed["federalPoints"].AsLong, 32, 22, ORO, TextAlignment.MiddleCenter, false);
        var plataforma = S(fed["platform"]["nameKey"]);
        var nombrePlataforma = string.IsNullOrEmpty(plataforma) ? "" : Loc.T(plataforma);
        if (nombrePlataforma.Length > 0)
            FilaTexto("Plataforma", Loc.T("fed.platform") + ": " + nombrePlataforma, 32, 22, DATO, TextAlignment.MiddleCenter, false);
        SeccionCerrar();

        yield return PintarPlataforma(fed["federalPoints"].AsLong);
        SeccionCerrar();
        // Started after the platform block has finished; a null platform id is passed as an empty
        // string.
        yield return StartRoutine(PintarGuerra(_miPlataformaId ?? ""));
        SeccionCerrar();

        if (ReplyReader.Flag(fed["puedoEditarBandera"]))
        {
            SeccionAbrir(Loc.T("fed.flag_choose"));
            // Preselects the flag in use; with none set, the earlier choice stays.
            if (S(fed["flag"]).Length > 0) _banderaElegida = S(fed["flag"]);
            SelectorDeBanderas(_info["flags"], cambiarLaActual: true);
            SeccionCerrar();
        }

        _textoEstado = FilaTexto("Estado", "", 34, 24, ROJO_ERROR, TextAlignment.MiddleCenter, true);
        // A member who may disband gets no large leave button here, though the member's own row
        // still offers leaving when puedoSalir is set.
        if (ReplyReader.Flag(fed["puedoDisolver"]))
        {
            _botonDisolver = BotonCentrado("BotonDisolver", "fed.disband", 88, new Color(0.42f, 0.16f, 0.18f, 0.98f));
            // Kept so DisolverPulsado can swap the label on the first tap; if the child is not
            // found, the tap still arms the button without changing its text.
            _textoDisolver = _botonDisolver.Transform.Find("Texto")?.SceneObject.GetComponent<Text>();
            _botonDisolver.OnClick.AddListener(DisolverPulsado);
        }
        else if (ReplyReader.Flag(fed["puedoSalir"]))
        {
            BotonCentrado("BotonSalir", "fed.leave", 88, new Color(0.22f, 0.24f, 0.32f, 0.98f))
                .OnClick.AddListener(() => StartRoutine(Accion("federation_leave", "{}")));
        }

        SeccionAbrir(Loc.T("fed.members") + " (" + miembros.Count + ")");
        BuildMiembros(fed["members"], fed);
        SeccionCerrar();

        SeccionAbrir(Loc.T("fed.treasury"));
        yield return PintarTesoro(ReplyReader.Flag(fed["puedoDistribuir"]));
        SeccionCerrar();

        if (ReplyReader.Flag(fed["puedoInvitar"]))
            yield return Solicitudes(fed);

        yield return PintarHistorial();

        if (fed["chatId"].IsPresent) _chatId = S(fed["chatId"]);
        ChatDeFederacion();

        SeccionCerrar();
        // _y now holds the full height of the content, so it must be read before the cursor is
        // restored.
        AltoDeContenido(contenido, _y);
        _padre = padreAntes;
        _y = yAntes;
    }

    /// <summary>Sends one action; success rebuilds the page, a refusal or failure shows in the status line.</summary>
    IEnumerator Accion(string rpc, string payload)
    {
        // The key includes the payload, so the same member with another target rank is a different
        // change. With a mark at 100 s, a repeat at 189 s is ignored (89 < 90) and one at 190 s is
        // sent.
        var clave = rpc + "|" + payload;
        var ascenso = rpc == "federation_set_rank";
        if (ascenso)
        {
            var ahora = Time.Realtime;
            if (_ascendidos.TryGetValue(clave, out var t) && ahora - t < VentanaAscenso)
            {
                Log.Info("ZEQ-FED: ascenso duplicado ignorado: " + clave);
                yield break;
            }
            // Marked before sending, so a second tap is caught while the first call is still under
            // way.
            _ascendidos[clave] = ahora;
        }
        Log.Info("ZEQ-FED: " + rpc + " -> " + payload);
        var pedido = Llamada(rpc, payload);
        yield return pedido;
        if (ErrorDe(pedido) is { } fallo)
        {
            // No answer came, so the mark is lifted and a retry can go out at once. A refusal from
            // the server leaves it in place.
            if (ascenso) _ascendidos.Remove(clave);
            Log.Error("ZEQ-FED: " + rpc + " fallo de red: " + fallo);
            MostrarEstado(fallo);
            yield break;
        }
        var cuerpo = CuerpoDe(pedido);
        var ok = ReplyReader.Flag(cuerpo["ok"]);
        var error = S(cuerpo["error"]);
        Log.Info("ZEQ-FED: " + rpc + " ok=" + (ok ? "True" : "False") + " error=[" + error + "]");
        if (ok) yield return Recargar();
        else MostrarEstado(TextoConNumeros(error, -1));
    }

    IEnumerator Recargar()
    {
        if (_rootContainer != null)
        {
            GuardarFilas();
            Destroy(_rootContainer);
            // With the field null, Abrir skips its own teardown.
            _rootContainer = null;
        }
        yield return Abrir();
    }

    void MostrarEstado(string? texto)
    {
        if (_textoEstado != null) _textoEstado.Value = texto ?? "";
    }

    /// <summary>A key's text with "{nivel}" (when <paramref name="nivel"/> ≥ 0), "{n}", "{min}" and "{max}" filled in.</summary>
    string TextoConNumeros(string clave, int nivel)
    {
        var t = Loc.T(clave);
        if (string.IsNullOrEmpty(t)) return t;
        // A negative level leaves "{nivel}" in the text as it stands. The other marks come from
        // the stored limits: with a minimum of 3 and a maximum of 20, "{min}-{max}" becomes
        // "3-20".
        if (nivel >= 0) t = t.Replace("{nivel}", nivel.ToString(CultureInfo.InvariantCulture));
        return t.Replace("{n}", _limTag.ToString(CultureInfo.InvariantCulture))
            .Replace("{min}", _limMinNombre.ToString(CultureInfo.InvariantCulture))
            .Replace("{max}", _limMaxNombre.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>One call of the page, read by the body rule ("Body" when present and not null, else the root).</summary>
    static ServerCall<JNode> Llamada(string rpc, string payload) => ServerCall.Start(rpc, payload, Envelope.BodyOrRoot, OnFailure.LogOnly("ZEQ-FED: "));

    /// <summary>The error text of a call that got no answer; null once an answer came, readable or not.</summary>
    static string? ErrorDe(ServerCall<JNode> pedido) => pedido.Failure is { Fault: CallFault.Transport } f ? f.Message : null;

    /// <summary>The reply's body; an answer that cannot be read (or none) reads as no body at all.</summary>
    static JNode CuerpoDe(ServerCall<JNode> pedido) => pedido.Ok ? pedido.Value : JNode.Missing;

    /// <summary>A member's text; "" when absent or JSON null.</summary>
    static string S(JNode n) => ReplyReader.Text(n) ?? "";

    /// <summary>A payload of string members in the given order, through the JSON writer.</summary>
    static string Carga(params (string Clave, string Valor)[] miembros)
    {
        // Member order shapes the resulting string, which Accion uses as part of its duplicate
        // key, so the same command should list its members in the same order.
        var o = Json.Object();
        foreach (var (clave, valor) in miembros) o.Add(clave, valor ?? "");
        return o.ToJson();
    }
}
