using Engine.Tasks;
using Game;
using Tarnwick.Core;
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
    }

    /// <summary>Starts the online services again: the backend connection shakes hands anew (nothing without a backend).</summary>
    public void Reboot()
    {
        if (NimbroManager.Exists)
            NimbroManager.Instance.Connect().Forget();
    }

    /// <summary>Raised with the code of each backend failure the error popup is put up for.</summary>
    public event Action<Error>? OnBackendError;

    /// <summary>
    /// The backend error handling of a failed call: the error popup, with the lost-connection
    /// texts for a network failure or a call that could not be made, else the generic texts and
    /// the backend's code.
    /// </summary>
    public void HandleError(Error code)
    {
        OnBackendError?.Invoke(code);
        var record = new ErrorPopup.EnterParams
        {
            ErrorType = code is Error.Unknown or Error.None or Error.NimbroTimeOut ? ErrorPopup.ErrorType.InternetConnectionLost : ErrorPopup.ErrorType.Unknown,
            ErrorCode = code,
        };
        FlowManager.For(Host)?.Trigger(ErrorPopup.OpenTrigger, record);
    }

    internal void RaiseUserChanged() => OnUserChanged?.Invoke();

    /// <summary>A backend user: its id and alias.</summary>
    internal sealed record OnlineUser(long NimbroID, string Alias);
}
