using System.Buffers.Binary;
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Hosts with the glyph service, and a second, independent reading of a face's tables to check glyphs against.</summary>
public static class FontFixtures
{
    public static string ShippedFonts => Path.Combine(Resources.ContentRoot, "Fonts");

    public static FontService Service(EngineHost host)
    {
        FontService service = FontService.For(host);
        service.FontFolder = ShippedFonts;
        service.SystemFontLookup = null; // the shipped faces only, whatever the machine has
        return service;
    }

    /// <summary>A font folder of the test's own: JSON assets written here, faces copied from the shipped ones.</summary>
    public static string Folder(params (string Name, string Json)[] fonts)
    {
        string dir = Path.Combine(Path.GetTempPath(), "font-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (string file in Directory.GetFiles(ShippedFonts, "*.ttf"))
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        foreach ((string name, string json) in fonts)
            File.WriteAllText(Path.Combine(dir, name + ".json"), json);
        return dir;
    }

    /// <summary>What a face's own tables say about a glyph at an em size, read here without the engine's reader.</summary>
    public sealed class Oracle
    {
        private readonly byte[] m_d;
        private readonly int m_head, m_hhea, m_hmtx, m_loca, m_glyf;

        public Oracle(string file)
        {
            m_d = File.ReadAllBytes(file);
            int tables = U16(4);
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(m_d, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(m_d.AsSpan(rec + 8));
                switch (tag)
                {
                    case "head": m_head = offset; break;
                    case "hhea": m_hhea = offset; break;
                    case "hmtx": m_hmtx = offset; break;
                    case "loca": m_loca = offset; break;
                    case "glyf": m_glyf = offset; break;
                }
            }
        }

        public int UnitsPerEm => U16(m_head + 18);
        public int Ascender => S16(m_hhea + 4);
        public int Descender => S16(m_hhea + 6);
        public int LineGap => S16(m_hhea + 8);

        /// <summary>Pixel height the rasteriser is given for an em of <paramref name="size"/> pixels.</summary>
        public int Raster(int size) => (int)MathF.Round(size * (Ascender - Descender) / (float)UnitsPerEm);

        /// <summary>(advance, minX, maxX, minY, maxY) in whole pixels, y up from the baseline.</summary>
        public (int Advance, int MinX, int MaxX, int MinY, int MaxY) Glyph(int glyphIndex, int size)
        {
            float scale = Raster(size) / (float)(Ascender - Descender);
            int metrics = U16(m_hhea + 34);
            int advance = U16(m_hmtx + 4 * Math.Min(glyphIndex, metrics - 1));
            bool longLoca = S16(m_head + 50) == 1;
            int start = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(m_d.AsSpan(m_loca + 4 * glyphIndex)) : U16(m_loca + 2 * glyphIndex) * 2;
            int g = m_glyf + start;
            int xMin = S16(g + 2), yMin = S16(g + 4), xMax = S16(g + 6), yMax = S16(g + 8);
            int x0 = (int)MathF.Floor(xMin * scale), x1 = (int)MathF.Ceiling(xMax * scale);
            int top = (int)MathF.Floor(-yMax * scale), bottom = (int)MathF.Ceiling(-yMin * scale);
            return ((int)(advance * scale), x0, x1, -bottom, -top);
        }

        private int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(m_d.AsSpan(o));
        private int S16(int o) => BinaryPrimitives.ReadInt16BigEndian(m_d.AsSpan(o));
    }
}
