using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>A platform's territory: its base square plus a grown square around each of its flags.</summary>
internal static class Territory
{
    public static List<CellRect> Rects(WorldLayout layout, PlatformSite site, IEnumerable<TerritoryFlagRow> flags)
    {
        var rects = new List<CellRect> { layout.TerritoryBase(site) };
        rects.AddRange(flags.Select(f => layout.FlagTerritory(CellRect.Square(f.X, f.Y, f.Size))));
        return rects;
    }

    /// <summary>The territory of the platform a federation holds; empty when it holds none.</summary>
    public static List<CellRect> OfFederation(SqliteConnection c, SqliteTransaction? tx, WorldLayout layout, FederationRow federation)
    {
        var site = layout.Platform(federation.PlatformId);
        return site is null ? [] : Rects(layout, site, WorldStore.Flags(c, tx, site.Id));
    }
}
