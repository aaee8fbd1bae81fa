/*
 * Gives UI tests a headless engine host and builders that hang widgets under a canvas. xUnit makes
 * a new instance of a derived class for each test case, so the constructor starts a fresh host
 * before the test body runs and Dispose shuts it down afterwards. Tests build a tree with
 * MakeCanvas, Rect and Add, then feed Input and step Host to let the engine react.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Ui;

using Text = Engine.UI.Text;

/// <summary>A headless host with a chosen screen, and short builders for canvases and UI elements.</summary>
public abstract class UiTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected UiTest(int width = 1080, int height = 1920)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(new EngineConfig { ScreenWidth = width, ScreenHeight = height });
    }

    protected UiState Ui => Host.Service<UiState>();

    /// <summary>An overlay canvas scaled from a reference resolution, matching the width, with a raycaster.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0, float refWidth = 1080, float refHeight = 1920, bool raycaster = true)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        // With a 1080 reference on the default 1080-wide screen the scale is 1, so canvas units
        // equal pixels.
        scaler.ReferenceResolution = new Vector2(refWidth, refHeight);
        if (raycaster) o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    protected static RectTransform Rect(string name, Transform parent)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform));
        return (RectTransform)o.Transform;
    }

    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent);
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Goes through Rect, so the object already has a RectTransform when T is added; setup runs
    /// once T is attached, before the caller gets it.
    /// </summary>
    protected static T Add<T>(string name, Transform parent, Action<T>? setup = null) where T : Component
    {
        var c = Rect(name, parent).SceneObject.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    protected static EventSystem MakeEventSystem() => EventSystem.EnsureExists();

    protected InputScript Input => InputScript.For(Host);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
