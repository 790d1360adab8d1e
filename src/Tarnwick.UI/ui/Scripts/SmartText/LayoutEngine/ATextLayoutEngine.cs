using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.Localisation;
using FontStyle = Engine.UI.FontStyle;
using UIVertex = Engine.UI.UIVertex;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The rich-text layout engine shared by every font type: change detection, the style stack, the
/// line walks, display order and the drawing of lines into vertices, inline images and the input
/// field's caches. A font-specific subclass supplies the glyph data.
/// </summary>
internal abstract partial class ATextLayoutEngine<Font> : ITextLayoutEngine where Font : class
{
    public const int BIDI_CONTEXT_DEFAULT_CAPACITY = 128;
    public const int DEFAULT_UIVERTEX_CAPACITY = 64;

    /// <summary>One entry of the style stack.</summary>
    public struct Style
    {
        public FontStyle FontStyle;
        public int FontSize;
        public int GlyphHeight;
        public int CharacterSpacing;
        public Color32 Color;

        /// <summary>Spacing and glyph height follow the size: spacing per unit of size, glyph height the cap height.</summary>
        public void UpdateGlyphHeightAndCharacterSpacing(ATextLayoutSettings<Font> settings)
        {
            CharacterSpacing = (int)(settings.characterSpacing * FontSize);
            GlyphHeight = (int)settings.GetCapHeight(FontSize, FontStyle);
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[Style style={0} size={1} glyphHeight={2} color={3}]", FontStyle, FontSize, GlyphHeight, Color);
    }

    protected ATextLayoutSettings<Font>? m_settings;
    protected AInlineImageSet? m_imageSet;
    protected string? m_text;
    protected bool m_sizeIsCached;
    protected float m_cachedWidth;
    protected float m_cachedHeight;
    protected bool m_geometryIsCached;
    protected readonly SimpleDynamicArray<UIVertex> m_verts;
    protected readonly List<InlineImageRect> m_images = new();
    protected int m_charCount;
    protected int m_lastMaterialIndex;
    protected BidiContext? m_bidiContext;
    protected SimpleDynamicArray<InputFieldLineData>? m_cachedInputFieldLineData;
    protected SimpleDynamicArray<InputFieldCharData>? m_cachedInputFieldVisibleTextCharData;
    protected SimpleDynamicArray<int>? m_cachedInputFieldRenderToVisibleTextCharIndex;
    protected SimpleDynamicArray<int>? m_cachedInputFieldRawTextToVisibleTextCharIndex;
    protected readonly List<SmartTextParser.Tag> m_tagList = new();
    protected Stack<Style>? m_styleStackCache;

    // Walk state and scratch buffers, shared by every engine on one thread: one walk at a time. They
    // are per thread, so engines on separate threads (test hosts) never share a walk. A walk reads the
    // thread's state once into m_walk; the static fronts below reach the same object.
    private TextLayoutWalkState? m_walk;

    // set while this engine walks (on the thread whose state m_walk holds); cleared when the walk ends
    private bool m_walking;

    /// <summary>The calling thread's walk state, kept for the walks that follow.</summary>
    private TextLayoutWalkState ThreadWalk => m_walk = TextLayoutWalkState.Current;

    /// <summary>The walk state for the per-line steps: the walk's own while it walks, else the thread's
    /// (tests drive those steps outside a walk).</summary>
    private TextLayoutWalkState LineWalk => m_walking ? m_walk! : ThreadWalk;

    protected static UIVertex s_tmpVert => TextLayoutWalkState.Current.TmpVert;
    protected static int s_currChar { get => TextLayoutWalkState.Current.CurrChar; set => TextLayoutWalkState.Current.CurrChar = value; }
    protected static int s_nextTagIndex { get => TextLayoutWalkState.Current.NextTagIndex; set => TextLayoutWalkState.Current.NextTagIndex = value; }
    protected static int s_nextTagStart { get => TextLayoutWalkState.Current.NextTagStart; set => TextLayoutWalkState.Current.NextTagStart = value; }
    protected static int s_lastImageIndex { get => TextLayoutWalkState.Current.LastImageIndex; set => TextLayoutWalkState.Current.LastImageIndex = value; }
    protected static List<int> s_skipList => TextLayoutWalkState.Current.SkipList;
    protected static SimpleDynamicArray<TextLayoutCharData> s_lineCharInfoCache => TextLayoutWalkState.Current.LineCharInfoCache;
    protected static List<(int, bool)> s_displayOrder => TextLayoutWalkState.Current.DisplayOrder;

