using System.Numerics;
using System.Text.Json;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// The sheet file beside an image ("name.sheet.json"): its pixels per unit and its sub-sprites as
/// pixel rectangles with the origin at the lower left. Bundles and loose content files share it.
/// </summary>
public sealed class SpriteSheet
{
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The pixels per unit of the image's sprites (100 when none or not above 0).</summary>
    public float PixelsPerUnit { get; set; }

    public List<Cell>? Sprites { get; set; }

    public sealed class Cell
    {
        public string? Name { get; set; }

        public float X { get; set; }

        public float Y { get; set; }

        public float Width { get; set; }

        public float Height { get; set; }

        public float PivotX { get; set; } = 0.5f;

        public float PivotY { get; set; } = 0.5f;

        /// <summary>The nine-slice border: left, bottom, right, top in pixels; none when missing.</summary>
        public float[]? Border { get; set; }

        /// <summary>The border as the sprite takes it; none (with a warning) when it is not four
        /// sizes of 0 or more that leave the middle of the rectangle.</summary>
        public Vector4 BorderOrNone()
        {
            if (Border == null)
                return default;
            if (Border.Length == 4 && Border.All(v => v >= 0f && float.IsFinite(v)) && Border[0] + Border[2] <= Width && Border[1] + Border[3] <= Height)
                return new Vector4(Border[0], Border[1], Border[2], Border[3]);
            EngineLog.Warning($"The border of sprite '{Name}' does not fit its {Width}x{Height} rectangle; it is drawn without one.");
            return default;
        }
    }

    /// <summary>Reads a sheet; throws <see cref="JsonException"/> for text that is not one, or that names a sprite without a name.</summary>
    public static SpriteSheet Parse(ReadOnlySpan<byte> json)
    {
        SpriteSheet sheet = JsonSerializer.Deserialize<SpriteSheet>(json, s_json) ?? new SpriteSheet();
        if (sheet.Sprites?.Any(c => string.IsNullOrEmpty(c.Name)) == true)
            throw new JsonException("a sprite of the sheet has no name");
        return sheet;
    }

    /// <summary>The whole image as a sprite named <paramref name="name"/>, then each of the sheet's
    /// sprites (none without a sheet).</summary>
    public static Sprite[] Cut(Texture2D texture, string name, SpriteSheet? sheet)
    {
        float ppu = sheet is { PixelsPerUnit: > 0f } ? sheet.PixelsPerUnit : 100f;
        var sprites = new List<Sprite> { Sprite.Create(texture, ppu, name) };
        foreach (Cell cell in sheet?.Sprites ?? [])
            sprites.Add(Sprite.Create(texture, new Rect(cell.X, cell.Y, cell.Width, cell.Height), new Vector2(cell.PivotX, cell.PivotY), ppu, cell.BorderOrNone(), cell.Name));
        return [.. sprites];
    }

    /// <summary>
    /// The sub-sprites by name of a content image and the sheet beside it ("Sprites/Hud" reads
    /// "Sprites/Hud.png" and "Sprites/Hud.sheet.json"). None when either file is missing
    /// (<paramref name="failure"/> null) or cannot be read (<paramref name="failure"/> says why).
    /// </summary>
    public static Dictionary<string, Sprite>? LoadSprites(string name, out string? failure)
    {
        failure = null;
        byte[]? png = Resources.LoadBytes(name);
        byte[]? sheet = Resources.LoadBytes(name + ".sheet");
        if (png == null || sheet == null)
            return null;
        try
        {
            Texture2D texture = Texture2D.FromPng(png, readable: false, name: name);
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (Sprite s in Cut(texture, name, Parse(sheet)).Skip(1))
                sprites[s.Name] = s;
            return sprites;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidDataException)
        {
            failure = e.Message;
            return null;
        }
    }
}
