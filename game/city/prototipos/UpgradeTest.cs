/*
 * Runs a local countdown from startTime to endTime and shows it in a window. ActivateTimer sets
 * both times and starts a routine that waits for the end; a second routine redraws the text and
 * slider each frame while the window and the timer object are visible. Either routine can clear
 * inProgress, and skipTimer stops both. The handles lastTimer and lastDisplay let a restart stop
 * the earlier copy first.
 */
using System.Collections;
using Engine;
using Engine.UI;
using XOL.Network;

/// <summary>The local upgrade timer window of the older prototype: start and end times, time left, a skip button.</summary>
public sealed class UpgradeTest : Component
{
    public bool inProgress;
    public DateTime startTime, endTime;
    public int days, hours, minutes, seconds;
    public SceneObject? window;
    public Text? startTimeTxt, endTimeTxt;
    public SceneObject? timerLeftObj;
    public Text? timerLeftTxt;
    public Slider? timeLeftSlider;
    public Button? skipBtn;
    Routine? lastTimer, lastDisplay;

    /// <summary>
    /// TimeSpan carries the parts over, so 0 days, 0 hours, 90 minutes and 0 seconds give one and a
    /// half hours.
    /// </summary>
    TimeSpan Duracion => new(days, hours, minutes, seconds);

    static DateTime Ahora => WorldTimeAPI.instance?.GetCurrentDateTime() ?? Time.UtcNow.UtcDateTime;

    protected override void Start() => skipBtn?.OnClick.AddListener(skipTimer);

    public bool isInProgress() => inProgress;

    public void ActivateTimer()
    {
        startTime = Ahora;
        endTime = startTime + Duracion;
        inProgress = true;
        // Without this stop, the wait of an earlier run would clear inProgress in the middle of
        // the new one.
        if (lastTimer != null) StopRoutine(lastTimer);
        lastTimer = StartRoutine(Temporizador());
        Preparar();
    }

    public void OpenWindow()
    {
        window?.SetActive(true);
        // The display routine ends when the window is hidden, so each opening has to start it
        // again.
        Preparar();
    }

    public void CloseWindow() => window?.SetActive(false);

    public void skipTimer()
    {
        endTime = Ahora;
        inProgress = false;
        if (lastTimer != null) StopRoutine(lastTimer);
        if (lastDisplay != null) StopRoutine(lastDisplay);
        if (timerLeftTxt != null) timerLeftTxt.Value = "Finished !";
        if (timeLeftSlider != null) timeLeftSlider.Value = 1;
        skipBtn?.SceneObject.SetActive(false);
    }

    void Preparar()
    {
        if (inProgress)
        {
            if (startTimeTxt != null) startTimeTxt.Value = "Start Time : " + startTime;
            if (endTimeTxt != null) endTimeTxt.Value = "End Time : " + endTime;
            timerLeftObj?.SetActive(true);
            skipBtn?.SceneObject.SetActive(true);
            if (lastDisplay != null) StopRoutine(lastDisplay);
            lastDisplay = StartRoutine(Mostrar());
        }
        else
        {
            if (startTimeTxt != null) startTimeTxt.Value = "Start Time : ";
            if (endTimeTxt != null) endTimeTxt.Value = "End Time : ";
            timerLeftObj?.SetActive(false);
        }
    }

    IEnumerator Temporizador()
    {
        // The wait is computed once, and a later change of endTime does not shorten it; that is
        // why skipTimer stops the routine. Max keeps an end already passed from giving a negative
        // wait.
        yield return new WaitSeconds((float)Math.Max(0, (endTime - Ahora).TotalSeconds));
        inProgress = false;
        Log.Info("Upgrade finished..!");
    }

    /// <summary>"d h", "h m", "m s" or "s" of what is left.</summary>
    public static string Restante(TimeSpan t) =>
        t.TotalDays >= 1 ? t.Days + "d " + t.Hours + "h "
        : t.TotalHours >= 1 ? t.Hours + "h " + t.Minutes + "m "
        : t.TotalMinutes >= 1 ? t.Minutes + "m " + t.Seconds + "s "
        : t.Seconds + "s ";

    IEnumerator Mostrar()
    {
        // At least one second, so that a zero duration does not divide by zero below.
        double total = Math.Max(1, Duracion.TotalSeconds);
        double queda = (endTime - Ahora).TotalSeconds;
        while (window != null && window.ActiveInHierarchy && timerLeftObj != null && timerLeftObj.ActiveInHierarchy)
        {
            // Under an hour the text counts down by the frame time; above it follows the clock.
            queda = queda < 3600 ? queda - Time.Delta : (endTime - Ahora).TotalSeconds;
            // The display finishes with up to a second left, so it can clear inProgress shortly
            // before Temporizador does.
            if (queda <= 1)
            {
                if (timerLeftTxt != null) timerLeftTxt.Value = "Finished ";
                skipBtn?.SceneObject.SetActive(false);
                inProgress = false;
                if (timeLeftSlider != null) timeLeftSlider.Value = 1;
                yield break;
            }
            // The slider shows the elapsed share: with 50 of 200 seconds left it stands at 0.75.
            if (timeLeftSlider != null) timeLeftSlider.Value = (float)(1 - queda / total);
            if (timerLeftTxt != null) timerLeftTxt.Value = Restante(TimeSpan.FromSeconds(queda));
            yield return null;
        }
    }
}
