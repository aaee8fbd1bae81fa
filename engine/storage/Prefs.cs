namespace Engine;

/// <summary>
/// The preference store: string, int and float values by key. Writes are visible at once; <see cref="Save"/>
/// flushes them. By default one JSON file "prefs.json" in the <see cref="DataFolder"/>, loaded on first use.
/// Hosts call <see cref="UseMemory"/> (tests) or <see cref="UseBackend"/>, and <see cref="Reset"/> between runs.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static readonly object gate = new();
    static IPrefsBackend? backend;
    static Dictionary<string, object>? values;

    public static void UseBackend(IPrefsBackend store)
    {
        lock (gate) { backend = store; values = null; }
    }

    public static void UseMemory() => UseBackend(new MemoryPrefsBackend());

    public static void UseFile(string path) => UseBackend(new JsonPrefsFile(path));

    /// <summary>Forgets unsaved values and goes back to the default file backend.</summary>
    public static void Reset()
    {
        lock (gate) { backend = null; values = null; }
    }

    static Dictionary<string, object> Values
    {
        get
        {
            if (values != null) return values;
            backend ??= new JsonPrefsFile(DataFolder.FullPath(FileName));
            return values = backend.Load();
        }
    }

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static void SetString(string key, string value) => SetValue(key, value ?? "");
    public static void SetInt(string key, int value) => SetValue(key, value);
    public static void SetFloat(string key, float value) => SetValue(key, value);

    static void SetValue(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) Values[key] = value;
    }

    public static void DeleteKey(string key) { lock (gate) Values.Remove(key); }

    public static void DeleteAll() { lock (gate) Values.Clear(); }

    /// <summary>Writes every value now. A failed write is logged; the values stay in memory.</summary>
    public static void Save()
    {
        lock (gate)
        {
            try
            {
                var current = Values; // loads, and picks the backend, if nothing was read yet
                backend!.Save(current);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Prefs] save failed: {e.Message}");
            }
        }
    }
}
