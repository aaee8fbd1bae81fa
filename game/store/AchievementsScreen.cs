using Engine;

namespace XOL.Screens;

/// <summary>The achievements screen. An active object carrying it means it is open. Until it is built, opening it does nothing.</summary>
public sealed class AchievementsScreen : Component
{
    /// <summary>Replaces any open achievements screen by a new one.</summary>
    public static void Open() { }
}
