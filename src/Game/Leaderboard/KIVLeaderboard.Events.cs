using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>A league read from its scoreboard event: version, team size and reward bands.</summary>
internal sealed partial class KIVLeaderboard
{
    public const string TypeKey = "type";
    public const string VersionKey = "version";
    public const string NumDucksKey = "numDucks";
    public const string NameKey = "Name";

    /// <summary>One reward band: the ranks it covers (in one partition when set) and what it gives.</summary>
    internal sealed record RewardBand(int MinRank, int MaxRank, int? Partition, LeaderboardRewardInfo Reward);

    /// <summary>The event's "version": its match-making event has the same one.</summary>
    public string Version { get; init; } = "";

    /// <summary>The team size of the league's battles ("numDucks"), or none when the event does not set one.</summary>
    public int? NumDucks { get; init; }

    /// <summary>The reward bands of the league, in the event's order.</summary>
    public IReadOnlyList<RewardBand> Bands { get; init; } = [];

    /// <summary>The inbox message that names this league as ended and rewardable, when it came from one.</summary>
    internal InboxMessage? RewardMessage { get; init; }

    /// <summary>The band of a rank (the first that holds it, in the partition when the band names one); none outside every band.</summary>
    public RewardBand? BandFor(int rank, int? partition = null) =>
        rank <= 0 ? null : Bands.FirstOrDefault(b => b.MinRank <= rank && rank <= b.MaxRank && (b.Partition is null || partition is null || b.Partition == partition));

    /// <summary>The 1-based place of a band in the league's list (the reward's tier); 0 for none.</summary>
    public int TierOf(RewardBand? band) => band == null ? 0 : Bands.ToList().IndexOf(band) + 1;

    /// <summary>The data "type" of a league event: <see cref="KIVLeaderboardManager.LeaderboardEventType"/>; Unknown when missing or not a whole number.</summary>
    public static KIVLeaderboardManager.LeaderboardEventType TypeOf(LimitedTimeEvent e) =>
        e.Data != null && e.Data.TryGetValue(TypeKey, out object? type) && type is long n && n is 1 or 2
            ? (KIVLeaderboardManager.LeaderboardEventType)n
            : KIVLeaderboardManager.LeaderboardEventType.Unknown;

    /// <summary>The event's "version" as text (a whole number or a text); none when missing or empty.</summary>
    public static string? VersionOf(LimitedTimeEvent e) =>
        e.Data != null && e.Data.TryGetValue(VersionKey, out object? version)
            ? version switch
            {
                long n => n.ToString(CultureInfo.InvariantCulture),
                string { Length: > 0 } text => text,
                _ => null,
            }
            : null;

    /// <summary>The board of an event: its first leaderboard's name, else its data "Name"; none without either.</summary>
    public static string? BoardNameOf(LimitedTimeEvent e)
    {
        if (e.Leaderboards?.FirstOrDefault(l => !string.IsNullOrEmpty(l.Name))?.Name is { } board)
            return board;
        return e.Data != null && e.Data.TryGetValue(NameKey, out object? name) && name is string { Length: > 0 } text ? text : null;
    }

    /// <summary>What makes a league event unusable (no type, version, times or board); none when it reads.</summary>
    public static string? Problem(LimitedTimeEvent e)
    {
        if (e.Data == null)
            return "has no data";
        if (TypeOf(e) == KIVLeaderboardManager.LeaderboardEventType.Unknown)
            return "has no league \"type\"";
        if (VersionOf(e) == null)
            return "has no \"version\"";
        if (e.StartTimeRaw <= 0 || e.EndTimeRaw <= e.StartTimeRaw)
            return "has no start and end time";
        if (BoardNameOf(e) == null)
            return "names no board";
        return null;
    }

    /// <summary>
    /// The league of a scoreboard event that reads (see <see cref="Problem"/>), with the
    /// match-making board given (its own board when none). Bands that do not read are skipped with
    /// a log naming the event.
    /// </summary>
    public static KIVLeaderboard FromEvent(LimitedTimeEvent e, string? matchMakingName = null, InboxMessage? rewardMessage = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        return new KIVLeaderboard
        {
            Name = BoardNameOf(e) ?? "",
            EventId = e.ID,
            StartTime = e.StartTime,
            EndTime = e.EndTime,
            IsLeagueEvent = true,
            Version = VersionOf(e) ?? "",
            NumDucks = NumDucksOf(e),
            MatchMakingName = matchMakingName ?? BoardNameOf(e) ?? "",
            Bands = ReadBands(e),
            RewardMessage = rewardMessage,
        };
    }

    private static int? NumDucksOf(LimitedTimeEvent e)
    {
        if (e.Data == null || !e.Data.TryGetValue(NumDucksKey, out object? value))
            return null;
        if (value is long n && n is > 0 and <= 16)
            return (int)n;
        Log.Warning(LogID.LEADERBOARD, "League event {0} has a \"numDucks\" that is not a team size; the usual team is played", Id(e));
        return null;
    }

    private static List<RewardBand> ReadBands(LimitedTimeEvent e)
    {
        var bands = new List<RewardBand>();
        foreach (Reward reward in e.Rewards ?? [])
        {
            if (reward.MinRank is not { } min || reward.MaxRank is not { } max || min <= 0 || max < min)
            {
                Log.Warning(LogID.LEADERBOARD, "League event {0} has a reward band without ranks; skipped", Id(e));
                continue;
            }
            if (ReadReward(reward, "League event " + Id(e)) is { } info)
                bands.Add(new RewardBand(min, max, reward.Partition, info));
        }
        return bands;
    }

    /// <summary>
    /// What a band gives: {"Flockcoins": n} items add up to the premium amount, a {"Gacha": id}
    /// item names the gacha. An item that is not such an object, or a negative or too large
    /// amount, makes the band unusable (none, logged with <paramref name="owner"/>).
    /// </summary>
    public static LeaderboardRewardInfo? ReadReward(Reward reward, string owner)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var info = new LeaderboardRewardInfo();
        long coins = 0;
        foreach (Reward.Item item in reward.Items)
        {
            Dictionary<string, object?>? data = SavedRecord.ParseAs<Dictionary<string, object?>>(item.Data ?? "");
            if (data == null)
                return Skip(owner, "a reward item that is not an object");
            if (data.TryGetValue(RewardInfo.s_leaderBoardRewardPCID, out object? amount))
            {
                if (amount is not long n || n < 0 || coins + n > int.MaxValue)
                    return Skip(owner, "a negative or unreadable \"" + RewardInfo.s_leaderBoardRewardPCID + "\" amount");
                coins += n;
            }
            if (data.TryGetValue(RewardInfo.s_leaderBoardRewardGachaID, out object? gacha))
            {
                if (gacha is not string { Length: > 0 } gachaId)
                    return Skip(owner, "a \"" + RewardInfo.s_leaderBoardRewardGachaID + "\" that is not an id");
                info.m_gachaID = gachaId;
            }
        }
        info.m_pcRewardAmount = (int)coins;
        return info;
    }

    private static LeaderboardRewardInfo? Skip(string owner, string what)
    {
        Log.Warning(LogID.LEADERBOARD, "{0} has {1}; the band is skipped", owner, what);
        return null;
    }

    private static string Id(LimitedTimeEvent e) => e.ID.ToString(CultureInfo.InvariantCulture);
}
