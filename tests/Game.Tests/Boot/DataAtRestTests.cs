/*
 * Runs the client on real files in a temporary folder of its own per test, then inspects the disk.
 * The two permission tests let the client write or start over existing files and pass the folder
 * to OpenToOthers, which must come back empty; they return at once on Windows, which has no Unix
 * file modes. The damage test plants a bad device id and checks that sign-in still works and that
 * the file then holds the id in use.
 */
using System.Text;
using Engine;
using Game.Tests.Harness;
using XOL.Database;
using XOL.Network;

namespace Game.Tests.Boot;

/// <summary>
/// The client's data folder with file stores, as the play command keeps it: whatever a sign-in leaves there is
/// the owner's only, an older run's loose files are tightened at start, a damaged device id does not lock the
/// guest out.
/// </summary>
public class DataAtRestTests
{
    /// <summary>
    /// The group and other bits, octal 077; a mode that has none of them is closed to everyone but
    /// the owner and root.
    /// </summary>
    const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Only makes up a path; the folder is not created here. The GUID keeps test processes running
    /// at the same time apart.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "xol-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>Every entry under the folder (and the folder) whose mode lets another user in, with its mode.</summary>
    static List<string> OpenToOthers(string folder)
    {
        var open = new List<string>();
        // The recursive listing leaves out the folder itself, so it is put in front.
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(folder)))
        {
            var expected = entry is DirectoryInfo ? OwnerOnly.FolderMode : OwnerOnly.FileMode;
            // Two conditions: the mask would still report an entry if the OwnerOnly constants were
            // ever loosened, and the comparison reports a mode that shuts others out but is not
            // the expected one.
            if ((entry.UnixFileMode & OthersBits) != 0 || entry.UnixFileMode != expected)
                open.Add($"{Path.GetRelativePath(folder, entry.FullName)} {entry.UnixFileMode}");
        }
        return open;
    }

    [Fact]
    public async Task After_a_guest_sign_in_every_file_and_folder_in_the_data_folder_is_the_owners_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = NewFolder();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { FileStores = true, DataFolder = folder });
        try
        {
            Log.OpenFile(Path.Combine(folder, "logs"));
            Log.Info("a line in the file");
            await h.SignInAsGuestAsync();
            Assert.True(NakamaConnection.IsReady);
            h.Main(() => new SceneObject("SQL").AddComponent<SQL_DB>());
            h.Main(() => new SceneObject("Database").AddComponent<DatabaseManager>());
            // Gives the two new database components frames to run, so that their files exist
            // before the check.
            h.Step(4);
            Prefs.SetString("probe", "x");
            // Forces the preferences to disk, as the file is one of those expected below.
            Prefs.Save();
        }
        finally
        {
            // Runs even when sign-in fails: the log file and the database instance are static and
            // would otherwise reach into the next test.
            Log.CloseFile();
            DatabaseManager.instance = null;
        }

        string[] expected = [Device.DeviceIdFileName, Prefs.FileName, Credentials.StoreFileName, Credentials.KeyFileName,
            SQL_DB.FileName, DatabaseManager.FileName, "logs/xol.log"];
        // Existence comes first, because a file that was never written could not show up as open
        // to others and the check would pass for nothing.
        foreach (var name in expected) Assert.True(File.Exists(Path.Combine(folder, name)), name + " was not written");
        Assert.Empty(OpenToOthers(folder));
    }

    [Fact]
    public async Task Files_an_older_run_left_open_to_others_are_tightened_at_start_and_still_used()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = NewFolder();
        // Octal 644 for files; with the execute bits added below, 755 for folders.
        var loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var looseFolder = loose | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(Path.Combine(folder, "logs"));
        const string id = "0123456789abcdef0123456789abcdef";
        File.WriteAllText(Path.Combine(folder, Device.DeviceIdFileName), id);
        File.WriteAllText(Path.Combine(folder, Prefs.FileName), "{\"strings\":{\"profileName\":\"Vieja\"},\"ints\":{},\"floats\":{}}");
        File.WriteAllText(Path.Combine(folder, "logs", "xol.1.log"), "old lines");
        File.WriteAllBytes(Path.Combine(folder, SQL_DB.FileName + "-wal"), []);
        // Runs before notes.txt is written, so that file gets its loose mode separately and is not
        // one of the client's.
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(file, loose);
        File.SetUnixFileMode(folder, looseFolder);
        File.SetUnixFileMode(Path.Combine(folder, "logs"), looseFolder);
        var theirs = Path.Combine(folder, "notes.txt"); // not the client's: left as its owner set it
        File.WriteAllText(theirs, "mine");
        File.SetUnixFileMode(theirs, loose);

        using var capture = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { FileStores = true, DataFolder = folder });
        h.Main(XOL.Boot.GameEntry.Register);
        Assert.Equal(loose, File.GetUnixFileMode(theirs));
        // Removed once its mode is checked, since OpenToOthers would report it.
        File.Delete(theirs);
        Assert.Empty(OpenToOthers(folder));
        // The five are the data folder, logs, the device id, the preferences and xol.1.log. The
        // one left for the game is the "-wal" file beside its database.
        Assert.True(capture.Contains("[DataFolder] 5 files or folders in", LogLevel.Warning)); // the engine's
        Assert.True(capture.Contains("[DataFolder] 1 file or folder in", LogLevel.Warning)); // the game's database
        // Tightening must change modes only: the stored name and device id are still read, and
        // sign-in uses that same id.
        Assert.Equal("Vieja", Prefs.GetString("profileName"));
        Assert.Equal(id, Device.DeviceUniqueId);
        await h.SignInAsGuestAsync();
        Assert.Equal(id, NakamaConnection.DeviceId());
    }

    [Theory]
    [InlineData("zero-filled")]
    [InlineData("too long")]
    [InlineData("blank")]
    public async Task A_damaged_device_id_file_is_replaced_and_the_guest_signs_in(string damage)
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        // Three ways to be unusable: 32 zero bytes have the length of the id used above but are
        // not text, 300 digits are too many, and the last holds only white space.
        byte[] stored = damage switch
        {
            "zero-filled" => new byte[32],
            "too long" => Encoding.UTF8.GetBytes(new string('7', 300)),
            _ => "  \n"u8.ToArray(),
        };
        File.WriteAllBytes(Path.Combine(folder, Device.DeviceIdFileName), stored);

        using var capture = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { FileStores = true, DataFolder = folder });
        await h.SignInAsGuestAsync();
        Assert.True(NakamaConnection.IsReady);
        Assert.True(capture.Contains($"[Device] {Device.DeviceIdFileName} was damaged", LogLevel.Warning));
        // The replacement must be saved, not just held in memory, or the next start would see
        // another guest.
        Assert.Equal(Device.DeviceUniqueId, File.ReadAllText(Path.Combine(folder, Device.DeviceIdFileName)));
    }
}
