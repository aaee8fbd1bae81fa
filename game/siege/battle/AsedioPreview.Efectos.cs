/*
 * Runs the battle's short-lived visuals from fixed pools, and also carries the heavy cannon's
 * damage. The Montar methods fill the lists before fighting starts; a shot then takes the piece
 * whose turn it is, stamps it with an end time and shows it, and the Mover methods and
 * ApagarTrazas advance or hide pieces frame by frame. Canon launches shells through Disparar, and
 * MoverBalas calls Herir when one lands, which comes back here for a spark and a number. End times
 * are absolute and some are set from Time.Now, so the ahora passed in must be that same clock.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.UI;

/// <summary>
/// The field's effect pools: the heavy cannon's shells and casings, the damage numbers, the turrets' tracers and
/// the sparks. Every piece is made at set-up and taken in turn, so nothing is created while fighting.
/// </summary>
public sealed partial class AsedioPreview
{
    /// <summary>A heavy-cannon shell in flight.</summary>
    public sealed class Bala
    {
        public LineRenderer? l;
        /// <summary>
        /// Both ends are fixed at firing, so the shell flies straight and does not follow a target
        /// that moves.
        /// </summary>
        public Vector3 desde, hasta;
        /// <summary>
        /// Firing time and flight time; dura is at least 0.05 s, so MoverBalas can divide by it.
        /// </summary>
        public float sale, dura;
        /// <summary>
        /// The enemy to wound on landing, null for a shot at the ground or at a barricade, whose
        /// health Canon lowers at the moment of firing.
        /// </summary>
        public Enemigo? a;
        public bool viva;
    }

    /// <summary>An ejected casing.</summary>
    public sealed class Casquillo
    {
        public Transform? t;
        /// <summary>
        /// World velocity in metres a second; MoverCasquillos adds the fall to it.
        /// </summary>
        public Vector3 v;
        public float fin;
    }

    /// <summary>A floating damage number.</summary>
    public sealed class Numero
    {
        public WorldText? tm;
        public float fin;
        /// <summary>
        /// Resting scale, which MoverNumeros multiplies by the opening pop.
        /// </summary>
        public float talla = 1f;
    }

    /// <summary>A spark or flash disc.</summary>
    public sealed class Chispa
    {
        public Transform? t;
        public Renderer? r;
        /// <summary>
        /// MoverChispas divides the time left by dura, so dura must be above zero.
        /// </summary>
        public float fin, dura, talla;
    }

    /// <summary>The battle's effect pools and the turn of each.</summary>
    public sealed class EfectosParte
    {
        readonly AsedioPreview batalla;

        internal EfectosParte(AsedioPreview batalla) => this.batalla = batalla;

        public List<Bala> balas = [];
        public List<Casquillo> casquillos = [];
        public List<Numero> numeros = [];
        public List<Chispa> chispas = [];
        /// <summary>
        /// These count pieces taken, not positions: the index is the count modulo the pool's size,
        /// so a pool of 3 gives 0, 1, 2, 0.
        /// </summary>
        public int sigBala, sigCasquillo, sigNumero, siguienteChispa;

        /// <summary>
        /// Appends to the list, so a second call would enlarge the pool; all the shells share one
        /// material.
        /// </summary>
        internal void MontarBalas()
        {
            var m = AsedioMateriales.Destello(1f, 0.8f, 0.35f, 1f);
            for (int i = 0; i < PoolBalas; i++)
            {
                var l = batalla.Traza(0.12f, 0.4f, m);
                l.SceneObject.Name = "bala";
                balas.Add(new Bala { l = l });
            }
        }

        /// <summary>
        /// Builds each casing from two brass cylinders and a dark one under a scaled parent, so
        /// moving or hiding the parent carries all three.
        /// </summary>
        internal void MontarCasquillos(Transform raiz)
        {
            var laton = Nuevo("ZEQ/AsedioLit");
            laton.Color = new Color(0.8f, 0.56f, 0.2f, 1f);
            laton.EnableInstancing = true;
            var oscuro = Nuevo("ZEQ/AsedioLit");
            oscuro.Color = new Color(0.46f, 0.3f, 0.1f, 1f);
            oscuro.EnableInstancing = true;
            for (int i = 0; i < PoolCasquillos; i++)
            {
                var o = new SceneObject("casquillo");
                o.Transform.SetParent(raiz, false);
                o.Transform.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
                batalla.Cilindro(o.Transform, 0f, 0.03f, 0.058f, laton);
                batalla.Cilindro(o.Transform, 0.07f, 0.02f, 0.016f, laton);
                batalla.Cilindro(o.Transform, -0.062f, 0.034f, 0.006f, oscuro);
                // Being active is what marks a casing as in flight: MoverCasquillos skips it until
                // Expulsar shows it.
                o.SetActive(false);
                casquillos.Add(new Casquillo { t = o.Transform });
            }
        }

        /// <summary>
        /// Needs the battle's camera to exist already, because each number copies its rotation here
        /// and MoverNumeros does not turn it again.
        /// </summary>
        internal void MontarNumeros(Transform raiz)
        {
            var fuente = ZeqKitV3.Fuente();
            for (int i = 0; i < PoolNumeros; i++)
            {
                var o = new SceneObject("daño");
                o.Transform.SetParent(raiz, false);
                var tm = o.AddComponent<WorldText>();
                tm.BoxSize = new Vector2(4f, 1.5f);
                var ajustes = tm.Settings;
                // Without a font from the kit the text keeps the one it has.
                if (fuente != null) ajustes.Font = fuente;
                ajustes.FontSize = 6f;
                ajustes.Alignment = TextAlignment.MiddleCenter;
                ajustes.Styles = FontStyles.Bold | FontStyles.Italic;
                ajustes.WordWrap = false;
                ajustes.RichText = false;
                ajustes.OutlineWidth = 0.28f;
                ajustes.OutlineColor = Color.FromBytes(20, 12, 6, 255);
                tm.Settings = ajustes;
                o.Transform.WorldRotation = batalla.camara!.WorldRotation;
                o.SetActive(false);
                numeros.Add(new Numero { tm = tm });
            }
        }

        internal void MontarChispas(Transform raiz)
        {
            for (int i = 0; i < PoolChispas; i++)
            {
                var d = batalla.Disco(raiz, Vector3.Zero, 1f, AsedioMateriales.Destello(1f, 0.78f, 0.42f, 1f));
                d.Name = "chispa";
                d.SetActive(false);
                chispas.Add(new Chispa { t = d.Transform, r = d.GetComponent<Renderer>() });
            }
        }

        /// <summary>Sends the next shell of the pool from the muzzle to near the aimed point, after <paramref name="a"/> when there is a target.</summary>
        internal void Disparar(Vector3 desde, Vector3 punto, Enemigo? a, float ahora)
        {
            // The shell carries the damage, so an empty pool means a shot that wounds nobody.
            if (balas.Count == 0) return;
            // Taking a shell still in flight would overwrite its pending hit, so the pool has to
            // outnumber the shells in the air at once.
            var bala = balas[sigBala++ % balas.Count];
            bala.desde = desde;
            // Height scatters only around an enemy; a shot without one lands at exactly the height
            // aimed at.
            float dy = a != null ? Rng.Range(-0.2f, 0.2f) : 0f;
            bala.hasta = punto + new Vector3(Rng.Range(-0.25f, 0.25f), dy, Rng.Range(-0.25f, 0.25f));
            bala.sale = ahora;
            // 35 m takes 0.5 s; anything under 3.5 m is held at 0.05 s.
            bala.dura = MathF.Max(0.05f, Vector3.Distance(bala.desde, bala.hasta) / VelocidadBala);
            bala.a = a;
            bala.viva = true;
            if (bala.l != null) Ver(bala.l, true);
        }

        /// <summary>Throws a casing out of the cannon's breech to the camera's right.</summary>
        internal void Expulsar(Torreta tr, float ahora)
        {
            if (casquillos.Count == 0) return;
            var c = casquillos[sigCasquillo++ % casquillos.Count];
            if (c.t == null) return;
            var camaraAsedio = batalla.camaraAsedio;
            var derecha = camaraAsedio != null ? camaraAsedio.Transform.Right : Vector3.UnitX;
            var delante = camaraAsedio != null ? camaraAsedio.Transform.Forward : Vector3.UnitZ;
            // The head can be taken as present because Canon returns early without one.
            c.t.Position = tr.tubo != null
                ? tr.tubo.Position + Vector3.UnitY * 0.35f + derecha * 1.1f
                : tr.cabeza!.Position + Vector3.UnitY * 0.6f + derecha * 0.35f;
            // Right, up and slightly back towards the camera; at 3 m/s upwards the casing peaks
            // after 0.25 s, about 0.4 m higher.
            c.v = derecha * Rng.Range(2.2f, 3.4f) + Vector3.UnitY * Rng.Range(2.5f, 3.6f) - delante * Rng.Range(0.3f, 1.2f);
            c.fin = ahora + 0.9f;
            c.t.WorldRotation = Rng.RotationValue;
            Ver(c.t, true);
        }

        /// <summary>Shows a turret's tracer from its muzzle to the hit for 0.06 s.</summary>
        internal static void Trazar(Torreta tr, Vector3 desde, Vector3 hasta, float ahora)
        {
            if (tr.traza == null) return;
            tr.traza.SetPosition(0, desde);
            tr.traza.SetPosition(1, hasta);
            Ver(tr.traza, true);
            // Another shot before this time pushes it back, and the same line is simply redrawn.
            tr.apagar = ahora + 0.06f;
        }

        /// <summary>The shells one frame: each lands when its time is up, wounding its target or bursting on the ground.</summary>
        public void MoverBalas(float ahora)
        {
            // Read at landing, not at firing, so a bonus that changes in mid-flight applies to
            // shells already in the air.
            float bono = batalla.Defensas.BonoCanon();
            foreach (var bala in balas)
            {
                if (!bala.viva) continue;
                float k = (ahora - bala.sale) / bala.dura;
                if (k >= 1f)
                {
                    // Cleared before the hit is dealt, otherwise the shell would land again on the
                    // next frame.
                    bala.viva = false;
                    if (bala.l != null) Ver(bala.l, false);
                    // The hit goes to the enemy chosen at firing, wherever it now stands. One
                    // taken off the field in the meantime has activo false, and the shell only
                    // bursts.
                    if (bala.a is { activo: true } a)
                    {
                        // The team's cannon bonus scales what the shell does.
                        float dano = Rng.Range(55, 85);
                        // A roll of 60 with a 25 percent bonus does 75.
                        if (bono > 0) dano *= 1f + bono / 100f;
                        batalla.Herir(a, bala.hasta, MathX.RoundToInt(dano));
                    }
                    else
                    {
                        Chispear(bala.hasta, 0.5f, 0.1f);
                        batalla.sonido?.Impacto();
                    }
                    continue;
                }
                if (bala.l == null) continue;
                var tramo = bala.hasta - bala.desde;
                // The tail runs 0.18 of the path behind the head: at k = 0.5 the streak covers
                // 0.32 to 0.5. Clamping holds the tail at the muzzle until k passes 0.18, so the
                // streak grows out of the barrel.
                bala.l.SetPosition(0, bala.desde + tramo * MathX.Clamp01(k - 0.18f));
                bala.l.SetPosition(1, bala.desde + tramo * MathX.Clamp01(k));
            }
        }

        public void MoverCasquillos(float dt, float ahora)
        {
            foreach (var c in casquillos)
            {
                if (c.t == null || !c.t.SceneObject.ActiveSelf) continue;
                if (ahora >= c.fin)
                {
                    Ver(c.t, false);
                    continue;
                }
                // Velocity changes before position, and both scale with dt.
                c.v += new Vector3(0, -12f, 0) * dt;
                c.t.Position += c.v * dt;
                c.t.Rotate(new Vector3(720f * dt, 300f * dt, 0));
            }
        }

        public void MoverNumeros(float dt, float ahora)
        {
            foreach (var n in numeros)
            {
                if (n.tm == null || !n.tm.SceneObject.ActiveSelf) continue;
                // Share of life left, from 1 down to 0; the 0.7 must match the lifetime
                // MostrarNumero gives.
                float k = (n.fin - ahora) / 0.7f;
                if (k <= 0)
                {
                    Ver(n.tm, false);
                    continue;
                }
                var t = n.tm.Transform;
                t.Position += Vector3.UnitY * (1.6f * dt);
                // Starts at 1.6 times its size and settles to 1 as k falls to 0.8, that is in the
                // first 0.14 s.
                float s = n.talla * (1f + 0.6f * MathX.Clamp01((k - 0.8f) / 0.2f));
                t.LocalScale = new Vector3(s, s, s);
                // Opaque until k drops to 0.4, then fades, with half the alpha at k = 0.2.
                // MostrarNumero sets the whole colour again, so a reused number starts opaque.
                n.tm.Color = n.tm.Color with { a = MathX.Clamp01(2.5f * k) };
            }
        }

        /// <summary>Every turret's tracer goes off once its time is up.</summary>
        public void ApagarTrazas(float ahora)
        {
            // Tracers belong to the turrets, not to a pool, so turrets appended later are covered
            // too.
            foreach (var tr in batalla.Defensas.torretas)
                if (tr.traza != null && tr.traza.Enabled && tr.traza.SceneObject.ActiveSelf && ahora >= tr.apagar) Ver(tr.traza, false);
        }

        public void MoverChispas(float ahora)
        {
            foreach (var c in chispas)
            {
                if (c.t == null || !c.t.SceneObject.ActiveSelf) continue;
                float k = (c.fin - ahora) / c.dura;
                if (k <= 0)
                {
                    Ver(c.t, false);
                    continue;
                }
                // Full size at k = 1, about 0.69 of it at k = 0.25 and nothing at 0: it shrinks
                // slowly at first and collapses at the end.
                float s = MathF.Sqrt(k) * (1.5f - 0.5f * k) * c.talla;
                c.t.LocalScale = new Vector3(s, s, 1f);
            }
        }

        /// <summary>Shows the next spark of the pool at a world point.</summary>
        public void Chispear(Vector3 dondeMundo, float talla, float dura)
        {
            if (chispas.Count == 0) return;
            Encender(chispas[siguienteChispa++ % chispas.Count], dondeMundo, talla, dura);
        }

        /// <summary>The pool's first spark, out of turn: the flash of the tactics ability.</summary>
        internal void EncenderPrimera(Vector3 dondeMundo, float talla, float dura)
        {
            // Leaves the turn counter alone, so Chispear may take this same spark before the flash
            // is over.
            if (chispas.Count > 0) Encender(chispas[0], dondeMundo, talla, dura);
        }

        static void Encender(Chispa c, Vector3 dondeMundo, float talla, float dura)
        {
            if (c.t == null) return;
            c.t.Position = dondeMundo;
            c.dura = dura;
            c.talla = talla;
            c.fin = Time.Now + dura;
            // Set here as well as in MoverChispas, so a reused spark does not appear at the
            // shrunken size it ended with.
            c.t.LocalScale = new Vector3(talla, talla, 1f);
            Ver(c.t, true);
        }

        /// <summary>Floats the next number of the pool up from a hit; the boss's is larger and hotter.</summary>
        internal void MostrarNumero(Vector3 donde, int cuanto, bool esJefe)
        {
            if (numeros.Count == 0) return;
            var n = numeros[sigNumero++ % numeros.Count];
            // The turn is already spent, so a piece without text costs one number and the next
            // call moves on.
            if (n.tm == null) return;
            n.tm.Value = cuanto.ToString(CultureInfo.InvariantCulture);
            n.fin = Time.Now + 0.7f;
            n.talla = esJefe ? 1.5f : 1f;
            // The number's face runs from a light top to a warm bottom; the boss's is hotter.
            n.tm.Color = esJefe ? new Color(1f, 0.85f, 0.55f, 1f) : Color.White;
            var derecha = batalla.camaraAsedio != null ? batalla.camaraAsedio.Transform.Right : Vector3.UnitX;
            // The sideways scatter keeps numbers from quick hits on one spot from covering each
            // other.
            n.tm.Transform.Position = donde + Vector3.UnitY * 0.5f + derecha * Rng.Range(-0.3f, 0.3f);
            Ver(n.tm, true);
        }
    }
}
