using System.Collections;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Screens;

/// <summary>Disband and leave, the member rows with their commands, and the applications.</summary>
public sealed partial class FederationScreen
{
    /// <summary>Member ids whose transfer button has had its first tap on this page.</summary>
    readonly HashSet<string> _transferenciasArmadas = new(StringComparer.Ordinal);

    void DisolverPulsado()
    {
        if (_botonDisolver == null) return;
        if (!_confirmandoDisolver)
        {
            _confirmandoDisolver = true;
            if (_textoDisolver != null) _textoDisolver.Value = Loc.T("fed.disband_confirm").ToUpperInvariant();
            MostrarEstado("");
            return;
        }
        StartRoutine(Accion("federation_disband", Json.Object().Add("confirm", true).ToJson()));
    }

    void BuildMiembros(JNode miembros, JNode fed)
    {
        if (!miembros.IsArray || miembros.Count == 0)
        {
            FilaTexto("SinMiembros", Loc.T("fed.members") + ": 0", 44, 20, GRIS, TextAlignment.MiddleLeft, false);
            return;
        }
        // What every row shares is looked up once per page, not once per row.
        var rotulos = new RotulosDeMiembro(fed, Letra);
        var nombres = _nombres;
        for (int i = 0; i < miembros.Count; i++)
        {
            var m = miembros[i];
            var userId = S(m["userId"]);
            var nombre = S(m["name"]);
            if (nombre.Length == 0) nombre = userId;
            var claveRango = S(m["rankKey"]);
            var rango = Loc.T(claveRango.Length > 0 ? claveRango : "fed.rank." + S(m["rank"]).ToLowerInvariant());
            var esYo = ReplyReader.Flag(m["esYo"]);
            var aporte = rotulos.Aporte.Replace("{n}", m["contribution"].AsLong.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var linea = esYo ? string.Concat(nombre, " — ", rango, "   ", aporte, rotulos.Tu) : string.Concat(nombre, " — ", rango, "   ", aporte);
            var forma = FormaDe(m, userId, esYo, rotulos);
            var fila = FilaDeMiembro("Miembro_" + i, forma, rotulos);
            fila.Texto.Value = linea;
            UiPiezas.Vestir(fila.Texto, ReplyReader.Flag(m["esFundador"]) ? rotulos.EstiloFundador : rotulos.Estilo);
            fila.Texto.WordWrap = false;
            if (userId.Length > 0 && nombre.Length > 0) nombres[userId] = nombre;
            AccionesDeMiembro(fila, m, userId, rotulos);
        }
    }

    static readonly Color FilaPropia = new(0.75f, 0.85f, 1, 1);
    static readonly Color FilaAjena = new(0.85f, 0.88f, 0.95f, 1);

    /// <summary>The words, looks and rights every member row of one page shares.</summary>
    sealed class RotulosDeMiembro(JNode fed, Font? letra)
    {
        public readonly string Expulsar = Loc.T("fed.kick"), Ascender = Loc.T("fed.promote"), Salir = Loc.T("fed.leave"), Ceder = Loc.T("fed.transfer");
        public readonly string Aporte = Loc.T("fed.contribution"), Tu = "  " + Loc.T("fed.you");
        public readonly bool PuedoSalir = ReplyReader.Flag(fed["puedoSalir"]), SoyFundador = ReplyReader.Flag(fed["esFundador"]);
        // Made in the page's font from the start, so the page's font pass has nothing to change on them.
        public readonly TextStyle Estilo = SocialLook.Texto.Sized(22, Color.White, TextAlignment.MiddleLeft) with { Font = letra };
        public readonly TextStyle EstiloFundador = SocialLook.Texto.Sized(22, new Color(1, 0.85f, 0.45f, 1), TextAlignment.MiddleLeft) with { Font = letra };
        public readonly TextStyle EstiloBoton = SocialLook.Texto.Sized(24, Color.White, TextAlignment.MiddleCenter);
    }

    // A member row's commands, right to left, as bits of its shape; a row kept for the next page is reused only
    // for a member whose row has the same shape, so its tree is the one a new row would have.
    const int EsYo = 1, ConExpulsar = 2, ConAscender = 4, ConSalir = 8, ConCeder = 16;

    static int FormaDe(JNode m, string userId, bool esYo, RotulosDeMiembro rotulos)
    {
        int forma = esYo ? EsYo : 0;
        if (ReplyReader.Flag(m["puedoExpulsar"])) forma |= ConExpulsar;
        if (ReplyReader.Flag(m["puedoAscender"])) forma |= ConAscender;
        if (esYo) { if (rotulos.PuedoSalir) forma |= ConSalir; }
        else if (rotulos.SoyFundador && userId.Length > 0) forma |= ConCeder;
        return forma;
    }

    /// <summary>A member row: its card, its line and its buttons in the order they stand, right to left.</summary>
    sealed class FilaMiembro(RectTransform fila, Text texto, int forma)
    {
        public readonly RectTransform Fila = fila;
        public readonly Text Texto = texto;
        public readonly int Forma = forma;
        public readonly List<(Button Boton, Text Etiqueta)> Botones = new(3);
    }

    /// <summary>
    /// Member rows between pages, by shape: a page's rows come back here when its root goes (a rebuild, the screen
    /// closed) and the next page refills them from its own reply instead of building them again. They wait under
    /// an inactive holder of the scene, so nothing draws or finds them; a holder gone with its scene empties the store.
    /// </summary>
    sealed class FilasGuardadas
    {
        public SceneObject? Deposito;
        public readonly Dictionary<int, Stack<FilaMiembro>> PorForma = new();
        // Text rows (a rect and its text, nothing more), refilled whole by the text row builder.
        public readonly Stack<Text> Textos = new();
        public readonly (Stack<CasillaBandera> ConTela, Stack<CasillaBandera> SinTela) Banderas = (new(), new());
    }

    static FilasGuardadas Guardadas => GameState.Current.Records<FilasGuardadas>();

    /// <summary>The member rows and the text rows on this screen's page.</summary>
    readonly List<FilaMiembro> _filasMiembro = new();
    readonly List<Text> _filasTexto = new();
    readonly List<CasillaBandera> _casillasDeBandera = new();

    /// <summary>A kept text row placed at the cursor as a new one would be (the builder sets all of its text); null when none is kept.</summary>
    Text? TextoGuardado(string nombre, float alto)
    {
        var textos = Guardadas.Textos;
        while (textos.Count > 0)
        {
            var t = textos.Pop();
            if (!IsAlive(t)) continue;
            var fila = t.RectTransform;
            fila.SceneObject.Name = nombre;
            fila.SetParent(_padre, false);
            Colocar(fila, alto, MARGEN);
            return t;
        }
        return null;
    }

    /// <summary>A row of that shape for the page at the cursor: a kept one when there is one, else a new one.</summary>
    FilaMiembro FilaDeMiembro(string nombre, int forma, RotulosDeMiembro rotulos)
    {
        var guardadas = Guardadas;
        FilaMiembro? fila = null;
        if (guardadas.PorForma.TryGetValue(forma, out var pila))
            while (fila == null && pila.Count > 0)
                if (pila.Pop() is var f && IsAlive(f.Fila)) fila = f;
        if (fila != null)
        {
            fila.Fila.SceneObject.Name = nombre;
            fila.Fila.SetParent(_padre, false);
            Colocar(fila.Fila, 68, 6);
            Tarjeta(fila.Fila, (forma & EsYo) != 0 ? FilaPropia : FilaAjena, conSombra: false);
        }
        else
        {
            var rt = Fila(nombre, 68, 6);
            Tarjeta(rt, (forma & EsYo) != 0 ? FilaPropia : FilaAjena);
            var texto = Nodo("Texto", rt);
            texto.Stretch(16, 0, 16, 0);
            fila = new FilaMiembro(rt, texto.SceneObject.AddComponent<Text>(), forma);
            float desplazamiento = 0;
            void Boton(int bit, string etiqueta, float ancho, Color fondo)
            {
                if ((forma & bit) == 0) return;
                var b = BotonDerecha(rt, etiqueta, desplazamiento, ancho, fondo, null);
                fila.Botones.Add((b, b.Transform.GetChild(0).SceneObject.GetComponent<Text>()!));
                desplazamiento += ancho + 8;
            }
            Boton(ConExpulsar, rotulos.Expulsar, 110, new Color(0.4f, 0.15f, 0.17f, 0.95f));
            Boton(ConAscender, rotulos.Ascender, 118, new Color(0.16f, 0.3f, 0.2f, 0.95f));
            Boton(ConSalir, rotulos.Salir, 100, new Color(0.22f, 0.24f, 0.32f, 0.95f));
            Boton(ConCeder, rotulos.Ceder, 130, new Color(0.42f, 0.3f, 0.08f, 0.95f));
        }
        _filasMiembro.Add(fila);
        return fila;
    }

    /// <summary>Puts this page's member rows back in the store, before the page root goes.</summary>
    void GuardarFilas()
    {
        if (_filasMiembro.Count == 0 && _filasTexto.Count == 0 && _casillasDeBandera.Count == 0) return;
        var guardadas = Guardadas;
        if (!IsAlive(guardadas.Deposito))
        {
            guardadas.PorForma.Clear();
            guardadas.Textos.Clear();
            guardadas.Banderas.ConTela.Clear();
            guardadas.Banderas.SinTela.Clear();
            var deposito = SceneObject.Create("FilasDeMiembroGuardadas", null, typeof(RectTransform));
            deposito.SetActive(false);
            guardadas.Deposito = deposito;
        }
        foreach (var fila in _filasMiembro)
        {
            if (!IsAlive(fila.Fila)) continue;
            fila.Fila.SetParent(guardadas.Deposito!.Transform, false);
            if (!guardadas.PorForma.TryGetValue(fila.Forma, out var pila)) guardadas.PorForma[fila.Forma] = pila = new Stack<FilaMiembro>();
            pila.Push(fila);
        }
        _filasMiembro.Clear();
        foreach (var t in _filasTexto)
        {
            // Only a row still as the builder made it: a rect and its text, switched on, with nothing added.
            if (!IsAlive(t) || !t.Enabled || !t.SceneObject.ActiveSelf || t.SceneObject.Components.Count != 2 || t.Transform.ChildCount != 0) continue;
            t.Transform.SetParent(guardadas.Deposito!.Transform, false);
            guardadas.Textos.Push(t);
        }
        _filasTexto.Clear();
        foreach (var casilla in _casillasDeBandera)
        {
            if (!IsAlive(casilla.Celda)) continue;
            casilla.Celda.SetParent(guardadas.Deposito!.Transform, false);
            (casilla.Tela != null ? guardadas.Banderas.ConTela : guardadas.Banderas.SinTela).Push(casilla);
        }
        _casillasDeBandera.Clear();
    }

    /// <summary>A member row's commands with this reply's member and words; the row's ids are captured once for all of its buttons.</summary>
    void AccionesDeMiembro(FilaMiembro fila, JNode m, string userId, RotulosDeMiembro rotulos)
    {
        int k = 0;
        if ((fila.Forma & ConExpulsar) != 0)
            Accionar(fila.Botones[k++], rotulos.Expulsar, () => StartRoutine(Accion("federation_kick", Carga(("userId", userId)))));
        if ((fila.Forma & ConAscender) != 0)
        {
            var a = S(m["ascenderAId"]);
            Accionar(fila.Botones[k++], rotulos.Ascender, () => StartRoutine(Accion("federation_set_rank", Carga(("userId", userId), ("rank", a)))));
        }
        if ((fila.Forma & ConSalir) != 0)
            Accionar(fila.Botones[k++], rotulos.Salir, () => StartRoutine(Accion("federation_leave", "{}")));
        if ((fila.Forma & ConCeder) != 0)
        {
            var (ceder, etiqueta) = fila.Botones[k++];
            Accionar((ceder, etiqueta), rotulos.Ceder, () =>
            {
                if (_transferenciasArmadas.Add(userId))
                {
                    etiqueta.Value = Loc.T("fed.transfer_confirm");
                    return;
                }
                StartRoutine(Accion("federation_transfer", Carga(("userId", userId))));
            });
        }

        void Accionar((Button Boton, Text Etiqueta) b, string texto, Action accion)
        {
            b.Boton.SceneObject.Name = "Boton_" + texto;
            b.Boton.OnClick.RemoveAllListeners();
            b.Boton.OnClick.AddListener(accion);
            // A kept button may have been the one selected by its last tap.
            b.Boton.OnDeselect();
            UiPiezas.Vestir(b.Etiqueta, rotulos.EstiloBoton);
            b.Etiqueta.Value = texto;
            b.Etiqueta.WordWrap = false;
        }
    }

    IEnumerator Solicitudes(JNode fed)
    {
        SeccionAbrir(Loc.T("fed.applications"));
        var pedido = Lectura("federation_applications");
        yield return pedido;
        IReadOnlyList<JNode> apps = [];
        if (ErrorDe(pedido) == null)
        {
            var cuerpo = CuerpoDe(pedido);
            if (ReplyReader.Flag(cuerpo["ok"]))
                apps = cuerpo["applications"].IsArray ? cuerpo["applications"].Items : [];
            else
            {
                var clave = S(cuerpo["error"]);
                Log.Warning("ZEQ-FED: solicitudes no devueltas: " + (clave.Length > 0 ? clave : "?"));
            }
        }
        if (apps.Count > 0) BuildSolicitudes(apps, fed);
        else FilaTexto("SinSolicitudes", Loc.T("fed.no_applications"), 44, 20, GRIS, TextAlignment.MiddleLeft, false);
        SeccionCerrar();
    }

    void BuildSolicitudes(IReadOnlyList<JNode> apps, JNode fed)
    {
        var fedId = S(fed["id"]);
        for (int i = 0; i < apps.Count; i++)
        {
            var a = apps[i];
            var userId = S(a["userId"]);
            var nombre = S(a["applicantName"]);
            if (nombre.Length == 0) nombre = userId;
            var fila = Fila("Solicitud_" + i, 68, 6);
            Tarjeta(fila, new Color(1, 0.95f, 0.8f, 1));
            var texto = Nodo("Texto", fila);
            texto.Stretch(16, 0, 16, 0);
            UiPiezas.Texto(texto, nombre, SocialLook.Texto.Sized(22, Color.White, TextAlignment.MiddleLeft)).WordWrap = false;
            var carga = Carga(("federationId", fedId), ("userId", userId));
            BotonDerecha(fila, Loc.T("fed.reject"), 0, 110, new Color(0.4f, 0.15f, 0.17f, 0.95f), () => StartRoutine(Accion("federation_reject", carga)));
            BotonDerecha(fila, Loc.T("fed.accept"), 118, 110, new Color(0.16f, 0.34f, 0.2f, 0.95f), () => StartRoutine(Accion("federation_accept", carga)));
        }
    }
}
