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
            var fila = Fila("Miembro_" + i, 68, 6);
            Tarjeta(fila, esYo ? FilaPropia : FilaAjena);
            var texto = Nodo("Texto", fila);
            texto.Stretch(16, 0, 16, 0);
            UiPiezas.Texto(texto, linea, ReplyReader.Flag(m["esFundador"]) ? rotulos.EstiloFundador : rotulos.Estilo).WordWrap = false;
            if (userId.Length > 0 && nombre.Length > 0) nombres[userId] = nombre;
            AccionesDeMiembro(fila, m, userId, esYo, rotulos);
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
    }

    /// <summary>A member row's commands, right to left; the row's ids are captured once for all of its buttons.</summary>
    void AccionesDeMiembro(RectTransform fila, JNode m, string userId, bool esYo, RotulosDeMiembro rotulos)
    {
        float desplazamiento = 0;
        if (ReplyReader.Flag(m["puedoExpulsar"]))
        {
            BotonDerecha(fila, rotulos.Expulsar, desplazamiento, 110, new Color(0.4f, 0.15f, 0.17f, 0.95f),
                () => StartRoutine(Accion("federation_kick", Carga(("userId", userId)))));
            desplazamiento = 118;
        }
        if (ReplyReader.Flag(m["puedoAscender"]))
        {
            var a = S(m["ascenderAId"]);
            BotonDerecha(fila, rotulos.Ascender, desplazamiento, 118, new Color(0.16f, 0.3f, 0.2f, 0.95f),
                () => StartRoutine(Accion("federation_set_rank", Carga(("userId", userId), ("rank", a)))));
            desplazamiento += 126;
        }
        if (esYo)
        {
            if (rotulos.PuedoSalir)
                BotonDerecha(fila, rotulos.Salir, desplazamiento, 100, new Color(0.22f, 0.24f, 0.32f, 0.95f),
                    () => StartRoutine(Accion("federation_leave", "{}")));
        }
        else if (rotulos.SoyFundador && userId.Length > 0)
        {
            Button? ceder = null;
            ceder = BotonDerecha(fila, rotulos.Ceder, desplazamiento, 130, new Color(0.42f, 0.3f, 0.08f, 0.95f), () =>
            {
                if (_transferenciasArmadas.Add(userId))
                {
                    if (ceder?.Transform.Find("Texto")?.SceneObject.GetComponent<Text>() is { } et) et.Value = Loc.T("fed.transfer_confirm");
                    return;
                }
                StartRoutine(Accion("federation_transfer", Carga(("userId", userId))));
            });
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
