using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// Which texels of an uploaded texture are fully opaque, one bit each, made from the pixels the GPU
/// was given. A quad whose sampled texels are all opaque can be drawn without blending: the result
/// is the same, and a software rasteriser then writes its pixels without reading them back first.
/// </summary>
internal sealed class OpacityMap
{
    private readonly ulong[] m_bits;
    private readonly int m_width;
    private readonly int m_height;
    private readonly int m_rowWords;

    private OpacityMap(int width, int height)
    {
        m_width = width;
        m_height = height;
        m_rowWords = (width + 63) >> 6;
        m_bits = new ulong[m_rowWords * height];
    }

    /// <summary>The map of pixels stored top row first (as uploaded).</summary>
    public static OpacityMap FromTopFirst(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (pixels.Length < width * height)
            throw new ArgumentException("Fewer pixels than the texture's size.", nameof(pixels));
        var map = new OpacityMap(width, height);
        ReadOnlySpan<uint> words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        // Color32 is R, G, B, A in memory: on a little-endian machine alpha is the top byte
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        for (int row = 0; row < height; row++)
        {
            // bit rows are bottom row first, as texture coordinates are
            ReadOnlySpan<uint> line = words.Slice((height - 1 - row) * width, width);
            Span<ulong> bits = map.m_bits.AsSpan(row * map.m_rowWords, map.m_rowWords);
            int x = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var mask = Vector256.Create(alpha);
                for (; x + 8 <= width; x += 8)
                {
                    Vector256<uint> v = Vector256.Create(line.Slice(x, 8));
                    uint opaque = Vector256.Equals(v & mask, mask).ExtractMostSignificantBits();
                    bits[x >> 6] |= (ulong)opaque << (x & 63);
                }
            }
            for (; x < width; x++)
            {
                if ((line[x] & alpha) == alpha)
                    bits[x >> 6] |= 1UL << (x & 63);
            }
        }
        return map;
    }

    /// <summary>
    /// True when every texel a quad with these texture coordinates can sample is opaque: the
    /// rectangle they span, widened by one texel on each side for smooth filtering. Textures repeat,
    /// so a widened side past the texture's edge samples the opposite edge's texels.
    /// </summary>
    public bool IsOpaque(Vector2 uvMin, Vector2 uvMax)
    {
        float u0 = MathF.Min(uvMin.X, uvMax.X) * m_width, u1 = MathF.Max(uvMin.X, uvMax.X) * m_width;
        float v0 = MathF.Min(uvMin.Y, uvMax.Y) * m_height, v1 = MathF.Max(uvMin.Y, uvMax.Y) * m_height;
        if (!float.IsFinite(u0) || !float.IsFinite(u1) || !float.IsFinite(v0) || !float.IsFinite(v1))
            return false;
        // coordinates outside 0..1 tile the texture: not a rectangle of this map
        if (u0 < -0.001f || v0 < -0.001f || u1 > m_width + 0.001f || v1 > m_height + 0.001f)
            return false;
        Span<(int From, int To)> columns = stackalloc (int, int)[3];
        Span<(int From, int To)> rows = stackalloc (int, int)[3];
        int columnCount = Widen((int)MathF.Floor(u0), (int)MathF.Ceiling(u1), m_width, columns);
        int rowCount = Widen((int)MathF.Floor(v0), (int)MathF.Ceiling(v1), m_height, rows);
        if (columnCount == 0 || rowCount == 0)
            return false;
        for (int r = 0; r < rowCount; r++)
        {
            for (int c = 0; c < columnCount; c++)
            {
                if (!AllOpaque(columns[c].From, columns[c].To, rows[r].From, rows[r].To))
                    return false;
            }
        }
        return true;
    }

    /// <summary>The texel ranges [from, to) that [from, to) widened by one on each side covers in a
    /// repeating texture of <paramref name="size"/> texels.</summary>
    private static int Widen(int from, int to, int size, Span<(int From, int To)> ranges)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, size);
        if (from >= to)
            return 0;
        int count = 0;
        ranges[count++] = (Math.Max(from - 1, 0), Math.Min(to + 1, size));
        if (from == 0)
            ranges[count++] = (size - 1, size);
        if (to == size)
            ranges[count++] = (0, 1);
        return count;
    }

    private bool AllOpaque(int x0, int x1, int y0, int y1)
    {
        int w0 = x0 >> 6, w1 = (x1 - 1) >> 6;
        ulong first = ulong.MaxValue << (x0 & 63);
        ulong last = ulong.MaxValue >> (63 - ((x1 - 1) & 63));
        for (int y = y0; y < y1; y++)
        {
            ReadOnlySpan<ulong> bits = m_bits.AsSpan(y * m_rowWords, m_rowWords);
            for (int w = w0; w <= w1; w++)
            {
                ulong need = ulong.MaxValue;
                if (w == w0)
                    need &= first;
                if (w == w1)
                    need &= last;
                if ((bits[w] & need) != need)
                    return false;
            }
        }
        return true;
    }
}
