using Engine;
using Engine.UI;
using XOL.Boot.Login;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

namespace Window.Tests;

/// <summary>
/// The city's HUD in a window as a returning player meets it (a chosen name, the deal of the day closed, the
/// tutorial skipped): the war banner, the builders' bubble, the advisor and the update notice, in both languages.
/// </summary>
public class HudWindowTests
{
    const string Canvas = "MainCityCanvas(Clone)";

    static bool Orange((int r, int g, int b) p) => p.r > 200 && p.g > 100 && p.g < 200 && p.b < 110;
    static bool Light((int r, int g, int b) p) => p.r > 180 && p.g > 180 && p.b > 180;

    static void EnterAsReturningPlayer(CityWindowRun run)
    {
        Prefs.SetString(SaveName.ClaveNombre, "Comandante");
        run.EnterCity();
        Assert.True(run.FramesUntil(() => SceneObject.FindAll<HotDealPopup>().Count > 0, 30), "no deal of the day");
        run.Main(() =>
        {
            foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) oferta.GetComponent<CerrarVentana>()!.Cerrar();
        });
        Assert.True(run.FramesUntil(() => ZeqTutorial.yo != null, 30), "the tutorial did not start");
        run.Main(() => ZeqTutorial.yo!.GetComponentsInChildren<Button>(true).First(b => b.Name == "Saltar").Press());
        Assert.True(run.FramesUntil(() => ZeqTutorial.yo == null, 10), "the tutorial was not skipped");
    }

    static Rect Overlap(Rect a, Rect b) =>
        Rect.MinMax(Math.Max(a.xMin, b.xMin), Math.Max(a.yMin, b.yMin), Math.Min(a.xMax, b.xMax), Math.Min(a.yMax, b.yMax));

    static bool Apart(Rect a, Rect b)
    {
        var o = Overlap(a, b);
        return o.width <= 0.5f || o.height <= 0.5f;
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_war_banner_the_builders_bubble_and_the_advisor_are_drawn_clear_of_each_other(string language)
    {
        using var run = CityWindowRun.Start(language, o => o.WarForcedOn = true);
        var rects = WindowRun.TrackRects(run.Host, Canvas + "/WarBanner", Canvas + "/ChipObreros", "BurbujaObreros", "ZeqAsesor/Tarea", "ResourceBar");
        EnterAsReturningPlayer(run);

        // The banner shows once the war poll has had its first answer.
        Assert.True(run.FramesUntil(() => SceneObject.Find(Canvas + "/WarBanner") is { ActiveInHierarchy: true }, 30), "no war banner");
        var bannerText = SceneObject.Find(Canvas + "/WarBanner/WarBannerText")!.GetComponent<Text>()!.Value;
        Assert.DoesNotContain("{0}", bannerText);
        Assert.DoesNotContain("war.banner", bannerText);

        // One builder busy: the chip says so and its bubble lists the upgrade.
        NakamaConnection.RpcRequest? call = null;
        run.Main(() => call = NakamaConnection.Rpc("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(run.FramesUntil(() => !call!.keepWaiting, 30));
        Assert.Null(call!.error);
        bool refreshed = false;
        run.Main(() => NakamaConnection.RefreshPlayerState(() => refreshed = true));
        Assert.True(run.FramesUntil(() => refreshed, 30));
        var chip = SceneObject.FindFirst<ZeqHudObreros>()!;
        Assert.True(run.FramesUntil(() => chip.texto?.Value == "1/2", 10), "the chip shows " + chip.texto?.Value);
        run.Main(() => SceneObject.Find(Canvas + "/ChipObreros")!.GetComponent<Button>()!.Press());
        Assert.True(run.FramesUntil(() => SceneObject.Find("BurbujaObreros") != null, 10), "no builders' bubble");

        // The advisor suggests something once nothing covers the city.
        Assert.True(run.FramesUntil(() => SceneObject.Find("ZeqAsesor/Tarea") is { ActiveInHierarchy: true }, 20), "no advisor task");
        run.Frames(20);

        using var shot = new Shot(run.Shoot("hud-city-" + language));
        var banner = rects[Canvas + "/WarBanner"];
        var bubble = rects["BurbujaObreros"];
        var advisor = rects["ZeqAsesor/Tarea"];
        // The banner's orange end time is drawn (the construction chip above it leaves it readable).
        Assert.InRange(shot.Share(banner, Orange), 0.01, 0.6);
        Assert.InRange(shot.Share(bubble, Light), 0.005, 0.6);
        Assert.InRange(shot.Share(advisor, Light), 0.005, 0.6);
        // Nothing of these lies over the resource bar, the chip or each other.
        Assert.True(Apart(banner, rects["ResourceBar"]), $"banner {banner} over the resource bar {rects["ResourceBar"]}");
        Assert.True(Apart(banner, rects[Canvas + "/ChipObreros"]), "banner over the builders' chip");
        Assert.True(Apart(advisor, banner) && Apart(advisor, bubble), "the advisor's bar covers the banner or the bubble");
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void A_newer_version_shows_its_notice_over_the_city(string language)
    {
        using var run = CityWindowRun.Start(language, o =>
        {
            o.AppVersion = "9.9.9";
            o.AppNotesEs = "Nuevas murallas <b>y</b> mejoras.";
        });
        Rect title = default, download = default;
        run.Host.AddPhaseHandler(FramePhase.Render, () =>
        {
            if (UpdateNotice.instance?.popupRoot is not { ActiveInHierarchy: true } root) return;
            foreach (var rt in root.GetComponentsInChildren<RectTransform>(false))
                if (rt.Name == "Title") title = WindowRun.InWindow(rt.ScreenRect());
                else if (rt.Name == "DownloadBtn") download = WindowRun.InWindow(rt.ScreenRect());
        });
        EnterAsReturningPlayer(run);
        Assert.True(run.FramesUntil(() => UpdateNotice.instance?.popupRoot is { ActiveInHierarchy: true }, 30), "no update notice");
        var texts = UpdateNotice.instance!.popupRoot!.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();
        Assert.Contains(texts, t => t.Contains("9.9.9"));
        // Release notes are shown as written, tags included.
        Assert.Contains(texts, t => t.Contains("<b>y</b>"));
        Assert.Contains(texts, t => string.Equals(t, Loc.T("ui.download"), StringComparison.OrdinalIgnoreCase));
        run.Frames(10);

        using var shot = new Shot(run.Shoot("hud-update-" + language));
        // The title is drawn in white over the dimmed city and the download button stands below it, on screen.
        Assert.InRange(shot.Share(title, Light), 0.02, 0.8);
        Assert.True(download.width > 200 && download.yMax < title.yMin && download.yMin > 0, $"download {download}, title {title}");
        Assert.InRange(shot.Share(download, Light), 0.003, 0.8);
    }
}
