using Engine;

/// <summary>The hospital screen. Until it is built, opening it does nothing.</summary>
public sealed class HospitalScreen : Component
{
    /// <summary>Opens the hospital (nothing while it is open).</summary>
    public static void Open() { }
}
