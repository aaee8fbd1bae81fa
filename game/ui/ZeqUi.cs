/*
 * Turns the centre of a RectTransform into coordinates on a 1080-wide frame with y growing
 * downwards, and writes them to the log beside the element's anchor data, so the figures compare
 * across screen widths.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Where a UI element is on screen, in a top-left frame 1080 units wide, for diagnostics.</summary>
public static class ZeqUi
{
    public const float AnchoReferencia = 1080f;

    public static Vector2 AdbPos(RectTransform? rt)
    {
        // A null element gives (0, 0), the same value as the top-left corner.
        if (rt == null) return Vector2.Zero;
        Span<Vector3> esquinas = stackalloc Vector3[4];
        rt.GetWorldCorners(esquinas);
        var centro = (esquinas[0] + esquinas[2]) * 0.5f;
        var pantalla = APantalla(rt, centro);
        // The width alone sets the scale for both axes, so the frame's height follows the aspect
        // ratio: on a 540 x 960 screen, (270, 240) gives (540, 1440). Max keeps a zero width from
        // dividing.
        float escala = AnchoReferencia / Math.Max(1, Screen.Width);
        return new Vector2(pantalla.X * escala, (Screen.Height - pantalla.Y) * escala);
    }

    // Overlay and camera canvases are laid out in screen pixels here, so only a world-space canvas needs its camera.
    static Vector2 APantalla(RectTransform rt, Vector3 mundo)
    {
        var canvas = rt.Canvas;
        var raiz = canvas?.RootCanvas;
        if (raiz == null || raiz.RenderMode != RenderMode.WorldSpace) return new Vector2(mundo.X, mundo.Y);
        var camara = raiz.WorldCamera ?? Camera.Main;
        if (camara == null) return new Vector2(mundo.X, mundo.Y);
        var s = camara.WorldToScreenPoint(mundo);
        return new Vector2(s.X, s.Y);
    }

    public static void LogPos(string label, RectTransform? rt)
    {
        if (rt == null) return;
        var adb = AdbPos(rt);
        var inv = CultureInfo.InvariantCulture;
        var pos = rt.AnchoredPosition;
        // The "screen" pair is the anchored position, unscaled and relative to the anchors.
        Log.Info("ZEQ-UI: " + label + " adb=(" + MathX.RoundToInt(adb.X) + "," + MathX.RoundToInt(adb.Y) + ") screen=("
                 + MathX.RoundToInt(pos.X) + "," + MathX.RoundToInt(pos.Y) + ") anchor=(" + rt.AnchorMin.X.ToString("0.0", inv)
                 + "," + rt.AnchorMin.Y.ToString("0.0", inv) + ") screenW=" + Screen.Width + " H=" + Screen.Height);
    }
}
