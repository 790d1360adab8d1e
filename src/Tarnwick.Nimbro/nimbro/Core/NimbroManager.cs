using System.Globalization;
using Engine.Tasks;
using Engine.Timing;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;
using ServiceVersion = Tarnwick.Nimbro.ServiceVersionConfig.ServiceVersion;

namespace Tarnwick.Nimbro;

/// <summary>
/// The game's connection to its backend, a scene singleton placed in the scene by the app. Its
/// initialisation builds the request manager and the services of its version list; <see cref="Connect"/>
/// shakes hands with the server, follows the server's redirect and, from then on, reconnects by
/// itself every <see cref="ReconnectRetryWait"/> seconds while it is not ready and the network is
/// not offline. It subscribes the device's time-zone, language and platform push topics on the
/// way. Every other part of the backend client reaches the services through <see cref="GetService{T}"/>.
/// Main thread only.
/// </summary>
public class NimbroManager : SceneSingleton<NimbroManager>, IOnlineServiceManager
{
    public const string HandshakePath = "/handshake";

    /// <summary>The texts a placeholder force-upgrade handler shows.</summary>
    public const string PlaceholderText = "APP MUST SET";

    /// <summary>The maker's address a placeholder force-upgrade handler opens.</summary>
    public const string PlaceholderUpgradeURL = "https://www.tarnwick.example/";

    private float m_reconnectRetryWait = 10f;
    private float m_requestTimeout = 15f;
    private ServiceVersionConfig? m_servicesUsed;
    private bool m_autoInit = true;
    private readonly List<OnlineService> m_services = [];
    private bool m_isReady;
    private NetworkState.Status m_networkReachability = NetworkState.Status.Offline;
    private float m_nextReConnectTime = float.MinValue;
    private bool m_connectAutomatically;
    private ConnectionConfig? m_connectionConfig;
    private NimbroRequestManager? m_requestManager;
    private readonly List<NimbroRequestManager> m_retiredRequestManagers = [];
    private int m_languageSubscriptions;

    /// <summary>The error handler given to the request manager.</summary>
    public IRequestErrorHandler<Error>? ErrorHandler { get; set; }

    /// <summary>Raised when <see cref="IsReady"/> changes value.</summary>
    public event Action<NimbroManager, bool>? ReadyStateChanged;

    /// <summary>Raised once per initialisation, after the services are built and before they are started.</summary>
    public event Action<NimbroManager>? Initialised;

    /// <summary>Seconds between automatic reconnection attempts (a component setting; 10 by default).</summary>
    public float ReconnectRetryWait
    {
        get => m_reconnectRetryWait;
        set => m_reconnectRetryWait = value;
    }

    /// <summary>The base per-attempt time-out in seconds (15 by default); a change reaches the request manager on the next frame.</summary>
    public float RequestTimeout
    {
        get => m_requestTimeout;
        set => m_requestTimeout = value;
    }

    /// <summary>The (service name, version) list to build; the built-in default list when none is set at initialisation.</summary>
    public ServiceVersionConfig? ServicesUsed
    {
        get => m_servicesUsed;
        set => m_servicesUsed = value;
    }

    /// <summary>Initialise whenever the component is enabled (a component setting; on by default).</summary>
    public bool AutoInit
    {
        get => m_autoInit;
        set => m_autoInit = value;
    }

    /// <summary>The handshake has succeeded and the network has not been seen offline since.</summary>
    public bool IsReady
    {
        get => m_isReady;
        internal set
        {
            if (m_isReady == value)
                return;
            m_isReady = value;
            ReadyStateChanged?.Invoke(this, value);
        }
    }

    /// <summary>The request manager of this connection; none before the first initialisation.</summary>
    public NimbroRequestManager? RequestManager => m_requestManager;

    /// <summary>The started services, in build order.</summary>
    public IReadOnlyList<OnlineService> Services => m_services;

    /// <summary>The loaded connection configuration; none before initialisation or when the registry has none.</summary>
    public ConnectionConfig? ConnectionConfig => m_connectionConfig;

