using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Mapa3D;

/// <summary>
/// Local siege missions: the numbered list shipped with the game, the progress kept in the preferences, opening
/// a mission battle and turning a built battlefield into it; and the timed sub-mission of campaign battles.
/// </summary>
public sealed partial class AsedioPreview
{
    public const string MisionesAsset = "Asedio/misiones";
    public const string MisionesDesarrollo = "asedio-misiones.json";

    /// <summary>One local mission. Multipliers that are absent or not above 0 count as 1; an absent wall is 500.</summary>
    public sealed class Mision
    {
        public int id;
        /// <summary>Language key of the mission's name.</summary>
        public string? nombre;
        public int pool;
        /// <summary>Kills that win it (not a boss mission).</summary>
        public int bajas;
        public int muro = MuroInicial;
        public float velocidad = 1f;
        public float vida = 1f;
        public bool jefe;
        public float torretas = 1f;
        public float vidaJefe = 9000f;
        public float velocidadJefe = 0.75f;
    }

    /// <summary>The mission list, read once per run in file order.</summary>
    public static List<Mision>? misiones { get => S.Misiones; set => S.Misiones = value; }

    /// <summary>The mission requested for the next battle, or none.</summary>
    public static Mision? pedida { get => S.Pedida; set => S.Pedida = value; }

    // ---- battle fields ----

    /// <summary>The local mission being played, or none.</summary>
    public Mision? mision;
    public bool m_misionActiva;
    public float m_misionFin;
    public int m_misionBajasInicio;

    /// <summary>The local missions, read on first use; a development build prefers the data folder's own file.</summary>
    public static List<Mision> Misiones()
    {
        if (misiones is { } lista) return lista;
        lista = [];
        misiones = lista;
        var asset = Resources.Load<TextAsset>(MisionesAsset);
        if (asset == null)
        {
            Log.Warning(Tag + "falta Resources/Asedio/misiones.json");
            return lista;
        }
        var texto = asset.Text;
        if (Device.IsDevelopmentBuild)
        {
            var ruta = Path.Combine(DataFolder.Root, MisionesDesarrollo);
            if (File.Exists(ruta))
                try
                {
                    texto = File.ReadAllText(ruta);
                    Log.Info(Tag + "misiones leídas de " + ruta);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning(Tag + "no se pudo leer " + ruta + ": " + e.Message);
                }
        }
        if (!JNode.TryParse(texto, out var raiz) || !raiz.IsObject)
        {
            Log.Warning(Tag + "misiones ilegibles");
            return lista;
        }
        foreach (var m in raiz["missions"].Items) lista.Add(LeerMision(m));
        return lista;
    }

    /// <summary>One mission element with the defaults of absent keys.</summary>
    public static Mision LeerMision(JNode m) => new()
    {
        id = m["id"].AsInt,
        nombre = m["name"].IsPresent ? m["name"].AsString : null,
        pool = m["pool"].AsInt,
        bajas = m["kills"].AsInt,
        muro = m["wall"].IsPresent ? m["wall"].AsInt : MuroInicial,
        velocidad = Positivo(m["speed"], 1f),
        vida = Positivo(m["life"], 1f),
        jefe = m["boss"].AsBool,
        torretas = Positivo(m["turrets"], 1f),
        vidaJefe = Positivo(m["bossLife"], 9000f),
        velocidadJefe = Positivo(m["bossSpeed"], 0.75f),
    };

    static float Positivo(JNode n, float porDefecto) => n.IsPresent && n.AsFloat > 0 ? n.AsFloat : porDefecto;

    /// <summary>The highest mission passed (0 when none).</summary>
    public static int Superadas() => Prefs.GetInt(ClaveAvance, 0);

    /// <summary>Opens the battle of mission <paramref name="numero"/>; an unknown number opens nothing.</summary>
    public static void AbrirMision(int numero)
    {
        var m = Misiones().Find(x => x.id == numero);
        if (m == null)
        {
            Log.Warning(Tag + "no existe la misión " + numero);
            return;
        }
        pedida = m;
        Open(m.pool, false, 0, null);
    }

