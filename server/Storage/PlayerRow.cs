namespace XolServer.Storage;

/// <summary>A player as stored: immutable, so one cached copy can serve many readers (each parses its own state).</summary>
internal sealed record PlayerRow(string UserId, string Username, string DisplayName, string FederationId, int Rank, int CityX, int CityY, string StateJson)
{
    public PlayerRecord ToRecord() => new(UserId, Username, DisplayName, FederationId, Rank, CityX, CityY, PlayerStore.ParseState(StateJson));
}
