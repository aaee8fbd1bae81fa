/*
 * Reads request bodies as strict UTF-8 text or JSON objects, and writes JSON replies.
 * ReadObjectAsync builds on ReadTextAsync, while every writer ends in the WriteJsonAsync overload
 * that takes a status. Oversized or malformed input is thrown as ApiError.BadInput, whereas
 * WriteErrorAsync turns an ApiError into a reply. Reading consumes the request stream, so a
 * handler should read the body once and keep the result.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace XolServer.Protocol;

/// <summary>Raw request and response bodies: the client sends JSON without a Content-Type, so nothing binds by media type.</summary>
internal static class HttpBodies
{
    public const int MaxBodyBytes = 256 * 1024;
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters; ReadTextAsync relies on that exception to refuse the body.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    public static async Task<string> ReadTextAsync(HttpContext http)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            var length = 0;
            int read;
            // A read of 0 marks the end of the body. The buffer must therefore have free space on
            // each pass, because reading into an empty slice could also return 0 and cut the text
            // short.
            while ((read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted)) > 0)
            {
                length += read;
                if (length > MaxBodyBytes)
                    throw ApiError.BadInput("Request body too large.");
                if (length == buffer.Length)
                {
                    // Rent may return more than was asked for, so the checks use buffer.Length
                    // rather than an assumed size.
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
            }
            // Decoding waits for the whole body, since one multi-byte character can be split
            // between two reads.
            return Utf8.GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw ApiError.BadInput("Request body is not valid UTF-8.");
        }
        finally
        {
            // Growing already returned the smaller arrays, so this gives back only the current
            // one, on success and failure alike.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The body as a JSON object; an empty body counts as {}.</summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpContext http)
    {
        var text = await ReadTextAsync(http);
        if (string.IsNullOrWhiteSpace(text))
            return new JsonObject();
        return JsonText.TryParse(text) as JsonObject ?? throw ApiError.BadInput("Request body must be a JSON object.");
    }

    public static Task WriteJsonAsync(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        // Content-Length needs the encoded byte count, which exceeds json.Length once non-ASCII
        // text appears; it is set before the first body write, which sends the headers.
        var bytes = Encoding.UTF8.GetBytes(json);
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes, 0, bytes.Length, http.RequestAborted);
    }

    public static Task WriteJsonAsync(HttpContext http, JsonNode node) => WriteJsonAsync(http, 200, JsonText.Write(node));

    public static Task WriteEmptyAsync(HttpContext http) => WriteJsonAsync(http, 200, "{}");

    public static Task WriteErrorAsync(HttpContext http, ApiError error, bool withErrorField = false)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, flushing its buffered JSON into the stream before
        // ToArray reads it.
        using (var w = new Utf8JsonWriter(stream, JsonText.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("code", error.Code);
            w.WriteString("message", error.Message);
            if (withErrorField)
                w.WriteString("error", error.Message);
            w.WriteEndObject();
        }
        return WriteJsonAsync(http, error.Status, Encoding.UTF8.GetString(stream.ToArray()));
    }
}
