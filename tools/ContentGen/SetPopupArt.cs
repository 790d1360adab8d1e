/*
 * Draws the popup pieces with SkiaSharp. Sprites lists them lazily, giving each a name, a canvas
 * size and a drawing method, and some a centre and four further numbers. Ribbon, Pip and Bar each
 * serve two sprites through their parameters, so a change in one of them affects both. Shapes go
 * through DuckArt.Fill or are painted directly, from back to front in either case. Apart from
 * Ribbon, which reads its canvas size, the methods use coordinates fixed to the size given in
 * Sprites.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The sprites of the popups after a reveal (content/Sprites/SetPopups): the set popups' frame with
/// its gilded rim, the header ribbon, the evolution banner, the rays behind the rising mascot, the
/// page pips, the page arrow, the arrow between the two tiers and the progress-bar frame.
/// </summary>
internal static class SetPopupArt
{
    private static readonly SKColor s_parchment = new(0xFF, 0xF6, 0xDE);
    private static readonly SKColor s_rim = new(0xB9, 0x7A, 0x2E);
    /// <summary>
    /// Also colours the disc of PageArrow, so the ribbon and the page button change together.
    /// </summary>
    private static readonly SKColor s_ribbon = new(0x4A, 0x7F, 0xC1);
    private static readonly SKColor s_banner = new(0xC9, 0x3F, 0x4F);
    private static readonly SKColor s_line = new(0x4B, 0x36, 0x24);

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("SetFrame", Image.Draw(192, 192, Frame), 0.5f, 0.5f, [72, 72, 72, 72]);
        yield return new("SetRibbon", Image.Draw(256, 96, c => Ribbon(c, s_ribbon)), 0.5f, 0.5f, [64, 8, 64, 8]);
        yield return new("EvolutionBanner", Image.Draw(256, 112, c => Ribbon(c, s_banner, stars: true)), 0.5f, 0.5f, [72, 8, 72, 8]);
        yield return new("EvolutionRays", Image.Draw(256, 256, Rays));
        yield return new("PipActive", Image.Draw(48, 48, c => Pip(c, active: true)));
        yield return new("PipInactive", Image.Draw(48, 48, c => Pip(c, active: false)));
        yield return new("PageArrow", Image.Draw(96, 96, PageArrow));
        yield return new("TierArrow", Image.Draw(128, 96, TierArrow));
        yield return new("BarFrame", Image.Draw(128, 40, c => Bar(c, s_line.WithAlpha(200), new SKColor(0xE9, 0xDC, 0xC0))), 0.5f, 0.5f, [18, 18, 18, 18]);
        // The transparent edge colour is a signal to Bar: it selects the glossy fill without an
        // outline.
        yield return new("BarFill", Image.Draw(128, 40, c => Bar(c, SKColors.Transparent, new SKColor(0x6C, 0xC0, 0x4A))), 0.5f, 0.5f, [18, 18, 18, 18]);
    }

    // parchment inside a gilded rim, a soft shade along the top edge
    private static void Frame(SKCanvas c)
    {
        var outer = new SKRoundRect(new SKRect(4, 4, 188, 188), 44);
        using var rim = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 192), [Styles.Gold, s_rim], SKShaderTileMode.Clamp) };
        // Fills the whole outer shape; the paper drawn later covers all but a band 16 wide, which
        // remains as the rim.
        c.DrawRoundRect(outer, rim);
        using var edge = new SKPaint { IsAntialias = true, Color = s_line, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        c.DrawRoundRect(outer, edge);
        var inner = new SKRoundRect(new SKRect(20, 20, 172, 172), 30);
        using var paper = new SKPaint { IsAntialias = true, Color = s_parchment };
        c.DrawRoundRect(inner, paper);
        // The gradient ends in the parchment colour at y = 60, exactly where the shaded rectangle
        // stops, so no seam shows.
        using var shade = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 60), [new SKColor(0xE8, 0xD6, 0xAE), s_parchment], SKShaderTileMode.Clamp) };
        c.Save();
        // Keeps the rectangle's square corners off the rim. The clip is lifted before the inner
        // line is drawn, because half of that stroke lies outside this shape and would be cut
        // away.
        c.ClipRoundRect(inner, SKClipOperation.Intersect, true);
        c.DrawRect(new SKRect(20, 20, 172, 60), shade);
        c.Restore();
        using var inline_ = new SKPaint { IsAntialias = true, Color = s_rim.WithAlpha(160), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(inner, inline_);
    }

    // a ribbon with notched tails; the banner's carries two small stars
    private static void Ribbon(SKCanvas c, SKColor colour, bool stars = false)
    {
        // Takes the size from the canvas clip, so one method serves heights of 96 and 112. This
        // has to be read before anything narrows the clip.
        float w = c.DeviceClipBounds.Width, h = c.DeviceClipBounds.Height;
        using var tails = new SKPath();
        // The notch sits halfway down the tail: (18 + h - 10) / 2 is (h + 8) / 2, or 52 for a
        // height of 96. Tails reach in to x = 48 while the band starts at 28, so 20 pixels tuck
        // under it and no gap can open.
        tails.MoveTo(0, 18); tails.LineTo(48, 18); tails.LineTo(48, h - 10); tails.LineTo(0, h - 10); tails.LineTo(18, (h + 8) / 2); tails.Close();
        tails.MoveTo(w, 18); tails.LineTo(w - 48, 18); tails.LineTo(w - 48, h - 10); tails.LineTo(w, h - 10); tails.LineTo(w - 18, (h + 8) / 2); tails.Close();
        DuckArt.Fill(c, tails, Styles.Darker(colour, 0.72f));
        using var band = new SKPath();
        band.AddRoundRect(new SKRoundRect(new SKRect(28, 6, w - 28, h - 20), 12));
        DuckArt.Fill(c, band, colour, _ =>
        {
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) };
            c.DrawRect(new SKRect(28, 10, w - 28, 26), shine);
        });
        if (!stars)
            return;
        foreach (float x in new[] { 40f, w - 40f })
        {
            // (h - 14) / 2 is the middle of the band, which spans 6 to h - 20; at a height of 112
            // that is 49. With a radius of 12, a star centred 40 from the side stays within the
            // band's edge at 28.
            using var star = Star(x, (h - 14) / 2, 12, 5);
            DuckArt.Fill(c, star, Styles.Gold);
        }
    }

    // soft golden rays fading out from the middle
    private static void Rays(SKCanvas c)
    {
        // The gradient is fixed to the canvas, not to a ray, so one paint fades all the rays
        // evenly from the centre to nothing at radius 128.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [Styles.Gold.WithAlpha(200), Styles.Gold.WithAlpha(0)], SKShaderTileMode.Clamp) };
        for (int i = 0; i < 12; i++)
        {
            // Rays start every 30 degrees and are 180 / 14, about 13 degrees, wide, leaving gaps
            // of about 17.
            float a = i * MathF.PI / 6f, b = a + MathF.PI / 14f;
            using SKPath ray = DuckArt.Polygon((128, 128), (128 + 128 * MathF.Cos(a), 128 + 128 * MathF.Sin(a)), (128 + 128 * MathF.Cos(b), 128 + 128 * MathF.Sin(b)));
            c.DrawPath(ray, glow);
        }
        // Drawn over the rays to soften the point where they meet.
        using var core = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 70, [SKColors.White.WithAlpha(170), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp) };
        c.DrawCircle(128, 128, 70, core);
    }

    private static void Pip(SKCanvas c, bool active)
    {
        using var dot = new SKPath();
        // Both states share the centre (24, 24), so switching a pip changes its size without
        // moving it.
        dot.AddCircle(24, 24, active ? 18 : 13);
        DuckArt.Fill(c, dot, active ? Styles.Gold : new SKColor(0xC9, 0xBC, 0xA2));
        if (active)
        {
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170) };
            c.DrawCircle(18, 18, 5, shine);
        }
    }

    // a round button with a chevron pointing right (flipped for the previous page)
    private static void PageArrow(SKCanvas c)
    {
        using var disc = new SKPath();
        disc.AddCircle(48, 48, 42);
        DuckArt.Fill(c, disc, s_ribbon);
        using var chevron = new SKPath();
        // Left open on purpose of shape: closing it would add a stroke down the back and turn the
        // chevron into a triangle.
        chevron.MoveTo(38, 24); chevron.LineTo(62, 48); chevron.LineTo(38, 72);
        using var edge = new SKPaint { IsAntialias = true, Color = s_line, StrokeWidth = 18, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Style = SKPaintStyle.Stroke };
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Style = SKPaintStyle.Stroke };
        // The same path is stroked twice, 18 wide and then 10, which leaves a dark border of 4 on
        // each side of the white line. The wide stroke must come first or it would hide the white
        // one.
        c.DrawPath(chevron, edge);
        c.DrawPath(chevron, line);
    }

    // a fat golden arrow from the tier left to the tier reached
    private static void TierArrow(SKCanvas c)
    {
        using var arrow = new SKPath();
        // Symmetrical about y = 48: the shaft's edges 34 and 62, and the head's 12 and 84, each
        // add up to 96.
        arrow.MoveTo(8, 34); arrow.LineTo(70, 34); arrow.LineTo(70, 12); arrow.LineTo(120, 48);
        arrow.LineTo(70, 84); arrow.LineTo(70, 62); arrow.LineTo(8, 62); arrow.Close();
        DuckArt.Fill(c, arrow, Styles.Gold, _ =>
        {
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110) };
            c.DrawRect(new SKRect(10, 36, 70, 44), shine);
        });
    }

    /// <summary>
    /// Frame and fill use the same rounded rectangle, so the two sprites line up when laid over
    /// each other at the same size.
    /// </summary>
    private static void Bar(SKCanvas c, SKColor edgeColour, SKColor fill)
    {
        var r = new SKRoundRect(new SKRect(4, 4, 124, 36), 14);
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawRoundRect(r, paint);
        // Alpha 0 means the fill sprite: it gets a pale gloss near the top and returns before the
        // outline. Any other alpha gives the outlined frame.
        if (edgeColour.Alpha == 0)
        {
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(80) };
            c.DrawRoundRect(new SKRoundRect(new SKRect(10, 8, 118, 16), 4), shine);
            return;
        }
        using var edge = new SKPaint { IsAntialias = true, Color = edgeColour, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        c.DrawRoundRect(r, edge);
    }

    /// <summary>
    /// Returns a new path that the caller must dispose, as Ribbon does with using.
    /// </summary>
    private static SKPath Star(float x, float y, float outer, int points)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate, which is why the loop runs points * 2 times. For an
            // outer radius of 12 the notches lie at 5.4, and five points give steps of 36 degrees
            // from straight up.
            float radius = i % 2 == 0 ? outer : outer * 0.45f;
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float px = x + radius * MathF.Cos(a), py = y + radius * MathF.Sin(a);
            if (i == 0)
                path.MoveTo(px, py);
            else
                path.LineTo(px, py);
        }
        path.Close();
        return path;
    }
}
