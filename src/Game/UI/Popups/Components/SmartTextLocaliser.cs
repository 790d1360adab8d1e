using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// A localised text written into the smart text component (rich or distance-field) on the same object,
/// so texts with inline images (the countdown's clock icon) draw their images instead of printing the markup.
/// </summary>
internal sealed class SmartTextLocaliser : LocaliseTextBase
{
    private ASmartText? m_text;
    private bool m_reportedMissing;

    /// <summary>The smart text beside this component, found on first use and kept; none when missing.</summary>
    public ASmartText? TextComponent
    {
        get
        {
            if (m_text is null)
            {
                m_text = Get<ASmartText>();
                if (m_text is null)
                    LocalisedTexts.ReportMissing(this, ref m_reportedMissing, "smart text component");
            }
            return m_text;
        }
    }

    public override string Value
    {
        set
        {
            if (TextComponent is { } text)
                text.text = value;
        }
    }

    public override void SetDefaultKey()
    {
        if (TextComponent is { } text)
            Key = text.text;
    }

    // upper-cases the words only, never the markup's names
    protected override string CapitaliseText(string text) => RichTextCapitalise.ToUpperRichText(text);
}
