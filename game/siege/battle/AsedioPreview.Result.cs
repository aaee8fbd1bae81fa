using System.Collections;
using System.Globalization;
using Engine;
using XOL.Network;

/// <summary>The end of a battle: its stars, once, and the campaign result sent to the server.</summary>
public sealed partial class AsedioPreview
{
    /// <summary>How a battle stands: still running (0), won (1) or lost (2).</summary>
    public enum Desenlace
    {
        EnCurso = 0,
        Victoria = 1,
        Derrota = 2,
    }

    /// <summary>The wall a battle starts with when its plan gives none.</summary>
    public const int MuroInicial = 500;

    /// <summary>Attempts of "siege_end" and the real seconds between them.</summary>
    public const int EnvioIntentos = 3;
    public const float EnvioPausa = 2f;

    /// <summary>Stars for the wall left over its maximum: 3 from 0.8, 2 from 0.4, else 1.</summary>
    public static int Estrellas(float ratio) => ratio >= 0.8f ? 3 : ratio >= 0.4f ? 2 : 1;

    /// <summary>Ends the battle once: its stars, a won mission's progress, the campaign result, and the clock stopped.</summary>
    public void Terminar(bool victoria)
    {
        if (fin != Desenlace.EnCurso) return;
        fin = victoria ? Desenlace.Victoria : Desenlace.Derrota;
        if (victoria)
        {
            if (mision != null && mision.id > Superadas())
            {
                Prefs.SetInt(ClaveAvance, mision.id);
                Prefs.Save();
            }
            // A plan without gate health starts the wall at its default, so that is the measure.
            float denominador = enCampaña ? (muroMax > 0 ? muroMax : MuroInicial) : mision != null ? Math.Max(1, mision.muro) : 1f;
            var ratio = muro / denominador;
            estrellasGanadas = Estrellas(ratio);
            Log.Info(Tag + "campaña — muralla ratio " + ratio.ToString(CultureInfo.InvariantCulture) + " → " + estrellasGanadas + " estrellas");
        }
        else
            estrellasGanadas = 0;
        if (mejorasRecogidas.Count > 0)
            Log.Info(Tag + "resumen bonificaciones recogidas: " + Mejoras(Time.Now).ToJson());
        if (enCampaña) EnviarResultadoCampaña();
        Time.Scale = 0f;
        if (enCampaña)
            Log.Info(Tag + "campaña terminada " + (victoria ? "VICTORIA" : "DERROTA") + " con " + bajas + " bajas y muralla " + muro);
        else if (mision != null)
            Log.Info(Tag + "misión " + mision.id + (victoria ? " SUPERADA" : " PERDIDA") + " con " + bajas + " bajas y muralla " + muro);
    }

    /// <summary>Sends "siege_end" from the connection object, which outlives the battle and retries a lost call.</summary>
    public void EnviarResultadoCampaña()
    {
        if (sessionIdCampaña == null) return;
        var ahora = Time.Now;
        var duracion = ahora - tiempoInicio;
        var payload = PayloadResultado(ahora);
        Log.Info(Tag + "enviando resultado: sessionId=" + sessionIdCampaña + " stars=" + estrellasGanadas + " gateHP=" + muro + " dur="
                 + duracion.ToString("0.0", CultureInfo.InvariantCulture));
        var conexion = NakamaConnection.Instance;
        if (conexion != null) conexion.StartRoutine(Enviar(payload));
        else Log.Warning(Tag + "siege_end sin conexión");
        Log.Info(Tag + "siege_end enviado");
    }

    /// <summary>The "siege_end" payload at battle clock <paramref name="ahora"/>, members in their order.</summary>
    public string PayloadResultado(float ahora) => Json.Object()
        .Add("sessionId", sessionIdCampaña)
        .Add("stars", estrellasGanadas)
        .Add("gateHPLeft", muro)
        .Add("duration", Decimal(ahora - tiempoInicio))
        .Add("upgrades", Mejoras(ahora))
        .ToJson();

    /// <summary>
    /// Sends the result, retrying a call that did not reach the server; the server takes a session's result once,
    /// so a repeat is safe. A refusal is not retried.
    /// </summary>
    static IEnumerator Enviar(string payload)
    {
        for (var intento = 1; ; intento++)
        {
            var request = ServerCall.Start("siege_end", payload, Envelope.Root, OnFailure.LogOnly(Tag));
            yield return request;
            if (request.Failure is not { Fault: CallFault.Transport } fallo) yield break;
            var deTransporte = fallo.Code == 0 || fallo.Code >= 500;
            if (!deTransporte || intento >= EnvioIntentos) yield break;
            yield return new WaitRealSeconds(EnvioPausa);
        }
    }

    JNode Mejoras(float ahora)
    {
        var lista = Json.Array();
        foreach (var m in mejorasRecogidas)
            lista.Add(Json.Object().Add("id", m.id).Add("appliedAt", Decimal(ahora)).Add("duration", Decimal(m.duracion)));
        return lista;
    }

    /// <summary>A number rounded to one decimal; the writer always uses a point.</summary>
    static double Decimal(float valor) => Math.Round((double)valor, 1, MidpointRounding.AwayFromZero);
}
