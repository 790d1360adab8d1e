using System.Collections;
using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Platform.CrashReporting;
using Tarnwick.Analytics;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Marks the crash reporter as usable for the run, and after every backend login tags what it
/// reports with the player's backend id and the analytics session. The boot waits for
/// <see cref="CrashReportInitialised"/> before it goes on and sends its log lines as breadcrumbs
/// only once it is set. Made by the boot scene on an object that lives for the run, so logins
/// after the boot are tagged too.
/// </summary>
internal sealed class CrashReportInit : Component
{
    public const string NimbroIdKey = "Nimbro ID";
    public const string SessionIdKey = "Session ID";

    private Action? m_loginListener;
    private BootServices? m_services;

    /// <summary>The crash reporter may be used in the current run; set once and never cleared.</summary>
    public static bool CrashReportInitialised
    {
        get => EngineHost.CurrentOrNull?.GetService<State>()?.Initialised ?? false;
        set
        {
            if (value)
                StateOf(EngineHost.Current).Initialised = true;
        }
    }

    protected override void Start() => _ = Init();

    protected override void OnDestroy()
    {
        if (m_loginListener != null)
            m_services?.RemoveLoginListener(m_loginListener);
        m_loginListener = null;
    }

    /// <summary>Sets the flag and listens for logins; already complete when it returns.</summary>
    public Task<bool> Init()
    {
        Log.Info(LogID.KIV_CORE, "Initialising the crash-reporting app");
        StateOf(Host).Initialised = true;
        m_services = BootServices.For(Host);
        if (m_loginListener == null)
        {
            m_loginListener = NewUserLoggedIn;
            m_services.AddLoginListener(m_loginListener);
        }
        return Task.FromResult(true);
    }

    public void NewUserLoggedIn()
    {
        if (!this.IsAlive())
            return;
        StartRoutine(InitialiseCrashReportMetadata());
    }

    /// <summary>
    /// Once per login: the id of the authenticated user (or, while there is no current user at
    /// all, a stored id above 0), then the user id and "Nimbro ID", then "Session ID" once the
    /// analytics session runs. Waits a frame at a time for the reporter, the id and the session;
    /// 0 never tags.
    /// </summary>
    private IEnumerator InitialiseCrashReportMetadata()
    {
        while (!CrashReportInitialised)
            yield return null;
        Log.Info(LogID.KIV_CORE, "Fetching the backend id for the crash reporter");
        BootServices services = BootServices.For(Host);
        long id;
        while ((id = BackendId(services)) <= 0)
            yield return null;
        string text = id.ToString(CultureInfo.InvariantCulture);
        Log.Info(LogID.KIV_CORE, "Setting the crash reporter's backend id: {0}", text);
        CrashReporter reporter = CrashReporter.For(Host);
        reporter.SetUserId(text);
        reporter.SetCustomKey(NimbroIdKey, text);
        if (!HasPushTopics())
            Log.Info(LogID.NOTIFICATIONS, "No Topics Found for PUSH");
        // the analytics session starts once the player is signed in and has answered consent,
        // often after the login: its id is set as soon as it runs
        string? session;
        while ((session = SessionId()) == null)
            yield return null;
        reporter.SetCustomKey(SessionIdKey, session);
    }

    /// <summary>The authenticated user's id; with no current user, the stored one; else 0 (wait).</summary>
    private static long BackendId(BootServices services)
    {
        if (services.AuthenticatedUserId is { } authenticated)
            return authenticated;
        if (services.CurrentUserId == null && services.StoredBackendId is { } stored)
            return stored;
        return 0;
    }

    private static bool HasPushTopics()
    {
        try
        {
            return KIVNotif.Instance.SubscribedTopics().Count > 0;
        }
        catch (InvalidOperationException)
        {
            // the push platform has not set up its topic list yet: none are subscribed
            return false;
        }
    }

    /// <summary>The id of the running analytics session, once the analytics exist and their session has started.</summary>
    private string? SessionId()
    {
        Analytics? analytics = Host.Scenes.FindAll<Analytics>(includeInactive: false).FirstOrDefault();
        return analytics.OrNull()?.Session is { IsReady: true, SessionId: { Length: > 0 } id } ? id : null;
    }

    private static State StateOf(EngineHost host)
    {
        State? state = host.GetService<State>();
        if (state == null)
        {
            state = new State();
            host.SetService(state);
        }
        return state;
    }

    /// <summary>The run's flag.</summary>
    private sealed class State
    {
        public bool Initialised;
    }
}
