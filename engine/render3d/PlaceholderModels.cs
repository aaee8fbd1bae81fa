using System.Numerics;

namespace Engine;

/// <summary>
/// Code-built stand-ins for model resources while no art ships: each is a template (see
/// <see cref="Templates"/>) made from primitives that keeps the names the game looks for. A real
/// template registered under the same path wins; placeholders never replace one.
/// </summary>
public static class PlaceholderModels
{
    static readonly List<string> paths = new();
    static readonly Dictionary<string, List<Action<SceneObject>>> extensions = new();
    static bool examplesRegistered;

    /// <summary>Paths that have a placeholder registered.</summary>
    public static IReadOnlyList<string> Paths { get { lock (paths) return paths.ToArray(); } }

    /// <summary>Registers a placeholder unless a template already has that path.</summary>
    public static void Register(string path, Func<SceneObject> builder)
    {
        lock (paths)
        {
            if (Templates.Has(path)) return;
            Templates.Register(path, () => Build(path, builder));
            if (!paths.Contains(path)) paths.Add(path);
        }
    }

    /// <summary>
    /// Adds to a registered placeholder what its user needs of it (parts, clips, names), run on the built tree
    /// after the builder. Nothing happens, and false comes back, when the path has no placeholder (a real
    /// template wins). The same extension added twice runs once; add extensions before a host first uses the path.
    /// </summary>
    public static bool Extend(string path, Action<SceneObject> extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        lock (paths)
        {
            if (!paths.Contains(path)) return false;
            if (!extensions.TryGetValue(path, out var list)) extensions[path] = list = new();
            if (!list.Contains(extension)) list.Add(extension);
            return true;
        }
    }

    static SceneObject Build(string path, Func<SceneObject> builder)
    {
        var root = builder();
        Action<SceneObject>[] extra;
        lock (paths) extra = extensions.TryGetValue(path, out var list) ? list.ToArray() : [];
        foreach (var e in extra) e(root);
        return root;
    }

    /// <summary>The built-in examples; called once when the 3D module installs.</summary>
    public static void RegisterExamples()
    {
        lock (paths)
        {
            if (examplesRegistered) return;
            examplesRegistered = true;
        }
        Register("CityMap/CiudadPalacio", Building);
        Register("Asedio/PalacioV2", () => Palace("PalacioV2", 0f));
        Register("Asedio/Palacio", () => Palace("Palacio", 7.3f));
        Register("Ciudad/Obra/ObraGrua", Crane);
        Register("Asedio/TropaVanguardia", () => Humanoid("TropaVanguardia", new Color(0.35f, 0.42f, 0.30f)));
    }

    // ---- building blocks ----

    /// <summary>A primitive child without collider, placed and tinted, sharing one material per colour in this host.</summary>
    public static SceneObject Part(string name, PrimitiveType shape, Transform parent, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var o = Primitives.Create(shape, withCollider: false, parent: parent);
        o.Name = name;
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = Tinted(color);
        return o;
    }

    static Material Tinted(Color c)
    {
        var cache = EngineHost.RequireCurrent().Service<PlaceholderMaterials>().byColor;
        if (cache.TryGetValue(c, out var m) && !m.IsDestroyed) return m;
        m = new Material(Shader.Find("Standard") ?? Material.Default.Shader) { Name = "Placeholder_" + c.ToHtml(withAlpha: true)[1..], EnableInstancing = true };
        m.Color = c;
        cache[c] = m;
        return m;
    }

    static SceneObject Root(string name) => new(name);

    // ---- the examples ----

    /// <summary>A 10 m wide keep with a roof and a door, base at the origin.</summary>
    static SceneObject Building()
    {
        var root = Root("CiudadPalacio");
        var t = root.Transform;
        var stone = new Color(0.78f, 0.74f, 0.66f);
        Part("Cuerpo", PrimitiveType.Cube, t, new(0, 2.5f, 0), new(10, 5, 8), stone);
        Part("Tejado", PrimitiveType.Cube, t, new(0, 5.6f, 0), new(10.6f, 1.2f, 8.6f), new Color(0.62f, 0.24f, 0.18f));
        Part("Torre", PrimitiveType.Cylinder, t, new(3.5f, 4.5f, 2.5f), new(2.2f, 4.5f, 2.2f), stone);
        Part("Puerta", PrimitiveType.Cube, t, new(0, 1.2f, -4.05f), new(1.8f, 2.4f, 0.2f), new Color(0.30f, 0.20f, 0.12f));
        return root;
    }

