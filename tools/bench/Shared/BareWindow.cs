using Raylib_cs;

/// <summary>The benches' own Raylib windows, opened only when the display is there.</summary>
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
        if (Raylib.IsWindowReady()) return;
        Console.Error.WriteLine($"{title}: the window did not open (no display); run under an X server that does not reset between windows, e.g. {Xvfb}");
        Environment.Exit(2);
    }
}
