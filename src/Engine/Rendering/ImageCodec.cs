/*
 * Checks, decodes and encodes images, handling pixels as Color32 arrays with the top row first.
 * CheckPng walks the chunk structure in managed code, while DecodePng tests only the signature and
 * leaves the rest to raylib. Both encoders go through Encode, which packs the pixels into a buffer
 * and pins it while raylib reads it; PNG comes back in native memory, JPEG by way of a temporary
 * file. Native results are copied into managed arrays before being freed. The static constructor
 * calls raylib, so even CheckPng needs the native library to load.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>PNG decoding and encoding through raylib's image functions (no window needed).</summary>
internal static unsafe class ImageCodec
{
    private static readonly byte[] s_pngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // raylib reports every image it decodes; only its warnings are worth a line
    static ImageCodec() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>
    /// The size of a PNG image, checked without decoding its pixels: the signature, then every chunk
    /// whole with its checksum, the header first and the end last. Throws <see cref="InvalidDataException"/>
    /// for anything else.
    /// </summary>
    public static (int Width, int Height) CheckPng(ReadOnlySpan<byte> png)
    {
        if (png.Length < s_pngSignature.Length || !png[..s_pngSignature.Length].SequenceEqual(s_pngSignature))
            throw new InvalidDataException("the PNG signature is missing");
        // Offset of the current chunk's length field; the first chunk follows the signature
        // directly.
        int at = s_pngSignature.Length, width = 0, height = 0;
        bool first = true;
        while (true)
        {
            // A chunk with no data still takes 12 bytes: length, type and checksum, 4 each.
            if (png.Length - at < 12)
                throw new InvalidDataException("the PNG data ends inside a chunk");
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            // Tested before the casts to int below, which would turn a huge length negative. With
            // 45 bytes and a chunk at 8, at most 45 - 8 - 12 = 25 data bytes fit.
            if (length > int.MaxValue || png.Length - at - 12 < length)
                throw new InvalidDataException("the PNG data ends inside a chunk");
            // The checksum covers type and data but not the length field, so the two are sliced
            // together. For a 13-byte header at 8 the checksum is read at 8 + 8 + 13 = 29, and the
            // next chunk starts at 33.
            ReadOnlySpan<byte> typeAndData = png.Slice(at + 4, 4 + (int)length);
            uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (System.IO.Hashing.Crc32.HashToUInt32(typeAndData) != crc)
                throw new InvalidDataException("a PNG chunk's checksum is wrong");
            ReadOnlySpan<byte> type = typeAndData[..4];
            if (first)
            {
                // Width and height fill the first 8 data bytes; the header's remaining fields are
                // not examined.
                if (!type.SequenceEqual("IHDR"u8) || length < 8)
                    throw new InvalidDataException("the PNG header is missing");
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]);
                // Sizes of 2^31 and up read as negative and fail here. The product is taken as
                // long so it cannot wrap; 16384x16384 is exactly 2^28 and still passes.
                if (width <= 0 || height <= 0 || (long)width * height > 1L << 28)
                    throw new InvalidDataException($"the PNG header gives a size of {width}x{height}");
                first = false;
            }
            at += 12 + (int)length;
            // The walk stops here, so bytes after the end chunk are ignored.
            if (type.SequenceEqual("IEND"u8))
                return (width, height);
        }
    }

    /// <summary>Decodes PNG bytes into pixels, top row first.</summary>
    public static (int Width, int Height, Color32[] Pixels) DecodePng(ReadOnlySpan<byte> png)
    {
        if (png.Length < s_pngSignature.Length || !png[..s_pngSignature.Length].SequenceEqual(s_pngSignature))
            throw new InvalidDataException("the PNG signature is missing");
        Image image;
        fixed (byte* data = png)
        {
            // The zero-terminated extension tells raylib which decoder to use.
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            image = Raylib.LoadImageFromMemory(ext, data, png.Length);
        }
        // raylib reports a failed decode through the returned image, not by throwing.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null)
                Raylib.UnloadImage(image);
            throw new InvalidDataException("the PNG data could not be decoded");
        }
        try
        {
            // Conversion replaces the image's data pointer, so the copy must come after it; the
            // copy needs four bytes per pixel in Color32's order.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes pixels (top row first) as PNG, RGB or RGBA.</summary>
    public static byte[] EncodePng(int width, int height, Color32[] topFirst, bool rgb) => Encode(width, height, topFirst, rgb, jpeg: false);

    /// <summary>Encodes pixels (top row first) as JPEG at raylib's default quality (alpha dropped).</summary>
    public static byte[] EncodeJpg(int width, int height, Color32[] topFirst) => Encode(width, height, topFirst, rgb: true, jpeg: true);

    /// <summary>
    /// The array must hold width * height pixels, since raylib is told only the dimensions.
    /// </summary>
    private static byte[] Encode(int width, int height, Color32[] topFirst, bool rgb, bool jpeg)
    {
        byte[] buffer;
        PixelFormat format;
        if (rgb)
        {
            buffer = new byte[width * height * 3];
            for (int i = 0, j = 0; i < topFirst.Length; i++, j += 3)
            {
                buffer[j] = topFirst[i].R;
                buffer[j + 1] = topFirst[i].G;
                buffer[j + 2] = topFirst[i].B;
            }
            format = PixelFormat.UncompressedR8G8B8;
        }
        else
        {
            buffer = MemoryMarshal.AsBytes(topFirst.AsSpan()).ToArray();
            format = PixelFormat.UncompressedR8G8B8A8;
        }
        // The image borrows the pinned buffer, so both exports finish inside this block and the
        // image is never unloaded.
        fixed (byte* data = buffer)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
            if (jpeg)
                return ExportThroughFile(image, ".jpg");
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* encoded = Raylib.ExportImageToMemory(image, ext, &size);
            if (encoded == null || size <= 0)
                throw new InvalidOperationException("PNG encoding failed.");
            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                // raylib allocated this block, so its own allocator must free it.
                Raylib.MemFree(encoded);
            }
        }
    }

    // raylib encodes JPEG only into a file: one of our own in the temporary folder, read and removed
    private static byte[] ExportThroughFile(Image image, string ext)
    {
        // The GUID keeps simultaneous encodes apart; the extension selects the file format.
        string path = Path.Combine(Path.GetTempPath(), "encode-" + Guid.NewGuid().ToString("N") + ext);
        try
        {
            if (!Raylib.ExportImage(image, path) || !File.Exists(path))
                throw new InvalidOperationException(ext + " encoding failed.");
            return File.ReadAllBytes(path);
        }
        finally
        {
            // Also removes a partial file left by a failed export.
            if (File.Exists(path))
                File.Delete(path);
        }
    }
}
