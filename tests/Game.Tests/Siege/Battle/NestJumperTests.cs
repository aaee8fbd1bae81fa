/*
 * Runs the boss's routines one at a time on a BattleRig and checks what each leaves behind: fallen
 * turrets, the wall's points, the cracked-glass texture, the boss's position and the time of its
 * next event. Each test first places the boss, and then the turrets or camera its routine will
 * look for, because their presence decides which branch plays. Scene objects are read and changed
 * through rig.Main. A routine is either run through with RunToEnd or started with StartRoutine and
 * stepped, where a moment halfway matters. The last tests rely on the seed given to the rig, which
 * makes both choices and paths repeatable.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Siege.Battle;

/// <summary>The nest-jumper's first sequence, its three set pieces, its jump arc and the random choice between them.</summary>
public class NestJumperTests
{
    /// <summary>
    /// Compares by straight-line distance, so small errors on several axes add up against the one
    /// tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Checks the state shared by the sequences at their end: no longer jumping, walking speed 0
    /// and the next event 9 to 15 s ahead. Call it right after the routine ends, since the gap
    /// shrinks with every frame that passes.
    /// </summary>
    static void NextEventIn9To15s(BattleRig rig)
    {
        // The four values are read in one call so that the clock and the scheduled time belong to
        // the same frame.
        var (now, next, jumping, speed) = rig.Main(() => (Time.Now, rig.B.Jefe.m_proximoEventoNidificador, rig.B.Jefe.m_saltandoNidificador, rig.B.Jefe.jefe!.velocidad));
        Assert.False(jumping);
        Assert.Equal(0f, speed);
        Assert.InRange(next - now, 9f, 15f);
    }

    /// <summary>
    /// Turrets fall in the order they were added, so the third stays up, and the heavy one is
    /// passed over. Each fall costs the wall 20: 1000 - 20 - 20 = 960.
    /// </summary>
    [Fact]
    public void The_first_sequence_knocks_down_the_first_two_turrets_cracks_the_screen_and_stands_the_boss_at_4()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 11.4f);
        var turrets = new[] { rig.Turret(-2.95f, 4.5f), rig.Turret(2.95f, 7.5f), rig.Turret(-2.95f, 10.5f) };
        var heavy = rig.Turret(0, -3.9f, heavy: true);
        rig.Camera();
        rig.Main(() => rig.B.muro = rig.B.muroMax = 1000);
        using var logged = Log.Capture();

        Assert.True(rig.RunToEnd(rig.B.SecuenciaNidificador()));

        // A fallen turret is silenced until infinity, a time the clock cannot reach, and its
        // tracer object is switched off. The surviving turret below keeps 0 and a visible tracer.
        foreach (var t in turrets[..2])
            Assert.Equal((true, float.PositiveInfinity, false), (t.destruida, t.silenciadaHasta, t.traza!.SceneObject.ActiveSelf));
        Assert.Equal((false, 0f, true), (turrets[2].destruida, turrets[2].silenciadaHasta, turrets[2].traza!.SceneObject.ActiveSelf));
        Assert.False(heavy.destruida);
        Assert.Equal(1000 - 20 - 20, rig.B.muro);
        // The number in brackets is the index of the jump, counted from 0, so the two falls read
        // 0/2 and 1/2.
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa (0/2); muralla -20"));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa (1/2); muralla -20"));
        Assert.NotNull(rig.B.Jefe.m_texturaGrietas);
        Near(new Vector3(0, 1.65f, 4f), rig.Main(() => boss.t!.LocalPosition));
        NextEventIn9To15s(rig);
    }

    /// <summary>
    /// With nothing to land on, no jump costs the wall its 20 and it keeps its 700, yet the leap
    /// still cracks the glass. The odd starting height of 0.5 shows that the boss returns at its
    /// own height.
    /// </summary>
    [Fact]
    public void Without_turrets_the_first_sequence_goes_from_its_banner_to_the_screen_leap()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 11f, y: 0.5f);
        rig.Camera();
        rig.Main(() => rig.B.muro = 700);
        Assert.True(rig.RunToEnd(rig.B.SecuenciaNidificador()));
        Assert.Equal(700, rig.B.muro);
        Assert.NotNull(rig.B.Jefe.m_texturaGrietas);
        Near(new Vector3(0, 0.5f, 4f), rig.Main(() => boss.t!.LocalPosition));
    }

    /// <summary>
    /// Unlike the first sequence, this one leaves the glass whole and puts the boss at z 5.1 rather
    /// than 4.
    /// </summary>
    [Fact]
    public void The_defences_set_piece_takes_two_of_three_turrets_and_jumps_back_to_5_1()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 4f);
        var turrets = new[] { rig.Turret(-2.95f, 4.5f), rig.Turret(2.95f, 7.5f), rig.Turret(-2.95f, 10.5f) };
        rig.Main(() => rig.B.muro = rig.B.muroMax = 1000);
        using var logged = Log.Capture();

        Assert.True(rig.RunToEnd(rig.B.EventoCanones()));

        Assert.Equal(new[] { true, true, false }, turrets.Select(t => t.destruida));
        Assert.Equal(960, rig.B.muro);
        // Both falls write the same text here, without an index, so one search must find it twice.
        Assert.Equal(2, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa; muralla -20"));
        Assert.Null(rig.B.Jefe.m_texturaGrietas);
        Near(new Vector3(0, 1.65f, 5.1f), rig.Main(() => boss.t!.LocalPosition));
        NextEventIn9To15s(rig);
    }

    /// <summary>
    /// Neither the heavy turret nor one without a head counts as a light defence. HayDefensasAuto
    /// is therefore false and the event falls through to the leap, which costs the wall nothing.
    /// </summary>
    [Fact]
    public void The_defences_set_piece_without_a_light_turret_is_the_screen_leap()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 4f);
        rig.Turret(0, -3.9f, heavy: true);
        rig.Main(() => rig.B.Defensas.torretas.Add(new AsedioPreview.Torreta { cabeza = null }));
        rig.Main(() => rig.B.muro = 500);
        Assert.False(rig.Main(rig.B.HayDefensasAuto));
        Assert.True(rig.RunToEnd(rig.B.EventoCanones()));
        Assert.NotNull(rig.B.Jefe.m_texturaGrietas);
        Assert.Equal(500, rig.B.muro);
        Near(new Vector3(0, 1.65f, 5.1f), rig.Main(() => boss.t!.LocalPosition));
    }

    /// <summary>
    /// Three blows land, each worth 3 percent of the maximum, or of the wall itself when the
    /// maximum is 0, rounded to a whole number. 1000 gives 30 a blow and leaves 910; 40 gives 1.2,
    /// so 1 a blow, leaving 37; 50 gives 1.5, so 2 a blow, leaving 44.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 910)]
    [InlineData(0, 40, 37)]
    [InlineData(50, 50, 44)]
    public void The_punches_cost_3_percent_of_the_reference_wall_each_and_end_at_5_5(int wallMax, int wall, int wallAfter)
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 4f);
        var anim = rig.Main(() => boss.t!.SceneObject.GetComponent<Animation>()!);
        rig.Main(() =>
        {
            // A wall of 0 in the test data means a full wall, so the first case starts at 1000.
            rig.B.muroMax = wallMax;
            rig.B.muro = wall > 0 ? wall : wallMax;
        });
        var routine = rig.Main(() => rig.B.StartRoutine(rig.B.EventoPunetazo()));
        // StartRoutine runs the routine up to its first wait, so the animation is already off
        // before any frame is stepped. It has to be on again at the end, or the boss would stay
        // frozen.
        Assert.False(anim.Enabled);
        // At the first blow the boss stands at the wall with its arms out.
        Assert.True(rig.Host.StepUntil(() => rig.B.muro < (wall > 0 ? wall : wallMax), 200, delta: BattleRig.Frame));
        Near(new Vector3(0, 1.65f, 1.85f), rig.Main(() => boss.t!.LocalPosition));
        // The result of StepUntil is not used; the next line fails instead if 400 frames were not
        // enough.
        rig.Host.StepUntil(() => routine!.IsDone, 400, delta: BattleRig.Frame);
        Assert.True(routine!.IsDone);
        Assert.Equal(wallAfter, rig.B.muro);
        Assert.True(anim.Enabled);
        Near(new Vector3(0, 1.65f, 5.5f), rig.Main(() => boss.t!.LocalPosition));
        NextEventIn9To15s(rig);
    }

    /// <summary>
    /// Stops on the very frame the cracks appear, because the boss is at the glass only then and
    /// drops back afterwards. The height of 1.2 must survive the trip.
    /// </summary>
    [Fact]
    public void The_screen_leap_lands_before_the_camera_cracks_the_glass_and_drops_the_boss_back_at_its_height()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 4f, y: 1.2f);
        var cam = rig.Camera();
        var routine = rig.Main(() => rig.B.StartRoutine(rig.B.EventoPantalla()));
        Assert.True(rig.Host.StepUntil(() => rig.B.Jefe.m_texturaGrietas != null, 200, delta: BattleRig.Frame));
        // The landing point is in world space, 4.5 ahead of the camera and 0.4 above its axis, so
        // it is compared with Position and not LocalPosition.
        var glass = rig.Main(() => cam.Position + cam.Forward * 4.5f + cam.Up * 0.4f);
        Near(glass, rig.Main(() => boss.t!.Position));
        rig.Host.StepUntil(() => routine!.IsDone, 200, delta: BattleRig.Frame);
        Near(new Vector3(0, 1.2f, 5.1f), rig.Main(() => boss.t!.LocalPosition));
        NextEventIn9To15s(rig);
    }

    /// <summary>
    /// With no camera there is no point to leap to, so the routine finishes inside StartRoutine
    /// without a single frame. The boss starts at x 1 to show that it is put back on the centre
    /// line as well as at z 5.1.
    /// </summary>
    [Fact]
    public void Without_a_camera_the_glass_cracks_at_once_and_the_boss_is_put_back_on_the_road()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 4f, y: 0.7f);
        rig.Main(() => boss.t!.LocalPosition = new Vector3(1, 0.7f, 4));
        var routine = rig.Main(() => rig.B.StartRoutine(rig.B.EventoPantalla()));
        Assert.True(routine!.IsDone);
        Assert.NotNull(rig.B.Jefe.m_texturaGrietas);
        Near(new Vector3(0, 0.7f, 5.1f), rig.Main(() => boss.t!.LocalPosition));
    }

    /// <summary>
    /// The turret keeps the defences piece from turning into the leap, and the camera keeps the
    /// leap from ending at once. Two pieces share a text but differ in how long it shows, 2.5 s
    /// against 2.2 s.
    /// </summary>
    [Theory]
    [InlineData("first", "The Nest-Jumper leaps onto your defences!", 2.5f)]
    [InlineData("defences", "The Nest-Jumper leaps onto your defences!", 2.2f)]
    [InlineData("punches", "The Nest-Jumper pounds the wall!", 2.5f)]
    [InlineData("glass", "The Nest-Jumper lunges at you!", 2.2f)]
    public void Each_sequence_opens_with_its_banner(string piece, string text, float seconds)
    {
        using var rig = new BattleRig();
        rig.Boss(z: 6);
        rig.Turret(-2.95f, 4.5f);
        rig.Camera();
        var (banner, left) = rig.Main(() =>
        {
            rig.B.StartRoutine(piece switch
            {
                "first" => rig.B.SecuenciaNidificador(),
                "defences" => rig.B.EventoCanones(),
                "punches" => rig.B.EventoPunetazo(),
                _ => rig.B.EventoPantalla(),
            });
            // Read in the same call that starts the routine, so no time has passed and the
            // remainder is the banner's full length.
            return (rig.B.Hud.m_aviso, rig.B.Hud.m_avisoHasta - Time.Now);
        });
        Assert.Equal(text, banner);
        Assert.Equal(seconds, left, 4);
    }

    /// <summary>
    /// Ten steps of 0.05 s fill the 0.5 s jump, so one sample falls exactly on the middle. It is
    /// sample 4 or 5, depending on whether starting the routine already moves the boss one step. A
    /// step that missed the middle would never show the full height of 4.
    /// </summary>
    [Fact]
    public void A_jump_tops_out_at_its_height_halfway_and_ends_exactly_on_its_landing_point()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 10f, y: 0);
        var to = new Vector3(2, 0, 4);
        var routine = rig.Main(() => rig.B.StartRoutine(rig.B.SaltarNidificadorA(new Vector3(0, 0, 10), to, 0.5f, 4f, false)));
        var heights = new List<float> { rig.Main(() => boss.t!.LocalPosition.Y) };
        while (!routine!.IsDone)
        {
            rig.Host.Step(1, 0.05f);
            heights.Add(rig.Main(() => boss.t!.LocalPosition.Y));
        }
        Assert.Equal(4f, heights.Max(), 3);
        Assert.InRange(heights.IndexOf(heights.Max()), 4, 5);
        // Compared without a tolerance: the boss must end on the landing point itself, not merely
        // close to it.
        Assert.Equal(to, rig.Main(() => boss.t!.LocalPosition));
    }

    /// <summary>
    /// The last argument selects world coordinates. The target is offset from Origen, the battle's
    /// own origin, so treating it as a local position would put the boss somewhere else.
    /// </summary>
    [Fact]
    public void A_jump_in_world_space_moves_the_boss_in_world_coordinates()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss();
        var to = AsedioPreview.Origen + new Vector3(0, 3, -4);
        Assert.True(rig.RunToEnd(rig.B.SaltarNidificadorA(rig.Main(() => boss.t!.Position), to, 0.3f, 1f, true)));
        Assert.Equal(to, rig.Main(() => boss.t!.Position));
    }

    /// <summary>Which set piece a random event ran, told by what it left behind.</summary>
    static string RandomPiece(int seed, bool turrets)
    {
        using var rig = new BattleRig(seed);
        rig.Boss(z: 4f);
        if (turrets) rig.Turret(-2.95f, 4.5f);
        rig.Main(() => rig.B.muro = rig.B.muroMax = 1000);
        Assert.True(rig.RunToEnd(rig.B.EventoNidificadorRandom()));
        // A destroyed turret marks the defences piece and the search for the boss's arms marks the
        // punches. What remains must be the leap, which the cracked glass confirms.
        if (rig.B.Defensas.torretas.Any(t => t.destruida)) return "canones";
        if (rig.B.Jefe.m_brazosBuscados) return "punetazo";
        Assert.NotNull(rig.B.Jefe.m_texturaGrietas);
        return "pantalla";
    }

    /// <summary>
    /// Thirty seeds give each piece a chance to turn up. Distinct and Order reduce the results to a
    /// sorted set, which is why the expected names are alphabetical.
    /// </summary>
    [Fact]
    public void A_random_event_plays_each_set_piece_and_the_defences_one_only_while_a_turret_stands()
    {
        var with = Enumerable.Range(0, 30).Select(s => RandomPiece(s, true)).ToList();
        var without = Enumerable.Range(0, 30).Select(s => RandomPiece(s, false)).ToList();
        Assert.Equal(new[] { "canones", "pantalla", "punetazo" }, with.Distinct().Order());
        Assert.Equal(new[] { "pantalla", "punetazo" }, without.Distinct().Order());
        // Seeded, the choice replays.
        Assert.Equal(with, Enumerable.Range(0, 30).Select(s => RandomPiece(s, true)));
    }

    /// <summary>
    /// Each call of Path builds a fresh battle from the seed and records the boss's world position
    /// after every frame. The two lists must agree exactly, so any random draw outside the seeded
    /// source would show.
    /// </summary>
    [Fact]
    public void A_seeded_first_sequence_replays_exactly()
    {
        List<Vector3> Path(int seed)
        {
            using var rig = new BattleRig(seed);
            var boss = rig.Boss(z: 11.4f);
            rig.Turret(-2.95f, 4.5f);
            rig.Turret(2.95f, 7.5f);
            rig.Camera();
            rig.Main(() => rig.B.muro = 1000);
            var routine = rig.Main(() => rig.B.StartRoutine(rig.B.SecuenciaNidificador()));
            var path = new List<Vector3>();
            while (!routine!.IsDone)
            {
                rig.Step();
                path.Add(rig.Main(() => boss.t!.Position));
            }
            // One extra entry carries the next event's time and the wall's points, so the same
            // comparison covers the random delay and the damage too.
            path.Add(new Vector3(rig.B.Jefe.m_proximoEventoNidificador, rig.B.muro, 0));
            return path;
        }
        Assert.Equal(Path(5), Path(5));
    }
}
