/*
 * Builds the march panel's screen in two passes and redraws the parts that depend on the player's
 * choices. BuildUI lays out a plain base screen first; VestirConElDisenoDelDueno then finds those
 * nodes by name, moves and restyles them, and adds the leader grid, bars, pie and tactical text,
 * but only when the kit has the design's data frame. The list builders and ActualizarResumenes run
 * after that and test the design's fields for null, so they work on either screen. They read the
 * shared selection: selectedSlot, selectedCharacter and customQuantities. The battle record
 * arrives later through a routine, which refreshes the summaries itself.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static MarchUi;

/// <summary>The march panel's screen: the preview texts, the formation list with the troops at hand, the leaders, the summaries and the record.</summary>
public sealed partial class MarchPanel
{
    static readonly Color RowColour = new(0.06f, 0.08f, 0.14f, 1f);
    static readonly Color LabelColour = new(0.8f, 0.85f, 1f, 1f);
    static readonly Color StepColour = new(0.12f, 0.32f, 0.46f, 1f);
    /// <summary>
    /// StepLabels, Steps, StepX0 and StepX1 are read by the same index, so a change to one needs
    /// the same change in the others. The gap between 0.595 and 0.745 is left for the quantity,
    /// which FilaDeTropasAMano draws from 0.6 to 0.74; the "max" button starts at 0.935, just after
    /// the last step.
    /// </summary>
    static readonly string[] StepLabels = ["-10", "-1", "+1", "+10"];
    static readonly int[] Steps = [-10, -1, 1, 10];
    static readonly float[] StepX0 = [0.41f, 0.505f, 0.745f, 0.84f], StepX1 = [0.5f, 0.595f, 0.835f, 0.93f];

    /// <summary>The base screen, built once when the panel is made.</summary>
    public void BuildUI()
    {
        // The root fills its parent and takes raycasts, so a tap between the panel's controls
        // lands here instead of on whatever lies behind.
        var root = NewImage("RootPanel", SceneObject.Transform, 0, 0, 1, 1, new Color(0.02f, 0.02f, 0.06f, 1f), visuals?.background, sliced: false);
        root.RaycastTarget = true;
        // Kept before the dressing at the end of this method, which returns at once when rootPanel
        // is null.
        rootPanel = root.SceneObject;
        var r = root.Transform;

        // The node names given in this method are looked up again by the design pass
        // ("Header/Title", "PreviewPanel", "FormScroll", "ActionBar" and others) with no null
        // test, so renaming one here means renaming it there.
        var header = NewImage("Header", r, 0, 0.93f, 1, 1, new Color(0.04f, 0.12f, 0.22f, 1f), visuals?.header);
        if (visuals?.header != null) header.Color = visuals.headerTint;
        var title = NewText(header.Transform, "Title", Loc.T("ui.march_title"), 40, Color.White, TextAlignment.MiddleCenter, 0.15f, 0.1f, 0.85f, 0.9f);
        title.Styles = FontStyles.UpperCase;
        var back = NewImage("Back", header.Transform, 0.015f, 0.2f, 0.09f, 0.8f, new Color(0f, 1f, 1f, 1f), null);
        if (visuals?.back != null)
        {
            ZeqUiKit.Skin(back, visuals.back, sliced: false, keepAspect: true);
            back.Color = new Color(0f, 1f, 1f, 1f);
        }
        AddButton(back.SceneObject, CloseStatic);

        var preview = NewImage("PreviewPanel", r, 0.05f, 0.86f, 0.95f, 0.925f, RowColour, visuals?.card);
        // The five preview texts start as a label followed by "--" and are kept in fields, so
        // their values can be replaced without rebuilding the rows.
        timeOutText = AddPreviewRow(preview.Transform, "TimeOutRow", 0, "ui.march_time_out");
        timeBackText = AddPreviewRow(preview.Transform, "TimeBackRow", 1, "ui.march_time_back");
        lossRuleText = AddPreviewRow(preview.Transform, "LossRow", 2, "ui.march_loss_rule");
        loadText = AddPreviewRow(preview.Transform, "LoadRow", 3, "ui.march_load");
        troopsText = AddPreviewRow(preview.Transform, "TroopsRow", 4, "ui.march_troops");

        NewText(r, "FormLabel", Loc.T("ui.select_formation"), 22, LabelColour, TextAlignment.MiddleLeft, 0.05f, 0.82f, 0.95f, 0.855f);
        // List hands back the content node, and that is what the field keeps. The design pass can
        // therefore move the scroll view to another parent while BuildFormationList goes on
        // filling the same content.
        formationContent = List(r, "FormScroll", 0.58f, 0.81f, "ScrollView", "Mask", "Content");
        NewText(r, "CharLabel", Loc.T("ui.select_character"), 22, LabelColour, TextAlignment.MiddleLeft, 0.05f, 0.54f, 0.95f, 0.575f);
        characterContent = List(r, "CharScroll", 0.25f, 0.53f, "CharScrollView", "CharMask", "CharContent");

        var bar = NewImage("ActionBar", r, 0.03f, 0, 0.97f, 0.06f, new Color(0.04f, 0.04f, 0.08f, 1f), visuals?.levelPanel);
        if (visuals?.levelPanel != null) bar.Color = Color.White;
        var red = ZeqUiKit.CreateButton(bar.Transform, "RedBtn", Loc.T("ui.close"), Red, Red, true, visuals?.buttonRed, visuals?.buttonRed, CloseStatic);
        Place(red.Transform, 0.52f, 0.15f, 0.97f, 0.85f);
        var green = ZeqUiKit.CreateButton(bar.Transform, "GreenBtn", Loc.T("ui.march_send"), Green, Green, true, visuals?.buttonGreen, visuals?.buttonGreen,
            HandleSendClicked);
        Place(green.Transform, 0.03f, 0.15f, 0.48f, 0.85f);
        // The button and its label are kept so that the send state can be changed later. The
        // lookup relies on CreateButton naming the label child "Text", as BotonSobreLaBarra does
        // too.
        sendBtn = green.GetComponent<Button>();
        sendBtnText = green.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>();

        // The order matters from here on: general dressing, font and offsets are applied to the
        // base nodes, and the design comes last so that its own colours, fonts and places win.
        // ZeroStretchOffsets also runs before the design's sections exist, which leaves their
        // inner margins alone.
        ZeqKitV3.VestirPantalla(r);
        if (visuals?.font != null) ZeqUiKit.ApplyFont(r, visuals.font);
        ZeqUiKit.ZeroStretchOffsets((RectTransform)r);
        VestirConElDisenoDelDueno();
    }

    /// <summary>
    /// The design's re-dressing, only when the kit has its data frame: the cockpit backdrop, the data panel, the
    /// tactical, formation, leader and summary sections, the button bar; then the record is read once. Without the
    /// frame the base screen stays as built, with no leader grid, summary or record.
    /// </summary>
    void VestirConElDisenoDelDueno()
    {
        // Past this gate the optional fields get their values: rejillaLideres, tacticoText,
        // barras, barraNumero, tartaEnviadas and leyendaText. Code that uses them has to allow for
        // null, because on the base screen they are not set.
        if (ZeqKitV3.Pieza("marcha_marco_datos") == null || rootPanel == null) return;
        var root = rootPanel.Transform;
        var rootImg = rootPanel.GetComponent<Image>()!;
        if (ZeqKitV3.Pieza("login_fondo") is { } fondo)
        {
            // The root gives up its own sprite because the picture moves to the "Cabina" child,
            // which can be larger than the screen; the dark colour stays as the backing.
            rootImg.Sprite = null;
            rootImg.Color = new Color(0.02f, 0.03f, 0.06f, 1f);
            var cabina = NewImage("Cabina", root, 0.5f, 0.5f, 0.5f, 0.5f, Color.White, fondo, sliced: false);
            cabina.RaycastTarget = false;
            // The picture is sized to cover the 1080 x 1920 reference screen without distortion,
            // cropping whichever side overflows. The screen's ratio is 0.5625: a picture of ratio
            // 0.5 becomes 1080 x 2160, and a square one 1920 x 1920. Math.Max keeps a zero height
            // from dividing by zero.
            var ratio = fondo.Rect.width / Math.Max(1f, fondo.Rect.height);
            var screen = new Vector2(1080, 1920);
            ((RectTransform)cabina.Transform).SizeDelta = screen.X / screen.Y > ratio ? new Vector2(screen.X, screen.X / ratio) : new Vector2(screen.Y * ratio, screen.Y);
            // The backdrop and the column are created after the base panels, so they are moved to
            // places 0 and 1 among the siblings to lie behind them.
            cabina.Transform.SetSiblingIndex(0);
            var columna = NewImage("Columna", root, 0.035f, 0.05f, 0.965f, 0.928f, new Color(0.1f, 0.3f, 0.44f, 0.42f), null);
            columna.RaycastTarget = false;
            columna.Transform.SetSiblingIndex(1);
        }
        var header = root.Find("Header")!.SceneObject.GetComponent<Image>()!;
        header.Sprite = null;
        header.Color = new Color(0f, 0f, 0f, 0.25f);
        var title = root.Find("Header/Title")!.SceneObject.GetComponent<Engine.UI.Text>()!;
        title.Color = CelesteTitulo;
        title.Styles = FontStyles.Bold | FontStyles.UpperCase;
        title.FontSize = 54;

        var preview = root.Find("PreviewPanel")!;
        Place(preview, 0.03f, 0.742f, 0.97f, 0.922f);
        var previewImg = preview.SceneObject.GetComponent<Image>()!;
        ZeqKitV3.Vestir(previewImg, "marcha_marco_datos", 0);
        // Set after Vestir, so that the frame's art is stretched as one picture whatever image
        // type the dressing chose.
        previewImg.Type = ImageType.Simple;
        previewImg.RaycastTarget = false;
        var rows = new[] { timeOutText, timeBackText, lossRuleText, loadText, troopsText };
        for (int k = 0; k < rows.Length; k++)
        {
            if (rows[k] is not { } row) continue;
            // Divides the band from 0.81 down to 0.11 of the frame evenly among the rows. With
            // five rows each takes 0.14: the first runs from 0.67 to 0.81 and the last from 0.11
            // to 0.25. A sixth entry in the array would shrink them all to fit.
            Place(row.Transform, 0.11f, 0.81f - 0.7f * (k + 1) / rows.Length, 0.91f, 0.81f - 0.7f * k / rows.Length);
            row.AutoSize = true;
            row.FontSize = 34;
            row.Color = new Color(0.94f, 0.97f, 1f, 1f);
            row.Styles = FontStyles.Bold;
        }
        TextoDePestana(preview, "TituloDatos", Loc.T("march.tab_data"), 0.36f, 0.885f, 0.64f, 0.985f);

        var tactico = Seccion(root, null, Loc.T("march.tab_tactical"), 0.652f, 0.726f);
        if (ZeqKitV3.Pieza("marcha_satelite") is { } satelite)
        {
            var s = NewImage("Satelite", tactico, 0.02f, 0.06f, 0.2f, 0.94f, Color.White, satelite, sliced: false);
            s.PreserveAspect = true;
            s.RaycastTarget = false;
        }
        tacticoText = NuevoTexto(tactico, "Tactico", "", 26, new Color(0.9f, 0.95f, 1f, 1f), TextAlignment.MiddleLeft, 0.23f, 0.04f, 0.98f, 0.96f);

        var formaciones = Seccion(root, "FormLabel", Loc.T("ui.select_formation"), 0.47f, 0.632f);
        var formScroll = root.Find("FormScroll")!;
        // The existing scroll view moves into the section's inner area. Its anchors were fractions
        // of the whole root, so they are set again to fill the new parent.
        formScroll.SetParent(formaciones, false);
        Place(formScroll, 0, 0, 1, 1);

        var lider = Seccion(root, "CharLabel", Loc.T("march.tab_leader"), 0.292f, 0.45f);
        // The base leader list is hidden, not destroyed: characterContent still points into it,
        // and BuildCharacterList clears that content before it turns to the grid.
        root.Find("CharScroll")!.SceneObject.SetActive(false);
        var rejilla = SceneObject.Create("Rejilla", lider, typeof(RectTransform), typeof(GridLayoutGroup));
        Place(rejilla.Transform, 0, 0, 1, 1);
        var grid = rejilla.GetComponent<GridLayoutGroup>()!;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        // A starting size only: four cells and three gaps make 4 x 219 + 3 x 8 = 900 units.
        // ConstruirLideres works out the real size once the area has been measured.
        grid.CellSize = new Vector2(219, 96);
        grid.Spacing = new Vector2(8, 8);
        grid.ChildAlignment = Alignment.UpperCenter;
        // Setting this field is what switches BuildCharacterList from its single "no characters"
        // row to the leader cards.
        rejillaLideres = rejilla.Transform;

        var resumen = Seccion(root, null, Loc.T("march.tab_summary"), 0.17f, 0.272f);
        // One column per troop line, in the order of LINEAS. The same index picks the colour, the
        // bar, the number and, in ActualizarResumenes, the total, so the four have to stay in
        // step.
        for (int i = 0; i < 4; i++)
        {
            var x = 0.03f + 0.125f * i;
            var fondoBarra = NewImage("BarraFondo" + i, resumen, x, 0.24f, x + 0.085f, 0.86f, new Color(0.3f, 0.55f, 0.7f, 0.16f), null);
            fondoBarra.RaycastTarget = false;
            // The bar starts with no height inside its background. ActualizarResumenes later
            // raises its top anchor to the line's share, so the background marks the full height.
            var barra = NewImage("Barra", fondoBarra.Transform, 0, 0, 1, 0, COLOR_LINEA[i], null);
            barra.RaycastTarget = false;
            barras[i] = (RectTransform)barra.Transform;
            // The bar numbers' design size (18) is too small to read on a phone: they take the least readable size, in their own box.
            barraNumero[i] = NuevoTexto(resumen, "Num" + i, "0", LeastReadable, Color.White, TextAlignment.MiddleCenter, x - 0.02f, 0.86f, x + 0.105f, 1f, LeastReadable);
            // The line names' boxes overlap their neighbours' a little: a name shrinks from 13 to fit its box, so neighbouring words stay apart.
            NuevoTexto(resumen, "Linea" + i, Loc.T("troop.line." + LINEAS[i]), 13, new Color(0.8f, 0.88f, 0.95f, 1f), TextAlignment.MiddleCenter,
                x - 0.025f, 0.02f, x + 0.11f, 0.24f);
        }
        if (ZeqKitV3.Pieza("marcha_circulo") is { } circulo)
        {
            // The pie is two circles in the same place: a full one for the troops at home and,
            // created after it so that it lies on top, one for the troops sent that is filled only
            // in part. What the upper one leaves uncovered reads as the home share.
            var casa = NewImage("TartaCasa", resumen, 0.56f, 0.1f, 0.72f, 0.9f, new Color(0.26f, 0.66f, 0.86f, 1f), circulo, sliced: false);
            casa.Color = new Color(0.26f, 0.66f, 0.86f, 1f);
            casa.PreserveAspect = true;
            casa.RaycastTarget = false;
            tartaEnviadas = NewImage("TartaEnviadas", resumen, 0.56f, 0.1f, 0.72f, 0.9f, new Color(0.95f, 0.7f, 0.22f, 1f), circulo, sliced: false);
            tartaEnviadas.Color = new Color(0.95f, 0.7f, 0.22f, 1f);
            tartaEnviadas.PreserveAspect = true;
            tartaEnviadas.RaycastTarget = false;
            tartaEnviadas.Type = ImageType.Filled;
            tartaEnviadas.FillMethod = FillMethod.Radial360;
            tartaEnviadas.FillOrigin = FillOrigin.RadialTop;
            tartaEnviadas.FillAmount = 0;
        }
        // The legend is the one text here that takes markup: its colour tags are its own, no server text goes in.
        leyendaText = NuevoTexto(resumen, "Leyenda", "", 20, new Color(0.9f, 0.95f, 1f, 1f), TextAlignment.MiddleLeft, 0.74f, 0.04f, 0.995f, 0.96f);
        // Markup is switched on for the colour tags that ActualizarResumenes writes. Text from the
        // server, such as a leader's name, belongs in the tactical text instead.
        leyendaText.RichText = true;

        var bar = root.Find("ActionBar")!;
        Place(bar, 0.02f, 0.064f, 0.98f, 0.158f);
        var barImg = bar.SceneObject.GetComponent<Image>()!;
        ZeqKitV3.Vestir(barImg, "marcha_barra_botones", 0);
        barImg.Type = ImageType.Simple;
        barImg.RaycastTarget = false;
        BotonSobreLaBarra(bar.Find("GreenBtn")!, 0.05f, 0.22f, 0.49f, 0.8f);
        BotonSobreLaBarra(bar.Find("RedBtn")!, 0.525f, 0.22f, 0.98f, 0.8f);

        // Runs once the design's texts exist, since it only reaches what is already under the
        // root. Rows and cards built later bring their own font.
        LetraDelDiseno(root);
        // The routine waits for the server, so the summaries are also drawn right away from what
        // is known; when the record arrives, the routine redraws them with it.
        StartRoutine(CargarHistorial());
        ActualizarResumenes();
    }

    /// <summary>A section frame with its tab title; the old label, when named, is hidden. Returns the inner area.</summary>
    static Transform Seccion(Transform root, string? etiquetaVieja, string titulo, float y1, float y2)
    {
        // The frame and its tab are both children of the root and carry the same names in each
        // section, so a lookup by name cannot tell sections apart; use the returned area instead.
        var seccion = NewImage("Seccion", root, 0.045f, y1, 0.955f, y2, Color.White, null);
        ZeqKitV3.Vestir(seccion, "marcha_seccion", 0);
        seccion.RaycastTarget = false;
        if (etiquetaVieja != null && root.Find(etiquetaVieja) is { } vieja) vieja.SceneObject.SetActive(false);
        // The tab straddles the frame's top edge: for y2 = 0.726 it runs from 0.715 to 0.743.
        // Neighbouring sections need that much room between them.
        var pestana = NewImage("Pestana", root, 0.25f, y2 - 0.011f, 0.75f, y2 + 0.017f, Color.White, null);
        ZeqKitV3.Vestir(pestana, "marcha_pestana", 0);
        pestana.RaycastTarget = false;
        TextoDePestana(pestana.Transform, "Titulo", titulo, 0.03f, 0.05f, 0.97f, 0.95f);
        var hueco = (RectTransform)SceneObject.Create("Hueco", seccion.Transform, typeof(RectTransform)).Transform;
        hueco.SetAnchors(Vector2.Zero, Vector2.One);
        // Margins that keep the content off the frame's art: 26 at the sides, 16 at the bottom and
        // 30 at the top, where the tab hangs into the frame.
        hueco.SetOffsets(new Vector2(26, 16), new Vector2(-26, -30));
        return hueco;
    }

    /// <summary>
    /// Puts a title on a tab. Wrapping is off, so a long translation has to shrink on its one line
    /// instead of breaking into two.
    /// </summary>
    static void TextoDePestana(Transform parent, string name, string text, float x0, float y0, float x1, float y1)
    {
        var t = NuevoTexto(parent, name, text, 24, TintaPestana, TextAlignment.MiddleCenter, x0, y0, x1, y1);
        t.WordWrap = false;
        t.Styles = FontStyles.Bold | FontStyles.UpperCase;
    }

    /// <summary>
    /// Turns a base button into an invisible press area over a plate drawn in the bar's art, so the
    /// anchors passed in have to match that art. The image is clear but still takes raycasts,
    /// without which the button could not be pressed, and the transition is off so that no state
    /// tint colours it.
    /// </summary>
    static void BotonSobreLaBarra(Transform button, float x0, float y0, float x1, float y1)
    {
        Place(button, x0, y0, x1, y1);
        var img = button.SceneObject.GetComponent<Image>()!;
        img.Sprite = null;
        img.Color = Color.Clear;
        img.RaycastTarget = true;
        button.SceneObject.GetComponent<Button>()!.Transition = Transition.None;
        UiPiezas.Vestir(button.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!, EtiquetaDeBarra);
    }

    /// <summary>The bar buttons' labels, on the plates the bar's art draws under them.</summary>
    static readonly TextStyle EtiquetaDeBarra = new(52, new Color(0.97f, 0.97f, 0.92f, 1f), TextAlignment.MiddleCenter, TextFace.Kit, FontStyles.Bold)
    {
        AutoSize = true,
        MinSize = 24,
    };

    /// <summary>The least text size a player reads at the reference width.</summary>
    const float LeastReadable = 24;

    /// <summary>
    /// A text of the design over the anchors, in the kit's face when there is one: auto-sized from <paramref name="size"/>
    /// down to min(size, <paramref name="least"/>).
    /// </summary>
    static Engine.UI.Text NuevoTexto(Transform parent, string name, string text, float size, Color colour, TextAlignment alignment,
        float x0, float y0, float x1, float y1, float least = 10) =>
        UiPiezas.TextoEn(parent, name, text, new TextStyle(size, colour, alignment, TextFace.Kit) { AutoSize = true, MinSize = least },
            new Vector2(x0, y0), new Vector2(x1, y1));

    /// <summary>The design font on every text under the root whose font differs.</summary>
    static void LetraDelDiseno(Transform root)
    {
        if (ZeqKitV3.Fuente() is { } font) ZeqUiKit.ApplyFont(root, font);
    }

    /// <summary>
    /// Adds row k of the base preview, counted from the top in steps of 0.26 of the panel's height:
    /// row 0 spans 0.78 to 1 and row 1 spans 0.52 to 0.74. The design pass replaces these places
    /// with its own.
    /// </summary>
    Engine.UI.Text AddPreviewRow(Transform parent, string name, int k, string labelKey)
    {
        var t = NewText(parent, name, Label(labelKey) + "--", 18, LabelColour, TextAlignment.MiddleLeft, 0.05f, 0.78f - 0.26f * k, 0.95f, 1f - 0.26f * k);
        t.AutoSize = true;
        return t;
    }

    // ---- formation list ----

    public void BuildFormationList()
    {
        // The list is rebuilt whole, because the highlighted row and the presence of the unit rows
        // are both settled by selectedSlot while building. A change of slot shows only after
        // another call.
        ZeqUiKit.DestroyChildren(formationContent);
        if (formationContent == null) return;
        // Slot -1 stands for the army put together by hand. Only while it is chosen do the units
        // at hand follow it, and a unit with a count of zero gets no row.
        CreateFormationRow(Loc.T("ui.custom"), -1, true);
        if (selectedSlot == -1)
            foreach (var u in unitOptions)
                if (u.Count > 0) FilaDeTropasAMano(u);
        foreach (var slot in slots)
        {
            // A slot without a name is numbered from one, so index 0 reads as formation 1. The
            // counts are widened to long before adding, since two units of 1,500,000,000 would
            // already exceed an int.
            var name = slot.Name.Length > 0 ? slot.Name : Loc.T("ui.formation_n", slot.Index + 1);
            CreateFormationRow(name + " (" + slot.Units.Values.Sum(q => (long)q) + ")", slot.Index, false);
        }
        // The chosen army may differ from the one last drawn, so the bars, pie and legend are
        // refreshed along with the list.
        ActualizarResumenes();
    }

    /// <summary>
    /// Makes one pressable row for a formation or for the custom army; isCustom only affects the
    /// object's name, while slotIndex decides the highlight and what a press chooses.
    /// </summary>
    void CreateFormationRow(string label, int slotIndex, bool isCustom)
    {
        var row = SceneObject.Create("Row_" + (isCustom ? "Custom" : "F" + slotIndex), formationContent, typeof(RectTransform), typeof(Image), typeof(Button));
        var img = row.GetComponent<Image>()!;
        img.Color = RowColour;
        // The look falls back in steps: the kit's card, else the older popup card, else the plain
        // row colour. The blue highlight is used only when the kit lacks the selected card,
        // because otherwise the card itself shows the choice.
        var piece = slotIndex == selectedSlot ? "marcha_tarjeta_sel" : "marcha_tarjeta";
        if (!ZeqKitV3.Vestir(img, piece, 80) && visuals?.cardPopup004 != null) ZeqUiKit.Skin(img, visuals.cardPopup004, sliced: true);
        if (slotIndex == selectedSlot && ZeqKitV3.Pieza(piece) == null) img.Color = new Color(0.15f, 0.38f, 0.62f, 1f);
        Size(row, 1000, 58);
        var text = UiPiezas.Texto(row.Transform, "Text", label, new TextStyle(24, Color.White, TextAlignment.MiddleLeft) { AutoSize = true }).SceneObject;
        ((RectTransform)text.Transform).SetOffsets(new Vector2(12, 0), new Vector2(-12, 0));
        AddButton(row, () => ChooseSlot(slotIndex));
        if (visuals?.font != null) ZeqUiKit.ApplyFont(row.Transform, visuals.font);
    }

    /// <summary>
    /// Makes the row of one unit at hand: name and count, role and stats, the chosen quantity and
    /// the buttons that change it. The row itself ignores raycasts; only its buttons react.
    /// </summary>
    void FilaDeTropasAMano(UnitOption unit)
    {
        var row = SceneObject.Create("Mano_" + unit.Id, formationContent, typeof(RectTransform), typeof(Image));
        var img = row.GetComponent<Image>()!;
        img.RaycastTarget = false;
        if (!ZeqKitV3.Vestir(img, "marcha_tarjeta", 72)) img.Color = RowColour;
        Size(row, 1000, 72);
        // Adds a zero only when the unit has no entry yet. A quantity already chosen therefore
        // survives a rebuild of the list, and the read further down always finds its key.
        customQuantities.TryAdd(unit.Id, 0);
        var t = row.Transform;
        // The id is read as line and tier: "archer_t2" gives the translated name of line "archer"
        // followed by "T2". An id without an underscore is shown as it is, and the role key then
        // uses the whole id.
        var parts = unit.Id.Split('_');
        var name = parts.Length > 1 ? Loc.T("troop.line." + parts[0]) + " " + parts[1].ToUpperInvariant() : unit.Id;
        NewText(t, "Nombre", name + "  (" + Whole(unit.Count) + ")", 20, Color.White, TextAlignment.MiddleLeft, 0.03f, 0.43f, 0.4f, 0.96f).AutoSize = true;
        // The role and stats line shrinks to stay whole on its one line under the name (at most the least readable size).
        NuevoTexto(t, "Rol", Loc.T("troop.role." + parts[0]) + " · " + Loc.T("troop.stats", unit.Attack, unit.Defense, unit.Health), LeastReadable,
            new Color(0.66f, 0.82f, 0.96f, 1f), TextAlignment.MiddleLeft, 0.03f, 0.04f, 0.4f, 0.44f);
        var quantity = NewText(t, "Cantidad", Whole(customQuantities[unit.Id]), 26, new Color(1f, 0.85f, 0.35f, 1f), TextAlignment.MiddleCenter, 0.6f, 0.05f, 0.74f, 0.95f);
        quantity.AutoSize = true;
        for (int i = 0; i < Steps.Length; i++)
        {
            // The copy inside the loop is needed: the handler runs long after the loop ends, when
            // i is already 4, and reading Steps[i] at that point would be out of range.
            var step = Steps[i];
            StepButton(t, StepLabels[i], StepX0[i], StepX1[i], () => Step(unit, step, false, quantity));
        }
        // The flag asks for the maximum, so the step passed with it is 0. The handlers also
        // receive the quantity text, which lets a press update this row without rebuilding the
        // list.
        StepButton(t, Loc.T("march.max"), 0.935f, 0.995f, () => Step(unit, 0, true, quantity));
    }

    /// <summary>
    /// Places a small button in a unit row between x0 and x1; the height is the same for the steps
    /// and the "max" button, so they line up.
    /// </summary>
    static void StepButton(Transform row, string label, float x0, float x1, Action onClick)
    {
        var b = SceneObject.Create("B" + label, row, typeof(RectTransform), typeof(Image), typeof(Button));
        Place(b.Transform, x0, 0.14f, x1, 0.86f);
        b.GetComponent<Image>()!.Color = StepColour;
        UiPiezas.Texto(b.Transform, "T", label, new TextStyle(20, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
        AddButton(b, onClick);
    }

    // ---- leaders ----

    /// <summary>The leader area: the grid when the design gives one, else the one row saying there are no leaders (and no leader chosen).</summary>
    public void BuildCharacterList()
    {
        ZeqUiKit.DestroyChildren(characterContent);
        if (rejillaLideres != null)
        {
            ConstruirLideres();
            return;
        }
        if (characterContent == null) return;
        var row = NewImage("EmptyState", characterContent, 0, 0, 1, 1, RowColour, visuals?.card);
        Size(row.SceneObject, 1000, 80);
        UiPiezas.Texto(row.Transform, "Text", Loc.T("ui.no_characters"), new TextStyle(22, new Color(0.7f, 0.7f, 0.85f, 1f), TextAlignment.MiddleCenter));
        selectedCharacter = "";
    }

    /// <summary>One card per leader in the grid: pressable only for an unlocked leader who is free; a chosen busy leader is unchosen.</summary>
    public void ConstruirLideres()
    {
        if (rejillaLideres == null) return;
        ZeqUiKit.DestroyChildren(rejillaLideres);
        // The size is read at this moment. If the area measures 100 x 60 or less, as it can before
        // it has been laid out, the grid keeps the cell size it had.
        var area = ((RectTransform)rejillaLideres).Rect;
        var grid = rejillaLideres.SceneObject.GetComponent<GridLayoutGroup>();
        if (grid != null && area.width > 100 && area.height > 60)
        {
            // Rounds up to whole rows of four: 5 leaders give (5 + 3) / 4 = 2. With an area of 930
            // x 200 and gaps of 8, a cell is then (930 - 24) / 4 = 226.5 wide and (200 - 8) / 2 =
            // 96 high. Height stops at 110, and the Math.Max calls cover an empty list.
            var rows = (lideres.Count + 3) / 4;
            grid.CellSize = new Vector2((area.width - 3 * grid.Spacing.X) / 4,
                Math.Min(110, (area.height - grid.Spacing.Y * Math.Max(0, rows - 1)) / Math.Max(1, rows)));
        }
        foreach (var l in lideres)
        {
            var chosen = l.Id == selectedCharacter;
            var card = SceneObject.Create("Lider_" + l.Id, rejillaLideres, typeof(RectTransform), typeof(Image), typeof(Button));
            var img = card.GetComponent<Image>()!;
            if (!ZeqKitV3.Vestir(img, chosen ? "marcha_tarjeta_sel" : "marcha_tarjeta", 96))
                img.Color = chosen ? new Color(0.15f, 0.38f, 0.62f, 0.95f) : new Color(0.06f, 0.1f, 0.16f, 0.95f);
            card.GetComponent<Button>()!.Transition = Transition.None;
            var face = CharacterVisuals.Find(visuals?.portraits, l.Portrait);
            var retrato = NewImage("Retrato", card.Transform, 0.04f, 0.08f, 0.4f, 0.92f, Color.White, face, sliced: false);
            retrato.PreserveAspect = true;
            retrato.RaycastTarget = false;
            // Three cases: without a portrait only a faint pale box is left, an unlocked leader
            // shows in full colour, and a locked one is darkened. A busy leader's portrait is
            // dimmed further down.
            retrato.Color = face == null ? new Color(1f, 1f, 1f, 0.08f) : l.Unlocked ? Color.White : new Color(0.35f, 0.35f, 0.4f, 1f);
            if (l.Unlocked)
                NuevoTexto(card.Transform, "Rotulos", Loc.T("march.bonus_labels"), 16, new Color(0.92f, 0.96f, 1f, 1f), TextAlignment.MiddleLeft,
                    0.44f, 0.06f, 0.72f, 0.94f);
            // The values are stacked as attack, defence and life, beside a separate text of
            // labels. The translated labels have to keep that order, one per line, for the two
            // columns to match.
            if (l.Unlocked)
                NuevoTexto(card.Transform, "Valores", Bono(l.BonoAtq) + "\n" + Bono(l.BonoDef) + "\n" + Bono(l.BonoVida), 17,
                    new Color(0.55f, 0.95f, 0.55f, 1f), TextAlignment.MiddleRight, 0.6f, 0.06f, 0.97f, 0.94f);
            else
                NuevoTexto(card.Transform, "Bloqueado", l.Name + "\n" + Loc.T("march.locked"), 15, new Color(0.55f, 0.58f, 0.64f, 1f),
                    TextAlignment.MiddleCenter, 0.42f, 0.06f, 0.97f, 0.94f);
            if (l.Unlocked && l.Ocupado)
            {
                if (face != null) retrato.Color = new Color(0.45f, 0.45f, 0.5f, 1f);
                NewImage("Ocupado", card.Transform, 0, 0, 1, 1, new Color(0.02f, 0.04f, 0.08f, 0.62f), null).RaycastTarget = false;
                NuevoTexto(card.Transform, "OcupadoTexto", Loc.T("march.leader_busy"), 16, new Color(1f, 0.8f, 0.4f, 1f), TextAlignment.MiddleCenter,
                    0.02f, 0.3f, 0.98f, 0.7f);
                // Building the grid therefore changes the selection as well as the view: whatever
                // reads selectedCharacter afterwards finds no leader chosen.
                if (chosen) selectedCharacter = "";
            }
            else if (chosen)
                NewImage("Sel", card.Transform, 0, 0, 1, 1, new Color(0.25f, 0.8f, 1f, 0.3f), null).RaycastTarget = false;
            if (l.Unlocked && !l.Ocupado)
            {
                // The handler holds the leader's id, not the object, so a press names the leader
                // in the same terms as selectedCharacter.
                var id = l.Id;
                AddButton(card, () => ChooseLeader(id));
            }
            else card.GetComponent<Button>()!.Interactable = false;
        }
    }

    // ---- summaries and record ----

    /// <summary>The tactical text and the legend, where the design made them.</summary>
    public void ActualizarResumenes()
    {
        if (tacticoText != null)
        {
            // An empty target kind is shown as "mine". A result that starts with '[' is taken to
            // mean there is no translation, and the raw kind is shown instead.
            var kind = Loc.T("ui.kind." + (targetKind.Length == 0 ? "mine" : targetKind));
            if (kind.StartsWith('[')) kind = targetKind;
            var sb = new StringBuilder(Loc.T("march.target", kind, targetX, targetY));
            // The distance counts only when the preview is ready and has a reply; otherwise it is
            // 0 and its line is left out.
            var distance = previewReady && previewResponse != null ? ReplyReader.Long(previewResponse["Body"]["Distance"]) : 0;
            if (distance > 0) sb.Append('\n').Append(Loc.T("march.distance", Whole(distance)));
            if (lideres.Find(l => l.Id == selectedCharacter) is { } leader)
                sb.Append('\n').Append(Loc.T("march.leader", leader.Name)).Append(" · ")
                    .Append(Loc.T("march.leader_bonus", Bono(leader.BonoAtq), Bono(leader.BonoDef), Bono(leader.BonoVida)));
            tacticoText.Value = sb.ToString();
        }
        var totals = new long[4];
        long sent = 0;
        foreach (var (id, q) in EjercitoElegido())
        {
            sent += q;
            // A unit belongs to the first line whose name its id starts with. One that fits no
            // line still counts in the total sent, but raises no bar.
            var line = Array.FindIndex(LINEAS, l => id.StartsWith(l, StringComparison.Ordinal));
            if (line >= 0) totals[line] += q;
        }
        // Bars are scaled to the largest line, not to the whole army: totals of 50, 100, 0 and 0
        // give heights of 0.5, 1, 0 and 0. The floor of 1 avoids dividing by zero when nothing is
        // chosen.
        var scale = Math.Max(totals.Max(), 1);
        for (int i = 0; i < 4; i++)
        {
            if (barras[i] is { } bar) bar.SetAnchors(Vector2.Zero, new Vector2(1, (float)totals[i] / scale));
            if (barraNumero[i] is { } n) n.Value = Whole(totals[i]);
        }
        if (leyendaText == null) return;
        long athand = unitOptions.Sum(u => (long)u.Count);
        // Held at zero because a saved formation can name more troops than are at hand: with 100
        // at hand and 150 sent, home is 0 and the pie is full. With 25 sent, home is 75 and the
        // pie is filled to 0.25.
        var home = Math.Max(0, athand - sent);
        if (tartaEnviadas != null) tartaEnviadas.FillAmount = sent + home == 0 ? 0 : (float)sent / (sent + home);
        var legend = new StringBuilder("<color=#F2B338>■</color> " + Loc.T("march.sent", Whole(sent)) + "\n<color=#42A8DB>■</color> " + Loc.T("march.home", Whole(home)));
        // The record lines wait for this flag, so the legend does not show zeros as if they were a
        // real record.
        if (historialListo)
            legend.Append('\n').Append(Loc.T("march.record", historialVictorias, historialDerrotas)).Append('\n').Append(Loc.T("march.losses_total", Whole(historialBajas)));
        // At most one hint is added, and having no troops comes first, since asking the player to
        // choose some would make no sense then.
        if (athand <= 0) legend.Append("\n<color=#FFBA00>").Append(Loc.T("march.no_troops")).Append("</color>");
        else if (sent == 0) legend.Append("\n<color=#8FD4FF>").Append(Loc.T("march.choose_troops")).Append("</color>");
        leyendaText.Value = legend.ToString();
    }

    /// <summary>The player's march record from the battle reports; a victory is a fight the player's own side won.</summary>
    IEnumerator CargarHistorial()
    {
        // Waits for the battle reports. When the call yields no value the routine ends there, with
        // the failure logged and the record's fields and flag untouched.
        var call = ServerCall.Start(ReportList.Procedure, "{}", Envelope.Root, ReportList.Read, OnFailure.LogOnly(Tag));
        yield return call;
        if (call.Value is not { } reports) yield break;
        // Cleared only once a reply is in hand, so that the reports are counted from zero and not
        // added to earlier totals.
        historialVictorias = historialDerrotas = historialBajas = 0;
        foreach (var report in reports)
        {
            // There is no third outcome: a report that PlayerWon does not accept, including one
            // without a winner, is counted as a defeat.
            if (PlayerWon(report)) historialVictorias++;
            else historialDerrotas++;
            // Losses are added up over the entries of the object; a report without such an object
            // adds nothing, and an entry that is not a number is skipped.
            if (report["Losses"].IsObject)
                foreach (var (_, n) in report["Losses"])
                    if (n.IsNumber) historialBajas += n.AsInt;
        }
        // Set before the refresh, which reads the flag to decide whether the record lines are
        // drawn.
        historialListo = true;
        ActualizarResumenes();
    }

    /// <summary>"atacante" won for a player who attacked (no "Role" means attacker), "defensor" for one who defended.</summary>
    public static bool PlayerWon(JNode report)
    {
        // The winner is named in Spanish and the role in English, so the two cannot be compared
        // directly. Role "defender" with winner "defensor" is a victory, and with "atacante" a
        // defeat. Any role other than "defender" is treated as attacking, and a missing winner
        // matches neither side.
        var winner = ReplyReader.Text(report["Winner"]) ?? "";
        var role = ReplyReader.Text(report["Role"]) ?? "attacker";
        return role == "defender" ? winner == "defensor" : winner == "atacante";
    }
}
