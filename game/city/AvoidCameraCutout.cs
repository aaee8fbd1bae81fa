using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps a HUD element clear of the display's camera cutout: on the first frame and whenever the screen size
/// changes it puts the element back at its designed place and, if it then overlaps a cutout, moves it right
/// past the cutout by a small margin.
/// </summary>
public sealed class AvoidCameraCutout : Component
{
    /// <summary>Gap kept between the cutout and the element, in pixels of a 1080-pixel-wide screen.</summary>
    public const float MarginPixels = 12f;

    RectTransform? rect;
    Canvas? canvas;
    Vector2 originalPosition;
    (int W, int H) lastScreen;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        canvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        originalPosition = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (lastScreen == (Screen.Width, Screen.Height)) return;
        lastScreen = (Screen.Width, Screen.Height);
        Apply();
    }

    public void Apply()
    {
        if (rect == null) return;
        rect.AnchoredPosition = originalPosition;
        if (canvas == null) return;
        Canvas.ForceUpdateCanvases();
        var elemento = ScreenRect();
        var cortes = CutoutsInCurrentResolution();
        Log.Info("AvoidCameraCutout: pantalla " + Screen.Width + "x" + Screen.Height + ", zona segura " + Screen.SafeArea + ", cámaras " + cortes.Count
                 + (cortes.Count > 0 ? " (" + cortes[0] + ")" : "") + ", elemento " + elemento);
        foreach (var c in cortes)
        {
            if (!(c.xMax > elemento.xMin && c.xMin < elemento.xMax && c.yMax > elemento.yMin && c.yMin < elemento.yMax)) continue;
            float escala = MathF.Max(canvas.RootCanvas.ScaleFactor, 0.01f);
            rect.AnchoredPosition = new Vector2(originalPosition.X + (c.xMax - elemento.xMin + Screen.Width * MarginPixels / 1080f) / escala, originalPosition.Y);
            break;
        }
    }

    public Rect ScreenRect()
    {
        if (rect == null) return default;
        Span<Vector3> esquinas = stackalloc Vector3[4];
        rect.GetWorldCorners(esquinas);
        var raiz = canvas?.RootCanvas;
        var camara = raiz == null || raiz.RenderMode == RenderMode.ScreenSpaceOverlay ? null : raiz.WorldCamera;
        var a = APantalla(camara, esquinas[0]);
        var b = APantalla(camara, esquinas[2]);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    static Vector2 APantalla(IUiCamera? camara, Vector3 mundo)
    {
        if (camara == null) return new Vector2(mundo.X, mundo.Y);
        var s = camara.WorldToScreenPoint(mundo);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The display cutouts in the current screen resolution, or one assumed from the safe area's top inset.</summary>
    public static List<Rect> CutoutsInCurrentResolution()
    {
        float alto = Screen.Height;
        var segura = Screen.SafeArea;
        var lista = new List<Rect>();
        if (Screen.Cutouts.Count == 0)
        {
            float margen = alto - (segura.y + segura.height);
            if (margen <= 0) return lista;
            lista.Add(new Rect(Screen.Width / 2f - 0.8f * margen, alto - margen, 1.6f * margen, margen));
            return lista;
        }
        float pantalla = Screen.NativeHeight > 0 ? Screen.NativeHeight : alto;
        lista.AddRange(Screen.Cutouts);
        if (lista[0].y < 1)
        {
            float h = lista[0].y + lista[0].height > 1.05f * alto ? pantalla : alto;
            for (int i = 0; i < lista.Count; i++) lista[i] = new Rect(lista[i].x, h - (lista[i].y + lista[i].height), lista[i].width, lista[i].height);
        }
        float s = lista[0].y + lista[0].height;
        if (MathF.Abs(s - pantalla) < MathF.Abs(s - alto))
        {
            float k = alto / pantalla;
            for (int i = 0; i < lista.Count; i++) lista[i] = new Rect(lista[i].x * k, lista[i].y * k, lista[i].width * k, lista[i].height * k);
        }
        return lista;
    }
}
