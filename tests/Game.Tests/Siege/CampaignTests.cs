/*
 * Runs the siege campaign from its screen, through a battle, to the result stored on the server
 * and shown again. The tests sign in, open the campaign with OpenCampaignAsync and read the screen
 * by object path through helpers such as TextOf, Has and Cell. Starting and ending a battle need
 * the server, so AfterAsync waits for a log line and UntilAsync polls the stored state before
 * anything is checked. Other cases cover refused starts, a stopped server, the tower buttons and
 * the result payload.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot.Scenes;
using XOL.Core;
using static Game.Tests.Siege.SiegeFixture;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege;

public class CampaignTests
{
    /// <summary>
    /// Start of the log line awaited after a tap on play or repeat; the battle is not ready to
    /// inspect before it appears.
    /// </summary>
    const string Opened = "ZEQ-ASEDIO: campaña sg_";

    [Fact]
    public async Task A_campaign_battle_runs_from_play_to_a_result_the_campaign_then_shows()
    {
        await using var h = await SignedInAsync();
        // The tower-defence building's scene seam opens the campaign.
        h.Main(AsedioCampañaScreen.Enlazar);
        await h.OpenCampaignAsync(() => SceneSwitcher.AbrirAsedio!());
        Assert.Equal("Attempts left: 5", TextOf(Campaign + "Intentos"));
        Assert.Equal("Siege campaign", TextOf(Campaign + "Titulo"));
        Assert.Equal("0/3", TextOf(Cell(1, "s1_1") + "Estrellas"));
        Assert.True(Has(Cell(1, "s1_1") + "Btn_Jugar"));
        Assert.Equal("1 more star needed", TextOf(Cell(1, "s1_2") + "Bloqueada"));
        var canvas = SceneObject.Find("AsedioCampañaScreen")!;
        Assert.Equal(32000, canvas.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new System.Numerics.Vector2(1080, 2400), canvas.GetComponent<CanvasScaler>()!.ReferenceResolution);
        // Three rows of 434 plus 14 make the list's content 1316 high; adding a row changes this
        // figure.
        Assert.Equal(434 * 3 + 14, h.Main(() => ((RectTransform)SceneObject.Find(Campaign + "Lista/Contenido")!.Transform).SizeDelta.Y));

        Assert.True(await h.AfterAsync(Opened, () => h.Tap(Cell(1, "s1_1") + "Btn_Jugar")));
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: abre campaña tramo 1 asedio 1 (s1_1)"));
        // The campaign screen closes itself once the battle opens, so it does not stay on top of
        // it.
        Assert.Null(h.Main(() => AsedioCampañaScreen.abierta));
        h.Step(2);
        var battle = h.Main(() => AsedioPreview.instancia)!;
        Assert.True(battle.enCampaña);
        Assert.Equal("s1_1", battle.siegeIdCampaña);
        Assert.Equal(4, battle.wavesCampaña!.Count);
        Assert.Equal(600, battle.muroMax);
        Assert.Equal("rompecasco", battle.jefeData!.type);
        // The number of enemies is the sum of all groups over all waves, with the boss left out.
        Assert.Equal(battle.wavesCampaña.Sum(w => w.enemigos.Sum(g => g.count)), battle.cuantos);
        Assert.Single(h.Main(() => SceneObject.FindAll<AsedioPreview>()));
        // The attempt is spent when the battle starts, not when it ends: 5 becomes 4 before there
        // is a result.
        Assert.Equal(4, (await h.StoredStateAsync()).Siege.AttemptsLeft);

        // A battle of 12.5 s, on the server's clock too.
        h.Clock.Advance(TimeSpan.FromSeconds(12.5));
        h.Main(() =>
        {
            // The wall stands at 480 of 600, which with a victory earns the three stars checked
            // below.
            battle.muro = 480;
            battle.tiempoInicio = Time.Now - 12.5f;
            battle.Terminar(true);
            // The second call comes with the opposite outcome and must be ignored: the battle
            // stays a victory and only one siege_end is sent.
            battle.Terminar(false);
        });
        Assert.Equal((Desenlace.Victoria, 3, 0f), (battle.fin, battle.estrellasGanadas, h.Main(() => Time.Scale)));
        // The result travels to the server in the background, so the stored stars are polled
        // instead of read once.
        Assert.True(await h.UntilAsync(() => h.StoredStateAsync().Result.Siege.BestStars.GetValueOrDefault("s1_1") == 3));
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: siege_end enviado"));

        // The finished battle left time frozen at 0; removing its object has to set the scale back
        // to 1.
        h.Main(() => EngineObject.Destroy(battle.SceneObject));
        h.Step(2);
        Assert.Equal(1f, h.Main(() => Time.Scale));
        await h.OpenCampaignAsync();
        Assert.Equal("Attempts left: 4", TextOf(Campaign + "Intentos"));
        Assert.Equal("3/3", TextOf(Cell(1, "s1_1") + "Estrellas"));
        Assert.True(Has(Cell(1, "s1_1") + "Btn_Repetir"));
        Assert.True(Has(Cell(1, "s1_2") + "Btn_Jugar"));
        // Three stars open the second siege but leave the first of the next stage one short.
        Assert.Equal("1 more star needed", TextOf(Cell(2, "s2_1") + "Bloqueada"));

        // Retry opens a new battle for the same siege and spends another attempt.
        Assert.True(await h.AfterAsync(Opened, () => h.Tap(Cell(1, "s1_1") + "Btn_Repetir")));
        Assert.Equal(3, (await h.StoredStateAsync()).Siege.AttemptsLeft);
    }

    [Fact]
    public async Task With_no_attempts_left_open_cells_say_so_and_locked_ones_stay_locked()
    {
        await using var h = await SignedInAsync();
        await h.EditPlayerAsync(s =>
        {
            s.Siege.AttemptsLeft = 0;
            // The day is counted in whole days since the Unix epoch, 86,400,000 ms each, from the
            // harness clock, so that the zero attempts count as today's.
            s.Siege.AttemptsDay = h.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
            s.Siege.BestStars["s1_1"] = 3;
        });
        await h.OpenCampaignAsync();
        Assert.Equal("Attempts left: 0", TextOf(Campaign + "Intentos"));
        Assert.Equal("No attempts left today", TextOf(Cell(1, "s1_1") + "SinIntentos"));
        // The stars stored above unlock this siege, so its cell speaks of the attempts; the next
        // stage lacks stars and keeps its lock message even with none left.
        Assert.Equal("No attempts left today", TextOf(Cell(1, "s1_2") + "SinIntentos"));
        Assert.True(Has(Cell(2, "s2_1") + "Bloqueada"));
        Assert.False(Has(Cell(1, "s1_1") + "Btn_Repetir"));
    }

    [Fact]
    public async Task A_refused_start_destroys_the_waiting_object_and_toasts_the_error()
    {
        await using var h = await SignedInAsync();
        // A new player has no stars, so the start of a late siege is refused.
        Assert.True(await h.AfterAsync("ZEQ-ASEDIO: siege_start falló: ", () => AsedioPreview.OpenForSiege("s3_3", 3, 3)));
        h.Step(2);
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        Assert.Empty(h.Main(() => SceneObject.FindAll<AsedioPreview>()));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: toast=\"Error: Asedio bloqueado: faltan estrellas\""));
        // The refused start must leave no session behind on the server either.
        Assert.Empty((await h.StoredStateAsync()).Siege.Sessions);
    }

    [Fact]
    public async Task A_failed_status_warns_toasts_and_closes_the_screen()
    {
        await using var h = await SignedInAsync();
        // Stopped only after signing in, so the status request is the call that fails.
        await h.StopServerAsync();
        Assert.True(await h.AfterAsync("ZEQ-UI: siege_status falló: ", AsedioCampañaScreen.Abrir));
        h.Step(2);
        Assert.Null(h.Main(() => AsedioCampañaScreen.abierta));
        Assert.False(h.Main(() => Has("AsedioCampañaScreen")));
        Assert.True(h.Logged.Count("ZEQ-UI: toast=\"Error: ") >= 1);
    }

    [Fact]
    public async Task The_tower_buttons_open_the_campaign_and_hide_their_panels()
    {
        await using var h = await SignedInAsync();
        var (panel, other) = h.Main(() =>
        {
            var a = new SceneObject("PanelA");
            var b = new SceneObject("PanelB");
            var first = new SceneObject("Switcher").AddComponent<TowerDefenceSceneSwitcher>();
            var second = new SceneObject("Switcher2").AddComponent<TowerDefenceSceneSwitcher>();
            second.Panels.Add(a);
            second.Panels.Add(b);
            return (a, b);
        });
        // The switcher created later takes over Instance, so Closepanels acts on the panels of the
        // second one.
        Assert.Equal("Switcher2", h.Main(() => TowerDefenceSceneSwitcher.Instance!.SceneObject.Name));
        h.Main(() => TowerDefenceSceneSwitcher.Instance!.Closepanels());
        Assert.False(panel.ActiveSelf || other.ActiveSelf);

        await h.OpenCampaignAsync(() => new SceneObject("Btn").AddComponent<OpenTowerofDefense>().OpenTowerofDefenseMap());
        Assert.Equal(1, h.Logged.Count("ButtonPressed"));
    }

    [Fact]
    public async Task Opening_twice_leaves_one_screen()
    {
        await using var h = await SignedInAsync();
        // Not waited for, so the second opening comes while the first screen may still be loading.
        h.Main(AsedioCampañaScreen.Abrir);
        await h.OpenCampaignAsync();
        Assert.Single(h.Main(() => SceneObject.FindAll<AsedioCampañaScreen>()));
    }

    [Theory]
    [InlineData("es-ES")]
    [InlineData("en-US")]
    public async Task The_result_payload_keeps_its_member_order_and_a_decimal_point(string culture)
    {
        await using var h = await SignedInAsync();
        var previous = CultureInfo.CurrentCulture;
        // Spanish writes decimals with a comma, which would break the JSON numbers if the payload
        // were formatted with the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var payload = h.Main(() =>
            {
                AsedioPreview.Open(10, false, 0, null);
                var b = AsedioPreview.instancia!;
                b.sessionIdCampaña = "sg_\"x";
                b.estrellasGanadas = 2;
                b.muro = 250;
                // The duration is the time passed in less the start: 22.5 - 10 = 12.5.
                b.tiempoInicio = 10f;
                b.mejorasRecogidas.Add(new AsedioPreview.MejoraRecogida("repair", 7.25f));
                return b.PayloadResultado(22.5f);
            });
            // The quote in the session id must come out escaped. The upgrade's appliedAt equals
            // the 22.5 passed in, and its 7.25 is written with one decimal as 7.3.
            Assert.Equal("{\"sessionId\":\"sg_\\\"x\",\"stars\":2,\"gateHPLeft\":250,\"duration\":12.5,\"upgrades\":[{\"id\":\"repair\",\"appliedAt\":22.5,\"duration\":7.3}]}", payload);
        }
        finally
        {
            // Put back in finally, so a failed assertion does not leave the test's culture set.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
