using System.Numerics;
using Engine;

/// <summary>
/// Placing the battlefield's models: a model "Asedio/" + name under the battle root with a detail level, its
/// markers read (collision, detail variants, turret head, muzzle and barrel, lamps and beacons), turrets and
/// lamp halos registered; road sections laid end to end; simple shapes; squads; the server's types and lanes.
/// </summary>
public sealed partial class AsedioPreview
{
    public const string SufijoColision = "_col";
    public const string MarcaCabeza = "_cabeza", MarcaBoca = "_socket_boca", MarcaTubo = "_tubo";
    public const string MarcaLuz = "_luz_", MarcaBaliza = "_luz_baliza";

    /// <summary>Seconds between shots of a placed turret: sniper turrets are slow.</summary>
    public static float CadenciaDe(string nombre) => nombre.StartsWith("Francotirador", StringComparison.Ordinal) ? 3f : 0.9f;

    /// <summary>The detail variant a level keeps: "_LOD1" for 1, "_LOD2" (with "_LOD3") for 2, none otherwise.</summary>
    public static string? SufijoDetalle(int detalle) => detalle switch { 1 => "_LOD1", 2 => "_LOD2", _ => null };

    /// <summary>
    /// Places model <paramref name="nombre"/> at (x, 0, z) under the battle root, turned <paramref name="giro"/>
    /// degrees about the up axis and scaled by <paramref name="escala"/>; null when the model is missing.
    /// </summary>
    public SceneObject? Poner(string nombre, float x, float z, float giro, float escala, int detalle)
    {
        var modelo = Resources.Load<SceneObject>("Asedio/" + nombre);
        if (modelo == null)
        {
            Log.Warning(Tag + "falta el asset " + nombre);
            return null;
        }
        var inst = EngineObject.Instantiate(modelo, Transform, false);
        var t = inst.Transform;
        var rotacionPropia = modelo.Transform.LocalRotation;
        var escalaPropia = modelo.Transform.LocalScale;
        t.LocalPosition = new Vector3(x, 0f, z);
        t.LocalRotation = Rotation.AngleAxis(giro, Vector3.UnitY) * rotacionPropia;
        t.LocalScale = escalaPropia * escala;

        var todos = new List<SceneObject>();
        Recoger(inst, todos);
        var nombres = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in todos) nombres.Add(o.Name);
        var sufijo = SufijoDetalle(detalle);

        Transform? cabeza = null, boca = null, tubo = null;
        foreach (var o in todos)
        {
            var n = o.Name;
            if (n.EndsWith(SufijoColision, StringComparison.Ordinal)) { o.SetActive(false); continue; }
            if (EsVariante(n))
            {
                bool queda = sufijo != null && (n.EndsWith(sufijo, StringComparison.Ordinal) || (detalle == 2 && n.EndsWith("_LOD3", StringComparison.Ordinal)));
                if (!queda) o.SetActive(false);
                continue;
            }
            if (sufijo != null && nombres.Contains(n + sufijo) && o.GetComponent<Renderer>() is { } sustituida) sustituida.Enabled = false;
            if (n.EndsWith(MarcaCabeza, StringComparison.Ordinal)) cabeza = o.Transform;
            if (n.EndsWith(MarcaBoca, StringComparison.Ordinal)) boca = o.Transform;
            if (n.EndsWith(MarcaTubo, StringComparison.Ordinal)) tubo = o.Transform;
            if (n.Contains(MarcaBaliza, StringComparison.Ordinal) && o.GetComponent<Renderer>() is { } baliza) balizas.Add(baliza);
        }

        AsedioMateriales.Aplicar(inst);

        if (detalle != 2)
            foreach (var o in todos)
            {
                if (!o.Name.Contains(MarcaLuz, StringComparison.Ordinal) || !o.ActiveInHierarchy) continue;
                var r = o.GetComponent<Renderer>();
                if (r == null || !r.Enabled || r.SharedMaterial is not { } mat) continue;
                var color = AsedioMateriales.ColorDeLuz(mat.Name);
                var caja = r.Bounds;
                var lado = MathF.Max(caja.Size.X, MathF.Max(caja.Size.Y, caja.Size.Z));
                var halo = Disco(o.Transform, caja.Center, Math.Clamp(lado * 1.6f, 0.25f, 0.9f), AsedioMateriales.Destello(color.r, color.g, color.b, 0.22f));
                if (o.Name.Contains(MarcaBaliza, StringComparison.Ordinal) && halo.GetComponent<Renderer>() is { } rh) balizas.Add(rh);
            }

