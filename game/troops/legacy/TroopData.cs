using XOL;

/// <summary>The troop kinds of the older, device-side training design (the troop window uses the first two).</summary>
public enum CampTroopsType
{
    BasicInfantry, BasicGunner, BasicSniper, BasicRocketLauncher, SkilledGunner, SkilledRocketLauncher, SkilledSniper,
    IntermediateInfantry, IntermediateGunner, IntermediateRocketLauncher, IntermediateSniper, ShieldedInfanty, SpecialistGunner,
    BlasterRocketLauncher, SharpshooterSniper, EliteInfantry, MadGatling, pyromaster, CobraSniper, TitanInfantry,
}

/// <summary>Troops trained in the older troop window, counted on the device for this game only (never saved).</summary>
public static class PlayerTroopData
{
    public static Dictionary<CampTroopsType, int> troopData => GameState.Current.Records<Holder>().Counts;

    sealed class Holder
    {
        public readonly Dictionary<CampTroopsType, int> Counts = new() { [CampTroopsType.BasicInfantry] = 0, [CampTroopsType.BasicGunner] = 0 };
    }
}

/// <summary>An item name and its details of the older troop design; nothing reads them.</summary>
public static class LevelTroopData
{
    public static string itemName { get => GameState.Current.Records<Holder>().Name; set => GameState.Current.Records<Holder>().Name = value; }

    public static Dictionary<string, string> itemDetails => GameState.Current.Records<Holder>().Details;

    sealed class Holder
    {
        public string Name = "";
        public readonly Dictionary<string, string> Details = new(StringComparer.Ordinal);
    }
}

/// <summary>One troop of the older catalogue design.</summary>
public sealed class TroopsDataClass(int characterID, string troopName, string charCategory, int battlePower, int hp, int defense, int attack,
    int attackCooldown, int range, int moveSpeed, int loadCapacity, int units, string notes)
{
    public int CharacterID = characterID;
    public string TroopName = troopName;
    public string CharCategory = charCategory;
    public int BattlePower = battlePower, HP = hp, Defense = defense, Attack = attack, AttackCooldown = attackCooldown, Range = range,
        MoveSpeed = moveSpeed, LoadCapacity = loadCapacity, Units = units;
    public string Notes = notes;
}
