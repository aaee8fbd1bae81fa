using Engine;

namespace Engine.Tests;

/// <summary>A fresh temp folder per test, deleted afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "xol-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class DataFolderTests : IDisposable
{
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
        DataFolder.WriteAllBytes("sub dir/DataBase.db", [1, 2, 3]);
        Assert.Equal([1, 2, 3], DataFolder.ReadAllBytes("sub dir/DataBase.db"));
        Assert.Equal(System.IO.Path.Combine(temp.Path, "sub dir", "DataBase.db"), DataFolder.FullPath("sub dir/DataBase.db"));
        Assert.True(DataFolder.Delete("zeq-login.txt"));
        Assert.False(DataFolder.Delete("zeq-login.txt"));
        Assert.False(DataFolder.Exists("zeq-login.txt"));
        Assert.Equal(["DataBase.db"], Directory.GetFiles(System.IO.Path.Combine(temp.Path, "sub dir")).Select(System.IO.Path.GetFileName));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.txt")]
    [InlineData("C:/x.txt")]
    [InlineData("")]
    public void Names_that_leave_the_root_are_refused(string name)
    {
        Assert.False(DataFolder.Exists(name));
        Assert.Throws<ArgumentException>(() => DataFolder.WriteAllText(name, "x"));
        Assert.Throws<ArgumentException>(() => DataFolder.ReadAllText(name));
    }

    [Fact]
    public void Default_root_is_the_users_data_directory()
    {
        DataFolder.Reset();
        Assert.EndsWith(System.IO.Path.DirectorySeparatorChar + "xol", DataFolder.Root);
        Assert.True(System.IO.Path.IsPathRooted(DataFolder.Root));
    }
}
