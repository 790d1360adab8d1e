using Engine.Hosting;
using Engine.Storage;
using Engine.Tasks;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>
/// Which push topics are confirmed subscribed for the current push token, and which changes are
/// still to be made, kept across runs in the engine's preference store. Changes are applied one at
/// a time, with retries, by a single worker routine on the frame loop; each caller gets a task that
/// completes once its change holds. When the token changes, every wanted topic is subscribed again.
/// A change that still fails after its tries stays stored and pending (its task with it): the
/// failure is logged and the worker runs again after a pause, at the next change asked for, with the
/// next token, or in the next run. Main thread only.
/// </summary>
public sealed class PushServiceSubscriptionCache
{
    public const string SUBSCRIBED_TOPICS_KEY = "Tarnwick.Notifications.SubscribedTopics";
    public const string PENDING_TOPIC_CHANGES_KEY = "Tarnwick.Notifications.PendingTopicChanges";
    public const string TOPICS_TOKEN_KEY = "Tarnwick.Notifications.TopicsToken";

    /// <summary>Tries per change before the worker gives up.</summary>
    public const int MAX_TRIES = 5;

    /// <summary>The first pause, in scaled seconds, before a worker that gave up runs again; it doubles up to <see cref="MaxRetryPassDelay"/>.</summary>
    public const double FirstRetryPassDelay = 60;

    public const double MaxRetryPassDelay = 960;

    private const char SetSeparator = ',';

    private readonly Func<string, Task> m_subscribeMethod;
    private readonly Func<string, Task> m_unsubscribeMethod;
    private readonly PreferenceStore? m_preferences;
    private readonly Func<bool> m_hasPermission;
    private string? m_topicsToken;
    private TopicSet? m_subscribedTopicsCache;
    private TopicSet? m_pendingTopicChanges;
    private Dictionary<string, TaskCompletionSource>? m_pendingChangeAwaiters;
    private Task m_workerTask = Task.CompletedTask;
    private bool m_initialised;
    private int m_failedPasses;
    private bool m_retryPassScheduled;

    /// <param name="subscribeMethod">Subscribes one full topic name on the service.</param>
    /// <param name="unsubscribeMethod">Unsubscribes one full topic name on the service.</param>
    /// <param name="preferences">Where the state is kept; the running host's preference store by default.</param>
    /// <param name="hasPermission">Whether notifications are allowed; <see cref="NotificationPermissions"/> by default.</param>
    public PushServiceSubscriptionCache(Func<string, Task> subscribeMethod, Func<string, Task> unsubscribeMethod,
        PreferenceStore? preferences = null, Func<bool>? hasPermission = null)
    {
        ArgumentNullException.ThrowIfNull(subscribeMethod);
        ArgumentNullException.ThrowIfNull(unsubscribeMethod);
        m_subscribeMethod = subscribeMethod;
        m_unsubscribeMethod = unsubscribeMethod;
        m_preferences = preferences;
        m_hasPermission = hasPermission ?? (() => NotificationPermissions.Instance.HasPermission);
    }

    /// <summary>The token the confirmed subscriptions belong to (empty when none is known).</summary>
    public string? TopicsToken => m_topicsToken;

    public bool IsInitialised => m_initialised;

    /// <summary>True while the worker runs.</summary>
    public bool IsWorking => !m_workerTask.IsCompleted;

    /// <summary>The topics confirmed subscribed for the token.</summary>
    public IReadOnlyCollection<string> ConfirmedTopics => Confirmed.ToArray();

    /// <summary>The topics whose confirmed state is still to be flipped, in the order they are applied.</summary>
    public IReadOnlyCollection<string> PendingTopicChanges => Pending.ToArray();

    private PreferenceStore Store => m_preferences ?? EngineHost.Current.Preferences;

    private TopicSet Confirmed => m_subscribedTopicsCache ?? throw Uninitialised();

    private TopicSet Pending => m_pendingTopicChanges ?? throw Uninitialised();

    private Dictionary<string, TaskCompletionSource> Awaiters => m_pendingChangeAwaiters ?? throw Uninitialised();

