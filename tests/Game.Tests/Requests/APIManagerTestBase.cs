using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Requests;

/// <summary>A harness per test and a count of what the request facade announced; each test is a new game.</summary>
public abstract class APIManagerTestBase : IAsyncLifetime
{
    protected GameHarness h = null!;
    protected readonly List<string> toasts = new();
    protected int accepted, finished, troopsLoaded;

    /// <summary>How the harness starts; null for the default (local server and connection).</summary>
    protected virtual HarnessOptions? Options => null;

    public async Task InitializeAsync()
    {
        h = await GameHarness.StartAsync(Options);
        APIManager.ToastShown += toasts.Add;
        APIManager.UpgradeAccepted += () => accepted++;
        APIManager.UpgradeRequestFinished += () => finished++;
        APIManager.TroopCatalogueLoaded += () => troopsLoaded++;
    }

    public async Task DisposeAsync()
    {
        await h.DisposeAsync();
    }
}
