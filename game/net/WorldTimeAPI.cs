using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using XOL;
using XOL.Network;

/// <summary>
/// The current date and time for the older city and troop timers: the UTC time fetched once from the web
/// time service, advanced by the real time elapsed since it was taken.
/// </summary>
public sealed partial class WorldTimeAPI : Component
{
    /// <summary>
    /// Resource holding {"host": "http://…"}; without it, or with an empty host (as shipped), the game server the
    /// connection uses is asked.
    /// </summary>
    public const string SettingsResource = "web_time";
    const string Path = "/api/Time/current/zone?timeZone=UTC";

    public static WorldTimeAPI? instance { get => GameState.Current.Instance<WorldTimeAPI>(); set => GameState.Current.SetInstance(value); }

    public DateTime currentDateTime;
    public bool isTimeLoaded;
    double baseRealtime;

    /// <summary>The web time service's address: the configured host and the UTC zone path; empty when there is no host.</summary>
    public static string API_URL => ServiceHost() is { Length: > 0 } host ? host.TrimEnd('/') + Path : "";

    public sealed class TimeData
    {
        public string dateTime = "";
    }

    sealed class HostSetting
    {
        public string host = "";
    }

    /// <summary>The "web_time" host; else the connection's scheme, host and port; else empty (logged by the settings).</summary>
    static string ServiceHost()
    {
        var asset = Resources.Load<TextAsset>(SettingsResource);
        if (asset != null)
        {
            try
            {
                var h = JsonMapper.FromJson<HostSetting>(asset.Text)?.host;
                if (!string.IsNullOrEmpty(h)) return h;
            }
            catch (FormatException e)
            {
                Log.Error("Error : web_time.json no se pudo leer: " + e.Message);
            }
        }
        return NakamaConnection.LoadSettings()?.Address ?? "";
    }

    protected override void Awake()
    {
        instance = this;
        currentDateTime = Time.LocalNow;
        baseRealtime = Time.Realtime;
    }

    protected override void Start() => StartRoutine(GetRealDateTime());

    IEnumerator GetRealDateTime()
    {
        var request = WebRequest.GetText(API_URL);
        while (!request.IsDone) yield return null;
        if (request.Error.Length > 0)
        {
            Log.Error("Error : " + request.Error);
            yield break;
        }
        try
        {
            var data = JsonMapper.FromJson<TimeData>(request.Text);
            currentDateTime = ParseDateTime(data.dateTime);
            baseRealtime = Time.Realtime;
            isTimeLoaded = true;
        }
        catch (FormatException e)
        {
            Log.Error("Error : respuesta de hora ilegible: " + e.Message);
        }
    }

    /// <summary>The base time plus the real seconds elapsed since that base was taken.</summary>
    public DateTime GetCurrentDateTime() => currentDateTime.AddSeconds(Time.Realtime - baseRealtime);

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}")]
    private static partial Regex DatePattern();

    [GeneratedRegex(@"\d{2}:\d{2}:\d{2}")]
    private static partial Regex TimePattern();

    /// <summary>The date and whole-second time at the start of the text, without zone; FormatException otherwise.</summary>
    public static DateTime ParseDateTime(string dateTime)
    {
        var s = dateTime ?? "";
        var date = DatePattern().Match(s);
        var time = TimePattern().Match(s);
        if (!date.Success || !time.Success) throw new FormatException("fecha sin forma aaaa-mm-dd hh:mm:ss: " + s);
        return DateTime.ParseExact(date.Value + " " + time.Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }
}
