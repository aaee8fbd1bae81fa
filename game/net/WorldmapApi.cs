/*
 * Turns world-map replies into records along two paths: the Fetch methods send a request through
 * ServerCall and hand the result to a callback, while the Parse methods take reply text already at
 * hand. Both paths share the same reader functions, so a change to a reader affects live calls and
 * parsed text alike. The chunk and the whole-map list also share one record type and one entity
 * reader, and differ only in the parts the list leaves at their defaults. No state is kept between
 * calls.
 */
using System.Collections;
using Engine;

namespace XOL.Network;

/// <summary>
/// The world-map procedures: the fixed layout, the entities around a point and the whole entity list.
/// Parsers read "Body" only (no root fallback) and give null for an unusable reply; callers test for null.
/// </summary>
public static partial class WorldmapApi
{
    public const string RpcInfo = "worldmap_info";
    public const string RpcChunk = "worldmap_chunk";
    public const string RpcEntities = "worldmap_entities";

    /// <summary>
    /// Read appends the procedure id, giving for example "ZEQ-MAPA: worldmap_info"; Fetch passes
    /// the tag and the id separately.
    /// </summary>
    const string Tag = "ZEQ-MAPA: ";

    public static IEnumerator FetchInfo(Action<WorldmapInfo?>? onOk, Action<string>? onError) =>
        Fetch(RpcInfo, "{}", ReadInfo, onOk, onError);

    public static IEnumerator FetchChunk(int x, int y, int radius, Action<WorldmapEntities?>? onOk, Action<string>? onError) =>
        Fetch(RpcChunk, ChunkPayload(x, y, radius), ReadChunk, onOk, onError);

    public static IEnumerator FetchEntities(Action<WorldmapEntities?>? onOk, Action<string>? onError) =>
        Fetch(RpcEntities, "{}", ReadEntitiesReply, onOk, onError);

    /// <summary>
    /// The second function supplies null when there is no usable body, so onOk can be called with
    /// null and must test for it.
    /// </summary>
    static IEnumerator Fetch<T>(string id, string payload, Func<JNode, T> read, Action<T?>? onOk, Action<string>? onError) where T : class =>
        ServerCall.Request<T?>(id, payload, Envelope.Body, read, () => null, Tag, onOk, onError);

    /// <summary>The player's city cell of an accepted "player_city_get" body; null when the body is not an object.</summary>
    internal static (int X, int Y)? ReadPlayerCity(JNode body) =>
        body.IsObject ? (ReplyReader.Int(body["X"]), ReplyReader.Int(body["Y"])) : null;

    /// <summary>
    /// Request keys are lower case while the reply's are capitalised: 10, 20 and 5 give x 10, y 20
    /// and radius 5, and ReadChunk then looks for "X", "Y" and "Radius".
    /// </summary>
    internal static string ChunkPayload(int x, int y, int radius) =>
        Json.Object().Add("x", x).Add("y", y).Add("radius", radius).ToJson();

    public static WorldmapInfo? ParseInfo(string? text) => Read(text, RpcInfo, ReadInfo);

    internal static WorldmapInfo ReadInfo(JNode body)
    {
        // Both lists are created up front, so a record returned from here has empty lists rather
        // than null ones when the reply names no platforms or biomes.
        var info = new WorldmapInfo
        {
            MapSize = ReplyReader.Int(body["MapSize"]),
            PlatformSize = ReplyReader.Int(body["PlatformSize"]),
            FlagSize = ReplyReader.Int(body["FlagSize"]),
            CenterSize = ReplyReader.Int(body["CenterSize"]),
            Platforms = new(),
            Biomes = new(),
        };
        // Without a "Center" the coordinates stay 0, which cannot be told apart from a centre sent
        // as 0, 0.
        var center = body["Center"];
        if (center.IsPresent)
        {
            // Called for its check alone: the return value is dropped and the fields are read from
            // center itself.
            ReplyReader.Object(center, "\"Center\"");
            info.CenterX = ReplyReader.Int(center["X"]);
            info.CenterY = ReplyReader.Int(center["Y"]);
        }
        foreach (var item in ReplyReader.Items(body["Platforms"], "Platforms"))
        {
            var p = ReplyReader.Object(item, "una plataforma");
            // Texts are stored as ReplyReader.Text returns them, with no empty-string default as
            // in TerritoryApi, so users of the record must allow for null.
            info.Platforms.Add(new WorldmapPlatform
            {
                Id = ReplyReader.Text(p["Id"]),
                Name = ReplyReader.Text(p["Name"]),
                Color = ReplyReader.Text(p["Color"]),
                NameKey = ReplyReader.Text(p["NameKey"]),
                X = ReplyReader.Int(p["X"]),
                Y = ReplyReader.Int(p["Y"]),
                AngleDeg = ReplyReader.Int(p["AngleDeg"]),
            });
        }
        foreach (var item in ReplyReader.Items(body["Biomes"], "Biomes"))
        {
            var b = ReplyReader.Object(item, "un bioma");
            info.Biomes.Add(new WorldmapBiome
            {
                Id = ReplyReader.Text(b["Id"]),
                Name = ReplyReader.Text(b["Name"]),
                Corner = ReplyReader.Text(b["Corner"]),
            });
        }
        return info;
    }

