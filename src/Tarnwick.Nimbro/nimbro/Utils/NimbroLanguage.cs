namespace Tarnwick.Nimbro;

/// <summary>
/// The current language as the backend client sees it. The localisation library installs its
/// accept-language text here when it starts and announces each change of language; until then
/// there is no language, and the backend calls carry none.
/// </summary>
public static class NimbroLanguage
{
    private static Func<string?>? s_acceptHeaderSource;

    /// <summary>The current language's accept-language text (empty before a language is loaded); none while no localisation library is installed.</summary>
    public static Func<string?>? AcceptHeaderSource
    {
        get => s_acceptHeaderSource;
        set => s_acceptHeaderSource = value;
    }

    /// <summary>True once a localisation library is installed.</summary>
    public static bool Exists => s_acceptHeaderSource is not null;

    /// <summary>The current accept-language text, or empty.</summary>
    public static string AcceptHeader => s_acceptHeaderSource?.Invoke() ?? "";

    /// <summary>Raised after the current language has changed.</summary>
    public static event Action? LanguageChanged;

    /// <summary>Called by the localisation library after the current language has changed.</summary>
    public static void NotifyLanguageChanged() => LanguageChanged?.Invoke();
}
