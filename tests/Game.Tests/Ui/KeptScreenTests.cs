/*
 * Checks the KeptScreen base class: a screen kept between openings, with a periodic refetch and a
 * countdown that run while it is shown. KeptProbe is an empty screen whose overrides count what
 * the base calls. KeptProbe.Show hands OpenScreen a factory that sets the rule and the countdown
 * before the base receives the probe; Hide keeps the probe for the next opening, and Forget drops
 * it. The tests advance the host's time in frames of Dt and compare the counters, mostly with
 * times chosen away from the exact tick.
 */
using Engine;

namespace Game.Tests.Ui;

/// <summary>A bare kept screen that counts what the base does to it.</summary>
sealed class KeptProbe : KeptScreen<KeptProbe>
{
    /// <summary>
    /// With these defaults, no refetch rule and a negative countdown, neither timer ticks.
    /// </summary>
    public RefetchRule Rule = RefetchRule.None;
    public float Countdown = -1f;
    public int Openings, Refetches, Ticks;

    protected override RefetchRule Refetch => Rule;
    protected override float CountdownSeconds => Countdown;
    protected override void Opened() => Openings++;
    protected override void Refetched() => Refetches++;
    protected override void CountdownTick() => Ticks++;

    /// <summary>
    /// Gives null when the screen is already open and whileOpen is Nothing. The rule and the
    /// countdown are applied only when the factory runs, so a call that shows a kept probe again
    /// leaves its earlier values in place. The rule is nullable because RefetchRule.None cannot be
    /// a default parameter value.
    /// </summary>
    public static KeptProbe? Show(WhileOpen whileOpen = WhileOpen.Nothing, RefetchRule? rule = null, float countdown = -1f) =>
        OpenScreen(() =>
        {
            var probe = new SceneObject("KeptProbe").AddComponent<KeptProbe>();
            probe.Rule = rule ?? RefetchRule.None;
            probe.Countdown = countdown;
            return probe;
        }, null, whileOpen);

    public static void Hide() => HideScreen();
    public static void Forget() => ForgetScreen();
}

public class KeptScreenTests
{
    const float Dt = 0.1f;

