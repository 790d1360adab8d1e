using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Font style flags: bold 1, italic 2.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>
/// One glyph of a font at one size and style: its character code, advance, box on the baseline
/// (y up) and its corners in the font's atlas (texture coordinates, origin lower left).
/// </summary>
public struct CharacterInfo
{
    public int Index;
    public int Advance;
    public int Size;
    public FontStyle Style;
    public int MinX;
    public int MaxX;
    public int MinY;
    public int MaxY;
    public Vector2 UVBottomLeft;
    public Vector2 UVTopRight;

    public readonly int GlyphWidth => MaxX - MinX;
    public readonly int GlyphHeight => MaxY - MinY;
    public readonly Vector2 UVBottomRight => new(UVTopRight.X, UVBottomLeft.Y);
    public readonly Vector2 UVTopLeft => new(UVBottomLeft.X, UVTopRight.Y);

    /// <summary>Glyphs are never stored rotated in the atlas.</summary>
    public readonly bool Rotated => false;
}

/// <summary>
/// A dynamic font: faces in fallback order whose glyphs are drawn into one atlas on request.
/// Metrics of the font itself (ascent, descent, line height) are at its own <see cref="FontSize"/>
/// and come from the first face's tables. Glyph sizes are em sizes in pixels.
/// </summary>
public sealed class Font
{
    internal readonly FontService m_service;
    internal readonly FontFace[] m_faces; // per chain entry: regular, bold, italic, bold italic (null where missing)
    internal readonly Dictionary<GlyphKey, CharacterInfo> m_glyphs = new();
    internal readonly Dictionary<GlyphKey, int> m_missing = new();
    internal readonly HashSet<int> m_warnedSizes = new();
    internal FontAtlas? m_atlas;

    internal Font(FontService service, string name, int fontSize, FontFace[] faces, FontFace primary)
    {
        m_service = service;
        Name = name;
        FontSize = fontSize;
        m_faces = faces;
        Primary = primary;
        float scale = fontSize / (float)primary.Tables.UnitsPerEm;
        Ascent = primary.Tables.Ascender * scale;
        Descent = primary.Tables.Descender * scale;
        LineHeight = (primary.Tables.Ascender - primary.Tables.Descender + primary.Tables.LineGap) * scale;
        Material = new Material(ShaderLibrary.FindOrDefault(Shader.DefaultUIShaderName)) { Name = "Font Material (" + name + ")" };
    }

    public string Name { get; }

    /// <summary>The font's own size (em pixels) that <see cref="Ascent"/>, <see cref="Descent"/> and <see cref="LineHeight"/> are given at.</summary>
    public int FontSize { get; }

    /// <summary>Fonts of the glyph service fill their atlas on request.</summary>
    public bool Dynamic => true;

    /// <summary>Above the baseline, at <see cref="FontSize"/>.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline (negative), at <see cref="FontSize"/>.</summary>
    public float Descent { get; }

    /// <summary>Ascent minus descent plus the line gap, at <see cref="FontSize"/>.</summary>
    public float LineHeight { get; }

    /// <summary>The material that draws the font; its main texture is the current atlas.</summary>
    public Material Material { get; }

    /// <summary>The current atlas (white glyphs, coverage in alpha); null before the first request.</summary>
    public Texture2D? Texture => m_atlas?.Texture;

    internal FontFace Primary { get; }

    /// <summary>Raised after any font's atlas was rebuilt, naming the font (the current host's glyph service).</summary>
    public static event Action<Font> TextureRebuilt
    {
        add => FontService.For(EngineHost.Current).AtlasRebuilt += value;
        remove => FontService.For(EngineHost.Current).AtlasRebuilt -= value;
    }

    /// <summary>Makes sure the characters have glyphs at the size and style (0: the font's own size).
    /// New ones rebuild the atlas once and raise <see cref="TextureRebuilt"/> once.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        m_service.Request(this, characters.AsSpan(), size, style);
    }

    public void RequestCharactersInTexture(ReadOnlySpan<char> characters, int size = 0, FontStyle style = FontStyle.Normal) =>
        m_service.Request(this, characters, size, style);

    /// <summary>The glyph of a character requested earlier; false when it was never requested or no face has it.</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        int s = size == 0 ? FontSize : Math.Clamp(size, FontService.MinSize, FontService.MaxSize);
        return m_glyphs.TryGetValue(new GlyphKey(codepoint, s, (int)style & 3), out info);
    }

    /// <summary>Whether any face of the font (or the system fallback) has the codepoint.</summary>
    public bool HasCharacter(int codepoint) => m_service.FaceFor(this, codepoint, FontStyle.Normal) != null;

    /// <summary>Line height at a size, by the font's own proportions.</summary>
    public float LineHeightAt(int size) => LineHeight * size / FontSize;

    public float AscentAt(int size) => Ascent * size / FontSize;

    public override string ToString() => Name;
}

internal readonly record struct GlyphKey(int Codepoint, int Size, int Style);