    public static WorldmapEntities? ParseChunk(string? text) => Read(text, RpcChunk, ReadChunk);

    public static WorldmapEntities? ParseEntities(string? text) => Read(text, RpcEntities, ReadEntitiesReply);

    static WorldmapEntities ReadChunk(JNode body)
    {
        // Only a chunk reads the Player flag and the cell keys; X, Y and Radius are taken from the
        // reply, not from the request.
        var result = NewEntities(body, ReadCells(body), ReadEntities(body, withPlayer: true));
        result.X = ReplyReader.Int(body["X"]);
        result.Y = ReplyReader.Int(body["Y"]);
        result.Radius = ReplyReader.Int(body["Radius"]);
        return result;
    }

    /// <summary>
    /// Cells is an empty list, not null, and X, Y and Radius stay 0. Player is false for each
    /// entity, even if the reply carries the flag.
    /// </summary>
    static WorldmapEntities ReadEntitiesReply(JNode body) => NewEntities(body, [], ReadEntities(body, withPlayer: false));

    /// <summary>
    /// Count is the number the reply states, not the length of Entities, so loops should go by the
    /// list.
    /// </summary>
    static WorldmapEntities NewEntities(JNode body, List<string> cells, List<WorldmapEntity> entities) => new()
    {
        MapSize = ReplyReader.Int(body["MapSize"]),
        Count = ReplyReader.Int(body["Count"]),
        Cells = cells,
        Entities = entities,
    };

    /// <summary>The cell keys of a chunk; empty keys are dropped.</summary>
    static List<string> ReadCells(JNode body)
    {
        var cells = new List<string>();
        foreach (var cell in ReplyReader.Items(body["Cells"], "Cells"))
        {
            var key = ReplyReader.Text(cell);
            // Dropped keys shorten the list, so an index here need not match the position in the
            // reply: "a", "", "b" gives two cells, with "b" at index 1.
            if (!string.IsNullOrEmpty(key)) cells.Add(key);
        }
        return cells;
    }

    static List<WorldmapEntity> ReadEntities(JNode body, bool withPlayer)
    {
        var entities = new List<WorldmapEntity>();
        foreach (var item in ReplyReader.Items(body["Entities"], "Entities"))
        {
            var e = ReplyReader.Object(item, "una entidad");
            entities.Add(new WorldmapEntity
            {
                Id = ReplyReader.Text(e["Id"]),
                Kind = ReplyReader.Text(e["Kind"]),
                Type = ReplyReader.Text(e["Type"]),
                Name = ReplyReader.Text(e["Name"]),
                Portrait = ReplyReader.Text(e["Portrait"]),
                X = ReplyReader.Int(e["X"]),
                Y = ReplyReader.Int(e["Y"]),
                Level = ReplyReader.Int(e["Level"]),
                Resource = ReplyReader.Text(e["Resource"]),
                Amount = ReplyReader.Int(e["Amount"]),
                Elite = ReplyReader.Flag(e["Elite"]),
                Size = ReplyReader.Int(e["Size"]),
                Shielded = ReplyReader.Flag(e["Shielded"]),
                Player = withPlayer && ReplyReader.Flag(e["Player"]),
            });
        }
        return entities;
    }

    /// <summary>"Body" of the reply, required, through <paramref name="build"/>; null, and nothing logged, when unusable.</summary>
    static T? Read<T>(string? text, string id, Func<JNode, T> build) where T : class
    {
        // Assigned only once build has returned, so a reader that fails halfway leaves null and
        // its partly filled record is lost, unlike TerritoryApi, which keeps what was filled so
        // far.
        T? result = null;
        return ReplyReader.TryRead(text, Envelope.Body, body => result = build(body), Tag + id, out _) ? result : null;
    }
}
