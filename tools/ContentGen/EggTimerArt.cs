using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The egg timer popup's own sprites: its panel (a nest-brown rim around warm paper with a
/// clock mark in a corner), the skip bar's track and fill, and the round "free" badge. Drawn in
/// their colours; the popup tints nothing.
/// </summary>
internal static class EggTimerArt
{
    private static readonly SKColor Paper = new(0xFF, 0xF7, 0xE6);
    private static readonly SKColor Rim = new(0x9C, 0x6B, 0x3C);
    private static readonly SKColor Track = new(0xD9, 0xCF, 0xBE);
    private static readonly SKColor Fill = new(0x6C, 0xC2, 0x5A);
    private static readonly SKColor Badge = new(0x3F, 0xA3, 0x4D);

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("TimerPanel", Image.Draw(256, 256, Panel), 0.5f, 0.5f, [80, 80, 80, 80]);
        yield return new("SkipTrack", Image.Draw(128, 48, c => Bar(c, Track, true)), 0.5f, 0.5f, [24, 20, 24, 20]);
        yield return new("SkipFill", Image.Draw(128, 48, c => Bar(c, Fill, false)), 0.5f, 0.5f, [24, 20, 24, 20]);
        yield return new("FreeBadge", Image.Draw(128, 128, FreeBadge));
    }

    // warm paper in a wooden rim, a thin inner line and a small clock face in the top corner
    private static void Panel(SKCanvas c)
    {
        using var shadow = new SKPaint { IsAntialias = true, Color = Styles.Darker(Rim, 0.55f) };
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 12, 250, 250), 46), shadow);
        using var rim = new SKPaint { IsAntialias = true, Color = Rim };
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, 250, 246), 46), rim);
        using var grain = new SKPaint { IsAntialias = true, Color = Styles.Lighter(Rim, 0.25f), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 12, 244, 240), 40), grain);
        using var paper = new SKPaint { IsAntialias = true, Color = Paper };
        c.DrawRoundRect(new SKRoundRect(new SKRect(22, 22, 234, 230), 30), paper);
        using var line = new SKPaint { IsAntialias = true, Color = Styles.Lighter(Rim, 0.45f), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(34, 34, 222, 218), 20), line);
        using var face = new SKPaint { IsAntialias = true, Color = Styles.Gold };
        c.DrawCircle(214, 42, 20, face);
        using var hands = new SKPaint { IsAntialias = true, Color = Styles.Outline, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        c.DrawCircle(214, 42, 20, hands);
        c.DrawLine(214, 42, 214, 30, hands);
        c.DrawLine(214, 42, 223, 46, hands);
    }

    // a rounded bar; the track is sunk in with a darker top edge, the fill has a light shine
    private static void Bar(SKCanvas c, SKColor colour, bool sunk)
    {
        var shape = new SKRoundRect(new SKRect(4, 4, 124, 44), 20);
        using var outline = new SKPaint { IsAntialias = true, Color = Styles.Darker(colour, 0.6f) };
        c.DrawRoundRect(shape, outline);
        using var body = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 8, 120, 40), 16), body);
        using var edge = new SKPaint
        {
            IsAntialias = true,
            Color = sunk ? Styles.Darker(colour, 0.8f) : Styles.Lighter(colour, 0.5f),
            StrokeWidth = 5,
            StrokeCap = SKStrokeCap.Round,
            Style = SKPaintStyle.Stroke,
        };
        c.DrawLine(22, sunk ? 14 : 16, 106, sunk ? 14 : 16, edge);
    }

    // a green rosette: a scalloped ring and a lighter centre where the popup writes "Free"
    private static void FreeBadge(SKCanvas c)
    {
        using var path = new SKPath();
        const int points = 14;
        for (int i = 0; i <= points * 2; i++)
        {
            double a = Math.PI * i / points;
            float r = i % 2 == 0 ? 60 : 52;
            float x = 64 + (float)(Math.Cos(a) * r), y = 64 + (float)(Math.Sin(a) * r);
            if (i == 0)
                path.MoveTo(x, y);
            else
                path.LineTo(x, y);
        }
        path.Close();
        using var outline = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, outline);
        using var ring = new SKPaint { IsAntialias = true, Color = Badge };
        c.DrawPath(path, ring);
        using var centre = new SKPaint { IsAntialias = true, Color = Styles.Lighter(Badge, 0.55f) };
        c.DrawCircle(64, 64, 40, centre);
    }
}