        if (cabeza != null && boca != null)
            Defensas.torretas.Add(new Torreta
            {
                cabeza = cabeza,
                boca = boca,
                tubo = tubo,
                tuboBase = tubo?.LocalRotation ?? Quaternion.Identity,
                traza = Traza(0.07f, 0.03f, AsedioMateriales.Destello(1f, 0.85f, 0.5f, 1f)),
                cadencia = CadenciaDe(nombre),
                proximo = Rng.Range(0.5f, 2f),
            });
        return inst;
    }

    /// <summary><see cref="Poner"/>, then raised to height <paramref name="y"/>.</summary>
    public SceneObject? PonerEn(string nombre, float x, float y, float z, float giro, float escala, int detalle)
    {
        var o = Poner(nombre, x, z, giro, escala, detalle);
        if (o != null) o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    static bool EsVariante(string n) =>
        n.EndsWith("_LOD1", StringComparison.Ordinal) || n.EndsWith("_LOD2", StringComparison.Ordinal) || n.EndsWith("_LOD3", StringComparison.Ordinal);

    /// <summary>Every object of a tree, the root and inactive ones included, in hierarchy order.</summary>
    static void Recoger(SceneObject o, List<SceneObject> lista)
    {
        lista.Add(o);
        foreach (var hijo in o.Transform.Children) Recoger(hijo.SceneObject, lista);
    }

    /// <summary>A hidden two-point world-space tracer under the battle root.</summary>
    LineRenderer Traza(float inicio, float final, Material m)
    {
        var o = new SceneObject("traza");
        o.Transform.SetParent(Transform, false);
        var l = o.AddComponent<LineRenderer>();
        l.UseWorldSpace = true;
        l.PositionCount = 2;
        l.SetWidth(inicio, final);
        l.SharedMaterial = m;
        l.ShadowCastingMode = ShadowCastingMode.Off;
        l.ReceiveShadows = false;
        l.Enabled = false;
        return l;
    }

    /// <summary>
    /// Lays one road section so that it lies centred on the road with its near edge at <paramref name="z"/>,
    /// whatever the model's authored orientation and pivot: a section wider than long is turned a quarter first.
    /// </summary>
    public void Tender(string nombre, float z)
    {
        var o = Poner(nombre, 0, 0, 0, 1, 0);
        if (o == null || !Renderer.TryGetBounds(o, out var caja)) return;
        if (caja.Size.X > caja.Size.Z)
        {
            o.Transform.Rotate(Vector3.UnitY, 90f, worldSpace: true);
            Renderer.TryGetBounds(o, out caja);
        }
        var origen = Origen;
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(p.X + (origen.X - caja.Center.X), p.Y, p.Z + (origen.Z + z - caja.Min.Z));
    }

    /// <summary>A cylinder under <paramref name="padre"/> centred at local (0, 0, z), its axis along the parent's z.</summary>
    public SceneObject Cilindro(Transform padre, float z, float radio, float medioLargo, Material m)
    {
        var o = Primitives.Create(PrimitiveType.Cylinder, withCollider: false, parent: padre);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        o.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
        // The primitive is 1 across and 2 tall: radius and half-length map straight onto its scale.
        o.Transform.LocalScale = new Vector3(radio * 2f, medioLargo, radio * 2f);
        SinSombras(o, m);
        return o;
    }

    /// <summary>
    /// A square of side <paramref name="diametro"/> at a world point, turned like the battle camera, kept there under
    /// <paramref name="padre"/>; its glow fades out from the centre, so the square reads as a round flash or halo.
    /// </summary>
    public SceneObject Disco(Transform padre, Vector3 dondeMundo, float diametro, Material m)
    {
        m.SetFloat(AsedioMateriales.Suave, 1f);
        var o = Primitives.Create(PrimitiveType.Quad, withCollider: false);
        o.Name = "Disco";
        o.Transform.Position = dondeMundo;
        o.Transform.WorldRotation = camara != null ? camara.WorldRotation : Quaternion.Identity;
        o.Transform.LocalScale = new Vector3(diametro, diametro, diametro);
        o.Transform.SetParent(padre, worldPositionStays: true);
        SinSombras(o, m);
        return o;
    }

    /// <summary>A blob shadow lying flat just above the feet of <paramref name="de"/>.</summary>
    public SceneObject Sombrear(Transform de, float diametro)
    {
        var o = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: de);
        o.Name = "Sombra";
        o.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        o.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
        o.Transform.LocalScale = new Vector3(diametro, diametro, diametro);
        SinSombras(o, AsedioMateriales.Sombra());
        return o;
    }

    static void SinSombras(SceneObject o, Material m)
    {
        var r = o.GetComponent<Renderer>()!;
        r.SharedMaterial = m;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
    }

    /// <summary>A squad of three soldier turrets around (x, z), with its marker and its obstacle.</summary>
    public void Escuadra(float x, float z)
    {
        var marca = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: Transform);
        marca.Name = "Escuadra";
        marca.Transform.LocalPosition = new Vector3(x, 0.05f, z);
        marca.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
        marca.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        SinSombras(marca, AsedioMateriales.Destello(0.35f, 0.95f, 0.5f, 0.3f));
        Oleadas.estorbos.Add(new Estorbo(x, z, 0.95f));
        foreach (var (dx, dz) in new[] { (0f, 0.45f), (-0.5f, -0.3f), (0.5f, -0.3f) })
        {
            var soldado = PonerEn("Soldado", x + dx, 0.5f, z + dz, 0, 0.5f, 0);
            if (soldado == null) return;
            Defensas.torretas.Add(Tirador(soldado, 0.45f, AnimationCulling.AlwaysAnimate));
        }
    }

    /// <summary>The model of a server enemy type; unknown types walk as mutants.</summary>
    public static string MapearTipo(string? tipoServidor) => tipoServidor switch
    {
        "mutant" => "Mutante",
        "runner" => "Corredor",
        "brute" => "Bruto",
        "spore" => "Espora",
        "engram" => "Engendro",
        _ => "Mutante",
    };

    /// <summary>The lane x of a server lane: centre, left, right, else a random x on the road.</summary>
    public static float AsignarCarril(string? lane) => lane switch
    {
        "center" => 0f,
        "left" => -1.75f,
        "right" => 1.75f,
        _ => Rng.Range(-2.8f, 2.8f),
    };
}
