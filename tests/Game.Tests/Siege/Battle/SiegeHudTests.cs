/*
 * Checks what the siege battle's screen draws and what its buttons do. Most tests take an inactive
 * battle component from Probe, set just the fields a case needs, draw once with Draw and read the
 * recorded commands, whose order matters because a bar is its dark box, then its fill, then its
 * label. The result button tests, and the end of the test HUD's one, run real battles instead:
 * they end or leave a battle by a tap and look at the static instancia and at the screens left
 * open. Field changes and reads of the running game go through h.Main.
 */
using System.Globalization;
using Engine;
using Game.Tests.Harness;
using static Game.Tests.Siege.Battle.SiegeBattleFixture;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>The battle's screen on 1080 × 2400 (b = 24): overlays, the three HUDs with their bars, and the result panel's buttons.</summary>
public class SiegeHudTests
{
    /// <summary>
    /// Expected rectangles are worked out from these three: the side margin of 43.2 is 1.8 × B, and
    /// a bar's width of 993.6 is W less two margins.
    /// </summary>
    const float W = 1080, H = 2400, B = 24;

    /// <summary>
    /// The colour of a bar's box. An empty bar draws no fill, so FillOf then lands on the box, and
    /// comparing its colour with this one proves that the bar is empty.
    /// </summary>
    static readonly Color Dark = new(0.02f, 0.05f, 0.1f, 0.8f);

    /// <summary>
    /// Matches the whole text and labels only, so a button with the same word is not taken. First
    /// throws when the label was not drawn, which fails the test at the lookup.
    /// </summary>
    static GuiCommand LabelOf(List<GuiCommand> c, string text) => c.First(x => x.Kind == GuiCommandKind.Label && x.Text == text);

    /// <summary>The fill of the bar whose label is <paramref name="text"/>: the texture drawn right before the label.</summary>
    static GuiCommand FillOf(List<GuiCommand> c, string text) => c[c.IndexOf(LabelOf(c, text)) - 1];

