namespace XOL.Network;

public static partial class PlatformApi
{
    /// <summary>One federation platform; the nested records stay null unless the reply carries them.</summary>
    public sealed class PlatformData
    {
        public string? Id;
        public string? NameKey;
        public string? Name;
        public string? Color;
        public string? State;
        public string? OwnerFederationId;
        public string? OwnerName;
        public int Level;
        public int Seats;
        public int SeatsOccupied;
        public int Flags;
        public int FlagHpPct;
        public int Garrison;
        public int FiscalPct;
        public bool Neutral;
        public PlatformPower? Power;
        public PlatformActivePower? ActivePower;
        public PlatformNextLevel? NextLevel;
    }

    /// <summary>The platform's power; <see cref="Value"/> is a percentage.</summary>
    public sealed class PlatformPower
    {
        public string? Key;
        public int Value;
        public string? DescKey;
    }

    /// <summary>The power's activation; times in Unix epoch milliseconds.</summary>
    public sealed class PlatformActivePower
    {
        public string? Id;
        public bool Active;
        public long EndsAt;
        public long CooldownEndsAt;
    }

    /// <summary>Figures of the next level; absent at the top level.</summary>
    public sealed class PlatformNextLevel
    {
        public int Level;
        public int Cost;
        public int Seats;
        public int Flags;
        public int FlagHpPct;
        public int Garrison;
        public int FiscalPct;
    }
}
