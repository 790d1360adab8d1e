using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.RequestManager;

namespace KIV;

/// <summary>The account's public face on the backend: its alias and its public state.</summary>
internal sealed partial class UserManager
{
    /// <summary>The longest alias, in characters (the backend takes 1 to 32).</summary>
    public const int MaxAliasLength = 32;

    /// <summary>
    /// Asks the backend to change the alias to <paramref name="alias"/> without its surrounding
    /// blanks. A blank alias, one longer than <see cref="MaxAliasLength"/> or one holding a control
    /// character fails without a request. On success the alias becomes the custom one and the call
    /// backs (true, alias); on any failure the backend error handling runs (and is waited for) and
    /// the call backs (false, previous alias). The callback comes once in every case.
    /// </summary>
    public async Task ChangeUserAlias(string alias, Action<bool, string>? callback = null)
    {
        string previous = CurrentAlias();
        string trimmed = (alias ?? string.Empty).Trim();
        UserService? users = OnlineServices.Lookup(RunHost)?.GetService<UserService>();
        ResponseStatus<Error>? status;
        if (AliasFault(trimmed) is { } fault)
        {
            Log.Warning(LogID.ONLINE, "The alias is not sent: " + fault);
            status = new ResponseStatus<Error>(fault, ResponseErrorType.ResponseError, Error.Unknown);
        }
        else if (users is not { IsCurrentUserAuthenticated: true })
        {
            status = null;
        }
        else
        {
            UserService.UserOpCompleted? result = null;
            try
            {
                result = await users.ChangeCurrentUserAlias(trimmed);
            }
            catch (Exception e) when (e is OperationCanceledException or UnexpectedReplyException)
            {
                // signed out meanwhile, or an answer that is no JSON object: a failure like any other
            }
            await FrameTask.SwitchToMainThread();
            if (result is { Success: true })
            {
                m_hasCustomUserAlias = true;
                m_customUserAlias = result.User?.Alias is { Length: > 0 } named ? named : trimmed;
                MarkDirty();
                callback?.Invoke(true, m_customUserAlias);
                return;
            }
            status = result?.ResponseStatus;
        }
        Log.Warning(LogID.ONLINE, "Failed to change alias.");
        if (Game.GameContext.For(RunHost)?.OnlineServicesManager is { } online)
            await online.HandleError(status);
        callback?.Invoke(false, previous);
    }

    /// <summary>Why an alias (already trimmed) cannot be sent, or none.</summary>
    internal static string? AliasFault(string alias)
    {
        if (alias.Length == 0)
            return "it is blank";
        if (alias.Length > MaxAliasLength)
            return "it is longer than " + MaxAliasLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters";
        if (alias.Any(char.IsControl))
            return "it holds a control character";
        return null;
    }

    /// <summary>The run this manager belongs to: its object's, else the current one (a manager made on its own).</summary>
    private Engine.Hosting.EngineHost? RunHost => OnlineServices.RunOf(this);

    /// <summary>The alias the player goes by: the custom one once set, else the backend's.</summary>
    public string CurrentUserAlias => CurrentAlias();

    /// <summary>The alias the player goes by: the custom one once set, else the backend's.</summary>
    private string CurrentAlias()
    {
        if (m_hasCustomUserAlias)
            return m_customUserAlias;
        return OnlineServices.Lookup(RunHost)?.GetService<UserService>()?.CurrentUser?.Alias ?? string.Empty;
    }

    /// <summary>
    /// Sends the public user state without waiting; a failure is only logged. Without a signed-in
    /// backend user nothing is sent.
    /// </summary>
    public void ChangePublicUserState(string state)
    {
        Log.Info(LogID.ONLINE, "To JSON: " + state);
        IOnlineServiceManager? services = OnlineServices.Lookup(RunHost);
        if (services?.GetService<UserService>() is not { IsCurrentUserAuthenticated: true }
            || services.GetService<PublicUserStateService>() is not { } states)
            return;
        Send().Forget();

        async Task Send()
        {
            bool sent = false;
            try
            {
                sent = await states.SetCurrentUserState(state);
            }
            catch (OperationCanceledException)
            {
                // signed out meanwhile: nothing was sent
            }
            if (!sent)
                Log.Warning(LogID.ONLINE, "The public user state could not be sent");
        }
    }
}
