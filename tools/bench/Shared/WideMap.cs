using System.Text.Json.Nodes;

/// <summary>
/// The shipped rules with a map <c>scale</c> times as wide (its centre and grid with it), written to a temporary file:
/// the shipped map holds only a few thousand cities, and some benches need many more players.
/// </summary>
static class WideMap
{
    public const int Scale = 5;

    public static string Rules(string shippedRules, int scale = Scale)
    {
        var rules = JsonNode.Parse(File.ReadAllText(shippedRules))!;
        var world = rules["world"]!;
        world["mapSize"] = world["mapSize"]!.GetValue<int>() * scale;
        world["center"]!["x"] = world["center"]!["x"]!.GetValue<int>() * scale;
        world["center"]!["y"] = world["center"]!["y"]!.GetValue<int>() * scale;
        world["grid"]!["size"] = world["grid"]!["size"]!.GetValue<int>() * scale;
        var path = Path.Combine(Path.GetTempPath(), $"xol-wide-rules-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, rules.ToJsonString());
        return path;
    }
}
