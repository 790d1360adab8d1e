using Engine.Storage;
using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace KIV.Localisation;

/// <summary>
/// The game's localisation manager: the library's, with one start-up step before it that moves a
/// language chosen in older versions of the game from the engine's preference store into the
/// key-value store, where the library looks for it. The store is not saved here; the value goes
/// out with its next save.
/// </summary>
internal sealed class KIVLocalisationManager : LocalisationManager
{
    public new const string LANGUAGE_KEY = "Tarnwick.Localisation.CurrentLanguage";

    /// <summary>The run's localisation manager: the one already started, else the game's own on a
    /// kept-alive object, with the script font lists' switcher. <paramref name="started"/> tells
    /// whether this call put the switcher on (the manager's first start for the game).</summary>
    public static LocalisationManager EnsureStarted(out bool started)
    {
        LocalisationManager manager;
        if (Exists)
        {
            manager = Instance;
        }
        else
        {
            var holder = new Engine.Scenes.SceneObject("Localisation");
            holder.KeepAlive();
            manager = holder.Add<KIVLocalisationManager>();
        }
        started = manager.Get<LanguageGlobalFontSwitcher>() == null;
        if (started)
            manager.SceneObject.Add<LanguageGlobalFontSwitcher>().LanguageFontOverrides = LanguageGlobalFontSwitcher.GameRecords;
        return manager;
    }

    protected override void Awake()
    {
        MigrateStoredPrefs();
        base.Awake();
    }

    /// <summary>Moves the old preference once: a language is copied into the store, an empty one
    /// only cleared (with a warning); the preference key is removed either way.</summary>
    public void MigrateStoredPrefs()
    {
        PreferenceStore prefs = Host.Preferences;
        if (!prefs.HasKey(LANGUAGE_KEY))
            return;
        string language = prefs.GetString(LANGUAGE_KEY, string.Empty);
        if (language.Length > 0)
            LocalisationRuntime.For(Host).Store.SetString(LANGUAGE_KEY, language);
        else
            Log.Warning(LogID.LOCALISATION, "The stored language key '{0}' was empty and is being cleared", LANGUAGE_KEY);
        prefs.DeleteKey(LANGUAGE_KEY);
    }
}
