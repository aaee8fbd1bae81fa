/*
 * Supplies the city's and the siege's models by building them from coloured primitives in code.
 * Registrar hands PlaceholderModels one builder delegate per resource path, and gives some paths
 * an extension that works on an already built root. Troops take both steps: the engine's humanoid
 * is built in the uniform colour, then Figura re-materials it, adds gear, scales it and gives it
 * clips. The other builders return a fresh root whose parts are placed in local units with the
 * ground at y 0. The spark material goes through Resources instead, under the path that the
 * construction sites load.
 */
using System.Numerics;
using Engine;

namespace XOL.Buildings;

/// <summary>
/// Stand-in models of the city until modelled art ships, built from primitives: the construction materials and
/// the sparks' material, the five per-level building pieces in five tiers, the four troop figures (2.07 high,
/// with their bones, materials and walk, idle and weapon clips), their four weapons and the siege props. The
/// engine's own stand-ins (palaces, crane, first troop) are extended with what the city needs of them. A real
/// template under the same path wins.
/// </summary>
public static class ZeqModelosCiudad
{
    public const float AltoTropa = 2.07f;
    /// <summary>
    /// Must stay equal to ZeqObraEdificio.RutaChispas, which is the path the construction sites
    /// load the material from.
    /// </summary>
    public const string RutaChispas = "Ciudad/Obra/ObraChispas";

    /// <summary>
    /// Nombre serves as the path suffix under "Asedio/" and as the name given to the humanoid.
    /// Uniforme goes in as the humanoid's colour, and Figura reads it back from the body's
    /// material.
    /// </summary>
    static readonly (string Nombre, Color Uniforme)[] Tropas =
    [
        ("TropaVanguardia", new(0.35f, 0.42f, 0.30f)),
        ("TropaCentro", new(0.30f, 0.36f, 0.48f)),
        ("TropaRetaguardia", new(0.46f, 0.38f, 0.28f)),
        ("TropaEspecial", new(0.22f, 0.24f, 0.28f)),
    ];

    /// <summary>
    /// Also the colour Figura falls back on when the body carries no material to read.
    /// </summary>
    static readonly Color Acero = new(0.55f, 0.60f, 0.68f);
    static readonly Color AceroOscuro = new(0.28f, 0.31f, 0.36f);
    static readonly Color Hormigon = new(0.70f, 0.69f, 0.66f);
    static readonly Color Ambar = new(1f, 0.66f, 0.18f);
    static readonly Color Cian = new(0.22f, 0.85f, 0.96f);
    static readonly Color Madera = new(0.55f, 0.38f, 0.22f);
    static readonly Color Ladrillo = new(0.66f, 0.32f, 0.22f);

    /// <summary>Registers the models (process-wide, once) and the sparks' material (per host, as resources are).</summary>
    public static void Registrar()
    {
        foreach (var (nombre, uniforme) in Tropas)
        {
            var n = nombre;
            var u = uniforme;
            PlaceholderModels.Register("Asedio/" + n, () => PlaceholderModels.Humanoid(n, u));
            // Same path as the line above, so Figura receives the root that Humanoid built and can
            // look up its bones by name.
            PlaceholderModels.Extend("Asedio/" + n, Figura);
        }
        PlaceholderModels.Register("Asedio/ArmaEscudo", Escudo);
        PlaceholderModels.Register("Asedio/ArmaFusil", () => Arma("ArmaFusil", 0.9f, 0.06f, AceroOscuro));
        PlaceholderModels.Register("Asedio/ArmaRifleLargo", () => Arma("ArmaRifleLargo", 1.2f, 0.05f, AceroOscuro));
        PlaceholderModels.Register("Asedio/ArmaCanonMano", () => Arma("ArmaCanonMano", 0.7f, 0.14f, Acero));
        PlaceholderModels.Register("Asedio/Cajas", Cajas);
        PlaceholderModels.Register("Asedio/Tanques", Tanques);
        PlaceholderModels.Register("Ciudad/Obra/ObraMateriales", Materiales);
        // The palaces get an extension without a Register here, because their base models are the
        // engine's own.
        PlaceholderModels.Extend("Asedio/PalacioV2", PartesOcultas);
        PlaceholderModels.Extend("Asedio/Palacio", PartesOcultas);
        for (int p = 0; p < ZeqPiezasPorNivel.Piezas.Length; p++)
            for (int tramo = 1; tramo <= 5; tramo++)
            {
                // A for loop has a single variable that its lambdas share, so each lambda needs
                // its own copies. Without them, every builder run after the loops would see tramo
                // as 6 and p as Piezas.Length, which is past the end of the array.
                int pi = p, ti = tramo;
                PlaceholderModels.Register("CityPieces/Pieza_" + ZeqPiezasPorNivel.Piezas[p] + "_l" + tramo, () => Pieza(pi, ti));
            }
        // Loading first keeps a material that already answers to this path, and makes a repeated
        // call on the same host do nothing here.
        if (Resources.Load<Material>(RutaChispas) == null)
            Resources.Register(RutaChispas, Chispas);
    }

