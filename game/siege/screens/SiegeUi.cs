using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Hud;
using XOL.UI;

/// <summary>The building steps the siege team and generals screens share.</summary>
internal static class SiegeUi
{
    public static readonly Color Fondo = new(0.02f, 0.02f, 0.06f, 1f);
    public static readonly Color Cabecera = new(1f, 0.774f, 0.498f, 1f);

    /// <summary>An image over the anchors with zero offsets; it takes no taps unless told.</summary>
    public static Image Imagen(string name, Transform parent, Vector2 min, Vector2 max, Color color)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        var img = o.GetComponent<Image>()!;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The full-screen backdrop "RootPanel", which takes taps.</summary>
    public static Image Raiz(Transform canvas)
    {
        var root = Imagen("RootPanel", canvas, Vector2.Zero, Vector2.One, Fondo);
        root.RaycastTarget = true;
        return root;
    }

    /// <summary>The "Header" band, 134 high along the top edge, with its centred bold "Title".</summary>
    public static Image Encabezado(Transform root, string title, Font? font)
    {
        var header = Imagen("Header", root, new Vector2(0, 1), new Vector2(1, 1), Cabecera);
        var rt = (RectTransform)header.Transform;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SetOffsets(new Vector2(0, -134), Vector2.Zero);
        UiPiezas.TextoEn(header.Transform, "Title", title, new TextStyle(36, Color.White, Weight: FontStyles.Bold) { Font = font, Outlined = true }, new Vector2(0.15f, 0.2f), new Vector2(0.85f, 0.8f));
        return header;
    }

    /// <summary>A named rectangle over the anchors with zero offsets.</summary>
    public static RectTransform Caja(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// The full-screen backdrop "Fondo" of the siege overlays: the terrace picture dimmed, cut to its centre on a
    /// screen narrower than the picture; a dark blue without it. It takes taps, so nothing behind it does.
    /// </summary>
    public static RawImage FondoTerraza(Transform root)
    {
        var fondo = Caja("Fondo", root, Vector2.Zero, Vector2.One).SceneObject.AddComponent<RawImage>();
        fondo.RaycastTarget = true;
        var textura = Resources.Load<Texture2D>(AsedioCampañaScreen.FondoTextura);
        if (textura == null)
        {
            fondo.Color = new Color(0.03f, 0.06f, 0.11f, 1f);
            return fondo;
        }
        fondo.Texture = textura;
        fondo.Color = new Color(0.3f, 0.33f, 0.42f, 1f);
        var pantalla = Screen.Width / (float)Math.Max(1, Screen.Height);
        var propia = textura.Width / (float)Math.Max(1, textura.Height);
        if (pantalla < propia)
        {
            var r = pantalla / propia;
            fondo.UvRect = new Rect((1 - r) / 2, 0, r, 1);
        }
        return fondo;
    }

    /// <summary>Binds a button's click to the action (none: a click does nothing).</summary>
    public static Button Clic(Button b, Action? action)
    {
        b.OnClick = new UiEvent();
        if (action != null) b.OnClick.AddListener(action);
        return b;
    }
}


/// <summary>
/// What the siege team and generals screens share: their own canvas, the siege pictures, the backdrop and the
/// card list they fill, and their life on the host: kept between openings, hidden by <see cref="CloseStatic"/>,
/// gone after <see cref="Cerrar"/>.
/// </summary>
public abstract class SiegeScreen<T> : KeptScreen<T> where T : SiegeScreen<T>
{
    public const int SortOrder = 32000;

    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    public RectTransform? cardContent;
    public SiegeVisuals? visuals;

    /// <summary>Shows the screen (made on first use; <paramref name="prepare"/> runs on it first) and reads it anew; nothing while it is open.</summary>
    protected static void OpenScreen(Action<T>? prepare = null) => OpenScreen(Create, prepare);

    protected override void Opened() => StartRoutine(FetchAndRefresh());

    /// <summary>Hides the screen, keeping it for the next opening.</summary>
    public static void CloseStatic() => HideScreen();

    static T Create()
    {
        var o = UiPiezas.Lienzo(typeof(T).Name, SortOrder);
        var screen = o.AddComponent<T>();
        screen.rootCanvas = o.GetComponent<Canvas>();
        screen.rootScaler = o.GetComponent<CanvasScaler>();
        screen.visuals = Resources.Load<SiegeVisuals>(SiegeVisuals.Recurso);
        screen.BuildUI();
        return screen;
    }

    /// <summary>Builds the screen's objects under its canvas, once, when it is made.</summary>
    protected abstract void BuildUI();

    /// <summary>Reads the screen's data from the server and redraws it.</summary>
    protected abstract IEnumerator FetchAndRefresh();

    /// <summary>What the screen closes of its own as it closes, before it is forgotten.</summary>
    protected virtual void AlCerrar()
    {
    }

    /// <summary>Closes the screen: the advisor looks again, the screen's own panels and the object go.</summary>
    public void Cerrar()
    {
        ZeqAsesor.Instance?.PantallaAbierta(false);
        AlCerrar();
        ForgetThis();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ZeqAsesor.Instance?.PantallaAbierta(false);
    }
}
