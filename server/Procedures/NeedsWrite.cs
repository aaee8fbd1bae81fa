namespace XolServer.Procedures;

/// <summary>A handler that started read-only found something to change; the runner starts it again as a writer.</summary>
internal sealed class NeedsWrite : Exception;