    static Material Chispas()
    {
        // Without the particle shader the default material's shader is used, so the sparks still
        // get a material.
        var m = new Material(Shader.Find("Particles/Standard Unlit") ?? Material.Default.Shader) { Name = "ObraChispas" };
        m.Color = new Color(1f, 0.75f, 0.35f, 1f);
        return m;
    }

    static Material Nuevo(string nombre, Color c)
    {
        // Each call makes a separate material, so recolouring one model's material leaves the
        // others and Material.Default untouched.
        var m = new Material(Shader.Find("Standard") ?? Material.Default.Shader) { Name = nombre };
        m.Color = c;
        return m;
    }

    // ---- troops ----

    /// <summary>
    /// A white material whose texture carries the colour, as the siege models' are: the city's tint of the
    /// material multiplies the texture instead of replacing the uniform.
    /// </summary>
    static Material Teñido(string nombre, Color c)
    {
        // One pixel is enough for a flat colour. With the material white, the product is the
        // texture's own colour: a uniform of (0.35, 0.42, 0.30) shows as it is, and a later tint
        // of 0.5 grey halves it rather than erasing it.
        var tex = new Texture2D(1, 1) { Name = nombre };
        tex.SetPixel(0, 0, c.ToColor32());
        tex.Apply();
        var m = Nuevo(nombre, Color.White);
        m.MainTexture = tex;
        return m;
    }

