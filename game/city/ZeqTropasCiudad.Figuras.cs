using System.Numerics;
using Engine;

// The troop figures: assembled from the siege mode's troop models, with their clips, the upper-body weapon
// pose and the hand-held weapons, which reach the hands from the third frame after the figure was built.
public sealed partial class ZeqTropasCiudad
{
    static readonly Color TonoMech = new(0.62f, 0.66f, 0.74f, 1f);
    static readonly Color TonoTropa = new(1.1f, 1.1f, 1.15f, 1f);

    /// <summary>The weapons a model carries, in order.</summary>
    public static IEnumerable<PlanArma> ArmasDe(string modelo) => modelo switch
    {
        "TropaVanguardia" => [new("Escudo", "DEF-hand.L", 0.45f), new("Fusil", "DEF-hand.R", 0.45f)],
        "TropaCentro" => [new("Fusil", "DEF-hand.R", 0.45f)],
        "TropaRetaguardia" => [new("RifleLargo", "DEF-hand.R", 0.6f)],
        "TropaEspecial" => [new("CanonMano", "DEF-hand.R", 0.5f)],
        _ => [],
    };

    // Copies of the models made ahead, one a frame during the wait before the population, under an inactive
    // holder: the population frame then only dresses and places them instead of copying every figure at once.
    readonly Dictionary<string, Queue<SceneObject>> copias = new();
    SceneObject? almacen;
    int copiasHechas;

    void CopiarPorAdelantado()
    {
        int caminantes = Caminantes(TropasListas());
        int total = caminantes + (S.pelotonoPendiente ? 3 : 0);
        if (copiasHechas >= total) return;
        var modelo = copiasHechas < caminantes ? Modelos[copiasHechas % Modelos.Length] : Modelos[(copiasHechas - caminantes) % Modelos.Length];
        copiasHechas++;
        var plantilla = Resources.Load<SceneObject>("Asedio/" + modelo);
        if (plantilla == null) return;
        if (almacen == null)
        {
            almacen = new SceneObject("CopiasPorAdelantado");
            almacen.Transform.SetParent(Transform, false);
            almacen.SetActive(false);
        }
        var copia = EngineObject.Instantiate(plantilla, almacen.Transform, false);
        AsedioMateriales.Aplicar(copia);
        if (!copias.TryGetValue(modelo, out var cola)) copias[modelo] = cola = new Queue<SceneObject>();
        cola.Enqueue(copia);
    }

    /// <summary>The copies the population did not take go.</summary>
    void SoltarCopias()
    {
        copias.Clear();
        if (almacen != null) EngineObject.Destroy(almacen);
        almacen = null;
    }

    /// <summary>Assembles one figure of <paramref name="modelo"/> under a holder named <paramref name="nombre"/>; null when the model is missing.</summary>
    Robot? Figura(string modelo, string nombre)
    {
        var plantilla = Resources.Load<SceneObject>("Asedio/" + modelo);
        if (plantilla == null)
        {
            Log.Warning("ZEQ-TROPAS: falta Asedio/" + modelo);
            return null;
        }
        var soporte = new SceneObject(nombre);
        soporte.Transform.SetParent(Transform, false);
        SceneObject inst;
        if (copias.TryGetValue(modelo, out var listas) && listas.Count > 0)
        {
            inst = listas.Dequeue();
            inst.Transform.SetParent(soporte.Transform, false);
        }
        else
        {
            inst = EngineObject.Instantiate(plantilla, soporte.Transform, false);
            AsedioMateriales.Aplicar(inst);
        }
        inst.Transform.LocalPosition = Vector3.Zero;

        foreach (var r in inst.GetComponentsInChildren<Renderer>(false))
            foreach (var m in r.SharedMaterials)
            {
                if (m == null) continue;
                m.SetShaderPassEnabled("Always", false);
                if (m.Name.StartsWith("MAT_Mech", StringComparison.Ordinal)) m.Color = TonoMech;
                else if (m.Name.StartsWith("MAT_Tropa", StringComparison.Ordinal)) m.Color = TonoTropa;
            }

        bool tropa = modelo.StartsWith("Tropa", StringComparison.Ordinal);
        float h = tropa ? 0.8f * talla : talla;
        int i = Array.IndexOf(Modelos, modelo);
        float altura = i >= 0 ? Alturas[i] : 2f;
        inst.Transform.LocalScale *= h / altura;
        foreach (var piel in inst.GetComponentsInChildren<SkinnedMeshRenderer>(true)) piel.UpdateWhenOffscreen = false;

        var robot = new Robot
        {
            vel = tropa ? 0.41f * h : velocidad,
            t = soporte.Transform,
            an = inst.GetComponentInChildren<Animation>(true),
        };
        if (robot.an != null)
        {
            robot.an.Culling = AnimationCulling.BasedOnRenderers;
            foreach (var estado in robot.an.States)
            {
                estado.WrapMode = WrapMode.Loop;
                var n = estado.Name;
                if (n.Contains("Walk", StringComparison.Ordinal)) robot.andar = n;
                else if (n.Contains("Pistol", StringComparison.Ordinal)) robot.arma = n;
                else if (n.Contains("Idle", StringComparison.Ordinal)) robot.quieto = n;
            }
        }
        soporte.SetLayerRecursively(capa);

        if (robot.an != null && robot.arma.Length > 0)
        {
            var espina = Espina(inst.Transform);
            var pose = robot.an[robot.arma];
            if (espina != null && pose != null)
            {
                pose.AddMixingTransform(espina, true);
                pose.Layer = 1;
                pose.WrapMode = WrapMode.Loop;
                robot.an.Play(robot.arma);
                pose.Weight = 1f;
            }
        }

        if (tropa)
        {
            foreach (var plan in ArmasDe(modelo))
            {
                var hueso = inst.Transform.SceneObject.Name == plan.hueso ? inst.Transform : inst.Transform.FindDeep(plan.hueso);
                var arma = Resources.Load<SceneObject>("Asedio/Arma" + plan.nombre);
                if (hueso == null || arma == null)
                {
                    Log.Warning("ZEQ-TROPAS: falta " + plan.hueso + " o Arma" + plan.nombre);
                    continue;
                }
                var copia = EngineObject.Instantiate(arma, Transform, false);
                AsedioMateriales.Aplicar(copia);
                copia.SetLayerRecursively(capa);
                copia.Transform.LocalScale = Vector3.One * (plan.largo * h);
                robot.armas.Add((copia.Transform, hueso));
            }
        }
        robot.listo = Time.FrameCount + 3;
        return robot;
    }

    /// <summary>The first object of the figure, itself included, depth first, whose name holds "spine" in any case.</summary>
    static Transform? Espina(Transform raiz) =>
        raiz.SceneObject.Name.Contains("spine", StringComparison.OrdinalIgnoreCase) ? raiz : raiz.FindDeepContaining("spine");

    /// <summary>Switches a figure to its idle or walk clip, cross-fading over a quarter of a second.</summary>
    static void Animar(Robot r, bool quieto)
    {
        if (r.an == null) return;
        var clip = quieto ? r.quieto : r.andar;
        if (clip.Length == 0 || r.an.IsPlayingClip(clip)) return;
        r.an.CrossFade(clip, 0.25f);
    }
}
