namespace XolServer.Procedures;

/// <summary>
/// One registered procedure. <see cref="Writes"/> false lets the call run as a plain reader first (and become a
/// writer only when the player's timers need completing); true starts it as a writer at once. The handler
/// returns the reply text.
/// </summary>
/// <param name="ReadsStateOnly">
/// The handler never changes a player state it reads (nor what it reaches from one): read, it may be given the row
/// cache's own parsed state instead of a copy.
/// </param>
internal sealed record ProcedureEntry(string Id, Func<ProcedureContext, string> Handler, RefusalForm Form, bool Writes, string BadInputKey,
    bool ReadsStateOnly = false);
