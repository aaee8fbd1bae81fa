namespace XOL.Hud;

/// <summary>One game's HUD records: the player-detail listeners and the last polling resource text.</summary>
internal sealed class HudState
{
    /// <summary>The texts that refresh when the player's details change.</summary>
    public Action? DetailsChanged;

    /// <summary>The last <see cref="ResourceValueSetter"/> created or enabled, until it is destroyed.</summary>
    public ResourceValueSetter? ResourceValueSetter;
}
