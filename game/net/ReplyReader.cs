using System.Collections;
using Engine;

namespace XOL.Network;

/// <summary>
/// Reading rules shared by the typed request classes and the request facade. Replies are untrusted: the tree
/// never throws on a missing member, and a member of the wrong shape is turned into a <see cref="FormatException"/>
/// that each parser catches and maps to its own failure value.
/// </summary>
internal static class ReplyReader
{
    /// <summary>The body rule: "Body" when present and not JSON null, else the root itself.</summary>
    public static JNode? Body(JNode? root)
    {
        if (root == null) return null;
        var body = root["Body"];
        return body.IsPresent ? body : root;
    }

    /// <summary>The parsed reply, or null for text that is not JSON.</summary>
    public static JNode? Parse(string? text) => JNode.TryParse(text, out var root) ? root : null;

    /// <summary>Success of the status envelope: "Status" is the JSON string "1" (the number 1 is not).</summary>
    public static bool StatusOk(JNode? root) => root != null && root["Status"].IsString && root["Status"].AsString == "1";

    /// <summary>Text of a member: null when absent or JSON null; numbers and flags as written; objects as compact JSON.</summary>
    public static string? Text(JNode n)
    {
        if (!n.IsPresent) return null;
        return n.IsObject || n.IsArray ? n.ToJson() : n.AsString;
    }

    /// <summary>A 32-bit number, truncated toward zero; numeric strings count, anything else reads 0.</summary>
    public static int Int(JNode n) => n.AsInt;

    /// <summary>A 64-bit number, truncated toward zero.</summary>
    public static long Long(JNode n) => n.AsLong;

    /// <summary>Only JSON true reads true.</summary>
    public static bool Flag(JNode n) => n.IsBool && n.AsBool;

    /// <summary>The elements of an array member; an absent member (or JSON null) is an empty list.</summary>
    public static IReadOnlyList<JNode> Items(JNode n, string member)
    {
        if (!n.IsPresent) return [];
        if (!n.IsArray) throw new FormatException("\"" + member + "\" no es una lista");
        return n.Items;
    }

    /// <summary>The node itself when it is an object.</summary>
    public static JNode Object(JNode n, string what)
    {
        if (!n.IsObject) throw new FormatException(what + " no es un objeto");
        return n;
    }

    /// <summary>
    /// One call and one callback: the error text to <paramref name="onError"/>, else the parsed reply to
    /// <paramref name="onOk"/>. The parser is one of ours and never throws.
    /// </summary>
    public static IEnumerator Request<T>(string id, string? payload, Func<string, T> parse, Action<T>? onOk, Action<string>? onError)
    {
        var request = NakamaConnection.Rpc(id, payload);
        yield return request;
        if (request.error != null)
        {
            Log.Guard(onError, request.error, "onError de " + id);
            yield break;
        }
        Log.Guard(onOk, parse(request.downloadHandler.text), "onOk de " + id);
    }
}
