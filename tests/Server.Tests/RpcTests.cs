/*
 * Exercises the RPC endpoint and the shape of its errors against the in-memory server that the
 * class fixture starts once for the class. Most tests sign in a fresh guest, call a procedure
 * through the real client library and look into the parsed reply, so no test depends on a player
 * left by another. The refusal theory goes round the client with a plain HttpClient, because it
 * has to send bodies, queries and headers that the client would not produce itself.
 */
using System.Net.Http.Headers;

namespace Server.Tests;

public class RpcTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public RpcTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task A_call_with_payload_and_one_without_both_answer()
    {
        var session = await f.NewGuestAsync();
        var doc = await f.RpcAsync(session, "player_bootstrap", "{\"device\":\"abc\"}");
        Assert.Equal(session.UserId, doc["userId"]!.GetValue<string>());
        // A null payload makes the fixture pick the client's overload without a payload, which is
        // a different request from one carrying "{}".
        var catalog = await f.RpcAsync(session, "catalog_items", payload: null);
        Assert.Equal("1", catalog["Status"]!.GetValue<string>());
        // The fixture's helper hands back only the parsed payload, so the call is made on the
        // client directly to see the Id of the envelope.
        var reply = await f.NewClient().RpcAsync(session, "catalog_items");
        Assert.True(string.IsNullOrEmpty(reply.Id));
    }

    [Fact]
    public async Task Procedure_ids_are_matched_without_letter_case()
    {
        var session = await f.NewGuestAsync();
        var doc = await f.RpcAsync(session, "Player_Bootstrap", "{}");
        Assert.Equal(session.UserId, doc["userId"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_unknown_procedure_is_404_with_an_error_member()
    {
        var session = await f.NewGuestAsync();
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().RpcAsync(session, "no_such_procedure", "{}"));
        Assert.Equal(404, e.StatusCode);
        Assert.Equal("RPC function not found", e.Message);
        Assert.Equal("RPC function not found", e.Data["error"]);
    }

    /// <summary>
    /// A payload travels as a JSON string that itself holds JSON. "\"{}\"" is therefore well formed
    /// and fails only for want of a token, while a bare object, a string holding an array and a
    /// string holding no JSON give 400 even when signed in.
    /// </summary>
    [Theory]
    [InlineData("POST", "/v2/rpc/player_bootstrap", "\"{}\"", false, 401)]
    [InlineData("POST", "/v2/rpc/player_bootstrap", "{\"device\":1}", true, 400)]
    [InlineData("POST", "/v2/rpc/player_bootstrap", "\"[1,2]\"", true, 400)]
    [InlineData("POST", "/v2/rpc/player_bootstrap", "\"not json\"", true, 400)]
    [InlineData("GET", "/v2/no/such/route", null, false, 404)]
    [InlineData("GET", "/v2/notification?limit=0", null, true, 400)]
    [InlineData("GET", "/v2/notification?limit=101", null, true, 400)]
    [InlineData("GET", "/v2/notification?limit=5&cacheable_cursor=%%%", null, true, 400)]
    [InlineData("POST", "/v2/account/authenticate/device?create=maybe", "{\"id\":\"device-000000001\"}", false, 401)]
    public async Task Every_refusal_is_a_json_body_with_code_and_message(string method, string path, string? body, bool signedIn, int status)
    {
        var session = await f.NewGuestAsync();
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), f.Server.Address + path);
        // Raw bytes go out without a Content-Type header, so the refusal has to come from the body
        // or the missing sign-in.
        if (body is not null)
            request.Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        if (signedIn)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.AuthToken);
        var response = await http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(json["code"]!.GetValue<int>() > 0);
        Assert.False(string.IsNullOrEmpty(json["message"]!.GetValue<string>()));
        // Frames of a .NET stack trace start with " at ", so finding it here would mean that
        // exception text had leaked into the message.
        Assert.DoesNotContain(" at ", json["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Text_round_trips_through_the_payload_encoding()
    {
        var session = await f.NewGuestAsync();
        // Holds a two-byte letter, characters that the default JSON encoder escapes, and an emoji
        // that takes a surrogate pair; each must survive being encoded twice, as JSON and as a
        // string inside JSON.
        var name = "José <&> 😀";
        await f.RpcAsync(session, "player_set_name", new JsonObject { ["name"] = name }.ToJsonString());
        var doc = await f.BootstrapAsync(session);
        Assert.Equal(name, doc["city"]!["displayName"]!.GetValue<string>());
    }
}
