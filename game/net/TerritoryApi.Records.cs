namespace XOL.Network;

public static partial class TerritoryApi
{
    /// <summary>What every territory reply carries: "ok" (true only when present and true) and a localisation key.</summary>
    public abstract class ReplyRecord
    {
        public bool Ok;
        public string? Error;
    }

    /// <summary>The territory of one platform ("territory_get").</summary>
    public sealed class TerritoryData : ReplyRecord
    {
        public string? PlatformId;
        public string? FederationId;
        public List<TerritoryRect> Rects = new();
        public List<TerritoryFlag> Flags = new();
    }

    /// <summary>One rectangle of a territory, inclusive cell bounds.</summary>
    public sealed class TerritoryRect
    {
        public int X1;
        public int Y1;
        public int X2;
        public int Y2;
    }

    /// <summary>One territorial flag; <see cref="BurningUntil"/> in Unix epoch milliseconds.</summary>
    public sealed class TerritoryFlag
    {
        public string? Id;
        public int X;
        public int Y;
        public int Size;
        public int Hp;
        public int HpMax;
        public int Garrison;
        public long BurningUntil;
    }

    /// <summary>Cost and time of placing a flag ("flag_preview").</summary>
    public sealed class FlagPreview : ReplyRecord
    {
        public int MetalCost;
        public int FuelCost;
        public int Seconds;
    }

    /// <summary>The federation treasury ("treasury_get").</summary>
    public sealed class TreasuryData : ReplyRecord
    {
        public string? FederationId;
        public long Food;
        public long Metal;
        public long Fuel;
        public long Alloy;
        public long Diamonds;
        public List<TreasuryEntry> History = new();
    }

    /// <summary>One past distribution of the treasury.</summary>
    public sealed class TreasuryEntry
    {
        public long At;
        public string? By;
        public string? Mode;
        public string? Total;
        public int Beneficiaries;
        public string? RequestId;
        public bool HasTotals;
        public long TotFood;
        public long TotMetal;
        public long TotFuel;
        public long TotAlloy;
        public long TotDiamonds;
    }
}