    /// <summary>
    /// Compares with a tolerance of 0.01 pixel, because positions such as 43.2 come out of float
    /// products that need not be exact.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.x - actual.x) < 0.01f && Math.Abs(expected.y - actual.y) < 0.01f
                    && Math.Abs(expected.width - actual.width) < 0.01f && Math.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, drawn {actual}");
    }

    /// <summary>
    /// Each array is one wave and each number in it the count of one enemy group: Plan([5, 5],
    /// [10], [20]) is three waves with 40 enemies planned.
    /// </summary>
    static List<AsedioPreview.Oleada> Plan(params int[][] waves) =>
        waves.Select(g => new AsedioPreview.Oleada { enemigos = g.Select(n => new AsedioPreview.EnemigoOleada { count = n }).ToList() }).ToList();

    /// <summary>
    /// The two halves belong together: 2.5 giving 2 rules out rounding halves up, and 3.5 giving 4
    /// rules out cutting them off.
    /// </summary>
    [Theory]
    [InlineData(50.4f, 50)]  // the body at b = 24
    [InlineData(52.8f, 53)]  // the title
    [InlineData(2.5f, 2)]    // halves to even
    [InlineData(3.5f, 4)]
    [InlineData(100.8f, 101)]
    public void Font_sizes_round_to_the_nearest_whole_pixel_halves_to_even(float pixels, int size) => Assert.Equal(size, AsedioPreview.Tamano(pixels));

    /// <summary>
    /// Row n starts at 247.2 + n × 91.2, so row 1 is at 338.4. With a height of 76.8, a gap of 14.4
    /// is left between bars.
    /// </summary>
    [Fact]
    public void Bars_start_at_247_2_and_stand_91_2_apart()
    {
        Near(new Rect(43.2f, 247.2f, 993.6f, 76.8f), AsedioPreview.FilaBarra(W, B, 0));
        Near(new Rect(43.2f, 338.4f, 993.6f, 76.8f), AsedioPreview.FilaBarra(W, B, 1));
    }

    /// <summary>
    /// Only enCampaña is set and wavesCampaña stays null, which is the state before the plan
    /// arrives. Not even the wall has a bar then, so no texture at all may be drawn.
    /// </summary>
    [Fact]
    public async Task A_campaign_waiting_for_its_plan_shows_its_title_exit_and_hint_and_no_bar()
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() => b.enCampaña = true);
        var c = Draw(h, b);
        Assert.Equal(new[] { "Siege campaign", "Exit", "Touch and drag over the field to aim the heavy cannon" }, c.Texts());
        Assert.DoesNotContain(c, x => x.Kind == GuiCommandKind.Texture);
        var title = LabelOf(c, "Siege campaign");
        // The title ends at 756 and the exit begins at 799.2, one margin of 43.2 later; the exit
        // ends at 1036.8, one margin before the screen's edge.
        Near(new Rect(43.2f, 132, 712.8f, 96), title.Rect);
        Assert.Equal((53, GuiAlignment.MiddleLeft, false, GuiClipping.Overflow, true), (title.Style!.FontSize, title.Style.Alignment, title.Style.WordWrap, title.Style.Clipping, title.Style.Bold));
        var exit = c.First(x => x.Kind == GuiCommandKind.Button);
        Near(new Rect(799.2f, 132, 237.6f, 96), exit.Rect);
        Assert.Equal((53, true), (exit.Style!.FontSize, exit.Style.Bold));
        // Taking the last command also pins the order: nothing is drawn after the hint.
        var hint = c.Last();
        Near(new Rect(86.4f, 1368, 907.2f, 216), hint.Rect);
        Assert.Equal((58, true, GuiAlignment.MiddleCenter), (hint.Style!.FontSize, hint.Style.WordWrap, hint.Style.Alignment));
    }

    /// <summary>
    /// The current wave is an index from zero, shown plus one and held within the plan: -1 reads as
    /// wave 1 and 5 as wave 3 of 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Wave 1 of 3 · 7 alive")]
    [InlineData(-1, "Wave 1 of 3 · 7 alive")]
    [InlineData(2, "Wave 3 of 3 · 7 alive")]
    [InlineData(5, "Wave 3 of 3 · 7 alive")]
    public async Task The_wave_bar_counts_the_current_wave_and_the_living_over_the_planned(int current, string text)
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() =>
        {
            b.enCampaña = true;
            b.wavesCampaña = Plan([5, 5], [10], [20]);
            b.Oleadas.m_oleadaActual = current;
            b.Oleadas.m_enemigosActivos = 7;
            b.muro = 480;
            b.muroMax = 600;
            // Once the player has aimed, the hint is gone, so the list of texts below can be
            // exact.
            b.Defensas.haApuntado = true;
        });
        var c = Draw(h, b);
        Assert.Equal(new[] { "Siege campaign", "Exit", text, "Wall 480 / 600" }, c.Texts());
        Near(AsedioPreview.FilaBarra(W, B, 0), LabelOf(c, text).Rect);
        Assert.Equal(50, LabelOf(c, text).Style!.FontSize);
        var fill = FillOf(c, text);
        Assert.Equal(new Color(0.95f, 0.62f, 0.15f), fill.Color);
        // The fill lies 3 pixels inside its row on each side, so a full one is 993.6 - 6 = 987.6
        // wide. Seven alive of the 40 planned in all waves, not of the current wave's 10, make it
        // about 172.8.
        Near(new Rect(46.2f, 250.2f, 987.6f * 7 / 40, 70.8f), fill.Rect);
        Assert.Equal(Dark, c[c.IndexOf(fill) - 1].Color);
        var wall = FillOf(c, "Wall 480 / 600");
        Assert.Equal(new Color(0.2f, 0.65f, 0.95f), wall.Color);
        Near(new Rect(46.2f, 341.4f, 987.6f * 0.8f, 70.8f), wall.Rect);
        // The label is white although the fill before it was tinted, so the fill's colour must not
        // carry over to the text.
        Assert.Equal(Color.White, LabelOf(c, "Wall 480 / 600").Color);
    }

    /// <summary>
    /// Progress is bajas less the count at the sub-mission's start, here 4, held between 0 and the
    /// target: 16 gives 12, shown as 10, and 2 gives -2, shown as 0. Seconds left are rounded up,
    /// so 12.2 reads 13s, and never fall below 0.
    /// </summary>
    [Theory]
    [InlineData(16, -1f, "Mission: defeat 10 enemies · 10/10 · 0s", 1f)]   // beyond the target, time up: full and 0 s
    [InlineData(7, 12.2f, "Mission: defeat 10 enemies · 3/10 · 13s", 0.3f)]
    [InlineData(2, 30f, "Mission: defeat 10 enemies · 0/10 · 30s", 0f)]    // fewer kills than at its start count as none
    public async Task The_timed_sub_mission_bar_stands_between_the_waves_and_the_wall(int kills, float left, string text, float part)
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() =>
        {
            b.enCampaña = true;
            b.wavesCampaña = Plan([10]);
            b.m_misionActiva = true;
            b.m_misionBajasInicio = 4;
            b.bajas = kills;
            // The end is a moment on the game clock, not a duration, so the seconds left are added
            // to the present time.
            b.m_misionFin = Time.Now + left;
            b.muro = 500;
            b.muroMax = 500;
        });
        var c = Draw(h, b);
        Near(AsedioPreview.FilaBarra(W, B, 1), LabelOf(c, text).Rect);
        Near(AsedioPreview.FilaBarra(W, B, 2), LabelOf(c, "Wall 500 / 500").Rect);
        var fill = FillOf(c, text);
        if (part == 0) Assert.Equal(Dark, fill.Color); // an empty bar draws its box only
        else
        {
            Assert.Equal(new Color(0.4f, 0.95f, 0.45f), fill.Color);
            Assert.Equal(987.6f * part, fill.Rect.width, 2);
        }
    }

    /// <summary>
    /// Health is rounded up and stops at 0, so a boss with 0.2 left still reads 1 and keeps a
    /// sliver of fill about 0.02 pixels wide. Without jefeData the bar falls back to the name "El
    /// Bruto".
    /// </summary>
    [Theory]
    [InlineData("Rompecasco", 0.2f, "Rompecasco: 1")]
    [InlineData("Rompecasco", -5f, "Rompecasco: 0")]
    [InlineData(null, 4500f, "El Bruto: 4500")]
    public async Task An_awake_boss_replaces_the_wave_bar_by_its_own_below_the_wall(string? name, float health, string text)
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() =>
        {
            b.enCampaña = true;
            b.wavesCampaña = Plan([10]);
            b.jefeData = name == null ? null : new AsedioPreview.JefeData { name = name };
            b.Jefe.jefe = Enemy(9000f);
            // Enemy sets both the health and its maximum to 9000. Only the health is changed here,
            // so the bar is measured against 9000 and 4500 fills half of it.
            b.Jefe.jefe.vida = health;
            b.Oleadas.m_jefeDespertado = true;
            b.muro = 0; // a plan without gate health measures the wall against the 500 it started with
        });
        var c = Draw(h, b);
        // Only the first four texts are compared, because nothing has been aimed here and the hint
        // may follow them. The wave bar is missing although a plan is set, since the boss is
        // awake.
        Assert.Equal(new[] { "Siege campaign", "Exit", "Wall 0 / 500", text }, c.Texts().Take(4));
        Assert.Equal(Dark, FillOf(c, "Wall 0 / 500").Color); // an empty bar draws its box only
        Near(AsedioPreview.FilaBarra(W, B, 1), LabelOf(c, text).Rect);
        var fill = FillOf(c, text);
        if (health <= 0) Assert.Equal(Dark, fill.Color);
        else
        {
            Assert.Equal(new Color(0.85f, 0.2f, 0.15f), fill.Color);
            Assert.Equal(987.6f * health / 9000f, fill.Rect.width, 2);
        }

        // A hidden boss shows no bar.
        h.Main(() => b.Jefe.jefe!.t!.SceneObject.SetActive(false));
        Assert.DoesNotContain(text, Draw(h, b).Texts());
    }

    [Fact]
    public async Task A_boss_portrait_takes_a_square_at_the_bar_s_left_and_the_bar_moves_right()
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        // Twice as wide as tall, so that cropping to a square shows in the source rectangle: the
        // middle 4 of 8 columns start at 0.25 and span 0.5.
        var portrait = h.Main(() => Sprite.Create(new Texture2D(8, 4)));
        h.Main(() =>
        {
            b.mision = new AsedioPreview.Mision { id = 5, nombre = "siege.mission.name.5", jefe = true, muro = 500 };
            b.Jefe.jefe = Enemy(12000f);
            b.Jefe.retratoJefe = portrait;
            b.muro = 500;
        });
        var c = Draw(h, b);
        var label = LabelOf(c, "Boss: 12000");
        var row = AsedioPreview.FilaBarra(W, B, 0);
        // The bar gives up 96 pixels at its left, 76.8 for the square portrait and 19.2 for a gap,
        // and keeps its right edge.
        Near(new Rect(row.x + 96f, row.y, row.width - 96f, row.height), label.Rect);
        var i = c.FindIndex(x => x.Texture == portrait.Texture);
        Near(new Rect(row.x, row.y, 76.8f, 76.8f), c[i - 1].Rect);
        Assert.Equal(Dark, c[i - 1].Color);
        // The picture lies 2 pixels inside its dark box on each side: 76.8 - 4 = 72.8.
        Near(new Rect(row.x + 2, row.y + 2, 72.8f, 72.8f), c[i].Rect);
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), c[i].Source); // a wide portrait cropped to its middle
        Assert.Equal(Color.White, c[i].Color);
    }

    /// <summary>
    /// A mission shows the boss bar only when it is a boss mission and a boss record exists;
    /// otherwise it counts kills against its target. Either way that bar is row 0 and the wall row
    /// 1, the reverse of the campaign's boss order.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "Mission 2 · Dust Runners", "Exit", "Kills 3 / 35", "Wall 420 / 450" })]
    [InlineData(true, true, new[] { "Mission 2 · Dust Runners", "Exit", "Boss: 9000", "Wall 420 / 450" })]
    [InlineData(true, false, new[] { "Mission 2 · Dust Runners", "Exit", "Kills 3 / 35", "Wall 420 / 450" })] // a boss mission that lost its boss
    public async Task A_mission_shows_its_kills_or_its_boss_then_its_wall(bool bossMission, bool hasBoss, string[] texts)
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() =>
        {
            b.mision = new AsedioPreview.Mision { id = 2, nombre = "siege.mission.name.2", bajas = 35, muro = 450, jefe = bossMission };
            b.Jefe.jefe = hasBoss ? Enemy(9000f) : null;
            b.bajas = 3;
            b.muro = 420;
            b.Defensas.haApuntado = true;
        });
        var c = Draw(h, b);
        Assert.Equal(texts, c.Texts());
        Near(AsedioPreview.FilaBarra(W, B, 0), LabelOf(c, texts[2]).Rect);
        Near(AsedioPreview.FilaBarra(W, B, 1), LabelOf(c, texts[3]).Rect);
        // The wall is measured against the mission's own 450, since muroMax is not set here: 420
        // of 450 fills about 921.8 pixels.
        Assert.Equal(987.6f * 420 / 450, FillOf(c, texts[3]).Rect.width, 2);
    }

    /// <summary>
    /// The overlays are checked by position: cracks at 0, flash at 1, banner at 2, all before the
    /// title. The campaign has no plan, so no bar adds textures or tints after them.
    /// </summary>
    [Fact]
    public async Task Cracks_flash_and_banner_come_first_and_fade_on_the_battle_clock()
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        var cracks = h.Main(() => new Texture2D(4, 4));
        h.Main(() =>
        {
            var now = Time.Now;
            b.enCampaña = true;
            b.Jefe.m_texturaGrietas = cracks;
            b.Jefe.m_grietasHasta = now + 1f;
            b.Jefe.m_flashHasta = now + 0.14f;
            b.Hud.m_aviso = "¡AGÁCHATE!";
            b.Hud.m_avisoHasta = now + 2f;
        });
        var c = Draw(h, b);
        Assert.Same(cracks, c[0].Texture);
        Near(new Rect(0, 0, W, H), c[0].Rect);
        // The cracks fade over their last two seconds, so one second left gives half the opacity.
        Assert.Equal(0.5f, c[0].Color.a, 3);
        // The flash is the plain white texture with a tint, so its colour and opacity are read
        // from the command and not from the image.
        Assert.Same(h.Main(() => Gui.WhiteTexture), c[1].Texture);
        Assert.Equal((0.85f, 0.95f, 1f), (c[1].Color.r, c[1].Color.g, c[1].Color.b));
        Assert.Equal(0.31f, c[1].Color.a, 3);
        Assert.Equal("¡AGÁCHATE!", c[2].Text);
        Near(new Rect(54, 480, 972, 240), c[2].Rect);
        var banner = c[2].Style!;
        Assert.Equal((77, true, true, new Color(1f, 0.48f, 0.18f)), (banner.FontSize, banner.Bold, banner.WordWrap, banner.TextColor));
        // From the banner on, everything must be drawn in plain white. A tint or opacity left over
        // from the cracks or the flash would discolour the rest of the screen.
        Assert.All(c.Skip(2), x => Assert.Equal(Color.White, x.Color));

        // Two seconds or more left: opaque cracks; when every time is past, none of the three.
        h.Main(() => b.Jefe.m_grietasHasta = Time.Now + 2.5f);
        Assert.Equal(1f, Draw(h, b)[0].Color.a);
        // An end equal to the present moment already counts as past, so the title is the first
        // thing drawn again.
        h.Main(() => b.Jefe.m_grietasHasta = b.Jefe.m_flashHasta = b.Hud.m_avisoHasta = Time.Now);
        Assert.Equal("Siege campaign", Draw(h, b)[0].Text);
    }

    /// <summary>
    /// Campaign and mission share one panel. A victory's headline is 6 × 24 = 144 pixels high, a
    /// defeat's 4.2 × 24 = 100.8, rounded to 101.
    /// </summary>
    [Theory]
    [InlineData(true, Desenlace.Victoria, "VICTORY!", 144, "Next")]
    [InlineData(true, Desenlace.Derrota, "DEFEAT", 101, "Retry")]
    [InlineData(false, Desenlace.Victoria, "VICTORY!", 144, "Next")]   // mission 2 won: mission 3 exists
    [InlineData(false, Desenlace.Derrota, "DEFEAT", 101, "Retry")]
    public async Task After_the_end_the_result_panel_replaces_the_exit_and_hint(bool campaign, Desenlace end, string headline, int size, string first)
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() =>
        {
            b.enCampaña = campaign;
            if (!campaign) b.mision = new AsedioPreview.Mision { id = 2, nombre = "siege.mission.name.2", bajas = 35, muro = 450 };
            b.fin = end;
            b.bajas = 12;
            b.muro = 300;
        });
        var c = Draw(h, b);
        // Found by its size, because the bars' boxes and fills are textures too, but none of them
        // covers the whole screen.
        var shade = c.First(x => x.Kind == GuiCommandKind.Texture && x.Rect.width == W && x.Rect.height == H);
        Assert.Equal(new Color(0f, 0.02f, 0.06f, 0.82f), shade.Color);
        var top = LabelOf(c, headline);
        Near(new Rect(0, 720, W, 216), top.Rect);
        Assert.Equal((size, false, end == Desenlace.Victoria ? new Color(1f, 0.82f, 0.3f) : new Color(1f, 0.35f, 0.3f)), (top.Style!.FontSize, top.Style.WordWrap, top.Style.TextColor));
        Near(new Rect(86.4f, 960, 907.2f, 120), LabelOf(c, "Kills: 12 · Wall: 300").Rect);
        var buttons = c.Where(x => x.Kind == GuiCommandKind.Button).ToList();
        // The full list of buttons is compared, so a leftover exit button at the top would show up
        // as a third entry.
        Assert.Equal(new[] { first, "Exit" }, buttons.Select(x => x.Text));
        Near(new Rect(194.4f, 1200, 691.2f, 168), buttons[0].Rect);
        Near(new Rect(194.4f, 1404, 691.2f, 168), buttons[1].Rect);
        Assert.All(buttons, x => Assert.Equal(67, x.Style!.FontSize));
        // haApuntado was never set, so it is the battle's end that hides the hint.
        Assert.DoesNotContain(c, x => x.Text != null && x.Text.StartsWith("Touch and drag"));
    }

    /// <summary>
    /// With neither enCampaña nor mision set, the component draws its test HUD. That HUD's counter
    /// and close button are in Spanish even in an English game, while the aiming hint follows the
    /// game's language.
    /// </summary>
    [Fact]
    public async Task The_test_hud_shows_the_frame_rate_and_the_horde_and_closes_the_battle()
    {
        await using var h = await OfflineAsync();
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("es-ES"); // the counter is written the same in every culture
        try
        {
            var b = Probe(h);
            h.Main(() =>
            {
                // Shown rounded to a whole number, 60, with no decimal separator to vary by
                // culture.
                b.fps = 59.6f;
                b.Oleadas.enemigos.AddRange([Enemy(), Enemy(), Enemy()]);
            });
            var c = Draw(h, b);
            var label = c[0];
            Assert.Equal("ASEDIO (prueba)  60 fps  ·  3 enemigos", label.Text);
            Near(new Rect(20, 72, W, 80), label.Rect);
            Assert.Equal((48, true, Color.White), (label.Style!.FontSize, label.Style.Bold, label.Style.TextColor));
            var hint = LabelOf(c, "Touch and drag over the field to aim the heavy cannon");
            Assert.Equal((58, GuiAlignment.MiddleCenter), (hint.Style!.FontSize, hint.Style.Alignment));
            var close = c.Last();
            Assert.Equal(("Cerrar", GuiCommandKind.Button, 48), (close.Text, close.Kind, close.Style!.FontSize));
            Near(new Rect(820, 144, 240, 90), close.Rect);
            h.Main(() => b.Defensas.haApuntado = true);
            Assert.Equal(new[] { "ASEDIO (prueba)  60 fps  ·  3 enemigos", "Cerrar" }, Draw(h, b).Texts());
        }
        finally
        {
            // Put back even when an assertion fails, so that the Spanish culture does not reach
            // code that runs later.
            CultureInfo.CurrentCulture = previous;
        }

        // A real test battle: "Cerrar" destroys it.
        h.Main(() => AsedioPreview.Open(12, false, 0, null));
        h.Step(3);
        // The middle of the close button checked above: 820 + 240 / 2 = 940 and 144 + 90 / 2 =
        // 189.
        h.TapGui(940, 189);
        Assert.Null(h.Main(() => AsedioPreview.instancia));
    }

    // ---- the buttons, tapped ----

    static void TapButton(GameHarness h, string text) => h.TapButton(text);

    /// <summary>
    /// Winning mission 1 leads to 2. Winning 5, which has no successor, or losing any mission opens
    /// the same one again.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Next", 2)]
    [InlineData(5, true, "Retry", 5)]  // the last mission won offers retry
    [InlineData(2, false, "Retry", 2)]
    public async Task A_mission_s_first_result_button_opens_the_next_or_the_same_mission(int id, bool won, string first, int opened)
    {
        await using var h = await OfflineAsync();
        var b = MissionBattle(h, id);
        h.Main(() => b.Terminar(won));
        TapButton(h, first);
        var next = h.Main(() => AsedioPreview.instancia)!;
        Assert.NotSame(b, next);
        Assert.True(b.IsDestroyed || b.SceneObject.IsDestroyed);
        // The new battle may still hold its mission only as the static request pedida or may
        // already have taken it over, so either is accepted, the request first.
        Assert.Equal(opened, h.Main(() => (AsedioPreview.pedida ?? next.mision)!.id));
        Assert.Equal(1f, h.Main(() => Time.Scale));
    }

    /// <summary>
    /// Unlike a campaign's exit after the result, a mission's returns to no siege screen: neither
    /// the campaign's nor the missions' may be open.
    /// </summary>
    [Fact]
    public async Task A_mission_s_exit_leaves_the_battle_with_no_screen()
    {
        await using var h = await OfflineAsync();
        var b = MissionBattle(h, 1);
        h.Main(() => b.Terminar(false));
        TapButton(h, "Exit");
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        Assert.Null(h.Main(() => AsedioCampañaScreen.abierta));
        Assert.Null(h.Main(() => AsedioMisiones.abierta));
    }

    /// <summary>
    /// Opens siege s1_1 and waits until its plan is there, then runs two frames so that the battle
    /// is under way. The plan comes from the server, so the game passed in must be signed in; an
    /// offline one would end in "no plan".
    /// </summary>
    static async Task<AsedioPreview> RunningCampaignAsync(GameHarness h)
    {
        h.Main(() => AsedioPreview.OpenForSiege("s1_1", 1, 1));
        Assert.True(await h.UntilAsync(() => h.Main(() => AsedioPreview.instancia?.wavesCampaña != null)), "no plan");
        h.Step(2);
        return h.Main(() => AsedioPreview.instancia)!;
    }

    [Fact]
    public async Task A_campaign_s_result_buttons_go_back_to_the_campaign_or_retry_the_siege()
    {
        await using var h = await SiegeFixture.SignedInAsync();
        Tall(h);
        var won = await RunningCampaignAsync(h);
        h.Main(() => won.Terminar(true));
        TapButton(h, "Next");
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        Assert.NotNull(h.Main(() => AsedioCampañaScreen.abierta));
        // Closed by hand, so that the check after the retry tells whether the retry itself opened
        // this screen.
        h.Main(AsedioCampañaScreen.Cerrar);

        var lost = await RunningCampaignAsync(h);
        h.Main(() => lost.Terminar(false));
        // Counted before the tap, because earlier openings may have logged the same line; only the
        // increase by one belongs to the retry.
        var opened = h.Logged.Count("ZEQ-ASEDIO: abre campaña tramo 0 asedio 0 (s1_1)");
        TapButton(h, "Retry");
        Assert.Equal(opened + 1, h.Logged.Count("ZEQ-ASEDIO: abre campaña tramo 0 asedio 0 (s1_1)"));
        // Read before the new plan is awaited: the fresh battle must already know its siege and be
        // in campaign mode.
        var waiting = h.Main(() => AsedioPreview.instancia)!;
        Assert.NotSame(lost, waiting);
        Assert.Equal(("s1_1", true), (waiting.siegeIdCampaña, waiting.enCampaña));
        Assert.Null(h.Main(() => AsedioCampañaScreen.abierta));
        // The retried battle needs its plan before it is ended, as in RunningCampaignAsync.
        Assert.True(await h.UntilAsync(() => h.Main(() => AsedioPreview.instancia?.wavesCampaña != null)));
        h.Step(2);

        h.Main(() => AsedioPreview.instancia!.Terminar(false));
        TapButton(h, "Exit");
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        Assert.NotNull(h.Main(() => AsedioCampañaScreen.abierta));
    }

    /// <summary>
    /// Leaving in mid-battle differs from leaving after the result: the outcome stays EnCurso, no
    /// siege_end is logged and the campaign screen does not open.
    /// </summary>
    [Fact]
    public async Task Exit_during_a_running_campaign_battle_ends_nothing_and_opens_nothing()
    {
        await using var h = await SiegeFixture.SignedInAsync();
        Tall(h);
        var b = await RunningCampaignAsync(h);
        TapButton(h, "Exit");
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        Assert.Equal(Desenlace.EnCurso, b.fin);
        Assert.Null(h.Main(() => AsedioCampañaScreen.abierta));
        Assert.Equal(0, h.Logged.Count("siege_end"));
    }
}
