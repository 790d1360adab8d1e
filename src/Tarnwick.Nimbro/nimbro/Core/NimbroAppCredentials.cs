using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core;

namespace Tarnwick.Nimbro;

/// <summary>
/// The backend's app key and 16-byte app secret. They are settings, never part of the repository:
/// read from the environment (<see cref="AppKeyVariable"/> and <see cref="AppSecretVariable"/>, the
/// secret as 32 hexadecimal characters) or else from a key file outside the repository holding
/// {"app_key": text, "app_secret": 32 hexadecimal characters} (the layout the backend stand-in
/// writes for its own keys). Error texts never hold the secret.
/// </summary>
public sealed class NimbroAppCredentials
{
    public const string AppKeyVariable = "DUCKGAME_NIMBRO_APP_KEY";
    public const string AppSecretVariable = "DUCKGAME_NIMBRO_APP_SECRET";
    public const string FileName = "nimbro-credentials.json";

    /// <summary>Key files larger than this are not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly byte[] m_secret;

    /// <exception cref="ArgumentException">The key is empty or the secret is not 16 bytes long.</exception>
    public NimbroAppCredentials(string appKey, ReadOnlySpan<byte> appSecret)
    {
        if (string.IsNullOrEmpty(appKey))
            throw new ArgumentException("The app key is empty.", nameof(appKey));
        if (appSecret.Length != NimbroRequestManager.SecretLength)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"The app secret is {appSecret.Length} bytes long, not {NimbroRequestManager.SecretLength}."), nameof(appSecret));
        AppKey = appKey;
        m_secret = appSecret.ToArray();
    }

    public string AppKey { get; }

    /// <summary>A copy of the secret.</summary>
    public byte[] AppSecretBytes => (byte[])m_secret.Clone();

    /// <summary>The key file in the player's data folder.</summary>
    public static string DefaultFilePath => Path.Combine(EngineHost.CurrentDataPath, FileName);

    /// <summary>
    /// The settings of the environment when both variables are set, else those of the key file.
    /// False, with the reason, when neither gives a key and a valid secret; a variable set alone,
    /// or a bad value, is an error even when the file would do.
    /// </summary>
    /// <param name="environment">Reads an environment variable (none when unset).</param>
    /// <param name="filePath">The key file; none to read the environment only.</param>
    public static bool TryLoad(Func<string, string?> environment, string? filePath, out NimbroAppCredentials? credentials, out string error)
    {
        ArgumentNullException.ThrowIfNull(environment);
        credentials = null;
        string? key = environment(AppKeyVariable);
        string? secret = environment(AppSecretVariable);
        if (!string.IsNullOrEmpty(key) || !string.IsNullOrEmpty(secret))
        {
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret))
            {
                error = $"Only one of {AppKeyVariable} and {AppSecretVariable} is set; both are needed.";
                return false;
            }
            return TryMake(key, secret, AppSecretVariable, out credentials, out error);
        }

        if (string.IsNullOrEmpty(filePath))
        {
            error = $"No backend app key and secret: set {AppKeyVariable} and {AppSecretVariable}.";
            return false;
        }
        return TryRead(filePath, out credentials, out error);
    }

    private static bool TryRead(string path, out NimbroAppCredentials? credentials, out string error)
    {
        credentials = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"No backend app key and secret: set {AppKeyVariable} and {AppSecretVariable}, or write them to {path}.";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"The key file {path} is too large to be a key file.";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The key file {path} could not be read: {e.Message}";
            return false;
        }

        object? parsed;
        try
        {
            parsed = JSON.Deserialise(bytes);
        }
        catch (JSONException)
        {
            parsed = null;
        }
        var map = parsed as IDictionary<string, object?>;
        bool hasKey = Helpers.TryGetTypedValue(map, "app_key", string.Empty, out string key);
        bool hasSecret = Helpers.TryGetTypedValue(map, "app_secret", string.Empty, out string secret);
        if (!hasKey || !hasSecret || key.Length == 0)
        {
            error = $"The key file {path} must be a JSON object with the texts \"app_key\" and \"app_secret\".";
            return false;
        }
        return TryMake(key, secret, $"\"app_secret\" of {path}", out credentials, out error);
    }

    private static bool TryMake(string key, string secretHex, string secretSource, out NimbroAppCredentials? credentials, out string error)
    {
        credentials = null;
        int length = NimbroRequestManager.SecretLength;
        if (secretHex.Length != length * 2 || !IsHex(secretHex))
        {
            error = string.Create(CultureInfo.InvariantCulture,
                $"The app secret in {secretSource} must be {length * 2} hexadecimal characters ({length} bytes).");
            return false;
        }
        credentials = new NimbroAppCredentials(key, Convert.FromHexString(secretHex));
        error = string.Empty;
        return true;
    }

    private static bool IsHex(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }
}
