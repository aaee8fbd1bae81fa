using System.Collections;
using Engine;
using XOL.Data;

namespace XOL.Network;

public sealed partial class APIManager
{
    public const string RpcCatalogItems = "catalog_items";
    public const string RpcInventory = "inventory_get";
    public const string RpcCatalogCharacters = "catalog_characters";

    /// <summary>The five category names, compared exactly and case-sensitively.</summary>
    public static readonly IReadOnlyList<string> Categories = ["City Buff", "Other", "Resources", "Speed Up", "War"];

    public void CallGetItemList() => StartRoutine(ShopCatalogueRoutine());

    /// <summary>Loads the inventory; the user id is not used (the session says whose).</summary>
    public void CallGetUserItemInventoryList(int userID) => StartRoutine(InventoryRoutine());

    public void CallGetCharacterList() => StartRoutine(TroopCatalogueRoutine());

    IEnumerator ShopCatalogueRoutine() => Catalogue(RpcCatalogItems, ReadShopCatalogue);

    IEnumerator InventoryRoutine() => Catalogue(RpcInventory, ReadInventory);

    IEnumerator TroopCatalogueRoutine() => Catalogue(RpcCatalogCharacters, ReadTroopCatalogue);

    /// <summary>One catalogue call without payload, status envelope; a failure is only logged, as an error.</summary>
    static IEnumerator Catalogue(string id, Action<JNode> read) =>
        ServerCall.Run(id, null, Envelope.Status, body =>
        {
            read(body);
            return true;
        }, OnFailure.LogError(Tag), null);

    static List<UserItemShop>[] ShopLists =>
    [
        SavedAPIData.shopCityBuffSec, SavedAPIData.shopOtherSec, SavedAPIData.shopResourcesSec,
        SavedAPIData.shopSpeedupSec, SavedAPIData.shopWarSec,
    ];

    static List<UserItemInventory>[] InventoryLists =>
    [
        SavedAPIData.cityBuffSec, SavedAPIData.otherSec, SavedAPIData.resourcesSec,
        SavedAPIData.speedupSec, SavedAPIData.warSec,
    ];

    /// <summary>
    /// Replaces the five shop lists with a "catalog_items" reply. A refusal or an unreadable reply changes
    /// nothing; the lists are emptied first so a second load does not repeat every item.
    /// </summary>
    internal static bool ApplyShopCatalogue(string? text) => ReadStatus(text, RpcCatalogItems, ReadShopCatalogue);

    /// <summary>Replaces the five inventory lists with an "inventory_get" reply, as the shop catalogue.</summary>
    internal static bool ApplyInventory(string? text) => ReadStatus(text, RpcInventory, ReadInventory);

    static void ReadShopCatalogue(JNode body) =>
        ApplyGroups(body, ShopLists, item => new UserItemShop(
            ReplyReader.Int(item["ItemID"]), ReplyReader.Text(item["Title"]), ReplyReader.Text(item["Description"]),
            ReplyReader.Text(item["Category"]), ReplyReader.Text(item["ItemName"]), ReplyReader.Int(item["GetQuantity"]),
            ReplyReader.Text(item["Unit"]), ReplyReader.Text(item["BuyMaterial"]), ReplyReader.Int(item["BuyQuantity"]),
            ReplyReader.Text(item["ItemImage"]), ReplyReader.Text(item["nameKey"]), ReplyReader.Text(item["IconKey"]))
        {
            descriptionKey = ReplyReader.Text(item["descriptionKey"]),
        });

    static void ReadInventory(JNode body) =>
        ApplyGroups(body, InventoryLists, item => new UserItemInventory(
            ReplyReader.Int(item["ItemID"]), ReplyReader.Text(item["Title"]), ReplyReader.Text(item["Description"]),
            ReplyReader.Text(item["Category"]), ReplyReader.Text(item["ItemName"]), ReplyReader.Int(item["GetQuantity"]),
            ReplyReader.Text(item["Unit"]), ReplyReader.Int(item["Quantity"]), ReplyReader.Text(item["ItemImage"]),
            ReplyReader.Text(item["nameKey"]), ReplyReader.Text(item["IconKey"])),
            (category, item, sameCategory) => Log.Info(category == "City Buff"
                ? Tag + "inventario City Buff: " + sameCategory[0].ItemName
                : Tag + "inventario ItemID " + ReplyReader.Text(item["ItemID"])));

    /// <summary>
    /// Reads the category groups of an accepted reply's body into fresh lists (one per name of
    /// <see cref="Categories"/>, in that order) and only then replaces <paramref name="lists"/>; a group of
    /// another category is skipped.
    /// </summary>
    static void ApplyGroups<T>(JNode body, List<T>[] lists, Func<JNode, T> make, Action<string, JNode, List<T>>? afterItem = null)
    {
        var fresh = new List<T>[lists.Length];
        for (int i = 0; i < fresh.Length; i++) fresh[i] = new List<T>();
        foreach (var g in ReplyReader.Items(body, "Body"))
        {
            var group = ReplyReader.Object(g, "un grupo");
            int index = IndexOfCategory(group["Category"]);
            if (index < 0) continue;
            var category = Categories[index];
            foreach (var element in ReplyReader.Items(group["ItemList"], "ItemList"))
            {
                var item = ReplyReader.Object(element, "un artículo");
                fresh[index].Add(make(item));
                afterItem?.Invoke(category, item, fresh[index]);
            }
        }
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i].Clear();
            lists[i].AddRange(fresh[i]);
        }
    }

    static int IndexOfCategory(JNode category)
    {
        if (!category.IsString) return -1;
        for (int i = 0; i < Categories.Count; i++)
            if (string.Equals(Categories[i], category.AsString, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Replaces <see cref="SavedAPIData.troopsList"/> with a "catalog_characters" reply: one map per element, each
    /// member's value as text (strings without their quotes, anything else as compact JSON).
    /// </summary>
    internal static bool ApplyTroopCatalogue(string? text) => ReadStatus(text, RpcCatalogCharacters, ReadTroopCatalogue);

    static void ReadTroopCatalogue(JNode body)
    {
        var rows = new List<Dictionary<string, string>>();
        foreach (var element in ReplyReader.Items(body, "Body"))
        {
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in ReplyReader.Object(element, "una tropa"))
                row[key] = value.IsString ? value.AsString : value.ToJson();
            rows.Add(row);
        }
        SavedAPIData.troopsList.Clear();
        SavedAPIData.troopsList.AddRange(rows);
        Log.Guard(S.TroopCatalogueLoaded, Tag + "TroopCatalogueLoaded");
    }

    /// <summary>
    /// Reads the "Body" of a reply whose "Status" is "1" through <paramref name="read"/>; false (after a log line)
    /// for anything else.
    /// </summary>
    static bool ReadStatus(string? text, string id, Action<JNode> read)
    {
        if (ReplyReader.TryRead(text, Envelope.Status, read, Tag + id, out var failure)) return true;
        switch (failure.Fault)
        {
            case ReplyFault.NotJson: Log.Warning(Tag + id + ": respuesta que no es JSON"); break;
            case ReplyFault.Refused: Log.Info(Tag + id + ": estado " + failure.Message + ", sin cambios"); break;
            case ReplyFault.BadShape: Log.Warning(Tag + id + ": respuesta ilegible: " + failure.Message); break;
        }
        return false;
    }
}
