namespace XolServer.Game;

// The shapes of rules.json. Read once at start; never changed while the server runs.

internal sealed record BuildingRule(
    string Type, int Unlock, int MaxLevel, Dictionary<string, long> Cost, double CostGrowth,
    int Seconds, double SecondsGrowth, int Power, List<BuildingRequirementRule> Requires, ProductionRule? Produces);

/// <summary>From target level <see cref="From"/> on, <see cref="Building"/> must stand at target − <see cref="Below"/>.</summary>
internal sealed record BuildingRequirementRule(string Building, int Below, int From);

/// <param name="Starting">What a new city's farms of the resource hold at once, so its first collection needs no wait.</param>
internal sealed record ProductionRule(string Resource, double PerHour, double PerHourGrowth, double Capacity, double CapacityGrowth, long Starting = 0);

internal sealed record StorageRule(string Bank, long Base, long PerBankLevel);

/// <summary>The finance bank's holdings at level 1, growing by <see cref="Growth"/> each level.</summary>
internal sealed record FinanceBankRule(string Building, Dictionary<string, long> Values, double Growth);

internal sealed record LookPieceRule(string Building, string Piece);

internal sealed record LookRule(int TierEvery, int MaxTier, List<LookPieceRule> Pieces);

internal sealed record ItemRule(
    int ItemID, string Title, string Description, string Category, string ItemName, string NameKey, string DescriptionKey,
    string IconKey, int GetQuantity, string Unit, string BuyMaterial, int BuyQuantity, string ItemImage);

internal sealed record UnitRule(
    string Id, string Name, string Line, int Tier, int Attack, int Defense, int Health, int Speed,
    Dictionary<string, long> Cost, int SecondsPerUnit, int CampLevel);

internal sealed record MarchRule(
    double CellsPerSecond, int MinSeconds, int Slots = 3, int LoadPerTroop = 10, int GatherPerSecond = 20, int DefenderPowerPerLevel = 1500,
    string SpeedupItem = "11", int SpeedupMaxSeconds = 300, int KeepReports = 50, int RallyRankOrder = 3, int RallyMaxParticipants = 5,
    int RallyWindowSeconds = 300);


internal sealed record FlagRule(long MetalCost, long FuelCost, double CostGrowthPerFlag, int Hp);

internal sealed record FederationRankRule(int DistributeTreasury);

/// <summary>Founding and membership limits; <see cref="Flags"/> are the flag keys a federation may wear.</summary>
internal sealed record FederationRule(
    int TagLength, int MinNameLength, int MaxNameLength, int MinCityLevel, int MaxMembers, List<string> Flags, int HistoryKept, int ListShown);

/// <summary>The daily event's commander (a roster id) and the fragments one claim grants.</summary>
internal sealed record DailyEventRule(string CharacterId, int Amount);

internal sealed record PlatformLevelRule(int Level, long Cost, int Seats, int Flags, int FlagHpPct, int Garrison, int FiscalPct, int PowerValue);

/// <summary>A mail the server sends; <see cref="LossBodyKey"/> is the body of a battle mail for the side that lost.</summary>
internal sealed record MailRule(int Code, string Subject, string SubjectKey, string BodyKey, string Message, string LossBodyKey = "", string LossMessage = "");

internal sealed record MailRules(MailRule Welcome, MailRule Treasury, MailRule Siege, int KeepPerPlayer, MailRule Attack, MailRule Defense, MailRule Gather);

internal sealed record PointRule(int X, int Y);

internal sealed record GridRule(double CellsPerServerCell, double ServerCellsPerCell, int Size, int CityFootprint);

internal sealed record RangeRule(int Min, int Max);

internal sealed record PlatformRule(string Id, string Name, string Color, string Power);

internal sealed record BiomeRule(string Id, string Name, string Corner);

internal sealed record MineTypeRule(string Type, string Resource);

internal sealed record WorldRule(
    int Seed, int MapSize, int BlockSize, int PlatformSize, int FlagSize, int CenterSize, PointRule Center,
    int PlatformRing, int TerritoryHalfSide, int FlagTerritoryMargin, GridRule Grid, RangeRule CityRing, int CityGap, int NpcCities,
    List<PlatformRule> Platforms, List<BiomeRule> Biomes, Dictionary<string, int> PerBlock, int SuperminesEvery, int BossesEvery,
    List<MineTypeRule> MineTypes, long MineAmountPerLevel, int SupermineFactor, List<string> BossTypes, Dictionary<string, List<string>> Names);

/// <summary>The camp, the formations and the hospital: sizes by building level, limits, and what a new city starts with.</summary>
internal sealed record TroopRules(
    int BatchBase, int BatchPerCampLevel, int QueueSlotsBase, int QueueSlotEveryCampLevels, int HospitalBase, int HospitalPerLevel,
    int MaxFormationUnits, int FormationSlots, int FormationNameMax, int HealCostPct, int HealSecondsPerUnit,
    Dictionary<string, int> StartingTroops, Dictionary<string, int> StartingWounded);
