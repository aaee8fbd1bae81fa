namespace XolServer.Game;

/// <summary>
/// What each federation rank may do: r1 recruit and r2 member may only leave; r3 officer handles applications,
/// kicks ranks below it and promotes up to r3; r4 deputy also kicks up to r3, promotes up to r4, edits the flag
/// and upgrades the platform; r5 founder does everything, transfers the founder role and disbands, and cannot leave.
/// </summary>
internal static class FederationRanks
{
    public const int Recruit = 1;
    public const int Officer = 3;
    public const int Deputy = 4;
    public const int Founder = 5;

    public static string Id(int rank) => "r" + rank;

    public static int? Parse(string id)
        => id.Length == 2 && id[0] == 'r' && id[1] is >= '1' and <= '5' ? id[1] - '0' : null;

    public static bool HandlesApplications(int rank) => rank >= Officer;

    public static bool EditsFlag(int rank) => rank >= Deputy;

    public static bool UpgradesPlatform(int rank) => rank >= Deputy;

    public static bool CanKick(int caller, int target) => caller >= Officer && target < caller;

    /// <summary>The highest rank <paramref name="caller"/> may hand out (0: none); the founder's rank only moves by transfer.</summary>
    public static int GrantLimit(int caller) => caller >= Officer ? Math.Min(caller, Deputy) : 0;

    public static bool CanPromote(int caller, int target) => target < caller && target + 1 <= GrantLimit(caller);
}
