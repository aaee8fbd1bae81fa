/*
 * Static access to one game's catalogues: each property forwards to the holder that the current
 * game state owns, so no data lives in the static class itself. A new holder starts with empty
 * lists, and callers then fill or replace them through the properties.
 */
namespace XOL.Data;

/// <summary>The troop, inventory and shop catalogues, filled by the request facade.</summary>
public static class SavedAPIData
{
    /// <summary>
    /// Looked up again on each access, so two reads made around a change of the current game can
    /// reach different holders.
    /// </summary>
    static Holder S => GameState.Current.Catalogues;

    /// <summary>
    /// The getter hands out the stored list itself, so adding to it changes the catalogue without
    /// the setter. Setting swaps the reference: code that kept the earlier list goes on seeing the
    /// old rows.
    /// </summary>
    public static List<Dictionary<string, string>> troopsList { get => S.troopsList; set => S.troopsList = value; }

    public static List<UserItemInventory> cityBuffSec { get => S.cityBuffSec; set => S.cityBuffSec = value; }
    public static List<UserItemInventory> otherSec { get => S.otherSec; set => S.otherSec = value; }
    public static List<UserItemInventory> resourcesSec { get => S.resourcesSec; set => S.resourcesSec = value; }
    public static List<UserItemInventory> speedupSec { get => S.speedupSec; set => S.speedupSec = value; }
    public static List<UserItemInventory> warSec { get => S.warSec; set => S.warSec = value; }

    public static List<UserItemShop> shopCityBuffSec { get => S.shopCityBuffSec; set => S.shopCityBuffSec = value; }
    public static List<UserItemShop> shopOtherSec { get => S.shopOtherSec; set => S.shopOtherSec = value; }
    public static List<UserItemShop> shopResourcesSec { get => S.shopResourcesSec; set => S.shopResourcesSec = value; }
    public static List<UserItemShop> shopSpeedupSec { get => S.shopSpeedupSec; set => S.shopSpeedupSec = value; }
    public static List<UserItemShop> shopWarSec { get => S.shopWarSec; set => S.shopWarSec = value; }

    /// <summary>One game's catalogues.</summary>
    internal sealed class Holder
    {
        /// <summary>
        /// Created with the holder, so a read before the first fill gives zero rows instead of
        /// null.
        /// </summary>
        public List<Dictionary<string, string>> troopsList = new();

        public List<UserItemInventory> cityBuffSec = new();
        public List<UserItemInventory> otherSec = new();
        public List<UserItemInventory> resourcesSec = new();
        public List<UserItemInventory> speedupSec = new();
        public List<UserItemInventory> warSec = new();

        public List<UserItemShop> shopCityBuffSec = new();
        public List<UserItemShop> shopOtherSec = new();
        public List<UserItemShop> shopResourcesSec = new();
        public List<UserItemShop> shopSpeedupSec = new();
        public List<UserItemShop> shopWarSec = new();
    }
}
