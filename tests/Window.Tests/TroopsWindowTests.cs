/*
 * Walks one guest account through the camp, the formation editor and the hospital, and checks in a
 * shot of each that its key text is drawn. OpenAndRead opens a screen and waits for the log line
 * that marks its reply as read. Area then measures a node and Shot.Share counts the pixels of the
 * text's colour. The three screens share one run, so their order matters, and the first two are
 * closed before the hospital opens.
 */
using Engine;
using Engine.UI;

namespace Window.Tests;

/// <summary>The three troop screens drawn in a window, in both languages, as a player would see them.</summary>
public class TroopsWindowTests
{
    const string Cards = "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/";

    /// <summary>
    /// The capture starts before the screen opens, so the line cannot slip past. The line must
    /// match the logged text, dash included, so rewording that log message makes this wait fail.
    /// </summary>
    static void OpenAndRead(CityWindowRun run, Action open, string line)
    {
        using var capture = Log.Capture();
        run.Main(open);
        Assert.True(run.FramesUntil(() => capture.Contains(line)), "no reply read: " + line);
        run.Frames(3);
    }

    static Rect Area(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_camp_editor_and_hospital_are_drawn_whole(string language)
    {
        using var run = CityWindowRun.Start(language, boot: false);
        Device.Culture = System.Globalization.CultureInfo.GetCultureInfo(language == "es" ? "es-ES" : "en-US");
        run.SignInAsGuest();

        OpenAndRead(run, CampScreen.Open, "ZEQ-UI: troops_list — Camp ");
        // A new capture ignores the troops_list line logged when the camp opened, so this waits
        // for the list read after training starts. The panel must exist as well, because its label
        // is measured next.
        using (var capture = Log.Capture())
        {
            run.Main(() => CampScreen.instance!.StartTraining("front_t1"));
            Assert.True(run.FramesUntil(() => capture.Contains("ZEQ-UI: troops_list — Camp ") && SceneObject.Find("CampScreen/RootPanel/TrainingPanel") != null));
        }
        // The countdown's first tick, then its layout (shot while the training runs, however slow the machine).
        Assert.True(run.FramesUntil(() => CampScreen.instance!.trainingLabel is { } l && l.IsActiveAndEnabled && l.Value.Length > 0), "the countdown never ticked");
        run.Frames(3);
        var panel = Area("CampScreen/RootPanel/TrainingPanel/Label");
        var locked = Area(Cards + "Card_front_t2/Requirement");
        using (var shot = new Shot(run.Shoot("troops_camp_" + language)))
        {
            // Thin lettering covers little of its box, so the floor is low: a label of 200 by 40
            // needs more than 40 gold pixels.
            var gold = shot.Share(panel, p => p.r > 200 && p.g > 170 && p.b < 150);
            Assert.True(gold > 0.005, "no gold countdown in " + panel + ": " + gold);
            var red = shot.Share(locked, Hue.Red);
            Assert.True(red > 0.005, "no requirement line on the locked card in " + locked + ": " + red);
        }

        OpenAndRead(run, CampScreen.OpenFormations, "ZEQ-UI: formaciones — ");
        var total = Area("FormationScreen/RootPanel/TotalPanel/Label");
        using (var shot = new Shot(run.Shoot("troops_formations_" + language)))
        {
            // The figures stand in the middle half of the row, in the thin digits font.
            var middle = new Rect(total.x + total.width / 4, total.y, total.width / 2, total.height);
            var white = shot.Share(middle, p => p.r > 170 && p.g > 170 && p.b > 170);
            Assert.True(white > 0.003, "no total in " + middle + ": " + white);
        }

        // Both earlier screens are closed so that neither is drawn over the hospital.
        run.Main(() => { FormationScreen.CloseStatic(); CampScreen.CloseStatic(); });
        OpenAndRead(run, HospitalScreen.Open, "ZEQ-UI: hospital — ");
        // The front_t1 row must already be in the list, which is why the rectangle is taken only
        // after the hospital's reply has been read.
        var cost = Area("HospitalScreen/RootPanel/Scroll/ScrollView/Mask/Content/Row_front_t1/HealCost");
        using (var shot = new Shot(run.Shoot("troops_hospital_" + language)))
        {
            // The limits on blue keep out white text above 170 and deep orange art below 60.
            var orange = shot.Share(cost, p => p.r > 200 && p.g > 150 && p.b > 60 && p.b < 170);
            Assert.True(orange > 0.003, "no cost line in " + cost + ": " + orange);
        }
    }
}
