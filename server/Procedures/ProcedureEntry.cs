using System.Text.Json.Nodes;

namespace XolServer.Procedures;

/// <summary>
/// One registered procedure. <see cref="Writes"/> false lets the call run as a plain reader first (and become a
/// writer only when the player's timers need completing); true starts it as a writer at once.
/// </summary>
internal sealed record ProcedureEntry(string Id, Func<ProcedureContext, JsonNode> Handler, RefusalForm Form, bool Writes, string BadInputKey);
