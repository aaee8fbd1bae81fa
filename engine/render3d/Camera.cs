using System.Numerics;

namespace Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A view into the 3D world. Game coordinates: +z forward, y up, +x to the right of the picture.
/// Screen points are pixels from the bottom-left corner; viewport points are 0..1 of the camera's rect;
/// the z of a converted point is its distance in front of the camera (0 or less is behind).
/// </summary>
public sealed class Camera : Component, UI.IUiCamera
{
    public const string MainCameraTag = "MainCamera";

    float? aspectOverride;

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Drawing order: lower depth draws first.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>Normalised viewport rectangle (0..1, origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }

    // Stored only: the desktop renderer is forward, without HDR or a depth texture.
    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; }
    public bool UseOcclusionCulling { get; set; }
    public int DepthTextureMode { get; set; }

    /// <summary>Width over height of the pixel rect, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is float a) return a;
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>Size in pixels of what this camera draws into: its target texture or the screen.</summary>
    public Vector2 TargetSize => TargetTexture != null ? new(TargetTexture.Width, TargetTexture.Height) : new(Screen.Width, Screen.Height);

    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.x, 0, 1), y0 = Math.Clamp(r.y, 0, 1);
            float x1 = Math.Clamp(r.xMax, 0, 1), y1 = Math.Clamp(r.yMax, 0, 1);
            return new Rect(x0 * s.X, y0 * s.Y, Math.Max(0, x1 - x0) * s.X, Math.Max(0, y1 - y0) * s.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;

    /// <summary>World to camera space (camera at the origin looking along +z), ignoring the camera's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.WorldRotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space, OpenGL depth range (-1..1), row vectors (v * M).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = Math.Max(1e-6f, OrthographicSize), w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float k = 1f / MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad);
            return new Matrix4x4(
                k / Aspect, 0, 0, 0,
                0, k, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0 ? (s.X - r.x) / r.width : 0, r.height > 0 ? (s.Y - r.y) / r.height : 0, s.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v) => Transform.Position + Vector3.Transform(ViewportToCameraPoint(v), Transform.WorldRotation);

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    Vector3 ViewportToCameraPoint(Vector3 v)
    {
        float hy = HalfHeightAt(v.Z), hx = hy * Aspect;
        return new Vector3((v.X * 2f - 1f) * hx, (v.Y * 2f - 1f) * hy, v.Z);
    }

    /// <summary>Half the height of the view, in world units, at a distance in front of the camera.</summary>
    float HalfHeightAt(float distance) => Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad) * distance;

    /// <summary>
    /// Screen pixels (x, y; z in pixels along the view) to the plane at a distance in front of the camera, where
    /// they project back onto the same pixels: how a camera canvas, laid out in pixels, is placed in the world.
    /// </summary>
    public Matrix4x4 ScreenToPlaneMatrix(float distance)
    {
        var pr = PixelRect;
        float hy = HalfHeightAt(distance), hx = hy * Aspect;
        float kx = 2 * hx / MathF.Max(1, pr.width), ky = 2 * hy / MathF.Max(1, pr.height);
        var toCamera = new Matrix4x4(
            kx, 0, 0, 0,
            0, ky, 0, 0,
            0, 0, ky, 0,
            -hx - kx * pr.x, -hy - ky * pr.y, distance, 1);
        return toCamera * Matrix4x4.CreateFromQuaternion(Transform.WorldRotation) * Matrix4x4.CreateTranslation(Transform.Position);
    }

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var origin = ViewportToWorldPoint(v with { Z = NearClipPlane });
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    void UI.IUiCamera.ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var r = ScreenPointToRay(screen);
        origin = r.Origin;
        direction = r.Direction;
    }

    /// <summary>Renders this camera now, also when it is disabled (photos into a render texture).</summary>
    public void Render()
    {
        var state = Render3dState.Current;
        Log.Guard(state.RenderNow, this, static c => $"[Render3d] Camera.Render on '{c.Name}'");
    }

    // ---- the main camera and enumeration ----

    /// <summary>The enabled camera tagged "MainCamera" (first enabled), else the enabled camera of highest depth.</summary>
    public static Camera? Main
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            var list = host.Service<Render3dState>().cameras;
            Camera? best = null;
            foreach (var c in list)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            foreach (var c in list)
                if (best == null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => Render3dState.Current.cameras;

    /// <summary>Every camera in the loaded scenes, inactive and disabled ones included.</summary>
    public static List<Camera> FindAll() => SceneObject.FindAll<Camera>(true);

    protected internal override void OnEnable()
    {
        var list = Render3dState.Current.cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => Render3dState.Current.cameras.Remove(this);
}
