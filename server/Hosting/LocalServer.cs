using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using XolServer.Protocol;

namespace XolServer;

/// <summary>
/// The local game server, usable in-process:
/// <code>
/// await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, InMemory = true });
/// var client = new Nakama.Client("http", server.Host, server.Port, server.ServerKey);
/// </code>
/// It listens on 127.0.0.1 unless <see cref="ServerOptions.BindAddress"/> says otherwise.
/// Disposing stops it and closes the database.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal ServerServices Services { get; }

    /// <summary>Bound address, e.g. "http://127.0.0.1:7350".</summary>
    public string Address { get; }

    public string Host { get; }

    public int Port { get; }

    public string ServerKey => Services.Options.ServerKey;

    /// <summary>
    /// The secret the sign-in stand-ins ask for (<see cref="ServerOptions.StandInSignIn"/>), made at this start and
    /// never written anywhere; null when they are off. Hand it only to the client in this process.
    /// </summary>
    public string? StandInSecret => Services.StandInSecret;

    private LocalServer(WebApplication app, ServerServices services, Uri address)
    {
        this.app = app;
        Services = services;
        Address = address.GetLeftPart(UriPartial.Authority);
        Host = address.Host;
        Port = address.Port;
    }

    public static async Task<LocalServer> StartAsync(ServerOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new ServerOptions();
        if (!IPAddress.TryParse(options.BindAddress, out var bind))
            throw new ArgumentException("BindAddress must be an IP address", nameof(options));
        if (!options.InMemory && string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("DataDir is required unless InMemory is set", nameof(options));
        if (string.IsNullOrEmpty(options.ServerKey))
            throw new ArgumentException("ServerKey must not be empty", nameof(options));
        if (options.ReleaseProblem() is { } problem)
            throw new ArgumentException(problem, nameof(options));

        // The rules, database and world open on the pool while the HTTP host is put together.
        var opening = Task.Run(() => ServerServices.Open(options));
        ServerServices? services = null;
        try
        {
            // The empty builder: no configuration files, variables or file watchers, no web defaults; the server
            // takes all its settings from its options, so only Kestrel's core and routing are added to it.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.Services.AddRoutingCore();
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // With this category enabled the host opens an activity and a log scope for every request, though at
            // Warning it never writes a line for one; startup failures still reach the caller as exceptions.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            // The process's signals belong to whoever embeds the server (the server command, the play command,
            // a test), never to the web host: its console lifetime would swallow SIGTERM and SIGINT.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // Requests still running when the server stops get this long, so a stop ends well within 5 s.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.Listen(bind, options.Port);
                k.Limits.MaxRequestBodySize = HttpBodies.MaxBodyBytes;
                k.AddServerHeader = false;
            });
            services = await opening;
            builder.Services.AddSingleton(services);
            var app = builder.Build();
            services.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("XolServer");
            Routes.Map(app, services);
            await app.StartAsync(cancel);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var address = new Uri(addresses.First());
            return new LocalServer(app, services, address);
        }
        catch
        {
            (services ?? await OpenedOrNull(opening))?.Dispose();
            throw;
        }
    }

    static async Task<ServerServices?> OpenedOrNull(Task<ServerServices> opening)
    {
        try { return await opening; }
        catch { return null; } // its own failure is already the one being thrown, or a lesser one after it
    }

    public async ValueTask DisposeAsync()
    {
        await Services.Sockets.CloseAllAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        Services.Dispose();
    }
}

/// <summary>A host lifetime that ties the web host to nothing: it starts and stops only when told.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
