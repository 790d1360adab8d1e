using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The tutorial highlights: the darkening's holes (white outside a clear box or circle, tinted with
/// the shade in use, so a hole draws the dark corners around its clear middle) and the four arrows.
/// </summary>
internal static class TutorialArt
{
    private static readonly SKColor s_line = new(0x5A, 0x46, 0x1E);

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("HoleBox", Hole(128, 48, rounded: true), 0.5f, 0.5f, [48, 48, 48, 48]);
        yield return new("HoleBox2", Hole(64, 16, rounded: true), 0.5f, 0.5f, [16, 16, 16, 16]);
        yield return new("HoleCircle", Hole(256, 0, rounded: false));
        yield return new("ArrowUp", Arrow(0));
        yield return new("ArrowRight", Arrow(90));
        yield return new("ArrowDown", Arrow(180));
        yield return new("ArrowLeft", Arrow(270));
    }

    private static Image Hole(int size, float radius, bool rounded) => Image.Draw(size, size, c =>
    {
        c.Clear(SKColors.White);
        using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        if (rounded)
            c.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, size, size), radius), clear);
        else
            c.DrawCircle(size / 2f, size / 2f, size / 2f, clear);
    });

    // an arrow pointing up, turned clockwise by the given degrees
    private static Image Arrow(float degrees) => Image.Draw(128, 128, c =>
    {
        c.RotateDegrees(degrees, 64, 64);
        using var path = new SKPath();
        path.MoveTo(64, 8);
        path.LineTo(116, 64);
        path.LineTo(84, 64);
        path.LineTo(84, 120);
        path.LineTo(44, 120);
        path.LineTo(44, 64);
        path.LineTo(12, 64);
        path.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(path, fill);
        using var outline = new SKPaint { IsAntialias = true, Color = s_line, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, outline);
    });
}
