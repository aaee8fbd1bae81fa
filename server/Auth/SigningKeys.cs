/*
 * Holds three independent HMAC keys, read from a JSON file in the data folder or generated and
 * written there when the file is absent. Generate alone stores nothing, so its keys last only as
 * long as the instance. A damaged file stops the load with a ServerStartException instead of being
 * replaced, since new keys would invalidate the tokens signed with the old ones.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text;
using XolServer.Storage;

namespace XolServer.Auth;

/// <summary>
/// HMAC keys of the server: made at random on first start and kept in the data folder (readable by the
/// owner only), so tokens survive a restart. There is no built-in key.
/// </summary>
internal sealed class SigningKeys
{
    public const string FileName = "signing-keys.json";

    public byte[] Session { get; }
    public byte[] Refresh { get; }
    public byte[] StandIn { get; }

    private SigningKeys(byte[] session, byte[] refresh, byte[] standIn)
    {
        Session = session;
        Refresh = refresh;
        StandIn = standIn;
    }

    public static SigningKeys Generate() => new(RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(32));

    public static bool ExistIn(string dataDir) => File.Exists(Path.Combine(dataDir, FileName));

    public static SigningKeys LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            // Only parsing and content failures are reported as damage; I/O and access errors pass
            // through unchanged.
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new InvalidDataException("not a JSON object");
                // These names must match the ones written below, or existing files would be
                // refused as damaged.
                return new SigningKeys(Read(node, "session"), Read(node, "refresh"), Read(node, "standIn"));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or DecoderFallbackException)
            {
                throw new ServerStartException(
                    $"The key file {path} is damaged ({OneLine(e.Message)}); restore it, or move it away to start with new keys (every session ends).", e);
            }
        }
        var keys = Generate();
        var json = new JsonObject
        {
            ["session"] = Convert.ToBase64String(keys.Session),
            ["refresh"] = Convert.ToBase64String(keys.Refresh),
            ["standIn"] = Convert.ToBase64String(keys.StandIn),
        }.ToJsonString();
        // Written under a temporary name first, so an interrupted write never leaves a partial
        // file at the real path.
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, DataFolder.OwnerOnly(FileMode.Create, FileAccess.Write)))
        using (var writer = new StreamWriter(stream))
            writer.Write(json);
        // Runs after the writer is disposed and the text flushed. If the key file has appeared
        // meanwhile, the move throws and that file stays.
        File.Move(temp, path, overwrite: false);
        return keys;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>
    /// A missing name throws InvalidDataException, a non-string value InvalidOperationException and
    /// bad base64 FormatException; LoadOrCreate catches all three.
    /// </summary>
    private static byte[] Read(JsonObject node, string name)
    {
        var text = node[name]?.GetValue<string>() ?? throw new InvalidDataException($"no {name} key");
        var bytes = Convert.FromBase64String(text);
        if (bytes.Length < 32)
            throw new InvalidDataException($"the {name} key is too short");
        return bytes;
    }
}
