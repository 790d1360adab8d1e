using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// The few tables of a TrueType/OpenType face that the glyph service needs and raylib does not
/// give: 'head' (units per em), 'hhea' (ascender, descender, line gap) and 'cmap' (which
/// codepoints the face has). Reads face 0 of a collection. The character map is chosen as the
/// rasteriser chooses it (the last Unicode or Microsoft Unicode subtable), so "has the codepoint"
/// here means the rasteriser finds a glyph for it.
/// </summary>
public sealed class FontTables
{
    private readonly byte[] m_data;
    private readonly int m_cmapOffset; // start of the chosen subtable, -1 without one
    private int m_hmtx = -1, m_hMetrics;

    private FontTables(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, int faceCount, int cmapOffset)
    {
        m_data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        FaceCount = faceCount;
        m_cmapOffset = cmapOffset;
    }

    public int UnitsPerEm { get; }

    /// <summary>'hhea' ascender in font units (above the baseline, positive).</summary>
    public int Ascender { get; }

    /// <summary>'hhea' descender in font units (below the baseline, negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Faces in the file: 1 for a single face, the collection's count for a collection.</summary>
    public int FaceCount { get; }

    /// <summary>The face's data as read (the whole file).</summary>
    public byte[] Data => m_data;

    /// <summary>Reads the tables of face 0. Throws <see cref="InvalidDataException"/> for data that is not a usable face.</summary>
    public static FontTables Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int faceCount = 1;
        int face = 0;
        if (data.Length >= 12 && U32(data, 0) == 0x74746366) // 'ttcf'
        {
            faceCount = (int)Math.Min(U32(data, 8), int.MaxValue);
            if (faceCount < 1 || data.Length < 16)
                throw new InvalidDataException("a font collection without faces");
            face = Checked(data, U32(data, 12), 12);
        }
        if (data.Length < face + 12)
            throw new InvalidDataException("too short for a font");
        uint version = U32(data, face);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException("not a TrueType or OpenType face");
        int tableCount = U16(data, face + 4);
        int head = -1, hhea = -1, cmap = -1, hmtx = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int rec = face + 12 + 16 * i;
            if (rec + 16 > data.Length)
                throw new InvalidDataException("the table directory runs past the end");
            uint tag = U32(data, rec);
            int offset = Checked(data, U32(data, rec + 8), 4);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // 'head'
                case 0x68686561: hhea = offset; break; // 'hhea'
                case 0x636D6170: cmap = offset; break; // 'cmap'
                case 0x686D7478: hmtx = offset; break; // 'hmtx'
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0)
            throw new InvalidDataException("the face lacks one of its 'head', 'hhea' and 'cmap' tables");
        Checked(data, (uint)head, 20);
        Checked(data, (uint)hhea, 10);
        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384)
            throw new InvalidDataException("units per em out of range: " + unitsPerEm.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int ascender = S16(data, hhea + 4), descender = S16(data, hhea + 6), lineGap = S16(data, hhea + 8);
        if (ascender - descender <= 0)
            throw new InvalidDataException("the face's ascender and descender leave no height");

        Checked(data, (uint)cmap, 4);
        int subtables = U16(data, cmap + 2);
        int chosen = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            Checked(data, (uint)rec, 8);
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode)
                chosen = Checked(data, (uint)cmap + U32(data, rec + 4), 4);
        }
        var tables = new FontTables(data, unitsPerEm, ascender, descender, lineGap, faceCount, chosen);
        if (hmtx >= 0 && hhea + 36 <= data.Length)
        {
            int count = U16(data, hhea + 34);
            if (count > 0 && hmtx + count * 4 <= data.Length)
            {
                tables.m_hmtx = hmtx;
                tables.m_hMetrics = count;
            }
        }
        return tables;
    }

    /// <summary>The glyph index of a codepoint, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (m_cmapOffset < 0 || codepoint < 0)
            return 0;
        byte[] d = m_data;
        int t = m_cmapOffset;
        try
        {
            switch (U16(d, t))
            {
                case 0:
                    return codepoint < 256 ? d[t + 6 + codepoint] : 0;
                case 6:
                    {
                        int first = U16(d, t + 6), count = U16(d, t + 8);
                        return codepoint >= first && codepoint < first + count ? U16(d, t + 10 + 2 * (codepoint - first)) : 0;
                    }
                case 4:
                    return Format4(d, t, codepoint);
                case 12:
                case 13:
                    {
                        uint groups = U32(d, t + 12);
                        long lo = 0, hi = (long)groups - 1;
                        while (lo <= hi)
                        {
                            long mid = (lo + hi) / 2;
                            int g = checked(t + 16 + (int)mid * 12);
                            uint start = U32(d, g), end = U32(d, g + 4);
                            if ((uint)codepoint < start)
                                hi = mid - 1;
                            else if ((uint)codepoint > end)
                                lo = mid + 1;
                            else
                                return U16(d, t) == 12 ? (int)(U32(d, g + 8) + ((uint)codepoint - start)) : (int)U32(d, g + 8);
                        }
                        return 0;
                    }
                default:
                    return 0;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            return 0; // a damaged map has nothing past its end
        }
    }

    public bool HasCodepoint(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>The 'hmtx' advance width of a glyph in font units (glyphs past the last metric share it), 0 without the table.</summary>
    public int AdvanceWidth(int glyphIndex)
    {
        if (m_hmtx < 0 || glyphIndex < 0)
            return 0;
        int i = Math.Min(glyphIndex, m_hMetrics - 1);
        return U16(m_data, m_hmtx + 4 * i);
    }

    private static int Format4(byte[] d, int t, int codepoint)
    {
        if (codepoint > 0xFFFF)
            return 0;
        int segCount = U16(d, t + 6) / 2;
        int endCodes = t + 14, startCodes = endCodes + segCount * 2 + 2, deltas = startCodes + segCount * 2, rangeOffsets = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(d, endCodes + mid * 2);
            if (codepoint > end)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(d, startCodes + mid * 2);
            if (codepoint < start)
            {
                hi = mid - 1;
                continue;
            }
            int rangeOffset = U16(d, rangeOffsets + mid * 2);
            int delta = S16(d, deltas + mid * 2);
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            int at = rangeOffsets + mid * 2 + rangeOffset + (codepoint - start) * 2;
            int glyph = U16(d, at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int Checked(byte[] data, uint offset, int length)
    {
        if (offset > (uint)data.Length || data.Length - (int)offset < length)
            throw new InvalidDataException("a table lies past the end of the file");
        return (int)offset;
    }

    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
    private static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    private static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
}
