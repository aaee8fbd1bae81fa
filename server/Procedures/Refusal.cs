namespace XolServer.Procedures;

/// <summary>
/// Thrown by a handler to refuse a call. Nothing the handler changed is kept (its transaction rolls back).
/// <see cref="Exception.Message"/> is the readable text (Spanish, like the client's own texts); <see cref="Key"/>
/// the localisation key for ok-form callers, null to use the procedure's bad-input key.
/// </summary>
internal sealed class Refusal : Exception
{
    public string? Key { get; }

    public Refusal(string message, string? key = null) : base(message)
    {
        Key = key;
    }
}
