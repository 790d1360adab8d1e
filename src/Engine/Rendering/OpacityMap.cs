using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// Which texels of an uploaded texture are fully opaque, and which show at all (alpha above 0), one
/// bit each, made from the pixels the GPU was given. A quad whose sampled texels are all opaque can
/// be drawn without blending: the result is the same, and a software rasteriser then writes its
/// pixels without reading them back first. A quad's clear margins change nothing where they are
/// drawn: cut to the rectangle of texels that show (<see cref="VisibleTexels"/>), it draws the same
/// pixels with fewer fragments.
/// </summary>
internal sealed class OpacityMap
{
    private readonly ulong[] m_bits;
    private readonly ulong[] m_visible;
    private readonly int m_width;
    private readonly int m_height;
    private readonly int m_rowWords;

    private OpacityMap(int width, int height)
    {
        m_width = width;
        m_height = height;
        m_rowWords = (width + 63) >> 6;
        m_bits = new ulong[m_rowWords * height];
        m_visible = new ulong[m_rowWords * height];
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
            Span<ulong> shown = map.m_visible.AsSpan(row * map.m_rowWords, map.m_rowWords);
            int x = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var mask = Vector256.Create(alpha);
                for (; x + 8 <= width; x += 8)
                {
                    Vector256<uint> v = Vector256.Create(line.Slice(x, 8)) & mask;
                    uint opaque = Vector256.Equals(v, mask).ExtractMostSignificantBits();
                    uint clear = Vector256.Equals(v, Vector256<uint>.Zero).ExtractMostSignificantBits();
                    bits[x >> 6] |= (ulong)opaque << (x & 63);
                    shown[x >> 6] |= (ulong)(~clear & 0xFFu) << (x & 63);
                }
            }
            for (; x < width; x++)
            {
                if ((line[x] & alpha) == alpha)
                    bits[x >> 6] |= 1UL << (x & 63);
                if ((line[x] & alpha) != 0)
                    shown[x >> 6] |= 1UL << (x & 63);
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
        if (!Spanned(uvMin, uvMax, out int x0, out int x1, out int y0, out int y1))
            return false;
        Span<(int From, int To)> columns = stackalloc (int, int)[3];
        Span<(int From, int To)> rows = stackalloc (int, int)[3];
        int columnCount = Widen(x0, x1, m_width, columns);
        int rowCount = Widen(y0, y1, m_height, rows);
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

    /// <summary>
    /// The texels of the rectangle these texture coordinates span that a quad drawing it can show:
    /// the smallest rectangle [x0, x1) x [y0, y1) (texels, bottom row first) holding every texel with
    /// alpha above 0, widened by two texels on each side (smooth filtering samples one) and kept inside the
    /// spanned rectangle; a side on the texture's edge stays where the opposite edge shows (a
    /// repeating texture samples it there). Empty (x0 == x1) when nothing shows; false when the coordinates are not
    /// a rectangle of this map (outside 0..1, not finite).
    /// </summary>
    public bool VisibleTexels(Vector2 uvMin, Vector2 uvMax, out RectInt texels)
    {
        texels = default;
        if (!Spanned(uvMin, uvMax, out int x0, out int x1, out int y0, out int y1))
            return false;
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        var columns = new Columns(x0, x1);
        for (int y = y0; y < y1; y++)
        {
            ReadOnlySpan<ulong> bits = m_visible.AsSpan(y * m_rowWords, m_rowWords);
            for (int w = columns.First; w <= columns.Last; w++)
            {
                ulong word = bits[w] & columns.Mask(w);
                if (word == 0)
                    continue;
                minX = Math.Min(minX, (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word));
                maxX = Math.Max(maxX, (w << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(word));
                minY = Math.Min(minY, y);
                maxY = y;
            }
        }
        // a side on the texture's edge samples the opposite edge too: it stays where that shows
        int ya = Math.Max(y0 - 1, 0), yb = Math.Min(y1 + 1, m_height), xa = Math.Max(x0 - 1, 0), xb = Math.Min(x1 + 1, m_width);
        bool keepLeft = x0 == 0 && AnyVisible(m_width - 1, m_width, ya, yb);
        bool keepRight = x1 == m_width && AnyVisible(0, 1, ya, yb);
        bool keepBottom = y0 == 0 && AnyVisible(xa, xb, m_height - 1, m_height);
        bool keepTop = y1 == m_height && AnyVisible(xa, xb, 0, 1);
        if (maxX < 0)
        {
            // nothing inside shows: nothing to draw, unless a kept side samples what shows across the edge
            texels = keepLeft || keepRight || keepBottom || keepTop ? new RectInt(x0, y0, x1 - x0, y1 - y0) : new RectInt(x0, y0, 0, 0);
            return true;
        }
        // one texel around is what smooth filtering samples; one more keeps the rasteriser's rounding of
        // the cut corners from losing a fragment that samples the edge
        const int Margin = 2;
        int left = keepLeft ? x0 : Math.Max(minX - Margin, x0), right = keepRight ? x1 : Math.Min(maxX + 1 + Margin, x1);
        int bottom = keepBottom ? y0 : Math.Max(minY - Margin, y0), top = keepTop ? y1 : Math.Min(maxY + 1 + Margin, y1);
        texels = new RectInt(left, bottom, right - left, top - bottom);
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

    /// <summary>The texels [x0, x1) x [y0, y1) the coordinates span (either way round), or false when
    /// they are no rectangle of this map: not finite, or outside 0..1 (which tiles the texture).</summary>
    private bool Spanned(Vector2 uvMin, Vector2 uvMax, out int x0, out int x1, out int y0, out int y1)
    {
        x0 = x1 = y0 = y1 = 0;
        float u0 = MathF.Min(uvMin.X, uvMax.X) * m_width, u1 = MathF.Max(uvMin.X, uvMax.X) * m_width;
        float v0 = MathF.Min(uvMin.Y, uvMax.Y) * m_height, v1 = MathF.Max(uvMin.Y, uvMax.Y) * m_height;
        if (!float.IsFinite(u0) || !float.IsFinite(u1) || !float.IsFinite(v0) || !float.IsFinite(v1))
            return false;
        if (u0 < -0.001f || v0 < -0.001f || u1 > m_width + 0.001f || v1 > m_height + 0.001f)
            return false;
        x0 = Math.Clamp((int)MathF.Floor(u0), 0, m_width);
        x1 = Math.Clamp((int)MathF.Ceiling(u1), 0, m_width);
        y0 = Math.Clamp((int)MathF.Floor(v0), 0, m_height);
        y1 = Math.Clamp((int)MathF.Ceiling(v1), 0, m_height);
        return x0 < x1 && y0 < y1;
    }

    /// <summary>The words of a row holding the columns [x0, x1), and the bits of each that are theirs.</summary>
    private readonly struct Columns
    {
        public readonly int First;
        public readonly int Last;
        private readonly ulong m_firstMask;
        private readonly ulong m_lastMask;

        public Columns(int x0, int x1)
        {
            First = x0 >> 6;
            Last = (x1 - 1) >> 6;
            m_firstMask = ulong.MaxValue << (x0 & 63);
            m_lastMask = ulong.MaxValue >> (63 - ((x1 - 1) & 63));
        }

        public ulong Mask(int w) => (w == First ? m_firstMask : ulong.MaxValue) & (w == Last ? m_lastMask : ulong.MaxValue);
    }

    private bool AnyVisible(int x0, int x1, int y0, int y1)
    {
        var columns = new Columns(x0, x1);
        for (int y = y0; y < y1; y++)
        {
            ReadOnlySpan<ulong> bits = m_visible.AsSpan(y * m_rowWords, m_rowWords);
            for (int w = columns.First; w <= columns.Last; w++)
            {
                if ((bits[w] & columns.Mask(w)) != 0)
                    return true;
            }
        }
        return false;
    }

    private bool AllOpaque(int x0, int x1, int y0, int y1)
    {
        var columns = new Columns(x0, x1);
        for (int y = y0; y < y1; y++)
        {
            ReadOnlySpan<ulong> bits = m_bits.AsSpan(y * m_rowWords, m_rowWords);
            for (int w = columns.First; w <= columns.Last; w++)
            {
                ulong need = columns.Mask(w);
                if ((bits[w] & need) != need)
                    return false;
            }
        }
        return true;
    }
}
