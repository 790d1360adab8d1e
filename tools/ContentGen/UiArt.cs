/*
 * Draws the hub's scenery, monsters, nests, buildings and wheel, the heads-up icons, the widgets
 * and the portrait extras with SkiaSharp, and names each picture for the atlas. The public
 * sequences are iterators: each step calls Image.Draw with a size and a painter, so work happens
 * only as the caller enumerates. The name arrays drive both the sprite names and the switch
 * statements in the painters, where a name without a case falls to the default drawing. Scattered
 * detail takes its numbers from Prng.For under a text key, so the key and the order of the draws
 * decide the picture. Coordinates are literals for the canvas size given beside them.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>The hub's world sprites, its buildings, the heads-up display's icons and the interface widgets.</summary>
internal static class UiArt
{
    /// <summary>
    /// Building has cases for the first four; PVP falls to its default branch and becomes a drum.
    /// Wheel and Temple stand in the next list too, so Buildings and UpgradableBuildings both yield
    /// names such as Wheel_Locked.
    /// </summary>
    public static readonly string[] BuildingKinds = ["LampHouse", "PitGate", "Wheel", "Temple", "PVP"];
    /// <summary>
    /// Gym, Computer and Art all use the drum in Building's default branch. Computer and Art have
    /// colours of their own there, while Gym takes the fallback pair, the same one PVP gets.
    /// </summary>
    public static readonly string[] UpgradableBuildingKinds = ["Wheel", "Temple", "Gym", "Computer", "Art"];
    /// <summary>
    /// The position is the look number that Building tests: 0 greys and padlocks, 1 shrinks, 2 adds
    /// a flag, 3 makes the flag gold and adds a star. A new look in the middle would shift those
    /// tests.
    /// </summary>
    public static readonly string[] BuildingLooks = ["Locked", "BelowHalf", "ToMax", "Max"];
    /// <summary>
    /// Each name becomes the sprite "Hud" plus the name and selects a case in HudIcon. Wheel has no
    /// case of its own: the default drawing, a circle with crossed spokes, is its picture.
    /// </summary>
    public static readonly string[] HudIcons = ["Settings", "Store", "Book", "Storage", "Battle", "Events", "Inbox", "Wheel", "Edit"];
    /// <summary>
    /// Each name becomes "Icon" plus the name and selects a case in WidgetIcon. Lock has no case
    /// there, so the default branch draws its padlock, and a new name without a case would show a
    /// padlock too.
    /// </summary>
    public static readonly string[] WidgetIcons = ["Close", "Back", "Check", "Info", "Plus", "Lock"];

    private static readonly SKColor s_grass = new(0x8F, 0xC9, 0x5A);
    private static readonly SKColor s_water = new(0x4E, 0xA8, 0xDE);
    private static readonly SKColor s_straw = new(0xD9, 0xA8, 0x4E);
    private static readonly SKColor s_stone = new(0x9A, 0x98, 0x94);
    private static readonly SKColor s_wood = new(0xA8, 0x6B, 0x3C);
    /// <summary>
    /// The shared outline grey of the widgets, used by Box, Button, Tab, Toggle and WidgetIcon. The
    /// buildings and icons use the darker Styles.Outline where they draw a line themselves.
    /// </summary>
    private static readonly SKColor s_widgetLine = new(0x5A, 0x5A, 0x66);

    // ---- the hub ----

    public static IEnumerable<AtlasSprite> Hub()
    {
        yield return new("GroundTile", GroundTile());
        yield return new("Pond", Image.Draw(640, 400, c =>
        {
            using var pond = new SKPath();
            pond.AddOval(new SKRect(20, 40, 620, 380));
            DuckArt.Fill(c, pond, s_water, p =>
            {
                using var deep = new SKPaint { IsAntialias = true, Color = Styles.Darker(s_water, 0.82f) };
                c.DrawOval(new SKRect(90, 110, 560, 360), deep);
                using var ripple = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
                c.DrawArc(new SKRect(180, 150, 300, 200), 200, 140, false, ripple);
                c.DrawArc(new SKRect(360, 240, 500, 300), 200, 140, false, ripple);
            });
            // The pads are drawn after the water, so they lie on top of it. Their centres range
            // over x 120 to 520 and y 140 to 320, a box whose corners all lie inside the pond's
            // oval.
            var rng = Prng.For("hub:pond");
            for (int i = 0; i < 3; i++)
            {
                using var pad = new SKPath();
                // Two numbers are taken per pad, x first. Swapping them, or adding a draw in
                // between, would move this pad and the ones after it.
                float x = rng.Range(120f, 520f), y = rng.Range(140f, 320f);
                pad.AddCircle(x, y, 22);
                DuckArt.Fill(c, pad, new SKColor(0x5C, 0xB0, 0x4A));
            }
            for (int i = 0; i < 5; i++)
            {
                using var reed = new SKPath();
                // Five reeds stand 18 apart at the left bank, from x 40 to 112. Their tops
                // alternate between y 40 and y 60 while all of them end at y 180.
                float x = 40 + i * 18;
                reed.AddRoundRect(new SKRoundRect(new SKRect(x, 40 + (i % 2) * 20, x + 8, 180), 4));
                DuckArt.Fill(c, reed, new SKColor(0x5E, 0x8C, 0x3A));
            }
        }));
        yield return new("NestBase", Image.Draw(192, 112, c => Nest(c, s_straw, "NestBase")));
        yield return new("NestRubble", Image.Draw(192, 112, c =>
        {
            var rng = Prng.For("hub:rubble");
            for (int i = 0; i < 9; i++)
            {
                using var rock = new SKPath();
                // Only x is random, by up to 6 either way; y follows from the index. Rocks 3, 4
                // and 5 are lifted by 22, so the rows run 70, 78, 86, then 48, 56, 64, then 70,
                // 78, 86, which makes a heap with a raised middle.
                float x = 30 + i * 16 + rng.Range(-6f, 6f), y = 70 + (i % 3) * 8 - (i is 3 or 4 or 5 ? 22 : 0);
                rock.AddOval(new SKRect(x - 18, y - 13, x + 18, y + 13));
                // The factor cycles through 0.85, 0.90 and 0.95, so neighbouring rocks differ in
                // shade and stay apart to the eye where they overlap.
                DuckArt.Fill(c, rock, Styles.Darker(s_stone, 0.85f + 0.05f * (i % 3)));
            }
        }));
        yield return new("Hole", Image.Draw(320, 200, c =>
        {
            using var rim = new SKPath();
            rim.AddOval(new SKRect(12, 20, 308, 188));
            DuckArt.Fill(c, rim, new SKColor(0x8A, 0x62, 0x3E), p =>
            {
                using var dark = new SKPaint { IsAntialias = true, Color = new SKColor(0x1A, 0x10, 0x1E) };
                c.DrawOval(new SKRect(44, 44, 276, 172), dark);
                // The glow fades out 90 from the centre, before the dark oval ends 116 to each
                // side. Above and below, the oval is nearer than that, so drawing the glow into
                // the same rectangle keeps it off the brown rim.
                using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(160, 120), 90, [new SKColor(0x6A, 0x30, 0x8A, 160), SKColors.Transparent], SKShaderTileMode.Clamp) };
                c.DrawOval(new SKRect(44, 44, 276, 172), glow);
            });
        }));
        yield return new("SoupBowl", Image.Draw(320, 240, c =>
        {
            using var pot = new SKPath();
            pot.MoveTo(24, 80);
            pot.LineTo(296, 80);
            pot.CubicTo(296, 190, 240, 228, 160, 228);
            pot.CubicTo(80, 228, 24, 190, 24, 80);
            pot.Close();
            DuckArt.Fill(c, pot, new SKColor(0x6C, 0x6E, 0x7A));
            // The soup's oval is centred at y 83 and drawn after the pot, so it covers the pot's
            // straight top edge at y 80 and turns it into a round opening.
            using var soup = new SKPath();
            soup.AddOval(new SKRect(28, 56, 292, 110));
            DuckArt.Fill(c, soup, new SKColor(0x9C, 0xC5, 0x4E), p =>
            {
                using var bubble = new SKPaint { IsAntialias = true, Color = new SKColor(0xE4, 0xF2, 0xB0), Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
                c.DrawCircle(110, 80, 10, bubble);
                c.DrawCircle(200, 76, 7, bubble);
            });
        }));
    }

    /// <summary>
    /// The hole's three monsters, each unhurt and at two damage looks (cracks, a drooping eye, a
    /// paler skin): a round bog creature, a spiny gulper and a tall ash ghost.
    /// </summary>
    public static IEnumerable<AtlasSprite> Monsters()
    {
        (string Name, SKColor Skin, int Kind)[] monsters =
        [
            ("MonsterBogGloomer", new SKColor(0x4E, 0x7A, 0x4A), 0),
            ("MonsterThornGulper", new SKColor(0x8E, 0x3E, 0x5E), 1),
            ("MonsterAshWailer", new SKColor(0x8C, 0x8C, 0xA0), 2),
        ];
        foreach ((string name, SKColor skin, int kind) in monsters)
        {
            for (int hurt = 0; hurt < 3; hurt++)
            {
                // The unhurt look keeps the plain name and the others get a number:
                // MonsterBogGloomer, MonsterBogGloomerHurt1, MonsterBogGloomerHurt2. The invariant
                // culture keeps the digits the same on every machine.
                string sprite = hurt == 0 ? name : name + "Hurt" + hurt.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The lambda below must not capture the loop variable, which all closures of the
                // loop share and which moves on. The name needs no copy, because it is declared
                // afresh in each pass.
                int h = hurt;
                // Each damage step takes 0.12 off the brightness: the skin is used at 1, 0.88 and
                // 0.76 of its colour. The sprite name is also the seed, so every damaged look
                // cracks in its own pattern.
                yield return new(sprite, Image.Draw(256, 256, c => Monster(c, Styles.Darker(skin, 1f - 0.12f * h), kind, h, sprite)));
            }
        }
    }

    /// <summary>
    /// The kind picks only the body's outline and the height of the eyes; the face and the cracks
    /// are shared. The caller has already darkened the skin, so hurt here changes the right eye,
    /// the mouth and the number of cracks.
    /// </summary>
    private static void Monster(SKCanvas c, SKColor skin, int kind, int hurt, string seed)
    {
        using var body = new SKPath();
        switch (kind)
        {
            case 0:
                body.AddOval(new SKRect(28, 70, 228, 246));
                break;
            case 1:
                body.MoveTo(128, 40);
                for (int i = 0; i <= 12; i++)
                {
                    // The angle runs from pi to two pi, which on a canvas with y pointing down
                    // goes from the left over the top to the right. Step 0 lands at (18, 170),
                    // step 6 at (128, 60) and step 12 at (238, 170).
                    double a = Math.PI * (1 + i / 12.0);
                    // Even steps reach out to 110 and odd ones fall back to 84, giving seven
                    // spikes with six notches between them. The step count has to stay even for
                    // both ends to be spikes.
                    float r = i % 2 == 0 ? 110 : 84;
                    body.LineTo(128 + (float)(Math.Cos(a) * r), 170 + (float)(Math.Sin(a) * r));
                }
                body.LineTo(238, 246);
                body.LineTo(18, 246);
                body.Close();
                break;
            // Any kind other than 0 and 1 gets this tall shape. The hem zigzags between y 246 and
            // y 226 from right to left, and the two curves mirror each other roughly around x 128.
            default:
                body.MoveTo(128, 18);
                body.CubicTo(210, 18, 214, 120, 206, 246);
                body.LineTo(176, 226);
                body.LineTo(150, 246);
                body.LineTo(128, 226);
                body.LineTo(104, 246);
                body.LineTo(78, 226);
                body.LineTo(50, 246);
                body.CubicTo(42, 120, 46, 18, 128, 18);
                body.Close();
                break;
        }
        DuckArt.Fill(c, body, skin, p =>
        {
            using var eye = new SKPaint { IsAntialias = true, Color = new SKColor(0xF6, 0xE8, 0x6A) };
            using var pupil = new SKPaint { IsAntialias = true, Color = new SKColor(0x1A, 0x10, 0x1E) };
            // The tall shape of kind 2 has its head near the top of the canvas, so its face sits
            // 34 higher. The eyes, the mouth and the grin's curve are all placed from this value
            // and move with it.
            float eyeY = kind == 2 ? 96 : 130;
            c.DrawOval(new SKRect(78, eyeY - 18, 114, eyeY + 18), eye);
            // the right eye droops shut as it is hurt
            c.DrawOval(new SKRect(142, eyeY - 18 + hurt * 9, 178, eyeY + 18), eye);
            c.DrawCircle(98, eyeY + 2, 8, pupil);
            // The eye's upper edge sinks by 9 per damage step while its lower edge stays, so its
            // centre drops by 4.5. The pupil follows with 4 per step, which keeps it near the
            // middle of what is left open.
            c.DrawCircle(158, eyeY + 4 + hurt * 4, 8, pupil);
            using var mouth = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x0E, 0x1A), Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
            using var grin = new SKPath();
            grin.MoveTo(84, eyeY + 54);
            // The mouth's corners lie at eyeY + 54 and this control point bends the line between
            // them. Unhurt, 84 pulls it down into a grin; at hurt 1 the value is 54, a straight
            // line; at hurt 2 it is 48, which arches the middle up into a frown.
            grin.QuadTo(128, eyeY + (hurt == 0 ? 84 : 60 - hurt * 6), 172, eyeY + 54);
            c.DrawPath(grin, mouth);
            // This leaves the callback only, and with it the cracks. An unhurt monster therefore
            // takes no random numbers at all.
            if (hurt == 0)
                return;
            var rng = Prng.For("monster:" + seed);
            using var crack = new SKPaint { IsAntialias = true, Color = new SKColor(0x20, 0x14, 0x18), Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            // Two cracks at the first damage look and four at the second. The looks have different
            // seeds, so the four are not the first two plus two more.
            for (int i = 0; i < hurt * 2; i++)
            {
                float x = rng.Range(60, 196), y = rng.Range(150, 220);
                using var line = new SKPath();
                line.MoveTo(x, y);
                // Both lower points are offset from the crack's start, not from each other. Their
                // heights fall in 10 to 24 and 24 to 36, so the line runs on downwards while it
                // swings up to 18 to either side.
                line.LineTo(x + rng.Range(-18, 18), y + rng.Range(10, 24));
                line.LineTo(x + rng.Range(-18, 18), y + rng.Range(24, 36));
                c.DrawPath(line, crack);
            }
        });
    }

    /// <summary>The nests' extra looks: the curse over a nest, the premium nest's decoration and the two badges of an unbuilt nest.</summary>
    public static IEnumerable<AtlasSprite> Nests()
    {
        yield return new("NestCurse", Image.Draw(192, 144, c =>
        {
            // a low violet mist with green sparks over the nest
            using var mist = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(96, 90), 90, [Styles.CursedHead.WithAlpha(200), Styles.CursedHead.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawOval(new SKRect(6, 40, 186, 140), mist);
            var rng = Prng.For("nest:curse");
            // The sparks use the same green as Styles.CursedGlow, so a change to that colour in
            // the style table carries over to this sprite. Each spark takes three numbers in turn:
            // x, y and radius.
            using var spark = new SKPaint { IsAntialias = true, Color = Styles.CursedGlow };
            for (int i = 0; i < 7; i++)
                c.DrawCircle(rng.Range(30f, 162f), rng.Range(30f, 100f), rng.Range(3f, 6f), spark);
        }));
        yield return new("NestPremiumDecoration", Image.Draw(224, 160, c =>
        {
            // a golden arch of leaves behind the nest
            using var arch = new SKPaint { IsAntialias = true, Color = Styles.Gold, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
            // The rectangle is 192 across, so the arch has its centre at (112, 108) and radius 96.
            // It starts at 190 degrees and sweeps 160, passing the top at 270 and ending at 350,
            // which leaves the lower side open for the nest.
            c.DrawArc(new SKRect(16, 12, 208, 204), 190, 160, false, arch);
            using var leaf = new SKPaint { IsAntialias = true, Color = Styles.Darker(Styles.Gold, 0.8f) };
            for (int i = 0; i < 7; i++)
            {
                // The leaves use the arch's own centre and radius, so they sit on its line. They
                // run from 200 degrees in steps of 23.3 to 339.8, which leaves about 10 degrees of
                // bare arch at either end. Moving the arch means moving these numbers as well.
                double a = Math.PI * (200 + i * 23.3) / 180.0;
                c.DrawCircle(112 + (float)(Math.Cos(a) * 96), 108 + (float)(Math.Sin(a) * 96), 10, leaf);
            }
            using var star = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawCircle(112, 16, 9, star);
        }));
        yield return new("BadgeFree", Badge(new SKColor(0x4C, 0xB8, 0x5C), c =>
        {
            // a gift bow: two loops and a knot
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 7 };
            c.DrawOval(new SKRect(20, 26, 46, 46), white);
            c.DrawOval(new SKRect(50, 26, 76, 46), white);
            using var knot = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawRect(new SKRect(40, 44, 56, 72), knot);
        }));
        yield return new("BadgeUpgrade", Badge(new SKColor(0x3A, 0x8E, 0xE6), c =>
        {
            // an arrow up
            using SKPath arrow = DuckArt.Polygon((48, 18), (74, 46), (58, 46), (58, 76), (38, 76), (38, 46), (22, 46));
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(arrow, white);
        }));
    }

    /// <summary>
    /// Shared base of the two nest badges: the disc goes down first and the caller's mark is
    /// painted over it. The mark works on the same 96 by 96 canvas, so its coordinates are
    /// absolute, with the disc's centre at (48, 48).
    /// </summary>
    private static Image Badge(SKColor colour, Action<SKCanvas> mark) => Image.Draw(96, 96, c =>
    {
        using var disc = new SKPath();
        disc.AddCircle(48, 48, 44);
        DuckArt.Fill(c, disc, colour);
        mark(c);
    });

    /// <summary>A nest skin for the customisation bundle: a ring of straw in the skin's own colour.</summary>
    public static Image NestSkin(NestSkin skin)
    {
        // Only the last arm of the switch draws from this generator, for a skin name it does not
        // know. Such a skin gets a hue that depends on its name alone, so it keeps its colour when
        // other skins are added or reordered.
        var rng = Prng.For("nest:" + skin.Name);
        SKColor colour = skin.Name switch
        {
            "nest_plain" => s_straw,
            "nest_reed" => new SKColor(0x9C, 0xB0, 0x52),
            "nest_stone" => s_stone,
            "nest_moss" => new SKColor(0x5E, 0x9C, 0x48),
            "nest_shell" => new SKColor(0xF4, 0xD9, 0xC6),
            "nest_ember" => new SKColor(0xE0, 0x5A, 0x2A),
            "nest_frost" => new SKColor(0xBF, 0xE6, 0xF7),
            "nest_gold" => Styles.Gold,
            _ => SKColor.FromHsv(rng.Range(0f, 360f), 50, 85),
        };
        // The name goes on as the seed for the twigs, so skins differ in their straw as well as in
        // colour. Thus nest_plain shares its colour with the hub's NestBase, yet its twigs are
        // laid by another key.
        return Image.Draw(192, 112, c => Nest(c, colour, skin.Name));
    }

    /// <summary>
    /// Everything is derived from one colour: the hollow at 0.6 and the twigs at 0.75 of its
    /// brightness. The key prefix differs from the one NestSkin uses for the hue, so the twigs do
    /// not hang on whether a hue was drawn.
    /// </summary>
    private static void Nest(SKCanvas c, SKColor colour, string seed)
    {
        var rng = Prng.For("nestlines:" + seed);
        using var ring = new SKPath();
        ring.AddOval(new SKRect(10, 30, 182, 104));
        DuckArt.Fill(c, ring, colour, p =>
        {
            using var hollow = new SKPaint { IsAntialias = true, Color = Styles.Darker(colour, 0.6f) };
            c.DrawOval(new SKRect(40, 42, 152, 80), hollow);
            using var twig = new SKPaint { IsAntialias = true, Color = Styles.Darker(colour, 0.75f), Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
            for (int i = 0; i < 10; i++)
            {
                // The twigs start at y 84 to 100, below the hollow's lower edge at 80, so they lie
                // on the front rim. Each one rises by 4 to 10 while leaning up to 18 to either
                // side.
                float x = rng.Range(20f, 170f), y = rng.Range(84f, 100f);
                c.DrawLine(x, y, x + rng.Range(-18f, 18f), y - rng.Range(4f, 10f), twig);
            }
        });
    }

    private static Image GroundTile() => Image.Draw(256, 256, c =>
    {
        c.Clear(s_grass);
        var rng = Prng.For("hub:ground");
        using var tuft = new SKPaint { IsAntialias = true, Color = Styles.Darker(s_grass, 0.85f), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        using var light = new SKPaint { IsAntialias = true, Color = Styles.Lighter(s_grass, 0.25f) };
        for (int i = 0; i < 26; i++)
        {
            // The position is drawn once, before the copies, so all nine copies of a mark agree.
            // Drawing inside the loops below would give each copy a place of its own and break the
            // tile's edges.
            float x = rng.Range(0f, 256f), y = rng.Range(0f, 256f);
            // Marks 0, 3, 6 and so on up to 24 are the light patches, nine of the 26; the other 17
            // are tufts of two blades.
            bool lit = i % 3 == 0;
            // drawn at every wrapped copy so the tile repeats without seams
            for (int dx = -256; dx <= 256; dx += 256)
            {
                // A patch at x 250 spans 234 to 266 and loses its last 10 pixels at the right
                // edge. The copy shifted by -256 spans -22 to 10 and puts them back at the left.
                // One shift each way is enough while a mark is smaller than the tile.
                for (int dy = -256; dy <= 256; dy += 256)
                {
                    if (lit)
                        c.DrawOval(new SKRect(x + dx - 16, y + dy - 6, x + dx + 16, y + dy + 6), light);
                    else
                    {
                        c.DrawLine(x + dx, y + dy, x + dx - 5, y + dy - 12, tuft);
                        c.DrawLine(x + dx + 6, y + dy, x + dx + 8, y + dy - 14, tuft);
                    }
                }
            }
        }
    });

    // ---- buildings in four looks ----

    public static IEnumerable<AtlasSprite> Buildings() => Buildings(BuildingKinds);

    /// <summary>The colony's five upgradable buildings, each locked and at its three sizes.</summary>
    public static IEnumerable<AtlasSprite> UpgradableBuildings() => Buildings(UpgradableBuildingKinds);

    /// <summary>
    /// Yields every kind in every look, in the order of the two arrays, with names such as
    /// Temple_BelowHalf. All share one canvas size and pivot, so a building can change its look
    /// without shifting.
    /// </summary>
    private static IEnumerable<AtlasSprite> Buildings(string[] kinds)
    {
        foreach (string kind in kinds)
        {
            for (int look = 0; look < BuildingLooks.Length; look++)
            {
                // The copy is for the lambda, which would otherwise see the loop's shared
                // variable. The kind comes from a foreach, where each pass has its own variable,
                // and can be captured directly.
                int l = look;
                yield return new(kind + "_" + BuildingLooks[look], Image.Draw(320, 320, c => Building(c, kind, l)), 0.5f, 0.05f);
            }
        }
    }

    /// <summary>The bonus wheel screen's wheel (slot n centred at n × 45 degrees from the top) and its pointer.</summary>
    public static IEnumerable<AtlasSprite> Wheel()
    {
        yield return new("WheelFace", Image.Draw(512, 512, WheelFace), 0.5f, 0.5f);
        // The pointer is a triangle with its tip at the bottom, (48, 92), so it points down. Its
        // pivot is the middle of the canvas and not the tip, which matters when it is placed over
        // the wheel.
        yield return new("WheelPointer", Image.Draw(96, 96, c =>
        {
            using SKPath tip = DuckArt.Polygon((48, 92), (10, 8), (86, 8));
            DuckArt.Fill(c, tip, Styles.Gold);
        }), 0.5f, 0.5f);
    }

    private static void WheelFace(SKCanvas c)
    {
        SKColor[] slices = [new(0xE8, 0x5D, 0x5D), new(0xF5, 0xC1, 0x42), new(0x5F, 0xB8, 0x5A), new(0x4E, 0x9C, 0xE0)];
        using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0x6A, 0x3C, 0x2A) };
        // This disc of radius 252 is larger than the slices' 240, so a brown ring 12 wide remains
        // around them. The white line drawn later lies right on the slices' outer edge.
        c.DrawCircle(256, 256, 252, rim);
        for (int i = 0; i < 8; i++)
        {
            // slot i clockwise from the top: the max prize's slot 1 gold, the others alternating
            SKColor colour = i == 1 ? Styles.Gold : slices[i % 2 == 0 ? 2 : 3];
            using var slice = new SKPaint { IsAntialias = true, Color = colour };
            // Angles count clockwise from the right, so -90 is the top, and half a slice is taken
            // off to centre the slot there. Slot 0 covers -112.5 to -67.5 and slot 1 covers -67.5
            // to -22.5. Clockwise the colours are green, gold, green, blue, green, blue, green,
            // blue.
            c.DrawArc(new SKRect(16, 16, 496, 496), -90 - 22.5f + (i * 45), 45, true, slice);
        }
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 4, Style = SKPaintStyle.Stroke };
        c.DrawCircle(256, 256, 240, line);
        using var hub = new SKPaint { IsAntialias = true, Color = Styles.Gold };
        // The hub goes on last, because it covers the point where all eight slices meet.
        c.DrawCircle(256, 256, 34, hub);
    }

    /// <summary>
    /// Paints one kind in one look, back to front within each case. Tone greys the colours of a
    /// locked building, the canvas scale makes the small look, and the flag, star and padlock are
    /// added after the kind's own shapes.
    /// </summary>
    private static void Building(SKCanvas c, string kind, int look)
    {
        bool locked = look == 0;
        // Only look 1 is reduced; the locked look 0 keeps the full size and so shows the outline
        // of the finished building.
        float scale = look switch { 1 => 0.82f, _ => 1f };
        c.Save();
        // Scaling about (160, 310), just below the ground line, shrinks the building towards its
        // foot. At 0.82 the base moves only from y 300 to 301.8, while a roof at y 60 comes down
        // to 105, so the building stays standing in place.
        c.Scale(scale, scale, 160, 310);
        // A colour that skips this stays bright on a locked building. Shades made with
        // Styles.Darker can be taken from an already toned colour, since darkening a grey leaves
        // it grey.
        SKColor Tone(SKColor colour) => locked ? Grey(colour) : colour;
        var roof = Tone(new SKColor(0xD8, 0x5A, 0x4A));
        var wall = Tone(new SKColor(0xF1, 0xE3, 0xC8));
        switch (kind)
        {
            case "LampHouse":
            {
                using var body = new SKPath();
                body.AddRect(new SKRect(70, 150, 250, 300));
                DuckArt.Fill(c, body, wall, _ => Door(c, 135, 220, Tone(s_wood)));
                using SKPath top = DuckArt.Polygon((50, 160), (160, 70), (270, 160));
                DuckArt.Fill(c, top, roof);
                using var lamp = new SKPath();
                lamp.AddCircle(160, 56, 26);
                DuckArt.Fill(c, lamp, Tone(new SKColor(0xFF, 0xE0, 0x6A)));
                break;
            }
            case "PitGate":
            {
                var stone = Tone(s_stone);
                // The pillars fill x 40 to 100 and 220 to 280. They begin at y 90, under the arch
                // that is drawn next and reaches down to 110, so their tops are hidden.
                foreach (float x in new[] { 40f, 220f })
                {
                    using var pillar = new SKPath();
                    pillar.AddRect(new SKRect(x, 90, x + 60, 300));
                    DuckArt.Fill(c, pillar, stone);
                }
                using var arch = new SKPath();
                arch.AddRect(new SKRect(30, 60, 290, 110));
                DuckArt.Fill(c, arch, Styles.Darker(stone, 0.9f));
                // The five bars stand at x 112 to 208 in steps of 24, inside the gap of 100 to 220
                // between the pillars. They start at y 112, just below the arch.
                using var bars = new SKPaint { IsAntialias = true, Color = Tone(new SKColor(0x55, 0x4A, 0x44)), StrokeWidth = 8 };
                for (int i = 0; i < 5; i++)
                    c.DrawLine(112 + i * 24, 112, 112 + i * 24, 298, bars);
                break;
            }
            case "Wheel":
            {
                using SKPath stand = DuckArt.Polygon((160, 170), (230, 300), (90, 300));
                // The stand comes first, so the wheel covers its apex at (160, 170) and seems to
                // be mounted on it.
                DuckArt.Fill(c, stand, Tone(s_wood));
                using var rim = new SKPath();
                rim.AddCircle(160, 150, 110);
                DuckArt.Fill(c, rim, Tone(new SKColor(0xF5, 0xF0, 0xE0)), _ =>
                {
                    SKColor[] slices = [new(0xE8, 0x5D, 0x5D), new(0xF5, 0xC1, 0x42), new(0x5F, 0xB8, 0x5A), new(0x4E, 0x9C, 0xE0)];
                    for (int i = 0; i < 8; i++)
                    {
                        using var slice = new SKPaint { IsAntialias = true, Color = Tone(slices[i % 4]) };
                        // The slices have radius 98 inside a rim of 110, which leaves a pale ring
                        // 12 wide. Slots start at the right rather than centred on the top as in
                        // WheelFace, and with four colours over eight slots opposite slices match.
                        c.DrawArc(new SKRect(62, 52, 258, 248), i * 45, 45, true, slice);
                    }
                });
                using var hub = new SKPath();
                hub.AddCircle(160, 150, 16);
                DuckArt.Fill(c, hub, Tone(Styles.Gold));
                break;
            }
            case "Temple":
            {
                var marble = Tone(new SKColor(0xE8, 0xE6, 0xF0));
                using var steps = new SKPath();
                steps.AddRect(new SKRect(30, 270, 290, 300));
                DuckArt.Fill(c, steps, Styles.Darker(marble, 0.9f));
                // Four columns, each 24 wide, stand at x 56, 112, 168 and 224. They fill the
                // height from 140 to 270 exactly, between the pediment's lower edge and the top of
                // the steps, so a change to either end must be made in both places.
                for (int i = 0; i < 4; i++)
                {
                    using var column = new SKPath();
                    column.AddRect(new SKRect(56 + i * 56, 140, 80 + i * 56, 270));
                    DuckArt.Fill(c, column, marble);
                }
                using SKPath pediment = DuckArt.Polygon((30, 140), (160, 60), (290, 140));
                DuckArt.Fill(c, pediment, Tone(new SKColor(0x8E, 0x7C, 0xD8)));
                break;
            }
            // This catches every kind without a case, so a new name in either list still draws a
            // building. Without colours of its own it looks just like the Gym and PVP drum.
            default:
            {
                // the battle buildings: one drum, each in its own colours
                (SKColor body, SKColor band) = kind switch
                {
                    "Computer" => (new SKColor(0x6F, 0xA8, 0xDC), new SKColor(0x2F, 0x5E, 0x9A)),
                    "Art" => (new SKColor(0xB8, 0x8A, 0xD8), new SKColor(0x6E, 0x44, 0x9A)),
                    _ => (new SKColor(0xD9, 0x8E, 0x52), new SKColor(0xB0, 0x4A, 0x3A)),
                };
                using var drum = new SKPath();
                drum.AddRoundRect(new SKRoundRect(new SKRect(30, 130, 290, 300), 30));
                DuckArt.Fill(c, drum, Tone(body), _ =>
                {
                    using var arch = new SKPaint { IsAntialias = true, Color = Tone(new SKColor(0x6A, 0x3C, 0x2A)) };
                    for (int i = 0; i < 4; i++)
                        c.DrawRoundRect(new SKRoundRect(new SKRect(52 + i * 60, 190, 88 + i * 60, 260), 16), arch);
                });
                // The band is drawn after the drum and spans y 116 to 146, so it hides the drum's
                // top edge at 130. It also juts out 8 on each side.
                using var ring = new SKPath();
                ring.AddRect(new SKRect(22, 116, 298, 146));
                DuckArt.Fill(c, ring, Tone(band));
                break;
            }
        }
        // the further the building is upgraded, the more it shows
        if (look >= 2)
            Flag(c, kind == "Wheel" ? 276 : 280, kind == "Wheel" ? 40 : 20, look == 3 ? Styles.Gold : new SKColor(0x4E, 0x9C, 0xE0));
        // The star comes on top of the gold flag that look 3 has already received, so the highest
        // look differs from look 2 in two ways. It sits in the upper left, away from the flag on
        // the right.
        if (look == 3)
            EggArt.Star(c, new SKPoint(44, 40), 24, Styles.Gold);
        // The scale must end here, before the padlock. The padlock is drawn in plain canvas
        // coordinates and does not go through Tone, so it keeps its gold against the greyed
        // building.
        c.Restore();
        if (locked)
            Padlock(c, 160, 200);
    }

    /// <summary>
    /// Width 50 and the lower edge at y 300 are fixed, matching the ground line of the buildings. A
    /// caller chooses only the left side and the top, so y has to lie above 300.
    /// </summary>
    private static void Door(SKCanvas c, float x, float y, SKColor colour)
    {
        using var door = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawRoundRect(new SKRoundRect(new SKRect(x, y, x + 50, 300), 20, 20), door);
    }

    /// <summary>
    /// The point given is the top of the pole, which runs 100 down from there. The pennant flies to
    /// the left, because the callers place the pole near the right edge of the 320 wide canvas. The
    /// colour is used as it comes, without toning; a locked building never gets here.
    /// </summary>
    private static void Flag(SKCanvas c, float x, float y, SKColor colour)
    {
        using var pole = new SKPaint { IsAntialias = true, Color = Styles.Outline, StrokeWidth = 6 };
        c.DrawLine(x, y, x, y + 100, pole);
        using SKPath flag = DuckArt.Polygon((x, y), (x - 44, y + 16), (x, y + 34));
        DuckArt.Fill(c, flag, colour);
    }

    private static void Padlock(SKCanvas c, float x, float y)
    {
        using var shackle = new SKPaint { IsAntialias = true, Color = Styles.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        // The rectangle holds the whole ring, and starting at 180 with a sweep of 180 draws its
        // upper half only.
        c.DrawArc(new SKRect(x - 30, y - 60, x + 30, y), 180, 180, false, shackle);
        using var body = new SKPath();
        body.AddRoundRect(new SKRoundRect(new SKRect(x - 44, y - 24, x + 44, y + 50), 12));
        // These are the same numbers as Styles.Gold but written out, so changing the gold in the
        // style table does not change the padlock.
        DuckArt.Fill(c, body, new SKColor(0xF2, 0xC1, 0x3A), _ =>
        {
            using var hole = new SKPaint { IsAntialias = true, Color = Styles.Outline };
            c.DrawCircle(x, y + 10, 9, hole);
        });
    }

    /// <summary>
    /// A weighted brightness in all three channels, with alpha kept. The roof red (216, 90, 74)
    /// becomes 64.8 + 53.1 + 8.14, cut to 126. StorageArt has a Grey of its own that goes on to
    /// darken by 0.8, so the two do not match.
    /// </summary>
    private static SKColor Grey(SKColor c)
    {
        byte g = (byte)(c.Red * 0.3 + c.Green * 0.59 + c.Blue * 0.11);
        return new SKColor(g, g, g, c.Alpha);
    }

    // ---- heads-up display ----

    public static IEnumerable<AtlasSprite> Hud(Catalogue catalogue)
    {
        yield return new("Feather", Image.Draw(96, 96, Feather));
        yield return new("Flockcoin", Image.Draw(96, 96, Flockcoin));
        yield return new("CounterFrame", Image.Draw(200, 72, c =>
        {
            using var frame = new SKPath();
            frame.AddRoundRect(new SKRoundRect(new SKRect(6, 6, 194, 66), 30));
            DuckArt.Fill(c, frame, new SKColor(0x2E, 0x3A, 0x5C, 220));
        }), 0.5f, 0.5f, [36, 28, 36, 28]);
        // The loop variable is new in each pass of a foreach, so the lambda can hold it without a
        // copy.
        foreach (string icon in HudIcons)
            yield return new("Hud" + icon, Image.Draw(96, 96, c => HudIcon(c, icon)));
        yield return new("Timer", Image.Draw(64, 64, c =>
        {
            using var face = new SKPath();
            face.AddCircle(32, 34, 24);
            DuckArt.Fill(c, face, SKColors.White, _ =>
            {
                using var hand = new SKPaint { IsAntialias = true, Color = Styles.Outline, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
                c.DrawLine(32, 34, 32, 18, hand);
                c.DrawLine(32, 34, 44, 38, hand);
            });
        }));
        // This small red dot only shares its name with the Badge method, which builds the larger
        // discs for the nests.
        yield return new("Badge", Image.Draw(44, 44, c =>
        {
            using var dot = new SKPath();
            dot.AddCircle(22, 22, 16);
            DuckArt.Fill(c, dot, new SKColor(0xE8, 0x3B, 0x3B));
        }));
        // Walking the enum instead of the colour table gives every rarity a banner. One that the
        // catalogue has no colour for falls back to the light grey 200, 200, 200.
        foreach (Rarity r in Enum.GetValues<Rarity>())
        {
            (byte red, byte green, byte blue) = catalogue.RarityColours.TryGetValue(r, out var rgb) ? rgb : ((byte)200, (byte)200, (byte)200);
            var colour = new SKColor(red, green, blue);
            yield return new("RarityBanner" + r, Image.Draw(240, 64, c =>
            {
                using SKPath ribbon = DuckArt.Polygon((8, 8), (232, 8), (218, 32), (232, 56), (8, 56), (22, 32));
                DuckArt.Fill(c, ribbon, colour, _ =>
                {
                    using var light = new SKPaint { IsAntialias = true, Color = Styles.Lighter(colour, 0.35f) };
                    c.DrawRect(new SKRect(0, 8, 240, 22), light);
                });
            }), 0.5f, 0.5f, [40, 16, 40, 16]);
        }
    }

    /// <summary>
    /// Draws at fixed places in a 96 by 96 area. Code that wants the feather elsewhere or at
    /// another size has to move or scale the canvas before the call.
    /// </summary>
    public static void Feather(SKCanvas c)
    {
        using var vane = new SKPath();
        vane.MoveTo(74, 10);
        vane.CubicTo(96, 40, 70, 76, 30, 84);
        vane.CubicTo(20, 60, 40, 22, 74, 10);
        vane.Close();
        DuckArt.Fill(c, vane, new SKColor(0x8E, 0xD8, 0xF0), _ =>
        {
            using var line = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x8C, 0xB8), StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
            // Each line starts 6 further right and 10 higher than the one before, and its rise
            // grows from 4 to 10. The first runs from (48, 60) to (64, 56), the last from (66, 30)
            // to (82, 20), so they steepen towards the tip.
            for (int i = 0; i < 4; i++)
                c.DrawLine(48 + i * 6, 60 - i * 10, 64 + i * 6, 56 - i * 12, line);
        });
        // Drawn last so that the shaft lies over the vane and sticks out below it to (16, 88).
        using var quill = new SKPaint { IsAntialias = true, Color = Styles.Outline, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(16, 88, 70, 18, quill);
    }

    /// <summary>
    /// Like Feather, this paints into a fixed 96 by 96 area and leaves placing and scaling to the
    /// caller. Rim and head are darker shades of Styles.Gold, so the whole coin follows that one
    /// colour.
    /// </summary>
    public static void Flockcoin(SKCanvas c)
    {
        using var coin = new SKPath();
        coin.AddCircle(48, 48, 38);
        DuckArt.Fill(c, coin, Styles.Gold, _ =>
        {
            using var rim = new SKPaint { IsAntialias = true, Color = Styles.Darker(Styles.Gold, 0.78f), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            c.DrawCircle(48, 48, 28, rim);
            // a duck's head in the middle
            using var head = new SKPaint { IsAntialias = true, Color = Styles.Darker(Styles.Gold, 0.7f) };
            c.DrawCircle(44, 46, 12, head);
            // The bill starts at x 52, inside the head that reaches to 56, so no gap shows between
            // them. Its end at 66 stays clear of the rim, whose inner edge is 25 from the centre.
            c.DrawRect(new SKRect(52, 46, 66, 54), head);
        });
    }

    private static void HudIcon(SKCanvas c, string icon)
    {
        using var disc = new SKPath();
        disc.AddCircle(48, 48, 40);
        // The disc's colour is kept because several icons use it again to cut detail out of their
        // white shapes: the coin on the bag, the flap of the envelope and the band on the pencil.
        // Changing it here keeps them in step.
        var blue = new SKColor(0x4E, 0x9C, 0xE0);
        DuckArt.Fill(c, disc, blue);
        using var mark = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Fill };
        // The same white as the paint above, but stroked: this one is for outlines, arcs and
        // lines, the other for solid shapes.
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        switch (icon)
        {
            case "Settings":
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth 45 degrees apart, each running from radius 14, the circle drawn
                    // below, out to 26. For i = 2 the angle is a quarter turn and the tooth goes
                    // from (48, 62) to (48, 74), straight down.
                    float a = (float)(i * Math.PI / 4);
                    c.DrawLine(48 + 14 * MathF.Cos(a), 48 + 14 * MathF.Sin(a), 48 + 26 * MathF.Cos(a), 48 + 26 * MathF.Sin(a), line);
                }
                c.DrawCircle(48, 48, 14, line);
                break;
            case "Store":
            {
                // a shopping bag with its handle and a coin on it
                c.DrawArc(new SKRect(36, 22, 60, 50), 180, 180, false, line);
                using SKPath bag = DuckArt.Polygon((26, 40), (70, 40), (74, 74), (22, 74));
                c.DrawPath(bag, mark);
                using var coin = new SKPaint { IsAntialias = true, Color = blue };
                c.DrawCircle(48, 58, 8, coin);
                break;
            }
            case "Book":
            {
                // an open book: two pages leaning from the spine
                using SKPath left = DuckArt.Polygon((22, 30), (46, 36), (46, 72), (22, 66));
                using SKPath right = DuckArt.Polygon((50, 36), (74, 30), (74, 66), (50, 72));
                c.DrawPath(left, mark);
                c.DrawPath(right, mark);
                break;
            }
            case "Storage":
                c.DrawCircle(48, 42, 16, mark);
                c.DrawRect(new SKRect(40, 58, 56, 72), mark);
                break;
            case "Battle":
                c.DrawLine(28, 28, 68, 68, line);
                c.DrawLine(68, 28, 28, 68, line);
                break;
            case "Events":
                EggArt.Star(c, new SKPoint(48, 48), 24, SKColors.White);
                break;
            case "Inbox":
                c.DrawRect(new SKRect(24, 32, 72, 66), mark);
                // A using declaration may not stand directly in a switch section without braces,
                // so this one has a body of its own. The two blue lines meet at (48, 52) and turn
                // the white rectangle into an envelope.
                using (var flap = new SKPaint { IsAntialias = true, Color = blue, StrokeWidth = 4, Style = SKPaintStyle.Stroke })
                {
                    c.DrawLine(24, 32, 48, 52, flap);
                    c.DrawLine(72, 32, 48, 52, flap);
                }
                break;
            case "Edit":
            {
                // a pencil across the disc, its tip at the bottom left: arranging the colony, not the camera
                using SKPath body = DuckArt.Polygon((62, 20), (76, 34), (40, 70), (26, 56));
                c.DrawPath(body, mark);
                using SKPath tip = DuckArt.Polygon((26, 56), (40, 70), (20, 76));
                using var lead = new SKPaint { IsAntialias = true, Color = Styles.Outline };
                c.DrawPath(tip, lead);
                // The band runs parallel to the pencil's upper end, moved 8 left and 8 down from
                // it. It is in the disc's blue, so it reads as a gap that sets the end piece
                // apart.
                using var band = new SKPaint { IsAntialias = true, Color = blue, StrokeWidth = 4, Style = SKPaintStyle.Stroke };
                c.DrawLine(54, 28, 68, 42, band);
                break;
            }
            // Reached by Wheel, and by any icon name that has no case: a ring of radius 24 with an
            // upright and a level spoke.
            default:
                c.DrawCircle(48, 48, 24, line);
                c.DrawLine(48, 24, 48, 72, line);
                c.DrawLine(24, 48, 72, 48, line);
                break;
        }
    }

    // ---- widgets: white and greys, tinted in use ----

    public static IEnumerable<AtlasSprite> Widgets()
    {
        // The number passed to Button selects the look: 0 plain, 1 call to action, 2 loading, 3
        // disabled. All four have the same canvas and the same outer shape, so one can replace
        // another on a button without changing its layout.
        yield return new("ButtonDefault", Image.Draw(192, 96, c => Button(c, 0)), 0.5f, 0.5f, [32, 32, 32, 32]);
        yield return new("ButtonCallToAction", Image.Draw(192, 96, c => Button(c, 1)), 0.5f, 0.5f, [32, 32, 32, 32]);
        yield return new("ButtonLoading", Image.Draw(192, 96, c => Button(c, 2)), 0.5f, 0.5f, [32, 32, 32, 32]);
        yield return new("ButtonDisabled", Image.Draw(192, 96, c => Button(c, 3)), 0.5f, 0.5f, [32, 32, 32, 32]);
        yield return new("Panel", Image.Draw(128, 128, c => Box(c, new SKRect(6, 6, 122, 122), 28, SKColors.White)), 0.5f, 0.5f, [40, 40, 40, 40]);
        yield return new("Circle", Image.Draw(64, 64, c =>
        {
            using var disc = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawCircle(32, 32, 31, disc);
        }), 0.5f, 0.5f);
        yield return new("PopupFrame", Image.Draw(192, 192, c =>
        {
            Box(c, new SKRect(6, 6, 186, 186), 40, SKColors.White);
            using var band = new SKPaint { IsAntialias = true, Color = new SKColor(0xDD, 0xDD, 0xE4) };
            c.DrawRect(new SKRect(12, 12, 180, 50), band);
        }), 0.5f, 0.5f, [64, 64, 64, 64]);
        yield return new("Tooltip", Image.Draw(96, 96, c => Box(c, new SKRect(6, 6, 90, 90), 20, new SKColor(0xF4, 0xF4, 0xF8))), 0.5f, 0.5f, [28, 28, 28, 28]);
        yield return new("Tab", Image.Draw(128, 80, c => Tab(c, false)), 0.5f, 0.5f, [32, 8, 32, 32]);
        yield return new("TabSelected", Image.Draw(128, 80, c => Tab(c, true)), 0.5f, 0.5f, [32, 8, 32, 32]);
        yield return new("ToggleOff", Image.Draw(112, 56, c => Toggle(c, false)));
        yield return new("ToggleOn", Image.Draw(112, 56, c => Toggle(c, true)));
        yield return new("SliderTrack", Image.Draw(128, 28, c => Box(c, new SKRect(4, 4, 124, 24), 10, new SKColor(0xC8, 0xC8, 0xD0))), 0.5f, 0.5f, [12, 12, 12, 12]);
        // Uses the same rectangle and radius as SliderTrack, so that the fill covers the track
        // exactly when one is laid over the other. ProgressBar and ProgressFill are paired in the
        // same way.
        yield return new("SliderFill", Image.Draw(128, 28, c => Box(c, new SKRect(4, 4, 124, 24), 10, SKColors.White)), 0.5f, 0.5f, [12, 12, 12, 12]);
        yield return new("SliderHandle", Image.Draw(56, 56, c =>
        {
            using var knob = new SKPath();
            knob.AddCircle(28, 28, 22);
            DuckArt.Fill(c, knob, SKColors.White);
        }));
        yield return new("ScrollbarTrack", Image.Draw(24, 96, c => Box(c, new SKRect(4, 4, 20, 92), 8, new SKColor(0xD4, 0xD4, 0xDC))), 0.5f, 0.5f, [10, 10, 10, 10]);
        yield return new("ScrollbarHandle", Image.Draw(24, 64, c => Box(c, new SKRect(4, 4, 20, 60), 8, SKColors.White)), 0.5f, 0.5f, [10, 10, 10, 10]);
        yield return new("ProgressBar", Image.Draw(128, 32, c => Box(c, new SKRect(4, 4, 124, 28), 12, new SKColor(0xC0, 0xC0, 0xC8))), 0.5f, 0.5f, [14, 14, 14, 14]);
        yield return new("ProgressFill", Image.Draw(128, 32, c => Box(c, new SKRect(4, 4, 124, 28), 12, SKColors.White)), 0.5f, 0.5f, [14, 14, 14, 14]);
        yield return new("LiquidWipe", Image.Draw(256, 256, c =>
        {
            using var wave = new SKPath();
            wave.MoveTo(0, 0);
            wave.LineTo(200, 0);
            // The right edge is four curves, each 64 high, that swing around x 200. A quadratic
            // curve gets halfway to its control point, so the bulges reach 228 and the hollows
            // 188. The ends lie on x 200 at y 0 and 256.
            for (int i = 0; i < 4; i++)
                wave.QuadTo(i % 2 == 0 ? 256 : 176, i * 64 + 32, 200, (i + 1) * 64);
            wave.LineTo(0, 256);
            wave.Close();
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(wave, paint);
        }));
        foreach (string icon in WidgetIcons)
            yield return new("Icon" + icon, Image.Draw(64, 64, c => WidgetIcon(c, icon)));
    }

    /// <summary>
    /// The outline is stroked first and the fill covers its inner half, so 3 of its 6 pixels show,
    /// all outside the rectangle. Callers therefore need at least 3 pixels between r and the canvas
    /// edge, and an opaque fill, or the inner half would show through.
    /// </summary>
    private static void Box(SKCanvas c, SKRect r, float radius, SKColor fill)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRoundRect(r, radius));
        using var outline = new SKPaint { IsAntialias = true, Color = s_widgetLine, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawPath(path, outline);
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawPath(path, paint);
    }

    private static void Button(SKCanvas c, int kind)
    {
        var face = kind == 3 ? new SKColor(0xB8, 0xB8, 0xBE) : SKColors.White;
        using var rim = new SKPath();
        // The same shape as the face but ending 12 lower. What stays visible of it under the face
        // is the strip from y 78 to 90, the button's thickness.
        rim.AddRoundRect(new SKRoundRect(new SKRect(6, 12, 186, 90), 28));
        using var faceRect = new SKPath();
        faceRect.AddRoundRect(new SKRoundRect(new SKRect(6, 6, 186, 78), 28));
        // Half of the stroke ends up under the fills, so the call to action shows 5 pixels of
        // outline and the others 3. With the face starting at x 6, the wider one leaves a single
        // pixel to the canvas edge.
        using var outline = new SKPaint { IsAntialias = true, Color = s_widgetLine, Style = SKPaintStyle.Stroke, StrokeWidth = kind == 1 ? 10 : 6 };
        // Both outlines have to come before both fills. If the face's outline were drawn after the
        // lower shape's fill, a line would cut across the button between face and thickness.
        c.DrawPath(rim, outline);
        c.DrawPath(faceRect, outline);
        using var under = new SKPaint { IsAntialias = true, Color = new SKColor(0x9A, 0x9A, 0xA6) };
        c.DrawPath(rim, under);
        using var top = new SKPaint { IsAntialias = true, Color = face };
        c.DrawPath(faceRect, top);
        c.Save();
        // Gloss and stripes are drawn larger than the face and trimmed to it by this clip,
        // smoothed at the edge. Looks 0 and 3 draw nothing inside it. The Restore below ends the
        // clip.
        c.ClipPath(faceRect, SKClipOperation.Intersect, true);
        if (kind == 1)
        {
            // The gradient covers y 6 to 78, the height of the face, so its full range from white
            // to grey shows. The shader supplies the colours, and the paint's own colour counts
            // only for its alpha.
            using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 255), Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 78), [SKColors.White, new SKColor(0xD8, 0xD8, 0xE0)], SKShaderTileMode.Clamp) };
            c.DrawRect(new SKRect(0, 0, 192, 96), gloss);
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawRoundRect(new SKRoundRect(new SKRect(24, 14, 168, 30), 8), shine);
        }
        else if (kind == 2)
        {
            using var stripe = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0xE0, 0xE8), StrokeWidth = 12 };
            // Each stripe leans 48 to the right on its way up. The first starts at x -40, off the
            // canvas, so that its upper end at x 8 still fills the face's left corner; the last
            // starts at 216.
            for (int x = -40; x < 232; x += 32)
                c.DrawLine(x, 80, x + 48, 0, stripe);
        }
        c.Restore();
    }

    private static void Tab(SKCanvas c, bool selected)
    {
        using var path = new SKPath();
        // The shape runs down to y 90 on a canvas only 80 high. Its lower edge and the outline
        // there are cut off, which leaves the tab open at the bottom; a taller canvas would bring
        // that line into view.
        path.AddRoundRect(new SKRoundRect(new SKRect(6, 6, 122, 90), 24));
        using var outline = new SKPaint { IsAntialias = true, Color = s_widgetLine, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawPath(path, outline);
        using var paint = new SKPaint { IsAntialias = true, Color = selected ? SKColors.White : new SKColor(0xC4, 0xC4, 0xCC) };
        c.DrawPath(path, paint);
    }

    private static void Toggle(SKCanvas c, bool on)
    {
        // Off is a grey track with a white knob, on is a white track with a grey knob. The state
        // shows in brightness as well as in position, and so survives tinting.
        Box(c, new SKRect(4, 8, 108, 48), 20, on ? SKColors.White : new SKColor(0xB0, 0xB0, 0xB8));
        using var knob = new SKPath();
        // The two positions, 28 and 84, mirror each other around the middle of the 112 wide
        // canvas. A radius of 20 makes the knob exactly as high as the track, from y 8 to 48.
        knob.AddCircle(on ? 84 : 28, 28, 20);
        using var outline = new SKPaint { IsAntialias = true, Color = s_widgetLine, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawPath(knob, outline);
        using var fill = new SKPaint { IsAntialias = true, Color = on ? new SKColor(0x90, 0x90, 0x9C) : SKColors.White };
        c.DrawPath(knob, fill);
    }

    private static void WidgetIcon(SKCanvas c, string icon)
    {
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Style = SKPaintStyle.Stroke };
        // Six wider than the white line, so a grey rim 3 wide remains on each side of it.
        using var edge = new SKPaint { IsAntialias = true, Color = s_widgetLine, StrokeWidth = 15, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Style = SKPaintStyle.Stroke };
        using var path = new SKPath();
        switch (icon)
        {
            case "Close":
                path.MoveTo(18, 18); path.LineTo(46, 46); path.MoveTo(46, 18); path.LineTo(18, 46);
                break;
            case "Back":
                path.MoveTo(40, 14); path.LineTo(22, 32); path.LineTo(40, 50);
                break;
            case "Check":
                path.MoveTo(14, 34); path.LineTo(27, 47); path.LineTo(50, 18);
                break;
            case "Info":
                // The second stroke is only one pixel long; its round caps make it the dot above
                // the stem.
                path.MoveTo(32, 28); path.LineTo(32, 48); path.MoveTo(32, 16); path.LineTo(32, 17);
                break;
            case "Plus":
                path.MoveTo(32, 14); path.LineTo(32, 50); path.MoveTo(14, 32); path.LineTo(50, 32);
                break;
            // Lock, and any other name without a case: a padlock in outline. The shackle goes up
            // on the left to (22, 22), over the top in a half circle to (42, 22) and down to the
            // body at y 30.
            default:
                path.AddRoundRect(new SKRoundRect(new SKRect(16, 30, 48, 52), 4));
                path.MoveTo(22, 30); path.LineTo(22, 22); path.ArcTo(new SKRect(22, 12, 42, 32), 180, 180, false); path.LineTo(42, 30);
                break;
        }
        // The whole path gets its edge before any of it gets the white line. Drawn stroke by
        // stroke, the edge of the second stroke would cut through the first where they cross, as
        // in Close and Plus.
        c.DrawPath(path, edge);
        c.DrawPath(path, line);
    }

    // ---- the duck portrait ----

    /// <summary>The portrait's own sprites: the orbit around a marked duck, the placeholder of no duck, and the feet.</summary>
    public static IEnumerable<AtlasSprite> Portrait()
    {
        yield return new("Orbit", Image.Draw(320, 320, c =>
        {
            // The stops are fractions of the radius 150: clear out to 108, strongest at 132, clear
            // again at 150. The peak lies on the ring drawn next, which has radius 132, so the two
            // must be changed together.
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(160, 160), 150, [Styles.Gold.WithAlpha(0), Styles.Gold.WithAlpha(0), Styles.Gold.WithAlpha(110), Styles.Gold.WithAlpha(0)], [0f, 0.72f, 0.88f, 1f], SKShaderTileMode.Clamp) };
            c.DrawCircle(160, 160, 150, glow);
            // A dash and its gap take 52, and the ring is about 829 long, so nearly sixteen fit.
            // The last gap comes out at about 15 in place of 18, and the seam hardly shows.
            using var ring = new SKPaint { IsAntialias = true, Color = Styles.Gold, Style = SKPaintStyle.Stroke, StrokeWidth = 6, PathEffect = SKPathEffect.CreateDash([34f, 18f], 0f) };
            c.DrawCircle(160, 160, 132, ring);
            using var star = new SKPaint { IsAntialias = true, Color = SKColors.White };
            foreach (float angle in new[] { 30f, 150f, 270f })
            {
                float a = angle * MathF.PI / 180f;
                // Three sparkles 120 degrees apart, centred on the ring's own radius; the one at
                // 270 degrees sits at the top, at (160, 28). Each is a four-pointed star reaching
                // out 14, with its inner corners 4 off the centre on both axes.
                float x = 160 + 132 * MathF.Cos(a), y = 160 + 132 * MathF.Sin(a);
                using var sparkle = new SKPath();
                sparkle.MoveTo(x, y - 14); sparkle.LineTo(x + 4, y - 4); sparkle.LineTo(x + 14, y); sparkle.LineTo(x + 4, y + 4);
                sparkle.LineTo(x, y + 14); sparkle.LineTo(x - 4, y + 4); sparkle.LineTo(x - 14, y); sparkle.LineTo(x - 4, y - 4);
                sparkle.Close();
                c.DrawPath(sparkle, star);
            }
        }));
        // Cell size and pivot come from DuckArt, so the placeholder takes up the same space as a
        // duck's picture. The shapes inside are literals and would not grow with a changed cell.
        yield return new("Placeholder", Image.Draw(DuckArt.Cell, DuckArt.Cell, c =>
        {
            var grey = new SKColor(0x9A, 0x9C, 0xA6);
            using var body = new SKPath();
            body.AddOval(new SKRect(48, 120, 208, 222));
            DuckArt.Fill(c, body, grey);
            using var head = new SKPath();
            head.AddCircle(150, 92, 46);
            DuckArt.Fill(c, head, grey);
            using var mark = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            using var q = new SKPath();
            q.MoveTo(110, 150); q.CubicTo(110, 126, 150, 126, 150, 150); q.CubicTo(150, 166, 128, 166, 128, 184);
            c.DrawPath(q, mark);
            // A single point drawn with a round cap gives a disc as wide as the stroke, 12, which
            // is the dot of the question mark.
            c.DrawPoint(128, 206, mark);
        }), DuckArt.PivotX, DuckArt.PivotY);
        // The feet are separate sprites with the ducks' pivot, so they line up with a body placed
        // at the same spot while one can be layered behind it and the other in front.
        yield return new("BackFoot", DuckArt.Foot(front: false), DuckArt.PivotX, DuckArt.PivotY);
        yield return new("FrontFoot", DuckArt.Foot(front: true), DuckArt.PivotX, DuckArt.PivotY);
    }
}
