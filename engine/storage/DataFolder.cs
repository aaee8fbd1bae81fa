using System.Text;

namespace Engine;

/// <summary>
/// The user's persistent data folder. Names are plain relative names (<see cref="SafePath"/>) and never
/// leave the root; a refused name throws <see cref="ArgumentException"/>, a missing file reads like File does.
/// Hosts call <see cref="Configure"/> ("--data DIR", or a temp folder per test) and <see cref="Reset"/>.
/// Everything written here is the user's only (<see cref="OwnerOnly"/>); <see cref="Tighten"/> mends what an
/// older run left open to others.
/// </summary>
public static class DataFolder
{
    static string? root;

    /// <summary>$XDG_DATA_HOME/xol (~/.local/share/xol) on Linux, %LOCALAPPDATA%\xol on Windows.</summary>
    public static string DefaultRoot
    {
        get
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir))
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "xol");
        }
    }

    public static string Root => root ??= DefaultRoot;

    /// <summary>Points the data folder somewhere else (created when first written to).</summary>
    public static void Configure(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        root = Path.GetFullPath(folder);
    }

    /// <summary>Back to the default root.</summary>
    public static void Reset() => root = null;

    /// <summary>The subfolder of the log files.</summary>
    public const string LogsFolder = "logs";

    /// <summary>
    /// Takes other users' rights away from the folder and from the client's own files in it (<see cref="OwnerOnly.Tighten"/>):
    /// the host names the engine's files at start, the game its own.
    /// </summary>
    public static int Tighten(params string[] ownNames) => OwnerOnly.Tighten(Root, ownNames);

    /// <summary>The full path of a file another library opens itself (a database), created empty for the user only when missing.</summary>
    public static string EnsureFile(string name)
    {
        var full = FullPath(name);
        OwnerOnly.EnsureFile(full);
        return full;
    }

    public static string FullPath(string name) =>
        SafePath.TryResolve(Root, name, out var full) ? full : throw new ArgumentException($"Not a plain data file name: \"{name}\"", nameof(name));

    public static bool Exists(string name) => SafePath.TryResolve(Root, name, out var full) && File.Exists(full);

    public static string ReadAllText(string name) => File.ReadAllText(FullPath(name), Encoding.UTF8);
    public static string[] ReadAllLines(string name) => File.ReadAllLines(FullPath(name), Encoding.UTF8);
    public static byte[] ReadAllBytes(string name) => File.ReadAllBytes(FullPath(name));

    public static void WriteAllText(string name, string text) => WriteAllBytes(name, new UTF8Encoding(false).GetBytes(text));
    public static void WriteAllBytes(string name, byte[] bytes) => AtomicFile.Write(FullPath(name), bytes);

    /// <summary>Deletes the file if it is there; true when something was deleted.</summary>
    public static bool Delete(string name)
    {
        var full = FullPath(name);
        if (!File.Exists(full)) return false;
        File.Delete(full);
        return true;
    }
}
