using System.Numerics;
using Engine;
using XOL;

namespace XOL.Buildings;

/// <summary>
/// The construction sites of the upgrades that run on the server: one site per upgrading building type,
/// mounted on the building itself (a crane whose jib turns, a pile of materials and a fountain of sparks).
/// The upgrade watcher hands over the player state's "city"."upgrades" every pass; the sites follow it.
/// </summary>
public static class ZeqObraEdificio
{
    public const string NombreRaiz = "ZeqObra";
    public const string RutaGrua = "Ciudad/Obra/ObraGrua";
    public const string RutaMateriales = "Ciudad/Obra/ObraMateriales";
    public const string RutaChispas = "Ciudad/Obra/ObraChispas";

    /// <summary>The sites and the signature of the last synchronised set, per game.</summary>
    sealed class Obras
    {
        public readonly Dictionary<string, SceneObject> obras = new();
        public string? ultimo;
    }

    static Obras S => GameState.Current.Records<Obras>();

    /// <summary>The site mounted for a building type, or null.</summary>
    public static SceneObject? ObraDe(string tipo) =>
        S.obras.TryGetValue(tipo, out var o) && EngineObject.IsAlive(o) ? o : null;

    /// <summary>Makes the mounted sites those of the building types whose upgrade has not ended yet.</summary>
    public static void Sincronizar(JNode? upgrades)
    {
        var s = S;
        long ahora = Time.UtcNowMs;
        var enCurso = new SortedSet<string>(StringComparer.Ordinal);
        if (upgrades != null)
            foreach (var u in upgrades.Items)
                if ((long)u["endsAt"].AsDouble > ahora) enCurso.Add(u["buildingType"].AsString);

        bool desaparecida = false;
        foreach (var o in s.obras.Values)
            if (!EngineObject.IsAlive(o)) { desaparecida = true; break; }

        var firma = string.Join(",", enCurso);
        if (firma == s.ultimo && !desaparecida) return;
        s.ultimo = firma;

        foreach (var tipo in s.obras.Keys.ToList())
        {
            var o = s.obras[tipo];
            if (enCurso.Contains(tipo) && EngineObject.IsAlive(o)) continue;
            if (EngineObject.IsAlive(o)) EngineObject.Destroy(o);
            s.obras.Remove(tipo);
        }

        var faltan = enCurso.Where(t => !s.obras.ContainsKey(t)).ToList();
        if (faltan.Count == 0) return;
        var edificios = SceneObject.FindAll<Building>(includeInactive: true);
        foreach (var tipo in faltan)
        {
            int deEseTipo = 0;
            SceneObject? obra = null;
            foreach (var b in edificios)
            {
                if (b.buildingType.ToString() != tipo) continue;
                deEseTipo++;
                obra ??= Montar(b);
            }
            if (obra != null) s.obras[tipo] = obra;
            else
            {
                Log.Warning("ZEQ-OBRA: sin obra para " + tipo + " (edificios de ese tipo: " + deEseTipo + ")");
                s.ultimo = null;
            }
        }
    }

    /// <summary>Builds a site on one building; null when the building shows no mesh.</summary>
    static SceneObject? Montar(Building b)
    {
        var mallas = ZeqMedida.Mallas(b.SceneObject, false, r => r.Enabled && !ZeqMedida.EnLienzo(r.SceneObject) && !ZeqMedida.TieneTexto(r.SceneObject));
        if (!ZeqMedida.Union(mallas, out var caja)) return null;
        var c = caja.Center;
        var e = caja.Extents;
        var tam = caja.Size;
        float suelo = c.Y - e.Y, techo = c.Y + e.Y;

        var raiz = new SceneObject(NombreRaiz);
        raiz.Transform.SetParent(b.Transform, false);
        raiz.Transform.Position = new Vector3(c.X, suelo, c.Z);

        var grua = Poner(RutaGrua, raiz, 1.15f * tam.Y, new Vector3(c.X + e.X - 0.1f * tam.X, suelo, c.Z + e.Z - 0.1f * tam.Z), 0f);
        Poner(RutaMateriales, raiz, 0.6f * tam.X, new Vector3(c.X - e.X + 0.3f * tam.X, suelo, c.Z - e.Z + 0.12f * tam.Z), 90f);
        if (grua != null)
        {
            var pluma = grua.Transform.FindDeep("Pluma");
            pluma?.SceneObject.AddComponent<ZeqObraGiro>();
            var donde = pluma == null
                ? "no está"
                : ZeqMedida.Punto(pluma.Position) + " padre " + (pluma.Parent?.SceneObject.Name ?? "");
            Log.Info("ZEQ-OBRA: " + b.buildingType + " alto " + ZeqMedida.Uno(tam.Y) + " grúa " + ZeqMedida.Punto(grua.Transform.Position) + " pluma " + donde);
        }

        var chispas = new SceneObject("Chispas");
        chispas.Transform.SetParent(raiz.Transform, false);
        chispas.Transform.Position = new Vector3(c.X, techo, c.Z);
        chispas.Transform.WorldRotation = Rotation.Euler(-90, 0, 0);
        var emisor = chispas.AddComponent<ParticleEmitter>();
        emisor.Stop(clear: true);
        emisor.StartLifetime = 0.6f;
        emisor.StartSpeed = 0.6f * tam.Y;
        emisor.StartSize = 0.08f * tam.Y;
        emisor.StartColor = new Color(1f, 0.6f, 0.2f, 1f);
        emisor.GravityModifier = 1f;
        emisor.MaxParticles = 60;
        emisor.SimulationSpace = ParticleSpace.World;
        emisor.RateOverTime = 0f;
        emisor.SetBursts(new ParticleBurst(0f, 20, 0, 0.6f));
        emisor.ConeAngle = 35f;
        emisor.ConeRadius = 0.15f * tam.X;
        var material = Resources.Load<Material>(RutaChispas);
        if (material != null) emisor.Material = material;
        emisor.Play();

        foreach (var col in raiz.GetComponentsInChildren<Collider>(true)) EngineObject.DestroyNow(col);
        return raiz;
    }

    /// <summary>Instantiates one prop under the site, at a world position and turn, at a world scale factor of <paramref name="tamano"/>.</summary>
    static SceneObject? Poner(string ruta, SceneObject padre, float tamano, Vector3 pos, float giroY)
    {
        var modelo = Resources.Load<SceneObject>(ruta);
        if (modelo == null)
        {
            Log.Warning("ZEQ-OBRA: falta " + ruta);
            return null;
        }
        var o = EngineObject.Instantiate(modelo, padre.Transform, false);
        o.Transform.Position = pos;
        o.Transform.WorldRotation = Rotation.Euler(0, giroY, 0);
        float escalaPadre = Math.Max(0.0001f, padre.Transform.LossyScale.Y);
        o.Transform.LocalScale = Vector3.One * (tamano / escalaPadre);
        return o;
    }
}

/// <summary>Turns a construction crane's jib about the vertical through its pivot, 12 degrees per second of game time.</summary>
public sealed class ZeqObraGiro : Component
{
    public const float GradosPorSegundo = 12f;

    protected override void Update()
    {
        var pivote = Transform.Parent != null ? Transform.Parent.Position : Transform.Position;
        Transform.RotateAround(pivote, Vector3.UnitY, GradosPorSegundo * Time.Delta);
    }
}
