namespace XolServer.Game;

/// <summary>No footprint of the whole map is free for a new player's city; the account is not created.</summary>
internal sealed class WorldFullException : Exception
{
    public WorldFullException() : base("No free city footprint is left on the map.")
    {
    }
}
