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
        for (int i = 0; i < miembros.Count; i++)
        {
            var m = miembros[i];
            var userId = S(m["userId"]);
            var nombre = S(m["name"]);
            if (nombre.Length == 0) nombre = userId;
            var claveRango = S(m["rankKey"]);
            var rango = Loc.T(claveRango.Length > 0 ? claveRango : "fed.rank." + S(m["rank"]).ToLowerInvariant());
            var esYo = ReplyReader.Flag(m["esYo"]);
            var linea = nombre + " — " + rango + "   " + Loc.T("fed.contribution").Replace("{n}", m["contribution"].AsLong.ToString(System.Globalization.CultureInfo.InvariantCulture))
                        + (esYo ? "  " + Loc.T("fed.you") : "");
            var fila = Fila("Miembro_" + i, 68, 6);
            Tarjeta(fila, esYo ? new Color(0.75f, 0.85f, 1, 1) : new Color(0.85f, 0.88f, 0.95f, 1));
            var texto = Nodo("Texto", fila);
            texto.Stretch(16, 0, 16, 0);
            Texto(texto, linea, 22, ReplyReader.Flag(m["esFundador"]) ? new Color(1, 0.85f, 0.45f, 1) : Color.White, TextAlignment.MiddleLeft).WordWrap = false;
            if (userId.Length > 0 && nombre.Length > 0) _nombres[userId] = nombre;

            float desplazamiento = 0;
            if (ReplyReader.Flag(m["puedoExpulsar"]))
            {
                BotonDerecha(fila, Loc.T("fed.kick"), desplazamiento, 110, new Color(0.4f, 0.15f, 0.17f, 0.95f),
                    () => StartRoutine(Accion("federation_kick", Carga(("userId", userId)))));
                desplazamiento = 118;
            }
            if (ReplyReader.Flag(m["puedoAscender"]))
            {
                var a = S(m["ascenderAId"]);
                BotonDerecha(fila, Loc.T("fed.promote"), desplazamiento, 118, new Color(0.16f, 0.3f, 0.2f, 0.95f),
                    () => StartRoutine(Accion("federation_set_rank", Carga(("userId", userId), ("rank", a)))));
                desplazamiento += 126;
            }
            if (esYo)
            {
                if (ReplyReader.Flag(fed["puedoSalir"]))
                    BotonDerecha(fila, Loc.T("fed.leave"), desplazamiento, 100, new Color(0.22f, 0.24f, 0.32f, 0.95f),
                        () => StartRoutine(Accion("federation_leave", "{}")));
            }
            else if (ReplyReader.Flag(fed["esFundador"]) && userId.Length > 0)
            {
                Button? ceder = null;
                ceder = BotonDerecha(fila, Loc.T("fed.transfer"), desplazamiento, 130, new Color(0.42f, 0.3f, 0.08f, 0.95f), () =>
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
            Texto(texto, nombre, 22, Color.White, TextAlignment.MiddleLeft).WordWrap = false;
            var carga = Carga(("federationId", fedId), ("userId", userId));
            BotonDerecha(fila, Loc.T("fed.reject"), 0, 110, new Color(0.4f, 0.15f, 0.17f, 0.95f), () => StartRoutine(Accion("federation_reject", carga)));
            BotonDerecha(fila, Loc.T("fed.accept"), 118, 110, new Color(0.16f, 0.34f, 0.2f, 0.95f), () => StartRoutine(Accion("federation_accept", carga)));
        }
    }
}
