using System.Collections;
using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Limited-time events: a cache by event id kept on disc under "nimb.lte.all" so events are known
/// at the next start before any call, one push topic per cached event, the two purges, and the
/// backend calls that fill the cache (refresh by hash check, fetch by id, the three lists without
/// sign-in, score submission, ranked rewards). Main thread only; callers hold the live cache and
/// must not enumerate it across an await of one of the calls.
/// </summary>
public class LimitedTimeEventService : OnlineService
{
    public const string c_lteStorageKey = "nimb.lte.all";

    private const string JsonMimeType = "application/json";

    private readonly Dictionary<int, LimitedTimeEvent> m_events = [];
    private KeyValueSave? m_store;
    private IOnlineServiceManager? m_serviceManager;
    private UserService? m_userService;

    /// <summary>The result of a score submission.</summary>
    public class LeaderboardSubmitResult : Deprecated.V1.LeaderboardSubmitResult
    {
    }

    /// <summary>The player's score, rank and partition on an event, and the reward their rank earned.</summary>
    public class RankedRewardResult
    {
        public long Score { get; set; }

        public long Rank { get; set; }

        public short? Partition { get; set; }

        public string? ScoreMetaData { get; set; }

        public Reward? Reward { get; set; }

        public ResponseStatus<Error>? RequestResult { get; set; }

        /// <summary>The reply's members when "score", "rank" and "reward" are there; otherwise only the status.</summary>
        /// <exception cref="OverflowException">A number does not fit its field.</exception>
        public static RankedRewardResult CreateFromDataTree(IDictionary<string, object?>? tree, ResponseStatus<Error>? status)
        {
            var result = new RankedRewardResult { RequestResult = status };
            if (tree is null || !IsNumber(tree, "score") || !IsNumber(tree, "rank")
                || !tree.TryGetValue("reward", out object? reward) || reward is not IDictionary<string, object?> rewardTree)
                return result;
            Helpers.TryGetNumericValue(tree, "score", 0L, out long score);
            Helpers.TryGetNumericValue(tree, "rank", 0L, out long rank);
            result.Score = score;
            result.Rank = rank;
            result.Reward = Reward.CreateFromDataTree(rewardTree);
            if (Helpers.TryGetNumericValue(tree, "partition", (short)0, out short partition))
                result.Partition = partition;
            if (Helpers.TryGetTypedValue(tree, "meta", out string? meta))
                result.ScoreMetaData = meta;
            return result;
        }

        private static bool IsNumber(IDictionary<string, object?> tree, string key) =>
            tree.TryGetValue(key, out object? value) && value is not null && Helpers.s_numericOutputTypes.Contains(value.GetType());
    }

    public override string? ServiceURLName => "event";

    public override string? ServiceVersionString => "v1";

    /// <summary>The live cache: one record per event id.</summary>
    public Dictionary<int, LimitedTimeEvent> CurrentEvents => m_events;

    /// <summary>The store of the disc copy; the app's default store unless another is set.</summary>
    public KeyValueSave LocalStore
    {
        get => m_store ?? DefaultSave.Instance;
        set => m_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The push front the event topics go through.</summary>
    internal Func<IPushTopicSubscriber?> PushService { get; set; } = static () => PushTopicSubscriber.Current;

    /// <summary>Keeps the request manager, finds the user service, then loads the disc copy.</summary>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        m_serviceManager = serviceManager;
        m_userService = serviceManager?.GetService<UserService>();
        LoadEventsFromDisc();
    }

    // ---- the disc copy --------------------------------------------------------------------

    /// <summary>Fills the cache from the disc copy; bad keys and entries are skipped. Writes nothing, touches no topic.</summary>
    public void LoadEventsFromDisc()
    {
        KVSDictionary? stored;
        try
        {
            stored = LocalStore.GetDictionary(c_lteStorageKey);
        }
        catch (Exception e) when (e is Core.KVS.Data.Exceptions.KVSTypeException)
        {
            Log.Error(LogID.NIMBRO, "The stored events are not a dictionary; starting without them: {0}", e.Message);
            return;
        }
        if (stored is null)
            return;
        foreach (string key in stored.Keys.ToArray())
        {
            if (!TryParseId(key, out int id))
            {
                Log.Warning(LogID.NIMBRO, "A stored event under a key that is not an event id is skipped.");
                continue;
            }
            string? text;
            try
            {
                text = stored.GetString(key);
            }
            catch (Exception e) when (e is Core.KVS.Data.Exceptions.KVSTypeException)
            {
                Log.Warning(LogID.NIMBRO, "The stored event {0} is not a text; skipped.", id);
                continue;
            }
            if (string.IsNullOrEmpty(text))
                continue;
            object? parsed;
            try
            {
                parsed = JSON.Deserialise(text);
            }
            catch (JSONException)
            {
                parsed = null;
            }
            if (LimitedTimeEvent.CreateFromDataTree(parsed as IDictionary<string, object?>) is not { } record)
            {
                Log.Warning(LogID.NIMBRO, "The stored event {0} does not read; skipped.", id);
                continue;
            }
            m_events[id] = record;
        }
    }

