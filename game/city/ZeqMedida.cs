using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace XOL.Buildings;

/// <summary>
/// How the city's visuals measure a building: the union of the world bounds of a chosen set of its renderers,
/// leaving out text labels. Shared by the construction site, the palace, the pieces and the walking troops.
/// </summary>
internal static class ZeqMedida
{
    /// <summary>A text label, 3D or on a canvas, on this object.</summary>
    public static bool TieneTexto(SceneObject o) => o.GetComponent<WorldText>() != null || o.GetComponent<Text>() != null;

    /// <summary>Inside a canvas of the interface (bubble menus and world-space panels).</summary>
    public static bool EnLienzo(SceneObject o) => o.GetComponentInParent<Canvas>() != null;

    /// <summary>Part of a construction site (under a "ZeqObra" root), which a model put in a building's place must not switch off.</summary>
    public static bool EnObra(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Name == ZeqObraEdificio.NombreRaiz) return true;
        return false;
    }

    /// <summary>The union of the renderers' world bounds; false with an empty box when none is given.</summary>
    public static bool Union<T>(IEnumerable<T> renderers, out Bounds caja) where T : Renderer
    {
        caja = default;
        bool alguno = false;
        foreach (var r in renderers)
        {
            var b = r.Bounds;
            if (!alguno) { caja = b; alguno = true; }
            else caja.Encapsulate(b);
        }
        return alguno;
    }

    /// <summary>The mesh renderers of <paramref name="raiz"/>'s tree (inactive ones included when asked) that pass the filter.</summary>
    public static IEnumerable<MeshRenderer> Mallas(SceneObject raiz, bool inactivas, Func<MeshRenderer, bool> filtro)
    {
        foreach (var r in raiz.GetComponentsInChildren<MeshRenderer>(inactivas))
            if (filtro(r)) yield return r;
    }

    /// <summary>The bottom centre of a box.</summary>
    public static Vector3 Base(Bounds b) => new(b.Center.X, b.Center.Y - b.Extents.Y, b.Center.Z);

    /// <summary>A point as the log writes it: "(x, y, z)" with one decimal.</summary>
    public static string Punto(Vector3 p) =>
        "(" + p.X.ToString("0.0", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0.0", CultureInfo.InvariantCulture) + ", " +
        p.Z.ToString("0.0", CultureInfo.InvariantCulture) + ")";

    public static string Uno(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    public static string Dos(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The city level of the player state, at least 1; 1 without a state.</summary>
    public static int NivelCiudad()
    {
        var doc = XOL.Network.NakamaConnection.PlayerState;
        if (doc == null || !doc.IsObject) return 1;
        return Math.Max(1, doc["city"]["level"].AsInt);
    }
}
