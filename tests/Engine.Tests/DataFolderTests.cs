/*
 * Checks DataFolder against real files on disk: reading and writing under a root, refusing names
 * that leave it, and the Unix permissions its files and folders end up with. DataFolder and Log
 * are static, so the constructor points DataFolder at a TempFolder made for that one test, and
 * Dispose resets it before the folder is deleted. Where a test needs loose rights it sets them by
 * hand, calls DataFolder, then compares the result with the modes in OwnerOnly. The permission
 * tests return at once on Windows, which has no Unix file modes.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A fresh temp folder per test, deleted afterwards.</summary>
sealed class TempFolder : IDisposable
{
    /// <summary>
    /// This property hides System.IO.Path inside the class, so the framework type needs its full
    /// name here. The Guid keeps the folders of tests running at the same time apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "xol-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // An IOException, such as one for a file still open on Windows, leaves the folder behind
        // rather than failing the test. Other exceptions still pass through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class DataFolderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time
    /// Configure receives its path.
    /// </summary>
    readonly TempFolder temp = new();

    public DataFolderTests()
    {
        Log.ToConsole = false;
        DataFolder.Configure(temp.Path);
    }

    public void Dispose()
    {
        DataFolder.Reset();
        temp.Dispose();
    }

    [Fact]
    public void Files_round_trip_under_the_root()
    {
        Assert.False(DataFolder.Exists("zeq-login.txt"));
        DataFolder.WriteAllText("zeq-login.txt", "user\npass\n");
        Assert.True(DataFolder.Exists("zeq-login.txt"));
        Assert.Equal("user\npass\n", DataFolder.ReadAllText("zeq-login.txt"));
        Assert.Equal(["user", "pass"], DataFolder.ReadAllLines("zeq-login.txt"));
        // Nothing has created "sub dir" yet, so the write has to make the folder itself.
        DataFolder.WriteAllBytes("sub dir/DataBase.db", [1, 2, 3]);
        Assert.Equal([1, 2, 3], DataFolder.ReadAllBytes("sub dir/DataBase.db"));
        Assert.Equal(System.IO.Path.Combine(temp.Path, "sub dir", "DataBase.db"), DataFolder.FullPath("sub dir/DataBase.db"));
        Assert.True(DataFolder.Delete("zeq-login.txt"));
        // The second Delete finds no file and answers false instead of throwing.
        Assert.False(DataFolder.Delete("zeq-login.txt"));
        Assert.False(DataFolder.Exists("zeq-login.txt"));
        // This listing would also show a temporary file left behind by the write.
        Assert.Equal(["DataBase.db"], Directory.GetFiles(System.IO.Path.Combine(temp.Path, "sub dir")).Select(System.IO.Path.GetFileName));
    }

    /// <summary>
    /// The cases are a parent step, a rooted path, a backslash, a drive prefix and an empty name.
    /// The backslash is refused on Unix too, where it is an ordinary file name character.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.txt")]
    [InlineData("C:/x.txt")]
    [InlineData("")]
    public void Names_that_leave_the_root_are_refused(string name)
    {
        // Exists answers false for a refused name, while reading and writing throw. Assert.Throws
        // wants exactly ArgumentException, so a derived type would fail.
        Assert.False(DataFolder.Exists(name));
        Assert.Throws<ArgumentException>(() => DataFolder.WriteAllText(name, "x"));
        Assert.Throws<ArgumentException>(() => DataFolder.ReadAllText(name));
    }

    const UnixFileMode Loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Mode 755 in octal. The owner keeps the execute right, without which the files inside could
    /// not be reached after a test sets this mode.
    /// </summary>
    const UnixFileMode LooseFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [Fact]
    public void What_the_folder_writes_is_the_owners_only_even_over_a_loose_old_file()
    {
        if (OperatingSystem.IsWindows()) return;
        // Neither "fresh" nor "xol" exists yet, so the loop below can check that parents made on
        // the way get the owner's mode too.
        var root = System.IO.Path.Combine(temp.Path, "fresh", "xol");
        DataFolder.Configure(root);
        DataFolder.WriteAllText("device-id.txt", "one");
        DataFolder.WriteAllBytes("nested/XOLResources.db", [1]);
        var old = System.IO.Path.Combine(root, "prefs.json");
        File.WriteAllText(old, "{}");
        // Set explicitly, because the mode a new file starts with depends on the process umask.
        File.SetUnixFileMode(old, Loose);
        DataFolder.WriteAllText("prefs.json", "{\"strings\":{}}");
        // EnsureFile creates the missing file empty and returns its full path, which the length
        // check below relies on.
        var database = DataFolder.EnsureFile("DataBase.db");

        foreach (var folder in new[] { System.IO.Path.Combine(temp.Path, "fresh"), root, System.IO.Path.Combine(root, "nested") })
            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(folder));
        foreach (var file in new[] { "device-id.txt", "nested/XOLResources.db", "prefs.json", "DataBase.db" })
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(DataFolder.FullPath(file)));
        Assert.Equal(0, new FileInfo(database).Length);
        Assert.Equal("{\"strings\":{}}", DataFolder.ReadAllText("prefs.json"));
        DataFolder.WriteAllText("DataBase.db", "kept");
        DataFolder.EnsureFile("DataBase.db"); // an existing file is never emptied
        Assert.Equal("kept", DataFolder.ReadAllText("DataBase.db"));
    }

    [Fact]
    public void Tighten_takes_other_users_rights_from_the_folder_and_the_clients_own_files_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var outside = new TempFolder();
        var elsewhere = outside.File("not-ours.db");
        File.WriteAllText(elsewhere, "x");
        var logs = Directory.CreateDirectory(temp.File("logs")).FullName;
        var theirs = Directory.CreateDirectory(temp.File("photos")).FullName;
        // An own file is a given name, alone or continued by "." or "-". In the foreign list,
        // "device-id.txts" and "DataBase.dbx" continue with a letter, so a plain prefix match
        // would take them by mistake.
        string[] own = ["device-id.txt", "logs/xol.log", "logs/xol.1.log", "DataBase.db-wal", "device-id.txt.damaged-20260101-000000"];
        string[] foreign = ["backup.sh", "device-id.txts", "logs/notes.txt", "photos/a.png", "DataBase.dbx"];
        foreach (var name in own.Concat(foreign)) File.WriteAllText(temp.File(name), "x");
        File.CreateSymbolicLink(temp.File("XOLResources.db"), elsewhere); // an own name, but a link
        foreach (var path in own.Concat(foreign).Select(temp.File).Append(elsewhere)) File.SetUnixFileMode(path, Loose);
        // These extra rights show that the mode is masked, not replaced: the others' write right
        // goes, while the owner's execute right stays.
        File.SetUnixFileMode(temp.File("logs/xol.log"), Loose | UnixFileMode.UserExecute | UnixFileMode.OtherWrite);
        foreach (var folder in new[] { temp.Path, logs, theirs }) File.SetUnixFileMode(folder, LooseFolder);

        using var capture = Log.Capture();
        // Seven is the five own files plus the root and "logs". The linked XOLResources.db is not
        // counted, and neither is "photos", which no given name leads into.
        Assert.Equal(7, DataFolder.Tighten("device-id.txt", "logs/xol", "DataBase.db", "XOLResources.db"));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(temp.Path));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(logs));
        Assert.Equal(OwnerOnly.FileMode | UnixFileMode.UserExecute, File.GetUnixFileMode(temp.File("logs/xol.log")));
        foreach (var name in own.Where(n => n != "logs/xol.log"))
            Assert.True(File.GetUnixFileMode(temp.File(name)) == OwnerOnly.FileMode, name);
        // What someone else keeps there, another folder, and a link's target are theirs to leave as they are.
        foreach (var name in foreign) Assert.True(File.GetUnixFileMode(temp.File(name)) == Loose, name);
        Assert.Equal(LooseFolder, File.GetUnixFileMode(theirs));
        Assert.Equal(Loose, File.GetUnixFileMode(elsewhere));
        Assert.True(capture.Contains("[DataFolder] 7 files or folders in", LogLevel.Warning));

        Assert.Equal(0, DataFolder.Tighten("device-id.txt", "logs/xol")); // nothing left to do, nothing logged
        Assert.Equal(1, capture.Count("[DataFolder]"));
        // A root that does not exist counts as nothing to tighten, and asking must not create it.
        DataFolder.Configure(temp.File("missing"));
        Assert.Equal(0, DataFolder.Tighten("device-id.txt"));
        Assert.False(Directory.Exists(temp.File("missing")));
    }

    [Fact]
    public void The_log_file_and_its_folder_are_the_owners_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var logs = temp.File("logs");
        try
        {
            // The log is shared by the whole process, so the finally block closes it even when a
            // step fails; otherwise later tests would go on writing into this folder.
            Log.OpenFile(logs, "owner-test");
            Log.Info("a line for the file");
            Log.OpenFile(logs, "owner-test"); // the first file moves to owner-test.1.log, a new one starts
        }
        finally { Log.CloseFile(); }
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(logs));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(System.IO.Path.Combine(logs, "owner-test.log")));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(System.IO.Path.Combine(logs, "owner-test.1.log")));
    }

    [Fact]
    public void Default_root_is_the_users_data_directory()
    {
        // Undoes the constructor's Configure. Only the path is read afterwards, so nothing is
        // written to the user's real folder.
        DataFolder.Reset();
        Assert.EndsWith(System.IO.Path.DirectorySeparatorChar + "xol", DataFolder.Root);
        Assert.True(System.IO.Path.IsPathRooted(DataFolder.Root));
    }
}
