using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime UtcTime);

/// <summary>
/// The engine's one log. Messages carry their own tag ("ZEQ Nakama: ", "[Loc] " ...).
/// Sinks: the console, an optional rotating file, and the capture scopes open at the time (<see cref="Capture"/>).
/// </summary>
public static class Log
{
    static readonly object fileLock = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;
    const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Echo to the console (off in tests to keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to console and file; capture scopes keep every level.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack; used by every containment point of the frame loop.</summary>
    public static void Exception(Exception e, string context = "")
    {
        var text = context.Length > 0 ? $"{context}: {e}" : e.ToString();
        Write(LogLevel.Error, text);
    }

    /// <summary>
    /// The one containment point: runs <paramref name="action"/> and logs its exception with
    /// <paramref name="context"/>, so a failing callback ends only itself. Returns false when it threw.
    /// </summary>
    public static bool Guard(Action? action, string context) => Guard(action, context, out _);

    /// <summary>As <see cref="Guard(Action, string)"/>, handing back what it threw (null when it did not) to a caller that also reports it in its own words.</summary>
    public static bool Guard(Action? action, string context, out Exception? error)
    {
        error = null;
        if (action == null) return true;
        try { action(); return true; }
        catch (Exception e) { error = e; Exception(e, context); return false; }
    }

    public static bool Guard<T>(Action<T>? action, T value, string context)
    {
        if (action == null) return true;
        try { action(value); return true; }
        catch (Exception e) { Exception(e, context); return false; }
    }

    /// <summary>
    /// As <see cref="Guard{T}(Action{T}, T, string)"/>, with the context text made only when the callback threw:
    /// for callbacks that run every frame, where a text per call would be garbage.
    /// </summary>
    public static bool Guard<T>(Action<T>? action, T value, Func<T, string> context)
    {
        if (action == null) return true;
        try { action(value); return true; }
        catch (Exception e) { Exception(e, context(value)); return false; }
    }

    /// <summary>The function's result, or <paramref name="fallback"/> (logged) when it throws.</summary>
    public static T Guard<T>(Func<T>? func, T fallback, string context)
    {
        if (func == null) return fallback;
        try { return func(); }
        catch (Exception e) { Exception(e, context); return fallback; }
    }

    /// <summary>
    /// Records every line written, from any thread, while the scope is open, and nothing written before or
    /// after it: what a test reads of the log does not depend on what ran before.
    /// </summary>
    public static LogCapture Capture() => new();

    static LogCapture[] captures = [];
    static readonly object capturesLock = new();

    internal static void Open(LogCapture c)
    {
        lock (capturesLock) captures = [.. captures, c];
    }

    internal static void Close(LogCapture c)
    {
        lock (capturesLock) captures = Array.FindAll(captures, x => x != c);
    }

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        foreach (var c in Volatile.Read(ref captures)) c.Add(entry);
        if (level >= MinimumLevel)
        {
            if (ToConsole)
            {
                var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
                Console.Out.WriteLine(prefix + message);
            }
            WriteFile(entry);
        }
    }

    /// <summary>Starts the file sink: "xol.log" in the folder, the previous one kept as "xol.1.log"; both the user's only.</summary>
    public const string DefaultFileName = "xol";

    public static void OpenFile(string folder, string name = DefaultFileName)
    {
        lock (fileLock)
        {
            CloseFile();
            OwnerOnly.CreateFolder(folder);
            filePath = Path.Combine(folder, name + ".log");
            Rotate();
        }
    }

    public static void CloseFile()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
        }
    }

    static void Rotate()
    {
        if (filePath == null) return;
        file?.Dispose();
        var old = Path.ChangeExtension(filePath, ".1.log");
        try
        {
            if (File.Exists(filePath)) File.Move(filePath, old, overwrite: true);
        }
        catch (IOException) { }
        file = new StreamWriter(OwnerOnly.Open(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        fileBytes = 0;
    }

    static void WriteFile(LogEntry entry)
    {
        if (file == null) return;
        lock (fileLock)
        {
            if (file == null) return;
            var line = $"{entry.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Message}";
            file.WriteLine(line);
            fileBytes += line.Length + 1;
            if (fileBytes > MaxFileBytes) Rotate();
        }
    }
}
