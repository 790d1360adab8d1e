using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The event hub: the timed events the inbox points to, sorted after each good inbox refresh.
/// Events whose data "type" is 1 or 2 are leagues and go to the league manager; the rest go by
/// their data "Name": "SetOfTheWeek", "EggOffer" and "LiveEvent". Of each kind the current event
/// runs now by server time; of several, the latest start wins, then the lowest id. Events whose
/// data does not read are logged with their id and skipped.
/// </summary>
internal sealed partial class KIVUnrankedEventManager
{
    public const string SetOfTheWeekName = "SetOfTheWeek";
    public const string EggOfferName = "EggOffer";
    public const string LiveEventName = "LiveEvent";
    public const string NameKey = "Name";
    public const string TypeKey = "type";
    public const string SetIdKey = "set_id";
    public const string MinAppVersionKey = "min_app_version";

    /// <summary>The data "type" values of league events: the scoreboard and its match-making.</summary>
    public static readonly int[] LeagueTypes = [(int)KIVLeaderboardManager.LeaderboardEventType.Scoreboard, (int)KIVLeaderboardManager.LeaderboardEventType.MatchMaking];

    /// <summary>The egg offer running now, or none.</summary>
    public LimitedTimeEvent? CurrentEggOffer { get; private set; }

    /// <summary>The backend's event service (the run's service lookup unless a test gives its own).</summary>
    internal Func<LimitedTimeEventService?>? EventService { get; set; }

    private LimitedTimeEventService? Events =>
        EventService != null ? EventService() : OnlineServices.Lookup(OnlineServices.RunOf(this))?.GetService<LimitedTimeEventService>();

    private static long Now => Utils.UTCTimeToEpochTime(Utils.GetServerTime());

    /// <summary>Refreshes the events the inbox's messages point to and sorts them; false when the refresh failed.</summary>
    public async Task<bool> RefreshEvents()
    {
        if (Events is not { } service)
        {
            Log.Info(LogID.LIVE_EVENTS, "No event service: the timed events are not refreshed");
            return false;
        }
        List<LimitedTimeEvent>? events = await service.RefreshInboxEvents(false).ConfigureAwait(true);
        if (events == null)
        {
            Log.Warning(LogID.LIVE_EVENTS, "The timed events could not be refreshed; the cached ones stay");
            return false;
        }
        if (this.IsAlive())
            SortEvents(events);
        return true;
    }

    /// <summary>Sorts the events to the leagues and the three kinds, and makes the current ones current.</summary>
    public void SortEvents(IEnumerable<LimitedTimeEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var leagues = new List<LimitedTimeEvent>();
        var weeks = new List<(LimitedTimeEvent Event, SOTWEventData Data)>();
        var eggOffers = new List<LimitedTimeEvent>();
        var liveEvents = new List<LimitedTimeEvent>();
        GameContext? context = GameContext.For(OnlineServices.RunOf(this));
        foreach (LimitedTimeEvent e in events.DistinctBy(e => e.ID))
        {
            if (Problem(e, context) is { } problem)
            {
                Log.Warning(LogID.LIVE_EVENTS, "Event {0} {1}; skipped", e.ID.ToString(CultureInfo.InvariantCulture), problem);
                continue;
            }
            if (LeagueTypes.Contains(DataType(e)))
            {
                leagues.Add(e);
                continue;
            }
            switch ((string)e.Data![NameKey]!)
            {
                case SetOfTheWeekName:
                    weeks.Add((e, WeekData(e)));
                    break;
                case EggOfferName:
                    eggOffers.Add(e);
                    break;
                case LiveEventName:
                    liveEvents.Add(e);
                    break;
            }
        }
        long now = Now;
        // the weeks still to run or running stay cached for an offline start
        m_cachedSOTWEvents = weeks.Where(w => w.Data.EndTime > now).OrderBy(w => w.Data.StartTime).Select(w => w.Data).ToList();
        CurrentEggOffer = Current(eggOffers, now);
        if (GameContext.For(OnlineServices.RunOf(this))?.EggOfferManager is { } eggOffer && eggOffer.IsAlive())
            eggOffer.SetOfferEvent(CurrentEggOffer == null ? null : Id(CurrentEggOffer), CurrentEggOffer?.Data);
        LimitedTimeEvent? live = Current(liveEvents, now);
        SetLiveEvent(live == null ? "" : Id(live), live?.EndTimeRaw ?? 0, live?.Data);
        SOTWEventData? week = CurrentWeek(m_cachedSOTWEvents, now);
        SOTWManager()?.SetCurrentEvent(week);
        MapLeagues(leagues, week, now);
        if (KIVLeaderboardManager.Exists)
            KIVLeaderboardManager.Instance.OnLeagueEvents(leagues);
        GameContext.For(OnlineServices.RunOf(this))?.PlayerProfile?.MarkAsDirty();
        UIFrame.RefreshUI();
    }