    /// <summary>
    /// Loads the stored state on the first call, adopts <paramref name="token"/> when it is a new
    /// one (every wanted topic is then subscribed again), and starts applying the changes. Null or
    /// empty keeps the known token. The task is the worker's, or a completed one when none may run.
    /// </summary>
    public Task Init(string? token)
    {
        m_initialised = true;
        m_topicsToken ??= Store.GetString(TOPICS_TOKEN_KEY, string.Empty);
        if (m_subscribedTopicsCache == null)
        {
            if (m_pendingTopicChanges != null || m_pendingChangeAwaiters != null)
                throw new InvalidOperationException("The pending topic changes were loaded before the subscribed topics");
            m_subscribedTopicsCache = ReadSet(SUBSCRIBED_TOPICS_KEY);
            m_pendingTopicChanges = ReadSet(PENDING_TOPIC_CHANGES_KEY);
            m_pendingChangeAwaiters = new Dictionary<string, TaskCompletionSource>(StringComparer.Ordinal);
            foreach (string topic in m_pendingTopicChanges)
                m_pendingChangeAwaiters[topic] = NewAwaiter();
        }
        else if (m_pendingTopicChanges == null)
        {
            throw new InvalidOperationException("The subscribed topics were loaded without the pending topic changes");
        }

        string newToken = string.IsNullOrEmpty(token) ? m_topicsToken : token;
        if (!string.Equals(newToken, m_topicsToken, StringComparison.Ordinal))
        {
            m_topicsToken = newToken;
            Store.SetString(TOPICS_TOKEN_KEY, newToken);
            Log.Info(LogID.NOTIFICATIONS, "(Subscription cache) Resubscribing all topics");
            ResubscribeAllTopics(true);
        }
        return ProcessChanges();
    }

    public Task SubscribeToTopic(string topic) => SetTopicSubscriptionStateInternal(topic, true, true);

    public Task UnsubscribeFromTopic(string topic) => SetTopicSubscriptionStateInternal(topic, false, true);

    public Task SetTopicSubscriptionState(string topic, bool subscribe) => SetTopicSubscriptionStateInternal(topic, subscribe, true);

    /// <summary>
    /// Records that <paramref name="topic"/> should be subscribed (or not) and gives a task that
    /// completes once it is: at once when it already is, the same task for the same change asked
    /// twice. Withdrawing a pending change cancels its task.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Uninitialised", before <see cref="Init"/>.</exception>
    /// <exception cref="ArgumentException">The topic is not a valid full topic name.</exception>
    public Task SetTopicSubscriptionStateInternal(string topic, bool subscribe, bool saveToDisk)
    {
        EnsureInitialised();
        if (!TopicHelper.ValidateTopicFormat(topic))
            throw new ArgumentException("Topic \"" + topic + "\" does not pass regex requirement: " + TopicHelper.TOPIC_PATTERN, nameof(topic));

        TaskCompletionSource? awaiter;
        if (Confirmed.Contains(topic) == subscribe)
        {
            if (Pending.Remove(topic))
            {
                StageChangesToTopicCache(Pending, PENDING_TOPIC_CHANGES_KEY, saveToDisk);
                if (Awaiters.Remove(topic, out awaiter))
                    awaiter.TrySetCanceled();
            }
            return Task.CompletedTask;
        }

        if (Pending.Contains(topic))
        {
            if (!Awaiters.TryGetValue(topic, out awaiter))
                throw new InvalidOperationException("Pending change existed without a paired awaiter");
            return awaiter.Task;
        }

        Pending.Add(topic);
        StageChangesToTopicCache(Pending, PENDING_TOPIC_CHANGES_KEY, saveToDisk);
        if (Awaiters.ContainsKey(topic))
            throw new InvalidOperationException("Awaiter existed without a paired pending change");
        awaiter = NewAwaiter();
        Awaiters[topic] = awaiter;
        ProcessChanges().LeaveFailureToCache();
        return awaiter.Task;
    }

