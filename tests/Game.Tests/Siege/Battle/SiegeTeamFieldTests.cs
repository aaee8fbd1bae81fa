/*
 * Tests how a general's animation clips are matched to roles and played, and how a defence drops
 * in or topples over. General builds a figure with empty-looking clips, lets NombrarClips assign
 * the roles and registers it with the battle, after which ReproducirGeneral and LanzarHabilidad
 * can find it. The landing and toppling are routines, so they are started on a separate runner
 * component and followed by stepping the field's host.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Siege.Battle;

/// <summary>The siege team's clips and ability, and the landing and toppling of defences.</summary>
public class SiegeTeamFieldTests
{
    static AsedioPreview.GeneralAnim General(BattleField f, string pos, params string[] clips) => f.Run(() =>
    {
        var o = new SceneObject("General_" + pos);
        var an = o.AddComponent<Animation>();
        // Each clip needs keys to have a length; two keys a second apart give it one.
        foreach (var c in clips) an.AddClip(new AnimationClip(c).AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 1f, Vector3.UnitY), c);
        var g = new AsedioPreview.GeneralAnim { pos = pos, an = an };
        AsedioPreview.NombrarClips(g);
        // The battle holds generals twice: by position for ReproducirGeneral, and in a list whose
        // last entry LanzarHabilidad uses. Both must be filled.
        f.B.Defensas.generales[pos] = g;
        f.B.Defensas.animacionesGenerales.Add(g);
        return g;
    });

    // Each clip's lower-case name tells its role; "combat" is idle too, and a later clip wins the same role.
    [Theory]
    [InlineData("Idle,Combat_Stance", "Combat_Stance", null, null, null, null)]
    [InlineData("Rifle_Idle,Shoot,Reload", "Rifle_Idle", "Shoot", "Reload", null, null)]
    [InlineData("FIRE_once,Skill_A,Hurt", null, "FIRE_once", null, "Skill_A", "Hurt")]
    [InlineData("Shoot_Idle,Ability,Hit", "Shoot_Idle", null, null, "Ability", "Hit")]
    [InlineData("Walk,Run", null, null, null, null, null)]
    public void Clip_names_give_the_roles(string clips, string? idle, string? shoot, string? reload, string? ability, string? hit)
    {
        using var f = new BattleField();
        var g = General(f, "assault", clips.Split(','));
        Assert.Equal((idle, shoot, reload, ability, hit), (g.idle, g.shoot, g.reload, g.ability, g.hit));
    }

    [Fact]
    public void A_general_plays_the_clip_of_its_role_and_an_unknown_role_shoots()
    {
        using var f = new BattleField();
        var g = General(f, "support", "Idle", "Shoot", "Hit");
        f.Run(() => f.B.ReproducirGeneral("support", "hit"));
        Assert.True(g.an!.IsPlayingClip("Hit"));
        f.Run(() => f.B.ReproducirGeneral("support", "wave"));
        Assert.True(g.an.IsPlayingClip("Shoot"));
        // No such general, or no clip for the role: nothing.
        f.Run(() =>
        {
            f.B.ReproducirGeneral("tactics", "shoot");
            f.B.ReproducirGeneral("support", "reload");
        });
    }

    [Fact]
    public void The_ability_plays_on_the_last_general_once_it_is_asked_for()
    {
        using var f = new BattleField();
        using var logged = Log.Capture();
        // With no request pending the call returns without playing or logging anything.
        f.Run(() => f.B.LanzarHabilidad());
        Assert.Empty(logged.Lines);
        General(f, "artillery", "Idle", "Ability");
        // Added last and without an ability clip, so the call must pass over artillery, which has
        // one, and fall back on the first clip of tactics.
        var tactics = General(f, "tactics", "Walk");
        f.B.Defensas.pedirHabilidad = true;
        f.Run(() => f.B.LanzarHabilidad());
        // The request is cleared when it is served, so one request plays the ability once.
        Assert.False(f.B.Defensas.pedirHabilidad);
        Assert.True(tactics.an!.IsPlayingClip("Walk"));
        Assert.Contains("ZEQ-ASEDIO: habilidad — sin clip ability, reproducido el primero", logged.Lines);
    }

    [Fact]
    public void A_landing_falls_25_metres_in_about_077_seconds_and_the_beam_fades()
    {
        using var f = new BattleField();
        var (t, runner) = f.Run(() =>
        {
            var d = new SceneObject("Bateria_L1").Transform;
            d.LocalPosition = new Vector3(2.95f, 0f, 4.5f);
            var r = new SceneObject("runner").AddComponent<Animation>();
            return (d, r);
        });
        // The routine runs on the runner's component, not on the defence, which is only moved by
        // it.
        f.Run(() => runner.StartRoutine(f.B.AterrizarDefensa(t, 2.95f, 4.5f)));
        var beam = f.Run(() => f.B.Transform.FindDeep("Haz"));
        Assert.NotNull(beam);
        int frames = 0;
        // The limit of 200 frames makes a landing that never reaches the ground fail the range
        // check instead of looping for ever.
        while (f.Run(() => t.LocalPosition.Y) > 0f && frames < 200)
        {
            f.Host.Step(1, 1f / 100f);
            frames++;
        }
        // At 100 frames a second, 0.77 s is 77 frames, with three either way for rounding and the
        // first step.
        Assert.InRange(frames, 74, 80);
        Assert.Equal(new Vector3(2.95f, 0f, 4.5f), f.Run(() => t.LocalPosition));
        f.Host.Advance(0.6f);
        Assert.True(f.Run(() => f.B.Transform.FindDeep("Haz") == null));
    }

    [Fact]
    public void A_toppled_defence_ends_lower_aside_and_rolled()
    {
        using var f = new BattleField();
        var (t, runner) = f.Run(() => (new SceneObject("Barricada_L1").Transform, new SceneObject("runner").AddComponent<Animation>()));
        f.Run(() => runner.StartRoutine(f.B.CaerDefensa(t)));
        f.Host.Advance(1f);
        var (p, roll) = f.Run(() => (t.LocalPosition, Rotation.ToEuler(t.LocalRotation).Z));
        // The defence may fall to either side, so the X offset is compared without its sign. A
        // roll of -68 degrees can read as 292, and 360 - 292 gives 68 again.
        Assert.Equal(-0.9f, p.Y, 3);
        Assert.Equal(0.55f, MathF.Abs(p.X), 3);
        Assert.Equal(68f, roll > 180f ? 360f - roll : roll, 2);
    }
}
