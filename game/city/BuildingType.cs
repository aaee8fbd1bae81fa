namespace XOL.Buildings;

/// <summary>
/// The building kinds of the city. A kind's name is its identifier everywhere outside the client: the
/// player state's building keys, request arguments and the "city.building." language keys. The numbers
/// are fixed by the declaration order, so new kinds go at the end.
/// </summary>
public enum BuildingType
{
    CelestialPalace,
    InnovationInstitute,
    EventHall,
    TowerDefense,
    HealthSanctuary,
    ResourcesBank,
    NursingCenter,
    SatelliteTower,
    GalacticConsulate,
    VangaurdFactory,
    BlockedTroops,
    StellarGranary,
    MetalDepot,
    LiquidOxygenRefinery,
    CrystalFarm,
    Camp,
    Factory,
    MonolithofLegends,
    ChampionsAltar,
    TempleofAscension,
    HarmonyCenter,
    CosmicWalls,
    ShadowVault,
    FinanceBank,
}
