using System.Text.RegularExpressions;
using XOL.Core;
using Game.Tests.Harness;

namespace Game.Tests.Ui;

/// <summary>
/// The texts of the city HUD, the tutorial, the advisor and the update notice exist in both shipped tables
/// and carry exactly the placeholders their callers fill.
/// </summary>
public partial class HudTextKeysTests
{
    [GeneratedRegex(@"\{(\d+)(?:[,:][^{}]*)?\}")]
    private static partial Regex Placeholder();

    [Theory]
    [InlineData("ui.world", "")]
    [InlineData("ui.home", "")]
    [InlineData("ui.mail", "")]
    [InlineData("ui.bag_empty", "")]
    [InlineData("ui.level_x", "{0}")]               // the player's level
    [InlineData("ui.power_short", "")]
    [InlineData("ui.builders_free_count", "{0}")]   // free builders, put in by text replacement
    [InlineData("ui.builders_all_free", "")]
    [InlineData("war.banner", "{0}")]               // the war's end as "HH:mm"
    [InlineData("res.food", "")]
    [InlineData("res.metal", "")]
    [InlineData("res.fuel", "")]
    [InlineData("res.alloy", "")]
    [InlineData("res.diamonds", "")]
    [InlineData("res.energy", "")]
    [InlineData("fed.title", "")]
    [InlineData("officers.title", "")]
    [InlineData("mail_delete", "")]
    [InlineData("name.prompt", "")]
    [InlineData("name.submit", "")]
    [InlineData("name.saved", "{0}")]               // the name the server kept
    [InlineData("login.guest_hint", "")]
    [InlineData("siege.locked_need", "{0}")]        // stars still missing, two or more
    [InlineData("siege.locked_need_one", "")]
    [InlineData("tut.1.title", "")]
    [InlineData("tut.1.text", "")]
    [InlineData("tut.2.title", "")]
    [InlineData("tut.2.text", "")]
    [InlineData("tut.3.title", "")]
    [InlineData("tut.3.text", "")]
    [InlineData("tut.4.title", "")]
    [InlineData("tut.4.text", "")]
    [InlineData("tut.4_up.title", "")]
    [InlineData("tut.4_up.text", "")]
    [InlineData("tut.5.title", "")]
    [InlineData("tut.5.text", "")]
    [InlineData("tut.6.title", "")]
    [InlineData("tut.6.text", "")]
    [InlineData("tut.7.title", "")]
    [InlineData("tut.7.text", "")]
    [InlineData("tut.8.title", "")]
    [InlineData("tut.8.text", "")]
    [InlineData("tut.done", "")]
    [InlineData("tut.skip", "")]
    [InlineData("tut.repeat", "")]
    [InlineData("ui.train", "")]
    [InlineData("ui.march_send", "")]
    [InlineData("ui.reports", "")]
    [InlineData("asesor.claim_mission", "")]
    [InlineData("asesor.train", "")]
    [InlineData("asesor.wounded", "")]
    [InlineData("asesor.upgrade", "")]
    [InlineData("asesor.research", "")]
    [InlineData("ui.new_version", "{0}")]           // the version on offer
    [InlineData("ui.download", "")]
    public void Text_exists_in_both_languages_with_its_placeholders(string key, string placeholders)
    {
        var wanted = placeholders.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToList();
        foreach (var code in Loc.IdiomasDisponibles)
        {
            var table = TextTables.Table(code);
            Assert.True(table.TryGetValue(key, out var text), key + " missing in Text/" + code);
            Assert.False(string.IsNullOrWhiteSpace(text) || text == key, code + " " + key + " reads \"" + text + "\"");

            var found = Placeholder().Matches(text).Select(m => "{" + m.Groups[1].Value + "}").Distinct().Order(StringComparer.Ordinal).ToList();
            Assert.True(wanted.SequenceEqual(found), code + " " + key + ": placeholders " + string.Join(",", found) + " in \"" + text + "\"");
            // A brace outside a placeholder makes the formatted lookup give up and show the raw text.
            var rest = Placeholder().Replace(text, "");
            Assert.False(rest.Contains('{') || rest.Contains('}'), code + " " + key + " has a stray brace: \"" + text + "\"");
        }
    }

    /// <summary>The texts say what the game does: no account linking for a guest, one star in the singular, the third
    /// tutorial step done once the upgrade panel is open, the name prompt's toast saying the name was saved.</summary>
    [Theory]
    [InlineData("es", "login.guest_hint", "", "Vincula")]
    [InlineData("en", "login.guest_hint", "", "Link")]
    [InlineData("es", "siege.locked_need_one", "Falta 1 estrella", "estrellas")]
    [InlineData("en", "siege.locked_need_one", "1 more star needed", "stars")]
    [InlineData("es", "tut.3.text", "panel de mejora", "")]
    [InlineData("en", "tut.3.text", "upgrade panel", "")]
    [InlineData("es", "name.saved", "guardado", "")]
    [InlineData("en", "name.saved", "saved", "")]
    public void Texts_promise_only_what_the_game_does(string code, string key, string says, string never)
    {
        var text = TextTables.Table(code)[key];
        Assert.Contains(says, text, StringComparison.Ordinal);
        if (never.Length > 0) Assert.DoesNotContain(never, text, StringComparison.OrdinalIgnoreCase);
    }
}
