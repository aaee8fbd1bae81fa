namespace Engine;

/// <summary>
/// The one resource loader: load by path without extension from the shipped resources folder,
/// or from assets registered in code (templates, materials, shaders, generated sprites).
/// Modules register the file kinds they understand with <see cref="RegisterKind{T}"/>.
/// </summary>
public static partial class Resources
{
    /// <summary>Teaches the loader a file kind: for a requested type T, try these extensions in order.</summary>
    public static void RegisterKind<T>(string[] extensions, Func<string, T?> loadFromFile) where T : class
    {
        kinds[typeof(T)] = new Kind(extensions, f => loadFromFile(f));
    }

    sealed record Kind(string[] Extensions, Func<string, object?> Load);
    static readonly Dictionary<Type, Kind> kinds = new();
}
