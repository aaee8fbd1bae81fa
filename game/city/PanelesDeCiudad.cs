using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.UI;
using Color = Engine.Color;

namespace XOL.Buildings;

/// <summary>
/// The building panels of the city, authored in code on their own canvas above the home HUD and hidden at
/// start, each on its own overlay canvas: the upgrade panel, the detail panel with its table and the satellite
/// tower's alert panel.
/// </summary>
public static class PanelesDeCiudad
{
    public const string Lienzo = "PanelesEdificios";
    public const int Orden = 500;

    static readonly Color Fondo = new(0.03f, 0.05f, 0.09f, 0.97f);
    static readonly Color Claro = new(0.85f, 0.9f, 1f, 1f);
    static readonly Color Boton = new(0.95f, 0.55f, 0.15f, 1f);

    public static void Construir(SceneObject? efecto)
    {
        // One root for the three panels; each panel is its own canvas, so a hidden panel is no canvas on screen
        // (the world map hides its HUD while a high canvas shows).
        var raiz = new SceneObject(Lienzo).Transform;
        var mejora = Mejora(raiz, efecto);
        var detalle = Detalle(raiz);
        var alerta = Alerta(raiz);
        mejora.SceneObject.SetActive(false);
        detalle.SceneObject.SetActive(false);
        alerta.SceneObject.SetActive(false);
        foreach (var torre in SceneObject.FindAll<BuildingSateliteTower>(true)) torre.alertCanvas = alerta;
        // The farms' detail bubble opens only the panel the scene gives them.
        foreach (var granja in SceneObject.FindAll<BuildingFarmBase>(true)) granja.detailCanvas ??= detalle;
    }

    static RectTransform Panel(Transform raiz, string nombre, int orden = Orden)
    {
        var o = UiPiezas.Lienzo(nombre, orden);
        o.Transform.SetParent(raiz, false);
        var rt = (RectTransform)o.Transform;
        // The panel takes every tap: the city below is not touched through it.
        UiPiezas.Imagen(rt, new Color(0, 0, 0, 0.55f), recibeToques: true);
        return rt;
    }

