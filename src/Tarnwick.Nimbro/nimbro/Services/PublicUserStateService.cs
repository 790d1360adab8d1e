using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The public user state: a small text each player publishes for others. Writes the current
/// user's text, fetches the texts of any users, and keeps every text seen in a cache by user id
/// with the time it was read. Main thread only; fetches and writes may overlap, the last reply
/// to fill a record wins.
/// </summary>
public class PublicUserStateService : OnlineService
{
    public const string GetURL = "/public/user/state/get";
    public const string UpdateURL = "/public/user/state/update";

    private readonly Dictionary<long, PublicUserState> m_states = [];
    private UserService? m_userService;

    /// <summary>Keeps the request manager and takes the user service.</summary>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager?.GetService<UserService>();
    }

    /// <summary>The cached record of the user, or none.</summary>
    public PublicUserState? GetState(long userID) => m_states.GetValueOrDefault(userID);

    /// <summary>The cached record of the current user; none without a user service, a current user, or a record.</summary>
    public PublicUserState? GetCurrentUserState() =>
        m_userService?.CurrentUser is { } user ? GetState(user.NimbroID) : null;

    /// <summary>Publishes the current user's text; on success the cache holds it at once.</summary>
    /// <returns>Whether the backend accepted it.</returns>
    /// <exception cref="OperationCanceledException">Nobody is signed in; nothing was sent.</exception>
    public async Task<bool> SetCurrentUserState(string state)
    {
        var request = new Request(UpdateURL, Request.Options.RequireAuth);
        request.SetArgument("state", state);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        bool success = PublicUserStateReader.IsSuccessful(reply);
        if (success && m_userService?.CurrentUser is { } user)
            UpdateState(user.NimbroID, state);
        return success;
    }

    /// <summary>Fetches the texts of the users (the list is sent as given) and caches them.</summary>
    /// <returns>The records read, in reply order; none when the reply failed.</returns>
    /// <exception cref="UnexpectedReplyException">A successful reply whose data is not a JSON object; the cache is untouched.</exception>
    public async Task<List<PublicUserState>?> FetchStates(IList<long> userIDs)
    {
        var request = new Request(GetURL, Request.Options.None);
        request.SetArgument("users", userIDs);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (!PublicUserStateReader.IsUsableJson(reply))
            return null;
        var result = new List<PublicUserState>();
        PublicUserStateReader.ReadStates(reply!, GetURL, (id, state) => result.Add(UpdateState(id, state)));
        return result;
    }

    /// <summary>Fetches the current user's text; none without a current user.</summary>
    public async Task<List<PublicUserState>?> FetchCurrentUserState()
    {
        if (m_userService?.CurrentUser is not { } user)
            return null;
        return await FetchStates([user.NimbroID]);
    }

    /// <summary>Fills the user's record (made on first sight) with the text and the current time.</summary>
    public PublicUserState UpdateState(long userID, string state)
        => PublicUserStateReader.Fill(m_states, userID, state, static id => new PublicUserState(id));
}
