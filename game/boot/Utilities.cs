/*
 * Holds one shared helper, kept across scene loads, whose three log methods write only while their
 * flag is on, plus a static phone check that works without it. The check reports its reasons
 * through the shared copy's ShowError, so they reach the log only when that copy exists and
 * showErrorDebug is set.
 */
using Engine;
using XOL;

namespace XOL.Boot;

/// <summary>Switchable log lines and a phone-number check. Persistent; the first copy wins.</summary>
public sealed class Utilities : Component
{
    public static Utilities? instance { get => GameState.Current.Instance<Utilities>(); set => GameState.Current.SetInstance(value); }

    public bool showErrorDebug;
    public bool showWarningDebug;
    public bool showMessageDebug;

    public static Utilities? Instance() => instance;

    protected override void Awake()
    {
        // A copy stops here, before it can replace the shared instance.
        if (Persistentes.EsCopia(instance, this)) return;
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroy()
    {
        // Only the registered copy clears the slot.
        if (instance == this) instance = null;
    }

    public void ShowMessage(string message)
    {
        if (showMessageDebug) Log.Info(message);
    }

    public void ShowWarning(string warning)
    {
        if (showWarningDebug) Log.Info(warning);
    }

    public void ShowError(string error)
    {
        if (showErrorDebug) Log.Error(error);
    }

    /// <summary>True only for exactly ten decimal digits.</summary>
    public static bool IsPhoneValidate(string? phoneNumber)
    {
        phoneNumber ??= "";
        // Checks don't stop at the first failure: "12a" reports NotDigit and Length, null reports
        // Null and Length.
        bool valido = true;
        if (phoneNumber.Length == 0)
        {
            instance?.ShowError("Null");
            valido = false;
        }
        foreach (var ch in phoneNumber)
        {
            if (ch is >= '0' and <= '9') continue;
            instance?.ShowError("NotDigit");
            valido = false;
        }
        if (phoneNumber.Length != 10)
        {
            instance?.ShowError("Length");
            valido = false;
        }
        return valido;
    }
}
