using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Platform.Push;

namespace Platform.Desktop;

/// <summary>Settings of the local push-messaging stand-in.</summary>
public sealed class LocalPushOptions
{
    /// <summary>The folder of the service's state file (the data folder).</summary>
    public required string Folder { get; init; }

    /// <summary>
    /// Topic categories in which a device should hold one topic at a time (the text before the
    /// first "_"). The service keeps what it is asked to, and records a subscription that breaks
    /// this rule in <see cref="LocalPushMessagingService.ExclusivityViolations"/>.
    /// </summary>
    public IReadOnlyCollection<string> ExclusiveCategories { get; init; } = Array.Empty<string>();

    /// <summary>Where the service's own lines go; the engine console by default.</summary>
    public Action<LogType, string>? Log { get; init; }
}

/// <summary>
/// The push-messaging service on the desktop: issues a device token, keeps the token's topic
/// subscriptions in the data folder, and delivers the messages handed to it (also those carrying
/// only a deep link; tests hand them in, the backend stand-in sends none). Its answers arrive on the host's main thread
/// in a later frame, like a service reached over the network. Messages that arrive while the app
/// listens to none wait, up to <see cref="MaxWaitingMessages"/>, until a listener attaches.
/// </summary>
public sealed class LocalPushMessagingService : IPushMessagingService
{
    public const string FileName = "push-service.json";
    public const int MaxWaitingMessages = 100;
    public const int MaxTopics = 2000;

    /// <summary>The service's rule for topic names: 1 to 900 of a-z, A-Z, 0-9 and "-_.~%".</summary>
    public const string TopicPattern = "^[a-zA-Z0-9-_.~%]{1,900}$";

    // "$" would also accept a name that ends in a line feed
    private static readonly Regex s_topic = new(@"\A[a-zA-Z0-9\-_.~%]{1,900}\z", RegexOptions.CultureInvariant);

    private readonly object m_lock = new();
    private readonly EngineHost m_host;
    private readonly StateFile<State> m_file;
    private readonly HashSet<string> m_exclusive;
    private readonly Action<LogType, string> m_log;
    private readonly List<string> m_topics = new();
    private readonly Queue<PushMessage> m_waiting = new();
    private readonly List<string> m_violations = new();
    private readonly List<string> m_calls = new();
    private string? m_token;
    private Action<string>? m_tokenReceived;
    private Action<PushMessage>? m_messageReceived;
    private int m_inFlight;

    public LocalPushMessagingService(EngineHost host, LocalPushOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        m_host = host;
        m_log = options.Log ?? ((type, text) => EngineLog.Write(type, text));
        m_exclusive = new HashSet<string>(options.ExclusiveCategories, StringComparer.Ordinal);
        m_file = new StateFile<State>(Path.Combine(options.Folder, FileName), m_log);
        State? state = m_file.Load(Validate);
        if (state != null)
        {
            m_token = state.Token;
            m_topics.AddRange(state.Topics);
        }
    }

    public event Action<string>? TokenReceived
    {
        add => m_tokenReceived += value;
        remove => m_tokenReceived -= value;
    }

    /// <summary>Attaching the first listener hands it the messages that were waiting.</summary>
    public event Action<PushMessage>? MessageReceived
    {
        add
        {
            m_messageReceived += value;
            PostWaitingMessages();
        }
        remove => m_messageReceived -= value;
    }

    public PushServiceLogLevel LogLevel { get; set; } = PushServiceLogLevel.Info;

    /// <summary>What the dependency check answers (tests set other states).</summary>
    public PushDependencyStatus DependencyStatus { get; set; } = PushDependencyStatus.Available;

    /// <summary>False: every token and topic call fails as if the service could not be reached.</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>That many of the next topic calls fail as if the service could not be reached.</summary>
    public int FailNextTopicCalls { get; set; }

    /// <summary>The token issued to this device, or null before the first request.</summary>
    public string? CurrentToken
    {
        get
        {
            lock (m_lock)
                return m_token;
        }
    }

    /// <summary>The current token's topics, in the order they were subscribed.</summary>
    public IReadOnlyList<string> SubscribedTopics
    {
        get
        {
            lock (m_lock)
                return m_topics.ToArray();
        }
    }

    /// <summary>Every topic call that reached the service, as "subscribe x" or "unsubscribe x".</summary>
    public IReadOnlyList<string> TopicCalls => m_calls;

    /// <summary>The most topic calls that were in flight at one time.</summary>
    public int MaxConcurrentTopicCalls { get; private set; }

    /// <summary>Subscriptions that left two topics of one exclusive category, as "held, added".</summary>
    public IReadOnlyList<string> ExclusivityViolations => m_violations;

    /// <summary>True when some listener takes the message event.</summary>
    public bool HasMessageListener => m_messageReceived != null;

    /// <summary>True when some listener takes the token event.</summary>
    public bool HasTokenListener => m_tokenReceived != null;

    public static bool IsValidTopic(string? topic) => topic != null && s_topic.IsMatch(topic);

    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Later(() => DependencyStatus);

    public Task<string> GetTokenAsync()
    {
        return Later(() =>
        {
            ThrowWhenUnreachable();
            lock (m_lock)
            {
                if (m_token == null)
                {
                    m_token = NewToken();
                    SaveLocked();
                }
                return m_token;
            }
        });
    }

