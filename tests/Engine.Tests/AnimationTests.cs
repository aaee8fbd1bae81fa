/*
 * Checks the Animation component by playing short keyed clips on a small bone chain, advancing the
 * host in fixed quarter-second frames and reading back transforms, weights and playing flags. Most
 * clips come from Rise, which moves a bone's y in a straight line over one second, so an expected
 * height follows directly from the clip time; equal start and end values give a constant pose that
 * exposes the blend weights instead. The last tests cover Animator parameters and template copies.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class AnimationTests : HostTest
{
    /// <summary>
    /// Four frames make one clip second. A quarter is exact in binary, which lets several tests
    /// compare times and weights without a tolerance.
    /// </summary>
    const float Frame = 0.25f;
    readonly Animation anim;
    readonly Transform body, spine, arm;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own chain. Clip paths are
    /// relative to the root that holds the Animation: "Body/Spine" is the spine and an empty path
    /// is the root itself.
    /// </summary>
    public AnimationTests()
    {
        var root = new SceneObject("Soldier");
        body = SceneObject.Create("Body", root.Transform).Transform;
        spine = SceneObject.Create("Spine", body).Transform;
        arm = SceneObject.Create("Arm", spine).Transform;
        anim = root.AddComponent<Animation>();
    }

    /// <summary>Moves a transform's y from <paramref name="from"/> to <paramref name="to"/> over one second.</summary>
    static AnimationClip Rise(string name, string path, float from, float to, WrapMode wrap = WrapMode.Default)
        => new AnimationClip(name) { WrapMode = wrap }
            .AddPositionKey(path, 0, new Vector3(0, from, 0))
            .AddPositionKey(path, 1, new Vector3(0, to, 0));

    [Fact]
    public void Clips_sample_position_rotation_and_scale_linearly_by_path()
    {
        var clip = Rise("bob", "Body", 0, 2, WrapMode.Loop)
            .AddRotationKey("Body/Spine", 0, Quaternion.Identity)
            .AddRotationKey("Body/Spine", 1, Rotation.Euler(0, 90, 0))
            .AddScaleKey("", 0, Vector3.One)
            .AddScaleKey("", 1, new Vector3(3));
        anim.AddClip(clip);
        Assert.True(anim.Play("bob"));
        Host.Step(1, Frame);
        // One frame is a quarter of the way through each curve: 2 x 0.25 = 0.5 in height, 90 x
        // 0.25 = 22.5 degrees, and 1 + 2 x 0.25 = 1.5 in scale.
        Assert.Equal(0.5f, body.LocalPosition.Y, 4);
        Assert.Equal(22.5f, Rotation.ToEuler(spine.LocalRotation).Y, 2);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);
        Host.Step(2, Frame);
        Assert.Equal(1.5f, body.LocalPosition.Y, 4);
        Assert.Equal(new[] { "bob" }, anim.States.Select(s => s.Name));
    }

    /// <summary>
    /// Five frames are 1.25 s of a one-second clip. Loop wraps to 0.25 s (y 0.5), while PingPong
    /// runs back to 0.75 s (y 1.5) and after seven frames to 0.25 s. Once and Default stop but
    /// leave the end pose; ClampForever holds the same pose and still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 5, 2f, false)]
    [InlineData(WrapMode.Default, 5, 2f, false)]
    [InlineData(WrapMode.Loop, 5, 0.5f, true)]
    [InlineData(WrapMode.PingPong, 5, 1.5f, true)]
    [InlineData(WrapMode.PingPong, 7, 0.5f, true)]
    [InlineData(WrapMode.ClampForever, 9, 2f, true)]
    public void Wrap_modes_at_the_clip_end(WrapMode wrap, int frames, float y, bool playing)
    {
        anim.AddClip(Rise("r", "Body", 0, 2, wrap));
        anim.Play("r");
        Host.Step(frames, Frame);
        Assert.Equal(y, body.LocalPosition.Y, 4);
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Equal(playing, anim.IsPlayingClip("r"));
    }

    [Fact]
    public void Speed_start_time_and_time_scale_zero()
    {
        // AddClip returns the live state, so speed and time set after Play affect the running
        // clip.
        var s = anim.AddClip(Rise("r", "Body", 0, 4, WrapMode.ClampForever));
        anim.Play("r");
        s.Speed = 2f;
        s.Time = 0.25f;
        Host.Step(1, Frame);
        Assert.Equal(3f, body.LocalPosition.Y, 4); // 0.25 + 2 x 0.25 = 0.75 s
        // With a zero scale the four frames add no clip time, so the state stays at 0.75 s.
        Time.Scale = 0;
        Host.Step(4, Frame);
        Assert.Equal(0.75f, s.Time, 4);
    }

    [Fact]
    public void Cross_fade_moves_the_weights_linearly_and_stops_the_faded_clip()
    {
        // Idle holds y at 0 and walk at 4, so the blended height is four times walk's weight.
        anim.AddClip(Rise("idle", "Body", 0, 0, WrapMode.Loop));
        anim.AddClip(Rise("walk", "Body", 4, 4, WrapMode.Loop));
        anim.Play("idle");
        Host.Step(1, Frame);
        // A one-second fade moves a quarter of the weight each frame.
        anim.CrossFade("walk", 1f);
        var weights = new List<(float idle, float walk, float y)>();
        for (int i = 0; i < 4; i++)
        {
            Host.Step(1, Frame);
            weights.Add((anim["idle"]!.Weight, anim["walk"]!.Weight, body.LocalPosition.Y));
        }
        Assert.Equal(new[] { (0.75f, 0.25f, 1f), (0.5f, 0.5f, 2f), (0.25f, 0.75f, 3f), (0f, 1f, 4f) }, weights);
        // Reaching zero weight must also stop the clip, not just silence it.
        Assert.False(anim.IsPlayingClip("idle"));
        Assert.True(anim.IsPlayingClip("walk"));
    }

    [Fact]
    public void A_queued_cross_fade_returns_to_idle_as_the_shot_ends()
    {
        anim.AddClip(Rise("idle", "Body", 0, 0, WrapMode.Loop));
        anim.AddClip(Rise("shoot", "Body", 8, 8, WrapMode.Once));
        anim.Play("idle");
        Host.Step(1, Frame);
        // This fade lasts exactly one frame. The queued one takes 0.5 s, so it has to begin
        // halfway through the one-second shot to finish with it.
        anim.CrossFade("shoot", 0.25f);
        anim.CrossFadeQueued("idle", 0.5f);
        Host.Step(1, Frame); // shoot at 0.25 s: idle has faded out
        Assert.Equal((false, true), (anim.IsPlayingClip("idle"), anim.IsPlayingClip("shoot")));
        Host.Step(1, Frame); // 0.5 s of the shot left: the return starts, timed to end with it
        Assert.True(anim.IsPlayingClip("idle"));
        // The return has started on this frame but has not yet gained any weight.
        Assert.Equal(0f, anim["idle"]!.Weight);
        Host.Step(1, Frame);
        // At 0.75 s the return is half done, so the height is 0.5 x 8 = 4.
        Assert.Equal((0.5f, 0.5f), (anim["idle"]!.Weight, anim["shoot"]!.Weight));
        Assert.Equal(4f, body.LocalPosition.Y, 4);
        Host.Step(1, Frame);
        Assert.Equal(1f, anim["idle"]!.Weight);
        Assert.False(anim.IsPlayingClip("shoot"));
        Assert.Equal(0f, body.LocalPosition.Y, 4);
        // No other state may stay enabled once the queued fade is over.
        Assert.Equal(new[] { "idle" }, anim.States.Where(s => s.Enabled).Select(s => s.Name));
    }

    [Fact]
    public void A_queued_fade_waits_for_a_looping_clip_to_be_stopped()
    {
        anim.AddClip(Rise("walk", "Body", 0, 0, WrapMode.Loop));
        anim.AddClip(Rise("idle", "Body", 1, 1, WrapMode.Loop));
        anim.Play("walk");
        anim.CrossFadeQueued("idle", 0.25f);
        // Three full loops pass. A looping clip has no end to time the fade against, so the queue
        // keeps waiting until Stop releases it.
        Host.Step(12, Frame);
        Assert.False(anim.IsPlayingClip("idle"));
        anim.Stop("walk");
        Host.Step(1, Frame);
        Assert.True(anim.IsPlayingClip("idle"));
    }

    [Fact]
    public void An_upper_body_layer_drives_only_its_mixing_subtree()
    {
        // Both clips key the same two bones with different constants, so each bone's x shows which
        // clip drives it.
        var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop }
            .AddPositionKey("Body", 0, new Vector3(1, 0, 0))
            .AddPositionKey("Body/Spine/Arm", 0, new Vector3(1, 0, 0));
        var pistol = new AnimationClip("pistol") { WrapMode = WrapMode.Loop }
            .AddPositionKey("Body", 0, new Vector3(5, 0, 0))
            .AddPositionKey("Body/Spine/Arm", 0, new Vector3(5, 0, 0));
        anim.AddClip(walk);
        var upper = anim.AddClip(pistol);
        upper.Layer = 1;
        // Limits pistol to the spine and what hangs below it. Body lies above, so it keeps walk's
        // value of 1 while the arm takes pistol's 5.
        upper.AddMixingTransform(spine);
        anim.Play("walk");
        anim.Play("pistol"); // another layer: walk keeps playing
        Host.Step(1, Frame);
        Assert.Equal((1f, 5f), (body.LocalPosition.X, arm.LocalPosition.X));
        Assert.True(anim.IsPlayingClip("walk"));

        // Below full weight, the upper layer leaves the remainder to the layer under it.
        upper.Weight = 0.25f;
        Host.Step(1, Frame);
        Assert.Equal(2f, arm.LocalPosition.X, 4); // 0.25 x 5 + 0.75 x 1
    }

    [Fact]
    public void A_disabled_player_keeps_its_time_and_pose()
    {
        anim.AddClip(Rise("r", "Body", 0, 4, WrapMode.Loop));
        anim.Play("r");
        Host.Step(1, Frame);
        anim.Enabled = false;
        Host.Step(2, Frame);
        // Two disabled frames add nothing: time stays at 0.25 s and y at 4 x 0.25 = 1.
        Assert.Equal((0.25f, 1f), (anim["r"]!.Time, body.LocalPosition.Y));
        anim.Enabled = true;
        Host.Step(1, Frame);
        // Playback resumes from the kept time, reaching 0.5 s and y 2.
        Assert.Equal(2f, body.LocalPosition.Y, 4);
    }

    [Fact]
    public void The_default_clip_plays_on_start_and_culling_is_stored()
    {
        // Capture has to begin before the failing Play below, whose log message is checked at the
        // end.
        using var logged = Log.Capture();
        var o = new SceneObject("Auto");
        SceneObject.Create("Body", o.Transform);
        var a = o.AddComponent<Animation>();
        a.Clip = Rise("idle", "Body", 0, 1, WrapMode.Loop);
        a.Culling = AnimationCulling.BasedOnRenderers;
        // Nothing calls Play here; the first step starts the assigned clip.
        Host.Step(1, Frame);
        Assert.True(a.IsPlayingClip("idle"));
        Assert.Equal(AnimationCulling.BasedOnRenderers, a.Culling);
        // A missing clip is reported through a false result and a log line, not an exception.
        Assert.False(anim.Play("missing"));
        Assert.True(logged.Contains("no clip 'missing'"));
    }

    [Fact]
    public void Animator_parameters_are_recorded()
    {
        var animator = anim.SceneObject.AddComponent<Animator>();
        animator.SetFloat("Speed", 1.5f);
        animator.SetBool("itsopen", true);
        animator.SetTrigger("go");
        // A parameter that was never set reads as 0, and reading a trigger does not clear it.
        Assert.Equal((1.5f, true, true, 0f), (animator.GetFloat("Speed"), animator.GetBool("itsopen"), animator.IsTriggerSet("go"), animator.GetFloat("none")));
        animator.ResetTrigger("go");
        Assert.False(animator.IsTriggerSet("go"));
    }

    [Fact]
    public void Copies_of_one_template_play_their_own_clips_on_their_own_bones()
    {
        Templates.Register("Tests/Animated", () =>
        {
            var root = new SceneObject("Animated");
            var bone = SceneObject.Create("Bone", root.Transform).Transform;
            var a = root.AddComponent<Animation>();
            // Keeps the copies still until the test plays a clip on each.
            a.PlayAutomatically = false;
            a.AddClip(Rise("Up", "Bone", 0, 4, WrapMode.Loop));
            a.AddClip(Rise("Down", "Bone", 0, -4, WrapMode.Loop));
            // The mixing transform names the template's own bone, so a copy's state must point to
            // the copy's bone for "Up" to move it.
            a["Up"]!.AddMixingTransform(bone);
            return root;
        });
        var one = Templates.Instantiate("Tests/Animated")!;
        var two = Templates.Instantiate("Tests/Animated")!;
        var a1 = one.GetComponent<Animation>()!;
        var a2 = two.GetComponent<Animation>()!;
        // Shared states would let playing a clip on one copy affect the other.
        Assert.NotSame(a1["Up"], a2["Up"]);
        a1.Play("Up");
        a2.Play("Down");
        Host.Step(1, Frame);
        Assert.True(a1.IsPlayingClip("Up") && !a1.IsPlayingClip("Down"));
        Assert.True(a2.IsPlayingClip("Down") && !a2.IsPlayingClip("Up"));
        // A quarter of the way through, the copies stand at 4 x 0.25 = 1 and -4 x 0.25 = -1.
        Assert.Equal(1f, one.Transform.Find("Bone")!.LocalPosition.Y, 3);
        Assert.Equal(-1f, two.Transform.Find("Bone")!.LocalPosition.Y, 3);
        // Playing the copies must not start the template they came from.
        Assert.False(Templates.Get("Tests/Animated")!.GetComponent<Animation>()!.IsPlaying);
    }
}
