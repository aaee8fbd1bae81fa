using System.Globalization;
using System.Text;

namespace Engine;

public enum SystemLanguage { Unknown, English, Spanish, Other }

/// <summary>
/// Device and application facts and actions. Everything a host or test may need to fix is settable;
/// <see cref="Reset"/> (called by the hosts between runs) restores the defaults below.
/// </summary>
public static class Device
{
    public const string DeviceIdFileName = "device-id.txt";

    static long? systemMemoryMB;
    static int? processorCount;
    static CultureInfo? culture;
    static SystemLanguage? systemLanguage;
    static string? deviceUniqueId;
    static Action<string> urlOpener = RecordOnly;
    static readonly List<string> openedUrls = new();
    static bool overMemoryLimit;

    public static long SystemMemoryMB
    {
        get => systemMemoryMB ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        set => systemMemoryMB = value;
    }

    public static int ProcessorCount
    {
        get => processorCount ?? Environment.ProcessorCount;
        set => processorCount = value;
    }

    public static string GpuName { get; set; } = "headless";
    public static string GraphicsApi { get; set; } = "none";

    public static int NativeDisplayWidth { get; set; } = 1080;
    public static int NativeDisplayHeight { get; set; } = 1920;

    /// <summary>The culture used for device-culture number formats; tests pin it.</summary>
    public static CultureInfo Culture
    {
        get => culture ?? CultureInfo.CurrentCulture;
        set => culture = value;
    }

    /// <summary>From <see cref="Culture"/> unless set.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => systemLanguage ?? LanguageOf(Culture);
        set => systemLanguage = value;
    }

    public static SystemLanguage LanguageOf(CultureInfo c) => c.TwoLetterISOLanguageName switch
    {
        "es" => SystemLanguage.Spanish,
        "en" => SystemLanguage.English,
        "iv" or "" => SystemLanguage.Unknown, // the invariant culture
        _ => SystemLanguage.Other,
    };

    /// <summary>Off by default; the host turns it on from a command-line switch or setting.</summary>
    public static bool IsDevelopmentBuild { get; set; }

    public static string AppVersion { get; set; } = "1.0.0";

    /// <summary>
    /// Stable per installation: made once and kept in the data folder (it signs the guest in, so the file is the
    /// user's only). A stored id that is damaged is replaced by a new one, with a warning.
    /// </summary>
    public static string DeviceUniqueId
    {
        get => deviceUniqueId ??= LoadOrCreateDeviceId();
        set => deviceUniqueId = value;
    }

    /// <summary>The longest id kept, in UTF-8 bytes: what a game server accepts as a device id.</summary>
    public const int MaxDeviceIdBytes = 128;

    // Printable text of 1 to MaxDeviceIdBytes bytes: no control characters (a zero-filled file), no undecodable bytes.
    static bool IsUsableDeviceId(string id) =>
        id.Length > 0 && Encoding.UTF8.GetByteCount(id) <= MaxDeviceIdBytes && !id.Any(c => char.IsControl(c) || c == '\uFFFD');

    static string LoadOrCreateDeviceId()
    {
        try
        {
            if (DataFolder.Exists(DeviceIdFileName))
            {
                var stored = DataFolder.ReadAllText(DeviceIdFileName).Trim();
                if (IsUsableDeviceId(stored)) return stored;
                // Not logged: even a damaged id may be most of a real one.
                var aside = AtomicFile.KeepAside(DataFolder.FullPath(DeviceIdFileName), "damaged");
                Log.Warning($"[Device] {DeviceIdFileName} was damaged ({stored.Length} characters); a new device id replaces it, old file kept as {aside}");
            }
            var id = Guid.NewGuid().ToString("N");
            DataFolder.WriteAllText(DeviceIdFileName, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Device] device id could not be stored ({e.Message}); using one for this run");
            return Guid.NewGuid().ToString("N");
        }
    }

    // ---- open an external address ----

    /// <summary>Addresses handed to the opener, oldest first (the desktop opener only records and logs).</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (openedUrls) return openedUrls.ToArray(); } }

    /// <summary>Replaces what actually opens an accepted address (a browser launcher on a real device).</summary>
    public static void SetUrlOpener(Action<string> opener) => urlOpener = opener ?? RecordOnly;

    static void RecordOnly(string url) { }

    /// <summary>Absolute https addresses with a host only; anything else is refused and logged. True when opened.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            // The refused text may come from the server: log its length, not its content.
            Log.Warning($"[Device] refused to open an address that is not https ({url?.Length ?? 0} characters)");
            return false;
        }
        lock (openedUrls) openedUrls.Add(uri!.AbsoluteUri);
        Log.Info($"[Device] open https://{uri.Host}{uri.AbsolutePath}");
        return Log.Guard(urlOpener, uri.AbsoluteUri, "[Device] url opener failed");
    }

    public static bool IsOpenableUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url != url.Trim()) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host) || u.UserInfo.Length > 0) return false;
        uri = u;
        return true;
    }

    // ---- quit ----

    public static bool QuitRequested { get; private set; }

    /// <summary>Set by the host: what quitting means there (close the window, stop the test loop).</summary>
    public static Action? QuitHandler { get; set; }

    public static void Quit()
    {
        QuitRequested = true;
        Log.Info("[Device] quit requested");
        Log.Guard(QuitHandler, "[Device] quit handler failed");
    }

    // ---- low memory ----

    public static event Action? LowMemory;

    /// <summary>The process memory above which the host raises <see cref="LowMemory"/>; 0 turns the check off.</summary>
    public static long LowMemoryThresholdBytes { get; set; }

    public static void RaiseLowMemory()
    {
        Log.Warning("[Device] low memory");
        var handlers = LowMemory;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            Log.Guard(h, "[Device] low-memory handler failed");
        }
    }

    /// <summary>Called by the host with the process's memory; raises once per crossing of the threshold.</summary>
    public static void CheckMemory(long bytes)
    {
        if (LowMemoryThresholdBytes <= 0) return;
        if (bytes <= LowMemoryThresholdBytes) { overMemoryLimit = false; return; }
        if (overMemoryLimit) return;
        overMemoryLimit = true;
        RaiseLowMemory();
    }

    public static void Reset()
    {
        systemMemoryMB = null;
        processorCount = null;
        GpuName = "headless";
        GraphicsApi = "none";
        NativeDisplayWidth = 1080;
        NativeDisplayHeight = 1920;
        culture = null;
        systemLanguage = null;
        IsDevelopmentBuild = false;
        AppVersion = "1.0.0";
        deviceUniqueId = null;
        urlOpener = RecordOnly;
        lock (openedUrls) openedUrls.Clear();
        QuitRequested = false;
        QuitHandler = null;
        LowMemory = null;
        LowMemoryThresholdBytes = 0;
        overMemoryLimit = false;
    }
}
