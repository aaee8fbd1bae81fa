using Game.Tests.Harness;
using XOL.Network;
using XolServer;
using XolServer.Game;

namespace TestSupport;

/// <summary>
/// The harness's side of the set-ups: the signed-in player's stored state on the harness server, and the client's
/// fetch of it afterwards.
/// <code>
/// await h.EditPlayerAsync(s => s.Buildings["Camp"] = 3);
/// await h.RefreshPlayerStateAsync();
/// </code>
/// </summary>
internal static partial class PlayerSetup
{
    public static LocalServer ServerOf(this GameHarness h) => h.Server ?? throw new InvalidOperationException("the harness runs without a server");

    /// <summary>The signed-in player's id ("" before the sign-in).</summary>
    public static string UserId(this GameHarness h) => h.Main(() => PlayerData.userID ?? "");

    static string SignedIn(GameHarness h) => h.UserId() is { Length: > 0 } id ? id : throw new InvalidOperationException("not signed in");

    /// <summary>Changes the signed-in player's stored state.</summary>
    public static Task EditPlayerAsync(this GameHarness h, Action<PlayerState> edit) => h.ServerOf().EditPlayerAsync(SignedIn(h), edit);

    /// <summary>The signed-in player's state as the server holds it now.</summary>
    public static async Task<PlayerState> StoredStateAsync(this GameHarness h) => (await h.ServerOf().PlayerAsync(SignedIn(h))).State;

    /// <summary>The signed-in player's city cell on the server.</summary>
    public static Task<(int X, int Y)> CityAsync(this GameHarness h) => h.ServerOf().CityAsync(SignedIn(h));

    /// <summary>Fetches and applies the player state again; throws when it did not come back in time.</summary>
    public static async Task RefreshPlayerStateAsync(this GameHarness h)
    {
        bool done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        if (!await h.UntilAsync(() => done)) throw new TimeoutException("the player state did not come back");
    }
}
