using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Hosting;
using Engine.UI.Sdf;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.SmartText;

/// <summary>One face of a family: a font file name (or a path tail) and the face within the file.</summary>
public struct FontFamily
{
    [JsonInclude, JsonPropertyName("description")] public string? Description;
    [JsonInclude, JsonPropertyName("normal")] public string? Normal;
    [JsonInclude, JsonPropertyName("normalFaceIndex")] public int NormalFaceIndex;
    [JsonInclude, JsonPropertyName("italic")] public string? Italic;
    [JsonInclude, JsonPropertyName("italicFaceIndex")] public int ItalicFaceIndex;
    [JsonInclude, JsonPropertyName("bold")] public string? Bold;
    [JsonInclude, JsonPropertyName("boldFaceIndex")] public int BoldFaceIndex;
    [JsonInclude, JsonPropertyName("boldItalic")] public string? BoldItalic;
    [JsonInclude, JsonPropertyName("boldItalicFaceIndex")] public int BoldItalicFaceIndex;
}

/// <summary>The families of one language key ("default" for every language not listed).</summary>
public struct LanguageSpecificFontFiles
{
    [JsonInclude, JsonPropertyName("language")] public string? Language;
    [JsonInclude, JsonPropertyName("fontFamilies")] public FontFamily[]? FontFamilies;
}

/// <summary>The fallback families of some platforms.</summary>
public struct PlatformFontFallback
{
    [JsonInclude, JsonPropertyName("platforms")] public List<string>? Platforms;
    [JsonInclude, JsonPropertyName("languageSpecificFontFiles")] public LanguageSpecificFontFiles[]? LanguageSpecificFontFiles;
}

/// <summary>
/// Fonts made from the system's font files for characters a distance-field font lacks, chosen by
/// platform and language (content/Config/OSFontFallbackConfig.json). Lists are made on the first
/// glyph that misses and kept per language key; every file becomes one font asset at most, shared by
/// all lists. The Thai presentation-forms font heads every list. <see cref="ReleaseFonts"/> frees them
/// (at quit and when the configuration is read again).
/// </summary>
public sealed class OSFontFallbackConfig : AConfigAsset
{
    public const string DefaultLanguage = "default";
    public const int SystemFontSamplingSize = 90;

    [JsonInclude, JsonPropertyName("platformFontFallbacks")]
    internal PlatformFontFallback[] m_platformFontFallbacks = [];

    /// <summary>The authored name of the Thai presentation-forms font (a distance-field font of the library).</summary>
    [JsonInclude, JsonPropertyName("thaiFontC90")]
    internal string? m_thaiFontC90Name;

    [JsonIgnore] internal SdfFontAsset? m_thaiFontC90;
    [JsonIgnore] private bool m_thaiResolved;
    [JsonIgnore] internal List<string>? m_possibleLanguages;
    [JsonIgnore] internal string[]? m_fullOSFontPaths;
    [JsonIgnore] internal readonly Dictionary<string, SdfFontAsset> m_loadedFonts = new(StringComparer.Ordinal);
    [JsonIgnore] internal readonly Dictionary<string, List<SdfFontAsset>> m_osFontFallbackCache = new(StringComparer.Ordinal);

    /// <summary>The running platform's identifier, as the entries name platforms.</summary>
    [JsonIgnore] public string RuntimePlatform { get; set; } = CurrentPlatform;

    /// <summary>Gives the full paths of the system's font files (replaced in tests).</summary>
    [JsonIgnore] internal Func<string[]> FontPathProvider { get; set; } = SystemFontFiles.List;

    /// <summary>Makes a font asset from a file (replaced in tests).</summary>
    [JsonIgnore] internal Func<string, SdfFontAsset?> FontLoader { get; set; } = path => SdfFontAsset.CreateFromFile(path, SystemFontSamplingSize);

    /// <summary>The Thai presentation-forms font; read from the library by name on first use when not set.</summary>
    [JsonIgnore]
    public SdfFontAsset? ThaiFontC90
    {
        get
        {
            if (m_thaiFontC90 == null && !m_thaiResolved && !string.IsNullOrEmpty(m_thaiFontC90Name))
            {
                m_thaiResolved = true;
                m_thaiFontC90 = EngineHost.CurrentOrNull is EngineHost host ? SdfFontLibrary.For(host).Get(m_thaiFontC90Name) : null;
            }
            return m_thaiFontC90;
        }
        set
        {
            m_thaiFontC90 = value;
            m_thaiResolved = true;
        }
    }

    public IReadOnlyList<string>? PossibleLanguages => m_possibleLanguages;

