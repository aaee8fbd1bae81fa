namespace Engine.UI;

/// <summary>
/// The glyph boxes the window's UI renderer drew for each text (a UI <see cref="Text"/> or a <see cref="WorldText"/>)
/// in the last frame, in screen pixels (bottom-left origin), with the em size they were drawn at; those of the 3D
/// view are projected by the camera that drew them onto the screen. Kept only while <see cref="Recording"/> is on
/// (the readability check turns it on). One per host:
/// <c>host.Service&lt;DrawnGlyphs&gt;()</c>. Shadows, outlines and underlays are not recorded: only the glyphs themselves.
/// </summary>
public sealed class DrawnGlyphs
{
    readonly Dictionary<Component, List<Rect>> boxes = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<Rect>> spare = new();
    readonly Dictionary<Component, float> ems = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the renderer records; off costs nothing per frame.</summary>
    public bool Recording { get; set; }

    /// <summary>Frames recorded so far (0: nothing drawn since recording began, so the check lays glyphs out itself).</summary>
    public int FramesRecorded { get; private set; }

    /// <summary>The drawn glyph boxes of a text in the last recorded frame; false when it drew none.</summary>
    public bool TryGet(Component text, out IReadOnlyList<Rect> glyphs)
    {
        if (boxes.TryGetValue(text, out var list) && list.Count > 0) { glyphs = list; return true; }
        glyphs = Array.Empty<Rect>();
        return false;
    }

    /// <summary>The largest em size, in screen pixels, a text's glyphs were drawn at in the last recorded frame (0 when none).</summary>
    public float EmPixels(Component text) => ems.GetValueOrDefault(text);

    int frame = -1;

    /// <summary>Called by the renderer before it draws texts: the first call of a frame forgets the last frame's boxes.</summary>
    public void BeginFrame(int frameCount)
    {
        if (frameCount == frame) return;
        frame = frameCount;
        foreach (var list in boxes.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        boxes.Clear();
        ems.Clear();
        FramesRecorded++;
    }

    /// <summary>Called by the renderer for each glyph drawn.</summary>
    public void Add(Component text, Rect screen, float emPixels)
    {
        if (emPixels > ems.GetValueOrDefault(text)) ems[text] = emPixels;
        if (!boxes.TryGetValue(text, out var list))
        {
            list = spare.Count > 0 ? spare.Pop() : new List<Rect>();
            boxes[text] = list;
        }
        list.Add(screen);
    }

    /// <summary>Forgets what was recorded (recording stays as it is).</summary>
    public void Reset()
    {
        boxes.Clear();
        ems.Clear();
        FramesRecorded = 0;
        frame = -1;
    }
}
