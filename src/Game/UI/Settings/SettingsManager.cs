using System.Globalization;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's settings that travel with the profile ("Settings"): dark mode, announced to every
/// look that changes with it, and the chosen language, which the localisation library keeps in the
/// key-value store and the profile carries along so a cloud copy brings it back. Registers itself as
/// the world's dark-mode source while it lives.
/// </summary>
internal sealed class SettingsManager : SceneSingleton<SettingsManager>, ISavable, IDarkModeSettings
{
    public const string LANGUAGE_KEY = "Tarnwick.Localisation.CurrentLanguage";
    public const string DarkModeKey = "DarkMode";
    public const string LanguageRecordKey = "L";

    private bool m_isDarkMode;

    public bool IsDarkMode => m_isDarkMode;

    /// <summary>Raised with the new value on every set and on load.</summary>
    public event Action<bool>? OnDarkModeChanged;

    protected override void Awake()
    {
        base.Awake();
        if (GameContext.For(Host) is { } context && context.DarkModeSettings is null)
            context.DarkModeSettings = this;
    }

    protected override void OnDestroy()
    {
        if (GameContext.For(Host) is { } context && ReferenceEquals(context.DarkModeSettings, this))
            context.DarkModeSettings = null;
        // the run goes on without its settings (a reload): it shows light until a profile says otherwise
        if (m_isDarkMode)
            DarkModePalette.Apply(false);
        base.OnDestroy();
    }

    /// <summary>Sets dark mode, announces it and marks the profile dirty so the choice is saved.</summary>
    public void SetDarkMode(bool isOn)
    {
        m_isDarkMode = isOn;
        DarkModePalette.Apply(isOn);
        OnDarkModeChanged?.Invoke(isOn);
        GameContext.For(Host)?.PlayerProfile?.MarkAsDirty();
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[DarkModeKey] = m_isDarkMode ? "True" : "False";
        string? language = StoredLanguage();
        if (!string.IsNullOrEmpty(language))
            values[LanguageRecordKey] = language;
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.TryGetValue(DarkModeKey, out object? dark) && dark is not null)
        {
            string text = SavedRecord.TextOf(dark);
            if (bool.TryParse(text, out bool isDark))
            {
                m_isDarkMode = isDark;
                DarkModePalette.Apply(isDark);
                OnDarkModeChanged?.Invoke(isDark);
            }
            else
            {
                // a damaged flag must not stop the rest of the profile: keep what we have
                Log.Warning(LogID.PLAYER_PROFILE, "The saved dark-mode setting '{0}' is not true or false; it stays {1}",
                    text, m_isDarkMode.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (values.TryGetValue(LanguageRecordKey, out object? language) && language is not null)
        {
            string name = SavedRecord.TextOf(language);
            if (name.Length > 0 && LocalisationRuntime.For(Host).Manager is { } manager)
                manager.ChangeLanguage(name).Forget();
        }
    }

    private string? StoredLanguage()
    {
        var store = LocalisationRuntime.For(Host).Store;
        return store.ContainsKey(LANGUAGE_KEY) ? store.GetString(LANGUAGE_KEY, null) : null;
    }
}
