using System.Globalization;
using Engine;
using Engine.UI;

namespace XOL.Hud;

/// <summary>The older resource text of the screen templates: it rewrites one amount every frame while enabled.</summary>
public sealed class ResourceValueSetter : Component
{
    static HudState S => GameState.Current.Hud;

    /// <summary>The last one created or enabled.</summary>
    public static ResourceValueSetter? instance { get => S.ResourceValueSetter; set => S.ResourceValueSetter = value; }

    /// <summary>The resources key shown ("food", "metal" ...); a key that is not kept shows 0.</summary>
    public string mytype = "";

    Text? textComponent;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        instance = this;
        textComponent = GetComponent<Text>();
        UpdateValue();
    }

    protected override void Update() => UpdateValue();

    // A destroyed text is not kept alive by the game's records.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.ResourceValueSetter, this)) S.ResourceValueSetter = null;
    }

    public void UpdateValue()
    {
        if (textComponent == null || textComponent.IsDestroyed) return;
        var (number, suffix) = CheckValueDecimal(ResourcesData.Get(mytype));
        textComponent.Value = Write(number) + suffix;
    }

    /// <summary>
    /// Up to 1,000 the value itself; above it thousands ("K"), above a million millions ("M"), above a billion
    /// billions ("B"), divided in double precision and rounded to two decimals, ties to even.
    /// </summary>
    public static (float Number, string Suffix) CheckValueDecimal(int value)
    {
        if (value > 1_000_000_000) return (Round(value / 1e9), "B");
        if (value > 1_000_000) return (Round(value / 1e6), "M");
        if (value > 1000) return (Round(value / 1e3), "K");
        return (value, "");
    }

    static float Round(double d) => (float)Math.Round(d, 2, MidpointRounding.ToEven);

    // The shortest plain form: no trailing zeros and, unlike the general format, never an exponent
    // (a large negative amount stays readable).
    static string Write(float number) => number.ToString("0.##", Device.Culture);
}