    /// <summary>
    /// What a troop figure needs over the engine's humanoid: the height of the siege models, materials named as
    /// theirs (the uniform "MAT_Tropa…", the gear "MAT_Mech…"), a helmet and a pack, and the clips "Walk",
    /// "Idle" and "Pistol" on a legacy animation.
    /// </summary>
    static void Figura(SceneObject raiz)
    {
        var t = raiz.Transform;
        var cuerpo = t.Find("Cuerpo")?.SceneObject.GetComponent<Renderer>();
        // Read before the next line replaces the material, since the body's material is where the
        // troop's colour is kept at this point.
        var uniforme = cuerpo?.SharedMaterial?.Color ?? Acero;
        if (cuerpo != null) cuerpo.SharedMaterial = Teñido("MAT_Tropa" + raiz.Name, uniforme);
        // Helmet and pack share this one material, which replaces whatever Part gave them, so a
        // change to it shows on both.
        var equipo = Nuevo("MAT_Mech_" + raiz.Name, AceroOscuro);
        var cabeza = t.FindDeep("DEF-head");
        var pecho = t.FindDeep("DEF-spine.003");
        // Parented to the head bone, so the helmet follows it in any clip. A figure without that
        // bone goes without a helmet.
        if (cabeza != null)
            PlaceholderModels.Part("Casco", PrimitiveType.Sphere, cabeza, new(0, 0.16f, 0), new(0.3f, 0.2f, 0.3f), AceroOscuro)
                .GetComponent<Renderer>()!.SharedMaterial = equipo;
        if (pecho != null)
            PlaceholderModels.Part("Mochila", PrimitiveType.Cube, pecho, new(0, -0.05f, -0.2f), new(0.34f, 0.4f, 0.16f), AceroOscuro)
                .GetComponent<Renderer>()!.SharedMaterial = equipo;

        // Gear first, then the whole figure to the models' height.
        if (Renderer.TryGetBounds(raiz, out var b, includeInactive: true) && b.Max.Y > 0.01f)
        {
            // Max.Y is taken as the height, which holds while the root is at the origin with its
            // feet at y 0. A top at 1.8 gives k = 1.15. The 0.01 test above avoids dividing by
            // almost nothing.
            float k = AltoTropa / b.Max.Y;
            foreach (var c in t.Children)
            {
                // Position and scale both change, or the parts would shrink or grow around their
                // own pivots and come apart. Direct children suffice, as deeper ones inherit the
                // factor, and the root's own scale stays free for whoever places the figure.
                c.LocalPosition *= k;
                c.LocalScale *= k;
            }
        }

        var an = raiz.GetComponent<Animation>() ?? raiz.AddComponent<Animation>();
        an.PlayAutomatically = false;
        // Paths and rest positions are taken after the scaling, because position keys hold whole
        // local positions: keys made from unscaled values would pull a rescaled bone back to its
        // old place. A missing bone gives a null path, and its keys are then skipped.
        var rutaCadera = Ruta(t, t.FindDeep("DEF-hips"));
        var rutaPecho = Ruta(t, pecho);
        var rutaManoL = Ruta(t, t.FindDeep("DEF-hand.L"));
        var rutaManoR = Ruta(t, t.FindDeep("DEF-hand.R"));
        var cadera = t.FindDeep("DEF-hips")?.LocalPosition ?? Vector3.Zero;
        var manoL = t.FindDeep("DEF-hand.L")?.LocalPosition ?? Vector3.Zero;
        var manoR = t.FindDeep("DEF-hand.R")?.LocalPosition ?? Vector3.Zero;
        var pechoPos = pecho?.LocalPosition ?? Vector3.Zero;

        var andar = new AnimationClip("Walk") { WrapMode = WrapMode.Loop };
        for (int i = 0; i <= 4; i++)
        {
            // Five keys from 0 to 0.8 s, with fase running 0, 1, 0, -1, 0. The hands swing 0.12 in
            // opposite directions, while the absolute value lifts the hips 0.03 twice per cycle,
            // once per step. First and last keys match, so the loop has no jump.
            float s = i * 0.2f, fase = MathF.Sin(i * MathF.PI / 2);
            if (rutaCadera != null) andar.AddPositionKey(rutaCadera, s, cadera + new Vector3(0, 0.03f * MathF.Abs(fase), 0));
            if (rutaManoL != null) andar.AddPositionKey(rutaManoL, s, manoL + new Vector3(0, 0, 0.12f * fase));
            if (rutaManoR != null) andar.AddPositionKey(rutaManoR, s, manoR - new Vector3(0, 0, 0.12f * fase));
        }
        var quieto = new AnimationClip("Idle") { WrapMode = WrapMode.Loop };
        if (rutaPecho != null)
        {
            // The chest rises 0.015 and returns over two seconds, ending where it began so that
            // the loop closes.
            quieto.AddPositionKey(rutaPecho, 0f, pechoPos);
            quieto.AddPositionKey(rutaPecho, 1f, pechoPos + new Vector3(0, 0.015f, 0));
            quieto.AddPositionKey(rutaPecho, 2f, pechoPos);
        }
        var arma = new AnimationClip("Pistol") { WrapMode = WrapMode.Loop };
        // Two equal keys a second apart hold both hands raised and forward as a still pose, while
        // giving the clip a length to loop over.
        foreach (var s in new[] { 0f, 1f })
        {
            if (rutaManoL != null) arma.AddPositionKey(rutaManoL, s, manoL + new Vector3(0.1f, 0.18f, 0.25f));
            if (rutaManoR != null) arma.AddPositionKey(rutaManoR, s, manoR + new Vector3(-0.05f, 0.2f, 0.3f));
        }
        an.AddClip(andar);
        an.AddClip(quieto);
        an.AddClip(arma);
    }

