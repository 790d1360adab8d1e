using System.Globalization;

namespace Platform.Desktop;

/// <summary>
/// Facts about this Linux desktop: the distribution and its version, the machine's model, and the
/// user's locale from the environment. Everything read here comes from outside the game, so each
/// value is trimmed, limited in length and stripped of control characters; a fact that cannot be
/// read is null.
/// </summary>
public sealed class SystemFacts
{
    public const int MaxFactLength = 64;

    private readonly Func<string, string?> m_readFile;
    private readonly Func<string, string?> m_getEnvironment;

    public SystemFacts()
        : this(ReadSmallFile, Environment.GetEnvironmentVariable)
    {
    }

    /// <summary>For tests: where files and environment variables come from.</summary>
    public SystemFacts(Func<string, string?> readFile, Func<string, string?> getEnvironment)
    {
        m_readFile = readFile;
        m_getEnvironment = getEnvironment;
    }

    /// <summary>The distribution's id ("ubuntu") from /etc/os-release, else "linux".</summary>
    public string OsName => Clean(OsRelease("ID")) ?? "linux";

    /// <summary>The distribution's version ("24.04"), else the kernel's version.</summary>
    public string? OsVersion => Clean(OsRelease("VERSION_ID")) ?? Clean(Environment.OSVersion.Version.ToString());

    /// <summary>The machine's maker and model from the firmware tables ("LENOVO 20XW"), or null.</summary>
    public string? DeviceName
    {
        get
        {
            string? vendor = Clean(m_readFile("/sys/class/dmi/id/sys_vendor"));
            string? product = DeviceShortName;
            if (vendor == null)
                return product;
            if (product == null)
                return vendor;
            return Clean(vendor + " " + product);
        }
    }

    /// <summary>The machine's model alone, or null.</summary>
    public string? DeviceShortName => Clean(m_readFile("/sys/class/dmi/id/product_name"));

    /// <summary>
    /// The user's locale: the first of LC_ALL, LC_MESSAGES and LANG that names a known culture
    /// ("de_DE.UTF-8" gives de-DE); otherwise the culture the system was installed with. The C and
    /// POSIX locales give the invariant culture.
    /// </summary>
    public CultureInfo UserCulture
    {
        get
        {
            foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                string? value = m_getEnvironment(variable);
                if (string.IsNullOrEmpty(value))
                    continue;
                if (TryParseLocale(value, out CultureInfo? culture))
                    return culture;
            }
            return CultureInfo.InstalledUICulture;
        }
    }

    /// <summary>
    /// Reads a POSIX locale name (language[_territory][.codeset][@modifier]) as a culture. C and
    /// POSIX are the invariant culture; anything that is not a well-formed name of a culture the
    /// runtime knows is refused.
    /// </summary>
    public static bool TryParseLocale(string value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CultureInfo? culture)
    {
        culture = null;
        string name = value;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
            name = name[..cut];
        if (name is "C" or "POSIX")
        {
            culture = CultureInfo.InvariantCulture;
            return true;
        }
        if (name.Length is < 2 or > 16)
            return false;
        string[] parts = name.Split('_', '-');
        if (parts.Length > 2 || parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetterLower))
            return false;
        if (parts.Length == 2 && (parts[1].Length is < 2 or > 4 || !parts[1].All(char.IsAsciiLetterOrDigit)))
            return false;
        try
        {
            var found = CultureInfo.GetCultureInfo(string.Join('-', parts), predefinedOnly: true);
            if (found.Name.Length == 0)
                return false;
            culture = found;
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The locale in the platform's form: language and region joined by '_' ("de_DE"), or the language alone.</summary>
    public static string LocaleName(CultureInfo culture)
    {
        if (culture.Name.Length == 0)
            return string.Empty;
        string language = culture.TwoLetterISOLanguageName;
        try
        {
            var region = new RegionInfo(culture.Name);
            return language + "_" + region.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return language;
        }
    }

    private string? OsRelease(string key)
    {
        string? text = m_readFile("/etc/os-release") ?? m_readFile("/usr/lib/os-release");
        if (text == null)
            return null;
        foreach (string rawLine in text.Split('\n'))
        {
            string line = rawLine.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal))
                continue;
            string value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                value = value[1..^1];
            return value;
        }
        return null;
    }

    /// <summary>Trims, drops control characters and cuts to <see cref="MaxFactLength"/>; null when nothing is left.</summary>
    public static string? Clean(string? value)
    {
        if (value == null)
            return null;
        var text = new string(value.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (text.Length > MaxFactLength)
            text = text[..MaxFactLength].TrimEnd();
        return text.Length == 0 ? null : text;
    }

    private static string? ReadSmallFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[16 * 1024];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
