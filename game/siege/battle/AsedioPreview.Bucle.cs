using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The battle's frame: one fixed sequence of work on three clocks. The battle clock (scaled game time) times
/// cadences, effects and the boss; the frame step (scaled) moves everything; real time (unscaled) paces the
/// canvas sweep, the frame-rate meter, the log lines and the bonus orbs.
/// </summary>
public sealed partial class AsedioPreview
{
    /// <summary>Real seconds between the sweeps that hide canvases that came back during the battle.</summary>
    public const float PausaBarrido = 0.75f;

    /// <summary>Real seconds between the mission and frame-rate log lines.</summary>
    public const float PausaParte = 5f;

    /// <summary>A beacon's blink: on for the first half of the period, off for the second.</summary>
    public const float PeriodoBaliza = 1.2f;

    public float proximoApagado;
    public float fps, acumulado;
    public int cuadros;
    public float proximoParte;

    protected override void Update()
    {
        if (Defensas.mira == null) return;
        float ahora = Time.Now, dt = Time.Delta, real = Time.Unscaled;

        if (real >= proximoApagado)
        {
            proximoApagado = real + PausaBarrido;
            BarrerLienzos();
        }

        acumulado += Time.UnscaledDelta;
        cuadros++;
        if (acumulado >= 0.5f)
        {
            fps = cuadros / acumulado;
            acumulado = 0f;
            cuadros = 0;
        }

        LanzarHabilidad();

        if (fin == Desenlace.EnCurso && !Oleadas.m_jefeDespertado && real >= proximaMejora)
        {
            proximaMejora = real + Rng.Range(10f, 15f);
            GenerarMejoraTemporal();
        }

        ActualizarMejorasTemporales(dt);
        ActualizarBarricadas(dt);
        ActualizarTrampas(dt);
        ActualizarMisionAsedio(dt);

        if (Tocando())
        {
            if (fin != Desenlace.EnCurso) return;
            var toque = Input.GetTouch(0);
            if (toque.Phase == TouchPhase.Began && camaraAsedio != null)
                RecogerMejora(camaraAsedio.ScreenPointToRay(toque.Position));
        }
        if (fin != Desenlace.EnCurso) return;

        if (mision != null && real >= proximoParte)
        {
            proximoParte = real + PausaParte;
            var linea = Tag + "misión " + mision.id + " bajas " + bajas + "/" + mision.bajas + " muralla " + muro;
            if (Jefe.jefe != null) linea += " jefe " + Jefe.jefe.vida.ToString("0", CultureInfo.InvariantCulture);
            Log.Info(linea);
        }
        if (real >= proximoAviso)
        {
            proximoAviso = real + PausaParte;
            Log.Info(Tag + fps.ToString("0.0", CultureInfo.InvariantCulture) + " fps con " + Oleadas.enemigos.Count + " enemigos");
        }

        if (EsCampaña && fin == Desenlace.EnCurso)
        {
            ActualizarOleadas(dt);
            if (Jefe.jefe != null && Oleadas.m_jefeDespertado) ActualizarAtaqueJefe(dt);
            if (Oleadas.m_jefeDespertado && Jefe.m_saltoNidificadorHecho && !Jefe.m_saltandoNidificador && jefeData?.type == "nidificador"
                && Jefe.jefe != null && Jefe.jefe.Visible && ahora >= Jefe.m_proximoEventoNidificador)
            {
                Jefe.m_saltandoNidificador = true;
                StartRoutine(EventoNidificadorRandom());
            }
            Oleadas.AplicarOrdenVelocidad(ahora);
            if (Jefe.efectoJefe != null && ahora >= Jefe.efectoJefeFin)
            {
                Jefe.efectoJefe.SetActive(false);
                Jefe.efectoJefe = null;
            }
        }

        Oleadas.AvanzarEnemigos(dt, ahora);

        LeerMira(dt, ahora);
        if (ConEquipo) MoverEquipo(dt);
        Defensas.DispararTorretas(dt, ahora);
        Efectos.MoverBalas(ahora);
        Efectos.MoverCasquillos(dt, ahora);
        Defensas.Recular(dt);
        Efectos.MoverNumeros(dt, ahora);
        Efectos.ApagarTrazas(ahora);
        Efectos.MoverChispas(ahora);

        if (sonido != null && !(mision != null && Jefe.jefe == null) && ahora >= proximoRugido)
        {
            proximoRugido = ahora + Rng.Range(5f, 8f);
            sonido.Rugido();
        }

        bool encendida = ahora % PeriodoBaliza < PeriodoBaliza / 2f;
        foreach (var b in balizas)
            if (b != null) b.Enabled = encendida;
    }

    /// <summary>Hides every enabled root canvas of the loaded scenes that is not the battle's own, remembering it.</summary>
    void BarrerLienzos()
    {
        foreach (var c in SceneObject.FindAll<Canvas>(true))
        {
            if (!c.Enabled || !c.IsRootCanvas || c.Transform.IsChildOf(Transform)) continue;
            c.Enabled = false;
            lienzos.Add(c);
        }
    }
}
