using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace XolServer.Auth;

/// <summary>
/// HMAC keys of the server: made at random on first start and kept in the data folder (readable by the
/// owner only), so tokens survive a restart. There is no built-in key.
/// </summary>
internal sealed class SigningKeys
{
    private const string FileName = "signing-keys.json";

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

    public static SigningKeys LoadOrCreate(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{FileName} is not a JSON object");
            return new SigningKeys(Read(node, "session"), Read(node, "refresh"), Read(node, "standIn"));
        }
        var keys = Generate();
        var json = new JsonObject
        {
            ["session"] = Convert.ToBase64String(keys.Session),
            ["refresh"] = Convert.ToBase64String(keys.Refresh),
            ["standIn"] = Convert.ToBase64String(keys.StandIn),
        }.ToJsonString();
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(json);
        File.Move(temp, path, overwrite: false);
        return keys;
    }

    private static byte[] Read(JsonObject node, string name)
    {
        var text = node[name]?.GetValue<string>() ?? throw new InvalidDataException($"{FileName} lacks {name}");
        var bytes = Convert.FromBase64String(text);
        if (bytes.Length < 32)
            throw new InvalidDataException($"{FileName}: {name} is too short");
        return bytes;
    }
}
