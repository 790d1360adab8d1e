using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The nest-skin catalogue's own sprites: the grid cell's frame, the marker round the chosen cell,
/// the green in-use tag and the red sale tag. Drawn in their colours.
/// </summary>
internal static class CatalogueArt
{
    private static readonly SKColor Paper = new(0xFB, 0xF7, 0xEE);
    private static readonly SKColor Edge = new(0x8A, 0x6A, 0x3E);
    private static readonly SKColor Green = new(0x4C, 0xB0, 0x5A);
    private static readonly SKColor Red = new(0xE0, 0x4A, 0x3C);

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("CellFrame", Image.Draw(160, 160, CellFrame), 0.5f, 0.5f, [48, 48, 48, 48]);
        yield return new("SelectedMarker", Image.Draw(160, 160, Marker), 0.5f, 0.5f, [56, 56, 56, 56]);
        yield return new("InUseTag", Image.Draw(192, 64, c => Tag(c, Green)), 0.5f, 0.5f, [40, 20, 40, 20]);
        yield return new("SaleTag", Image.Draw(192, 64, c => Tag(c, Red)), 0.5f, 0.5f, [40, 20, 40, 20]);
    }

    // warm paper in a wooden edge with a soft inner shade at the foot
    private static void CellFrame(SKCanvas c)
    {
        using var edge = new SKPaint { IsAntialias = true, Color = Edge };
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, 156, 156), 26), edge);
        using var paper = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 12), new SKPoint(0, 148), [Paper, Styles.Darker(Paper, 0.93f)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 12, 148, 148), 20), paper);
    }

    // a gold ring with a glow, hollow in the middle so the cell shows through
    private static void Marker(SKCanvas c)
    {
        using var glow = new SKPaint { IsAntialias = true, Color = Styles.Gold.WithAlpha(110), Style = SKPaintStyle.Stroke, StrokeWidth = 16, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 12, 148, 148), 26), glow);
        using var ring = new SKPaint { IsAntialias = true, Color = Styles.Gold, Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(10, 10, 150, 150), 26), ring);
        using var line = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(5, 5, 155, 155), 30), line);
    }

    // a luggage tag: a pill with a punched hole at its left end
    private static void Tag(SKCanvas c, SKColor colour)
    {
        using var body = new SKPath();
        body.MoveTo(4, 32);
        body.LineTo(28, 6);
        body.LineTo(180, 6);
        body.QuadTo(188, 6, 188, 14);
        body.LineTo(188, 50);
        body.QuadTo(188, 58, 180, 58);
        body.LineTo(28, 58);
        body.Close();
        DuckArt.Fill(c, body, colour);
        using var hole = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(26, 32, 6, hole);
        using var shine = new SKPaint { IsAntialias = true, Color = Styles.Lighter(colour, 0.45f), StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        c.DrawLine(44, 16, 176, 16, shine);
    }
}
