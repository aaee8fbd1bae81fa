using System.Collections;
using System.Numerics;
using Engine;
using XOL.Mapa3D;

/// <summary>
/// The player's side on the field: the siege team around the heavy cannon (a development feature), the squads
/// at the light turrets, the generals' clips, and the landing and toppling of defences, which every battle uses.
/// </summary>
public sealed partial class AsedioPreview
{
    public const string RutaEquipo = "Asedio/equipo-demo";

    /// <summary>Fall acceleration of a landing defence, m/s², and the height it drops from.</summary>
    public const float CaidaAterrizaje = 85f, AlturaAterrizaje = 25f;

    /// <summary>A toppling defence: how long it falls, how far down and aside, and how far it rolls.</summary>
    public const float DuracionCaida = 0.55f, BajaCaida = 0.9f, LadoCaida = 0.55f, GiroCaida = 68f;

    /// <summary>One general's animation component and the clips it plays for each role.</summary>
    public sealed class GeneralAnim
    {
        public string pos = "";
        public Animation? an;
        public string? idle, shoot, reload, ability, hit;
    }

    /// <summary>A seat of the siege team: where its general stands, what it is, carries and wears.</summary>
    public readonly record struct Puesto(string clave, Vector3 ancla, string modelo, string arma, Color? tinte);

    /// <summary>The team's seats, in their order.</summary>
    public static readonly Puesto[] Puestos =
    [
        new("artillery", new Vector3(-0.85f, 0.95f, -0.2f), "TropaRetaguardia", "CanonMano", new Color(1.15f, 0.7f, 0.55f)),
        new("assault", new Vector3(0.85f, 0.95f, 0.15f), "TropaVanguardia", "Fusil", new Color(0.6f, 0.75f, 1.1f)),
        new("engineering", new Vector3(-0.95f, 0.95f, -0.75f), "TropaCentro", "Fusil", new Color(0.65f, 1.1f, 0.65f)),
        new("support", new Vector3(0.95f, 0.95f, -0.75f), "TropaEspecial", "RifleLargo", new Color(1.1f, 1.05f, 0.55f)),
        new("tactics", new Vector3(0f, 1.15f, -0.4f), "TropaCentro", "Escudo", new Color(0.8f, 0.6f, 1.1f)),
    ];


    /// <summary>Mounts the siege team from its file: a general per position, the squads at the turrets, the defence stats.</summary>
    public void MontarEquipo()
    {
        var asset = Resources.Load<TextAsset>(RutaEquipo);
        if (asset == null || !JNode.TryParse(asset.Text, out var raiz) || !raiz.IsObject)
        {
            Log.Warning(Tag + "falta equipo-demo.json; el equipo queda sin montar");
            return;
        }
        Defensas.raizEquipo = raiz;

        var root = new SceneObject("Equipo").Transform;
        root.SetParent(Transform, false);
        if (Defensas.canonRaiz != null)
        {
            var c = Defensas.canonRaiz.Transform.Position;
            root.Position = new Vector3(c.X, 0f, c.Z);
        }
        Defensas.equipo = root;

        var anclas = new Dictionary<string, Transform>();
        foreach (var p in Puestos)
        {
            var a = new SceneObject("Ancla_" + p.clave).Transform;
            a.SetParent(root, false);
            a.LocalPosition = p.ancla;
            anclas[p.clave] = a;
        }

        foreach (var clave in raiz["positions"].Keys) MontarGeneral(clave, root, anclas);

        ActivarEscuadrasDefensas();

        Defensas.m_defensaDamage = [];
        Defensas.m_defensaHp = [];
        Defensas.m_defensaCadence = [];
        foreach (var (clave, d) in raiz["defenses"])
        {
            Defensas.m_defensaDamage[clave] = d["damage"].AsFloat;
            Defensas.m_defensaHp[clave] = d["hp"].AsFloat;
            Defensas.m_defensaCadence[clave] = d["cadence"].AsFloat;
        }
        Log.Info(Tag + "equipo montado — defensas: " + Defensas.m_defensaDamage.Count + " tipos");
    }

