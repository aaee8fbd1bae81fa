using System.Text.Json.Nodes;

namespace XolServer.Game;

/// <summary>One thing on the world map, in the shape the map replies carry.</summary>
internal sealed record WorldEntity(
    string Id, string Kind, string Type, string Name, string Portrait, int X, int Y, int Level,
    string Resource, long Amount, bool Elite, int Size, bool Shielded = false, bool Player = false)
{
    public JsonObject ToJson() => new()
    {
        ["Id"] = Id, ["Kind"] = Kind, ["Type"] = Type, ["Name"] = Name, ["Portrait"] = Portrait,
        ["X"] = X, ["Y"] = Y, ["Level"] = Level, ["Resource"] = Resource, ["Amount"] = Amount,
        ["Elite"] = Elite, ["Size"] = Size, ["Shielded"] = Shielded, ["Player"] = Player,
    };
}
