using Tarnwick.Localisation;
using Tarnwick.Nimbro;

namespace KIV.Localisation;

/// <summary>
/// Ties the backend client's language to the localisation manager of the run: requests carry the
/// current language's Accept-Language value (none before the manager has a language), and each
/// change of language tells the backend client, whose language topic follows it.
/// </summary>
internal static class LocalisationBackendBridge
{
    private static int s_subscribed;

    /// <summary>Installs the bridge on the running host (the composition root calls it as the shell is made).</summary>
    public static void Install()
    {
        NimbroLanguage.AcceptHeaderSource = CurrentAcceptHeader;
        // the manager's event is the process's: one subscription serves every run
        if (Interlocked.Exchange(ref s_subscribed, 1) == 0)
            LocalisationManager.OnLanguageChangedEvent += NimbroLanguage.NotifyLanguageChanged;
    }

    internal static string CurrentAcceptHeader() =>
        LocalisationManager.EditorOrRuntimeInstance is LocalisationManager manager ? manager.CurrentLanguageDetails?.AcceptHeader ?? "" : "";
}
