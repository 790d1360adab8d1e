using System.Security.Cryptography;
using System.Text.Json;

namespace NimbroStandIn.Storage;

/// <summary>
/// The app key and the 16-byte app secret the stand-in accepts. Generated on the first run and
/// kept in the data folder (a file only its owner may read), so the game and the server agree
/// across runs; in memory only for an in-memory server.
/// </summary>
public sealed class AppCredentials
{
    public const string FileName = "standin-keys.json";
    public const int SecretLength = 16;

    public string AppKey { get; }

    private readonly byte[] m_secret;

    /// <summary>A copy of the secret.</summary>
    public byte[] AppSecret => (byte[])m_secret.Clone();

    public AppCredentials(string appKey, ReadOnlySpan<byte> appSecret)
    {
        if (string.IsNullOrEmpty(appKey))
            throw new ArgumentException("The app key is empty.", nameof(appKey));
        if (appSecret.Length == 0)
            throw new ArgumentException("The app secret is empty.", nameof(appSecret));
        AppKey = appKey;
        m_secret = appSecret.ToArray();
    }

    public static AppCredentials Generate()
    {
        string key = "duck-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        return new AppCredentials(key, RandomNumberGenerator.GetBytes(SecretLength));
    }

    /// <summary>
    /// Reads the credentials of <paramref name="folder"/>, or generates and stores new ones when the
    /// file is missing. A damaged file is moved aside (".damaged") and replaced; <paramref name="log"/>
    /// hears about it.
    /// </summary>
    public static AppCredentials LoadOrCreate(string folder, Action<string>? log)
    {
        OwnerOnlyFile.CreateFolder(folder);
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            if (TryRead(path, out AppCredentials? existing))
                return existing;
            string aside = path + ".damaged";
            File.Move(path, aside, overwrite: true);
            log?.Invoke($"The key file {path} could not be read; it was moved to {aside} and new keys were made.");
        }
        AppCredentials made = Generate();
        made.Write(path);
        return made;
    }

    private static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AppCredentials? credentials)
    {
        credentials = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("app_key", out JsonElement key) || key.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("app_secret", out JsonElement secret) || secret.ValueKind != JsonValueKind.String)
                return false;
            string keyText = key.GetString()!;
            string secretText = secret.GetString()!;
            if (keyText.Length == 0 || secretText.Length != SecretLength * 2 || !Wire.Signing.IsLowerHex(secretText, SecretLength * 2))
                return false;
            credentials = new AppCredentials(keyText, Convert.FromHexString(secretText));
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Writes the file durably and readable by its owner alone.</summary>
    private void Write(string path)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("app_key", AppKey);
            writer.WriteString("app_secret", Convert.ToHexStringLower(m_secret));
            writer.WriteEndObject();
        }
        OwnerOnlyFile.WriteDurably(path, buffer.ToArray());
    }
}
