using System.Globalization;
using System.Text;

namespace ContentGen;

/// <summary>One picture of an atlas: its name, image, pivot (fractions from the lower left) and
/// nine-slice border in pixels (left, bottom, right, top; all 0 for none).</summary>
internal sealed record AtlasSprite(string Name, Image Image, float PivotX = 0.5f, float PivotY = 0.5f, int[]? Border = null);

/// <summary>
/// Lays sprites out on rows in name order (rectangles, not tightly packed), each with 2 pixels of
/// its edge repeated around it so filtering never reaches a neighbour, and writes the PNG with its
/// sheet file (rectangles with the origin at the lower left, as the engine reads them).
/// </summary>
internal static class Atlas
{
    public const int MaxSize = 2048;
    public const int Padding = 2;

    public static void Write(Output output, string pngPath, IEnumerable<AtlasSprite> sprites, float pixelsPerUnit)
    {
        List<AtlasSprite> list = [.. sprites.OrderBy(s => s.Name, StringComparer.Ordinal)];
        if (list.Count == 0)
            throw new InvalidOperationException(pngPath + " has no sprites.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AtlasSprite s in list)
        {
            if (!names.Add(s.Name))
                throw new InvalidOperationException(pngPath + " holds the sprite " + s.Name + " twice.");
            if (s.Border is { } b && (b.Length != 4 || b.Any(v => v < 0) || b[0] + b[2] >= s.Image.Width || b[1] + b[3] >= s.Image.Height))
                throw new InvalidOperationException("The border of " + s.Name + " does not lie inside the sprite.");
        }

        // shelf placement: rows left to right, a new row when the next does not fit
        var places = new List<(int X, int Y)>();
        int x = 0, y = 0, rowHeight = 0, width = 0;
        foreach (AtlasSprite s in list)
        {
            int w = s.Image.Width + 2 * Padding, h = s.Image.Height + 2 * Padding;
            if (w > MaxSize)
                throw new InvalidOperationException(s.Name + " is wider than an atlas.");
            if (x + w > MaxSize)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            places.Add((x + Padding, y + Padding));
            x += w;
            rowHeight = Math.Max(rowHeight, h);
            width = Math.Max(width, x);
        }
        int height = y + rowHeight;
        if (height > MaxSize)
            throw new InvalidOperationException(pngPath + " would be " + height.ToString(CultureInfo.InvariantCulture) + " pixels tall; split it.");
        // sizes in multiples of 4 keep the texture rows aligned
        width = (width + 3) / 4 * 4;
        height = (height + 3) / 4 * 4;

        var atlas = new Image(width, height);
        var sheet = new StringBuilder();
        sheet.Append("{\n  \"pixelsPerUnit\": ").Append(F(pixelsPerUnit)).Append(",\n  \"sprites\": [\n");
        for (int i = 0; i < list.Count; i++)
        {
            AtlasSprite s = list[i];
            (int px, int py) = places[i];
            atlas.Blit(s.Image, px, py, Padding);
            int bottom = height - (py + s.Image.Height);
            sheet.Append("    { \"name\": \"").Append(s.Name).Append("\", \"x\": ").Append(px.ToString(CultureInfo.InvariantCulture))
                .Append(", \"y\": ").Append(bottom.ToString(CultureInfo.InvariantCulture))
                .Append(", \"width\": ").Append(s.Image.Width.ToString(CultureInfo.InvariantCulture))
                .Append(", \"height\": ").Append(s.Image.Height.ToString(CultureInfo.InvariantCulture))
                .Append(", \"pivotX\": ").Append(F(s.PivotX)).Append(", \"pivotY\": ").Append(F(s.PivotY));
            if (s.Border is { } b && b.Any(v => v != 0))
                sheet.Append(", \"border\": [").Append(string.Join(", ", b.Select(v => v.ToString(CultureInfo.InvariantCulture)))).Append(']');
            sheet.Append(i + 1 < list.Count ? " },\n" : " }\n");
        }
        sheet.Append("  ]\n}\n");
        output.Write(pngPath, Png.Encode(atlas));
        output.WriteText(pngPath[..^".png".Length] + ".sheet.json", sheet.ToString());
    }

    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
