/*
 * Turns hosted configuration values into the player's test group, flag states and balancing
 * override. Awake starts the initialisation, which subscribes OnSettingsReceived;
 * RequestRemoteConfig waits for it, marks the request Sent and fetches. OnSettingsReceived copies
 * the client's values into m_remoteConfigValues and, if the state is Sent, completes the request
 * and runs ParseConfigValues. The failure paths set Aborted first and then call both methods
 * themselves, so the values at hand are still parsed. Flag queries depend on m_requestState and on
 * the m_isolationTestManager that a parse builds.
 */
using System.Text.Json;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Platform.RemoteConfig;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The state of the player's remote-configuration request.</summary>
internal enum ConfigRequestState
{
    Unsent = 0,
    Sent = 1,
    Complete = 2,
    Aborted = 3,
}

/// <summary>
/// Reads the hosted remote configuration for the player: the test group, the isolation tests
/// (feature flags) and the balancing A/B override. The start-up asks it once the backend user is
/// known (<see cref="RequestRemoteConfig"/>); features ask it for flags. Never saved: the profile
/// gives it no key.
/// </summary>
internal sealed class RemoteConfigManager : Component, ISegmentationProvider, ISavable
{
    public const float BOOT_TIMEOUT = 5f;

    public const string TestGroupKey = "active_isolation_test_group";
    public const string TestsKey = "active_isolation_tests";
    public const string BalancingABKey = "active_balancing_ab_test";
    public const string NoTestActive = "No Test Active";

    private ConfigRequestState m_requestState = ConfigRequestState.Unsent;
    private IsolationTestManager? m_isolationTestManager;

    /// <summary>Raised after values from a sent request were received and parsed.</summary>
    public static event Action? OnRemoteConfigUpdated;

    /// <summary>The hosted service's client.</summary>
    public HostedRemoteConfig ConfigManager { get; private set; } = null!;

    /// <summary>Raised after every parse unless the request was aborted.</summary>
    public static event Action? OnIsolationTestsUpdated;

    private Dictionary<string, string> m_remoteConfigValues = new(StringComparer.Ordinal);
    /// <summary>
    /// This record, m_testConfig and m_activeTestGroup keep their last readable values when a later
    /// parse finds the key missing or its text unreadable.
    /// </summary>
    private TestGroupConfig? m_testGroupConfig;
    private IsolationTestConfig? m_testConfig;
    private TestGroup m_activeTestGroup = TestGroup.Default;
    private bool m_initialised;
    private Task? m_initialisation;

    public ConfigRequestState RequestState => m_requestState;

    /// <summary>True once the request ended, well or not.</summary>
    public bool Complete => m_requestState is ConfigRequestState.Complete or ConfigRequestState.Aborted;

    public bool Initialised => m_initialised;

    public IReadOnlyDictionary<string, string> Values => m_remoteConfigValues;

    public IsolationTestManager? IsolationTests => m_isolationTestManager;

    /// <summary>The initialisation started at creation (tests wait for it).</summary>
    public Task Initialisation => m_initialisation ?? Task.CompletedTask;

    protected override void Awake()
    {
        // Must be set before InitialiseAsync is called, because that method runs synchronously up
        // to its first incomplete await and uses the client at once.
        ConfigManager = HostedRemoteConfig.For(Host);
        GameContext? context = GameContext.For(Host);
        if (context == null)
            Log.Error(LogID.REMOTE_CONFIG, "The remote config manager started before the game's registry; it is not registered");
        else
            context.RemoteConfigManager = this;
        Analytics.RegisterSegmentationProvider(this, Host);
        // The task is kept so that RequestRemoteConfig can wait for it, while Awake itself returns
        // without waiting.
        m_initialisation = InitialiseAsync();
        m_initialisation.Forget();
    }

    protected override void OnDestroy()
    {
        // The client is null if Awake never ran; removing a handler that was not subscribed does
        // nothing.
        if (ConfigManager != null)
            ConfigManager.FetchCompleted -= OnSettingsReceived;
        Analytics.UnregisterSegmentationProvider(this, Host);
    }

