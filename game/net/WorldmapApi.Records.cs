namespace XOL.Network;

public static partial class WorldmapApi
{
    /// <summary>The map's fixed layout ("worldmap_info"); coordinates are server cells.</summary>
    public sealed class WorldmapInfo
    {
        public int MapSize;
        public int PlatformSize;
        public int FlagSize;
        public int CenterSize;
        public int CenterX;
        public int CenterY;
        public List<WorldmapPlatform>? Platforms;
        public List<WorldmapBiome>? Biomes;
    }

    /// <summary>One federation platform of the map.</summary>
    public sealed class WorldmapPlatform
    {
        public string? Id;
        public string? Name;
        public string? Color;
        public string? NameKey;
        public int X;
        public int Y;
        public int AngleDeg;
    }

    /// <summary>One biome region; <see cref="Corner"/> is "top-left", "top-right", "bottom-left" or "bottom-right".</summary>
    public sealed class WorldmapBiome
    {
        public string? Id;
        public string? Name;
        public string? Corner;
    }

    /// <summary>The entities of a chunk ("worldmap_chunk") or of the whole map ("worldmap_entities").</summary>
    public sealed class WorldmapEntities
    {
        public int MapSize;
        public int Count;
        public int X;
        public int Y;
        public int Radius;
        public List<string>? Cells;
        public List<WorldmapEntity>? Entities;
    }

    /// <summary>One thing on the map: a city (its id is the owner's user id), mine, beast, boss or ruin.</summary>
    public sealed class WorldmapEntity
    {
        public string? Id;
        public string? Kind;
        public string? Type;
        public string? Name;
        public string? Portrait;
        public int X;
        public int Y;
        public int Level;
        public string? Resource;
        public int Amount;
        public bool Elite;
        public int Size;
        public bool Shielded;
        public bool Player;
    }
}
