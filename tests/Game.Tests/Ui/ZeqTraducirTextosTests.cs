/*
 * Checks the component that replaces fixed English labels on a screen with texts from the language
 * tables. Traducir goes over the labels below its own object: a label is first sought whole in
 * EXACTOS, and some known beginnings are translated with their variable tail kept. A changed label
 * is also made to fit on one line. Most tests call Traducir directly; the last one steps the host
 * instead, to see the passes that run at start and every twentieth frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;

namespace Game.Tests.Ui;

public class ZeqTraducirTextosTests
{
    /// <summary>
    /// Both tables hold the same keys, and the English texts mostly equal the labels used below,
    /// which lets the tests tell a translation from a label left alone.
    /// </summary>
    const string Es = "{\"ui.upgrade\": \"Mejorar\", \"ui.user_id\": \"ID de jugador\", \"ui.prosperity_level\": \"Nivel de prosperidad\","
                      + " \"ui.commander_skills\": \"Habilidades\", \"resource_food\": \"Comida\", \"ui.gather_speed\": \"Recolección rápida\","
                      + " \"ui.shop\": \"Tienda\"}";
    const string En = "{\"ui.upgrade\": \"Upgrade\", \"ui.user_id\": \"User ID\", \"ui.prosperity_level\": \"Prosperity Level\","
                      + " \"ui.commander_skills\": \"Commander Skills\", \"resource_food\": \"Food\", \"ui.gather_speed\": \"Gather Speed Boost\","
                      + " \"ui.shop\": \"Shop\"}";

    static UiHost Start(string lang)
    {
        // The host comes first, then the tables and the language choice, so that both apply to the
        // host under test.
        var h = new UiHost(skin: false);
        UiHost.Tables(Es, En);
        Prefs.SetString(Loc.ClavePreferencia, lang);
        return h;
    }

    static (ZeqTraducirTextos, Engine.UI.Text) Screen(string label, float size = 30, bool autoSize = false)
    {
        var root = new SceneObject("Pantalla", typeof(RectTransform));
        var t = SceneObject.Create("Label", root.Transform, typeof(RectTransform), typeof(Engine.UI.Text)).GetComponent<Engine.UI.Text>()!;
        t.Value = label;
        t.FontSize = size;
        t.AutoSize = autoSize;
        // Wrapping starts on, so a test can see whether a label was fitted by checking that it
        // went off.
        t.WordWrap = true;
        // The component sits on the root and not on the label, because its repeated passes cover
        // what lies below it.
        return (root.AddComponent<ZeqTraducirTextos>(), t);
    }

    /// <summary>
    /// By the rule a label is lower-cased, its punctuation dropped and each run of spaces or line
    /// breaks turned into one underscore, so "Building Speed Bonus +1%" becomes
    /// "ui.building_speed_bonus_1". The email, camp and settings labels are exceptions with keys of
    /// their own.
    /// </summary>
    [Fact]
    public void The_table_holds_115_labels_whose_keys_follow_the_rule_or_the_exceptions()
    {
        Assert.Equal(115, ZeqTraducirTextos.EXACTOS.Count);
        Assert.Equal("ui.construction_worker", ZeqTraducirTextos.EXACTOS["Construction Worker"]);
        Assert.Equal("ui.grain_oil", ZeqTraducirTextos.EXACTOS["Grain & Oil"]);
        Assert.Equal("ui.building_speed_bonus_1", ZeqTraducirTextos.EXACTOS["Building Speed Bonus +1%"]);
        Assert.Equal("ui.skip_production", ZeqTraducirTextos.EXACTOS["Skip  Production"]);
        Assert.Equal("ui.commander_skills", ZeqTraducirTextos.EXACTOS["Commander\nSkills"]);
        Assert.Equal("ui.email_placeholder", ZeqTraducirTextos.EXACTOS["Enter Your Email..."]);
        Assert.Equal("building.camp", ZeqTraducirTextos.EXACTOS["camp"]);
        Assert.Equal("ui.setting", ZeqTraducirTextos.EXACTOS["Settings"]);
        Assert.Equal("ui.setting", ZeqTraducirTextos.EXACTOS["Setting"]);
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Every_key_of_the_tables_has_a_text_in_both_languages(string lang)
    {
        // No test tables are set here, so the texts come from the real ones. Loc.T marks a key it
        // cannot find with a leading bracket, which is what the loop looks for.
        using var h = new UiHost(skin: false);
        // Some of the added keys, such as ui.user_id, serve labels with a variable tail.
        var keys = ZeqTraducirTextos.EXACTOS.Values.Concat(["ui.user_id", "ui.gather_speed", "ui.required_gold", "ui.refugee_count",
            "shop.pack_new_life", "ui.fuel_create", "ui.use_to_get", "ui.prosperity_level"]).Distinct();
        Prefs.SetString(Loc.ClavePreferencia, lang);
        foreach (var k in keys) Assert.False(Loc.T(k).StartsWith('['), lang + " lacks " + k);
    }

    /// <summary>
    /// Whole labels match regardless of letter case, outer spaces and the spacing around a line
    /// break. After a prefix the tail is kept behind one space, so "   +20%" becomes " +20%". The
    /// prosperity label needs a number after the dash, so "x" leaves it alone. "Mejorar" shows that
    /// text already translated passes through unchanged, which the repeated passes depend on.
    /// </summary>
    [Theory]
    [InlineData("  upgrade  ", "Mejorar")]
    [InlineData("UPGRADE", "Mejorar")]
    [InlineData("Commander\nSkills", "Habilidades")]
    [InlineData("Commander \n  Skills", "Habilidades")]
    [InlineData("User ID 12345", "ID de jugador 12345")]
    [InlineData("User ID", "ID de jugador")]
    [InlineData("Gather Speed Boost   +20%", "Recolección rápida +20%")]
    [InlineData("user id 5", "user id 5")]                     // prefixes compare letter case
    [InlineData("Prosperity Level - 7", "Nivel de prosperidad - 7")]
    [InlineData("Prosperity Level - x", "Prosperity Level - x")]
    [InlineData("Mejorar", "Mejorar")]
    [InlineData("Nothing here", "Nothing here")]
    public void Labels_become_table_texts(string label, string expected)
    {
        using var h = Start("es");
        var (tr, t) = Screen(label);
        tr.Traducir();
        Assert.Equal(expected, t.Value);
    }

    [Fact]
    public void A_changed_label_fits_on_one_line()
    {
        using var h = Start("es");
        var (tr, t) = Screen("Upgrade", size: 30);
        tr.Traducir();
        Assert.True(t.AutoSize);
        // The old size becomes the upper limit and 10 the lower, so a longer translation shrinks
        // instead of breaking into two lines.
        Assert.Equal(30, t.MaxSize);
        Assert.Equal(10, t.MinSize);
        Assert.False(t.WordWrap);

        // With a size of 8 the usual minimum of 10 would lie above the maximum, so the minimum
        // drops to 8 as well.
        var (tr2, small) = Screen("Shop", size: 8);
        tr2.Traducir();
        Assert.Equal(8, small.MaxSize);
        Assert.Equal(8, small.MinSize);

        var (tr3, auto) = Screen("Shop", size: 30, autoSize: true);
        // A label that already sizes itself keeps its own limits, here 14 and 44, and only loses
        // its wrapping.
        auto.MinSize = 14; auto.MaxSize = 44;
        tr3.Traducir();
        Assert.Equal(14, auto.MinSize);
        Assert.Equal(44, auto.MaxSize);
        Assert.False(auto.WordWrap);
    }

    /// <summary>
    /// When the table text equals the label, nothing is written, so the layout set on the screen
    /// stays as it was.
    /// </summary>
    [Fact]
    public void In_english_a_label_equal_to_its_text_is_left_untouched()
    {
        using var h = Start("en");
        var (tr, t) = Screen("Upgrade");
        tr.Traducir();
        Assert.Equal("Upgrade", t.Value);
        Assert.False(t.AutoSize);
        Assert.True(t.WordWrap);
    }

    /// <summary>
    /// The prefix path does not compare old and new text, so the label is fitted even though its
    /// words stay the same in English.
    /// </summary>
    [Fact]
    public void A_prefix_label_is_rewritten_on_every_pass()
    {
        using var h = Start("en");
        var (tr, t) = Screen("User ID 12345");
        tr.Traducir();
        Assert.Equal("User ID 12345", t.Value);
        Assert.True(t.AutoSize); // the prefix path always fits
    }

    [Fact]
    public void Runs_at_start_over_the_whole_scene_then_every_twentieth_frame_over_its_own_screen()
    {
        using var logged = Log.Capture();
        using var h = Start("es");
        var elsewhere = new SceneObject("Otro", typeof(RectTransform), typeof(Engine.UI.Text)).GetComponent<Engine.UI.Text>()!;
        elsewhere.Value = "Shop";
        // An empty label, there to show that it counts among the texts on screen but not among
        // those translated.
        var empty = new SceneObject("Vacio", typeof(RectTransform), typeof(Engine.UI.Text));
        var (tr, t) = Screen("Upgrade");
        h.Host.Step();
        Assert.Equal("Mejorar", t.Value);
        Assert.Equal("Tienda", elsewhere.Value);
        Assert.True(elsewhere.WordWrap); // the scene-wide pass does not fit
        // Two labels changed in this step but the general pass counts one, \"Shop\"; \"Upgrade\"
        // was handled by the component's pass over its own screen, which also fits.
        Assert.True(logged.Contains("ZEQ-UI: textos en pantalla 3, traducidos en la pasada general 1"));

        t.Value = "Food";
        elsewhere.Value = "Shop";
        int frames = 0;
        // Any 20 frames in a row contain one multiple of 20, so the limit of 25 is enough and
        // keeps a failure from looping for ever.
        while (t.Value == "Food" && frames < 25) { h.Host.Step(); frames++; }
        Assert.Equal("Comida", t.Value);
        Assert.Equal(0, Time.FrameCount % 20);
        // The repeated pass stays below the component's own root, so a label elsewhere is left as
        // it is after the start.
        Assert.Equal("Shop", elsewhere.Value);
    }
}
