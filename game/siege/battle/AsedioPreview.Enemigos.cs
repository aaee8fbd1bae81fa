using System.Numerics;
using Engine;

/// <summary>The horde's records, the campaign's wave schedule, the advance along the road and the wall they strike.</summary>
public sealed partial class AsedioPreview
{
    /// <summary>Half the road less a margin: no enemy walks beyond it.</summary>
    public const float BordeCarril = 3.1f;

    /// <summary>Battle seconds between a wave's last enemy gone and the next release.</summary>
    public const float PausaOleada = 2f;

    /// <summary>Where the boss wakes and how fast it walks then.</summary>
    public const float ZDespertar = 48f, VelocidadJefeDespierto = 1.6f;

    /// <summary>One enemy of the horde, or the boss.</summary>
    public sealed class Enemigo
    {
        public Transform? t;
        /// <summary>Walking speed towards the wall, m/s.</summary>
        public float velocidad;
        /// <summary>Body radius kept around obstacles.</summary>
        public float radio;
        /// <summary>The lane x it returns to.</summary>
        public float carril;
        /// <summary>Extra clearance kept around obstacles.</summary>
        public float holgura;
        public float vida, vidaMax;
        /// <summary>Height of its object above the road.</summary>
        public float alto;
        /// <summary>The speed the boss's speed order multiplies.</summary>
        public float velocidadBase;
        /// <summary>A flyer ignores obstacles and lanes.</summary>
        public bool vuela;
        /// <summary>The far mesh is showing.</summary>
        public bool lejos;
        /// <summary>In play in a campaign battle; always true in the other modes.</summary>
        public bool activo = true;
        /// <summary>Index of its wave in the campaign plan.</summary>
        public int oleada;
        /// <summary>Wall points it removes on reaching the wall in a campaign battle.</summary>
        public int danoMuralla = 1;
        public Renderer? mallaCerca, mallaLejos;

        // The heading of the last step's direction: a walker going straight on keeps the same one frame after frame.
        internal bool conMirada;
        internal Vector3 dirMirada;
        internal Quaternion mirada;

        /// <summary>The facing eased from <paramref name="actual"/> towards the heading of <paramref name="dir"/> by <paramref name="paso"/>.</summary>
        internal Quaternion Girar(Quaternion actual, Vector3 dir, float paso)
        {
            if (!conMirada || !Igual(dir, dirMirada))
            {
                (dirMirada, mirada, conMirada) = (dir, Rotation.LookRotation(dir, Vector3.UnitY), true);
            }
            return Rotation.Slerp(actual, mirada, paso);
        }

        static bool Igual(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        /// <summary>Its object exists and is shown.</summary>
        public bool Visible => t != null && t.SceneObject.ActiveSelf;
    }

    /// <summary>Something enemies step around: its centre on the road and its radius.</summary>
    public readonly record struct Estorbo(float x, float z, float r);

    bool EsCampaña => enCampaña && wavesCampaña != null;

    /// <summary>Shows <paramref name="texto"/> as the battle's banner for <paramref name="segundos"/> of battle time.</summary>
    public void Aviso(string texto, float segundos)
    {
        Hud.m_aviso = texto;
        Hud.m_avisoHasta = Time.Now + segundos;
    }

    /// <summary>Shakes the battle camera for at least <paramref name="segundos"/> more of battle time.</summary>
    public void SacudirCamara(float segundos) => m_sacudidaHasta = MathF.Max(m_sacudidaHasta, Time.Now + segundos);

    /// <summary>The campaign's wave schedule, one frame of <paramref name="dt"/> battle seconds.</summary>
    public void ActualizarOleadas(float dt) => Oleadas.ActualizarOleadas(dt);

    /// <summary>Releases campaign wave <paramref name="oleadaIdx"/> at the far end of the road.</summary>
    public void ActivarOleada(int oleadaIdx) => Oleadas.ActivarOleada(oleadaIdx);

    /// <summary>The horde and its waves: every enemy, the obstacles they step around, the schedule and the walk to the wall.</summary>
    public sealed class OleadasParte
    {
        readonly AsedioPreview batalla;

        internal OleadasParte(AsedioPreview batalla) => this.batalla = batalla;

        /// <summary>The boss first, then every enemy of the battle, all made up front.</summary>
        public List<Enemigo> enemigos = [];
        public List<Estorbo> estorbos = [];
        public int m_oleadaActual, m_enemigosActivos;
        public float m_timerOleada;
        public bool m_primeraOleadaActivada, m_jefeDespertado;

        /// <summary>The boss's speed order is still to be undone.</summary>
        bool buffPendiente;

