namespace XOL.Hud;

/// <summary>One game's HUD records: the player-detail listeners, the last polling resource text and the update notice's run.</summary>
internal sealed class HudState
{
    /// <summary>The texts that refresh when the player's details change.</summary>
    public Action? DetailsChanged;

    /// <summary>The last <see cref="ResourceValueSetter"/> created or enabled, until it is destroyed.</summary>
    public ResourceValueSetter? ResourceValueSetter;

    /// <summary>The update notice's run: whether it has ended and whether a check is waiting.</summary>
    public readonly UpdateNotice.Holder Notice = new();
}
