using System.Globalization;

namespace Tarnwick.Core;

/// <summary>
/// Passes the engine's pause, focus and quit notices on to plain objects as static events, and
/// makes the invariant culture every thread's default at start-up. The relay object is created by
/// the first subscription (or removal) and lives for the run; its listeners go with it.
/// </summary>
public sealed class Application : SingletonBehaviour<Application>
{
    private Action<bool>? m_applicationPaused;
    private Action<bool>? m_applicationFocused;
    private Action? m_applicationQuit;

    /// <summary>True when the app goes to the background, false when it returns.</summary>
    public static event Action<bool> ApplicationPaused
    {
        add
        {
            Application? relay = Instance;
            if (relay != null)
                relay.m_applicationPaused += value;
        }
        remove
        {
            Application? relay = Instance;
            if (relay != null)
                relay.m_applicationPaused -= value;
        }
    }

    /// <summary>True when the app gains focus, false when it loses it.</summary>
    public static event Action<bool> ApplicationFocused
    {
        add
        {
            Application? relay = Instance;
            if (relay != null)
                relay.m_applicationFocused += value;
        }
        remove
        {
            Application? relay = Instance;
            if (relay != null)
                relay.m_applicationFocused -= value;
        }
    }

    /// <summary>Raised when the app is quitting.</summary>
    public static event Action ApplicationQuit
    {
        add
        {
            Application? relay = Instance;
            if (relay != null)
                relay.m_applicationQuit += value;
        }
        remove
        {
            Application? relay = Instance;
            if (relay != null)
                relay.m_applicationQuit -= value;
        }
    }

    /// <summary>
    /// Makes the invariant culture the default culture and user-interface culture of every thread,
    /// the calling one included, so number and date texts never follow the device's region. The app
    /// calls it first thing at start-up, before any host or scene exists.
    /// </summary>
    public static void UseInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    protected override void OnApplicationPause(bool paused) => m_applicationPaused?.Invoke(paused);

    protected override void OnApplicationFocus(bool focused) => m_applicationFocused?.Invoke(focused);

    protected override void OnApplicationQuit() => m_applicationQuit?.Invoke();
}
