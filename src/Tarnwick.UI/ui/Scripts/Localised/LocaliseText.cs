using Engine.UI;

namespace Tarnwick.UI;

/// <summary>A localised text shown by the engine's plain text on the same object.</summary>
internal sealed class LocaliseText : LocaliseTextBase
{
    private Text? m_text;
    private bool m_reportedMissing;

    /// <summary>The plain text beside this component, found on first use and kept; none when missing.</summary>
    public Text? TextComponent
    {
        get
        {
            if (m_text is null)
            {
                m_text = Get<Text>();
                if (m_text is null)
                    LocalisedTexts.ReportMissing(this, ref m_reportedMissing, "text component");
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
}
