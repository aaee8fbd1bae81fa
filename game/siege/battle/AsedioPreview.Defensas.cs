using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The defenders: the player's aim, the automatic turrets and squad soldiers, the heavy cannon and its recoil, the
/// damage rule, the tactics ability and the team's drift; shells, casings, tracers, numbers and sparks are <see cref="Efectos"/>.
/// </summary>
public sealed partial class AsedioPreview
{
    /// <summary>The top of the screen above this share of its height does not aim.</summary>
    public const float ZonaMira = 0.88f;

    /// <summary>A turret's reach (squared, metres) and turning speed (degrees a second); it fires within its window.</summary>
    public const float AlcanceTorreta2 = 196f, GiroTorreta = 120f, VentanaTorreta = 8f;

    /// <summary>The heavy cannon's turning speed and firing window, in degrees.</summary>
    public const float GiroCanon = 260f, VentanaCanon = 6f;

    /// <summary>How close to the aim line the boss and an enemy must be to be the cannon's target.</summary>
    public const float RadioJefe = 2.6f, RadioEnemigo = 1.4f;

    /// <summary>Shell speed, metres a second.</summary>
    public const float VelocidadBala = 70f;

    /// <summary>One turret, squad soldier or the heavy cannon.</summary>
    public sealed class Torreta
    {
        /// <summary>The part that turns; its object's name tells the defence kind.</summary>
        public Transform? cabeza;
        public Transform? boca;
        /// <summary>The barrel that pitches, when there is one.</summary>
        public Transform? tubo;
        public Quaternion tuboBase = Quaternion.Identity;
        public float pitch, reculaPitch;
        public Transform? objetivo;
        /// <summary>Battle clock of the earliest next shot.</summary>
        public float proximo;
        /// <summary>Seconds between shots.</summary>
        public float cadencia;
        public LineRenderer? traza;
        /// <summary>Battle clock at which the tracer goes off.</summary>
        public float apagar;
        public bool pesada;
        /// <summary>Neither turns nor fires before this battle clock.</summary>
        public float silenciadaHasta;
        public bool destruida;
    }

    /// <summary>The running battle's tactics general plays the ability on the next frame.</summary>
    public static void HabilitarHabilidad()
    {
        if (instancia != null) instancia.Defensas.pedirHabilidad = true;
    }

    /// <summary>Distance from <paramref name="punto"/> to the line of <paramref name="rayo"/>.</summary>
    public static float DistanciaARayo(Ray rayo, Vector3 punto) => Vector3.Cross(rayo.Direction, punto - rayo.Origin).Length();

    /// <summary>A defence's damage from the team's table by the kind its head's name tells; 0 when there is none.</summary>
    public static float GetDefensaFloat(IReadOnlyDictionary<string, float>? datos, string nombreCabeza)
    {
        if (datos == null || datos.Count == 0) return 0f;
        string? clave = nombreCabeza.Contains("Bateria", StringComparison.Ordinal) ? "battery"
            : nombreCabeza.Contains("Francotirador", StringComparison.Ordinal) ? "sniper"
            : nombreCabeza.Contains("Artilleria", StringComparison.Ordinal) ? "artillery"
            : nombreCabeza.Contains("Barricada", StringComparison.Ordinal) ? "barricade"
            : null;
        return clave != null && datos.TryGetValue(clave, out var v) ? v : 0f;
    }

    /// <summary>A turret shot's damage: the team's value, else a base by cadence; times the mission's multiplier, halves to even.</summary>
    public static int DanoTorreta(float deEquipo, float cadencia, float multiplicador)
    {
        if (deEquipo > 0) return MathX.RoundToInt(deEquipo * multiplicador);
        int base_ = cadencia > 1f ? Rng.Range(55, 75) : Rng.Range(11, 18);
        return Math.Max(1, MathX.RoundToInt(base_ * multiplicador));
    }

