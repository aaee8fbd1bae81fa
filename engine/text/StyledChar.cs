namespace Engine.Text;

/// <summary>One character after markup is resolved, before layout.</summary>
internal struct StyledChar
{
    public int Codepoint;
    public int SourceIndex;
    /// <summary>Size as a fraction of the text's size, or, when AbsoluteSize &gt; 0, a fixed size.</summary>
    public float SizeScale;
    public float AbsoluteSize;
    public Color Color;
    public bool Bold;
    public bool Italic;

    public readonly float SizeAt(float baseSize) => AbsoluteSize > 0 ? AbsoluteSize : baseSize * SizeScale;
}