    /// <summary>
    /// After a load, without a refresh yet: the cached week running now becomes current (the
    /// saved one stays when none is cached), and the saved live event while it runs.
    /// </summary>
    public void ApplyCachedEvents()
    {
        long now = Now;
        if (SOTWManager() is { } sotw)
        {
            SOTWEventData? week = CurrentWeek(m_cachedSOTWEvents, now);
            if (week != null)
                sotw.SetCurrentEvent(week);
            else if (sotw.m_currentEvent is { } saved && saved.EndTime <= now)
                sotw.SetCurrentEvent(null);
        }
        if (m_liveEventEndTime <= now)
            SetLiveEvent("", 0, null);
        else if (GameContext.For(OnlineServices.RunOf(this))?.LiveEventManager is { } live)
            live.StartEvent(m_liveEventId, m_liveEventEndTime, CachedEventData(m_liveEventId));
    }

    /// <summary>Of several events of one kind, the one running now with the latest start, then the lowest id.</summary>
    public static LimitedTimeEvent? Current(IEnumerable<LimitedTimeEvent> events, long now) =>
        events.Where(e => e.StartTimeRaw <= now && now < e.EndTimeRaw).OrderByDescending(e => e.StartTimeRaw).ThenBy(e => e.ID).FirstOrDefault();

