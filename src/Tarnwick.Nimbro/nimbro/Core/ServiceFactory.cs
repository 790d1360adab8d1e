using Tarnwick.Nimbro.Services;
using ServiceVersion = Tarnwick.Nimbro.ServiceVersionConfig.ServiceVersion;

namespace Tarnwick.Nimbro;

/// <summary>
/// The registry of backend service classes by (service name, version): the connection manager
/// builds the objects of its version list through it. Names and versions match exactly. One
/// registry for the process, which hosts on other threads (tests) reach at once: it takes a lock.
/// </summary>
public sealed class ServiceFactory
{
    private static readonly Lock s_lock = new();
    private static ServiceFactory? s_instance;

    private readonly Dictionary<ServiceVersion, Func<OnlineService>> m_constructors = [];

    private ServiceFactory()
    {
        Register("User", "1.0", () => new UserService());
        Register("Auth", "1.0", () => new Services.Auth.AuthService());
        Register("Time", "1.0", () => new TimeService());
        Register("Achievement", "2.0", () => new AchievementService());
        Register("Leaderboard", "1.0", () => new Services.Deprecated.V1.LeaderboardService());
        Register("Leaderboard", "1.1", () => new Services.Deprecated.V1_1.LeaderboardService());
        Register("Leaderboard", "2.0", () => new Services.Leaderboard.LeaderboardService());
        Register("Reward", "1.0", () => new RewardService());
        Register("RemoteConfig", "0.1", () => new Services.Deprecated.V0_1.RemoteConfigService());
        Register("RemoteConfig", "1.0", () => new RemoteConfigService());
        Register("PublicUserState", "1.0", () => new PublicUserStateService());
        Register("PublicUserStorage", "1.0", () => new PublicUserStorageService());
        Register("PrivateUserState", "1.0", () => new PrivateUserStateService());
        Register("Device", "1.0", () => new DeviceService());
        Register("Blob", "1.0", () => new BlobService());
        Register("CloudServices", "1.0", () => new CloudServicesService());
        Register("Messaging", "1.0", () => new Services.Deprecated.V1.MessagingService());
        Register("Messaging", "1.1", () => new Services.Deprecated.V1_1.MessagingService());
        Register("Messaging", "3.0", () => new MessagingService());
        Register("LimitedTimeEvent", "1.0", () => new LimitedTimeEventService());
        Register("Poll", "1.2", () => new PollService());
        Register("Receipt", "1.2", () => new Services.Deprecated.V1_2.ReceiptService());
        Register("Receipt", "2.0", () => new Services.Receipt.ReceiptService());
        Register("Subscription", "1.0", () => new Services.Subscription.SubscriptionService());
        Register("Consent", "1.0", () => new ConsentService());
        Register("MatchMaking", "1.0", () => new Services.MatchMaking.MatchMakingService());
    }

    /// <summary>The registry, made with the full table on first use.</summary>
    public static ServiceFactory Instance
    {
        get
        {
            if (Volatile.Read(ref s_instance) is { } made)
                return made;
            lock (s_lock)
            {
                if (s_instance == null)
                    Volatile.Write(ref s_instance, new ServiceFactory());
                return s_instance!;
            }
        }
    }

    /// <summary>A new object of the class registered for the pair, or none.</summary>
    public OnlineService? ConstructService(string serviceName, string version) =>
        ConstructService(new ServiceVersion(serviceName, version));

    public OnlineService? ConstructService(ServiceVersion key)
    {
        Func<OnlineService>? constructor;
        lock (s_lock)
            m_constructors.TryGetValue(key, out constructor);
        return constructor?.Invoke();
    }

    /// <summary>Adds an entry, or replaces the entry of an equal key.</summary>
    public void RegisterServiceConstructor(ServiceVersion key, Func<OnlineService> constructor)
    {
        ArgumentNullException.ThrowIfNull(constructor);
        lock (s_lock)
            m_constructors[key] = constructor;
    }

    private void Register(string name, string version, Func<OnlineService> constructor) =>
        RegisterServiceConstructor(new ServiceVersion(name, version), constructor);
}
