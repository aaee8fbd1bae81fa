using System.Buffers;
using System.Text.Json;
using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The game-server client's HTTP path over the engine's one transport (<see cref="HttpTransport"/>) and under
/// its one network rule (<see cref="Engine.WebRequest.IsAllowed"/>): nothing leaves the machine unless the engine allows it.
/// Every reply the library reads is bounded first (<see cref="ReplyCheck"/>).
/// </summary>
internal sealed class EngineHttpAdapter : IHttpAdapter
{
    /// <summary>
    /// The largest reply body read. The largest real ones: the federation chat history at the server's 100
    /// messages of the longest content, 1.25 MB (0.5 MB at the 40 the client asks for); 50 battle reports, 155 KB;
    /// the densest map chunk of a full world, 130 KB.
    /// </summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    // The library adapter sets its client's time-out, which a used client refuses: one client per adapter,
    // all over the engine's shared transport.
    readonly HttpRequestAdapter inner = new(new HttpClient(new ReplyCheck(HttpTransport.Handler), disposeHandler: false));

    public ILogger Logger
    {
        get => inner.Logger;
        set => inner.Logger = value;
    }

    public TransientExceptionDelegate TransientExceptionDelegate => inner.TransientExceptionDelegate;

    /// <summary>Sees each request's method and address before it is sent (diagnostics and tests).</summary>
    internal static Action<string, Uri>? Observer { get => GameState.Current.Connection.HttpObserver; set => GameState.Current.Connection.HttpObserver = value; }

    // Sends run on the pool: the game that made this adapter is read once, here on its own thread.
    readonly ConnectionState? game = EngineHost.Current == null ? null : GameState.Current.Connection;

    public Task<string> SendAsync(string method, Uri uri, IDictionary<string, string> headers, byte[] body,
        int timeoutSec = 3, CancellationToken? userCancelToken = null)
    {
        if (!Engine.WebRequest.IsAllowed(uri?.ToString(), out _, out var reason))
            return Task.FromException<string>(new HttpRequestException("refused: " + reason));
        game?.HttpObserver?.Invoke(method, uri!);
        return inner.SendAsync(method, uri!, headers, body, timeoutSec, userCancelToken);
    }

    /// <summary>A reply the client does not read; not a network fault, so the library does not send the call again.</summary>
    internal sealed class RejectedReplyException(string message) : Exception(message);

    /// <summary>
    /// Reads each reply body before the library does, at most <see cref="MaxReplyBytes"/> of it. A success must be
    /// one JSON object (every reply of the game server is); an error reply that is not one keeps its status, so the
    /// sign-in texts still tell a 429 from a 401. The library reads no body of a 5xx, so neither does this.
    /// </summary>
    sealed class ReplyCheck(HttpMessageHandler transport) : DelegatingHandler(transport)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status >= 500) return response;
            try
            {
                var (body, fault) = await ReadAsync(response.Content, cancellationToken).ConfigureAwait(false);
                fault ??= ObjectFault(body);
                if (fault != null)
                {
                    Log.Warning(NakamaConnection.Tag + "respuesta rechazada de " + request.RequestUri?.AbsolutePath + ": " + fault);
                    throw response.IsSuccessStatusCode
                        ? new RejectedReplyException("respuesta rechazada: " + fault)
                        : new ApiResponseException(status, "respuesta rechazada: " + fault, -1);
                }
                var checkedContent = new ByteArrayContent(body);
                foreach (var h in response.Content.Headers) checkedContent.Headers.TryAddWithoutValidation(h.Key, h.Value);
                response.Content = checkedContent;
                return response;
            }
            catch
            {
                response.Dispose();
                throw;
            }
        }

        static async Task<(byte[] Body, string? Fault)> ReadAsync(HttpContent content, CancellationToken ct)
        {
            var over = "más de " + MaxReplyBytes + " bytes";
            if (content.Headers.ContentLength > MaxReplyBytes) return ([], over);
            await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            // Sized by the announced length, so a reply is one array; the chunk is borrowed, not made per reply.
            using var buffer = new MemoryStream((int)(content.Headers.ContentLength ?? 0));
            var chunk = ArrayPool<byte>.Shared.Rent(16384);
            try
            {
                int n;
                while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > MaxReplyBytes) return ([], over);
                    buffer.Write(chunk, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            return (buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray(), null);
        }

        /// <summary>Why the body is not one JSON object, or null when it is.</summary>
        static string? ObjectFault(byte[] body)
        {
            if (body.Length == 0) return "vacía";
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 256 });
            try
            {
                if (!reader.Read()) return "vacía";
                var first = reader.TokenType;
                // Reading to the end checks the whole text: a broken one throws, and anything after the value too.
                while (reader.Read()) { }
                return first == JsonTokenType.StartObject ? null : "no es un objeto JSON";
            }
            catch (JsonException)
            {
                return "no es JSON";
            }
        }
    }
}
