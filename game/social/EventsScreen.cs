using Engine;

/// <summary>The events screen, an overlay of its own. Until it is built, opening it does nothing and it is never open.</summary>
public sealed class EventsScreen : Component
{
    /// <summary>True while the events panel exists and is active.</summary>
    public static bool IsOpen => false;

    /// <summary>Opens (or shows and refreshes) the events screen.</summary>
    public static void Open() { }

    /// <summary>Hides the events panel when it exists.</summary>
    public static void CloseStatic() { }
}
