using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace NimbroStandIn.Storage;

/// <summary>
/// The app key and the 16-byte app secret the stand-in accepts. Generated on the first run and
/// kept in the data folder (a file only its owner may read), so the game and the server agree
/// across runs; in memory only for an in-memory server.
/// </summary>
public sealed partial class AppCredentials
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
        Directory.CreateDirectory(folder);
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

    /// <summary>Writes the file durably: a temporary file, flushed to disc, moved in place, folder synced.</summary>
    private void Write(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("app_key", AppKey);
            writer.WriteString("app_secret", Convert.ToHexStringLower(m_secret));
            writer.WriteEndObject();
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        SyncFolder(folder);
    }

    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        const int O_RDONLY = 0;
        const int O_CLOEXEC = 0x80000;
        int fd = Native.open(folder, O_RDONLY | O_CLOEXEC);
        if (fd < 0)
            throw new IOException($"Could not open {folder} to sync it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (Native.fsync(fd) != 0)
                throw new IOException($"Could not sync {folder} (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            Native.close(fd);
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);
    }
}
