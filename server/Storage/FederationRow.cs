/*
 * Carries database rows that FederationStore reads; changing the Treasury dictionary afterwards
 * does not write anything back.
 */
namespace XolServer.Storage;

internal sealed record FederationRow(
    string Id, string Name, string Tag, string Flag, string ChatId, string FounderId, long FederalPoints, string PlatformId,
    Dictionary<string, long> Treasury);

internal sealed record MemberRow(string UserId, int Rank, long Contribution, string Name);
