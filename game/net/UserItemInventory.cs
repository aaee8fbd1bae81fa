/*
 * Holds one inventory item as plain mutable fields, filled in one step by a constructor that
 * copies its arguments unchecked, so nulls and any number go through as given.
 */
namespace XOL.Data;

/// <summary>One item the player holds ("inventory_get"); absent texts are null, absent numbers 0.</summary>
public sealed class UserItemInventory
{
    public int ItemId;
    public string? Title;
    public string? Description;
    public string? Category;
    public string? ItemName;
    public string? nameKey;
    public int GetQuantity;
    public string? Unit;
    public int Quantity;
    public string? ItemImage;
    public string? IconKey;

    /// <summary>
    /// nameKey comes next to last here, not after itemName as in the fields; neighbouring strings
    /// share one type, so swapped arguments still compile.
    /// </summary>
    public UserItemInventory(int itemId, string? title, string? desc, string? category, string? itemName, int getQuantity,
        string? unit, int quantity, string? itemImage, string? nameKey, string? iconKey)
    {
        ItemId = itemId;
        Title = title;
        Description = desc;
        Category = category;
        ItemName = itemName;
        GetQuantity = getQuantity;
        Unit = unit;
        Quantity = quantity;
        ItemImage = itemImage;
        this.nameKey = nameKey;
        IconKey = iconKey;
    }
}
