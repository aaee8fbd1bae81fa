using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The blocked troops building.</summary>
public sealed class BuildingBlockedTroop : Building
{
}
