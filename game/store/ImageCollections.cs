using Engine;

namespace XOL.UI;

/// <summary>An item image by the name the catalogues give it in "ItemImage".</summary>
public sealed class ImageCollections
{
    public string imgName = "";
    public Sprite? img;
}
