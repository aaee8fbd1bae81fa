/*
 * Signs claims into three dot-separated base64url parts and checks such tokens again with the same
 * key. Sign opens and closes the JSON object, so the caller's delegate writes only properties.
 * Verify tests shape, header and signature in that order and parses the payload only once the
 * signature matches; a failed check gives null.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Protocol;

namespace XolServer.Auth;

/// <summary>Compact HS256 JSON web tokens. Claims are written as raw UTF-8 (the client's reader drops \u escapes).</summary>
internal static class Jwt
{
    private static readonly string Header = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));

    public static string Sign(byte[] key, Action<Utf8JsonWriter> writeClaims)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, JsonText.WriterOptions))
        {
            w.WriteStartObject();
            writeClaims(w);
            w.WriteEndObject();
        }
        // The writer is disposed by now, which flushed it; read earlier, the stream could lack
        // part of the JSON.
        var body = Header + "." + Base64Url(stream.ToArray());
        var signature = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        return body + "." + Base64Url(signature);
    }

    /// <summary>The claims when the signature matches and the token is well formed; expiry is the caller's check.</summary>
    public static JsonObject? Verify(byte[] key, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
            return null;
        var first = token.IndexOf('.');
        var last = token.LastIndexOf('.');
        // "a.b.c" gives first 1 and last 3; "a.b" has first equal to last and fails, and "a.b.c.d"
        // fails on the dot in its middle.
        if (first <= 0 || last <= first || token.AsSpan(first + 1, last - first - 1).Contains('.'))
            return null;
        // Only the exact header Sign writes passes, so a token cannot choose its own algorithm.
        if (!token.AsSpan(0, first).SequenceEqual(Header))
            return null;
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(token, 0, last));
        var given = FromBase64Url(token.AsSpan(last + 1));
        if (given is null || !CryptographicOperations.FixedTimeEquals(expected, given))
            return null;
        var payload = FromBase64Url(token.AsSpan(first + 1, last - first - 1));
        if (payload is null)
            return null;
        try
        {
            // Valid JSON that is not an object, such as an array, also becomes null.
            return JsonNode.Parse(payload) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        var s = new StringBuilder(text.Length + 3);
        foreach (var ch in text)
        {
            if (ch == '-') s.Append('+');
            else if (ch == '_') s.Append('/');
            else if (char.IsAsciiLetterOrDigit(ch)) s.Append(ch);
            else return null;
        }
        // Puts back the padding Base64Url trimmed: a 32-byte signature is 43 characters and gets
        // one '='.
        while (s.Length % 4 != 0)
            s.Append('=');
        try
        {
            return Convert.FromBase64String(s.ToString());
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
