using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace XolServer.Protocol;

/// <summary>
/// The one JSON style of the server. Text is written as raw UTF-8: the client library's untyped reader
/// (token claims, error bodies) deletes backslashes instead of decoding \u escapes.
/// </summary>
internal static class JsonText
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private static readonly JsonDocumentOptions Tolerant = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
        // An object that names a member twice is refused as a whole: whichever copy a reader took, another
        // reader of the same text could take the other.
        AllowDuplicateProperties = false,
    };

    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString(Options);

    /// <summary>What <see cref="Write"/> makes of an object of these counts, without building the object.</summary>
    public static string WriteCounts(IReadOnlyDictionary<string, int> counts)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 + counts.Count * 24);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, n) in counts)
                w.WriteNumber(key, n);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Moves the members of <paramref name="rest"/> (emptied) after those of <paramref name="head"/>, which is returned.</summary>
    public static JsonObject Prepend(JsonObject head, JsonObject? rest)
    {
        if (rest is not null)
            foreach (var (k, v) in rest.ToList())
            {
                rest.Remove(k);
                head[k] = v;
            }
        return head;
    }

    /// <summary>Parses outside input; null when it is not JSON or an object in it names a member twice.</summary>
    public static JsonNode? TryParse(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: Tolerant);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
