/*
 * Drives one guest session per language through the real window, from the login screen to the
 * city, then opens the name window, the settings and a mail in turn. Each step waits on frames
 * until the game reaches a state, acts on it inside run.Main, and then checks the captions against
 * Loc.T and the colours in a saved screenshot. The steps share one run and depend on their order,
 * since each window is opened over what the previous step left. The screen areas come from rects,
 * which is set up before the windows open and read after they are drawn.
 */
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

namespace Window.Tests;

/// <summary>The navigator's own screens in a window, as a new guest meets them: the name window, the settings and a mail.</summary>
public class NavigatorWindowTests
{
    const string Canvas = "MainCityCanvas(Clone)";

    /// <summary>
    /// Red must lead both other channels by more than 60, so (200, 60, 50) passes while an orange
    /// such as (200, 150, 50) fails, because 200 is not above 210.
    /// </summary>
    static bool Red((int r, int g, int b) p) => p.r > p.g + 60 && p.r > p.b + 60;

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_name_window_the_settings_and_a_mail_are_drawn_in_the_players_language(string language)
    {
        using var run = CityWindowRun.Start(language);
        // The scene name alone is not enough: the session restore must have ended and the
        // controller must exist, because the next step calls a method on it.
        Assert.True(run.FramesUntil(() => SceneManager.ActiveScene.Name == References.LOGINSCREEN && NakamaConnection.RestoreFinished
            && SceneObject.FindFirst<ZeqLoginController>() != null), "no login screen");
        run.Frames(2);
        run.Main(SceneObject.FindFirst<ZeqLoginController>()!.EntrarComoInvitado);
        Assert.True(run.FramesUntil(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP && NakamaConnection.IsReady
            && UiController.instance?.currentScreen != null && SceneObject.Find("TransitionScreen(Clone)") == null), "no city");

        // Tracking starts before the settings and the mail exist, so their areas can only be read
        // after the frames that show them. The paths given here are the keys used below and must
        // match letter for letter.
        var rects = WindowRun.TrackRects(run.Host, Canvas + "/SaveNamePopUp(Clone)", Canvas + "/SaveNamePopUp(Clone)/Submit",
            Canvas + "/settingScreen(Clone)/BotonRepetirTutorial", Canvas + "/MailDtailsDisplayBox(Clone)/BtnBorrarCorreo",
            Canvas + "/MailDtailsDisplayBox(Clone)/Content/Title");

        // A new guest's first home screen puts the deal of the day over everything; the player closes it.
        Assert.True(run.FramesUntil(() => SceneObject.FindAll<HotDealPopup>().Count > 0, 30), "no deal of the day");
        run.Main(() =>
        {
            foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) oferta.GetComponent<CerrarVentana>()!.Cerrar();
        });

        // A new guest has no name yet: the window asks for one, over the city.
        run.Frames(10);
        var ventana = SceneObject.FindFirst<SaveName>()!;
        // Keyed by object name, so two texts of the same name under this window would make
        // ToDictionary throw.
        var textos = ventana.SceneObject.GetComponentsInChildren<Text>(true).ToDictionary(t => t.SceneObject.Name, t => t.Value);
        Assert.Equal((Loc.T("name.prompt"), Loc.T("name.submit")), (textos["Prompt"], textos["Label"]));
        using (var shot = new Shot(run.Shoot("hud-name-window-" + language)))
        {
            Assert.InRange(shot.Share(rects[Canvas + "/SaveNamePopUp(Clone)/Submit"], Hue.Green), 0.4, 1);
            Assert.InRange(shot.Share(rects[Canvas + "/SaveNamePopUp(Clone)"], Hue.Dark), 0.3, 1);
        }

        run.Main(() =>
        {
            // The name window is closed before the settings open, so that it does not lie over
            // them in the next screenshot.
            UiController.instance!.CerrarVentanaNombre();
            UiController.instance.OnSettingScreen();
        });
        run.Frames(30);
        var repetir = SceneObject.Find(Canvas + "/settingScreen(Clone)/BotonRepetirTutorial/Texto")!.GetComponent<Text>()!;
        Assert.Equal(Loc.T("tut.repeat"), repetir.Value);
        // Compares the width the caption needs with the width of its box, so a longer translation
        // that no longer fits fails here even though its text is right.
        Assert.True(repetir.PreferredWidth <= repetir.RectTransform.Rect.width, "the repeat caption is clipped");
        using (var shot = new Shot(run.Shoot("hud-settings-" + language)))
            Assert.InRange(shot.Share(rects[Canvas + "/settingScreen(Clone)/BotonRepetirTutorial"], Hue.Gold), 0.4, 1);

        run.Main(() => UiController.instance!.OnClickMailDetailPanel("2026-12-01 20:00", "Parte de guerra",
            "La base resiste. <b>Sin</b> bajas.", "mail-1", null));
        run.Frames(30);
        var borrar = SceneObject.Find(Canvas + "/MailDtailsDisplayBox(Clone)/BtnBorrarCorreo/Txt")!.GetComponent<Text>()!;
        Assert.Equal(Loc.T("mail_delete"), borrar.Value);
        Assert.True(borrar.PreferredWidth <= borrar.RectTransform.Rect.width, "the delete caption is clipped");
        using (var shot = new Shot(run.Shoot("hud-mail-detail-" + language)))
        {
            var boton = rects[Canvas + "/MailDtailsDisplayBox(Clone)/BtnBorrarCorreo"];
            // Share gives a fraction of the area, so at least 40% of the delete button must pass
            // Red; the rest leaves room for its caption and edges.
            Assert.InRange(shot.Share(boton, Red), 0.4, 1);
            // The mail's title is drawn, white on the dark screen, below the header.
            Assert.InRange(shot.Share(rects[Canvas + "/MailDtailsDisplayBox(Clone)/Content/Title"], p => p.r > 180 && p.g > 180 && p.b > 180), 0.005, 0.5);
        }
    }
}
