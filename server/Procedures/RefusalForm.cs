namespace XolServer.Procedures;

/// <summary>How a procedure's caller expects to hear "no".</summary>
internal enum RefusalForm
{
    /// <summary>HTTP 400 {"code":3,"message":text}; the client shows the text.</summary>
    Error,
    /// <summary>HTTP 200 {"Status":"0","Message":text,"Body":null}.</summary>
    Status,
    /// <summary>HTTP 200 {"ok":false,"error":localisation key}.</summary>
    Ok,
}