    /// <summary>The wanted subscriptions: the confirmed ones with every pending change applied (a new set).</summary>
    public IReadOnlyCollection<string> GetSubscribedTopics()
    {
        EnsureInitialised();
        var wanted = new TopicSet();
        foreach (string topic in Confirmed)
        {
            if (!Pending.Contains(topic))
                wanted.Add(topic);
        }
        foreach (string topic in Pending)
        {
            if (!Confirmed.Contains(topic))
                wanted.Add(topic);
        }
        return wanted;
    }

    /// <summary>
    /// Starts the worker when there is something to do, a token and the notification permission;
    /// gives the running worker's task, or a completed one when none may run.
    /// </summary>
    public Task ProcessChanges()
    {
        EnsureInitialised();
        if (Pending.Count == 0)
            return Task.CompletedTask;
        if (!m_workerTask.IsCompleted)
            return m_workerTask;
        if (!string.IsNullOrEmpty(m_topicsToken) && m_hasPermission())
            return StartWorker();
        return Task.CompletedTask;
    }

    /// <summary>After a token change: every wanted topic becomes a pending subscription, nothing is confirmed.</summary>
    public void ResubscribeAllTopics(bool saveToDisk)
    {
        EnsureInitialised();
        var wanted = new TopicSet(GetSubscribedTopics());
        m_pendingTopicChanges = wanted;
        m_subscribedTopicsCache = new TopicSet();
        StageChangesToTopicCache(m_pendingTopicChanges, PENDING_TOPIC_CHANGES_KEY, false);
        StageChangesToTopicCache(m_subscribedTopicsCache, SUBSCRIBED_TOPICS_KEY, saveToDisk);

        Dictionary<string, TaskCompletionSource> old = Awaiters;
        var awaiters = new Dictionary<string, TaskCompletionSource>(StringComparer.Ordinal);
        foreach (string topic in wanted)
            awaiters[topic] = old.Remove(topic, out TaskCompletionSource? kept) ? kept : NewAwaiter();
        m_pendingChangeAwaiters = awaiters;
        // what is left were unsubscriptions: the new token holds none of them
        foreach (TaskCompletionSource settled in old.Values)
            settled.TrySetResult();
    }

    /// <summary>Writes a set under its key in the stored form, and saves the store when asked.</summary>
    internal void StageChangesToTopicCache(IReadOnlyCollection<string> topics, string key, bool saveToDisk)
    {
        Store.SetString(key, string.Join(SetSeparator, topics));
        CommitChanges(saveToDisk);
    }

    internal void CommitChanges(bool saveToDisk)
    {
        if (saveToDisk)
            Store.Save();
    }

    /// <summary>
    /// Runs <paramref name="operation"/> up to <paramref name="maxTries"/> times, waiting 2^(n-2)
    /// scaled seconds before try n; ends with the last try's error.
    /// </summary>
    public static async Task RetryWithExponentialBackoff(Func<string, Task> operation, string parameter, int maxTries)
    {
        ArgumentNullException.ThrowIfNull(operation);
        for (int attempt = 1; ; attempt++)
        {
            if (attempt >= 2)
                await FrameTask.Delay(Math.Pow(2, attempt - 2));
            try
            {
                await operation(parameter);
                return;
            }
            catch (Exception e) when (attempt < maxTries)
            {
                Log.Verbose(LogID.NOTIFICATIONS, "(Subscription cache) Try {0} for {1} failed: {2}", attempt, parameter, e.Message);
            }
        }
    }

    private Task StartWorker()
    {
        if (!m_workerTask.IsCompleted)
            throw new InvalidOperationException("Started the worker task when one's already running");
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_workerTask = done.Task;
        if (Pending.Count == 0)
        {
            var error = new InvalidOperationException("Started the worker task when there's nothing to do");
            done.SetException(error);
            throw error;
        }
        _ = RunWorker(done);
        return done.Task;
    }

