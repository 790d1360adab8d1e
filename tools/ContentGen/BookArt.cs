/*
 * Draws the collection book's sprites in code and yields them from Sprites, which calls Image.Draw
 * with a canvas size and a painter as the caller steps through. Painters use fixed coordinates for
 * their canvas, and the stretchable sprites also carry borders wide enough for their rounded
 * corners, so size, coordinates and borders must change together. Bookmarks are built from two
 * parallel arrays, names and ribbon colours, and the name then selects the drawing in Mark. Bar
 * and TierBadge serve several sprites each through a parameter.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The collection book's sprites (content/Sprites/Book): the leather book with its cream pages, a
/// ribbon bookmark for each page (sets, parts, feats, charms, monsters) with its page's mark, the
/// set tile, the tier bar with its fill, and the badges of the three tiers (basic, holo, gilded).
/// </summary>
internal static class BookArt
{
    /// <summary>
    /// A name is used twice: it ends the sprite name, as in "BookmarkSets", and it is the key for
    /// the switch in Mark. A rename here must be made there as well.
    /// </summary>
    public static readonly string[] Bookmarks = ["Sets", "Parts", "Cheevos", "Charms", "Monsters"];

    private static readonly SKColor s_leather = new(0x7A, 0x3E, 0x24);
    private static readonly SKColor s_paper = new(0xFB, 0xF2, 0xDC);
    private static readonly SKColor s_ink = new(0x4C, 0x33, 0x14);

    /// <summary>
    /// Matched to Bookmarks by position, so both arrays need the same length and order; a page
    /// without a colour would throw in Sprites.
    /// </summary>
    private static readonly SKColor[] s_ribbons =
    [
        new(0xD9, 0x4F, 0x3D), new(0x3F, 0x8F, 0xC9), new(0xE8, 0xB0, 0x2E), new(0x8C, 0x5B, 0xC9), new(0x4E, 0x9A, 0x5A),
    ];

    public static IEnumerable<AtlasSprite> Sprites()
    {
        // Borders of 88 leave a middle of 80 pixels to stretch. The innermost curve, the page's,
        // ends at 44 + 16 = 60, so the corners keep their form.
        yield return new("Book", Image.Draw(256, 256, Book), 0.5f, 0.5f, [88, 88, 88, 88]);
        for (int i = 0; i < Bookmarks.Length; i++)
        {
            // The copy keeps this lambda's index fixed, since the loop variable itself is shared
            // and goes on changing.
            int at = i;
            yield return new("Bookmark" + Bookmarks[i], Image.Draw(160, 224, c => Bookmark(c, s_ribbons[at], Bookmarks[at])));
        }
        // The rounded corners end at 24 + 12 = 36 or less from the edge, well inside the 56 kept,
        // which leaves 80 by 48 to stretch.
        yield return new("SetTile", Image.Draw(192, 160, SetTile), 0.5f, 0.5f, [56, 56, 56, 56]);
        // Bar's shape starts at 4 with a radius of 16, so its round ends fill exactly the 20 kept
        // on a side. The trough and its fill need the same size and borders to line up.
        yield return new("TierBar", Image.Draw(160, 44, c => Bar(c, fill: false)), 0.5f, 0.5f, [20, 20, 20, 20]);
        yield return new("TierBarFill", Image.Draw(160, 44, c => Bar(c, fill: true)), 0.5f, 0.5f, [20, 20, 20, 20]);
        for (int tier = 0; tier < 3; tier++)
        {
            // As with the bookmarks, the lambda needs a copy of its own. The number in the name is
            // written with the invariant culture, so "TierBadge0" to "TierBadge2" come out the
            // same on any machine.
            int t = tier;
            yield return new("TierBadge" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture), Image.Draw(96, 96, c => TierBadge(c, t)));
        }
    }

    // a leather cover with gold corners around cream pages; the pages keep the middle for slicing
    private static void Book(SKCanvas c)
    {
        using var cover = new SKPath();
        cover.AddRoundRect(new SKRoundRect(new SKRect(6, 6, 250, 250), 30));
        // The leather goes down first, because the gold line, the studs and the pages are painted
        // over it.
        DuckArt.Fill(c, cover, s_leather, _ =>
        {
            var rng = Prng.For("book:leather");
            using var grain = new SKPaint { IsAntialias = true, Color = Styles.Darker(s_leather, 0.82f).WithAlpha(120) };
            for (int i = 0; i < 90; i++)
                c.DrawCircle(rng.Range(6, 250), rng.Range(6, 250), rng.Range(1f, 3f), grain);
        });
        using var gold = new SKPaint { IsAntialias = true, Color = Styles.Gold, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(18, 18, 238, 238), 22), gold);
        using var corner = new SKPaint { IsAntialias = true, Color = Styles.Gold };
        foreach ((float x, float y) in new[] { (28f, 28f), (228f, 28f), (28f, 228f), (228f, 228f) })
            c.DrawCircle(x, y, 8, corner);
        using var page = new SKPath();
        page.AddRoundRect(new SKRoundRect(new SKRect(44, 44, 212, 212), 16));
        // Drawn before the page and larger than it: 40 to 216 across against 44 to 212, and down
        // to 216. What stays visible is a darker edge 4 wide at the left, right and bottom, like a
        // stack of pages.
        using (var shade = new SKPaint { IsAntialias = true, Color = Styles.Darker(s_paper, 0.78f) })
            c.DrawRoundRect(new SKRoundRect(new SKRect(40, 46, 216, 216), 16), shade);
        using var paper = new SKPaint { IsAntialias = true, Color = s_paper };
        c.DrawPath(page, paper);
    }

    // a ribbon with a rounded top and its page's mark near the top; the lower part hides behind the book
    private static void Bookmark(SKCanvas c, SKColor colour, string page)
    {
        using var ribbon = new SKPath();
        // The rectangle ends at y 232 on a canvas 224 high, so its bottom edge falls outside and
        // the ribbon is cut off there without a closing line. The stitching below uses the same
        // trick.
        ribbon.AddRoundRect(new SKRoundRect(new SKRect(14, 8, 146, 232), 26));
        DuckArt.Fill(c, ribbon, colour, _ =>
        {
            using var sheen = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) };
            c.DrawRect(new SKRect(26, 8, 44, 224), sheen);
            using var stitch = new SKPaint { IsAntialias = true, Color = Styles.Lighter(colour, 0.5f), Style = SKPaintStyle.Stroke, StrokeWidth = 3, PathEffect = SKPathEffect.CreateDash([8, 6], 0) };
            c.DrawRoundRect(new SKRoundRect(new SKRect(24, 18, 136, 232), 18), stitch);
        });
        // The pale disc gives the mark contrast on any ribbon colour, so it must come before Mark,
        // which is centred on the same point.
        using var disc = new SKPaint { IsAntialias = true, Color = s_paper };
        c.DrawCircle(80, 64, 36, disc);
        Mark(c, page, new SKPoint(80, 64), Styles.Darker(colour, 0.7f));
    }

    /// <summary>
    /// Offsets are relative to the given centre, and the drawings have to stay within the disc's
    /// radius of 36. The tip of the duck's bill, at (28, -8), is about 29 away.
    /// </summary>
    private static void Mark(SKCanvas c, string page, SKPoint at, SKColor ink)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = ink };
        // Used just for the horns in the default case; the other marks are filled, or bring thin
        // paints of their own.
        using var line = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
        switch (page)
        {
            case "Sets":
            {
                // a little duck: body, head and bill
                c.DrawOval(new SKRect(at.X - 22, at.Y - 2, at.X + 16, at.Y + 20), fill);
                c.DrawCircle(at.X + 10, at.Y - 10, 11, fill);
                using SKPath bill = DuckArt.Polygon((at.X + 19, at.Y - 12), (at.X + 28, at.Y - 8), (at.X + 19, at.Y - 5));
                c.DrawPath(bill, fill);
                break;
            }
            case "Parts":
            {
                // a feather
                using var vane = new SKPath();
                vane.MoveTo(at.X - 16, at.Y + 20);
                vane.QuadTo(at.X - 18, at.Y - 18, at.X + 16, at.Y - 22);
                vane.QuadTo(at.X + 10, at.Y + 10, at.X - 16, at.Y + 20);
                c.DrawPath(vane, fill);
                // Painted in the paper colour over the dark vane, so the quill looks cut out of
                // the feather.
                using var quill = new SKPaint { IsAntialias = true, Color = s_paper, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
                c.DrawLine(at.X - 14, at.Y + 18, at.X + 12, at.Y - 18, quill);
                break;
            }
            case "Cheevos":
            {
                // a cup on its foot
                using var cup = new SKPath();
                cup.MoveTo(at.X - 18, at.Y - 20);
                cup.LineTo(at.X + 18, at.Y - 20);
                cup.QuadTo(at.X + 16, at.Y + 4, at.X, at.Y + 6);
                cup.QuadTo(at.X - 16, at.Y + 4, at.X - 18, at.Y - 20);
                c.DrawPath(cup, fill);
                // The stem starts at 4 below the centre while the cup's bowl reaches 6, and this
                // overlap avoids a gap. The foot then begins at 16, where the stem ends.
                c.DrawRect(new SKRect(at.X - 4, at.Y + 4, at.X + 4, at.Y + 16), fill);
                c.DrawRect(new SKRect(at.X - 14, at.Y + 16, at.X + 14, at.Y + 22), fill);
                break;
            }
            case "Charms":
            {
                // a cut gem
                using SKPath gem = DuckArt.Polygon((at.X - 20, at.Y - 8), (at.X - 10, at.Y - 20), (at.X + 10, at.Y - 20), (at.X + 20, at.Y - 8), (at.X, at.Y + 22));
                c.DrawPath(gem, fill);
                using var facet = new SKPaint { IsAntialias = true, Color = s_paper.WithAlpha(170), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
                c.DrawLine(at.X - 20, at.Y - 8, at.X + 20, at.Y - 8, facet);
                // Both lines run from the gem's girdle to one point 2 above its lower tip at 22,
                // so they stay inside the shape.
                c.DrawLine(at.X - 6, at.Y - 8, at.X, at.Y + 20, facet);
                c.DrawLine(at.X + 6, at.Y - 8, at.X, at.Y + 20, facet);
                break;
            }
            // "Monsters" has no case of its own and lands here, and so would a new page name,
            // which would get the eye without an error.
            default:
            {
                // a horned eye looking out of the dark
                using var horns = new SKPath();
                horns.MoveTo(at.X - 20, at.Y - 6);
                horns.LineTo(at.X - 14, at.Y - 24);
                horns.LineTo(at.X - 6, at.Y - 10);
                // The second MoveTo starts a new contour, so no line is stroked across from one
                // horn to the other.
                horns.MoveTo(at.X + 20, at.Y - 6);
                horns.LineTo(at.X + 14, at.Y - 24);
                horns.LineTo(at.X + 6, at.Y - 10);
                c.DrawPath(horns, line);
                c.DrawOval(new SKRect(at.X - 22, at.Y - 10, at.X + 22, at.Y + 16), fill);
                using var eye = new SKPaint { IsAntialias = true, Color = Styles.CursedGlow };
                c.DrawOval(new SKRect(at.X - 12, at.Y - 2, at.X + 12, at.Y + 10), eye);
                // The pupil reuses the dark fill and shares the centre of the glowing oval, 4
                // below the mark's own centre.
                c.DrawCircle(at.X, at.Y + 4, 4, fill);
                break;
            }
        }
    }

    // a parchment card in a thin wooden frame, the corners kept for slicing
    private static void SetTile(SKCanvas c)
    {
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRoundRect(new SKRect(6, 6, 186, 154), 26));
        DuckArt.Fill(c, frame, new SKColor(0xB9, 0x82, 0x4E));
        using var card = new SKPaint { IsAntialias = true, Color = s_paper };
        // The frame starts at 6 and the card at 16, which leaves 10 pixels of wood showing around
        // it.
        c.DrawRoundRect(new SKRoundRect(new SKRect(16, 16, 176, 144), 18), card);
        using var rule = new SKPaint { IsAntialias = true, Color = Styles.Darker(s_paper, 0.85f), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(new SKRoundRect(new SKRect(24, 24, 168, 136), 12), rule);
    }

    /// <summary>
    /// Both variants share one outline, so the fill laid over the trough covers it exactly. The
    /// trough gets a darker strip along the top 10 pixels, which makes it look sunken.
    /// </summary>
    private static void Bar(SKCanvas c, bool fill)
    {
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRoundRect(new SKRect(4, 4, 156, 40), 16));
        if (!fill)
        {
            DuckArt.Fill(c, shape, Styles.Darker(s_paper, 0.7f), _ =>
            {
                using var hollow = new SKPaint { IsAntialias = true, Color = Styles.Darker(s_paper, 0.55f) };
                c.DrawRect(new SKRect(4, 4, 156, 14), hollow);
            });
            return;
        }
        // The fill skips DuckArt.Fill and paints a vertical gradient straight onto the shape, from
        // light at y 4 to dark at y 40.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 40), [new SKColor(0x9B, 0xE0, 0x6A), new SKColor(0x4F, 0xA8, 0x3A)], SKShaderTileMode.Clamp),
        };
        c.DrawPath(shape, paint);
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90) };
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 8, 148, 16), 4), shine);
    }

    // a rosette: copper for basic, a rainbow sheen for holo, gold with a star for gilded
    private static void TierBadge(SKCanvas c, int tier)
    {
        using var petals = new SKPath();
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            // Twelve circles of radius 12 sit on a ring of radius 30, reaching 42 from the centre
            // of a 96-pixel canvas. Neighbours are about 15.5 apart and overlap, and being wound
            // the same way in one path they fill as a single scalloped shape.
            petals.AddCircle(48 + MathF.Cos(a) * 30, 48 + MathF.Sin(a) * 30, 12);
        }
        // Sprites passes 0 to 2; anything but 0 and 1 falls through to gold.
        SKColor rim = tier switch { 0 => new SKColor(0xC0, 0x7A, 0x45), 1 => new SKColor(0xB8, 0xC8, 0xF0), _ => Styles.Gold };
        DuckArt.Fill(c, petals, Styles.Darker(rim, 0.85f));
        using var face = new SKPath();
        // The face has the same radius as the ring of petal centres, so it hides their inner
        // halves and leaves a border of half circles.
        face.AddCircle(48, 48, 30);
        DuckArt.Fill(c, face, rim, _ =>
        {
            if (tier == 1)
            {
                // The first and last colours are equal, because a sweep ends where it began and
                // would otherwise show a seam there.
                using var holo = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateSweepGradient(new SKPoint(48, 48),
                        [new SKColor(0xFF, 0x9E, 0xC8), new SKColor(0xA0, 0xE8, 0xFF), new SKColor(0xC8, 0xFF, 0xA8), new SKColor(0xFF, 0xF0, 0x9E), new SKColor(0xFF, 0x9E, 0xC8)]),
                };
                c.DrawCircle(48, 48, 30, holo);
            }
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110) };
            c.DrawOval(new SKRect(30, 24, 58, 40), shine);
        });
        if (tier == 2)
            EggArt.Star(c, new SKPoint(48, 50), 16, SKColors.White);
        else
        {
            using var dot = new SKPaint { IsAntialias = true, Color = tier == 0 ? s_ink.WithAlpha(160) : SKColors.White };
            // Draws one dot more than the tier number, centred as a row: tier 0 puts one at x 48,
            // tier 1 puts two at 41 and 55.
            for (int i = 0; i <= tier; i++)
                c.DrawCircle(48 + (i - tier / 2f) * 14, 50, 5, dot);
        }
    }
}
