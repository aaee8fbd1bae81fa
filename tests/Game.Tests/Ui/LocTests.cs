/*
 * Checks how Loc picks a language, looks up texts, fills placeholders, formats numbers and
 * switches language. Most tests call Start, which builds a host, registers small tables and saves
 * a language code. Loc then reads that state on its first use, so tables, preferences, device
 * values and resource roots must be set before the first lookup or Inicializar. Later
 * registrations are seen only after a switch through Cambiar. Loc, Prefs, Resources and Device are
 * static state shared by the tests, and each test builds its own host before touching them.
 */
using System.Globalization;
using Engine;
using XOL.Core;

namespace Game.Tests.Ui;

public class LocTests
{
    /// <summary>
    /// The two tables differ on purpose: ui.only_en is missing here and ui.braces is missing in
    /// English, so fallback can be tested in both directions.
    /// </summary>
    const string Es = "{\"ui.shop\": \"Tienda\", \"ui.fmt\": \"Nivel {0} de {1}\", \"ui.braces\": \"{0} y {1}\"}";
    const string En = "{\"ui.shop\": \"Shop\", \"ui.only_en\": \"Only English\", \"ui.fmt\": \"Level {0} of {1}\"}";

    /// <summary>
    /// Prepares state but does not load Loc, which lets a test still change tables or roots. A null
    /// table registers nothing, so the shipped file stays reachable unless the test also moves the
    /// resource roots.
    /// </summary>
    static UiHost Start(string lang, string? es = Es, string? en = En)
    {
        var h = new UiHost(skin: false);
        UiHost.Tables(es, en);
        Prefs.SetString(Loc.ClavePreferencia, lang);
        return h;
    }

    [Theory]
    [InlineData("es", "ui.shop", "Tienda")]
    [InlineData("en", "ui.shop", "Shop")]
    [InlineData("es", "ui.only_en", "Only English")]
    [InlineData("es", "ui.nowhere", "[ui.nowhere]")]
    [InlineData("en", "ui.nowhere", "[ui.nowhere]")]
    [InlineData("en", "ui.braces", "[ui.braces]")]   // English never falls back to Spanish
    public void Lookup_falls_back_to_english_then_to_the_bracketed_key(string lang, string key, string expected)
    {
        using var h = Start(lang);
        Assert.Equal(expected, Loc.T(key));
    }

    /// <summary>
    /// Unlike T, TextoOClave returns an unknown name without brackets, because the name may already
    /// be finished text: "ui.nowhere" stays "ui.nowhere" where T gives "[ui.nowhere]".
    /// </summary>
    [Theory]
    [InlineData("es", "ui.shop", "Tienda")]
    [InlineData("en", "ui.shop", "Shop")]
    [InlineData("es", "ui.only_en", "Only English")]
    [InlineData("en", "Nivel máximo", "Nivel máximo")]   // a text, not a key: shown as the server wrote it
    [InlineData("es", "ui.nowhere", "ui.nowhere")]
    public void A_name_that_may_be_a_key_shows_its_table_text_or_itself(string lang, string name, string expected)
    {
        using var h = Start(lang);
        Assert.Equal(expected, Loc.TextoOClave(name));
    }

    [Fact]
    public void English_fallback_is_warned_once_per_key()
    {
        // Capture starts before the host and the first lookup, so warnings raised while the tables
        // load are recorded too.
        using var logged = Log.Capture();
        using var h = Start("es");
        Loc.T("ui.only_en");
        Loc.T("ui.only_en");
        Assert.Equal(1, logged.Count("[Loc] Clave faltante en 'es': 'ui.only_en' — usa inglés"));
        // This key is missing in English as well, so no English text is used and the fallback
        // warning must not appear.
        Loc.T("ui.nowhere");
        Assert.False(logged.Contains("'ui.nowhere' — usa inglés"));
    }

    /// <summary>
    /// Empty and null argument lists leave the braces alone. With one argument for "{0} y {1}",
    /// string.Format would throw a FormatException, so the expected result is the unformatted text,
    /// not an exception or a half-filled one.
    /// </summary>
    [Theory]
    [InlineData("es", "ui.fmt", new object[] { 3, 5 }, "Nivel 3 de 5")]
    [InlineData("en", "ui.fmt", new object[] { "3", 5 }, "Level 3 of 5")]
    [InlineData("es", "ui.nowhere", new object[] { 1 }, "[ui.nowhere]")]
    [InlineData("es", "ui.braces", new object[0], "{0} y {1}")]
    [InlineData("es", "ui.braces", null, "{0} y {1}")]
    [InlineData("es", "ui.braces", new object[] { "a" }, "{0} y {1}")]   // too few arguments: shown as written
    public void Arguments_fill_the_placeholders(string lang, string key, object[]? args, string expected)
    {
        using var h = Start(lang);
        Assert.Equal(expected, Loc.T(key, args));
    }

