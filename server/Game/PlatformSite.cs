namespace XolServer.Game;

/// <summary>A federation platform's fixed place on the map; its level and owner live in the database.</summary>
internal sealed record PlatformSite(string Id, string Name, string Color, string Power, int X, int Y, int AngleDeg)
{
    public string NameKey => "map.platform." + Id;
}
