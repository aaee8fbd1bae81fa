using XolServer.Game;

namespace XolServer.Storage;

/// <summary>A player as stored: immutable, so one cached copy can serve many readers (each parses its own state).</summary>
/// <param name="StoredCityLevel">The city's stored level (-1 without a city row).</param>
internal sealed record PlayerRow(string UserId, string Username, string DisplayName, string FederationId, int Rank, int CityX, int CityY, string StateJson,
    int StoredCityLevel = -1)
{
    public PlayerRecord ToRecord() => ToRecord(PlayerStore.ParseState(StateJson));

    /// <summary>The record with <paramref name="state"/>, a parse of <see cref="StateJson"/> (or a copy of one).</summary>
    public PlayerRecord ToRecord(PlayerState state) => new(UserId, Username, DisplayName, FederationId, Rank, CityX, CityY, state)
    {
        StoredCityLevel = StoredCityLevel,
    };
}
