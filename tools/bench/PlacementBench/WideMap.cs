using System.Text.Json.Nodes;

/// <summary>
/// The shipped rules with a map several times as wide: the shipped map holds only a few thousand cities, so a bench
/// that makes more players than that runs on this one (else the server answers "world is full").
/// </summary>
static class WideMap
{
    public const int Scale = 5;

    /// <summary>Writes the widened rules to a temporary file and returns its path.</summary>
    public static string Rules(string shippedRules, int scale = Scale)
    {
        var rules = JsonNode.Parse(File.ReadAllText(shippedRules))!;
        var world = rules["world"]!;
        world["mapSize"] = world["mapSize"]!.GetValue<int>() * scale;
        world["center"]!["x"] = world["center"]!["x"]!.GetValue<int>() * scale;
        world["center"]!["y"] = world["center"]!["y"]!.GetValue<int>() * scale;
        world["grid"]!["size"] = world["grid"]!["size"]!.GetValue<int>() * scale;
        var path = Path.Combine(Path.GetTempPath(), $"xol-placement-bench-rules-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, rules.ToJsonString());
        return path;
    }
}
