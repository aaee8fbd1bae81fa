namespace XolServer.Game;

/// <summary>One deal of the day: its own catalogue entry (ids 900 and up) that puts <see cref="BagCount"/> of a shop item in the bag.</summary>
internal sealed record DailyDealRule(
    int ItemID, string Title, string TitleKey, string Unit, int GetQuantity, int BuyQuantity, string IconKey, string ItemImage,
    int BagItem, int BagCount);

/// <summary>The pool the day's deals are drawn from, <see cref="PerDay"/> at a time, changing at UTC midnight.</summary>
internal sealed class DailyDealRules
{
    /// <summary>Deal ids start here, clear of the shop catalogue's.</summary>
    public const int FirstId = 900;

    public int PerDay { get; init; }
    public List<DailyDealRule> Pool { get; init; } = [];

    public void Validate(IReadOnlyList<ItemRule> items)
    {
        if (PerDay < 1 || PerDay > Pool.Count || Pool.Select(d => d.ItemID).Distinct().Count() != Pool.Count)
            throw new InvalidDataException("rules.json: the daily deals need a pool of distinct deals at least as large as the day's count");
        foreach (var d in Pool)
            if (d.ItemID < FirstId || items.Any(i => i.ItemID == d.ItemID) || items.All(i => i.ItemID != d.BagItem) || d.BagCount < 1 || d.BuyQuantity < 1)
                throw new InvalidDataException($"rules.json: deal {d.ItemID} needs an id from {FirstId}, a shop item to give and a price");
    }
}

/// <summary>What the shop sells: the catalogue and the day's deals, and the one purchase rule both follow.</summary>
internal static class Shop
{
    public const string NotEnoughDiamonds = "Saldo insuficiente (insufficient diamonds)";

    /// <summary>The deals of the UTC day holding <paramref name="nowMs"/>: consecutive pool entries starting at the day's turn.</summary>
    public static IReadOnlyList<DailyDealRule> DealsOn(DailyDealRules rules, long nowMs)
    {
        var pool = rules.Pool;
        long day = Math.DivRem(nowMs, 86_400_000L, out var rest);
        if (rest < 0) day--;
        int start = (int)(((day % pool.Count) + pool.Count) % pool.Count);
        return Enumerable.Range(0, rules.PerDay).Select(i => pool[(start + i) % pool.Count]).ToList();
    }

    /// <summary>The price and what lands in the bag for an item id on sale now, or null when nothing of that id is.</summary>
    public static (int Price, string BagItem, int Count)? Offer(GameRules rules, int itemId, long nowMs)
    {
        var item = rules.Items.FirstOrDefault(i => i.ItemID == itemId);
        if (item is not null)
            return (item.BuyQuantity, Key(item.ItemID), 1);
        var deal = DealsOn(rules.DailyDeals, nowMs).FirstOrDefault(d => d.ItemID == itemId);
        return deal is null ? null : (deal.BuyQuantity, Key(deal.BagItem), deal.BagCount);
    }

    public static string Key(int itemId) => itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
