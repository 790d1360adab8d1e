using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The battle's two feature bundles: "pvp" (the pit's earthen backdrop, held while the pit and the
/// battle are shown) and "charms" (the glow behind a chosen charm, held during a battle).
/// </summary>
internal static class PitArt
{
    public const string PvpBundle = "pvp";
    public const string CharmsBundle = "charms";

    public static IEnumerable<AtlasSprite> PvpSprites()
    {
        yield return new("PitBackground", Image.Draw(256, 512, Earth), 0.5f, 0.5f);
    }

    public static IEnumerable<AtlasSprite> CharmSprites()
    {
        yield return new("CharmGlow", Image.Draw(128, 128, Glow), 0.5f, 0.5f);
    }

    private static void Earth(SKCanvas c)
    {
        using var soil = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 512), [new SKColor(0x2A, 0x1E, 0x16), new SKColor(0x5C, 0x40, 0x2B)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 256, 512, soil);
        using var stone = new SKPaint { IsAntialias = true, Color = new SKColor(0x7A, 0x62, 0x4C, 0xB0) };
        (float X, float Y, float R)[] stones = [(30, 330, 9), (200, 300, 6), (120, 410, 11), (60, 470, 7), (220, 440, 8), (160, 360, 5)];
        foreach ((float x, float y, float r) in stones)
            c.DrawOval(x, y, r * 1.5f, r, stone);
    }

    private static void Glow(SKCanvas c)
    {
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 64, [new SKColor(0xFF, 0xE0, 0x60, 0xE0), new SKColor(0xFF, 0xB0, 0x20, 0x00)], SKShaderTileMode.Clamp) };
        c.DrawCircle(64, 64, 64, glow);
    }
}
