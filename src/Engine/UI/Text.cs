using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where a text's block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Lines wrap at the rectangle's width, or run past it.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>Lines below the rectangle are dropped, or drawn past it.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>One laid-out line: its characters (after markup), width, height and baseline (rectangle space).</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Height, float Baseline);

/// <summary>
/// The engine's plain interface text: a string in a font, size and style, placed in its rectangle
/// by alignment, wrapped or overflowing, optionally sized to fit, with line spacing and (when rich
/// text is on) the b, i, size and color tags. It draws characters as they come: no shaping and no
/// right-to-left reordering.
/// </summary>
public class Text : MaskableGraphic
{
    private string m_text = string.Empty;
    private Font? m_font;
    private int m_fontSize = 14;
    private FontStyle m_fontStyle;
    private TextAnchor m_alignment;
    private HorizontalWrapMode m_horizontalOverflow;
    private VerticalWrapMode m_verticalOverflow;
    private bool m_bestFit;
    private int m_minSize = 10;
    private int m_maxSize = 40;
    private float m_lineSpacing = 1f;
    private bool m_richText = true;
    [NonSerialized] private FontService? m_service;
    [NonSerialized] private bool m_listening;
    [NonSerialized] private readonly List<StyledChar> m_chars = new();
    [NonSerialized] private readonly List<TextLine> m_lines = new();
    [NonSerialized] private readonly StringBuilder m_run = new();
    [NonSerialized] private int m_usedSize;

    public string text
    {
        get => m_text;
        set
        {
            value ??= string.Empty;
            if (m_text == value)
                return;
            m_text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font drawn with; the host's default font ("GameSans") when none is set.</summary>
    public Font? Font
    {
        get => m_font ?? Service?.Default;
        set
        {
            if (ReferenceEquals(m_font, value))
                return;
            m_font = value;
            SetAllDirty();
        }
    }

    public int FontSize { get => m_fontSize; set => Set(ref m_fontSize, Math.Clamp(value, 0, FontService.MaxSize)); }
    public FontStyle FontStyle { get => m_fontStyle; set => Set(ref m_fontStyle, value); }
    public TextAnchor Alignment { get => m_alignment; set => Set(ref m_alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => m_horizontalOverflow; set => Set(ref m_horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => m_verticalOverflow; set => Set(ref m_verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => m_bestFit; set => Set(ref m_bestFit, value); }
    public int ResizeTextMinSize { get => m_minSize; set => Set(ref m_minSize, Math.Clamp(value, 0, FontService.MaxSize)); }
    public int ResizeTextMaxSize { get => m_maxSize; set => Set(ref m_maxSize, Math.Clamp(value, 0, FontService.MaxSize)); }
    public float LineSpacing { get => m_lineSpacing; set => Set(ref m_lineSpacing, value); }
    public bool SupportRichText { get => m_richText; set => Set(ref m_richText, value); }

    /// <summary>The size the last layout used (the best fit's choice when it is on).</summary>
    public int FontSizeUsed => m_usedSize;

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => m_lines;

    public override Texture MainTexture => Font?.Material.MainTexture ?? WhiteTexture;

    private FontService? Service => m_service ??= Host == null ? null : Host.GetService<FontService>();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    // ---- layout element ----

    public virtual float MinWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>The widest line with no wrapping, at the set size.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            Font? font = Font;
            if (font == null)
                return 0f;
            Prepare(font, SizeOrOwn(font));
            Layout(font, float.PositiveInfinity, wrap: false, m_lines);
            float w = 0f;
            foreach (TextLine l in m_lines)
                w = Math.Max(w, l.Width);
            SetVerticesDirty();
            return w;
        }
    }

    /// <summary>The height of every line at the rectangle's width (wrapping as set), at the set size.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            Font? font = Font;
            if (font == null || RectTransform is not RectTransform rt)
                return 0f;
            Prepare(font, SizeOrOwn(font));
            float h = Layout(font, rt.Rect.Width, m_horizontalOverflow == HorizontalWrapMode.Wrap, m_lines);
            SetVerticesDirty();
            return h;
        }
    }

    private int SizeOrOwn(Font font) => m_fontSize == 0 ? font.FontSize : m_fontSize;

    // ---- drawing ----

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Service is FontService service && !m_listening)
        {
            service.AtlasRebuilt += OnAtlasRebuilt;
            m_listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (m_listening && Service is FontService service)
        {
            service.AtlasRebuilt -= OnAtlasRebuilt;
            m_listening = false;
        }
        base.OnDisable();
    }

