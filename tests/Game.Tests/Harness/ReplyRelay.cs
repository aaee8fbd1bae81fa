/*
 * Runs a small Kestrel web app on a free loopback port that sits between a client under test and
 * the real server. StartAsync binds it and publishes Port; each request then goes through
 * RelayAsync, which first looks for a canned answer under the request's path and otherwise
 * forwards to the target. Answer may be called while requests are running, because both sides lock
 * the shared dictionary.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Harness;

/// <summary>
/// A loopback stand-in for a bad server: passes every request to the real one and its answer back, except that
/// a path given to <see cref="Answer"/> is answered with that status and those bytes instead.
/// </summary>
public sealed class ReplyRelay : IAsyncDisposable
{
    readonly WebApplication app;
    readonly HttpClient forward = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });
    readonly Dictionary<string, (int Status, byte[] Body)> answers = new();

    ReplyRelay(WebApplication app) => this.app = app;

    public int Port { get; private set; }

    /// <summary>From now on, <paramref name="path"/> (say "/v2/rpc/player_bootstrap") is answered with <paramref name="body"/>.</summary>
    public void Answer(string path, byte[] body, int status = 200)
    {
        // Setting the same path again replaces its earlier answer.
        lock (answers) answers[path] = (status, body);
    }

    public static async Task<ReplyRelay> StartAsync(string target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so relays can run side by side.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var relay = new ReplyRelay(app);
        // Request paths begin with a slash, so one left at the target's end would be doubled.
        app.Run(ctx => relay.RelayAsync(ctx, target.TrimEnd('/')));
        await app.StartAsync();
        // The chosen port is known once the app has started, so it is read back from the bound
        // address.
        relay.Port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        return relay;
    }

    async Task RelayAsync(HttpContext ctx, string target)
    {
        bool canned;
        (int Status, byte[] Body) answer;
        // The match is on the exact path, case included, without the query string. The answer is
        // copied out because a lock cannot be held across an await.
        lock (answers) canned = answers.TryGetValue(ctx.Request.Path.Value ?? "", out answer);
        if (canned)
        {
            ctx.Response.StatusCode = answer.Status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.Body.WriteAsync(answer.Body);
            return;
        }
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        using var request = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), target + ctx.Request.Path + ctx.Request.QueryString);
        // A POST with an empty body still gets content, so it goes out with a length of zero; a
        // plain GET gets none.
        if (body.Length > 0 || ctx.Request.Method != "GET") request.Content = new ByteArrayContent(body.ToArray());
        // Authorization is the one request header passed on.
        if (ctx.Request.Headers.Authorization.Count > 0)
            request.Headers.TryAddWithoutValidation("Authorization", ctx.Request.Headers.Authorization.ToString());
        using var response = await forward.SendAsync(request);
        ctx.Response.StatusCode = (int)response.StatusCode;
        ctx.Response.ContentType = response.Content.Headers.ContentType?.ToString() ?? "application/json";
        await ctx.Response.Body.WriteAsync(await response.Content.ReadAsByteArrayAsync());
    }

    public async ValueTask DisposeAsync()
    {
        forward.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
