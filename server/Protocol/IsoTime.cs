using System.Globalization;

namespace XolServer.Protocol;

internal static class IsoTime
{
    /// <summary>Unix ms as "2026-01-01T12:00:00Z", the form the client's mail and chat dates parse.</summary>
    public static string Of(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
