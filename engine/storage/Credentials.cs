namespace Engine;

/// <summary>
/// The protected credential store for session tokens. Never falls back to <see cref="Prefs"/>; values are
/// never logged. Set and Delete are written at once; <see cref="Flush"/> retries a write that failed.
/// Default: "credentials.dat" + "credentials.key" in the <see cref="DataFolder"/>. Hosts call
/// <see cref="UseMemory"/> (tests) or <see cref="UseBackend"/>, and <see cref="Reset"/> between runs.
/// </summary>
public static class Credentials
{
    public const string StoreFileName = "credentials.dat";
    public const string KeyFileName = "credentials.key";

    static readonly object gate = new();
    static ICredentialBackend? backend;
    static Dictionary<string, string>? values;
    static bool dirty;

    public static void UseBackend(ICredentialBackend store)
    {
        lock (gate) { backend = store; values = null; dirty = false; }
    }

    public static void UseMemory() => UseBackend(new MemoryCredentialBackend());

    public static void UseFiles(string storePath, string keyPath) => UseBackend(new EncryptedCredentialFile(storePath, keyPath));

    public static void Reset()
    {
        lock (gate) { backend = null; values = null; dirty = false; }
    }

    static Dictionary<string, string> Values
    {
        get
        {
            if (values != null) return values;
            backend ??= new EncryptedCredentialFile(DataFolder.FullPath(StoreFileName), DataFolder.FullPath(KeyFileName));
            return values = backend.Load();
        }
    }

    /// <summary>The stored value, or null when there is none.</summary>
    public static string? Get(string key)
    {
        lock (gate) return Values.TryGetValue(key, out var v) ? v : null;
    }

    public static void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            Values[key] = value;
            dirty = true;
            Write();
        }
    }

    public static void Delete(string key)
    {
        lock (gate)
        {
            if (!Values.Remove(key)) return;
            dirty = true;
            Write();
        }
    }

    public static void Flush()
    {
        lock (gate) if (dirty) Write();
    }

    static void Write()
    {
        try
        {
            var current = Values;
            backend!.Save(current);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning($"[Credentials] write failed ({e.GetType().Name}); kept in memory");
        }
    }
}
