namespace XOL.Data;

/// <summary>The troop, inventory and shop catalogues, filled by the request facade.</summary>
public static class SavedAPIData
{
    public static List<Dictionary<string, string>> troopsList = new();

    public static List<UserItemInventory> cityBuffSec = new();
    public static List<UserItemInventory> otherSec = new();
    public static List<UserItemInventory> resourcesSec = new();
    public static List<UserItemInventory> speedupSec = new();
    public static List<UserItemInventory> warSec = new();

    public static List<UserItemShop> shopCityBuffSec = new();
    public static List<UserItemShop> shopOtherSec = new();
    public static List<UserItemShop> shopResourcesSec = new();
    public static List<UserItemShop> shopSpeedupSec = new();
    public static List<UserItemShop> shopWarSec = new();

    internal static void Reset()
    {
        troopsList.Clear();
        foreach (var l in new[] { cityBuffSec, otherSec, resourcesSec, speedupSec, warSec }) l.Clear();
        foreach (var l in new[] { shopCityBuffSec, shopOtherSec, shopResourcesSec, shopSpeedupSec, shopWarSec }) l.Clear();
    }
}
