using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace NimbroStandIn.Storage;

/// <summary>
/// The login tokens of anonymous ("guid") accounts. A token is the keyed hash of the account's guid
/// under a key only the server holds, so the server stores no token at all and can still hand an
/// account its own token again. The key lives in the data folder (readable by its owner alone), or
/// in memory for an in-memory server.
/// </summary>
public sealed class GuidTokens
{
    public const string FileName = "standin-token-key.json";
    public const int KeyLength = 32;

    private readonly byte[] m_key;

    private GuidTokens(byte[] key)
    {
        m_key = key;
    }

    public static GuidTokens Generate() => new(RandomNumberGenerator.GetBytes(KeyLength));

    /// <summary>The key of the folder, or a new one stored there when it is missing or damaged (moved to ".damaged").</summary>
    public static GuidTokens LoadOrCreate(string folder, Action<string>? log)
    {
        OwnerOnlyFile.CreateFolder(folder);
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            if (TryRead(path) is { } key)
                return new GuidTokens(key);
            string aside = path + ".damaged";
            File.Move(path, aside, overwrite: true);
            log?.Invoke($"The token key file {path} could not be read; it was moved to {aside} and a new key was made, so earlier anonymous accounts can no longer sign in.");
        }
        GuidTokens made = Generate();
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("guid_token_key", Convert.ToHexStringLower(made.m_key));
            writer.WriteEndObject();
        }
        OwnerOnlyFile.WriteDurably(path, buffer.ToArray());
        return made;
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("guid_token_key", out JsonElement key)
                && key.ValueKind == JsonValueKind.String
                && Wire.Signing.IsLowerHex(key.GetString(), KeyLength * 2))
                return Convert.FromHexString(key.GetString()!);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>A new guid for an anonymous account.</summary>
    public static string NewGuid() => Guid.NewGuid().ToString("D");

    /// <summary>The login token of the guid: 64 lower-case hexadecimal characters.</summary>
    public string TokenOf(string guid) => Convert.ToHexStringLower(HMACSHA256.HashData(m_key, Encoding.UTF8.GetBytes("guid:" + guid)));

    /// <summary>What the server keeps to find a method by its token: the token's SHA-256, in hexadecimal.</summary>
    public static string LookupHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
