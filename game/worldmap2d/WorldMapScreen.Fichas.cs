/*
 * Builds the card overlays that the world map opens over its canvas, and fills the one for a map
 * entity with rows and action buttons. A card starts in MarcoDeFicha, which closes the card before
 * it and keeps the new overlay in entityPopup until HideEntityPopup clears it. ShowEntityPopup
 * then lays rows from the top down in fractions of the card's height, and its buttons lead to
 * CentrarEn, the march panel or the rally panel. AbrirEntidadCercana picks a cached entity and
 * ends in the same card. The text helpers turn received names, kinds and resources into translated
 * text, falling back to what was received.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

/// <summary>The card frame shared by the map's cards, the entity card and the nearest-entity filters.</summary>
public sealed partial class WorldMapScreen
{
    public const float AnchoFicha = 864f;

    /// <summary>
    /// Kinds match by exact case. One that is missing here still gets a row, because
    /// GetKindDisplayText then shows it as received.
    /// </summary>
    static readonly Dictionary<string, string> ClavesDeTipo = new(StringComparer.Ordinal)
    {
        ["supermine"] = "ui.kind.supermine", ["mine"] = "ui.kind.mine", ["ruin"] = "ui.kind.ruin", ["beast"] = "ui.kind.beast",
        ["boss"] = "ui.kind.boss", ["city"] = "ui.kind.city", ["nomad"] = "ui.kind.nomad",
    };

    /// <summary>Replaces any open card by the frame named by <paramref name="overlay"/> and <paramref name="card"/>; returns the card.</summary>
    RectTransform MarcoDeFicha(string overlay, string card, float alto)
    {
        // Closing first keeps entityPopup on the single open overlay. Without it the old overlay
        // would stay on the canvas with no field left to close it by.
        HideEntityPopup();
        var fondo = Image(overlay, rootCanvas!.Transform, Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.55f));
        entityPopup = fondo.SceneObject;
        // This invisible button fills the overlay and is created before the card, so it lies
        // beneath it and closes the card on taps that nothing above it takes.
        var cerrar = Button("OverlayButton", fondo.Transform, Vector2.Zero, Vector2.One, Color.Clear, HideEntityPopup);
        cerrar.Transition = Transition.None;
        var ficha = Image(card, fondo.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Rgba(0.06f, 0.09f, 0.16f, 0.98f)).RectTransform;
        ficha.Pivot = new Vector2(0.5f, 0.5f);
        // Both anchors sit at the centre, so SizeDelta is the card's whole size. Rows are placed
        // in fractions of alto, so changing it rescales them.
        ficha.SizeDelta = new Vector2(AnchoFicha, alto);
        ficha.AnchoredPosition = Vector2.Zero;
        if (visuals?.cardPopup004 != null) ZeqUiKit.Skin(ficha.SceneObject.GetComponent<Image>(), visuals.cardPopup004, sliced: true);
        var close = Button("CloseBtn", ficha, Vector2.One, Vector2.One, Rgba(1, 0.3f, 0.3f), HideEntityPopup);
        var ct = (RectTransform)close.Transform;
        ct.Pivot = Vector2.One;
        ct.SizeDelta = new Vector2(56, 56);
        ct.AnchoredPosition = Vector2.Zero;
        if (visuals?.close != null) ZeqUiKit.Skin((Image)close.TargetGraphic!, visuals.close, sliced: false, keepAspect: true);
        return ficha;
    }

    public void HideEntityPopup()
    {
        // The overlay is hidden before it is destroyed, so it leaves the screen at once whenever
        // the destruction takes effect. With the field cleared afterwards, a second call does
        // nothing.
        if (entityPopup != null && !entityPopup.IsDestroyed)
        {
            entityPopup.SetActive(false);
            SceneObject.Destroy(entityPopup);
        }
        entityPopup = null;
    }

    /// <summary>One information row from (0.05, top − height) to (0.95, top) of the card, with an optional icon.</summary>
    public static SceneObject AddInfoRow(Transform parent, string name, Sprite? iconSprite, string text, float alto, float yArriba)
    {
        // With alto 0.18 and yArriba 0.76 the row spans 0.58 to 0.76, which is about 43 units of a
        // card 240 high.
        var row = Image(name, parent, new Vector2(0.05f, yArriba - alto), new Vector2(0.95f, yArriba), Color.Clear, taps: true);
        if (iconSprite != null)
        {
            var icon = Image("Icon", row.Transform, new Vector2(0, 0.1f), new Vector2(0.2f, 0.9f), Color.White);
            icon.Sprite = iconSprite;
            icon.PreserveAspect = true;
        }
        // With an icon the text starts at 0.22, just past the icon's right edge at 0.2; without
        // one it starts at 0.05.
        var t = UiPiezas.TextoEn(row.Transform, "Text", text, new TextStyle(16, Rgba(0.8f, 0.85f, 1f), TextAlignment.MiddleLeft) { AutoSize = true, MinSize = MenorAjuste }, iconSprite != null ? new Vector2(0.22f, 0.1f) : new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f));
        // Rows can carry player names, so markup inside the text is shown literally instead of
        // being applied.
        t.RichText = false;
        t.RaycastTarget = false;
        if (ZeqKitV3.Fuente() is { } font) t.Font = font;
        return row.SceneObject;
    }

    /// <summary>
    /// The title fills the card from y0 up to its top edge. It does not wrap, so a long name
    /// shrinks towards MenorAjuste instead of taking a second line.
    /// </summary>
    static Text TituloDeFicha(RectTransform card, string texto, float size, float y0)
    {
        var t = UiPiezas.TextoEn(card, "Title", texto, new TextStyle(size, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste, Wrap = false }, new Vector2(0.05f, y0), new Vector2(0.95f, 1));
        t.RichText = false;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button on the card's bottom strip between x0 and x1, 56 high, with its label.</summary>
    static Button BotonDeFicha(RectTransform card, string nombre, float x0, float x1, Color color, string clave, Action accion)
    {
        var b = Button(nombre, card, new Vector2(x0, 0), new Vector2(x1, 0), color, accion);
        var rt = (RectTransform)b.Transform;
        rt.Pivot = new Vector2(0.5f, 0);
        // Both anchors lie on the card's bottom edge, so these offsets alone give the height,
        // while x0 and x1 give the width without margins.
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = new Vector2(0, 56);
        var t = UiPiezas.TextoEn(rt, "Text", Loc.T(clave), new TextStyle(24, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste }, Vector2.Zero, Vector2.One);
        t.RaycastTarget = false;
        return b;
    }

    public void ShowEntityPopup(WorldmapApi.WorldmapEntity e)
    {
        bool super = e.Kind == "supermine";
        var card = MarcoDeFicha("EntityPopupOverlay", "EntityCard", super ? 330 : 240);
        TituloDeFicha(card, NombreEntidad(e.Name), 32, 0.82f);
        // h is the row height and t the top of the next row; t drops 0.2 after a row that others
        // may follow. A supermine's rows therefore start at 0.80, 0.60, 0.40 and 0.20.
        float h = super ? 0.13f : 0.18f, t = super ? 0.80f : 0.76f;
        var v = visuals;
        AddInfoRow(card, "KindRow", v == null ? null : CharacterVisuals.Find(v.resources, "crystal"),
            Loc.T("ui.type") + GetKindDisplayText(e.Kind, e.Elite), h, t);
        t -= 0.2f;
        if (e.Player)
        {
            AddInfoRow(card, "PlayerRow", null, Loc.T("ui.player") + e.Name, h, t);
            t -= 0.2f;
            if (e.Shielded)
            {
                // The label takes the next slot without lowering t, because the level row, which
                // would come after it, is skipped for players.
                var s = UiPiezas.TextoEn(card, "ShieldLabel", Loc.T("ui.shield"), new TextStyle(16, new Color(1, 0.75f, 0, 1), TextAlignment.MiddleLeft) { AutoSize = true, MinSize = MenorAjuste }, new Vector2(0.05f, t - h), new Vector2(0.95f, t));
                s.RaycastTarget = false;
            }
            // Only the player's own entity can be centred on. The empty check keeps a missing id
            // from matching a user id that is not set.
            if (!string.IsNullOrEmpty(e.Id) && e.Id == PlayerData.userID)
                BotonDeFicha(card, "CenterBtn", 0.1f, 0.9f, new Color(0, 0.6f, 0.8f, 1), "ui.center", () => CentrarEn(e.X, e.Y));
        }
        if (e.Kind is "mine" or "supermine")
        {
            if (super)
            {
                AddInfoRow(card, "SuperminaRow", null, Loc.T("map.supermine_rule"), h, t);
                t -= 0.2f;
            }
            // The general resources set is used only when resourceIcons itself is null, not when
            // resourceIcons lacks this resource.
            var icon = v == null ? null : v.resourceIcons != null ? CharacterVisuals.Find(v.resourceIcons, e.Resource ?? "") : CharacterVisuals.Find(v.resources, e.Resource ?? "");
            AddInfoRow(card, "ResourceRow", icon, FormatResourceName(e.Resource) + ": " + FormatAmount(e.Amount), h, t);
            t -= 0.2f;
            // An exhausted mine keeps its row but gets no gather button. Supermines pass their own
            // kind, yet share the mode "mine".
            if (e.Amount > 0)
                BotonDeFicha(card, "CollectBtn", 0.1f, 0.9f, new Color(0.2f, 0.6f, 0.2f, 1), "ui.gather",
                    () => AbrirPanelDeMarcha(e.X, e.Y, e.Kind!, "mine", 0, false, "", ""));
        }
        if (e.Kind is "ruin" or "beast" or "boss" || (e.Kind == "city" && !e.Player))
        {
            // The pattern binds before &&, so the rank test applies to all three kinds. Ruins
            // never offer a rally, and without one the attack button widens to 0.9.
            bool rally = e.Kind is "beast" or "boss" or "city" && PlayerData.FederationRank >= 3;
            BotonDeFicha(card, "AttackBtn", 0.1f, rally ? 0.49f : 0.9f, new Color(0.7f, 0.2f, 0.2f, 1), "ui.attack",
                () => AbrirPanelDeMarcha(e.X, e.Y, e.Kind!, e.Kind!, 0, false, "", ""));
            if (rally)
                BotonDeFicha(card, "RallyBtn", 0.51f, 0.9f, new Color(0.6f, 0.4f, 0.8f, 1), "rally.convocar", () =>
                {
                    HideEntityPopup();
                    AbrirPanelDeRally(e.X, e.Y, e.Kind!, e.Id ?? "");
                });
        }
        // Only the exact kind "mine" is excluded, so a supermine has this row too. There it spans
        // 0.20 to 0.07 of 330, about 66 down to 23 units, and overlaps the 56-high button strip;
        // hence the reordering below.
        if (e.Kind != "mine" && !e.Player)
            AddInfoRow(card, "LevelRow", null, Loc.T("ui.level_label") + " " + e.Level, h, t);
        // The rows take taps (so the backdrop does not close the card under them); the buttons stay above them.
        foreach (var name in new[] { "CenterBtn", "CollectBtn", "AttackBtn", "RallyBtn" })
            card.Find(name)?.SetAsLastSibling();
        ApplyFont(card);
        currentEntity = e;
        Log.Info(Tag + "ficha de entidad " + e.Id + " (" + e.Kind + ")");
    }

    /// <summary>Hands a target to the march panel, with the line that says what the map asked for.</summary>
    static void AbrirPanelDeMarcha(int x, int y, string kind, string mode, int tropas, bool enviarSolo, string rallyId, string rallyTargetId)
    {
        // The two war targets are only read here, for the log. EntregarMarcha sets them before it
        // calls this method.
        Log.Info(Tag + "mapa abre marcha " + x + "," + y + " kind=" + kind + " mode=" + mode
            + " plataforma=" + MarchPanel.PlataformaObjetivo + " bandera=" + MarchPanel.BanderaObjetivo);
        MarchPanel.Open(x, y, kind, mode, tropas, enviarSolo, rallyId, rallyTargetId);
    }

    static void AbrirPanelDeRally(int x, int y, string kind, string id)
    {
        Log.Info(Tag + "mapa abre rally " + x + "," + y + " kind=" + kind + " id=" + id);
        XOL.UI.RallyPanel.Open(x, y, kind, id);
    }

    public static string GetKindDisplayText(string? kind, bool elite)
    {
        // An unknown kind is shown as received and null becomes empty text; the elite word is
        // appended in either case.
        var text = kind != null && ClavesDeTipo.TryGetValue(kind, out var key) ? Loc.T(key) : kind ?? "";
        return elite ? text + " " + Loc.T("ui.kind.elite") : text;
    }

    /// <summary>The text of "map.name." + the name's letters and digits joined by "_", else the name as received.</summary>
    public static string NombreEntidad(string? nombre)
    {
        if (string.IsNullOrEmpty(nombre)) return "";
        var sb = new StringBuilder();
        bool hueco = false;
        foreach (var ch in nombre.Trim())
        {
            // A run of other characters becomes one "_", and only between kept ones: "Lost City -
            // 2" gives "Lost_City_2". Letters outside ASCII count as gaps too.
            if (char.IsAsciiLetterOrDigit(ch)) { if (hueco && sb.Length > 0) sb.Append('_'); sb.Append(ch); hueco = false; }
            else hueco = true;
        }
        // A name without ASCII letters or digits has no key to look up, so it is returned
        // unchanged.
        if (sb.Length == 0) return nombre;
        var key = "map.name." + sb;
        var t = Loc.T(key);
        return Has(t, key) ? t : nombre;
    }

    public static string FormatResourceName(string? resource)
    {
        if (string.IsNullOrEmpty(resource)) return Loc.T("ui.resource");
        var key = "resource_" + resource.ToLowerInvariant();
        var t = Loc.T(key);
        // Without a translation only the first letter is raised: "ironOre" becomes "IronOre". The
        // empty case has already returned, so resource[0] exists.
        return Has(t, key) ? t : char.ToUpperInvariant(resource[0]) + resource[1..];
    }

    /// <summary>9999, 10.0K … 1000.0K, 1.0M: one decimal in the device's number format.</summary>
    public static string FormatAmount(int amount)
    {
        // Negative amounts also end here and are written in full, whatever their size.
        if (amount < 10000) return amount.ToString(CultureInfo.InvariantCulture);
        // 12345 gives 12.3K. Rounding happens after the branch is chosen, so 999999 reads 1000.0K
        // and the M form starts at 1000000.
        if (amount <= 999999) return (amount / 1000.0).ToString("F1", Device.Culture) + "K";
        return (amount / 1000000.0).ToString("F1", Device.Culture) + "M";
    }

    /// <summary>Centres on the entity of that kind nearest the view centre and opens its card (players' cities skipped when enemy).</summary>
    public void AbrirEntidadCercana(string kind, bool enemiga)
    {
        WorldmapApi.WorldmapEntity? best = null;
        float bestD = float.MaxValue;
        foreach (var e in EntidadesEnCache())
        {
            if (e.Kind != kind || (enemiga && e.Player)) continue;
            // Squared distance is enough for comparing: offsets 3 and 4 give 25. The strict test
            // keeps the first entity found on a tie.
            float dx = e.X - viewX, dy = e.Y - viewY, d = dx * dx + dy * dy;
            if (d < bestD) { best = e; bestD = d; }
        }
        // With no match in the cache the view stays where it is, and a card that is already open
        // remains.
        if (best == null)
        {
            Log.Info(Tag + "no hay " + kind + (enemiga ? " enemiga" : "") + " cerca");
            return;
        }
        Log.Info(Tag + "filtro " + kind + " -> " + best.Id + " en " + best.X + "," + best.Y);
        CentrarEn(best.X, best.Y);
        ShowEntityPopup(best);
    }
}
