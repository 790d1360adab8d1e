using FontStyle = Engine.UI.FontStyle;
using TextAnchor = Engine.UI.TextAnchor;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.SmartText;

/// <summary>The font and paragraph settings a text component keeps in its font-data record.</summary>
internal interface IFontData
{
    /// <summary>A key into the global font list; when empty the font set on the component is drawn.</summary>
    string? globalFont { get; set; }
    int fontSize { get; set; }
    FontStyle fontStyle { get; set; }
    bool bestFit { get; set; }
    int minSize { get; set; }
    int maxSize { get; set; }
    bool alignByGeometry { get; set; }
    TextAnchor alignment { get; set; }
    /// <summary>Markup is read only when set.</summary>
    bool richText { get; set; }
    HorizontalWrapMode horizontalOverflow { get; set; }
    VerticalWrapMode verticalOverflow { get; set; }
    float lineSpacing { get; set; }
    float characterSpacing { get; set; }
    /// <summary>Avoid a single short word on a paragraph's last line.</summary>
    bool unruntWordFit { get; set; }
    float unruntRatio { get; set; }
}
