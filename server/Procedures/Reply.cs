using System.Text.Json.Nodes;
using XolServer.Protocol;

namespace XolServer.Procedures;

/// <summary>The three reply shapes. "Status" is always the JSON string "1": readers compare it with text.</summary>
internal static class Reply
{
    public static JsonObject Status(JsonNode? body) => new() { ["Status"] = "1", ["Message"] = "", ["Body"] = body };

    public static JsonObject StatusRefusal(string message) => new() { ["Status"] = "0", ["Message"] = message, ["Body"] = null };

    /// <summary>An ok envelope at the root: ok and error first, then the fields.</summary>
    public static JsonObject Ok(JsonObject? fields = null) => JsonText.Prepend(new JsonObject { ["ok"] = true, ["error"] = "" }, fields);

    public static JsonObject OkRefusal(string key) => new() { ["ok"] = false, ["error"] = key };
}
