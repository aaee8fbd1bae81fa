/*
 * Builds the two pages for a player without a federation: the nomad page, with its founding form,
 * platform chooser and flag grid, and the empty page, with search and create buttons. Picks are
 * held in _plataformaElegida and _banderaElegida, and Fundar sends them with the typed name and
 * tag. The rows and flag cells are kept in lists matched by index, which the Pintar methods use to
 * recolour the selection without rebuilding. The federation list is drawn by pointing the layout
 * cursor, _padre and _y, at a scroll area for a while and then putting it back.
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

/// <summary>The nomad page (founding, the platform chooser, the flag grid, the list) and the empty page.</summary>
public sealed partial class FederationScreen
{
    void PaginaNomada(JNode info)
    {
        SeccionAbrir(null);
        FilaTexto("Nomada", Loc.T("fed.nomad"), 44, 26, Color.White, TextAlignment.MiddleCenter, false);
        FilaTexto("Pista", Loc.T("fed.nomad_hint"), 96, 24, new Color(0.75f, 0.8f, 0.9f, 1), TextAlignment.MiddleCenter, true);
        // A required level of 0 means no requirement. With 10 required and the player at 7, the
        // requirement line turns red and the founding button is disabled.
        var alcanza = _nivelPedido == 0 || _miNivel >= _nivelPedido;
        if (_nivelPedido > 0)
            FilaTexto("Requisito", TextoConNumeros("fed.need_level", _nivelPedido) + "   ·   " + TextoConNumeros("fed.your_level", _miNivel),
                44, 22, alcanza ? new Color(0.6f, 0.9f, 0.6f, 1) : ROJO_ERROR, TextAlignment.MiddleCenter, false);
        _textoEstado = FilaTexto("Estado", "", 84, 24, ROJO_ERROR, TextAlignment.MiddleCenter, true);
        var nombre = CampoDeTexto("CampoNombre", "fed.name", 84);
        var sigla = CampoDeTexto("CampoSigla", "fed.tag", 84);
        var fundar = BotonCentrado("BotonFundar", "fed.create", 88, new Color(0.18f, 0.34f, 0.24f, 0.98f));
        fundar.Interactable = alcanza;
        // Greyed while the level is short: a dark rim keeps its white label readable on the grey.
        fundar.GetComponentInChildren<Text>()?.Contorneado();
        // The fields themselves are passed, so their text is read when the button is pressed, not
        // when the page is built.
        fundar.OnClick.AddListener(() => StartRoutine(Fundar(nombre, sigla)));
        SeccionCerrar();
        ElegirPlataforma(info["platforms"]);
        // In this mode a press on a flag only records the choice; it travels later with the
        // founding request.
        SelectorDeBanderas(info["flags"], cambiarLaActual: false);
    }

    /// <summary>
    /// Name and tag are cleaned by Limpio, and the tag is put in capitals and cut to _limTag
    /// characters: with a limit of 4, " abcdef " becomes "ABCD". Nothing here rejects an empty name
    /// or platform; both are sent as they are.
    /// </summary>
    IEnumerator Fundar(InputField? campoNombre, InputField? campoSigla)
    {
        if (campoNombre == null || campoSigla == null) yield break;
        var nombre = Limpio(campoNombre.Value);
        var sigla = Limpio(campoSigla.Value).ToUpper(CultureInfo.CurrentCulture);
        if (sigla.Length > _limTag) sigla = sigla[.._limTag];
        yield return Accion("federation_create",
            Carga(("name", nombre), ("tag", sigla), ("flag", _banderaElegida), ("platformId", _plataformaElegida)));
    }

    /// <summary>Typed text trimmed, with every backslash and double quote removed.</summary>
    internal static string Limpio(string? s) => (s ?? "").Trim().Replace("\\", "").Replace("\"", "");

    /// <summary>
    /// _filasPlataforma and _idsPlataforma grow together, one entry per row, and PintarPlataformas
    /// relies on equal indexes. The previous choice is dropped on each build, and stays empty when
    /// the list is empty or holds no neutral platform.
    /// </summary>
    void ElegirPlataforma(JNode plataformas)
    {
        _filasPlataforma.Clear();
        _idsPlataforma.Clear();
        _plataformaElegida = "";
        if (!plataformas.IsArray || plataformas.Count == 0) return;
        FilaTexto("TituloPlataforma", Loc.T("fed.platform_choose"), 40, 22, CIAN, TextAlignment.MiddleLeft, false);
        foreach (var p in plataformas.Items)
        {
            var id = S(p["id"]);
            var neutral = ReplyReader.Flag(p["neutral"]);
            var fila = Fila("Plataforma_" + id, 54, 5);
            Tarjeta(fila, new Color(0.85f, 0.88f, 0.95f, 1));
            _filasPlataforma.Add(fila.SceneObject.GetComponent<Image>()!);
            _idsPlataforma.Add(id);
            // Only neutral platforms can be pressed, and the first one met is preselected. The
            // others are greyed and show their owner's name.
            if (neutral)
            {
                Pulsable(fila, () => SeleccionarPlataforma(id));
                if (_plataformaElegida.Length == 0) _plataformaElegida = id;
            }
            var clave = S(p["nameKey"]);
            var nombre = clave.Length > 0 ? Loc.T(clave) : id;
            var texto = Nodo("Texto", fila);
            texto.Stretch(16, 0, 16, 0);
            var t = UiPiezas.Texto(texto, nombre + "   ·   " + (neutral ? Loc.T("fed.platform_neutral") : S(p["ownerName"])), SocialLook.Texto.Sized(20, neutral ? Color.White : new Color(0.6f, 0.62f, 0.7f, 1), TextAlignment.MiddleLeft));
            t.WordWrap = false;
        }
        // Colours are applied after the loop, once the preselected platform is known.
        PintarPlataformas();
        Log.Info("ZEQ-FED: plataformas dibujadas = " + plataformas.Count + "; elegida = " + _plataformaElegida);
    }

    void SeleccionarPlataforma(string id)
    {
        _plataformaElegida = id;
        PintarPlataformas();
        Log.Info("ZEQ-FED: plataforma elegida " + id);
    }

    /// <summary>
    /// Recolours every row, so the old choice loses its highlight in the same pass that marks the
    /// new one. Rows that no longer exist are skipped.
    /// </summary>
    void PintarPlataformas()
    {
        for (int i = 0; i < _filasPlataforma.Count; i++)
            if (_filasPlataforma[i] != null)
                _filasPlataforma[i].Color = _idsPlataforma[i] == _plataformaElegida ? new Color(0.18f, 0.42f, 0.3f, 0.95f) : new Color(0.07f, 0.1f, 0.18f, 0.6f);
    }

    /// <summary>
    /// Draws a grid four flags wide, for two uses: with cambiarLaActual a press sends the new flag
    /// to the server at once, otherwise it only marks the flag for founding.
    /// </summary>
    void SelectorDeBanderas(JNode banderas, bool cambiarLaActual)
    {
        _casillasBandera.Clear();
        _marcosBandera.Clear();
        if (!banderas.IsArray || banderas.Count == 0) return;
        var n = banderas.Count;
        // Integer division rounded up: 8 flags need 2 rows, 9 need 3. Three rows give a height of
        // 3 * 150 + 2 * 6 + 28 = 490.
        var filas = (n + 3) / 4;
        var rejilla = Fila("Banderas", filas * 150 + (filas - 1) * 6 + 28, 24);
        for (int i = 0; i < n; i++)
        {
            var clave = S(banderas[i]);
            int c = i % 4, r = i / 4;
            var tela = Emblema(clave);
            var casilla = CasillaDeBandera("Bandera_" + clave, rejilla, tela != null);
            var celda = casilla.Celda;
            // Anchors count from the bottom while rows count from the top, hence the 1 minus. Flag
            // 5 of 9 is in column 1, row 1, and spans 0.25 to 0.5 across and one third to two
            // thirds up.
            celda.SetAnchors(new Vector2(c / 4f, 1 - (r + 1f) / filas), new Vector2((c + 1) / 4f, 1 - (float)r / filas));
            // The bottom row is inset by 28 instead of 8, and the top row by 8 at its upper edge.
            celda.SetOffsets(new Vector2(5, r == filas - 1 ? 28 : 8), new Vector2(-5, r == 0 ? -8 : 0));
            var img = casilla.Marco;
            // The frame comes from the kit's piece if there is one, then from the skin's icon
            // frame, and last from a plain dark colour.
            if (ZeqKitV3.Pieza("marco_icono") is { } marco)
            {
                ZeqUiKit.Skin(img, marco, sliced: false);
                img.PixelsPerUnitMultiplier = 2;
            }
            else if (Visuales?.iconFrame is { } marcoPiel)
                ZeqUiKit.Skin(img, marcoPiel, sliced: true);
            else
                img.Color = new Color(0.06f, 0.12f, 0.22f, 0.95f);
            if (tela != null)
            {
                ZeqUiKit.Skin(casilla.Tela, tela, sliced: false, keepAspect: true);
                casilla.Tela!.RaycastTarget = false;
            }
            _casillasBandera.Add(img);
            var boton = casilla.Boton;
            // The cell may come from an earlier page with its old listener still attached; without
            // this, one press would also run that page's action.
            boton.OnClick.RemoveAllListeners();
            boton.OnDeselect();
            if (cambiarLaActual) boton.OnClick.AddListener(() => StartRoutine(Accion("federation_set_flag", Carga(("flag", clave)))));
            else boton.OnClick.AddListener(() => ElegirBandera(clave));
            // Bars start transparent and are added four per cell, in cell order. PintarBanderas
            // finds them by that arithmetic, so no cell may add more or fewer.
            foreach (var borde in casilla.Bordes)
            {
                borde.Color = new Color(1, 0.85f, 0.45f, 0);
                _marcosBandera.Add(borde);
            }
        }
        PintarBanderas();
    }

    /// <summary>A flag cell: its frame, the flag's cloth when it has one, its button and its four border bars.</summary>
    sealed class CasillaBandera(RectTransform celda, Image marco, Image? tela, Button boton, Image[] bordes)
    {
        public readonly RectTransform Celda = celda;
        public readonly Image Marco = marco;
        public readonly Image? Tela = tela;
        public readonly Button Boton = boton;
        public readonly Image[] Bordes = bordes;
    }

    /// <summary>A flag cell in the grid, kept from an earlier page when one with (or without) a cloth is, else a new one.</summary>
    CasillaBandera CasillaDeBandera(string nombre, RectTransform rejilla, bool conTela)
    {
        // Two stacks, because a cell is reused with its children as they are: one built without a
        // cloth has no Image to hold a flag.
        var guardadas = Guardadas.Banderas;
        var pila = conTela ? guardadas.ConTela : guardadas.SinTela;
        CasillaBandera? casilla = null;
        // Cells whose object has since been destroyed are thrown away until a live one turns up or
        // the stack is empty.
        while (casilla == null && pila.Count > 0)
            if (pila.Pop() is var k && IsAlive(k.Celda)) casilla = k;
        if (casilla != null)
        {
            // The new name is more than a label: PintarBanderas recognises the chosen flag by
            // comparing it.
            casilla.Celda.SceneObject.Name = nombre;
            casilla.Celda.SetParent(rejilla, false);
        }
        else
        {
            var celda = Nodo(nombre, rejilla);
            var img = celda.SceneObject.AddComponent<Image>();
            Image? tela = null;
            if (conTela)
            {
                var rt = Nodo("Tela", celda);
                rt.Stretch(10, 8, 10, 8);
                tela = rt.SceneObject.AddComponent<Image>();
            }
            var boton = celda.SceneObject.AddComponent<Button>();
            boton.TargetGraphic = img;
            var bordes = new Image[4];
            // Left, right, top and bottom bars, each 3 units thick and lying 1 unit outside the
            // cell's edge, so they surround the frame without covering it.
            for (int b = 0; b < 4; b++)
            {
                var borde = Nodo("Borde" + b, celda);
                switch (b)
                {
                    case 0: borde.SetAnchors(new Vector2(0, 0), new Vector2(0, 1)); borde.SetOffsets(new Vector2(-4, -4), new Vector2(-1, 4)); break;
                    case 1: borde.SetAnchors(new Vector2(1, 0), new Vector2(1, 1)); borde.SetOffsets(new Vector2(1, -4), new Vector2(4, 4)); break;
                    case 2: borde.SetAnchors(new Vector2(0, 1), new Vector2(1, 1)); borde.SetOffsets(new Vector2(-4, 1), new Vector2(4, 4)); break;
                    default: borde.SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); borde.SetOffsets(new Vector2(-4, -4), new Vector2(4, -1)); break;
                }
                bordes[b] = Plano(borde, new Color(1, 0.85f, 0.45f, 0));
            }
            casilla = new CasillaBandera(celda, img, tela, boton, bordes);
        }
        // New and reused cells alike are recorded here as in use by the current page.
        _casillasDeBandera.Add(casilla);
        return casilla;
    }

    void ElegirBandera(string clave)
    {
        _banderaElegida = clave;
        PintarBanderas();
        Log.Info("ZEQ-FED: bandera elegida " + clave);
    }

    /// <summary>
    /// A cell is the chosen one when its object's name is "Bandera_" plus the chosen key. Its bars
    /// are the four from 4 * i on: cell 2 owns bars 8 to 11.
    /// </summary>
    void PintarBanderas()
    {
        for (int i = 0; i < _casillasBandera.Count; i++)
        {
            if (_casillasBandera[i] == null) continue;
            var alfa = _casillasBandera[i].SceneObject.Name == "Bandera_" + _banderaElegida ? 0.95f : 0f;
            for (int b = 4 * i; b < 4 * i + 4 && b < _marcosBandera.Count; b++)
                if (_marcosBandera[b] != null) _marcosBandera[b].Color = new Color(1, 0.85f, 0.45f, alfa);
        }
    }

    IEnumerator ListaDeFederaciones() => PedirLista(nomada: true);

    IEnumerator BuscarFederaciones() => PedirLista(nomada: false);

    /// <summary>
    /// Both callers get the same request and the same list; the flag changes only the wording of
    /// the log.
    /// </summary>
    IEnumerator PedirLista(bool nomada)
    {
        var pedido = Llamada("federation_list", "{}");
        yield return pedido;
        if (ErrorDe(pedido) is { } error)
        {
            Log.Warning("ZEQ-FED: no se pudo pedir la lista de federaciones: " + error);
            FilaTexto("SinLista", error, 44, 20, ROJO_ERROR, TextAlignment.MiddleLeft, false);
            yield break;
        }
        var cuerpo = CuerpoDe(pedido);
        // The call itself went through, but the server refused it, so its own error key is shown,
        // or a fallback when it sent none.
        if (!ReplyReader.Flag(cuerpo["ok"]))
        {
            var clave = S(cuerpo["error"]);
            FilaTexto("SinLista", TextoConNumeros(clave.Length > 0 ? clave : "fed.error.not_found", -1), 44, 20, ROJO_ERROR, TextAlignment.MiddleLeft, false);
            yield break;
        }
        // A reply that is ok but has no array counts as an empty list, which draws the "no
        // federations" row.
        var lista = cuerpo["federations"].IsArray ? cuerpo["federations"].Items : [];
        Log.Info((nomada ? "ZEQ-FED: federaciones en el mundo = " : "ZEQ-FED: federaciones encontradas = ") + lista.Count);
        var padre = _padre;
        var contenido = BloqueConDesplazamiento(AltoDisponible(200));
        // _y is read only now, after the scroll block has been placed, so whatever is drawn next
        // continues below that block.
        PintarListaFederaciones(lista, contenido, padre!, _y);
    }

    /// <summary>
    /// The row helpers draw at _padre and _y, so both are redirected into the scroll content for
    /// the length of this method. They must be given back at the end, or later rows would land
    /// inside the list.
    /// </summary>
    void PintarListaFederaciones(IReadOnlyList<JNode> federaciones, RectTransform contenido, RectTransform padreRestaurar, float yRestaurar)
    {
        _padre = contenido;
        _y = 0;
        FilaTexto("TituloLista", Loc.T("fed.join"), 46, 22, CIAN, TextAlignment.MiddleLeft, false);
        if (federaciones.Count == 0)
            FilaTexto("ListaVacia", Loc.T("fed.no_federations"), 44, 20, GRIS, TextAlignment.MiddleLeft, false);
        for (int i = 0; i < federaciones.Count; i++)
        {
            var f = federaciones[i];
            var fila = Fila("Federacion_" + i, 68, 6);
            Tarjeta(fila, new Color(0.85f, 0.88f, 0.95f, 1));
            var bandera = S(f["flag"]);
            // The flag key comes from the reply and becomes part of a resource path, so it has to
            // pass EsClaveSegura first. A rejected key or a missing sprite just leaves the row
            // without a flag.
            if (bandera.Length > 0 && EsClaveSegura(bandera) && Resources.Load<Sprite>("Brand/Flags/" + bandera) is { } sprite)
            {
                var b = Nodo("Bandera", fila);
                b.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
                b.SetOffsets(new Vector2(10, -16), new Vector2(58, 16));
                var bi = b.SceneObject.AddComponent<Image>();
                ZeqUiKit.Skin(bi, sprite, sliced: false, keepAspect: true);
                bi.RaycastTarget = false;
            }
            var texto = Nodo("Texto", fila);
            // The text starts at 64 whether or not there is a flag, whose picture ends at 58, so
            // the names line up down the list.
            texto.Stretch(64, 0, 16, 0);
            UiPiezas.Texto(texto, S(f["name"]) + " (" + S(f["tag"]) + ")" + "   " + f["members"].AsInt + "/" + f["maxMembers"].AsInt, SocialLook.Texto.Sized(22, Color.White, TextAlignment.MiddleLeft)).WordWrap = false;
            var id = S(f["id"]);
            // A federation already applied to gets a button with no action, so the same request
            // cannot be sent again from this row.
            if (ReplyReader.Flag(f["applied"]))
            {
                var pendiente = BotonDerecha(fila, Loc.T("fed.pending"), 0, 150, new Color(0.18f, 0.18f, 0.22f, 0.95f), null);
                if (pendiente.Transform.Find("Texto")?.SceneObject.GetComponent<Text>() is { } et) et.Color = new Color(0.75f, 0.8f, 0.85f, 1);
            }
            else
                BotonDerecha(fila, Loc.T("fed.apply"), 0, 150, new Color(0.16f, 0.3f, 0.36f, 0.95f),
                    () => StartRoutine(Accion("federation_apply", Carga(("federationId", id)))));
        }
        // _y now holds the height the rows have used, so the content must be sized before the
        // cursor is restored.
        AltoDeContenido(contenido, _y);
        _padre = padreRestaurar;
        _y = yRestaurar;
    }

    /// <summary>
    /// The search result is drawn on this same page, below what is already there, because
    /// BuscarFederaciones adds its rows at the current cursor.
    /// </summary>
    void PaginaVacia()
    {
        SeccionAbrir(null);
        FilaTexto("EstadoVacio", Loc.T("fed.empty_state"), 44, 26, Color.White, TextAlignment.MiddleCenter, false);
        FilaTexto("Pista", Loc.T("fed.empty_hint"), 96, 22, new Color(0.75f, 0.8f, 0.9f, 1), TextAlignment.MiddleCenter, true);
        BotonCentrado("BotonBuscar", "fed.search", 88, new Color(0.18f, 0.28f, 0.38f, 0.98f))
            .OnClick.AddListener(() => StartRoutine(BuscarFederaciones()));
        SeccionCerrar();
        BotonCentrado("BotonCrear", "fed.or_create", 74, new Color(0.12f, 0.18f, 0.26f, 0.98f))
            .OnClick.AddListener(() => StartRoutine(FundarDesdeVacio()));
    }

    /// <summary>
    /// This page has no input fields, so all four values go out empty and the reply decides: ok
    /// reloads the page, while a failed call or a refusal adds an error row.
    /// </summary>
    IEnumerator FundarDesdeVacio()
    {
        var pedido = Llamada("federation_create", Carga(("name", ""), ("tag", ""), ("flag", ""), ("platformId", "")));
        yield return pedido;
        if (ErrorDe(pedido) is { } error)
        {
            Log.Warning("ZEQ-FED: federation_create desde vacio fallo: " + error);
            FilaTexto("CrearError", Loc.T(error), 44, 20, ROJO_ERROR, TextAlignment.MiddleCenter, true);
            yield break;
        }
        var cuerpo = CuerpoDe(pedido);
        if (ReplyReader.Flag(cuerpo["ok"]))
        {
            yield return Recargar();
            yield break;
        }
        // The refusal's key may have numbers to fill in, so it goes through TextoConNumeros rather
        // than straight to Loc.T.
        var clave = S(cuerpo["error"]);
        FilaTexto("CrearError", TextoConNumeros(clave.Length > 0 ? clave : "fed.error.bad_payload", -1), 44, 20, ROJO_ERROR, TextAlignment.MiddleCenter, true);
    }
}
