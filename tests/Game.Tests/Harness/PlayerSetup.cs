namespace Game.Tests.Harness;

/// <summary>
/// A player's stored state edited straight in the harness server's store, for set-ups that would take many
/// procedure calls (a camp at level 3, a palace at level 5):
/// <code>
/// await h.EditPlayerAsync(PlayerData.userID!, s => s.Buildings["Camp"] = 3);
/// await h.RefreshPlayerStateAsync();
/// </code>
/// </summary>
public static class PlayerSetup
{
    internal static Task EditPlayerAsync(this GameHarness h, string userId, Action<XolServer.Game.PlayerState> edit)
    {
        var server = h.Server ?? throw new InvalidOperationException("the harness runs without a server");
        return server.Services.Db.WriteAsync((c, tx) =>
        {
            var record = XolServer.Storage.PlayerStore.Load(c, tx, userId)
                ?? throw new InvalidOperationException("no stored player " + userId);
            edit(record.State);
            XolServer.Storage.PlayerStore.Save(c, tx, server.Services.Rules, userId, record.State, h.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        });
    }

    /// <summary>Fetches and applies the player state again; throws when it did not come back in time.</summary>
    public static async Task RefreshPlayerStateAsync(this GameHarness h)
    {
        bool done = false;
        h.Main(() => XOL.Network.NakamaConnection.RefreshPlayerState(() => done = true));
        if (!await h.UntilAsync(() => done)) throw new TimeoutException("the player state did not come back");
    }
}
