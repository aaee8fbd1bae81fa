using System.Numerics;
using Engine;

/// <summary>
/// Stand-in models of the siege battle until modelled art ships, built from primitives with the names the battle
/// looks for: road and wall pieces with their "_col" blocks, the heavy cannon ("Canon_cabeza" holding
/// "Canon_tubo" holding "Canon_socket_boca"), the defences with head, muzzle and a "_luz_baliza" beacon,
/// floodlights with a "_luz_" lamp in "LUZ_cian", the horde with near ("_LOD2") and far ("_LOD3") meshes in
/// "MAT_" + model materials (the near mesh some 1,300 triangles, the far one a coarser copy of a few hundred), the bosses with arm bones and a walk clip, the squad soldier, and the role clips the
/// generals need on the city's troop figures. The city's crates and weapons serve as they are.
/// </summary>
/// <remarks>
/// The siege materials take their colour from the texture "Asedio/TEX_" + base name + "_color", as the real art
/// does: every placeholder material (these and the engine's and city's) gets a one-pixel texture of its colour
/// under that name, and a black emission map. A real template or texture of the same path wins.
/// </remarks>
public static class ZeqModelosAsedio
{
    /// <summary>The horde models, the bosses and the other pieces the battle loads, in that order.</summary>
    public static readonly string[] Horda = ["Mutante", "Corredor", "Bruto", "Espora", "Engendro"];

    public static readonly string[] Jefes = ["BrutoJefe", "NidificadorJefe", "RompecascoJefe", "CerebroIAJefe", "EsporaMadreJefe", "AsoladorJefe", "DestrozaJefe"];

    public static readonly string[] Piezas =
        ["Calzada", "Muro", "Roca", "Ruina", "Vehiculo", "Torre", "Canon", "Bateria_L1", "Francotirador_L1", "Barricada_L1", "Emplazamiento", "Foco", "Generador", "Soldado"];

    // Colours of the placeholder materials by base name, for their colour textures (process-wide, like the templates).
    static readonly Dictionary<string, Color> colores = new(StringComparer.Ordinal);
    static bool proveedor;

    static readonly Color Hormigon = new(0.62f, 0.57f, 0.52f), Asfalto = new(0.34f, 0.32f, 0.31f), Acero = new(0.44f, 0.47f, 0.5f);
    static readonly Color AceroOscuro = new(0.24f, 0.26f, 0.29f);

    /// <summary>Registers the models and the colour textures of every placeholder material; after the city's models.</summary>
    public static void Registrar()
    {
        // The generals' clips go onto the city's troop figures, so those come first, whoever registers first.
        XOL.Buildings.ZeqModelosCiudad.Registrar();
        lock (colores)
        {
            if (!proveedor)
            {
                proveedor = true;
                Resources.AddProvider(Proveer);
            }
        }
        // The engine's and the city's placeholders: their materials' colours become their colour textures.
        foreach (var ruta in PlaceholderModels.Paths) PlaceholderModels.Extend(ruta, RecordarColores);

        PlaceholderModels.Register("Asedio/Calzada", Calzada);
        PlaceholderModels.Register("Asedio/Muro", Muro);
        PlaceholderModels.Register("Asedio/Roca", Roca);
        PlaceholderModels.Register("Asedio/Ruina", Ruina);
        PlaceholderModels.Register("Asedio/Vehiculo", Vehiculo);
        PlaceholderModels.Register("Asedio/Torre", Torre);
        PlaceholderModels.Register("Asedio/Canon", Canon);
        PlaceholderModels.Register("Asedio/Bateria_L1", () => Torreta("Bateria", corta: true));
        PlaceholderModels.Register("Asedio/Francotirador_L1", () => Torreta("Francotirador", corta: false));
        PlaceholderModels.Register("Asedio/Barricada_L1", Barricada);
        PlaceholderModels.Register("Asedio/Emplazamiento", Emplazamiento);
        PlaceholderModels.Register("Asedio/Foco", Foco);
        PlaceholderModels.Register("Asedio/Generador", Generador);
        PlaceholderModels.Register("Asedio/Soldado", Soldado);
        PlaceholderModels.Register("Asedio/Mutante", () => Enemigo("Mutante", new(0.42f, 0.52f, 0.32f), 1.15f, 0.9f, 0.35f));
        PlaceholderModels.Register("Asedio/Corredor", () => Enemigo("Corredor", new(0.62f, 0.3f, 0.24f), 1.0f, 0.75f, 0.25f));
        PlaceholderModels.Register("Asedio/Bruto", () => Enemigo("Bruto", new(0.46f, 0.4f, 0.36f), 1.55f, 1.5f, 0.55f));
        PlaceholderModels.Register("Asedio/Espora", Espora);
        PlaceholderModels.Register("Asedio/Engendro", Engendro);
        var tonos = new Color[]
        {
            new(0.5f, 0.36f, 0.3f), new(0.3f, 0.42f, 0.24f), new(0.55f, 0.5f, 0.42f), new(0.35f, 0.4f, 0.62f),
            new(0.58f, 0.52f, 0.2f), new(0.48f, 0.2f, 0.18f), new(0.3f, 0.28f, 0.34f),
        };
        for (int i = 0; i < Jefes.Length; i++)
        {
            var n = Jefes[i];
            var c = tonos[i];
            int cuernos = i + 1;
            PlaceholderModels.Register("Asedio/" + n, () => Jefe(n, c, cuernos));
        }
        foreach (var tropa in new[] { "TropaVanguardia", "TropaCentro", "TropaRetaguardia", "TropaEspecial" })
            PlaceholderModels.Extend("Asedio/" + tropa, ClipsDeGeneral);
    }