    protected override void OnEnable()
    {
        if (m_autoInit)
            Initialise().Forget();
    }

    protected override void OnDisable()
    {
        foreach (OnlineService service in m_services)
            service.Stop();
        m_services.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        for (; m_languageSubscriptions > 0; m_languageSubscriptions--)
            NimbroLanguage.LanguageChanged -= UpdatePushNotificationLanguage;
        m_requestManager?.Dispose();
        foreach (NimbroRequestManager retired in m_retiredRequestManagers)
            retired.Dispose();
        m_retiredRequestManagers.Clear();
    }

    /// <summary>
    /// Builds the connection: a force-upgrade handler when the app placed none, the request manager
    /// over the registry's <see cref="Nimbro.ConnectionConfig"/>, the time-zone and language topics, the
    /// services of the version list (started after <see cref="Initialised"/>) and the support-link
    /// arguments. Gives false, having built nothing, when the registry holds no connection configuration.
    /// </summary>
    public Task<bool> Initialise()
    {
        EnsureForceUpgradeHandler();
        CoreObjectManager.ServiceManager = this;
        m_connectionConfig = ConfigManager.Instance.GetConfig<ConnectionConfig>();
        if (m_connectionConfig is null)
        {
            Log.Error(LogID.NIMBRO, "No ConnectionConfig is registered; the backend cannot be reached.");
            return Task.FromResult(false);
        }

        ErrorHandler = CreateRequestHandler();
        // a manager of an earlier initialisation may still have calls in flight: it is released with this component
        if (m_requestManager is not null)
            m_retiredRequestManagers.Add(m_requestManager);
        m_requestManager = new NimbroRequestManager(m_connectionConfig.ServerURL, m_connectionConfig.AppKey,
            m_connectionConfig.AppSecretBytes, ErrorHandler)
        {
            RequestTimeout = m_requestTimeout,
            UserServiceLookup = GetService<UserService>,
            LanguageAcceptHeaderSource = static () => NimbroLanguage.AcceptHeader,
        };
        CoreObjectManager.ServerConnection = m_requestManager;

        SubscribeTopic(Topic.TIMEZONE, TimeZoneTopic(FrameClock.BaseUtcOffset));
        NimbroLanguage.LanguageChanged += UpdatePushNotificationLanguage;
        m_languageSubscriptions++;
        if (NimbroLanguage.Exists)
            UpdatePushNotificationLanguage();

        if (m_servicesUsed is null)
            m_servicesUsed = ServiceVersionConfig.DefaultConfig;
        foreach (ServiceVersion pair in m_servicesUsed.SelectedServices)
        {
            if (pair.Service is null || pair.Version is null)
                continue;
            if (ServiceFactory.Instance.ConstructService(pair) is { } service)
                m_services.Add(service);
        }

        Initialised?.Invoke(this);
        foreach (OnlineService service in m_services.ToArray())
            service.Start(m_requestManager, this);

        Links.RegisterSupportInfoProvider(new NimbroSupportInfoProvider(GetService<UserService>()));
        return Task.FromResult(true);
    }

    /// <summary>
    /// Shakes hands with the server and, from now on, reconnects by itself while not ready. Follows
    /// the handshake's redirect when it is an absolute http or https address other than the
    /// current one, then subscribes the platform topic whether or not the handshake succeeded.
    /// </summary>
    public async Task Connect()
    {
        if (m_connectionConfig is null)
        {
            Log.Error(LogID.NIMBRO, "Attempting to connect with ConnectionConfig of null");
            return;
        }
        Log.Info(LogID.NIMBRO, "Connecting with ConnectionConfig: {0}", m_connectionConfig.Name);
        if (IsReady)
            return;
        m_connectAutomatically = true;

        string? address = await DoHandshake();
        if (!string.IsNullOrEmpty(address) && !string.Equals(address, m_connectionConfig.ServerURL, StringComparison.Ordinal))
        {
            if (IsFollowableAddress(address, m_connectionConfig.ServerURL))
            {
                Log.Info(LogID.NIMBRO, "Redirected to: {0}", address);
                m_requestManager!.UpdateServerConfig(address, null);
                m_connectionConfig.ServerURL = address;
            }
            else
            {
                Log.Error(LogID.NIMBRO, "Ignoring the handshake's redirect to {0}: only an absolute http or https address without user name, query or fragment is followed, and from https only to https.", DescribeAddress(address));
            }
        }

        SubscribeTopic(Topic.PLATFORM, Parameters.OS + "_" + m_connectionConfig.GetEnvironmentName(true));
    }

