/*
 * Builds the resource bar by cloning the HUD's "Oil" node once per entry of Ranuras, then switches
 * off the resource displays and profile section it replaces and adds a framed avatar.
 * ConstruirBarraDeRecursos has to run before AnclarBotonesLaterales, which finds the bar by name
 * and hangs the side buttons from its lower edge. Both take their horizontal measures from
 * AnchoVertical, so slots and buttons follow the portrait width. AnclarBotonesLaterales also runs
 * the label passes, ending with the fixed labels of CABECERA_FIJA.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Data;
using XOL.UI;

namespace XOL.Hud;

// The five-slot resource bar with the avatar frame, then the side buttons and the fixed labels under it.
public sealed partial class HomeManager
{
    /// <summary>
    /// Clave names the slot object and is the key for its icon. Clic receives the HomeManager as an
    /// argument, which lets a static table serve whichever instance builds the bar.
    /// </summary>
    readonly record struct Ranura(string Clave, SetResourceDetails.DetailsType Tipo, string Etiqueta, Action<HomeManager> Clic);

    /// <summary>
    /// The order here is the order on screen, left to right. Five slots end at 0.055 + 4 * 0.184 +
    /// 0.154 = 0.945 of the portrait width; a sixth would end at 1.129, past the edge, unless
    /// ConstruirRanura's fractions change.
    /// </summary>
    static readonly Ranura[] Ranuras =
    [
        new("food", SetResourceDetails.DetailsType.Food, "Food", h => h.OnClick_FoodResource()),
        new("metal", SetResourceDetails.DetailsType.Metal, "Metal", h => h.OnClick_MetalResource()),
        new("fuel", SetResourceDetails.DetailsType.Fuel, "Fuel", h => h.OnClick_OilResource()),
        new("alloy", SetResourceDetails.DetailsType.Alloy, "Alloy", h => h.OnClick_AlloyResource()),
        new("diamonds", SetResourceDetails.DetailsType.Diamonds, "Diamonds", h => h.OnClick_DiamondsResource()),
    ];

    /// <summary>
    /// AnclarBotonesLaterales and CrearBannerGuerra look this name up with Transform.Find on the
    /// HUD, so the bar must stay its direct child.
    /// </summary>
    const string Barra = "ResourceBar";

    /// <summary>The portrait width: the root canvas's shorter side when it is smaller than <paramref name="ancho"/>.</summary>
    public float AnchoVertical(float ancho)
    {
        var lienzo = (Transform as RectTransform)?.Canvas?.RootCanvas;
        if (lienzo == null) return ancho;
        var r = lienzo.RectTransform.Rect;
        // A canvas with a side under 2 units gives no usable measure, so the caller's width is
        // returned as it came.
        if (r.width < 2 || r.height < 2) return ancho;
        // On a 1920 by 1080 canvas, an ancho of 1920 becomes 1080.
        return MathF.Min(ancho, MathF.Min(r.width, r.height));
    }

    /// <summary>The canvas width in canvas units: its pixel width over its scale factor, 1080 without a canvas.</summary>
    float AnchoDelLienzo()
    {
        var lienzo = (Transform as RectTransform)?.Canvas;
        if (lienzo == null) return 1080f;
        // The fallback to 1 avoids dividing by zero. A pixel width of 2160 at scale 2 gives 1080
        // units.
        float escala = lienzo.ScaleFactor > 0 ? lienzo.ScaleFactor : 1f;
        return lienzo.PixelRect.width / escala;
    }

    void ConstruirBarraDeRecursos()
    {
        var oil = Transform.FindDeep("Oil");
        var visuales = Resources.Load<ResearchVisuals>("ResearchVisuals");
        // Checked before anything is created or hidden, so a missing template or asset leaves the
        // existing HUD in place.
        if (oil == null || visuales == null)
        {
            Log.Warning("HomeManager: no se encontro el Oil del HUD o ResearchVisuals; barra sin tocar.");
            return;
        }

        var barra = SceneObject.Create(Barra, Transform, typeof(RectTransform));
        barra.Transform.SetAsLastSibling();
        var brt = (RectTransform)barra.Transform;
        brt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        brt.Pivot = new Vector2(0.5f, 1);
        brt.AnchoredPosition = new Vector2(0, -176);
        // The anchors span the parent's width, so an X of 0 means full width. The bar runs from
        // 176 to 232 units below the top.
        brt.SizeDelta = new Vector2(0, 56);

        float w = brt.Width;
        // A width of 1 or less cannot be divided into slots, so the canvas width stands in for it.
        if (w <= 1) w = AnchoDelLienzo();
        float v = AnchoVertical(w);

        var banda = SceneObject.Create("DarkBand", barra.Transform, typeof(RectTransform));
        // First sibling, so the band is drawn behind the slots added later.
        banda.Transform.SetAsFirstSibling();
        var bandaRt = (RectTransform)banda.Transform;
        bandaRt.Stretch();
        var bandaImg = banda.AddComponent<Image>();
        bandaImg.Color = new Color(0, 0, 0, 0.85f);
        bandaImg.RaycastTarget = false;
        // When the "franja" art is applied, the band is inset 2 units at each side and reaches 12
        // below and 8 above the bar.
        if (ZeqKitV3.Vestir(bandaImg, "franja", 72)) bandaRt.SetOffsets(new Vector2(2, -12), new Vector2(-2, 8));

        bool conFranja = ZeqKitV3.Pieza("franja") != null;
        for (int j = 0; j < Ranuras.Length; j++) ConstruirRanura(oil.SceneObject, barra.Transform, Ranuras[j], j, v, visuales, conFranja);

        // Inactive displays are included, and everything under the new bar is spared. The "Oil"
        // template itself is switched off here if it holds a SetResourceDetails.
        foreach (var r in GetComponentsInChildren<SetResourceDetails>(true))
            if (!r.Transform.IsChildOf(barra.Transform)) r.SceneObject.SetActive(false);

        var busto = ZeqAvatarJugador.Portada() ?? Resources.Load<Sprite>(ZeqAvatarJugador.RutaRespaldo);

        // A section that contains the bar is skipped, since switching off an ancestor would hide
        // the bar with it.
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t.SceneObject.Name == "Top Profile Section" && !barra.Transform.IsChildOf(t)) t.SceneObject.SetActive(false);

        if (busto != null) CrearMarcoDeAvatar(busto);
        else Log.Warning(Tag + "no se encontró sprite 'jungle_commander' para el avatar busto");

        var amarilla = Transform.Find("Top Profile Section/Background/Yellow bar");
        if (amarilla != null && Activo(amarilla)) amarilla.SceneObject.SetActive(false);
    }

    void ConstruirRanura(SceneObject plantilla, Transform barra, Ranura ranura, int j, float v, ResearchVisuals visuales, bool conFranja)
    {
        var slot = EngineObject.Instantiate(plantilla, barra, false);
        slot.Name = ranura.Clave;
        // The copy takes over the template's active state, so a slot cloned from a hidden "Oil"
        // would otherwise stay hidden.
        slot.SetActive(true);
        var rt = (RectTransform)slot.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        // With v = 1080 the first slot starts at 59.4 and each next one 198.72 further on; the
        // width is 166.32 - 6 = 160.32.
        rt.AnchoredPosition = new Vector2(v * 0.055f + j * (v * 0.154f + v * 0.03f), -6);
        rt.SizeDelta = new Vector2(v * 0.154f - 6, 44);

        var icono = slot.Transform.Find("Oil image") ?? (slot.Transform.ChildCount > 0 ? slot.Transform.GetChild(0) : null);
        var iconoImg = icono?.SceneObject.GetComponent<Image>();
        if (iconoImg != null)
        {
            // The first source that has the icon wins: for "food", ZeqIcons, then the kit piece
            // "res_food", then the ResearchVisuals list.
            iconoImg.Sprite = ZeqIcons.Get(ranura.Clave) ?? ZeqKitV3.Pieza("res_" + ranura.Clave) ?? ResearchVisuals.Find(visuales.resources, ranura.Clave);
            iconoImg.PreserveAspect = true;
            iconoImg.Color = Color.White;
        }

        var cantidad = slot.GetComponentInChildren<Text>(true);
        if (cantidad != null)
        {
            cantidad.AutoSize = true;
            cantidad.Color = Color.White;
            var cifras = ZeqKitV3.FuenteCifras();
            if (cifras != null) cantidad.Font = cifras;
            var detalle = cantidad.SceneObject.GetComponent<SetResourceDetails>() ?? cantidad.SceneObject.AddComponent<SetResourceDetails>();
            // A component cloned from "Oil" is reused, so its type must be set again for this
            // slot's resource.
            detalle.SetType(ranura.Tipo);
        }

        // The label is made only without the "franja" art, and it needs the amount text because it
        // borrows its font.
        if (!conFranja && slot.Transform.Find("NombreRec") == null && cantidad != null) CrearEtiquetaDeRanura(slot, cantidad, ranura.Etiqueta);

        // Buttons copied from the template go at once, before the slot gets its own, so a tap runs
        // just the listener added below.
        foreach (var b in slot.GetComponentsInChildren<Button>(true)) EngineObject.DestroyNow(b);
        var boton = slot.AddComponent<Button>();
        boton.Transition = Transition.None;
        boton.Interactable = true;
        var destino = slot.GetComponentInChildren<Image>(true);
        if (destino == null)
        {
            destino = slot.AddComponent<Image>();
            // Fully transparent, yet still a raycast target, so a slot without any image can be
            // tapped.
            destino.Color = new Color(1, 1, 1, 0);
        }
        destino.RaycastTarget = true;
        boton.TargetGraphic = destino;
        var clic = ranura.Clic;
        boton.OnClick.AddListener(() => clic(this));
    }

    static void CrearEtiquetaDeRanura(SceneObject slot, Text cantidad, string etiqueta)
    {
        var o = SceneObject.Create("NombreRec", slot.Transform, typeof(RectTransform));
        o.Transform.SetAsLastSibling();
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        var tx = o.AddComponent<Text>();
        tx.AutoSize = true;
        tx.MinSize = 6;
        tx.MaxSize = 10;
        tx.Color = new Color(0.6f, 0.8f, 1, 1);
        tx.Alignment = TextAlignment.MiddleCenter;
        tx.Font = cantidad.Font;
        tx.RaycastTarget = false;
        tx.Value = etiqueta;
        var grupo = o.AddComponent<CanvasGroup>();
        grupo.Interactable = false;
        // Lets taps pass through the label to the slot's button beneath it.
        grupo.BlocksRaycasts = false;
    }

    void CrearMarcoDeAvatar(Sprite busto)
    {
        var marco = SceneObject.Create("AvatarMarco", Transform, typeof(RectTransform));
        var rt = (RectTransform)marco.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(120, 156);
        // 20 down plus 156 high puts the lower edge at 176, exactly where the bar begins; move one
        // and the other has to follow.
        rt.AnchoredPosition = new Vector2(20, -20);
        var img = marco.AddComponent<Image>();
        if (!ZeqKitV3.Vestir(img, "marco_icono", 156)) img.Color = new Color(0.05f, 0.1f, 0.18f, 0.95f);
        img.RaycastTarget = true;
        var boton = marco.AddComponent<Button>();
        boton.TargetGraphic = img;
        boton.OnClick.AddListener(OnClick_Profile);

        var interior = SceneObject.Create("AvatarBusto", marco.Transform, typeof(RectTransform));
        ((RectTransform)interior.Transform).Stretch(14, 14, 14, 14);
        var bimg = interior.AddComponent<Image>();
        bimg.Sprite = busto;
        bimg.PreserveAspect = true;
        // The portrait ignores raycasts so that taps land on the frame, which is the button's
        // target graphic.
        bimg.RaycastTarget = false;
        PlayerData.profilePic ??= busto;
    }

    // ---- side buttons and fixed labels ----

    static readonly string[] Laterales = ["Chapter", "Quest", "Shop"];

    void AnclarBotonesLaterales()
    {
        var barra = Transform.Find(Barra) as RectTransform;
        if (barra == null)
        {
            Log.Warning(TagHud1 + "no se encontro ResourceBar; botones laterales no se reposicionan");
            return;
        }
        // Under the bar: from its lower edge (its pivot is at its top, so half its height would put them over its slots).
        float y0 = barra.AnchoredPosition.Y - barra.SizeDelta.Y * barra.Pivot.Y;
        const float margen = 8;
        float v = AnchoVertical(AnchoDelLienzo());
        // Paired by index with Laterales, so a name added there needs an x here. With v = 1080 the
        // centres are 212, 540 and 868.
        float[] xs = [v * 0.15f + 50, v * 0.5f, v - v * 0.15f - 50];

        // The order matters: texts are logged before the translation pass rewrites them, and the
        // fixed labels go on again afterwards so that they have the last word.
        VolcarTextos();
        // This call counts in pasadasTraduccion like the timed ones, so it brings forward the
        // tenth pass, at which the timer slows to every five seconds.
        TraducirRotulosAhora();
        AplicarRotulosFijos(false);

        for (int i = 0; i < Laterales.Length; i++)
        {
            var nombre = Laterales[i];
            var t = Transform.Find(nombre) ?? Transform.FindDeep(nombre);
            if (t is not RectTransform rt)
            {
                Log.Warning(TagHud1 + "no se encontro boton '" + nombre + "'");
                continue;
            }
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            // The pivot is the button's centre, hence half its height. With the bar's lower edge
            // at -232, a button 100 high is centred at -232 - 8 - 50 = -290.
            rt.AnchoredPosition = new Vector2(xs[i], y0 - margen - rt.SizeDelta.Y * 0.5f);
        }
    }

    /// <summary>Logs the first texts of the loaded scenes, then puts the fixed labels on once.</summary>
    static void VolcarTextos()
    {
        // The first 40 only: the city holds thousands of texts and this runs at every rebuild of the home screen.
        foreach (var tx in SceneObject.FindAll<Text>(true, 40))
        {
            Log.Info(Tag + "texto '" + tx.SceneObject.Name + "' en " + RutaDe(tx.Transform) + " = [" + tx.Value + "]");
        }
        AplicarRotulosFijos(true);
    }

    /// <summary>The fixed labels of <see cref="CABECERA_FIJA"/> in the current language.</summary>
    static void AplicarRotulosFijos(bool registrarAciertos)
    {
        // Shared by the lookups of this one call and then dropped, so no object found now is
        // reused after the HUD is rebuilt.
        var raices = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        for (int i = 0; i < CABECERA_FIJA.GetLength(0); i++)
        {
            var ruta = CABECERA_FIJA[i, 0];
            var o = BuscarActivo(ruta, raices);
            if (o == null)
            {
                Log.Info(Tag + "no encontrado por ruta: " + ruta);
                continue;
            }
            // The object's own text is preferred; otherwise the first one below it is taken, even
            // if inactive.
            var tx = o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(true);
            if (tx == null) continue;
            tx.Value = Loc.T(CABECERA_FIJA[i, 1]);
            tx.AutoSize = true;
            tx.WordWrap = false;
            // The flag silences successes only; a path that is not found is logged on either call.
            if (registrarAciertos) Log.Info(Tag + "rotulo fijo " + CABECERA_FIJA[i, 1] + " en " + ruta);
        }
    }
}
