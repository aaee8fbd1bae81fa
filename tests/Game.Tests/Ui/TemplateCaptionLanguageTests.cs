/*
 * Opens each listed screen in a game harness and compares its captions with the language tables.
 * OpenAsync sets the language, builds the screen and steps the game; TextAt then reads a caption
 * by its path, and Captions says which key it must show. One theory covers each screen in both
 * languages, the other changes the language while the settings screen is open. Scene objects and
 * Loc are used inside h.Main, and the caller disposes the harness that OpenAsync returns.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Game.Tests.Hud;
using XOL.Boot;
using XOL.Core;
using XOL.Hud;
using XOL.Social.HostedChat;
using XOL.UI;

namespace Game.Tests.Ui;

/// <summary>
/// The template captions of the settings, stats, bag, food, profile and chat screens, opened in Spanish and in
/// English: each shows its table text in the chosen language, none shows a key, and a language change rewrites them.
/// </summary>
public class TemplateCaptionLanguageTests
{
    const string Chat = "chat";

    /// <summary>Per screen: where each caption is and the key whose text it must show.</summary>
    static readonly Dictionary<string, (string Path, string Key)[]> Captions = new()
    {
        [SlotScreenTemplates.Settings] =
        [
            ("Header/Title", "ui.setting"), ("Body/LangMenu/Title", "ui.language"), ("Body/notificaton/Label", "ui.notification"),
            ("Body/gift/Label", "ui.redeem_gift"), ("Body/blockedUser/Label", "ui.blocked_user"), ("Body/help/Label", "ui.help"),
            ("Body/official/Label", "ui.official_community"),
        ],
        [SlotScreenTemplates.Stats] = [("Header/Title", "ui.stats")],
        [SlotScreenTemplates.Bag] = [("Body/Categories/Tab_Others/Label", "ui.other"), ("Body/Categories/Tab_War/Label", "ui.war")],
        [SlotScreenTemplates.Food] = [("Skills/Name", "item.food_crate_s"), ("Skills (1)/Name", "item.food_crate_l")],
        [SlotScreenTemplates.Profile] =
        [
            ("Body/ProfileCard/LevelLabel", "ui.lv_short"), ("Body/AccountForm/RenameAccount/Label", "ui.rename_account"),
            ("Body/AccountForm/AccountNameInput/Text Area/Placeholder", "ui.account_name"),
        ],
        [Chat] = [("ChatPanel/Receiver/Text Area/Placeholder", "ui.chat_private_to"), ("ChatPanel/Send/Text", "ui.chat_send")],
    };

    /// <summary>
    /// The caller owns the returned harness and must keep it alive while it uses the screen, which
    /// belongs to that game.
    /// </summary>
    static async Task<(GameHarness H, SceneObject Screen)> OpenAsync(string screen, string language)
    {
        var h = await CityCanvasFixture.GameAsync(skin: true);
        var root = h.Main(() =>
        {
            // Set before the screen is built, so the first theory tests the captions as created
            // and not as rewritten by a later change.
            Loc.Cambiar(language);
            SlotScreenTemplates.Registrar();
            var canvas = UiPiezas.Lienzo("Canvas", 0);
            if (screen != Chat) return Templates.Instantiate(screen, canvas.Transform)!;
            // Chat is not built by Templates.Instantiate: Montar needs a bar and a window, and its
            // captions are looked up below the window.
            var bar = UiPiezas.Rect("Global Chat", (RectTransform)canvas.Transform, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(900, 96));
            var window = UiPiezas.Estirado("ChatBoxUIScene", canvas.Transform);
            HostedChatTemplate.Montar(bar, window.SceneObject);
            return window.SceneObject;
        });
        h.Step(2);
        return (h, root);
    }

    static string TextAt(GameHarness h, SceneObject screen, string path) =>
        h.Main(() => screen.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value);

    /// <summary>
    /// Loc.T reads only the current language, so this switches, reads and switches back within one
    /// h.Main call. Without the last switch, later checks in the test would run in the wrong
    /// language.
    /// </summary>
    static string TableText(GameHarness h, string key, string language) => h.Main(() =>
    {
        var before = Loc.Idioma;
        Loc.Cambiar(language);
        var text = Loc.T(key);
        Loc.Cambiar(before);
        return text;
    });

    /// <summary>
    /// Makes one row per screen and language, 6 × 2 = 12, straight from Captions, so a screen added
    /// there is tested without further changes.
    /// </summary>
    public static TheoryData<string, string> Screens()
    {
        var rows = new TheoryData<string, string>();
        foreach (var screen in Captions.Keys)
            foreach (var language in new[] { "es", "en" }) rows.Add(screen, language);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task Captions_show_the_chosen_language_and_no_key(string screen, string language)
    {
        var (h, root) = await OpenAsync(screen, language);
        await using var _ = h;
        string other = language == "es" ? "en" : "es";
        foreach (var (path, key) in Captions[screen])
        {
            var expected = h.Main(() => Loc.T(key));
            // Without this check a missing key could pass, because caption and expected text would
            // both be the same bracketed key.
            Assert.False(string.IsNullOrEmpty(expected) || expected.StartsWith('['), key + " has no " + language + " text");
            Assert.Equal(expected, TextAt(h, root, path));
            // A key missing in Spanish falls back to its English text, which would look like a
            // valid caption. Requiring the two languages to differ catches that, so a word spelt
            // the same in both cannot be listed in Captions.
            Assert.NotEqual(TableText(h, key, other), expected);
        }
        // Looks at the texts of the whole screen, not just the listed ones, to find captions that
        // show a raw or bracketed key.
        var shown = h.Main(() => root.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList());
        Assert.DoesNotContain(shown, v => v.StartsWith("ui.", StringComparison.Ordinal) || v.StartsWith("item.", StringComparison.Ordinal)
            || v.StartsWith("city.building.", StringComparison.Ordinal) || (v.StartsWith('[') && v.EndsWith(']')));
    }

    [Theory]
    [InlineData("es", "en")]
    [InlineData("en", "es")]
    public async Task A_language_change_rewrites_the_settings_captions_and_keeps_the_language_names(string from, string to)
    {
        var (h, root) = await OpenAsync(SlotScreenTemplates.Settings, from);
        await using var _ = h;
        h.Main(() => Loc.Cambiar(to));
        // One step after the change is all the captions get to show the new language.
        h.Step(1);
        foreach (var (path, key) in Captions[SlotScreenTemplates.Settings])
            Assert.Equal(h.Main(() => Loc.T(key)), TextAt(h, root, path));
        h.Step(25);
        // Language names are not translated; only the "* " mark moves to the current one. After es
        // to en the labels read "* English" and "Español".
        Assert.Equal(to == "en" ? "* English" : "English", TextAt(h, root, "Body/LangMenu/Content/Lang_English/Label"));
        Assert.Equal(to == "es" ? "* Español" : "Español", TextAt(h, root, "Body/LangMenu/Content/Lang_Espanol/Label"));
    }
}
