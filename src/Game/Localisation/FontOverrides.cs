using System.Text.Json;
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;
using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace KIV.Localisation;

/// <summary>One language's replacement font, and whether bold may be drawn in it.</summary>
internal sealed class FontOverride
{
    public string Language = string.Empty;

    /// <summary>The font the override stands in for (authored, read by no code).</summary>
    public Font? OriginalFont;

    public Font? OverrideFont;

    public bool AllowBold = true;
}

/// <summary>
/// The per-language replacement fonts, read from the resource "FontOverrides" (content/FontOverrides.json:
/// {"overrides": [{"language", "overrideFont", "originalFont"?, "allowBold"?}]}, fonts named as in
/// content/Fonts). The map is built on first use and kept for the run; a later entry for a language
/// replaces an earlier one. A missing resource is a table without entries; a resource that does not
/// read, or an entry that names no font the game has, is logged and left out.
/// </summary>
internal sealed class FontOverrides
{
    public const string ResourceName = "FontOverrides";

    public List<FontOverride> m_overrides = [];

    /// <summary>What one run keeps: the map, and the table it is built from (the resource unless set).</summary>
    private sealed class Run
    {
        public Dictionary<string, FontOverride>? Map;
        public Func<FontOverrides?> Source = static () => LoadResource();
    }

    private static Run For(EngineHost host)
    {
        Run? run = host.GetService<Run>();
        if (run is null)
        {
            run = new Run();
            host.SetService(run);
        }
        return run;
    }

    /// <summary>Makes <paramref name="table"/> the run's table (the map is built again at next use).</summary>
    public static void UseForRun(EngineHost host, FontOverrides? table)
    {
        Run run = For(host);
        run.Source = () => table;
        run.Map = null;
    }

    /// <summary>Builds the run's map once.</summary>
    public static void CacheOverrides() => _ = Map();

    private static Dictionary<string, FontOverride> Map()
    {
        // with no run there is no table
        if (EngineHost.CurrentOrNull is not { } host)
            return [];
        Run run = For(host);
        if (run.Map is { } map)
            return map;
        map = new Dictionary<string, FontOverride>(StringComparer.Ordinal);
        foreach (FontOverride entry in run.Source()?.m_overrides ?? [])
        {
            if (!string.IsNullOrEmpty(entry.Language))
                map[entry.Language] = entry;
        }
        run.Map = map;
        return map;
    }

    /// <summary>The language's replacement font; none for an empty name or a language without an entry.</summary>
    public static Font? GetOverrideFont(string? language)
    {
        if (string.IsNullOrEmpty(language))
            return null;
        return Map().TryGetValue(language, out FontOverride? entry) ? entry.OverrideFont : null;
    }

    /// <summary>True for a language without an entry; else the entry's setting.</summary>
    public static bool AllowBold(string? language)
    {
        if (string.IsNullOrEmpty(language))
            return true;
        return !Map().TryGetValue(language, out FontOverride? entry) || entry.AllowBold;
    }

    /// <summary>The table of the resource, or none when it is missing or does not read.</summary>
    public static FontOverrides? LoadResource()
    {
        string? text;
        try
        {
            text = Resources.LoadText(ResourceName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.LOCALISATION, "The font overrides could not be read: {0}", e.Message);
            return null;
        }
        return text is null ? null : Parse(text, EngineHost.CurrentOrNull?.GetService<FontService>());
    }

    /// <summary>Reads the table's JSON; fonts are found by name in the font service.</summary>
    public static FontOverrides? Parse(string text, FontService? fonts)
    {
        var table = new FontOverrides();
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("overrides", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("it has no \"overrides\" list");
            foreach (JsonElement item in list.EnumerateArray())
            {
                string? language = Text(item, "language");
                string? fontName = Text(item, "overrideFont");
                if (string.IsNullOrEmpty(language) || string.IsNullOrEmpty(fontName))
                {
                    Log.Error(LogID.LOCALISATION, "A font override without a language or a font is left out");
                    continue;
                }
                Font? font = fonts?.Get(fontName);
                if (font is null)
                {
                    Log.Error(LogID.LOCALISATION, "The font override of {0} names the font {1}, which the game does not have; it is left out", language, fontName);
                    continue;
                }
                string? original = Text(item, "originalFont");
                table.m_overrides.Add(new FontOverride
                {
                    Language = language,
                    OverrideFont = font,
                    OriginalFont = string.IsNullOrEmpty(original) ? null : fonts?.Get(original),
                    AllowBold = !item.TryGetProperty("allowBold", out JsonElement bold) || bold.ValueKind != JsonValueKind.False,
                });
            }
            return table;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error(LogID.LOCALISATION, "The font overrides could not be read: {0}", e.Message);
            return null;
        }
    }

    private static string? Text(JsonElement item, string name) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