    static bool Tocando()
    {
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).IsDown) return true;
        return false;
    }

    /// <summary>Reads where the player aims and moves the marker there.</summary>
    public void LeerMira(float dt, float ahora) => Defensas.LeerMira(dt, ahora);

    /// <summary>The heavy cannon one frame: it follows the aim line, pitches its barrel and fires while the player aims.</summary>
    public void DispararCanon(Torreta tr, float dt) => Defensas.DispararCanon(tr, dt);

    /// <summary>Plays a requested tactics ability on the last general mounted, with a flash at the cannon's muzzle.</summary>
    public void LanzarHabilidad() => Defensas.LanzarHabilidad();

    /// <summary>The team drifts towards the side of the road where more of the horde walks; the camera follows a little.</summary>
    public void MoverEquipo(float dt) => Defensas.MoverEquipo(dt);

    /// <summary>Shows the next spark of the pool at a world point.</summary>
    public void Chispear(Vector3 dondeMundo, float talla, float dura) => Efectos.Chispear(dondeMundo, talla, dura);

    /// <summary>Wounds an enemy or the boss: a spark, a floating number, and its death when its health runs out.</summary>
    public void Herir(Enemigo e, Vector3 donde, int cuanto)
    {
        bool esJefe = e == Jefe.jefe;
        Chispear(donde, esJefe ? 1.1f : 0.7f, 0.12f);
        Efectos.MostrarNumero(donde, cuanto, esJefe);
        sonido?.Impacto();
        e.vida -= cuanto;
        if (e.vida > 0) return;
        Morir(e, donde);
    }

    /// <summary>
    /// What a death does, by the battle's mode: a mission counts it towards its kills and sends the enemy back, the
    /// test battle recycles it, a campaign takes it off the field; the boss's death wins. Also the area prize's kill.
    /// </summary>
    public void Morir(Enemigo e, Vector3 donde)
    {
        bool esJefe = e == Jefe.jefe;
        sonido?.Caida();
        Chispear(donde, esJefe ? 6f : 1.3f, esJefe ? 0.45f : 0.2f);
        bajas++;
        if (mision != null)
        {
            if (esJefe)
            {
                e.t?.SceneObject.SetActive(false);
                Terminar(true);
            }
            else if (mision.jefe || bajas < mision.bajas) Colocar(e, Fondo - Rng.Range(0f, 4f));
            else Terminar(true);
        }
        else if (!enCampaña) Colocar(e, Fondo - Rng.Range(0f, 4f));
        else
        {
            e.activo = false;
            e.t?.SceneObject.SetActive(false);
            if (esJefe) Terminar(true);
        }
    }

    /// <summary>Shows or hides a pooled piece: its object, and its renderer when it has one.</summary>
    static void Ver(Component c, bool visible)
    {
        c.SceneObject.SetActive(visible);
        if (visible && c is Renderer r) r.Enabled = true;
    }

    /// <summary>The defenders: the turrets and the heavy cannon, the aim, the defences still to land and the siege team.</summary>
    public sealed class DefensasParte
    {
        readonly AsedioPreview batalla;

        internal DefensasParte(AsedioPreview batalla) => this.batalla = batalla;

        /// <summary>Every turret, squad soldier and the heavy cannon; defences that land later are appended.</summary>
        public List<Torreta> torretas = [];
        /// <summary>Defences that land later, in order: model, x, z.</summary>
        public List<(string nombre, float x, float z)> defensasPendientes = [];
        public SceneObject? canonRaiz;
        public Transform? cabezaCanon, bocaCanon;
        public Vector3 cabezaEnReposo;
        /// <summary>The cannon head's recoil offset, metres.</summary>
        public float retroceso;
        public bool apuntando, haApuntado;
        public bool pedirHabilidad;
        public float m_equipoX, m_velEquipoX, m_proxRecalculo, m_destinoEquipo;
        /// <summary>The aim marker and the ground point aimed at (world space).</summary>
        public SceneObject? mira;
        public Vector3 puntoMira;
        /// <summary>The finger's height as a share of the aiming zone, and the marker's height above the ground it gives.</summary>
        public float miraPantallaY = 0.5f, alturaMira = 0.2f;

        // ---- the siege team ----

        public Transform? equipo;
        public JNode? raizEquipo;
        public Dictionary<string, GeneralAnim> generales = [];
        public List<GeneralAnim> animacionesGenerales = [];
        public HashSet<string> avisosClip = [];
        public Dictionary<string, float>? m_defensaDamage, m_defensaHp, m_defensaCadence;

        /// <summary>A mission's turret multiplier; 0 or less reads as 1.</summary>
        float MultiplicadorTorretas => batalla.mision is { torretas: > 0 } m ? m.torretas : 1f;

        /// <summary>The team's heavy-cannon bonus in percent, 0 without a team.</summary>
        internal float BonoCanon() => raizEquipo != null && raizEquipo["bonuses"].IsPresent ? raizEquipo["bonuses"]["cannonDamagePct"].AsFloat : 0f;

        /// <summary>Reads where the player aims and moves the marker there.</summary>
        internal void LeerMira(float dt, float ahora)
        {
            Vector2? punto = null;
            for (int i = 0; i < Input.TouchCount && punto == null; i++)
                if (Input.GetTouch(i).IsDown) punto = Input.GetTouch(i).Position;
            if (punto == null && Input.GetMouseButton(0)) punto = Input.MousePosition;

            apuntando = false;
            if (punto is { } p && p.Y <= ZonaMira * Screen.Height)
            {
                apuntando = true;
                miraPantallaY = MathX.Clamp01(p.Y / MathF.Max(1f, ZonaMira * Screen.Height));
                alturaMira = miraPantallaY * 7.3f + 0.2f;
                if (batalla.camaraAsedio != null)
                {
                    var rayo = batalla.camaraAsedio.ScreenPointToRay(p);
                    if (rayo.Direction.Y < -0.01f)
                    {
                        var o = Origen;
                        var hit = rayo.GetPoint((o.Y - rayo.Origin.Y) / rayo.Direction.Y);
                        puntoMira = new Vector3(Math.Clamp(hit.X, o.X - 3.2f, o.X + 3.2f), hit.Y, Math.Clamp(hit.Z, o.Z + 2.5f, o.Z + 56f));
                        haApuntado = true;
                    }
                }
            }

            if (mira == null) return;
            var mt = mira.Transform;
            var destino = PuntoMarcado;
            mt.Position = Vector3.Lerp(mt.Position, destino, MathX.Clamp01(1f - MathF.Exp(-22f * dt)));
            if (batalla.camaraAsedio != null) mt.WorldRotation = Rotation.LookRotation(batalla.camaraAsedio.Transform.Position - mt.Position, Vector3.UnitY);
            float s = apuntando ? 2.2f + 0.15f * MathF.Sin(30f * ahora) : 2f;
            mt.LocalScale = new Vector3(s, s, 1f);
            if (mira.GetComponent<Renderer>()?.SharedMaterial is { } mat)
                mat.Color = apuntando ? new Color(1f, 0.32f, 0.18f, 0.95f) : new Color(1f, 0.85f, 0.6f, 0.45f);
        }

        /// <summary>The point the marker stands over: the aimed ground raised by the aim height.</summary>
        Vector3 PuntoMarcado => puntoMira + Vector3.UnitY * (alturaMira + 0.06f);

        /// <summary>Every turret one frame: the heavy cannon by its own rule, the others at the nearest enemy within reach.</summary>
        internal void DispararTorretas(float dt, float ahora)
        {
            bool campaña = batalla.EsCampaña;
            bool leidos = false;
            foreach (var tr in torretas)
            {
                if (tr.pesada)
                {
                    if (!leidos)
                    {
                        LeerBlancos(campaña);
                        leidos = true;
                    }
                    Canon(tr, dt);
                    continue;
                }
                if (ahora < tr.silenciadaHasta || tr.cabeza == null || tr.boca == null) continue;
                var cabeza = tr.cabeza.Position;
                if (!leidos)
                {
                    LeerBlancos(campaña);
                    leidos = true;
                }

                int mejorI = -1;
                float mejorD = AlcanceTorreta2;
                var blancos = m_blancos;
                for (int i = 0; i < m_nBlancos; i++)
                {
                    ref readonly var b = ref blancos[i];
                    if (!b.valido) continue;
                    float d = Vector3.DistanceSquared(cabeza, b.p);
                    if (d < mejorD)
                    {
                        mejorD = d;
                        mejorI = i;
                    }
                }
                if (mejorI < 0) continue;
                var mejor = batalla.Oleadas.enemigos[mejorI];
                var objetivo = mejor.t!;

                var aBoca = Horizontal(tr.boca.Position - cabeza);
                var aBlanco = Horizontal(objetivo.Position - cabeza);
                if (aBoca.LengthSquared() < 0.0001f || aBlanco.LengthSquared() < 0.0001f) continue;
                float error = MathX.SignedAngle(aBoca, aBlanco, Vector3.UnitY);
                tr.cabeza.Rotate(Vector3.UnitY, Math.Clamp(error, -GiroTorreta * dt, GiroTorreta * dt), worldSpace: true);
                tr.objetivo = objetivo;

                if (MathF.Abs(error) > VentanaTorreta || ahora < tr.proximo) continue;
                tr.proximo = ahora + tr.cadencia;

                // Every enemy has an object of its own, so the one chosen is the record the shot wounds.
                var registro = mejor;

                float h = registro == batalla.Jefe.jefe && !batalla.Jefe.jefeAnimado ? 2.2f : 0.5f;
                var golpe = objetivo.Position + Vector3.UnitY * h;
                EfectosParte.Trazar(tr, tr.boca.Position, golpe, ahora);
                batalla.Chispear(tr.boca.Position, 0.55f, 0.08f);
                batalla.sonido?.DisparoTorreta();
                batalla.ReproducirGeneral("assault", "shoot");
                batalla.ReproducirGeneral("engineering", "reload");

                var dano = DanoTorreta(GetDefensaFloat(m_defensaDamage, tr.cabeza.SceneObject.Name), tr.cadencia, MultiplicadorTorretas);
                batalla.Herir(registro, golpe, dano);
                // A death moves or removes only the enemy it kills: the turrets after this one see it where it is now.
                m_blancos[mejorI] = Blanco(registro, campaña, batalla.Jefe.jefe);
            }
        }

        /// <summary>Where an enemy stands for the turrets this frame, whether they may aim at it, and the cannon may.</summary>
        struct BlancoTorreta
        {
            public Vector3 p;
            public bool valido, canon;
        }

        BlancoTorreta[] m_blancos = [];
        int m_nBlancos;

        /// <summary>Reads every enemy's world position once a frame for all the turrets' searches.</summary>
        internal void LeerBlancos(bool campaña)
        {
            var enemigos = batalla.Oleadas.enemigos;
            int n = enemigos.Count;
            if (m_blancos.Length < n) m_blancos = new BlancoTorreta[n];
            var jefe = batalla.Jefe.jefe;
            for (int i = 0; i < n; i++) m_blancos[i] = Blanco(enemigos[i], campaña, jefe);
            m_nBlancos = n;
        }

        static BlancoTorreta Blanco(Enemigo e, bool campaña, Enemigo? jefe)
        {
            if (e.t == null) return default;
            bool activo = e.t.SceneObject.ActiveSelf, esJefe = e == jefe;
            return new BlancoTorreta
            {
                p = e.t.Position,
                valido = !(campaña && !e.activo) && !(esJefe && !activo),
                canon = !esJefe && activo && e.vida > 0,
            };
        }

        static Vector3 Horizontal(Vector3 v) => v with { Y = 0 };

        /// <summary>The heavy cannon one frame: it follows the aim line, pitches its barrel and fires while the player aims.</summary>
        internal void DispararCanon(Torreta tr, float dt)
        {
            LeerBlancos(batalla.EsCampaña);
            Canon(tr, dt);
        }

        /// <summary>The heavy cannon on this frame's reading of the horde (<see cref="LeerBlancos"/>).</summary>
        void Canon(Torreta tr, float dt)
        {
            if (tr.cabeza == null || tr.boca == null) return;
            float ahora = Time.Now;
            var rayo = batalla.camaraAsedio != null && mira != null
                ? new Ray(batalla.camaraAsedio.Transform.Position, mira.Transform.Position - batalla.camaraAsedio.Transform.Position)
                : new Ray(batalla.Transform.Position, batalla.Transform.Forward);

            Enemigo? blanco = null;
            Barricada? barrera = null;
            Vector3 punto = default;
            bool elegido = false;
            if (batalla.Jefe.jefe is { } j && j.Visible && j.vida > 0)
            {
                var pj = j.t!.Position + Vector3.UnitY * (batalla.Jefe.jefeAnimado ? 1.2f : 2.8f);
                if (DistanciaARayo(rayo, pj) < RadioJefe)
                {
                    blanco = j;
                    punto = pj;
                    elegido = true;
                }
            }
            if (!elegido)
            {
                float mejor = RadioEnemigo;
                var blancos = m_blancos;
                for (int i = 0; i < m_nBlancos; i++)
                {
                    ref readonly var bl = ref blancos[i];
                    if (!bl.canon) continue;
                    var pe = bl.p + Vector3.UnitY * 0.9f;
                    float d = DistanciaARayo(rayo, pe);
                    if (d < mejor)
                    {
                        mejor = d;
                        blanco = batalla.Oleadas.enemigos[i];
                        punto = pe;
                        elegido = true;
                    }
                }
                foreach (var b in batalla.barricadas)
                {
                    if (!b.viva || b.t == null) continue;
                    var pb = b.t.Transform.Position + Vector3.UnitY * 1.1f;
                    float d = DistanciaARayo(rayo, pb);
                    if (d < mejor)
                    {
                        mejor = d;
                        barrera = b;
                        blanco = null;
                        punto = pb;
                        elegido = true;
                    }
                }
            }
            if (!elegido) punto = PuntoMarcado;

            var cabeza = tr.cabeza.Position;
            var aBoca = Horizontal(tr.boca.Position - cabeza);
            var aPunto = Horizontal(punto - cabeza);
            if (aBoca.LengthSquared() < 0.0001f || aPunto.LengthSquared() < 0.0001f) return;
            float error = MathX.SignedAngle(aBoca, aPunto, Vector3.UnitY);
            tr.cabeza.Rotate(Vector3.UnitY, Math.Clamp(error, -GiroCanon * dt, GiroCanon * dt), worldSpace: true);

            if (tr.tubo != null) InclinarTubo(tr, dt, punto, elegido);

            if (batalla.fin != Desenlace.EnCurso || !apuntando || MathF.Abs(error) > VentanaCanon || ahora < tr.proximo) return;
            tr.proximo = ahora + (ahora < batalla.boostCadenciaHasta ? tr.cadencia * 0.5f : tr.cadencia);
            if (barrera != null) barrera.vida -= 45f + Rng.Range(-5f, 5f);

            batalla.Efectos.Disparar(tr.boca.Position, punto, blanco, ahora);
            batalla.Chispear(tr.boca.Position, Rng.Range(1.5f, 2.4f), 0.08f);
            batalla.Efectos.Expulsar(tr, ahora);

            retroceso = 0.16f;
            tr.reculaPitch = -10f;
            batalla.ReproducirGeneral("artillery", "shoot");
            float bono = BonoCanon();
            if (bono > 0) retroceso = 0.16f * (1f + bono / 100f);
            batalla.sonido?.DisparoCanon();
            batalla.sonido?.Casquillo();
        }

        void InclinarTubo(Torreta tr, float dt, Vector3 punto, bool elegido)
        {
            var tubo = tr.tubo!.Position;
            tr.reculaPitch = MathX.MoveTowards(tr.reculaPitch, 0f, 30f * dt);
            var boca = tr.boca!.Position;
            float actual = MathF.Atan2(boca.Y - tubo.Y, MathF.Max(Horizontal(boca - tubo).Length(), 0.01f)) * Rotation.Rad2Deg;
            float deseado = MathX.Clamp01(miraPantallaY) * 34f - 12f;
            if (elegido)
            {
                float elev = MathF.Atan2(punto.Y - tubo.Y, MathF.Max(Horizontal(punto - tubo).Length(), 0.01f)) * Rotation.Rad2Deg;
                deseado += (Math.Clamp(elev, -20f, 26f) - deseado) * 0.35f;
            }
            tr.pitch = Math.Clamp(tr.pitch - Math.Clamp(deseado - actual, -50f * dt, 50f * dt), -26f, 20f);
            tr.tubo.LocalRotation = tr.tuboBase * Rotation.AngleAxis(tr.pitch + tr.reculaPitch, Vector3.UnitX);
        }

        /// <summary>The cannon head eases back from its kick along the line from the muzzle to the head.</summary>
        internal void Recular(float dt)
        {
            if (cabezaCanon == null || bocaCanon == null) return;
            retroceso = MathX.MoveTowards(retroceso, 0f, 1.6f * dt);
            cabezaCanon.LocalPosition = cabezaEnReposo;
            var atras = Horizontal(cabezaCanon.Position - bocaCanon.Position);
            atras = atras.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(atras);
            cabezaCanon.Position += atras * retroceso;
        }

        /// <summary>Plays a requested tactics ability on the last general mounted, with a flash at the cannon's muzzle.</summary>
        internal void LanzarHabilidad()
        {
            if (!pedirHabilidad || animacionesGenerales.Count == 0) return;
            pedirHabilidad = false;
            var g = animacionesGenerales[^1];
            if (g.an != null && !string.IsNullOrEmpty(g.ability))
            {
                g.an.Play(g.ability);
                Log.Info(Tag + "habilidad ability reproducida en Táctica");
            }
            else if (g.an != null && g.an.ClipCount > 0)
            {
                if (!g.an.Play()) g.an.Play(g.an.States[0].Name);
                Log.Info(Tag + "habilidad — sin clip ability, reproducido el primero");
            }
            batalla.Efectos.EncenderPrimera(bocaCanon != null ? bocaCanon.Position : batalla.Transform.Position, 3f, 0.3f);
        }

        /// <summary>The team drifts towards the side of the road where more of the horde walks; the camera follows a little.</summary>
        internal void MoverEquipo(float dt)
        {
            float real = Time.Unscaled;
            if (real >= m_proxRecalculo)
            {
                m_proxRecalculo = real + 0.5f;
                int derecha = 0, izquierda = 0;
                foreach (var e in batalla.Oleadas.enemigos)
                {
                    if (e.vida <= 0) continue;
                    if (e.carril > 7f / 6f) derecha++;
                    else if (e.carril < -7f / 6f) izquierda++;
                }
                m_destinoEquipo = Math.Clamp((derecha - izquierda) / (float)Math.Max(1, batalla.Oleadas.enemigos.Count) * 1.8f, -0.9f, 0.9f);
            }
            m_equipoX = MathX.SmoothDamp(m_equipoX, m_destinoEquipo, ref m_velEquipoX, 0.6f, dt, 999f);
            if (equipo != null) equipo.LocalPosition = equipo.LocalPosition with { X = m_equipoX };
            if (batalla.camara != null) batalla.camara.Transform.LocalPosition = batalla.camara.Transform.LocalPosition with { X = batalla.camaraEnReposo.X + 0.2f * m_equipoX };
        }
    }
}
