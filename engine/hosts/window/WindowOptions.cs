namespace Engine.Hosts.Window;

/// <summary>How the window opens: size, title, and the screenshot switch used by tests and reviews.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Engine";
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second to aim for; 0 follows the display's refresh rate.</summary>
    public int TargetFps { get; init; }
    /// <summary>Save a PNG of the frame numbered <see cref="ScreenshotFrame"/> and stop.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 1;
    /// <summary>
    /// Seconds every frame advances the game and unscaled clocks by; 0 or less uses the time the frame really took.
    /// A fixed step makes the frame a screenshot shows the same moment of every animation however loaded the
    /// machine is; real time and the UTC clock still follow the wall clock.
    /// </summary>
    public float FrameStep { get; init; }
    /// <summary>Stop after this many frames (0 = until the window closes).</summary>
    public int MaxFrames { get; init; }
    public bool HiddenWindow { get; init; }
    /// <summary>Open the sound device. Off, the engine stays on its silent back end without touching the
    /// system's audio (tests that look only at pictures, on machines without a sound card).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Hand the https addresses the game opens to the desktop's browser. Off, they are only recorded
    /// and logged (tests and screenshot runs never start a browser).</summary>
    public bool OpenUrls { get; init; }

    /// <summary>Reads "--screenshot FILE --frames N --size WxH" from a command line; other arguments are left alone.</summary>
    public static WindowOptions FromArgs(string[] args, WindowOptions? defaults = null)
    {
        var o = defaults ?? new WindowOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    o = o with { ScreenshotPath = args[++i] };
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n):
                    o = o with { ScreenshotFrame = Math.Max(1, n) };
                    i++;
                    break;
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0)
                        o = o with { Width = w, Height = h };
                    break;
            }
        }
        return o;
    }
}
