using System.Collections;
using Engine;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>Real seconds between refreshes while a due upgrade is still listed (a failed or early fetch).</summary>
    public const float UpgradeRetrySeconds = 1f;

    static Routine? upgradeWatcher;
    static bool watcherStarting;

    static bool WatcherRunning => watcherStarting || (upgradeWatcher != null && upgradeWatcher.IsRunning);

    /// <summary>Starts the one upgrade watcher when signed in and none runs.</summary>
    public static void StartUpgradeWatcher()
    {
        var host = Instance;
        if (host == null || !IsReady || WatcherRunning) return;
        watcherStarting = true;
        try
        {
            var routine = host.StartRoutine(host.UpgradeWatcherRoutine());
            upgradeWatcher = routine != null && routine.IsRunning ? routine : null;
        }
        finally { watcherStarting = false; }
    }

    static JNode CurrentUpgrades() => PlayerState == null ? JNode.Missing : PlayerState["city"]["upgrades"];

    IEnumerator UpgradeWatcherRoutine()
    {
        while (true)
        {
            var upgrades = CurrentUpgrades();
            RaiseSites(upgrades);
            if (!upgrades.IsArray || upgrades.Count == 0)
            {
                RaiseChipHidden();
                upgradeWatcher = null;
                yield break;
            }

            var (type, target, earliest) = FirstToEnd(upgrades);
            long remaining = earliest - Time.UtcNowMs;
            if (remaining >= 1)
            {
                RaiseChipShown(type, target, remaining);
                yield return new WaitRealSeconds(Math.Min(remaining / 1000f, 1f));
                continue;
            }

            RaiseChipHidden();
            var fetch = new FetchResult();
            yield return FetchAndApply(fetch);
            var now = CurrentUpgrades();
            RaiseSites(now);
            // Finished only once a fetched document no longer lists it; otherwise ask again a second later.
            if (!fetch.Succeeded || Lists(now, type, target))
            {
                yield return new WaitRealSeconds(UpgradeRetrySeconds);
                continue;
            }
            if (type == PalaceType) RaisePalace();
            RaisePieces();
            RaiseToast(Translate("ui.upgrade_complete", BuildingName(type), target));
        }
    }

    /// <summary>The upgrade that ends first; ties keep the one listed first; no "endsAt" reads as 0.</summary>
    internal static (string Type, int Target, long EndsAt) FirstToEnd(JNode upgrades)
    {
        string type = "";
        int target = 0;
        long earliest = long.MaxValue;
        foreach (var u in upgrades.Items)
        {
            long e = u["endsAt"].AsLong;
            if (e < earliest)
            {
                earliest = e;
                type = u["buildingType"].AsString;
                target = u["targetLevel"].AsInt;
            }
        }
        return (type, target, earliest);
    }

    static bool Lists(JNode upgrades, string type, int target)
    {
        foreach (var u in upgrades.Items)
            if (u["buildingType"].AsString == type && u["targetLevel"].AsInt == target) return true;
        return false;
    }
}