    private async Task InitialiseAsync()
    {
        if (m_initialised)
            return;
        // Advanced before each stage so that the catch below can log which one failed.
        string step = "environment";
        try
        {
            RemoteConfigConfig? config = RemoteConfigConfig.Find();
            if (config != null)
                ConfigManager.SetEnvironmentID(config.EnvironmentId);
            step = "online services";
            if (!ConfigManager.Initialised)
                await ConfigManager.InitializeAsync();
            step = "anonymous sign-in";
            if (!ConfigManager.IsSignedIn)
                await ConfigManager.SignInAnonymouslyAsync();
            step = "subscription";
            // Removing first keeps a single subscription, so one completed fetch is not handled
            // twice.
            ConfigManager.FetchCompleted -= OnSettingsReceived;
            ConfigManager.FetchCompleted += OnSettingsReceived;
            // Set last: a failure at an earlier step leaves it false, which RequestRemoteConfig
            // takes as the sign not to fetch.
            m_initialised = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LogID.REMOTE_CONFIG, "Remote config initialisation failed at the " + step + " step: " + e.Message);
        }
    }

    /// <summary>Fetches the player's values; <paramref name="userId"/> is the backend user id as decimal text ("0": none known).</summary>
    public async Task RequestRemoteConfig(string userId)
    {
        if (userId == "0")
        {
            // Aborted has to be set before the call below, so that OnSettingsReceived refreshes
            // the values but returns before completing the request; the parse then follows here,
            // once.
            m_requestState = ConfigRequestState.Aborted;
            OnSettingsReceived(new ConfigResponse(ConfigOrigin.Default));
            ParseConfigValues();
            return;
        }
        // InitialiseAsync logs its failures instead of throwing them, so the end of this wait does
        // not mean success; m_initialised is tested separately.
        if (m_initialisation is { IsCompleted: false } running)
            await running;
        if (!m_initialised)
        {
            Log.Error(LogID.REMOTE_CONFIG, "Remote config request for NimbroID " + userId + " not sent: the service is not initialised");
            AbortWithHeldValues();
            return;
        }

        ConfigManager.SetCustomUserID(userId);
        // Set before the fetch because OnSettingsReceived completes the request only from Sent. A
        // repeated request also makes Complete false again until it ends.
        m_requestState = ConfigRequestState.Sent;
        bool fetched;
        try
        {
            fetched = await ConfigManager.FetchConfigsAsync(EmptyAttributes, EmptyAttributes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LogID.REMOTE_CONFIG, "Remote config request failed: " + e.Message);
            fetched = false;
        }
        // A successful fetch leaves the state alone here: the move to Complete belongs to
        // OnSettingsReceived, through the FetchCompleted event.
        if (fetched)
        {
            Log.Info(LogID.REMOTE_CONFIG, "Remote config request sent, NimbroID: " + userId);
            return;
        }
        AbortWithHeldValues();
    }

    private static readonly IReadOnlyDictionary<string, string> EmptyAttributes = new Dictionary<string, string>();

    /// <summary>
    /// Ends a request that could not be sent or fetched, using whatever the client's AppConfig
    /// holds. With Aborted set first, OnSettingsReceived neither parses nor raises
    /// OnRemoteConfigUpdated, so the parse is called here.
    /// </summary>
    private void AbortWithHeldValues()
    {
        m_requestState = ConfigRequestState.Aborted;
        OnSettingsReceived(new ConfigResponse(ConfigOrigin.Cached));
        ParseConfigValues();
    }

    private void OnSettingsReceived(ConfigResponse response)
    {
        Log.Info(LogID.REMOTE_CONFIG, "Remove Config Settings Received");
        switch (response.RequestOrigin)
        {
            case ConfigOrigin.Remote:
                Log.Info(LogID.REMOTE_CONFIG, "Remote settings received");
                break;
            case ConfigOrigin.Cached:
                Log.Info(LogID.REMOTE_CONFIG, "No settings loaded, using cached values");
                break;
            default:
                Log.Info(LogID.REMOTE_CONFIG, "No settings loaded");
                break;
        }

        RuntimeConfig config = ConfigManager.AppConfig;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in config.Keys)
        {
            string value = config.GetString(key);
            // A key without a plain string falls back to its JSON text, then to an empty object.
            // For the test group key, "{}" reads as a record with no group name, which ParseGroup
            // turns into Default.
            if (value.Length == 0)
            {
                value = config.GetJson(key);
                if (value.Length == 0)
                    value = "{}";
            }
            values[key] = value;
        }
        // The whole dictionary is replaced, so keys absent from this response disappear, as do
        // entries put there by Load.
        m_remoteConfigValues = values;

        if (m_requestState != ConfigRequestState.Sent)
            return;
        // Complete is set before parsing because OnIsolationTestsUpdated is raised inside the
        // parse, and its listeners call IsFeatureEnabled, which needs an ended request.
        // OnRemoteConfigUpdated follows once the parse is done.
        m_requestState = ConfigRequestState.Complete;
        ParseConfigValues();
        OnRemoteConfigUpdated?.Invoke();
    }

    private void ParseConfigValues()
    {
        if (m_remoteConfigValues.TryGetValue(TestGroupKey, out string? groupText) && groupText != null
            && TryRead(TestGroupKey, groupText, out TestGroupConfig? group))
        {
            m_testGroupConfig = group;
            m_activeTestGroup = ParseGroup(group.TestGroup);
        }
        if (m_remoteConfigValues.TryGetValue(TestsKey, out string? testsText) && testsText != null
            && TryRead(TestsKey, testsText, out IsolationTestConfig? tests))
        {
            m_testConfig = tests;
        }
        // Runs after the group is read, since the override depends on m_activeTestGroup.
        AB_SetBalancingData();
        try
        {
            m_isolationTestManager = IsolationTestManager.CreateInstance(m_testConfig, m_activeTestGroup, Host);
        }
        catch (IsolationTestExpiryException e)
        {
            // The assignment did not happen, so the earlier manager stays in use; after a first
            // parse it is still null and IsFeatureEnabled answers with defaults.
            Log.Error(LogID.REMOTE_CONFIG, e.Message);
        }
        if (m_requestState != ConfigRequestState.Aborted)
            OnIsolationTestsUpdated?.Invoke();
    }

    /// <summary>
    /// Compares names with exact case: "Test" gives Test, while "test", "1" and null give Default.
    /// </summary>
    private static TestGroup ParseGroup(string? name)
    {
        foreach (TestGroup group in Enum.GetValues<TestGroup>())
        {
            if (string.Equals(group.ToString(), name, StringComparison.Ordinal))
                return group;
        }
        return TestGroup.Default;
    }

    /// <summary>
    /// A JSON null counts as unreadable too, because FromJson throws JsonException for it; the
    /// caller then skips its assignments.
    /// </summary>
    private static bool TryRead<T>(string key, string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record) where T : class
    {
        try
        {
            record = RemoteJson.FromJson<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error(LogID.REMOTE_CONFIG, "The remote value \"" + key + "\" is not readable JSON; the earlier value stays: " + e.Message);
            record = null;
            return false;
        }
    }

    /// <summary>
    /// Hands the override text to the balancing manager for the Test group alone; players in
    /// Control or Default keep the balancing they have.
    /// </summary>
    private void AB_SetBalancingData()
    {
        if (!m_remoteConfigValues.TryGetValue(BalancingABKey, out string? text) || string.IsNullOrEmpty(text)
            || m_activeTestGroup != TestGroup.Test)
            return;
        BalancingManager? balancing = GameContext.For(Host)?.BalancingManager;
        if (balancing == null)
        {
            Log.Error(LogID.REMOTE_CONFIG, "The balancing A/B override could not be applied: no balancing manager");
            return;
        }
        balancing.LoadABTestBalancing(text);
    }

    /// <summary>
    /// The active test is looked up at each call, so an answer can change when a test expires,
    /// without a new parse or event. The default with a logged error is returned before the request
    /// ends, and also after it if no manager could be built.
    /// </summary>
    public bool IsFeatureEnabled(FeatureFlag flag)
    {
        if (m_requestState == ConfigRequestState.Complete || m_requestState == ConfigRequestState.Aborted)
        {
            if (m_isolationTestManager != null
                && m_isolationTestManager.GetActiveIsolationTest().FeatureFlags.TryGetValue(flag, out bool value))
                return value;
        }
        Log.Error(LogID.REMOTE_CONFIG, "FeatureFlag " + flag + " was requested before RemoteConfigManager.Complete, only default value was returned.");
        return flag.GetDefault();
    }

    public bool IsFeatureDisabled(FeatureFlag flag) => !IsFeatureEnabled(flag);

    /// <summary>
    /// Two texts stand for no test: NoTestActive before the request ends, and NoTestID afterwards
    /// when no unexpired test applies or no manager exists.
    /// </summary>
    public string ActiveTestID
    {
        get
        {
            if (!Complete)
            {
                Log.Warning(LogID.REMOTE_CONFIG, "Requesting ActiveTestID before RemoteConfigManager.Complete");
                return NoTestActive;
            }
            return m_isolationTestManager?.GetActiveIsolationTest().TestID ?? IsolationTestManager.NoTestID;
        }
    }

    public TestGroup ActiveTestGroup
    {
        get
        {
            if (!Complete)
                Log.Warning(LogID.REMOTE_CONFIG, "Requesting ActiveTestGroup before RemoteConfigManager.Complete");
            // Once the request has ended, a player assigned to Test or Control still reports
            // Default when no test is running, for example after the last one expired.
            return ActiveTestID == IsolationTestManager.NoTestID ? TestGroup.Default : m_activeTestGroup;
        }
    }

    /// <summary>
    /// Outside a running test the event gets neither field, so a missing testID marks players who
    /// are in no group.
    /// </summary>
    public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent)
    {
        TestGroup group = ActiveTestGroup;
        if (group == TestGroup.Default)
            return;
        analyticEvent.AddString("testID", ActiveTestID);
        analyticEvent.AddString("testGroup", group.ToString());
    }

    /// <summary>
    /// Writes each value under its own remote key without a prefix, replacing an entry of the same
    /// name.
    /// </summary>
    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        foreach ((string key, string value) in m_remoteConfigValues)
            values[key] = value;
    }

    /// <summary>
    /// Keeps text entries and drops other types; null input leaves the dictionary empty. Nothing is
    /// parsed here, so the group, the flags and the request state do not change.
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_remoteConfigValues.Clear();
        if (values == null)
            return;
        foreach ((string key, object? value) in values)
        {
            if (value is string text)
                m_remoteConfigValues[key] = text;
        }
    }
}
