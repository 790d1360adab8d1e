using System.Collections;
using Engine.Tasks;
using Tarnwick.Nimbro.Services.Auth;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Who is signed in to the backend: the current user with its session, that user's friends, and
/// the account calls of the login family. The request layer takes the session id of sign-in-required
/// calls from here. The service writes no log lines. Main thread only.
/// </summary>
public class UserService : OnlineService, ICurrentUserSession
{
    public const string CreatePath = "/user/login/create";
    public const string LoginPath = "/user/login/login";
    public const string UpgradePath = "/user/login/upgrade";
    public const string AttachPath = "/user/login/attach";
    public const string AliasPath = "/user/alias";
    public const string FriendsPath = "/user/login/friendslist";

    /// <summary>The platform the login call names.</summary>
    public const string LoginPlatform = "android";

    /// <summary>The outcome of an account call.</summary>
    public class UserOpCompleted
    {
        public bool Success;
        public User? User;
        public ResponseStatus<Error>? ResponseStatus;

        public override string ToString() =>
            "[UserOpCompleted: Success=" + (Success ? "True" : "False") + ", User=" + User + ", ResponseStatus=" + ResponseStatus + "]";
    }

    /// <summary>The outcome of a friends-list call.</summary>
    public class UserListOpCompleted
    {
        public bool Success;
        public List<User> Users = [];
        public ResponseStatus<Error>? ResponseStatus;

        public override string ToString() =>
            "[UserListOpCompleted: Success=" + (Success ? "True" : "False") + ", Users=" + Users.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", ResponseStatus=" + ResponseStatus + "]";
    }

    private List<User> m_friends = [];

    /// <summary>Raised after a login with the new user, and after a logout with none.</summary>
    public event Action<User?>? LoginChanged;

    /// <summary>Raised after an upgrade or an attach with the user of the reply.</summary>
    public event Action<User>? UserModified;

    /// <summary>Raised after a friends refresh with the new list.</summary>
    public event Action<List<User>>? FriendsUpdated;

    /// <summary>The signed-in user, or none. Setting it changes the reference only: no event, no friends refresh.</summary>
    public User? CurrentUser { get; set; }

    /// <summary>The current user's friends; never none.</summary>
    public List<User> CurrentUserFriends => m_friends;

    public bool IsCurrentUserAuthenticated => CurrentUser is { IsAuthenticated: true };

    /// <summary>The current user's session id, or none when nobody is signed in.</summary>
    public string? CurrentSessionID => CurrentUser?.SessionID;

    /// <summary>Makes the user current, empties the friends list and starts a friends refresh. Raises no event.</summary>
    public void SetCurrentUser(User? user)
    {
        CurrentUser = user;
        m_friends.Clear();
        UpdateCurrentFriends().Forget();
    }

    /// <summary>Forgets the current user and the friends and raises <see cref="LoginChanged"/> with none.</summary>
    public void Logout()
    {
        CurrentUser = null;
        m_friends.Clear();
        LoginChanged?.Invoke(null);
    }

    /// <summary>Creates an anonymous ("guid") account; it is not signed in.</summary>
    public Task<UserOpCompleted> CreateAnonymousUser() =>
        CreateAsync(new Dictionary<string, object?>(StringComparer.Ordinal) { ["type"] = User.GuidAuthType });

    /// <summary>Creates an account with one sign-in method; it is not signed in.</summary>
    public Task<UserOpCompleted> CreateAuthenticatedUser(string authType, string authToken) =>
        CreateAsync(new Dictionary<string, object?>(StringComparer.Ordinal) { ["type"] = authType, ["token"] = authToken });