        /// <summary>The campaign's wave schedule, one frame of <paramref name="dt"/> battle seconds.</summary>
        internal void ActualizarOleadas(float dt)
        {
            var olas = batalla.wavesCampaña;
            if (olas == null) return;
            if (!m_jefeDespertado && m_oleadaActual == 0 && !m_primeraOleadaActivada)
            {
                ActivarOleada(0);
                m_primeraOleadaActivada = true;
            }

            int vivos = 0;
            var jefe = batalla.Jefe.jefe;
            foreach (var e in enemigos)
                if (e != jefe && e.activo && e.oleada == m_oleadaActual && e.vida > 0) vivos++;
            m_enemigosActivos = vivos;

            if (!m_jefeDespertado && vivos == 0 && m_timerOleada <= 0) m_timerOleada = PausaOleada;
            if (m_timerOleada > 0)
            {
                m_timerOleada -= dt;
                if (m_timerOleada > 0) return;
                m_timerOleada = 0;
                m_oleadaActual++;
                batalla.SpawnearRefuerzo();
                if (m_oleadaActual < olas.Count) ActivarOleada(m_oleadaActual);
                else DespertarJefe();
            }

            if (m_jefeDespertado && batalla.Jefe.jefe is { } j && j.Visible && !batalla.Jefe.m_saltandoNidificador && j.t!.LocalPosition.Z < Meta)
            {
                j.t.SceneObject.SetActive(false);
                batalla.Terminar(false);
            }
        }

