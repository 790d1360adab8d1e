namespace Tarnwick.UI;

/// <summary>
/// A localised text shown by the rich text component on the same object, upper-cased around its
/// markup when that text reads markup. It finds its text through <see cref="LocalisedTextTarget"/>:
/// a smart text (rich or distance-field) or the engine's plain text.
/// </summary>
internal sealed class LocaliseSmartText : LocaliseTextBase
{
    private ILocalisedTextTarget? m_text;
    private bool m_reportedMissing;

    /// <summary>The text beside this component, found on first use and kept; none when missing.</summary>
    internal ILocalisedTextTarget? TextComponent
    {
        get
        {
            if (m_text is null)
            {
                m_text = LocalisedTextTarget.Find(SceneObject);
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
                text.Text = value;
        }
    }

    public override void SetDefaultKey()
    {
        if (TextComponent is { } text)
            Key = text.Text;
    }

    protected override string CapitaliseText(string text) => TextComponent is { SupportRichText: true }
        ? RichTextCapitalise.ToUpperRichText(text)
        : base.CapitaliseText(text);
}
