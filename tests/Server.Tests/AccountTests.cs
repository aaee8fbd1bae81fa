/*
 * Checks against a running server that account changes show up in the documents it serves, and
 * that a repeated bootstrap document is never out of date. Each class gets its own ServerFixture
 * from xUnit, shared by its tests, so they use fresh guests and random names to stay apart.
 * AccountTests writes through the account update or the player_set_name call and reads the result
 * back through the account and bootstrap documents. ReplyReuseTests asks for the same document
 * twice first, then makes a change or sends another body and compares the answer.
 */
namespace Server.Tests;

public class AccountTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public AccountTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task Renaming_the_account_changes_user_name_display_name_and_the_city_name()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        var name = "Ana" + Guid.NewGuid().ToString("N")[..6];
        await client.UpdateAccountAsync(session, name, name);
        var account = await client.GetAccountAsync(session);
        Assert.Equal(name, account.User.Username);
        Assert.Equal(name, account.User.DisplayName);
        var doc = await f.BootstrapAsync(session);
        Assert.Equal(name, doc["city"]!["displayName"]!.GetValue<string>());
        Assert.Equal(name, doc["username"]!.GetValue<string>());
        // The token pair minted after the rename carries the new name.
        var refreshed = await client.SessionRefreshAsync(Session.Restore(session.AuthToken, session.RefreshToken));
        Assert.Equal(name, refreshed.Username);
    }

    [Fact]
    public async Task A_taken_user_name_is_409_and_changes_nothing()
    {
        var client = f.NewClient();
        var name = "Bruno" + Guid.NewGuid().ToString("N")[..6];
        await f.NewGuestAsync(client, name);
        var other = await f.NewGuestAsync(client);
        // The lower-cased name differs from the taken one only in case, so the 409 also shows that
        // user names are compared without regard to case.
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => client.UpdateAccountAsync(other, name.ToLowerInvariant(), "Other"));
        Assert.Equal(409, e.StatusCode);
        var account = await client.GetAccountAsync(other);
        Assert.Equal(other.Username, account.User.Username);
        // The display name may come back as null or as empty text; both mean that "Other" was not
        // stored.
        Assert.Equal("", account.User.DisplayName ?? "");
    }

    [Fact]
    public async Task Set_name_changes_the_display_name_only()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        // The two spaces on either side of Lola must be trimmed before the name is stored.
        await f.RpcAsync(session, "player_set_name", "{\"name\":\"  Lola  \"}");
        var account = await client.GetAccountAsync(session);
        Assert.Equal("Lola", account.User.DisplayName);
        Assert.Equal(session.Username, account.User.Username);
    }
}

public class ReplyReuseTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public ReplyReuseTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task A_repeated_document_never_outlives_a_change_by_anyone()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        // This first call gives the server the chance to keep its reply, so the second one below
        // is already a repeated document.
        await f.BootstrapAsync(session);
        var before = await f.BootstrapAsync(session);
        await f.RpcAsync(session, "player_set_name", "{\"name\":\"Nuevo\"}");
        Assert.Equal("Nuevo", (await f.BootstrapAsync(session))["city"]!["displayName"]!.GetValue<string>());

        // This change comes from the server side and not through a call of the player's own
        // session, yet the next document must show it.
        var (fed, _) = await f.Server.CreateFederationAsync(session.UserId);
        var after = await f.BootstrapAsync(session);
        Assert.Equal("", before["city"]!["federationId"]!.GetValue<string>());
        Assert.Equal(fed, after["city"]!["federationId"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("\"{\\u0022device\\u0022:\\u0022x\\u0022}\"", 200)]
    [InlineData("\"{\\\"device\\\":\\\"x\\\"}\"", 200)]
    [InlineData("\"{\\\"device\\\":1}\"", 400)]
    [InlineData("{\"device\":\"x\"}", 400)]
    public async Task A_repeated_document_answers_only_bodies_that_decode_to_a_valid_payload(string body, int status)
    {
        // The RPC body must be a JSON string whose text is itself JSON. Rows one and two escape
        // the quotes differently but decode to the same {"device":"x"}; row three decodes to a
        // number for device, and row four is a bare object instead of a string.
        var session = await f.NewGuestAsync();
        using var http = new HttpClient();
        async Task<(int Status, string Text)> Post(string text)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Address + "/v2/rpc/player_bootstrap")
            {
                Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(text)),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.AuthToken);
            using var response = await http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        // Posted twice so that the text held in kept is the answer to a repeated request.
        await Post("\"{\\\"device\\\":\\\"x\\\"}\"");
        var kept = await Post("\"{\\\"device\\\":\\\"x\\\"}\"");
        var answer = await Post(body);
        Assert.Equal(status, answer.Status);
        if (status == 200)
            Assert.Equal(kept.Text, answer.Text);
        // A refusal leaves nothing behind to be served later.
        Assert.Equal(status, (await Post(body)).Status);
    }
}
