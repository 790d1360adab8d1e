using Engine.Hosting;

namespace Tarnwick.Nimbro;

/// <summary>
/// A push-topic category as the backend client names it: the category's name and whether the
/// device holds one topic of it at a time. The push-messaging front checks the name when the
/// category is used.
/// </summary>
public sealed class PushTopicCategory : IEquatable<PushTopicCategory>
{
    public PushTopicCategory(string categoryName, bool exclusiveTopic)
    {
        Name = categoryName ?? throw new ArgumentNullException(nameof(categoryName), "Topic category name must be non-null");
        IsExclusive = exclusiveTopic;
    }

    public string Name { get; }

    /// <summary>A new topic of an exclusive category replaces the device's earlier topic of it.</summary>
    public bool IsExclusive { get; }

    public bool Equals(PushTopicCategory? other) => other is not null && string.Equals(Name, other.Name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as PushTopicCategory);

    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => "[PushTopicCategory: Name=" + Name + ", IsExclusive=" + (IsExclusive ? "True" : "False") + "]";
}

/// <summary>
/// The push-messaging front as the backend client sees it: the device's push token and its
/// registration event, and the device's topics. The notification library supplies the implementation.
/// </summary>
public interface IPushTopicSubscriber
{
    /// <summary>The token of the device's last push registration; none before the first.</summary>
    string? PushToken { get; }

    /// <summary>Raised with each new push token, after <see cref="PushToken"/> holds it.</summary>
    event Action<string>? DeviceRegistered;

    /// <summary>Subscribes the topic "{category}_{topic}"; completes when the change has been applied.</summary>
    Task SubscribeToTopic(PushTopicCategory category, string topic);

    /// <summary>Unsubscribes the topic "{category}_{topic}"; completes when the change has been applied.</summary>
    Task UnsubscribeFromTopic(PushTopicCategory category, string topic);

    /// <summary>The full names of the topics the device is subscribed to ("{category}_{topic}").</summary>
    /// <exception cref="InvalidOperationException">"Uninitialised": the front has not set up its topic list yet.</exception>
    IReadOnlyCollection<string> SubscribedTopics();
}

/// <summary>
/// Where the backend client subscribes its topics: the push-messaging front the app installs at
/// start-up. Until one is installed, a subscription is logged as a warning and dropped.
/// </summary>
public static class PushTopicSubscriber
{
    private sealed class Slot
    {
        public IPushTopicSubscriber? Subscriber;
    }

    /// <summary>The subscriber installed on <paramref name="host"/>, or none.</summary>
    public static IPushTopicSubscriber? Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<Slot>()?.Subscriber;
    }

    /// <summary>Makes <paramref name="subscriber"/> the subscriber of the run of <paramref name="host"/> (null: none).</summary>
    public static void Install(EngineHost host, IPushTopicSubscriber? subscriber)
    {
        ArgumentNullException.ThrowIfNull(host);
        Slot? slot = host.GetService<Slot>();
        if (slot == null)
        {
            slot = new Slot();
            host.SetService(slot);
        }
        slot.Subscriber = subscriber;
    }

    /// <summary>The running host's subscriber, or none (also with no host running).</summary>
    public static IPushTopicSubscriber? Current => EngineHost.CurrentOrNull is { } host ? Of(host) : null;

    /// <summary>Subscribes through the installed subscriber, or logs that none is installed.</summary>
    public static Task SubscribeToTopic(PushTopicCategory category, string topic)
    {
        ArgumentNullException.ThrowIfNull(category);
        if (Current is { } subscriber)
            return subscriber.SubscribeToTopic(category, topic);
        Tarnwick.Logging.Log.Warning(LogID.NIMBRO, "No push-messaging service is installed; the topic {0}_{1} is not subscribed.", category.Name, topic);
        return Task.CompletedTask;
    }
}