    static RectTransform Zona(string nombre, Transform padre, float x0, float y0, float x1, float y1)
    {
        var rt = UiPiezas.Estirado(nombre, padre);
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    static Button BotonCon(string nombre, Transform padre, float x0, float y0, float x1, float y1, string texto, Color color, Action? pulsar)
    {
        var rt = Zona(nombre, padre, x0, y0, x1, y1);
        var img = UiPiezas.Imagen(rt, color, recibeToques: true);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (pulsar != null) b.OnClick.AddPersistentListener(pulsar);
        UiPiezas.Texto(Zona("Text", rt, 0, 0, 1, 1), texto, CityLook.Panel.Sized(34, Color.White));
        return b;
    }

    /// <summary>A plain sprite of one colour carrying an older template's art name.</summary>
    static Sprite Arte(string nombre, Color color)
    {
        var tex = new Texture2D(4, 4) { Name = nombre };
        var c = color.ToColor32();
        tex.SetPixels(Enumerable.Repeat(c, 16).ToArray());
        tex.Apply();
        var s = Sprite.Create(tex);
        s.Name = nombre;
        return s;
    }

    static UpgradeBuildingUI Mejora(Transform lienzo, SceneObject? efecto)
    {
        var rt = Panel(lienzo, "UpgradeBuildingUI");
        var o = rt.SceneObject;
        // Hidden before the panel joins: its first OnEnable is the player opening it, which the tutorial counts.
        o.SetActive(false);
        UiPiezas.Imagen(UiPiezas.Estirado("BG", rt), Fondo);
        // The older template's art the panel clears away the first time it is shown.
        var marco = Zona("Marco", rt, 0.02f, 0.02f, 0.98f, 0.98f);
        UiPiezas.Imagen(marco, Color.White, Arte("panel_wallpaper", new Color(0.2f, 0.25f, 0.35f, 1f)));
        UiPiezas.Imagen(Zona("Rejilla", marco, 0, 0, 1, 1), new Color(1, 1, 1, 0.2f), Arte("grid_overlay", new Color(0.5f, 0.6f, 0.7f, 1f)));

        var ui = o.AddComponent<UpgradeBuildingUI>();
        ui.titleTxt = UiPiezas.Texto(Zona("Title", rt, 0.12f, 0.92f, 0.88f, 0.97f), "", CityLook.Panel.Sized(52, Color.White));
        ui.titleTxt.Styles = FontStyles.Bold;
        var foto = Zona("DontClick", rt, 0.03f, 0.595f, 0.97f, 0.9f);
        UiPiezas.Imagen(foto, BuildingSnapshot.FondoFoto);
        ui.level = UiPiezas.Texto(Zona("Level", foto, 0.35f, 0.02f, 0.65f, 0.14f), "", CityLook.Panel.Sized(34, Color.White));
        ui.infoTxt = UiPiezas.Texto(Zona("Info", rt, 0.06f, 0.52f, 0.94f, 0.59f), "", CityLook.Panel.Sized(28, Claro));

        var cuerpo = Zona("Cuerpo", rt, 0.08f, 0.24f, 0.92f, 0.51f);
        var lista = UiPiezas.Estirado("Lista", cuerpo);
        lista.AnchorMin = new Vector2(0, 1);
        lista.AnchorMax = new Vector2(1, 1);
        lista.Pivot = new Vector2(0.5f, 1);
        lista.OffsetMin = lista.OffsetMax = Vector2.Zero;
        lista.AnchoredPosition = new Vector2(0, -36);
        ui.upgradeElementsP = lista;

        ui.elementPrefab = FilaRequisito(rt);
        ui.buffEffect = efecto;
        // Above the toasts' strip (centred at 12 % of the screen): the level-up toast must not cover the button.
        ui.upgradeBtn = BotonCon("UpgradeBtn", rt, 0.3f, 0.17f, 0.7f, 0.225f, "Upgrade", Boton, null);
        ui.upgradeBtnTxt = ui.upgradeBtn.GetComponentsInChildren<Text>(true)[0];
        BotonCon("Back", rt, 0.02f, 0.925f, 0.11f, 0.975f, "<", new Color(0.1f, 0.2f, 0.32f, 1f), ui.Onclick_BackBtn);
        return ui;
    }

    /// <summary>The requirement row template: icon, title, value and tick, in that order.</summary>
    static SceneObject FilaRequisito(Transform padre)
    {
        var rt = UiPiezas.Estirado("FilaRequisito", padre);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(899, 72);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = 72;
        UiPiezas.Imagen(rt, new Color(0.08f, 0.14f, 0.24f, 0.9f));
        UiPiezas.Imagen(Zona("Icon", rt, 0.01f, 0.1f, 0.09f, 0.9f), Color.White).PreserveAspect = true;
        UiPiezas.Texto(Zona("Title", rt, 0.11f, 0, 0.62f, 1), "", CityLook.Panel.Sized(28, Color.White, TextAlignment.MiddleLeft));
        UiPiezas.Texto(Zona("Value", rt, 0.62f, 0, 0.9f, 1), "", CityLook.Panel.Sized(28, Color.White, TextAlignment.MiddleRight));
        UiPiezas.Imagen(Zona("Tick", rt, 0.91f, 0.2f, 0.98f, 0.8f), new Color(0.2f, 0.8f, 0.2f, 1f));
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    static DetailCanvas Detalle(Transform lienzo)
    {
        // Above the upgrading chip, which hides itself only for the upgrade panel.
        var rt = Panel(lienzo, "DetailCanvas", ZeqObraEnCurso.OrdenLienzo + 1);
        UiPiezas.Imagen(UiPiezas.Estirado("BG", rt), Fondo);
        var d = rt.SceneObject.AddComponent<DetailCanvas>();
        d.titleTxt = [UiPiezas.Texto(Zona("Title", rt, 0.12f, 0.92f, 0.88f, 0.97f), "", CityLook.Panel.Sized(52, Color.White))];
        var foto = Zona("Foto", rt, 0.1f, 0.66f, 0.9f, 0.905f);
        d.buildingImg = UiPiezas.Imagen(foto, Color.White);
        d.buildingImg.PreserveAspect = true;
        d.overviewTxt = [UiPiezas.Texto(Zona("Overview", rt, 0.06f, 0.58f, 0.94f, 0.65f), "", CityLook.Panel.Sized(28, Claro))];

        var caja = Zona("EffectBox", rt, 0.06f, 0.5f, 0.94f, 0.57f);
        UiPiezas.Imagen(caja, new Color(0.08f, 0.14f, 0.24f, 0.9f));
        UiPiezas.Texto(Zona("EffectTitle", caja, 0, 0.6f, 1, 1), "Build Effect", CityLook.Panel.Sized(26, Claro));
        UiPiezas.Texto(Zona("Dummy", caja, 0, 0, 1, 0.6f), "dummy", CityLook.Panel.Sized(22, Claro));
        var lineas = Zona("Items", caja, 0, 0, 1, 0.6f);
        lineas.SceneObject.AddComponent<VerticalLayoutGroup>();
        d.itemTextParent = lineas;
        var linea = UiPiezas.Texto(Zona("Linea", rt, 0, 0, 1, 0.05f), "", CityLook.Panel.Sized(22, Claro));
        linea.SceneObject.SetActive(false);
        d.infoPrefab = linea.SceneObject;

        var tabla = Zona("Table", rt, 0.04f, 0.06f, 0.96f, 0.48f);
        var cabecera = Zona("Header", tabla, 0, 0.9f, 1, 1);
        UiPiezas.Imagen(cabecera, new Color(0.1f, 0.2f, 0.34f, 1f));
        UiPiezas.Texto(Zona("Level", cabecera, 0, 0, 0.25f, 1), "Level", CityLook.Panel.Sized(26, Color.White));
        UiPiezas.Texto(Zona("Gather", cabecera, 0.25f, 0, 0.7f, 1), "Gather", CityLook.Panel.Sized(26, Color.White));
        UiPiezas.Texto(Zona("BattlePower", cabecera, 0.7f, 0, 1, 1), "Battle Power", CityLook.Panel.Sized(26, Color.White));
        var vista = Zona("Scroll View", tabla, 0, 0, 1, 0.89f);
        var contenido = UiPiezas.Lista(vista.SceneObject, "Viewport", "Content",
            new ListStyle(default, 6, ScrollStyle.Plain) { Alignment = Alignment.UpperLeft, ExpandHeight = true }).Content;
        var man = contenido.SceneObject.AddComponent<DetailEntryMan>();
        var fila3 = FilaTabla(rt, "entry1", 3);
        man.entryPrefab = [fila3, fila3, FilaTabla(rt, "entry2", 4)];
        d.detailEntry = man;
        // Its back button closes the building's menu too, through the building-back event.
        BotonCon("Back", rt, 0.02f, 0.925f, 0.11f, 0.975f, "<", new Color(0.1f, 0.2f, 0.32f, 1f), d.Onclick_BackBtn);
        return d;
    }

    static SceneObject FilaTabla(Transform padre, string nombre, int celdas)
    {
        var rt = UiPiezas.Estirado(nombre, padre);
        // Tinted dark; a highlighted row turns white and shows the strip's own light colours.
        var fondo = UiPiezas.Imagen(rt, new Color(0.06f, 0.12f, 0.22f, 0.92f), ZeqKitV3.Pieza("oferta_fila"));
        fondo.Type = ImageType.Sliced;
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = 52;
        var h = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        h.Padding = new Padding(10, 10, 4, 4);
        for (int i = 0; i < celdas; i++)
        {
            var t = UiPiezas.Texto(UiPiezas.Estirado("Celda" + i, rt), "", CityLook.Rotulo.Sized(24, Color.White));
            t.RichText = false;
            t.AutoSize = true;
            t.MinSize = 10;
            t.MaxSize = 24;
            // The current level's row is light: a dark rim keeps its white figures readable there.
            t.Contorneado();
        }
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    static AlertCanvas Alerta(Transform lienzo)
    {
        var rt = Panel(lienzo, "AlertCanvas");
        var caja = Zona("Box", rt, 0.08f, 0.3f, 0.92f, 0.7f);
        UiPiezas.Imagen(caja, Fondo);
        var a = rt.SceneObject.AddComponent<AlertCanvas>();
        a.titleTxt = [UiPiezas.Texto(Zona("Title", caja, 0.05f, 0.84f, 0.95f, 0.97f), "", CityLook.Panel.Sized(44, Color.White))];
        a.overviewTxt = [UiPiezas.Texto(Zona("Overview", caja, 0.06f, 0.5f, 0.94f, 0.82f), "", CityLook.Panel.Sized(28, Claro))];
        var lineas = Zona("Lines", caja, 0.06f, 0.24f, 0.94f, 0.5f);
        lineas.SceneObject.AddComponent<VerticalLayoutGroup>();
        a.itemTextParent = lineas;
        var linea = UiPiezas.Texto(Zona("Line", caja, 0, 0, 1, 0.08f), "", CityLook.Panel.Sized(24, Claro));
        linea.SceneObject.SetActive(false);
        a.infoPrefab = linea.SceneObject;
        BotonCon("BlockAttack", caja, 0.06f, 0.05f, 0.46f, 0.2f, "Block", new Color(0.7f, 0.2f, 0.2f, 1f), a.OnClick_BlockAttackBtn);
        BotonCon("PlanDefense", caja, 0.54f, 0.05f, 0.94f, 0.2f, "Plan", new Color(0.2f, 0.45f, 0.75f, 1f), a.Onclick_PlanDefenseBtn);
        BotonCon("Back", caja, 0.86f, 0.86f, 0.98f, 0.98f, "X", new Color(0.1f, 0.2f, 0.32f, 1f), a.Onclick_BackBtn);
        return a;
    }
}
