using Engine;

/// <summary>The commanders screen. Until it is built, opening it does nothing.</summary>
public sealed class CharactersScreen : Component
{
    /// <summary>Opens the commanders screen (nothing while it is open).</summary>
    public static void Open() { }
}
