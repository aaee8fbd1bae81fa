/*
 * Walks one guest through the siege campaign, the team, the generals list, one general's detail
 * and a comparison of two, checking each in window screenshots. Each stage opens a screen, runs
 * frames until a named object exists, takes that object's rectangle in window pixels, then
 * inspects those pixels and the label in the shot. The stages share one run and depend on their
 * order: player state is edited on the server before the campaign is opened, and the generals
 * screens are reached by pressing buttons on the screen before.
 */
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using XolServer.Storage;

namespace Window.Tests;

/// <summary>The siege campaign, the siege team, the generals list with a general's detail and a comparison, drawn in a window.</summary>
public class SiegeScreensWindowTests
{
    const string Campaign = "AsedioCampañaScreen/";
    const string Cards = "AsedioGeneralesScreen/RootPanel/Scroll/Content/";
    const string Detail = "AsedioGeneralesScreen/DetailPanel/Content/";

    /// <summary>
    /// Cell(1, "s1_2") gives "AsedioCampañaScreen/Lista/Contenido/Tramo1/Fila/Asedios1_2/". The
    /// closing slash lets callers append a child's name directly.
    /// </summary>
    static string Cell(int tramo, string id) => Campaign + "Lista/Contenido/Tramo" + tramo + "/Fila/Asedio" + id + "/";

