using System.Text.Json;
using XolServer.Game;

namespace Server.Tests;

/// <summary>rules.json read by the server's built-in reader: every member a reflection reader fills, and the file's leniencies.</summary>
public class RulesReadTests
{
    private static readonly string ShippedPath = Path.Combine(AppContext.BaseDirectory, "rules.json");

    // The reader the server used before it had one of its own; the rules it reads are the reference.
    private static readonly JsonSerializerOptions ByReflection = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static string Written(object? value) => JsonSerializer.Serialize(value, new JsonSerializerOptions { IncludeFields = true });

    [Fact]
    public void The_shipped_rules_read_the_same_as_a_reflection_reader_reads_them()
    {
        var reference = JsonSerializer.Deserialize<GameRules>(File.ReadAllText(ShippedPath), ByReflection)!;
        var read = GameRules.Load(ShippedPath);

        // Member by member, every one the file fills (the ones worked out after reading are Load's own).
        var filled = typeof(GameRules).GetProperties().Where(p => p.SetMethod is { IsPublic: true }).ToList();
        Assert.True(filled.Count > 20);
        foreach (var member in filled)
            Assert.True(Written(member.GetValue(reference)) == Written(member.GetValue(read)), member.Name);
        Assert.Equal(reference.Buildings.Count, read.Buildings.Count);
        Assert.NotNull(read.Building(read.Palace));
        Assert.NotEmpty(read.FarmResources);
    }

    [Theory]
    [InlineData("comment before the first member", "{", "{ // the game's numbers\n /* tuned by hand */\n")]
    [InlineData("member name in another case", "\"resourceMax\"", "\"RESOURCEMAX\"")]
    [InlineData("comma after the last item of a list", "\"diamonds\"\n ]", "\"diamonds\",\n ]")]
    public void Rules_written_loosely_read_as_the_shipped_ones(string what, string find, string replace)
    {
        var text = File.ReadAllText(ShippedPath);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        var loose = text[..at] + replace + text[(at + find.Length)..];
        var path = Path.Combine(Path.GetTempPath(), $"xol-rules-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, loose);
        try
        {
            Assert.Equal(Written(GameRules.Load(ShippedPath)), Written(GameRules.Load(path)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
