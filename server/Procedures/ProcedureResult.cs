namespace XolServer.Procedures;

/// <summary>A reply text, and until when (Unix ms) the same call would give the same text; 0 when it may not be reused.</summary>
internal readonly record struct ProcedureResult(string Reply, long StaysUntil);