    /// <summary>
    /// One handshake: the redirect address (empty for none), or none when the handshake failed or
    /// the manager was ready already. The next automatic reconnection waits
    /// <see cref="ReconnectRetryWait"/> seconds from the start of this call.
    /// </summary>
    public async Task<string?> DoHandshake()
    {
        m_nextReConnectTime = FrameClock.RealTimeSinceStart + m_reconnectRetryWait;
        if (IsReady)
            return null;
        if (m_requestManager is null)
        {
            Log.Error(LogID.NIMBRO, "Handshake before the connection was initialised.");
            return null;
        }
        var request = new Request(HandshakePath, Request.Options.OneAtATime | Request.Options.AutoRetry);
        IResponse<Error>? reply = await m_requestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true }
            || !string.Equals(reply.MimeType, "application/json", StringComparison.Ordinal)
            || reply.ResponseData is not IDictionary<string, object?> data
            || !data.TryGetValue("address", out object? value)
            || value is not string address)
            return null;
        IsReady = true;
        return address;
    }

    /// <summary>Drops readiness and switches automatic reconnection off, until the next <see cref="Connect"/>.</summary>
    public void ForceDisconnect()
    {
        m_networkReachability = NetworkState.Status.Offline;
        m_connectAutomatically = false;
        IsReady = false;
    }

    protected override void Update()
    {
        if (m_requestManager is null)
            return;
        NetworkState.Status current = NetworkState.CurrentState;
        if (m_networkReachability != NetworkState.Status.Offline && current == NetworkState.Status.Offline)
            IsReady = false;
        m_networkReachability = current;
        if (m_connectAutomatically && !IsReady && current != NetworkState.Status.Offline
            && FrameClock.RealTimeSinceStart > m_nextReConnectTime)
            Connect().Forget();
        m_requestManager.RequestTimeout = m_requestTimeout;
    }

    /// <summary>The first service that is a <typeparamref name="T"/>, in build order; none when there is none.</summary>
    public T? GetService<T>() where T : OnlineService
    {
        foreach (OnlineService service in m_services)
        {
            if (service is T typed)
                return typed;
        }
        return null;
    }

    /// <summary>Appends a service; started at once when the list already held one.</summary>
    public void AddService<T>(T service) where T : OnlineService
    {
        ArgumentNullException.ThrowIfNull(service);
        bool startNow = m_services.Count > 0 && m_requestManager is not null;
        m_services.Add(service);
        if (startNow)
            service.Start(m_requestManager!, this);
    }

    /// <summary>The server address: the configuration's, or the redirect's after a redirect.</summary>
    public string GetServerURL() => m_connectionConfig?.ServerURL ?? "";

    /// <summary>Creates the error handler for the request manager.</summary>
    public virtual NimbroRequestErrorHandler CreateRequestHandler() => new();

    /// <summary>Kept for older callers: the language header follows the localisation library by itself.</summary>
    public void SetLanguageAcceptHeader(string header) =>
        Log.Warning(LogID.NIMBRO, "Setting the language accept header is handled automatically by the Tarnwick.Localisation package.");

    /// <summary>Kept for older callers; only warns, as the text form does.</summary>
    public void SetLanguageAcceptHeader(Engine.Hosting.SystemLanguage language) =>
        SetLanguageAcceptHeader(SystemLanguageHeaderMappings.GetHeaderStringFromSystemLanguage(language));

    /// <summary>Subscribes the language topic: the accept-language text before its first comma, or "en" without a language.</summary>
    public void UpdatePushNotificationLanguage()
    {
        string header = m_requestManager?.LanguageAcceptHeader ?? NimbroLanguage.AcceptHeader;
        SubscribeTopic(Topic.LANGUAGE, LanguageTopic(header));
    }

    /// <summary>The language topic of an accept-language text: the part before the first comma, "en" for an empty text.</summary>
    public static string LanguageTopic(string? acceptHeader)
    {
        if (string.IsNullOrEmpty(acceptHeader))
            return "en";
        int comma = acceptHeader.IndexOf(',', StringComparison.Ordinal);
        return comma < 0 ? acceptHeader : acceptHeader[..comma];
    }

    /// <summary>The time-zone topic: the base offset in whole hours, rounded down (+05:30 is 5, -03:30 is -4).</summary>
    public static string TimeZoneTopic(TimeSpan baseUtcOffset) =>
        ((long)Math.Floor(baseUtcOffset.TotalHours)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether a redirect address may be followed from <paramref name="current"/>: an absolute http
    /// or https address with a host and without user name, query or fragment, since request paths
    /// are appended to it; from an https server only another https one, so a redirect never sends
    /// the session and the player's data on in plain text.
    /// </summary>
    public static bool IsFollowableAddress(string? address, string? current)
    {
        if (!IsFollowableAddress(address))
            return false;
        bool secureNow = Uri.TryCreate(current, UriKind.Absolute, out Uri? now) && now.Scheme == Uri.UriSchemeHttps;
        return !secureNow || new Uri(address!).Scheme == Uri.UriSchemeHttps;
    }

    /// <summary>
    /// Whether a redirect address has the form to be followed: an absolute http or https address
    /// with a host and without user name, query or fragment.
    /// </summary>
    public static bool IsFollowableAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || !Uri.TryCreate(address, UriKind.Absolute, out Uri? uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        return uri.Host.Length > 0 && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0
               && !address.Contains('?', StringComparison.Ordinal) && !address.Contains('#', StringComparison.Ordinal);
    }

    /// <summary>An address as a log line may show it: scheme, host and port only.</summary>
    private static string DescribeAddress(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Host.Length > 0)
            return "\"" + uri.Scheme + "://" + uri.Host + (uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(CultureInfo.InvariantCulture)) + "\"";
        return string.Create(CultureInfo.InvariantCulture, $"(a text of {address.Length} characters that is no absolute address)");
    }

    private static void SubscribeTopic(PushTopicCategory category, string topic)
    {
        Task subscription;
        try
        {
            subscription = PushTopicSubscriber.SubscribeToTopic(category, topic);
        }
        catch (ArgumentException e)
        {
            Log.Error(LogID.NIMBRO, "The push topic {0}_{1} was refused: {2}", category.Name, topic, e.Message);
            return;
        }
        subscription.Forget();
    }

    /// <summary>Adds a placeholder force-upgrade handler, with an error, when the app supplied none.</summary>
    private void EnsureForceUpgradeHandler()
    {
        if (SceneObject.Get<ForceUpgradeHandler>() is not null || ForceUpgradeHandler.Exists)
            return;
        ForceUpgradeHandler handler = SceneObject.Add<ForceUpgradeHandler>();
        handler.Title = PlaceholderText;
        handler.Body = PlaceholderText;
        handler.Button = PlaceholderText;
        handler.URL = PlaceholderUpgradeURL;
        Log.Error(LogID.NIMBRO, "ForceUpgradeHandler not Implemented. Ensure ForceUpgradeHandler is implemented before Launch.");
    }
}

/// <summary>A connection manager whose request manager uses an error handler of the app's own class.</summary>
public class NimbroManager<THandler> : NimbroManager where THandler : NimbroRequestErrorHandler, new()
{
    public override NimbroRequestErrorHandler CreateRequestHandler() => new THandler();
}