    /// <summary>Signs in with a method; on success the user is current and <see cref="LoginChanged"/> is raised.</summary>
    public Task<UserOpCompleted> Login(string authType, string authToken)
    {
        var login = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["platform"] = LoginPlatform,
            ["type"] = authType,
            ["token"] = authToken,
        };
        Request.Options options = CurrentUser is null ? Request.Options.None : Request.Options.RequireAuth;
        return SignInAsync(LoginPath, options, login, modified: false);
    }

    /// <summary>Upgrades the signed-in account with a method; on success <see cref="UserModified"/> is raised.</summary>
    public Task<UserOpCompleted> UpgradeUser(string authType, string authToken) =>
        SignInAsync(UpgradePath, Request.Options.RequireAuth, TypeAndToken(authType, authToken), modified: true);

    /// <summary>Adds a method to the signed-in account; on success <see cref="UserModified"/> is raised.</summary>
    public Task<UserOpCompleted> AttachService(string authType, string authToken) =>
        SignInAsync(AttachPath, Request.Options.RequireAuth, TypeAndToken(authType, authToken), modified: true);

    /// <summary>Changes the signed-in user's alias; successful exactly when the reply names the alias.</summary>
    public async Task<UserOpCompleted> ChangeCurrentUserAlias(string alias)
    {
        var request = new Request(AliasPath, Request.Options.RequireAuth);
        request.SetArgument("alias", alias);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new UserOpCompleted { ResponseStatus = reply?.Status };
        if (Usable(reply) is { } data && Helpers.TryGetTypedValue(data, "alias", out string newAlias))
        {
            if (CurrentUser is not null)
                CurrentUser.Alias = newAlias;
            result.Success = true;
        }
        result.User = CurrentUser;
        return result;
    }

    /// <summary>
    /// Fetches the signed-in user's friends. Only a list read to its end replaces the friends and
    /// raises <see cref="FriendsUpdated"/>; the result holds what was read in every case.
    /// </summary>
    public async Task<UserListOpCompleted> UpdateCurrentFriends()
    {
        var request = new Request(FriendsPath, Request.Options.RequireAuth);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var friends = new List<User>();
        var result = new UserListOpCompleted { ResponseStatus = reply?.Status, Users = friends };
        if (Usable(reply) is not { } data || !data.TryGetValue("friends", out object? value) || value is not IList list)
            return result;
        foreach (object? element in list)
        {
            if (element is not IDictionary<string, object?> entry)
                continue;
            var friend = new User();
            if (!friend.Load(entry))
                return result;
            friends.Add(friend);
        }
        m_friends = friends;
        FriendsUpdated?.Invoke(friends);
        result.Success = true;
        return result;
    }

    /// <summary>Creates a partner-platform account through the account service.</summary>
    public Task<Account?> CreatePartnerUser(string? gamerProfileId, string? partnerAccessToken) =>
        Accounts().CreatePartner(gamerProfileId, partnerAccessToken);

    /// <summary>Logs in with a Game Centre identity through the account service; the platform sent is always "android".</summary>
    public Task<AuthResult?> Login(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature, string? platform) =>
        Accounts().Login(publicKeyUrl, appBundleId, playerId, timestamp, salt, signature, LoginPlatform);

    /// <summary>Logs in with a Game Centre identity record; its platform is not used.</summary>
    public Task<AuthResult?> Login(AppleGameCentreParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Login(reqParams.PublicKeyUrl, reqParams.AppBundleId, reqParams.PlayerId, reqParams.Timestamp, reqParams.Salt, reqParams.Signature, reqParams.Platform);
    }

    /// <summary>Logs in with a partner-platform gamer profile through the account service.</summary>
    public Task<AuthResult?> LoginPartner(string? gamerProfileId, string? partnerAccessToken, string? platform) =>
        Accounts().LoginPartner(gamerProfileId, partnerAccessToken, platform);

    /// <summary>The account service the forwarding operations use.</summary>
    private static AuthService Accounts() =>
        CoreObjectManager.ServiceManager?.GetService<AuthService>()
        ?? throw new InvalidOperationException("The account service is not in the backend's service list.");

    private async Task<UserOpCompleted> CreateAsync(Dictionary<string, object?> login)
    {
        var request = new Request(CreatePath, Request.Options.None);
        request.SetArgument("login", login);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new UserOpCompleted { ResponseStatus = reply?.Status };
        if (Usable(reply) is { } data && Helpers.TryGetTypedValue(data, "user", out IDictionary<string, object?> userData))
        {
            var user = new User();
            user.Load(userData);
            result.Success = true;
            result.User = user;
        }
        return result;
    }

    private async Task<UserOpCompleted> SignInAsync(string path, Request.Options options, Dictionary<string, object?> login, bool modified)
    {
        var request = new Request(path, options);
        request.SetArgument("login", login);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new UserOpCompleted { ResponseStatus = reply?.Status };
        if (Usable(reply) is not { } data
            || !Helpers.TryGetTypedValue(data, "login", out IDictionary<string, object?> loginData)
            || !Helpers.TryGetTypedValue(loginData, "user", out IDictionary<string, object?> userData)
            || !Helpers.TryGetTypedValue(loginData, "session_id", out string sessionId))
            return result;
        var user = new User();
        if (!user.Load(userData))
            return result;
        user.SessionID = sessionId;
        SetCurrentUser(user);
        if (modified)
            UserModified?.Invoke(user);
        else
            LoginChanged?.Invoke(user);
        result.Success = true;
        result.User = user;
        return result;
    }

    private static Dictionary<string, object?> TypeAndToken(string authType, string authToken) =>
        new(StringComparer.Ordinal) { ["type"] = authType, ["token"] = authToken };

    /// <summary>The reply's top-level object when the reply is successful JSON; none otherwise.</summary>
    private static IDictionary<string, object?>? Usable(IResponse<Error>? reply) =>
        reply is { IsSuccessful: true } && string.Equals(reply.MimeType, "application/json", StringComparison.Ordinal)
            ? reply.ResponseData as IDictionary<string, object?>
            : null;
}
