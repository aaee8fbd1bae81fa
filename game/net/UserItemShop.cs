/*
 * Holds one shop item as plain mutable fields, which the constructor copies from its arguments
 * without checking or defaulting them.
 */
namespace XOL.Data;

/// <summary>One item of the shop catalogue ("catalog_items"); absent texts are null, absent numbers 0.</summary>
public sealed class UserItemShop
{
    public int ItemId;
    public string? Title;
    public string? Description;
    public string? Category;
    public string? ItemName;
    public string? nameKey;
    public string? descriptionKey;
    public string? IconKey;
    public int GetQuantity;
    public string? Unit;
    public string? BuyMaterial;
    public int BuyQuantity;
    public string? ItemImage;

    /// <summary>
    /// Takes no descriptionKey: that field stays null until the creator assigns it, for example in
    /// an object initialiser. nameKey and iconKey come last, unlike the field order, and swapping
    /// two string arguments still compiles.
    /// </summary>
    public UserItemShop(int itemId, string? title, string? desc, string? category, string? itemName, int getQuantity,
        string? unit, string? buyMaterial, int buyQuantity, string? itemImage, string? nameKey, string? iconKey)
    {
        ItemId = itemId;
        Title = title;
        Description = desc;
        Category = category;
        ItemName = itemName;
        GetQuantity = getQuantity;
        Unit = unit;
        BuyMaterial = buyMaterial;
        BuyQuantity = buyQuantity;
        ItemImage = itemImage;
        this.nameKey = nameKey;
        IconKey = iconKey;
    }
}
