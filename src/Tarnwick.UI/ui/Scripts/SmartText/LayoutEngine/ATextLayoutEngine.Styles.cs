using System.Globalization;
using Engine.Rendering;
using Tarnwick.Core;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    // The stack given back by this engine's last walk. The process-wide stack pool is for the main
    // thread only, and engines walk on several threads at once (test hosts side by side): two walks
    // could be handed the same stack, and a stack given back twice throws. Kept empty.
    private Stack<Style>? m_spareStyleStack;

    /// <summary>Empties the style stack (borrowing one when there is none) and pushes the base style.</summary>
    protected void ResetStyle(int baseFontSize)
    {
        Stack<Style>? stack = m_styleStackCache;
        if (stack == null)
        {
            stack = m_spareStyleStack ?? new Stack<Style>();
            m_spareStyleStack = null;
            m_styleStackCache = stack;
        }
        stack.Clear();
        ATextLayoutSettings<Font> settings = m_settings!;
        var style = new Style { FontStyle = settings.fontStyle, FontSize = baseFontSize, Color = settings.color };
        style.UpdateGlyphHeightAndCharacterSpacing(settings);
        stack.Push(style);
        m_currentStyle = style;
    }

    /// <summary>Gives the walk's style stack back to the pool.</summary>
    protected void ReleaseStyleStack()
    {
        if (m_styleStackCache == null)
            return;
        m_styleStackCache.Clear();
        m_spareStyleStack = m_styleStackCache;
        m_styleStackCache = null;
    }

    // the top of the style stack, kept beside it: every glyph of a walk reads it
    private Style m_currentStyle;

    protected Style CurrentStyle => m_currentStyle;

    /// <summary>Applies one tag: a closing tag pops (never the base style), an opening tag pushes a changed copy.</summary>
    protected void UpdateStyle(SmartTextParser.Tag tag, int baseFontSize)
    {
        Stack<Style> stack = m_styleStackCache!;
        if (tag.Mode == SmartTextParser.TagMode.Closing)
        {
            // a closing tag met after a skipped line may find only the base style left: keep it
            if (stack.Count > 1)
            {
                stack.Pop();
                m_currentStyle = stack.Peek();
            }
            return;
        }
        if (tag.Mode == SmartTextParser.TagMode.SelfClosing)
            return;

        Style style = stack.Peek();
        string text = m_text!;
        switch (tag.Type)
        {
            case SmartTextParser.TagType.Bold:
                style.FontStyle |= FontStyle.Bold;
                break;
            case SmartTextParser.TagType.Italic:
                style.FontStyle |= FontStyle.Italic;
                break;
            case SmartTextParser.TagType.Scale:
                if (float.TryParse(SmartTextParser.GetAttributeSpan(text, tag), NumberStyles.Float, CultureInfo.InvariantCulture, out float factor))
                {
                    style.FontSize = ClampTagSize(factor * baseFontSize);
                    style.UpdateGlyphHeightAndCharacterSpacing(m_settings!);
                }
                break;
            case SmartTextParser.TagType.Color:
                if (MarkupColours.TryGetTagColour(SmartTextParser.GetAttributeSpan(text, tag), style.Color, out Color32 colour))
                    style.Color = colour;
                break;
            case SmartTextParser.TagType.CustomStyle:
                if (MarkupColours.TryGetStyle(SmartTextParser.GetAttributeValue(text, tag), style.Color, out CustomStylesList.StyleInfo info, out Color32 styleColour))
                {
                    style.FontStyle = (FontStyle)info.FontStyle;
                    style.FontSize = ClampTagSize(info.FontScale * baseFontSize);
                    style.Color = styleColour;
                }
                break;
        }
        stack.Push(style);
        m_currentStyle = style;
    }

    /// <summary>A tag's size as a whole size the glyph service draws (1..300): a scale of 0 would
    /// otherwise ask for the font's own size and a large one for glyphs no atlas holds.</summary>
    private static int ClampTagSize(float size) =>
        float.IsNaN(size) ? Engine.UI.FontService.MinSize : (int)Math.Clamp(size, Engine.UI.FontService.MinSize, Engine.UI.FontService.MaxSize);
}
