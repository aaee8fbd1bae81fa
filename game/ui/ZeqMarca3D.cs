using System.Numerics;
using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>
/// A brand model rendered live by a camera of its own into a texture that a raw image shows inside a frame.
/// The camera, the pivot with the model and the light stand at the root of the current scene and go with it.
/// </summary>
public static class ZeqMarca3D
{
    public const int TamTextura = 512;
    public const float CampoVision = 32f;
    public const float LadoSinMaquetar = 478.4f;

    /// <summary>What differs between the two renders.</summary>
    public sealed record Config(string RutaModelo, string AvisoSinModelo, string Camara, string Pivote, string Luz, string Imagen, float Margen);

    /// <summary>The side of the square image: 0.92 × the frame's smaller side, or 478.4 for a frame not laid out yet (under 40).</summary>
    public static float Lado(RectTransform marco)
    {
        var r = marco.Rect;
        float menor = MathF.Min(MathF.Abs(r.width), MathF.Abs(r.height));
        return menor < 40f ? LadoSinMaquetar : 0.92f * menor;
    }

    /// <summary>The camera's distance from the origin for a box: |half size| / tan(fov / 2) × margin.</summary>
    public static float Distancia(Bounds caja, float margen) =>
        caja.Extents.Length() / MathF.Tan(CampoVision * 0.5f * MathF.PI / 180f) * margen;

    public static SceneObject? Montar(RectTransform? marco, Config c, Action<Transform> animar, out SceneObject? instancia)
    {
        instancia = null;
        if (marco == null) return null;
        var modelo = Resources.Load<SceneObject>(c.RutaModelo);
        if (modelo == null)
        {
            Log.Warning(c.AvisoSinModelo);
            return null;
        }

        int capa = Layers.NameToLayer("UI");
        if (capa < 0) capa = Layers.UI;
        int mascara = Layers.MaskOf(capa);

        var rt = new RenderTexture(TamTextura, TamTextura, 16, 2) { Name = c.Imagen };

        var camObj = new SceneObject(c.Camara);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.CullingMask = mascara;
        cam.TargetTexture = rt;
        cam.FieldOfView = CampoVision;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 20f;
        // Below any scene camera, so this one never becomes the scene's main camera.
        cam.Depth = -100f;

        var inst = EngineObject.Instantiate(modelo);
        inst.SetActive(true);
        inst.SetLayerRecursively(capa);
        inst.Transform.Position = Vector3.Zero;
        inst.Transform.WorldRotation = Rotation.Euler(0, 180, 0);
        instancia = inst;

        var caja = CajaDe(inst);
        var pivote = new SceneObject(c.Pivote);
        pivote.Layer = capa;
        pivote.Transform.Position = caja.Center;
        inst.Transform.SetParent(pivote.Transform, true);
        Encajar(pivote.Transform, camObj.Transform, caja, c.Margen);

        var luzObj = new SceneObject(c.Luz);
        var luz = luzObj.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Intensity = 1.15f;
        luz.Color = new Color(1f, 0.97f, 0.92f);
        luz.CullingMask = mascara;
        luzObj.Transform.WorldRotation = Rotation.Euler(35, 155, 0);

        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.42f, 0.46f, 0.55f);

        var ui = SceneObject.Create(c.Imagen, marco, typeof(RectTransform), typeof(RawImage));
        var uiRt = (RectTransform)ui.Transform;
        uiRt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        uiRt.Pivot = new Vector2(0.5f, 0.5f);
        uiRt.AnchoredPosition = Vector2.Zero;
        float lado = Lado(marco);
        uiRt.SizeDelta = new Vector2(lado, lado);
        var raw = ui.GetComponent<RawImage>()!;
        raw.RaycastTarget = false;
        ui.AddComponent<ZeqRenderVivo>().Mostrar(rt, raw);

        animar(pivote.Transform);
        return ui;
    }

    /// <summary>The union of the active renderers' world bounds; a unit box at the origin when there is none.</summary>
    static Bounds CajaDe(SceneObject raiz) =>
        Renderer.TryGetBounds(raiz, out var b) ? b : new Bounds(Vector3.Zero, Vector3.One);

    static void Encajar(Transform pivote, Transform camara, Bounds caja, float margen)
    {
        pivote.Position = Vector3.Zero;
        camara.Position = new Vector3(0, 0, -Distancia(caja, margen));
        camara.LookAt(Vector3.Zero);
    }
}
