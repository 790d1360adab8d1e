using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Online start-up and backend error handling: ready while the backend connection has shaken
/// hands and the network is online; its user is the backend's signed-in account. Without a backend
/// the online services never become ready and there is no backend user.
/// </summary>
internal sealed class OnlineServiceManager : SceneSingleton<OnlineServiceManager>
{
    /// <summary>Raised when the backend user changed.</summary>
    public event Action? OnUserChanged;

    /// <summary>The online services are initialised and the network is online.</summary>
    public bool Ready =>
        NimbroManager.Exists && NimbroManager.Instance.IsReady && NetworkState.CurrentState == NetworkState.Status.Online;

    /// <summary>The current backend user (none without a backend or before a login).</summary>
    public OnlineUser? CurrentUser =>
        OnlineServices.Lookup(Host)?.GetService<UserService>()?.CurrentUser is { IsAuthenticated: true } user
            ? new OnlineUser(user.NimbroID, user.Alias) : null;

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.OnlineServicesManager = this;
        KIVAnalytics.Initialise().Forget();
        KIVAdvertising.Initialise(Transform, Tarnwick.Advertising.AdvertisingTemplate.LoadShipped()).Forget();
        KIVOfferwall.Instance.Initialise();
    }

    /// <summary>
    /// Starts the online services again: the backend connection shakes hands anew, and once a user
    /// is signed in over it the cloud save takes that user's private-state service (nothing
    /// without a backend).
    /// </summary>
    public void Reboot()
    {
        if (!NimbroManager.Exists)
            return;
        NimbroManager.Instance.Connect().Forget();
        InitialiseCloudSaveWhenSignedIn().Forget();
    }

    private async Task InitialiseCloudSaveWhenSignedIn()
    {
        await FrameTask.WaitUntil(() => !this.IsAlive() || (Ready && UserManager.Exists && UserManager.Instance.LoggedIn && CurrentUser != null));
        if (this.IsAlive() && KIVCloudSaveManager.Exists)
            KIVCloudSaveManager.Instance.Initialise();
    }

    /// <summary>Raised with the error popup's record of each backend failure, before the popup is put up.</summary>
    public event Action<ErrorPopup.EnterParams>? OnBackendError;

    /// <summary>
    /// The backend error handling of a failed call: the error popup, with the lost-connection
    /// texts for a network failure or a call that could not be made, else the generic texts and
    /// the backend's code. Ends once the popup has been dealt with (its record consumed, or it is no
    /// longer the top popup), at once when no popup could be put up.
    /// </summary>
    public Task HandleError(Error code) =>
        HandleError(code, code is Error.Unknown or Error.None or Error.NimbroTimeOut);

    /// <summary>As <see cref="HandleError(Error)"/>, for the reply of a failed call: a time-out or a lost connection shows the lost-connection texts.</summary>
    public Task HandleError(Tarnwick.RequestManager.ResponseStatus<Error>? status) =>
        status is { ErrorType: Tarnwick.RequestManager.ResponseErrorType.ResponseError }
            ? HandleError(status.ResponseErrorCode, connectionLost: false)
            : HandleError(status?.ErrorType == Tarnwick.RequestManager.ResponseErrorType.Timeout ? Error.NimbroTimeOut : Error.Unknown, connectionLost: true);

    private async Task HandleError(Error code, bool connectionLost)
    {
        var record = new ErrorPopup.EnterParams
        {
            ErrorType = connectionLost ? ErrorPopup.ErrorType.InternetConnectionLost : ErrorPopup.ErrorType.Unknown,
            ErrorCode = code,
        };
        OnBackendError?.Invoke(record);
        FlowManager? flow = FlowManager.For(Host);
        if (flow == null)
        {
            Log.Warning(LogID.ONLINE, "Backend error {0} ({1}): no flow to show it in", code, ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        flow.Trigger(ErrorPopup.OpenTrigger, record);
        // the popup's launch is a transition: the wait starts once it has put the popup up (or not)
        await FrameTask.WaitUntil(() => record.Consumed || !flow.IsAlive()
            || (!flow.IsTransitioning && !string.Equals(flow.GetTopmostPopupName(), ErrorPopup.PopupViewName, StringComparison.Ordinal)));
    }

    internal void RaiseUserChanged()
    {
        if (CurrentUser is { } user && KIVOfferwall.Exists)
        {
            KIVOfferwall.Instance.SetNimbroId(user.NimbroID);
            KIVOfferwall.Instance.ReconnectOfferwall();
        }
        OnUserChanged?.Invoke();
    }

    /// <summary>A backend user: its id and alias.</summary>
    internal sealed record OnlineUser(long NimbroID, string Alias);
}
