using System.Collections;
using Engine;
using XOL;

/// <summary>The clock a kept screen's timer counts: scaled game time, or unscaled real time.</summary>
public enum ScreenClock { Game, Real }

/// <summary>What an opening does to a kept screen that is open already.</summary>
public enum WhileOpen
{
    /// <summary>Nothing: no second fetch either.</summary>
    Nothing,
    /// <summary>Shows it again and runs its opening anew.</summary>
    Reopen,
    /// <summary>Throws the open one away and makes a new one.</summary>
    Replace,
}

/// <summary>
/// A kept screen's refetch: the clock it counts, every how many seconds, and how many pass before the first tick
/// (counted from the screen's making; the timer only counts while the screen is shown and keeps its count while hidden).
/// A period of 0 or less never ticks and counts nothing.
/// </summary>
public readonly record struct RefetchRule(ScreenClock Clock, float Period, float FirstTick)
{
    public static readonly RefetchRule None = new(ScreenClock.Game, 0, 0);

    /// <summary>Every <paramref name="seconds"/> on the clock, the first tick after one period.</summary>
    public static RefetchRule Every(float seconds, ScreenClock clock = ScreenClock.Game) => new(clock, seconds, seconds);

    /// <summary>
    /// Adds this frame's time on the rule's clock to <paramref name="elapsed"/>; true (and the count back at 0) when
    /// the first tick or, after it, a period is due.
    /// </summary>
    public bool Due(ref float elapsed, ref bool ticked, float gameDelta, float realDelta)
    {
        if (Period <= 0) return false;
        elapsed += Clock == ScreenClock.Game ? gameDelta : realDelta;
        if (elapsed < (ticked ? Period : FirstTick)) return false;
        elapsed = 0f;
        ticked = true;
        return true;
    }
}

/// <summary>
/// The one way an overlay opens and closes: one screen of a kind per game, whose live copy and open flag are the
/// screen's statics <c>instance</c>/<c>isOpen</c>, made on the first opening and either hidden (kept for the next
/// opening) or forgotten when closed, with its refetch timer and its countdown. Hiding a screen ends its routines,
/// so replies still on their way are not handled. A screen whose object is destroyed (its scene goes) is forgotten,
/// and the next opening makes a new one.
/// </summary>
public abstract class KeptScreen<T> : Component where T : KeptScreen<T>
{
    internal sealed class Record
    {
        public T? Instance;
        public bool IsOpen;
    }

    static Record R => GameState.Current.Records<Record>();

    /// <summary>The live screen of this kind (per game), or null before the first opening and after it was forgotten or destroyed.</summary>
    public static T? instance
    {
        get => R.Instance == null ? null : R.Instance;
        protected set => R.Instance = value;
    }

    /// <summary>True from an opening until the screen is closed or destroyed.</summary>
    public static bool isOpen => R.IsOpen;

    /// <summary>Seconds on the refetch clock since the screen was made or last refetched; counts only while shown.</summary>
    public float refreshTimer;

    bool refetched;
    Routine? countdown;

    /// <summary>
    /// Shows the screen: the live one, else the one <paramref name="create"/> makes; <paramref name="prepare"/> runs
    /// on it before it shows, then its opening (<see cref="Opened"/>) and, when it has one, its countdown start.
    /// What happens when it is open already is <paramref name="whileOpen"/>'s; null when nothing was opened.
    /// </summary>
    protected static T? OpenScreen(Func<T> create, Action<T>? prepare = null, WhileOpen whileOpen = WhileOpen.Nothing)
    {
        var r = R;
        var live = instance;
        if (r.IsOpen && live != null)
        {
            if (whileOpen == WhileOpen.Nothing) return null;
            if (whileOpen == WhileOpen.Replace)
            {
                ForgetScreen();
                live = null;
            }
        }
        var screen = live ?? create();
        r.Instance = screen;
        prepare?.Invoke(screen);
        screen.SceneObject.SetActive(true);
        r.IsOpen = true;
        screen.Opened();
        if (screen.CountdownSeconds > 0)
        {
            // An opening anew restarts the countdown rather than running a second one.
            screen.StopRoutine(screen.countdown);
            screen.countdown = screen.StartRoutine(screen.Countdown(screen.CountdownSeconds));
        }
        return screen;
    }

    /// <summary>Hides the screen, keeping it (and its timer's count) for the next opening.</summary>
    protected static void HideScreen()
    {
        if (instance is { } screen) screen.SceneObject.SetActive(false);
        R.IsOpen = false;
    }

    /// <summary>Hides the screen and throws it away: the next opening makes a new one.</summary>
    protected static void ForgetScreen()
    {
        if (instance is { } screen)
        {
            screen.SceneObject.SetActive(false);
            Destroy(screen.SceneObject);
        }
        R.Instance = null;
        R.IsOpen = false;
    }

    /// <summary>Throws this screen away: forgotten when it is the kept one, else only destroyed.</summary>
    protected void ForgetThis()
    {
        if (ReferenceEquals(R.Instance, this)) ForgetScreen();
        else Destroy(SceneObject);
    }

    /// <summary>Runs at every opening, once the screen shows: its first fetch and whatever it starts afresh.</summary>
    protected virtual void Opened()
    {
    }

    /// <summary>The screen's refetch; asked every frame while it is shown, so it may change with what it shows.</summary>
    protected virtual RefetchRule Refetch => RefetchRule.None;

    /// <summary>Runs when the refetch timer is due.</summary>
    protected virtual void Refetched()
    {
    }

    /// <summary>
    /// Seconds of real time between the countdown's ticks, which start one period after each opening and run while
    /// the screen is shown and open; 0 ticks every frame while shown; below 0 (the default) the screen has none.
    /// </summary>
    protected virtual float CountdownSeconds => -1f;

    /// <summary>One countdown tick.</summary>
    protected virtual void CountdownTick()
    {
    }

    IEnumerator Countdown(float seconds)
    {
        while (SceneObject.ActiveInHierarchy && isOpen)
        {
            yield return new WaitRealSeconds(seconds);
            if (!SceneObject.ActiveInHierarchy || !isOpen) yield break;
            CountdownTick();
        }
    }

    protected override void Update()
    {
        if (CountdownSeconds == 0) CountdownTick();
        if (Refetch.Due(ref refreshTimer, ref refetched, Time.Delta, Time.UnscaledDelta)) Refetched();
    }

    protected override void OnDestroy()
    {
        var r = R;
        if (!ReferenceEquals(r.Instance, this)) return;
        r.Instance = null;
        r.IsOpen = false;
    }
}
