/*
 * Builds the scene objects that stand on the 3D map and the materials they wear.
 * CrearMarcadorEntidad and CrearCiudadVisual are the two builders: each makes a root object, gives
 * it a box collider for taps, hangs primitive pieces under it through Pieza and finishes with a
 * label from CrearEtiqueta. Materials come from two sources that must not be mixed: shared ones
 * kept in E, which outlive a single model, and ones passed through Propio, which go on the map's
 * own list for destruction. Palace templates are also looked up through E and then copied for each
 * city.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

namespace XOL.Mapa3D;

/// <summary>
/// The code-built models of the map: entity markers from unit primitives in flat colours, and cities with their pin,
/// palace (a model variant fitted and repainted, or four boxes), wall, flag and a label that faces the camera.
/// Pieces of one colour share one material, so the window batches them; only the pin and the palace repaint are
/// per city, and the map destroys them when it closes.
/// </summary>
public sealed partial class ZeqMapa3D
{
    /// <summary>
    /// The order matters: the templates found keep this order, and a city's position is hashed to
    /// an index into them, so reordering or adding a path changes which palace existing cities
    /// show.
    /// </summary>
    public static readonly string[] RutasPalacio = ["CityMap/CiudadPalacio", "CityMap/CiudadPalacio2", "CityMap/CiudadPalacio3"];

    static readonly Color Gris = new(0.4f, 0.4f, 0.35f);

    /// <summary>
    /// The shader held in E wins over a lookup by name. The result can still be null, which is why
    /// NuevoMaterial falls back to the default material's shader.
    /// </summary>
    static Shader? ShaderMapa => E.ShaderMobile ?? Shader.Find("Mobile/Diffuse");

    /// <summary>
    /// Instancing is switched on here so that pieces sharing one of these materials can be drawn
    /// together. Each call makes a new material, so the caller has to cache it or hand it to
    /// Propio.
    /// </summary>
    static Material NuevoMaterial(Color c, string nombre) => new(ShaderMapa ?? Material.Default.Shader) { Name = nombre, Color = c, EnableInstancing = true };

    public static Material MatEntidad(Color c)
    {
        // The colour is the key, so two pieces match only when their colours are equal in value.
        // An entry that reads as null is overwritten through the indexer, where Add would throw on
        // the existing key.
        var cache = E.MatEntidadCache;
        if (cache.TryGetValue(c, out var m) && m != null) return m;
        return cache[c] = NuevoMaterial(c, "Mapa3D entidad " + c.ToHtml());
    }

    /// <summary>
    /// Also worn by the flag pole, so a change of this colour shows there too.
    /// </summary>
    public static Material MatPalacio() => Compartido(ref E.MatPalacio, new Color(0.55f, 0.45f, 0.3f), "Mapa3D palacio");
    public static Material MatBandera() => Compartido(ref E.MatBandera, new Color(0.85f, 0.15f, 0.15f), "Mapa3D bandera");
    public static Material MatMuro() => Compartido(ref E.MatMuro, Gris, "Mapa3D muro");

    /// <summary>
    /// Takes the field by reference so that the material made on first use is stored in the
    /// caller's slot in E, and later calls return that same instance.
    /// </summary>
    static Material Compartido(ref Material? guardado, Color c, string nombre)
    {
        if (guardado == null) guardado = NuevoMaterial(c, nombre);
        return guardado;
    }

    /// <summary>The word shown for a kind; a boss reads the boss word rather than its raw kind.</summary>
    public static string TipoEntidad(string? kind) => kind switch
    {
        "mine" => Loc.T("ui.mine"),
        "supermine" => Loc.T("ui.supermine"),
        "ruin" => Loc.T("ui.ruin"),
        "beast" => Loc.T("ui.beast"),
        "boss" => Loc.T("ui.boss"),
        _ => kind ?? "",
    };

    /// <summary>
    /// Fixed prefixes for object names, independent of the language, unlike the words from
    /// TipoEntidad that go on the label. An unlisted or null kind gets "Entidad_".
    /// </summary>
    static string PrefijoDe(string? kind) => kind switch
    {
        "mine" => "Mina_", "supermine" => "Supermina_", "ruin" => "Ruina_", "beast" => "Bestia_", "boss" => "Jefe_", _ => "Entidad_",
    };

    public SceneObject CrearMarcadorEntidad(Entidad ent, Vector3 pos)
    {
        // From here on the height comes from SobreTerreno, and the marker's root is placed at the
        // adjusted point.
        pos = SobreTerreno(pos);
        var kind = ent.Kind;
        var raiz = new SceneObject(PrefijoDe(kind) + (ent.Id ?? "null"));
        raiz.Transform.Position = pos;
        // The root's scale multiplies everything below it, collider and label included. The box is
        // 3.2 wide and 3 tall in local units, so it measures 10.24 by 9.6 for a boss and 6.08 by
        // 5.7 for a mine.
        raiz.Transform.LocalScale = new Vector3(kind == "boss" ? 3.2f : kind == "supermine" ? 2.3f : 1.9f);
        // The pieces are made without colliders, so this box is the marker's tap target. Centred
        // at 1.5 with a height of 3, it stands on the root's origin instead of being half buried.
        var caja = raiz.AddComponent<BoxCollider>();
        caja.Center = new Vector3(0, 1.5f, 0);
        caja.Size = new Vector3(3.2f, 3f, 3.2f);
        var t = raiz.Transform;
        switch (kind)
        {
            case "mine":
            case "supermine":
                bool super = kind == "supermine";
                // A supermine reuses the mine's layout with a wider base, larger gems and gold in
                // place of cyan, on top of the larger root scale.
                float d = super ? 3.4f : 2.6f;
                var gema = super ? new Color(1f, 0.78f, 0.2f) : new Color(0.1f, 0.9f, 1f);
                // A unit cylinder is 2 tall, so a Y scale of 0.15 gives a disc 0.3 thick, and
                // lifting it by 0.15 puts its underside at ground level.
                CrearPiezaEntidad(t, "Base", PrimitiveType.Cylinder, new(0, 0.15f, 0), new(d, 0.15f, d), new Color(0.22f, 0.2f, 0.18f));
                CrearPiezaEntidad(t, "GemaA", PrimitiveType.Cube, new(0, 1, 0), new(super ? 1.25f : 0.95f), gema).Transform.LocalRotation = Rotation.Euler(45, 0, 45);
                CrearPiezaEntidad(t, "GemaB", PrimitiveType.Cube, new(0.75f, 0.55f, 0.5f), new(super ? 0.75f : 0.55f), gema).Transform.LocalRotation = Rotation.Euler(20, 35, 20);
                CrearPiezaEntidad(t, "GemaC", PrimitiveType.Cube, new(-0.7f, 0.45f, -0.6f), new(super ? 0.65f : 0.45f), gema).Transform.LocalRotation = Rotation.Euler(50, 15, 30);
                break;
            case "ruin":
                CrearPiezaEntidad(t, "Base", PrimitiveType.Cylinder, new(0, 0.12f, 0), new(3, 0.12f, 3), new Color(0.25f, 0.2f, 0.14f));
                // Each column's centre sits at half its height (0.9 for 1.8, 0.6 for 1.2, 1.1 for
                // 2.2), so it rises from the root's ground level. Change both numbers together.
                CrearPiezaEntidad(t, "ColumnaA", PrimitiveType.Cube, new(-0.9f, 0.9f, 0), new(0.6f, 1.8f, 0.6f), new Color(0.75f, 0.6f, 0.3f));
                CrearPiezaEntidad(t, "ColumnaB", PrimitiveType.Cube, new(0.1f, 0.6f, 0.5f), new(0.55f, 1.2f, 0.55f), new Color(0.65f, 0.52f, 0.28f));
                CrearPiezaEntidad(t, "ColumnaC", PrimitiveType.Cube, new(1, 1.1f, -0.4f), new(0.5f, 2.2f, 0.5f), new Color(0.8f, 0.66f, 0.34f)).Transform.LocalRotation = Rotation.Euler(0, 0, 12);
                break;
            case "boss":
                CrearPiezaEntidad(t, "Base", PrimitiveType.Cylinder, new(0, 0.15f, 0), new(3.2f, 0.18f, 3.2f), new Color(0.12f, 0.1f, 0.16f));
                CrearPiezaEntidad(t, "Cuerpo", PrimitiveType.Sphere, new(0, 1.3f, 0), new(2.2f, 1.5f, 2.6f), new Color(0.32f, 0.1f, 0.42f));
                CrearPiezaEntidad(t, "Cabeza", PrimitiveType.Sphere, new(0, 2.1f, 1.2f), new(1.3f, 1.1f, 1.3f), new Color(0.42f, 0.12f, 0.5f));
                CrearPiezaEntidad(t, "OjoA", PrimitiveType.Cube, new(-0.35f, 2.25f, 1.85f), new(0.22f), new Color(1f, 0.15f, 0.15f));
                CrearPiezaEntidad(t, "OjoB", PrimitiveType.Cube, new(0.35f, 2.25f, 1.85f), new(0.22f), new Color(1f, 0.15f, 0.15f));
                CrearPiezaEntidad(t, "PuaA", PrimitiveType.Cube, new(0, 2.7f, -0.2f), new(0.28f, 1.1f, 0.28f), new Color(0.82f, 0.76f, 0.58f));
                CrearPiezaEntidad(t, "PuaB", PrimitiveType.Cube, new(0, 2.5f, -0.9f), new(0.22f, 0.8f, 0.22f), new Color(0.82f, 0.76f, 0.58f));
                break;
            // Beasts land here together with null and unlisted kinds, so an entity of a new kind
            // still gets a visible, tappable body.
            default:
                CrearPiezaEntidad(t, "Cuerpo", PrimitiveType.Sphere, new(0, 1.1f, 0), new(1.6f, 1, 2), new Color(0.62f, 0.1f, 0.1f));
                CrearPiezaEntidad(t, "Cabeza", PrimitiveType.Sphere, new(0, 1.7f, 1.1f), new(1, 0.9f, 1), new Color(0.72f, 0.14f, 0.12f));
                CrearPiezaEntidad(t, "CuernoA", PrimitiveType.Cube, new(-0.45f, 2.25f, 1), new(0.18f, 0.75f, 0.18f), new Color(0.9f, 0.85f, 0.7f));
                CrearPiezaEntidad(t, "CuernoB", PrimitiveType.Cube, new(0.45f, 2.25f, 1), new(0.18f, 0.75f, 0.18f), new Color(0.9f, 0.85f, 0.7f));
                break;
        }
        // At local height 3 the label is level with the top of the tap box. Its scale of 0.038 is
        // multiplied by the root's, so boss labels come out larger than mine labels.
        CrearEtiqueta(t, TipoEntidad(kind) + "  " + ent.Level, new Vector3(0, 3, 0), new Vector3(0.038f), new Vector2(160, 40));
        return raiz;
    }

    /// <summary>
    /// Goes through the colour cache, so the two eyes of a boss, which have equal colours, share
    /// one material.
    /// </summary>
    public SceneObject CrearPiezaEntidad(Transform padre, string nombre, PrimitiveType tipo, Vector3 localPos, Vector3 escala, Color color)
        => Pieza(padre, nombre, tipo, localPos, escala, MatEntidad(color));

    /// <summary>One primitive piece of a map model: placed in its parent, one material, no shadows, and no collider unless asked.</summary>
    internal static SceneObject Pieza(Transform padre, string nombre, PrimitiveType tipo, Vector3 localPos, Vector3 escala, Material material, bool collider = false)
    {
        var o = Primitives.Create(tipo, withCollider: collider, parent: padre);
        o.Name = nombre;
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalScale = escala;
        var r = o.GetComponent<MeshRenderer>()!;
        // Assigned as the shared material so that the renderer uses the cached instance itself.
        // Recolouring it later would recolour every piece that wears it.
        r.SharedMaterial = material;
        SinSombras(r);
        return o;
    }

    /// <summary>A camera-facing label on a world-space canvas; server names show as written.</summary>
    static void CrearEtiqueta(Transform padre, string texto, Vector3 localPos, Vector3 escala, Vector2 caja, string nombre = "Etiqueta", bool mirarCamara = true, float tam = 30)
    {
        // The canvas object carries the given name and the text goes inside it. NombreVisible
        // finds labels by the default name "Etiqueta"; platforms pass another name and so get
        // theirs by a different route.
        var o = LienzoMundo(nombre, padre, localPos, escala, caja);
        if (mirarCamara) o.AddComponent<ZeqBillboard>();
        EtiquetaMapa.Poner(o, texto, new TextStyle(tam, Color.White, TextAlignment.MiddleCenter));
    }

    /// <summary>
    /// A world-space canvas (scaled against 1920 × 1080, with a ray caster) placed under <paramref name="padre"/>. The
    /// canvas sizes itself to the screen while it is still an overlay, so its box and scale are set after the mode.
    /// </summary>
    internal static SceneObject LienzoMundo(string nombre, Transform? padre, Vector3 localPos, Vector3 escala, Vector2 caja)
    {
        var o = new SceneObject(nombre, typeof(RectTransform));
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        o.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)o.Transform;
        // Parenting without keeping the world pose comes before the local values, which are then
        // read against the parent. With both anchors on one point, SizeDelta is the box's full
        // size and not an offset from the parent's.
        rt.SetParent(padre, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalPosition = localPos;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = escala;
        rt.SizeDelta = caja;
        return o;
    }

    /// <summary>
    /// Uses the X and Z of the given position and works out the height itself. The root keeps scale
    /// 1, so the local sizes below are metres on the map.
    /// </summary>
    public SceneObject CrearCiudadVisual(Vector3 pos, string nombre, int nivel)
    {
        var raiz = new SceneObject("CiudadBase");
        // The ground under the city from the terrain alone: other cities' and markers' colliders stand above it, and a
        // ray against every collider would put a city on top of its neighbour.
        float y = 30f;
        var terreno = _terrenoMapa?.GetComponent<Terrain>();
        // The test point takes the terrain's own height, so the check is about X and Z. Off the
        // terrain, or with no terrain, the city stays at height 30; on it, the root stands 2 above
        // the surface.
        if (terreno != null && terreno.Bounds.Contains(new Vector3(pos.X, terreno.Transform.Position.Y, pos.Z)))
            y = terreno.SurfacePoint(pos.X, pos.Z).Y + 2f;
        raiz.Transform.Position = new Vector3(pos.X, y, pos.Z);
        var t = raiz.Transform;

        var pin = Primitives.Create(PrimitiveType.Cylinder, withCollider: false, parent: t);
        pin.Name = "CiudadPin";
        // Scale 15 on a cylinder 2 tall makes a pin 30 high; its centre at 15 puts the foot on the
        // city's base.
        pin.Transform.LocalScale = new Vector3(3, 15, 3);
        pin.Transform.LocalPosition = new Vector3(0, 15, 0);
        var shaderPin = Shader.Find("Unlit/Color") ?? Shader.Find("Mobile/Unlit (Supports Lightmap)") ?? Shader.Find("Mobile/Diffuse");
        var pinR = pin.GetComponent<MeshRenderer>()!;
        // Made anew for each city, so it is registered through Propio for the map to destroy.
        pinR.SharedMaterial = Propio(new Material(shaderPin ?? Material.Default.Shader) { Name = "CiudadPin", Color = new Color(0f, 0.95f, 1f) });
        SinSombras(pinR);

        var caja = raiz.AddComponent<BoxCollider>();
        caja.Center = new Vector3(0, 7, 0);
        caja.Size = new Vector3(16, 14, 16);

        var variantes = ObtenerVariantesCiudad();
        if (variantes.Length > 0)
        {
            // The variant follows from the rounded position, so a city at the same place gets the
            // same palace whenever the map is built, as long as the same templates load.
            int rx = (int)MathF.Round(pos.X, MidpointRounding.ToEven), rz = (int)MathF.Round(pos.Z, MidpointRounding.ToEven);
            // The products may overflow, hence unchecked, and the mask clears the sign bit because
            // a negative remainder would be an invalid index. With X 1, Z 0 and three variants,
            // 73856093 % 3 gives 2, the third palace.
            int indice = (unchecked(rx * 73856093 ^ rz * 19349663) & 0x7fffffff) % variantes.Length;
            var copia = EngineObject.Instantiate(variantes[indice], t, false);
            copia.Name = "CiudadPalacio";
            // The template's own offset and rotation are cleared before fitting, because
            // AjustarPalacio measures the bounds of the copy as it stands.
            copia.Transform.LocalPosition = Vector3.Zero;
            copia.Transform.LocalRotation = Quaternion.Identity;
            AjustarPalacio(copia, t);
            foreach (var r in copia.GetComponentsInChildren<Renderer>(true))
            {
                SinSombras(r);
                // One material per slot keeps submeshes drawn, and a renderer with no slots still
                // gets one. Inactive renderers are included, so a part switched on later has the
                // same paint.
                var mats = new Material?[Math.Max(1, r.SharedMaterials.Length)];
                for (int i = 0; i < mats.Length; i++) mats[i] = Propio(NuevoMaterial(new Color(0.78f, 0.8f, 0.84f), "CiudadPalacio"));
                r.SharedMaterials = mats;
            }
        }
        else
        {
            // With no template loaded, the city is four boxes in the wall material, which is
            // shared and therefore not registered for destruction.
            CrearRascacielos(t, "Palacio", Vector3.Zero, new Vector3(2.2f, 8, 2.2f));
            CrearRascacielos(t, "TorreA", new Vector3(2.4f, 0, 0), new Vector3(1.6f, 5, 1.6f));
            CrearRascacielos(t, "TorreB", new Vector3(-2.2f, 0, 0.4f), new Vector3(1.6f, 4, 1.6f));
            CrearRascacielos(t, "TorreC", new Vector3(0.2f, 0, -2.4f), new Vector3(1.6f, 6, 1.6f));
        }

        var muralla = new SceneObject("Muralla");
        muralla.Transform.SetParent(t, false);
        muralla.Transform.LocalScale = new Vector3(1.8f);
        // The walls meet at the corners: 3.75 plus half the 0.5 thickness is 4, half of the 8
        // length. Scaled by 1.8, the square is 14.4 across and 3.6 high.
        CrearMuroSegment(muralla, "MuroN", new Vector3(0, 1, 3.75f), new Vector3(8, 2, 0.5f), Vector3.Zero);
        CrearMuroSegment(muralla, "MuroS", new Vector3(0, 1, -3.75f), new Vector3(8, 2, 0.5f), Vector3.Zero);
        CrearMuroSegment(muralla, "MuroE", new Vector3(3.75f, 1, 0), new Vector3(0.5f, 2, 8), Vector3.Zero);
        CrearMuroSegment(muralla, "MuroO", new Vector3(-3.75f, 1, 0), new Vector3(0.5f, 2, 8), Vector3.Zero);

        var bandera = new SceneObject("Bandera");
        bandera.Transform.SetParent(t, false);
        bandera.Transform.LocalPosition = new Vector3(0, 9, 0);
        bandera.Transform.LocalScale = new Vector3(1.8f);
        // Pole and cloth keep their colliders: a tap on the flag reaches the city.
        Pieza(bandera.Transform, "Asta", PrimitiveType.Cylinder, new Vector3(-0.6f, 0, 0), new Vector3(0.15f, 2, 0.15f), MatPalacio(), collider: true);
        Pieza(bandera.Transform, "Tela", PrimitiveType.Cube, new Vector3(-0.25f, 0.5f, 0), new Vector3(0.7f, 0.6f, 0.05f), MatBandera(), collider: true);

        // A level below 1 is left out, so "Roma" at level 5 reads "5 Roma" and at level 0 just
        // "Roma". The selection card later shows this same text as the name.
        CrearEtiqueta(t, nivel >= 1 ? nivel + " " + nombre : nombre, new Vector3(0, 0.25f, 0), new Vector3(0.045f), new Vector2(120, 40));
        return raiz;
    }

    /// <summary>
    /// Returns its argument so that a material can be registered in the expression that creates it.
    /// </summary>
    Material Propio(Material m)
    {
        _materialesPropios.Add(m);
        return m;
    }

    /// <summary>Scales the palace copy to 20 m across (1.8 times as tall) and stands it centred on the city's base.</summary>
    static void AjustarPalacio(SceneObject copia, Transform raiz)
    {
        if (!Renderer.TryGetBounds(copia, out var b)) return;
        // The wider of the two ground sides decides, so the model fits in 20 by 20. A model 5 by 4
        // gets s = 4 and a height factor of 7.2; the 0.01 floor prevents a division by zero for
        // flat bounds.
        float s = 20f / MathF.Max(MathF.Max(b.Size.X, b.Size.Z), 0.01f);
        copia.Transform.LocalScale = new Vector3(s, 1.8f * s, s);
        // Measured again because scaling about the model's pivot moves its centre and its lowest
        // point. The shift below then centres it in X and Z and puts its underside at the root's
        // height.
        if (!Renderer.TryGetBounds(copia, out b)) return;
        var p = raiz.Position;
        copia.Transform.Position += new Vector3(p.X - b.Center.X, p.Y - b.Min.Y, p.Z - b.Center.Z);
    }

    /// <summary>The palace model variants among the resources, looked for once per game.</summary>
    public static SceneObject[] ObtenerVariantesCiudad()
    {
        var e = E;
        // An empty array counts as a finished search too, so when no template is found the lookup
        // is not repeated and cities keep the box palace.
        if (e.CiudadesVariantes != null) return e.CiudadesVariantes;
        var lista = new List<SceneObject>();
        foreach (var ruta in RutasPalacio)
            if (Templates.Get(ruta) is { } t) lista.Add(t);
        return e.CiudadesVariantes = lista.ToArray();
    }

    /// <summary>
    /// The position is the foot of the box: half the height is added because a cube is centred on
    /// its origin.
    /// </summary>
    public void CrearRascacielos(Transform padre, string nombre, Vector3 localPos, Vector3 escala)
        => Pieza(padre, nombre, PrimitiveType.Cube, localPos + new Vector3(0, escala.Y / 2, 0), escala, MatMuro());

    /// <summary>
    /// The rotation is in Euler angles, local to the parent, and turns the piece about its own
    /// centre.
    /// </summary>
    public void CrearMuroSegment(SceneObject parent, string nombre, Vector3 pos, Vector3 escala, Vector3 rot)
        => Pieza(parent.Transform, nombre, PrimitiveType.Cube, pos, escala, MatMuro()).Transform.LocalRotation = Rotation.Euler(rot);
}
