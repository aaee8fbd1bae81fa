using Engine;

namespace XOL.Network;

// Receivers in the city, HUD and toolkit subsystems attach here; until they do, each call does nothing
// (texts fall back to the missing-translation form "[key]").
public sealed partial class NakamaConnection
{
    /// <summary>Player name, id, signature or level changed: every detail text refreshes.</summary>
    public static event Action? DetailsChanged;

    /// <summary>The staged palace re-reads the city level.</summary>
    public static event Action? PalaceLevelChanged;

    /// <summary>The per-level building pieces re-read the city level.</summary>
    public static event Action? PiecesLevelChanged;

    /// <summary>Construction sites follow the document's "city"."upgrades" (Missing when there is none).</summary>
    public static event Action<JNode>? UpgradeSitesChanged;

    /// <summary>The upgrading chip: building type, target level, milliseconds left.</summary>
    public static event Action<string, int, long>? UpgradeChipShown;

    public static event Action? UpgradeChipHidden;

    /// <summary>A toast to show.</summary>
    public static event Action<string>? ToastShown;

    /// <summary>Localised text for a key and its arguments.</summary>
    public static Func<string, object[], string>? Translator { get; set; }

    /// <summary>A building type's display name.</summary>
    public static Func<string, string>? BuildingNamer { get; set; }

    internal static string Translate(string key, params object[] args)
    {
        try
        {
            if (Translator != null) return Translator(key, args) ?? "[" + key + "]";
        }
        catch (Exception e) { Log.Exception(e, Tag + "traducción de " + key); }
        return "[" + key + "]";
    }

    static string BuildingName(string type)
    {
        try
        {
            if (BuildingNamer != null) return BuildingNamer(type) ?? type;
        }
        catch (Exception e) { Log.Exception(e, Tag + "nombre de " + type); }
        return type;
    }

    static void RaiseDetailsChanged() => Safe(DetailsChanged, "DetailsChanged");
    static void RaisePalace() => Safe(PalaceLevelChanged, "PalaceLevelChanged");
    static void RaisePieces() => Safe(PiecesLevelChanged, "PiecesLevelChanged");
    static void RaiseSites(JNode upgrades) => Safe(UpgradeSitesChanged, upgrades, "UpgradeSitesChanged");
    static void RaiseChipHidden() => Safe(UpgradeChipHidden, "UpgradeChipHidden");
    static void RaiseToast(string text) => Safe(ToastShown, text, "ToastShown");

    static void RaiseChipShown(string type, int target, long ms)
    {
        var handler = UpgradeChipShown;
        if (handler == null) return;
        try { handler(type, target, ms); }
        catch (Exception e) { Log.Exception(e, Tag + "UpgradeChipShown"); }
    }

    static void ResetSeams()
    {
        DetailsChanged = PalaceLevelChanged = PiecesLevelChanged = UpgradeChipHidden = null;
        UpgradeSitesChanged = null;
        UpgradeChipShown = null;
        ToastShown = null;
        Translator = null;
        BuildingNamer = null;
    }
}
