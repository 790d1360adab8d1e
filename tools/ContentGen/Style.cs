using SkiaSharp;

namespace ContentGen;

/// <summary>The body outline of a set's ducks.</summary>
internal enum ShapeFamily { Round, Plump, Sleek, Fluffy, Angular, Crested }

/// <summary>A set's look: its shape family and its colours.</summary>
internal sealed record SetStyle(ShapeFamily Shape, SKColor Main, SKColor Second, SKColor Accent, SKColor Bill, SKColor Feet);

/// <summary>
/// The generator's style table: each known set's shape family and palette. A set it does not know
/// (or a part of no set) gets a style derived from its id, so new content still draws.
/// </summary>
internal static class Styles
{
    public static readonly SKColor Outline = new(0x26, 0x1C, 0x2C);
    public static readonly SKColor Gold = new(0xF2, 0xC1, 0x3A);
    public static readonly SKColor CursedHead = new(0x3B, 0x1F, 0x4F);
    public static readonly SKColor CursedGlow = new(0x9B, 0xFF, 0x6A);

    private static readonly Dictionary<string, SetStyle> s_table = new(StringComparer.Ordinal)
    {
        ["pond"] = new(ShapeFamily.Round, new(0x4F, 0xB3, 0xC9), new(0xE8, 0xF6, 0xF2), new(0x1F, 0x6F, 0x8B), new(0xF5, 0xA6, 0x23), new(0xF0, 0x8A, 0x24)),
        ["meadow"] = new(ShapeFamily.Plump, new(0x8C, 0xC8, 0x4B), new(0xF7, 0xE2, 0x6B), new(0x3E, 0x7D, 0x2A), new(0xF2, 0x8C, 0x28), new(0xE9, 0x7B, 0x1E)),
        ["reed"] = new(ShapeFamily.Sleek, new(0xC2, 0x8E, 0x55), new(0xF1, 0xDE, 0xB8), new(0x6B, 0x43, 0x22), new(0xE8, 0xB0, 0x3C), new(0xD9, 0x8B, 0x2B)),
        ["orchard"] = new(ShapeFamily.Fluffy, new(0xE8, 0x6A, 0x7A), new(0xFF, 0xD3, 0xD9), new(0x9C, 0x2A, 0x44), new(0xF9, 0xB2, 0x3E), new(0xF2, 0x95, 0x32)),
        ["storm"] = new(ShapeFamily.Angular, new(0x7B, 0x86, 0xA8), new(0xD6, 0xDC, 0xEE), new(0x35, 0x3D, 0x66), new(0xF0, 0xC0, 0x40), new(0xE0, 0x98, 0x30)),
        ["aurora"] = new(ShapeFamily.Crested, new(0x6E, 0xE0, 0xC8), new(0xC7, 0x8B, 0xF2), new(0x2D, 0x5B, 0xB5), new(0xFF, 0xB8, 0x4D), new(0xF7, 0x9A, 0x3A)),
    };

    public static SetStyle For(string? setId, string partId)
    {
        if (setId != null && s_table.TryGetValue(setId, out SetStyle? known))
            return known;
        // unknown: everything from the id's own numbers
        var rng = Prng.For("style:" + (setId ?? partId));
        var shapes = Enum.GetValues<ShapeFamily>();
        ShapeFamily shape = shapes[rng.Int(0, shapes.Length)];
        float hue = rng.Range(0f, 360f);
        return new SetStyle(shape,
            SKColor.FromHsv(hue, 55, 80), SKColor.FromHsv((hue + 40) % 360, 25, 96), SKColor.FromHsv((hue + 200) % 360, 60, 50),
            SKColor.FromHsv(rng.Range(28f, 45f), 80, 96), SKColor.FromHsv(rng.Range(20f, 35f), 85, 92));
    }

    public static SKColor Darker(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    public static SKColor Lighter(SKColor c, float f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);
}