    static string? Ruta(Transform raiz, Transform? t)
    {
        if (t == null) return null;
        var partes = new List<string>();
        // Climbs from the bone to the root, putting each name in front and leaving the root's out:
        // bone B under A gives "A/B". The clips bind by these names, so renaming a bone after this
        // breaks its track.
        for (var p = t; p != null && p != raiz; p = p.Parent) partes.Insert(0, p.SceneObject.Name);
        return string.Join("/", partes);
    }

    static SceneObject Escudo()
    {
        var raiz = new SceneObject("ArmaEscudo");
        PlaceholderModels.Part("Placa", PrimitiveType.Cube, raiz.Transform, new(0, 0, 0.05f), new(0.7f, 1f, 0.08f), Acero);
        // The plate's front face is at z 0.09 (0.05 plus half of 0.08), and the stripe starts
        // exactly there, so it stands proud of the plate.
        PlaceholderModels.Part("Franja", PrimitiveType.Cube, raiz.Transform, new(0, 0.1f, 0.1f), new(0.5f, 0.08f, 0.02f), Ambar);
        return raiz;
    }

    /// <summary>A gun pointing along +z, <paramref name="largo"/> long with a barrel <paramref name="grueso"/> thick.</summary>
    static SceneObject Arma(string nombre, float largo, float grueso, Color color)
    {
        var raiz = new SceneObject(nombre);
        var t = raiz.Transform;
        // The barrel spans -0.1 to 0.7 of largo and the stock -0.3 to 0, so together they measure
        // exactly largo and overlap a little at the origin.
        PlaceholderModels.Part("Canon", PrimitiveType.Cube, t, new(0, 0, largo * 0.3f), new(grueso, grueso, largo * 0.8f), color);
        PlaceholderModels.Part("Culata", PrimitiveType.Cube, t, new(0, -0.03f, -largo * 0.15f), new(grueso * 1.6f, grueso * 2.2f, largo * 0.3f), AceroOscuro);
        PlaceholderModels.Part("Mira", PrimitiveType.Cube, t, new(0, grueso, largo * 0.1f), new(grueso * 0.6f, grueso * 0.6f, largo * 0.12f), Cian);
        return raiz;
    }

    // ---- props ----

    static SceneObject Cajas()
    {
        var raiz = new SceneObject("Cajas");
        var t = raiz.Transform;
        PlaceholderModels.Part("Caja", PrimitiveType.Cube, t, new(-0.25f, 0.22f, 0), new(0.45f, 0.44f, 0.45f), Madera);
        PlaceholderModels.Part("Caja", PrimitiveType.Cube, t, new(0.25f, 0.2f, 0.05f), new(0.4f, 0.4f, 0.4f), Madera);
        // Its underside is at 0.62 - 0.18 = 0.44, the top of the first crate, so it rests there.
        PlaceholderModels.Part("Caja", PrimitiveType.Cube, t, new(0, 0.62f, 0), new(0.38f, 0.36f, 0.38f), Madera, Rotation.Euler(0, 20, 0));
        return raiz;
    }

    static SceneObject Tanques()
    {
        var raiz = new SceneObject("Tanques");
        var t = raiz.Transform;
        // A cylinder's y scale is half its height, so a centre at 0.4 with scale 0.4 stands on the
        // ground and reaches 0.8. The builders below use the same rule.
        PlaceholderModels.Part("Tanque", PrimitiveType.Cylinder, t, new(-0.25f, 0.4f, 0), new(0.42f, 0.4f, 0.42f), Acero);
        PlaceholderModels.Part("Tanque", PrimitiveType.Cylinder, t, new(0.25f, 0.3f, 0.1f), new(0.38f, 0.3f, 0.38f), Acero);
        PlaceholderModels.Part("Banda", PrimitiveType.Cylinder, t, new(-0.25f, 0.55f, 0), new(0.44f, 0.04f, 0.44f), Ambar);
        return raiz;
    }

