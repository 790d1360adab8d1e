/*
 * Draws the storage screen's pictures in code on SkiaSharp canvases and hands each one out as a
 * named AtlasSprite. Backgrounds and Sprites are the entry points; both are iterators, so nothing
 * is drawn until the caller's enumeration reaches an entry. Each entry pairs a name and a canvas
 * size with a private painter whose coordinates are literals for that size, so the two must change
 * together. Lamp, House, Dot, Puff and Box fill their shapes through DuckArt.Fill, and some draw
 * finer detail in its callback.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The storage's sprites (content/Sprites/Storage): the lamp lit and greyed, the hub's lamp house in
/// its trial and bought looks, the four page-dot looks, the feather puff, the drop box and the evict
/// box.
/// </summary>
internal static class StorageArt
{
    /// <summary>
    /// The index is the look number that Dot decodes: 0 and 2 are selected, 2 and 3 are locked.
    /// Reordering the names would attach them to the wrong pictures.
    /// </summary>
    public static readonly string[] DotLooks = ["DotSelected", "DotUnselected", "DotLocked", "DotLockedUnselected"];

    private static readonly SKColor s_brass = new(0xC8, 0x96, 0x3C);
    private static readonly SKColor s_glass = new(0xFF, 0xE7, 0x8A);
    private static readonly SKColor s_glow = new(0xFF, 0xF4, 0xC0);

    /// <summary>The storage screen's feature bundle: the backgrounds behind its lamps.</summary>
    public const string Bundle = "lamp";

    /// <summary>The lamp backgrounds of the <see cref="Bundle"/> bundle: a night sky behind the lamps.</summary>
    public static IEnumerable<AtlasSprite> Backgrounds()
    {
        yield return new("LampBackground", Image.Draw(256, 512, Night), 0.5f, 0.5f);
    }

    private static void Night(SKCanvas c)
    {
        using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 512), [new SKColor(0x1E, 0x23, 0x4A), new SKColor(0x4A, 0x3C, 0x6E)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 256, 512, sky);
        using var star = new SKPaint { IsAntialias = true, Color = s_glow.WithAlpha(200) };
        (float X, float Y, float R)[] stars = [(40, 60, 3), (190, 40, 2), (120, 110, 2.5f), (220, 160, 2), (30, 200, 2), (160, 240, 3)];
        foreach ((float x, float y, float r) in stars)
            c.DrawCircle(x, y, r, star);
    }

    public static IEnumerable<AtlasSprite> Sprites()
    {
        yield return new("Lamp", Image.Draw(640, 768, c => Lamp(c, lit: true)), 0.5f, 0.5f);
        yield return new("LampGreyed", Image.Draw(640, 768, c => Lamp(c, lit: false)), 0.5f, 0.5f);
        yield return new("LampHouseTrial", Image.Draw(256, 256, c => House(c, trial: true)), 0.5f, 0.05f);
        yield return new("LampHouseBought", Image.Draw(256, 256, c => House(c, trial: false)), 0.5f, 0.05f);
        for (int i = 0; i < DotLooks.Length; i++)
        {
            // A for loop shares one variable between all its closures. The copy gives each picture
            // its own look number, whenever its lambda runs.
            int look = i;
            yield return new("Lamp" + DotLooks[i], Image.Draw(48, 48, c => Dot(c, look)));
        }
        yield return new("FeatherPuff", Image.Draw(192, 192, Puff));
        yield return new("DropBox", Image.Draw(160, 160, c => Box(c, new SKColor(0xFF, 0xF1, 0xC8), small: true)));
        yield return new("EvictBox", Image.Draw(160, 160, c => Box(c, new SKColor(0xC6, 0xEB, 0xA8), small: false)));
    }

    // a brass lantern with a glass belly: the ducks of the lamp stand inside the belly
    private static void Lamp(SKCanvas c, bool lit)
    {
        // Greying is done per colour, so both looks run the same geometry and line up. The glass
        // gets its alpha after toning, and the halo is the one shape that the greyed lamp leaves
        // out.
        SKColor Tone(SKColor colour) => lit ? colour : Grey(colour);
        if (lit)
        {
            using var halo = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(320, 430), 320, [s_glow.WithAlpha(150), SKColors.Transparent], SKShaderTileMode.Clamp) };
            c.DrawCircle(320, 430, 320, halo);
        }
        using var ring = new SKPath();
        ring.AddCircle(320, 60, 36);
        using var ringPaint = new SKPaint { IsAntialias = true, Color = Tone(s_brass), Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        c.DrawPath(ring, ringPaint);
        using SKPath cap = DuckArt.Polygon((170, 190), (320, 100), (470, 190));
        DuckArt.Fill(c, cap, Tone(s_brass));
        using var belly = new SKPath();
        belly.AddRoundRect(new SKRoundRect(new SKRect(120, 190, 520, 660), 90));
        DuckArt.Fill(c, belly, Tone(s_glass).WithAlpha(210), _ =>
        {
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90) };
            c.DrawRoundRect(new SKRoundRect(new SKRect(160, 230, 220, 600), 30), shine);
        });
        using var foot = new SKPath();
        foot.AddRoundRect(new SKRoundRect(new SKRect(150, 650, 490, 720), 20));
        DuckArt.Fill(c, foot, Tone(Styles.Darker(s_brass, 0.85f)));
    }

    // the hub's lamp house: the same house with a striped trial ribbon, or a gold plate once bought
    private static void House(SKCanvas c, bool trial)
    {
        using var body = new SKPath();
        body.AddRect(new SKRect(48, 110, 208, 240));
        DuckArt.Fill(c, body, new SKColor(0xF1, 0xE3, 0xC8));
        using SKPath roof = DuckArt.Polygon((30, 120), (128, 40), (226, 120));
        DuckArt.Fill(c, roof, new SKColor(0x5A, 0x6E, 0xC8));
        using var lamp = new SKPath();
        lamp.AddCircle(128, 160, 34);
        DuckArt.Fill(c, lamp, s_glass);
        if (trial)
        {
            using var ribbon = new SKPath();
            ribbon.AddRect(new SKRect(40, 206, 216, 236));
            DuckArt.Fill(c, ribbon, new SKColor(0x4C, 0xB8, 0x6A), _ =>
            {
                // Stripes start at x 40, 62, 84 and so on to 194, and each leans 16 to the right,
                // so the last ends at 210, short of the ribbon's right edge at 216.
                using var stripe = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(160), StrokeWidth = 6 };
                for (int x = 40; x < 216; x += 22)
                    c.DrawLine(x, 236, x + 16, 206, stripe);
            });
        }
        else
        {
            using var plate = new SKPath();
            plate.AddRoundRect(new SKRoundRect(new SKRect(84, 208, 172, 234), 6));
            DuckArt.Fill(c, plate, Styles.Gold);
        }
    }

    private static void Dot(SKCanvas c, int look)
    {
        // Look 3, for example, is unselected and locked: radius 13, the grey 138, 134, 144
        // darkened by 0.8 to 110, 107, 115, and the bar across it.
        bool selected = look is 0 or 2;
        bool locked = look >= 2;
        SKColor colour = locked ? new SKColor(0x8A, 0x86, 0x90) : s_glass;
        float r = selected ? 20 : 13;
        using var dot = new SKPath();
        dot.AddCircle(24, 24, r);
        DuckArt.Fill(c, dot, selected ? colour : Styles.Darker(colour, 0.8f));
        if (locked)
        {
            using var bar = new SKPaint { IsAntialias = true, Color = Styles.Outline, StrokeWidth = 4 };
            c.DrawLine(16, 24, 32, 24, bar);
        }
    }

    private static void Puff(SKCanvas c)
    {
        var rng = Prng.For("storage:puff");
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.Tau;
            float x = 96 + MathF.Cos(a) * 56, y = 96 + MathF.Sin(a) * 56;
            using var feather = new SKPath();
            feather.AddOval(new SKRect(x - 14, y - 26, x + 14, y + 26));
            c.Save();
            // Turning by the feather's own place on the circle lays its long side along that
            // circle, give or take 20 degrees. The pivot is the feather's centre, so it turns on
            // the spot; without Save and Restore the turns would add up from feather to feather.
            c.RotateDegrees(a * 180f / MathF.PI + rng.Range(-20f, 20f), x, y);
            DuckArt.Fill(c, feather, SKColors.White);
            c.Restore();
        }
    }

    private static void Box(SKCanvas c, SKColor fill, bool small)
    {
        using var box = new SKPath();
        box.AddRoundRect(new SKRoundRect(new SKRect(10, 10, 150, 150), 28));
        DuckArt.Fill(c, box, fill.WithAlpha(220), _ =>
        {
            // The colour comes from the fill as passed in, not from its translucent copy, so the
            // mark is stronger than the box around it. The round caps also close the joint where
            // the two lines of the larger mark meet.
            using var mark = new SKPaint { IsAntialias = true, Color = Styles.Darker(fill, 0.6f), Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round };
            if (small)
            {
                c.DrawCircle(80, 84, 30, mark);
            }
            else
            {
                c.DrawLine(50, 100, 80, 60, mark);
                c.DrawLine(80, 60, 110, 100, mark);
            }
        });
    }

    private static SKColor Grey(SKColor c)
    {
        // The weights add up to 1, so the last factor keeps the result at or below about 204 and
        // the cast cannot overflow. Brass (200, 150, 60) gives 155.1, then 124 after the 0.8.
        byte v = (byte)((c.Red * 0.3f + c.Green * 0.59f + c.Blue * 0.11f) * 0.8f);
        return new SKColor(v, v, v, c.Alpha);
    }
}
