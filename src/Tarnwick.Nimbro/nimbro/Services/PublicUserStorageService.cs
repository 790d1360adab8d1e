using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The public user storage: a text each player publishes for others (the game keeps its battle
/// team there). Writes the current user's text, fetches the texts of any users, and keeps every
/// text seen in a cache by user id with the time it was read. Its paths are below
/// "/public_user_storage/v1/". Main thread only; the last reply to fill a record wins.
/// </summary>
public class PublicUserStorageService : OnlineService
{
    public const string GetSubPath = "public/storage/get";
    public const string UpdateSubPath = "public/storage/update";

    private readonly Dictionary<long, PublicUserStorage> m_states = [];
    private UserService? m_userService;

    public override string? ServiceURLName => "public_user_storage";

    public override string? ServiceVersionString => "v1";

    /// <summary>Keeps the request manager and takes the user service.</summary>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager?.GetService<UserService>();
    }

    /// <summary>The cached record of the user, or none.</summary>
    public PublicUserStorage? GetState(long userID) => m_states.GetValueOrDefault(userID);

    /// <summary>The cached record of the current user; none without a user service, a current user, or a record.</summary>
    public PublicUserStorage? GetCurrentUserStorage() =>
        m_userService?.CurrentUser is { } user ? GetState(user.NimbroID) : null;

    /// <summary>Stores the current user's text; on success the cache holds it at once.</summary>
    /// <returns>Whether the backend accepted it.</returns>
    /// <exception cref="OperationCanceledException">Nobody is signed in; nothing was sent.</exception>
    public async Task<bool> SetCurrentUserStorage(string state)
    {
        var request = new Request(GetServiceURL(UpdateSubPath), Request.Options.RequireAuth);
        request.SetArgument("state", state);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        bool success = PublicUserStateReader.IsSuccessful(reply);
        if (success && m_userService?.CurrentUser is { } user)
            UpdateStorage(user.NimbroID, state);
        return success;
    }

    /// <summary>Fetches the texts of the users (the list is sent as given) and caches them.</summary>
    /// <returns>The reply's success and status with the records read (empty when the reply failed).</returns>
    /// <exception cref="UnexpectedReplyException">A successful reply whose data is not a JSON object; the cache is untouched.</exception>
    public async Task<UserStorageResult> FetchStores(IList<long> userIDs)
    {
        string path = GetServiceURL(GetSubPath);
        var request = new Request(path, Request.Options.None);
        request.SetArgument("users", userIDs);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var stores = new List<PublicUserStorage>();
        if (PublicUserStateReader.IsUsableJson(reply))
            PublicUserStateReader.ReadStates(reply!, path, (id, state) => stores.Add(UpdateStorage(id, state)));
        return new UserStorageResult(reply, stores);
    }

    /// <summary>Fetches the current user's text; none without a current user.</summary>
    public async Task<UserStorageResult?> FetchCurrentUserStorage()
    {
        if (m_userService?.CurrentUser is not { } user)
            return null;
        return await FetchStores([user.NimbroID]);
    }

    /// <summary>Fills the user's record (made on first sight) with the text and the current time.</summary>
    public PublicUserStorage UpdateStorage(long userID, string state)
        => PublicUserStateReader.Fill(m_states, userID, state, static id => new PublicUserStorage(id));
}
