/*
 * Turns the catalogue's rarity colours and a fixed list of special looks into egg sprites. Looks
 * builds the list, and Sprites draws the seven sprites of one look, each on its own canvas. Whole
 * and Half take their outline from Shell and hand it to DuckArt.Fill with Decorate as the
 * callback, while Shards fills loose triangles instead. Random marks come from a Prng seeded with
 * the look's id, so the same look gets the same marks in its whole and cracked sprites.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>One egg look: its id (for names and seeds), its colours and its decoration.</summary>
internal sealed record EggLook(string Id, SKColor Main, SKColor Second, EggDecor Decor);

/// <summary>
/// Looks picks the first six by rarity and gives the rest to the named looks. A value without its
/// own case in Decorate would show only the highlight.
/// </summary>
internal enum EggDecor { Plain, Spots, Zigzag, GoldBand, Sheen, Cursed, Medal, Bubbles, Clone, Ribbon, Present, Halves, Thirds }

/// <summary>
/// Draws the eggs: for each look three tap sprites (lying, tilted left, tilted right), the cracked
/// top and bottom halves and the left and right shards, in 128-pixel cells with the pivot under the egg.
/// </summary>
internal static class EggArt
{
    /// <summary>
    /// The shapes below are written in pixels of a 128 cell, with 64 as the centre line, so
    /// changing this alone would not rescale them.
    /// </summary>
    public const int Cell = 128;
    public const float PivotX = 0.5f;
    /// <summary>
    /// Counted up from the bottom edge, 0.1 of 128 is 12.8 pixels, which puts the pivot at y =
    /// 115.2, just under the shell's lowest point at 114.
    /// </summary>
    public const float PivotY = 0.1f;

    /// <summary>
    /// Sprites repeats these suffixes in the same order and Generator.Eggs uses them in its
    /// references, so a rename must be made in all three places.
    /// </summary>
    public static readonly string[] SpriteKinds = ["lying", "tilt_left", "tilt_right", "cracked_top", "cracked_bottom", "shards_left", "shards_right"];

    /// <summary>
    /// Lower-cases only the id: "Gold" with "tilt_left" gives "egg_gold_tilt_left". Ids must
    /// therefore differ by more than case. Generator.Eggs calls this for its JSON too, which keeps
    /// references and atlas names equal.
    /// </summary>
    public static string SpriteName(EggLook look, string kind) => "egg_" + look.Id.ToLowerInvariant() + "_" + kind;

    /// <summary>
    /// The ids are a contract: Generator.Eggs finds looks by exact id and throws when one is
    /// missing, and the id also seeds the random marks, so renaming a look moves its spots.
    /// </summary>
    public static List<EggLook> Looks(Catalogue catalogue)
    {
        var looks = new List<EggLook>();
        // A rarity without a colour in the catalogue falls back to a light grey of 200, 200, 200
        // instead of failing.
        foreach (Rarity r in Enum.GetValues<Rarity>())
        {
            (byte red, byte green, byte blue) = catalogue.RarityColours.TryGetValue(r, out var rgb) ? rgb : ((byte)200, (byte)200, (byte)200);
            var main = new SKColor(red, green, blue);
            // The last arm takes Cursed and also any rarity not named above, so a new rarity looks
            // cursed until it gets its own arm.
            EggDecor decor = r switch
            {
                Rarity.Common => EggDecor.Plain,
                Rarity.Rare => EggDecor.Spots,
                Rarity.Epic => EggDecor.Zigzag,
                Rarity.Legendary => EggDecor.GoldBand,
                Rarity.Exotic => EggDecor.Sheen,
                _ => EggDecor.Cursed,
            };
            looks.Add(new EggLook(r.ToString(), main, Styles.Lighter(main, 0.55f), decor));
        }
        // The three medal looks differ only in colour; Generator.Eggs ties Bronze, Silver and Gold
        // to the grades Good, Better and Best.
        looks.Add(new EggLook("Bronze", new SKColor(0xC9, 0x7B, 0x3A), new SKColor(0xF0, 0xC0, 0x8A), EggDecor.Medal));
        looks.Add(new EggLook("Silver", new SKColor(0xB8, 0xC2, 0xCE), new SKColor(0xF4, 0xF7, 0xFA), EggDecor.Medal));
        looks.Add(new EggLook("Gold", new SKColor(0xF2, 0xC1, 0x3A), new SKColor(0xFF, 0xEE, 0xA8), EggDecor.Medal));
        looks.Add(new EggLook("Soup", new SKColor(0x9C, 0xC5, 0x4E), new SKColor(0xE4, 0xF2, 0xB0), EggDecor.Bubbles));
        looks.Add(new EggLook("Clone", new SKColor(0x9F, 0xD8, 0xF2), new SKColor(0xFF, 0xFF, 0xFF), EggDecor.Clone));
        looks.Add(new EggLook("Reward", new SKColor(0xFA, 0xF3, 0xE6), new SKColor(0xE2, 0x3B, 0x4A), EggDecor.Ribbon));
        looks.Add(new EggLook("Present", new SKColor(0xF2, 0x8D, 0xC0), new SKColor(0x5A, 0xC8, 0xE8), EggDecor.Present));
        looks.Add(new EggLook("Duo", new SKColor(0x6C, 0xB4, 0xF0), new SKColor(0xF5, 0x9E, 0x5B), EggDecor.Halves));
        looks.Add(new EggLook("Trio", new SKColor(0xA0, 0x7C, 0xE8), new SKColor(0x7C, 0xD9, 0x9A), EggDecor.Thirds));
        return looks;
    }

    /// <summary>
    /// Lazy: each image is drawn when the caller reaches it, and enumerating the result twice draws
    /// everything twice.
    /// </summary>
    public static IEnumerable<AtlasSprite> Sprites(EggLook look)
    {
        yield return new(SpriteName(look, "lying"), Image.Draw(Cell, Cell, c => Whole(c, look, 0)), PivotX, PivotY);
        yield return new(SpriteName(look, "tilt_left"), Image.Draw(Cell, Cell, c => Whole(c, look, -14)), PivotX, PivotY);
        yield return new(SpriteName(look, "tilt_right"), Image.Draw(Cell, Cell, c => Whole(c, look, 14)), PivotX, PivotY);
        yield return new(SpriteName(look, "cracked_top"), Image.Draw(Cell, Cell, c => Half(c, look, top: true)), PivotX, PivotY);
        yield return new(SpriteName(look, "cracked_bottom"), Image.Draw(Cell, Cell, c => Half(c, look, top: false)), PivotX, PivotY);
        yield return new(SpriteName(look, "shards_left"), Image.Draw(Cell, Cell, c => Shards(c, look, left: true)), PivotX, PivotY);
        yield return new(SpriteName(look, "shards_right"), Image.Draw(Cell, Cell, c => Shards(c, look, left: false)), PivotX, PivotY);
    }

    /// <summary>
    /// The path runs from the top at (64, 16) to the bottom at (64, 114), with y growing downwards.
    /// The sides pass x = 26 and 102 at y = 84, well below the middle. The caller owns the path and
    /// must dispose it.
    /// </summary>
    private static SKPath Shell()
    {
        // an egg: narrower at the top, resting on the pivot
        var p = new SKPath();
        p.MoveTo(64, 16);
        p.CubicTo(92, 16, 104, 66, 102, 84);
        p.CubicTo(100, 104, 84, 114, 64, 114);
        p.CubicTo(44, 114, 28, 104, 26, 84);
        p.CubicTo(24, 66, 36, 16, 64, 16);
        p.Close();
        return p;
    }

    /// <summary>
    /// Encloses the part of the cell above or below one jagged line. Both calls trace the same
    /// line, so the two halves cut with it fit together exactly.
    /// </summary>
    private static SKPath Crack(bool top)
    {
        var p = new SKPath();
        float y = 62;
        p.MoveTo(0, top ? 0 : Cell);
        p.LineTo(0, y);
        // Offsets from y = 62, placed every 13 pixels from x = 20: the line passes (20, 62), (33,
        // 54), (46, 68), (59, 52) and ends its teeth at (111, 58).
        float[] zig = [0, -8, 6, -10, 4, -6, 8, -4];
        for (int i = 0; i < zig.Length; i++)
            p.LineTo(20 + i * 13, y + zig[i]);
        p.LineTo(Cell, y);
        p.LineTo(Cell, top ? 0 : Cell);
        p.Close();
        return p;
    }

    private static void Whole(SKCanvas c, EggLook look, float degrees)
    {
        c.Save();
        // Turning about the shell's lowest point keeps the egg resting on one spot. At -14 degrees
        // the top moves from (64, 16) to about (40, 19), a lean to the left. It must precede the
        // fill so that the marks turn with the shell.
        c.RotateDegrees(degrees, 64, 114);
        using SKPath shell = Shell();
        DuckArt.Fill(c, shell, look.Main, p => Decorate(c, look, p));
        c.Restore();
    }

    /// <summary>
    /// Cuts the shell with the crack region. Op returns null when it fails, and an empty path then
    /// stands in so that Fill still has one.
    /// </summary>
    private static void Half(SKCanvas c, EggLook look, bool top)
    {
        using SKPath shell = Shell();
        using SKPath crack = Crack(top);
        using SKPath half = shell.Op(crack, SKPathOp.Intersect) ?? new SKPath();
        c.Save();
        // the halves part a little
        c.Translate(0, top ? -10 : 0);
        DuckArt.Fill(c, half, look.Main, p =>
        {
            Decorate(c, look, p);
            using var inner = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
            // A pale strip along the break, inside the crack's range of y = 52 to 70. It comes
            // after Decorate so that it covers the marks, and at alpha 200 they still show
            // faintly.
            c.DrawRect(new SKRect(20, top ? 56 : 54, 108, top ? 66 : 64), inner);
        });
        c.Restore();
    }

    private static void Shards(SKCanvas c, EggLook look, bool left)
    {
        // Each side has its own seed, so left and right are not mirror images. Values depend on
        // the order of the Range calls; adding one shifts those after it.
        var rng = Prng.For("shards:" + look.Id + (left ? ":l" : ":r"));
        for (int i = 0; i < 3; i++)
        {
            // Centres step down through y = 40, 66 and 92, each moved by up to 6. With the largest
            // s of 14 the corners still stay within x 10 to 119 and y 20 to 107, inside the cell.
            float cx = (left ? 34 : 94) + rng.Range(-12f, 12f), cy = 40 + i * 26 + rng.Range(-6f, 6f);
            float s = rng.Range(9f, 14f);
            using SKPath shard = DuckArt.Polygon((cx, cy - s), (cx + s * 0.9f, cy + s * 0.6f), (cx - s * 0.8f, cy + s * 0.4f));
            DuckArt.Fill(c, shard, i == 1 ? look.Second : look.Main);
        }
    }

    /// <summary>
    /// Draws bands and rectangles right across the cell without clipping them, so keeping them
    /// inside the shell is up to the caller.
    /// </summary>
    private static void Decorate(SKCanvas c, EggLook look, SKPath shell)
    {
        // The seed leaves out the sprite kind on purpose of matching: a spot on the lying egg sits
        // at the same place on the cracked halves.
        var rng = Prng.For("egg:" + look.Id);
        using var second = new SKPaint { IsAntialias = true, Color = look.Second };
        switch (look.Decor)
        {
            case EggDecor.Plain:
                using (var dot = new SKPaint { IsAntialias = true, Color = Styles.Darker(look.Main, 0.85f) })
                {
                    for (int i = 0; i < 5; i++)
                        c.DrawCircle(rng.Range(34f, 94f), rng.Range(30f, 104f), 3.5f, dot);
                }
                break;
            case EggDecor.Spots:
                for (int i = 0; i < 7; i++)
                    c.DrawCircle(rng.Range(30f, 98f), rng.Range(26f, 106f), rng.Range(5f, 9f), second);
                break;
            case EggDecor.Zigzag:
                Zigzag(c, 56, 12, look.Second, 10);
                Zigzag(c, 82, 10, Styles.Darker(look.Main, 0.7f), 7);
                break;
            case EggDecor.GoldBand:
                using (var band = new SKPaint { IsAntialias = true, Color = Styles.Gold })
                {
                    c.DrawRect(new SKRect(0, 64, Cell, 80), band);
                    Star(c, new SKPoint(64, 42), 12, Styles.Gold);
                }
                break;
            case EggDecor.Sheen:
                // a band of sheen across the rarity's colour, and sparkles
                using (var sheen = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(30, 40), new SKPoint(100, 90), [look.Second, new SKColor(0x8A, 0x6C, 0xF0)], SKShaderTileMode.Clamp) })
                {
                    using SKPath band = DuckArt.Polygon((0, 58), (Cell, 40), (Cell, 62), (0, 80));
                    c.DrawPath(band, sheen);
                }
                Star(c, new SKPoint(50, 34), 9, SKColors.White);
                Star(c, new SKPoint(82, 92), 6, SKColors.White);
                break;
            case EggDecor.Cursed:
                using (var patch = new SKPaint { IsAntialias = true, Color = Styles.Darker(look.Main, 0.6f) })
                {
                    c.DrawCircle(44, 40, 9, patch);
                    c.DrawCircle(86, 96, 11, patch);
                }
                using (var vein = new SKPaint { IsAntialias = true, Color = Styles.CursedGlow, Style = SKPaintStyle.Stroke, StrokeWidth = 3 })
                {
                    c.DrawLine(50, 30, 58, 60, vein);
                    c.DrawLine(58, 60, 48, 84, vein);
                    c.DrawLine(58, 60, 80, 76, vein);
                }
                break;
            case EggDecor.Medal:
                using (var ring = new SKPaint { IsAntialias = true, Color = Styles.Darker(look.Main, 0.75f), Style = SKPaintStyle.Stroke, StrokeWidth = 5 })
                {
                    c.DrawCircle(64, 72, 20, second);
                    // The ring must follow the disc: its stroke of 5 covers radius 17.5 to 22.5
                    // and hides the disc's edge.
                    c.DrawCircle(64, 72, 20, ring);
                    Star(c, new SKPoint(64, 72), 11, Styles.Darker(look.Main, 0.75f));
                }
                break;
            case EggDecor.Bubbles:
                using (var ring = new SKPaint { IsAntialias = true, Color = look.Second, Style = SKPaintStyle.Stroke, StrokeWidth = 3 })
                {
                    for (int i = 0; i < 6; i++)
                        c.DrawCircle(rng.Range(34f, 94f), rng.Range(30f, 104f), rng.Range(4f, 9f), ring);
                }
                break;
            case EggDecor.Clone:
                using (var dash = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 4, PathEffect = SKPathEffect.CreateDash([8, 6], 0) })
                {
                    c.Save();
                    // Shrinks about (64, 70), so the dashed line runs from y = 26.8 to 105.2
                    // inside a whole shell. The stroke shrinks too, from 4 to 3.2. For a cracked
                    // half the path is that half, so the dashes follow the break.
                    c.Scale(0.8f, 0.8f, 64, 70);
                    c.DrawPath(shell, dash);
                    c.Restore();
                }
                break;
            case EggDecor.Ribbon:
                c.DrawRect(new SKRect(56, 0, 72, Cell), second);
                c.DrawRect(new SKRect(0, 66, Cell, 80), second);
                break;
            case EggDecor.Present:
                c.DrawRect(new SKRect(54, 0, 74, Cell), second);
                c.DrawRect(new SKRect(0, 60, Cell, 78), second);
                c.DrawCircle(52, 20, 9, second);
                c.DrawCircle(76, 20, 9, second);
                break;
            case EggDecor.Halves:
                c.DrawRect(new SKRect(64, 0, Cell, Cell), second);
                break;
            case EggDecor.Thirds:
                // The main colour stays visible above y = 48, the second fills 48 to 80, and a
                // fixed yellow takes the rest.
                c.DrawRect(new SKRect(0, 48, Cell, 80), second);
                using (var third = new SKPaint { IsAntialias = true, Color = new SKColor(0xF4, 0xD3, 0x5E) })
                    c.DrawRect(new SKRect(0, 80, Cell, Cell), third);
                break;
        }
        // a soft highlight on every egg
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110) };
        c.DrawOval(new SKRect(42, 30, 56, 50), shine);
    }

    private static void Zigzag(SKCanvas c, float y, float amplitude, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Miter };
        using var path = new SKPath();
        path.MoveTo(0, y);
        // Eight steps of 16 pixels span the 128 cell. Odd points drop by the amplitude: y = 56
        // with 12 gives (0, 56), (16, 68), (32, 56) and ends at (128, 56).
        for (int i = 1; i <= 8; i++)
            path.LineTo(i * 16, y + (i % 2 == 0 ? 0 : amplitude));
        c.DrawPath(path, paint);
    }

    public static void Star(SKCanvas c, SKPoint centre, float radius, SKColor colour)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            // Starts at -90 degrees, which points up because y grows downwards, and steps by 36
            // degrees. Even points use the full radius and odd ones 0.45 of it, so radius 12 has
            // inner corners at 5.4.
            float a = (float)(-Math.PI / 2 + i * Math.PI / 5);
            var pt = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0)
                path.MoveTo(pt);
            else
                path.LineTo(pt);
        }
        path.Close();
        DuckArt.Fill(c, path, colour);
    }
}
