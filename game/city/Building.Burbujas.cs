/*
 * Prepares a building's bubble menu in two stages that EnablePopup calls in order.
 * AsegurarBurbujasDelMenu does its work once per building: it sorts the buttons by RolDe, clones
 * what is missing and binds the actions. OrdenarBurbujasEnArco then runs at each showing and
 * derives the arc's size from where the bubbles currently stand, so clones must exist and be
 * placed before it. RellenarIconosDelMenu runs apart from both, when the unlocked look is applied.
 * Object names tie the steps together, so renaming a bubble can change its action, icon and place.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;

namespace XOL.Buildings;

// The bubble menu: the common bubbles a scene's menu lacks are cloned from one of its own, the roles get the
// shared actions by the bubbles' names, and every showing lays the bubbles out on an arc.
public partial class Building
{
    /// <summary>What a bubble does, read from its lower-case name.</summary>
    public enum RolDeBurbuja { Mejorar, Detalle, Eventos, Misiones, Regalos, Formaciones, Investigacion, Asedio, Ignorada, Otra }

    /// <summary>The upgrade bubble keeps its scene action (the hospital).</summary>
    protected virtual bool GuardaMejorar => false;

    /// <summary>The details bubble keeps its scene action (the temple, the monolith, the champions' altar).</summary>
    protected virtual bool GuardaDetalle => false;

    /// <summary>
    /// The first match wins, so the order of the tests is part of the rule: "daily_event" is
    /// Eventos, not Misiones, and "upgrade_close" is Mejorar, not Ignorada. The tests match
    /// substrings, so "background" counts as "back".
    /// </summary>
    public static RolDeBurbuja RolDe(string nombre)
    {
        var n = nombre.ToLowerInvariant();
        if (n.Contains("upgrade")) return RolDeBurbuja.Mejorar;
        if (n.Contains("detail")) return RolDeBurbuja.Detalle;
        if (n.Contains("event")) return RolDeBurbuja.Eventos;
        if (n.Contains("daily") || n.Contains("quest")) return RolDeBurbuja.Misiones;
        if (n.Contains("gift")) return RolDeBurbuja.Regalos;
        if (n.Contains("army") || n.Contains("fleet")) return RolDeBurbuja.Formaciones;
        if (n.Contains("tech")) return RolDeBurbuja.Investigacion;
        if (n.Contains("defense") || n.Contains("defence")) return RolDeBurbuja.Asedio;
        if (n.Contains("close") || n.Contains("unlock") || n.Contains("back") || n.Contains("moreinfo")) return RolDeBurbuja.Ignorada;
        return RolDeBurbuja.Otra;
    }

    void AsegurarBurbujasDelMenu()
    {
        // The flag stays unset while there is no panel, so a panel assigned later is still
        // prepared.
        if (burbujasAseguradas || popupPanel == null) return;
        burbujasAseguradas = true;

        Button? molde = null;
        var porRol = new Dictionary<RolDeBurbuja, Button>();
        foreach (var b in popupPanel.GetComponentsInChildren<Button>(true))
        {
            var rol = RolDe(b.SceneObject.Name);
            // The template is the first bubble without a known role, but for a repeated role the
            // last button replaces earlier ones, and only that one gets the shared action.
            if (rol == RolDeBurbuja.Otra) molde ??= b;
            else if (rol != RolDeBurbuja.Ignorada) porRol[rol] = b;
        }
        porRol.TryGetValue(RolDeBurbuja.Mejorar, out var mejorar);
        porRol.TryGetValue(RolDeBurbuja.Detalle, out var detalle);
        // With no unclassified bubble, the details or upgrade bubble serves as template; if those
        // are missing too, nothing is cloned.
        molde ??= detalle ?? mejorar;

        bool mejorarClonado = false, detalleClonado = false;
        if (mejorar == null && molde != null)
        {
            mejorar = ClonarBurbujaDelMenu(molde, "upgrade", Loc.T("ui.upgrade_btn"), "action_upgrade", MejorarComun);
            mejorarClonado = true;
        }
        else if (mejorar != null) CompletarAccion(mejorar, MejorarComun, "Mejorar");
        if (detalle == null && molde != null)
        {
            detalle = ClonarBurbujaDelMenu(molde, "detail", Loc.T("ui.details"), "action_details", DetalleComun);
            detalleClonado = true;
        }
        else if (detalle != null) CompletarAccion(detalle, DetalleComun, "Detalles");

        // This overrides whatever CompletarAccion kept. A kind that guards the bubble skips it,
        // and so keeps its scene action, or the shared one if the scene bound none.
        if (mejorar != null && !GuardaMejorar) SoloAccion(mejorar, MejorarComun);
        if (detalle != null && !GuardaDetalle) SoloAccion(detalle, DetalleComun);
        if (porRol.TryGetValue(RolDeBurbuja.Misiones, out var misiones)) SoloAccion(misiones, AbrirMisionesDiarias);
        if (porRol.TryGetValue(RolDeBurbuja.Regalos, out var regalos)) SoloAccion(regalos, AvisoRegalos);
        if (porRol.TryGetValue(RolDeBurbuja.Formaciones, out var formaciones)) SoloAccion(formaciones, AbrirFormaciones);
        if (porRol.TryGetValue(RolDeBurbuja.Investigacion, out var investigacion)) SoloAccion(investigacion, AbrirInvestigacion);
        if (porRol.TryGetValue(RolDeBurbuja.Asedio, out var asedio)) SoloAccion(asedio, AbrirAsedioDefensa);

        // Only the event hall gets the shared events action; in other kinds an events bubble keeps
        // the action it has.
        if (this is BuildingEventHall)
        {
            if (porRol.TryGetValue(RolDeBurbuja.Eventos, out var eventos)) SoloAccion(eventos, AbrirEventosComun);
            else if (molde != null)
                ColocarJuntoAlMolde(ClonarBurbujaDelMenu(molde, "events", Loc.T("ui.events"), "action_community", AbrirEventosComun), molde, 1);
        }

        // A clone flag is set only when a template existed, so both values are non-null here. The
        // details clone takes the second slot when the upgrade clone holds the first.
        if (mejorarClonado) ColocarJuntoAlMolde(mejorar!, molde!, 1);
        if (detalleClonado) ColocarJuntoAlMolde(detalle!, molde!, mejorarClonado ? 2 : 1);
    }

    void CompletarAccion(Button b, Action accion, string nombre)
    {
        if (!b.SceneObject.ActiveSelf) b.SceneObject.SetActive(true);
        if (b.OnClick.PersistentListenerCount > 0) return;
        b.OnClick.AddPersistentListener(accion);
        Log.Info("ZEQ-UI: burbuja " + nombre + " de " + Kind + " no tenía acción; se le pone la común");
    }

    /// <summary>The bubble's click event becomes one that holds only this action (scene-bound ones are dropped).</summary>
    static void SoloAccion(Button b, Action accion)
    {
        // Listeners added earlier in code go with the old event too, so add extra ones after this
        // call.
        b.OnClick = new UiEvent();
        b.OnClick.AddPersistentListener(accion);
    }

    Button ClonarBurbujaDelMenu(Button molde, string nombre, string texto, string icono, Action accion)
    {
        var copia = EngineObject.Instantiate(molde.SceneObject, molde.Transform.Parent, false);
        // The name must contain the role's word, because the arc finds the upgrade and details
        // bubbles by name.
        copia.Name = nombre;
        var boton = copia.GetComponent<Button>()!;
        SoloAccion(boton, accion);
        // The template may be inactive, and the copy would inherit that and be left out of the
        // arc.
        copia.SetActive(true);
        foreach (var t in copia.GetComponentsInChildren<Engine.UI.Text>(true)) t.Value = texto;
        foreach (var t in copia.GetComponentsInChildren<WorldText>(true)) t.Value = texto;
        if (copia.Transform.Find("icon")?.SceneObject.GetComponent<Image>() is { } img)
        {
            var sprite = ZeqIcons.Get(icono);
            if (sprite != null)
            {
                img.Sprite = sprite;
                img.Color = Color.White;
                img.SceneObject.SetActive(true);
            }
            else img.SceneObject.SetActive(false);
        }
        Log.Info("ZEQ-UI: burbuja " + nombre + " creada para " + Kind + " (molde=" + molde.SceneObject.Name + ")");
        return boton;
    }

    static void ColocarJuntoAlMolde(Button clon, Button molde, int orden)
    {
        if (clon.Transform is not RectTransform c || molde.Transform is not RectTransform m) return;
        c.AnchorMin = m.AnchorMin;
        c.AnchorMax = m.AnchorMax;
        c.Pivot = m.Pivot;
        // A template not anchored at the horizontal centre gives no usable offset, so the clone
        // goes to the parent's centre and the arc spreads it later.
        if (MathF.Abs(m.AnchorMin.X - 0.5f) > 0.01f)
        {
            c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0.5f);
            c.AnchoredPosition = Vector2.Zero;
            return;
        }
        // Steps to the left by 1.05 widths per slot, taking at least 60 as width: a 100-wide
        // template puts slot 2 at 210 to its left, a 40-wide one puts slot 1 at 63.
        c.AnchoredPosition = m.AnchoredPosition - new Vector2(1.05f * MathF.Max(m.Width, 60f) * orden, 0f);
    }

    /// <summary>Gives every bubble whose icon image has no sprite the icon of its name, or hides the image.</summary>
    void RellenarIconosDelMenu()
    {
        if (popupPanel == null) return;
        foreach (var b in popupPanel.GetComponentsInChildren<Button>(true))
        {
            if (b.Transform.Find("icon")?.SceneObject.GetComponent<Image>() is not { } img || img.Sprite != null) continue;
            var nombre = b.SceneObject.Name;
            // The whole name forms the key, so "Upgrade" looks up "action_upgrade".
            var sprite = ZeqIcons.Get("action_" + nombre.ToLowerInvariant());
            if (sprite != null)
            {
                img.Sprite = sprite;
                img.Color = Color.White;
                img.PreserveAspect = true;
            }
            else img.SceneObject.SetActive(false);
            Log.Info("ZEQ-UI: burbuja '" + nombre + "' de " + Kind + " sin icono -> " + (sprite != null ? sprite.Name : "oculto"));
        }
    }

    /// <summary>The bubbles the arc lays out: active buttons of the menu other than close, unlock, back and "btn" ones.</summary>
    List<Button> Burbujas()
    {
        var lista = new List<Button>();
        if (popupPanel == null) return lista;
        // Inactive buttons are skipped so they leave no gap in the arc. The "btn" test looks only
        // at the start of the name: "btnUpgrade" has a role in RolDe but is not laid out.
        foreach (var b in popupPanel.GetComponentsInChildren<Button>(false))
        {
            var n = b.SceneObject.Name.ToLowerInvariant();
            if (n.Contains("close") || n.Contains("unlock") || n.Contains("back") || n.Contains("moreinfo") || n.StartsWith("btn", StringComparison.Ordinal)) continue;
            lista.Add(b);
        }
        return lista;
    }

    /// <summary>A bowl opening upwards over 144°: the ends at (±Rx, Ry), the middle at (0, 0), Upgrade just left of Details.</summary>
    void OrdenarBurbujasEnArco()
    {
        var burbujas = Burbujas();
        int n = burbujas.Count;
        // A single bubble stays where it is; this also keeps n - 1 below from being zero.
        if (n < 2) return;
        var puntos = new Dictionary<Button, Vector2>();
        float maxX = 0, b = 0;
        foreach (var bu in burbujas)
        {
            var rt = bu.Transform as RectTransform;
            Vector2 p;
            if (bu.Transform.Parent is RectTransform padre)
            {
                var local = padre.InverseTransformPoint(bu.Transform.Position);
                p = new Vector2(local.X, local.Y);
            }
            else p = rt?.AnchoredPosition ?? Vector2.Zero;
            puntos[bu] = p;
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
            b = MathF.Max(b, MathF.Abs(p.Y));
            if (rt != null) b = MathF.Max(b, rt.Width);
        }
        // Bubbles stacked at the centre give no radius, so the largest height or width is used, at
        // least 18. A flat row gets a depth of 0.7 rx: rx = 100 and b = 40 give ry = 70, and since
        // 70 is above half of rx, the next showing keeps it.
        float rx = maxX >= 1f ? maxX : MathF.Max(b, 18f);
        float ry = b < rx * 0.5f ? rx * 0.7f : b;

        var orden = burbujas.OrderBy(x => puntos[x].X).ToList();
        int iMejorar = orden.FindIndex(x => x.SceneObject.Name.ToLowerInvariant().Contains("upgrade"));
        if (iMejorar >= 0)
        {
            var mejorar = orden[iMejorar];
            // Upgrade is removed before details is searched for, so the index fits the shortened
            // list: details, quest, upgrade becomes upgrade, details, quest. Without details,
            // upgrade goes last.
            orden.RemoveAt(iMejorar);
            int iDetalle = orden.FindIndex(x => x.SceneObject.Name.ToLowerInvariant().Contains("detail"));
            orden.Insert(iDetalle >= 0 ? iDetalle : orden.Count, mejorar);
        }

        // Dividing by these brings the end bubbles to exactly ±rx and ry. Three bubbles get -72°,
        // 0° and 72°, so (-rx, ry), (0, 0) and (rx, ry); with four, the inner two stand at ±24°,
        // about ±0.43 rx and 0.13 ry.
        float sin72 = MathF.Sin(72f * Rotation.Deg2Rad), uno72 = 1f - MathF.Cos(72f * Rotation.Deg2Rad);
        for (int i = 0; i < n; i++)
        {
            if (orden[i].Transform is not RectTransform rt) continue;
            float t = i / (float)(n - 1);
            float a = (144f * t - 72f) * Rotation.Deg2Rad;
            // The anchors are centred first because the anchored position is measured from them.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(rx * MathF.Sin(a) / sin72, ry * (1f - MathF.Cos(a)) / uno72);
        }
    }
}
