/*
 * Loads the game's numbers from JSON into one object and refuses to hand it out when its parts
 * contradict each other. Load deserialises the text, builds the lookups by building type and unit
 * id, derives the farm resources, and only then calls Validate, which uses those lookups. A failed
 * check throws, so the caller gets either checked rules or an exception. Other game code then
 * reads the sections and asks Building, Unit, Producer and PlatformLevel for single entries.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace XolServer.Game;

/// <summary>The game's numbers (costs, times, production, caps, prerequisites, catalogues, world layout), from rules.json.</summary>
internal sealed class GameRules
{
    /// <summary>
    /// The resource names that building costs, tech costs and the finance bank's values are checked
    /// against, by exact case.
    /// </summary>
    public List<string> ResourceKeys { get; init; } = [];
    public long ResourceMax { get; init; }
    public Dictionary<string, long> StartingResources { get; init; } = [];
    public Dictionary<string, int> StartingInventory { get; init; } = [];
    public int BuilderSlots { get; init; }
    public string Palace { get; init; } = "";
    public StorageRule Storage { get; init; } = null!;
    public FinanceBankRule FinanceBank { get; init; } = null!;
    public List<BuildingRule> Buildings { get; init; } = [];
    public LookRule Look { get; init; } = null!;
    public List<ItemRule> Items { get; init; } = [];
    public List<UnitRule> Units { get; init; } = [];
    public TroopRules Troops { get; init; } = null!;
    public MarchRule March { get; init; } = null!;
    public FlagRule Flags { get; init; } = null!;
    public FederationRankRule FederationRanks { get; init; } = null!;
    public FederationRule Federation { get; init; } = null!;
    public DailyEventRule DailyEvent { get; init; } = null!;
    /// <summary>
    /// Ordered by level: the first entry is level 1, since PlatformLevel finds an entry by
    /// position.
    /// </summary>
    public List<PlatformLevelRule> PlatformLevels { get; init; } = [];
    public MailRules Mail { get; init; } = null!;
    public WorldRule World { get; init; } = null!;
    public CommanderRules Commanders { get; init; } = null!;
    public ResearchRules Research { get; init; } = null!;
    public SiegeRules Siege { get; init; } = null!;
    public MissionRules Missions { get; init; } = null!;
    public List<ChapterRule> Chapters { get; init; } = [];
    public VipRules Vip { get; init; } = null!;
    public WheelRules Wheel { get; init; } = null!;
    public List<AchievementRule> Achievements { get; init; } = [];
    public DailyDealRules DailyDeals { get; init; } = null!;

    /// <summary>
    /// Private, so the JSON reader leaves both lookups empty and Load fills them; before that,
    /// Building and Unit find nothing.
    /// </summary>
    private Dictionary<string, BuildingRule> byType = [];
    private Dictionary<string, UnitRule> unitById = [];

    /// <summary>The farm resources in the order the client lists them (every resource a building produces).</summary>
    public IReadOnlyList<string> FarmResources { get; private set; } = [];

    public BuildingRule? Building(string type) => byType.GetValueOrDefault(type);

    public UnitRule? Unit(string id) => unitById.GetValueOrDefault(id);

    /// <summary>
    /// Takes the first building in list order that produces the resource, or null when none does.
    /// </summary>
    public BuildingRule? Producer(string resource) => Buildings.FirstOrDefault(b => b.Produces?.Resource == resource);

    /// <summary>
    /// Levels outside the list fall back to its nearest end: with 5 entries, level 0 gives the
    /// first and level 9 the fifth. Clamp throws on an empty list, which Validate rules out.
    /// </summary>
    public PlatformLevelRule PlatformLevel(int level) => PlatformLevels[Math.Clamp(level, 1, PlatformLevels.Count) - 1];

    public static GameRules Load(string? path)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "rules.json");
        // Deserialize gives null only for the JSON literal null; malformed or blank text throws a
        // JsonException instead.
        var rules = JsonSerializer.Deserialize(File.ReadAllText(path), GameRulesJson.Default.GameRules)
            ?? throw new InvalidDataException("rules.json is empty");
        // Must come before Validate, whose checks call Building and Unit. ToDictionary throws when
        // two buildings share a type or two units share an id, so duplicates stop the load here.
        // Keys are case-sensitive even though the JSON property names are not.
        rules.byType = rules.Buildings.ToDictionary(b => b.Type, StringComparer.Ordinal);
        rules.unitById = rules.Units.ToDictionary(u => u.Id, StringComparer.Ordinal);
        // Keeps the order of Buildings, so reordering that list in the JSON also reorders the
        // resources the client sees.
        rules.FarmResources = rules.Buildings.Where(b => b.Produces is not null).Select(b => b.Produces!.Resource).ToList();
        rules.Validate();
        return rules;
    }

    private void Validate()
    {
        // The null test on FinanceBank has to stand before the tests that read its members, as the
        // conditions stop at the first true one.
        if (ResourceKeys.Count == 0 || Buildings.Count == 0 || Building(Palace) is null || Building(Storage.Bank) is null
            || FinanceBank is null || Building(FinanceBank.Building) is null || FinanceBank.Values.Keys.Any(k => !ResourceKeys.Contains(k)))
            throw new InvalidDataException("rules.json lacks resources, buildings, the palace or the banks");
        foreach (var b in Buildings)
        {
            if (b.MaxLevel < 1 || b.Cost.Keys.Any(k => !ResourceKeys.Contains(k)))
                throw new InvalidDataException($"rules.json: building {b.Type} has a bad level cap or cost");
            if (b.Requires.Any(r => Building(r.Building) is null))
                throw new InvalidDataException($"rules.json: building {b.Type} requires an unknown building");
            // Starting may be anything from 0 to Capacity inclusive: with a capacity of 100, 100
            // passes and 101 fails.
            if (b.Produces is { } p && (p.Starting < 0 || p.Starting > p.Capacity))
                throw new InvalidDataException($"rules.json: building {b.Type} starts with more than its farms hold");
        }
        // Healthy and wounded starting troops are checked together. MarchBattle.Power skips an id
        // it cannot find, so a misspelt unit would otherwise fight with no strength and no error.
        if (Troops is null || Troops.FormationSlots < 1 || Troops.StartingTroops.Keys.Concat(Troops.StartingWounded.Keys).Any(id => Unit(id) is null))
            throw new InvalidDataException("rules.json lacks the troops section or starts with unknown units");
        // The event's character must be in the roster. Commanders has not been tested for null yet
        // at this point, hence the conditional call.
        if (Federation is null || Federation.Flags.Count == 0 || Federation.TagLength < 1 || Federation.MinNameLength > Federation.MaxNameLength
            || DailyEvent is null || DailyEvent.Amount < 1 || Commanders?.Find(DailyEvent.CharacterId) is null)
            throw new InvalidDataException("rules.json lacks the federation limits or the daily event");
        if (PlatformLevels.Count == 0 || World.Platforms.Count == 0)
            throw new InvalidDataException("rules.json lacks platform levels or platforms");
        if (Commanders is null || Research is null || Building(Research.Lab) is null)
            throw new InvalidDataException("rules.json lacks the commanders, the research tree or its laboratory");
        // Commanders.FragmentsNeeded indexes Fragments by rarity directly, so a rarity missing
        // there would throw during play rather than at load.
        foreach (var c in Commanders.Roster)
            if (!Commanders.Lines.ContainsKey(c.Line) || !Commanders.Fragments.ContainsKey(c.Rarity) || c.Id.Length == 0)
                throw new InvalidDataException($"rules.json: commander {c.Id} has an unknown line or rarity");
        // Progress is stored by commander id and Find returns the first match, so two commanders
        // with one id would share progress and the second could not be looked up.
        if (Commanders.Roster.Select(c => c.Id).Distinct().Count() != Commanders.Roster.Count)
            throw new InvalidDataException("rules.json: two commanders share an id");
        // Boss types and names must be equally many, and each general must be a roster commander
        // whose specialty is a known position.
        if (Siege is null || Siege.Campaign.Count == 0 || Siege.Positions.Count == 0 || Siege.BossTypes.Count == 0
            || Siege.BossTypes.Count != Siege.BossNames.Count || Siege.Generals.Keys.Any(id => Commanders.Find(id) is null)
            || Siege.Generals.Values.Any(g => Siege.Position(g.Specialty) is null))
            throw new InvalidDataException("rules.json lacks the siege campaign, its positions or bosses, or names unknown commanders");
        if (Mail?.Attack is null || Mail.Defense is null || Mail.Gather is null)
            throw new InvalidDataException("rules.json lacks the battle or gathering mail");
        if (DailyDeals is null)
            throw new InvalidDataException("rules.json lacks the daily deals");
        DailyDeals.Validate(Items);
        // A prerequisite is looked up in the whole tech list, so it may belong to another branch
        // or stand later in the file.
        foreach (var t in Research.Techs)
            if (!Research.Branches.ContainsKey(t.Branch) || t.MaxLevel < 1 || t.Techs.Any(r => Research.Find(r.Tech) is null)
                || t.Cost.Keys.Any(k => !ResourceKeys.Contains(k)))
                throw new InvalidDataException($"rules.json: tech {t.Id} has an unknown branch, prerequisite or cost");
        // Runs last because it receives the whole rules object, after the sections tested above
        // have passed.
        Rewards.Validate(this);
    }
}

/// <summary>
/// rules.json's reader, made when the server is built: names match in any case, comments and trailing commas are
/// allowed. Reading by reflection would make and compile a reader for every record type at each start.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GameRules))]
internal sealed partial class GameRulesJson : JsonSerializerContext;
