/*
 * Runs the play command as a separate process and judges it from outside, by its window, log file,
 * error output and exit code. The test notes which windows already carry the title, starts the
 * game with a data folder of its own, and takes the new window as the game's. It waits for the
 * login line in the log before closing the window, so the close hits a running scene, not a
 * start-up. Until does the polling, and ReadShared lets it read a log that is still being written.
 */
using System.Diagnostics;
using System.Text;

namespace Window.Tests;

/// <summary>
/// The play command closed from the desktop: through the window manager's close request, and by its window being
/// destroyed from outside, as a close tool does. Either way the game stops cleanly: exit code 0 and no X error.
/// </summary>
public class WindowCloseTests
{
    // The play command's window title.
    const string Title = "XOL";

    /// <summary>The play command built beside this test project (same configuration and framework).</summary>
    static string PlayCommand()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // This project's output path ends in configuration then framework, so a Debug test run
        // looks for the Debug build of the game.
        var (framework, configuration) = (bin.Name, bin.Parent!.Name);
        var root = bin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "XOL.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "game", "app", "bin", configuration, framework, "xol.dll");
        Assert.True(File.Exists(dll), "the play command is not built: " + dll);
        return dll;
    }

    /// <summary>
    /// The condition is tested before the clock, so it runs at least once, and a wait can overrun
    /// by one poll.
    /// </summary>
    static bool Until(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>
    /// Write and delete sharing let the game keep using its log meanwhile. A log that does not
    /// exist yet reads as empty, so the caller just polls again.
    /// </summary>
    static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [Theory]
    [InlineData("request")]
    [InlineData("destroy")]
    public void Closing_the_window_from_the_desktop_stops_the_game_cleanly(string how)
    {
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        using var x = new X11Client();
        var before = x.Windows(Title);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { PlayCommand(), "--data", data, "--port", "0", "--size", "540x960" }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var (output, errors) = (new StringBuilder(), new StringBuilder());
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // Both pipes are drained in the background, because a full one would block the game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            nuint window = 0;
            // With no new window FirstOrDefault gives 0, which counts as not found.
            Assert.True(Until(() => (window = x.Windows(Title).Except(before).FirstOrDefault()) != 0, 60), "no game window");
            // The login screen is up and drawing frames.
            var log = Path.Combine(data, "logs", "xol.log");
            Assert.True(Until(() => ReadShared(log).Contains("ZEQ-LOGIN: estado -> Elegir"), 90), "no login screen");
            Thread.Sleep(1000);

            if (how == "request") x.RequestClose(window);
            else x.Destroy(window);

            Assert.True(game.WaitForExit(60_000), "the game did not stop");
            // The timed wait can return before the last output lines arrive; this one also waits
            // for the end of both streams.
            game.WaitForExit();
            string err;
            lock (errors) err = errors.ToString();
            Assert.DoesNotContain("X Error", err);
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