    private static SOTWEventData? CurrentWeek(IEnumerable<SOTWEventData> weeks, long now) =>
        weeks.Where(w => w.RunsAt(now)).OrderByDescending(w => w.StartTime)
            .ThenBy(w => int.TryParse(w.Id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ? id : int.MaxValue).FirstOrDefault();

    /// <summary>
    /// The set-of-the-week event running now among the event service's cache, else among that
    /// cache's copy in the run's store; none without either (the save migration asks before the
    /// service has started).
    /// </summary>
    public static SOTWEventData? CurrentSOTWFromEventCache(EngineHost? host)
    {
        if (CachedEvents(host) is not { } events)
            return null;
        GameContext? context = GameContext.For(host);
        var weeks = events.Where(e => Problem(e, context) == null && !LeagueTypes.Contains(DataType(e))
                                      && string.Equals((string)e.Data![NameKey]!, SetOfTheWeekName, StringComparison.Ordinal)).ToList();
        LimitedTimeEvent? current = Current(weeks, Now);
        return current == null ? null : WeekData(current);
    }

    /// <summary>What is wrong with an event's data for the hub; none when it reads.</summary>
    private static string? Problem(LimitedTimeEvent e, GameContext? context)
    {
        if (e.Data is not { } data)
            return "has no data";
        if (e.StartTimeRaw <= 0 || e.EndTimeRaw <= e.StartTimeRaw)
            return "has no start and end time";
        if (data.TryGetValue(TypeKey, out object? type) && type is not long)
            return "has a \"type\" that is not a whole number";
        if (LeagueTypes.Contains(DataType(e)))
            return null;
        if (!data.TryGetValue(NameKey, out object? name) || name is not string text)
            return "has no \"Name\"";
        if (text is not (SetOfTheWeekName or EggOfferName or LiveEventName))
            return "has the unknown name \"" + text + "\"";
        if (text != SetOfTheWeekName)
            return null;
        if (!data.TryGetValue(SetIdKey, out object? set) || set is not string { Length: > 0 } setId)
            return "is a set of the week without a \"set_id\"";
        if (context?.CollectionManager?.DuckSetDatabase.GetSetById(setId) == null)
            return "names the set \"" + setId + "\", which the collection book lacks";
        if (data.TryGetValue(MinAppVersionKey, out object? version) && (version is not string versionText || !Version.TryParse(versionText, out _)))
            return "has a \"min_app_version\" that is not a version";
        return null;
    }

    private static int DataType(LimitedTimeEvent e) =>
        e.Data != null && e.Data.TryGetValue(TypeKey, out object? type) && type is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;

    private static string Id(LimitedTimeEvent e) => e.ID.ToString(CultureInfo.InvariantCulture);

    private static SOTWEventData WeekData(LimitedTimeEvent e) => new(Id(e), e.Hash ?? "", e.StartTimeRaw, e.EndTimeRaw)
    {
        SetId = (string)e.Data![SetIdKey]!,
        MinAppVersion = e.Data.TryGetValue(MinAppVersionKey, out object? version) && version is string text ? text : "",
    };

    private SOTWManager? SOTWManager() =>
        GameContext.For(OnlineServices.RunOf(this))?.SOTWManager is { } sotw && sotw.IsAlive() ? sotw : null;

    /// <summary>A league that runs and is not mapped yet is mapped to the week current now (none: empty); leagues no longer listed are dropped.</summary>
    private void MapLeagues(List<LimitedTimeEvent> leagues, SOTWEventData? week, long now)
    {
        var listed = new HashSet<string>(leagues.Select(Id), StringComparer.Ordinal);
        m_leaderboardToSOTW.RemoveAll(pair => !listed.Contains(pair.Key));
        foreach (LimitedTimeEvent league in leagues.OrderBy(l => l.ID))
        {
            string id = Id(league);
            if (league.StartTimeRaw <= now && now < league.EndTimeRaw && !m_leaderboardToSOTW.Any(pair => pair.Key == id))
                m_leaderboardToSOTW.Add(new KeyValuePair<string, string>(id, week?.Id ?? ""));
        }
    }

    /// <summary>The set-of-the-week event id a league was mapped to when it started; none when it was not mapped.</summary>
    public string? GetSOTWForLeague(string leagueEventId) =>
        m_leaderboardToSOTW.FirstOrDefault(pair => string.Equals(pair.Key, leagueEventId, StringComparison.Ordinal)).Value;

    /// <summary>The data of the cached event <paramref name="id"/> (the event service's cache, else its copy on disc); none when not cached.</summary>
    private IDictionary<string, object?>? CachedEventData(string id) =>
        CachedEvents(OnlineServices.RunOf(this))?.FirstOrDefault(e => string.Equals(Id(e), id, StringComparison.Ordinal))?.Data;

    /// <summary>The event service's cached events, else that cache's copy in the run's store; none without either.</summary>
    private static IEnumerable<LimitedTimeEvent>? CachedEvents(EngineHost? host)
    {
        IEnumerable<LimitedTimeEvent>? events = OnlineServices.Lookup(host)?.GetService<LimitedTimeEventService>()?.CurrentEvents.Values;
        if (events != null && events.Any())
            return events;
        if (host == null || ProfileStore.For(host).Store is not KeyValueSave store)
            return null;
        var disc = new LimitedTimeEventService { LocalStore = store };
        disc.LoadEventsFromDisc();
        return disc.CurrentEvents.Values;
    }

    private void SetLiveEvent(string id, long endTime, IDictionary<string, object?>? data)
    {
        if (!string.Equals(id, m_liveEventId, StringComparison.Ordinal))
            m_liveEventFirstShown = false;
        m_liveEventId = id;
        m_liveEventEndTime = endTime;
        if (GameContext.For(OnlineServices.RunOf(this))?.LiveEventManager is { } live && live.IsAlive())
            live.StartEvent(id, endTime, data);
    }
}
