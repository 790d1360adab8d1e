namespace Engine.Rendering;

/// <summary>
/// A texture with pixels in memory: made blank, decoded from PNG, read from the drawn frame.
/// Pixel coordinates have their origin at the lower left (row 0 is the bottom row); the pixels are
/// kept top row first, as images are stored and uploaded. A texture that is not readable still
/// draws, but its pixels cannot be read (the window back end drops the memory copy once uploaded).
/// A texture from a PNG keeps the PNG's bytes and decodes them when its pixels are first needed
/// (uploaded or read): a sheet nobody draws costs its file's size, not its pixels'. Once the GPU
/// has them, pixels nobody changed are dropped too; a later read decodes them again.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? m_pixels;
    private int m_version;
    // the PNG the pixels come from, while they are its pixels unchanged (decoded again on demand)
    private byte[]? m_png;

    /// <summary>A blank (transparent black) readable texture.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32) : base(width, height)
    {
        Format = format;
        m_pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24)
            Array.Fill(m_pixels, new Color32(0, 0, 0, 255));
        IsReadable = true;
    }

    private Texture2D(int width, int height, TextureFormat format, Color32[] topFirst, bool readable) : base(width, height)
    {
        Format = format;
        m_pixels = topFirst;
        IsReadable = readable;
    }

    public TextureFormat Format { get; }

    /// <summary>True while the pixels can be read and written from code.</summary>
    public bool IsReadable { get; private set; }

    /// <summary>Goes up with every change of the pixels that the GPU copy must follow.</summary>
    internal int Version => m_version;

    private Texture2D(int width, int height, byte[] png, bool readable) : base(width, height)
    {
        Format = TextureFormat.RGBA32;
        m_png = png;
        IsReadable = readable;
    }

    /// <summary>A texture from PNG bytes, decoded when its pixels are first needed. Throws
    /// <see cref="InvalidDataException"/> for bytes that are not a whole PNG image (no signature, a
    /// chunk cut short or with a wrong checksum, no end); an image whose compressed pixels still
    /// fail to decode later is logged and draws nothing.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, bool readable = false, string name = "")
    {
        (int w, int h) = ImageCodec.CheckPng(png);
        return new Texture2D(w, h, png.ToArray(), readable) { Name = name };
    }

    /// <summary>A texture from a PNG file, named after the file. Throws <see cref="InvalidDataException"/>
    /// for a file that is not a PNG image, and the usual IO errors for a missing or unreadable file.</summary>
    public static Texture2D LoadPng(string path, bool readable = false)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return FromPng(bytes, readable, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{path}' is not a PNG image: {e.Message}", e);
        }
    }

    /// <summary>Wraps pixels given top row first (the layout of image files and raylib images).</summary>
    internal static Texture2D FromTopFirstPixels(int width, int height, Color32[] pixels, TextureFormat format, bool readable = true)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("The pixel count does not match the size.", nameof(pixels));
        return new Texture2D(width, height, format, pixels, readable);
    }

    /// <summary>The PNG encoding of the pixels: RGB for an RGB24 texture, RGBA otherwise.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, RequirePixels(change: false), Format == TextureFormat.RGB24);

    /// <summary>The JPEG encoding of the pixels (colour only).</summary>
    public byte[] EncodeToJpg() => ImageCodec.EncodeJpg(Width, Height, RequirePixels(change: false));

    /// <summary>Writes the texture to a PNG file.</summary>
    public void SavePng(string path) => File.WriteAllBytes(path, EncodeToPng());

    public Color32 GetPixel32(int x, int y)
    {
        Color32[] p = RequirePixels(change: false);
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return p[(Height - 1 - y) * Width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel32(int x, int y, Color32 c)
    {
        Color32[] p = RequirePixels();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        if (Format == TextureFormat.RGB24)
            c.A = 255;
        p[(Height - 1 - y) * Width + x] = c;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    /// <summary>All pixels, bottom row first (row-major from the lower-left corner).</summary>
    public Color32[] GetPixels32()
    {
        Color32[] p = RequirePixels(change: false);
        var result = new Color32[p.Length];
        for (int y = 0; y < Height; y++)
            Array.Copy(p, (Height - 1 - y) * Width, result, y * Width, Width);
        return result;
    }

    /// <summary>Replaces all pixels, given bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> bottomFirst)
    {
        Color32[] p = RequirePixels();
        if (bottomFirst.Length != p.Length)
            throw new ArgumentException($"Expected {p.Length} pixels, got {bottomFirst.Length}.", nameof(bottomFirst));
        for (int y = 0; y < Height; y++)
            bottomFirst.Slice(y * Width, Width).CopyTo(p.AsSpan((Height - 1 - y) * Width, Width));
        if (Format == TextureFormat.RGB24)
            for (int i = 0; i < p.Length; i++)
                p[i].A = 255;
    }

    /// <summary>Fills the texture with one colour.</summary>
    public void Fill(Color32 c)
    {
        if (Format == TextureFormat.RGB24)
            c.A = 255;
        Array.Fill(RequirePixels(), c);
    }

    /// <summary>
    /// Copies a rectangle of the current drawing target (<see cref="RenderTexture.Active"/>, or the
    /// drawn frame of the screen when none is active) into this texture with its lower-left corner at
    /// (destX, destY). The source rectangle is in target pixels, origin at the lower left; parts outside
    /// the target read as black. Call <see cref="Apply"/> afterwards to update the GPU copy.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        Color32[] p = RequirePixels();
        var src = new RectInt((int)source.X, (int)source.Y, (int)source.Width, (int)source.Height);
        if (src.Width <= 0 || src.Height <= 0)
            return;
        Color32[] read = Graphics.ReadTargetPixels(RenderTexture.Active, src);
        for (int row = 0; row < src.Height; row++)
        {
            int y = destY + row;
            if ((uint)y >= (uint)Height)
                continue;
            for (int col = 0; col < src.Width; col++)
            {
                int x = destX + col;
                if ((uint)x >= (uint)Width)
                    continue;
                Color32 c = read[(src.Height - 1 - row) * src.Width + col];
                if (Format == TextureFormat.RGB24)
                    c.A = 255;
                p[(Height - 1 - y) * Width + x] = c;
            }
        }
    }

    /// <summary>Sends changed pixels to the GPU copy. With <paramref name="makeNoLongerReadable"/> the
    /// memory copy is dropped once the GPU has it.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        RequirePixels();
        m_version++;
        if (makeNoLongerReadable)
            IsReadable = false;
    }

    /// <summary>The pixels top row first, for the drawing back end (decoded from the PNG if need be);
    /// null once dropped.</summary>
    internal Color32[]? PixelsTopFirst => IsDestroyed ? null : m_pixels ?? Decode();

    /// <summary>Whether the decoded pixels are in memory now (tests of what a sheet keeps).</summary>
    internal bool PixelsInMemory => m_pixels != null;

    /// <summary>Called by the back end after upload: forget the memory copy of a texture nobody reads,
    /// and of one whose pixels are still its PNG's (decoded again when read).</summary>
    internal void ReleaseMemoryCopyIfUnreadable()
    {
        if (!IsReadable || m_png != null)
            m_pixels = null;
    }

    /// <summary>Whether the texture can give up its pixels and GPU copy and make them again from
    /// its PNG (see <see cref="ReleaseResidentCopies"/>).</summary>
    public bool CanReload => m_png != null && !IsDestroyed;

    /// <summary>Whether decoded pixels or a GPU copy of the texture are held now.</summary>
    public bool IsResident => !IsDestroyed && (m_pixels != null || BackendData != null);

    /// <summary>
    /// Frees the decoded pixels and the GPU copy of a texture whose pixels are still its PNG's; the
    /// next draw or read decodes and uploads them again, so a sprite kept by anyone keeps drawing.
    /// False (nothing freed) for a texture that cannot be made again that way.
    /// </summary>
    public bool ReleaseResidentCopies()
    {
        if (!CanReload)
            return false;
        if (BackendData != null)
            Graphics.Backend.ReleaseTexture(this);
        m_pixels = null;
        return true;
    }

    /// <summary>Destroys the texture and hands its pixels to the caller for reuse (null when none are
    /// in memory). Only for an owner that made the texture and knows no one else holds it.</summary>
    internal Color32[]? TakePixelsAndDestroy()
    {
        Color32[]? pixels = m_pixels;
        m_pixels = null;
        Destroy();
        return pixels;
    }

    protected override void OnDestroyed()
    {
        m_pixels = null;
        m_png = null;
    }

    private Color32[]? Decode()
    {
        if (m_png == null)
            return null;
        try
        {
            (int w, int h, Color32[] pixels) = ImageCodec.DecodePng(m_png);
            if (w != Width || h != Height)
                throw new InvalidDataException($"it decodes to {w}x{h} pixels, not the {Width}x{Height} of its header");
            m_pixels = pixels;
        }
        catch (InvalidDataException e)
        {
            // drawn as nothing rather than as garbage; said once
            Engine.Hosting.EngineLog.Error($"Texture '{Name}' could not be decoded ({e.Message}); it draws as transparent.");
            m_png = null;
            m_pixels = new Color32[Width * Height];
        }
        return m_pixels;
    }

    private Color32[] RequirePixels(bool change = true)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Texture '{Name}' has been destroyed.");
        Color32[]? pixels = IsReadable ? m_pixels ?? Decode() : null;
        if (pixels == null)
            throw new InvalidOperationException($"Texture '{Name}' is not readable; load it with readable set to read its pixels.");
        // changed pixels are no longer the PNG's: they stay in memory from now on
        if (change)
            m_png = null;
        return pixels;
    }
}
