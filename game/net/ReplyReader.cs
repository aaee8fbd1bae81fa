using Engine;

namespace XOL.Network;

/// <summary>Where a reader takes a reply's fields from.</summary>
public enum Envelope
{
    /// <summary>"Body" when present and not JSON null, else the root; it must be an object.</summary>
    BodyOrRoot,

    /// <summary>"Body" only, and it must be an object; an absent or null "Body" is no body (no fallback to the root).</summary>
    Body,

    /// <summary>The status envelope: "Status" must be the JSON string "1"; its "Body" is handed over as it is.</summary>
    Status,

    /// <summary>The root itself, which must be an object (replies whose reader wants the whole envelope).</summary>
    Root,

    /// <summary>The reply is not read: an answer is success whatever it says (the reader gets a missing node).</summary>
    None,
}

/// <summary>Why a reply was not read.</summary>
internal enum ReplyFault
{
    /// <summary>No text, or text that is not JSON.</summary>
    NotJson,

    /// <summary>No "Body" where the envelope needs one.</summary>
    NoBody,

    /// <summary>The body is not an object.</summary>
    NotObject,

    /// <summary>The status envelope's "Status" is not "1"; the message is the "Status" node as JSON.</summary>
    Refused,

    /// <summary>A member of the wrong shape (the reader's <see cref="FormatException"/>).</summary>
    BadShape,

    /// <summary>The reader itself failed; the exception was logged with its stack.</summary>
    ReaderFault,
}

internal readonly record struct ReplyFailure(ReplyFault Fault, string Message);

/// <summary>
/// The one reader of server replies for the typed request classes and the request facade. Replies are untrusted:
/// the tree never throws on a missing member, and a member of the wrong shape is a <see cref="FormatException"/>
/// that <see cref="TryRead"/> turns into a <see cref="ReplyFailure"/>, which each parser maps to its own failure
/// value and its own log line (if any).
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
    /// Parses <paramref name="text"/>, takes its body by <paramref name="envelope"/> and hands it to
    /// <paramref name="read"/>. False with <paramref name="failure"/> (which means nothing after true) for a reply
    /// that cannot be read; what was read before a failure stays wherever <paramref name="read"/> put it. Bad input
    /// is the reader's own logic and logs nothing here; any exception other than the shape's
    /// <see cref="FormatException"/> is a fault of the reader and is logged with <paramref name="context"/>.
    /// <paramref name="parsed"/> is the text already read as JSON, when it was.
    /// </summary>
    public static bool TryRead(string? text, Envelope envelope, Action<JNode> read, string context, out ReplyFailure failure, JNode? parsed = null)
    {
        ReplyFailure? refused = null;
        bool guarded = Log.Guard(() => refused = ReadBody(text, parsed, envelope, read), context);
        failure = !guarded ? new ReplyFailure(ReplyFault.ReaderFault, context) : refused ?? default;
        return guarded && refused == null;
    }

    static ReplyFailure? ReadBody(string? text, JNode? parsed, Envelope envelope, Action<JNode> read)
    {
        if (text == null) return new ReplyFailure(ReplyFault.NotJson, "respuesta vacía");
        JNode root;
        if (parsed != null) root = parsed;
        else
            try { root = JNode.Parse(text); }
            catch (FormatException e) { return new ReplyFailure(ReplyFault.NotJson, e.Message); }
        if (envelope == Envelope.Status && !StatusOk(root)) return new ReplyFailure(ReplyFault.Refused, root["Status"].ToJson());
        var body = envelope switch { Envelope.BodyOrRoot => Body(root)!, Envelope.Root => root, _ => root["Body"] };
        if (envelope == Envelope.Body && !body.IsPresent) return new ReplyFailure(ReplyFault.NoBody, "respuesta sin \"Body\"");
        if (envelope != Envelope.Status && !body.IsObject) return new ReplyFailure(ReplyFault.NotObject, "respuesta sin objeto");
        try { read(body); }
        catch (FormatException e) { return new ReplyFailure(ReplyFault.BadShape, e.Message); }
        return null;
    }
}
