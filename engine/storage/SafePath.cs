namespace Engine;

/// <summary>
/// The one rule for names that become file paths. Some names are built from server data, so only plain
/// relative names are accepted: segments of letters, digits, '_', '-', '.' and blanks separated by '/';
/// no "..", no rooted paths, backslashes or drive letters. The resolved path must stay under its root.
/// </summary>
public static class SafePath
{
    public static bool IsPlainRelative(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        int segmentStart = 0;
        for (int i = 0; i <= name.Length; i++)
        {
            if (i < name.Length && name[i] != '/')
            {
                if (!IsAllowed(name[i])) return false;
                continue;
            }
            var segment = name.AsSpan(segmentStart, i - segmentStart);
            if (segment.Length == 0 || segment.Trim().Length == 0) return false; // "a//b", "/a", "a/", " "
            if (segment.Trim().SequenceEqual(".") || segment.Trim().SequenceEqual("..")) return false;
            segmentStart = i + 1;
        }
        return true;
    }

    static bool IsAllowed(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.' or ' ';

    /// <summary>The full path of <paramref name="name"/> under <paramref name="root"/>, or false when refused.</summary>
    public static bool TryResolve(string root, string? name, out string fullPath)
    {
        fullPath = "";
        if (!IsPlainRelative(name)) return false;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, name!));
        var rootWithSlash = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSlash, comparison)) return false;
        fullPath = full;
        return true;
    }
}
