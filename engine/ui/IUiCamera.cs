using System.Numerics;

namespace Engine.UI;

/// <summary>What the UI needs from a 3D camera to hit-test and convert points of world-space canvases.</summary>
public interface IUiCamera
{
    /// <summary>Screen pixels (bottom-left origin) and depth along the view (negative behind the camera).</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The ray through a screen point, in world space.</summary>
    void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction);

    /// <summary>The part of the screen (pixels, bottom-left origin) the camera draws into; camera canvases fill it.</summary>
    Rect PixelRect { get; }
}
