/*
 * Runs the siege battle in an offline game harness and follows a local mission from its data to
 * its result. LeerMision turns JSON into a mission, a request waits in the static pedida, and
 * PrepararMision moves it into the battle's mision and adapts horde, boss and wall. Terminar then
 * stores the progress, from which the AsedioMisiones list decides which rows can be played. The
 * last tests call ActualizarMisionAsedio by hand with chosen time steps to drive the short kill
 * goals of campaign battles. Changes to game objects go through h.Main, and h.Step or h.Advance
 * lets frames and game time pass between them, so the order of calls matters.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using static Game.Tests.Siege.Battle.SiegeBattleFixture;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>Local missions: the file and its defaults, opening and preparing a mission battle, progress, the list and the timed sub-mission.</summary>
public class SiegeMissionTests
{
    /// <summary>
    /// Scene path of the list's canvas with its slash; child names are appended to it for finding,
    /// reading and tapping, as in "AsedioMisiones/Mision2/Der".
    /// </summary>
    const string List = "AsedioMisiones/";

    static string TextOf(string path) => SiegeFixture.TextOf(path);

    /// <summary>
    /// The wall follows another rule than the multipliers: it becomes 500 only when missing, so an
    /// explicit 0 in the last row stays 0, while a null speed still reads as 1. For the boss, a
    /// life of 0 gives 9000 and a speed of -2 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0, 0, 500, 1f, 1f, false, 1f, 9000f, 0.75f)]
    [InlineData("""{"id":4,"pool":120,"kills":30,"wall":350,"speed":1.4,"life":2,"boss":true,"turrets":1.5,"bossLife":12000,"bossSpeed":0.6}""",
        4, 120, 30, 350, 1.4f, 2f, true, 1.5f, 12000f, 0.6f)]
    // Multipliers at 0 or below count as 1, as a missing one does, so a mission's enemies never stand still.
    [InlineData("""{"speed":0,"life":-1,"turrets":0,"bossLife":0,"bossSpeed":-2}""", 0, 0, 0, 500, 1f, 1f, false, 1f, 9000f, 0.75f)]
    [InlineData("""{"wall":0,"speed":null}""", 0, 0, 0, 0, 1f, 1f, false, 1f, 9000f, 0.75f)]
    public void A_mission_element_reads_with_the_defaults_of_what_it_lacks(string json, int id, int pool, int kills, int wall, float speed, float life,
        bool boss, float turrets, float bossLife, float bossSpeed)
    {
        var m = AsedioPreview.LeerMision(JNode.Parse(json));
        Assert.Equal((id, pool, kills, wall, speed, life, boss, turrets, bossLife, bossSpeed),
            (m.id, m.pool, m.bajas, m.muro, m.velocidad, m.vida, m.jefe, m.torretas, m.vidaJefe, m.velocidadJefe));
    }

    /// <summary>
    /// Guards the data file that the list and the battles depend on: a new field, a gap in the
    /// numbers or a name without its text in one language fails here.
    /// </summary>
    [Fact]
    public void The_shipped_missions_are_numbered_from_one_write_every_field_and_have_texts_in_both_languages()
    {
        var root = TextTables.SiegeAsset("misiones");
        var missions = root["missions"]!.AsArray();
        Assert.True(missions.Count >= 3);
        string[] fields = ["id", "name", "pool", "kills", "wall", "speed", "life", "boss", "turrets", "bossLife", "bossSpeed"];
        var tables = Loc.IdiomasDisponibles.Select(TextTables.Table).ToList();
        for (var i = 0; i < missions.Count; i++)
        {
            var m = missions[i]!.AsObject();
            // Both sides are sorted, so the order of fields is free, but a missing or an extra one
            // fails.
            Assert.Equal(fields.Order(), m.Select(p => p.Key).Order());
            // The number must match the position in the file, because progress is one stored
            // number and the rows unlock in sequence.
            Assert.Equal(i + 1, m["id"]!.GetValue<int>());
            foreach (var t in tables) Assert.False(string.IsNullOrWhiteSpace(t.GetValueOrDefault(m["name"]!.GetValue<string>())));
        }
        Assert.Contains(missions, m => m!["boss"]!.GetValue<bool>());
        // A mission without a boss can only be won by kills, so its goal must be above zero.
        Assert.All(missions.Where(m => !m!["boss"]!.GetValue<bool>()), m => Assert.True(m!["kills"]!.GetValue<int>() > 0));
    }

    /// <summary>
    /// A request is used up by the battle that takes it: pedida is null again once the mission sits
    /// in the battle.
    /// </summary>
    [Fact]
    public async Task Opening_a_mission_requests_it_with_its_pool_and_an_unknown_number_opens_nothing()
    {
        await using var h = await OfflineAsync();
        var missions = h.Main(AsedioPreview.Misiones);
        Assert.Equal(Enumerable.Range(1, missions.Count), missions.Select(m => m.id));
        // The second call must return the very same list object, so the missions are not read anew
        // on each call.
        Assert.Same(missions, h.Main(AsedioPreview.Misiones));

        var battle = MissionBattle(h, 2);
        // Numbers start at 1 and the list at 0, so mission 2 is missions[1].
        Assert.Equal((2, missions[1].pool), (battle.mision!.id, battle.cuantos));
        Assert.Null(h.Main(() => AsedioPreview.pedida));

        // Number 99 is in no mission. The two steps give a wrongly opened battle time to appear;
        // the running instance must still be the earlier one.
        h.Main(() => AsedioPreview.AbrirMision(99));
        h.Step(2);
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: no existe la misión 99", LogLevel.Warning));
        Assert.Same(battle, h.Main(() => AsedioPreview.instancia));
    }

    [Fact]
    public async Task A_development_build_reads_the_data_folder_s_mission_file_and_a_player_s_build_does_not()
    {
        // The random part of the name keeps runs at the same time from sharing a folder.
        var folder = Path.Combine(Path.GetTempPath(), "xol-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, AsedioPreview.MisionesDesarrollo), """{"missions":[{"id":7,"name":"x","pool":0,"kills":3}]}""");
        // The block ends the development game before the player's game starts on the same folder,
        // so the two runs differ only in the development flag.
        await using (var dev = await OfflineAsync(development: true, dataFolder: folder))
        {
            var list = dev.Main(AsedioPreview.Misiones);
            Assert.Equal(7, Assert.Single(list).id);
            Assert.True(dev.Logged.Contains("ZEQ-ASEDIO: misiones leídas de " + Path.Combine(folder, AsedioPreview.MisionesDesarrollo)));
            // "pool" 0 opens the battle with 800 enemies.
            Assert.Equal(800, MissionBattle(dev, 7).cuantos);
        }
        await using var player = await OfflineAsync(dataFolder: folder);
        // The shipped list begins with 1, so a first id of 7 could only come from the folder's
        // file.
        Assert.NotEqual(7, player.Main(AsedioPreview.Misiones)[0].id);
        Assert.False(player.Logged.Contains("misiones leídas de"));
    }

    /// <summary>
    /// Replaces whatever enemies the battle holds with the given ones. The boss must be both in the
    /// enemy list and in Jefe.jefe, since preparing a plain mission has to remove it from both; a
    /// null boss clears the reference.
    /// </summary>
    static AsedioPreview WithHorde(GameHarness h, AsedioPreview b, AsedioPreview.Enemigo? boss, params AsedioPreview.Enemigo[] horde) => h.Main(() =>
    {
        b.Oleadas.enemigos.Clear();
        if (boss != null) b.Oleadas.enemigos.Add(boss);
        b.Jefe.jefe = boss;
        b.Oleadas.enemigos.AddRange(horde);
        return b;
    });

    [Fact]
    public async Task Preparing_a_mission_scales_and_places_the_horde_and_removes_the_boss_of_a_plain_mission()
    {
        await using var h = await OfflineAsync();
        AsedioPreview.Enemigo boss = null!, small = null!, big = null!, noHealth = null!;
        h.Main(() =>
        {
            // A fixed seed makes the random placing below repeatable.
            Rng.Seed(5);
            // The arguments are health, size and base speed, as the expected values further down
            // show. Two of the enemies have health 0 and differ in size, to reach the rule for
            // enemies that bring no health.
            boss = Enemy(9000f, 1.2f, 0.75f);
            small = Enemy(100f, 0.3f, 2f);
            big = Enemy(0f, 0.8f, 1f);
            noHealth = Enemy(0f, 0.3f, 1f);
            AsedioPreview.pedida = new AsedioPreview.Mision { id = 3, bajas = 25, muro = 400, velocidad = 1.5f, vida = 2f };
        });
        var b = WithHorde(h, Probe(h), boss, small, big, noHealth);
        h.Main(() =>
        {
            // Kills left over from before the mission must not count towards its goal, so the 9
            // has to be 0 after preparing.
            b.bajas = 9;
            b.PrepararMision();
        });
        Assert.Equal((3, 0, Desenlace.EnCurso, 400), (b.mision!.id, b.bajas, b.fin, b.muro));
        Assert.Null(h.Main(() => AsedioPreview.pedida));
        // Base speed 2 × 1.5 = 3 and health 100 × 2 = 200. The base speed is scaled along with the
        // current one, and current health is filled to the new maximum.
        Assert.Equal((3f, 3f, 200f, 200f), (small.velocidad, small.velocidadBase, small.vidaMax, small.vida));
        // With the life multiplier 2 taken out, these are 160 for size 0.8 and 45 for size 0.3.
        Assert.Equal((320f, 90f), (big.vidaMax, noHealth.vidaMax)); // no health: the placing rule by size
        foreach (var e in new[] { small, big, noHealth })
        {
            Assert.InRange(e.t!.LocalPosition.Z, 26f, 55f);
            Assert.InRange(e.carril, -2.8f, 2.8f);
        }
        // The mission has jefe unset, so the boss must go from three places: the reference, the
        // enemy list and the visible scene.
        Assert.Null(b.Jefe.jefe);
        Assert.DoesNotContain(boss, b.Oleadas.enemigos);
        Assert.False(boss.t!.SceneObject.ActiveSelf);
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión 3 — 25 bajas, muralla 400"));
    }

    [Fact]
    public async Task A_boss_mission_keeps_the_boss_at_48_with_the_mission_s_health_and_speed()
    {
        await using var h = await OfflineAsync();
        var boss = h.Main(() => Enemy(9000f, 1.2f, 0.75f));
        var grunt = h.Main(() => Enemy(90f));
        h.Main(() =>
        {
            // Starts the boss away from 48, so the check below proves that preparing moves it
            // along Z and leaves its X and Y alone.
            boss.t!.LocalPosition = new Vector3(0.5f, 1.6f, 27f);
            AsedioPreview.pedida = new AsedioPreview.Mision { id = 5, jefe = true, muro = 500, vidaJefe = 12000f, velocidadJefe = 0.6f };
        });
        var b = WithHorde(h, Probe(h), boss, grunt);
        h.Main(b.PrepararMision);
        Assert.Same(boss, b.Jefe.jefe);
        Assert.Equal((12000f, 12000f, 0.6f), (boss.vida, boss.vidaMax, boss.velocidad));
        Assert.Equal(new Vector3(0.5f, 1.6f, 48f), boss.t!.LocalPosition);
        Assert.Equal(0.75f, boss.velocidadBase); // the boss is not one of the scaled
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión 5 — derribar al jefe, muralla 500"));
    }

    /// <summary>
    /// Campaign wins over a local request: the request is cleared rather than kept, or it would
    /// leak into the next local battle.
    /// </summary>
    [Fact]
    public async Task A_campaign_battle_drops_a_requested_mission_and_starts_its_clock()
    {
        await using var h = await OfflineAsync();
        var b = Probe(h);
        h.Main(() =>
        {
            b.enCampaña = true;
            AsedioPreview.pedida = new AsedioPreview.Mision { id = 2 };
        });
        // Moves the game clock on after the battle was created, so a start time taken at creation
        // would not equal Time.Now below.
        h.Advance(1f);
        h.Main(b.PrepararMision);
        Assert.Null(b.mision);
        Assert.Null(h.Main(() => AsedioPreview.pedida));
        Assert.Equal(h.Main(() => Time.Now), b.tiempoInicio);
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: campaña ignora misión local 2"));
    }

    [Theory]
    [InlineData(0, 3, true, 3, 2)]   // won: progress moves to the mission, stars against the mission's wall (250 / 500)
    [InlineData(4, 3, true, 4, 2)]   // replaying a passed mission never lowers it
    [InlineData(1, 3, false, 1, 0)]  // a defeat stores nothing
    public async Task Progress_only_grows_and_is_saved_by_a_won_mission(int stored, int mission, bool won, int after, int stars)
    {
        // Progress is stored before the battle opens. Superadas then gives the larger of the
        // stored and the won number: 0 and 3 give 3, 4 and 3 give 4.
        await using var h = await OfflineAsync();
        h.Main(() => Prefs.SetInt(AsedioPreview.ClaveAvance, stored));
        var b = MissionBattle(h, mission);
        h.Main(() =>
        {
            // Set after the battle has opened, so 250 stands for the wall left at the end, not for
            // its full strength.
            b.muro = 250;
            b.bajas = 40;
            b.Terminar(won);
        });
        Assert.Equal((after, stars, won ? Desenlace.Victoria : Desenlace.Derrota), (h.Main(AsedioPreview.Superadas), b.estrellasGanadas, b.fin));
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión " + mission + (won ? " SUPERADA" : " PERDIDA") + " con 40 bajas y muralla 250"));
        // Ending the battle stops game time, for a defeat as well as for a victory.
        Assert.Equal(0f, h.Main(() => Time.Scale));
    }

    [Fact]
    public async Task The_list_shows_done_playable_and_locked_rows_by_the_progress_and_a_row_opens_its_battle()
    {
        await using var h = await OfflineAsync();
        h.Main(AsedioMisiones.Abrir);
        // Two frames let the list appear before its objects are looked up.
        h.Step(2);
        var canvas = h.Main(() => SceneObject.Find("AsedioMisiones")!);
        Assert.Equal(500, canvas.GetComponent<Canvas>()!.SortingOrder);
        // A match of 0 scales the canvas by width alone, so rows keep their share of the screen's
        // width on taller or shorter screens.
        Assert.Equal((new Vector2(1080, 2400), 0f), (canvas.GetComponent<CanvasScaler>()!.ReferenceResolution, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight));
        Assert.Equal("Siege missions", TextOf(List + "Titulo"));
        Assert.False(string.IsNullOrEmpty(TextOf(List + "Ayuda")));
        Assert.Equal("Exit", TextOf(List + "Salir"));

        // No progress: the first is playable, the rest locked and not clickable.
        var missions = h.Main(AsedioPreview.Misiones);
        Assert.Equal("Play", TextOf(List + "Mision1/Der"));
        Assert.Equal("<b>Mission 1 · Front Line</b>\n<size=75%>Defeat " + missions[0].bajas + " enemies</size>", TextOf(List + "Mision1/Izq"));
        // The row text carries bold and size tags, which would show as plain characters without
        // rich text.
        Assert.True(h.Main(() => SceneObject.Find(List + "Mision1/Izq")!.GetComponentInChildren<Text>()!.RichText));
        var boss = missions.First(m => m.jefe);
        Assert.EndsWith("<size=75%>Bring down the boss</size>", TextOf(List + "Mision" + boss.id + "/Izq"));
        for (var id = 2; id <= missions.Count; id++)
        {
            Assert.Equal("Locked", TextOf(List + "Mision" + id + "/Der"));
            // A locked row has no Button component at all, rather than a disabled one.
            Assert.Null(h.Main(() => SceneObject.Find(List + "Mision" + id)!.GetComponent<Button>()));
        }
        // Rows are placed by anchors: the top is 0.78 minus 0.119 for each row above, and the
        // height is 0.105. Row 2 therefore spans 0.556 to 0.661, with a gap of 0.014 between rows.
        var rt = h.Main(() => (RectTransform)SceneObject.Find(List + "Mision2")!.Transform);
        Assert.Equal((0.06f, 0.78f - 0.119f - 0.105f, 0.94f, 0.78f - 0.119f), (rt.AnchorMin.X, rt.AnchorMin.Y, rt.AnchorMax.X, rt.AnchorMax.Y), new Tolerance());

        // Tapping a locked row must neither close the list nor start a battle.
        h.Tap(List + "Mision2");
        Assert.NotNull(h.Main(() => AsedioMisiones.abierta));
        Assert.Null(h.Main(() => AsedioPreview.instancia));

        // Progress 3: three done (green, replayable), the fourth playable, the rest locked.
        h.Main(() => Prefs.SetInt(AsedioPreview.ClaveAvance, 3));
        // Opens the list again while the first is still up. The new rows show the new progress,
        // and exactly one list may remain.
        h.Main(AsedioMisiones.Abrir);
        h.Step(2);
        Assert.Single(h.Main(() => SceneObject.FindAll<AsedioMisiones>()));
        // With progress 3, ids up to 3 are cleared, id 4 is next and id 5 is locked; this needs at
        // least five shipped missions.
        Assert.Equal(new[] { "Cleared", "Cleared", "Cleared", "Play", "Locked" }, Enumerable.Range(1, 5).Select(i => TextOf(List + "Mision" + i + "/Der")));
        Assert.Equal(new Color(0.55f, 0.85f, 0.6f), h.Main(() => SceneObject.Find(List + "Mision2/Der")!.GetComponent<Image>()!.Color));
        Assert.Equal(new Color(0.45f, 0.45f, 0.5f, 0.85f), h.Main(() => SceneObject.Find(List + "Mision5")!.GetComponent<Image>()!.Color));

        h.Tap(List + "Mision2");
        Assert.Null(h.Main(() => AsedioMisiones.abierta));
        var battle = h.Main(() => AsedioPreview.instancia)!;
        Assert.Equal(missions[1].pool, battle.cuantos);
        // Right after the tap the mission may still be waiting in pedida or may already belong to
        // the battle, so whichever holds it is read.
        Assert.Equal(2, h.Main(() => (AsedioPreview.pedida ?? battle.mision)!.id));
    }

    [Fact]
    public async Task Exit_closes_the_list()
    {
        // Starts in Spanish, so the labels are checked in a second language; the list test above
        // sees the English ones.
        await using var h = await OfflineAsync("es");
        h.Main(AsedioMisiones.Abrir);
        h.Step(2);
        Assert.Equal("Salir", TextOf(List + "Salir"));
        Assert.Equal("Misiones de asedio", TextOf(List + "Titulo"));
        h.Tap(List + "Salir");
        Assert.Null(h.Main(() => AsedioMisiones.abierta));
        Assert.Null(h.Main(() => SceneObject.Find("AsedioMisiones")));
        // Leaving the list must not start a battle as a row does.
        Assert.Null(h.Main(() => AsedioPreview.instancia));
    }

    /// <summary>
    /// Compares row anchors within 0.0001, because subtracting floats such as 0.78 - 0.119 - 0.105
    /// need not give the exact same bits as the layout code.
    /// </summary>
    sealed class Tolerance : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-4 && Math.Abs(a.Item2 - b.Item2) < 1e-4 && Math.Abs(a.Item3 - b.Item3) < 1e-4 && Math.Abs(a.Item4 - b.Item4) < 1e-4;

        /// <summary>
        /// One constant hash keeps the contract that equal values hash alike, which values equal
        /// only within a tolerance could otherwise break.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    // ---- the timed sub-mission of campaign battles ----

    /// <summary>A campaign battle still waiting for its plan: it builds and runs nothing, but it is live.</summary>
    static AsedioPreview Campaign(GameHarness h) => h.Main(() =>
    {
        var b = new SceneObject("Espera").AddComponent<AsedioPreview>();
        b.enCampaña = true;
        return b;
    });

    [Fact]
    public async Task The_first_timed_sub_mission_starts_after_25_s_and_10_kills_land_a_defence()
    {
        await using var h = await OfflineAsync();
        var b = Campaign(h);
        // The time step is passed in by hand: 24.5 leaves half a second of the first 25, and the
        // next 0.5 uses it up.
        h.Main(() => b.ActualizarMisionAsedio(24.5f));
        Assert.False(b.m_misionActiva);
        h.Main(() =>
        {
            // These 4 kills come before the start and become the baseline, so the goal is reached
            // at 14 kills, not at 10.
            b.bajas = 4;
            b.ActualizarMisionAsedio(0.5f);
        });
        var now = h.Main(() => Time.Now);
        Assert.Equal((true, 4, now + 30f), (b.m_misionActiva, b.m_misionBajasInicio, b.m_misionFin));
        // The wait for the following goal is drawn as soon as this one starts, and then stays
        // frozen until it ends.
        Assert.InRange(b.m_misionTimerSpawn, 45f, 65f);
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión activada - mata 10 enemigos en 30s"));

        // The countdown does not run while one is active.
        var next = b.m_misionTimerSpawn;
        h.Main(() => b.ActualizarMisionAsedio(5f));
        Assert.Equal(next, b.m_misionTimerSpawn);

        h.Main(() =>
        {
            b.bajas = 14;
            b.ActualizarMisionAsedio(0.1f);
        });
        Assert.False(b.m_misionActiva);
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión cumplida, refuerzo otorgado"));
        // The notice is a child of the battle object, so it is searched from there and not in the
        // whole scene.
        var notice = h.Main(() => b.SceneObject.Transform.Find("AvisoMision")!.SceneObject.GetComponent<WorldText>()!);
        Assert.Equal(("¡TORRETA CONSTRUIDA!", new Color(0.4f, 1f, 0.6f), 2.4f), (notice.Value, notice.Color, notice.FontSize));
        Assert.NotNull(h.Main(() => notice.SceneObject.GetComponent<XOL.Mapa3D.ZeqBillboard>()));
    }

    [Fact]
    public async Task A_sub_mission_expires_after_30_s_unless_its_kills_came_in_the_last_frame()
    {
        await using var h = await OfflineAsync();
        var b = Campaign(h);
        h.Main(() => b.ActualizarMisionAsedio(25f));
        Assert.True(b.m_misionActiva);
        // The deadline is compared with Time.Now, so the game clock itself must pass it; the step
        // given to ActualizarMisionAsedio only feeds the countdown.
        h.Advance(30.05f);
        h.Main(() =>
        {
            // One kill short of ten, with the deadline just passed.
            b.bajas = 9;
            b.ActualizarMisionAsedio(0.016f);
        });
        Assert.False(b.m_misionActiva);
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión expirada"));
        Assert.Equal("TIEMPO AGOTADO", h.Main(() => b.SceneObject.Transform.Find("AvisoMision")!.SceneObject.GetComponent<WorldText>()!.Value));

        // The kills count before the clock.
        h.Main(() =>
        {
            // Shortens the random wait of 45 to 65 s, so that a step of 0.02 starts the second
            // goal at once.
            b.m_misionTimerSpawn = 0.01f;
            b.ActualizarMisionAsedio(0.02f);
        });
        h.Advance(31f);
        h.Main(() =>
        {
            // The clock is 31 s on, past the 30 s limit, yet the ten kills are checked first and
            // the goal is met.
            b.bajas += 10;
            b.ActualizarMisionAsedio(0.016f);
        });
        // Just one success: the first goal expired, the second was met.
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: misión cumplida"));
    }

    [Fact]
    public async Task No_sub_mission_starts_after_the_boss_wakes_but_a_running_one_still_ends_and_none_runs_outside_campaigns_or_after_the_end()
    {
        await using var h = await OfflineAsync();
        var b = Campaign(h);
        h.Main(() => b.ActualizarMisionAsedio(25f));
        h.Main(() =>
        {
            // The boss wakes while a goal is running; the ten kills in the same update must still
            // complete it.
            b.Oleadas.m_jefeDespertado = true;
            b.bajas = 10;
            b.ActualizarMisionAsedio(0.1f);
        });
        Assert.False(b.m_misionActiva);
        // 500 s is far beyond the longest wait of 65 s, so only the awake boss can be holding back
        // a new goal.
        h.Main(() => b.ActualizarMisionAsedio(500f));
        Assert.False(b.m_misionActiva);
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: misión activada"));

        // Outside a campaign, and likewise after the end, the method leaves before the countdown:
        // the first wait is still the full 25 after a step of 100.
        var mission = Probe(h);
        h.Main(() => mission.ActualizarMisionAsedio(100f));
        Assert.Equal((false, 25f), (mission.m_misionActiva, mission.m_misionTimerSpawn));
        var ended = Campaign(h);
        h.Main(() =>
        {
            ended.fin = Desenlace.Derrota;
            ended.ActualizarMisionAsedio(100f);
        });
        Assert.Equal((false, 25f), (ended.m_misionActiva, ended.m_misionTimerSpawn));
    }
}
