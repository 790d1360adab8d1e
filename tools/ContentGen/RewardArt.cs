/*
 * Draws the reward pictures with SkiaSharp, one method for each, which Sprites pairs with a name
 * and a canvas size. The methods share nothing but the s_line colour. Each paints from back to
 * front, because later draws cover earlier ones, and uses coordinates meant for its own canvas, so
 * a size changed in Sprites alone would leave the art cropped or off centre. Sprites is lazy and
 * draws again on each enumeration.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The reward popups' art: the gacha box that flies into the reveal, the spotlight behind it, the
/// rays behind a new charm, and the item pictures of charm parts, experience and the battle egg.
/// </summary>
internal static class RewardArt
{
    private static readonly SKColor s_line = new(0x4A, 0x32, 0x1A);

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("GachaBox", Image.Draw(192, 192, GachaBox));
        yield return new("Spotlight", Image.Draw(256, 256, Spotlight));
        yield return new("GodRays", Image.Draw(256, 256, Rays));
        yield return new("CharmParts", Image.Draw(128, 128, CharmParts));
        yield return new("XPStar", Image.Draw(128, 128, Star));
        yield return new("BattleEgg", Image.Draw(128, 128, Egg));
    }

    private static void GachaBox(SKCanvas c)
    {
        using var body = new SKPaint { IsAntialias = true, Color = new SKColor(0x8E, 0x4F, 0xC8) };
        using var lid = new SKPaint { IsAntialias = true, Color = new SKColor(0xB0, 0x74, 0xE6) };
        using var ribbon = new SKPaint { IsAntialias = true, Color = new SKColor(0xF6, 0xC8, 0x3C) };
        using var outline = new SKPaint { IsAntialias = true, Color = s_line, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        var box = new SKRoundRect(new SKRect(24, 72, 168, 180), 14);
        var top = new SKRoundRect(new SKRect(14, 48, 178, 84), 10);
        c.DrawRoundRect(box, body);
        c.DrawRect(new SKRect(84, 72, 108, 180), ribbon);
        c.DrawRoundRect(box, outline);
        // The lid overlaps the box from y 72 to 84 and has to follow it, to hide the box's upper
        // edge and the top of the lower ribbon.
        c.DrawRoundRect(top, lid);
        c.DrawRect(new SKRect(84, 48, 108, 84), ribbon);
        c.DrawRoundRect(top, outline);
        // The loops meet at x = 96, the middle of the ribbon. Both are filled before either is
        // outlined, so the second fill cannot cover the first loop's line.
        c.DrawOval(new SKRect(58, 16, 96, 50), ribbon);
        c.DrawOval(new SKRect(96, 16, 134, 50), ribbon);
        c.DrawOval(new SKRect(58, 16, 96, 50), outline);
        c.DrawOval(new SKRect(96, 16, 134, 50), outline);
    }

    private static void Spotlight(SKCanvas c)
    {
        // Alpha falls from 224 to 112 at 0.55 of the radius, about 70 pixels out, and reaches 0 at
        // 128, where the circle ends, so no hard rim shows.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
            [new SKColor(0xFF, 0xF6, 0xC8, 0xE0), new SKColor(0xFF, 0xE8, 0x90, 0x70), new SKColor(0xFF, 0xE0, 0x80, 0x00)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawCircle(128, 128, 128, paint);
    }

    private static void Rays(SKCanvas c)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF0, 0xA0, 0xA0) };
        for (int i = 0; i < 12; i++)
        {
            // Save and Restore make each turn start from the upright canvas. Without them the
            // turns would add up to 0, 30, 90, 180 degrees instead of even steps of 30.
            c.Save();
            c.RotateDegrees(i * 30f, 128, 128);
            using var path = new SKPath();
            path.MoveTo(128, 128);
            // The wedge is 24 wide at the top edge, about 11 degrees, which leaves about 19
            // degrees clear before the next ray.
            path.LineTo(116, 0);
            path.LineTo(140, 0);
            path.Close();
            c.DrawPath(path, paint);
            c.Restore();
        }
    }

    private static void CharmParts(SKCanvas c)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x5C, 0xC8, 0xD8) };
        using var outline = new SKPaint { IsAntialias = true, Color = s_line, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        // Each entry is a centre and the distance from it to the diamond's corners. The last two
        // just touch, since 2 + 44 equals 26 + 20, so the smaller one's outline lies over its
        // neighbour's there.
        foreach ((float x, float y, float r) in new[] { (44f, 76f, 30f), (86f, 52f, 26f), (84f, 96f, 20f) })
        {
            using var path = new SKPath();
            path.MoveTo(x, y - r);
            path.LineTo(x + r, y);
            path.LineTo(x, y + r);
            path.LineTo(x - r, y);
            path.Close();
            c.DrawPath(path, fill);
            c.DrawPath(path, outline);
        }
    }

    private static void Star(SKCanvas c)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 58 : 26;
            // Starts straight up and steps 36 degrees, with even points on the outer radius and
            // odd ones on the inner. Point 0 is (64, 8) and point 5, directly below, is (64, 92).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(64 + r * MathF.Cos(a), 66 + r * MathF.Sin(a));
            if (i == 0)
                path.MoveTo(p);
            else
                path.LineTo(p);
        }
        path.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x6C, 0xD0, 0x5A) };
        using var outline = new SKPaint { IsAntialias = true, Color = s_line, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, fill);
        c.DrawPath(path, outline);
    }

    private static void Egg(SKCanvas c)
    {
        var oval = new SKRect(24, 10, 104, 120);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0xE2, 0xC4) };
        using var spots = new SKPaint { IsAntialias = true, Color = new SKColor(0xD0, 0x6A, 0x3A) };
        using var outline = new SKPaint { IsAntialias = true, Color = s_line, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        c.DrawOval(oval, fill);
        // Nothing clips the spots, so their centres and radii must keep them inside the oval. The
        // outline comes last to stay unbroken.
        c.DrawCircle(52, 50, 9, spots);
        c.DrawCircle(80, 76, 11, spots);
        c.DrawCircle(56, 94, 7, spots);
        c.DrawOval(oval, outline);
    }
}
