using System.Collections;
using Engine;

namespace XOL.Troop;

/// <summary>A troop of the older camp design: its kind and whether it is training.</summary>
public class TroopsBase : Component
{
    public float health;
    public float moveSpeed;
    public CampTroopsType thisTroopType;
    public bool isTraining;
}

/// <summary>A camp troop; it adds nothing to its base.</summary>
public sealed class CampTroops : TroopsBase
{
}

/// <summary>
/// The older camp's training timer, counted on the device: one troop of <see cref="troops"/> trains at a time,
/// for the time placed on the component, measured on web time.
/// </summary>
public class TrainTroop : Component
{
    public bool inProgress;
    public DateTime startTime, endTime;
    public int days, hours, minutes, seconds;
    public Routine? lastTimer, lastDisplay;
    public List<CampTroops> troops = new();

    public virtual void Onclick_CollectResources() { }

    /// <summary>Starts troop <paramref name="index"/>'s timer unless a troop is already training (then only logs which).</summary>
    public void ActivateTimer(int index)
    {
        var busy = troops.Find(t => t != null && t.isTraining);
        if (busy != null)
        {
            Log.Info(busy.thisTroopType + " is training..!");
            return;
        }
        if (index < 0 || index >= troops.Count || troops[index] == null)
        {
            Log.Warning("TrainTroop: no hay tropa " + index);
            return;
        }
        troops[index].isTraining = true;
        startTime = WebTime.Now();
        endTime = startTime.AddDays(days).AddHours(hours).AddMinutes(minutes).AddSeconds(seconds);
        inProgress = true;
        lastTimer = StartRoutine(Timer());
    }

    IEnumerator Timer()
    {
        yield return new WaitSeconds((float)Math.Max(0, (endTime - WebTime.Now()).TotalSeconds));
        inProgress = false;
    }

    public void SkipTimer()
    {
        endTime = WebTime.Now();
        inProgress = false;
        StopRoutine(lastTimer);
        StopRoutine(lastDisplay);
    }

    public void EnableCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
    }

    public bool isInProgress() => inProgress;
}

/// <summary>The web time the older timers use; the device's UTC clock until the web time has loaded.</summary>
internal static class WebTime
{
    public static DateTime Now() => WorldTimeAPI.instance is { } api ? api.GetCurrentDateTime() : Time.UtcNow.UtcDateTime;
}
