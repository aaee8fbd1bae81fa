using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>The small layout builders the social screens share. New nodes take the parent's layout.</summary>
internal static class SocialUi
{
    public static RectTransform Nodo(string nombre, Transform padre) =>
        (RectTransform)SceneObject.Create(nombre, padre, SoloRect).Transform;

    // One array for every node: the pages make hundreds of them per build.
    static readonly Type[] SoloRect = [typeof(RectTransform)];

    /// <summary>A node between two anchor corners of its parent (fractions), with the given offsets (zero by default).</summary>
    public static RectTransform Zona(string nombre, Transform padre, Vector2 min, Vector2 max, Vector2 offMin = default, Vector2 offMax = default)
    {
        var r = Nodo(nombre, padre);
        r.SetAnchors(min, max);
        r.SetOffsets(offMin, offMax);
        return r;
    }

    /// <summary>A node of a fixed size centred in its parent.</summary>
    public static RectTransform Centrada(string nombre, Transform padre, Vector2 tam)
    {
        var r = Nodo(nombre, padre);
        r.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        r.SetOffsets(-tam / 2, tam / 2);
        return r;
    }

    /// <summary>The node's image (added when missing) in a flat colour, not a tap target.</summary>
    public static Image Imagen(RectTransform r, Color color)
    {
        var img = r.SceneObject.GetComponent<Image>() ?? r.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }
}
