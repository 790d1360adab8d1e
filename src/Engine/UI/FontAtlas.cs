using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;
using Rectangle = Raylib_cs.Rectangle;

namespace Engine.UI;

/// <summary>
/// One font's glyph atlas. Glyphs are rasterised by raylib's LoadFontData (once per face, raster
/// size and batch of new codepoints; the bitmaps are kept) and packed by raylib's GenImageFontAtlas
/// on every rebuild; the packed image goes into a square atlas of 256x256 that doubles as needed
/// up to the service's largest size. All of this is CPU work, so headless fonts are real.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int Padding = 1;

    private sealed class RasterGlyph
    {
        public GlyphInfo Info;
        public FontFace Face = null!;
        public int RasterSize;
        public int AscentPixels;
        public int Advance;
        public Rectangle Rect;
        public bool Placed;
    }

    private readonly Font m_font;
    private readonly Dictionary<(FontFace Face, int Raster, int Codepoint), RasterGlyph> m_raster = new();
    private readonly Dictionary<GlyphKey, RasterGlyph> m_keys = new();
    private readonly List<RasterGlyph> m_order = new();
    private readonly List<(IntPtr Glyphs, int Count)> m_batches = new();
    private readonly List<(GlyphKey Key, FontFace Face)> m_pending = new();
    private readonly HashSet<GlyphKey> m_pendingKeys = new();
    private int m_size;
    private Texture2D? m_previous;
    // the pixels of the atlas this rebuild releases, filled again when the new atlas has the same
    // side: a rebuild then allocates no new large array
    private Color32[]? m_spare;
    private bool m_disposed;

    public FontAtlas(Font font) => m_font = font;

    public Texture2D? Texture { get; private set; }

    /// <summary>The atlas side in pixels (0 before the first rebuild).</summary>
    public int Size => m_size;

    public bool IsPending(GlyphKey key) => m_pendingKeys.Contains(key);

    public void Add(GlyphKey key, FontFace face)
    {
        if (m_pendingKeys.Add(key))
            m_pending.Add((key, face));
    }

    /// <summary>Rasterises the pending codepoints, packs every glyph again and replaces the atlas texture.</summary>
    public void Rebuild()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        RasterisePending();
        Pack();
    }

    private void RasterisePending()
    {
        // group the new codepoints by face and raster size: one LoadFontData per group
        var groups = new Dictionary<(FontFace, int), List<int>>();
        foreach ((GlyphKey key, FontFace face) in m_pending)
        {
            int raster = face.RasterSize(key.Size);
            if (m_raster.ContainsKey((face, raster, key.Codepoint)))
                continue;
            if (!groups.TryGetValue((face, raster), out List<int>? list))
                groups[(face, raster)] = list = new List<int>();
            if (!list.Contains(key.Codepoint))
                list.Add(key.Codepoint);
        }
        foreach (((FontFace face, int raster), List<int> codepoints) in groups)
        {
            int[] cps = codepoints.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* data = face.Tables.Data)
            fixed (int* cp = cps)
                glyphs = Raylib.LoadFontData(data, face.Tables.Data.Length, raster, cp, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                EngineLog.Error($"Font '{m_font.Name}': face {face.FileName} could not be rasterised.");
                continue;
            }
            m_batches.Add(((IntPtr)glyphs, cps.Length));
            // the rasteriser's scale and baseline, computed as it computes them
            float scale = raster / (float)(face.Tables.Ascender - face.Tables.Descender);
            int ascentPixels = (int)(face.Tables.Ascender * scale);
            for (int i = 0; i < cps.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                int advance = g.AdvanceX;
                if (g.Image.Data == null && g.Value != ' ')
                    advance = (int)(face.Tables.AdvanceWidth(face.Tables.GlyphIndex(cps[i])) * scale); // an empty glyph (no-break space, joiners)
                var rg = new RasterGlyph { Info = g, Face = face, RasterSize = raster, AscentPixels = ascentPixels, Advance = advance };
                m_raster[(face, raster, cps[i])] = rg;
                m_order.Add(rg);
            }
        }
        foreach ((GlyphKey key, FontFace face) in m_pending)
        {
            if (m_raster.TryGetValue((face, face.RasterSize(key.Size), key.Codepoint), out RasterGlyph? rg))
                m_keys[key] = rg;
        }
        m_pending.Clear();
        m_pendingKeys.Clear();
    }

    private static bool HasInk(RasterGlyph g) => g.Info.Image.Data != null && g.Info.Image.Width > 0 && g.Info.Image.Height > 0 && g.Info.Value != ' ';

    private void Pack()
    {
        // the atlas before the current one is released by every rebuild: its pixels become the new one's
        m_spare = m_previous?.TakePixelsAndDestroy();
        m_previous = null;
        var inked = new List<RasterGlyph>();
        int tallest = 1;
        foreach (RasterGlyph g in m_order)
        {
            g.Placed = false;
            if (HasInk(g))
            {
                inked.Add(g);
                tallest = Math.Max(tallest, g.Info.Image.Height);
            }
        }
        int max = Math.Max(MinSide, m_font.m_service.MaxAtlasSize);
        int side = Math.Max(m_size, MinSide);
        Color32[] pixels;
        int failed = 0;
        if (inked.Count == 0)
        {
            pixels = NewPixels(side);
        }
        else
        {
            GlyphInfo* arr = (GlyphInfo*)NativeMemory.Alloc((nuint)inked.Count, (nuint)sizeof(GlyphInfo));
            try
            {
                for (int i = 0; i < inked.Count; i++)
                    arr[i] = inked[i].Info;
                // the rasteriser sizes its image by the row height it is given: a taller row gives a larger
                // image, so a set that did not all fit is packed again with more room
                int count = inked.Count;
                (failed, side, pixels) = Fit(arr, inked, count, tallest, side, max, copy: true);
                if (failed > 0)
                {
                    // the largest atlas is full: keep the glyphs asked for first, the latest go without
                    int lo = 0, hi = count - 1;
                    while (lo < hi)
                    {
                        int mid = (lo + hi + 1) / 2;
                        if (Fit(arr, inked, mid, tallest, side, max, copy: false).Failed == inked.Count - mid)
                            lo = mid;
                        else
                            hi = mid - 1;
                    }
                    (failed, side, pixels) = Fit(arr, inked, lo, tallest, side, max, copy: true);
                }
            }
            finally
            {
                NativeMemory.Free(arr);
            }
        }
        m_size = side;
        Texture2D texture = Texture2D.FromTopFirstPixels(side, side, pixels, TextureFormat.RGBA32);
        texture.Name = "Font Texture (" + m_font.Name + ")";
        texture.Apply();
        // the atlas before this one stays until the next rebuild: a text built earlier in the same
        // frame still draws from it (with its own corners) until it is rebuilt
        m_spare = null;
        m_previous = Texture;
        Texture = texture;
        m_font.Material.MainTexture = texture;
        PublishGlyphs(side);
        if (failed > 0)
            EngineLog.Error($"Font '{m_font.Name}': {failed.ToString(CultureInfo.InvariantCulture)} characters do not fit its {side.ToString(CultureInfo.InvariantCulture)}x{side.ToString(CultureInfo.InvariantCulture)} atlas and get no glyph.");
    }

    private const int MinSide = FontService.MinAtlasSize;

    /// <summary>Packs the first glyphs with the shortest row height that places them all within the largest atlas, if any does.</summary>
    private (int Failed, int Side, Color32[] Pixels) Fit(GlyphInfo* arr, List<RasterGlyph> inked, int count, int tallest, int side, int max, bool copy)
    {
        int row = tallest;
        while (true)
        {
            (int failed, int need, Color32[]? pixels) = Attempt(arr, inked, count, row, side, max, copy);
            if (pixels == null && failed > inked.Count - count && need < max)
            {
                row *= 2;
                continue;
            }
            return (failed, Math.Min(need, max), pixels ?? Array.Empty<Color32>());
        }
    }

    /// <summary>Packs the first <paramref name="count"/> glyphs; returns how many of all glyphs have no place
    /// and the atlas side the packed image needs. When <paramref name="copy"/> is set and the packing is final
    /// (all placed, or the largest atlas reached) the image is copied into a new atlas of that side.</summary>
    private (int Failed, int Need, Color32[]? Pixels) Attempt(GlyphInfo* arr, List<RasterGlyph> inked, int count, int row, int side, int max, bool copy)
    {
        foreach (RasterGlyph g in inked)
            g.Placed = false;
        if (count == 0)
            return (inked.Count, side, copy ? NewPixels(Math.Min(side, max)) : null);
        Rectangle* recs = null;
        Raylib_cs.Image image = Raylib.GenImageFontAtlas(arr, &recs, count, row, Padding, 1);
        try
        {
            int need = Math.Max(NextPow2(Math.Max(image.Width, image.Height)), side);
            int limit = Math.Min(need, max);
            int failed = Place(inked, count, recs, limit, image.Width, image.Height) + inked.Count - count;
            Color32[]? pixels = null;
            if (copy && (failed == inked.Count - count || need >= max))
            {
                pixels = NewPixels(limit);
                CopyImage(image, pixels, limit);
            }
            return (failed, need, pixels);
        }
        finally
        {
            if (recs != null)
                Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Takes the packed rectangles that lie inside the atlas; returns how many glyphs got none.
    /// A rectangle is only trusted when it has its glyph's size, lies within the image and overlaps
    /// no other (the packer leaves the rectangles of glyphs it could not place unset).</summary>
    private static int Place(List<RasterGlyph> inked, int count, Rectangle* recs, int side, int imageWidth, int imageHeight)
    {
        if (recs == null)
            return count;
        int failed = 0;
        var placed = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            RasterGlyph g = inked[i];
            Rectangle r = recs[i];
            bool ok = r.Width == g.Info.Image.Width && r.Height == g.Info.Image.Height && r.X >= 0 && r.Y >= 0 &&
                      r.X + r.Width <= Math.Min(side, imageWidth) && r.Y + r.Height <= Math.Min(side, imageHeight);
            g.Rect = r;
            g.Placed = ok;
            if (ok)
                placed.Add(i);
            else
                failed++;
        }
        placed.Sort((a, b) => recs[a].X.CompareTo(recs[b].X));
        for (int a = 0; a < placed.Count; a++)
        {
            Rectangle ra = recs[placed[a]];
            for (int b = a + 1; b < placed.Count && recs[placed[b]].X < ra.X + ra.Width; b++)
            {
                Rectangle rb = recs[placed[b]];
                if (rb.Y < ra.Y + ra.Height && ra.Y < rb.Y + rb.Height && inked[placed[b]].Placed)
                {
                    inked[placed[b]].Placed = false;
                    failed++;
                }
            }
        }
        return failed;
    }

    private Color32[] NewPixels(int side)
    {
        Color32[] pixels = m_spare?.Length == side * side ? m_spare : new Color32[side * side];
        m_spare = null;
        Array.Fill(pixels, new Color32(255, 255, 255, 0));
        return pixels;
    }

    /// <summary>Copies the packed gray-alpha image into the top-left corner of the atlas.</summary>
    private static void CopyImage(Raylib_cs.Image image, Color32[] pixels, int side)
    {
        if (image.Data == null)
            return;
        byte* src = (byte*)image.Data;
        int w = Math.Min(image.Width, side), h = Math.Min(image.Height, side);
        for (int y = 0; y < h; y++)
        {
            byte* row = src + (long)y * image.Width * 2;
            int to = y * side;
            for (int x = 0; x < w; x++)
                pixels[to + x].A = row[2 * x + 1];
        }
    }

    private void PublishGlyphs(int side)
    {
        Dictionary<GlyphKey, CharacterInfo> glyphs = m_font.m_glyphs;
        glyphs.Clear();
        float inv = 1f / side;
        foreach ((GlyphKey key, RasterGlyph g) in m_keys)
        {
            var info = new CharacterInfo
            {
                Index = key.Codepoint,
                Size = key.Size,
                Style = (FontStyle)key.Style,
                Advance = g.Advance,
            };
            if (HasInk(g))
            {
                if (!g.Placed)
                    continue; // did not fit: no glyph
                int w = g.Info.Image.Width, h = g.Info.Image.Height;
                info.MinX = g.Info.OffsetX;
                info.MaxX = g.Info.OffsetX + w;
                info.MaxY = g.AscentPixels - g.Info.OffsetY;
                info.MinY = info.MaxY - h;
                info.UVBottomLeft = new Vector2(g.Rect.X * inv, 1f - (g.Rect.Y + h) * inv);
                info.UVTopRight = new Vector2((g.Rect.X + w) * inv, 1f - g.Rect.Y * inv);
            }
            glyphs[key] = info;
        }
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v && p < (1 << 30))
            p <<= 1;
        return p;
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        foreach ((IntPtr glyphs, int count) in m_batches)
            Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
        m_batches.Clear();
        Texture?.Destroy();
        m_previous?.Destroy();
    }
}
