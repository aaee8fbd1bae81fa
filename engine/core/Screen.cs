namespace Engine;

/// <summary>
/// The screen as the game sees it, in pixels with the origin at the bottom left. A resolution request
/// never changes the desktop display: the host renders at the requested size scaled into its window,
/// and the requested size is what the game reads back.
/// </summary>
public static class Screen
{
    static ScreenState S => EngineHost.RequireCurrent().ScreenState;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static Rect SafeArea => S.SafeArea ?? new Rect(0, 0, S.Width, S.Height);
    public static IReadOnlyList<Rect> Cutouts => S.Cutouts;
    public static int NativeWidth => S.NativeWidth;
    public static int NativeHeight => S.NativeHeight;
    public static bool FullScreen => S.FullScreen;
    public static ScreenOrientation Orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        S.Width = width;
        S.Height = height;
        S.FullScreen = fullScreen;
        S.Changed?.Invoke();
    }
}

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight, PortraitUpsideDown, AutoRotation }

public sealed class ScreenState
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 160;
    public Rect? SafeArea { get; set; }
    public List<Rect> Cutouts { get; } = new();
    public int NativeWidth { get; set; } = 1080;
    public int NativeHeight { get; set; } = 1920;
    public bool FullScreen { get; set; } = true;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>The window host listens to apply a render scale.</summary>
    public Action? Changed { get; set; }
}
