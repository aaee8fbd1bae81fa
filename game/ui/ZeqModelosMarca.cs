/*
 * Builds two brand models out of primitive shapes and hands their builders to PlaceholderModels
 * under the resource paths of the 3D logo and helmet. Registrar passes Logo and Casco as
 * delegates, not finished objects; each makes a root, hangs its parts below it and returns it.
 * Logo uses Letra for a parent per letter and Anillo for rings of blocks. Both builders use Brillo
 * to swap a part's material for a glowing one made by Brillante. The class keeps no state besides
 * its palette, so each build gives a fresh tree.
 */
using System.Numerics;
using Engine;

namespace XOL.UI;

/// <summary>
/// Stand-in brand models until modelled art ships, built from primitives in the skin's palette: the emblem
/// with the letters XOL and the commander's helmet. Their fronts face local +z, which the renders turn
/// towards their cameras. A real template under the same path wins.
/// </summary>
public static class ZeqModelosMarca
{
    static readonly Color Acero = new(0.09f, 0.15f, 0.25f);
    static readonly Color AceroClaro = new(0.36f, 0.45f, 0.56f);
    static readonly Color Cian = new(0.22f, 0.85f, 0.96f);
    static readonly Color Ambar = new(1f, 0.66f, 0.18f);
    static readonly Color Oliva = new(0.36f, 0.43f, 0.32f);

    /// <summary>
    /// ZeqMarca3D.Montar loads the logo by this same path and gives up with a warning when nothing
    /// is found there, so this has to run before the logo is mounted.
    /// </summary>
    public static void Registrar()
    {
        PlaceholderModels.Register(ZeqLogo3D.RutaModelo, Logo);
        PlaceholderModels.Register(ZeqCasco3D.RutaModelo, Casco);
    }

    static SceneObject Logo()
    {
        var raiz = new SceneObject("logo");
        var t = raiz.Transform;
        // A cylinder's axis runs along y; a quarter turn about x lays it along z, so a flat face
        // becomes the front.
        var haciaCamara = Rotation.Euler(90, 0, 0);
        PlaceholderModels.Part("Disco", PrimitiveType.Cylinder, t, Vector3.Zero, new(3.4f, 0.1f, 3.4f), Acero, haciaCamara);
        // Wider than the disc by 0.3 and set 0.06 behind it, so it shows as a rim.
        PlaceholderModels.Part("Bisel", PrimitiveType.Cylinder, t, new(0, 0, -0.06f), new(3.7f, 0.08f, 3.7f), AceroClaro, haciaCamara);
        var neonCian = Brillante(Cian, 0.8f);
        var neonAmbar = Brillante(Ambar, 0.75f);
        // The circle is about 11 long, so 32 blocks sit 0.34 apart; at 0.3 long they leave thin
        // gaps.
        Anillo(t, "Anillo", Vector3.Zero, 1.75f, 32, new(0.3f, 0.12f, 0.14f), 0.12f, Cian, neonCian);

        // The renders turn the model half round, so the word is laid out mirrored: it reads XOL from the front.
        const float z = 0.16f, h = 1.0f, g = 0.2f;
        var x = Letra(t, "X", 0.95f);
        // Each stroke is the diagonal of a box 0.7 wide and 1 high: 1.22 long, leaning 35 degrees
        // from upright to either side.
        float diag = MathF.Sqrt(0.7f * 0.7f + h * h);
        float ang = MathF.Atan2(0.7f, h) * 180f / MathF.PI;
        Brillo(PlaceholderModels.Part("Trazo1", PrimitiveType.Cube, x, new(0, 0, z), new(g, diag, g), Ambar, Rotation.Euler(0, 0, ang)), neonAmbar);
        Brillo(PlaceholderModels.Part("Trazo2", PrimitiveType.Cube, x, new(0, 0, z), new(g, diag, g), Ambar, Rotation.Euler(0, 0, -ang)), neonAmbar);

        var o = Letra(t, "O", 0f);
        // alto is 1 / 0.8 = 1.25, which stretches the 0.4 radius to 0.5 vertically, so the centre
        // line is as high as the other letters. The blocks are 0.2 long and less than that apart,
        // so they close into a loop.
        Anillo(o, "Aro", new(0, 0, z), 0.4f, 16, new(0.2f, 0.2f, g), 0f, Ambar, neonAmbar, alto: h / 0.8f);

        var l = Letra(t, "L", -0.95f);
        Brillo(PlaceholderModels.Part("Palo", PrimitiveType.Cube, l, new(0.25f, 0, z), new(g, h, g), Ambar), neonAmbar);
        // The foot runs from 0.25 to -0.35, towards -x, which the half turn makes the right. Its
        // centre at -0.5 + 0.1 = -0.4 sets its underside level with the stem's.
        Brillo(PlaceholderModels.Part("Pie", PrimitiveType.Cube, l, new(-0.05f, -h / 2 + g / 2, z), new(0.6f, g, g), Ambar), neonAmbar);

        // Chevron wings outside the ring.
        foreach (var lado in new[] { -1f, 1f })
        {
            // The tilt follows the side, so on both sides the upper bar rises outwards and the
            // lower one drops. Their inner ends, at about x 1.81, meet the ring's outer edge (1.75
            // + 0.06).
            PlaceholderModels.Part("Ala", PrimitiveType.Cube, t, new(lado * 2.05f, 0.25f, 0), new(0.55f, 0.14f, 0.14f), Ambar, Rotation.Euler(0, 0, lado * 28f));
            PlaceholderModels.Part("Ala", PrimitiveType.Cube, t, new(lado * 2.05f, -0.25f, 0), new(0.55f, 0.14f, 0.14f), Ambar, Rotation.Euler(0, 0, -lado * 28f));
        }
        return raiz;
    }

