/*
 * Draws the battle sprites in code and hands them out from Sprites, an iterator, so Image.Draw is
 * called for a picture when the caller asks for the next item. An entry pairs a sprite name with a
 * canvas size and a painter method that mostly uses fixed coordinates for that size, so a size
 * changed in Sprites needs its painter changed too. Stat and charm icons take their look from
 * their position in StatIcons and CharmIcons, which therefore set both the names and the pictures.
 * Nothing is carried from one sprite to the next.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The battle arena's sprites (content/Sprites/Battle): the pond arena, the select spot's pad and
/// its empty-spot marker, the set-of-the-week aura, the stat label's backing and outline, the
/// boost marker, the stat button's frame, the compare flash, and one icon per battle stat name
/// (a disc in its slot's colour with a shape of its own).
/// </summary>
internal static class BattleArt
{
    /// <summary>The stat names' icons in the renamer's order, with their slot (0 = A, 1 = B, 2 = C).</summary>
    public static readonly (string Name, int Slot)[] StatIcons =
    [
        ("StatStrength", 0), ("StatDefense", 1), ("StatAgility", 2), ("StatCalligraphy", 0), ("StatFirstAid", 1), ("StatGraffiti", 2), ("StatKnitting", 0),
        ("StatMagnet", 1), ("StatMagic", 2), ("StatESports", 0), ("StatDrifting", 1), ("StatTyping", 2), ("StatLeadership", 0), ("StatShotPut", 1),
        ("StatBallSkills", 2), ("StatParkour", 0), ("StatRoar", 1), ("StatSmell", 2), ("StatCourage", 0), ("StatCapacity", 1), ("StatAcidity", 2),
        ("StatDensity", 0), ("StatResistance", 1), ("StatBuoyancy", 2), ("StatJuggling", 0), ("StatKaraoke", 1), ("StatTrivia", 2), ("StatBass", 0),
        ("StatStealth", 1), ("StatArcana", 2), ("StatPodcasts", 0), ("StatMoisture", 1),
    ];

    /// <summary>
    /// Indexed by the slot number in StatIcons, so the order must stay A, B, C; a slot outside 0 to
    /// 2 would throw in StatIcon.
    /// </summary>
    private static readonly SKColor[] s_slotColours = [new(0xE0, 0x5A, 0x4E), new(0x4E, 0x7F, 0xE0), new(0x52, 0xB0, 0x5C)];

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("Arena", Image.Draw(540, 960, Arena));
        // The same scene in pink: only the two grass colours differ, so pond, ripples and tufts
        // land in the same places as in "Arena".
        yield return new("ArenaSetPond", Image.Draw(540, 960, c => Arena(c, new SKColor(0xF4, 0xB8, 0xD8), new SKColor(0xC8, 0x7C, 0xB8))));
        yield return new("Spot", Image.Draw(256, 128, Spot));
        yield return new("SpotMarker", Image.Draw(160, 160, c => Marker(c, new SKColor(0xFF, 0xFF, 0xFF, 0xC8))));
        yield return new("SpotMarkerSet", Image.Draw(160, 160, c => Marker(c, new SKColor(0xFF, 0xD6, 0xF0, 0xE0))));
        yield return new("Aura", Image.Draw(256, 256, Aura));
        // The border has to hold the whole corner curve, or stretching would distort it: Rounded
        // insets by 3 and rounds by 12, so the curve ends at 15, inside the 16 kept here.
        yield return new("LabelBack", Image.Draw(48, 48, c => Rounded(c, SKColors.White, new SKColor(0x46, 0x5A, 0x82))), Border: [16, 16, 16, 16]);
        // Ring insets by 4 and rounds by 12, so its curve ends exactly at the 16 border.
        yield return new("LabelOutline", Image.Draw(48, 48, c => Ring(c)), Border: [16, 16, 16, 16]);
        yield return new("BoostMarker", Image.Draw(96, 96, Star));
        yield return new("StatButton", Image.Draw(64, 64, c => Rounded(c, new SKColor(0xFF, 0xFB, 0xEE), new SKColor(0x46, 0x5A, 0x82))), Border: [20, 20, 20, 20]);
        yield return new("CompareFlash", Image.Draw(256, 256, Flash));
        for (int i = 0; i < StatIcons.Length; i++)
        {
            // A for loop shares one variable between its lambdas; the copy gives this lambda its
            // own number, whenever it is run.
            int n = i;
            // The position picks the shape as well as the name, so inserting or moving an entry in
            // StatIcons changes the look of the icons after it.
            yield return new(StatIcons[i].Name, Image.Draw(128, 128, c => StatIcon(c, StatIcons[n].Slot, n)));
        }
        for (int i = 0; i < CharmIcons.Length; i++)
        {
            int n = i;
            yield return new(CharmIcons[i], Image.Draw(128, 128, c => CharmIcon(c, n)));
        }
        yield return new("Crown", Image.Draw(128, 128, Crown));
        yield return new("BannerBack", Image.Draw(64, 64, c => Rounded(c, new SKColor(0x2E, 0x3C, 0x66), new SKColor(0xFF, 0xE0, 0x8A))), Border: [20, 20, 20, 20]);
    }

    /// <summary>One icon per charm kind, in the kinds' order (the first kind is 1).</summary>
    public static readonly string[] CharmIcons =
    [
        "CharmBasicBoost", "CharmChaosBoost", "CharmTargetedBoost", "CharmTargetedChaos", "CharmShapeshifter", "CharmEvenShapeshifter", "CharmPredictablyRandom",
        "CharmMiddling", "CharmChaoticNeutral", "CharmUpsideDuck", "CharmTransmute", "CharmDecoy", "CharmParry", "CharmDenied", "CharmRandomiser",
    ];

    // a gem of the kind's hue on a dark round charm, with 3 to 7 facets
    private static void CharmIcon(SKCanvas c, int index)
    {
        // The index here counts from 0 while the charm kinds count from 1. CharmParry, for
        // example, is index 12: hue 12 * 24 = 288, 3 + 12 % 5 = 5 corners, radius 36.
        using var disc = new SKPath();
        disc.AddCircle(64, 64, 58);
        DuckArt.Fill(c, disc, new SKColor(0x2E, 0x2A, 0x4A));
        // A stroke 6 wide centred on radius 55 covers 52 to 58, so the gold rim ends at the disc's
        // own edge.
        using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0xC9, 0x4C), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawCircle(64, 64, 55, rim);
        // Steps of 24 degrees give the 15 kinds exactly one turn of the colour wheel; a sixteenth
        // would come back to the hue of the first.
        SKColor hue = SKColor.FromHsv(index * 24f % 360f, 65, 95);
        int corners = 3 + index % 5;
        var points = new (float X, float Y)[corners];
        for (int i = 0; i < corners; i++)
        {
            // Starting at minus a quarter turn puts the first corner at the top, since y grows
            // downwards; the extra 0.21 per index tilts gems that share a corner count
            // differently.
            double a = -Math.PI / 2 + i * 2 * Math.PI / corners + index * 0.21;
            float r = index % 2 == 0 ? 36 : 32;
            points[i] = (64 + r * (float)Math.Cos(a), 64 + r * (float)Math.Sin(a));
        }
        using SKPath gem = DuckArt.Polygon(points);
        DuckArt.Fill(c, gem, hue);
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170) };
        c.DrawCircle(52, 50, 8, shine);
    }

    private static void Crown(SKCanvas c)
    {
        (float X, float Y)[] points = [(14, 100), (14, 40), (40, 68), (64, 26), (88, 68), (114, 40), (114, 100)];
        using SKPath crown = DuckArt.Polygon(points);
        DuckArt.Fill(c, crown, new SKColor(0xF5, 0xC2, 0x2E));
        // The band runs from y 90 to 104, past the crown's base at 100, so it covers the bottom
        // edge. It has to be drawn after the crown.
        using var band = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0x8A, 0x10) };
        c.DrawRect(new SKRect(14, 90, 114, 104), band);
        using var gem = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0x3C, 0x4C) };
        c.DrawCircle(64, 76, 8, gem);
    }

    private static void Arena(SKCanvas c) => Arena(c, new SKColor(0x9C, 0xD8, 0x7A), new SKColor(0x5E, 0xA8, 0x58));

    // grass banks above and below, a pond band across the middle where the placed ducks meet
    private static void Arena(SKCanvas c, SKColor grass, SKColor dark)
    {
        // The dark colour sits at the middle stop, y 480, which is behind the pond, so the banks
        // brighten away from the water.
        using var ground = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 960), [grass, dark, grass], [0f, 0.5f, 1f], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 540, 960, ground);
        using var water = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 380), new SKPoint(0, 580), [new SKColor(0x7C, 0xC8, 0xF0), new SKColor(0x4A, 0x94, 0xD8)], SKShaderTileMode.Clamp) };
        using var pond = new SKPath();
        pond.MoveTo(0, 400);
        // The top edge is drawn left to right and the bottom edge right to left, so that Close
        // joins the two along the left side into one band.
        pond.CubicTo(140, 370, 400, 430, 540, 390);
        pond.LineTo(540, 570);
        pond.CubicTo(400, 600, 140, 540, 0, 580);
        pond.Close();
        c.DrawPath(pond, water);
        using var ripple = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        // The sweep runs from 200 to 340 degrees through 270, which is the top of the oval, so a
        // ripple is a shallow upward bow 60 wide at most.
        foreach ((float x, float y) in new[] { (90f, 450f), (300f, 470f), (450f, 510f), (190f, 530f) })
            c.DrawArc(new SKRect(x - 30, y - 8, x + 30, y + 8), 200, 140, false, ripple);
        using var tuft = new SKPaint { IsAntialias = true, Color = dark.WithAlpha(160), Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
        // The fixed seed gives the same tufts on each run. A tuft takes three numbers in turn (x,
        // bank, y), so an added or reordered call moves those that follow.
        var random = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            // The upper bound of Next is excluded, so tufts root at y 20 to 359 or 610 to 939. The
            // pond's curve stays between its control points' 370 and 600, and blades rise at most
            // 11, so no tuft touches the water.
            float x = random.Next(10, 530), y = random.Next(0, 2) == 0 ? random.Next(20, 360) : random.Next(610, 940);
            c.DrawLine(x, y, x - 4, y - 10, tuft);
            c.DrawLine(x, y, x + 4, y - 11, tuft);
        }
    }

    private static void Spot(SKCanvas c)
    {
        using var pad = new SKPaint { IsAntialias = true, Color = new SKColor(0xF6, 0xEF, 0xD2, 0xE6) };
        // The rim below strokes the same oval; half of its width of 6 falls outside, reaching x 5
        // to 251 and y 13 to 115, which still fits the 256 by 128 canvas.
        c.DrawOval(new SKRect(8, 16, 248, 112), pad);
        using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0x9A, 0x5C), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawOval(new SKRect(8, 16, 248, 112), rim);
    }

    private static void Marker(SKCanvas c, SKColor colour)
    {
        using var ring = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = 10, PathEffect = SKPathEffect.CreateDash([22, 14], 0) };
        c.DrawCircle(80, 80, 62, ring);
        using SKPath arrow = DuckArt.Polygon((80, 118), (52, 78), (68, 78), (68, 42), (92, 42), (92, 78), (108, 78));
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawPath(arrow, fill);
    }

    private static void Aura(SKCanvas c)
    {
        // The outer stop has alpha 0 at radius 128, the same radius as the circle, so the glow
        // fades out before its edge and shows no hard rim.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [new SKColor(0xFF, 0xD8, 0x40, 0xD0), new SKColor(0xFF, 0xB0, 0x20, 0x00)], SKShaderTileMode.Clamp) };
        c.DrawCircle(128, 128, 128, glow);
    }

    private static void Rounded(SKCanvas c, SKColor fill, SKColor rim)
    {
        using var f = new SKPaint { IsAntialias = true, Color = fill };
        using var r = new SKPaint { IsAntialias = true, Color = rim, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        // One side length serves for width and height, so the canvas must be square. A width of 48
        // gives a rectangle from 3 to 45, and 64 gives 3 to 61.
        int w = c.DeviceClipBounds.Width;
        c.DrawRoundRect(new SKRoundRect(new SKRect(3, 3, w - 3, w - 3), 12), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(3, 3, w - 3, w - 3), 12), r);
    }

    private static void Ring(SKCanvas c)
    {
        // Drawn in plain white with an empty middle; the stroke covers 1 to 7 from the edge of its
        // 48-pixel canvas.
        using var r = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, 44, 44), 12), r);
    }

    private static void Star(SKCanvas c)
    {
        var points = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points a tenth of a turn apart alternate between radius 44 and 19, which makes
            // five tips. Point 0 is (48, 4), straight up, and point 1 is about (59, 33), the first
            // notch.
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? 44 : 19;
            points[i] = (48 + r * (float)Math.Cos(a), 48 + r * (float)Math.Sin(a));
        }
        using SKPath star = DuckArt.Polygon(points);
        DuckArt.Fill(c, star, SKColors.White);
    }

    private static void Flash(SKCanvas c)
    {
        // Both stops are white and only the alpha falls, from 230 to 0 at the circle's edge, so
        // the colour stays pure through the fade.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp) };
        c.DrawCircle(128, 128, 128, glow);
    }

    // a disc of the slot's colour with a white shape of 3 to 8 corners, turned by the icon's number
    private static void StatIcon(SKCanvas c, int slot, int index)
    {
        using var disc = new SKPath();
        disc.AddCircle(64, 64, 54);
        DuckArt.Fill(c, disc, s_slotColours[slot]);
        // StatMagic, at index 8, gets 3 + 8 % 6 = 5 corners and is turned by 8 * 0.37 = 2.96
        // radians.
        int corners = 3 + index % 6;
        // Slots repeat every 3 entries and corner counts every 6, so icons six apart share colour
        // and corner count; this turn is what tells them apart.
        double turn = index * 0.37;
        var points = new (float X, float Y)[corners];
        for (int i = 0; i < corners; i++)
        {
            double a = turn + i * Math.PI * 2 / corners;
            points[i] = (64 + 30 * (float)Math.Cos(a), 64 + 30 * (float)Math.Sin(a));
        }
        using SKPath shape = DuckArt.Polygon(points);
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(shape, white);
    }
}
