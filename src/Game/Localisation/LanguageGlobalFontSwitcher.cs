using Engine.Scenes;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace KIV.Localisation;

/// <summary>
/// Selects, per language, an override set of the global font list, so every text that takes its
/// font from the list switches at once: the first record of the current language wins; no record
/// unsets the override. It listens from its creation to its destruction.
/// </summary>
internal sealed class LanguageGlobalFontSwitcher : Component
{
    internal struct LanguageFontOverride
    {
        public string Language;
        public string Override;

        public LanguageFontOverride(string language, string overrideSet)
        {
            Language = language;
            Override = overrideSet;
        }
    }

    /// <summary>The game's records: each script language turns on the font list's set of its name
    /// (content/Config/GlobalFontList.json), whose fonts put that script's face first.</summary>
    public static LanguageFontOverride[] GameRecords =>
    [
        new("arabic", "arabic"),
        new("hebrew", "hebrew"),
        new("thai", "thai"),
        new("hindi", "hindi"),
    ];

    private LanguageFontOverride[] m_languageFontOverrides = [];
    private Action? m_handler;

    public LanguageFontOverride[] LanguageFontOverrides
    {
        get => m_languageFontOverrides;
        set => m_languageFontOverrides = value ?? [];
    }

    protected override void Awake()
    {
        m_handler = OnLanguageChanged;
        LocalisationRuntime runtime = LocalisationRuntime.For(Host);
        runtime.LanguageChanged += m_handler;
        if (runtime.Manager is not null)
            OnLanguageChanged();
    }

    protected override void OnDestroy()
    {
        if (m_handler is not null)
            LocalisationRuntime.For(Host).LanguageChanged -= m_handler;
    }

    public void OnLanguageChanged()
    {
        if (GlobalFontList.Instance is not { } list)
            return;
        string? language = LocalisationRuntime.For(Host).Manager?.CurrentLanguage;
        foreach (LanguageFontOverride record in m_languageFontOverrides)
        {
            if (string.Equals(record.Language, language, StringComparison.Ordinal))
            {
                list.SetActiveOverride(record.Override);
                return;
            }
        }
        list.UnsetActiveOverride();
    }
}
