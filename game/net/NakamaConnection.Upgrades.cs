using Engine;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>Real seconds between refreshes while a due upgrade is still listed (a failed or early fetch).</summary>
    public const float UpgradeRetrySeconds = 1f;

    /// <summary>Starts the one upgrade watcher when signed in and none runs.</summary>
    public static void StartUpgradeWatcher() => S.Upgrades.Start();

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
}
