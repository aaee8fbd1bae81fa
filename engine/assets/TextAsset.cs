using System.Text;

namespace Engine;

/// <summary>A text or binary resource (.txt, .json, .bytes, .db). Text is UTF-8 without its byte-order mark.</summary>
public sealed class TextAsset
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(byte[] bytes, string name = "")
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(new UTF8Encoding(false).GetBytes(text), name) => this.text = text;

    public string Name { get; set; }

    public byte[] Bytes => bytes;

    public string Text => text ??= DecodeUtf8(bytes);

    /// <summary>UTF-8 text without a leading byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> span) => Encoding.UTF8.GetString(Json.WithoutBom(span));

    public override string ToString() => Text;
}
