using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Engine;
using XOL.Network;

namespace XOL.Boot.Login.SignIn;

/// <summary>
/// Asks the game server's sign-in stand-ins for a Facebook or Google token. Only the server of the
/// "zeq_server" settings is asked, over the engine's one transport and under its network rule; the reply
/// comes back on the main thread.
/// </summary>
internal static class StandInSignInClient
{
    public const string FacebookPath = "/xol/dev/facebook/token";
    public const string GooglePath = "/xol/dev/google/token";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    const int MaxReplyBytes = 64 * 1024;

    static readonly Lazy<HttpClient> http = new(() =>
    {
        var c = HttpTransport.CreateClient();
        c.Timeout = Timeout;
        c.MaxResponseContentBufferSize = MaxReplyBytes;
        return c;
    });

    /// <summary>Posts <paramref name="body"/>; <paramref name="done"/> gets the reply, or null and an error text.</summary>
    public static void Post(string path, JNode body, Action<JNode?, string> done)
    {
        var host = EngineHost.Current;
        var settings = NakamaConnection.LoadSettings();
        if (host == null || settings == null)
        {
            done(null, "no server settings");
            return;
        }
        if (!WebRequest.IsAllowed($"{settings.scheme}://{settings.host}:{settings.port}{path}", out var allowed, out var reason))
        {
            done(null, "refused: " + reason);
            return;
        }
        var uri = allowed!;
        var secret = StandInSecret.Of(host);
        var text = body.ToJson();
        _ = Task.Run(async () =>
        {
            JNode? reply = null;
            string error = "";
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, uri);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
                request.Content = new StringContent(text, Encoding.UTF8, "application/json");
                using var response = await http.Value.SendAsync(request).ConfigureAwait(false);
                var answer = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) error = "HTTP " + (int)response.StatusCode;
                else if (!JNode.TryParse(answer, out var parsed) || !parsed.IsObject) error = "unreadable reply";
                else reply = parsed;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                error = e.Message;
            }
            host.MainThread.Run(() => done(reply, error));
        });
    }

    /// <summary>A stable account id for this device ("prefix" + 16 hex), so each sign-in finds the same account.</summary>
    public static string IdDelDispositivo(string prefijo)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(prefijo + NakamaConnection.DeviceId()));
        return prefijo + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }
}