    // ---- colour textures ----

    static object? Proveer(Type tipo, string ruta)
    {
        if (!tipo.IsAssignableFrom(typeof(Texture2D)) || !ruta.StartsWith("Asedio/TEX_", StringComparison.Ordinal)) return null;
        bool color = ruta.EndsWith("_color", StringComparison.Ordinal), emision = ruta.EndsWith("_emision", StringComparison.Ordinal);
        if (!color && !emision) return null;
        var base_ = ruta["Asedio/TEX_".Length..^(color ? "_color".Length : "_emision".Length)];
        Color c;
        lock (colores)
            if (!colores.TryGetValue(base_, out c)) return null;
        var t = new Texture2D(1, 1) { Name = ruta };
        t.SetPixel(0, 0, (emision ? Color.Black : c).ToColor32());
        t.Apply();
        return t;
    }

    /// <summary>The base name the siege materials give a material name.</summary>
    static string BaseDe(string nombre) =>
        AsedioMateriales.SinExtension(nombre.StartsWith("MAT_", StringComparison.Ordinal) ? nombre["MAT_".Length..] : nombre);

    static void Recordar(string nombreMaterial, Color c)
    {
        lock (colores) colores.TryAdd(BaseDe(nombreMaterial), c);
    }

    /// <summary>Takes each material's colour (its texture's, when it carries one) for its colour texture.</summary>
    static void RecordarColores(SceneObject raiz)
    {
        foreach (var r in raiz.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.SharedMaterials)
            {
                if (m == null || m.Name.StartsWith("LUZ_", StringComparison.Ordinal) || m.Name.StartsWith("LISO_", StringComparison.Ordinal)) continue;
                var c = m.MainTexture is { Width: > 0, Height: > 0 } t ? (Color)t.GetPixel(0, 0) * m.Color : m.Color;
                Recordar(m.Name, c);
            }
    }

    // ---- building blocks ----

    static Material Mat(string nombre, Color c)
    {
        var m = new Material(Shader.Find("Standard") ?? Material.Default.Shader) { Name = nombre, EnableInstancing = true };
        m.Color = c;
        if (!nombre.StartsWith("LUZ_", StringComparison.Ordinal) && !nombre.StartsWith("LISO_", StringComparison.Ordinal)) Recordar(nombre, c);
        return m;
    }

    /// <summary>
    /// A flat colour, named "LISO_" + RRGGBB: the siege materials read the colour from the name and lay its shadow on
    /// the arena floor, as they do for the pieces standing there (a plain name would throw it onto the road's level).
    /// </summary>
    static Material Liso(Color c) => Mat("LISO_" + c.ToHtml()[1..], c);

    static SceneObject Parte(string nombre, PrimitiveType forma, Transform padre, Vector3 pos, Vector3 escala, Material m, Vector3 giro = default)
    {
        var o = PlaceholderModels.Part(nombre, forma, padre, pos, escala, Color.White, giro == default ? null : Rotation.Euler(giro));
        o.GetComponent<Renderer>()!.SharedMaterial = m;
        return o;
    }

    static Transform Vacio(string nombre, Transform padre, Vector3 pos)
    {
        var t = new SceneObject(nombre).Transform;
        t.SetParent(padre, false);
        t.LocalPosition = pos;
        return t;
    }

