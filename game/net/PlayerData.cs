using Engine;

/// <summary>The signed-in player's profile and combat counts, filled from each player state document.</summary>
public static class PlayerData
{
    public static string? userID;
    public static string? userName;
    public static string? EmailID;
    public static string? signature;
    public static string? ProfileImg;
    public static int userLevel;
    public static int noOfVictory;
    public static int noOfLosses;
    public static int noOfFailed;
    public static int battlePower;
    public static int defenceWin;
    public static bool combatStatsAvailable;
    public static Sprite? profilePic;
    public static int FederationRank;
    public static bool HasOpenRally;

    internal static void Reset()
    {
        userID = userName = EmailID = signature = ProfileImg = null;
        userLevel = noOfVictory = noOfLosses = noOfFailed = battlePower = defenceWin = FederationRank = 0;
        combatStatsAvailable = HasOpenRally = false;
        profilePic = null;
    }
}
