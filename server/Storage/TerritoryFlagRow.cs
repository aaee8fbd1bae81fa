/*
 * Carries one territory_flags row between WorldStore's reads and inserts, unchanged.
 */
namespace XolServer.Storage;

internal sealed record TerritoryFlagRow(string Id, string FederationId, string PlatformId, int X, int Y, int Size, int Hp, int HpMax, int Garrison, long BurningUntil);
