using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One HTTP GET in flight. Await it, or poll <see cref="IsDone"/> from a routine. The results are set on
/// the thread that started the request (the main thread, through the host's synchronisation context).
/// A failure never throws: it ends with <see cref="Error"/> set.
/// </summary>
public sealed class WebRequestHandle
{
    internal WebRequestHandle(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; internal set; }

    /// <summary>Empty on success; otherwise why it failed ("refused: ...", "HTTP 404", "timed out" ...).</summary>
    public string Error { get; internal set; } = "";

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get; internal set; }

    public byte[] Bytes { get; internal set; } = [];
    public string Text { get; internal set; } = "";

    /// <summary>For <see cref="WebRequest.GetTexture"/>: the decoded image, or null.</summary>
    public Texture2D? Texture { get; internal set; }

    public bool Succeeded => IsDone && Error.Length == 0;

    public Task Task { get; internal set; } = Task.CompletedTask;

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();
}
