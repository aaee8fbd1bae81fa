namespace Engine;

/// <summary>Where <see cref="Credentials"/> keeps its values. Implementations never log values.</summary>
public interface ICredentialBackend
{
    Dictionary<string, string> Load();
    void Save(IReadOnlyDictionary<string, string> values);
}

/// <summary>Credentials kept in memory only (tests).</summary>
public sealed class MemoryCredentialBackend : ICredentialBackend
{
    Dictionary<string, string> saved = new();
    public Dictionary<string, string> Load() => new(saved);
    public void Save(IReadOnlyDictionary<string, string> values) => saved = new(values);
}
