/*
 * Checks SQL_DB, which at start creates its tables in a SQLite file and inserts the rows of the
 * one table named by its MainBuilding property. The rows come from a data asset, which a test can
 * replace before starting. StartWith runs such a start, and Query then reads the file over a
 * separate connection, so the checks see what was stored and not what the component remembers. Log
 * captures cover the printed rows and the refusals.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.Tests.Harness;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Database;

public class SqlDbTests : IAsyncLifetime
{
    GameHarness h = null!;

    /// <summary>
    /// Neither server nor connection is started, as the database work is local.
    /// </summary>
    public async Task InitializeAsync() =>
        h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    public Task DisposeAsync() => h.DisposeAsync().AsTask();

    /// <summary>
    /// The name is set in the same h.Main call that adds the component, before any frame runs, so
    /// the start already sees it. Repeated calls start further components over the same file.
    /// </summary>
    void StartWith(string? mainBuilding)
    {
        h.Main(() => new SceneObject("SQL").AddComponent<SQL_DB>().MainBuilding = mainBuilding);
        h.Step(2);
    }

    /// <summary>
    /// Reads the first row and ignores whether there was one, so the query must return at least
    /// one. The callback has to take its values out at once, because reader and connection are
    /// closed on return.
    /// </summary>
    T Query<T>(string sql, Func<SqliteDataReader, T> read)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DataFolder.FullPath(SQL_DB.FileName), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        r.Read();
        return read(r);
    }

    /// <summary>
    /// The table name goes into the SQL as it is, so pass literal names from the tests. A missing
    /// table throws, which also makes this a check that the table exists.
    /// </summary>
    long Rows(string table) => Query($"SELECT COUNT(*) FROM {table}", r => r.GetInt64(0));

    /// <summary>
    /// Lazily evaluated: each enumeration reads the capture anew, so go through it after the start
    /// has run.
    /// </summary>
    static IEnumerable<string> LevelLines(LogCapture logged) => logged.Entries.Where(e => e.Message.StartsWith("Level: ")).Select(e => e.Message);

    [Fact]
    public void Quest_creates_the_tables_and_inserts_nothing()
    {
        using var logged = Log.Capture();
        StartWith("Quest");
        Assert.True(logged.Contains("CreateDB is working"));
        // Fifteen tables receive rows in these tests; with Quest and Events that makes seventeen.
        Assert.Equal(17L, Query("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table'", r => r.GetInt64(0)));
        Assert.Equal(0L, Rows("Quest"));
        Assert.Equal(0L, Rows("MainBuilding"));
        Assert.Empty(LevelLines(logged));
    }

    [Fact]
    public void Each_start_inserts_the_rows_again()
    {
        for (int i = 0; i < 3; i++) StartWith("Shop");
        // Rows are added without clearing the old ones: three starts of 8 rows give 24.
        Assert.Equal(24L, Rows("Shop"));
        Assert.Equal(("VIP", "Gold , Real Cash"), Query("SELECT Items, Currancy FROM Shop LIMIT 1 OFFSET 1", r => (r.GetString(0), r.GetString(1))));
    }

    [Fact]
    public void MainBuilding_rows_are_logged_with_the_separator()
    {
        using var logged = Log.Capture();
        StartWith("MainBuilding");
        var lines = LevelLines(logged).ToList();
        Assert.Equal(6, lines.Count);
        Assert.StartsWith("Level: Level 0\tDamage: Gold\tDamage: 200\tDamage: Level 1\tDamage: 15_Min", lines[0]);
        // A row has 16 values. The first follows "Level: " and the other 15 each follow a
        // separator, so splitting gives 16 pieces and one less is 15.
        Assert.All(lines, l => Assert.Equal(15, l.Split("\tDamage: ").Length - 1));
        Assert.EndsWith("\tDamage: Main Hall Level", lines[5]);
    }

    [Theory]
    [InlineData("CityWall", 6)]
    [InlineData("Academy", 6)]
    [InlineData("Alliance_Building", 4)]
    [InlineData("Jail_Building", 6)]
    [InlineData("Save_Server_Time", 26)]
    [InlineData("Farm", 6)]
    [InlineData("MainBuilding", 6)]
    [InlineData("Camp", 6)]
    [InlineData("Factory", 6)]
    [InlineData("Oil", 6)]
    [InlineData("General_Hospital", 6)]
    [InlineData("Nursing_Center", 6)]
    [InlineData("Blocked_Troop_Building", 6)]
    [InlineData("Resource_Bank", 6)]
    [InlineData("Shop", 8)]
    public void Each_table_gets_its_rows(string table, int rows)
    {
        StartWith(table);
        Assert.Equal(rows, Rows(table));
    }

    /// <summary>
    /// Names must match exactly, including case. Events is a real table but has no rows to insert,
    /// and counting Shop afterwards also proves that it was not dropped.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Events")]
    [InlineData("shop")]
    [InlineData("Shop; DROP TABLE Shop")]
    [InlineData("Shop'")]
    public void Any_other_name_inserts_nothing(string? name)
    {
        StartWith(name);
        Assert.Equal(0L, Rows("Shop"));
        Assert.Equal(0L, Rows("Events"));
    }

    [Fact]
    public void Integer_and_float_columns_keep_their_values()
    {
        StartWith("MainBuilding");
        // The rows hold strings throughout, so this checks that numbers such as 400 and 1.5 come
        // back from typed columns with their values intact.
        Assert.Equal((400L, 1.5, "BSB+6.5%"), Query("SELECT Upgrading_Currency_Amount, BSB_Cal, Battle_Speed_Boost FROM MainBuilding WHERE Main_HAll_Level = 'Level 1'",
            r => (r.GetInt64(0), r.GetDouble(1), r.GetString(2))));
    }

    // Taken from the rows as they were written in code before they moved to the data file.
    const string RowsFingerprint = "572114208C7084224B4C51B0906CD7F559B0C2A5AF11C2C1B8B1FD238AA5898F";

    [Fact]
    public void The_rows_file_holds_the_same_rows_as_before()
    {
        var rows = SQL_DB.LoadRows();
        // Compares table order as well as row counts, which the fingerprint below cannot do
        // because it sorts the tables.
        Assert.Equal(
            "MainBuilding=6,CityWall=6,Academy=6,Camp=6,Factory=6,Farm=6,Oil=6,General_Hospital=6,Nursing_Center=6,Alliance_Building=4,"
            + "Blocked_Troop_Building=6,Resource_Bank=6,Jail_Building=6,Shop=8,Save_Server_Time=26",
            string.Join(",", rows.Select(kv => kv.Key + "=" + kv.Value.Length)));
        Assert.Equal(["Level 0", "Gold", "200", "Level 1", "15_Min", "5", "BSB+5%", "5", "BP+5", "10", "GS+10%", "1000", "1000", "100", "100", "-"], rows["MainBuilding"][0]);
        Assert.Equal("Main Hall Level", rows["MainBuilding"][5][^1]);
        Assert.Equal(["Level 6", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 8", "-", "Gold", "8919", "18hr 18min", "33", "363", "4", "26", "7.57", "BP+17.15", "Main Hall Level 8"],
            rows["General_Hospital"][5]);
        Assert.StartsWith("Time limit to rescue  , Increase Prisoner limit", rows["Jail_Building"][0][0]);
        // An empty cell must stay an empty string and not vanish, or the row would no longer fit
        // its two columns.
        Assert.Equal(["General_Hospital", ""], rows["Save_Server_Time"][^1]);

        var all = new StringBuilder();
        // Ordinal sorting makes the hash independent of the order in the file and of the machine's
        // culture. Row order within a table still counts.
        foreach (var table in rows.Keys.Order(StringComparer.Ordinal))
        {
            all.Append(table).Append('\n');
            // The control character marks cell borders, so "a","b" and "ab" hash differently. Any
            // edit to a cell therefore needs a new fingerprint.
            foreach (var row in rows[table]) all.Append(string.Join('\u001f', row)).Append('\n');
        }
        Assert.Equal(RowsFingerprint, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString()))));
    }

    // A rows file that does not fit the tables is refused whole: the start logs it and inserts nothing.
    [Theory]
    [InlineData("""{"Shop":[["a","b"]],"Nope":[]}""")]
    [InlineData("""{"Shop":[["a"]]}""")]
    [InlineData("""{"Shop":[["a","b","c"]]}""")]
    [InlineData("""{"Shop":[["a",1]]}""")]
    [InlineData("""{"Shop":[["a",null]]}""")]
    [InlineData("""{"Shop":{"a":"b"}}""")]
    [InlineData("""{"Shop":["a b"]}""")]
    [InlineData("""[["a","b"]]""")]
    public void A_rows_file_that_does_not_fit_is_refused(string file)
    {
        // Shop has two columns, so rows of one or three cells do not fit, nor do numbers, nulls or
        // other shapes. In the first case the Shop row is valid and the unknown table alone gets
        // the file refused.
        Resources.Register(SQL_DB.RowsResource, new DataAsset(JNode.Parse(file), SQL_DB.RowsResource));
        using var capture = Log.Capture();
        StartWith("Shop");
        // Counting works without an error, so the tables are created even though the rows are
        // refused.
        Assert.Equal(0L, Rows("Shop"));
        Assert.True(capture.Contains("SQL_DB: ", LogLevel.Error));
        Assert.DoesNotContain(capture.Lines, l => l.StartsWith("Level: "));
    }

    [Fact]
    public void The_rows_come_from_the_data_file()
    {
        // Replaces the packaged rows before the start, so one row instead of the usual 8 proves
        // where they come from.
        Resources.Register(SQL_DB.RowsResource, new DataAsset(JNode.Parse("""{"Shop":[["Crates","Gold"]]}"""), SQL_DB.RowsResource));
        StartWith("Shop");
        Assert.Equal(1L, Rows("Shop"));
        Assert.Equal(("Crates", "Gold"), Query("SELECT Items, Currancy FROM Shop", r => (r.GetString(0), r.GetString(1))));
    }

    [Fact]
    public void A_broken_file_is_logged_and_the_start_goes_on()
    {
        Directory.CreateDirectory(DataFolder.Root);
        // Written before the start, so SQL_DB meets an existing file that SQLite cannot read.
        File.WriteAllText(DataFolder.FullPath(SQL_DB.FileName), "this is not a database file at all, it is some plain text instead.");
        using var logged = Log.Capture();
        StartWith("Shop");
        Assert.True(logged.Contains("SQL_DB: ", LogLevel.Error));
        // Further frames must run without an exception after the logged failure.
        h.Step(2);
    }
}
