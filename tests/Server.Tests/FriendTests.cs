/*
 * Exercises friend requests, acceptance, rejection, removal and the player search through remote
 * calls made as newly created guests. The tests share one fixture and its server, so each makes
 * its own accounts and compares only lists that belong to them. ListAsync reads one player's
 * lists, Ids reduces a list to user ids, and WordAsync sends a friend call and returns the word
 * the server answers with. A refused friend call surfaces as ApiResponseException, while the
 * search reports a bad query as Status "0" in an ordinary reply.
 */
namespace Server.Tests;

/// <summary>Friend requests both ways, removal, and the player search, between real accounts.</summary>
public class FriendTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public FriendTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// The body holds the arrays "friends", "incoming" and "outgoing", which Ids picks from by key.
    /// </summary>
    private async Task<JsonObject> ListAsync(ISession s) => (await f.RpcAsync(s, "friend_list"))["Body"]!.AsObject();

    private static List<string> Ids(JsonObject list, string key) => list[key]!.AsArray().Select(x => x!["UserID"]!.GetValue<string>()).ToList();

    /// <summary>
    /// The word comes from the Status inside Body, not from the reply's own Status that the search
    /// test reads. The ids go into the JSON text unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private async Task<string> WordAsync(ISession s, string id, string other)
        => (await f.RpcAsync(s, id, $"{{\"userId\":\"{other}\"}}"))["Body"]!["Status"]!.GetValue<string>();

    [Fact]
    public async Task A_request_is_pending_until_accepted_and_removal_ends_it_both_ways()
    {
        // The random suffix keeps the name unique among accounts on the shared server; the fixed
        // "ana_" is what the incoming entry is checked for later.
        var ana = await f.NewGuestAsync(username: "ana_" + Guid.NewGuid().ToString("N")[..6]);
        var bruno = await f.NewGuestAsync();
        Assert.Equal("sent", await WordAsync(ana, "friend_request", bruno.UserId));
        // Asking again while the request is open is not an error. The single id in "outgoing"
        // below shows that it added no second request.
        Assert.Equal("pending", await WordAsync(ana, "friend_request", bruno.UserId));
        Assert.Equal([bruno.UserId], Ids(await ListAsync(ana), "outgoing"));
        var incoming = (await ListAsync(bruno))["incoming"]!.AsArray().Single()!;
        Assert.Equal(ana.UserId, incoming["UserID"]!.GetValue<string>());
        Assert.StartsWith("ana_", incoming["UserName"]!.GetValue<string>());
        // A new account is level 1, so the entry carries the sender's level along with the name.
        Assert.Equal(1, incoming["Level"]!.GetValue<int>());

        Assert.Equal("accepted", await WordAsync(bruno, "friend_accept", ana.UserId));
        // The first accept used up the request, so a second one finds nothing to accept and fails.
        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(bruno, "friend_accept", $"{{\"userId\":\"{ana.UserId}\"}}"));
        Assert.Equal([bruno.UserId], Ids(await ListAsync(ana), "friends"));
        Assert.Equal([ana.UserId], Ids(await ListAsync(bruno), "friends"));
        Assert.Empty(Ids(await ListAsync(ana), "outgoing"));
        // Asking someone who is already a friend is refused, unlike repeating a request that is
        // still pending.
        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(ana, "friend_request", $"{{\"userId\":\"{bruno.UserId}\"}}"));

        // Only ana removes, yet both lists must be empty afterwards: the friendship ends for both
        // players at once.
        await f.RpcAsync(ana, "friend_remove", $"{{\"userId\":\"{bruno.UserId}\"}}");
        Assert.Empty(Ids(await ListAsync(ana), "friends"));
        Assert.Empty(Ids(await ListAsync(bruno), "friends"));
    }

    [Fact]
    public async Task Asking_someone_who_asked_first_makes_friends_and_reject_drops_the_request()
    {
        var a = await f.NewGuestAsync();
        var b = await f.NewGuestAsync();
        var c = await f.NewGuestAsync();
        Assert.Equal("sent", await WordAsync(a, "friend_request", b.UserId));
        // The request from b meets the open one from a and counts as accepting it, so no
        // friend_accept is needed.
        Assert.Equal("accepted", await WordAsync(b, "friend_request", a.UserId));
        Assert.Equal([a.UserId], Ids(await ListAsync(b), "friends"));

        Assert.Equal("sent", await WordAsync(c, "friend_request", a.UserId));
        // The player who was asked rejects, and the request must vanish from the sender's
        // "outgoing" list as well as from "incoming".
        await f.RpcAsync(a, "friend_reject", $"{{\"userId\":\"{c.UserId}\"}}");
        Assert.Empty(Ids(await ListAsync(a), "incoming"));
        Assert.Empty(Ids(await ListAsync(c), "outgoing"));
    }

    /// <summary>
    /// Covers a missing id, ids of the wrong JSON type, the caller's own id and an id that belongs
    /// to no account. Attributes take only constants, so "self" stands in the payload until the
    /// test replaces it with the new guest's id.
    /// </summary>
    [Theory]
    [InlineData("friend_request", "{}")]
    [InlineData("friend_request", "{\"userId\":5}")]
    [InlineData("friend_request", "{\"userId\":\"self\"}")]
    [InlineData("friend_request", "{\"userId\":\"00000000-0000-0000-0000-000000000000\"}")]
    [InlineData("friend_accept", "{\"userId\":\"00000000-0000-0000-0000-000000000000\"}")]
    [InlineData("friend_reject", "{\"userId\":[]}")]
    [InlineData("friend_remove", "{}")]
    public async Task A_bad_friend_call_is_an_error_with_a_text(string id, string payload)
    {
        var s = await f.NewGuestAsync();
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, id, payload.Replace("self", s.UserId)));
        Assert.Equal(400, e.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public async Task Search_matches_any_case_never_the_caller_and_at_most_twenty()
    {
        // The stem mixes cases, so neither the upper-case nor the lower-case query below equals
        // the stored names, and its random tail keeps players of other tests out of the results.
        var stem = "Zorro" + Guid.NewGuid().ToString("N")[..5];
        var me = await f.NewGuestAsync(username: stem + "me");
        var others = new List<ISession>();
        // Twenty-two others plus the caller make 23 names with this stem, enough for the limit of
        // 20 to cut the list.
        for (var i = 0; i < 22; i++)
            others.Add(await f.NewGuestAsync(username: stem + i));

        var reply = await f.RpcAsync(me, "players_search", $"{{\"userName\":\"{stem.ToUpperInvariant()}\"}}");
        Assert.Equal("1", reply["Status"]!.GetValue<string>());
        var found = reply["Body"]!.AsArray();
        Assert.Equal(20, found.Count);
        Assert.DoesNotContain(found, x => x!["UserId"]!.GetValue<string>() == me.UserId);
        Assert.All(found, x => Assert.Equal("", x!["ImagePath"]!.GetValue<string>()));

        // Of the suffixes 0 to 21 only the last account's name contains the stem followed by 21,
        // so exactly one player is found.
        var exact = (await f.RpcAsync(me, "players_search", $"{{\"userName\":\"{stem.ToLowerInvariant()}21\"}}"))["Body"]!.AsArray();
        Assert.Equal(others[21].UserId, Assert.Single(exact)!["UserId"]!.GetValue<string>());
        // A pattern character is a plain character.
        Assert.Empty((await f.RpcAsync(me, "players_search", "{\"userName\":\"%\"}"))["Body"]!.AsArray());

        // A blank name and a name that is not a string are answered with Status "0"; no exception
        // is thrown here.
        Assert.Equal("0", (await f.RpcAsync(me, "players_search", "{\"userName\":\"  \"}"))["Status"]!.GetValue<string>());
        Assert.Equal("0", (await f.RpcAsync(me, "players_search", "{\"userName\":3}"))["Status"]!.GetValue<string>());
    }
}
