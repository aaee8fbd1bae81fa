/*
 * Checks how DatabaseManager finds its SQLite file and loads five building tables into lists when
 * it starts. Reading happens during Start, so a test must first put its fixture in place, or leave
 * the file missing to get the packaged copy. Tables are read in a fixed order beginning with
 * SateliteTowerDetails, and a failure ends the reading, so which lists are filled shows how far it
 * got. Failures are checked through captured log entries, since they are logged rather than
 * thrown.
 */
using System.Security.Cryptography;
using Engine;
using Game.Tests.Harness;
using Microsoft.Data.Sqlite;
using XOL.Database;

namespace Game.Tests.Database;

public class DatabaseManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before each test. xUnit builds a new instance of the class per
    /// test, so no harness is shared.
    /// </summary>
    GameHarness h = null!;

    public async Task InitializeAsync() =>
        h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    public Task DisposeAsync()
    {
        // The static reference outlives a test, so it is cleared to keep the next one from seeing
        // a manager of a finished harness.
        DatabaseManager.instance = null;
        return h.DisposeAsync().AsTask();
    }

    string DbPath => DataFolder.FullPath(DatabaseManager.FileName);

    /// <summary>
    /// Adds a new manager on its own scene object and runs four frames, so its start-up reading is
    /// over on return. A second call in one test acts as another start over the same file.
    /// </summary>
    DatabaseManager Start()
    {
        var manager = h.Main(() => new SceneObject("Database").AddComponent<DatabaseManager>());
        h.Step(4);
        return manager;
    }

    /// <summary>A statistics file of our own in the data folder; each table gets the rows given for it.</summary>
    void WriteFixture(params (string Table, string Columns, string[] Rows)[] tables)
    {
        // The folder may not exist yet, and SQLite creates a missing file but not a missing
        // directory.
        Directory.CreateDirectory(DataFolder.Root);
        // Without pooling, disposing the connection really closes the file, so later hashing and
        // cleanup do not meet an open handle.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        foreach (var (table, columns, rows) in tables)
        {
            using var cmd = c.CreateCommand();
            // Each row is a raw SQL value list, so text must bring its own quotes: "1, 2, 60"
            // becomes VALUES (1, 2, 60). An empty Rows array still creates the table, which
            // differs from leaving the table out.
            cmd.CommandText = $"CREATE TABLE {table} ({columns});" + string.Concat(rows.Select(r => $"INSERT INTO {table} VALUES ({r});"));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Kept in reading order, because tests slice and index it: [1..] drops the satellite table,
    /// and AllFive[3] is steel. Oil has no rows on purpose, to cover an empty table.
    /// </summary>
    static readonly (string, string, string[])[] AllFive =
    [
        ("SateliteTowerDetails", "Level INT, ScoutEffect TEXT, BattlePower INT", ["1, 'Shows marches', 20", "2, 'Shows names', 23"]),
        ("MainHallDetails", "Level INT, SpeedBoost INT, BattlePower INT", ["1, 2, 60"]),
        ("FoodFarmDetails", "Level INT, FoodOutput INT, FoodCapacity INT, BattlePower INT", ["1, 500, 5000, 7"]),
        ("SteelFarmDetails", "Level INT, SteelOutput INT, SteelCapacity INT, BattlePower INT", ["1, 250, 2500, 6"]),
        ("OilFarmDetails", "Level INT, OilOutput INT, OilCapacity INT, BattlePower INT", []),
    ];

    [Fact]
    public void The_shipped_file_is_copied_when_missing_and_read()
    {
        // Guards the precondition: if a file were already there, the copy would not be tested.
        Assert.False(File.Exists(DbPath));
        var db = Start();
        Assert.True(File.Exists(DbPath));
        Assert.Same(db, DatabaseManager.instance);
        Assert.Equal(30, db.mainhallDetailList.Count);
        Assert.Equal(Enumerable.Range(1, 30), db.mainhallDetailList.Select(r => r.Level));
        Assert.Equal(30, db.satteliteDetailList.Count);
        // The farms have as many levels as the server's rules give them.
        Assert.Equal(25, db.farmDetailList.Count);
        Assert.Equal(25, db.steelDetailList.Count);
        Assert.Equal(25, db.oilDetailList.Count);
        var hall = db.mainhallDetailList[0];
        Assert.Equal((1, 2, 60), (hall.Level, hall.SpeedBoost, hall.BattlePower));
        var tower = db.satteliteDetailList[0];
        Assert.Equal((1, "Shows incoming marches", 20), (tower.level, tower.scoutEffect, tower.BattlePower));
        var farm = db.farmDetailList[0];
        Assert.Equal((1, 600, 12000, 20), (farm.Level, farm.FoodOutput, farm.FoodCapacity, farm.BattlePower));
        // Zipping the list with itself shifted by one pairs each level with the next, so 25 levels
        // give 24 comparisons of rising output.
        Assert.All(db.farmDetailList.Zip(db.farmDetailList.Skip(1)), p => Assert.True(p.Second.FoodOutput > p.First.FoodOutput));
        Assert.All(db.oilDetailList, r => Assert.True(r.OilCapacity > r.OilOutput));
    }

    [Fact]
    public void An_existing_file_is_never_replaced_and_is_read_again_at_each_start()
    {
        WriteFixture(AllFive);
        // Hashed before the first start and compared after the second, so any write or replacement
        // by either start would show.
        var hash = SHA256.HashData(File.ReadAllBytes(DbPath));
        var first = Start();
        Assert.Equal(2, first.satteliteDetailList.Count);
        Assert.Equal(("Shows names", 23), (first.satteliteDetailList[1].scoutEffect, first.satteliteDetailList[1].BattlePower));
        Assert.Single(first.mainhallDetailList);
        Assert.Equal((1, 250, 2500, 6), (first.steelDetailList[0].Level, first.steelDetailList[0].SteelOutput, first.steelDetailList[0].SteelCapacity, first.steelDetailList[0].BattlePower));
        Assert.Empty(first.oilDetailList); // a table without rows

        var second = Start();
        // The latest manager takes over the static instance.
        Assert.Same(second, DatabaseManager.instance);
        Assert.Equal(2, second.satteliteDetailList.Count);
        Assert.Equal(hash, SHA256.HashData(File.ReadAllBytes(DbPath)));
    }

    [Fact]
    public void Reading_a_table_again_replaces_its_list()
    {
        WriteFixture(AllFive);
        var db = Start();
        Assert.True(h.Main(() => db.DisplayDetailsFromDB("SateliteTowerDetails")));
        Assert.True(h.Main(() => db.DisplayDetailsFromDB("SateliteTowerDetails")));
        // The start and two further reads would leave six rows if the list were not emptied each
        // time.
        Assert.Equal(2, db.satteliteDetailList.Count);
    }

    [Fact]
    public void Without_the_first_table_no_list_is_filled()
    {
        // Main hall and farm tables are present with rows, so their empty lists come from the stop
        // at the first table and not from missing data.
        WriteFixture(AllFive[1..]);
        // Opened before Start, because the error is logged during start-up.
        using var logged = Log.Capture();
        var db = Start();
        Assert.Empty(db.mainhallDetailList);
        Assert.Empty(db.farmDetailList);
        Assert.True(logged.Names(LogLevel.Error, "ZEQ-DB", "SateliteTowerDetails"));
    }

    [Fact]
    public void A_failing_table_stops_the_reading_and_keeps_earlier_lists()
    {
        // NULL cannot be read as the integer FoodOutput. Steel follows with a valid row, so its
        // empty list shows that reading stopped.
        WriteFixture(AllFive[0], AllFive[1], ("FoodFarmDetails", "Level INT, FoodOutput INT, FoodCapacity INT, BattlePower INT", ["1, NULL, 5, 7"]), AllFive[3]);
        var db = Start();
        Assert.Equal(2, db.satteliteDetailList.Count);
        Assert.Single(db.mainhallDetailList);
        Assert.Empty(db.farmDetailList);
        Assert.Empty(db.steelDetailList); // read after the failing one
    }

    // (row that cannot be read, rows kept): the rows read before the failure stay, the tables after it are not read.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_table_that_fails_part_way_keeps_the_rows_read_before(int badRow, int kept)
    {
        const string farm = "Level INT, FoodOutput INT, FoodCapacity INT, BattlePower INT";
        // badRow counts from zero while levels count from one. With badRow 1, level 1 gets output
        // 100 and level 2 gets NULL, so one row is kept.
        var rows = Enumerable.Range(1, 5).Select(l => l - 1 == badRow ? $"{l}, NULL, {l}000, 7" : $"{l}, {l}00, {l}000, 7").ToArray();
        WriteFixture(AllFive[0], AllFive[1], ("FoodFarmDetails", farm, rows), AllFive[3], AllFive[4]);
        using var capture = Log.Capture();
        var db = Start();
        Assert.Equal(Enumerable.Range(1, kept), db.farmDetailList.Select(r => r.Level));
        Assert.All(db.farmDetailList, r => Assert.Equal(r.Level * 100, r.FoodOutput));
        Assert.Empty(db.steelDetailList);
        Assert.True(capture.Contains("ZEQ-DB: no se pudo leer FoodFarmDetails", LogLevel.Error));

        // Read again by hand: emptied first, so the kept rows are not doubled.
        Assert.False(h.Main(() => db.DisplayDetailsFromDB("FoodFarmDetails")));
        Assert.Equal(kept, db.farmDetailList.Count);
    }

    /// <summary>
    /// The match is exact: a different case, a trailing space, added quotes or appended SQL are all
    /// refused with a warning.
    /// </summary>
    [Theory]
    [InlineData("Quest")]
    [InlineData("mainhalldetails")]
    [InlineData("MainHallDetails ")]
    [InlineData("\"MainHallDetails\"")]
    [InlineData("MainHallDetails; DROP TABLE MainHallDetails")]
    [InlineData("MainHallDetails --")]
    [InlineData("")]
    public void Only_the_five_table_names_reach_sql(string name)
    {
        WriteFixture(AllFive);
        var db = Start();
        // Opened after Start, so the warning must come from this call.
        using var logged = Log.Capture();
        Assert.False(h.Main(() => db.DisplayDetailsFromDB(name)));
        // The rejected name is logged in JSON quotes, which keeps an empty name or a trailing
        // space visible.
        Assert.True(logged.Names(LogLevel.Warning, "ZEQ-DB", Json.Quote(name)));
        // A refused name must not empty a list already loaded, and the read below shows that the
        // table itself still exists.
        Assert.Single(db.mainhallDetailList);
        Assert.True(h.Main(() => db.DisplayDetailsFromDB("MainHallDetails")));
    }

    [Fact]
    public void A_missing_packaged_copy_is_an_error_and_leaves_the_lists_empty()
    {
        // An empty asset registered under the packaged name stands for a missing copy. It must be
        // in place before Start, and no empty database file may be left behind.
        Resources.Register(DatabaseManager.PackagedResource, new TextAsset(Array.Empty<byte>(), DatabaseManager.PackagedResource));
        using var logged = Log.Capture();
        var db = Start();
        Assert.False(File.Exists(DbPath));
        Assert.Empty(db.mainhallDetailList);
        Assert.True(logged.Contains("ZEQ-DB: ", LogLevel.Error));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_logged_not_thrown()
    {
        Directory.CreateDirectory(DataFolder.Root);
        // An existing file is kept even when it is unreadable, so the failure appears at the first
        // table, which is why the error names SateliteTowerDetails.
        File.WriteAllText(DbPath, "not a database, just text that is long enough to have a header of sorts.........");
        using var logged = Log.Capture();
        var db = Start();
        Assert.Empty(db.satteliteDetailList);
        Assert.True(logged.Names(LogLevel.Error, "ZEQ-DB", "SateliteTowerDetails"));
    }

    [Fact]
    public void Quoting_keeps_an_identifier_one_identifier()
    {
        Assert.Equal("\"MainHallDetails\"", DatabaseManager.QuoteIdentifier("MainHallDetails"));
        // An inner quote is doubled, so a"b stays inside a single quoted identifier.
        Assert.Equal("\"a\"\"b\"", DatabaseManager.QuoteIdentifier("a\"b"));
    }
}