    /// <summary>Rewrites the disc copy whole and saves the store (the store logs a failed write itself).</summary>
    public void StoreEventsOnDisc()
    {
        KeyValueSave store = LocalStore;
        KVSDictionary stored;
        try
        {
            stored = store.GetDictionary(c_lteStorageKey, createIfDoesntExist: true)!;
            stored.Clear();
        }
        catch (Exception e) when (e is Core.KVS.Data.Exceptions.KVSTypeException)
        {
            // a value of another kind under the name (a damaged or foreign store) is replaced
            stored = store.SetDictionary(c_lteStorageKey, new KVSDictionary())!;
        }
        foreach ((int id, LimitedTimeEvent record) in m_events)
            stored.SetString(id.ToString(CultureInfo.InvariantCulture), JSON.Serialise(record.GenerateDataTree(), applyFormatting: false));
        store.SaveIfChanged();
    }

    /// <summary>Decimal text of a 32-bit id: an optional minus and digits, nothing else.</summary>
    private static bool TryParseId(string text, out int id) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);

    // ---- purges ---------------------------------------------------------------------------

    /// <summary>Drops the listed events; when any was cached, rewrites the disc copy and re-syncs the topics.</summary>
    public void PurgeEvents(IList<int>? eventIds)
    {
        if (eventIds is null || eventIds.Count == 0)
            return;
        bool removed = false;
        foreach (int id in eventIds)
            removed |= m_events.Remove(id);
        if (!removed)
            return;
        StoreEventsOnDisc();
        SyncEventPushNotifications();
    }

    /// <summary>
    /// Drops the events that ended strictly before the server's time less the grace, except the
    /// excluded ones. False, changing nothing, without a reliable server time.
    /// </summary>
    public bool PurgeAllExpiredEvents(int withDaysGrace, ISet<int>? excluded = null)
    {
        TimeService? time = m_serviceManager?.GetService<TimeService>();
        if (time is not { ServerTimeReliability: TimeService.Reliability.TimeReliable })
            return false;
        DateTime cutOff = time.ComputedCurrentServerTime.AddDays(-withDaysGrace);
        var expired = new List<int>();
        foreach ((int id, LimitedTimeEvent record) in m_events)
        {
            if (excluded is not null && excluded.Contains(id))
                continue;
            if (record.EndTime < cutOff)
                expired.Add(id);
        }
        PurgeEvents(expired);
        return true;
    }

    // ---- push topics ----------------------------------------------------------------------

    /// <summary>
    /// The event ids of the device's event topics; none when the push front cannot list them yet
    /// (logged). Other categories and event topics whose rest is not a number are left out.
    /// </summary>
    public List<int>? GetNotificationSubscribedEvents()
    {
        IPushTopicSubscriber? push = PushService();
        if (push is null)
        {
            Log.Warning(LogID.NIMBRO, "No push-messaging service is installed; the event topics are not synchronised.");
            return null;
        }
        IReadOnlyCollection<string> topics;
        try
        {
            topics = push.SubscribedTopics();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning(LogID.NIMBRO, "The push topics cannot be listed yet ({0}); the event topics are synchronised at the next change.", e.Message);
            return null;
        }
        string prefix = Topic.EVENT.Name + "_";
        var ids = new List<int>();
        foreach (string name in topics)
        {
            if (name is not null && name.StartsWith(prefix, StringComparison.InvariantCulture)
                && TryParseId(name[prefix.Length..], out int id))
                ids.Add(id);
        }
        return ids;
    }

    /// <summary>Unsubscribes the event topics without a cached event, then subscribes the missing ones; nothing is awaited.</summary>
    public void SyncEventPushNotifications()
    {
        List<int>? subscribed = GetNotificationSubscribedEvents();
        if (subscribed is null)
            return;
        IPushTopicSubscriber push = PushService()!;
        subscribed.Sort();
        var toSubscribe = new List<int>();
        foreach (int id in m_events.Keys)
        {
            int at = subscribed.BinarySearch(id);
            if (at >= 0)
                subscribed.RemoveAt(at);
            else
                toSubscribe.Add(id);
        }
        foreach (int id in subscribed)
            StartTopicChange(() => push.UnsubscribeFromTopic(Topic.EVENT, id.ToString(CultureInfo.InvariantCulture)));
        foreach (int id in toSubscribe)
            StartTopicChange(() => push.SubscribeToTopic(Topic.EVENT, id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Starts a topic change; its outcome is not awaited, and a refused change is logged.</summary>
    private static void StartTopicChange(Func<Task> change)
    {
        try
        {
            _ = change().ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (ArgumentException e)
        {
            Log.Warning(LogID.NIMBRO, "An event topic was refused by the push service: {0}", e.Message);
        }
    }

    // ---- backend calls --------------------------------------------------------------------

    /// <summary>Refreshes the events the inbox's messages point to (repeated ids kept); none without the inbox service.</summary>
    public Task<List<LimitedTimeEvent>?> RefreshInboxEvents(bool force)
    {
        MessagingService? inbox = m_serviceManager?.GetService<MessagingService>();
        if (inbox is null)
            return Task.FromResult<List<LimitedTimeEvent>?>(null);
        var ids = new List<int>();
        foreach (Message message in inbox.AllMessages)
        {
            if (message.EventID >= 1)
                ids.Add(message.EventID);
        }
        return RefreshEvents(ids, force);
    }

    /// <summary>
    /// The asked events: cached ones confirmed by one hash check (unless forced), the rest and the
    /// changed ones fetched. None when a call failed.
    /// </summary>
    public Task<List<LimitedTimeEvent>?> RefreshEvents(IEnumerable<int> eventIds, bool force)
    {
        ArgumentNullException.ThrowIfNull(eventIds);
        var cached = new List<int>();
        var toFetch = new List<int>();
        foreach (int id in eventIds)
        {
            if (!force && m_events.ContainsKey(id))
                cached.Add(id);
            else
                toFetch.Add(id);
        }
        return cached.Count > 0 ? DoCacheValidationCheck(cached, toFetch) : DoActualEventRefresh(toFetch, null);
    }

    /// <summary>Sends the cached hashes; fetches what the backend names as changed together with the uncached ids.</summary>
    public async Task<List<LimitedTimeEvent>?> DoCacheValidationCheck(List<int> cachedHashesToCheck, List<int> uncachedEventIds)
    {
        var cached = new List<int>(cachedHashesToCheck);
        var toFetch = new List<int>(uncachedEventIds);
        var hashes = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (int id in cached)
        {
            if (m_events.TryGetValue(id, out LimitedTimeEvent? record))
                hashes[id.ToString(CultureInfo.InvariantCulture)] = record.Hash;
        }
        var request = new Request(GetServiceURL("hashes/valid"), Request.Options.RequireAuth);
        request.SetArgument("hashes", hashes);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (Accepted(reply) is not { } data || !Helpers.TryGetTypedValue(data, "changed_hashes", out IList? changed) || changed is null)
            return null;
        foreach (object? element in changed)
        {
            if (element is not (long or int or short or byte))
                continue;
            int id = unchecked((int)Convert.ToInt64(element, CultureInfo.InvariantCulture));
            if (toFetch.Contains(id))
                continue;
            toFetch.Add(id);
            cached.Remove(id);
        }
        if (toFetch.Count > 0)
            return await DoActualEventRefresh(toFetch, cached);
        var result = new List<LimitedTimeEvent>();
        foreach (int id in cached)
        {
            if (m_events.TryGetValue(id, out LimitedTimeEvent? record))
                result.Add(record);
        }
        return result;
    }

    /// <summary>Fetches the given ids into the cache; the extra ids' cached records follow the fetched ones.</summary>
    public async Task<List<LimitedTimeEvent>?> DoActualEventRefresh(List<int> eventIds, List<int>? additionalEventsToReturn)
    {
        var request = new Request(GetServiceURL("ids/get"), Request.Options.RequireAuth);
        request.SetArgument("ids", new List<int>(eventIds));
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        List<LimitedTimeEvent>? result = ReadEvents(reply, addUncached: true, out bool changed);
        if (result is not null && additionalEventsToReturn is not null)
        {
            foreach (int id in additionalEventsToReturn)
            {
                if (!result.Any(e => e.ID == id) && m_events.TryGetValue(id, out LimitedTimeEvent? record))
                    result.Add(record);
            }
        }
        if (changed)
            Changed();
        return result;
    }

    /// <summary>The events running now by the backend's clock; needs no sign-in.</summary>
    public Task<List<LimitedTimeEvent>?> GetCurrentEventsUnAuthed() => List("current", null, null);

    /// <summary>The events still to come; needs no sign-in.</summary>
    public Task<List<LimitedTimeEvent>?> GetUpcomingEventsUnAuthed() => List("upcoming", null, null);

    /// <summary>The events between two times (each sent only when positive); needs no sign-in.</summary>
    public Task<List<LimitedTimeEvent>?> GetPastEventsUnAuthed(long startTime, long endTime) =>
        List("between", startTime > 0 ? startTime : null, endTime > 0 ? endTime : null);

    private async Task<List<LimitedTimeEvent>?> List(string subPath, long? start, long? end)
    {
        var request = new Request(GetServiceURL(subPath), (Request.Options)NimbroRequestOptions.NoVerification);
        if (start is { } s)
            request.SetArgument("start_time", s);
        if (end is { } e)
            request.SetArgument("end_time", e);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        List<LimitedTimeEvent>? result = ReadEvents(reply, addUncached: false, out bool changed);
        if (changed)
            Changed();
        return result;
    }

    /// <summary>Submits a score to the event's boards; none, sending nothing, without a signed-in player.</summary>
    public async Task<LeaderboardSubmitResult?> SubmitScoreForEvent(LimitedTimeEvent limitedTimeEvent, long score, string? scoreMetaData)
    {
        ArgumentNullException.ThrowIfNull(limitedTimeEvent);
        if (!SignedIn)
            return null;
        var request = new Request(GetServiceURL("submit_score"), Request.Options.RequireAuth);
        request.SetArgument("score", score);
        request.SetArgument("event_id", limitedTimeEvent.ID);
        if (!string.IsNullOrEmpty(scoreMetaData))
            request.SetArgument("score_metadata", scoreMetaData);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new LeaderboardSubmitResult();
        if (Accepted(reply) is { } data && Helpers.TryGetTypedValue(data, "submissions", out IList? submissions) && submissions is not null)
        {
            foreach (object? element in submissions)
            {
                if (!result.AddSubmission(element))
                {
                    result.Error = Deprecated.V1.LeaderboardSubmitResult.BadData();
                    break;
                }
            }
            return result;
        }
        result.Error = reply?.Status ?? Deprecated.V1.LeaderboardSubmitResult.BadData();
        return result;
    }

    /// <summary>The player's standing on the event and the reward of their rank; none without a signed-in player or a good reply.</summary>
    /// <exception cref="OverflowException">A number of the reply does not fit its field.</exception>
    public async Task<RankedRewardResult?> GetRankedRewardData(LimitedTimeEvent limitedTimeEvent)
    {
        ArgumentNullException.ThrowIfNull(limitedTimeEvent);
        if (!SignedIn)
            return null;
        var request = new Request(GetServiceURL("get_ranked_reward"), Request.Options.RequireAuth);
        request.SetArgument("event_id", limitedTimeEvent.ID);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            return null;
        return RankedRewardResult.CreateFromDataTree(reply.ResponseData as IDictionary<string, object?>, reply.Status);
    }

    private bool SignedIn => m_userService is { IsCurrentUserAuthenticated: true };

    /// <summary>The data of an accepted reply (successful, JSON, an object), else none.</summary>
    private static IDictionary<string, object?>? Accepted(IResponse<Error>? reply) =>
        reply is { IsSuccessful: true } && string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal)
            ? reply.ResponseData as IDictionary<string, object?>
            : null;

    /// <summary>
    /// The records of an accepted reply's "events" in reply order, put into the cache (uncached ids
    /// only when <paramref name="addUncached"/>); none when the reply is not accepted or has no list.
    /// </summary>
    private List<LimitedTimeEvent>? ReadEvents(IResponse<Error>? reply, bool addUncached, out bool changed)
    {
        changed = false;
        if (Accepted(reply) is not { } data || !Helpers.TryGetTypedValue(data, "events", out IList? events) || events is null)
            return null;
        var result = new List<LimitedTimeEvent>();
        foreach (object? element in events)
        {
            if (LimitedTimeEvent.CreateFromDataTree(element as IDictionary<string, object?>) is not { } record)
                continue;
            result.Add(record);
            if (addUncached || m_events.ContainsKey(record.ID))
            {
                m_events[record.ID] = record;
                changed = true;
            }
        }
        return result;
    }

    private void Changed()
    {
        StoreEventsOnDisc();
        SyncEventPushNotifications();
    }
}