    /// <summary>The last step of every construction: a mission battle takes its wall, multipliers and boss here.</summary>
    public void PrepararMision()
    {
        if (enCampaña)
        {
            if (pedida != null) Log.Info(Tag + "campaña ignora misión local " + pedida.id);
            mision = null;
            pedida = null;
            tiempoInicio = Time.Now;
            return;
        }
        mision = pedida;
        pedida = null;
        if (mision == null) return;

        bajas = 0;
        fin = Desenlace.EnCurso;
        muro = mision.muro;
        tiempoInicio = Time.Now;
        foreach (var e in Oleadas.enemigos)
        {
            if (e == Jefe.jefe) continue;
            e.velocidad *= mision.velocidad;
            e.velocidadBase *= mision.velocidad;
            e.vidaMax *= mision.vida;
            Colocar(e, Rng.Range(26f, 55f));
        }
        if (Jefe.jefe is { } jefe)
        {
            if (mision.jefe)
            {
                jefe.vida = jefe.vidaMax = mision.vidaJefe;
                jefe.velocidad = mision.velocidadJefe;
                if (jefe.t != null)
                {
                    var p = jefe.t.LocalPosition;
                    jefe.t.LocalPosition = new Vector3(p.X, p.Y, 48f);
                }
            }
            else
            {
                jefe.t?.SceneObject.SetActive(false);
                Oleadas.enemigos.Remove(jefe);
                Jefe.jefe = null;
            }
        }
        Log.Info(Tag + "misión " + mision.id + " — " + (mision.jefe ? "derribar al jefe" : mision.bajas + " bajas") + ", muralla " + muro);
    }

    /// <summary>The timed sub-mission of a campaign battle: 10 kills in 30 s land a defence.</summary>
    public void ActualizarMisionAsedio(float dt)
    {
        if (fin != Desenlace.EnCurso || !enCampaña) return;
        if (m_misionActiva)
        {
            // The kills count before the clock, so a target reached in the last frame still wins.
            if (bajas - m_misionBajasInicio >= MisionBajasObjetivo)
            {
                m_misionActiva = false;
                SpawnearRefuerzo();
                MostrarAvisoMision("¡TORRETA CONSTRUIDA!", new Color(0.4f, 1f, 0.6f));
                Log.Info(Tag + "misión cumplida, refuerzo otorgado");
            }
            else if (Time.Now >= m_misionFin)
            {
                m_misionActiva = false;
                MostrarAvisoMision("TIEMPO AGOTADO", new Color(1f, 0.5f, 0.3f));
                Log.Info(Tag + "misión expirada");
            }
            return;
        }
        if (Oleadas.m_jefeDespertado) return;
        m_misionTimerSpawn -= dt;
        if (m_misionTimerSpawn > 0) return;
        m_misionActiva = true;
        m_misionBajasInicio = bajas;
        m_misionFin = Time.Now + MisionDuracion;
        m_misionTimerSpawn = Rng.Range(45f, 65f);
        Log.Info(Tag + "misión activada - mata 10 enemigos en 30s");
    }

    /// <summary>A floating notice above the heavy cannon that rises, fades and goes.</summary>
    public void MostrarAvisoMision(string texto, Color color)
    {
        var aviso = SceneObject.Create("AvisoMision", Transform);
        if (Defensas.canonRaiz != null) aviso.Transform.Position = Defensas.canonRaiz.Transform.Position + new Vector3(0, 3f, 0);
        else aviso.Transform.LocalPosition = new Vector3(0, 3f, 0);
        var etiqueta = aviso.AddComponent<WorldText>();
        etiqueta.Value = texto;
        etiqueta.Settings = etiqueta.Settings with
        {
            FontSize = 2.4f, Alignment = TextAlignment.MiddleCenter, Color = color, Styles = FontStyles.Bold, WordWrap = false,
        };
        aviso.AddComponent<ZeqBillboard>();
        StartRoutine(AnimarPremio(aviso, color));
    }
}
