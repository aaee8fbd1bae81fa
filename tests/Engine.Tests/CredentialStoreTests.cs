/*
 * Checks that credentials survive on disk in encrypted form, under a data folder that each test
 * redirects to a temporary directory. The usual path is to set a value, call Credentials.Reset to
 * drop the state held in memory, and get the value again so that it must come from the files. Some
 * tests change the key or store file in between to see how loading reacts. Log captures make sure
 * that problems are reported without revealing the token.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

public class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Contains a readable phrase that the tests search for in the stored bytes and in log
    /// messages.
    /// </summary>
    const string Token = "eyJhbGciOiJIUzI1NiJ9.secret-session-token";
    readonly TempFolder temp = new();
    string StorePath => temp.File(Credentials.StoreFileName);
    string KeyPath => temp.File(Credentials.KeyFileName);

    /// <summary>
    /// The folder is redirected before the reset, so that whatever is loaded next comes from the
    /// temporary directory.
    /// </summary>
    public CredentialStoreTests()
    {
        Log.ToConsole = false;
        DataFolder.Configure(temp.Path);
        Credentials.Reset();
    }

    /// <summary>
    /// Undoes the setup in reverse: the credentials are dropped before the folder setting and the
    /// directory they depend on.
    /// </summary>
    public void Dispose()
    {
        Credentials.Reset();
        DataFolder.Reset();
        temp.Dispose();
    }

    [Fact]
    public void Values_round_trip_encrypted_and_are_never_logged()
    {
        using var logged = Log.Capture();
        Credentials.Set("zeq.nakama.authToken", Token);
        Credentials.Set("zeq.nakama.refreshToken", "refresh-" + Token);
        Credentials.Delete("zeq.nakama.refreshToken");
        Credentials.Flush();

        Credentials.Reset();
        Assert.Equal(Token, Credentials.Get("zeq.nakama.authToken"));
        Assert.Null(Credentials.Get("zeq.nakama.refreshToken"));

        var stored = File.ReadAllBytes(StorePath);
        Assert.DoesNotContain("secret-session-token", Encoding.UTF8.GetString(stored));
        // The names of the entries must be unreadable too, not just their values.
        Assert.DoesNotContain("zeq.nakama", Encoding.UTF8.GetString(stored));
        Assert.DoesNotContain(logged.Entries, e => e.Message.Contains("secret-session-token"));
        // No temporary file may remain beside the store once writing is done.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    [Fact]
    public void Key_file_and_store_are_readable_by_the_user_only()
    {
        // Unix file modes do not exist on Windows, where reading them throws, so the test ends
        // early there.
        if (OperatingSystem.IsWindows()) return;
        Credentials.Set("k", "v");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(StorePath));
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [Fact]
    public void A_key_file_opened_up_to_others_is_restricted_again()
    {
        using var logged = Log.Capture();
        if (OperatingSystem.IsWindows()) return;
        Credentials.Set("k", "v");
        // Widens the mode from 0600 to 0644. The reset that follows makes the next Get load the
        // key again, which is when the mode is put back and the warning written.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Credentials.Reset();
        Assert.Equal("v", Credentials.Get("k"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.True(logged.Contains("[Credentials] key file", LogLevel.Warning));
    }

    /// <summary>
    /// Each case spoils one part needed for decryption, and all must end alike: Get returns null,
    /// one warning is logged and the old store is kept under another name.
    /// </summary>
    [Theory]
    [InlineData("wrong key")]
    [InlineData("missing key")]
    [InlineData("damaged store")]
    public void An_unreadable_store_fails_cleanly_and_is_kept_aside(string damage)
    {
        using var logged = Log.Capture();
        Credentials.Set("zeq.nakama.authToken", Token);
        var original = File.ReadAllBytes(StorePath);
        switch (damage)
        {
            case "wrong key": File.WriteAllBytes(KeyPath, new byte[32]); break;
            case "missing key": File.Delete(KeyPath); break;
            case "damaged store":
                var bytes = (byte[])original.Clone();
                // XOR with a non-zero value is certain to change the last byte while the length
                // stays the same, so only the content can give the damage away.
                bytes[^1] ^= 0x55;
                File.WriteAllBytes(StorePath, bytes);
                break;
        }
        Credentials.Reset();
        Assert.Null(Credentials.Get("zeq.nakama.authToken"));
        Assert.True(logged.Contains("[Credentials] stored credentials could not be read", LogLevel.Warning));
        Assert.Single(Directory.GetFiles(temp.Path, Credentials.StoreFileName + ".unreadable-*"));
        Assert.DoesNotContain(logged.Entries, e => e.Message.Contains("secret-session-token"));

        // After the failure the store must be usable again: a new value is written and, following
        // a reset, read back from disk.
        Credentials.Set("zeq.nakama.authToken", "fresh");
        Credentials.Reset();
        Assert.Equal("fresh", Credentials.Get("zeq.nakama.authToken"));
    }

    [Fact]
    public void Memory_backend_writes_nothing()
    {
        Credentials.UseMemory();
        Credentials.Set("a", "b");
        Credentials.Flush();
        Assert.Equal("b", Credentials.Get("a"));
        // Neither a key file nor a store may appear, even after an explicit Flush.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }
}
