using System.Text;
using Engine;
using Microsoft.Data.Sqlite;

/// <summary>
/// Older design database "DataBase.db": at every start it creates its seventeen tables when missing, inserts the
/// rows of the table named by <see cref="MainBuilding"/> (taken from the data file <see cref="RowsResource"/>) and
/// logs the MainBuilding rows. Nothing reads it.
/// </summary>
public sealed partial class SQL_DB : Component
{
    public const string FileName = "DataBase.db";

    const string Separator = "\tDamage: ";

    /// <summary>Connection text of the database in the data folder.</summary>
    public string? dbName;

    /// <summary>Set in the scene template: the table whose rows are inserted at start.</summary>
    public string? MainBuilding;

    protected override void Start()
    {
        try
        {
            dbName = ConnectionText();
            CreateDB();
            AddData(MainBuilding);
            DisplayData();
        }
        catch (Exception e)
        {
            // A failing statement ends the start sequence at that point.
            Log.Error("SQL_DB: " + e.Message);
        }
    }

    public void CreateDB()
    {
        Log.Info("CreateDB is working");
        var sql = new StringBuilder();
        foreach (var (table, columns) in Schema)
            sql.Append("CREATE TABLE IF NOT EXISTS ").Append(table).Append(" (").Append(columns).Append(");\n");
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql.ToString();
        command.ExecuteNonQuery();
    }

    /// <summary>Inserts all rows of the named table; a name without rows (or unknown) inserts nothing.</summary>
    public void AddData(string? a)
    {
        if (a == null) return;
        using var connection = Open();
        if (!LoadRows().TryGetValue(a, out var rows)) return;
        var (table, declared) = Schema.First(s => s.Table == a);
        var columns = ColumnNames(declared);
        var sql = new StringBuilder("INSERT INTO ").Append(table).Append(" (").AppendJoin(", ", columns).Append(") VALUES ");
        using var command = connection.CreateCommand();
        for (int r = 0; r < rows.Length; r++)
        {
            sql.Append(r == 0 ? "(" : ", (");
            for (int c = 0; c < columns.Length; c++)
            {
                var name = "$v" + r + "_" + c;
                sql.Append(c == 0 ? "" : ", ").Append(name);
                command.Parameters.AddWithValue(name, rows[r][c]);
            }
            sql.Append(')');
        }
        command.CommandText = sql.Append(';').ToString();
        command.ExecuteNonQuery();
    }

    /// <summary>"A INT, B FLOAT" gives A, B: every insert names all of its table's columns in declared order.</summary>
    static string[] ColumnNames(string declared) =>
        declared.Split(", ").Select(column => column[..column.IndexOf(' ')]).ToArray();

    /// <summary>One log line per MainBuilding row: "Level: " and the sixteen stored texts.</summary>
    public void DisplayData()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM MainBuilding;";
        using var reader = command.ExecuteReader();
        var line = new StringBuilder();
        while (reader.Read())
        {
            line.Clear().Append("Level: ");
            for (int c = 0; c < reader.FieldCount; c++)
            {
                if (c > 0) line.Append(Separator);
                if (!reader.IsDBNull(c)) line.Append(reader.GetString(c));
            }
            Log.Info(line.ToString());
        }
    }

    /// <summary>Does nothing; a scene button may be bound to it.</summary>
    public void SaveTimeInServer() { }

    static string ConnectionText()
    {
        // Made here, for the user only, so SQLite neither fails on a missing folder nor creates the file open to others.
        var path = DataFolder.EnsureFile(FileName);
        return new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(dbName ?? ConnectionText());
        connection.Open();
        return connection;
    }
}
