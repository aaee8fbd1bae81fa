using XolServer.Game;

namespace XolServer.Storage;

/// <summary>A player as the procedures see them: account names, federation seat, city cell and game state.</summary>
internal sealed record PlayerRecord(string UserId, string Username, string DisplayName, string FederationId, int Rank, int CityX, int CityY, PlayerState State)
{
    /// <summary>The city level the store holds, as loaded or last saved (-1: unknown, always written).</summary>
    public int StoredCityLevel { get; set; } = -1;

    /// <summary>The name other players see.</summary>
    public string ShownName => DisplayName.Length > 0 ? DisplayName : Username;
}
