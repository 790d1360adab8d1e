namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    // State of the measuring callbacks (one walk at a time).
    private int m_measureLineCount;
    private float m_measureHeight;
    private float m_unruntLastLineWidth;
    private float m_unruntWorstOrphan;
    private ProcessLineDelegate? m_measureUnwrapped;
    private ProcessLineDelegate? m_measureWrapped;
    private ProcessLineDelegate? m_measureUnrunt;

    /// <summary>The width of the longest unwrapped line, measured once until the text or settings change.</summary>
    public float GetPreferredWidth(string text, ATextLayoutSettings<Font> settings, AInlineImageSet? imageSet)
    {
        if (HandleTextAndSettingsChanged(text, settings, imageSet) || !m_sizeIsCached)
            CalculateDimension();
        return m_cachedWidth;
    }

    /// <summary>The height of the text wrapped at the box width (when it wraps), measured once until a change.</summary>
    public float GetPreferredHeight(string text, ATextLayoutSettings<Font> settings, AInlineImageSet? imageSet)
    {
        if (HandleTextAndSettingsChanged(text, settings, imageSet) || !m_sizeIsCached)
            CalculateDimension();
        return m_cachedHeight;
    }

    /// <summary>Measures the kept text at the settings' font size: the widest unwrapped line, and the
    /// height of the wrapped lines when the text wraps (else of the unwrapped ones).</summary>
    protected void CalculateDimension()
    {
        ATextLayoutSettings<Font> settings = m_settings!;
        m_cachedWidth = 0f;
        m_cachedHeight = 0f;
        m_measureLineCount = 0;
        m_measureHeight = 0f;
        m_measureUnwrapped ??= (w, h) =>
        {
            m_cachedWidth = Math.Max(m_cachedWidth, w);
            AddMeasuredLine(h);
            m_cachedHeight = m_measureHeight;
            return true;
        };
        // lines end only at line feeds and a measuring walk clips nothing
        TextWalker(settings.fontSize, LayoutMode.LayoutOnly, m_measureUnwrapped);

        if (settings.horizontalOverflow == HorizontalWrapMode.Wrap)
        {
            m_measureLineCount = 0;
            m_measureHeight = 0f;
            m_cachedHeight = 0f;
            m_measureWrapped ??= (w, h) =>
            {
                AddMeasuredLine(h);
                m_cachedHeight = m_measureHeight;
                return true;
            };
            TextWalkerWordWrap(settings.fontSize, LayoutMode.LayoutOnly, m_measureWrapped);
        }
        m_sizeIsCached = true;
    }

    // the first line counts its full height, every later one its spaced height
    private void AddMeasuredLine(float h)
    {
        m_measureHeight += m_measureLineCount == 0 ? h : m_settings!.lineSpacing * h;
        m_measureLineCount++;
    }

    /// <summary>The font size to lay the text out at: the largest in the settings' range whose wrapped
    /// height fits the box (the minimum when none does), or for unwrapped text a size scaled from a
    /// trial measurement.</summary>
    protected int CalculateBestFitFontSize()
    {
        ATextLayoutSettings<Font> settings = m_settings!;
        int min = settings.resizeTextMinSize;
        int max = settings.resizeTextMaxSize;
        float boxWidth = settings.generationExtents.X;
        float boxHeight = settings.generationExtents.Y;

        if (settings.horizontalOverflow == HorizontalWrapMode.Overflow)
        {
            int trial = (min + max + 1) / 2;
            int old = settings.fontSize;
            settings.fontSize = trial;
            try
            {
                CalculateDimension();
            }
            finally
            {
                settings.fontSize = old;
            }
            // an axis measured as nothing says nothing about the size: it is left out
            float ratio = float.PositiveInfinity;
            if (m_cachedWidth > 0f)
                ratio = Math.Min(ratio, boxWidth / m_cachedWidth);
            if (m_cachedHeight > 0f)
                ratio = Math.Min(ratio, boxHeight / m_cachedHeight);
            float size = float.IsPositiveInfinity(ratio) ? trial : trial * ratio;
            int result = size >= max ? max : (int)size;
            return Math.Max(1, Math.Min(result, max));
        }

        if (max < min)
            return min;
        int best = min, lo = min, hi = max;
        m_measureWrapped ??= (w, h) =>
        {
            AddMeasuredLine(h);
            m_cachedHeight = m_measureHeight;
            return true;
        };
        while (true)
        {
            int mid = (lo + hi) / 2;
            m_measureLineCount = 0;
            m_measureHeight = 0f;
            TextWalkerWordWrap(mid, LayoutMode.BestFit, m_measureWrapped);
            if (m_measureHeight > boxHeight)
            {
                if (lo >= mid)
                    break;
                hi = mid - 1;
            }
            else
            {
                best = Math.Max(best, mid);
                if (mid >= hi)
                    break;
                lo = mid + 1;
            }
        }
        return best;
    }

    /// <summary>Narrows the kept settings' width, a narrowest character at a time, while the shortest
    /// paragraph-ending line stays within the anti-orphan ratio of the full width, never down to
    /// (1 − ratio) of it. The last width tried stays.</summary>
    protected void CalculateUnruntWidthRatio()
    {
        ATextLayoutSettings<Font> settings = m_settings!;
        float s = GetSmallestCharWidth(settings.fontSize);
        if (s == float.MaxValue)
            return;
        float full = settings.generationExtents.X;
        float floor = full * (1f - settings.unruntRatio);
        if (!(full > floor))
            return;
        m_measureUnrunt ??= (w, h) =>
        {
            // the line before an empty line ends a paragraph
            if (w == 0f && m_unruntLastLineWidth > 0f && m_unruntLastLineWidth < m_unruntWorstOrphan)
                m_unruntWorstOrphan = m_unruntLastLineWidth;
            m_unruntLastLineWidth = w;
            return true;
        };
        float b = full;
        do
        {
            settings.generationExtents.X = b;
            m_unruntLastLineWidth = full;
            m_unruntWorstOrphan = full;
            TextWalkerWordWrap(settings.fontSize, LayoutMode.LayoutOnly, m_measureUnrunt);
            if (m_unruntLastLineWidth > 0f && m_unruntLastLineWidth < m_unruntWorstOrphan)
                m_unruntWorstOrphan = m_unruntLastLineWidth;
            b -= s;
        }
        while (!(m_unruntWorstOrphan / full > settings.unruntRatio) && b > floor);
    }

    /// <summary>The smallest positive advance of the text's characters, markup applied; the float
    /// maximum when nothing has a width.</summary>
    protected float GetSmallestCharWidth(int baseFontSize)
    {
        if (m_settings!.font == null)
            return float.MaxValue;
        PrepareAllCharactersInTexture(baseFontSize);
        ResetCharTraversal(baseFontSize);
        TextLayoutWalkState w = m_walk!;
        w.LastImageIndex = -1;
        float result = float.MaxValue;
        try
        {
            int length = m_text!.Length;
            while (w.CurrChar < length)
            {
                char c = GetNextChar(baseFontSize);
                if (c is '\n' or '\r' or '\u061C' or (>= '\u200C' and <= '\u200F') or '\uFFFF')
                    continue;
                Style style = CurrentStyle;
                float width;
                if (c != '\0')
                {
                    if (!GetCharAdvance(c, style.FontSize, style.FontStyle, out float advance))
                        continue;
                    width = advance + style.CharacterSpacing;
                }
                else
                {
                    if (w.LastImageIndex == -1 || m_imageSet == null)
                        continue;
                    AInlineImageSet.InlineImageInfo info = m_imageSet[w.LastImageIndex];
                    if (info.Image is { TightPacked: true })
                        continue;
                    width = info.GetSpriteWidth(style.GlyphHeight) + style.CharacterSpacing;
                }
                if (width > 0f && width < result)
                    result = width;
            }
        }
        finally
        {
            ReleaseStyleStack();
            w.SkipList.Clear();
        }
        return result;
    }
}
