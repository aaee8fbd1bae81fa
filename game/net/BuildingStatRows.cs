// Rows of the building statistics database, one per level, filled by their constructors in field order.

public sealed class B_MainHallDetails(int lvl, int speed, int power)
{
    public int Level = lvl;
    public int SpeedBoost = speed;
    public int BattlePower = power;
}

/// <summary>
/// Built from columns 0, 1 and 2 as integer, text, integer; a row that fails to convert ends the
/// table's read.
/// </summary>
public sealed class SatteliteDetails(int level, string details, int BattlePower)
{
    /// <summary>
    /// Right of the equals sign, the name means the constructor parameter, not the field.
    /// </summary>
    public int level = level;
    public string scoutEffect = details;
    public int BattlePower = BattlePower;
}

/// <summary>
/// Columns 0 to 3 arrive by position, all ints, so reordering parameters still compiles but mixes
/// up the values.
/// </summary>
public sealed class FoodFarmDetails(int lvl, int output, int capacity, int power)
{
    public int Level = lvl;
    public int FoodOutput = output;
    public int FoodCapacity = capacity;
    public int BattlePower = power;
}

public sealed class SteelFarmDetails(int lvl, int output, int capacity, int power)
{
    public int Level = lvl;
    public int SteelOutput = output;
    public int SteelCapacity = capacity;
    public int BattlePower = power;
}

/// <summary>
/// Its table is read last at startup, so an earlier table's failure leaves no rows of this type.
/// </summary>
public sealed class OilFarmDetails(int lvl, int output, int capacity, int power)
{
    public int Level = lvl;
    public int OilOutput = output;
    public int OilCapacity = capacity;
    public int BattlePower = power;
}
