using Engine.Rendering;
using Engine.UI.Sdf;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SdfText;

/// <summary>Hand-made distance-field fonts: sampling size 90, ascent 72, line height 100, padding 4
/// (gradient scale 5), 1024 x 1024 atlas; each with its own atlas texture, so fonts never share a material.</summary>
internal static class SdfFonts
{
    public static SmartTextProFontAsset Make(string name, params char[] characters)
    {
        var font = new SmartTextProFontAsset(name, new SdfFaceInfo(90f, 72f, 100f), 1024, 1024, 4);
        var atlas = new Texture2D(4, 4) { Name = name + " atlas" };
        font.Material.MainTexture = atlas;
        foreach (char c in characters)
            font.AddGlyph(c, Glyph(c == ' ' ? 0f : 50f, 55f));
        return font;
    }

    /// <summary>Bearing (2, 60), size w x 60, the given advance, at texel (10, 20).</summary>
    public static SdfGlyph Glyph(float width, float advance, int atlasIndex = 0) => new()
    {
        BearingX = 2f,
        BearingY = 60f,
        Width = width,
        Height = width > 0f ? 60f : 0f,
        HorizontalAdvance = advance,
        X = 10,
        Y = 20,
        RectWidth = (int)width,
        RectHeight = width > 0f ? 60 : 0,
        AtlasIndex = atlasIndex,
    };

    public static SmartTextProLayoutSettings Settings(SdfFontAsset font, float ppu = 1f, Material? material = null, string language = "default")
    {
        var s = new SmartTextProLayoutSettings { ppu = ppu, Material = material, Language = language };
        s.font = font;
        s.fontSize = 30;
        s.richText = true;
        s.lineSpacing = 1f;
        s.generationExtents = new System.Numerics.Vector2(4000f, 400f);
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.color = new Color32(255, 255, 255, 255);
        return s;
    }
}

