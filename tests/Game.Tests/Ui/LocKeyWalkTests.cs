/*
 * Scans the C# sources under the game folder for literal keys passed to Loc.T and compares them
 * with the language tables that TextTables reads. RepoRoot finds the folder, KeysInCode collects
 * each key with its place, and the theory repeats the comparison per language. Further tests check
 * the tables against each other and the search pattern itself.
 */
using System.Text.RegularExpressions;
using XOL.Core;
using Game.Tests.Harness;

namespace Game.Tests.Ui;

/// <summary>Every literal key the game's code gives to Loc.T exists in both shipped language tables.</summary>
public partial class LocKeyWalkTests
{
    /// <summary>
    /// The literal must be followed by a comma or a closing parenthesis, so in Loc.T("x" + y) the
    /// "x" is not taken for a whole key.
    /// </summary>
    [GeneratedRegex("""Loc\.T\(\s*"((?:[^"\\]|\\.)*)"\s*[,)]""")]
    private static partial Regex LiteralKey();

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "XOL.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    static List<(string Key, string Where)> KeysInCode()
    {
        var game = Path.Combine(RepoRoot(), "game");
        var found = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file);
            // Skips build output directly under the game folder, so generated sources there are
            // not searched.
            if (rel.StartsWith("bin" + Path.DirectorySeparatorChar) || rel.StartsWith("obj" + Path.DirectorySeparatorChar)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in LiteralKey().Matches(lines[i]))
                    found.Add((m.Groups[1].Value, rel + ":" + (i + 1)));
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(TextTables.Languages), MemberType = typeof(TextTables))]
    public void Every_literal_key_is_in_the_table(string code)
    {
        var table = TextTables.Table(code);
        var missing = KeysInCode().Where(k => !table.ContainsKey(k.Key)).Select(k => k.Key + " (" + k.Where + ")").Distinct().ToList();
        Assert.True(missing.Count == 0, "missing in Text/" + code + ": " + string.Join(", ", missing));
    }

    [Fact]
    public void Both_tables_hold_the_same_keys()
    {
        var es = TextTables.Table("es");
        var en = TextTables.Table("en");
        Assert.Empty(es.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(es.Keys));
    }

    [Fact]
    public void Texts_carry_no_escape_sequences()
    {
        // LangJsonWrapper keeps escapes as written, so a \n in a table it reads would stay a
        // backslash and an n.
        foreach (var code in Loc.IdiomasDisponibles)
            foreach (var (key, text) in TextTables.Table(code))
                Assert.False(text.Contains('\\') || text.Length == 0, code + " " + key);
    }

    [Fact]
    public void The_walk_finds_keys()
    {
        // Guards the theory above: a pattern that matched nothing would leave its missing list
        // empty and let it pass.
        var probe = LiteralKey().Matches("a Loc.T(\"ui.shop\") b Loc.T( \"ui.tier\", n) c Loc.T(clave) d Loc.T(\"x\" + y)");
        Assert.Equal(["ui.shop", "ui.tier"], probe.Select(m => m.Groups[1].Value));
    }
}
