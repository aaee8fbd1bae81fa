namespace XOL.Network;

/// <summary>
/// What the player state application asks of a city building component: the building classes implement it,
/// and every such component of the loaded scenes gets its server level and opening level.
/// </summary>
public interface IServerBuilding
{
    /// <summary>The name of the building's type value, e.g. "StellarGranary".</summary>
    string BuildingTypeName { get; }

    void ApplyServerLevel(int level);

    void AplicarApertura(int openingLevel, int cityLevel);
}
