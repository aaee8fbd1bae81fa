using Engine;
using Engine.UI;
using Window.Tests.Walk;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Window.Tests;

/// <summary>
/// The march panel as a player reaches it (the city's world button, a mine on the 3D map, its gather button), read by
/// the readability check in Spanish and in English: nothing on the panel fails outside the few accepted cases.
/// </summary>
public class MarchPanelReadWindowTests
{
    /// <summary>The panel's texts whose sizes and boxes are the panel's own design, kept as drawn.</summary>
    internal static readonly ReadException[] Accepted =
    [
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/Linea*",
            "the summary's line names are small captions under their bars, in boxes the width of a bar's pitch"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/Rejilla/Lider_*",
            "a leader card holds its portrait, three bonus names and their values (or the locked leader's name) in a small fixed card"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/FormScroll/*/Mano_*/Rol",
            "the troop row's role and stats line fills its one-line box under the troop's name, a little under the least size"),
        new(ReadRule.Size, "MarchPanel/RootPanel/Seccion/Hueco/Leyenda",
            "the summary's legend holds up to six lines beside the pie; at a larger size they would not fit its box"),
    ];

    static ReadCheckOptions Options(string language) => ReadExceptions.Options(language) with { Accepted = Accepted };

    static Rect Area(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    static string Spaced(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_march_panel_opened_from_a_mine_reads_whole(string language)
    {
        using var run = CityWindowRun.Start(language);
        run.EnterCityPastTheFirstWindows();
        run.Frames(10);
        var w = new Walker(run);
        w.Tap(Walker.Find(Walker.Home, "World")!, "the world button");
        XOL.Mapa3D.ZeqMapa3D? map = null;
        w.WaitFor(() => (map = XOL.Mapa3D.ZeqMapa3D.Activo) is { Hud: { } hud } && hud.SceneObject.ActiveInHierarchy && map.PrimeraCargaHecha
            && map.CiudadJugador != null, "the 3D map and its HUD did not come up", 40);
        run.Frames(20);
        var mina = map!.Entidades.FirstOrDefault(e => e != null && e.Name.StartsWith("Mina_", StringComparison.Ordinal)
            && WalkWindowTests.OnScreen(WalkWindowTests.OnMap(map, e, 1.5f)));
        Assert.True(mina != null, "no mine in sight of a new city on the map");
        var card = WalkWindowTests.CardOf(w, map, mina!, 1.5f);
        w.Tap(w.Wait(() => WalkWindowTests.Under(card, "BtnRecolectar"), "the gather button"), "the gather button");
        w.WaitFor(() => MarchPanel.isOpen && MarchPanel.instance != null, "the march panel");
        w.WaitFor(() => MarchPanel.instance!.lideres.Count > 0, "the march panel's leaders");
        w.WaitFor(() => MarchPanel.instance!.formationContent is { ChildCount: > 0 }, "the march panel's formation list");
        run.Frames(30);

        var report = ReadCheckRun.Check(run.Host, $"march-panel-read-{language}", Options(language));
        File.WriteAllText(WindowRun.ShotPath($"march-panel-read-{language}").Replace(".png", ".txt"), report.Describe(int.MaxValue));
        Assert.True(report.Texts > 20, "the panel's texts were not looked at: " + report.Texts);
        var onPanel = report.Findings.Where(f => f.Path.StartsWith("MarchPanel/", StringComparison.Ordinal)).ToList();
        Assert.True(onPanel.Count == 0, string.Join("\n", onPanel));

        // The send and close buttons stand on the green and red plates of their bar.
        var bar = "MarchPanel/RootPanel/ActionBar/";
        using (var shot = new Shot(WindowRun.ShotPath($"march-panel-read-{language}")))
        {
            var send = Area(bar + "GreenBtn");
            var close = Area(bar + "RedBtn");
            Assert.True(shot.Share(send, p => p.g > p.r + 30 && p.g > p.b + 20) > 0.4, "no green plate under the send button in " + send);
            Assert.True(shot.Share(close, p => p.r > p.g + 40 && p.r > p.b + 40) > 0.4, "no red plate under the close button in " + close);
        }
        // Each bonus name of a leader card stands whole on its own line.
        var labels = SceneObject.FindAll<Text>(false).Where(t => t.SceneObject.Name == "Rotulos" && t.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, t => Assert.Equal(Loc.T("march.bonus_labels").Split(' ').Length, t.Layout.Lines.Length));
    }
}
