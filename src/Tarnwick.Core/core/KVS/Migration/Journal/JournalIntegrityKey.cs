namespace Tarnwick.Core.Storage;

/// <summary>
/// The 11-byte key of the journal's record checksums. It is part of the file format, not a secret:
/// journals are readable only with the key they were written with, and a record that verifies proves
/// nothing about who wrote it. It is the setting "journalIntegrityKey" of "ProjectConfig", as 22
/// hexadecimal digits; without the setting, the value every journal of this game has been written
/// with applies. The key is never logged.
/// </summary>
public static class JournalIntegrityKey
{
    public const string SettingName = "journalIntegrityKey";
    public const int KeyLength = 11;

    // "TarnwickKVS" in ASCII; the same value stands in content/Config/ProjectConfig.json.
    internal const string DefaultHex = "5461726E7769636B4B5653";

    private static byte[]? s_key;

    /// <summary>The key (a fresh copy on every call).</summary>
    public static byte[] Value => (byte[])(s_key ??= FromSetting(ProjectConfig.Instance.JournalIntegrityKey)).Clone();

    /// <summary>The key from the setting's text; the built-in value when it is empty, or (with an error line) malformed.</summary>
    internal static byte[] FromSetting(string? hex)
    {
        if (string.IsNullOrEmpty(hex))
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
}
