using Engine.Hosting;

namespace KIV;

/// <summary>
/// The game's advertising start-up, as far as consent reaches it: the flag that lets advertising
/// start its session once consent has been passed on. The rest of the start-up comes with the
/// advertising work.
/// </summary>
internal static class KIVAdvertising
{
    private sealed class State
    {
        public bool ConsentDone;
    }

    private static State For(EngineHost host)
    {
        State? state = host.GetService<State>();
        if (state == null)
        {
            state = new State();
            host.SetService(state);
        }
        return state;
    }

    /// <summary>Consent has been passed on in this run.</summary>
    public static bool IsConsentDone(EngineHost host) => For(host ?? throw new ArgumentNullException(nameof(host))).ConsentDone;

    public static void SetConsentDone() => For(EngineHost.Current).ConsentDone = true;
}
