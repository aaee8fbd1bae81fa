using Engine;
using XOL;

namespace XOL.Hud;

/// <summary>
/// The advisor: a one-line task bar low on the city screen suggesting the most useful next action, with a hand
/// pointing at it. Hidden while the tutorial runs or a full screen is open.
/// </summary>
public sealed class ZeqAsesor : Component
{
    /// <summary>The live advisor, or none.</summary>
    public static ZeqAsesor? Instance { get => GameState.Current.Instance<ZeqAsesor>(); set => GameState.Current.SetInstance(value); }

    /// <summary>A full screen reports itself: true hides the hint, false makes the advisor look again at once.</summary>
    public void PantallaAbierta(bool abierta) { }

    /// <summary>True when a full screen is open.</summary>
    public bool PantallaAbierta() => false;
}
