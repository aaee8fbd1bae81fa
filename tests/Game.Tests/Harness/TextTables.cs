using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using XOL.Core;
using XolServer.Game;

namespace Game.Tests.Harness;

/// <summary>
/// What the key-check tests read: the shipped language tables, through the game's own table reader, and the sources
/// whose values the game turns into text keys (the server's rules, the rules file, the battle's assets).
/// <code>
/// [Theory]
/// [MemberData(nameof(TextTables.Languages), MemberType = typeof(TextTables))]
/// public void Every_kind_has_a_name(string code) => Assert.True(TextTables.Table(code).ContainsKey("city.building.Camp"));
/// </code>
/// </summary>
static class TextTables
{
    /// <summary>Every language the game offers, one theory row each.</summary>
    public static TheoryData<string> Languages => new(Loc.IdiomasDisponibles);

    /// <summary>The shipped table of the language, as copied next to the test binaries (read once per run).</summary>
    public static IReadOnlyDictionary<string, string> Table(string code)
        => tables.GetOrAdd(code, c => new LangJsonWrapper().Parse(File.ReadAllText(Shipped("resources", "Text", c + ".json"))));

    static readonly ConcurrentDictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);

    /// <summary>The server's rules as its procedures load them.</summary>
    public static GameRules ServerRules => serverRules.Value;

    static readonly Lazy<GameRules> serverRules = new(() => GameRules.Load(null));

    /// <summary>The shipped rules file itself, for values only the file holds as written.</summary>
    public static JsonNode RulesFile => Json(Shipped("rules.json"));

    /// <summary>One of the battle's assets (resources/Asedio/<paramref name="name"/>.json).</summary>
    public static JsonNode SiegeAsset(string name) => Json(Shipped("resources", "Asedio", name + ".json"));

    static string Shipped(params string[] parts) => Path.Combine([AppContext.BaseDirectory, .. parts]);

    static JsonNode Json(string path) => JsonNode.Parse(File.ReadAllText(path))!;
}