    /// <summary>A unit-size pile of building materials: a pallet of bricks, steel beams and a drum.</summary>
    static SceneObject Materiales()
    {
        // Kept to about one unit because ZeqObraEdificio scales the pile to 0.6 of the building's
        // width: a building 10 wide gets a factor of 6.
        var raiz = new SceneObject("ObraMateriales");
        var t = raiz.Transform;
        PlaceholderModels.Part("Palet", PrimitiveType.Cube, t, new(-0.2f, 0.04f, 0), new(0.5f, 0.08f, 0.5f), Madera);
        PlaceholderModels.Part("Ladrillos", PrimitiveType.Cube, t, new(-0.2f, 0.22f, 0), new(0.44f, 0.28f, 0.44f), Ladrillo);
        for (int i = 0; i < 3; i++)
            PlaceholderModels.Part("Viga", PrimitiveType.Cube, t, new(0.28f, 0.04f + i * 0.08f, -0.1f + i * 0.04f), new(0.1f, 0.07f, 0.9f), Acero);
        PlaceholderModels.Part("Bidon", PrimitiveType.Cylinder, t, new(0.3f, 0.15f, 0.35f), new(0.16f, 0.15f, 0.16f), Ambar);
        return raiz;
    }

    /// <summary>The palaces' lower-detail and collision parts, which no stage switches.</summary>
    static void PartesOcultas(SceneObject raiz)
    {
        // Each part is added only if the model lacks it, so a real one is kept. Both are empty
        // objects that draw nothing, and the LOD2 is also switched off.
        if (raiz.Transform.FindDeep("Palacio_base_col") == null) new SceneObject("Palacio_base_col").Transform.SetParent(raiz.Transform, false);
        if (raiz.Transform.FindDeep("Palacio_torre_LOD2") == null)
        {
            var lod = new SceneObject("Palacio_torre_LOD2");
            lod.Transform.SetParent(raiz.Transform, false);
            lod.SetActive(false);
        }
    }

    // ---- the per-level pieces ----

