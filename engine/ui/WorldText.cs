using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text placed in the 3D world (labels above models), laid out in points in a box of <see cref="BoxSize"/> metres
/// centred on the object; one point is <see cref="UnitsPerPoint"/> metres. The window host draws <see cref="Layout"/>
/// in the object's plane (x right, y up) in every camera that sees the object's layer, depth-tested, mapping a
/// glyph's box point p to local (p − box/2)·UnitsPerPoint (<see cref="BoxToLocalMatrix"/>).
/// </summary>
public sealed class WorldText : Component
{
    public const float UnitsPerPoint = 0.1f;

    string value = "";
    TextLayout layout = new();

    public string Value { get => value; set => this.value = value ?? ""; }

    public TextSettings Settings { get; set; } = new() { Alignment = TextAlignment.MiddleCenter, WordWrap = false, FontSize = 6 };

    /// <summary>The text box in metres.</summary>
    public Vector2 BoxSize { get; set; } = new(4f, 1.5f);

    public float FontSize { get => Settings.FontSize; set => Settings = Settings with { FontSize = value }; }
    public Color Color { get => Settings.Color; set => Settings = Settings with { Color = value }; }

    /// <summary>The layout in points (box = BoxSize / UnitsPerPoint), redone when something changed.</summary>
    public TextLayout Layout
    {
        get
        {
            layout.Update(value, Settings, BoxSize.X / UnitsPerPoint, BoxSize.Y / UnitsPerPoint);
            return layout;
        }
    }

    /// <summary>A point of the layout box (points, origin bottom-left) in the object's local space (metres).</summary>
    public Vector3 BoxToLocal(Vector2 boxPoint)
        => new((boxPoint.X * UnitsPerPoint) - BoxSize.X / 2, (boxPoint.Y * UnitsPerPoint) - BoxSize.Y / 2, 0);

    /// <summary>Box points to the object's local space, as a matrix (row vectors).</summary>
    public Matrix4x4 BoxToLocalMatrix
        => Matrix4x4.CreateScale(UnitsPerPoint, UnitsPerPoint, 1) * Matrix4x4.CreateTranslation(-BoxSize.X / 2, -BoxSize.Y / 2, 0);

    protected internal override void OnEnable()
    {
        var list = UiTree.RequireState().WorldTexts;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => UiTree.State?.WorldTexts.Remove(this);

    protected internal override void OnCloned(CloneMap map) => layout = new TextLayout();
}
