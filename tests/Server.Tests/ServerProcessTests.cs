/*
 * Runs the built server as a child process to check what cannot be seen from inside the test
 * process: signals, exit codes and console output. Launch starts a process on this test's own
 * temporary folder, and StartAsync waits further until the server prints its address. Tests that
 * expect a failed start use Launch alone and read the error stream after the exit. Dispose ends
 * whatever is still running and then removes the folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using XolServer;

namespace Server.Tests;

/// <summary>The server command as a real process: stopped by a signal, sharing no folder, refusing a damaged store.</summary>
public sealed partial class ServerProcessTests : IDisposable
{
    /// <summary>
    /// Upper limit for each wait on a process, so that a server that hangs fails the test instead
    /// of blocking the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly TempFolder folder = new();
    /// <summary>
    /// Launch enters each process here, so Dispose can end it even when an assertion threw halfway.
    /// </summary>
    private readonly List<Process> started = new();

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task A_signal_stops_the_server_with_status_0_and_the_data_survives_a_restart(int signal)
    {
        // Windows has neither the env command nor libc's kill, so there the test returns early and
        // counts as passed.
        if (OperatingSystem.IsWindows())
            return;
        var (process, address) = await StartAsync();
        var uri = new Uri(address);
        var client = Clients.Of(uri.Host, uri.Port, ServerOptions.DefaultServerKey);
        var device = ServerFixture.NewDeviceId();
        var session = await client.AuthenticateDeviceAsync(device, create: true);
        await client.RpcAsync(session, "player_set_name", "{\"name\":\"Señal\"}");
        // An open socket must not hold the stop up.
        var socket = Socket.From(client);
        await socket.ConnectAsync(session, true, 30, "en");

        // kill returns 0 when the signal could be sent; it says nothing yet about the server
        // stopping, which the next wait checks.
        Assert.Equal(0, Kill(process.Id, signal));
        Assert.True(process.WaitForExit(Bound), "the server is still running");
        Assert.Equal(0, process.ExitCode);
        // StartAsync has already consumed the output up to the listening line, so this reads just
        // what the server printed after it.
        Assert.Contains("stopped", await process.StandardOutput.ReadToEndAsync());
        // Checkpointed: everything is in the store itself.
        var wal = new FileInfo(Path.Combine(folder.Path, "xol.db-wal"));
        // The write-ahead log may be gone or left behind empty; both mean that no change is
        // waiting outside the main file.
        if (wal.Exists)
            Assert.Equal(0, wal.Length);

        // The restart happens inside the test process on the same folder, which works only once
        // the first process has let go of it.
        await using var again = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = folder.Path });
        var next = Clients.Of(again);
        // With create off, sign-in succeeds only if the device was really stored before the stop.
        var back = await next.AuthenticateDeviceAsync(device, create: false);
        Assert.Equal(session.UserId, back.UserId);
        var doc = JsonNode.Parse((await next.RpcAsync(back, "player_bootstrap", "{}")).Payload)!;
        Assert.Equal("Señal", doc["city"]!["displayName"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_second_server_process_on_a_taken_folder_names_it_and_exits_non_zero()
    {
        if (OperatingSystem.IsWindows())
            return;
        var (first, _) = await StartAsync();
        var second = Launch();
        Assert.True(second.WaitForExit(Bound));
        Assert.NotEqual(0, second.ExitCode);
        var error = await second.StandardError.ReadToEndAsync();
        Assert.Contains(folder.Path, error);
        // The refused newcomer must not disturb the owner of the folder, which still runs and
        // later stops with status 0.
        Assert.False(first.HasExited);
        Assert.Equal(0, Kill(first.Id, 15));
        Assert.True(first.WaitForExit(Bound));
        Assert.Equal(0, first.ExitCode);
    }

    [Theory]
    [InlineData("store-garbage", "xol.db")]
    [InlineData("keys-garbage", "signing-keys.json")]
    [InlineData("store-gone", "xol.db")]
    public async Task A_damaged_store_ends_the_start_with_one_line_naming_the_file(string damage, string named)
    {
        if (OperatingSystem.IsWindows())
            return;
        // Starting and disposing a server at once leaves a complete, valid folder behind, which
        // gives Damage something to spoil.
        await using (await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = folder.Path }))
        {
        }
        DataFolderTests.Damage(folder.Path, damage);
        var process = Launch();
        Assert.True(process.WaitForExit(Bound));
        Assert.Equal(1, process.ExitCode);
        // The final line break is trimmed first, so any '\n' still left would mean a second line,
        // such as a stack trace.
        var error = (await process.StandardError.ReadToEndAsync()).TrimEnd();
        Assert.Contains(Path.Combine(folder.Path, named), error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public async Task A_download_address_off_this_machine_stops_the_start_with_one_line_naming_it()
    {
        if (OperatingSystem.IsWindows())
            return;
        var process = Launch("--app-url", "https://example.com/xol.apk");
        Assert.True(process.WaitForExit(Bound));
        // Refusing a flag's value exits with 2, unlike the damaged store, which exits with 1.
        Assert.Equal(2, process.ExitCode);
        var error = (await process.StandardError.ReadToEndAsync()).TrimEnd();
        Assert.Contains("\"https://example.com/xol.apk\"", error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain("listening", await process.StandardOutput.ReadToEndAsync());
    }

    /// <summary>
    /// The server is launched with port 0, so the real port is known only from its output; lines
    /// are read until one matches and its first group is the address. If the output ends first, the
    /// error stream goes into the exception; if nothing matches within Bound, the read is cancelled
    /// and throws.
    /// </summary>
    private async Task<(Process Process, string Address)> StartAsync()
    {
        var process = Launch();
        using var timeout = new CancellationTokenSource(Bound);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (ListeningOn().Match(line) is { Success: true } m)
                return (process, m.Groups[1].Value);
        throw new InvalidOperationException("The server ended before it listened: " + await process.StandardError.ReadToEndAsync());
    }

    private Process Launch(params string[] flags)
    {
        // A runner started in the background of a script inherits SIGINT ignored and passes that on; the
        // server is started with the default action so the test sees what a terminal's Ctrl+C does.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // env replaces itself with dotnet rather than starting a child, so the process id held
        // here is the server's own and signals reach it directly. Extra flags come last, after the
        // port and folder.
        foreach (var arg in new[] { "--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "XolServer.dll"), "--port", "0", "--data", folder.Path }.Concat(flags))
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        started.Add(process);
        return process;
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningOn();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Runs after each test case, as xUnit builds a new instance for each. Processes go first,
    /// because the folder is still in use while a server runs.
    /// </summary>
    public void Dispose()
    {
        foreach (var process in started)
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
        folder.Dispose();
    }
}