    /// <summary>
    /// Piece <paramref name="pieza"/> at <paramref name="tramo"/>: 10 wide on a plinth, standing on the origin,
    /// taller and fuller from tier to tier, with a "_LOD1" stand-in and a "_col" block.
    /// </summary>
    static SceneObject Pieza(int pieza, int tramo)
    {
        var nombre = "Pieza_" + ZeqPiezasPorNivel.Piezas[pieza] + "_l" + tramo;
        var raiz = new SceneObject(nombre);
        var t = raiz.Transform;
        PlaceholderModels.Part(nombre + "_zocalo", PrimitiveType.Cube, t, new(0, 0.2f, 0), new(10, 0.4f, 10), Hormigon);
        // Runs from 4.5 at tier 1 to 10.5 at tier 5. The plinth's top is at 0.4, which is why that
        // offset recurs in the heights below.
        float alto = 3f + 1.5f * tramo;
        // The cases follow the order of ZeqPiezasPorNivel.Piezas, so reordering that array would
        // put shapes under the wrong names.
        switch (pieza)
        {
            case 0: // refinery: distillation columns and a pipe
                for (int i = 0; i < tramo + 1; i++)
                {
                    // Spreads tramo + 1 columns evenly from -3.5 to 3.5: two at the ends for tier
                    // 1, six at steps of 1.4 for tier 5.
                    float x = -3.5f + i * 7f / Math.Max(1, tramo);
                    PlaceholderModels.Part(nombre + "_columna", PrimitiveType.Cylinder, t, new(x, 0.4f + alto / 2, -1.5f), new(1.6f, alto / 2, 1.6f), Acero);
                }
                PlaceholderModels.Part(nombre + "_tubo", PrimitiveType.Cube, t, new(0, 1.4f, 1.8f), new(8, 0.4f, 0.4f), Ambar);
                break;
            case 1: // fuel tanks
                for (int i = 0; i < tramo + 1; i++)
                {
                    // Fills a back row of three, then a front row. Tier 5 has six tanks and uses
                    // every place; a seventh would land on the fourth.
                    float x = -3.2f + (i % 3) * 3.2f, z = i < 3 ? -2f : 2.2f;
                    PlaceholderModels.Part(nombre + "_tanque", PrimitiveType.Cylinder, t, new(x, 0.4f + alto * 0.4f, z), new(2.8f, alto * 0.4f, 2.8f), Acero);
                    PlaceholderModels.Part(nombre + "_aro", PrimitiveType.Cylinder, t, new(x, 0.4f + alto * 0.55f, z), new(2.9f, 0.12f, 2.9f), Ambar);
                }
                break;
            case 2: // power block with vents
                PlaceholderModels.Part(nombre + "_bloque", PrimitiveType.Cube, t, new(0, 0.4f + alto / 2, 0), new(7, alto, 6), AceroOscuro);
                // One vent per tier, 1.5 apart. The fifth is centred at x 3 and ends at 3.5, flush
                // with the block's edge, so a sixth would overhang.
                for (int i = 0; i < tramo; i++)
                    PlaceholderModels.Part(nombre + "_rejilla", PrimitiveType.Cube, t, new(-3f + i * 1.5f, 0.4f + alto + 0.2f, 0), new(1f, 0.4f, 4f), Cian);
                break;
            case 3: // communications tower with dishes
                // The mast has its own height, 6 to 14, instead of alto. Dishes climb 1.8 at a
                // time, the fifth at 10.2, and stay below the mast's top at 14.4.
                float mastil = 4f + 2f * tramo;
                PlaceholderModels.Part(nombre + "_caseta", PrimitiveType.Cube, t, new(0, 1.4f, 0), new(5f, 2f, 5f), AceroOscuro);
                PlaceholderModels.Part(nombre + "_mastil", PrimitiveType.Cylinder, t, new(0, 0.4f + mastil / 2, 0), new(1.4f, mastil / 2, 1.4f), Acero);
                for (int i = 0; i < tramo; i++)
                    PlaceholderModels.Part(nombre + "_antena", PrimitiveType.Cylinder, t, new(1.2f, 3f + i * 1.8f, 0), new(2.6f, 0.15f, 2.6f), Hormigon, Rotation.Euler(0, i * 70f, 80f));
                PlaceholderModels.Part(nombre + "_baliza", PrimitiveType.Sphere, t, new(0, 0.6f + mastil, 0), new(0.5f, 0.5f, 0.5f), Ambar);
                break;
            default: // generator: turbine and stacks
                // The quarter turn about z lays the cylinder along x. With a radius of 1.75 and
                // its centre at 2.2, it clears the plinth by 0.05.
                PlaceholderModels.Part(nombre + "_turbina", PrimitiveType.Cylinder, t, new(-1f, 2.2f, 0), new(3.5f, 1.8f, 3.5f), AceroOscuro, Rotation.Euler(0, 0, 90));
                for (int i = 0; i < tramo; i++)
                    PlaceholderModels.Part(nombre + "_chimenea", PrimitiveType.Cylinder, t, new(2.5f, 0.4f + alto / 2 + 1f, -3f + i * 1.5f), new(0.7f, alto / 2 + 1f, 0.7f), Hormigon);
                break;
        }
        // This block and the next span alto above the plinth whatever the piece, so the tower's
        // mast and the generator's stacks rise out of them. Both are left active here.
        PlaceholderModels.Part(nombre + "_LOD1", PrimitiveType.Cube, t, new(0, 0.4f + alto / 2, 0), new(6, alto, 6), Hormigon);
        PlaceholderModels.Part(nombre + "_col", PrimitiveType.Cube, t, new(0, 0.4f + alto / 2, 0), new(8, alto, 8), Hormigon);
        return raiz;
    }
}