    /// <summary>A lit material that also glows in its own colour, so faces turned from the key light still read.</summary>
    static Material Brillante(Color c, float fuerza)
    {
        // One pixel is enough for the emission map because the colour is even over the part; the
        // strength goes in separately as _Brillo. Each call makes a new texture and material, so
        // Logo calls this once per colour and reuses the result.
        var brillo = new Texture2D(1, 1) { Name = "brillo " + c.ToHtml() };
        brillo.SetPixel(0, 0, c.ToColor32());
        brillo.Apply();
        var m = new Material(Shader.Find("Standard") ?? Material.Default.Shader) { Name = "Neon " + c.ToHtml() };
        m.Color = c;
        m.SetTexture("_EmissionMap", brillo);
        m.SetFloat("_Brillo", fuerza);
        return m;
    }

    /// <summary>
    /// Parts given the same m share one material, so a later change to it shows on them all. A part
    /// without a MeshRenderer makes this throw.
    /// </summary>
    static void Brillo(SceneObject parte, Material m) => parte.GetComponent<MeshRenderer>()!.SharedMaterial = m;

    /// <summary>
    /// The empty parent lets a letter's strokes be placed about the letter's own centre, and moves
    /// them together.
    /// </summary>
    static Transform Letra(Transform padre, string nombre, float x)
    {
        var o = new SceneObject("Letra" + nombre).Transform;
        o.SetParent(padre, false);
        o.LocalPosition = new(x, 0, 0);
        return o;
    }

    /// <summary>A ring of small blocks in the x-y plane, each turned along the circle; <paramref name="alto"/> stretches it vertically.</summary>
    static void Anillo(Transform padre, string nombre, Vector3 centro, float radio, int piezas, Vector3 tam, float z, Color color, Material? brillo = null, float alto = 1f)
    {
        var aro = new SceneObject(nombre).Transform;
        aro.SetParent(padre, false);
        aro.LocalPosition = centro + new Vector3(0, 0, z);
        for (int i = 0; i < piezas; i++)
        {
            float a = i * MathF.Tau / piezas;
            var p = new Vector3(MathF.Cos(a) * radio, MathF.Sin(a) * radio * alto, 0);
            // The angle of the ellipse's tangent (-sin a, alto × cos a), which lays each block's x
            // side along the curve. At a = 0, the rightmost point, it gives 90 degrees, so that
            // block stands upright.
            float giro = MathF.Atan2(MathF.Cos(a) * alto, -MathF.Sin(a)) * 180f / MathF.PI;
            var pieza = PlaceholderModels.Part("Pieza", PrimitiveType.Cube, aro, p, tam, color, Rotation.Euler(0, 0, giro));
            if (brillo != null) Brillo(pieza, brillo);
        }
    }

    static SceneObject Casco()
    {
        var raiz = new SceneObject("casco");
        var t = raiz.Transform;
        PlaceholderModels.Part("Cupula", PrimitiveType.Sphere, t, new(0, 0.45f, 0), new(2.0f, 1.5f, 2.2f), Oliva);
        PlaceholderModels.Part("Ala", PrimitiveType.Cylinder, t, new(0, -0.22f, 0), new(2.3f, 0.05f, 2.5f), Shade(Oliva));
        // Shares the brim's centre but is 0.08 wider and thinner, so it shows as a glowing line
        // round the edge.
        Brillo(PlaceholderModels.Part("Filo", PrimitiveType.Cylinder, t, new(0, -0.22f, 0), new(2.38f, 0.03f, 2.58f), Cian), Brillante(Cian, 0.5f));
        PlaceholderModels.Part("Nuca", PrimitiveType.Cube, t, new(0, 0.0f, -0.92f), new(1.4f, 0.4f, 0.25f), Shade(Oliva), Rotation.Euler(-20, 0, 0));
        PlaceholderModels.Part("Cresta", PrimitiveType.Cube, t, new(0, 1.2f, -0.05f), new(0.16f, 0.12f, 1.5f), AceroClaro);
        Brillo(PlaceholderModels.Part("Visor", PrimitiveType.Cube, t, new(0, 0.12f, 0.9f), new(1.3f, 0.26f, 0.12f), Cian, Rotation.Euler(12, 0, 0)), Brillante(Cian, 0.7f));
        PlaceholderModels.Part("MarcoVisor", PrimitiveType.Cube, t, new(0, 0.3f, 0.88f), new(1.45f, 0.08f, 0.16f), Acero, Rotation.Euler(12, 0, 0));
        Brillo(PlaceholderModels.Part("Insignia", PrimitiveType.Cylinder, t, new(0, 0.78f, 0.86f), new(0.32f, 0.04f, 0.32f), Ambar, Rotation.Euler(55, 0, 0)), Brillante(Ambar, 0.6f));
        // The quarter turn about z lays the cylinder's axis along x, so the flat faces look
        // sideways.
        foreach (var lado in new[] { -1f, 1f })
            PlaceholderModels.Part("Oreja", PrimitiveType.Cylinder, t, new(lado * 0.97f, 0.05f, 0.1f), new(0.45f, 0.05f, 0.45f), AceroClaro, Rotation.Euler(0, 0, 90));
        return raiz;
    }

    /// <summary>
    /// Scales each channel to 70%, so the olive's red goes from 0.36 to 0.252; alpha is not carried
    /// over.
    /// </summary>
    static Color Shade(Color c) => new(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f);
}
