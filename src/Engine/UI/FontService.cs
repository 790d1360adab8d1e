using System.Globalization;
using System.Text.Json;
using Engine.Hosting;

namespace Engine.UI;

/// <summary>The glyph service as an engine module: one per host.</summary>
public static class FontModule
{
    public static FontService Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        FontService? service = host.GetService<FontService>();
        if (service != null)
            return service;
        service = new FontService(host);
        host.SetService(service);
        host.Quitting += service.ReleaseAtlases;
        return service;
    }
}

/// <summary>One face file of a font: its tables, and the bytes the rasteriser reads.</summary>
internal sealed class FontFace
{
    public FontFace(string path, FontTables tables)
    {
        Path = path;
        Tables = tables;
    }

    public string Path { get; }
    public FontTables Tables { get; }
    public string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>The raster height the rasteriser is asked for so that one em is <paramref name="size"/> pixels.</summary>
    public int RasterSize(int size) =>
        Math.Max(1, (int)MathF.Round(size * (Tables.Ascender - Tables.Descender) / (float)Tables.UnitsPerEm));
}

/// <summary>
/// The host's fonts (content/Fonts/NAME.json, loaded once by name) and their glyph atlases. A
/// request that adds codepoints to a font rasterises them, rebuilds that font's atlas once and raises
/// <see cref="AtlasRebuilt"/> once, after the new atlas is in place. Codepoints no face of a font has
/// come from the system font fontconfig names for them, when the machine has fontconfig.
/// </summary>
public sealed class FontService
{
    public const int MinSize = 1;
    public const int MaxSize = 300;
    public const string DefaultFontName = "GameSans";

    private readonly EngineHost m_host;
    private readonly Dictionary<string, Font?> m_fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace?> m_faceFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<int, FontFace?> m_systemFaces = new();

    internal FontService(EngineHost host) => m_host = host;

    public static FontService Current => For(EngineHost.Current);

