namespace Engine;

/// <summary>Where <see cref="Prefs"/> keeps its values between runs. Values are string, int or float.</summary>
public interface IPrefsBackend
{
    Dictionary<string, object> Load();
    void Save(IReadOnlyDictionary<string, object> values);
}

/// <summary>Keeps the saved values in memory only (tests; no disk).</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    Dictionary<string, object> saved = new();
    public int SaveCount { get; private set; }
    public Dictionary<string, object> Load() => new(saved);
    public void Save(IReadOnlyDictionary<string, object> values)
    {
        saved = new(values);
        SaveCount++;
    }
}
