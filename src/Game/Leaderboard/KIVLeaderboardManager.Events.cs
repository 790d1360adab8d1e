using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>The league events the event hub hands over after each refresh.</summary>
internal sealed partial class KIVLeaderboardManager
{
    /// <summary>The league events (scoreboards and their match-making) of the hub's last sort.</summary>
    public IReadOnlyList<LimitedTimeEvent> LeagueEvents { get; private set; } = [];

    /// <summary>Takes the hub's league events and tells the listeners.</summary>
    public void OnLeagueEvents(IReadOnlyList<LimitedTimeEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        LeagueEvents = [.. events];
        RaiseUpdated();
    }
}