        /// <summary>After the last wave: every pending defence lands, the orbs go, and the boss wakes at the far end.</summary>
        void DespertarJefe()
        {
            while (batalla.Defensas.defensasPendientes.Count > 0)
            {
                var antes = batalla.Defensas.defensasPendientes.Count;
                batalla.SpawnearRefuerzo();
                if (batalla.Defensas.defensasPendientes.Count >= antes) break;
            }
            foreach (var m in batalla.mejorasActivas)
                if (m.transform != null) Destroy(m.transform);
            batalla.mejorasActivas.Clear();

            if (batalla.Jefe.jefe is not { t: { } tj } j)
            {
                // Without a boss there is nothing left to beat: the cleared waves win the battle.
                Log.Info(Tag + "última oleada sin jefe — victoria");
                batalla.Terminar(true);
                return;
            }
            tj.SceneObject.SetActive(true);
            m_jefeDespertado = true;
            j.velocidad = VelocidadJefeDespierto;
            j.vida = batalla.jefeData?.health ?? 9000f;
            j.vidaMax = j.vida;
            var p = tj.LocalPosition;
            tj.LocalPosition = p with { Z = ZDespertar };
            if (batalla.jefeData?.attack is { } ataque) batalla.Jefe.m_timerJefe = ataque.cooldown;
            batalla.Jefe.m_proximoEventoNidificador = float.PositiveInfinity;
            Log.Info(Tag + "última oleada — jefe despertado (vida " + j.vida.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        }

        /// <summary>Releases campaign wave <paramref name="oleadaIdx"/> at the far end of the road.</summary>
        internal void ActivarOleada(int oleadaIdx)
        {
            if (batalla.wavesCampaña == null || oleadaIdx >= batalla.wavesCampaña.Count) return;
            foreach (var e in enemigos)
            {
                if (e == batalla.Jefe.jefe || e.oleada != oleadaIdx || e.activo || e.t == null) continue;
                e.t.LocalPosition = new Vector3(e.carril, e.alto, Fondo - Rng.Range(0f, 4f));
                e.t.SceneObject.SetActive(true);
                e.activo = true;
            }
            Log.Info(Tag + "oleada " + oleadaIdx + " activada");
        }

        /// <summary>The boss's speed order on the horde: boosted while it lasts, the base speed back once it has run out.</summary>
        internal void AplicarOrdenVelocidad(float ahora)
        {
            var jefe = batalla.Jefe.jefe;
            if (ahora < batalla.Jefe.m_buffFin)
            {
                foreach (var e in enemigos)
                    if (e != jefe && e.activo) e.velocidad = e.velocidadBase * (1f + batalla.Jefe.m_buffVelocidad);
                buffPendiente = true;
            }
            else if (buffPendiente)
            {
                foreach (var e in enemigos)
                    if (e != jefe && e.activo) e.velocidad = e.velocidadBase;
                batalla.Jefe.m_buffVelocidad = 0f;
                buffPendiente = false;
            }
        }

        /// <summary>Moves every enemy one frame along the road; false when the wall fell (the battle is lost).</summary>
        internal bool AvanzarEnemigos(float dt, float ahora)
        {
            foreach (var e in enemigos)
                if (!Avanzar(e, dt, ahora)) return false;
            return true;
        }

        internal bool Avanzar(Enemigo e, float dt, float ahora)
        {
            var t = e.t;
            if (t == null) return true;
            bool esJefe = e == batalla.Jefe.jefe;
            bool campaña = batalla.EsCampaña;
            if (campaña && (!e.activo || !t.SceneObject.ActiveSelf)) return true;
            if (esJefe && batalla.Jefe.m_saltandoNidificador) return true;
            if (esJefe && batalla.mision != null && !t.SceneObject.ActiveSelf) return true;

            var p = t.LocalPosition;
            float avance = dt * e.velocidad;
            float x = p.X;
            // The new facing is written with the new position in one placement write.
            Quaternion? giro = null;

            if (esJefe)
            {
                if (batalla.Jefe.jefeAnimado)
                {
                    giro = Rotation.Euler(0, 180f, 0);
                    x = 0;
                }
                else
                {
                    giro = Rotation.Euler(1.5f * MathF.Sin(5f * ahora), 180f + 9f * MathF.Sin(2.5f * ahora), 4f * MathF.Sin(2.5f * ahora));
                    x = 0.12f * MathF.Sin(2.5f * ahora);
                }
            }
            else if (!e.vuela)
            {
                x = Esquivar(e, x, p.Z, dt, ref avance, out bool guiado);
                if (!guiado) x = MathX.MoveTowards(x, e.carril, dt * e.velocidad * 0.35f);
                x = Math.Clamp(x, -BordeCarril, BordeCarril);
                var dir = new Vector3((x - p.X) / MathF.Max(dt, 0.0001f), 0, -e.velocidad);
                if (dir.LengthSquared() > 1e-12f)
                    giro = e.Girar(t.LocalRotation, dir, dt * 8f);
            }

            float z = p.Z - avance;

            if (campaña && esJefe && m_jefeDespertado && !batalla.Jefe.m_saltoNidificadorHecho && batalla.jefeData?.type == "nidificador" && z <= 11.5f)
            {
                batalla.Jefe.m_saltoNidificadorHecho = true;
                batalla.Jefe.m_saltandoNidificador = true;
                Situar(t, new Vector3(x, p.Y, z), giro);
                batalla.StartRoutine(batalla.SecuenciaNidificador());
                return true;
            }

            if (z < Meta)
            {
                if (giro is { } g) t.LocalRotation = g;
                return AlMuro(e, esJefe, campaña, t, new Vector3(x, p.Y, z));
            }

            if (e.mallaLejos != null && e.lejos != z > Lejania)
            {
                e.lejos = z > Lejania;
                e.mallaLejos.Enabled = e.lejos;
                if (e.mallaCerca != null) e.mallaCerca.Enabled = !e.lejos;
            }
            Situar(t, new Vector3(x, p.Y, z), giro);
            return true;
        }

        static void Situar(Transform t, Vector3 posicion, Quaternion? giro)
        {
            if (giro is { } g) t.SetLocalPositionAndRotation(posicion, g);
            else t.LocalPosition = posicion;
        }

        /// <summary>Steers around the obstacles ahead; an enemy pressed against one stops while it slides round.</summary>
        float Esquivar(Enemigo e, float x, float z, float dt, ref float avance, out bool guiado)
        {
            guiado = false;
            foreach (var o in estorbos)
            {
                float dz = z - o.z;
                if (dz < -o.r) continue;
                float nucleo = o.r + e.radio, guarda = nucleo + e.holgura;
                if (dz > guarda + 2.4f) continue;
                if (MathF.Abs(x - o.x) >= guarda) continue;
                float lado = x - o.x < 0 ? -1f : 1f;
                if (o.x + lado * guarda > BordeCarril) lado = -1f;
                else if (o.x + lado * guarda < -BordeCarril) lado = 1f;
                guiado = true;
                bool encima = MathF.Abs(x - o.x) < nucleo && dz < nucleo;
                x = MathX.MoveTowards(x, o.x + lado * guarda, dt * e.velocidad * 1.4f);
                if (encima) avance = 0f;
            }
            return x;
        }

        /// <summary>An enemy reached the wall line: what it costs depends on the battle's mode. False when the wall fell.</summary>
        bool AlMuro(Enemigo e, bool esJefe, bool campaña, Transform t, Vector3 llegada)
        {
            if (batalla.mision != null)
            {
                batalla.muro = esJefe ? 0 : batalla.muro - 1;
                batalla.ReproducirGeneral("support", "hit");
                if (batalla.muro <= 0) return Perder();
                batalla.Colocar(e, Fondo - Rng.Range(0f, 4f));
                return true;
            }
            if (campaña)
            {
                if (esJefe)
                {
                    // The boss's arrival is judged by the wave schedule; asleep it waits at the line.
                    if (m_jefeDespertado) t.LocalPosition = llegada;
                    return true;
                }
                batalla.muro -= e.danoMuralla;
                e.activo = false;
                t.SceneObject.SetActive(false);
                batalla.ReproducirGeneral("support", "hit");
                return batalla.muro > 0 || Perder();
            }
            if (!batalla.enCampaña) batalla.Colocar(e, Fondo - Rng.Range(0f, 4f));
            return true;
        }

        bool Perder()
        {
            batalla.muro = 0;
            batalla.Terminar(false);
            return false;
        }
    }
}
