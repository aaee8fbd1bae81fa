namespace Engine.UI;

/// <summary>A component that knows its own layout sizes (texts, images, groups). Axis 0 is width, 1 is height.</summary>
internal interface ILayoutSource
{
    void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible);
}
