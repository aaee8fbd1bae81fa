using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.UI.Elements;

namespace XOL.UI;

/// <summary>
/// The bag: by category, the items the player holds (items mode) or the shop's catalogue (shop mode), one row per
/// record from <see cref="bagItemPrefab"/>, rebuilt on every enabling and every press. Nothing here talks to the server.
/// </summary>
public sealed class BagUiManager : Component
{
    public Transform? itemParent;
    public BagScreenItem? bagItemPrefab;
    public readonly List<SceneObject> instanceBagItems = new();
    public List<ImageCollections> iconImgs = new();
    public Sprite? categoryActive, categoryInactive, optionActive, optionInactive;
    /// <summary>The two mode buttons' images: 0 items, 1 shop.</summary>
    public Image?[] categoryBtns = new Image?[2];
    /// <summary>The five category tabs' images, by tab index.</summary>
    public Image?[] optionTabs = new Image?[5];
    public bool currentlyIsInShop;
    /// <summary>The empty-list text; made on first need when the template brings none.</summary>
    public Text? vacioTxt;

    protected override void OnEnable() => Onclick_Resources();

    public void OnClick_Back() => UiController.instance?.OnBackButton();

    public void Onclick_Items()
    {
        Marcar(categoryBtns, 0, categoryActive, categoryInactive);
        currentlyIsInShop = false;
        Onclick_Resources();
    }

    public void Onclick_Shop()
    {
        Marcar(categoryBtns, 1, categoryActive, categoryInactive);
        currentlyIsInShop = true;
        Onclick_Resources();
    }

    public void Onclick_Resources() => Pestana(0, SavedAPIData.resourcesSec, SavedAPIData.shopResourcesSec);
    public void Onclick_War() => Pestana(1, SavedAPIData.warSec, SavedAPIData.shopWarSec);
    public void Onclick_CityBuff() => Pestana(2, SavedAPIData.cityBuffSec, SavedAPIData.shopCityBuffSec);
    public void Onclick_Speedup() => Pestana(3, SavedAPIData.speedupSec, SavedAPIData.shopSpeedupSec);
    public void Onclick_Others() => Pestana(4, SavedAPIData.otherSec, SavedAPIData.shopOtherSec);

    static void Marcar(Image?[] imagenes, int elegida, Sprite? activa, Sprite? inactiva)
    {
        for (int i = 0; i < imagenes.Length; i++)
            if (imagenes[i] is { } img)
            {
                bool elegido = i == elegida;
                img.Sprite = elegido ? activa : inactiva;
                // Dark on the light selected piece, white on the shaded others: each label reads on its own piece.
                if (img.Sprite == null) continue;
                img.Color = elegido ? Color.White : UiPiezas.SombraBajoBlanco;
                foreach (var t in img.SceneObject.GetComponentsInChildren<Text>(true))
                {
                    t.Color = elegido ? EtiquetaElegida : Color.White;
                    // The kit's dark rim belongs round a white label only: round the dark one it would blur it.
                    if (elegido) t.OutlineWidth = 0;
                    else t.Contorneado();
                }
            }
    }

    static readonly Color EtiquetaElegida = new(0.05f, 0.08f, 0.14f, 1f);

    void Pestana(int indice, List<UserItemInventory> inventario, List<UserItemShop> tienda)
    {
        ChangeOptionIcons(indice);
        ClearItemsList();
        // Items mode shows how many the player holds; shop mode the amount an item gives and its own price.
        if (currentlyIsInShop)
            foreach (var r in tienda) Fila(r.ItemImage, r.nameKey, r.ItemName, r.Category, r.BuyQuantity, r.GetQuantity);
        else
            foreach (var r in inventario) Fila(r.ItemImage, r.nameKey, r.ItemName, r.Category, 0, r.Quantity);
        AplicarEstadoVacio();
    }

    void ChangeOptionIcons(int indice) => Marcar(optionTabs, indice, optionActive, optionInactive);

    void ClearItemsList()
    {
        foreach (var o in instanceBagItems) Destroy(o);
        instanceBagItems.Clear();
    }

    void Fila(string? imagen, string? nameKey, string? itemName, string? categoria, int precio, int cantidad)
    {
        if (bagItemPrefab == null || itemParent == null) return;
        var fila = Instantiate(bagItemPrefab.SceneObject, itemParent, false);
        fila.SetActive(true);
        var icono = iconImgs.FirstOrDefault(e => e.imgName == imagen)?.img
            ?? ZeqKitV3.Pieza(ShopUiManager.IconoItem(itemName, categoria));
        var nombre = !string.IsNullOrEmpty(nameKey) ? Loc.T(nameKey) : itemName ?? "";
        fila.GetComponent<BagScreenItem>()?.SetDetails(nombre, icono, precio, cantidad, currentlyIsInShop);
        instanceBagItems.Add(fila);
    }

    void AplicarEstadoVacio()
    {
        if (instanceBagItems.Count > 0)
        {
            vacioTxt?.SceneObject.SetActive(false);
            return;
        }
        var texto = Loc.T("ui.bag_empty");
        if (texto.Length == 0) return;
        vacioTxt ??= CrearTextoVacio(texto);
        if (vacioTxt == null) return;
        vacioTxt.Value = texto;
        vacioTxt.SceneObject.SetActive(true);
    }

    Text? CrearTextoVacio(string texto)
    {
        if (itemParent == null) return null;
        var o = SceneObject.Create("TextoVacio", itemParent, typeof(RectTransform), typeof(Text));
        var rt = (RectTransform)o.Transform;
        rt.Stretch();
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Not a row: a layout group over the rows leaves it where it is.
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        var t = o.GetComponent<Text>()!;
        if (ZeqKitV3.Fuente() is { } fuente) t.Font = fuente;
        t.Value = texto;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Color = new Color(0.6f, 0.7f, 0.8f, 1f);
        t.AutoSize = false;
        t.FontSize = 28;
        t.RaycastTarget = false;
        return t;
    }
}
