/*
 * Draws two independent sets of vector art on SkiaSharp canvases. SpiritParts yields the spirits'
 * part images, PartPath names the file for one and PoolJson lists the same names as JSON; the
 * three agree only through PartsPerKind and the kind words. Pit yields the counter's pieces as
 * named atlas sprites. Both sequences are lazy, so enumerating one again draws it again. The
 * drawing methods use coordinates that fit the canvas size given at the call, so the two must
 * change together. Irregular details take their numbers from Prng generators keyed by text.
 */
using System.Globalization;
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The hole's extras: the spirits' parts (four heads, faces, bodies and wing pairs, each its own
/// texture, all centred so any head sits on any body), and the pit counter's backing, cave mouth,
/// feather nest and ten feathers. The backing and the cave are drawn pale so the counter's colours
/// tint them.
/// </summary>
internal static class HoleArt
{
    /// <summary>
    /// Must not exceed the four entries of s_glows: heads, bodies and wings index that array, so a
    /// fifth part would throw.
    /// </summary>
    public const int PartsPerKind = 4;
    /// <summary>
    /// PoolJson spells the same folder without the content/ prefix, so moving the textures means
    /// changing both.
    /// </summary>
    public const string SpiritFolder = "content/Sprites/Spirits/";
    public const string PoolFile = "content/Catalogue/SpiritPartsPool.json";
    public const int FeatherCount = 10;

    /// <summary>
    /// Glow colour by part index. A head, body and wing with the same index share a hue, each
    /// lightened by its own amount; faces do not use it.
    /// </summary>
    private static readonly SKColor[] s_glows =
    [
        new(0xB8, 0xF0, 0xFF), new(0xD8, 0xC4, 0xFF), new(0xC8, 0xFF, 0xD0), new(0xFF, 0xE0, 0xB0),
    ];

    /// <summary>
    /// Invariant formatting keeps file names, JSON entries and Prng keys independent of the
    /// machine's culture.
    /// </summary>
    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every part texture by kind ("Head", "Face", "Body", "Wing") and index.</summary>
    public static IEnumerable<(string Kind, int Index, Image Image)> SpiritParts()
    {
        // Kinds come out whole, one after another: Head0 to Head3, then Face0 and so on. Heads,
        // faces and bodies are all 96 wide, which makes x = 48 the shared middle line.
        for (int i = 0; i < PartsPerKind; i++)
            yield return ("Head", i, Image.Draw(96, 96, c => SpiritHead(c, i)));
        for (int i = 0; i < PartsPerKind; i++)
            yield return ("Face", i, Image.Draw(96, 96, c => SpiritFace(c, i)));
        for (int i = 0; i < PartsPerKind; i++)
            yield return ("Body", i, Image.Draw(96, 128, c => SpiritBody(c, i)));
        for (int i = 0; i < PartsPerKind; i++)
            yield return ("Wing", i, Image.Draw(80, 96, c => SpiritWing(c, i)));
    }

    /// <summary>
    /// ("Head", 2) gives content/Sprites/Spirits/Head2.png. The kind is not checked, so a misspelt
    /// one still yields a path.
    /// </summary>
    public static string PartPath(string kind, int index) => SpiritFolder + kind + N(index) + ".png";

    /// <summary>The pool's list of texture resources per array.</summary>
    public static string PoolJson()
    {
        // Builds one array by hand, with entries such as Sprites/Spirits/Head0 that carry neither
        // the content/ prefix nor the .png ending. Nothing is escaped, which works while the kinds
        // are plain words.
        static string List(string kind) => "[ " + string.Join(", ", Enumerable.Range(0, PartsPerKind).Select(i => "\"Sprites/Spirits/" + kind + N(i) + "\"")) + " ]";
        return "{\n  \"m_heads\": " + List("Head") + ",\n  \"m_faces\": " + List("Face") + ",\n  \"m_wing\": " + List("Wing")
            + ",\n  \"m_bodies\": " + List("Body") + "\n}\n";
    }

    /// <summary>
    /// The colour fades from alpha 150 at the centre to 0 at radius r, and the circle ends at that
    /// same r, so no rim shows. Callers draw it first so that the shape lies on top.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [colour.WithAlpha(150), colour.WithAlpha(0)], SKShaderTileMode.Clamp) };
        c.DrawCircle(x, y, r, paint);
    }

    private static void SpiritHead(SKCanvas c, int kind)
    {
        SKColor skin = Styles.Lighter(s_glows[kind], 0.4f);
        Glow(c, 48, 50, 46, s_glows[kind]);
        using var head = new SKPath();
        switch (kind)
        {
            case 0: // round
                head.AddCircle(48, 52, 30);
                break;
            case 1: // two little horns
                head.AddCircle(48, 54, 28);
                // The horns mirror each other about x = 48, so matching x values add up to 96.
                // Their base points lie about 26 from the circle's centre, inside its radius of
                // 28; moved further out they would come away from the head.
                head.MoveTo(26, 40); head.LineTo(20, 14); head.LineTo(38, 30); head.Close();
                head.MoveTo(70, 40); head.LineTo(76, 14); head.LineTo(58, 30); head.Close();
                break;
            case 2: // a pointed wisp on top
                head.MoveTo(48, 8);
                head.CubicTo(60, 24, 80, 34, 78, 56);
                head.CubicTo(76, 78, 20, 78, 18, 56);
                head.CubicTo(16, 34, 36, 24, 48, 8);
                head.Close();
                break;
            default: // long ears
                head.AddCircle(48, 56, 27);
                head.AddOval(new SKRect(14, 10, 32, 48));
                head.AddOval(new SKRect(64, 10, 82, 48));
                break;
        }
        DuckArt.Fill(c, head, skin);
    }

    /// <summary>
    /// Draws features only, in the same coordinates as the heads, so a face laid over any head
    /// lines up without an offset.
    /// </summary>
    private static void SpiritFace(SKCanvas c, int kind)
    {
        using var ink = new SKPaint { IsAntialias = true, Color = Styles.Outline };
        using var line = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        using var blush = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x9A, 0xB8, 150) };
        switch (kind)
        {
            case 0: // wide eyes and a smile
                c.DrawCircle(36, 50, 6, ink);
                c.DrawCircle(60, 50, 6, ink);
                // Arc angles run clockwise from three o'clock. Starting at 20 and sweeping 140
                // passes 90, the bottom, which makes a smile; the closed eyes start at 200 and
                // pass 270, the top, so they bow upward. The false leaves the arc open instead of
                // joining it to the centre.
                c.DrawArc(new SKRect(38, 56, 58, 70), 20, 140, false, line);
                break;
            case 1: // happy closed eyes
                c.DrawArc(new SKRect(28, 44, 44, 56), 200, 140, false, line);
                c.DrawArc(new SKRect(52, 44, 68, 56), 200, 140, false, line);
                c.DrawCircle(48, 66, 4, ink);
                break;
            case 2: // sleepy
                c.DrawLine(30, 52, 42, 52, line);
                c.DrawLine(54, 52, 66, 52, line);
                c.DrawOval(new SKRect(43, 60, 53, 68), ink);
                break;
            default: // a wink
                c.DrawCircle(36, 50, 6, ink);
                c.DrawArc(new SKRect(52, 44, 68, 56), 200, 140, false, line);
                c.DrawArc(new SKRect(36, 56, 60, 72), 20, 140, false, line);
                break;
        }
        // Outside the switch, so every expression gets the same cheeks.
        c.DrawOval(new SKRect(22, 58, 32, 64), blush);
        c.DrawOval(new SKRect(64, 58, 74, 64), blush);
    }

    private static void SpiritBody(SKCanvas c, int kind)
    {
        SKColor colour = s_glows[kind];
        Glow(c, 48, 60, 48, colour);
        using var body = new SKPath();
        body.MoveTo(48, 12);
        body.CubicTo(80, 14, 82, 60, 74, 84);
        // a wavy tail: more waves for each kind
        int waves = 2 + kind % 3;
        // The hem runs from x = 74 to x = 22, 52 in all, so one wave is 26 wide when there are two
        // and 13 when there are four.
        float w = 52f / waves;
        for (int i = 0; i < waves; i++)
        {
            float x0 = 74 - i * w;
            // Each wave is a dip and then a rise, going left. With two waves the first runs from x
            // = 74 through 61 to 48, and the second ends at 22. The dip's control point alternates
            // between y 118 and 108, so neighbouring dips differ in depth.
            body.QuadTo(x0 - w * 0.25f, 118 - (i % 2) * 10, x0 - w * 0.5f, 104);
            body.QuadTo(x0 - w * 0.75f, 92, x0 - w, 104);
        }
        // Whatever the number of waves, the loop ends at about (22, 104), so one fixed curve can
        // close the left side up to the starting point.
        body.CubicTo(12, 60, 16, 14, 48, 12);
        body.Close();
        DuckArt.Fill(c, body, Styles.Lighter(colour, 0.3f), p =>
        {
            using var sheen = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120) };
            c.DrawOval(new SKRect(30, 26, 46, 52), sheen);
        });
    }

    /// <summary>
    /// Draws a single wing with its root at the lower left and its tip at the upper right. Fill and
    /// outline are both translucent, so whatever lies behind the wing shows through.
    /// </summary>
    private static void SpiritWing(SKCanvas c, int kind)
    {
        using var wing = new SKPath();
        switch (kind)
        {
            case 0: // a rounded leaf
                wing.MoveTo(8, 80);
                wing.CubicTo(4, 30, 40, 6, 72, 10);
                wing.CubicTo(70, 50, 46, 80, 8, 80);
                break;
            case 1: // two lobes
                // The lobes are separate closed contours that overlap between y 46 and 52. The
                // outline strokes each one whole, so its lines cross there.
                wing.AddOval(new SKRect(10, 8, 70, 52));
                wing.AddOval(new SKRect(6, 46, 50, 88));
                break;
            case 2: // a pointed blade
                wing.MoveTo(8, 84);
                wing.LineTo(74, 6);
                wing.CubicTo(64, 44, 44, 74, 8, 84);
                break;
            default: // scalloped
                wing.MoveTo(8, 84);
                wing.CubicTo(8, 40, 30, 8, 70, 8);
                wing.QuadTo(62, 26, 72, 34);
                wing.QuadTo(52, 46, 60, 58);
                wing.QuadTo(36, 62, 40, 76);
                wing.Close();
                break;
        }
        // Joins the last point to the first, so the outline turns the root with a round join
        // instead of two loose ends. Contours that are already closed do not change.
        wing.Close();
        using var outline = new SKPaint { IsAntialias = true, Color = Styles.Outline.WithAlpha(200), Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = Styles.Lighter(s_glows[kind], 0.5f).WithAlpha(170) };
        // The stroke is centred on the edge, so a fill drawn after it would tint its inner half.
        c.DrawPath(wing, fill);
        c.DrawPath(wing, outline);
        using var vein = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(190), Style = SKPaintStyle.Stroke, StrokeWidth = 2, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(12, 78, 56, 24, vein);
    }

    // ---- the pit counter ----

    public static IEnumerable<AtlasSprite> Pit()
    {
        yield return new("PitCounterBacking", Image.Draw(300, 96, c =>
        {
            // a pale plank sign with a darker grain, tinted by the counter
            using var plank = new SKPath();
            plank.AddRoundRect(new SKRoundRect(new SKRect(8, 10, 292, 86), 26));
            DuckArt.Fill(c, plank, new SKColor(0xF4, 0xF0, 0xE8), p =>
            {
                using var grain = new SKPaint { IsAntialias = true, Color = new SKColor(0xD8, 0xD0, 0xC4), Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
                c.DrawLine(40, 34, 130, 34, grain);
                c.DrawLine(170, 62, 262, 62, grain);
                using var nail = new SKPaint { IsAntialias = true, Color = new SKColor(0xB0, 0xA8, 0x9C) };
                c.DrawCircle(28, 48, 5, nail);
                c.DrawCircle(272, 48, 5, nail);
            });
        }));
        yield return new("PitCave", Image.Draw(240, 120, c =>
        {
            // the stone arch of the pit's mouth, pale so the counter's colour shows through
            using var arch = new SKPath();
            arch.MoveTo(10, 116);
            // With level control points a cubic rises only three quarters of the way to them: the
            // arch tops out at 116 - 0.75 * 96 = 44, and the mouth below at 116 - 0.75 * 64 = 68.
            // That leaves 24 pixels of stone above the opening.
            arch.CubicTo(10, 20, 230, 20, 230, 116);
            arch.Close();
            DuckArt.Fill(c, arch, new SKColor(0xEE, 0xEC, 0xE8), p =>
            {
                using var mouth = new SKPaint { IsAntialias = true, Color = new SKColor(0x8C, 0x88, 0x84) };
                using var inner = new SKPath();
                inner.MoveTo(46, 116);
                inner.CubicTo(46, 52, 194, 52, 194, 116);
                inner.Close();
                c.DrawPath(inner, mouth);
                var rng = Prng.For("pit:cave");
                using var stone = new SKPaint { IsAntialias = true, Color = new SKColor(0xD6, 0xD2, 0xCC) };
                // Only the left edge is jittered, by up to 4 either way, so stones are 20 to 28
                // wide. Odd ones sit 8 lower: stone 1 starts near x = 56, ends at 80 and spans y
                // 48 to 62.
                for (int i = 0; i < 6; i++)
                    c.DrawOval(new SKRect(20 + i * 36 + rng.Range(-4f, 4f), 40 + (i % 2) * 8, 44 + i * 36, 54 + (i % 2) * 8), stone);
            });
        }));
        yield return new("FeatherNest", Image.Draw(280, 100, c =>
        {
            using var nest = new SKPath();
            nest.AddOval(new SKRect(10, 30, 270, 96));
            DuckArt.Fill(c, nest, new SKColor(0xC8, 0x94, 0x4E), p =>
            {
                var rng = Prng.For("pit:nest");
                using var straw = new SKPaint { IsAntialias = true, Color = new SKColor(0xE6, 0xBC, 0x6C), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
                for (int i = 0; i < 16; i++)
                {
                    // Each straw takes x, y and then its two end offsets from the generator.
                    // Reordering these or adding a draw changes the straws that follow.
                    float x = rng.Range(24f, 250f), y = rng.Range(40f, 86f);
                    c.DrawLine(x, y, x + rng.Range(14f, 30f), y + rng.Range(-8f, 8f), straw);
                }
                // Comes after the straws so that it covers those crossing the middle.
                using var hollow = new SKPaint { IsAntialias = true, Color = new SKColor(0x7A, 0x52, 0x2A) };
                c.DrawOval(new SKRect(60, 40, 220, 66), hollow);
            });
        }));
        for (int i = 1; i <= FeatherCount; i++)
        {
            // The loop has one variable for all its iterations; the copy gives each lambda a
            // number that later steps cannot change.
            int k = i;
            yield return new("PitFeather" + N(k), Image.Draw(40, 96, c => Feather(c, k)));
        }
    }

    private static void Feather(SKCanvas c, int index)
    {
        // Each feather has a generator keyed by its own number, so changing FeatherCount does not
        // disturb the other feathers. The draws are taken in the order tilt, hue, saturation.
        var rng = Prng.For("pit:feather" + N(index));
        // Moves the origin to the middle of the 40 by 96 canvas before turning, so the feather
        // tilts about its own centre. In the opposite order the shift itself would be swung aside.
        // The coordinates below are relative to this point.
        c.Translate(20, 48);
        c.RotateDegrees(rng.Range(-14f, 14f));
        using var vane = new SKPath();
        vane.MoveTo(0, -44);
        vane.CubicTo(16, -30, 16, 18, 0, 40);
        vane.CubicTo(-16, 18, -16, -30, 0, -44);
        vane.Close();
        // Saturation of at most 18 percent at 98 percent brightness keeps the feathers close to
        // white, with a warm tinge.
        SKColor colour = SKColor.FromHsv(rng.Range(30f, 50f), rng.Range(4f, 18f), 98);
        DuckArt.Fill(c, vane, colour, p =>
        {
            using var shaft = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0xA8, 0x90), Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(0, -40, 0, 46, shaft);
            using var barb = new SKPaint { IsAntialias = true, Color = new SKColor(0xD8, 0xD0, 0xC0), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f };
            // Six pairs of barbs, rooted ten apart from y = -30 to y = 20. Each ends 10 out and 6
            // higher, so they point toward the tip.
            for (int b = -3; b <= 2; b++)
            {
                c.DrawLine(0, b * 10, 10, b * 10 - 6, barb);
                c.DrawLine(0, b * 10, -10, b * 10 - 6, barb);
            }
        });
    }
}
