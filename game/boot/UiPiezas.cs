using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Text;

namespace XOL.Boot;

/// <summary>Small builders for the start-up's code-built screens: canvases, rectangles, images and labels.</summary>
public static class UiPiezas
{
    public static SceneObject Lienzo(string nombre, int orden) =>
        Lienzo(new SceneObject(nombre, typeof(RectTransform)), orden, new Vector2(1080, 1920), 0.5f);

    /// <summary>
    /// Makes <paramref name="o"/> an overlay canvas at that sort order that takes taps, scaled with the screen from the
    /// reference size (<paramref name="ajuste"/> 0 matches the width, 1 the height).
    /// </summary>
    public static SceneObject Lienzo(SceneObject o, int orden, Vector2 referencia, float ajuste)
    {
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = orden;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referencia;
        scaler.MatchWidthOrHeight = ajuste;
        o.AddComponent<GraphicRaycaster>();
        return o;
    }

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(string nombre, Transform padre, Vector2 ancla, Vector2 posicion, Vector2 tamano)
    {
        var o = SceneObject.Create(nombre, padre, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = ancla;
        rt.AnchoredPosition = posicion;
        rt.SizeDelta = tamano;
        return rt;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static RectTransform Estirado(string nombre, Transform padre)
    {
        var o = SceneObject.Create(nombre, padre, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.Stretch();
        return rt;
    }

    public static Image Imagen(RectTransform rt, Color color, Sprite? sprite = null, bool recibeToques = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = recibeToques;
        return img;
    }

    public static Text Texto(RectTransform rt, string texto, float tamano, Color color)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = Resources.Load<Font>("UI/V3/Rajdhani-Bold");
        t.FontSize = tamano;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        t.WordWrap = true;
        t.RaycastTarget = false;
        t.Value = texto;
        return t;
    }
}
