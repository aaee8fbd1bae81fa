/*
 * Declares the tables of the older city database and loads their rows from a JSON resource. Schema
 * is the authority for both names and widths: LoadRows looks up each table of the file there,
 * counts its columns and checks each row against that count before copying its texts. Rows are
 * matched to columns by position alone, so a change to a table's columns in Schema needs the same
 * change in its rows in the data file.
 */
using Engine;

// The design tables of the older city database: their columns here, the rows inserted for each in a data file.

public sealed partial class SQL_DB
{
    /// <summary>Every table with its columns and declared types, in creation order.</summary>
    static readonly (string Table, string Columns)[] Schema =
    [
        ("MainBuilding", "Main_HAll_Level VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INT, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BSB_Cal FLOAT, Battle_Speed_Boost VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), GS_Cal FLOAT, Gathering_Speed VARCHAR(20), SGrain_Cal FLOAT, Storage_Grain FLOAT, SOil_Cal FLOAT, Storage_Oil FLOAT, Upgrade_Requirement VARCHAR(20)"),
        ("CityWall", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(40), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), CD_Cal FLOAT, City_Defense FLOAT, Upgrade_Requirement VARCHAR(20)"),
        ("Academy", "Resource_Output VARCHAR(40), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Camp", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Factory", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Farm", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), GO_Cal FLOAT, Grain_Output FLOAT, GS_Cal FLOAT, Grain_Storage FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Oil", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), OO_Cal FLOAT, Oil_Output FLOAT, OS_Cal FLOAT, Oil_Storage FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("General_Hospital", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), HS_Cal FLOAT, Healing_Speed FLOAT, WU_Cal FLOAT, Wounded_Unit FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Nursing_Center", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), HS_Cal FLOAT, Healing_Speed FLOAT, WU_Cal FLOAT, Wounded_Unit FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Alliance_Building", "Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BSB_Cal FLOAT, Battle_Speed_Boost VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), GS_Cal FLOAT, Gathering_Speed VARCHAR(20), AC_Cal FLOAT, Alliance_Capacity VARCHAR(20), SGrain_Cal FLOAT, Storage_Grain FLOAT, SOil_Cal FLOAT, Storage_Oil FLOAT, Upgrade_Requirement VARCHAR(20)"),
        ("Blocked_Troop_Building", "Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Resource_Bank", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(70), Storage_Capacity INTEGAR, Gather_Speed VARCHAR(20), BattlePower FLOAT"),
        ("Jail_Building", "Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), Upgrade_Requirement VARCHAR(20), UpgradingTime VARCHAR(20), Prisoner_Limit FLOAT"),
        ("Quest", "Activity VARCHAR(20), Sub_Activity VARCHAR(20), Levels VARCHAR(20), Quantity VARCHAR(20), Mode VARCHAR(20), Reward_Type_for_task VARCHAR(20), Reward_for_Chapter VARCHAR(20), Rewards_for_Tower_Defense_Fight VARCHAR(20)"),
        ("Events", "Level VARCHAR(20)"),
        ("Shop", "Items VARCHAR(20), Currancy VARCHAR(20)"),
        ("Save_Server_Time", "Objects VARCHAR(250), Time VARCHAR(20)"),
    ];

    /// <summary>The data file with the rows inserted for each table ("DataBaseRows.json" among the resources).</summary>
    public const string RowsResource = "DataBaseRows";

    /// <summary>
    /// The rows of each table that has rows, from the data file: table name to its rows, each row one text per column
    /// of the table, in its column order. A file that is missing or names another table, or a row of another length
    /// or with a value that is not text, is refused whole (<see cref="FormatException"/>).
    /// </summary>
    internal static Dictionary<string, string[][]> LoadRows()
    {
        // A missing asset and an asset without a root end in the same exception, so a caller has
        // one failure type to handle for a bad or absent file.
        var root = Resources.Load<DataAsset>(RowsResource)?.Root ?? throw new FormatException("falta " + RowsResource + ".json");
        // Checked before the loop, which takes the root apart as pairs of table name and row list.
        if (!root.IsObject) throw new FormatException(RowsResource + ".json no es un objeto");
        // Local until the end, so a throw at a later table hands out none of the tables already
        // read. Keys compare ordinally, as the Schema lookup does: "shop" does not find "Shop".
        var rows = new Dictionary<string, string[][]>(StringComparer.Ordinal);
        // Driven by the file, not by Schema: a table the file leaves out is no error and simply
        // gets no key, so look tables up without assuming they are there.
        foreach (var (table, list) in root)
        {
            int index = Array.FindIndex(Schema, s => s.Table == table);
            // FindIndex gives -1 for a name Schema lacks. Stopping here keeps that index from
            // reaching Schema below, and makes a misspelled table name an error instead of rows
            // nobody reads.
            if (index < 0) throw new FormatException(RowsResource + ".json: tabla desconocida " + Json.Quote(table));
            if (!list.IsArray) throw new FormatException(RowsResource + ".json: " + table + " no es una lista");
            // Counted from the declaration, so it follows Schema. Shop declares Items and
            // Currancy, so each of its rows must hold two texts; adding a third column there makes
            // its two-text rows fail below.
            int width = ColumnNames(Schema[index].Columns).Length;
            // One slot per row, each null until the loop fills it; an empty list gives an empty
            // array, and the table still gets its key.
            var tableRows = new string[list.Count][];
            for (int r = 0; r < list.Count; r++)
            {
                var row = list[r];
                // The order matters: the array test guards the count and the elements. Numbers
                // must be quoted even for INT or FLOAT columns, so 100 is refused where "100"
                // passes, and a JSON null is refused too. The row number in the message counts
                // from 0, so "fila 0" is the first row.
                if (!row.IsArray || row.Count != width || row.Items.Any(v => !v.IsString))
                    throw new FormatException(RowsResource + ".json: " + table + " fila " + r + " no tiene " + width + " textos");
                // Keeps the file's order, the only link between a text and its column.
                tableRows[r] = row.Items.Select(v => v.AsString).ToArray();
            }
            // Stored only once every row has passed. The indexer replaces rather than throws,
            // should the same table name come up twice.
            rows[table] = tableRows;
        }
        return rows;
    }
}
