using Engine.Hosting;

namespace KIV;

/// <summary>
/// Blocks (or, for debugging, forces) interface input while an operation runs, optionally showing
/// the loading spinner meanwhile. Input is on while at least one enabling scope is open or no
/// disabling scope is open. The counters belong to the run (its host); closing a scope always
/// lowers its counter (never below 0), and the input manager, when it exists, is given the new state.
/// </summary>
internal sealed class EnableInputScope : IDisposable
{
    /// <summary>The delay the callers give the spinner, in seconds.</summary>
    public const float DEFAULT_DELAY_BEFORE_SHOWING_SPINNER = 0.5f;

    private readonly Counters m_counters;
    private readonly bool m_enabled;
    private readonly bool m_showLoadingSpinner;
    private bool m_disposed;

    public EnableInputScope(bool enableInput, string message = "", bool showLoadingSpinner = false,
        float delayBeforeShowingSpinner = DEFAULT_DELAY_BEFORE_SHOWING_SPINNER)
    {
        _ = message; // a label for readers of the calling code
        m_counters = CountersOf(EngineHost.CurrentOrNull);
        m_enabled = enableInput;
        m_showLoadingSpinner = showLoadingSpinner;
        if (m_enabled)
            m_counters.Enable++;
        else
            m_counters.Disable++;
        ApplyInputState();
        if (m_showLoadingSpinner)
            LoadingSpinnerPopup.Instance?.Enable(true, delayBeforeShowingSpinner);
    }

    public static int EnableInputCount => CountersOf(EngineHost.CurrentOrNull).Enable;

    public static int DisableInputCount => CountersOf(EngineHost.CurrentOrNull).Disable;

    /// <summary>Forgets every open scope (both counters to 0).</summary>
    public static void FlushInputState()
    {
        Counters counters = CountersOf(EngineHost.CurrentOrNull);
        counters.Enable = 0;
        counters.Disable = 0;
    }

    /// <summary>Input is on when an enabling scope is open or no disabling one is.</summary>
    public static bool EvaluateCurrentInputState()
    {
        Counters counters = CountersOf(EngineHost.CurrentOrNull);
        return counters.Enable > 0 || counters.Disable == 0;
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (m_enabled)
            m_counters.Enable = Math.Max(0, m_counters.Enable - 1);
        else
            m_counters.Disable = Math.Max(0, m_counters.Disable - 1);
        ApplyInputState();
        if (m_showLoadingSpinner)
            LoadingSpinnerPopup.Instance?.Enable(false, 0f);
    }

    private static void ApplyInputState()
    {
        if (InputManager.Exists)
            InputManager.Instance.EnableInput(EvaluateCurrentInputState());
    }

    private static Counters CountersOf(EngineHost? host)
    {
        if (host == null)
            return Counters.Detached;
        Counters? counters = host.GetService<Counters>();
        if (counters == null)
        {
            counters = new Counters();
            host.SetService(counters);
        }
        return counters;
    }

    /// <summary>The open scopes of one run.</summary>
    private sealed class Counters
    {
        // scopes opened with no run at hand (tools)
        public static readonly Counters Detached = new();

        public int Enable;
        public int Disable;
    }
}
