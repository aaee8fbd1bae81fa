using System.Collections;
using Engine;
using Microsoft.Data.Sqlite;

namespace XOL.Database;

/// <summary>
/// Keeps a copy of the shipped building statistics ("XOLResources.db") in the data folder and reads its five
/// tables into lists for the building detail panels. The game never writes this database.
/// </summary>
public sealed class DatabaseManager : Component
{
    public const string FileName = "XOLResources.db";

    /// <summary>The packaged copy among the game's resources.</summary>
    public const string PackagedResource = "XOLResources";

    const string Tag = "ZEQ-DB: ";

    /// <summary>The tables in the order they are read; only these names ever reach SQL.</summary>
    public static readonly IReadOnlyList<string> Tables =
        ["SateliteTowerDetails", "MainHallDetails", "FoodFarmDetails", "SteelFarmDetails", "OilFarmDetails"];

    public static DatabaseManager? instance { get => GameState.Current.Instance<DatabaseManager>(); set => GameState.Current.SetInstance(value); }

    public List<B_MainHallDetails> mainhallDetailList = new();
    public List<SatteliteDetails> satteliteDetailList = new();
    public List<FoodFarmDetails> farmDetailList = new();
    public List<SteelFarmDetails> steelDetailList = new();
    public List<OilFarmDetails> oilDetailList = new();

    string connectionPath = "";

    protected override void OnEnable() => instance = this;

    protected override void Start()
    {
        var path = DataFolder.FullPath(FileName);
        connectionPath = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        StartRoutine(CopyAndRead(path));
    }

    IEnumerator CopyAndRead(string path)
    {
        if (!File.Exists(path))
        {
            // Loading the packaged copy may take a frame on a device; the result is read after it.
            yield return null;
            if (!CopyPackaged(path)) yield break;
        }
        foreach (var table in Tables)
            if (!DisplayDetailsFromDB(table)) yield break;
    }

    /// <summary>Writes the packaged copy to the data folder; an existing file is never replaced.</summary>
    static bool CopyPackaged(string path)
    {
        try
        {
            var asset = Resources.Load<TextAsset>(PackagedResource);
            if (asset == null || asset.Bytes.Length == 0)
            {
                Log.Error(Tag + "no se encuentra la copia empaquetada de " + FileName);
                return false;
            }
            DataFolder.WriteAllBytes(FileName, asset.Bytes);
            Resources.UnloadAsset(asset);
            Log.Info(Tag + FileName + " copiada a " + path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Tag + "no se pudo copiar " + FileName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads one of the five tables into its list (emptied first). Any other name is refused before it reaches
    /// SQL. False when the name was refused or the table could not be read to its end (its list then holds the rows
    /// read before the failure).
    /// </summary>
    public bool DisplayDetailsFromDB(string tableName)
    {
        switch (tableName)
        {
            case "SateliteTowerDetails": return Read(tableName, satteliteDetailList, r => new SatteliteDetails(r.GetInt32(0), r.GetString(1), r.GetInt32(2)));
            case "MainHallDetails": return Read(tableName, mainhallDetailList, r => new B_MainHallDetails(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
            case "FoodFarmDetails": return Read(tableName, farmDetailList, r => new FoodFarmDetails(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            case "SteelFarmDetails": return Read(tableName, steelDetailList, r => new SteelFarmDetails(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            case "OilFarmDetails": return Read(tableName, oilDetailList, r => new OilFarmDetails(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            default:
                Log.Warning(Tag + "tabla no permitida: " + Json.Quote(tableName));
                return false;
        }
    }

    /// <summary>
    /// Every row of an allowed table, columns by position, in the order the query returns them. A row that cannot
    /// be read ends the table there: the rows before it stay in the list.
    /// </summary>
    bool Read<T>(string table, List<T> into, Func<SqliteDataReader, T> row)
    {
        into.Clear();
        try
        {
            using var connection = new SqliteConnection(connectionPath);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT * FROM " + QuoteIdentifier(table) + " ;";
            using var reader = command.ExecuteReader();
            while (reader.Read()) into.Add(row(reader));
        }
        catch (Exception e)
        {
            Log.Error(Tag + "no se pudo leer " + table + " tras " + into.Count + " filas: " + e.Message);
            return false;
        }
        return true;
    }

    internal static string QuoteIdentifier(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";
}
