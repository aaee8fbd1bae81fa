/*
 * Checks that Prefs keeps typed values in a JSON file, replaces that file in one step and survives
 * a corrupt one. Prefs, DataFolder and Log are static, so the constructor points them at a fresh
 * temporary folder for each test and Dispose undoes the folder and the preferences. Within a test,
 * Prefs.Reset plays the part of a restart: values held in memory go, and the next read comes from
 * the file.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests;

public class PrefsTests : IDisposable
{
    readonly TempFolder temp = new();

    public PrefsTests()
    {
        Log.ToConsole = false;
        DataFolder.Configure(temp.Path);
        // Reset follows Configure so that values left in memory by another test are dropped and
        // the next read looks in the new folder.
        Prefs.Reset();
    }

    public void Dispose()
    {
        // Prefs and DataFolder let go of the temporary folder before it is disposed.
        Prefs.Reset();
        DataFolder.Reset();
        temp.Dispose();
    }

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        // Quotes, a non-ASCII letter and a line break check that the text is escaped on writing
        // and restored on reading.
        Prefs.SetString("zeq-lang", "es \"ñ\"\n");
        Prefs.SetInt("ZEQ_LastLoadingTipIndex", -1);
        Prefs.SetFloat("volume", 0.1f);
        Prefs.SetInt("ZEQ_CurrentLoadingScene", 3);
        // Set and deleted before the save, this key must not reach the file, so later reads return
        // the caller's default.
        Prefs.DeleteKey("ZEQ_CurrentLoadingScene");
        Assert.Equal("es \"ñ\"\n", Prefs.GetString("zeq-lang")); // visible before saving
        Prefs.Save();

        Prefs.Reset(); // a new run reads the file
        Assert.True(Prefs.HasKey("zeq-lang"));
        Assert.Equal("es \"ñ\"\n", Prefs.GetString("zeq-lang"));
        Assert.Equal(-1, Prefs.GetInt("ZEQ_LastLoadingTipIndex", 5));
        Assert.Equal(0.1f, Prefs.GetFloat("volume"));
        Assert.False(Prefs.HasKey("ZEQ_CurrentLoadingScene"));
        Assert.Equal(7, Prefs.GetInt("ZEQ_CurrentLoadingScene", 7));
        Assert.Equal("def", Prefs.GetString("missing", "def"));
        Assert.Equal(9, Prefs.GetInt("zeq-lang", 9)); // wrong type reads as the default

        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Reset();
        Assert.False(Prefs.HasKey("zeq-lang"));
    }

    [Fact]
    public void Float_file_text_is_invariant_under_a_comma_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // Spanish writes 1.5 with a comma, which inside JSON would split the number in two.
        CultureInfo.CurrentCulture = new CultureInfo("es-ES");
        try
        {
            Prefs.SetFloat("f", 1.5f);
            Prefs.Save();
            Assert.Contains("\"f\":1.5", File.ReadAllText(temp.File(Prefs.FileName)));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Save_replaces_the_file_and_leaves_no_temp_files()
    {
        Prefs.SetString("a", "1");
        Prefs.Save();
        var path = temp.File(Prefs.FileName);
        Prefs.SetString("a", "2");
        Prefs.Save();
        Assert.Equal([Prefs.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        Assert.Equal("2", JNode.Parse(File.ReadAllText(path))["strings"]["a"].AsString);
    }

    [Fact]
    public void Save_goes_through_a_rename_so_a_reader_never_sees_a_torn_file()
    {
        var path = temp.File(Prefs.FileName);
        Prefs.SetString("a", "1");
        Prefs.Save();
        // FileShare.Delete lets the file be replaced while this handle is open; without it,
        // Windows would refuse the rename.
        using var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Prefs.SetString("a", new string('x', 10000));
        Prefs.Save();
        // The open handle still reads the old, complete file: the new one arrived by rename, not by rewriting.
        using var reader = new StreamReader(held);
        Assert.Equal("1", JNode.Parse(reader.ReadToEnd())["strings"]["a"].AsString);
        Assert.Equal(10000, Prefs.GetString("a").Length);
    }

    [Theory]
    [InlineData("{\"strings\":{\"a\":\"1\"")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_file_starts_empty_with_a_warning_and_is_kept_aside(string content)
    {
        using var logged = Log.Capture();
        var path = temp.File(Prefs.FileName);
        File.WriteAllText(path, content);
        // The file is loaded on this first read, after it was written above and with the log
        // capture already open, so the warning is caught.
        Assert.False(Prefs.HasKey("a"));
        Assert.True(logged.Contains("[Prefs]", LogLevel.Warning));
        var aside = Directory.GetFiles(temp.Path, Prefs.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        Prefs.SetString("a", "new");
        // Saving again must write a new main file and leave the copy set aside untouched.
        Prefs.Save();
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal("new", JNode.Parse(File.ReadAllText(path))["strings"]["a"].AsString);
    }

    [Fact]
    public void Memory_backend_touches_no_disk()
    {
        var memory = new MemoryPrefsBackend();
        Prefs.UseBackend(memory);
        Prefs.SetInt("n", 4);
        Prefs.Save();
        // Installed again after the save, the same backend must still lead to 4, with one save
        // counted and the folder empty.
        Prefs.UseBackend(memory);
        Assert.Equal(4, Prefs.GetInt("n"));
        Assert.Equal(1, memory.SaveCount);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }
}
