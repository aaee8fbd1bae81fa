/*
 * Holds what the window tests need to run the readability check over the whole game: the accepted
 * findings, the options for a language and a collector for the results. An accepted entry names a
 * rule, a path pattern and a reason, and for cuts and overlaps also the path of the other element.
 * A test creates one ScreenReading for its language, calls Read on each screen it reaches and ends
 * with AssertClean. Read only gathers, so a fault on an early screen does not hide those on later
 * ones; AssertClean writes the report and then fails if anything was gathered.
 */
using System.Text;
using Engine.UI;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Window.Tests;

/// <summary>
/// The readability check as the window tests run it over the game: its options for a language and the one list of
/// findings accepted as they are, each with its reason. Any window test that runs the check shares them.
/// </summary>
public static class ReadExceptions
{
    /// <summary>
    /// Ends in a slash so that entries can add the rest of the path directly: City + "ChipObreros"
    /// gives "MainCityCanvas(Clone)/ChipObreros". Entries without it belong to objects outside this
    /// canvas. If the canvas is renamed, this constant has to follow, or the entries built on it no
    /// longer match their elements.
    /// </summary>
    const string City = "MainCityCanvas(Clone)/";

    /// <summary>
    /// Findings the game keeps as they are, each with its reason: sizes, colours, texts and places its screens fix, and
    /// what moves on its own (the advisor's pointing hand).
    /// </summary>
    public static readonly IReadOnlyList<ReadException> Accepted =
    [
        new(ReadRule.Cut, "*",
            "the advisor's pointing hand moves over what it points at, so what it covers changes from frame to frame", "ZeqAsesor/Mano"),
        new(ReadRule.Overlap, "*",
            "the advisor's pointing hand moves over what it points at, so what it covers changes from frame to frame", "ZeqAsesor/Mano"),
        new(ReadRule.Cut, "*", "the tutorial's pointing hand moves over what it points at, so what it covers changes from frame to frame", "ZeqTutorial/Mano"),
        new(ReadRule.Overlap, "*", "the tutorial's pointing hand moves over what it points at, so what it covers changes from frame to frame", "ZeqTutorial/Mano*"),
        new(ReadRule.Cut, "*", "a toast shows for a moment over whatever lies under it", "GameToast/Panel"),
        new(ReadRule.Overlap, "*", "a toast shows for a moment over whatever lies under it", "GameToast/Panel/Text"),
        new(ReadRule.Contrast, "GameToast/Panel/Text", "a toast fades in and out, so for a moment its text is faint"),
        new(ReadRule.Cut, "ZeqAsesor/Tarea/*",
            "a toast stands right against the advisor's bar and may cover its line while it shows", "GameToast/Panel"),
        new(ReadRule.Overlap, "ZeqAsesor/Tarea/*",
            "a toast stands right against the advisor's bar and may cover its line while it shows", "GameToast/Panel/Text"),
        new(ReadRule.Size, "ZeqAsesor/Tarea/Texto",
            "the advisor's task line is set at 18 and shrinks to fit its one-line bar"),
        new(ReadRule.OtherLanguage, City + "settingScreen(Clone)/Body/LangMenu/Content/Lang_*/Label",
            "each language is listed by its own name, whatever language the game is in"),
        new(ReadRule.Contrast, City + "settingScreen(Clone)/Body/LangMenu/Content/Lang_*/Label",
            "the language list marks the chosen language with its fixed highlight colours"),
        new(ReadRule.OtherLanguage, City + "StatsScreen(Clone)/Body/List/StatRow(Clone)/Key",
            "the stats rows are named by the city's own words (its level and resource keys), not captions"),
        new(ReadRule.OtherLanguage, "*/ChatPanel/MyMessage/Text",
            "the older chat marks private lines with a fixed \"(Private)\" prefix"),
        new(ReadRule.Overlap, City + "ChipObreros",
            "the map's back arrow stands at the builders chip's corner, which stays on screen over the map", "HUD_Mapa3D/BtnVolver"),
        new(ReadRule.Overlap, City + "HomeScreen(Clone)/Chapter/Chapter",
            "the city's bar stays over the map, and the map's back arrow stands under it", "HUD_Mapa3D/BtnVolver"),
        new(ReadRule.Contrast, City + "HomeScreen(Clone)/Name",
            "the commander's name stays at the top of the screen over the city and the map"),
        new(ReadRule.Contrast, City + "HomeScreen(Clone)/Power_txt",
            "the commander's gold power text stays at the top of the screen over the city and the map"),
        new(ReadRule.Cut, "MisionesScreen_*/Cuerpo/Actividad/*",
            "the upgrading chip keeps its place over the missions' milestone bar while an upgrade runs", "ZeqObraEnCurso/Panel"),
        new(ReadRule.Overlap, "MisionesScreen_*/Cuerpo/Actividad/*",
            "the upgrading chip keeps its place over the missions' milestone bar while an upgrade runs", "ZeqObraEnCurso/Panel/Texto"),
        new(ReadRule.Cut, "UpdateNotice/Background/Panel/Content/*",
            "the update notice's panel has no height of its own: its content hangs down from the panel's middle", "UpdateNotice/Background/Panel"),
        new(ReadRule.Overlap, "HUD_Mapa3D/PanelSeleccion/BtnAtacar",
            "on a beast's or ruin's card the attack button's box lies over the explore button's, which that card hides", "HUD_Mapa3D/PanelSeleccion/BtnExplorar"),
        new(ReadRule.BlankButton, "OfficersScreen/OfficersScreen/Scroll/Contenido/Line_*/Row_*/Hit_*",
            "an officer row is tapped through an invisible area laid over its portrait and mark"),
        new(ReadRule.OtherLanguage, "PlayerSearch(Clone)/FriendListPanel/Card/*",
            "the friends panel's captions are fixed English words"),
        new(ReadRule.Size, "PlayerSearch(Clone)/FriendListPanel/Card/Rows/Row*/Who",
            "a friend's row names them at a fixed 22"),
        new(ReadRule.Size, "PlayerSearch(Clone)/FriendListPanel/Card/Rows/More",
            "the friends list's overflow line is a fixed 18"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/Subtitulo",
            "the shop's subtitle is a 10-point line under its title"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/BtnComprar/Txt",
            "the shop's buy label is set at 17 to fit its button"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/BtnRegresar/Txt", "the shop's back arrow keeps its set size 22"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/BtnCerrar/Txt", "the shop's close cross keeps its set size 22"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/TabBar/Tab_*/Txt", "the shop's tab labels keep their set size 16"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/Desc", "the shop rows' descriptions keep their set size 16"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/Cantidad", "the shop rows' amounts keep their set size 14"),
        new(ReadRule.Size, City + "ShopScreen(Clone)/Panel/Scroll/Content/Fila_*/Precio", "the shop rows' prices keep their set size 20"),
        new(ReadRule.Contrast, "PanelesEdificios/UpgradeBuildingUI/UpgradeBtn/Text",
            "the upgrade caption is faded to half on purpose while the upgrade is not allowed; the check reads the faded glyphs as their own backing"),
        new(ReadRule.Size, "PanelesEdificios/UpgradeBuildingUI/DontClick/Dato*/Texto",
            "the upgrade panel's effect boxes hold two lines in their fixed low box, so the text shrinks to fit it"),
        new(ReadRule.Size, "CityInfoScreen/RootPanel/Card/Look", "the city information's look line keeps its set size 18"),
        new(ReadRule.Size, "CityInfoScreen/RootPanel/Card/Foot", "the city information's foot line keeps its set size 18"),
        new(ReadRule.Size, "CampScreen/*/QuantitySelector/Btn_*/Text",
            "the camp's quantity steppers are small fixed buttons with small labels"),
        new(ReadRule.Size, "CampScreen/*/QuantitySelector/Quantity",
            "the camp's quantity steppers are small fixed buttons with small labels"),
        new(ReadRule.Size, "CampScreen/RootPanel/Header/BatchInfo", "the camp's batch and queue line is a fixed 22 in the header's thin lower strip"),
        new(ReadRule.Size, "CampScreen/RootPanel/TabScroll/TabScrollView/TabMask/TabContent/*/Text",
            "the camp's tab labels are set at 22 and shrink to fit the tab under its line picture"),
        new(ReadRule.Size, "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/Ready", "a troop card's ready count is a fixed 22"),
        new(ReadRule.Size, "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/Cost", "a troop card's cost line is a fixed 18"),
        new(ReadRule.Size, "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/Total", "a troop card's order total is a fixed 18 under the stepper"),
        new(ReadRule.Size, "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/Requirement", "a locked troop card's camp level line is a fixed 18"),
        new(ReadRule.Size, "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/Stats/Stat_*/Value", "a troop card's stat values are a fixed 22 beside their icons"),
        new(ReadRule.Size, "FormationScreen/*/QuantitySelector/Btn_*/Text",
            "the formations' quantity steppers are small fixed buttons with small labels"),
        new(ReadRule.Size, "FormationScreen/*/QuantitySelector/Quantity",
            "the formations' quantity steppers are small fixed buttons with small labels"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/Linea*",
            "the march panel's line names shrink to fit their small boxes under the lines"),
        new(ReadRule.Overlap, "MarchPanel/RootPanel/Seccion/Hueco/Linea*",
            "the march panel's line names sit in side-by-side boxes narrower than the longer names", "MarchPanel/RootPanel/Seccion/Hueco/Linea*"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/Rejilla/Lider_*/*",
            "a leader card holds its portrait, three bonus names and their values (or the locked leader's name) in a small fixed card"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/FormScroll/*/Mano_*/Rol",
            "the troop row's role and stats line fills its one-line box under the troop's name, a little under the least size"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/Leyenda",
            "the summary's legend holds up to six lines beside the pie; at a larger size they would not fit its box"),
        new(ReadRule.Cut, "MarchPanel/RootPanel/Seccion/Hueco/Rejilla/Lider_*/Rotulos",
            "the leader cards' bonus labels have a box that reaches past the card's edge", "MarchPanel/RootPanel/Seccion/Hueco/Rejilla/Lider_*"),
        new(ReadRule.Size, City + "HomeScreen(Clone)/Panel/Bottom Button/*",
            "the dock's labels fit under their buttons at no more than 20"),
        new(ReadRule.Size, City + "HomeScreen(Clone)/Chapter/Chapter/Chapter",
            "the side buttons' labels fit their buttons at no more than 24"),
        new(ReadRule.Size, City + "HomeScreen(Clone)/Quest/Quest/World (1)",
            "the side buttons' labels fit their buttons at no more than 24"),
        new(ReadRule.Size, City + "HomeScreen(Clone)/Shop/Shop/World (1)",
            "the side buttons' labels fit their buttons at no more than 24"),
        new(ReadRule.Size, City + "FederationScreen/FederationScreen/Plataforma_*/Texto",
            "the federation's platform rows have fixed small labels"),
        new(ReadRule.Size, City + "FederationScreen/FederationScreen/Requisito",
            "the federation's level line is a fixed 22"),
        new(ReadRule.Size, City + "FederationScreen/FederationScreen/TituloPlataforma",
            "the federation's section titles are a fixed 22"),
        new(ReadRule.Size, City + "FederationScreen/FederationScreen/Vista/Contenido/TituloLista",
            "the federation's section titles are a fixed 22"),
        new(ReadRule.Size, City + "FederationScreen/FederationScreen/Vista/Contenido/ListaVacia",
            "the federation's empty-list line is a fixed 20"),
        new(ReadRule.Size, City + "MailScreen(Clone)/Body/Scroll View/Content/MailRow(Clone)/AddedDate",
            "a mail row's date is a small fixed line"),
        new(ReadRule.Size, City + "MailScreen(Clone)/Body/Scroll View/Content/MailRow(Clone)/Message",
            "a mail row's first line is a small fixed preview"),
        new(ReadRule.Size, City + "MailDtailsDisplayBox(Clone)/Content/Date",
            "the mail's date is a fixed 18"),
        new(ReadRule.Size, "OfficersScreen/OfficersScreen/Scroll/Contenido/Hint",
            "the officers' hints are fixed sizes under 24"),
        new(ReadRule.Size, "OfficersScreen/OfficersScreen/Scroll/Contenido/*/*_Hint",
            "the officers' hints are fixed sizes under 24"),
        new(ReadRule.Size, "OfficersScreen/OfficersScreen/Scroll/Contenido/Commander/Cmd_Activate",
            "the commander button's label is a fixed 18"),
        new(ReadRule.Size, "OfficersScreen/OfficersScreen/Scroll/Contenido/Line_*/Line_*_Slots",
            "the officers' seat counts shrink to fit their line's header"),
        new(ReadRule.Size, "OfficersScreen/OfficersScreen/Scroll/Contenido/Line_*/Row_*/Mark_*",
            "the officers' row marks shrink to fit the row"),
        new(ReadRule.Size, "CharactersScreen/RootPanel/CounterBar/*Counter",
            "the characters' line counters are a fixed 22"),
        new(ReadRule.Size, "CharactersScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/*",
            "the character cards' texts are fixed sizes from 16 to 22"),
        new(ReadRule.Size, "ResearchScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/Requirements",
            "a tech card's requirements shrink from 22 to fit"),
        new(ReadRule.Size, "ResearchScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/Card_*/ResearchBtn/Text",
            "a tech card's research label shrinks from 22 to fit"),
        new(ReadRule.Size, "HospitalScreen/RootPanel/Scroll/ScrollView/Mask/Content/Row_*/*",
            "the hospital's rows have fixed labels from 18 to 20"),
        new(ReadRule.Size, "FormationScreen/RootPanel/Scroll/ScrollView/Mask/Content/Row_*/Ready",
            "the formations' ready counts are a fixed 22"),
        new(ReadRule.Size, "FormationScreen/RootPanel/NamePanel/*",
            "the formation's name field has fixed labels of 20 and 22"),
        new(ReadRule.Contrast, "FormationScreen/RootPanel/NamePanel/NameInput/Placeholder",
            "the empty name field's hint is the dim grey a hint is drawn in, set apart from the white of a typed name; that grey stays under the rule even on black"),
        new(ReadRule.Size, "AsedioEquipoScreen/RootPanel/PositionContainer/Card_*/*",
            "the siege team's position cards have fixed names of 22 and states of 18"),
        new(ReadRule.Size, "AsedioGeneralesScreen/RootPanel/Scroll/Content/Card_*/*",
            "the generals' cards have fixed class and level lines of 20 and 18"),
        new(ReadRule.Size, "AsedioCampañaScreen/*/Texto",
            "the siege campaign's buttons have fixed 22 labels"),
        new(ReadRule.Size, "AsedioPreview/Mejora_*/*",
            "the battle's power-up orbs carry small labels in the 3D road, sized by their distance"),
        new(ReadRule.Size, "MisionesScreen_Ruleta/Cuerpo/Premio*/Prob/Texto",
            "the wheel's chances are a fixed 20"),
        new(ReadRule.Size, "AchievementsScreen/AreaScroll/Visor/Contenido/Logro_*/Premio/Texto",
            "an achievement's reward shrinks to fit its line"),
        new(ReadRule.Contrast, "AchievementsScreen/AreaScroll/Visor/Contenido/Logro_*/Premio/Texto",
            "an achievement's gold reward is shrunk small on its dark row; where the row stops at a part of a pixel, the check reads the glyphs' soft gold edges as their own backing"),
        new(ReadRule.Size, "MarchesListScreen/RootPanel/Pista",
            "the empty march list's hint is a fixed 22"),
        new(ReadRule.Size, "*/Etiqueta/Text",
            "the 3D map's labels stand in the world and shrink with the distance"),
        new(ReadRule.Contrast, "HUD_Mapa3D/BtnZoomOut/Text",
            "the zoom-out minus is a thin white bar on the dark blue button: its glyph box holds only the bar and its own soft edges"),
        new(ReadRule.Overlap, City + "BurbujaObreros",
            "the builders' bubble opens under their chip over the side buttons, and a tap closes it", City + "HomeScreen(Clone)/*"),
        new(ReadRule.Cut, City + "HomeScreen(Clone)/*",
            "the builders' bubble opens under their chip over the side buttons, and a tap closes it", City + "BurbujaObreros"),
        new(ReadRule.Overlap, City + "ChipObreros",
            "the builders chip and the chapter button keep their fixed places at the top left; the chip's corner lies on the button's",
            City + "HomeScreen(Clone)/Chapter/Chapter"),
        new(ReadRule.Cut, "Buildings/*/Nombre",
            "the builders' bubble, opened by a tap at its fixed place, covers the city's names behind it until tapped again",
            City + "BurbujaObreros*"),
        new(ReadRule.Cut, "Buildings/*/Nombre",
            "the name prompt is a window over the city without a backdrop: the city's names at its edges show in part until the name is given",
            City + "SaveNamePopUp(Clone)"),
        new(ReadRule.Contrast, "OfficersScreen/OfficersScreen/Scroll/Contenido/Line_*/Row_*/Label",
            "a locked officer's row is greyed on purpose, and that fixed grey stays under the contrast even on black, so no darker row could lift it"),
        new(ReadRule.Contrast, "OfficersScreen/OfficersScreen/Scroll/Contenido/Line_*/Row_*/Mark_*",
            "an unseated officer's mark is a thin dash: its glyph box holds only the dash and its own soft edges, not the row behind it"),
    ];

    /// <summary>The check's options for the game in a language: its keys, the texts of the other language and the accepted list.</summary>
    public static ReadCheckOptions Options(string language)
    {
        // Parses the text table of each available language, keyed by its code, so "es" is loaded
        // from "Text/es". The tables are read straight from the resources and not through Loc.T,
        // because the texts of several languages are needed at once, whatever language the game is
        // in. A listed language without its text asset makes this line throw, so adding a language
        // to the list means adding its file too.
        var tables = Loc.IdiomasDisponibles.ToDictionary(l => l, l => new LangJsonWrapper().Parse(Engine.Resources.Load<Engine.TextAsset>("Text/" + l)!.Text));
        // The texts that are right in the chosen language, brought to the same spacing as those
        // they are compared with and matched without regard to case. They are needed to clear
        // words that two languages share: if both tables say "Total", or one says "TOTAL", seeing
        // it on screen proves nothing about the language. The language must be one of the keys of
        // tables, otherwise the lookup throws.
        var chosen = new HashSet<string>(tables[language].Values.Select(Normal), StringComparer.OrdinalIgnoreCase);
        // Joins the values of the tables of all languages but the chosen one. The query is lazy:
        // nothing is read from it until ForeignTexts is built below, after the fixed captions may
        // have been added.
        var other = tables.Where(t => t.Key != language).SelectMany(t => t.Value.Values);
        // The screens' fixed captions are English: in Spanish they are the other language unless a table says them too.
        if (language != "en") other = other.Concat(ZeqTraducirTextos.EXACTOS.Keys).Concat(ZeqTraducirTextos.PROPIAS.Keys);
        // Keys takes the keys of all the tables, so a key that is missing from one language is
        // still known as a key; it compares exactly, case included. ForeignTexts keeps a text only
        // if the chosen language does not also have it and it contains a letter, so "100%" or
        // "3/5" cannot count as foreign. For Spanish, an English "Level" stays in the list unless
        // the Spanish table says "level" too. ToList runs the query once, here, so that later
        // reads do not repeat it. The accepted list is the same for every language.
        return new ReadCheckOptions
        {
            KeyPrefixes = ["city.building.", "ui."],
            Keys = tables.Values.SelectMany(t => t.Keys).ToHashSet(StringComparer.Ordinal),
            ForeignTexts = other.Select(Normal).Where(t => !chosen.Contains(t) && t.Any(char.IsLetter)).Distinct().ToList(),
            Accepted = Accepted,
        };
    }

    /// <summary>
    /// Splitting on a null separator cuts at any white space, line breaks and tabs included, and
    /// the empty pieces are dropped, so "  Nivel\n 4 " becomes "Nivel 4". The cast only picks the
    /// overload that takes characters. Case is left as it is, since the comparison with the chosen
    /// language's texts ignores it. Both sides of that comparison must pass through here, or a
    /// caption broken over two lines in one table would not equal the same words in another.
    /// </summary>
    static string Normal(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}

/// <summary>
/// The check run over each screen a test reaches: its findings by screen, written to a report file, and the ones the
/// accepted list does not account for.
/// </summary>
public sealed class ScreenReading(string language)
{
    /// <summary>
    /// Built once, when the object is created, and used for each screen, so the tables are not
    /// parsed again on every read. The text assets must therefore be loadable at that moment, and
    /// an unknown language fails there and not at the first Read. Sharing it is possible because
    /// ReadCheckRun.Check puts the screenshot's pixels into a copy made with "with", which leaves
    /// this instance without pixels of its own.
    /// </summary>
    readonly ReadCheckOptions options = ReadExceptions.Options(language);
    /// <summary>
    /// Collects the description of every screen in the order read, screens without findings
    /// included. It reaches the disk only in AssertClean, so a test that stops before that call
    /// leaves no new report file.
    /// </summary>
    readonly StringBuilder log = new();
    /// <summary>
    /// One line for each finding, headed by its screen. Findings are kept here instead of failing
    /// in Read, so that a single run can show the faults of all the screens it visits.
    /// </summary>
    readonly List<string> unlisted = new();
    /// <summary>
    /// The same code that picks the options and goes into the names of the screenshots and the
    /// report.
    /// </summary>
    public string Language => language;

    /// <summary>Checks the frame now drawn as the screen <paramref name="screen"/>.</summary>
    public ReadReport Read(Engine.Hosts.Window.WindowHost host, string screen)
    {
        // Check draws two frames, so each Read also moves the game on by two frames, and whatever
        // is animated or timed goes on with it. The screenshot's name joins the language and the
        // cleaned screen name, for example "read-es-mail-list" for "mail list". Check deletes an
        // existing file of that name first, so two screens whose names differ only in punctuation,
        // such as "mail 1" and "mail-1", would leave only the later picture; give each screen a
        // name of its own.
        var report = ReadCheckRun.Check(host, $"read-{language}-{Safe(screen)}", options);
        // Passes the largest int so that the report is not held to a shorter limit, unlike a plain
        // Describe() call. No line break is added here, so the layout between screens depends on
        // the text that Describe returns.
        log.Append("== ").Append(screen).Append(": ").Append(report.Describe(int.MaxValue));
        // There is no filter here: the accepted list went in with the options, so what comes back
        // in Findings is taken as outside it. A finding seen on two screens is added twice, once
        // under each name, so the total counts sightings and not different faults. Putting the
        // screen first matters because elements such as the toast or the advisor's bar can appear
        // on more than one screen with the same path.
        foreach (var f in report.Findings) unlisted.Add($"{screen}: {f}");
        return report;
    }

    /// <summary>Writes the report file and fails naming every finding outside the accepted list.</summary>
    public void AssertClean(string name)
    {
        // Written before the assertion, because a failed assertion throws and the report is wanted
        // most in just that case. The path is the one a screenshot of this name would have, with
        // the ending changed, so the report lies beside the pictures, and a report of the same
        // name is replaced. Unlike a screen's name in Read, this one is not passed through Safe,
        // so the caller must give text that is valid in a file name.
        File.WriteAllText(WindowRun.ShotPath($"read-{language}-{name}").Replace(".png", ".txt"), log.ToString());
        // The message lists the findings in full, one to a line, so the failure can be understood
        // without opening the report. It judges only what Read has gathered so far: the screens
        // have to be read first, and with none read the list is empty and the assertion holds.
        // Nothing is cleared afterwards, so a second call would judge the earlier screens again
        // along with any new ones.
        Assert.True(unlisted.Count == 0, $"{unlisted.Count} findings outside the accepted list:\n" + string.Join("\n", unlisted));
    }

    /// <summary>
    /// Swaps each character that is not a letter or digit for a dash, one for one, so "Mail
    /// (Clone)" becomes "Mail--Clone-". That keeps slashes, colons and spaces out of the file name.
    /// Accented letters count as letters and stay, so "Misión" is unchanged. Different names can
    /// end up the same, which matters for the screenshots but not for the findings, as those keep
    /// the screen's name as it was given.
    /// </summary>
    static string Safe(string s) => new(s.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
}
