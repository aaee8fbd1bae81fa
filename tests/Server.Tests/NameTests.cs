/*
 * Crosses two lists of names with five ways of giving the server a name, so that each theory case
 * sends one name down one road. NameAsync boils the roads' different answers, thrown status codes,
 * HTTP responses and error keys, down to one string the tests can compare. PlayerAsync prepares a
 * guest and hands back a Stored snapshot, which a refused name must leave equal. The snapshot
 * counts rows of the whole store, so it relies on nothing else writing to the shared server while
 * a case runs.
 */
namespace Server.Tests;

/// <summary>
/// Every name the server stores reads as what it is: no bidirectional controls, zero-width spaces or tag
/// characters, on each road's own refusal; the zero-width non-joiner and joiner pass between letters.
/// </summary>
public class NameTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public NameTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// NameAsync sends a road it has no case for to the Facebook sign-in, so a road added here
    /// needs a case of its own there.
    /// </summary>
    public static readonly string[] Roads = ["username", "account", "set_name", "federation", "facebook"];

    public static readonly string[] Refused =
    [
        "ad\u200Bmin",            // zero-width space
        "ad\u2060min",            // word joiner
        "Ana\uFEFFBo",            // zero-width no-break space
        "\u202Egnp.exe",          // right-to-left override
        "Ana\u2066Bo\u2069",      // isolates
        "Ana\u200FBo",            // right-to-left mark
        "Ana\u061CBo",            // Arabic letter mark
        "Ana\U000E0041\U000E0042", // tag characters
        "Ana\u200C",              // a non-joiner after the last letter
        "\u200DAna",              // a joiner before the first
        "12\u200C34",             // a non-joiner between digits
        "Ana \u200DBo",           // a joiner after a space
    ];

    public static readonly string[] Allowed =
    [
        "\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645", // Persian: a non-joiner between letters
        "\u0915\u094D\u200D\u0937\u093E",                   // Devanagari: a joiner after the virama
        "Ana",
    ];

    public static TheoryData<string, string> RefusedCases() => EveryRoad(Refused);

    public static TheoryData<string, string> AllowedCases() => EveryRoad(Allowed);

    /// <summary>
    /// Pairs each road with each name: 5 roads by 12 refused names make 60 cases, and 5 by 3
    /// allowed names make 15.
    /// </summary>
    private static TheoryData<string, string> EveryRoad(string[] names)
    {
        var data = new TheoryData<string, string>();
        foreach (var road in Roads)
            foreach (var name in names)
                data.Add(road, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task A_name_that_hides_or_reorders_text_is_refused_and_nothing_changes(string road, string name)
    {
        var (session, before) = await PlayerAsync();
        var outcome = await NameAsync(road, session, name);
        // The federation refuses inside a normal reply, with an error key; the other roads refuse
        // with HTTP status 400.
        Assert.Equal(road == "federation" ? "fed.error.bad_payload" : "400", outcome);
        // Records compare by value, so one extra user, federation or token row fails this just as
        // a changed name does.
        Assert.Equal(before, await StoredAsync(session));
    }

    [Theory]
    [MemberData(nameof(AllowedCases))]
    public async Task Joiners_between_letters_and_plain_names_are_kept(string road, string name)
    {
        // Names must be free on the roads that keep them unique.
        var unique = road is "username" or "federation" ? name + Unique() : name;
        var (session, _) = await PlayerAsync();
        Assert.Equal("ok", await NameAsync(road, session, unique));
        // Only these two roads rename the session's own account. The others name a new device's
        // user, a federation or a Facebook sign-in, so this account would show nothing.
        if (road is "account" or "set_name")
            Assert.Equal(unique, (await StoredAsync(session)).DisplayName);
    }

    [Theory]
    [InlineData("A\u200BB")]
    [InlineData("\u202EAB")]
    [InlineData("A\U000E0041")]
    public async Task A_federation_tag_that_hides_text_is_a_bad_payload(string tag)
    {
        var (session, _) = await PlayerAsync();
        // The name is valid and fresh, which leaves the tag as the only reason to refuse.
        var reply = await f.RpcAsync(session, "federation_create", Create("Tagged " + Unique(), tag));
        Assert.Equal("fed.error.bad_payload", reply["error"]!.GetValue<string>());
        // Still being nomadic shows that no federation was founded for the player despite the
        // error.
        Assert.True((await f.RpcAsync(session, "federation_info"))["Body"]!["nomadic"]!.GetValue<bool>());
    }

    /// <summary>"ok", "400" or the federation's refusal key.</summary>
    private async Task<string> NameAsync(string road, ISession session, string name)
    {
        var client = f.NewClient();
        try
        {
            switch (road)
            {
                case "username":
                    await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), name, create: true);
                    return "ok";
                case "account":
                    await client.UpdateAccountAsync(session, null, name);
                    return "ok";
                case "set_name":
                    await client.RpcAsync(session, "player_set_name", new JsonObject { ["name"] = name }.ToJsonString());
                    return "ok";
                case "federation":
                    var reply = await f.RpcAsync(session, "federation_create", Create(name, Unique()[..4].ToUpperInvariant()));
                    return reply["ok"]!.GetValue<bool>() ? "ok" : reply["error"]!.GetValue<string>();
                // Takes "facebook". The helper returns the response instead of throwing, so its
                // status code is turned into text here to match what the catch below gives.
                default:
                    var response = await StandIn.PostAsync(f.Server, "facebook", "fb" + Unique(), "Bearer " + f.Server.StandInSecret,
                        new JsonObject { ["name"] = name });
                    return response.IsSuccessStatusCode ? "ok" : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (ApiResponseException e)
        {
            return e.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private async Task<(ISession, Stored)> PlayerAsync()
    {
        var s = await f.NewGuestAsync();
        // A fresh guest is turned away from federation_create with fed.error.level, which would
        // hide the answer about the name. The edit comes before the snapshot so that it doesn't
        // count as a change.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Buildings["CelestialPalace"] = 5);
        return (s, await StoredAsync(s));
    }

    private record Stored(string Username, string DisplayName, long Users, long Federations, long FacebookTokens);

    private async Task<Stored> StoredAsync(ISession s)
    {
        var account = await f.NewClient().GetAccountAsync(s);
        var (users, feds, tokens) = await f.Server.Services.Db.ReadAsync(c => (
            XolServer.Storage.Sql.Long(c, null, "SELECT COUNT(*) FROM users"),
            XolServer.Storage.Sql.Long(c, null, "SELECT COUNT(*) FROM federations"),
            XolServer.Storage.Sql.Long(c, null, "SELECT COUNT(*) FROM facebook_tokens")));
        // A missing display name is stored as "", so null and empty compare as equal.
        return new Stored(account.User.Username, account.User.DisplayName ?? "", users, feds, tokens);
    }

    private static string Create(string name, string tag)
        => new JsonObject { ["name"] = name, ["tag"] = tag, ["flag"] = "bandera_02", ["platformId"] = "" }.ToJsonString();

    /// <summary>
    /// Six hex digits give 16,777,216 values, enough to make a clash within one shared store
    /// unlikely.
    /// </summary>
    private static string Unique() => Guid.NewGuid().ToString("N")[..6];
}
