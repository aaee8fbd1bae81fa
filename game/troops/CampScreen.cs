using Engine;

/// <summary>The training camp screen. An active object carrying it means the camp is open. Until it is built, opening it does nothing.</summary>
public sealed class CampScreen : Component
{
    /// <summary>Opens the camp (nothing while it is open).</summary>
    public static void Open() { }
}