    /// <summary>Line height per unit of font size of the current font; 1 before the first walk.</summary>
    protected static float s_invLineHeightRatio
    {
        get => TextLayoutWalkState.Current.InvLineHeightRatio;
        set => TextLayoutWalkState.Current.InvLineHeightRatio = value;
    }

    protected ATextLayoutEngine() : this(DEFAULT_UIVERTEX_CAPACITY)
    {
    }

    protected ATextLayoutEngine(int vertexCapacity)
    {
        m_verts = new SimpleDynamicArray<UIVertex>(vertexCapacity);
    }

    public SimpleDynamicArray<UIVertex> Verts => m_verts;
    public IReadOnlyList<InlineImageRect> Images => m_images;
    public int CharacterCount => m_charCount;
    public Vector2 ComputedDimension => m_sizeIsCached ? new Vector2(m_cachedWidth, m_cachedHeight) : Vector2.Zero;
    public SimpleDynamicArray<InputFieldLineData>? InputFieldLines => m_cachedInputFieldLineData;
    public SimpleDynamicArray<InputFieldCharData>? InputFieldVisibleTextOrderedChars => m_cachedInputFieldVisibleTextCharData;
    public SimpleDynamicArray<int>? InputFieldRenderToVisibleTextCharIndices => m_cachedInputFieldRenderToVisibleTextCharIndex;
    public SimpleDynamicArray<int>? InputFieldRawToVisibleTextCharIndices => m_cachedInputFieldRawTextToVisibleTextCharIndex;

    public void Invalidate()
    {
        m_sizeIsCached = false;
        m_geometryIsCached = false;
    }

    public bool IsBaseDirectionRTL(int charIndex) => m_bidiContext != null && m_bidiContext.GetParagraphLevel(charIndex) == 1;

    // ---- operations of the font-specific subclasses ----

    /// <summary>Called when a glyph of another material is drawn, and once at the end of a layout.</summary>
    protected virtual void MaterialIndexChanged(int lastMaterialIndex, int vertexIndex)
    {
    }

    protected virtual void PrepareMeshGeneration()
    {
    }

    protected virtual void PrepareAllCharactersInTexture(int baseFontSize)
    {
    }

    protected virtual void PrepareCharactersInTexture(string characters, int size, FontStyle style)
    {
    }

    protected abstract bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData);

    protected abstract bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData);

    protected abstract bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance);

    // ---- change detection ----

    /// <summary>False (touching nothing) for the same text, equal settings and the same image set;
    /// otherwise keeps them, runs the direction pass and reads the markup, and gives true.</summary>
    protected bool HandleTextAndSettingsChanged(string text, ATextLayoutSettings<Font> settings, AInlineImageSet? imageSet)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        if (m_settings != null && string.Equals(text, m_text, StringComparison.Ordinal) && m_settings.Equals(settings) && ReferenceEquals(imageSet, m_imageSet))
            return false;

        // one place more than the text: the end-of-text entry sits just after its last character
        if (m_bidiContext == null || m_bidiContext.Capacity < text.Length + 1)
            m_bidiContext = new BidiContext(BidiContext.CapacityFor(text.Length + 1));
        m_imageSet = imageSet;
        m_text = text;
        m_settings = settings;
        BidiEmbedding.ProcessRTL(text, settings.bidiMode, settings.bidiMode != BidiMode.Off, m_bidiContext);
        if (settings.richText)
            SmartTextParser.Parse(text, m_tagList);
        else
            m_tagList.Clear();
        return true;
    }

    /// <summary>Empties the output of a drawing pass and makes or drops the input-field caches.</summary>
    protected void ResetGeometry()
    {
        m_verts.Clear();
        m_images.Clear();
        m_charCount = 0;
        m_lastMaterialIndex = -1;
        if (m_settings is { cacheForInputField: true })
        {
            (m_cachedInputFieldLineData ??= new()).Clear();
            (m_cachedInputFieldVisibleTextCharData ??= new()).Clear();
            (m_cachedInputFieldRenderToVisibleTextCharIndex ??= new()).Clear();
            (m_cachedInputFieldRawTextToVisibleTextCharIndex ??= new()).Clear();
        }
        else
        {
            m_cachedInputFieldLineData = null;
            m_cachedInputFieldVisibleTextCharData = null;
            m_cachedInputFieldRenderToVisibleTextCharIndex = null;
            m_cachedInputFieldRawTextToVisibleTextCharIndex = null;
        }
    }
}
