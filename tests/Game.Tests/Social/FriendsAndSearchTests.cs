/*
 * Plays the social steps between the game's player and three accounts that stand in different
 * relations to it: one has asked for friendship, one is already a friend and one is unknown. The
 * relations are made by RPC before the search is opened, so each result row must offer the button
 * that fits. The same session then goes on to the friends panel, whose contents depend on the
 * requests accepted earlier in the test.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;

namespace Game.Tests.Social;

/// <summary>The player search and the friends panel between the game's player and other accounts.</summary>
public class FriendsAndSearchTests
{
    /// <summary>
    /// Result rows without a user id are skipped, as they stand for no player. Single makes the
    /// lookup fail both when the name is missing and when it appears twice.
    /// </summary>
    static SearchUserElement Row(string name) =>
        SceneObject.Find("PlayerSearch(Clone)")!.GetComponentsInChildren<SearchUserElement>().Single(e => e.nameTxt!.Value == name && e.playerUserId.Length > 0);

    static string Label(SearchUserElement e) => e.buttonText!.Value;

    [Fact]
    public async Task Search_offers_the_step_that_fits_and_the_friends_panel_accepts_and_removes()
    {
        await using var f = await SocialFixture.StartAsync();
        var h = f.H;
        // The random four characters keep the search from matching other accounts, so exactly
        // three rows can be expected.
        var stem = "Zorro" + Guid.NewGuid().ToString("N")[..4];
        var asker = await f.OtherAsync(stem + "Asker");
        var stranger = await f.OtherAsync(stem + "Stranger");
        var friend = await f.OtherAsync(stem + "Friend");
        await f.RpcAsync(asker, "friend_request", "{\"userId\":\"" + f.Me + "\"}");
        await f.RpcAsync(friend, "friend_request", "{\"userId\":\"" + f.Me + "\"}");
        // This call uses the game's own session, since the receiver of a request is the one to
        // accept it. The asker's request is left pending on purpose.
        await f.Client.RpcAsync(NakamaConnection(), "friend_accept", "{\"userId\":\"" + friend.UserId + "\"}");

        h.Main(() => { SearchUser.Registrar(); Templates.Instantiate(SearchUser.Template); });
        h.Step(2);
        // The stem is searched in lower case while the names start with a capital, so the search
        // has to ignore case.
        h.Main(() => SceneObject.Find("NameField")!.GetComponent<InputField>()!.Value = stem.ToLowerInvariant());
        h.Tap("SearchBtn");

        Assert.True(await h.UntilAsync(() => h.Main(() => SceneObject.Find("PlayerSearch(Clone)")!.GetComponentsInChildren<SearchUserElement>().Count(e => e.playerUserId.Length > 0)) == 3 && Label(Row(stem + "Friend")) == "Truce"));
        Assert.Equal("Accept", Label(Row(stem + "Asker")));
        Assert.Equal("Add friend", Label(Row(stem + "Stranger")));
        Assert.True(Row(stem + "Friend").truceLabelGo!.ActiveSelf);

        // Add friend turns into Requested, disabled; Accept turns into Truce.
        h.Main(() => Row(stem + "Stranger").buttonGo!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.True(await h.UntilAsync(() => Label(Row(stem + "Stranger")) == "Requested"));
        Assert.False(Row(stem + "Stranger").buttonGo!.GetComponent<Button>()!.Interactable);
        h.Main(() => Row(stem + "Asker").buttonGo!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.True(await h.UntilAsync(() => Label(Row(stem + "Asker")) == "Truce"));
        // The count is taken after the asker's row has changed, and only the increase is compared,
        // so earlier entries don't matter.
        var before = f.Logged.Count("ZEQ-Friends: truce con ");
        h.Main(() => Row(stem + "Friend").buttonGo!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal(before + 1, f.Logged.Count("ZEQ-Friends: truce con "));

        // The friends panel lists both friends; remove needs a second tap ("Sure?").
        h.Tap("FriendsBtn");
        // Rows are numbered from 0, so Row1 appears only once both friends are listed.
        Assert.True(await h.UntilAsync(() => SceneObject.Find("FriendListPanel")?.Transform.FindDeep("Row1") != null));
        var panel = SceneObject.Find("FriendListPanel")!.Transform;
        var whoRow0 = panel.FindDeep("Row0")!.Find("Who")!.SceneObject.GetComponent<Text>()!.Value;
        Assert.EndsWith("(Lv 1)", whoRow0);
        h.Tap("Remove");
        Assert.Equal("Sure?", SceneObject.Find("FriendListPanel")!.Transform.FindDeep("Row0")!.Find("Remove")!.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(f.Logged.Contains("friend_remove"));
        h.Tap("Remove");
        // Row0 is required as well, because a panel that is empty for a moment while it refills
        // would also lack Row1.
        Assert.True(await h.UntilAsync(() => SceneObject.Find("FriendListPanel")!.Transform.FindDeep("Row1") == null
                                               && SceneObject.Find("FriendListPanel")!.Transform.FindDeep("Row0") != null));
        Assert.Equal("Remove", SceneObject.Find("FriendListPanel")!.Transform.FindDeep("Row0")!.Find("Remove")!.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);

        // The requests tab is empty now.
        h.Tap("TabRequests");
        Assert.Equal("No pending requests", SceneObject.Find("FriendListPanel")!.Transform.FindDeep("Empty")!.SceneObject.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Inside this class the method hides the type of the same name, which is why the type is
    /// written with its namespace.
    /// </summary>
    static Nakama.ISession NakamaConnection() => XOL.Network.NakamaConnection.Session!;
}
