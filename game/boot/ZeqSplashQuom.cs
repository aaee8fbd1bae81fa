/*
 * Builds the splash once, in Start, under the nearest parent canvas or under its own transform
 * when there is none. It adds a background if needed, then tries the 3D logo and falls back to the
 * 2D sprite. Whichever succeeds becomes emblemaRt, which ApagarArteViejo then uses to judge which
 * older images to switch off. Only the 2D path sets late, the flag that lets Update pulse the
 * emblem; if neither emblem loads, the older art stays on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot;

namespace XOL.UI;

/// <summary>
/// The brand splash of the boot scene: a background when the canvas has none, the emblem in the centre (the
/// 3D logo when it can be mounted, else the 2D emblem that pulses gently), and older boot art switched off.
/// </summary>
public sealed class ZeqSplashQuom : Component
{
    public string emblema = "Brand/quom";
    public float anchoRelativo = 0.72f;
    public float latido = 0.02f;
    public float segundosLatido = 3.2f;
    public Color colorFondo = new(0.02f, 0.04f, 0.08f, 1f);

    /// <summary>Mounts the 3D brand logo into a rectangle; false when the model is missing. Tests replace it.</summary>
    public static Func<RectTransform, bool> MontarLogo3D { get => GameState.Current.Boot.MontarLogo3D; set => GameState.Current.Boot.MontarLogo3D = value; }

    internal static bool LogoReal(RectTransform marco) => ZeqLogo3D.Montar(marco) != null;

    RectTransform? emblemaRt;
    Vector2 tamanoBase;
    float t;
    bool late;

    public RectTransform? Emblema => emblemaRt;

    protected override void Start()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var padre = canvas != null ? canvas.Transform : Transform;
        if (!ExisteFondo(padre)) CrearFondo(padre);
        float w = canvas != null ? canvas.RectTransform.Rect.width : 1080f;
        // The canvas may not be laid out yet at this point, so a width of zero forces a layout and
        // is read again; otherwise the emblem would get no size.
        if (canvas != null && w <= 0) { Canvas.ForceUpdateCanvases(); w = canvas.RectTransform.Rect.width; }
        float s = w * anchoRelativo;

        var logo3D = Centrado("EmblemaLogo3D", padre, s);
        if (MontarLogo3D(logo3D))
        {
            emblemaRt = logo3D;
            tamanoBase = logo3D.SizeDelta;
            logo3D.SetAsLastSibling();
            ApagarArteViejo(padre);
            Log.Info("ZEQ-UI: emblema 3D del splash montado");
            return;
        }
        // The mount needs a rectangle to try, so an unused one is removed at once before the 2D
        // emblem is made.
        DestroyNow(logo3D.SceneObject);
        emblemaRt = null;

        var sprite = ArteDeArranque.Cargar(emblema, out _);
        if (sprite == null)
        {
            Log.Warning("ZEQ-UI: no se encontro el emblema del splash (" + emblema + ")");
            return;
        }
        emblemaRt = Centrado("EmblemaQuom", padre, s);
        UiPiezas.Imagen(emblemaRt, Color.White, sprite).PreserveAspect = true;
        tamanoBase = new Vector2(s, s);
        emblemaRt.SetAsLastSibling();
        // Must follow the assignment of emblemaRt, which sets the size threshold and is itself
        // spared.
        ApagarArteViejo(padre);
        late = true;
        Log.Info("ZEQ-UI: emblema del splash puesto (" + (int)MathF.Round(s, MidpointRounding.ToEven) + " px)");
    }

    protected override void Update() => Latir();

    void Latir()
    {
        if (!late) return;
        // One full sine turn takes segundosLatido, with a floor of 0.2 s that also prevents
        // division by zero. At the defaults the side swings between 98% and 102% of tamanoBase
        // every 3.2 s.
        t += Time.UnscaledDelta * MathF.Tau / MathF.Max(segundosLatido, 0.2f);
        if (emblemaRt != null) emblemaRt.SizeDelta = tamanoBase * (1f + latido * MathF.Sin(t));
    }

    static RectTransform Centrado(string nombre, Transform padre, float lado) =>
        UiPiezas.Rect(nombre, padre, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(lado, lado));

    static bool ExisteFondo(Transform padre)
    {
        foreach (var img in padre.SceneObject.GetComponentsInChildren<Image>(true))
        {
            // Only a sprite-less image anchored from corner to corner counts as a background; the
            // parent's own image doesn't.
            if (img.Transform == padre || img.Sprite != null) continue;
            if (img.Transform is RectTransform rt && rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.One) return true;
        }
        return false;
    }

    void CrearFondo(Transform padre)
    {
        var rt = UiPiezas.Estirado("FondoSplash", padre);
        rt.SetAsFirstSibling();
        UiPiezas.Imagen(rt, colorFondo);
    }

    void ApagarArteViejo(Transform padre)
    {
        // Anything wider than half the emblem counts as old art: on a 1080-wide canvas the emblem
        // is 777.6 and the limit 388.8. SizeDelta stands in when the emblem's rectangle has no
        // width yet.
        float umbral = emblemaRt != null ? emblemaRt.Rect.width / 2f : 350f;
        if (emblemaRt != null && emblemaRt.Rect.width <= 0) umbral = emblemaRt.SizeDelta.X / 2f;
        foreach (var img in padre.SceneObject.GetComponentsInChildren<Image>(true))
        {
            if (img.SceneObject == SceneObject || (emblemaRt != null && img.SceneObject == emblemaRt.SceneObject)) continue;
            // Images without a sprite are passed over, which keeps the plain-colour background on.
            if (img.Sprite == null || img.Transform is not RectTransform rt) continue;
            if (MathF.Abs(rt.Rect.width) <= umbral) continue;
            img.SceneObject.SetActive(false);
            Log.Info("ZEQ-UI: arte de arranque anterior apagado (" + img.SceneObject.Name + ")");
        }
    }

    /// <summary>Back to the real 3D logo (tests and host resets).</summary>
}
