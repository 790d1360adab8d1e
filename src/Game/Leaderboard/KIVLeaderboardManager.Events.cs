using System.Globalization;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The league events the event hub hands over after each refresh: scoreboard events (data "type"
/// 1) are leagues, match-making events (type 2) name the rival board of the league of their
/// "version". The current league is the one running now by server time (the latest start, then
/// the lowest id).
/// </summary>
internal sealed partial class KIVLeaderboardManager
{
    /// <summary>The team size of a battle outside a league that sets one.</summary>
    public const int DefaultTeamSize = 3;

    private List<KIVLeaderboard> m_leagues = [];

    /// <summary>The league events (scoreboards and their match-making) of the hub's last sort.</summary>
    public IReadOnlyList<LimitedTimeEvent> LeagueEvents { get; private set; } = [];

    /// <summary>Every league read from the last events, running or not.</summary>
    public IReadOnlyList<KIVLeaderboard> Leagues => m_leagues;

    /// <summary>The team size of the current league once it has started ("numDucks"), else <see cref="DefaultTeamSize"/>.</summary>
    public int TeamSize => HasActiveLeaderboard() && m_currentLeaderboard!.NumDucks is { } ducks ? ducks : DefaultTeamSize;

    /// <summary>Takes the hub's league events, makes the current league current and tells the listeners.</summary>
    public void OnLeagueEvents(IReadOnlyList<LimitedTimeEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        LeagueEvents = [.. events];
        m_leagues = ReadLeagues(LeagueEvents);
        DateTime now = Utils.GetServerTime();
        KIVLeaderboard? current = m_leagues
            .Where(l => l.StartTime <= now && now < l.EndTime)
            .OrderByDescending(l => l.StartTime).ThenBy(l => l.EventId).FirstOrDefault();
        m_currentLeaderboard = Carried(m_currentLeaderboard, current);
        if (m_attendingLeaderboard is { } attending)
            m_attendingLeaderboard = Carried(attending, m_leagues.FirstOrDefault(l => l.EventId == attending.EventId)) ?? attending;
        RaiseUpdated();
    }

    /// <summary>The fresh record of a league, keeping what was read of the same league before (own entry, rows).</summary>
    private static KIVLeaderboard? Carried(KIVLeaderboard? before, KIVLeaderboard? fresh)
    {
        if (fresh == null || before == null || before.EventId != fresh.EventId)
            return fresh;
        fresh.m_myUserScore = before.m_myUserScore;
        fresh.m_entries = before.m_entries;
        return fresh;
    }

    /// <summary>The leagues of the events that read; the rest are logged with their id and skipped.</summary>
    internal static List<KIVLeaderboard> ReadLeagues(IEnumerable<LimitedTimeEvent> events)
    {
        var scoreboards = new List<LimitedTimeEvent>();
        var matchBoards = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (LimitedTimeEvent e in events.DistinctBy(e => e.ID).OrderBy(e => e.ID))
        {
            if (KIVLeaderboard.Problem(e) is { } problem)
            {
                Log.Warning(LogID.LEADERBOARD, "League event {0} {1}; skipped", e.ID.ToString(CultureInfo.InvariantCulture), problem);
                continue;
            }
            if (KIVLeaderboard.TypeOf(e) == LeaderboardEventType.Scoreboard)
                scoreboards.Add(e);
            else
                matchBoards.TryAdd(KIVLeaderboard.VersionOf(e)!, KIVLeaderboard.BoardNameOf(e)!);
        }
        return scoreboards.Select(e => KIVLeaderboard.FromEvent(e, matchBoards.GetValueOrDefault(KIVLeaderboard.VersionOf(e)!))).ToList();
    }

    /// <summary>The league of an event id among the read ones, or none.</summary>
    internal KIVLeaderboard? LeagueOf(int eventId) => m_leagues.FirstOrDefault(l => l.EventId == eventId);
}
