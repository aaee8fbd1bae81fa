namespace Server.Tests;

/// <summary>Battle reports: newest first, and only the caller's own are marked read.</summary>
public class ReportTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public ReportTests(ServerFixture fixture) => f = fixture;

    internal static Task<string> AddAsync(ServerFixture f, string userId, long at, string kind) =>
        f.Server.AddReportAsync(userId, at, new JsonObject { ["Kind"] = kind, ["Winner"] = "atacante", ["Role"] = "attacker", ["Read"] = true });

    [Fact]
    public async Task Reports_come_newest_first_and_report_get_marks_only_the_callers_own()
    {
        var ana = await f.NewGuestAsync();
        var bruno = await f.NewGuestAsync();
        var old = await AddAsync(f, ana.UserId, 1000, "ruin");
        var recent = await AddAsync(f, ana.UserId, 2000, "beast");
        var theirs = await AddAsync(f, bruno.UserId, 1500, "mine");

        var list = (await f.RpcAsync(ana, "report_list"))["Body"]!["Reports"]!.AsArray();
        Assert.Equal([recent, old], list.Select(r => r!["Id"]!.GetValue<string>()));
        Assert.All(list, r => Assert.False(r!["Read"]!.GetValue<bool>()));
        Assert.Equal("beast", list[0]!["Kind"]!.GetValue<string>());
        Assert.Equal(2000, list[0]!["At"]!.GetValue<long>());

        await f.RpcAsync(ana, "report_get", "{\"id\":\"" + old + "\"}");
        await f.RpcAsync(ana, "report_get", "{\"id\":\"" + theirs + "\"}");
        await f.RpcAsync(ana, "report_get", "{\"id\":\"r_unknown\"}");
        list = (await f.RpcAsync(ana, "report_list"))["Body"]!["Reports"]!.AsArray();
        Assert.Equal([false, true], list.Select(r => r!["Read"]!.GetValue<bool>()));
        Assert.False((await f.RpcAsync(bruno, "report_list"))["Body"]!["Reports"]![0]!["Read"]!.GetValue<bool>());

        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(ana, "report_get", "{}"));
        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(ana, "report_get", "{\"id\":5}"));
    }
}