    private async Task RunWorker(TaskCompletionSource done)
    {
        string? topic = null;
        try
        {
            string? token = m_topicsToken;
            while (Pending.Count > 0)
            {
                topic = Pending.First;
                bool unsubscribe = Confirmed.Contains(topic);
                await RetryWithExponentialBackoff(unsubscribe ? m_unsubscribeMethod : m_subscribeMethod, topic, MAX_TRIES);

                if (!string.Equals(m_topicsToken, token, StringComparison.Ordinal))
                {
                    // the new token's resubscription has rebuilt the pending set
                    token = m_topicsToken;
                    continue;
                }

                if (unsubscribe)
                {
                    if (!Confirmed.Remove(topic))
                        throw new InvalidOperationException("Unexpected subscription disappearance");
                }
                else if (!Confirmed.Add(topic))
                {
                    throw new InvalidOperationException("Unexpected subscription appearance");
                }
                StageChangesToTopicCache(Confirmed, SUBSCRIBED_TOPICS_KEY, false);

                TaskCompletionSource? applied = null;
                if (Pending.Remove(topic))
                {
                    StageChangesToTopicCache(Pending, PENDING_TOPIC_CHANGES_KEY, false);
                    if (!Awaiters.Remove(topic, out applied))
                        throw new InvalidOperationException("Missing awaiter for topic change");
                }
                else
                {
                    // withdrawn while it ran: the change now has to be undone
                    Pending.Add(topic);
                    StageChangesToTopicCache(Pending, PENDING_TOPIC_CHANGES_KEY, false);
                    if (Awaiters.ContainsKey(topic))
                        throw new InvalidOperationException("Awaiter existed without a paired pending change");
                    Awaiters[topic] = NewAwaiter();
                }
                CommitChanges(true);
                applied?.TrySetResult();
            }
            m_failedPasses = 0;
            done.TrySetResult();
        }
        catch (Exception e)
        {
            Log.Error(LogID.NOTIFICATIONS, "(Subscription cache) Applying the change of topic {0} failed; {1} change(s) stay pending and will be tried again: {2}",
                topic ?? "(none)", m_pendingTopicChanges?.Count ?? 0, e.Message);
            done.TrySetException(e);
            ScheduleRetryPass();
        }
    }

    /// <summary>After a worker gave up: runs it again once a pause has passed (doubling per failed pass).</summary>
    private void ScheduleRetryPass()
    {
        if (m_retryPassScheduled || EngineHost.CurrentOrNull == null)
            return;
        m_failedPasses++;
        double delay = Math.Min(FirstRetryPassDelay * Math.Pow(2, m_failedPasses - 1), MaxRetryPassDelay);
        m_retryPassScheduled = true;
        RetryPassAfter(delay).Forget();
    }

    private async Task RetryPassAfter(double seconds)
    {
        try
        {
            await FrameTask.Delay(seconds);
        }
        finally
        {
            m_retryPassScheduled = false;
        }
        ProcessChanges().LeaveFailureToCache();
    }

    private TopicSet ReadSet(string key)
    {
        string stored = Store.GetString(key, string.Empty);
        var set = new TopicSet();
        if (stored.Length == 0)
            return set;
        foreach (string topic in stored.Split(SetSeparator))
        {
            if (TopicHelper.ValidateTopicFormat(topic))
                set.Add(topic);
            else
                Log.Error(LogID.NOTIFICATIONS, "(Subscription cache) The stored topic \"{0}\" under {1} is not a valid topic name and is left out.", topic, key);
        }
        return set;
    }

    private void EnsureInitialised()
    {
        if (!m_initialised)
            throw Uninitialised();
    }

    private static InvalidOperationException Uninitialised() => new("Uninitialised");

    // Completed on the main thread once the cache's state is consistent, so the callers'
    // continuations may run at once (awaits made on the loop resume through the loop anyway).
    private static TaskCompletionSource NewAwaiter() => new();
}

/// <summary>Tasks of the cache's worker, whose failures the cache reports itself.</summary>
internal static class WorkerTaskExtensions
{
    /// <summary>Marks the task's failure as seen: the cache has logged it when its worker ended.</summary>
    public static void LeaveFailureToCache(this Task task)
    {
        if (task.IsCompleted)
        {
            _ = task.Exception;
            return;
        }
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
