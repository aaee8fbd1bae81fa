using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Credentials encrypted at rest with AES-256-GCM. The key is a separate random key file; both files are
/// created with mode 0600. A store that cannot be decrypted (lost or wrong key, damage) is moved aside and
/// the store starts empty: the user signs in again rather than the game failing.
/// File layout: "XOLC", version 1, 12-byte nonce, 16-byte tag, cipher text of a JSON object.
/// </summary>
public sealed class EncryptedCredentialFile : ICredentialBackend
{
    static readonly byte[] Header = "XOLC\u0001"u8.ToArray();
    const int NonceSize = 12, TagSize = 16, KeySize = 32;
    
    public string StorePath { get; }
    public string KeyPath { get; }

    public EncryptedCredentialFile(string storePath, string keyPath)
    {
        StorePath = Path.GetFullPath(storePath);
        KeyPath = Path.GetFullPath(keyPath);
    }

    public Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(StorePath)) return values;
        try
        {
            var key = ReadKey() ?? throw new CryptographicException("the key file is missing or damaged");
            var data = File.ReadAllBytes(StorePath);
            if (data.Length < Header.Length + NonceSize + TagSize || !data.AsSpan(0, Header.Length).SequenceEqual(Header))
                throw new CryptographicException("not a credential store");
            var nonce = data.AsSpan(Header.Length, NonceSize);
            var tag = data.AsSpan(Header.Length + NonceSize, TagSize);
            var cipher = data.AsSpan(Header.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain, Header);
            var root = JNode.Parse(plain);
            foreach (var (k, v) in root) if (v.IsString) values[k] = v.AsString;
            CryptographicOperations.ZeroMemory(plain);
            return values;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or IOException or UnauthorizedAccessException)
        {
            // Only the failure kind is logged: exception texts here never contain values.
            var aside = AtomicFile.KeepAside(StorePath, "unreadable");
            Log.Warning($"[Credentials] stored credentials could not be read ({e.GetType().Name}); starting empty, old file kept as {aside}");
            values.Clear();
            return values;
        }
    }

    public void Save(IReadOnlyDictionary<string, string> values)
    {
        var key = ReadKey() ?? CreateKey();
        var obj = Json.Object();
        foreach (var (k, v) in values) obj.Set(k, v);
        var plain = Encoding.UTF8.GetBytes(obj.ToJson());
        var data = new byte[Header.Length + NonceSize + TagSize + plain.Length];
        Header.CopyTo(data, 0);
        var nonce = data.AsSpan(Header.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, data.AsSpan(Header.Length + NonceSize + TagSize), data.AsSpan(Header.Length + NonceSize, TagSize), Header);
        CryptographicOperations.ZeroMemory(plain);
        AtomicFile.Write(StorePath, data);
    }

    byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length != KeySize) return null;
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyPath) & ~OwnerOnly.FileMode) != 0)
        {
            File.SetUnixFileMode(KeyPath, OwnerOnly.FileMode);
            Log.Warning("[Credentials] key file was readable by others; restricted to the owner");
        }
        return key;
    }

    byte[] CreateKey()
    {
        if (File.Exists(KeyPath)) AtomicFile.KeepAside(KeyPath, "damaged");
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(KeyPath, key);
        return key;
    }
}
