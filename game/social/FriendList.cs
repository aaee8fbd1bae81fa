using Engine;
using XOL.Network;

/// <summary>
/// The "friend_list" reply, read once for the friends panel and the player search: the friends, the requests
/// received and the requests sent, each entry as the server wrote it.
/// </summary>
internal sealed record FriendList(IReadOnlyList<JNode> Friends, IReadOnlyList<JNode> Incoming, IReadOnlyList<JNode> Outgoing)
{
    public const string Rpc = "friend_list";

    /// <summary>What a failed or unreadable reply leaves: three empty lists.</summary>
    public static readonly FriendList Empty = new([], [], []);

    /// <summary>The reader of the reply's "Body": a member that is absent or not a list reads as empty.</summary>
    public static FriendList Read(JNode body) => new(Items(body["friends"]), Items(body["incoming"]), Items(body["outgoing"]));

    /// <summary>One "friend_list" call; a failure writes its line and the caller says what else it does.</summary>
    public static ServerCall<FriendList> Fetch() => ServerCall.Start(Rpc, "{}", Envelope.Body, Read, OnFailure.LogOnly("ZEQ-Friends: "));

    static IReadOnlyList<JNode> Items(JNode n) => n.IsArray ? n.Items : [];
}
