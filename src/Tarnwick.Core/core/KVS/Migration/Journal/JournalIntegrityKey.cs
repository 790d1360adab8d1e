using System.Text.Json;
using Engine.Assets;

namespace Tarnwick.Core.Storage;

/// <summary>
/// The 11-byte key of the journal's record checksums. It is part of the file format, not a secret:
/// journals are only readable with the key they were written with, and a record that verifies proves
/// nothing about who wrote it. It is kept as the setting <see cref="SettingName"/> in the project
/// configuration ("ProjectConfig"), as 22 hexadecimal digits, and falls back to the value every
/// journal of this game has been written with. The key is never logged.
/// </summary>
public static class JournalIntegrityKey
{
    public const string SettingName = "m_journalIntegrityKey";
    public const int KeyLength = 11;
    public const string ConfigResourceName = "Config/ProjectConfig";

    // "TarnwickKVS" in ASCII.
    internal const string DefaultHex = "5461726E7769636B4B5653";

    private static byte[]? s_key;

    /// <summary>The key (a fresh copy on every call).</summary>
    public static byte[] Value => (byte[])(s_key ??= Load()).Clone();

    /// <summary>Forgets the key read earlier, so the next use reads the setting again.</summary>
    internal static void Reset() => s_key = null;

    private static byte[] Load()
    {
        string? hex = ReadSetting();
        if (hex == null)
            return Convert.FromHexString(DefaultHex);
        if (!TryParse(hex, out byte[] key))
        {
            JournalLog.ConsoleError($"The setting \"{SettingName}\" of \"ProjectConfig\" must be {KeyLength * 2} hexadecimal digits; the built-in journal key is used.");
            return Convert.FromHexString(DefaultHex);
        }
        return key;
    }

    internal static bool TryParse(string hex, out byte[] key)
    {
        key = Array.Empty<byte>();
        if (hex.Length != KeyLength * 2)
            return false;
        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        key = Convert.FromHexString(hex);
        return true;
    }

    private static string? ReadSetting()
    {
        string? text;
        try
        {
            text = Resources.LoadText(ConfigResourceName);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        if (text == null)
            return null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(SettingName, out JsonElement element)
                && element.ValueKind == JsonValueKind.String)
            {
                return element.GetString();
            }
            return null;
        }
        catch (JsonException)
        {
            // A malformed configuration is reported by its own loader; the key keeps its default.
            return null;
        }
    }
}