    /// <summary>
    /// Nothing leaves the open screen alone, Reopen opens the same one a second time, and Replace
    /// puts a new one in its place, so the first keeps its count of 1.
    /// </summary>
    [Theory]
    [InlineData(WhileOpen.Nothing, true, 1)]
    [InlineData(WhileOpen.Reopen, true, 2)]
    [InlineData(WhileOpen.Replace, false, 1)]
    public void A_second_opening_while_open(WhileOpen whileOpen, bool sameScreen, int openingsOfTheFirst)
    {
        using var h = new UiHost(skin: false);
        var first = KeptProbe.Show(whileOpen)!;
        var second = KeptProbe.Show(whileOpen);
        h.Host.Step();

        Assert.Equal(openingsOfTheFirst, first.Openings);
        Assert.Equal(whileOpen == WhileOpen.Nothing ? null : KeptProbe.instance, second);
        Assert.Equal(sameScreen, ReferenceEquals(first, KeptProbe.instance));
        // The variable still holds its reference; the engine's == is what reports a destroyed
        // object as null. ReferenceEquals above compares the references themselves.
        Assert.Equal(!sameScreen, first == null);
        Assert.True(KeptProbe.isOpen);
        Assert.Single(SceneObject.FindAll<KeptProbe>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_hides_and_keeps_or_forgets_and_the_next_opening_shows_it(bool forget)
    {
        using var h = new UiHost(skin: false);
        var first = KeptProbe.Show()!;
        if (forget) KeptProbe.Forget();
        else KeptProbe.Hide();
        // Checked before a frame runs: closing hides the screen at once, while the destruction of
        // a forgotten one is checked after the step.
        Assert.False(KeptProbe.isOpen);
        Assert.False(first.SceneObject.ActiveSelf);
        h.Host.Step();
        Assert.Equal(forget, first == null);
        Assert.Equal(forget ? null : first, KeptProbe.instance);

        var again = KeptProbe.Show()!;
        Assert.True(KeptProbe.isOpen);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(!forget, ReferenceEquals(first, again));
        Assert.Equal(forget ? 1 : 2, again.Openings);
        h.Host.Step();
        // Inactive objects are included so that a hidden leftover would be counted too.
        Assert.Single(SceneObject.FindAll<KeptProbe>(includeInactive: true));
    }

    [Fact]
    public void A_destroyed_screen_is_forgotten_and_the_next_opening_makes_a_new_one()
    {
        using var h = new UiHost(skin: false);
        var first = KeptProbe.Show()!;
        // The screen is destroyed from outside, without Hide or Forget, and the base must notice
        // by itself, with no frame in between.
        SceneObject.DestroyNow(first.SceneObject);
        Assert.Null(KeptProbe.instance);
        Assert.False(KeptProbe.isOpen);

        var second = KeptProbe.Show()!;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Openings);
        Assert.True(KeptProbe.isOpen);
    }

    [Theory]
    [InlineData(ScreenClock.Game, 1f, 2)]
    [InlineData(ScreenClock.Game, 0.5f, 1)]
    [InlineData(ScreenClock.Game, 0f, 0)]
    [InlineData(ScreenClock.Real, 1f, 2)]
    [InlineData(ScreenClock.Real, 0f, 2)]
    public void The_refetch_counts_its_own_clock(ScreenClock clock, float timeScale, int refetches)
    {
        using var h = new UiHost(skin: false);
        var probe = KeptProbe.Show(rule: RefetchRule.Every(15f, clock))!;
        Time.Scale = timeScale;
        // At full speed 31 s pass the ticks at 15 and 30. At half speed the game clock reaches
        // 15.5 and passes one, and at zero none. The real clock gives two whatever the scale.
        h.Host.Advance(31f, Dt);
        Assert.Equal(refetches, probe.Refetches);
    }

    [Theory]
    [InlineData(2f, 1.5f, 0)]
    [InlineData(2f, 2.5f, 1)]
    [InlineData(2f, 11.5f, 1)]
    [InlineData(2f, 12.5f, 2)]
    [InlineData(20f, 12.5f, 0)]
    [InlineData(20f, 20.5f, 1)]
    public void The_first_refetch_comes_after_its_own_wait_then_every_period(float firstTick, float seconds, int refetches)
    {
        using var h = new UiHost(skin: false);
        var probe = KeptProbe.Show(rule: new RefetchRule(ScreenClock.Game, 10f, firstTick))!;
        // With a first wait of 2 s and a period of 10 s the ticks fall at 2 and 12, so 11.5 s sees
        // one and 12.5 s sees two. A first wait longer than the period holds as well: nothing
        // comes before 20 s.
        h.Host.Advance(seconds, Dt);
        Assert.Equal(refetches, probe.Refetches);
    }

    // The refetch keeps its count while hidden (15 s shown in all); the countdown starts again at each opening.
    [Theory]
    [InlineData(false, 10f, 4f, 1.5f)]
    [InlineData(true, 0.75f, 0.75f, 0.5f)]
    public void Hidden_nothing_ticks_and_a_reopening_keeps_the_refetch_count_but_restarts_the_countdown(
        bool countdown, float shownFirst, float shownAgainQuiet, float untilTheTick)
    {
        using var h = new UiHost(skin: false);
        var probe = countdown ? KeptProbe.Show(countdown: 1f)! : KeptProbe.Show(rule: RefetchRule.Every(15f))!;
        int Count() => countdown ? probe.Ticks : probe.Refetches;
        h.Host.Advance(shownFirst, Dt);
        KeptProbe.Hide();
        h.Host.Advance(100f, Dt);
        Assert.Equal(0, Count());
        KeptProbe.Show();
        // The refetch stands at 10 + 4 = 14 s here and passes 15 with the next 1.5 s. The
        // countdown would have ticked at 0.75 + 0.75 = 1.5 s had it carried on; started anew, it
        // needs the further 0.5 s to pass 1.
        h.Host.Advance(shownAgainQuiet, Dt);
        Assert.Equal(0, Count());
        h.Host.Advance(untilTheTick, Dt);
        Assert.Equal(1, Count());
    }

    [Theory]
    [InlineData(1f, 3.5f, 3)]
    [InlineData(2f, 3.5f, 1)]
    [InlineData(-1f, 3.5f, 0)]
    public void The_countdown_ticks_on_real_time_from_each_opening(float every, float seconds, int ticks)
    {
        using var h = new UiHost(skin: false);
        var probe = KeptProbe.Show(countdown: every)!;
        // Real time: a frozen game clock does not stop it.
        Time.Scale = 0f;
        h.Host.Advance(seconds, Dt);
        // In 3.5 s a countdown of 1 s ticks at 1, 2 and 3, one of 2 s ticks once, and a negative
        // one never starts.
        Assert.Equal(ticks, probe.Ticks);
    }

    [Fact]
    public void An_opening_anew_while_open_restarts_the_countdown_and_runs_one()
    {
        using var h = new UiHost(skin: false);
        var probe = KeptProbe.Show(WhileOpen.Reopen, countdown: 1f)!;
        h.Host.Advance(0.5f, Dt);
        KeptProbe.Show(WhileOpen.Reopen);
        h.Host.Advance(0.75f, Dt);
        // 1.25 s have passed since the first opening but 0.75 s since the second, so a tick here
        // would mean that the old countdown was still running. The exact counts below would also
        // show two running side by side.
        Assert.Equal(0, probe.Ticks);
        h.Host.Advance(0.5f, Dt);
        Assert.Equal(1, probe.Ticks);
        h.Host.Advance(1f, Dt);
        Assert.Equal(2, probe.Ticks);
    }

    [Fact]
    public void A_countdown_of_zero_ticks_every_frame_while_shown()
    {
        using var h = new UiHost(skin: false);
        var probe = KeptProbe.Show(countdown: 0f)!;
        h.Host.Step(5);
        KeptProbe.Hide();
        h.Host.Step(5);
        // Five frames shown give five ticks; the five hidden frames add none.
        Assert.Equal(5, probe.Ticks);
    }

    [Theory]
    [InlineData(0f, 5f, 100f, 0)]
    [InlineData(-1f, 5f, 100f, 0)]
    [InlineData(10f, 10f, 9.9f, 0)]
    [InlineData(10f, 10f, 10f, 1)]
    [InlineData(10f, 3f, 3f, 1)]
    public void A_rule_is_due_at_its_first_tick(float period, float firstTick, float seconds, int due)
    {
        var rule = new RefetchRule(ScreenClock.Game, period, firstTick);
        float elapsed = 0;
        bool ticked = false;
        // Due is called directly, with the time passed as game seconds and 0 for the other clock.
        // A period of zero or less turns the rule off.
        Assert.Equal(due == 1, rule.Due(ref elapsed, ref ticked, seconds, 0f));
        // A tick sets the elapsed time back to 0, a wait that is not over keeps it (9.9 s of 10),
        // and a rule that is off does not count at all.
        Assert.Equal(due == 1 ? 0f : period > 0 ? seconds : 0f, elapsed);
        Assert.Equal(due == 1, ticked);
    }
}
