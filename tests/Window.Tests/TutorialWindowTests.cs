using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Window.Tests;

/// <summary>The tutorial over the city in a window: pointing at a control, then shrunk to its bar under a screen.</summary>
public class TutorialWindowTests
{
    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_tutorial_points_at_its_control_and_shrinks_to_a_bar_under_a_screen(string language)
    {
        using var run = CityWindowRun.Start(language);
        run.EnterCityPastTheFirstWindows();
        var rects = WindowRun.TrackRects(run.Host, "ZeqTutorial/Tarjeta", "ZeqTutorial/Tarjeta/Titulo",
            "ZeqTutorial/Marco/Liston0", "ZeqTutorial/Marco/Liston2", "Prueba/Enviar");
        string titulo = "";
        run.Main(() =>
        {
            // The step that points at the send button, whatever the home HUD's own start showed before.
            var vivo = ZeqTutorial.yo;
            if (vivo != null) SceneObject.DestroyNow(vivo.SceneObject);
            Prefs.SetInt(ZeqTutorial.ClavePaso, 6);
            var lienzo = UiPiezas.Lienzo("Prueba", 100);
            var boton = UiPiezas.Rect("Enviar", lienzo.Transform, new Vector2(0.5f, 0.5f), new Vector2(-150, -500), new Vector2(320, 100));
            UiPiezas.Imagen(boton, new Color(0.3f, 0.3f, 0.34f, 1f), recibeToques: true);
            boton.SceneObject.AddComponent<Button>();
            UiPiezas.Texto(UiPiezas.Estirado("Text", boton), Loc.T("ui.march_send"), HudLook.Texto.Sized(28, Color.White));
            ZeqTutorial.Iniciar();
            titulo = Loc.T("tut.7.title");
        });
        run.Frames(20);
        Assert.Equal(titulo, ZeqTutorial.yo!.titulo!.Value);
        Assert.DoesNotContain("[", titulo);
        var apuntando = run.Shoot("hud-tutorial-pointing-" + language);
        var tarjeta = rects["ZeqTutorial/Tarjeta"];
        var tituloAmplio = rects["ZeqTutorial/Tarjeta/Titulo"];
        var boton = rects["Prueba/Enviar"];
        var bajo = rects["ZeqTutorial/Marco/Liston0"];
        var izquierdo = rects["ZeqTutorial/Marco/Liston2"];

        run.Main(() => new SceneObject("Campamento").AddComponent<CampScreen>());
        run.Frames(40);
        var encogida = run.Shoot("hud-tutorial-shrunk-" + language);
        var barra = rects["ZeqTutorial/Tarjeta"];
        var tituloBarra = rects["ZeqTutorial/Tarjeta/Titulo"];

        double oroDelTitulo;
        using (var shot = new Shot(apuntando))
        {
            // The gold frame stands around the send button, just outside it.
            Assert.InRange(shot.Share(bajo, Hue.Gold), 0.3, 1);
            Assert.InRange(shot.Share(izquierdo, Hue.Gold), 0.3, 1);
            Assert.True(bajo.yMax <= boton.yMin + 1 && izquierdo.xMax <= boton.xMin + 1, "the frame overlaps the button");
            // The gold title is drawn on the card high on the screen.
            oroDelTitulo = shot.Share(tituloAmplio, Hue.Gold);
            Assert.InRange(oroDelTitulo, 0.01, 0.9);
            Assert.True(tarjeta.yMin > shot.Height / 2f, "the card is not in the upper half");
        }
        using (var shot = new Shot(encogida))
        {
            // The card is now a thin bar at the bottom with its gold title, and the place it left shows the city.
            Assert.True(barra.yMax < shot.Height * 0.05f && barra.height < tarjeta.height / 3, "the card did not shrink to the bar");
            Assert.InRange(shot.Share(tituloBarra, Hue.Gold), 0.01, 0.9);
            // Only the city's own level labels may show some gold where the title was.
            Assert.InRange(shot.Share(tituloAmplio, Hue.Gold), 0, oroDelTitulo / 4);
            using var antes = new Shot(apuntando);
            Assert.InRange(shot.ShareDiffering(antes, tarjeta), 0.5, 1);
        }
    }

    /// <summary>
    /// At the phone's 540 × 960, every step that shows the scroll keeps it whole on the screen with all of its text,
    /// the steps that point at the farms and the camp on the screen's left edge included. The menu of the upgrade
    /// step is opened with the pointer, as the player does.
    /// </summary>
    [Fact]
    public void The_scroll_stays_whole_on_the_screen_at_every_step()
    {
        using var run = CityWindowRun.Start("es", width: 540, height: 960);
        run.EnterCityPastTheFirstWindows();
        var w = new Walk.Walker(run);
        int shown = 0;
        for (int paso = 0; paso < ZeqTutorial.Total; paso++)
        {
            run.Main(() =>
            {
                if (ZeqTutorial.yo is { } vivo) SceneObject.DestroyNow(vivo.SceneObject);
                Prefs.SetInt(ZeqTutorial.ClavePaso, paso);
                ZeqTutorial.Iniciar();
            });
            run.Frames(3);
            if (paso == 2) w.OpenMenu(SceneObject.FindAll<XOL.Buildings.Building>().First(b => b.SceneObject.Name == "FarmBase_Food_Granary"));
            run.Frames(30);
            var tut = ZeqTutorial.yo!;
            if (tut.pergamino is not { } scroll || !scroll.SceneObject.ActiveInHierarchy) continue;
            shown++;
            var r = scroll.ScreenRect();
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= Screen.Width + 0.5f && r.yMax <= Screen.Height + 0.5f,
                $"step {paso + 1}: the scroll {r} runs off the screen {Screen.Width}x{Screen.Height}");
            var texto = tut.pergTexto!;
            Assert.False(string.IsNullOrEmpty(texto.Value), $"step {paso + 1}: the scroll is empty");
            Assert.True(texto.PreferredHeight <= texto.RectTransform.Rect.height + 0.5f,
                $"step {paso + 1}: the scroll's text needs {texto.PreferredHeight} of {texto.RectTransform.Rect.height}");
            using var shot = new Shot(run.Shoot("hud-tutorial-scroll-" + (paso + 1)));
            // The parchment is drawn where the scroll lies.
            Assert.InRange(shot.Share(WindowRun.InWindow(r), p => p.r > 200 && p.g > 190 && p.b > 150), 0.3, 1);
        }
        Assert.True(shown >= 3, "the scroll showed at " + shown + " steps");
        run.Main(() => XOL.Hud.UiController.instance?.OnBackButton());
    }
}
