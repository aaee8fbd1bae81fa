using Engine;

namespace XOL.UI;

/// <summary>The builders chip under the header (busy / all builders); a tap lists the running upgrades.</summary>
public sealed class ZeqHudObreros : Component
{
}