    private void OnAtlasRebuilt(Font font)
    {
        if (IsDestroyed())
        {
            if (m_listening && Service is FontService service)
                service.AtlasRebuilt -= OnAtlasRebuilt;
            m_listening = false;
            return;
        }
        if (!ReferenceEquals(font, Font) || m_populating)
            return; // a rebuild this text caused while building is already in its mesh
        CanvasSystem system = CanvasSystem.For(Host);
        if (system.IsRebuildingGraphics)
        {
            // another text's glyphs rebuilt the atlas inside the graphic pass: rebuild this one in the next pass
            if (!m_rebuildNextPass)
            {
                m_rebuildNextPass = true;
                m_nextPassSystem = system;
                system.WillRenderCanvases += m_onNextPass ??= OnNextPass;
            }
            return;
        }
        SetVerticesDirty();
        SetMaterialDirty();
    }

    [NonSerialized] private bool m_populating;
    [NonSerialized] private bool m_rebuildNextPass;
    [NonSerialized] private Action? m_onNextPass;
    [NonSerialized] private CanvasSystem? m_nextPassSystem;

    private void OnNextPass()
    {
        // a text destroyed since it asked (its scene unloaded) has no host to ask: it leaves the system it asked
        if (m_nextPassSystem != null)
            m_nextPassSystem.WillRenderCanvases -= m_onNextPass;
        m_nextPassSystem = null;
        m_rebuildNextPass = false;
        if (IsDestroyed())
            return;
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected override void UpdateGeometry()
    {
        // drawing requests glyphs, which may rebuild the atlas: hand the renderer the new texture too
        base.UpdateGeometry();
        if (Font?.Material.MainTexture is Texture t)
            CanvasRenderer.SetTexture(t);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        m_populating = true;
        try
        {
            Populate(vh);
        }
        finally
        {
            m_populating = false;
        }
    }

    private void Populate(VertexHelper vh)
    {
        vh.Clear();
        m_lines.Clear();
        Font? font = Font;
        RectTransform? rt = RectTransform;
        if (font == null || rt == null)
            return;
        Rect rect = GetPixelAdjustedRect();
        bool wrap = m_horizontalOverflow == HorizontalWrapMode.Wrap;
        int size = SizeOrOwn(font);
        if (m_bestFit)
            size = BestFit(font, rect, wrap);
        m_usedSize = size;
        Prepare(font, size);
        float total = Layout(font, rect.Width, wrap, m_lines);
        if (m_verticalOverflow == VerticalWrapMode.Truncate)
        {
            float kept = 0f;
            int n = 0;
            while (n < m_lines.Count && kept + m_lines[n].Height <= rect.Height + 0.01f)
                kept += m_lines[n++].Height;
            m_lines.RemoveRange(n, m_lines.Count - n);
            total = kept;
        }
        int anchor = (int)m_alignment;
        int row = anchor / 3, column = anchor % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - total) * 0.5f,
            _ => rect.YMin + total,
        };
        Color32 baseColor = Color.ToColor32();
        float y = top;
        for (int li = 0; li < m_lines.Count; li++)
        {
            TextLine line = m_lines[li];
            float lineAscent = LineAscent(font, line);
            // the line's box is its line height times the spacing; the descent (and gap) sit at its bottom
            float baseline = y - line.Height + (LineHeightOf(font, line) - lineAscent);
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            m_lines[li] = line with { Baseline = baseline };
            for (int i = line.Start; i < line.End; i++)
            {
                StyledChar c = m_chars[i];
                if (!font.GetCharacterInfo(c.Codepoint, out CharacterInfo g, c.Size, c.Style))
                    continue;
                if (g.GlyphWidth > 0 && g.GlyphHeight > 0 && vh.CurrentVertCount + 4 < Mesh.MaxVertices)
                {
                    Color32 col = c.Color is Color32 mc ? new Color32(mc.R, mc.G, mc.B, (byte)(mc.A * baseColor.A / 255)) : baseColor;
                    int v = vh.CurrentVertCount;
                    float x0 = x + g.MinX, x1 = x + g.MaxX, y0 = baseline + g.MinY, y1 = baseline + g.MaxY;
                    vh.AddVert(new Vector3(x0, y0, 0f), col, g.UVBottomLeft);
                    vh.AddVert(new Vector3(x0, y1, 0f), col, g.UVTopLeft);
                    vh.AddVert(new Vector3(x1, y1, 0f), col, g.UVTopRight);
                    vh.AddVert(new Vector3(x1, y0, 0f), col, g.UVBottomRight);
                    vh.AddTriangle(v, v + 1, v + 2);
                    vh.AddTriangle(v + 2, v + 3, v);
                }
                x += g.Advance;
            }
            y -= line.Height;
        }
    }

    /// <summary>The largest size within the best-fit range whose lines fit the rectangle; the smallest when none does.</summary>
    private int BestFit(Font font, Rect rect, bool wrap)
    {
        int lo = Math.Max(1, Math.Min(m_minSize, m_maxSize)), hi = Math.Max(1, Math.Max(m_minSize, m_maxSize));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Prepare(font, mid);
            float h = Layout(font, rect.Width, wrap, m_lines);
            bool fits = h <= rect.Height + 0.01f;
            if (fits)
            {
                foreach (TextLine l in m_lines)
                    if (l.Width > rect.Width + 0.01f)
                        fits = false;
            }
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
                hi = mid - 1;
        }
        return best;
    }

    /// <summary>Reads the markup at a base size and asks the font for the glyphs, one request per run of size and style.</summary>
    private void Prepare(Font font, int size)
    {
        TextMarkup.Parse(m_text, m_richText, size, m_fontStyle, m_chars);
        m_run.Clear();
        int runSize = 0;
        FontStyle runStyle = FontStyle.Normal;
        foreach (StyledChar c in m_chars)
        {
            if (m_run.Length > 0 && (c.Size != runSize || c.Style != runStyle))
            {
                RequestRun(font, runSize, runStyle);
                m_run.Clear();
            }
            runSize = c.Size;
            runStyle = c.Style;
            if (c.Codepoint >= 0x20 && c.Codepoint <= 0xFFFF)
                m_run.Append((char)c.Codepoint);
            else if (c.Codepoint > 0xFFFF && c.Codepoint <= 0x10FFFF)
            {
                // the surrogate pair, without a string for it
                int v = c.Codepoint - 0x10000;
                m_run.Append((char)(0xD800 + (v >> 10)));
                m_run.Append((char)(0xDC00 + (v & 0x3FF)));
            }
        }
        if (m_run.Length > 0)
            RequestRun(font, runSize, runStyle);
        m_baseSize = size;
    }

    // the run is handed over from a kept buffer: a changed text lays out without a string per run
    [NonSerialized] private char[]? m_runChars;

    private void RequestRun(Font font, int size, FontStyle style)
    {
        int n = m_run.Length;
        if (m_runChars == null || m_runChars.Length < n)
            m_runChars = new char[Math.Max(n, Math.Max(32, (m_runChars?.Length ?? 0) * 2))];
        m_run.CopyTo(0, m_runChars.AsSpan(), n);
        font.RequestCharactersInTexture(m_runChars.AsSpan(0, n), size, style);
    }

    [NonSerialized] private int m_baseSize;

    private float Advance(Font font, in StyledChar c) =>
        c.Codepoint >= 0x20 && font.GetCharacterInfo(c.Codepoint, out CharacterInfo g, c.Size, c.Style) ? g.Advance : 0f;

    private float LineHeightOf(Font font, in TextLine line)
    {
        int size = 0;
        for (int i = line.Start; i < line.End; i++)
            size = Math.Max(size, m_chars[i].Size);
        return font.LineHeightAt(size == 0 ? m_baseSize : size);
    }

    private float LineAscent(Font font, in TextLine line)
    {
        int size = 0;
        for (int i = line.Start; i < line.End; i++)
            size = Math.Max(size, m_chars[i].Size);
        return font.AscentAt(size == 0 ? m_baseSize : size);
    }

    /// <summary>Breaks the parsed characters into lines (at line breaks; with wrapping, at the last space
    /// before the width, or within a word longer than the width). Returns the lines' total height.</summary>
    private float Layout(Font font, float width, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0, lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < m_chars.Count; i++)
        {
            StyledChar c = m_chars[i];
            if (c.Codepoint == '\n')
            {
                AddLine(font, lines, start, i);
                start = i + 1;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            float adv = Advance(font, c);
            if (wrap && x + adv > width + 0.01f && i > start)
            {
                if (c.Codepoint == ' ')
                {
                    AddLine(font, lines, start, i);
                    start = i + 1;
                    lastSpace = -1;
                    x = 0f;
                    continue;
                }
                if (lastSpace >= start)
                {
                    AddLine(font, lines, start, lastSpace);
                    start = lastSpace + 1;
                    x = 0f;
                    for (int k = start; k < i; k++)
                        x += Advance(font, m_chars[k]);
                }
                else
                {
                    AddLine(font, lines, start, i);
                    start = i;
                    x = 0f;
                }
                lastSpace = -1;
            }
            x += adv;
            if (c.Codepoint == ' ')
                lastSpace = i;
        }
        AddLine(font, lines, start, m_chars.Count);
        float total = 0f;
        foreach (TextLine l in lines)
            total += l.Height;
        return total;
    }

    private void AddLine(Font font, List<TextLine> lines, int start, int end)
    {
        float w = 0f, trailing = 0f;
        for (int i = start; i < end; i++)
        {
            float adv = Advance(font, m_chars[i]);
            w += adv;
            trailing = m_chars[i].Codepoint == ' ' ? trailing + adv : 0f;
        }
        var line = new TextLine(start, end, w - trailing, 0f, 0f);
        lines.Add(line with { Height = LineHeightOf(font, line) * m_lineSpacing });
    }
}