    /// <summary>
    /// The 1234.5 row also shows that no thousands separator is added: Spanish gives "1234,5", not
    /// "1.234,5".
    /// </summary>
    [Theory]
    [InlineData("es", 1.5f, "0.#", "1,5")]
    [InlineData("en", 1.5f, "0.#", "1.5")]
    [InlineData("es", 2f, "0.#", "2")]
    [InlineData("en", 2f, "0.#", "2")]
    [InlineData("es", 12.34f, "0", "12")]
    [InlineData("en", 0.25f, "0.#", "0.3")]    // halves round away from zero
    [InlineData("es", 1234.5f, "0.#", "1234,5")]
    public void Num_uses_the_invariant_digits_with_a_spanish_comma(string lang, float value, string format, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so the English rows are the ones that would expose a leak of
        // the thread's culture. The finally block restores the old culture for whatever runs next
        // on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a culture with its own separators must not leak in
        try
        {
            using var h = Start(lang);
            Loc.Inicializar();
            Assert.Equal(expected, Loc.Num(value, format));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Num_defaults_to_one_optional_decimal()
    {
        using var h = Start("en");
        Loc.Inicializar();
        Assert.Equal("3.7", Loc.Num(3.66f));
    }

    [Fact]
    public void Cambiar_switches_saves_and_raises_the_event()
    {
        using var logged = Log.Capture();
        using var h = Start("es");
        // This lookup makes Loc load Spanish first, so the call below is a real change from a
        // loaded language.
        Assert.Equal("Tienda", Loc.T("ui.shop"));
        int raised = 0;
        Loc.Cambio += () => raised++;

        Loc.Cambiar("en");

        Assert.Equal(1, raised);
        Assert.Equal("en", Loc.Idioma);
        Assert.Equal("en", Prefs.GetString(Loc.ClavePreferencia));
        Assert.Equal("Shop", Loc.T("ui.shop"));
        Assert.True(logged.Contains("[Loc] Idioma cambiado a 'en'"));
    }

    [Fact]
    public void Cambiar_reloads_the_chosen_table()
    {
        using var h = Start("es");
        Loc.Inicializar();
        // Replaces only the English table after Loc has loaded. Getting "Store" and not "Shop"
        // proves that Cambiar reads the table again instead of reusing an earlier copy.
        UiHost.Tables(null, "{\"ui.shop\": \"Store\"}");
        Loc.Cambiar("en");
        Assert.Equal("Store", Loc.T("ui.shop"));
    }

    [Fact]
    public void Cambiar_to_the_current_language_does_nothing()
    {
        using var h = Start("es");
        Loc.Inicializar();
        // Removing the saved code makes a write visible: if Cambiar saved "es" again, the key
        // would exist at the end.
        Prefs.DeleteKey(Loc.ClavePreferencia);
        int raised = 0;
        Loc.Cambio += () => raised++;

        Loc.Cambiar("es");

        Assert.Equal(0, raised);
        Assert.False(Prefs.HasKey(Loc.ClavePreferencia));
    }

    /// <summary>
    /// Codes are compared exactly, so upper-case "ES" is refused just like an unsupported language
    /// or an empty code. A refusal logs a message, raises no event and leaves the language as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("ES")]
    [InlineData("")]
    public void Cambiar_refuses_other_codes(string code)
    {
        using var logged = Log.Capture();
        using var h = Start("es");
        int raised = 0;
        Loc.Cambio += () => raised++;

        Loc.Cambiar(code);

        Assert.Equal(0, raised);
        Assert.Equal("es", Loc.Idioma);
        Assert.True(logged.Contains("[Loc] Idioma no soportado: '" + code + "'. Usar 'es' o 'en'."));
    }

    /// <summary>
    /// No code is saved here, so the device decides. Spanish from either the culture or the system
    /// language gives "es", and so does having no known language; other languages give "en". A null
    /// system value means the test does not set Device.SystemLanguage.
    /// </summary>
    [Theory]
    [InlineData("es-ES", null, "es")]
    [InlineData("es-MX", null, "es")]
    [InlineData("en-US", null, "en")]
    [InlineData("fr-FR", null, "en")]
    [InlineData("", null, "es")]                     // the invariant culture: no system language
    [InlineData("en-US", SystemLanguage.Spanish, "es")]
    [InlineData("es-AR", SystemLanguage.English, "es")] // a Spanish culture name is enough
    [InlineData("fr-FR", SystemLanguage.Unknown, "es")]
    [InlineData("de-DE", SystemLanguage.Other, "en")]
    public void First_start_takes_the_device_language_and_saves_it(string culture, SystemLanguage? system, string expected)
    {
        using var h = new UiHost(skin: false);
        UiHost.Tables(Es, En);
        Device.Culture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        if (system != null) Device.SystemLanguage = system.Value;

        Loc.Inicializar();

        // The choice must also be written to the preferences, so the next start finds a saved code
        // and does not ask the device again.
        Assert.Equal(expected, Loc.Idioma);
        Assert.Equal(expected, Prefs.GetString(Loc.ClavePreferencia));
    }

    [Theory]
    [InlineData("en", "en")]
    [InlineData("es", "es")]
    [InlineData("fr", "en")]   // a code this game never writes: chosen again from the device
    public void Saved_choice_wins_over_the_device(string saved, string expected)
    {
        using var h = new UiHost(skin: false);
        UiHost.Tables(Es, En);
        Device.Culture = new CultureInfo("en-GB");
        // The device is set to the opposite of the saved code, so a result taken from the device
        // would fail. For "fr" the device is English, which gives "en" and overwrites the unknown
        // code.
        Device.SystemLanguage = saved == "en" ? SystemLanguage.Spanish : SystemLanguage.English;
        Prefs.SetString(Loc.ClavePreferencia, saved);

        Loc.Inicializar();

        Assert.Equal(expected, Loc.Idioma);
        Assert.Equal(expected, Prefs.GetString(Loc.ClavePreferencia));
    }

    [Fact]
    public void Missing_spanish_table_falls_back_to_english_for_every_key()
    {
        using var logged = Log.Capture();
        using var h = Start("es", es: null);
        // Passing null for Spanish is not enough, since the shipped file could still be found.
        // Pointing the roots at another folder before the first lookup hides it, while the
        // registered English table still answers.
        Resources.SetRoots(Path.Combine(Path.GetTempPath(), "xol-no-resources"));
        Assert.Equal("Shop", Loc.T("ui.shop"));
        Assert.True(logged.Names(LogLevel.Warning, "[Loc]", "'Text/es'"));
    }

    [Fact]
    public void Both_tables_missing_give_bracketed_keys()
    {
        using var h = Start("en", es: null, en: null);
        Resources.SetRoots(Path.Combine(Path.GetTempPath(), "xol-no-resources"));
        Assert.Equal("[ui.shop]", Loc.T("ui.shop"));
    }

    [Fact]
    public void Loads_once_until_the_process_forgets()
    {
        using var h = Start("es");
        Assert.Equal("Tienda", Loc.T("ui.shop"));
        // Registers a new Spanish table after the first lookup. The old text must remain, since an
        // ordinary lookup uses the table already in memory.
        UiHost.Tables("{\"ui.shop\": \"Otra\"}", null);
        Assert.Equal("Tienda", Loc.T("ui.shop"));
    }

    [Fact]
    public void Language_names_and_codes()
    {
        Assert.Equal("Español", Loc.NombreIdioma("es"));
        Assert.Equal("English", Loc.NombreIdioma("en"));
        Assert.Equal("pt", Loc.NombreIdioma("pt"));
        var a = Loc.IdiomasDisponibles;
        // Writing into the returned array must not change the supported languages, so each read
        // has to hand out an array of its own.
        a[0] = "xx";
        Assert.Equal(["es", "en"], Loc.IdiomasDisponibles);
    }

    [Fact]
    public void Start_up_hook_loads_before_the_first_scene_in_its_place()
    {
        using var h = Start("en");
        // The hook list is shared, so it is emptied first to let Assert.Single count only this
        // registration, and emptied again at the end.
        StartupHooks.Clear();
        Loc.RegistrarArranque();
        var hook = Assert.Single(StartupHooks.Before, x => x.Name == "Loc");
        Assert.Equal(20, hook.Order);

        // Runs the hook by hand in place of a real start. No lookup has happened yet, so the
        // language and table seen below come from the saved "en".
        hook.Run();

        Assert.Equal("en", Loc.Idioma);
        Assert.Equal("Shop", Loc.T("ui.shop"));
        StartupHooks.Clear();
    }

    [Fact]
    public void Shipped_tables_load_from_the_resources_folder()
    {
        // Registers no test tables, so these texts come from the shipped files; changing their
        // wording means changing the expectations here.
        using var h = new UiHost(skin: false);
        Prefs.SetString(Loc.ClavePreferencia, "es");
        Assert.Equal("Tienda", Loc.T("ui.shop"));
        Loc.Cambiar("en");
        Assert.Equal("Shop", Loc.T("ui.shop"));
        Assert.Equal("{0} has reached level {1}", Loc.T("ui.upgrade_complete"));
    }
}
