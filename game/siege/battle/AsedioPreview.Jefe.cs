using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using XOL.Core;

/// <summary>The boss's timed attacks, the wall strikes, the cracked glass and the nest-jumper's three set pieces.</summary>
public sealed partial class AsedioPreview
{
    /// <summary>At most this many enemies alive at once, summoned ones included; of them at most <see cref="InvocadosMax"/> summoned.</summary>
    public const int VivosMax = 70, InvocadosMax = 14;

    /// <summary>Side of the crack texture in pixels.</summary>
    public const int LadoGrietas = 512;

    /// <summary>The longest stroke of the crack texture, in points.</summary>
    public const int PasosMax = 4096;

    static readonly string[] PalabrasBrazo = ["arm", "hand", "brazo", "mano", "shoulder", "clavicle", "hombro"];

    /// <summary>Impact centres of the cracks (fractions of the side) and how many cracks leave each.</summary>
    static readonly (float x, float y, int grietas)[] Impactos = [(0.5f, 0.52f, 13), (0.33f, 0.62f, 9), (0.68f, 0.40f, 8)];

    /// <summary>A new 512 × 512 picture of cracked glass, drawn on the CPU and uploaded once.</summary>
    public static Texture2D GenerarTexturaGrietas()
    {
        var px = new Color32[LadoGrietas * LadoGrietas];
        foreach (var (cx, cy, n) in Impactos)
            for (int j = 0; j < n; j++)
            {
                var angulo = j / (float)n * 2f * MathF.PI + Rng.Range(-0.18f, 0.18f);
                Grieta(px, cx * LadoGrietas, cy * LadoGrietas, angulo, Rng.Range(70f, 130f), 5);
            }
        var tex = new Texture2D(LadoGrietas, LadoGrietas) { Name = "Grietas", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    static readonly Color32 Oscuro = new(8, 20, 34), Claro = new(238, 248, 255);

    /// <summary>One crack: a dark stroke under a light one, then its continuation and, sometimes, a branch.</summary>
    static void Grieta(Color32[] px, float x, float y, float angulo, float largo, int profundidad)
    {
        if (largo < 4 || profundidad <= 0) return;
        int x0 = Redondo(x), y0 = Redondo(y);
        int x1 = Redondo(x + MathF.Cos(angulo) * largo), y1 = Redondo(y + MathF.Sin(angulo) * largo);
        Linea(px, LadoGrietas, x0, y0, x1, y1, 0.8f, profundidad < 3 ? 1 : 2, Oscuro);
        Linea(px, LadoGrietas, x0, y0, x1, y1, 0.95f, profundidad > 2 ? 1 : 0, Claro);
        Grieta(px, x1, y1, angulo + Rng.Range(-0.3f, 0.3f), largo * 0.74f, profundidad - 1);
        if (Rng.Value < 0.55f)
        {
            var giro = Rng.Range(0.55f, 1.1f);
            if (Rng.Value < 0.5f) giro = -giro;
            Grieta(px, x1, y1, angulo + giro, largo * 0.55f, profundidad - 2);
        }
    }

    static int Redondo(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// A stroke by Bresenham's walk from start to end (both included, at most <see cref="PasosMax"/> points), each point
    /// stamping a square that fades towards its corners; returns the number of points walked.
    /// </summary>
    internal static int Linea(Color32[] px, int lado, int x0, int y0, int x1, int y1, float fuerza, int medio, Color32 color)
    {
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int error = dx - dy, puntos = 0;
        while (puntos < PasosMax)
        {
            Sellar(px, lado, x0, y0, fuerza, medio, color);
            puntos++;
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * error;
            if (e2 >= -dy) { error -= dy; x0 += sx; }
            if (e2 <= dx) { error += dx; y0 += sy; }
        }
        return puntos;
    }

    static void Sellar(Color32[] px, int lado, int x, int y, float fuerza, int medio, Color32 color)
    {
        for (int i = -medio; i <= medio; i++)
            for (int j = -medio; j <= medio; j++)
            {
                int u = x + i, v = y + j;
                if ((uint)u >= (uint)lado || (uint)v >= (uint)lado) continue;
                ref var p = ref px[v * lado + u];
                var a = fuerza * (1f - 0.35f * MathF.Min(1f, (Math.Abs(i) + Math.Abs(j)) / 3f));
                var alfa = Math.Clamp((int)MathF.Round(MathF.Max(p.a / 255f, a) * 255f, MidpointRounding.ToEven), 0, 255);
                p = new Color32(color.r, color.g, color.b, (byte)alfa);
            }
    }

    static bool EsDefensaAuto(Torreta t) => !t.pesada && !t.destruida && t.cabeza != null;

    static bool EsBrazo(string nombre)
    {
        var n = nombre.ToLowerInvariant();
        return PalabrasBrazo.Any(n.Contains);
    }

    /// <summary>How the boss jumps on the turrets: the first sequence leaps a little longer and hits a little harder.</summary>
    readonly record struct Derribo(float duracion, float altura, float chispa, float chispaDura, float sacudida, float espera);

    static readonly Derribo DerriboPrimero = new(0.55f, 4.2f, 2.5f, 0.14f, 0.22f, 0.38f);
    static readonly Derribo DerriboEvento = new(0.5f, 4f, 2.2f, 0.12f, 0.2f, 0.35f);

    static string Cifra(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Counts the attack timer down and, when it runs out, acts on the attack's kind.</summary>
    public void ActualizarAtaqueJefe(float dt) => Jefe.ActualizarAtaqueJefe(dt);

    /// <summary>Summons up to <paramref name="count"/> enemies of a server type beside the boss.</summary>
    public void SpawnEnemigosJefe(int count, string tipoUnit) => Jefe.SpawnEnemigosJefe(count, tipoUnit);

    /// <summary>A slam on the wall with a red flash at its foot.</summary>
    public void MuroGolpe(int damage) => Jefe.MuroGolpe(damage);

    /// <summary>A rain of blows on the wall with a flash over the road.</summary>
    public void MuroLluvia(int damage) => Jefe.MuroLluvia(damage);

    /// <summary>A beam from the boss to the wall, for a moment.</summary>
    public void MuroRayo(int damage) => Jefe.MuroRayo(damage);

    /// <summary>The aura only wears the wall down.</summary>
    public void MuroAura(int damage) => Jefe.MuroAura(damage);

    /// <summary>Cracks the screen's glass: the texture (drawn once), a flash, a shake and the glass sound.</summary>
    public void RomperVidrio() => Jefe.RomperVidrio();

    /// <summary>True while some light turret (not the heavy cannon) still stands.</summary>
    public bool HayDefensasAuto() => Jefe.HayDefensasAuto();

    /// <summary>Finds the boss model's arm bones and their rest poses, once per battle.</summary>
    public void BuscarBrazos() => Jefe.BuscarBrazos();

    /// <summary>Swings the arms from rest (0) to the punch pose (1), 70° about each bone's own x axis.</summary>
    public void AnimarBrazos(float k) => Jefe.AnimarBrazos(k);

    /// <summary>The boss jumps onto up to two light turrets and knocks them down, then jumps back.</summary>
    public IEnumerator EventoCanones() => Jefe.EventoCanones();

    /// <summary>The boss comes up to the wall and punches it three times.</summary>
    public IEnumerator EventoPunetazo() => Jefe.EventoPunetazo();

    /// <summary>The boss leaps at the screen and cracks it, then drops back onto the road.</summary>
    public IEnumerator EventoPantalla() => Jefe.EventoPantalla();

    /// <summary>The boss and what it does: its record and portrait, its timed attacks, the cracked glass and the nest-jumper's set pieces.</summary>
    public sealed partial class JefeParte
    {
        readonly AsedioPreview batalla;

        internal JefeParte(AsedioPreview batalla) => this.batalla = batalla;

        /// <summary>The boss's record, also the first of the horde's; none in a mission without a boss.</summary>
        public Enemigo? jefe;
        /// <summary>The boss model walks with its own animation.</summary>
        public bool jefeAnimado;
        public string claveRetratoJefe = "";
        public Sprite? retratoJefe;
        public CharacterVisuals? visuales;
        /// <summary>Seconds until the next attack.</summary>
        public float m_timerJefe;
        /// <summary>The horde's speed increase (a fraction) and the battle-clock time it ends.</summary>
        public float m_buffVelocidad, m_buffFin;
        /// <summary>The flash disc of the last slam or rain, hidden by the loop at <see cref="efectoJefeFin"/>.</summary>
        public SceneObject? efectoJefe;
        public float efectoJefeFin;
        /// <summary>The crack texture, drawn at the first crack and kept for the battle.</summary>
        public Texture2D? m_texturaGrietas;
        /// <summary>Battle-clock times until which the cracks and the pale flash show.</summary>
        public float m_grietasHasta, m_flashHasta;
        public Transform[] m_brazosNid = [];
        public Quaternion[] m_brazosBase = [];
        public bool m_brazosBuscados;
        public Animation? m_animJefe;

        /// <summary>Wall points the set pieces measure their blows against.</summary>
        int MuroReferencia => batalla.muroMax > 0 ? batalla.muroMax : batalla.muro;

        /// <summary>A share of the reference wall, rounded half to even, never below 1.</summary>
        int Golpe(float parte) => Math.Max(1, (int)MathF.Round(MuroReferencia * parte, MidpointRounding.ToEven));

        bool HayJefe => jefe?.t != null;

        /// <summary>Counts the attack timer down and, when it runs out, acts on the attack's kind.</summary>
        public void ActualizarAtaqueJefe(float dt)
        {
            var a = batalla.jefeData?.attack;
            if (a == null || a.cooldown <= 0) return;
            m_timerJefe -= dt;
            if (m_timerJefe > 0) return;
            m_timerJefe = a.cooldown;
            bool ruge = true;
            switch (a.kind)
            {
                case "spawn": SpawnEnemigosJefe(a.count, a.unit); break;
                case "slam": MuroGolpe(a.damage); break;
                case "order":
                    m_buffVelocidad = a.percent / 100f;
                    m_buffFin = Time.Now + a.duration;
                    Log.Info(Tag + "jefe orden — horda +" + a.percent + "% velocidad por " + Cifra(a.duration) + "s");
                    ruge = false;
                    break;
                case "rain": MuroLluvia(a.damage); break;
                case "beam": MuroRayo(a.damage); break;
                case "aura": MuroAura(a.damage); ruge = false; break;
                default: ruge = false; break;
            }
            if (ruge && batalla.sonido != null) batalla.sonido.Rugido();
        }

        /// <summary>Room for summoned enemies: only the living count, so a long plan's fallen do not block the summons.</summary>
        public int SitioParaInvocados()
        {
            int vivos = 0, invocados = 0;
            foreach (var e in batalla.Oleadas.enemigos)
            {
                if (!e.activo || e.vida <= 0) continue;
                vivos++;
                if (e != jefe && e.oleada == -1) invocados++;
            }
            return Math.Min(VivosMax - vivos, InvocadosMax - invocados);
        }

        /// <summary>Summons up to <paramref name="count"/> enemies of a server type beside the boss.</summary>
        public void SpawnEnemigosJefe(int count, string tipoUnit)
        {
            var sitio = SitioParaInvocados();
            if (sitio <= 0) return;
            count = Math.Min(count, sitio);
            var modelo = MapearTipo(tipoUnit);
            if (count <= 0)
            {
                Log.Info(Tag + "jefe pare " + count + " " + modelo);
                return;
            }
            var datos = batalla.enemigosData?.FirstOrDefault(d => d.type == tipoUnit);
            float vida = datos?.baseHP ?? 45, velocidad = datos?.speed ?? VelocidadDe(modelo);
            int dano = datos?.damage ?? 1;
            var junto = jefe?.t?.LocalPosition ?? Vector3.Zero;
            for (int i = 0; i < count; i++)
            {
                var x = Math.Clamp(junto.X + (Rng.Value > 0.5f ? 2f : -2f), -2.8f, 2.8f);
                var z = junto.Z + Rng.Range(-2f, 2f);
                var e = batalla.NuevoEnemigo(modelo);
                if (e == null) continue;
                // Facing the wall; lane and clearance 0, so the loop draws it towards the middle of the road.
                e.t!.LocalPosition = new Vector3(x, 0, z);
                e.t.LocalRotation = Rotation.AngleAxis(180f, Vector3.UnitY) * e.t.LocalRotation;
                e.velocidad = velocidad * Rng.Range(0.92f, 1.08f);
                e.velocidadBase = velocidad * Rng.Range(0.92f, 1.08f);
                e.vida = e.vidaMax = vida;
                e.activo = true;
                e.oleada = -1;
                e.danoMuralla = dano;
                batalla.Oleadas.enemigos.Add(e);
            }
            Log.Info(Tag + "jefe pare " + count + " " + modelo);
        }

        /// <summary>Takes wall points; false when that emptied the wall and lost the battle.</summary>
        bool GolpearMuro(int damage)
        {
            batalla.muro -= damage;
            batalla.ReproducirGeneral("support", "hit");
            if (batalla.muro > 0) return true;
            batalla.muro = 0;
            batalla.Terminar(false);
            return false;
        }

        /// <summary>A slam on the wall with a red flash at its foot.</summary>
        public void MuroGolpe(int damage)
        {
            if (GolpearMuro(damage)) Destellar(new Vector3(0, 0.05f, 0.5f), 8f, new Color(1, 0.2f, 0.1f, 0.8f), 0.6f);
        }

        /// <summary>A rain of blows on the wall with a flash over the road.</summary>
        public void MuroLluvia(int damage)
        {
            if (GolpearMuro(damage)) Destellar(new Vector3(0, 6f, 20f), 10f, new Color(1, 0.3f, 0.15f, 0.6f), 0.5f);
        }

        void Destellar(Vector3 desdeOrigen, float diametro, Color c, float segundos)
        {
            efectoJefe?.SetActive(false);
            efectoJefe = batalla.Disco(batalla.Transform, Origen + desdeOrigen, diametro, AsedioMateriales.Destello(c));
            efectoJefeFin = Time.Now + segundos;
        }

        /// <summary>A beam from the boss to the wall, for a moment.</summary>
        public void MuroRayo(int damage)
        {
            if (!GolpearMuro(damage)) return;
            var l = batalla.Traza(0.15f, 0.08f, AsedioMateriales.Destello(1, 0.4f, 0.1f, 1));
            l.SceneObject.Name = "rayo_jefe";
            l.SetPosition(0, jefe?.t?.Position ?? Origen);
            l.SetPosition(1, Origen + new Vector3(0, 0.5f, 1.5f));
            l.Enabled = true;
            Destroy(l.SceneObject, 0.3f);
        }

        /// <summary>The aura only wears the wall down.</summary>
        public void MuroAura(int damage) => GolpearMuro(damage);

        /// <summary>Cracks the screen's glass: the texture (drawn once), a flash, a shake and the glass sound.</summary>
        public void RomperVidrio()
        {
            m_texturaGrietas ??= GenerarTexturaGrietas();
            var ahora = Time.Now;
            m_grietasHasta = ahora + 4.5f;
            m_flashHasta = ahora + 0.28f;
            batalla.m_sacudidaHasta = Math.Max(batalla.m_sacudidaHasta, ahora + 0.55f);
            batalla.sonido?.Cristal();
        }

        /// <summary>True while some light turret (not the heavy cannon) still stands.</summary>
        public bool HayDefensasAuto() => batalla.Defensas.torretas.Any(EsDefensaAuto);

        /// <summary>Finds the boss model's arm bones and their rest poses, once per battle.</summary>
        public void BuscarBrazos()
        {
            if (m_brazosBuscados || !HayJefe) return;
            m_brazosBuscados = true;
            var raiz = jefe!.t!.SceneObject;
            m_animJefe = raiz.GetComponentInChildren<Animation>();
            var todos = new List<SceneObject>();
            Recoger(raiz, todos);
            m_brazosNid = todos.Where(o => EsBrazo(o.Name)).Select(o => o.Transform).ToArray();
            m_brazosBase = m_brazosNid.Select(b => b.LocalRotation).ToArray();
            Log.Info(Tag + "brazos del Nidificador encontrados: " + m_brazosNid.Length);
        }

        /// <summary>Swings the arms from rest (0) to the punch pose (1), 70° about each bone's own x axis.</summary>
        public void AnimarBrazos(float k)
        {
            if (!m_brazosBuscados) return;
            var giro = Rotation.AngleAxis(-70f * k, Vector3.UnitX);
            for (int i = 0; i < m_brazosNid.Length; i++)
                if (m_brazosNid[i] != null) m_brazosNid[i].LocalRotation = m_brazosBase[i] * giro;
        }

        /// <summary>The light turrets the boss can jump on, in list order.</summary>
        List<Torreta> DefensasAuto() => batalla.Defensas.torretas.Where(EsDefensaAuto).ToList();

        /// <summary>Where the boss lands on a turret: over its head, on the road, at the boss's height.</summary>
        Vector3 SobreDefensa(Torreta tr, float y)
        {
            var p = batalla.Transform.InverseTransformPoint(tr.cabeza!.Position);
            return new Vector3(Math.Clamp(p.X, -2.2f, 2.2f), y, p.Z);
        }

        /// <summary>
        /// Jumps from <paramref name="desde"/> onto each of the first <paramref name="saltos"/> turrets still standing and
        /// knocks it down; the first sequence's log lines count the jumps.
        /// </summary>
        IEnumerator TumbarDefensas(List<Torreta> objetivos, int saltos, Vector3 desde, Derribo d, bool contar)
        {
            for (int i = 0; i < saltos; i++)
            {
                var tr = objetivos[i];
                if (tr.cabeza == null) continue;
                yield return SaltarNidificadorA(desde, SobreDefensa(tr, desde.Y), d.duracion, d.altura, false);
                if (HayJefe) desde = jefe!.t!.LocalPosition;
                var puntos = Derribar(tr, d);
                Log.Info(Tag + "nidificador tumba una defensa" + (contar ? " (" + i + "/" + saltos + ")" : "") + "; muralla -" + puntos);
                yield return new WaitSeconds(d.espera);
            }
        }

        /// <summary>Knocks a turret down where the boss landed; returns the wall points it cost.</summary>
        int Derribar(Torreta tr, Derribo d)
        {
            tr.destruida = true;
            tr.silenciadaHasta = float.PositiveInfinity;
            tr.traza?.SceneObject.SetActive(false);
            var raiz = RaizEnCampo(tr.cabeza);
            if (raiz != null)
            {
                batalla.StartRoutine(batalla.CaerDefensa(raiz));
                batalla.Chispear(raiz.Position + Vector3.UnitY * 0.8f, d.chispa, d.chispaDura);
            }
            batalla.SacudirCamara(d.sacudida);
            Impacto();
            var puntos = Golpe(0.02f);
            MuroGolpe(puntos);
            return puntos;
        }

        /// <summary>The ancestor of <paramref name="t"/> that hangs straight from the battle root.</summary>
        Transform? RaizEnCampo(Transform? t)
        {
            while (t != null && t.Parent != null && t.Parent != batalla.Transform) t = t.Parent;
            return t?.Parent == batalla.Transform ? t : null;
        }

        void Impacto() => batalla.sonido?.Sonar(batalla.sonido.impacto, 0.5f, 0.06f, 0.8f, 1.3f);

        void PonerJefe(Vector3 local)
        {
            if (HayJefe) jefe!.t!.LocalPosition = local;
        }

        /// <summary>The boss jumps onto up to two light turrets and knocks them down, then jumps back.</summary>
        public IEnumerator EventoCanones()
        {
            var objetivos = DefensasAuto();
            if (objetivos.Count == 0 || !HayJefe)
            {
                yield return EventoPantalla();
                yield break;
            }
            int saltos = Math.Min(objetivos.Count, 2);
            batalla.Aviso(Loc.T("siege.nid_jumps"), 2.2f);
            var desde = jefe!.t!.LocalPosition;
            yield return TumbarDefensas(objetivos, saltos, desde, DerriboEvento, false);
            if (HayJefe) yield return SaltarNidificadorA(jefe.t!.LocalPosition, new Vector3(0, desde.Y, 5.1f), 0.45f, 2f, false);
            FinEventoNidificador();
        }

        /// <summary>The boss comes up to the wall and punches it three times.</summary>
        public IEnumerator EventoPunetazo()
        {
            batalla.Aviso(Loc.T("siege.nid_punch"), 2.5f);
            BuscarBrazos();
            if (m_animJefe != null) m_animJefe.Enabled = false;
            if (HayJefe)
            {
                var inicio = jefe!.t!.LocalPosition;
                yield return SaltarNidificadorA(inicio, new Vector3(0, inicio.Y, 2.7f), 0.4f, 1.4f, false);
                for (int golpe = 0; golpe < 3; golpe++)
                {
                    AnimarBrazos(1);
                    PonerJefe(new Vector3(0, inicio.Y, 1.85f));
                    MuroGolpe(Golpe(0.03f));
                    batalla.SacudirCamara(0.25f);
                    Impacto();
                    batalla.Chispear(Origen + new Vector3(0, 1.2f, 1.7f), 2f, 0.12f);
                    yield return new WaitSeconds(0.3f);
                    PonerJefe(new Vector3(0, inicio.Y, 2.7f));
                    AnimarBrazos(0);
                    yield return new WaitSeconds(0.2f);
                }
                if (HayJefe) yield return SaltarNidificadorA(jefe.t!.LocalPosition, new Vector3(0, inicio.Y, 5.5f), 0.45f, 2f, false);
            }
            if (m_animJefe != null) m_animJefe.Enabled = true;
            FinEventoNidificador();
        }

        /// <summary>The boss leaps at the screen and cracks it, then drops back onto the road.</summary>
        public IEnumerator EventoPantalla()
        {
            batalla.Aviso(Loc.T("siege.nid_glass"), 2.2f);
            float? altura = null;
            if (batalla.camara != null && HayJefe)
            {
                altura = jefe!.t!.LocalPosition.Y;
                yield return SaltarNidificadorA(jefe.t.Position, AnteLaCamara(), 0.6f, 2.6f, true);
                RomperVidrio();
                batalla.sonido?.Rugido();
                yield return new WaitSeconds(0.75f);
            }
            else
                RomperVidrio();
            if (HayJefe) PonerJefe(new Vector3(0, altura ?? jefe!.t!.LocalPosition.Y, 5.1f));
            FinEventoNidificador();
        }

        /// <summary>The world point just in front of the battle camera where the boss hits the glass.</summary>
        Vector3 AnteLaCamara() => batalla.camara!.Position + batalla.camara.Forward * 4.5f + batalla.camara.Up * 0.4f;
    }
}
