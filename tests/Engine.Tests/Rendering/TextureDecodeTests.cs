using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A texture from a PNG holds the file's bytes until its pixels are needed, and decodes them
/// again after dropping them; a PNG whose pixels cannot be decoded draws as nothing, said once.</summary>
public class TextureDecodeTests
{
    private static byte[] Pattern()
    {
        var texture = new Texture2D(5, 3);
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel32(4, 2, new Color32(0, 0, 255, 128));
        return texture.EncodeToPng();
    }

    [Fact]
    public void The_pixels_are_decoded_when_first_read_and_again_after_the_gpu_took_them()
    {
        Texture2D texture = Texture2D.FromPng(Pattern(), readable: true);
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.False(texture.PixelsInMemory);

        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.True(texture.PixelsInMemory);
        // uploaded: pixels unchanged since the file are dropped, and read again from it
        texture.ReleaseMemoryCopyIfUnreadable();
        Assert.False(texture.PixelsInMemory);
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixel32(4, 2));

        // changed pixels are the texture's own from now on: they stay
        texture.SetPixel32(1, 1, new Color32(1, 2, 3, 255));
        texture.Apply();
        texture.ReleaseMemoryCopyIfUnreadable();
        Assert.True(texture.PixelsInMemory);
        Assert.Equal(new Color32(1, 2, 3, 255), texture.GetPixel32(1, 1));
    }

    [Fact]
    public void An_unreadable_texture_is_uploaded_again_from_its_file_after_the_window_changed()
    {
        Texture2D texture = Texture2D.FromPng(Pattern(), readable: false);
        Assert.NotNull(texture.PixelsTopFirst);
        texture.ReleaseMemoryCopyIfUnreadable();
        Assert.False(texture.PixelsInMemory);
        Assert.Equal(new Color32(0, 0, 255, 128), texture.PixelsTopFirst![4]);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel32(0, 0));
    }

    [Fact]
    public void A_png_whose_pixels_do_not_decode_draws_transparent_and_says_so()
    {
        // whole chunks with right checksums, but the compressed pixels are noise
        byte[] png = Pattern();
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        for (int i = 0; i < length; i++)
            png[idat + 4 + i] = (byte)(0xA5 ^ i);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(idat, 4 + length));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(idat + 4 + length), crc);

        using EngineHost host = RenderingFixtures.Headless();
        host.Log.Expect("could not be decoded");
        Texture2D texture = Texture2D.FromPng(png, readable: true, name: "noise");
        Assert.All(texture.GetPixels32(), p => Assert.Equal(0, p.A));
        Assert.Contains(host.Log.Messages, m => m.Text.Contains("Texture 'noise' could not be decoded", StringComparison.Ordinal));
        host.AssertNoErrors();
    }
}
