using Engine;

namespace XOL.UI;

/// <summary>Keeps a power text up to date every frame; screen templates may carry it.</summary>
public sealed class ZeqHeaderPower : Component
{
}
