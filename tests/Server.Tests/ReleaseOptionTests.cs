using XolServer;

namespace Server.Tests;

/// <summary>The war and release options: read from the command line, and an announced release checked before the server starts.</summary>
public class ReleaseOptionTests
{
    [Fact]
    public void The_flags_set_the_options_and_leave_the_defaults_otherwise()
    {
        var defaults = new ServerOptions();
        CommandLine.Apply([], defaults);
        Assert.Equal((false, ServerOptions.DefaultAppVersion, "", ""), (defaults.WarForcedOn, defaults.AppVersion, defaults.AppUrl, defaults.AppNotesEs));

        var set = new ServerOptions();
        CommandLine.Apply(["--war-active", "--app-version", "3.0.12", "--app-url", "http://localhost:8080/xol.apk", "--app-notes", "Novedades"], set);
        Assert.Equal((true, "3.0.12", "http://localhost:8080/xol.apk", "Novedades"), (set.WarForcedOn, set.AppVersion, set.AppUrl, set.AppNotesEs));
    }

    [Theory]
    [InlineData("1.0.0", "", true)]
    [InlineData("10", "", true)]
    [InlineData("1.2.3.4", "https://127.0.0.1/xol.apk", true)]
    [InlineData("1.0.0", "http://localhost:8080/xol.apk", true)]
    [InlineData("1.0.0", "https://LOCALHOST/a?b=c", true)]
    [InlineData("1.0.0", "http://[::1]:9000/", true)]
    [InlineData("1.0.0", "http://127.8.9.10/", true)]
    [InlineData("", "", false)]
    [InlineData("1..2", "", false)]
    [InlineData("1.2.", "", false)]
    [InlineData("v1.2", "", false)]
    [InlineData("1.2.3-beta", "", false)]
    [InlineData("1.2.3\n", "", false)]
    [InlineData("1.0.0", "https://example.com/xol.apk", false)]
    [InlineData("1.0.0", "http://10.0.0.2/xol.apk", false)]
    [InlineData("1.0.0", "http://127.0.0.1.example.com/", false)]
    [InlineData("1.0.0", "http://localhost.example.com/", false)]
    [InlineData("1.0.0", "http://localhost@example.com/", false)]
    [InlineData("1.0.0", "http://user:pass@localhost/", false)]
    [InlineData("1.0.0", "file:///etc/passwd", false)]
    [InlineData("1.0.0", "ftp://localhost/xol.apk", false)]
    [InlineData("1.0.0", "javascript:alert(1)", false)]
    [InlineData("1.0.0", "/xol.apk", false)]
    [InlineData("1.0.0", "//localhost/xol.apk", false)]
    [InlineData("1.0.0", " ", false)]
    public async Task Only_a_dotted_version_and_an_address_on_this_machine_are_served(string version, string url, bool accepted)
    {
        var args = new[] { "--app-version", version, "--app-url", url };
        var options = new ServerOptions { Port = 0, InMemory = true, AppVersion = version, AppUrl = url };
        if (accepted)
        {
            CommandLine.Apply(args, new ServerOptions());
            await using var server = await LocalServer.StartAsync(options);
            return;
        }
        var flagError = Assert.Throws<ArgumentException>(() => CommandLine.Apply(args, new ServerOptions()));
        var startError = await Assert.ThrowsAsync<ArgumentException>(() => LocalServer.StartAsync(options));
        var named = url.Length > 0 ? url : version;
        Assert.Contains($"\"{named}\"", flagError.Message);
        Assert.StartsWith(flagError.Message, startError.Message);
    }

    [Fact]
    public void Release_notes_longer_than_the_limit_are_refused()
    {
        CommandLine.Apply(["--app-notes", new string('a', ServerOptions.MaxAppTextLength)], new ServerOptions());
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Apply(["--app-notes", new string('a', ServerOptions.MaxAppTextLength + 1)], new ServerOptions()));
        Assert.Contains(ServerOptions.MaxAppTextLength.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }
}
