/*
 * Drives the daily fragments RPC and checks that looking with claim false reports the state, while
 * claim true adds the fragments and uses up the day. CallAsync takes the Body out of a reply that
 * is expected to succeed; the malformed-payload test calls RpcAsync directly, because there the
 * refusal arrives as an exception. The tests share one server fixture, so they start from a fresh
 * guest who has claimed nothing.
 */
namespace Server.Tests;

/// <summary>The daily fragments event: one claim per UTC day.</summary>
public class EventTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public EventTests(ServerFixture fixture) => f = fixture;

    private async Task<JsonNode> CallAsync(ISession s, string payload) => (await f.RpcAsync(s, "event_daily_fragments", payload))["Body"]!;

    [Fact]
    public async Task One_claim_per_utc_day_adds_the_fragments()
    {
        var s = await f.NewGuestAsync();
        var look = await CallAsync(s, "{\"claim\":false}");
        Assert.True(look["Available"]!.GetValue<bool>());
        Assert.False(look["Claimed"]!.GetValue<bool>());
        Assert.Equal(2, look["Amount"]!.GetValue<int>());

        var claim = await CallAsync(s, "{\"claim\":true}");
        Assert.True(claim["Claimed"]!.GetValue<bool>());
        Assert.False(claim["Available"]!.GetValue<bool>());
        Assert.Equal(2, claim["Fragments"]!.GetValue<int>());
        Assert.Equal("Comandante Aria", claim["Name"]!.GetValue<string>());
        var day = 86_400_000L;
        var nextAt = claim["NextAt"]!.GetValue<long>();
        // NextAt has to be a day boundary, a multiple of 86,400,000 ms, and the first one after
        // now. With the clock exactly on a boundary the distance is a full day, not 0.
        Assert.Equal(0, nextAt % day);
        Assert.InRange(nextAt - f.Clock.NowMs, 1, day);

        var again = await CallAsync(s, "{\"claim\":true}");
        // A second claim on the same day is a normal reply, not an error: Claimed is false and the
        // total stays at 2.
        Assert.False(again["Claimed"]!.GetValue<bool>());
        Assert.Equal(2, again["Fragments"]!.GetValue<int>());

        // The claim of yesterday: a new day opens the next claim (the session would not outlive a day of the clock).
        await f.Server.EditPlayerAsync(s.UserId, st => st.DailyClaimDay -= 1);
        Assert.True((await CallAsync(s, "{\"claim\":false}"))["Available"]!.GetValue<bool>());
        Assert.Equal(4, (await CallAsync(s, "{\"claim\":true}"))["Fragments"]!.GetValue<int>());

        // The fragments are the commander's own, as the characters list shows them.
        var characters = (await f.RpcAsync(s, "characters_list"))["Body"]!["Characters"]!.AsArray();
        Assert.Equal(4, characters.Single(c => c!["Id"]!.GetValue<string>() == "c_aria")!["Fragments"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"claim\":1}")]
    [InlineData("{\"claim\":\"true\"}")]
    [InlineData("{\"claim\":true,\"more\":1}")]
    [InlineData("[]")]
    public async Task A_malformed_payload_is_refused_and_claims_nothing(string payload)
    {
        var s = await f.NewGuestAsync();
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, "event_daily_fragments", payload));
        Assert.Equal(400, e.StatusCode);
        // The refused payload must not have used up the day, even in the row that carries a valid
        // claim beside an extra field.
        Assert.True((await CallAsync(s, "{\"claim\":false}"))["Available"]!.GetValue<bool>());
    }
}
