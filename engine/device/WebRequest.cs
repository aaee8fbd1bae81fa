using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// Minimal HTTP GET for the game, and the process's one network rule (<see cref="IsAllowed"/>, which
/// <see cref="HttpTransport"/> applies to every request). Loopback hosts are always allowed; any other host
/// needs https and a place in <see cref="AllowedHosts"/> (empty by default, so nothing leaves the machine). Redirects are
/// not followed, responses are capped at <see cref="MaxResponseBytes"/> and time out after <see cref="Timeout"/>.
/// <see cref="Reset"/> (called by the hosts) restores these settings.
/// </summary>
public static class WebRequest
{
    public const int DefaultMaxResponseBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static TimeSpan Timeout { get; set; } = DefaultTimeout;
    public static int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;
    public static HashSet<string> AllowedHosts { get; } = new(StringComparer.OrdinalIgnoreCase);

    // Over the shared transport; the time-out is per request (see FetchAsync), so the client has none.
    static readonly Lazy<HttpClient> client = new(() =>
    {
        var c = HttpTransport.CreateClient();
        c.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        return c;
    });

    public static void Reset()
    {
        Timeout = DefaultTimeout;
        MaxResponseBytes = DefaultMaxResponseBytes;
        AllowedHosts.Clear();
    }

    public static WebRequestHandle GetText(string url) => Start(url, decodeTexture: false);

    /// <summary>Downloads and decodes a PNG; <see cref="WebRequestHandle.Texture"/> is set on success.</summary>
    public static WebRequestHandle GetTexture(string url) => Start(url, decodeTexture: true);

    public static bool IsAllowed(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        reason = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) { reason = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { reason = "not http or https"; return false; }
        if (u.UserInfo.Length > 0) { reason = "credentials in the address"; return false; }
        bool loopback = u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback)
        {
            if (u.Scheme != Uri.UriSchemeHttps) { reason = "only https outside this machine"; return false; }
            if (!AllowedHosts.Contains(u.Host)) { reason = "host not allowed"; return false; }
        }
        uri = u;
        return true;
    }

    static WebRequestHandle Start(string url, bool decodeTexture)
    {
        var handle = new WebRequestHandle(url ?? "");
        if (!IsAllowed(url, out var uri, out var reason))
        {
            Log.Warning($"[Web] refused request ({reason})");
            handle.Error = "refused: " + reason;
            handle.IsDone = true;
            return handle;
        }
        handle.Task = RunAsync(handle, uri!, decodeTexture, Timeout, MaxResponseBytes);
        return handle;
    }

    static async Task RunAsync(WebRequestHandle handle, Uri uri, bool decodeTexture, TimeSpan timeout, int cap)
    {
        byte[] body = [];
        int status = 0;
        string error = "";
        try
        {
            (status, body, error) = await FetchAsync(uri, timeout, cap); // resumes on the caller's context
        }
        catch (Exception e)
        {
            error = "failed: " + e.Message;
        }

        handle.StatusCode = status;
        handle.Bytes = body;
        handle.Text = TextAsset.DecodeUtf8(body);
        if (error.Length == 0 && decodeTexture)
        {
            handle.Texture = Texture2D.FromPng(body, Path.GetFileNameWithoutExtension(uri.AbsolutePath));
            if (handle.Texture == null) error = "not a readable PNG image";
        }
        handle.Error = error;
        handle.IsDone = true;
        if (error.Length > 0) Log.Warning($"[Web] GET {uri.Host}{uri.AbsolutePath}: {error}");
    }

    static async Task<(int Status, byte[] Body, string Error)> FetchAsync(Uri uri, TimeSpan timeout, int cap)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > cap) return (status, [], "response too large");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > cap) return (status, [], "response too large");
                buffer.Write(chunk, 0, n);
            }
            var error = response.IsSuccessStatusCode ? "" : $"HTTP {status}";
            return (status, buffer.ToArray(), error);
        }
        catch (OperationCanceledException)
        {
            return (0, [], "timed out");
        }
        catch (HttpRequestException e)
        {
            return ((int?)e.StatusCode ?? 0, [], "failed: " + e.Message);
        }
    }
}
