namespace Platform.Push;

/// <summary>What the push-messaging service answers when asked whether it can run on this device.</summary>
public enum PushDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}

/// <summary>How much the push-messaging service itself writes to the log.</summary>
public enum PushServiceLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Assert = 5,
}

/// <summary>The visible part of a push message: what a notification shows.</summary>
public sealed record PushNotificationPart(string? Title, string? Body, string? Icon);

/// <summary>
/// One push message as the service hands it to the app: its id, its data map and, when it carries
/// one, the part to show as a notification. Everything in it comes from outside the game.
/// </summary>
public sealed class PushMessage
{
    public PushMessage(string? messageId, IReadOnlyDictionary<string, string>? data = null, PushNotificationPart? notification = null)
    {
        MessageId = messageId;
        Data = data ?? new Dictionary<string, string>(StringComparer.Ordinal);
        Notification = notification;
    }

    public string? MessageId { get; }

    public IReadOnlyDictionary<string, string> Data { get; }

    /// <summary>Null for a data-only message.</summary>
    public PushNotificationPart? Notification { get; }
}

/// <summary>
/// The push-messaging service as the notification library uses it: a device token, a token event,
/// a message event and topic subscriptions. Every call is made on the main thread, and every
/// result and event arrives there.
/// </summary>
public interface IPushMessagingService
{
    /// <summary>Raised with each new token the service issues after the first.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised with each message that reaches the running app.</summary>
    event Action<PushMessage>? MessageReceived;

    PushServiceLogLevel LogLevel { get; set; }

    /// <summary>Checks (and where it can, repairs) what the service needs on this device.</summary>
    Task<PushDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The device's current token; one is issued when there is none yet.</summary>
    Task<string> GetTokenAsync();

    /// <summary>Subscribes the device's token to a full topic name; fails when the service refuses it.</summary>
    Task SubscribeAsync(string topic);

    /// <summary>Unsubscribes the device's token from a full topic name.</summary>
    Task UnsubscribeAsync(string topic);
}
