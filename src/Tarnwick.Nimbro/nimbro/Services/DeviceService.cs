using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Tells the backend which device the signed-in account plays on and hands it the device's push
/// token. It acts by itself: every sign-in sends the device's facts; after the first accepted
/// report it listens for the push token and sends it until a push request has been accepted.
/// Nothing in the game calls it; it only has to be in the service list. Writes no log lines.
/// Main thread only.
/// </summary>
public class DeviceService : OnlineService
{
    public const string SetURL = "/device/set";
    public const string PushURL = "/device/register/apn";

    private UserService? m_userService;
    private IPushTopicSubscriber? m_listenedTo;
    private bool m_pushTokenSent;

    /// <summary>The kind of device id the reports name.</summary>
    public string DeviceIDType => "vide1_de";

    /// <summary>The push channel the token belongs to.</summary>
    public string PushChannel => "fcm";

    /// <summary>True once a push token request has been accepted; never cleared.</summary>
    public bool IsPushTokenSent => m_pushTokenSent;

    /// <summary>True once the service listens for new push tokens.</summary>
    public bool IsAttachedToPushService => m_listenedTo is not null;

    /// <summary>The device facts of a report; the device's <see cref="Parameters"/> unless a test gives others.</summary>
    internal Func<DeviceFacts> Facts { get; set; } = DeviceFacts.FromParameters;

    /// <summary>Where the push token comes from: the installed push-messaging front unless a test gives another.</summary>
    internal Func<IPushTopicSubscriber?> PushService { get; set; } = static () => PushTopicSubscriber.Current;

    /// <summary>Keeps the request manager and listens to the user service's sign-ins.</summary>
    /// <exception cref="InvalidOperationException">The user service is not in the service list.</exception>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager.GetService<UserService>()
                        ?? throw new InvalidOperationException("The device service needs the user service in the service list.");
        m_userService.LoginChanged += OnLoginChanged;
    }

    /// <summary>A sign-in with a session sends a device report; a logout sends nothing.</summary>
    public void OnLoginChanged(User? user)
    {
        if (user is not null && !string.IsNullOrEmpty(user.SessionID))
            RegisterDeviceInformation().Forget();
    }

    /// <summary>A new push token: sent unless one was accepted already. The token is read from the push service.</summary>
    public void OnDeviceRegistered(string data)
    {
        if (!m_pushTokenSent)
            RegisterPushTokenInformation().Forget();
    }

    /// <summary>
    /// Sends the device's facts. After an accepted report the service listens for push tokens (once)
    /// and sends the known token unless one was accepted already. Nothing is sent without a device id.
    /// </summary>
    public async Task RegisterDeviceInformation()
    {
        DeviceFacts facts = Facts();
        if (string.IsNullOrEmpty(facts.UDID))
            return;
        var request = new Request(SetURL, Request.Options.RequireAuth);
        request.SetArgument("device_id_type", DeviceIDType);
        request.SetArgument("device_identifier", facts.UDID);
        request.SetArgument("device_type", facts.DeviceType);
        request.SetArgument("device", facts.DeviceName);
        request.SetArgument("os_version", facts.OsVersion);
        request.SetArgument("locale", facts.Locale);
        request.SetArgument("carrier", facts.Carrier);
        request.SetArgument("security_score", facts.SecurityScore);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true })
            return;

        IPushTopicSubscriber? push = PushService();
        if (push is not null && m_listenedTo is null)
        {
            push.DeviceRegistered += OnDeviceRegistered;
            m_listenedTo = push;
        }
        if (!m_pushTokenSent && !string.IsNullOrEmpty(push?.PushToken))
            await RegisterPushTokenInformation();
    }

    /// <summary>
    /// Sends the push service's token for this device. It counts as sent only once the backend has
    /// accepted it; after a failure the next token event or accepted report sends it again.
    /// </summary>
    public async Task RegisterPushTokenInformation()
    {
        string? token = PushService()?.PushToken;
        string udid = Facts().UDID;
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(udid) || string.IsNullOrEmpty(PushChannel))
            return;
        var request = new Request(PushURL, Request.Options.RequireAuth);
        request.SetArgument("device_id_type", DeviceIDType);
        request.SetArgument("device_identifier", udid);
        request.SetArgument("push_token", token);
        request.SetArgument("channel", PushChannel);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is { IsSuccessful: true })
            m_pushTokenSent = true;
    }
}

/// <summary>The facts a device report carries.</summary>
internal readonly record struct DeviceFacts(string UDID, string DeviceType, string DeviceName, string OsVersion, string Locale, string Carrier, int SecurityScore)
{
    public static DeviceFacts FromParameters() =>
        new(Parameters.UDID, Parameters.DeviceType, Parameters.DeviceName, Parameters.OsVersion, Parameters.Locale, Parameters.Carrier, Parameters.SecurityScore);
}
