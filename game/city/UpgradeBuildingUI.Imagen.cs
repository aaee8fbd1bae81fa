/*
 * Dresses the building upgrade panel. Each ShowBuildingPicture call refreshes the backdrop,
 * captures the building at two levels into one image, lays a caption and a numbered badge over
 * each half and asks for the list frame. PintarEfectos adds production boxes to the same picture
 * node, while LateUpdate refits the frame to the rows. Overlay nodes are found by name and reused,
 * so repeated calls update them instead of piling up copies. Flags keep the terrace, mesh removal,
 * list frame and button dressing from being repeated.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using Color = Engine.Color;

namespace XOL.Buildings;

// The panel's look: the before/after picture with badges and captions, the effect boxes, the terrace
// backdrop over the older template's art, the list frame and the button's look.
public sealed partial class UpgradeBuildingUI
{
    const string NodoImagen = "DontClick";
    static readonly Color ColorSinFoto = new(0.05f, 0.08f, 0.12f, 1f);
    static readonly Color ColorEspacio = new(0.5f, 0.56f, 0.72f, 1f);
    static readonly Color ColorTerraza = new(0.62f, 0.66f, 0.78f, 1f);
    static readonly Color BotonApagado = new(0.45f, 0.45f, 0.45f, 1f);
    /// <summary>
    /// QuitarMalla looks for these fragments anywhere in a lower-cased sprite name, so an entry
    /// with a capital letter would never match.
    /// </summary>
    static readonly string[] PalabrasDeMalla = ["fence", "net", "wire", "mesh", "grid", "jali"];

    /// <summary>
    /// Set once the list container has a parent and the frame has been tried, even if its art is
    /// missing, so the warning is logged once. Until then each new picture tries again.
    /// </summary>
    bool marcoIntentado;

    /// <summary>The picture for the local level and the next.</summary>
    public void ShowBuildingPicture() => ShowBuildingPicture(Buildinglevel, Buildinglevel + 1);

    /// <summary>Refreshes the backdrop and draws the building at both levels with their badges and captions.</summary>
    public void ShowBuildingPicture(int actual, int objetivo)
    {
        // Runs ahead of the null checks, so the backdrop is dressed even when there is no picture
        // node or building to draw.
        VestirFondo();
        var nodo = NodoDeImagen();
        if (nodo == null || building == null) return;
        var foto = BuildingSnapshot.CaptureUpgradePreview(building, 1200, 676, actual, objetivo);
        if (foto == null)
        {
            // Without a capture the node would keep showing its earlier sprite, so it falls back
            // to a flat dark colour. The return leaves captions, badges, frame and level text as
            // they were.
            nodo.Sprite = null;
            nodo.Color = ColorSinFoto;
            Log.Warning("ZEQ-UI: no se pudo capturar el modelo de " + NombreTipo + "; se limpia la imagen heredada.");
            return;
        }
        nodo.Sprite = foto;
        nodo.Color = Color.White;
        nodo.PreserveAspect = false;
        Rotulo(nodo.Transform, true, actual);
        Rotulo(nodo.Transform, false, objetivo);
        Hexagono(nodo.Transform, true, actual);
        Hexagono(nodo.Transform, false, objetivo);
        PonerMarcoLista();
        if (level != null)
        {
            level.Color = Color.White;
            level.Styles |= FontStyles.Bold;
            level.OutlineWidth = 0.3f;
            level.OutlineColor = Color.FromBytes(5, 10, 20, 255);
            // The level numbers now stand in the captions and badges, so the older text is
            // emptied.
            level.Value = "";
        }
    }

    /// <summary>
    /// The component may sit on the picture node itself, so its own object is tried before the
    /// search through its descendants. Null when no Image is found, and callers must check for
    /// that.
    /// </summary>
    Image? NodoDeImagen()
    {
        if (SceneObject.Name == NodoImagen && GetComponent<Image>() is { } propia) return propia;
        return ZeqUiKit.FindRecursive(Transform, NodoImagen)?.SceneObject.GetComponent<Image>();
    }

    /// <summary>The anchor of a side: the quarter points pulled 12 % towards the middle.</summary>
    static float Lado(bool actual) => ((actual ? 0.25f : 0.75f) - 0.5f) * 0.88f + 0.5f;

    Font? FuenteTitulo => titleTxt?.Font;
    Font? FuenteKit => ZeqKitV3.Fuente() ?? FuenteTitulo;

    /// <summary>
    /// Finds the child by name or creates it. The colour applies only on creation, so a caller that
    /// needs another colour later must set it itself. Raycasts are off so that the overlay does not
    /// take taps meant for what lies under it.
    /// </summary>
    RectTransform Nodo(Transform padre, string nombre, Color color)
    {
        var hallado = padre.Find(nombre);
        if (hallado is RectTransform rt) return rt;
        var o = SceneObject.Create(nombre, padre, typeof(RectTransform), typeof(Image));
        var img = o.GetComponent<Image>()!;
        img.Color = color;
        img.RaycastTarget = false;
        return (RectTransform)o.Transform;
    }

    /// <summary>
    /// Reuses the label named "Texto" under the node, or creates it. Rich text is off, so markup
    /// characters in a value are shown literally.
    /// </summary>
    static Text TextoDe(RectTransform padre)
    {
        var t = padre.Find("Texto")?.SceneObject.GetComponent<Text>();
        if (t != null) return t;
        var o = SceneObject.Create("Texto", padre, typeof(RectTransform), typeof(Text));
        var texto = o.GetComponent<Text>()!;
        texto.RaycastTarget = false;
        texto.RichText = false;
        texto.Alignment = TextAlignment.MiddleCenter;
        texto.WordWrap = false;
        return texto;
    }

    /// <summary>
    /// Lado gives 0.28 for the current level and 0.72 for the next, so each badge is centred in its
    /// half, pulled slightly inwards. Both anchors coincide, which makes SizeDelta the real size,
    /// 78 × 78.
    /// </summary>
    void Hexagono(Transform padre, bool actual, int nivel)
    {
        var rt = Nodo(padre, actual ? "HexActual" : "HexSiguiente", Color.White);
        float x = Lado(actual);
        rt.AnchorMin = rt.AnchorMax = new Vector2(x, 0.445f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(78, 78);
        rt.AnchoredPosition = Vector2.Zero;
        var img = rt.SceneObject.GetComponent<Image>()!;
        var sprite = Resources.Load<Sprite>(actual ? "Brand/hex-azul" : "Brand/hex-dorado");
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // The badges' light numbers read only on a darker shade of the badge art.
        img.Color = sprite != null ? UiPiezas.SombraBajoBlanco : new Color(0, 0, 0, 0.6f);
        var t = TextoDe(rt);
        var trt = (RectTransform)t.Transform;
        // The number is inset 18 % at the sides and 20 % above and below, which keeps it off the
        // badge's edges; auto-sizing then fits longer levels into that space.
        trt.AnchorMin = new Vector2(0.18f, 0.2f);
        trt.AnchorMax = new Vector2(0.82f, 0.8f);
        trt.OffsetMin = trt.OffsetMax = Vector2.Zero;
        t.Value = nivel.ToString(CultureInfo.InvariantCulture);
        t.Color = actual ? new Color(0.8f, 0.93f, 1f, 1f) : new Color(1f, 0.9f, 0.62f, 1f);
        t.Styles |= FontStyles.Bold;
        t.AutoSize = true;
        t.MinSize = 12;
        t.MaxSize = 44;
        t.Font = FuenteKit;
    }

    /// <summary>
    /// The caption spans 0.19 either side of Lado, so 0.09 to 0.47 and 0.53 to 0.91 of the width,
    /// and the two never overlap. The top pivot and the -30 offset hang it 30 units below the
    /// picture's upper edge.
    /// </summary>
    void Rotulo(Transform padre, bool actual, int nivel)
    {
        var rt = Nodo(padre, actual ? "PalacioNivelActual" : "PalacioNivelSiguiente", new Color(0, 0, 0, 0.38f));
        float x = Lado(actual);
        rt.AnchorMin = new Vector2(x - 0.19f, 1f);
        rt.AnchorMax = new Vector2(x + 0.19f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0, 48);
        rt.AnchoredPosition = new Vector2(0, -30);
        var t = TextoDe(rt);
        var trt = (RectTransform)t.Transform;
        trt.Stretch(4, 0, 4, 0);
        t.Font = FuenteTitulo;
        t.Value = Loc.T(actual ? "building.preview.current" : "building.preview.next", nivel);
        t.Color = actual ? new Color(0.28f, 0.83f, 1f, 1f) : new Color(1f, 0.76f, 0.38f, 1f);
        t.FontSize = 24;
        t.AutoSize = true;
        t.MinSize = 9;
        t.MaxSize = 24;
        t.Styles |= FontStyles.Bold;
    }

    /// <summary>The current and next production boxes from the reply's "Effects"; hidden without them.</summary>
    public void PintarEfectos(JNode efectos)
    {
        var nodo = NodoDeImagen();
        if (nodo == null) return;
        var recurso = efectos.IsObject ? EtiquetaDeRecurso((ReplyReader.Text(efectos["Resource"]) ?? "")) : "";
        var actual = efectos.IsObject ? efectos["Current"] : JNode.Missing;
        var siguiente = efectos.IsObject ? efectos["Next"] : JNode.Missing;
        Dato(nodo.Transform, true, actual.IsPresent ? TextoEfecto(actual, recurso) : null);
        // The next box also depends on "Current": a reply with only "Next" hides both, so a future
        // figure is never shown without the present one to compare it with.
        Dato(nodo.Transform, false, actual.IsPresent && siguiente.IsPresent ? TextoEfecto(siguiente, recurso) : null);
    }

    /// <summary>
    /// Two lines, production then capacity, with digits grouped by the device's culture: 12000
    /// reads "12,000" in US English.
    /// </summary>
    static string TextoEfecto(JNode e, string recurso) =>
        Loc.T("building.preview.production", ReplyReader.Int(e["PerHour"]).ToString("N0", Device.Culture), recurso) + "\n" +
        Loc.T("building.preview.capacity", ReplyReader.Int(e["Capacity"]).ToString("N0", Device.Culture));

    /// <summary>The label of an effect's resource: the language's for the known keys, else the key capitalised.</summary>
    public static string EtiquetaDeRecurso(string clave) => clave switch
    {
        "" => "",
        "diamonds" or "food" or "fuel" or "metal" or "alloy" => Loc.T("resource_" + clave),
        _ => char.ToUpperInvariant(clave[0]) + clave[1..],
    };

    /// <summary>
    /// A null text hides an existing box and creates none; a later text must switch the same box on
    /// again. The bottom pivot at 0.325 of the height makes its 58 units grow upwards.
    /// </summary>
    void Dato(Transform padre, bool actual, string? texto)
    {
        var nombre = actual ? "DatoActual" : "DatoSiguiente";
        if (texto == null)
        {
            padre.Find(nombre)?.SceneObject.SetActive(false);
            return;
        }
        var rt = Nodo(padre, nombre, new Color(0.02f, 0.04f, 0.08f, 0.55f));
        rt.SceneObject.SetActive(true);
        float x = Lado(actual);
        rt.AnchorMin = new Vector2(x - 0.175f, 0.325f);
        rt.AnchorMax = new Vector2(x + 0.175f, 0.325f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0, 58);
        rt.AnchoredPosition = Vector2.Zero;
        var t = TextoDe(rt);
        ((RectTransform)t.Transform).Stretch(6, 2, 6, 2);
        t.Value = texto;
        t.AutoSize = true;
        t.MinSize = 9;
        t.MaxSize = 26;
        t.Color = actual ? new Color(0.55f, 0.88f, 1f, 1f) : new Color(1f, 0.84f, 0.5f, 1f);
        t.Font = FuenteKit;
    }

    // ---- the backdrop and the older template's art ----

    void VestirFondo()
    {
        // Kept after the first find, so the tree is searched again only while no "BG" image has
        // turned up.
        palaceBackdrop ??= ImagenLlamada(Transform, "BG");
        if (palaceBackdrop != null)
        {
            var espacio = Resources.Load<Sprite>("Brand/fondo-espacio");
            palaceBackdrop.Sprite = espacio;
            palaceBackdrop.Color = espacio != null ? ColorEspacio : BuildingSnapshot.FondoFoto;
            palaceBackdrop.PreserveAspect = false;
        }
        if (terraza == null) PonerTerraza();
        // The terrace takes over from the older backdrop, which is made fully transparent rather
        // than disabled. This must follow the colouring above, which restores its alpha on each
        // refresh.
        if (terraza != null && palaceBackdrop != null)
        {
            palaceBackdrop.Sprite = null;
            palaceBackdrop.Color = new Color(palaceBackdrop.Color.r, palaceBackdrop.Color.g, palaceBackdrop.Color.b, 0);
        }
        if (!mallaQuitada) QuitarMalla();
    }

    /// <summary>
    /// Depth first, parent before children. An object with the right name but no Image does not end
    /// the search; its children are still visited.
    /// </summary>
    static Image? ImagenLlamada(Transform raiz, string nombre)
    {
        if (raiz.SceneObject.Name == nombre && raiz.SceneObject.GetComponent<Image>() is { } i) return i;
        foreach (var hijo in raiz.Children)
            if (ImagenLlamada(hijo, nombre) is { } hallada) return hallada;
        return null;
    }

    /// <summary>
    /// Set before the texture loads, so a missing one is looked for and logged only once; the space
    /// backdrop then stays visible.
    /// </summary>
    bool terrazaIntentada;

    void PonerTerraza()
    {
        if (terrazaIntentada) return;
        terrazaIntentada = true;
        var textura = Resources.Load<Texture2D>("Brand/fondo-terraza");
        if (textura == null)
        {
            Log.Warning("ZEQ-UI: falta Brand/fondo-terraza");
            return;
        }
        var o = SceneObject.Create("FondoTerraza", Transform, typeof(RectTransform), typeof(RawImage), typeof(LayoutElement));
        // First among the siblings, so it is drawn behind the rest of the panel; ignoring layout
        // below keeps a layout group from placing it as if it were a row.
        o.Transform.SetSiblingIndex(0);
        ((RectTransform)o.Transform).Stretch();
        o.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        terraza = o.GetComponent<RawImage>()!;
        terraza.Texture = textura;
        terraza.Color = ColorTerraza;
        terraza.RaycastTarget = false;
        terraza.UvRect = RecorteTerraza(Screen.Width, Screen.Height, textura.Width, textura.Height);
    }

    /// <summary>The part of the terrace texture that covers a screen of that shape without stretching.</summary>
    public static Rect RecorteTerraza(float anchoPantalla, float altoPantalla, float anchoTextura, float altoTextura)
    {
        // Both ratios are width over height; the floors on the heights avoid a division by zero.
        float a = anchoPantalla / (altoPantalla < 2 ? 1 : altoPantalla);
        float t = anchoTextura / Math.Max(1f, altoTextura);
        // The wider shape decides which side is cropped, always centred. Screen ratio 2 on a
        // square texture gives (0, 0.25, 1, 0.5), the middle half of the height; a square screen
        // on a texture of ratio 2 gives (0.25, 0, 0.5, 1).
        return a >= t ? new Rect(0, (1 - t / a) / 2, 1, t / a) : new Rect((1 - a / t) / 2, 0, a / t, 1);
    }

    /// <summary>
    /// Works once per panel, and after VestirFondo has looked for the backdrop, which has to be
    /// known here to be spared.
    /// </summary>
    void QuitarMalla()
    {
        mallaQuitada = true;
        var imagen = NodoDeImagen()?.Transform;
        foreach (var img in GetComponentsInChildren<Image>(true))
        {
            if (img == palaceBackdrop || img.Sprite == null) continue;
            if (img.GetComponentInParent<Button>() != null) continue;
            if (imagen != null && EsBajo(img.Transform, imagen)) continue;
            // Rows inside the list keep their art, but the list container itself is still
            // examined.
            if (upgradeElementsP != null && img.Transform != upgradeElementsP && EsBajo(img.Transform, upgradeElementsP)) continue;
            var nombre = (img.Sprite.Name ?? "").ToLowerInvariant();
            if (nombre.Contains("wallpaper"))
            {
                img.Sprite = null;
                // Wallpaper becomes an opaque dark fill, whereas mesh art and images enclosing the
                // info text turn transparent.
                img.Color = new Color(0.06f, 0.11f, 0.19f, 1f);
            }
            else if (PalabrasDeMalla.Any(nombre.Contains) || (img.Transform != Transform && infoTxt != null && EsBajo(infoTxt.Transform, img.Transform)))
            {
                img.Sprite = null;
                img.Color = new Color(0.05f, 0.11f, 0.19f, 0f);
                Log.Info("ZEQ-UI: malla retirada de " + img.SceneObject.Name);
            }
        }
    }

    /// <summary>
    /// Counts a transform as being under itself, so callers that want strict descent compare the
    /// two first.
    /// </summary>
    static bool EsBajo(Transform t, Transform ancestro)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestro) return true;
        return false;
    }

    // ---- the list frame ----

    void PonerMarcoLista()
    {
        if (marcoIntentado || upgradeElementsP?.Parent == null) return;
        marcoIntentado = true;
        var pieza = Resources.Load<Sprite>("Brand/marco-lista");
        if (pieza == null)
        {
            Log.Warning("ZEQ-UI: falta Brand/marco-lista");
            return;
        }
        // Cut into nine slices so that the corners keep their shape while the frame stretches to
        // any number of rows.
        var cortada = Sprite.Create(pieza.Texture, pieza.Rect, new Vector2(0.5f, 0.5f), 100f, new Vector4(96, 150, 96, 96));
        var o = SceneObject.Create("MarcoLista", upgradeElementsP.Parent, typeof(RectTransform), typeof(Image), typeof(LayoutElement));
        // Taking the list's own index pushes the list one place later, so the frame is drawn
        // behind the rows.
        o.Transform.SetSiblingIndex(upgradeElementsP.GetSiblingIndex());
        o.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var img = o.GetComponent<Image>()!;
        img.Sprite = cortada;
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 2.4f;
        img.RaycastTarget = false;
        marcoLista = (RectTransform)o.Transform;
    }

    /// <summary>
    /// Refitted every frame, late, so that rows added or removed during Update are already counted.
    /// </summary>
    protected override void LateUpdate() => AjustarMarco();

    /// <summary>The list frame hugs the rows: hidden without any, else centred on them 8 lower and 60 × 72 larger.</summary>
    internal void AjustarMarco()
    {
        if (marcoLista == null || upgradeElementsP is not RectTransform lista) return;
        bool hay = lista.ChildCount > 0;
        if (marcoLista.SceneObject.ActiveSelf != hay) marcoLista.SceneObject.SetActive(hay);
        if (!hay) return;
        var centro = new Vector2(0.5f, 0.5f);
        marcoLista.AnchorMin = marcoLista.AnchorMax = marcoLista.Pivot = centro;
        var r = lista.Rect;
        // The container's rectangle in the frame's parent: both share that parent.
        var esquina = lista.LocalPosition;
        // The rectangle is relative to the list's pivot, so adding the local position gives its
        // centre in the parent's space.
        var cx = esquina.X + r.x + r.width / 2;
        var cy = esquina.Y + r.y + r.height / 2;
        var padre = marcoLista.Parent as RectTransform;
        var pr = padre?.Rect ?? new Rect(0, 0, 0, 0);
        // Anchored positions count from the parent's centre here, hence the subtraction: a list
        // centred at 300 in a parent whose rectangle runs from 0 to 800 gives -100.
        marcoLista.AnchoredPosition = new Vector2(cx - (pr.x + pr.width / 2), cy - (pr.y + pr.height / 2) - 8);
        marcoLista.SizeDelta = new Vector2(r.width + 60, r.height + 72);
    }

    // ---- the button ----

    /// <summary>The button's enabled or disabled look: caption alpha and image colour.</summary>
    public void SetButtonAlpha()
    {
        if (upgradeBtn == null) return;
        bool activo = upgradeBtn.Interactable;
        if (upgradeBtnTxt != null)
        {
            var c = upgradeBtnTxt.Color;
            upgradeBtnTxt.Color = new Color(c.r, c.g, c.b, activo ? 1f : 0.5f);
        }
        // Reads Interactable at the moment of the call, so it has to be called again after that
        // changes.
        if (BotonImagen is { } img) img.Color = activo ? buttonOriginalColor : BotonApagado;
    }

    /// <summary>Dresses the upgrade button in the kit's orange piece, once per panel.</summary>
    public void VestirBotonMejorar()
    {
        if (botonVestido || upgradeBtn == null) return;
        var pieza = ZeqKitV3.Pieza("boton_naranja");
        var img = BotonImagen;
        if (pieza == null || img == null) return;
        // Marked only once both the art and the image are there, so an earlier failed call can be
        // repeated.
        botonVestido = true;
        img.Sprite = pieza;
        img.Type = ImageType.Simple;
        img.PreserveAspect = false;
        img.Color = Color.White;
        // SetButtonAlpha paints the enabled button with this colour; left alone, it would bring
        // the older tint back over the new art.
        buttonOriginalColor = Color.White;
        if (upgradeBtn.Transform is RectTransform rt)
        {
            // Minimum sizes only: a button of 260 × 110 becomes 300 × 110.
            rt.SetSizeWithCurrentAnchors(0, Math.Max(rt.Width, 300));
            rt.SetSizeWithCurrentAnchors(1, Math.Max(rt.Height, 92));
        }
        foreach (var t in upgradeBtn.GetComponentsInChildren<Text>(true))
        {
            t.Styles |= FontStyles.Bold | FontStyles.UpperCase;
            t.Color = Color.White;
            t.OutlineWidth = 0.22f;
            t.OutlineColor = Color.FromBytes(60, 30, 0, 255);
        }
        // The loop made the captions fully opaque, so the disabled look has to be applied again
        // last.
        SetButtonAlpha();
    }
}
