/*
 * Draws the platform, war, treasury and history blocks from server replies. Each Pintar method is
 * a coroutine that waits for its request and then adds rows through the shared layout helpers, so
 * rows appear in the order the replies are handled. PintarPlataforma also stores the platform's id
 * in _miPlataformaId, and PintarGuerra needs such an id to find its entry. PintarTesoro leaves its
 * status row and button in fields, which RepartirTesoro later uses to report a refusal and to
 * block a second press. A successful upgrade or distribution goes through Recargar instead of
 * patching the rows already drawn.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Screens;

/// <summary>The platform, war, treasury and history blocks of the own-federation page.</summary>
public sealed partial class FederationScreen
{
    /// <summary>
    /// The order is a contract: RenderTesoro and TotalLineaTesoro build arrays of amounts in this
    /// same order and pair them by index. Each key also forms icon names ("res_food") and text keys
    /// ("resource_food"). A sixth key would need both arrays extended and the fifths in
    /// RenderTesoro changed.
    /// </summary>
    static readonly string[] ClavesTesoro = ["food", "metal", "fuel", "alloy", "diamonds"];

    /// <summary>
    /// Whole number with the device culture's group separators: 1234567 reads "1,234,567" under an
    /// English culture.
    /// </summary>
    static string Grupos(long n) => n.ToString("N0", Device.Culture);

    /// <summary>
    /// The federation's points come from the caller, while the level, cost and benefits come from
    /// the fetch. If the fetch fails, only the log tells: nothing is drawn and _miPlataformaId
    /// keeps its earlier value.
    /// </summary>
    IEnumerator PintarPlataforma(long puntos)
    {
        PlatformApi.PlatformData? p = null;
        yield return PlatformApi.Fetch(null, leida => p = leida, error => Log.Warning("ZEQ-FED: platform_get fallo: " + error));
        if (p == null) yield break;
        _miPlataformaId = p.Id;

        SeccionAbrir(Loc.T("platform.title"));
        var nivel = Fila("NivelFila", 34, MARGEN);
        TextoEn(nivel, Loc.T("platform.level") + ": " + p.Level, 0, 0.4f, 24, Color.White, TextAlignment.MiddleLeft);
        // No next level means three things are left out: this text, the progress bar and the
        // upgrade button.
        if (p.NextLevel != null)
            TextoEn(nivel, Loc.T("platform.next_level") + " " + p.NextLevel.Level + " (" + Grupos(p.NextLevel.Cost) + ")", 0.4f, 1, 22, ORO, TextAlignment.MiddleRight);
        var filaPuntos = Fila("PuntosFed", 38, MARGEN);
        TextoEn(filaPuntos, Loc.T("platform.fed_points") + ": " + puntos, 0, 0.42f, 22, ORO, TextAlignment.MiddleLeft);
        // The Cost > 0 pattern keeps the division away from zero. With 1500 points and a cost of
        // 2000 the bar stands at 0.75; with 2500 points the clamp holds it at 1.
        if (p.NextLevel is { Cost: > 0 } siguiente)
            BarraDeProgreso(filaPuntos, 0.44f, 1, Math.Clamp((float)puntos / siguiente.Cost, 0, 1));
        FilaTexto("TituloBeneficios", Loc.T("platform.benefits"), 34, 22, CIAN, TextAlignment.MiddleLeft, false);
        FranjaDeDatos(
            Loc.T("platform.seats") + ": " + p.SeatsOccupied + " / " + p.Seats,
            Loc.T("platform.flags") + ": " + p.Flags,
            Loc.T("platform.flag_hp") + ": " + p.FlagHpPct + "%",
            Loc.T("platform.garrison") + ": " + p.Garrison,
            Loc.T("platform.fiscal") + ": " + p.FiscalPct + "%");
        // The row needs a usable description: an empty text, or one that starts with '[', counts
        // as none and the power is left out.
        if (p.Power is { } poder && !string.IsNullOrEmpty(poder.DescKey) && Loc.T(poder.DescKey) is var desc && desc.Length > 0 && !desc.StartsWith('['))
        {
            // Our own colour markup around table texts; the description is a table text too.
            var t = FilaTexto("Poder", "<color=#5BE36B>+</color> " + Loc.T("platform.power") + ": " + desc + " <color=#5BE36B>(+" + poder.Value + "%)</color>",
                36, 22, new Color(0.85f, 0.93f, 1, 1), TextAlignment.MiddleLeft, false);
            t.RichText = true;
        }
        // Only the label depends on Active: an inactive power that still has an id is listed as
        // being on cooldown.
        if (p.ActivePower is { } activo && !string.IsNullOrEmpty(activo.Id))
            FilaTexto("PoderActivo", Loc.T(activo.Active ? "platform.active_power" : "platform.cooldown") + ": " + activo.Id, 40, 20,
                new Color(1, 0.75f, 0.5f, 1), TextAlignment.MiddleLeft, false);
        // The button depends only on there being a next level, not on the points. The server
        // decides whether the upgrade goes through, and SubirPlataforma shows its refusal.
        if (p.NextLevel != null)
            BotonCentrado("BotonSubir", "platform.upgrade", 74, new Color(0.18f, 0.34f, 0.24f, 0.98f))
                .OnClick.AddListener(() => StartRoutine(SubirPlataforma()));
    }

    IEnumerator SubirPlataforma()
    {
        // A failed call reads as no body: the refusal's fallback text below.
        var pedido = Llamada("platform_upgrade", "{}");
        yield return pedido;
        var cuerpo = CuerpoDe(pedido);
        // Success reloads the page, because the level, the costs and the benefits drawn above all
        // belong to the old level.
        if (ReplyReader.Flag(cuerpo["ok"]))
        {
            Log.Info("ZEQ-FED: Plataforma subida a nivel " + cuerpo["level"].AsInt);
            yield return Recargar();
            yield break;
        }
        var clave = S(cuerpo["error"]);
        // The server's error is itself a text key, so an empty one is replaced before it reaches
        // Loc.T.
        if (clave.Length == 0) clave = "platform.error.bad_payload";
        MostrarEstado(Loc.T(clave));
        Log.Warning("ZEQ-FED: platform_upgrade rechazado: " + clave);
    }

    /// <summary>
    /// Every early exit comes before SeccionAbrir, so a missing id, a failed call or a platform
    /// absent from the reply leaves no empty war section behind.
    /// </summary>
    IEnumerator PintarGuerra(string platformId)
    {
        if (string.IsNullOrEmpty(platformId)) yield break;
        var pedido = Llamada("war_overview", "{}");
        yield return pedido;
        if (ErrorDe(pedido) is { } error)
        {
            Log.Warning("ZEQ-FED: war_overview fallo: " + error);
            yield break;
        }
        var cuerpo = CuerpoDe(pedido);
        // This tests that "active" is present, not that it is true: a reply with active = false
        // still draws the block, with the "war.none" text and the flag's state.
        if (!cuerpo["active"].IsPresent || !cuerpo["platforms"].IsPresent || !cuerpo["platforms"].IsArray) yield break;
        var entrada = cuerpo["platforms"].Items.FirstOrDefault(e => S(e["platformId"]) == platformId);
        if (entrada == null) yield break;

        SeccionAbrir(Loc.T("war.title"));
        var activa = ReplyReader.Flag(cuerpo["active"]);
        FilaTexto("WarEstado", activa ? Loc.T("war.active_until", FormatTimeMs(cuerpo["endsAt"].AsLong)) : Loc.T("war.none"), 36, 22,
            activa ? new Color(1, 0.6f, 0.2f, 1) : GRIS, TextAlignment.MiddleCenter, false);
        var hp = entrada["hp"].AsInt;
        // An absent maximum counts as 1 and the Math.Max below covers a zero one, so the bar never
        // divides by zero. 300 of 1200 fills a quarter of it.
        var hpMax = entrada["hpMax"].IsPresent ? entrada["hpMax"].AsInt : 1;
        var central = Fila("CentralFlag", 34, MARGEN);
        TextoEn(central, Loc.T("war.central_flag") + ": " + hp + " / " + hpMax, 0, 0.5f, 20, LINEA, TextAlignment.MiddleLeft);
        BarraDeProgreso(central, 0.52f, 1, Math.Clamp((float)hp / Math.Max(hpMax, 1), 0, 1));
        FranjaDeDatos(Loc.T("platform.garrison") + ": " + entrada["garrison"].AsInt,
            Loc.T("platform.state") + ": " + Loc.T("platform.state." + S(entrada["state"])));
        // Burning is shown only while it lasts.
        var ardeHasta = entrada["burningUntil"].AsLong;
        // The instant is compared with the clock once, while drawing. A row already on screen
        // therefore stays until the page is drawn again, even after its time has passed.
        if (ardeHasta > Time.UtcNowMs)
            FilaTexto("Burning", Loc.T("war.burning", FormatTimeMs(ardeHasta)), 36, 20, new Color(1, 0.3f, 0.3f, 1), TextAlignment.MiddleLeft, false);
        var escudo = entrada["shieldUntil"].AsLong;
        if (Time.UtcNowMs < escudo)
            FilaTexto("Shield", Loc.T("war.shield_until", FormatTimeMs(escudo)), 36, 20, new Color(0.4f, 0.8f, 1, 1), TextAlignment.MiddleLeft, false);
        SeccionCerrar();
    }

    /// <summary>Local "HH:mm" of a Unix millisecond instant; "--" for none.</summary>
    internal static string FormatTimeMs(long ms) => Fecha(ms, "HH:mm");

    /// <summary>
    /// Zero and negative instants mean "no date". The invariant culture keeps ':' as the time
    /// separator whatever the device's language, and an instant beyond the range of dates gives
    /// "--" instead of ending the coroutine that is drawing.
    /// </summary>
    static string Fecha(long ms, string formato)
    {
        if (ms <= 0) return "--";
        try { return Time.ToLocal(ms).ToString(formato, CultureInfo.InvariantCulture); }
        catch (ArgumentOutOfRangeException) { return "--"; }
    }

    /// <summary>
    /// The status row is created empty before the fetch, so it sits above the balances and is ready
    /// when RepartirTesoro has an error to show. A failed fetch and a reply with Ok = false both
    /// end in one error row; only the latter can bring its own text key.
    /// </summary>
    IEnumerator PintarTesoro(bool puedoDistribuir)
    {
        _tesoroEstado = FilaTexto("TesoroEstado", "", 40, 20, ROJO_ERROR, TextAlignment.MiddleLeft, true);
        TerritoryApi.TreasuryData? leido = null;
        string? fallo = null;
        yield return TerritoryApi.FetchTreasury(t => leido = t, error => fallo = error);
        string clave;
        // A fetch that ends with neither data nor an error is also a failure; the logged reason is
        // then empty.
        if (fallo != null || leido == null)
        {
            Log.Warning("ZEQ-FED: treasury_get fallo: " + fallo);
            clave = "fed.treasury_error";
        }
        else
        {
            var tesoro = leido;
            if (tesoro.Ok)
            {
                RenderTesoro(tesoro);
                if (puedoDistribuir)
                {
                    // Kept in a field so that RepartirTesoro can disable it while its request is
                    // pending.
                    _tesoroBotonRepartir = BotonCentrado("BotonRepartir", "fed.treasury_distribute", 74, new Color(0.18f, 0.34f, 0.24f, 0.98f));
                    _tesoroBotonRepartir.OnClick.AddListener(() => StartRoutine(RepartirTesoro()));
                }
                yield break;
            }
            clave = string.IsNullOrEmpty(tesoro.Error) ? "fed.treasury_error" : tesoro.Error;
        }
        FilaTexto("TesoroError", Loc.T(clave), 44, 20, ROJO_ERROR, TextAlignment.MiddleLeft, true);
    }

    void RenderTesoro(TerritoryApi.TreasuryData tesoro)
    {
        // Amount texts left from an earlier draw are destroyed and forgotten first, so the list
        // holds just the five added below.
        foreach (var t in _tesoroBalances)
            if (t != null) Destroy(t.SceneObject);
        _tesoroBalances.Clear();
        var fila = Fila("TesoroSaldo", 132, MARGEN);
        // Same order as ClavesTesoro; a swap here would put amounts under the wrong resource.
        long[] cantidades = [tesoro.Food, tesoro.Metal, tesoro.Fuel, tesoro.Alloy, tesoro.Diamonds];
        for (int i = 0; i < ClavesTesoro.Length; i++)
        {
            var clave = ClavesTesoro[i];
            var celda = Nodo("Saldo_" + clave, fila);
            // Each resource takes a fifth of the width: index 2 spans 0.4 to 0.6, less 4 units on
            // either side. Within the cell the icon fills the top from 0.46 up, the label 0.24 to
            // 0.46 and the amount the rest.
            celda.SetAnchors(new Vector2(i / 5f, 0), new Vector2((i + 1) / 5f, 1));
            celda.SetOffsets(new Vector2(4, 0), new Vector2(-4, 0));
            // Three sources are tried in turn, and the first that yields an icon wins. If none
            // does, the cell keeps its label and amount without a picture.
            var icono = ZeqKitV3.Pieza("res_" + clave) ?? ResearchVisuals.Find(Visuales?.resources, clave) ?? ZeqIcons.Get(clave);
            if (icono != null) ZeqUiKit.AddIcon(celda, icono, new Vector2(0.18f, 0.46f), new Vector2(0.82f, 1), Color.White);
            var etiqueta = Nodo("Etiqueta", celda);
            etiqueta.SetAnchors(new Vector2(0, 0.24f), new Vector2(1, 0.46f));
            etiqueta.SetOffsets(Vector2.Zero, Vector2.Zero);
            TextoEn(etiqueta, Loc.T("resource_" + clave), 0, 1, 20, Color.White, TextAlignment.MiddleCenter);
            var cantidad = Nodo("Cantidad", celda);
            cantidad.SetAnchors(Vector2.Zero, new Vector2(1, 0.24f));
            cantidad.SetOffsets(Vector2.Zero, Vector2.Zero);
            var t = Texto(cantidad, Grupos(cantidades[i]), 22, cantidades[i] > 0 ? CIAN : ORO, TextAlignment.MiddleCenter);
            t.Font = ZeqKitV3.FuenteCifras() ?? Letra;
            // Wrapping is off, so a long amount shrinks from 22 down to 14 to fit its narrow cell.
            t.AutoSize = true;
            t.MinSize = 14;
            t.MaxSize = 22;
            t.WordWrap = false;
            _tesoroBalances.Add(t);
        }
        FilaTexto("TituloHistoria", Loc.T("fed.treasury_history"), 40, 20, CIAN, TextAlignment.MiddleLeft, false);
        if (tesoro.History.Count == 0)
        {
            FilaTexto("SinHistoria", Loc.T("fed.treasury_no_history"), 44, 20, GRIS, TextAlignment.MiddleLeft, false);
            return;
        }
        // At most eight entries, in the order received; nothing is sorted here.
        for (int i = 0; i < Math.Min(8, tesoro.History.Count); i++)
        {
            var h = tesoro.History[i];
            // Any mode other than "byContribution" is labelled as an equal split.
            var linea = Fecha(h.At, "yyyy-MM-dd HH:mm") + " · " + Loc.T(h.Mode == "byContribution" ? "fed.treasury_mode_contribution" : "fed.treasury_mode_equal")
                        + " · " + h.Beneficiaries + " " + Loc.T(h.Beneficiaries == 1 ? "fed.treasury_member_one" : "fed.treasury_members");
            var total = TotalLineaTesoro(h);
            if (total.Length > 0) linea += " · " + total;
            FilaTexto("Historia" + i, linea, 44, 18, LINEA, TextAlignment.MiddleLeft, true);
        }
    }

    /// <summary>
    /// Entries without totals per resource fall back on their ready-made Total text. Otherwise zero
    /// amounts are skipped: food 1200, metal 0 and fuel 50 give two parts joined by a comma. All
    /// zeros give "", and the caller then adds no separator.
    /// </summary>
    static string TotalLineaTesoro(TerritoryApi.TreasuryEntry h)
    {
        if (!h.HasTotals) return h.Total ?? "";
        long[] totales = [h.TotFood, h.TotMetal, h.TotFuel, h.TotAlloy, h.TotDiamonds];
        var partes = new List<string>();
        for (int i = 0; i < ClavesTesoro.Length; i++)
            if (totales[i] > 0) partes.Add(Loc.T("resource_" + ClavesTesoro[i]) + " " + Grupos(totales[i]));
        return string.Join(", ", partes);
    }

    /// <summary>
    /// Asks for an equal split. The button is held in a local, so the one disabled here is the one
    /// enabled again, even if the field changes during the wait.
    /// </summary>
    IEnumerator RepartirTesoro()
    {
        var boton = _tesoroBotonRepartir;
        if (boton != null && !boton.Interactable) yield break;
        if (boton != null) boton.Interactable = false;
        // A new id for each accepted press, so two distributions do not share one.
        var id = Guid.NewGuid().ToString("D");
        JNode? respuesta = null;
        string? error = null;
        yield return TerritoryApi.DistributeTreasury("equal", id, r => respuesta = r, e => error = e);
        // Enabled again before the reply is examined, so that a refusal leaves the player able to
        // retry.
        if (boton != null) boton.Interactable = true;
        string clave;
        if (error != null || respuesta == null)
        {
            Log.Warning("ZEQ-FED: treasury_distribute fallo: " + error);
            clave = "fed.treasury_error";
        }
        else
        {
            // A missing body becomes JNode.Missing, which takes the refusal path and ends in the
            // fallback text.
            var cuerpo = ReplyReader.Body(respuesta) ?? JNode.Missing;
            if (ReplyReader.Flag(cuerpo["ok"]))
            {
                GameToast.Show(Loc.T("fed.treasury_distributed"));
                yield return Recargar();
                yield break;
            }
            clave = S(cuerpo["error"]);
            if (clave.Length == 0) clave = "fed.treasury_error";
        }
        if (_tesoroEstado != null) _tesoroEstado.Value = Loc.T(clave);
    }

    /// <summary>
    /// The section opens before the request, so its title shows during the wait. The block then
    /// ends with either event rows or a single notice, and is closed in both cases.
    /// </summary>
    IEnumerator PintarHistorial()
    {
        SeccionAbrir(Loc.T("fed.history"));
        var pedido = Lectura("federation_history");
        yield return pedido;
        string? aviso = null;
        string nombreAviso = "";
        if (ErrorDe(pedido) is { } error)
        {
            Log.Warning("ZEQ-FED: federation_history fallo de red: " + error);
            (nombreAviso, aviso) = ("HistorialError", "fed.history_error");
        }
        else
        {
            var cuerpo = CuerpoDe(pedido);
            // Only an explicit false means "no federation"; when the field is absent, the events
            // decide.
            if (cuerpo["member"].IsPresent && !ReplyReader.Flag(cuerpo["member"]))
                (nombreAviso, aviso) = ("HistorialSinFederacion", "fed.history_no_federation");
            else if (cuerpo["events"].IsArray && cuerpo["events"].Count > 0)
            {
                var eventos = cuerpo["events"].Items;
                // The first 30 events, in the order received.
                for (int i = 0; i < Math.Min(30, eventos.Count); i++)
                {
                    var e = eventos[i];
                    var linea = FormatearFechaEvento(e["t"].AsLong) + " · " + EtiquetaEvento(S(e["kind"]));
                    var actor = TextoDe(e["actorName"], S(e["actor"]));
                    if (actor.Length > 0) linea += " · " + actor;
                    var objetivo = TextoDe(e["targetName"], S(e["target"]));
                    if (objetivo.Length > 0) linea += " -> " + objetivo;
                    FilaTexto("Historial" + i, linea, 44, 18, LINEA, TextAlignment.MiddleLeft, true);
                }
            }
            else
                (nombreAviso, aviso) = ("HistorialVacio", "fed.history_empty");
        }
        if (aviso != null) FilaTexto(nombreAviso, Loc.T(aviso), 44, 20, GRIS, TextAlignment.MiddleLeft, false);
        SeccionCerrar();
    }

    /// <summary>
    /// Events carry seconds, whereas Fecha takes milliseconds: 1700000000 becomes 1700000000000.
    /// The upper bound rejects values whose product would overflow a long and wrap round.
    /// </summary>
    static string FormatearFechaEvento(long segundos)
    {
        if (segundos <= 0 || segundos > long.MaxValue / 1000) return "--";
        return Fecha(segundos * 1000, "yyyy-MM-dd HH:mm");
    }

    /// <summary>
    /// The name sent with the event wins; the id is resolved only when that name is empty.
    /// </summary>
    static string TextoDe(JNode nombre, string id)
    {
        var n = S(nombre);
        return n.Length > 0 ? n : NombreDe(id);
    }

    /// <summary>
    /// Looks the id up in the shared _nombres table, and otherwise cuts it to ten characters:
    /// "a1b2c3d4-e5f6" becomes "a1b2c3d4-e".
    /// </summary>
    internal static string NombreDe(string? n)
    {
        if (string.IsNullOrEmpty(n)) return "";
        if (_nombres.TryGetValue(n, out var nombre)) return nombre;
        return n.Length > 10 ? n[..10] : n;
    }

    /// <summary>
    /// A kind not listed is shown as the server sent it, so its event still gets a readable row.
    /// </summary>
    internal static string EtiquetaEvento(string kind) => kind switch
    {
        "join" => "Ingreso",
        "kick" => "Expulsión",
        "rank" => "Cambio de rango",
        "apply" => "Solicitud",
        "leave" => "Salida",
        "create" => "Fundación",
        "reject" => "Rechazo",
        "platform" => "Plataforma",
        "transfer" => "Cesión",
        _ => kind,
    };
}
