using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>
/// Puts the current language's replacement font on the text of its object, turning an authored bold
/// into normal where the replacement may not be bold (italic is left alone), and gives back the
/// authored font and style in a language without a replacement. It follows every language change
/// while enabled.
/// </summary>
internal sealed class FontSwapperSmartText : Component
{
    private IGameText? m_smartText;
    private Font? m_originalFont;
    private FontStyle m_originalStyle;
    private Action? m_handler;

    protected override void Awake()
    {
        m_smartText = GameText.Find(SceneObject);
        if (m_smartText is not null)
        {
            m_originalFont = m_smartText.Font;
            m_originalStyle = m_smartText.FontStyle;
        }
    }

    protected override void OnEnable()
    {
        m_handler ??= OnLanguageChanged;
        LocalisationRuntime runtime = LocalisationRuntime.For(Host);
        runtime.LanguageChanged -= m_handler;
        runtime.LanguageChanged += m_handler;
        OnLanguageChanged();
    }

    protected override void OnDisable()
    {
        if (m_handler is not null)
            LocalisationRuntime.For(Host).LanguageChanged -= m_handler;
    }

    public void OnLanguageChanged()
    {
        if (m_smartText is not { } text)
            return;
        string? language = LocalisationRuntime.For(Host).Manager?.CurrentLanguage;
        Font? replacement = FontOverrides.GetOverrideFont(language);
        if (replacement is not null)
        {
            text.Font = replacement;
            if (m_originalStyle == FontStyle.Bold)
                text.FontStyle = FontOverrides.AllowBold(language) ? FontStyle.Bold : FontStyle.Normal;
            return;
        }
        text.Font = m_originalFont;
        text.FontStyle = m_originalStyle;
    }
}
