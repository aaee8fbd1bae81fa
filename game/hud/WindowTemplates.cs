using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Core;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The windows the navigator puts over its slot, built in code: the first-name window (dressed and translated by
/// the navigator when it opens), the name editor and the deal of the day (its deals come with the shop).
/// </summary>
public static class WindowTemplates
{
    public const string FirstName = "UI/SaveNamePopUp";
    public const string EditName = "UI/EditNamePopUpScreen";
    public const string HotDeal = "UI/HotDealPopUpScreen";

    static readonly Color Panel = new(0.08f, 0.14f, 0.23f, 1f);
    static readonly Color Campo = new(0.04f, 0.08f, 0.14f, 1f);
    static readonly Color Sombra = new(0f, 0f, 0f, 0.7f);
    static Color Verde => SlotScreenTemplates.Verde;
    static Color Gris => SlotScreenTemplates.Pestana;
    static Color Tenue => SlotScreenTemplates.Tenue;

    public static void Registrar()
    {
        Templates.Register(FirstName, VentanaNombre);
        Templates.Register(EditName, EditorNombre);
        Templates.Register(HotDeal, OfertaDelDia);
    }

    static SceneObject VentanaNombre()
    {
        var o = new SceneObject("SaveNamePopUp", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(920, 640);
        UiPiezas.Imagen(rt, Panel, recibeToques: true);
        var ventana = o.AddComponent<SaveName>();

        UiPiezas.Texto(UiPiezas.Rect("Prompt", rt, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(820, 120)), "Please Enter Your Name", HudLook.Texto.Sized(40, Color.White));
        ventana.enterNameINputField = Entrada(UiPiezas.Rect("NameInput", rt, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 110)), "Name", 20);
        var enviar = UiPiezas.Rect("Submit", rt, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 96));
        SlotScreenTemplates.Boton(enviar, "Submit", Verde, ventana.ProfileNameChange, 34);
        return o;
    }

    static SceneObject EditorNombre()
    {
        var (o, panel) = Ventana("EditNamePopUpScreen", new Vector2(920, 760));
        UiPiezas.Texto(Renglon(panel, "Title", new Vector2(0, -80)), "CHANGE NAME", HudLook.Texto.Sized(42, Color.White));
        UiPiezas.Texto(Renglon(panel, "OldNameLabel", new Vector2(0, -180)), "Old Name", HudLook.Texto.Sized(30, Tenue));
        var actual = UiPiezas.Texto(Renglon(panel, "OldName", new Vector2(0, -240)), "", HudLook.Texto.Sized(34, Color.White));
        actual.SceneObject.AddComponent<SetDetails>().detailNeeded = Details.UserName;
        UiPiezas.Texto(Renglon(panel, "NewNameLabel", new Vector2(0, -330)), "New Name", HudLook.Texto.Sized(30, Tenue));
        Entrada(UiPiezas.Rect("NewNameInput", panel, new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(760, 110)), "2 - 20 Character", 20);
        SlotScreenTemplates.Boton(UiPiezas.Rect("Change", panel, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(420, 96)), "Change", Verde, null, 34);
        return o;
    }

    /// <summary>Rows of the deal of the day: the day's deals beyond them are not shown.</summary>
    public const int FilasOferta = 3;

    // The frame is the window's direct child "Image" with the title and the list of rows; "Panel", the same size
    // and without an image of its own, only carries the close button over it.
    static SceneObject OfertaDelDia()
    {
        var (o, panel) = Ventana("HotDealPopUpScreen", new Vector2(940, 1100));
        panel.SceneObject.GetComponent<Image>()!.Enabled = false;

        var marco = UiPiezas.Rect("Image", o.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 1100));
        marco.SetSiblingIndex(0);
        UiPiezas.Imagen(marco, Panel, recibeToques: true);
        var titulo = UiPiezas.Texto(Renglon(marco, "Title", new Vector2(0, -95)), "HOT DEAL", HudLook.Texto.Sized(58, Color.White));
        titulo.RectTransform.SizeDelta = new Vector2(720, 100);
        // The navigator gives this window no label translator: its subtitle is in the player's language already.
        var subtitulo = UiPiezas.Texto(Renglon(marco, "Subtitle", new Vector2(0, -175)), Loc.T("ui.purchase_receive_items"), HudLook.Texto.Sized(30, Tenue));
        subtitulo.RectTransform.SizeDelta = new Vector2(760, 60);

        var vista = UiPiezas.Estirado("Scroll View", marco);
        vista.Stretch(100, 100, 60, 230);
        UiPiezas.Imagen(vista, Color.White, recibeToques: true);
        vista.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // The rows fill the view from its top; the list does not grow with them.
        var contenido = UiPiezas.Apilar(UiPiezas.Estirado("Content", vista), new ListStyle(default, 20, ScrollStyle.Plain) { Fit = false });
        UiPiezas.Desplazable(vista.SceneObject, vista, contenido, ScrollStyle.Plain);
        for (int i = 1; i <= FilasOferta; i++) FilaOferta(contenido, "Oferta_" + i);
        return o;
    }

    /// <summary>A deal row: its own image, the icon "Image", the title and the price button with the price as its label.</summary>
    static void FilaOferta(RectTransform lista, string nombre)
    {
        var fila = UiPiezas.Rect(nombre, lista, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 200));
        UiPiezas.Imagen(fila, Banda);
        UiPiezas.Imagen(Zona(fila, "Image", new Vector2(0.03f, 0.12f), new Vector2(0.21f, 0.88f)), Color.White).PreserveAspect = true;
        var titulo = UiPiezas.Texto(Zona(fila, "Title", new Vector2(0.24f, 0.1f), new Vector2(0.64f, 0.9f)), "Deal", HudLook.Texto.Sized(34, Color.White));
        titulo.Alignment = TextAlignment.MiddleLeft;
        var compra = Zona(fila, "Buy", new Vector2(0.66f, 0.22f), new Vector2(0.97f, 0.78f));
        var img = UiPiezas.Imagen(compra, Verde, recibeToques: true);
        var boton = compra.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        UiPiezas.Texto(UiPiezas.Estirado("Price", compra), "0", HudLook.Texto.Sized(32, Color.White));
    }

    static RectTransform Zona(RectTransform padre, string nombre, Vector2 min, Vector2 max) => SlotScreenTemplates.Zona(padre, nombre, min, max);

    static Color Banda => SlotScreenTemplates.Banda;

    /// <summary>A window: a dimmed backdrop that takes every tap, a centred panel and a close button.</summary>
    static (SceneObject Raiz, RectTransform Panel) Ventana(string nombre, Vector2 tamano)
    {
        var o = new SceneObject(nombre, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.Stretch();
        var fondo = o.AddComponent<RawImage>();
        fondo.Color = Sombra;
        var cerrar = o.AddComponent<CerrarVentana>();

        var panel = UiPiezas.Rect("Panel", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, tamano);
        UiPiezas.Imagen(panel, Panel, recibeToques: true);
        var x = UiPiezas.Rect("CloseButton", panel, new Vector2(1f, 1f), new Vector2(-50, -50), new Vector2(80, 80));
        SlotScreenTemplates.Boton(x, "X", Gris, cerrar.Cerrar, 40);
        return (o, panel);
    }

    /// <summary>A line's box, 820 × 80, hanging from the top edge of its parent at that position.</summary>
    static RectTransform Renglon(RectTransform padre, string nombre, Vector2 posicion) =>
        UiPiezas.Rect(nombre, padre, new Vector2(0.5f, 1f), posicion, new Vector2(820, 80));

    /// <summary>A one-line input field whose typed text is the child "Text" and whose hint is <paramref name="marcador"/>.</summary>
    internal static InputField Entrada(RectTransform rt, string marcador, int limite)
    {
        var img = UiPiezas.Imagen(rt, Campo, recibeToques: true);
        var area = UiPiezas.Estirado("Text Area", rt);
        area.Stretch(30, 10, 30, 10);
        var escrito = UiPiezas.Texto(UiPiezas.Estirado("Text", area), "", HudLook.Texto.Sized(36, Color.White));
        escrito.Alignment = TextAlignment.MiddleLeft;
        escrito.WordWrap = false;
        escrito.RichText = false;
        var pista = UiPiezas.Texto(UiPiezas.Estirado("Placeholder", area), marcador, HudLook.Texto.Sized(32, Tenue));
        pista.Alignment = TextAlignment.MiddleLeft;

        var campo = rt.SceneObject.AddComponent<InputField>();
        campo.TargetGraphic = img;
        campo.TextComponent = escrito;
        campo.Placeholder = pista;
        campo.CaretColor = Color.White;
        campo.CharacterLimit = limite;
        return campo;
    }
}
