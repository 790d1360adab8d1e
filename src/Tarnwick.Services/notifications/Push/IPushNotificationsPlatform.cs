namespace Tarnwick.Notifications;

/// <summary>What the push front asks of the platform.</summary>
public interface IPushNotificationsPlatform
{
    /// <summary>Starts obtaining a push token (once).</summary>
    void RegisterDevice();

    /// <summary>Subscribes the topic; completes when the change has been applied.</summary>
    /// <exception cref="ArgumentException">The category or name breaks the topic rules (raised at once).</exception>
    Task SubscribeToTopic(Category category, string topic);

    /// <summary>Unsubscribes the topic; completes when the change has been applied.</summary>
    Task UnsubscribeFromTopic(Category category, string topic);

    /// <summary>The full names of the wanted topics, pending changes included.</summary>
    IReadOnlyCollection<string> SubscribedTopics();
}

/// <summary>The common base of push platforms.</summary>
public abstract class APushNotificationsPlatform : IPushNotificationsPlatform, IDisposable
{
    public abstract void RegisterDevice();

    public abstract void UnregisterDevice();

    public abstract Task SubscribeToTopic(Category category, string topic);

    public abstract Task UnsubscribeFromTopic(Category category, string topic);

    public abstract IReadOnlyCollection<string> SubscribedTopics();

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
