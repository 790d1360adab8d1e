using Engine.Hosting;

namespace Tarnwick.Nimbro;

/// <summary>
/// The current language as the backend client sees it, one per run (kept on the running engine
/// host). The localisation library installs its accept-language text here when it starts and
/// announces each change of language; until then there is no language, and the backend calls
/// carry none.
/// </summary>
public static class NimbroLanguage
{
    private sealed class State
    {
        public Func<string?>? Source;
        public Action? Changed;
    }

    private static State? Of(EngineHost? host) => host?.GetService<State>();

    private static State Ensure(EngineHost host)
    {
        State? state = host.GetService<State>();
        if (state == null)
        {
            state = new State();
            host.SetService(state);
        }
        return state;
    }

    /// <summary>The current language's accept-language text (empty before a language is loaded);
    /// none while no localisation library is installed. Set on the running host.</summary>
    public static Func<string?>? AcceptHeaderSource
    {
        get => Of(EngineHost.CurrentOrNull)?.Source;
        set => Ensure(EngineHost.Current).Source = value;
    }

    /// <summary>True once a localisation library is installed.</summary>
    public static bool Exists => AcceptHeaderSource is not null;

    /// <summary>The current accept-language text, or empty.</summary>
    public static string AcceptHeader => AcceptHeaderSource?.Invoke() ?? "";

    /// <summary>Raised after the current language has changed.</summary>
    public static event Action? LanguageChanged
    {
        add => Ensure(EngineHost.Current).Changed += value;
        remove
        {
            if (Of(EngineHost.CurrentOrNull) is { } state)
                state.Changed -= value;
        }
    }

    /// <summary>Called by the localisation library after the current language has changed.</summary>
    public static void NotifyLanguageChanged() => Of(EngineHost.CurrentOrNull)?.Changed?.Invoke();
}
