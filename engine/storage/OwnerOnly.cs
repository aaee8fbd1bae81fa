namespace Engine;

/// <summary>
/// The one place where the client's files and folders get their access rights: whatever the data folder
/// holds (device id, session, preferences, databases, the log) is the user's own, folders 0700 and files
/// 0600, so another account on the machine can read none of it. On Windows the per-user profile folder
/// already keeps other users out and these calls only create.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute
        | UnixFileMode.SetGroup | UnixFileMode.SetUser | UnixFileMode.StickyBit;

    /// <summary>Creates the folder and any missing parents as 0700; a folder that is already there is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        // Directory.CreateDirectory gives the mode to the last folder only: each missing parent is made on its own.
        var missing = new Stack<string>();
        for (var p = Path.GetFullPath(path); !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p))
            missing.Push(p);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), FolderMode);
    }

    /// <summary>Opens a file, creating it (and its folder) readable and writable by the user only.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) CreateFolder(folder);
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Creates an empty file for the user only when there is none (for files another library then opens).</summary>
    public static void EnsureFile(string path)
    {
        if (File.Exists(path)) return;
        try { using (Open(path, System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { } }
        catch (IOException) when (File.Exists(path)) { } // made by someone else meanwhile
    }

    /// <summary>
    /// Takes the group's and others' rights away from the folder and from the files in it that are the client's own:
    /// each name (a plain file name, or "sub/name" for one in a subfolder, which is then the client's too) covers
    /// the file itself and its companions "name-wal", "name-shm", "name-journal" and "name.anything" (an old copy
    /// kept aside, a rotated log). Anything else someone keeps in the folder is left as it is, and links are
    /// neither followed nor changed. Returns how many entries were changed (logged once); an entry that cannot be
    /// changed is logged and skipped. A missing folder changes nothing.
    /// </summary>
    public static int Tighten(string folder, IEnumerable<string> ownNames)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        var root = new DirectoryInfo(folder);
        if (root.LinkTarget != null) return 0;
        int changed = TightenOne(root);
        foreach (var own in ownNames)
        {
            int slash = own.LastIndexOf('/');
            var dir = slash < 0 ? root : new DirectoryInfo(Path.Combine(root.FullName, own[..slash]));
            var name = own[(slash + 1)..];
            if (!dir.Exists || dir.LinkTarget != null) continue;
            if (slash >= 0) changed += TightenOne(dir);
            foreach (var file in dir.EnumerateFiles(name + "*", new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint }))
                if (IsOwnFile(file.Name, name)) changed += TightenOne(file);
        }
        if (changed > 0)
        {
            var what = changed == 1 ? "1 file or folder" : $"{changed} files or folders";
            Log.Warning($"[DataFolder] {what} in {folder} open to other users, now the owner's only");
        }
        return changed;
    }

    static bool IsOwnFile(string fileName, string own) =>
        fileName == own || fileName.Length > own.Length && fileName.StartsWith(own, StringComparison.Ordinal) && fileName[own.Length] is '.' or '-';

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static int TightenOne(FileSystemInfo entry)
    {
        try
        {
            var mode = entry.UnixFileMode;
            if ((mode & OthersBits) == 0) return 0;
            entry.UnixFileMode = mode & ~OthersBits;
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DataFolder] could not restrict {entry.FullName} to the owner ({e.GetType().Name})");
            return 0;
        }
    }
}
