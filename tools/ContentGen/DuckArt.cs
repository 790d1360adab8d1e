/*
 * Paints the duck sprites with Skia: heads, bodies, wings, feet, shadow and neck pieces. Part
 * looks up the style, seeds a Prng from the part's id and hands both to Head, Body or Wing. Each
 * of those builds a path and passes it to Fill, which draws outline and colour and then runs a
 * callback clipped to the shape, where Shade, Markings and Trim work. Exotic sparkles come after
 * Fill, so they may cross the outline. One Prng serves the whole part, so adding, removing or
 * reordering its draws changes the picture.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// Draws duck parts. Every part shares one 256-pixel cell and one pivot (between the feet), so the
/// rig stacks them at the same place: Shadow, BackFoot, FrontFoot, Body, Head (or the three neck
/// pieces and the head above them), Wing. Ducks face right. Flat shapes with a 4-pixel dark
/// outline, a big bill and eye, so a duck still reads at a quarter of the design size.
/// </summary>
internal static class DuckArt
{
    public const int Cell = 256;
    public const float PivotX = 0.5f;
    /// <summary>
    /// Counted from the bottom edge: 0.12 of 256 is about 31 pixels up, or y 225 on the canvas,
    /// which is level with the feet. Canvas y itself grows downwards.
    /// </summary>
    public const float PivotY = 0.12f;
    /// <summary>
    /// The visible width; Fill strokes at twice this because the fill hides the inner half.
    /// </summary>
    public const int OutlineWidth = 4;

    /// <summary>How far each neck piece sits above the one below it, in pixels (the rig's spacing).</summary>
    public const int NeckStep = 30;

    /// <summary>
    /// The same part and style give the same picture on each run, since the only random source is
    /// seeded from the id.
    /// </summary>
    public static Image Part(Part part)
    {
        SetStyle style = Styles.For(part.SetId, part.Id);
        var rng = Prng.For(part.Id);
        return Image.Draw(Cell, Cell, c =>
        {
            switch (part.Slot)
            {
                case Slot.Head:
                    Head(c, part, style, rng);
                    break;
                case Slot.Body:
                    Body(c, part, style, rng);
                    break;
                default:
                    Wing(c, part, style, rng);
                    break;
            }
        });
    }

    public static Image Shadow() => Image.Draw(Cell, Cell, c =>
    {
        // Translucent and drawn without Fill, so the shadow has no outline.
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x18, 0x10, 80) };
        c.DrawOval(new SKRect(50, 216, 200, 240), paint);
    });

    public static Image Foot(bool front) => Image.Draw(Cell, Cell, c =>
    {
        // The front foot stands 38 pixels to the right of the back one.
        float x = front ? 142 : 104;
        var feet = new SKColor(0xF0, 0x8A, 0x24);
        using var leg = new SKPath();
        // The leg starts at y 196, above the lowest edge of the bodies (210 to 220), so the body
        // stacked over it hides the top.
        leg.AddRect(new SKRect(x - 5, 196, x + 5, 222));
        using var foot = new SKPath();
        foot.MoveTo(x - 6, 218);
        foot.LineTo(x + 28, 216);
        foot.QuadTo(x + 30, 230, x + 22, 232);
        foot.LineTo(x - 10, 232);
        foot.QuadTo(x - 14, 224, x - 6, 218);
        foot.Close();
        using SKPath shape = leg.Op(foot, SKPathOp.Union) ?? new SKPath();
        // Leg and foot are joined first because two separate Fill calls would draw the foot's
        // outline across the leg. The back foot is darker, to look further away.
        Fill(c, shape, front ? feet : Styles.Darker(feet, 0.85f));
    });

    /// <summary>Piece <paramref name="index"/> of a tall neck of <paramref name="count"/> pieces, in the head's colours.</summary>
    public static Image Neck(Part head, int index, int count) => Image.Draw(Cell, Cell, c =>
    {
        // Style and cursed colour are chosen just as in Head, so the neck matches the head it
        // carries.
        SetStyle style = Styles.For(head.SetId, head.Id);
        SKColor main = head.Rarity == Rarity.Cursed ? Styles.CursedHead : style.Main;
        // a slightly narrower piece the higher it sits, overlapping the one below
        float half = 20 - index * 2f;
        // Index 0 is 40 pixels wide around x 162; index 2 is 32 wide around x 168, so the neck
        // leans forward as it narrows.
        float cx = 162 + index * 3f;
        using var path = new SKPath();
        // Each piece is 57 pixels tall (104 to 161) but the rig lifts it by only NeckStep, 30,
        // which leaves 27 pixels of overlap. The height on the canvas is the same for each index.
        path.AddRoundRect(new SKRoundRect(new SKRect(cx - half, 104, cx + half, 146 + NeckStep / 2f), half * 0.8f));
        Fill(c, path, main, p =>
        {
            using var band = new SKPaint { IsAntialias = true, Color = Styles.Darker(main, 0.82f) };
            // Four pixels too wide on each side; the clip in Fill trims it to the neck. The test
            // below gives the gold edge to Legendary and Exotic.
            c.DrawRect(new SKRect(cx - half - 4, 128, cx + half + 4, 136), band);
            if (head.Rarity >= Rarity.Legendary && head.Rarity != Rarity.Cursed)
                Trim(c, p, Styles.Gold);
        });
    });

    private static void Head(SKCanvas c, Part part, SetStyle style, Prng rng)
    {
        bool cursed = part.Rarity == Rarity.Cursed;
        SKColor main = cursed ? Styles.CursedHead : style.Main;
        // Variant 2 has the family's plain radius and each step changes it by 1.5: a Plump head is
        // 44.5, 46 or 47.5 for variants 1 to 3.
        float r = style.Shape switch { ShapeFamily.Plump => 46, ShapeFamily.Sleek => 38, _ => 42 } + (part.Variant - 2) * 1.5f;
        var centre = new SKPoint(170, 96);

        // a crest behind the head: the Crested family always, Legendary heads in gold
        if (style.Shape == ShapeFamily.Crested || part.Rarity == Rarity.Legendary)
            Crest(c, centre, r, part.Rarity == Rarity.Legendary ? Styles.Gold : style.Accent, part.Variant);

        // Built after the crest is drawn, so the head covers the feet of the crest's spikes.
        using var head = new SKPath();
        if (style.Shape == ShapeFamily.Angular)
        {
            for (int i = 0; i < 7; i++)
            {
                // Seven corners from the top, turned by 0.2 radians so none points straight up. At
                // 1.05 r the corners lie outside the circle, while the middles of the sides come
                // in to about 0.95 r.
                float a = (float)(Math.PI * 2 * i / 7 - Math.PI / 2 + 0.2);
                var pt = new SKPoint(centre.X + r * 1.05f * MathF.Cos(a), centre.Y + r * 1.05f * MathF.Sin(a));
                if (i == 0)
                    head.MoveTo(pt);
                else
                    head.LineTo(pt);
            }
            head.Close();
        }
        else
        {
            head.AddCircle(centre.X, centre.Y, r);
            if (style.Shape == ShapeFamily.Fluffy)
            {
                // Three overlapping tufts, 14 pixels apart, along the top of the head.
                for (int i = 0; i < 3; i++)
                    head.AddCircle(centre.X - 14 + i * 14, centre.Y - r + 2, 12);
            }
        }
        using SKPath headShape = head.Simplify() ?? new SKPath(head);
        // Simplify has merged the tufts into the head's contour. Trim strokes the contours it is
        // given, so unmerged circles would show as gold lines inside a Legendary head.
        Fill(c, headShape, main, p =>
        {
            Shade(c, p, main);
            Markings(c, part, style, rng, p, main);
        });

        // the bill: big, to the right
        float billLength = style.Shape switch { ShapeFamily.Sleek => 56, ShapeFamily.Plump => 40, _ => 48 };
        float billHeight = style.Shape == ShapeFamily.Plump ? 30 : 24;
        using var bill = new SKPath();
        // The bill starts at 0.72 r, inside the head, and is drawn later so it overlaps the head
        // without a gap. Space on the right is tight: for Sleek at variant 2 the tip curves to
        // about x 251 and the outline reaches 255 of 256.
        float bx = centre.X + r * 0.72f, by = centre.Y + 10;
        bill.MoveTo(bx, by - billHeight / 2);
        bill.LineTo(bx + billLength - 10, by - billHeight / 2 + 2);
        bill.QuadTo(bx + billLength + 4, by, bx + billLength - 8, by + billHeight / 2);
        bill.LineTo(bx, by + billHeight / 2);
        bill.Close();
        Fill(c, bill, cursed ? new SKColor(0x6A, 0x5A, 0x70) : style.Bill, p =>
        {
            using var line = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            c.DrawLine(bx + 4, by + 1, bx + billLength - 10, by + 1, line);
        });

        // the eye: big, white with a dark pupil; cursed eyes glow
        var eye = new SKPoint(centre.X + r * 0.28f, centre.Y - r * 0.22f);
        // Despite its name this paint is a dark purple for cursed heads, so that the glowing pupil
        // stands out.
        using (var white = new SKPaint { IsAntialias = true, Color = cursed ? new SKColor(0x20, 0x10, 0x28) : SKColors.White })
        using (var ring = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 3 })
        {
            if (cursed)
            {
                // Drawn before the eye itself, which leaves only a halo fading out between radius
                // 12 and 26.
                using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(eye, 26, [Styles.CursedGlow.WithAlpha(200), Styles.CursedGlow.WithAlpha(0)], SKShaderTileMode.Clamp) };
                c.DrawCircle(eye, 26, glow);
            }
            c.DrawCircle(eye, 12, white);
            c.DrawCircle(eye, 12, ring);
        }
        // Set 3 pixels to the right, so the duck looks where it is heading.
        using (var pupil = new SKPaint { IsAntialias = true, Color = cursed ? Styles.CursedGlow : Styles.Outline })
            c.DrawCircle(eye.X + 3, eye.Y, cursed ? 7 : 6.5f, pupil);
        using (var shine = new SKPaint { IsAntialias = true, Color = cursed ? SKColors.White.WithAlpha(230) : SKColors.White })
            c.DrawCircle(eye.X + 5, eye.Y - 3, 2.5f, shine);

        if (part.Rarity == Rarity.Exotic)
            Sparkles(c, rng, new SKRect(centre.X - r * 0.9f, centre.Y - r * 0.7f, centre.X - 6, centre.Y + r * 0.6f)); // clear of the eye and bill
    }

    private static void Body(SKCanvas c, Part part, SetStyle style, Prng rng)
    {
        // Variant 1 gives -2, variant 2 gives 0 and variant 3 gives 2. It moves the rear edge of
        // the Sleek and default bodies and, in all families, the height of the tail tip.
        float stretch = (part.Variant - 2) * 2f;
        SKRect oval = style.Shape switch
        {
            ShapeFamily.Plump => new SKRect(48, 104, 194, 220),
            ShapeFamily.Sleek => new SKRect(34 - stretch, 136, 206, 210),
            ShapeFamily.Angular => new SKRect(44, 118, 200, 214),
            _ => new SKRect(44 - stretch, 118, 196, 216),
        };
        using var body = new SKPath();
        if (style.Shape == ShapeFamily.Angular)
        {
            // Clockwise from the rear: a six-sided body whose corners are all measured from the
            // oval's box, so tail and belly fit it too.
            body.MoveTo(oval.Left + 10, oval.MidY - 10);
            body.LineTo(oval.Left + 50, oval.Top);
            body.LineTo(oval.Right - 30, oval.Top + 6);
            body.LineTo(oval.Right, oval.MidY);
            body.LineTo(oval.Right - 24, oval.Bottom);
            body.LineTo(oval.Left + 34, oval.Bottom);
            body.Close();
        }
        else
        {
            body.AddOval(oval);
        }
        if (style.Shape == ShapeFamily.Fluffy)
        {
            // Six tufts of radius 13 set 22 pixels apart, close enough to overlap into one
            // scalloped lower edge.
            for (int i = 0; i < 6; i++)
                body.AddCircle(oval.Left + 24 + i * 22, oval.Bottom - 6, 13);
        }
        // the tail, up and back
        using var tail = new SKPath();
        // The tail's root lies inside the rear of the body, so the two shapes always share some
        // area to join.
        float tx = oval.Left + 14, ty = oval.MidY - 8;
        int feathers = style.Shape == ShapeFamily.Crested ? 3 : 1;
        for (int i = 0; i < feathers; i++)
        {
            // Each further feather has its tip 16 pixels lower and its upper root 8 lower, while
            // the inner corner is shared, so three of them fan out.
            float lift = i * 16;
            tail.MoveTo(tx + 10, ty - 8 + lift / 2);
            tail.LineTo(tx - 34, ty - 40 - stretch * 2 + lift);
            tail.LineTo(tx + 30, ty + 22);
            tail.Close();
        }
        using SKPath shape = body.Op(tail, SKPathOp.Union) ?? new SKPath(body);
        using SKPath simple = shape.Simplify() ?? new SKPath(shape);
        // Op joins the filled areas of body and tail. Adding the tail to the body's path would not
        // do: at small variants its triangles run the opposite way round, and the overlap would
        // cancel into a hole.
        Fill(c, simple, style.Main, p =>
        {
            // a lighter belly
            using var belly = new SKPaint { IsAntialias = true, Color = Styles.Lighter(style.Main, 0.35f) };
            // Reaches past the body at the right and bottom on purpose; the clip leaves only the
            // part within the shape. It must come before Shade and Markings or it would cover
            // them.
            c.DrawOval(new SKRect(oval.Left + 40, oval.MidY + 4, oval.Right + 6, oval.Bottom + 20), belly);
            Shade(c, p, style.Main);
            Markings(c, part, style, rng, p, style.Main);
        });
        if (part.Rarity == Rarity.Exotic)
            Sparkles(c, rng, oval);
    }

    private static void Wing(SKCanvas c, Part part, SetStyle style, Prng rng)
    {
        // Darker than the body's main colour, so the wing stands out when stacked over a body of
        // the same set.
        SKColor main = Styles.Darker(style.Main, 0.88f);
        using var wing = new SKPath();
        // The x of the rear tip: 52, 50 and 48 for variants 1 to 3, so higher variants have longer
        // wings.
        float tip = 54 - part.Variant * 2;
        switch (style.Shape)
        {
            case ShapeFamily.Angular:
                wing.MoveTo(152, 144);
                wing.LineTo(100, 130);
                wing.LineTo(tip, 158);
                wing.LineTo(96, 190);
                wing.LineTo(150, 178);
                wing.Close();
                break;
            case ShapeFamily.Fluffy:
                wing.AddOval(new SKRect(tip + 6, 134, 156, 188));
                // Tufts follow the tip, so they stay at the rear of the lower edge whatever the
                // variant.
                for (int i = 0; i < 3; i++)
                    wing.AddCircle(tip + 16 + i * 14, 184, 10);
                break;
            default:
                wing.MoveTo(154, 146);
                wing.CubicTo(136, 122, 88, 124, tip, 156);
                wing.CubicTo(84, 192, 134, 196, 154, 174);
                wing.Close();
                break;
        }
        using SKPath shape = wing.Simplify() ?? new SKPath(wing);
        Fill(c, shape, main, p =>
        {
            // feather lines from the shoulder
            using var line = new SKPaint { IsAntialias = true, Color = Styles.Darker(main, 0.7f), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
            // Three lines that start close together at the shoulder and spread towards the tip: 8
            // pixels apart in height at the right, 14 at the left.
            for (int i = 0; i < 3; i++)
                c.DrawLine(140 - i * 4, 160 + i * 8, 92 - i * 8, 156 + i * 14, line);
            Shade(c, p, main);
            Markings(c, part, style, rng, p, main);
        });
        if (part.Rarity == Rarity.Exotic)
            Sparkles(c, rng, new SKRect(tip, 124, 156, 196));
    }

    // rarity shows: Common plain, Rare a second colour and pattern, Epic bold markings,
    // Legendary gold trim, Exotic a gradient sheen (its sparkles are drawn over the outline)
    private static void Markings(SKCanvas c, Part part, SetStyle style, Prng rng, SKPath shape, SKColor main)
    {
        // Markings are laid out over the bounding box and rely on Fill's clip to cut them to the
        // shape. Common has no case below and stays plain.
        SKRect b = shape.Bounds;
        switch (part.Rarity)
        {
            case Rarity.Rare:
            case Rarity.Legendary:
            {
                using var spot = new SKPaint { IsAntialias = true, Color = style.Second };
                // Even variants get stripes and odd ones get spots, so neighbouring ducks of a set
                // differ. Only the spots draw from rng.
                if (part.Variant % 2 == 0)
                {
                    using var stripe = new SKPaint { IsAntialias = true, Color = style.Second, Style = SKPaintStyle.Stroke, StrokeWidth = 9 };
                    // Slanted stripes every 26 pixels, each ending 18 further left at the bottom.
                    // They overshoot by 4 at both ends so that their cut ends stay hidden.
                    for (float x = b.Left + 16; x < b.Right; x += 26)
                        c.DrawLine(x, b.Top - 4, x - 18, b.Bottom + 4, stripe);
                }
                else
                {
                    for (int i = 0; i < 7; i++)
                        c.DrawCircle(rng.Range(b.Left, b.Right), rng.Range(b.Top, b.Bottom), rng.Range(6f, 11f), spot);
                }
                // Comes last so the gold edge lies over the spots or stripes.
                if (part.Rarity == Rarity.Legendary)
                    Trim(c, shape, Styles.Gold);
                break;
            }
            case Rarity.Epic:
            {
                using var mark = new SKPaint { IsAntialias = true, Color = style.Accent };
                using var band = new SKPath();
                // The band is a wide V, 20 pixels thick, whose middle hangs 16 below its ends. On
                // a head it sits 6 higher.
                float mid = b.MidY + (part.Slot == Slot.Head ? -6 : 0);
                band.MoveTo(b.Left - 4, mid - 18);
                band.LineTo(b.MidX, mid - 2);
                band.LineTo(b.Right + 4, mid - 18);
                band.LineTo(b.Right + 4, mid + 2);
                band.LineTo(b.MidX, mid + 18);
                band.LineTo(b.Left - 4, mid + 2);
                band.Close();
                c.DrawPath(band, mark);
                break;
            }
            case Rarity.Exotic:
            {
                using var sheen = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom),
                        [main.WithAlpha(0), style.Second.WithAlpha(220), style.Accent.WithAlpha(200)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
                };
                // The gradient starts fully transparent at the top left, so the main colour shows
                // there and turns into the second and accent colours towards the bottom right.
                c.DrawRect(b, sheen);
                using var band = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90), Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
                c.DrawLine(b.Left + b.Width * 0.3f, b.Top - 4, b.Left + b.Width * 0.1f, b.Bottom + 4, band);
                break;
            }
            case Rarity.Cursed:
            {
                using var patch = new SKPaint { IsAntialias = true, Color = Styles.Darker(main, 0.6f) };
                // Arguments are evaluated left to right, so each patch takes x, y and then radius
                // from rng; swapping them changes existing art.
                for (int i = 0; i < 4; i++)
                    c.DrawCircle(rng.Range(b.Left, b.Right), rng.Range(b.Top, b.Bottom), rng.Range(7f, 12f), patch);
                break;
            }
        }
    }

    private static void Crest(SKCanvas c, SKPoint centre, float r, SKColor colour, int variant)
    {
        using var crest = new SKPath();
        for (int i = 0; i < 3; i++)
        {
            // Spikes lean 0.5 radians back, almost upright and 0.4 forward. With r 42 and variant
            // 2 they reach 66, 74 and 66 pixels from the head's centre.
            float a = (float)(-Math.PI / 2 - 0.5 + i * 0.45);
            float len = r + 22 + (i == 1 ? 8 : 0) + variant;
            var tip = new SKPoint(centre.X + len * MathF.Cos(a), centre.Y + len * MathF.Sin(a));
            // Both root corners lie inside the head circle, which is drawn over them.
            crest.MoveTo(centre.X - 8 + i * 8, centre.Y - r + 8);
            crest.LineTo(tip);
            crest.LineTo(centre.X + 4 + i * 8, centre.Y - r + 12);
            crest.Close();
        }
        using SKPath simple = crest.Simplify() ?? new SKPath(crest);
        Fill(c, simple, colour);
    }

    private static void Sparkles(SKCanvas c, Prng rng, SKRect area)
    {
        using var star = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var ring = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 2, StrokeJoin = SKStrokeJoin.Round };
        for (int i = 0; i < 3; i++)
        {
            // The centre falls within the area, but the arms reach up to 11 pixels beyond it.
            // Callers wanting a clear zone must allow for that.
            var p = new SKPoint(rng.Range(area.Left, area.Right), rng.Range(area.Top, area.Bottom));
            float s = rng.Range(7f, 11f);
            using var path = new SKPath();
            path.MoveTo(p.X, p.Y - s);
            // Each curve bends towards the centre as its control point, which gives four thin
            // points with hollow sides.
            path.QuadTo(p.X, p.Y, p.X + s, p.Y);
            path.QuadTo(p.X, p.Y, p.X, p.Y + s);
            path.QuadTo(p.X, p.Y, p.X - s, p.Y);
            path.QuadTo(p.X, p.Y, p.X, p.Y - s);
            path.Close();
            // Ring first: the white star then hides the inner half of the 2-pixel stroke and
            // leaves a 1-pixel rim.
            c.DrawPath(path, ring);
            c.DrawPath(path, star);
        }
    }

    // a darker lower edge inside the shape, for volume
    private static void Shade(SKCanvas c, SKPath shape, SKColor main)
    {
        SKRect b = shape.Bounds;
        // Both stops use the same dark colour and differ only in alpha, 0 at mid-height and 150 at
        // the bottom. Clamp keeps the upper half untouched.
        using var shade = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.MidY), new SKPoint(0, b.Bottom),
                [Styles.Darker(main, 0.8f).WithAlpha(0), Styles.Darker(main, 0.8f).WithAlpha(150)], SKShaderTileMode.Clamp),
        };
        // Covers the whole box, so this must run inside Fill's callback, where the clip holds it
        // to the shape.
        c.DrawRect(b, shade);
    }

    private static void Trim(SKCanvas c, SKPath shape, SKColor colour)
    {
        // The stroke is centred on the edge, so under Fill's clip only the inner 6 of its 12
        // pixels remain, just inside the dark outline.
        using var trim = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(shape, trim);
    }

    /// <summary>A closed shape of straight edges through the points, in their order.</summary>
    public static SKPath Polygon(params (float X, float Y)[] points)
    {
        // Needs at least one point, as the first is read without a check. The caller owns the path
        // and disposes it.
        var path = new SKPath();
        path.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++)
            path.LineTo(points[i].X, points[i].Y);
        path.Close();
        return path;
    }

    /// <summary>The outline (4 pixels outside the shape), the fill, then <paramref name="inside"/> clipped to the shape.</summary>
    public static void Fill(SKCanvas c, SKPath shape, SKColor colour, Action<SKPath>? inside = null)
    {
        // Half of this 8-pixel stroke falls inside the shape and is covered by the fill, which
        // must therefore come second; 4 pixels stay visible outside.
        using (var outline = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = OutlineWidth * 2, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(shape, outline);
        using (var fill = new SKPaint { IsAntialias = true, Color = colour })
            c.DrawPath(shape, fill);
        if (inside == null)
            return;
        // Save and Restore confine the clip to the callback; without them a later bill or eye
        // would be cut to the head's shape.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, antialias: true);
        inside(shape);
        c.Restore();
    }
}