    /// <summary>The staged palace: every part the stages switch, 10 m wide and deep at scale 1 at every stage (so a palace fitted to its own footprint keeps its size); the older model's pivot sits <paramref name="pivotHeight"/> above its base.</summary>
    static SceneObject Palace(string name, float pivotHeight)
    {
        var root = Root(name);
        var t = root.Transform;
        var marble = new Color(0.90f, 0.88f, 0.82f);
        var metal = new Color(0.55f, 0.60f, 0.68f);
        var gold = new Color(0.95f, 0.78f, 0.30f);
        float y = -pivotHeight;
        Part("Palacio_base", PrimitiveType.Cube, t, new(0, y + 0.5f, 0), new(10, 1, 10), marble);
        Part("Palacio_escalinatas", PrimitiveType.Cube, t, new(0, y + 1.15f, -4.4f), new(4, 0.3f, 1.2f), marble);
        Part("Palacio_torre", PrimitiveType.Cylinder, t, new(0, y + 4f, 0), new(3, 3, 3), marble);
        Part("Palacio_completo", PrimitiveType.Cube, t, new(0, y + 2.5f, 0), new(7, 3, 7), marble);
        var cols = Root("Palacio_columnas").Transform;
        cols.SetParent(t, false);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            Part("Columna", PrimitiveType.Cylinder, cols, new(MathF.Cos(a) * 4.2f, y + 2.5f, MathF.Sin(a) * 4.2f), new(0.6f, 1.5f, 0.6f), marble);
        }
        Part("Palacio_contrafuertes", PrimitiveType.Cube, t, new(0, y + 2f, 0), new(9, 2, 1), metal);
        Part("Palacio_torres_sec", PrimitiveType.Cylinder, t, new(-3.5f, y + 5f, 3.5f), new(1.4f, 2.5f, 1.4f), metal);
        Part("Palacio_alas", PrimitiveType.Cube, t, new(0, y + 1.8f, 0), new(10, 1.6f, 3), marble);
        Part("Palacio_plataformas", PrimitiveType.Cube, t, new(0, y + 7.2f, 0), new(5, 0.4f, 5), metal);
        Part("Palacio_corona", PrimitiveType.Cylinder, t, new(0, y + 7.8f, 0), new(2.4f, 0.4f, 2.4f), gold);
        Part("Palacio_supremo", PrimitiveType.Sphere, t, new(0, y + 9f, 0), new(2, 2, 2), gold);
        Part("Palacio_anillos_sup", PrimitiveType.Cylinder, t, new(0, y + 8.4f, 0), new(3.4f, 0.1f, 3.4f), gold);
        var lod = Part("Palacio_completo_LOD1", PrimitiveType.Cube, t, new(0, y + 2.5f, 0), new(7, 3, 7), marble);
        lod.SetActive(false);
        return root;
    }

    /// <summary>A unit-size tower crane; "Pluma" is the jib and its parent "Giro" the pivot it turns about.</summary>
    static SceneObject Crane()
    {
        var root = Root("ObraGrua");
        var t = root.Transform;
        var yellow = new Color(0.95f, 0.72f, 0.12f);
        Part("Base", PrimitiveType.Cube, t, new(0, 0.03f, 0), new(0.2f, 0.06f, 0.2f), new Color(0.35f, 0.35f, 0.38f));
        Part("Mastil", PrimitiveType.Cube, t, new(0, 0.45f, 0), new(0.06f, 0.9f, 0.06f), yellow);
        var pivot = Root("Giro").Transform;
        pivot.SetParent(t, false);
        pivot.LocalPosition = new(0, 0.92f, 0);
        var jib = Root("Pluma").Transform;
        jib.SetParent(pivot, false);
        Part("Brazo", PrimitiveType.Cube, jib, new(0, 0, 0.25f), new(0.05f, 0.05f, 0.8f), yellow);
        Part("Contrapeso", PrimitiveType.Cube, jib, new(0, -0.02f, -0.17f), new(0.1f, 0.08f, 0.1f), new Color(0.4f, 0.4f, 0.42f));
        Part("Cable", PrimitiveType.Cube, jib, new(0, -0.2f, 0.6f), new(0.008f, 0.4f, 0.008f), new Color(0.15f, 0.15f, 0.15f));
        return root;
    }

    /// <summary>
    /// A 1.8 m figure standing on the origin: an "Armature" of bones that holds "spine", "DEF-hand.L" and
    /// "DEF-hand.R", and a skinned body "Cuerpo" in <paramref name="uniform"/>.
    /// </summary>
    public static SceneObject Humanoid(string name, Color uniform)
    {
        var root = Root(name);
        var t = root.Transform;
        var skin = new Color(0.86f, 0.70f, 0.56f);
        var armature = Root("Armature").Transform;
        armature.SetParent(t, false);
        var hips = Bone("DEF-hips", armature, new(0, 0.95f, 0));
        var spine = Bone("DEF-spine", hips, new(0, 0.15f, 0));
        var chest = Bone("DEF-spine.003", spine, new(0, 0.25f, 0));
        var head = Bone("DEF-head", chest, new(0, 0.2f, 0));
        var handL = Bone("DEF-hand.L", chest, new(-0.32f, -0.35f, 0.05f));
        var handR = Bone("DEF-hand.R", chest, new(0.32f, -0.35f, 0.05f));

        var body = Root("Cuerpo");
        body.Transform.SetParent(t, false);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = Primitives.GetMesh(PrimitiveType.Capsule);
        smr.SharedMaterial = Tinted(uniform);
        smr.Bones = [hips, spine, chest, head, handL, handR];
        smr.RootBone = hips;
        smr.Quality = SkinQuality.Bone1;
        body.Transform.LocalPosition = new(0, 0.75f, 0);
        body.Transform.LocalScale = new(0.5f, 0.75f, 0.35f);
        Part("Cabeza", PrimitiveType.Sphere, head, new(0, 0.1f, 0), new(0.26f, 0.28f, 0.26f), skin);
        Part("Mano.L", PrimitiveType.Sphere, handL, Vector3.Zero, new(0.1f, 0.1f, 0.1f), skin);
        Part("Mano.R", PrimitiveType.Sphere, handR, Vector3.Zero, new(0.1f, 0.1f, 0.1f), skin);
        return root;
    }

    static Transform Bone(string name, Transform parent, Vector3 position)
    {
        var b = new SceneObject(name).Transform;
        b.SetParent(parent, false);
        b.LocalPosition = position;
        return b;
    }
}

/// <summary>Per-host cache of the placeholder colours' materials.</summary>
internal sealed class PlaceholderMaterials
{
    public readonly Dictionary<Color, Material> byColor = new();
}