    void MontarGeneral(string clave, Transform root, Dictionary<string, Transform> anclas)
    {
        var puesto = Array.Find(Puestos, p => p.clave == clave);
        bool conFila = puesto.clave != null;
        var modelo = conFila ? puesto.modelo : "TropaCentro";
        var arma = conFila ? puesto.arma : "Fusil";
        if (!anclas.TryGetValue(clave, out var ancla))
        {
            Log.Warning(Tag + "ancla '" + clave + "' no existe; general en punto reserva");
            ancla = new SceneObject("Reserva_" + clave).Transform;
            ancla.SetParent(root, false);
            anclas[clave] = ancla;
        }

        var plantilla = Resources.Load<SceneObject>("Asedio/" + modelo);
        if (plantilla == null)
        {
            Log.Warning(Tag + "falta modelo " + modelo + " para " + clave);
            return;
        }
        var general = EngineObject.Instantiate(plantilla, ancla, false);
        general.Transform.LocalPosition = Vector3.Zero;
        general.Transform.LocalRotation = Quaternion.Identity;
        general.Transform.LocalScale = Vector3.One;
        AsedioMateriales.Aplicar(general);
        SinSombras(general);
        if (conFila && puesto.tinte is { } tinte)
            foreach (var r in general.GetComponentsInChildren<Renderer>(true))
                if (r.SharedMaterial != null) r.Material!.Color = tinte;

        var mano = general.Transform.FindDeep("DEF-hand.R");
        var plantillaArma = Resources.Load<SceneObject>("Asedio/Arma" + arma);
        if (mano != null && plantillaArma != null)
        {
            var a = EngineObject.Instantiate(plantillaArma, mano, false);
            a.Transform.LocalPosition = Vector3.Zero;
            a.Transform.LocalRotation = Quaternion.Identity;
            a.Transform.LocalScale = new Vector3(0.45f);
            AsedioMateriales.Aplicar(a);
        }
        else if (plantillaArma == null) Log.Warning(Tag + "falta arma Arma" + arma + " para " + clave);
        else Log.Warning(Tag + "hueso DEF-hand.R no encontrado en " + modelo + "; el general queda sin arma");

        var g = new GeneralAnim { pos = clave, an = general.GetComponentInChildren<Animation>(true) };
        if (g.an != null)
        {
            NombrarClips(g);
            if (g.idle == null && g.an.ClipCount > 0)
            {
                g.idle = g.an.States[0].Name;
                if (Defensas.avisosClip.Add(modelo)) Log.Warning(Tag + "modelo " + modelo + " no tiene clips idle/shoot/reload/ability/hit; usa el primero");
            }
            if (g.idle != null && !g.an.IsPlayingClip(g.idle)) g.an.CrossFade(g.idle, 0.25f);
        }
        else if (Defensas.avisosClip.Add(modelo)) Log.Warning(Tag + "modelo " + modelo + " sin Animation; sin animaciones");

        Defensas.generales[clave] = g;
        Defensas.animacionesGenerales.Add(g);
        Log.Info(Tag + "general " + clave + " (" + modelo + ", arma " + arma + ") en " + ancla.SceneObject.Name);
    }

    /// <summary>Gives each role the clip whose name says it; a later clip wins the same role.</summary>
    public static void NombrarClips(GeneralAnim g)
    {
        if (g.an == null) return;
        foreach (var s in g.an.States)
        {
            var n = s.Name.ToLowerInvariant();
            if (n.Contains("idle") || n.Contains("combat")) g.idle = s.Name;
            else if (n.Contains("shoot") || n.Contains("fire")) g.shoot = s.Name;
            else if (n.Contains("reload")) g.reload = s.Name;
            else if (n.Contains("ability") || n.Contains("skill")) g.ability = s.Name;
            else if (n.Contains("hit") || n.Contains("hurt")) g.hit = s.Name;
        }
    }

    static void SinSombras(SceneObject o)
    {
        foreach (var r in o.GetComponentsInChildren<Renderer>(true))
        {
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
            if (r is SkinnedMeshRenderer piel) piel.Quality = SkinQuality.Bone1;
        }
    }

