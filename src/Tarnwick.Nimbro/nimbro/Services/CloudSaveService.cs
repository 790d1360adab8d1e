using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Mirrors the private user state into a platform's own cloud save: builds the cloud record
/// ({"key", "version", "data", "auth"}) and takes conflicting records a platform layer reports. No
/// platform cloud exists in this game, so the two hooks do nothing here. The record's "auth" holds
/// the current user's login tokens (it restores the account): the record is never logged.
/// Not in the service registry: made by <see cref="CreateService"/> and started like any service.
/// </summary>
public class CloudSaveService : OnlineService
{
    public const string ProfileKey = "__PROFILE";
    public const string UserStateKey = "key";
    public const string UserData = "data";
    public const string UserVersion = "version";
    public const string UserAuth = "auth";
    public const string UserAuthType = "type";
    public const string UserAuthID = "id";
    public const string UserAuthToken = "token";

    public const string NoConflictMessage = "No conflicted profile";

    /// <summary>Declared for callers; no operation of this service takes it.</summary>
    public enum ResolveChoice
    {
        Client = 0,
        Server = 1,
        Cloud = 2,
    }

    /// <summary>A cloud record as a platform reported it.</summary>
    public sealed class Profile
    {
        public string Key { get; set; } = "";

        public int Version { get; set; }

        public IDictionary<string, object?> Data { get; set; } = new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    private PrivateUserStateService? m_privateUserStateService;
    private UserService? m_userService;

    /// <summary>The version written into every record.</summary>
    public int Version { get; set; }

    /// <summary>The cloud record last reported in conflict, or none.</summary>
    public Profile? ConflictedProfile { get; set; }

    public bool HasConflict => ConflictedProfile is not null;

    /// <summary>Called with each conflicting record reported.</summary>
    public Action<Profile>? OnConflict { get; set; }

    /// <summary>A new, unstarted service.</summary>
    public static CloudSaveService CreateService() => new();

    /// <exception cref="InvalidOperationException">The private user state service is not in the service list.</exception>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_privateUserStateService = serviceManager.GetService<PrivateUserStateService>()
                                    ?? throw new InvalidOperationException("The cloud save needs the private user state service in the service list.");
        m_userService = serviceManager.GetService<UserService>();
    }

    /// <summary>Writes the private user state's version text and document.</summary>
    public void WriteToCloud()
    {
        PrivateUserStateService state = m_privateUserStateService
                                        ?? throw new InvalidOperationException(nameof(CloudSaveService) + " was used before it was started.");
        WriteToCloud(state.LocalDataKey, state.LocalData);
    }

    /// <summary>Builds the cloud record and hands its JSON text to <see cref="WriteToCloud(string)"/>.</summary>
    public void WriteToCloud(string? userStateKey, IDictionary<string, object?>? data) => WriteToCloud(BuildRecord(userStateKey, data));

    /// <summary>Writes the record's text to the platform's cloud; nothing here.</summary>
    public virtual void WriteToCloud(string jsonData)
    {
    }

    /// <summary>
    /// Takes a cloud record a platform reports in conflict: only for the profile key and a complete
    /// record ("key" text, "version" number kept as its low 32 bits, "data" object). Anything else is
    /// ignored without a log.
    /// </summary>
    public void OnCloudDataConflicted(string? key, string? data)
    {
        if (!string.Equals(key, ProfileKey, StringComparison.Ordinal) || data is null)
            return;
        IDictionary<string, object?>? record;
        try
        {
            record = JSON.Deserialise(data) as IDictionary<string, object?>;
        }
        catch (JSONException)
        {
            return;
        }
        long version;
        try
        {
            if (!Helpers.TryGetTypedValue(record, UserStateKey, out string recordKey)
                || !Helpers.TryGetNumericValue(record, UserVersion, 0L, out version)
                || !Helpers.TryGetTypedValue(record, UserData, out IDictionary<string, object?> recordData))
                return;
            var profile = new Profile { Key = recordKey, Version = unchecked((int)version), Data = recordData };
            ConflictedProfile = profile;
            OnCloudDataConflicted(profile);
            OnConflict?.Invoke(profile);
        }
        catch (OverflowException)
        {
            // a version past 64 bits is no record
        }
    }

    /// <summary>What a platform layer does with a conflicting record; nothing here.</summary>
    public virtual void OnCloudDataConflicted(Profile profile)
    {
    }

    /// <summary>Writes the conflicted record back (with this service's own version) and clears the conflict.</summary>
    public void ResolveWithCloud()
    {
        if (ConflictedProfile is not { } profile)
        {
            Log.Warning(LogID.NIMBRO, NoConflictMessage);
            return;
        }
        WriteToCloud(profile.Key, profile.Data);
        ConflictedProfile = null;
    }

    private string BuildRecord(string? userStateKey, IDictionary<string, object?>? data)
    {
        var auth = new List<object?>();
        if (m_userService?.CurrentUser is { } user)
        {
            foreach (UserAuthService method in user.AllAuthServices)
            {
                auth.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    [UserAuthType] = method.Type,
                    [UserAuthID] = method.ID,
                    [UserAuthToken] = method.Token,
                });
            }
        }
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [UserStateKey] = userStateKey,
            [UserVersion] = Version,
            [UserData] = data,
            [UserAuth] = auth,
        };
        return JSON.Serialise(record, applyFormatting: false);
    }
}
