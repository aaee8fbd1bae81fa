/*
 * Starts real servers on a temporary data folder and checks what they leave on disk and when they
 * refuse to start. Tests that need an existing world run a first server, sign in once and stop it
 * before touching the files. Damage then spoils one part of the folder, and Fingerprint, taken
 * before and after a refused start, shows whether that start changed anything. The order matters:
 * a server still running holds the folder, so a second start would fail for that reason instead of
 * for the damage.
 */
using System.Security.Cryptography;
using XolServer;

namespace Server.Tests;

/// <summary>The server's data folder: one server at a time, owner-only files, and a clear stop on a damaged or missing store.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// A file mode ANDed with this mask gives zero only when neither the group nor others hold a
    /// permission.
    /// </summary>
    private const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    private readonly TempFolder folder = new();

    private string DataDir => folder.Path;

    /// <summary>
    /// newWorld is off by default, which is what makes the start with a missing store a refusal.
    /// </summary>
    private ServerOptions Options(bool newWorld = false) => new() { Port = 0, DataDir = DataDir, PasswordIterations = 1000, NewWorld = newWorld };

    [Fact]
    public async Task A_second_server_on_the_same_folder_is_refused_until_the_first_stops()
    {
        // The block's end disposes the first server, so the last start below succeeds only if
        // stopping released the folder.
        await using (await LocalServer.StartAsync(Options()))
        {
            var e = await Assert.ThrowsAsync<ServerStartException>(() => LocalServer.StartAsync(Options()));
            Assert.Contains(DataDir, e.Message);
            Assert.Contains("xol.lock", e.Message);
        }
        await using var again = await LocalServer.StartAsync(Options());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_file_of_the_folder_is_the_owners_only_after_a_sign_in(bool loosenedBefore)
    {
        // Unix file modes can't be set on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        if (loosenedBefore)
        {
            await using (var first = await LocalServer.StartAsync(Options()))
                await Clients.Of(first).AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
            // The bits are added to the current mode: a 0700 folder becomes 0755. The next start
            // must then tighten files that already exist, not only create new ones well.
            var readable = UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(DataDir, File.GetUnixFileMode(DataDir) | readable);
            foreach (var file in Directory.GetFiles(DataDir))
                File.SetUnixFileMode(file, File.GetUnixFileMode(file) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        // Someone's own file in the folder is theirs to keep as it is.
        var foreign = Path.Combine(DataDir, "backup.sh");
        // Without an earlier run the folder may not exist yet; if it does, this call does nothing.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(foreign, "#!/bin/sh\n");
        var foreignMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(foreign, foreignMode);

        // This server stays up until the method ends. SQLite normally removes its -wal and -shm
        // files when the last connection closes, so they must be checked while it runs.
        await using var server = await LocalServer.StartAsync(Options());
        await Clients.Of(server).AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(DataDir));
        var files = Directory.GetFiles(DataDir).Select(Path.GetFileName).ToList();
        Assert.Contains("xol.db", files);
        Assert.Contains("xol.db-wal", files);
        Assert.Contains("xol.db-shm", files);
        Assert.Contains("signing-keys.json", files);
        Assert.Contains("xol.lock", files);
        foreach (var file in Directory.GetFiles(DataDir).Where(f => f != foreign))
            Assert.True((File.GetUnixFileMode(file) & GroupAndOthers) == 0, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        Assert.Equal(foreignMode, File.GetUnixFileMode(foreign));
    }

    // damage: what happens to the folder of a server that ran once; expect: the file the message names.
    [Theory]
    [InlineData("store-garbage", "xol.db")]
    [InlineData("store-truncated", "xol.db")]
    [InlineData("keys-garbage", "signing-keys.json")]
    [InlineData("keys-short", "signing-keys.json")]
    [InlineData("keys-not-text", "signing-keys.json")]
    [InlineData("store-gone", "xol.db")]
    public async Task A_damaged_or_missing_store_stops_the_start_with_one_line_naming_the_file_and_changes_nothing(string damage, string named)
    {
        await using (var first = await LocalServer.StartAsync(Options()))
            await Clients.Of(first).AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
        Damage(DataDir, damage);
        // Taken after the damage, so the comparison is with the damaged folder and also catches a
        // repaired, added or removed file.
        var before = Fingerprint();

        var e = await Assert.ThrowsAsync<ServerStartException>(() => LocalServer.StartAsync(Options()));
        Assert.Contains(Path.Combine(DataDir, named), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        if (damage == "store-gone")
            Assert.Contains("--new-world", e.Message);
        Assert.Equal(before, Fingerprint());
        // The refused start let go of the folder: the next try meets the same damage, not a lock.
        var again = await Assert.ThrowsAsync<ServerStartException>(() => LocalServer.StartAsync(Options()));
        Assert.Equal(e.Message, again.Message);
        Assert.Equal(before, Fingerprint());
    }

    [Fact]
    public async Task A_new_world_beside_a_kept_key_starts_only_when_asked_and_keeps_the_key()
    {
        await using (var first = await LocalServer.StartAsync(Options()))
            await Clients.Of(first).AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
        // Removes only the store's files; signing-keys.json stays behind.
        Damage(DataDir, "store-gone");
        var keys = File.ReadAllText(Path.Combine(DataDir, "signing-keys.json"));

        await using var server = await LocalServer.StartAsync(Options(newWorld: true));
        await Clients.Of(server).AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
        Assert.Equal(keys, File.ReadAllText(Path.Combine(DataDir, "signing-keys.json")));
    }

    /// <summary>
    /// Expects a stopped server that has run once. An unknown name throws, so a misspelled row
    /// can't pass on an undamaged folder.
    /// </summary>
    internal static void Damage(string dataDir, string damage)
    {
        var store = Path.Combine(dataDir, "xol.db");
        var keys = Path.Combine(dataDir, "signing-keys.json");
        switch (damage)
        {
            case "store-garbage":
                File.WriteAllText(store, "this is not a database, it only sits where one should be");
                break;
            case "store-truncated":
                var bytes = File.ReadAllBytes(store);
                // Keeps the first third and appends 4,096 zero bytes: 90,000 bytes become 34,096.
                // The beginning of the database survives, unlike in the garbage case.
                File.WriteAllBytes(store, bytes[..(bytes.Length / 3)].Concat(new byte[4096]).ToArray());
                break;
            case "keys-garbage":
                File.WriteAllText(keys, "{\"session\":");
                break;
            case "keys-short":
                // Well-formed JSON with text in all three places, so only the values themselves
                // can be rejected.
                File.WriteAllText(keys, "{\"session\":\"AAAA\",\"refresh\":\"AAAA\",\"standIn\":\"AAAA\"}");
                break;
            case "keys-not-text":
                File.WriteAllText(keys, "{\"session\":5,\"refresh\":[],\"standIn\":null}");
                break;
            case "store-gone":
                // The pattern also takes the -wal and -shm files, so nothing of the old store
                // remains.
                foreach (var file in Directory.GetFiles(dataDir, "xol.db*"))
                    File.Delete(file);
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Joins each file's name with the SHA-256 of its content. Sorting is needed because GetFiles
    /// promises no order, and xol.lock is left out, so changes to the lock file don't count.
    /// </summary>
    private string Fingerprint() => string.Join("|", Directory.GetFiles(DataDir).Where(f => !f.EndsWith("xol.lock")).Order()
        .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));


    public void Dispose() => folder.Dispose();
}
