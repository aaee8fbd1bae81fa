namespace Engine.UI;

/// <summary>
/// The glyph boxes the window's UI renderer drew for each text in the last frame, in screen pixels (bottom-left
/// origin), kept only while <see cref="Recording"/> is on (the readability check turns it on). One per host:
/// <c>host.Service&lt;DrawnGlyphs&gt;()</c>. Shadows, outlines and underlays are not recorded: only the glyphs themselves.
/// </summary>
public sealed class DrawnGlyphs
{
    readonly Dictionary<Text, List<Rect>> boxes = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<Rect>> spare = new();

    /// <summary>Whether the renderer records; off costs nothing per frame.</summary>
    public bool Recording { get; set; }

    /// <summary>Frames recorded so far (0: nothing drawn since recording began, so the check lays glyphs out itself).</summary>
    public int FramesRecorded { get; private set; }

    /// <summary>The drawn glyph boxes of a text in the last recorded frame; false when it drew none.</summary>
    public bool TryGet(Text text, out IReadOnlyList<Rect> glyphs)
    {
        if (boxes.TryGetValue(text, out var list) && list.Count > 0) { glyphs = list; return true; }
        glyphs = Array.Empty<Rect>();
        return false;
    }

    /// <summary>Called by the renderer at the start of a frame's overlay pass.</summary>
    public void BeginFrame()
    {
        foreach (var list in boxes.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        boxes.Clear();
        FramesRecorded++;
    }

    /// <summary>Called by the renderer for each glyph drawn.</summary>
    public void Add(Text text, Rect screen)
    {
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
        FramesRecorded = 0;
    }
}
