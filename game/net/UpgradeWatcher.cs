using System.Collections;
using Engine;

namespace XOL.Network;

/// <summary>
/// The one upgrade watcher of a game: while the player state lists upgrades it shows the chip of the one that
/// ends first, and when that one is due it fetches the player state until the upgrade is no longer listed.
/// </summary>
internal sealed class UpgradeWatcher(ConnectionState state)
{
    Routine? upgradeWatcher;
    bool starting;

    bool Running => starting || (upgradeWatcher != null && upgradeWatcher.IsRunning);

    /// <summary>Starts the watcher when signed in and none runs.</summary>
    public void Start()
    {
        var host = state.Instance;
        if (host == null || !state.IsReady || Running) return;
        starting = true;
        try
        {
            var r = host.StartRoutine(Watch());
            upgradeWatcher = r != null && r.IsRunning ? r : null;
        }
        finally { starting = false; }
    }

    JNode CurrentUpgrades() => state.PlayerState == null ? JNode.Missing : state.PlayerState["city"]["upgrades"];

    IEnumerator Watch()
    {
        while (true)
        {
            var upgrades = CurrentUpgrades();
            NakamaConnection.RaiseSites(upgrades);
            if (!upgrades.IsArray || upgrades.Count == 0)
            {
                NakamaConnection.RaiseChipHidden();
                upgradeWatcher = null;
                yield break;
            }

            var (type, target, earliest) = NakamaConnection.FirstToEnd(upgrades);
            long remaining = earliest - Time.UtcNowMs;
            if (remaining >= 1)
            {
                NakamaConnection.RaiseChipShown(type, target, remaining);
                yield return new WaitRealSeconds(Math.Min(remaining / 1000f, 1f));
                continue;
            }

            NakamaConnection.RaiseChipHidden();
            var fetch = new NakamaConnection.FetchResult();
            yield return NakamaConnection.FetchAndApply(fetch);
            var now = CurrentUpgrades();
            NakamaConnection.RaiseSites(now);
            // Finished only once a fetched document no longer lists it; otherwise ask again a second later.
            if (!fetch.Succeeded || Lists(now, type, target))
            {
                yield return new WaitRealSeconds(NakamaConnection.UpgradeRetrySeconds);
                continue;
            }
            if (type == NakamaConnection.PalaceType) NakamaConnection.RaisePalace();
            NakamaConnection.RaisePieces();
            NakamaConnection.RaiseToast(NakamaConnection.Translate("ui.upgrade_complete", NakamaConnection.BuildingName(type), target));
        }
    }

    static bool Lists(JNode upgrades, string type, int target)
    {
        foreach (var u in upgrades.Items)
            if (u["buildingType"].AsString == type && u["targetLevel"].AsInt == target) return true;
        return false;
    }
}
