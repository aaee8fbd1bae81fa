namespace XOL.Hud;

/// <summary>Which detail of the signed-in player a <see cref="SetDetails"/> text shows.</summary>
public enum Details
{
    UserName = 0,
    UserID = 1,
    Signature = 2,
    Level = 3,
}
