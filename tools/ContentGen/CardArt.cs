/*
 * Draws the duck card's sprites in code. Sprites yields them one by one, giving Image.Draw a
 * canvas size and a painter whose coordinates are fixed for that size. Painters work from back to
 * front with mostly opaque colours, so the order of the draw calls decides what shows: outlines
 * and shadows come first and are partly covered by the fills. The frame, the banner and its
 * backing also carry borders for stretching, which depend on where their painters put corners and
 * tails.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The duck card's own sprites: its frame, the paging arrow, the set banner ribbon and its
/// set-of-the-week backing, the favourite pedestal and the share icon. Drawn in their colours
/// (the card tints nothing but the banner's alpha).
/// </summary>
internal static class CardArt
{
    private static readonly SKColor Cream = new(0xFD, 0xF3, 0xDC);
    private static readonly SKColor Rim = new(0xC9, 0x8A, 0x2E);
    /// <summary>
    /// Colours both the banner and the dots of the share icon, so a change here shows in two
    /// sprites.
    /// </summary>
    private static readonly SKColor Ribbon = new(0x4C, 0x9E, 0xD9);
    private static readonly SKColor Orange = new(0xF5, 0x9B, 0x2A);

    public static IEnumerable<AtlasSprite> Sprites()
    {
        // The deepest corner curve is the inner line's, ending at 34 + 22 = 56, so the border of
        // 84 keeps corners and studs whole and leaves 88 pixels to stretch.
        yield return new("CardFrame", Image.Draw(256, 256, Frame), 0.5f, 0.5f, [84, 84, 84, 84]);
        yield return new("Arrow", Image.Draw(96, 96, Arrow));
        // The 64 kept at either end holds a whole tail, which reaches x 44 on the left and starts
        // at 212 on the right, so stretching lengthens just the band.
        yield return new("Banner", Image.Draw(256, 96, c => Banner(c, Ribbon)), 0.5f, 0.5f, [64, 24, 64, 24]);
        yield return new("BannerWeek", Image.Draw(288, 128, WeekBacking), 0.5f, 0.5f, [72, 40, 72, 40]);
        yield return new("Pedestal", Image.Draw(256, 112, Pedestal));
        yield return new("IconShare", Image.Draw(64, 64, ShareIcon));
    }

    // cream paper with a gold rim, an inner line and little corner studs
    private static void Frame(SKCanvas c)
    {
        var outer = new SKRoundRect(new SKRect(6, 6, 250, 250), 44);
        using var shadow = new SKPaint { IsAntialias = true, Color = Styles.Darker(Rim, 0.6f) };
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 12, 250, 250), 44), shadow);
        using var rim = new SKPaint { IsAntialias = true, Color = Rim };
        c.DrawRoundRect(outer, rim);
        using var paper = new SKPaint { IsAntialias = true, Color = Cream };
        // The paper starts at 20 and the rim at 6, so painting it on top leaves a gold edge 14
        // wide.
        c.DrawRoundRect(new SKRoundRect(new SKRect(20, 20, 236, 236), 32), paper);
        using var line = new SKPaint { IsAntialias = true, Color = Styles.Lighter(Rim, 0.35f), Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(34, 34, 222, 222), 22), line);
        using var stud = new SKPaint { IsAntialias = true, Color = Styles.Gold };
        foreach ((float x, float y) in new[] { (40f, 40f), (216f, 40f), (40f, 216f), (216f, 216f) })
            c.DrawCircle(x, y, 7, stud);
    }

    // a fat arrow pointing left (the card mirrors it for "next")
    private static void Arrow(SKCanvas c)
    {
        using SKPath path = DuckArt.Polygon((14, 48), (50, 12), (50, 32), (82, 32), (82, 64), (50, 64), (50, 84));
        // The stroke is 8 wide and comes before the fill, which then hides its inner half; an
        // outline 4 wide remains. In the other order it would eat into the orange.
        using var join = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, join);
        using var fill = new SKPaint { IsAntialias = true, Color = Orange };
        c.DrawPath(path, fill);
        using var shine = new SKPaint { IsAntialias = true, Color = Styles.Lighter(Orange, 0.5f), StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        c.DrawLine(54, 38, 76, 38, shine);
    }

    // a ribbon with notched tails
    private static void Banner(SKCanvas c, SKColor colour)
    {
        // The tails go down before the band and run 16 pixels under it (28 to 44 on the left), so
        // no gap shows where they meet.
        using var tail = new SKPaint { IsAntialias = true, Color = Styles.Darker(colour, 0.7f) };
        foreach (bool left in new[] { true, false })
        {
            using var t = new SKPath();
            // The right tail mirrors the left about the centre, as 256 minus x: 4 becomes 252, 44
            // becomes 212, and the notch at 20 becomes 236.
            float x0 = left ? 4 : 252, x1 = left ? 44 : 212;
            t.MoveTo(x0, 24);
            t.LineTo(x1, 24);
            t.LineTo(x1, 84);
            t.LineTo(x0, 84);
            t.LineTo(left ? 20 : 236, 54);
            t.Close();
            c.DrawPath(t, tail);
        }
        using var band = new SKPath();
        band.AddRoundRect(new SKRoundRect(new SKRect(28, 10, 228, 74), 10));
        using var edge = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        c.DrawPath(band, edge);
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawPath(band, fill);
        using var stitch = new SKPaint { IsAntialias = true, Color = Styles.Lighter(colour, 0.55f), Style = SKPaintStyle.Stroke, StrokeWidth = 3, PathEffect = SKPathEffect.CreateDash([10f, 7f], 0f) };
        c.DrawLine(40, 20, 216, 20, stitch);
        c.DrawLine(40, 64, 216, 64, stitch);
    }

    // the set of the week's glow behind the ribbon: gold with rays and sparkles
    private static void WeekBacking(SKCanvas c)
    {
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(144, 64), 150, [Styles.Lighter(Styles.Gold, 0.4f), Styles.Gold, Styles.Gold.WithAlpha(0)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
        };
        // The gradient is round but the plate is wide. At the side edges, 140 of 150 out, the gold
        // has almost faded, while the top and bottom edges are 60 out and still in full colour.
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, 284, 124), 40), glow);
        using var ray = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90) };
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart, each spanning 0.2 radians. They are 170 long,
            // more than the 152 or so to the plate's bounding corner, so the clip and not the
            // ray's end shapes the outer edge.
            float a = i * MathF.PI / 6f;
            using SKPath r = DuckArt.Polygon((144, 64), (144 + 170 * MathF.Cos(a - 0.1f), 64 + 170 * MathF.Sin(a - 0.1f)), (144 + 170 * MathF.Cos(a + 0.1f), 64 + 170 * MathF.Sin(a + 0.1f)));
            // Save and Restore confine the clip to this ray; without them it would stay on the
            // canvas for the sparkles too.
            c.Save();
            c.ClipRoundRect(new SKRoundRect(new SKRect(4, 4, 284, 124), 40), SKClipOperation.Intersect, true);
            c.DrawPath(r, ray);
            c.Restore();
        }
        using var sparkle = new SKPaint { IsAntialias = true, Color = SKColors.White };
        foreach ((float x, float y) in new[] { (30f, 30f), (258f, 34f), (40f, 100f), (250f, 96f) })
        {
            using var s = new SKPath();
            // Eight points alternate between 10 out along an axis and 3 by 3 on the diagonal,
            // which gives a slim star with four tips.
            s.MoveTo(x, y - 10); s.LineTo(x + 3, y - 3); s.LineTo(x + 10, y); s.LineTo(x + 3, y + 3);
            s.LineTo(x, y + 10); s.LineTo(x - 3, y + 3); s.LineTo(x - 10, y); s.LineTo(x - 3, y - 3);
            s.Close();
            c.DrawPath(s, sparkle);
        }
    }

    // a round gold cushion seen from the front: its side, its top and a soft highlight
    private static void Pedestal(SKCanvas c)
    {
        using var side = new SKPath();
        side.AddRoundRect(new SKRoundRect(new SKRect(16, 36, 240, 100), 30));
        DuckArt.Fill(c, side, Styles.Darker(Styles.Gold, 0.75f));
        using var top = new SKPath();
        // The oval is drawn after the side and covers its straight upper edge at y 36, so the two
        // shapes read as one round cushion.
        top.AddOval(new SKRect(12, 8, 244, 68));
        DuckArt.Fill(c, top, Styles.Gold);
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120) };
        c.DrawOval(new SKRect(60, 18, 170, 38), shine);
    }

    // three dots joined by two strokes
    private static void ShareIcon(SKCanvas c)
    {
        using var line = new SKPaint { IsAntialias = true, Color = Styles.Outline, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        // The strokes end within 3 pixels of the dot centres, and the dots of radius 9 are painted
        // later, so the line ends are hidden.
        c.DrawLine(20, 32, 44, 16, line);
        c.DrawLine(20, 32, 44, 48, line);
        using var dot = new SKPaint { IsAntialias = true, Color = Ribbon };
        using var ring = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        foreach ((float x, float y) in new[] { (18f, 32f), (46f, 15f), (46f, 49f) })
        {
            c.DrawCircle(x, y, 9, dot);
            c.DrawCircle(x, y, 9, ring);
        }
    }
}