    /// <summary>
    /// The object must already exist, as a path that finds nothing throws here. The rectangle is
    /// converted to window pixels because the screenshots are read in those.
    /// </summary>
    static Engine.Rect Area(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    /// <summary>
    /// Needs a signed-in session, since the player's id is read from it on the main thread. The
    /// server edit is settled before returning, so a screen opened next comes after it.
    /// </summary>
    static void Edit(CityWindowRun run, Action<XolServer.Game.PlayerState> edit)
    {
        string me = "";
        run.Main(() => me = NakamaConnection.Session!.UserId);
        run.Server.EditPlayerAsync(me, edit).Settle();
    }

    static void OpenCampaign(CityWindowRun run)
    {
        run.Main(AsedioCampañaScreen.Abrir);
        // The wait ends once the cell exists; the further frames let the screen settle before
        // anything is measured.
        Assert.True(run.FramesUntil(() => SceneObject.Find(Cell(1, "s1_1")) != null), "no campaign cells");
        run.Frames(15);
    }

    /// <summary>
    /// Calls the button's own Press instead of tapping at a position, so the target need not be
    /// scrolled into view.
    /// </summary>
    static void Press(CityWindowRun run, string path)
    {
        run.Main(() => SceneObject.Find(path)!.GetComponent<Button>()!.Press());
        run.Frames(3);
    }

    [Fact]
    public void The_campaign_team_and_generals_screens_are_drawn_whole()
    {
        using var run = CityWindowRun.Start("en", boot: false);
        Device.Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        run.SignInAsGuest();

        // The campaign: a three-star cell to retry, the next one to play, the second section locked.
        Edit(run, s => s.Siege.BestStars["s1_1"] = 3);
        OpenCampaign(run);
        // Only s1_1 was given stars; the states of s1_2 and s2_1 are the game's own answer to
        // that.
        Assert.NotNull(SceneObject.Find(Cell(1, "s1_1") + "Btn_Repetir"));
        Assert.NotNull(SceneObject.Find(Cell(1, "s1_2") + "Btn_Jugar"));
        var locked = Area(Cell(2, "s2_1") + "Bloqueada");
        var play = Area(Cell(1, "s1_2") + "Btn_Jugar");
        var shot = run.Shoot("siege_campaign_en");
        // More than a fifth of the button's area must be orange, which leaves room for its caption
        // and edges.
        using (var s = new Shot(shot))
            Assert.True(s.Share(play, p => p.r > 170 && p.g > 80 && p.g < 170 && p.b < 90) > 0.2, "no play button in " + play);
        Assert.True(WindowRun.ColoursIn(shot, locked) > 3, "no locked notice in " + locked);
        Probe.Label(shot, SceneObject.Find(Cell(2, "s2_1") + "Bloqueada")!, "the locked notice");
        // The old screen has to go first, or the next wait would be met at once by its stale
        // cells.
        run.Main(() => SceneObject.Destroy(SceneObject.Find("AsedioCampañaScreen")!));
        run.Frames(2);

        // No attempts left today: the open cells say so.
        Edit(run, s =>
        {
            s.Siege.AttemptsLeft = 0;
            // Dividing milliseconds by 86,400,000, the length of a day, gives a whole day number,
            // so the zero attempts are dated to the server's current day.
            s.Siege.AttemptsDay = run.Server.Services.NowMs / 86_400_000;
        });
        OpenCampaign(run);
        var none = Area(Cell(1, "s1_2") + "SinIntentos");
        var noAttempts = run.Shoot("siege_campaign_no_attempts_en");
        Assert.True(WindowRun.ColoursIn(noAttempts, none) > 3, "no notice in " + none);
        Probe.Label(noAttempts, SceneObject.Find(Cell(1, "s1_2") + "SinIntentos")!, "the no-attempts notice");
        run.Main(() => SceneObject.Destroy(SceneObject.Find("AsedioCampañaScreen")!));
        run.Frames(2);

        // The team, then the generals list, a general's detail and a comparison of two.
        run.Main(AsedioEquipoScreen.Open);
        Assert.True(run.FramesUntil(() => SceneObject.Find("AsedioEquipoScreen/RootPanel/PositionContainer/Card_artillery") != null), "no team");
        run.Frames(15);
        var seat = Area("AsedioEquipoScreen/RootPanel/PositionContainer/Card_artillery");
        var team = run.Shoot("siege_team_en");
        Assert.True(WindowRun.ColoursIn(team, seat) > 3, "no artillery seat in " + seat);
        Probe.Label(team, SceneObject.Find("AsedioEquipoScreen/RootPanel/PositionContainer/Card_artillery")!, "the artillery seat");

        Press(run, "AsedioEquipoScreen/RootPanel/Btn_Generales");
        Assert.True(run.FramesUntil(() => SceneObject.Find(Cards + "Card_c_brann") != null), "no generals");
        run.Frames(15);
        var card = Area(Cards + "Card_c_brann");
        var generals = run.Shoot("siege_generals_en");
        Assert.True(WindowRun.ColoursIn(generals, card) > 3, "no general's card in " + card);
        Probe.Label(generals, SceneObject.Find(Cards + "Card_c_brann")!, "the general's card");

        Press(run, Cards + "Card_c_brann");
        Assert.True(run.FramesUntil(() => SceneObject.Find(Detail + "Specialty") != null), "no detail");
        run.Frames(10);
        var specialty = Area(Detail + "Specialty");
        var detail = run.Shoot("siege_general_detail_en");
        Assert.True(WindowRun.ColoursIn(detail, specialty) > 3, "no specialty in " + specialty);
        Probe.Label(detail, SceneObject.Find(Detail + "Specialty")!, "the specialty");

        // A comparison takes two picks: Brann is chosen and the detail closed, then Vega is chosen
        // from her own detail, after which the panel with the attack row must appear.
        Press(run, Detail + "BtnRow/CompareBtn");
        Press(run, Detail + "BtnRow/CloseBtn");
        Press(run, Cards + "Card_c_vega");
        Press(run, Detail + "BtnRow/CompareBtn");
        Assert.True(run.FramesUntil(() => SceneObject.Find("AsedioGeneralesScreen/ComparePanel/Row_attack") != null), "no comparison");
        run.Frames(10);
        var row = Area("AsedioGeneralesScreen/ComparePanel/Row_attack");
        var compare = run.Shoot("siege_generals_compare_en");
        Assert.True(WindowRun.ColoursIn(compare, row) > 3, "no attack row in " + row);
        Probe.Label(compare, SceneObject.Find("AsedioGeneralesScreen/ComparePanel/Row_attack")!, "the attack row");
    }
}
