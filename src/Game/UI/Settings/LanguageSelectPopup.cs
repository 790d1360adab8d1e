/*
 * Clones the template once for each supported language, then leaves the rows to look after
 * themselves. The popup and its rows subscribe to the same LanguageChanged event while enabled:
 * the popup rewrites the title, and each row works out its own check mark. A chosen row only asks
 * the library to change the language; the display is redrawn when that event comes, with no call
 * between row and popup.
 */
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>The list of supported languages in a settings page: one item per language, in the
/// library's order, with the current one checked and its native title shown above.</summary>
internal sealed class LanguageSelectPopup : Component
{
    public SmartText? m_currentLanguage;
    public Transform? m_languageParent;
    public LanguageListItem? m_template;
    private readonly List<LanguageListItem> m_items = [];

    internal IReadOnlyList<LanguageListItem> Items => m_items;

    protected override void Awake()
    {
        ILocalisationManager? library = LocalisationRuntime.For(Host).Manager;
        if (library is null || !m_template.IsAlive())
            return;
        // Hidden before the loop so that the template does not stand in the list as an extra row;
        // each clone is then switched on explicitly.
        m_template!.SceneObject.SetActive(false);
        foreach (string language in library.SupportedLanguages)
        {
            LanguageListItem item = SceneObject.Clone(m_template, m_languageParent ?? m_template.Transform.Parent);
            item.SceneObject.SetActive(true);
            item.Initialize(language);
            m_items.Add(item);
        }
    }

    protected override void OnEnable()
    {
        LocalisationRuntime.For(Host).LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalisationRuntime.For(Host).LanguageChanged -= Refresh;

    private void Refresh()
    {
        string? current = LocalisationRuntime.For(Host).Manager?.CurrentLanguage;
        if (m_currentLanguage.IsAlive() && current is not null)
            m_currentLanguage!.text = LocalisationManager.GetLanguageDetails(current).Title;
    }
}

/// <summary>One language of the list: its native title in its own font, a check mark on the
/// current language; choosing it changes and saves the language.</summary>
internal sealed class LanguageListItem : Component
{
    public const string Arabic = "arabic";

    public SmartText? m_languageName;
    public SceneObject? m_checkBox;
    public string m_language = string.Empty;

    public void Initialize(string language)
    {
        m_language = language ?? string.Empty;
        // The row is switched on before it gets its language, so the check is worked out again
        // here; until then the empty name keeps it unchecked.
        RefreshCheck();
        if (!m_languageName.IsAlive())
            return;
        m_languageName!.text = LocalisationManager.GetLanguageDetails(m_language).Title;
        if (FontOverrides.GetOverrideFont(m_language) is { } font)
            m_languageName.font = font;
        if (m_language == Arabic)
            m_languageName.bidiSetting = SmartText.BidiSetting.RightToLeft;
    }

    protected override void OnEnable()
    {
        LocalisationRuntime.For(Host).LanguageChanged += RefreshCheck;
        RefreshCheck();
    }

    protected override void OnDisable() => LocalisationRuntime.For(Host).LanguageChanged -= RefreshCheck;

    private void RefreshCheck() =>
        m_checkBox.OrNull()?.SetActive(m_language.Length > 0 && m_language == LocalisationRuntime.For(Host).Manager?.CurrentLanguage);

    public void OnLanguageSelected() => Select().Forget();

    private async Task Select()
    {
        LocalisationRuntime runtime = LocalisationRuntime.For(Host);
        if (runtime.Manager is not { } library)
            return;
        // The change is awaited first, so the save comes after it has finished, and a change that
        // throws saves nothing. Only a LocalisationManager is asked to save; with another library
        // the language changes without being stored from here.
        await library.ChangeLanguage(m_language);
        if (library is LocalisationManager manager)
            manager.SaveLanguageSetting();
    }
}