    public Task SubscribeAsync(string topic) => TopicCall("subscribe", topic, subscribe: true);

    public Task UnsubscribeAsync(string topic) => TopicCall("unsubscribe", topic, subscribe: false);

    /// <summary>
    /// Issues a new token (the old one and its subscriptions are dropped) and announces it through
    /// <see cref="TokenReceived"/> on the main thread, as a service does when it refreshes a token.
    /// </summary>
    public string RotateToken()
    {
        string token;
        lock (m_lock)
        {
            token = NewToken();
            m_token = token;
            m_topics.Clear();
            SaveLocked();
        }
        m_host.Post(() => m_tokenReceived?.Invoke(token));
        return token;
    }

    /// <summary>Hands a message to the app (from any thread); it arrives on the main thread.</summary>
    public void Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        m_host.Post(() => Dispatch(message));
    }

    /// <summary>Delivers the message when this device's token holds the topic; false otherwise.</summary>
    public bool SendToTopic(string topic, PushMessage message)
    {
        lock (m_lock)
        {
            if (m_token == null || !m_topics.Contains(topic, StringComparer.Ordinal))
                return false;
        }
        Deliver(message);
        return true;
    }

    /// <summary>Delivers the message when <paramref name="token"/> is this device's token; false otherwise.</summary>
    public bool SendToToken(string token, PushMessage message)
    {
        lock (m_lock)
        {
            if (m_token == null || !CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.UTF8.GetBytes(m_token), System.Text.Encoding.UTF8.GetBytes(token ?? string.Empty)))
                return false;
        }
        Deliver(message);
        return true;
    }

    private Task TopicCall(string operation, string topic, bool subscribe)
    {
        m_inFlight++;
        MaxConcurrentTopicCalls = Math.Max(MaxConcurrentTopicCalls, m_inFlight);
        return Later(() =>
        {
            m_inFlight--;
            m_calls.Add(operation + " " + topic);
            if (!IsValidTopic(topic))
                throw new ArgumentException("Invalid topic name \"" + topic + "\": it must match " + TopicPattern + ".", nameof(topic));
            if (FailNextTopicCalls > 0)
            {
                FailNextTopicCalls--;
                throw new IOException("The push service could not be reached.");
            }
            ThrowWhenUnreachable();
            lock (m_lock)
            {
                if (m_token == null)
                    throw new InvalidOperationException("The device has no push token yet, so it cannot " + operation + " to topics.");
                int index = m_topics.IndexOf(topic);
                if (subscribe && index < 0)
                {
                    if (m_topics.Count >= MaxTopics)
                        throw new InvalidOperationException("The device already holds " + MaxTopics + " topics.");
                    CheckExclusive(topic);
                    m_topics.Add(topic);
                    SaveLocked();
                }
                else if (!subscribe && index >= 0)
                {
                    m_topics.RemoveAt(index);
                    SaveLocked();
                }
            }
            return true;
        });
    }

    private void CheckExclusive(string topic)
    {
        int separator = topic.IndexOf('_', StringComparison.Ordinal);
        if (separator <= 0)
            return;
        string category = topic[..separator];
        if (!m_exclusive.Contains(category))
            return;
        foreach (string held in m_topics)
        {
            if (held.StartsWith(category + "_", StringComparison.Ordinal))
            {
                m_violations.Add(held + ", " + topic);
                m_log(LogType.Warning, "Push service: " + topic + " was subscribed while " + held + " of the exclusive category " + category + " is still held.");
            }
        }
    }

    private void ThrowWhenUnreachable()
    {
        if (!Reachable)
            throw new IOException("The push service could not be reached.");
    }

    private void Dispatch(PushMessage message)
    {
        Action<PushMessage>? listeners = m_messageReceived;
        if (listeners == null)
        {
            if (m_waiting.Count >= MaxWaitingMessages)
            {
                m_waiting.Dequeue();
                m_log(LogType.Warning, "Push service: more than " + MaxWaitingMessages + " messages waited for the app; the oldest was dropped.");
            }
            m_waiting.Enqueue(message);
            return;
        }
        listeners(message);
    }

    private void PostWaitingMessages()
    {
        m_host.Post(() =>
        {
            while (m_messageReceived != null && m_waiting.Count > 0)
                m_messageReceived(m_waiting.Dequeue());
        });
    }

    /// <summary>Runs <paramref name="answer"/> on the main thread in a later task pump and gives its result.</summary>
    private Task<T> Later<T>(Func<T> answer)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_host.Post(() =>
        {
            try
            {
                done.TrySetResult(answer());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    private void SaveLocked() => m_file.Save(new State { Token = m_token, Topics = m_topics.ToList() });

    private static string NewToken() => "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    private static string? Validate(State state)
    {
        if (state.Token != null && (state.Token.Length == 0 || state.Token.Length > 512))
            return "its token has a bad length";
        if (state.Topics == null)
            return "it has no topic list";
        if (state.Topics.Count > MaxTopics)
            return "it holds too many topics";
        foreach (string? topic in state.Topics)
        {
            if (!IsValidTopic(topic))
                return "it holds a bad topic name";
        }
        if (state.Topics.Distinct(StringComparer.Ordinal).Count() != state.Topics.Count)
            return "it holds a topic twice";
        return null;
    }

    private sealed class State
    {
        public string? Token { get; set; }

        public List<string> Topics { get; set; } = new();
    }
}
