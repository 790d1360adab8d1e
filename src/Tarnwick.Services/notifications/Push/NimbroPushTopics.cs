using Engine.Hosting;
using Tarnwick.Nimbro;

namespace Tarnwick.Notifications;

/// <summary>
/// Hands the backend client's topic subscriptions to the push-messaging front (each of the
/// client's categories becomes the front's <see cref="Category"/> of the same name and
/// exclusivity), and gives the client the front's push token and registration event.
/// Installed once at start-up with <see cref="Install"/>.
/// </summary>
public sealed class NimbroPushTopics : IPushTopicSubscriber
{
    private readonly Func<PushNotifications> m_front;
    private readonly Dictionary<string, Category> m_categories = new(StringComparer.Ordinal);

    /// <param name="front">Gives the push-messaging front; the shared one when none is given.</param>
    public NimbroPushTopics(Func<PushNotifications>? front = null)
    {
        m_front = front ?? (static () => PushNotifications.Instance);
    }

    /// <summary>Makes the push-messaging front the backend client's topic subscriber on the run of
    /// <paramref name="host"/> (the running host when none is given).</summary>
    public static NimbroPushTopics Install(EngineHost? host = null)
    {
        var topics = new NimbroPushTopics();
        PushTopicSubscriber.Install(host ?? EngineHost.Current, topics);
        return topics;
    }

    /// <summary>The front's push token.</summary>
    public string? PushToken => m_front().PushToken;

    /// <summary>The front's registration event.</summary>
    public event Action<string>? DeviceRegistered
    {
        add
        {
            if (value is not null)
                m_front().DeviceRegistered += value;
        }
        remove
        {
            if (value is not null)
                m_front().DeviceRegistered -= value;
        }
    }

    /// <exception cref="ArgumentException">The category or the topic breaks the push platform's naming rules.</exception>
    public Task SubscribeToTopic(PushTopicCategory category, string topic)
    {
        ArgumentNullException.ThrowIfNull(category);
        return m_front().SubscribeToTopic(CategoryOf(category), topic);
    }

    /// <exception cref="ArgumentException">The category or the topic breaks the push platform's naming rules.</exception>
    public Task UnsubscribeFromTopic(PushTopicCategory category, string topic)
    {
        ArgumentNullException.ThrowIfNull(category);
        return m_front().UnsubscribeFromTopic(CategoryOf(category), topic);
    }

    /// <exception cref="InvalidOperationException">"Uninitialised", before the front has set up its topic list.</exception>
    public IReadOnlyCollection<string> SubscribedTopics() => m_front().SubscribedTopics();

    private Category CategoryOf(PushTopicCategory category)
    {
        string key = (category.IsExclusive ? "x:" : "s:") + category.Name;
        if (!m_categories.TryGetValue(key, out Category? made))
        {
            made = new Category(category.Name, category.IsExclusive);
            m_categories[key] = made;
        }
        return made;
    }
}
