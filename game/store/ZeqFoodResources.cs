/*
 * Writes the food amount, the icons and the crate rows into a screen whose nodes already exist,
 * finding each by a path of names below this component. RefreshData is the entry point and can be
 * run again, since it reads ResourcesData and SavedAPIData afresh and reuses the icon objects it
 * made. Nodo resolves the paths, and TextoEn and ImagenEn take the component from the node found;
 * where a node is missing, that step is skipped without an error.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Data;

namespace XOL.UI;

/// <summary>Fills the food screen: the food amount and icon, and the two food-crate rows of the items held.</summary>
public sealed class ZeqFoodResources : Component
{
    /// <summary>Side of a crate icon this component makes.</summary>
    public const float IconSizePx = 128f;

    const string Tag = "ZEQ-UI: comida — ";

    public void RefreshData()
    {
        if (Nodo("Grain & Oil/Grain/Grain") is { } nodo && TextoEn(nodo) is { } cantidad)
        {
            // A text is replaced only when it already holds a digit; a caption without one keeps
            // its words, though wrapping is turned off for both.
            if (cantidad.Value.Trim().Any(char.IsDigit))
                cantidad.Value = Loc.T("ui.grain") + " " + RecursoPopup.FormaCorta(ResourcesData.FoodCount, grupos: false);
            cantidad.WordWrap = false;
        }
        SetResourceIcon("Grain & Oil/Grain", "food");
        BindFoodCrate("Skills", 1, 2);
        BindFoodCrate("Skills (1)", 3, 50);
        Nodo("Skills (2)")?.SceneObject.SetActive(false);
        Nodo("Skills (3)")?.SceneObject.SetActive(false);
    }

    void SetResourceIcon(string ruta, string clave)
    {
        var img = Nodo(ruta + "/Image") is { } nodo ? ImagenEn(nodo) : null;
        if (img == null) return;
        // The kit's piece wins, here "res_food"; the plain icon "food" is the fallback.
        var sprite = ZeqKitV3.Pieza("res_" + clave) ?? ZeqIcons.Get(clave);
        if (sprite == null)
        {
            Log.Warning(Tag + "icono '" + clave + "' no encontrado en ZeqKitV3 ni ZeqIcons");
            return;
        }
        img.Sprite = sprite;
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.Enabled = true;
        img.RaycastTarget = false;
    }

    void BindFoodCrate(string fila, int itemId, int precio)
    {
        var nodo = Nodo(fila);
        if (nodo == null) return;
        var registro = SavedAPIData.resourcesSec.FirstOrDefault(r => r.ItemId == itemId);
        // No record and a quantity of zero both hide the whole row, so the lines below work with
        // at least one crate.
        if (registro == null || registro.Quantity <= 0)
        {
            nodo.SceneObject.SetActive(false);
            return;
        }
        // Brings back a row that an earlier refresh hid while the quantity was zero.
        nodo.SceneObject.SetActive(true);
        if (Nodo(fila + "/Item Box/Text") is { } oculto && TextoEn(oculto) is { } t) t.SceneObject.SetActive(false);
        if (Nodo(fila + "/Text (1)") is { } cuenta && TextoEn(cuenta) is { } c) c.Value = RecursoPopup.FormaCorta(registro.Quantity, grupos: false);

        // The button's name depends on the row's: "Skills" leads to "Skills/UseButton (1)", and
        // "Skills (1)" to "Skills (1)/Button (1)".
        var rutaBoton = fila + "/" + (fila.Contains('(') ? "Button (1)" : "UseButton (1)");
        if (Nodo(rutaBoton + "/Text") is { } etiqueta && TextoEn(etiqueta) is { } e) e.Value = precio + " " + Loc.T("ui.gold");
        if (Nodo(rutaBoton)?.SceneObject.GetComponent<Button>() is { } boton) boton.Interactable = registro.Quantity > 0;

        SetItemIcon(fila, registro.IconKey ?? "");
    }

    void SetItemIcon(string fila, string clave)
    {
        // An empty key skips the first lookup, then "food_pack" and "food" are tried in turn.
        var sprite = (clave.Length > 0 ? ZeqIcons.Get(clave) : null) ?? ZeqIcons.Get("food_pack") ?? ZeqIcons.Get("food");
        if (sprite == null)
        {
            Log.Warning(Tag + "ítem iconKey='" + clave + "' no encontró sprite en ZeqIcons");
            return;
        }
        var img = EnsureItemIcon(fila);
        if (img == null) return;
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.Enabled = true;
    }

    /// <summary>
    /// Returns the box's "IconImg" child, adding an Image if it lacks one, and creates the child
    /// only when none exists, so repeated refreshes don't stack icons. Null means the row has no
    /// "Item Box".
    /// </summary>
    Image? EnsureItemIcon(string fila)
    {
        var caja = Nodo(fila + "/Item Box");
        if (caja == null) return null;
        foreach (var hijo in caja.Children)
            if (string.Equals(hijo.Name, "IconImg", StringComparison.OrdinalIgnoreCase))
                return hijo.SceneObject.GetComponent<Image>() ?? hijo.SceneObject.AddComponent<Image>();
        var o = SceneObject.Create("IconImg", caja, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(IconSizePx, IconSizePx);
        rt.AnchoredPosition = Vector2.Zero;
        var img = o.GetComponent<Image>()!;
        img.Type = ImageType.Simple;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The node at a path of names from this component's children, each compared ignoring case; the first match at each level.</summary>
    Transform? Nodo(string ruta)
    {
        Transform? actual = Transform;
        foreach (var parte in ruta.Split('/'))
        {
            Transform? siguiente = null;
            foreach (var hijo in actual!.Children)
                if (string.Equals(hijo.Name, parte, StringComparison.OrdinalIgnoreCase)) { siguiente = hijo; break; }
            // There is no backtracking: once the first child with a matching name is taken, a
            // later sibling of the same name isn't tried, even if the rest of the path exists only
            // there.
            if (siguiente == null) return null;
            actual = siguiente;
        }
        return actual;
    }

    /// <summary>
    /// The node's own Text comes first, then the first one found below it.
    /// </summary>
    static Text? TextoEn(Transform nodo) => nodo.SceneObject.GetComponent<Text>() ?? nodo.SceneObject.GetComponentsInChildren<Text>(true).FirstOrDefault();

    static Image? ImagenEn(Transform nodo) => nodo.SceneObject.GetComponent<Image>() ?? nodo.SceneObject.GetComponentsInChildren<Image>(true).FirstOrDefault();
}
