namespace XolServer.Procedures;

/// <summary>
/// One registered procedure. <see cref="Writes"/> false lets the call run as a plain reader first (and become a
/// writer only when the player's timers need completing); true starts it as a writer at once. The handler
/// returns the reply text.
/// </summary>
internal sealed record ProcedureEntry(string Id, Func<ProcedureContext, string> Handler, RefusalForm Form, bool Writes, string BadInputKey);
