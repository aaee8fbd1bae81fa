/*
 * Stores the preferences on disk, splitting the values by type into three JSON sections and
 * merging them again on load. Prefs calls Load when it has no values in memory and hands its whole
 * dictionary to Save, so a save replaces everything. Only the path is held between calls.
 */
using System.Text;

namespace Engine;

/// <summary>
/// Preferences as one JSON file: {"strings":{...},"ints":{...},"floats":{...}}, replaced atomically on save.
/// A file that cannot be read is moved aside (never silently lost) and the store starts empty.
/// </summary>
public sealed class JsonPrefsFile : IPrefsBackend
{
    public string Path { get; }

    /// <summary>
    /// Made absolute here, so a later change of the current directory does not move the file.
    /// </summary>
    public JsonPrefsFile(string path) => Path = System.IO.Path.GetFullPath(path);

    public Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // No file is an empty store, without a warning.
        if (!File.Exists(Path)) return values;
        try
        {
            var root = JNode.Parse(File.ReadAllBytes(Path));
            if (!root.IsObject) throw new FormatException("the top level is not an object");
            // The section restores the type: Prefs.GetFloat matches only a float, and a bare JSON
            // 1 could be either number type.
            foreach (var (k, v) in root["strings"]) values[k] = v.AsString;
            foreach (var (k, v) in root["ints"]) values[k] = v.AsInt;
            foreach (var (k, v) in root["floats"]) values[k] = v.AsFloat;
            return values;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.KeepAside(Path, "corrupt");
            Log.Warning($"[Prefs] {Path} could not be read ({e.Message}); starting empty, old file kept as {aside}");
            // A failure in a later section leaves earlier keys already added; drop them.
            values.Clear();
            return values;
        }
    }

    public void Save(IReadOnlyDictionary<string, object> values)
    {
        var strings = Json.Object();
        var ints = Json.Object();
        var floats = Json.Object();
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            switch (values[key])
            {
                case string s: strings.Set(key, s); break;
                case int i: ints.Set(key, i); break;
                case float f: floats.Set(key, f); break;
            }
        }
        var root = Json.Object().Add("strings", strings).Add("ints", ints).Add("floats", floats);
        AtomicFile.Write(Path, Encoding.UTF8.GetBytes(root.ToJson()));
    }
}
