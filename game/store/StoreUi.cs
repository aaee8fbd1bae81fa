using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace XOL.UI;

/// <summary>The small builders the store's code-built screens share: boxes by anchors and plain images.</summary>
internal static class StoreUi
{
    /// <summary>A new child box covering that share of its parent, with zero offsets.</summary>
    public static RectTransform Caja(Transform padre, string nombre, Vector2 min, Vector2 max) => Caja(padre, nombre, min, max, Vector2.Zero, Vector2.Zero);

    public static RectTransform Caja(Transform padre, string nombre, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
    {
        var rt = (RectTransform)SceneObject.Create(nombre, padre, typeof(RectTransform)).Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(offMin, offMax);
        return rt;
    }

    public static Image Imagen(RectTransform rt, Color color, bool recibeToques)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = recibeToques;
        return img;
    }
}
