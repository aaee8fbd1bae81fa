using Engine;

namespace XOL.Boot.Graphics;

public enum ShadowResolution { Low, Medium, High, VeryHigh }

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>What a window can be told at run time; the window host's side is wired by the play command.</summary>
public interface IDisplayControls
{
    void SetAntiAliasing(int samples);
    void SetVSync(bool on);
    void SetTargetFrameRate(int fps);
}

/// <summary>
/// The quality values in force for the current host. Anti-aliasing, vertical sync and the frame rate reach the
/// window through <see cref="IDisplayControls"/>; the resolution goes through <see cref="Screen.SetResolution"/>;
/// the rest (shadows, lights, level of detail, texture detail) are stored for the renderers and scenes to read.
/// </summary>
public static class GraphicsQuality
{
    sealed class State
    {
        public float ShadowDistance = 50f;
        public ShadowResolution ShadowResolution = ShadowResolution.Medium;
        public int ShadowCascades = 2;
        public int PixelLightCount = 1;
        public int AntiAliasing;
        public bool RealtimeReflectionProbes;
        public float LodBias = 1f;
        public int MaximumLodLevel;
        public AnisotropicFiltering AnisotropicFiltering = AnisotropicFiltering.Enable;
        public int VSyncCount = 1;
        public int TargetFrameRate = -1;
        public int GlobalTextureMipmapLimit;
        public int QualityLevel;
        public IDisplayControls? Display;
    }

    static State S => EngineHost.RequireCurrent().Service<State>();

    /// <summary>Sends the window-facing values to <paramref name="display"/> from now on (null: store only).</summary>
    public static void UseDisplay(IDisplayControls? display) => S.Display = display;

    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = Math.Max(0f, value); }
    public static ShadowResolution ShadowResolution { get => S.ShadowResolution; set => S.ShadowResolution = value; }
    public static int ShadowCascades { get => S.ShadowCascades; set => S.ShadowCascades = Math.Clamp(value, 0, 4); }
    public static int PixelLightCount { get => S.PixelLightCount; set => S.PixelLightCount = Math.Max(0, value); }
    public static bool RealtimeReflectionProbes { get => S.RealtimeReflectionProbes; set => S.RealtimeReflectionProbes = value; }
    public static float LodBias { get => S.LodBias; set => S.LodBias = value; }
    public static int MaximumLodLevel { get => S.MaximumLodLevel; set => S.MaximumLodLevel = Math.Max(0, value); }
    public static AnisotropicFiltering AnisotropicFiltering { get => S.AnisotropicFiltering; set => S.AnisotropicFiltering = value; }
    public static int GlobalTextureMipmapLimit { get => S.GlobalTextureMipmapLimit; set => S.GlobalTextureMipmapLimit = Math.Max(0, value); }
    public static int QualityLevel { get => S.QualityLevel; set => S.QualityLevel = Math.Max(0, value); }

    /// <summary>Multisampling samples: 0, 2, 4 or 8 (other values round down to one of them).</summary>
    public static int AntiAliasing
    {
        get => S.AntiAliasing;
        set
        {
            var s = S;
            s.AntiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
            Tell(s, d => d.SetAntiAliasing(s.AntiAliasing));
        }
    }

    /// <summary>0 off, 1 every display refresh.</summary>
    public static int VSyncCount
    {
        get => S.VSyncCount;
        set
        {
            var s = S;
            s.VSyncCount = Math.Clamp(value, 0, 4);
            Tell(s, d => d.SetVSync(s.VSyncCount > 0));
        }
    }

    /// <summary>Frames per second to aim for; -1 follows the display.</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set
        {
            var s = S;
            s.TargetFrameRate = value <= 0 ? -1 : value;
            Tell(s, d => d.SetTargetFrameRate(s.TargetFrameRate));
        }
    }

    static void Tell(State s, Action<IDisplayControls> a)
    {
        if (s.Display != null) Log.Guard(a, s.Display, "ZeqPerfil: display setting");
    }
}