    public static FontService For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<FontService>() ?? throw EngineModules.NotInstalled(nameof(FontService));
    }

    /// <summary>Raised after a font's atlas was rebuilt, naming the font.</summary>
    public event Action<Font>? AtlasRebuilt;

    /// <summary>The folder of the font assets and their faces (content/Fonts unless set).</summary>
    public string FontFolder { get; set; } = Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts");

    /// <summary>The largest atlas side; characters that do not fit at this size get no glyph.</summary>
    public int MaxAtlasSize { get; set; } = 4096;

    public const int MinAtlasSize = 256;

    /// <summary>Finds the system font file and face index for a codepoint no listed face has; null
    /// when there is none. By default fontconfig's fc-match when it is installed, else nothing.</summary>
    public Func<int, (string Path, int Index)?>? SystemFontLookup { get; set; } = FontConfig.Lookup;

    /// <summary>The default font of texts that name none.</summary>
    public Font? Default => Get(DefaultFontName);

    /// <summary>The font asset of that name (content/Fonts/NAME.json); null with one error when it is missing or has no usable face.</summary>
    public Font? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_fonts.TryGetValue(name, out Font? known))
            return known;
        Font? font = Load(name);
        m_fonts[name] = font;
        return font;
    }

    private Font? Load(string name)
    {
        if (!IsPlainFileName(name))
        {
            EngineLog.Error("Font '" + name + "' is not a font name.");
            return null;
        }
        string file = Path.Combine(FontFolder, name + ".json");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement root = doc.RootElement;
            int size = 32;
            if (root.TryGetProperty("size", out JsonElement sizeValue) && sizeValue.ValueKind == JsonValueKind.Number && sizeValue.TryGetInt32(out int s))
                size = s;
            if (size < MinSize || size > MaxSize)
            {
                EngineLog.Warning($"Font '{name}': size {size.ToString(CultureInfo.InvariantCulture)} is outside {MinSize}..{MaxSize}; clamped.");
                size = Math.Clamp(size, MinSize, MaxSize);
            }
            if (!root.TryGetProperty("faces", out JsonElement faces) || faces.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it lists no \"faces\"");
            var chain = new List<FontFace?>();
            foreach (JsonElement entry in faces.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object)
                    continue;
                FontFace? regular = Face(name, entry, "regular");
                FontFace? bold = Face(name, entry, "bold");
                FontFace? italic = Face(name, entry, "italic");
                FontFace? boldItalic = Face(name, entry, "boldItalic");
                if (regular == null && bold == null && italic == null && boldItalic == null)
                    continue;
                chain.Add(regular);
                chain.Add(bold);
                chain.Add(italic);
                chain.Add(boldItalic);
            }
            FontFace? primary = chain.FirstOrDefault(f => f != null);
            if (primary == null)
            {
                EngineLog.Error($"Font '{name}' has no face that loads; texts in it draw nothing.");
                return null;
            }
            return new Font(this, name, size, chain.ToArray()!, primary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            EngineLog.Error($"Font '{name}' could not be loaded from {file}: {e.Message}");
            return null;
        }
    }

    private FontFace? Face(string font, JsonElement entry, string style)
    {
        if (!entry.TryGetProperty(style, out JsonElement value))
            return null;
        string? file = null;
        int index = 0;
        if (value.ValueKind == JsonValueKind.String)
            file = value.GetString();
        else if (value.ValueKind == JsonValueKind.Object)
        {
            if (value.TryGetProperty("file", out JsonElement f) && f.ValueKind == JsonValueKind.String)
                file = f.GetString();
            if (value.TryGetProperty("index", out JsonElement i) && i.ValueKind == JsonValueKind.Number && !i.TryGetInt32(out index))
                index = -1;
        }
        if (string.IsNullOrEmpty(file) || !IsPlainFileName(file))
        {
            EngineLog.Warning($"Font '{font}': its {style} face names no face file; skipped.");
            return null;
        }
        if (index != 0)
        {
            EngineLog.Warning($"Font '{font}': face {index.ToString(CultureInfo.InvariantCulture)} of {file} cannot load (only the first face of a collection does); skipped.");
            return null;
        }
        FontFace? face = FaceFile(Path.Combine(FontFolder, file), out string? why);
        if (face == null)
            EngineLog.Warning($"Font '{font}': face {file} is unknown ({why}); skipped.");
        return face;
    }

    private FontFace? FaceFile(string path, out string? why)
    {
        why = null;
        if (m_faceFiles.TryGetValue(path, out FontFace? known))
        {
            if (known == null)
                why = "it did not load before";
            return known;
        }
        FontFace? face = null;
        try
        {
            face = new FontFace(path, FontTables.Read(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
        }
        m_faceFiles[path] = face;
        return face;
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";

    // ---- codepoints to faces ----

    /// <summary>The face that draws a codepoint in a style: the first chain entry whose face (the
    /// style's own, else the regular one) has it, else the system font for it.</summary>
    internal FontFace? FaceFor(Font font, int codepoint, FontStyle style)
    {
        FontFace[] chain = font.m_faces;
        int s = (int)style & 3;
        for (int i = 0; i + 3 < chain.Length; i += 4)
        {
            FontFace? face = chain[i + s] ?? chain[i];
            if (face != null && face.Tables.HasCodepoint(codepoint))
                return face;
        }
        return SystemFace(codepoint);
    }

    private FontFace? SystemFace(int codepoint)
    {
        if (codepoint < 0x20 || SystemFontLookup == null)
            return null;
        if (m_systemFaces.TryGetValue(codepoint, out FontFace? known))
            return known;
        FontFace? face = null;
        (string Path, int Index)? found = SystemFontLookup(codepoint);
        if (found is { Index: 0 } hit && !string.IsNullOrEmpty(hit.Path))
        {
            face = FaceFile(hit.Path, out _);
            if (face != null && !face.Tables.HasCodepoint(codepoint))
                face = null;
        }
        m_systemFaces[codepoint] = face;
        return face;
    }

    // ---- requests ----

    internal void Request(Font font, ReadOnlySpan<char> characters, int size, FontStyle style)
    {
        int s = size == 0 ? font.FontSize : size;
        if (s < MinSize || s > MaxSize)
        {
            if (font.m_warnedSizes.Add(s))
                EngineLog.Warning($"Font '{font.Name}': size {s.ToString(CultureInfo.InvariantCulture)} is outside {MinSize}..{MaxSize}; clamped.");
            s = Math.Clamp(s, MinSize, MaxSize);
        }
        int st = (int)style & 3;
        FontAtlas atlas = font.m_atlas ??= new FontAtlas(font);
        bool added = false;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
            {
                cp = char.ConvertToUtf32(characters[i], characters[i + 1]);
                i++;
            }
            var key = new GlyphKey(cp, s, st);
            if (font.m_glyphs.ContainsKey(key) || font.m_missing.ContainsKey(key) || atlas.IsPending(key))
                continue;
            FontFace? face = FaceFor(font, cp, (FontStyle)st);
            if (face == null)
            {
                font.m_missing[key] = 0;
                continue;
            }
            atlas.Add(key, face);
            added = true;
        }
        if (!added)
            return;
        atlas.Rebuild();
        AtlasRebuilt?.Invoke(font);
    }

    /// <summary>Frees the rasterised glyphs and atlas textures of every font (the host is ending).</summary>
    internal void ReleaseAtlases()
    {
        foreach (Font? font in m_fonts.Values)
        {
            if (font?.m_atlas == null)
                continue;
            font.m_atlas.Dispose();
            font.m_atlas = null;
            font.m_glyphs.Clear();
            font.m_missing.Clear();
        }
    }

    public override string ToString() => "FontService(" + m_fonts.Count.ToString(CultureInfo.InvariantCulture) + " fonts)";

    internal EngineHost Host => m_host;
}

/// <summary>fontconfig's answer for a codepoint, through fc-match started with an argument list.</summary>
internal static class FontConfig
{
    private static readonly Lazy<string?> s_program = new(FindProgram);

    public static (string Path, int Index)? Lookup(int codepoint)
    {
        string? program = s_program.Value;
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
            start.ArgumentList.Add("--format=%{file}\n%{index}\n");
            start.ArgumentList.Add(":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture));
            using var process = System.Diagnostics.Process.Start(start);
            if (process == null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000) || process.ExitCode != 0)
                return null;
            string[] lines = output.Split('\n');
            if (lines.Length < 2 || lines[0].Length == 0)
                return null;
            int index = int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0;
            return (lines[0], index);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here: the listed faces are all there is
        }
    }

    private static string? FindProgram()
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (string dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            string candidate = Path.Combine(dir, "fc-match");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
