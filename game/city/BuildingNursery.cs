using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The nursing centre.</summary>
public sealed class BuildingNursery : Building
{
}
