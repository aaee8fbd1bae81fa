using Engine;
using Engine.Hosts.Window;
using Raylib_cs;

/// <summary>The benches' windows, used only once the display has opened them.</summary>
static class BareWindow
{
    public const string Xvfb = "xvfb-run -a -s \"-screen 0 1280x1024x24 -noreset\"";

    /// <summary>
    /// Opens a bare window, or says why it could not and ends the bench: drawing into a window that never opened (an
    /// Xvfb that reset when the bench's previous window closed) kills the process with SIGSEGV.
    /// </summary>
    public static void Open(int width, int height, string title)
    {
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) Unavailable(title);
    }

    /// <summary>A window host, or the same message and end when its window could not open.</summary>
    public static WindowHost Host(EngineConfig config, WindowOptions options)
    {
        try { return new WindowHost(config, options); }
        catch (InvalidOperationException) when (!Raylib.IsWindowReady())
        {
            Unavailable(options.Title);
            throw;
        }
    }

    static void Unavailable(string title)
    {
        Console.Error.WriteLine($"{title}: the window did not open (no display); run under an X server that does not reset between windows, e.g. {Xvfb}");
        Environment.Exit(2);
    }
}
