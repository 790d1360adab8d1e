using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The generator's own random numbers (SplitMix64): the same seed gives the same numbers on every
/// machine and run. Each asset seeds one from its id, so a new asset changes no other.
/// </summary>
internal sealed class Prng
{
    private ulong m_state;

    public Prng(ulong seed) => m_state = seed;

    public static Prng For(string id) => new(Fnv(id));

    /// <summary>FNV-1a over the UTF-8 bytes of a text.</summary>
    public static ulong Fnv(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong Next()
    {
        ulong z = m_state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Float() => (Next() >> 40) / (float)(1 << 24);

    public float Range(float min, float max) => min + (max - min) * Float();

    /// <summary>An integer in [min, max).</summary>
    public int Int(int min, int max) => min + (int)(Next() % (ulong)(max - min));

    /// <summary>A double in [-1, 1), for noise.</summary>
    public double Signed() => (Next() >> 11) * (2.0 / (1UL << 53)) - 1.0;
}

/// <summary>An RGBA image with straight (not premultiplied) alpha, 8 bits a channel, rows from the top.</summary>
internal sealed class Image
{
    public Image(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Draws with Skia on a premultiplied surface and keeps the result as straight alpha.</summary>
    public static unsafe Image Draw(int width, int height, Action<SKCanvas> draw)
    {
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        var image = new Image(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using SKPixmap pixmap = bitmap.PeekPixels();
        fixed (byte* p = image.Pixels)
        {
            if (!pixmap.ReadPixels(straight, (IntPtr)p, width * 4, 0, 0))
                throw new InvalidOperationException("Skia could not read back a drawn image.");
        }
        // fully transparent pixels carry no colour, so files do not depend on what Skia left there
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            if (image.Pixels[i + 3] == 0)
                image.Pixels[i] = image.Pixels[i + 1] = image.Pixels[i + 2] = 0;
        }
        return image;
    }

    /// <summary>Copies <paramref name="src"/> to (x, y) and repeats its edge pixels <paramref name="extrude"/> pixels outwards.</summary>
    public void Blit(Image src, int x, int y, int extrude)
    {
        for (int sy = -extrude; sy < src.Height + extrude; sy++)
        {
            int cy = Math.Clamp(sy, 0, src.Height - 1);
            int ty = y + sy;
            if (ty < 0 || ty >= Height)
                continue;
            for (int sx = -extrude; sx < src.Width + extrude; sx++)
            {
                int cx = Math.Clamp(sx, 0, src.Width - 1);
                int tx = x + sx;
                if (tx < 0 || tx >= Width)
                    continue;
                Buffer.BlockCopy(src.Pixels, (cy * src.Width + cx) * 4, Pixels, (ty * Width + tx) * 4, 4);
            }
        }
    }

    public SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, bitmap.GetPixels(), Pixels.Length);
        return bitmap;
    }
}

/// <summary>PNG files of our own making: IHDR, one IDAT and IEND only (no time, text or colour chunks).</summary>
internal static class Png
{
    private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Image image)
    {
        var raw = new byte[(image.Width * 4 + 1) * image.Height];
        for (int y = 0; y < image.Height; y++)
        {
            int row = y * (image.Width * 4 + 1);
            raw[row] = 0;
            Buffer.BlockCopy(image.Pixels, y * image.Width * 4, raw, row + 1, image.Width * 4);
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        using var png = new MemoryStream();
        png.Write(s_signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc.GetCurrentHashAsUInt32());
        s.Write(c);
    }
}

/// <summary>WAV files: 16-bit PCM, mono, 44.1 kHz, a "fmt " and a "data" chunk and nothing else.</summary>
internal static class Wav
{
    public const int Rate = 44100;

    /// <summary>Peak of every sound: -1 dBFS.</summary>
    public static readonly double Peak = Math.Pow(10, -1 / 20.0);

    public static byte[] Encode(float[] samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        Span<byte> b = bytes;
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + samples.Length * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            int v = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767.0, MidpointRounding.ToEven);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)v);
        }
        return bytes;
    }
}

/// <summary>The files one run writes, in the order written, and the list of them with their SHA-256.</summary>
internal sealed class Output
{
    public const string ListFile = "content/generated-files.txt";

    private readonly SortedDictionary<string, byte[]> m_files = new(StringComparer.Ordinal);

    public Output(string root) => Root = root;

    /// <summary>The folder that holds content/ (the repository, or a scratch folder).</summary>
    public string Root { get; }

    public IReadOnlyDictionary<string, byte[]> Files => m_files;

    public void Write(string path, byte[] bytes)
    {
        if (!m_files.TryAdd(path, bytes))
            throw new InvalidOperationException("Two generated files share the path " + path + ".");
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n")));

    /// <summary>Takes a file another tool wrote into the root as one of ours.</summary>
    public void Adopt(string path)
    {
        if (!m_files.TryAdd(path, File.ReadAllBytes(Path.Combine(Root, path))))
            throw new InvalidOperationException("Two generated files share the path " + path + ".");
    }

    public void WriteList()
    {
        var sb = new StringBuilder();
        sb.Append("# Written by tools/ContentGen (dotnet run --project tools/ContentGen); path and SHA-256 of each file.\n");
        foreach ((string path, byte[] bytes) in m_files)
            sb.Append(path).Append(' ').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('\n');
        string full = Path.Combine(Root, ListFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, sb.ToString());
    }
}
