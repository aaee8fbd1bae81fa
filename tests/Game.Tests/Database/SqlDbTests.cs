using Engine;
using Game.Tests.Harness;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Database;

public class SqlDbTests : IAsyncLifetime
{
    GameHarness h = null!;

    public async Task InitializeAsync() =>
        h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    public Task DisposeAsync() => h.DisposeAsync().AsTask();

    void StartWith(string? mainBuilding)
    {
        h.Main(() => new SceneObject("SQL").AddComponent<SQL_DB>().MainBuilding = mainBuilding);
        h.Step(2);
    }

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

    long Rows(string table) => Query($"SELECT COUNT(*) FROM {table}", r => r.GetInt64(0));

    static IEnumerable<string> LevelLines(LogCapture logged) => logged.Entries.Where(e => e.Message.StartsWith("Level: ")).Select(e => e.Message);

    [Fact]
    public void Quest_creates_the_tables_and_inserts_nothing()
    {
        using var logged = Log.Capture();
        StartWith("Quest");
        Assert.True(logged.Contains("CreateDB is working"));
        Assert.Equal(17L, Query("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table'", r => r.GetInt64(0)));
        Assert.Equal(0L, Rows("Quest"));
        Assert.Equal(0L, Rows("MainBuilding"));
        Assert.Empty(LevelLines(logged));
    }

    [Fact]
    public void Each_start_inserts_the_rows_again()
    {
        for (int i = 0; i < 3; i++) StartWith("Shop");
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
        Assert.Equal((400L, 1.5, "BSB+6.5%"), Query("SELECT Upgrading_Currency_Amount, BSB_Cal, Battle_Speed_Boost FROM MainBuilding WHERE Main_HAll_Level = 'Level 1'",
            r => (r.GetInt64(0), r.GetDouble(1), r.GetString(2))));
    }

    [Fact]
    public void A_broken_file_is_logged_and_the_start_goes_on()
    {
        Directory.CreateDirectory(DataFolder.Root);
        File.WriteAllText(DataFolder.FullPath(SQL_DB.FileName), "this is not a database file at all, it is some plain text instead.");
        using var logged = Log.Capture();
        StartWith("Shop");
        Assert.True(logged.Contains("SQL_DB: ", LogLevel.Error));
        h.Step(2);
    }
}
