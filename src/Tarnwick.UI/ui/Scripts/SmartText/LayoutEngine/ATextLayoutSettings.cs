using System.Numerics;
using Engine.Rendering;
using Tarnwick.Localisation;
using FontStyle = Engine.UI.FontStyle;
using TextAnchor = Engine.UI.TextAnchor;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.SmartText;

/// <summary>How the layout treats a line wider than its box.</summary>
internal enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
    Clip = 2,
    Ellipsis = 3,
}

/// <summary>What every layout settings record is, whatever its font type.</summary>
internal interface ITextLayoutSettings
{
}

/// <summary>
/// Everything a text component asks of one layout. The engine keeps the record it is given (not a
/// copy) and lays the text out again only when a new record is not <see cref="Equals(ATextLayoutSettings{Font})"/> to it.
/// </summary>
internal abstract class ATextLayoutSettings<Font> : ITextLayoutSettings where Font : class
{
    public Vector2 pivot;
    public Vector2 generationExtents;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool updateBounds;
    public int resizeTextMaxSize;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public TextAnchor textAnchor;
    public FontStyle fontStyle;
    public float scaleFactor;
    public bool richText;
    public float lineSpacing;
    public float characterSpacing;
    public int fontSize;
    public Color32 color;
    public bool alignByGeometry;
    public BidiMode bidiMode;
    public bool unruntWordFit;
    public float unruntRatio;
    public bool cacheForInputField;
    protected Font? m_font;

    public Font? font
    {
        get => m_font;
        set
        {
            if (ReferenceEquals(m_font, value))
                return;
            m_font = value;
            OnFontUpdated();
        }
    }

    public virtual bool Equals(ATextLayoutSettings<Font>? other)
    {
        if (other == null)
            return false;
        return ReferenceEquals(m_font, other.m_font)
            && CompareVector(pivot, other.pivot)
            && CompareVector(generationExtents, other.generationExtents)
            && horizontalOverflow == other.horizontalOverflow
            && verticalOverflow == other.verticalOverflow
            && updateBounds == other.updateBounds
            && resizeTextMaxSize == other.resizeTextMaxSize
            && resizeTextForBestFit == other.resizeTextForBestFit
            && resizeTextMinSize == other.resizeTextMinSize
            && textAnchor == other.textAnchor
            && fontStyle == other.fontStyle
#pragma warning disable S1244 // exact comparison is the rule for these fields
            && scaleFactor == other.scaleFactor
            && richText == other.richText
            && lineSpacing == other.lineSpacing
            && characterSpacing == other.characterSpacing
            && fontSize == other.fontSize
            && color.R == other.color.R && color.G == other.color.G && color.B == other.color.B && color.A == other.color.A
            && alignByGeometry == other.alignByGeometry
            && bidiMode == other.bidiMode
            && unruntWordFit == other.unruntWordFit
            && unruntRatio == other.unruntRatio
#pragma warning restore S1244
            && cacheForInputField == other.cacheForInputField;
    }

    public override bool Equals(object? obj) => obj is ATextLayoutSettings<Font> other && Equals(other);

    // settings are compared, never hashed: a record changes while the engine keeps it
    public override int GetHashCode() => 0;

    /// <summary>Called after a different font was set; nothing here.</summary>
    public virtual void OnFontUpdated()
    {
    }

    /// <summary>The font's ascent as a fraction of its line height.</summary>
    public abstract float GetFontAscentRatio();

    /// <summary>Line height per unit of font size.</summary>
    public abstract float GetFontSizeToLineHeightRatio();

    /// <summary>The glyph height inline images are scaled to at this size and style.</summary>
    public abstract float GetCapHeight(int size, FontStyle fontStyle);

    private static bool CompareVector(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;
}
