namespace Engine;

/// <summary>Writes a whole file so that readers see either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to a temp file beside the target, flushes it to disk, then renames it over the target. The file
    /// (and a missing folder) is created for the user only (<see cref="OwnerOnly"/>), whatever the old one allowed.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = OwnerOnly.Open(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Moves an unreadable file aside as "name.REASON-UTC" so that it is kept, not overwritten.
    /// Returns where it went, or a note saying it could not be moved.
    /// </summary>
    public static string KeepAside(string path, string reason)
    {
        try
        {
            if (!File.Exists(path)) return "(gone)";
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var aside = $"{path}.{reason}-{stamp}";
            for (int n = 1; File.Exists(aside); n++) aside = $"{path}.{reason}-{stamp}-{n}";
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(could not move: " + e.Message + ")";
        }
    }
}
