using Engine;

namespace XOL.Network;

// Receivers in the city, HUD and toolkit subsystems attach here; until they do, each call does nothing
// (texts fall back to the missing-translation form "[key]").
public sealed partial class NakamaConnection
{
    /// <summary>Player name, id, signature or level changed: every detail text refreshes.</summary>
    public static event Action? DetailsChanged { add => S.DetailsChanged += value; remove => S.DetailsChanged -= value; }

    /// <summary>The staged palace re-reads the city level.</summary>
    public static event Action? PalaceLevelChanged { add => S.PalaceLevelChanged += value; remove => S.PalaceLevelChanged -= value; }

    /// <summary>The per-level building pieces re-read the city level.</summary>
    public static event Action? PiecesLevelChanged { add => S.PiecesLevelChanged += value; remove => S.PiecesLevelChanged -= value; }

    /// <summary>Construction sites follow the document's "city"."upgrades" (Missing when there is none).</summary>
    public static event Action<JNode>? UpgradeSitesChanged { add => S.UpgradeSitesChanged += value; remove => S.UpgradeSitesChanged -= value; }

    /// <summary>The upgrading chip: building type, target level, milliseconds left.</summary>
    public static event Action<string, int, long>? UpgradeChipShown { add => S.UpgradeChipShown += value; remove => S.UpgradeChipShown -= value; }

    public static event Action? UpgradeChipHidden { add => S.UpgradeChipHidden += value; remove => S.UpgradeChipHidden -= value; }

    /// <summary>A toast to show.</summary>
    public static event Action<string>? ToastShown { add => S.ToastShown += value; remove => S.ToastShown -= value; }

    /// <summary>Localised text for a key and its arguments.</summary>
    public static Func<string, object[], string>? Translator { get => S.Translator; set => S.Translator = value; }

    /// <summary>A building type's display name.</summary>
    public static Func<string, string>? BuildingNamer { get => S.BuildingNamer; set => S.BuildingNamer = value; }

    internal static string Translate(string key, params object[] args)
    {
        var translator = Translator;
        var missing = "[" + key + "]";
        return translator == null ? missing : Log.Guard(() => translator(key, args) ?? missing, missing, Tag + "traducción de " + key);
    }

    internal static string BuildingName(string type)
    {
        var namer = BuildingNamer;
        return namer == null ? type : Log.Guard(() => namer(type) ?? type, type, Tag + "nombre de " + type);
    }

    static void RaiseDetailsChanged() => Log.Guard(S.DetailsChanged, Tag + "DetailsChanged");
    internal static void RaisePalace() => Log.Guard(S.PalaceLevelChanged, Tag + "PalaceLevelChanged");
    internal static void RaisePieces() => Log.Guard(S.PiecesLevelChanged, Tag + "PiecesLevelChanged");
    internal static void RaiseSites(JNode upgrades) => Log.Guard(S.UpgradeSitesChanged, upgrades, Tag + "UpgradeSitesChanged");
    internal static void RaiseChipHidden() => Log.Guard(S.UpgradeChipHidden, Tag + "UpgradeChipHidden");
    internal static void RaiseToast(string text) => Log.Guard(S.ToastShown, text, Tag + "ToastShown");

    internal static void RaiseChipShown(string type, int target, long ms)
    {
        var handler = S.UpgradeChipShown;
        if (handler != null) Log.Guard(() => handler(type, target, ms), Tag + "UpgradeChipShown");
    }
}
