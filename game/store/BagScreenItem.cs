using Engine;
using Engine.UI;
using XOL.Core;

namespace XOL.UI.Elements;

/// <summary>One row of the bag: icon, name, amount and, in shop mode, the price.</summary>
public sealed class BagScreenItem : Component
{
    /// <summary>The price given to the row.</summary>
    public int VIPpointReq;
    /// <summary>The row was made in shop mode.</summary>
    public bool esTienda;
    public Image? itemImage;
    public Text? reqTxt, titleTxt, quantityTxt;

    public void SetDetails(string name, Sprite? icon, int reqPoints, int quantity, bool isShop)
    {
        if (itemImage != null)
        {
            itemImage.Sprite = icon;
            itemImage.PreserveAspect = true;
        }
        VIPpointReq = reqPoints;
        esTienda = isShop;
        if (reqTxt != null)
        {
            if (isShop) reqTxt.Value = reqPoints + " " + Loc.T("resource_diamonds");
            reqTxt.SceneObject.SetActive(isShop);
        }
        if (titleTxt != null) titleTxt.Value = name;
        if (quantityTxt != null)
        {
            quantityTxt.Value = "× " + quantity;
            quantityTxt.SceneObject.SetActive(true);
        }
    }

    /// <summary>Buying is the shop's: the bag's button only notes the price.</summary>
    public void Onclick_BuyItem() => Log.Info("Deduct Purchase points : " + VIPpointReq);
}
