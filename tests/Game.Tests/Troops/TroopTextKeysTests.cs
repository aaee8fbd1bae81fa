/*
 * Checks that the texts of the troop, camp, formation and hospital screens are present in a
 * language table with the placeholders they need. The theory runs once for each code that
 * TextTables.Languages supplies, loads that table and walks Keys. How many values a text takes
 * comes from Arguments, where a key without an entry counts as zero. Arguments is only looked up,
 * never walked, so a new text has to be added to Keys to be checked at all, and to Arguments as
 * well when it takes values.
 */
using Game.Tests.Ui;
using Game.Tests.Harness;

namespace Game.Tests.Troops;

public class TroopTextKeysTests
{
    static readonly string[] Keys =
    [
        "ui.camp_lv", "ui.batch_queue", "troop.level_of_5", "troop.tier", "ui.attack", "ui.defense", "ui.health", "ui.ready", "ui.cost",
        "ui.total", "ui.max", "ui.train", "ui.camp_lv_req", "ui.training_started", "ui.training_complete", "ui.formation_title", "ui.close",
        "ui.slot_name", "ui.formation_name_placeholder", "ui.units_x_y", "ui.save", "ui.clear", "ui.formation_n", "ui.train_troops_first",
        "ui.formation_no_units", "ui.formation_default_name", "ui.formation_saved", "ui.hospital_lv", "ui.wounded_x_y", "ui.heal_all",
        "ui.no_wounded", "ui.wounded", "hospital.heal", "hospital.healing_started", "hospital.healing_all_started", "ui.healing_complete",
        "troop.line.front", "troop.line.middle", "troop.line.back", "troop.line.special",
        "troop.line.front.tagline", "troop.line.middle.tagline", "troop.line.back.tagline", "troop.line.special.tagline",
    ];

    // How many arguments each text takes; a text must use every one of them.
    static readonly Dictionary<string, int> Arguments = new()
    {
        ["ui.camp_lv"] = 1, ["ui.batch_queue"] = 3, ["troop.level_of_5"] = 1, ["troop.tier"] = 1, ["ui.ready"] = 1, ["ui.cost"] = 1,
        ["ui.total"] = 1, ["ui.camp_lv_req"] = 2, ["ui.training_started"] = 2, ["ui.training_complete"] = 2, ["ui.units_x_y"] = 2,
        ["ui.formation_n"] = 1, ["ui.hospital_lv"] = 1, ["ui.wounded_x_y"] = 2, ["ui.wounded"] = 1, ["hospital.healing_started"] = 2,
        ["ui.healing_complete"] = 1,
    };

    [Theory]
    [MemberData(nameof(TextTables.Languages), MemberType = typeof(TextTables))]
    public void Every_troop_text_is_in_the_table_with_its_arguments(string code)
    {
        var table = TextTables.Table(code);
        foreach (var key in Keys)
        {
            Assert.True(table.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), key + " has no text in " + code);
            for (int i = 0; i < Arguments.GetValueOrDefault(key); i++)
                Assert.Contains("{" + i + "}", text);
            // The next index up must be absent: "ui.batch_queue" takes 3, so {0}, {1} and {2} are
            // required and {3} is refused. A text with no entry skips the loop and may not contain
            // {0}.
            Assert.DoesNotContain("{" + Arguments.GetValueOrDefault(key) + "}", text);
        }
        // The name a formation gets when the player gives none: one word the server accepts (letters only).
        Assert.True(table["ui.formation_default_name"].All(char.IsLetter));
    }
}