    /// <summary>Two soldiers at every light turret, each a shooter of its own with a disc the horde steps around.</summary>
    public void ActivarEscuadrasDefensas()
    {
        var nuevas = new List<Torreta>();
        foreach (var tr in Defensas.torretas.ToArray())
        {
            if (tr.cadencia <= 0 || tr.pesada || tr.cabeza == null) continue;
            var p = Transform.InverseTransformPoint(tr.cabeza.Position);
            bool francotirador = tr.cabeza.SceneObject.Name.Contains("Francotirador", StringComparison.Ordinal);
            foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-0.35f, 0.15f), (0.35f, -0.25f)])
            {
                float x = p.X + dx, z = p.Z + dz;
                var soldado = PonerEn(francotirador ? "TropaCentro" : "TropaVanguardia", x, 0f, z, 0f, 0.5f, 0);
                if (soldado == null) continue;
                foreach (var piel in soldado.GetComponentsInChildren<SkinnedMeshRenderer>(true))
                {
                    piel.UpdateWhenOffscreen = false;
                    piel.Quality = SkinQuality.Bone1;
                }
                SinSombras(soldado);

                var disco = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: Transform);
                disco.Transform.LocalPosition = new Vector3(x, 0.05f, z);
                disco.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
                disco.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                SinSombras(disco, AsedioMateriales.Destello(0.35f, 0.95f, 0.5f, 0.3f));
                Oleadas.estorbos.Add(new Estorbo(x, z, 0.95f));

                nuevas.Add(Tirador(soldado, tr.cadencia, AnimationCulling.BasedOnRenderers));
            }
        }
        Defensas.torretas.AddRange(nuevas);
    }

    /// <summary>
    /// A soldier that shoots like a light turret: its first clip looping at 1.6 from a random start, a muzzle ahead of
    /// its chest, a tracer, and its first shot 0.5 to 1.5 s into the battle.
    /// </summary>
    Torreta Tirador(SceneObject soldado, float cadencia, AnimationCulling culling)
    {
        if (soldado.GetComponentInChildren<Animation>(true) is { ClipCount: > 0 } an)
        {
            an.Culling = culling;
            var s = an.States[0];
            s.WrapMode = WrapMode.Loop;
            s.Speed = 1.6f;
            an.Play(s.Name);
            s.Time = Rng.Range(0f, 0.2f);
        }
        var boca = new SceneObject("boca").Transform;
        boca.SetParent(soldado.Transform, false);
        boca.LocalPosition = new Vector3(0.04f, 0.34f, 1.17f);
        return new Torreta
        {
            cabeza = soldado.Transform, boca = boca, traza = Traza(0.05f, 0.02f, AsedioMateriales.Destello(0.6f, 0.9f, 1f, 1f)),
            cadencia = cadencia, proximo = Rng.Range(0.5f, 1.5f),
        };
    }

    /// <summary>Plays a general's clip for a role ("shoot", "reload", "hit", "ability"; anything else is "shoot"), then back to idle.</summary>
    public void ReproducirGeneral(string pos, string cual)
    {
        if (!Defensas.generales.TryGetValue(pos, out var g) || g.an == null) return;
        var clip = cual switch { "reload" => g.reload, "hit" => g.hit, "ability" => g.ability, _ => g.shoot };
        if (string.IsNullOrEmpty(clip)) return;
        g.an.CrossFade(clip, 0.06f);
        if (g.idle != null) g.an.CrossFadeQueued(g.idle, 0.2f);
    }

    /// <summary>Drops a defence from the sky onto its place in a beam of light, with sparks where it lands.</summary>
    public IEnumerator AterrizarDefensa(Transform? t, float x, float z)
    {
        if (t == null) yield break;
        var destino = t.LocalPosition;
        var haz = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: Transform);
        haz.Name = "Haz";
        haz.Transform.LocalPosition = new Vector3(x, 10f, z);
        haz.Transform.LocalScale = new Vector3(1.6f, 20f, 1f);
        Material? luz = null;
        if (Shader.Find("UI/Default") is { } sh)
        {
            luz = new Material(sh);
            luz.SetColor(Material.ColorProperty, new Color(0.4f, 0.75f, 1f, 0.7f));
            if (haz.GetComponent<Renderer>() is { } r) r.SharedMaterial = luz;
        }
        haz.AddComponent<ZeqBillboard>();

        t.LocalPosition = destino + Vector3.UnitY * AlturaAterrizaje;
        float velocidad = 0f;
        while (t != null && t.LocalPosition.Y > destino.Y)
        {
            float dt = Time.Delta;
            velocidad += dt * CaidaAterrizaje;
            var p = t.LocalPosition;
            float y = MathF.Max(destino.Y, p.Y - velocidad * dt);
            t.LocalPosition = p with { Y = y };
            luz?.SetColor(Material.ColorProperty, new Color(0.4f, 0.75f, 1f, 0.2f + 0.5f * MathX.Clamp01((y - destino.Y) / AlturaAterrizaje)));
            if (y > destino.Y) yield return null;
        }
        if (t != null) Chispear(t.Position + Vector3.UnitY * 0.2f, 1.6f, 0.08f);
        if (sonido != null) sonido.rafagaHasta = Time.Now + 0.2f;
        Destroy(haz, 0.5f);
    }

    /// <summary>Topples a defence to one side: down, aside and rolled over its own forward axis.</summary>
    public IEnumerator CaerDefensa(Transform? raiz)
    {
        if (raiz == null) yield break;
        var p0 = raiz.LocalPosition;
        var q0 = raiz.LocalRotation;
        float lado = Rng.Value > 0.5f ? 1f : -1f;
        float pasado = 0f;
        while (raiz != null && pasado < DuracionCaida)
        {
            pasado += Time.Delta;
            float k = MathX.Clamp01(pasado / DuracionCaida);
            raiz.LocalPosition = p0 + new Vector3(LadoCaida * lado * k, -BajaCaida * k, 0f);
            raiz.LocalRotation = q0 * Rotation.AngleAxis(GiroCaida * lado * k, Vector3.UnitZ);
            yield return null;
        }
    }
}