    /// <summary>One mesh of several primitives (one renderer, one draw per copy).</summary>
    static Mesh Junta(string nombre, params (PrimitiveType forma, Vector3 pos, Vector3 escala, Vector3 giro)[] partes) =>
        Junta(nombre, Primitives.GetMesh, partes);

    /// <summary>
    /// A far mesh: the same parts as coarse shapes (6 around, 4 from pole to pole: some 50 triangles a round part
    /// against some 800), so a walker beyond the switch and every projected shadow cost a few hundred triangles.
    /// </summary>
    static Mesh Lejana(string nombre, params (PrimitiveType forma, Vector3 pos, Vector3 escala, Vector3 giro)[] partes) =>
        Junta(nombre, forma => Primitives.BuildCoarse(forma, 6, 4), partes);

    /// <summary>
    /// A walker's near mesh: the parts as shapes of 12 around and 8 from pole to pole (some 200 triangles a round
    /// part; the shared shapes' 800 are more than a figure a few dozen pixels high shows).
    /// </summary>
    static Mesh Cercana(string nombre, params (PrimitiveType forma, Vector3 pos, Vector3 escala, Vector3 giro)[] partes) =>
        Junta(nombre, forma => Primitives.BuildCoarse(forma, 12, 8), partes);

    static Mesh Junta(string nombre, Func<PrimitiveType, Mesh> forma_, (PrimitiveType forma, Vector3 pos, Vector3 escala, Vector3 giro)[] partes)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        foreach (var (forma, pos, escala, giro) in partes)
        {
            var malla = forma_(forma);
            var mat = Matrix4x4.CreateScale(escala) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(giro)) * Matrix4x4.CreateTranslation(pos);
            int inicio = v.Count;
            foreach (var p in malla.VertexData) v.Add(Vector3.Transform(p, mat));
            foreach (var q in malla.NormalData) n.Add(Vector3.Normalize(Vector3.TransformNormal(q, mat) / (escala * escala)));
            foreach (var u in malla.UvData) uv.Add(u);
            foreach (var i in malla.IndexData(0)) tri.Add(inicio + i);
        }
        return new Mesh(nombre) { Vertices = [.. v], Normals = [.. n], Uv = [.. uv], Triangles = [.. tri] };
    }

    static SceneObject ConMalla(string nombre, Transform padre, Mesh malla, Material m, Vector3 pos = default)
    {
        var o = new SceneObject(nombre);
        o.Transform.SetParent(padre, false);
        o.Transform.LocalPosition = pos;
        o.AddComponent<MeshFilter>().SharedMesh = malla;
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
        return o;
    }

    static void Colision(Transform raiz, Vector3 pos, Vector3 escala, Material m) =>
        Parte(raiz.SceneObject.Name + "_col", PrimitiveType.Cube, raiz, pos, escala, m);

    // ---- the field ----

    /// <summary>A road section 7 across and 8 along, its surface at 0, on a causeway down to the arena floor.</summary>
    static SceneObject Calzada()
    {
        var raiz = new SceneObject("Calzada");
        var t = raiz.Transform;
        var firme = Mat("MAT_Calzada", Asfalto);
        var base_ = Liso(new Color(0.42f, 0.38f, 0.34f));
        var linea = Liso(new Color(0.86f, 0.78f, 0.5f));
        Parte("Calzada_firme", PrimitiveType.Cube, t, new(0, -0.15f, 0), new(7, 0.3f, 8), firme);
        Parte("Calzada_apoyo", PrimitiveType.Cube, t, new(0, -1.7f, 0), new(7.4f, 2.8f, 8), base_);
        foreach (var s in new[] { -1f, 1f })
        {
            Parte("Calzada_bordillo", PrimitiveType.Cube, t, new(3.55f * s, 0.1f, 0), new(0.3f, 0.25f, 8), base_);
            Parte("Calzada_carril", PrimitiveType.Cube, t, new(1.17f * s, 0.005f, 0), new(0.08f, 0.01f, 2.6f), linea);
        }
        Colision(t, new(0, -0.15f, 0), new(7, 0.3f, 8), firme);
        return raiz;
    }

    /// <summary>A wall piece 2 across, 2.2 high, standing on its base; a simpler block for the near detail level.</summary>
    static SceneObject Muro()
    {
        var raiz = new SceneObject("Muro");
        var t = raiz.Transform;
        var piedra = Mat("MAT_Muro", Hormigon);
        Parte("Muro_bloque", PrimitiveType.Cube, t, new(0, 1.1f, 0), new(2, 2.2f, 1), piedra);
        Parte("Muro_bloque_LOD1", PrimitiveType.Cube, t, new(0, 1.1f, 0), new(2, 2.2f, 1), piedra);
        for (int i = -1; i <= 1; i++)
            Parte("Muro_almena", PrimitiveType.Cube, t, new(0.7f * i, 2.38f, 0), new(0.45f, 0.36f, 1), piedra);
        Parte("Muro_refuerzo", PrimitiveType.Cube, t, new(0, 0.5f, -0.6f), new(2, 1, 0.3f), Liso(AceroOscuro));
        Colision(t, new(0, 1.1f, 0), new(2, 2.2f, 1), piedra);
        return raiz;
    }

    static SceneObject Roca()
    {
        var raiz = new SceneObject("Roca");
        var t = raiz.Transform;
        var m = Mat("MAT_Roca", new Color(0.56f, 0.5f, 0.45f));
        Parte("Roca_cuerpo", PrimitiveType.Sphere, t, new(0, 0.55f, 0), new(2.2f, 1.5f, 1.8f), m, new(0, 0, 8));
        Parte("Roca_canto", PrimitiveType.Sphere, t, new(0.9f, 0.35f, 0.5f), new(1.1f, 0.8f, 1f), m);
        return raiz;
    }

    static SceneObject Ruina()
    {
        var raiz = new SceneObject("Ruina");
        var t = raiz.Transform;
        var m = Mat("MAT_Ruina", new Color(0.6f, 0.55f, 0.5f));
        Parte("Ruina_pared", PrimitiveType.Cube, t, new(0, 1.2f, 0), new(3, 2.4f, 0.45f), m);
        Parte("Ruina_esquina", PrimitiveType.Cube, t, new(1.3f, 0.8f, 0.9f), new(0.45f, 1.6f, 2f), m);
        Parte("Ruina_cascote", PrimitiveType.Cube, t, new(-0.9f, 0.2f, 0.9f), new(0.8f, 0.4f, 0.7f), m, new(0, 30, 10));
        return raiz;
    }

    static SceneObject Vehiculo()
    {
        var raiz = new SceneObject("Vehiculo");
        var t = raiz.Transform;
        var chapa = Mat("MAT_Vehiculo", new Color(0.3f, 0.33f, 0.28f));
        var rueda = Liso(new Color(0.1f, 0.1f, 0.1f));
        Parte("Vehiculo_caja", PrimitiveType.Cube, t, new(0, 0.85f, 0), new(2.1f, 0.9f, 4f), chapa, new(0, 0, 6));
        Parte("Vehiculo_cabina", PrimitiveType.Cube, t, new(0, 1.55f, 1.1f), new(1.8f, 0.7f, 1.4f), chapa);
        foreach (var (x, z) in new[] { (-1f, 1.3f), (1f, 1.3f), (-1f, -1.3f), (1f, -1.3f) })
            Parte("Vehiculo_rueda", PrimitiveType.Cylinder, t, new(x, 0.4f, z), new(0.8f, 0.15f, 0.8f), rueda, new(0, 0, 90));
        return raiz;
    }

    static SceneObject Torre()
    {
        var raiz = new SceneObject("Torre");
        var t = raiz.Transform;
        var m = Mat("MAT_Torre", new Color(0.5f, 0.52f, 0.56f));
        Parte("Torre_fuste", PrimitiveType.Cylinder, t, new(0, 3f, 0), new(1.6f, 3f, 1.6f), m);
        Parte("Torre_garita", PrimitiveType.Cube, t, new(0, 6.4f, 0), new(2.4f, 0.9f, 2.4f), m);
        Parte("Torre_luz_roja", PrimitiveType.Sphere, t, new(0, 7.1f, 0), new(0.3f, 0.3f, 0.3f), Mat("LUZ_roja", new Color(1f, 0.22f, 0.15f)));
        return raiz;
    }

    /// <summary>The heavy cannon: a base, a head that turns, a barrel that pitches and the muzzle at its tip.</summary>
    static SceneObject Canon()
    {
        var raiz = new SceneObject("Canon");
        var t = raiz.Transform;
        var m = Mat("MAT_Canon", new Color(0.3f, 0.32f, 0.34f));
        var oscuro = Mat("MAT_CanonOscuro", AceroOscuro);
        Parte("Canon_base", PrimitiveType.Cylinder, t, new(0, 0, 0), new(1.8f, 0.3f, 1.8f), oscuro);
        var cabeza = Vacio("Canon_cabeza", t, new(0, 0.65f, 0));
        Parte("Canon_torreta", PrimitiveType.Cube, cabeza, new(0, 0, -0.1f), new(1.3f, 0.75f, 1.5f), m);
        Parte("Canon_escudo", PrimitiveType.Cube, cabeza, new(0, 0.1f, 0.7f), new(1.5f, 0.9f, 0.12f), oscuro);
        var tubo = Vacio("Canon_tubo", cabeza, new(0, 0.12f, 0.5f));
        Parte("Canon_cana", PrimitiveType.Cylinder, tubo, new(0, 0, 1.1f), new(0.3f, 1.1f, 0.3f), m, new(90, 0, 0));
        Parte("Canon_freno", PrimitiveType.Cube, tubo, new(0, 0, 2.2f), new(0.42f, 0.42f, 0.4f), oscuro);
        Vacio("Canon_socket_boca", tubo, new(0, 0, 2.45f));
        return raiz;
    }

    /// <summary>A light turret ("Bateria", twin short barrels) or a sniper turret (one long barrel), with its beacon.</summary>
    static SceneObject Torreta(string nombre, bool corta)
    {
        var raiz = new SceneObject(nombre + "_L1");
        var t = raiz.Transform;
        var m = Mat("MAT_" + nombre, corta ? new Color(0.36f, 0.42f, 0.36f) : new Color(0.4f, 0.38f, 0.46f));
        var oscuro = Mat("MAT_" + nombre + "Oscuro", AceroOscuro);
        Parte(nombre + "_base", PrimitiveType.Cylinder, t, new(0, 0.15f, 0), new(1f, 0.15f, 1f), oscuro);
        float alto = corta ? 0.6f : 1f;
        if (!corta) Parte(nombre + "_poste", PrimitiveType.Cylinder, t, new(0, 0.55f, 0), new(0.2f, 0.3f, 0.2f), oscuro);
        var cabeza = Vacio(nombre + "_cabeza", t, new(0, alto, 0));
        Parte(nombre + "_cuerpo", PrimitiveType.Cube, cabeza, Vector3.Zero, corta ? new(0.8f, 0.45f, 0.9f) : new(0.4f, 0.35f, 0.9f), m);
        var tubo = Vacio(nombre + "_tubo", cabeza, new(0, 0.05f, 0.35f));
        float largo = corta ? 1f : 1.8f;
        foreach (var x in corta ? new[] { -0.16f, 0.16f } : new[] { 0f })
            Parte(nombre + "_cana", PrimitiveType.Cube, tubo, new(x, 0, largo / 2), new(corta ? 0.1f : 0.07f, corta ? 0.1f : 0.07f, largo), oscuro);
        Vacio(nombre + "_socket_boca", tubo, new(0, 0, largo + 0.05f));
        Parte(nombre + "_luz_baliza", PrimitiveType.Sphere, cabeza, new(0, 0.3f, -0.3f), new(0.16f, 0.16f, 0.16f),
            Mat(corta ? "LUZ_roja" : "LUZ_cian", Color.White));
        Colision(t, new(0, 0.5f, 0), new(1, 1, 1), oscuro);
        return raiz;
    }

    static SceneObject Barricada()
    {
        var raiz = new SceneObject("Barricada_L1");
        var t = raiz.Transform;
        var m = Mat("MAT_Barricada", new Color(0.46f, 0.36f, 0.26f));
        var acero = Mat("MAT_BarricadaAcero", Acero);
        Parte("Barricada_tablon", PrimitiveType.Cube, t, new(0, 0.5f, 0), new(2f, 0.3f, 0.3f), m, new(0, 0, 18));
        Parte("Barricada_tablon", PrimitiveType.Cube, t, new(0, 0.5f, 0), new(2f, 0.3f, 0.3f), m, new(0, 0, -18));
        for (int i = -1; i <= 1; i++)
            Parte("Barricada_pincho", PrimitiveType.Cube, t, new(0.7f * i, 0.9f, 0.2f), new(0.08f, 0.5f, 0.08f), acero, new(35, 0, 0));
        return raiz;
    }

    static SceneObject Emplazamiento()
    {
        var raiz = new SceneObject("Emplazamiento");
        var t = raiz.Transform;
        Parte("Emplazamiento_losa", PrimitiveType.Cylinder, t, new(0, 0.05f, 0), new(1.7f, 0.05f, 1.7f), Mat("MAT_Emplazamiento", new Color(0.4f, 0.42f, 0.44f)));
        Parte("Emplazamiento_aro", PrimitiveType.Cylinder, t, new(0, 0.11f, 0), new(1.3f, 0.02f, 1.3f), Mat("MAT_EmplazamientoAro", new Color(0.9f, 0.7f, 0.2f)));
        return raiz;
    }

    /// <summary>A floodlight: a post 4 high and a lamp head in "LUZ_cian".</summary>
    static SceneObject Foco()
    {
        var raiz = new SceneObject("Foco");
        var t = raiz.Transform;
        var m = Mat("MAT_Foco", new Color(0.3f, 0.32f, 0.35f));
        Parte("Foco_poste", PrimitiveType.Cylinder, t, new(0, 2f, 0), new(0.15f, 2f, 0.15f), m);
        Parte("Foco_brazo", PrimitiveType.Cube, t, new(0, 4f, 0.25f), new(0.12f, 0.12f, 0.6f), m);
        Parte("Foco_luz_lampara", PrimitiveType.Cube, t, new(0, 3.9f, 0.55f), new(0.45f, 0.22f, 0.3f), Mat("LUZ_cian", Color.White), new(25, 0, 0));
        return raiz;
    }

    static SceneObject Generador()
    {
        var raiz = new SceneObject("Generador");
        var t = raiz.Transform;
        var m = Mat("MAT_Generador", new Color(0.55f, 0.46f, 0.18f));
        Parte("Generador_cuerpo", PrimitiveType.Cube, t, new(0, 0.45f, 0), new(1.2f, 0.9f, 0.8f), m);
        Parte("Generador_escape", PrimitiveType.Cylinder, t, new(0.35f, 1.1f, -0.2f), new(0.14f, 0.3f, 0.14f), Mat("MAT_GeneradorEscape", AceroOscuro));
        Parte("Generador_luz_piloto", PrimitiveType.Sphere, t, new(-0.4f, 0.95f, 0.3f), new(0.12f, 0.12f, 0.12f), Mat("LUZ_ambar", Color.White));
        return raiz;
    }

    /// <summary>A squad soldier, pivot at the hips, with a looping firing clip.</summary>
    static SceneObject Soldado()
    {
        var raiz = new SceneObject("Soldado");
        var t = raiz.Transform;
        var m = Mat("MAT_Soldado", new Color(0.28f, 0.33f, 0.26f));
        var cuerpo = Vacio("Soldado_torso", t, Vector3.Zero);
        ConMalla("Soldado_cuerpo", cuerpo, Junta("Soldado",
            (PrimitiveType.Capsule, new(0, 0.45f, 0), new(0.8f, 0.5f, 0.5f), default),
            (PrimitiveType.Sphere, new(0, 1.25f, 0), new(0.45f, 0.45f, 0.45f), default),
            (PrimitiveType.Capsule, new(-0.22f, -0.55f, 0), new(0.3f, 0.5f, 0.3f), default),
            (PrimitiveType.Capsule, new(0.22f, -0.55f, 0), new(0.3f, 0.5f, 0.3f), default),
            (PrimitiveType.Cube, new(0.25f, 0.55f, 0.6f), new(0.12f, 0.14f, 1.1f), default)), m);
        var an = raiz.AddComponent<Animation>();
        an.PlayAutomatically = false;
        var clip = new AnimationClip("Disparo") { WrapMode = WrapMode.Loop };
        clip.AddPositionKey("Soldado_torso", 0f, Vector3.Zero);
        clip.AddPositionKey("Soldado_torso", 0.1f, new Vector3(0, 0, -0.06f));
        clip.AddPositionKey("Soldado_torso", 0.45f, Vector3.Zero);
        an.AddClip(clip);
        return raiz;
    }

    // ---- the horde ----

    /// <summary>A walker <paramref name="alto"/> high: a near mesh of body, head, arms and legs and a coarse far one of the same parts.</summary>
    static SceneObject Enemigo(string nombre, Color color, float alto, float ancho, float cabeza)
    {
        var raiz = new SceneObject(nombre);
        var t = raiz.Transform;
        var m = Mat("MAT_" + nombre, color);
        float cadera = alto * 0.45f;
        (PrimitiveType, Vector3, Vector3, Vector3)[] partes =
        [
            (PrimitiveType.Capsule, new(-ancho * 0.18f, cadera / 2, 0), new(ancho * 0.25f, cadera / 2, ancho * 0.25f), default),
            (PrimitiveType.Capsule, new(ancho * 0.18f, cadera / 2, 0), new(ancho * 0.25f, cadera / 2, ancho * 0.25f), default),
            (PrimitiveType.Capsule, new(0, cadera + alto * 0.2f, 0.05f), new(ancho * 0.6f, alto * 0.22f, ancho * 0.4f), new(12, 0, 0)),
            (PrimitiveType.Sphere, new(0, alto - cabeza / 2, 0.12f), new(cabeza, cabeza, cabeza), default),
            (PrimitiveType.Capsule, new(-ancho * 0.4f, cadera + alto * 0.12f, 0.1f), new(ancho * 0.17f, alto * 0.22f, ancho * 0.17f), new(20, 0, 10)),
            (PrimitiveType.Capsule, new(ancho * 0.4f, cadera + alto * 0.12f, 0.1f), new(ancho * 0.17f, alto * 0.22f, ancho * 0.17f), new(20, 0, -10)),
        ];
        var cerca = Cercana(nombre + "_LOD2", partes);
        var lejos = Lejana(nombre + "_LOD3", partes);
        ConMalla(nombre + "_LOD2", t, cerca, m);
        ConMalla(nombre + "_LOD3", t, lejos, m);
        return raiz;
    }

    /// <summary>A floating spore: a spiked ball, its base at the origin.</summary>
    static SceneObject Espora()
    {
        var raiz = new SceneObject("Espora");
        var t = raiz.Transform;
        var m = Mat("MAT_Espora", new Color(0.72f, 0.62f, 0.28f));
        var partes = new List<(PrimitiveType, Vector3, Vector3, Vector3)> { (PrimitiveType.Sphere, new(0, 0.45f, 0), new(0.7f, 0.7f, 0.7f), default) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f;
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), 0.2f, MathF.Sin(a * MathF.PI / 180f));
            partes.Add((PrimitiveType.Cube, new Vector3(0, 0.45f, 0) + dir * 0.4f, new(0.08f, 0.08f, 0.3f), new(0, -a + 90f, 0)));
        }
        ConMalla("Espora_LOD2", t, Cercana("Espora_LOD2", [.. partes]), m);
        ConMalla("Espora_LOD3", t, Lejana("Espora_LOD3", [.. partes]), m);
        return raiz;
    }

    /// <summary>A wide crawling spawn.</summary>
    static SceneObject Engendro()
    {
        var raiz = new SceneObject("Engendro");
        var t = raiz.Transform;
        var m = Mat("MAT_Engendro", new Color(0.42f, 0.26f, 0.44f));
        (PrimitiveType, Vector3, Vector3, Vector3)[] partes =
        [
            (PrimitiveType.Sphere, new(0, 0.45f, 0), new(1.3f, 0.8f, 1.5f), default),
            (PrimitiveType.Sphere, new(0, 0.6f, 0.7f), new(0.6f, 0.5f, 0.6f), default),
            (PrimitiveType.Capsule, new(-0.6f, 0.2f, 0.3f), new(0.2f, 0.35f, 0.2f), new(0, 0, 50)),
            (PrimitiveType.Capsule, new(0.6f, 0.2f, 0.3f), new(0.2f, 0.35f, 0.2f), new(0, 0, -50)),
        ];
        ConMalla("Engendro_LOD2", t, Cercana("Engendro_LOD2", partes), m);
        ConMalla("Engendro_LOD3", t, Lejana("Engendro_LOD3", partes), m);
        return raiz;
    }

    // ---- the bosses ----

    /// <summary>
    /// A boss 2.3 high whose feet stand 0.975 below its pivot (the battle raises it by that much at its scale), with
    /// the arm bones "Brazo.L" and "Brazo.R" at the shoulders and a looping walk clip on the legs and body.
    /// </summary>
    static SceneObject Jefe(string nombre, Color color, int cuernos)
    {
        const float pies = -0.975f;
        var raiz = new SceneObject(nombre);
        var t = raiz.Transform;
        var m = Mat("MAT_" + nombre, color);
        var oscuro = Mat("MAT_" + nombre + "Placas", color * 0.55f);
        var cuerpo = Vacio("Cuerpo", t, new(0, pies + 1.15f, 0));
        ConMalla("Cuerpo_malla", cuerpo, Junta(nombre + "_cuerpo",
            (PrimitiveType.Capsule, new(0, 0.25f, 0), new(1.3f, 0.6f, 0.9f), new(10, 0, 0)),
            (PrimitiveType.Sphere, new(0, 1.05f, 0.25f), new(0.55f, 0.5f, 0.55f), default)), m);
        for (int i = 0; i < cuernos; i++)
        {
            float x = (i - (cuernos - 1) / 2f) * 0.18f;
            Parte("Cuerno", PrimitiveType.Cube, cuerpo, new(x, 1.35f, 0.2f), new(0.07f, 0.3f, 0.07f), oscuro, new(-20, 0, x * 60f));
        }
        Parte("Placa", PrimitiveType.Cube, cuerpo, new(0, 0.45f, -0.35f), new(1.1f, 0.7f, 0.25f), oscuro);
        foreach (var (lado, s) in new[] { ("L", -1f), ("R", 1f) })
        {
            var brazo = Vacio("Brazo." + lado, cuerpo, new(0.72f * s, 0.65f, 0.05f));
            ConMalla("Extremidad." + lado, brazo, Junta(nombre + "_extremidad",
                (PrimitiveType.Capsule, new(0, -0.45f, 0.1f), new(0.32f, 0.45f, 0.32f), default),
                (PrimitiveType.Sphere, new(0, -0.95f, 0.15f), new(0.42f, 0.42f, 0.42f), default)), m);
            var pierna = Vacio("Pierna." + lado, t, new(0.32f * s, pies + 0.7f, 0));
            ConMalla("Pata." + lado, pierna, Junta(nombre + "_pata", (PrimitiveType.Capsule, new(0, -0.35f, 0), new(0.38f, 0.4f, 0.38f), default)), oscuro);
        }
        var an = raiz.AddComponent<Animation>();
        an.PlayAutomatically = false;
        var andar = new AnimationClip("Andar") { WrapMode = WrapMode.Loop };
        for (int i = 0; i <= 4; i++)
        {
            float s = i * 0.3f, fase = MathF.Sin(i * MathF.PI / 2);
            andar.AddPositionKey("Pierna.L", s, new Vector3(-0.32f, pies + 0.7f + 0.08f * MathF.Max(0, fase), 0.25f * fase));
            andar.AddPositionKey("Pierna.R", s, new Vector3(0.32f, pies + 0.7f + 0.08f * MathF.Max(0, -fase), -0.25f * fase));
            andar.AddPositionKey("Cuerpo", s, new Vector3(0, pies + 1.15f + 0.05f * MathF.Abs(fase), 0));
        }
        an.AddClip(andar);
        return raiz;
    }

    // ---- the generals ----

    /// <summary>The role clips a general plays over the city figure's walk, idle and pistol clips: shoot, reload, ability, hit.</summary>
    static void ClipsDeGeneral(SceneObject raiz)
    {
        var an = raiz.GetComponent<Animation>();
        if (an == null || an["Shoot"] != null) return;
        var t = raiz.Transform;
        var manoR = t.FindDeep("DEF-hand.R");
        var manoL = t.FindDeep("DEF-hand.L");
        var pecho = t.FindDeep("DEF-spine.003");
        string? Ruta(Transform? h)
        {
            if (h == null) return null;
            var partes = new List<string>();
            for (var p = h; p != null && p != t; p = p.Parent) partes.Insert(0, p.SceneObject.Name);
            return string.Join("/", partes);
        }
        void Clip(string nombre, float dura, WrapMode modo, params (Transform? hueso, Vector3 desplazamiento)[] poses)
        {
            var c = new AnimationClip(nombre) { WrapMode = modo };
            foreach (var (hueso, d) in poses)
            {
                if (Ruta(hueso) is not { } ruta) continue;
                var reposo = hueso!.LocalPosition;
                c.AddPositionKey(ruta, 0f, reposo);
                c.AddPositionKey(ruta, dura * 0.3f, reposo + d);
                c.AddPositionKey(ruta, dura, reposo);
            }
            an.AddClip(c);
        }
        Clip("Shoot", 0.25f, WrapMode.Once, (manoR, new(0, 0.05f, -0.08f)), (manoL, new(0, 0.03f, -0.05f)));
        Clip("Reload", 0.8f, WrapMode.Once, (manoR, new(-0.15f, -0.1f, 0.1f)), (manoL, new(0.15f, -0.05f, 0.1f)));
        Clip("Ability", 1f, WrapMode.Once, (manoR, new(0, 0.45f, 0.1f)), (manoL, new(0, 0.45f, 0.1f)));
        Clip("Hit", 0.35f, WrapMode.Once, (pecho, new(0, -0.03f, -0.1f)));
    }
}
