/*
 * Static access to the current game's player record: each property forwards to the Holder owned by
 * GameState.Current and stores nothing itself. PlayerStateApplier writes the same fields straight
 * into the Holder of the game it is given, so both routes share one record when that game is the
 * current one.
 */
using Engine;
using XOL;

/// <summary>The signed-in player's profile and combat counts, filled from each player state document.</summary>
public static class PlayerData
{
    /// <summary>
    /// Looked up on every access, so the properties follow a change of current game; a kept Holder
    /// would not.
    /// </summary>
    static Holder S => GameState.Current.Player;

    public static string? userID { get => S.userID; set => S.userID = value; }
    public static string? userName { get => S.userName; set => S.userName = value; }
    public static string? EmailID { get => S.EmailID; set => S.EmailID = value; }
    public static string? signature { get => S.signature; set => S.signature = value; }
    public static string? ProfileImg { get => S.ProfileImg; set => S.ProfileImg = value; }
    public static int userLevel { get => S.userLevel; set => S.userLevel = value; }
    public static int noOfVictory { get => S.noOfVictory; set => S.noOfVictory = value; }
    public static int noOfLosses { get => S.noOfLosses; set => S.noOfLosses = value; }
    public static int noOfFailed { get => S.noOfFailed; set => S.noOfFailed = value; }
    public static int battlePower { get => S.battlePower; set => S.battlePower = value; }
    public static int defenceWin { get => S.defenceWin; set => S.defenceWin = value; }
    /// <summary>
    /// False when any of the four counts is missing from the latest document; the counts then keep
    /// their earlier values, so test this before showing them.
    /// </summary>
    public static bool combatStatsAvailable { get => S.combatStatsAvailable; set => S.combatStatsAvailable = value; }
    public static Sprite? profilePic { get => S.profilePic; set => S.profilePic = value; }
    public static int FederationRank { get => S.FederationRank; set => S.FederationRank = value; }
    public static bool HasOpenRally { get => S.HasOpenRally; set => S.HasOpenRally = value; }

    /// <summary>One game's player record.</summary>
    internal sealed class Holder
    {
        public string? userID;
        public string? userName;
        public string? EmailID;
        public string? signature;
        public string? ProfileImg;
        public int userLevel;
        public int noOfVictory;
        public int noOfLosses;
        /// <summary>
        /// Filled from "defensiveDefeats"; plain "defeats" go to noOfLosses.
        /// </summary>
        public int noOfFailed;
        public int battlePower;
        public int defenceWin;
        public bool combatStatsAvailable;
        public Sprite? profilePic;
        public int FederationRank;
        public bool HasOpenRally;
    }
}