    public static string CurrentPlatform =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>The fallback fonts for a language (its own list when configured for this platform, else
    /// the "default" one); never null, possibly empty.</summary>
    public List<SdfFontAsset> GetOSFontFallbackList(string? language)
    {
        if (m_possibleLanguages == null)
        {
            m_possibleLanguages = new List<string>();
            RefreshPossibleLanguages();
        }
        if (m_fullOSFontPaths == null || m_fullOSFontPaths.Length == 0)
            m_fullOSFontPaths = FontPathProvider();
        string key = language != null && m_possibleLanguages.Contains(language) ? language : DefaultLanguage;
        return m_osFontFallbackCache.TryGetValue(key, out List<SdfFontAsset>? list) ? list : RefreshOSFontFallbackList(key);
    }

    public void RefreshPossibleLanguages()
    {
        List<string> languages = m_possibleLanguages ??= new List<string>();
        languages.Clear();
        foreach (PlatformFontFallback entry in m_platformFontFallbacks)
        {
            if (entry.Platforms == null || !entry.Platforms.Contains(RuntimePlatform) || entry.LanguageSpecificFontFiles == null)
                continue;
            foreach (LanguageSpecificFontFiles files in entry.LanguageSpecificFontFiles)
            {
                if (files.Language != null && !languages.Contains(files.Language))
                    languages.Add(files.Language);
            }
        }
    }

    public List<SdfFontAsset> RefreshOSFontFallbackList(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        if (m_osFontFallbackCache.TryGetValue(language, out List<SdfFontAsset>? list))
            list.Clear();
        else
            m_osFontFallbackCache[language] = list = new List<SdfFontAsset>();
        if (ThaiFontC90 is SdfFontAsset thai)
            list.Add(thai);
        WalkFontFamiliesByLanguage(language, family =>
        {
            SdfFontAsset? font = GetOrLoadFont(family.Normal, family.NormalFaceIndex);
            if (font == null)
                return;
            list.Add(font);
            if (GetOrLoadFont(family.Italic, family.ItalicFaceIndex) is SdfFontAsset italic)
                font.FontWeightTable[4].ItalicTypeface = italic;
            if (GetOrLoadFont(family.Bold, family.BoldFaceIndex) is SdfFontAsset bold)
                font.FontWeightTable[7].RegularTypeface = bold;
            if (GetOrLoadFont(family.BoldItalic, family.BoldItalicFaceIndex) is SdfFontAsset boldItalic)
                font.FontWeightTable[7].ItalicTypeface = boldItalic;
        });
        return list;
    }

    /// <summary>Calls the walker with each family of the language in the first entry for this platform
    /// (later entries for the platform are not walked).</summary>
    public void WalkFontFamiliesByLanguage(string language, Action<FontFamily> walker)
    {
        ArgumentNullException.ThrowIfNull(walker);
        foreach (PlatformFontFallback entry in m_platformFontFallbacks)
        {
            if (entry.Platforms == null || !entry.Platforms.Contains(RuntimePlatform))
                continue;
            foreach (LanguageSpecificFontFiles files in entry.LanguageSpecificFontFiles ?? [])
            {
                if (!string.Equals(files.Language, language, StringComparison.Ordinal))
                    continue;
                foreach (FontFamily family in files.FontFamilies ?? [])
                    walker(family);
            }
            return;
        }
    }

    /// <summary>The font of the first system path ending with the file name (case ignored), made once
    /// per path; none for no name, no such file, or a face after the first of a collection (only face 0 loads).</summary>
    public SdfFontAsset? GetOrLoadFont(string? osFontFile, int faceIndex)
    {
        if (string.IsNullOrEmpty(osFontFile) || m_fullOSFontPaths == null)
            return null;
        string? path = null;
        foreach (string candidate in m_fullOSFontPaths)
        {
            if (candidate.EndsWith(osFontFile, true, CultureInfo.InvariantCulture))
            {
                path = candidate;
                break;
            }
        }
        if (path == null)
            return null;
        if (m_loadedFonts.TryGetValue(path, out SdfFontAsset? loaded))
            return loaded;
        if (faceIndex != 0)
            return null;
        SdfFontAsset? font = FontLoader(path);
        if (font != null)
            m_loadedFonts[path] = font;
        return font;
    }

    /// <summary>Frees every font made from a system file and empties the caches; the language list and
    /// the file paths stay.</summary>
    public void ReleaseFonts()
    {
        foreach (SdfFontAsset font in m_loadedFonts.Values)
            font.Release();
        m_loadedFonts.Clear();
        m_osFontFallbackCache.Clear();
    }
}

/// <summary>The font files of the system: the game's own fonts first, then what fontconfig lists,
/// else the XDG font folders walked. Paths are only opened, never run.</summary>
internal static class SystemFontFiles
{
    private static readonly string[] s_extensions = [".ttf", ".otf", ".ttc", ".otc"];

    public static string[] List()
    {
        var paths = new List<string>();
        string own = Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts");
        AddFolder(paths, own, recursive: false);
        List<string>? listed = FromFontconfig();
        if (listed != null)
        {
            listed.Sort(StringComparer.Ordinal);
            paths.AddRange(listed);
        }
        else
        {
            foreach (string folder in XdgFontFolders())
                AddFolder(paths, folder, recursive: true);
        }
        return paths.Distinct(StringComparer.Ordinal).ToArray();
    }

    private static bool IsFontFile(string path) => s_extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    private static void AddFolder(List<string> paths, string folder, bool recursive)
    {
        if (!Directory.Exists(folder))
            return;
        try
        {
            paths.AddRange(Directory.EnumerateFiles(folder, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Where(IsFontFile).OrderBy(p => p, StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogID.UI, "System font folder '" + folder + "' could not be read: " + e.Message);
        }
    }

    private static IEnumerable<string> XdgFontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        yield return Path.Combine(string.IsNullOrEmpty(dataHome) ? Path.Combine(home, ".local", "share") : dataHome, "fonts");
        yield return Path.Combine(home, ".fonts");
        string? dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (string dir in (string.IsNullOrEmpty(dirs) ? "/usr/local/share:/usr/share" : dirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return Path.Combine(dir, "fonts");
    }

    /// <summary>fc-list's files, started with an argument list; null when fontconfig is not there or fails.</summary>
    private static List<string>? FromFontconfig()
    {
        string? program = FindProgram("fc-list");
        if (program == null)
            return null;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("--format=%{file}\n");
            using var process = System.Diagnostics.Process.Start(start);
            if (process == null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
            {
                Log.Warning(LogID.UI, "fc-list did not list the system fonts; the font folders are walked instead.");
                return null;
            }
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(IsFontFile).ToList();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning(LogID.UI, "fc-list could not be started (" + e.Message + "); the font folders are walked instead.");
            return null;
        }
    }

    private static string? FindProgram(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (string dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
                return Path.Combine(dir, name);
        }
        return null;
    }
}
