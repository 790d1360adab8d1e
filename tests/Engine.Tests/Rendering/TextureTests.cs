/*
 * Covers textures and the sprites cut from them: PNG saving and loading, row order, alpha, refused
 * input and sprite geometry. In memory, pixel (0, 0) is the lower left, while a PNG stores its top
 * row first, so saving and loading both have to flip the rows. The refusal tests take their cases
 * from the two data tables and pin the exception type that callers can catch. No host is needed
 * here.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_png_file_round_trips_with_the_origin_at_the_lower_left()
    {
        using var folder = new TempFolder();
        var texture = new Texture2D(3, 2) { Name = "pattern" };
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // lower left
        texture.SetPixel32(2, 1, new Color32(0, 0, 255, 128));   // upper right, half transparent
        // Fully transparent but coloured: the round trip must keep 10, 20, 30, so colours may not
        // be multiplied by alpha or cleared.
        texture.SetPixel32(1, 1, new Color32(10, 20, 30, 0));
        string path = Path.Combine(folder.Path, "pattern.png");
        texture.SavePng(path);

        Texture2D loaded = Texture2D.LoadPng(path, readable: true);

        Assert.Equal("pattern", loaded.Name);
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(texture.GetPixels32(), loaded.GetPixels32());
        // in the file the top row comes first: the blue pixel is in the file's first row
        (int _, int _, Color32[] fileOrder) = ImageCodec.DecodePng(File.ReadAllBytes(path));
        // Index = file row * 3 + x. Pixel (2, 1) is in file row 0, at index 2, and pixel (0, 0) is
        // in file row 1, at index 3.
        Assert.Equal(new Color32(0, 0, 255, 128), fileOrder[2]);
        Assert.Equal(new Color32(255, 0, 0, 255), fileOrder[3]);
    }

    [Fact]
    public void An_rgb_texture_encodes_without_alpha()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);
        // The alpha of 0 is lost in an RGB24 texture and reads back as 255. The untouched pixel
        // checked below comes back as opaque black.
        texture.SetPixel32(1, 0, new Color32(1, 2, 3, 0));
        Texture2D back = Texture2D.FromPng(texture.EncodeToPng(), readable: true);

        Assert.Equal(new Color32(1, 2, 3, 255), back.GetPixel32(1, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), back.GetPixel32(0, 1));
    }

    /// <summary>
    /// Each entry is a label for the failure message and bytes that must end in
    /// InvalidDataException, not in an index or end-of-stream error.
    /// </summary>
    public static TheoryData<string, byte[]> BadPngs => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "not a picture"u8.ToArray() },
        { "a signature and nothing else", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A } },
        { "a truncated image", Truncated() },
    };

    /// <summary>
    /// Half of a valid file: the signature is right, but the data ends early.
    /// </summary>
    private static byte[] Truncated()
    {
        byte[] png = new Texture2D(4, 4).EncodeToPng();
        return png.AsSpan(0, png.Length / 2).ToArray();
    }

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void Bytes_that_are_not_a_png_are_refused_clearly(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void A_bad_file_names_itself_in_the_error()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "broken.png");
        File.WriteAllText(path, "<html>");
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.LoadPng(path));
        // LoadPng has to put the file name in the message, so that the broken file can be found.
        Assert.Contains("broken.png", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Pixels_of_a_texture_loaded_unreadable_cannot_be_read()
    {
        byte[] png = new Texture2D(2, 2).EncodeToPng();
        Texture2D t = Texture2D.FromPng(png, readable: false);
        Assert.False(t.IsReadable);
        // Asking for pixels throws instead of returning a default colour.
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        t.Destroy();
        Assert.True(t.IsDestroyed);
    }

    /// <summary>
    /// The cases are checked against a 64x64 texture: a width of 65 is one pixel too many, and side
    /// borders of 6 + 6 = 12 do not fit in a width of 10.
    /// </summary>
    public static TheoryData<string, Rect, float, Vector4> BadSprites => new()
    {
        { "outside the texture", new Rect(0, 0, 65, 10), 100f, Vector4.Zero },
        { "negative corner", new Rect(-1, 0, 10, 10), 100f, Vector4.Zero },
        { "no width", new Rect(0, 0, 0, 10), 100f, Vector4.Zero },
        { "no pixels per unit", new Rect(0, 0, 10, 10), 0f, Vector4.Zero },
        { "border wider than the sprite", new Rect(0, 0, 10, 10), 100f, new Vector4(6, 0, 6, 0) },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Sprites_that_do_not_fit_their_texture_are_refused(string what, Rect rect, float ppu, Vector4 border)
    {
        var texture = new Texture2D(64, 64);
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), ppu, border, what));
    }

    [Fact]
    public void A_sprite_knows_its_world_size_pivot_uvs_and_border()
    {
        var texture = new Texture2D(256, 128);
        Sprite s = Sprite.Create(texture, new Rect(64, 32, 128, 64), new Vector2(0.25f, 0f), 64f, new Vector4(4, 5, 6, 7), "part");

        // 128x64 pixels at 64 per unit are 2 by 1 units. The pivot is a fraction of the sprite's
        // rect: 0.25 * 128 = 32 pixels, or 0.5 units, so the bounds run from -0.5 to 1.5 in x.
        Assert.Equal(new Vector2(2f, 1f), s.WorldSize);
        Assert.Equal(new Vector2(32f, 0f), s.PivotPixels);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), s.Bounds.Min);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), s.Bounds.Max);
        // The rect divided by the texture size: 64/256, 32/128, 128/256 and 64/128.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), s.UVRect);
        Assert.Equal(new Vector4(4, 5, 6, 7), s.Border);
        Assert.Equal("part", s.Name);
    }
}
