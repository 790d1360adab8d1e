using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Leaderboard;

namespace KIV;

/// <summary>
/// A league's table read from the backend, and the final rewards of ended leagues, claimed once.
/// An ended league is named by an unread inbox message of kind "league_reward" that points at its
/// event. Before a claim is sent the manager saves it as sent ("LRC"): a claim whose reply was lost
/// is then refused as claimed when it goes again, and that refusal grants the reward, while a
/// refusal of a claim never sent from here (another device took it) grants nothing.
/// </summary>
internal sealed partial class KIVLeaderboardManager
{
    /// <summary>How many rows a table read asks for.</summary>
    public const int TableRows = 32;

    /// <summary>How many claims are remembered.</summary>
    public const int KeptClaims = 20;

    private List<LeagueClaim> m_claims = [];

    /// <summary>What became of a final reward's claim.</summary>
    internal enum ClaimOutcome
    {
        /// <summary>The band's reward was paid.</summary>
        Granted,

        /// <summary>Nothing to pay (no band, claimed on another device, not valid, granted before); the message is closed.</summary>
        Closed,

        /// <summary>The claim could not end now (offline, no reply, league still running); it is tried again later.</summary>
        Kept,
    }

    internal enum ClaimState
    {
        Sent = 0,
        Granted = 1,
        Closed = 2,
    }

    /// <summary>One remembered claim: the league's event, the reward's GUID and band, and how far it got.</summary>
    internal sealed record LeagueClaim(int EventId, string Guid, int Coins, string GachaId, int Tier, ClaimState State);

    /// <summary>The remembered claims, oldest first.</summary>
    internal IReadOnlyList<LeagueClaim> Claims => m_claims;

    /// <summary>The unread league reward messages whose data reads.</summary>
    private static IEnumerable<InboxMessage> RewardMessages()
    {
        if (!InboxManager.Exists)
            return [];
        InboxManager inbox = InboxManager.Instance;
        return inbox.GetMessages(InboxMessageKind.LeagueReward).Where(m => m.Problem == null && !inbox.IsRead(m));
    }

    /// <summary>The number of unread league reward messages.</summary>
    public int TotalLeaderboardRewards => RewardMessages().Count();

    /// <summary>
    /// The league of the first unread league reward message whose event is known and has ended;
    /// none without one. A test may set <see cref="NextRewardable"/> in its place.
    /// </summary>
    public KIVLeaderboard? GetNextRewardableLeaderboard()
    {
        if (NextRewardable is { } set)
            return set;
        LimitedTimeEventService? service = Service<LimitedTimeEventService>();
        DateTime now = Utils.GetServerTime();
        foreach (InboxMessage message in RewardMessages())
        {
            int id = message.Message.EventID;
            LimitedTimeEvent? e = service != null && service.CurrentEvents.TryGetValue(id, out LimitedTimeEvent? cached) ? cached : LeagueEvents.FirstOrDefault(l => l.ID == id);
            if (e == null)
                continue; // its event is not read yet
            string? problem = KIVLeaderboard.Problem(e);
            if (problem != null || KIVLeaderboard.TypeOf(e) != LeaderboardEventType.Scoreboard)
            {
                Log.Warning(LogID.LEADERBOARD, "{0} names event {1}, which {2}; it waits", message.Describe(), id.ToString(CultureInfo.InvariantCulture), problem ?? "is no scoreboard");
                continue;
            }
            if (e.EndTime > now)
                continue; // the league still runs
            return KIVLeaderboard.FromEvent(e, rewardMessage: message);
        }
        return null;
    }

    // ---- tables ----

    /// <summary>
    /// Reads the league's rows around the player from the backend into <see cref="KIVLeaderboard.m_entries"/>
    /// by rank, each with the band of its rank, and the player's own row into its entry.
    /// <see cref="RefreshingLeaderboardEntries"/> is set while it runs; <see cref="OnLeaderboardUpdated"/>
    /// is raised after. False (the rows as they were) offline or when the read fails.
    /// </summary>
    public async Task<bool> RefreshLeaderboardEntries(KIVLeaderboard league)
    {
        ArgumentNullException.ThrowIfNull(league);
        if (!Online || Service<LeaderboardService>() is not { } boards)
            return false;
        GetScoresResult? read = null;
        RefreshingLeaderboardEntries = true;
        try
        {
            read = await boards.GetScores(ScoreRequestType.AroundMe, league.Name, league.EventId, numResults: TableRows).ConfigureAwait(true);
        }
        catch (UnexpectedReplyException e)
        {
            Log.Warning(LogID.LEADERBOARD, "The rows of league {0} could not be read: {1}", league.Name, e.Message);
        }
        finally
        {
            RefreshingLeaderboardEntries = false;
        }
        if (read == null)
        {
            Log.Warning(LogID.LEADERBOARD, "The rows of league {0} could not be read; the last ones stay", league.Name);
            RaiseUpdated();
            return false;
        }
        long me = Service<UserService>()?.CurrentUser?.NimbroID ?? 0;
        league.m_entries = read.Scores.OfType<UserScore>().Where(s => s.Rank is > 0).OrderBy(s => s.Rank).Select(s => new KIVLeaderboardEntry
        {
            Rank = s.Rank!.Value,
            UserId = s.UserId,
            Score = s.Score,
            PlayerName = s.UserAlias,
            m_currentReward = league.BandFor(s.Rank!.Value, s.Partition)?.Reward,
        }).ToList();
        if (league.m_entries.FirstOrDefault(e => e.UserId == me) is { } mine)
            league.m_myUserScore = mine;
        RaiseUpdated();
        return true;
    }

    // ---- final rewards ----

    /// <summary>
    /// Claims the final reward of an ended league (named by its inbox message): asks the backend
    /// for the band of the player's rank and its GUID, saves the claim as sent, then claims it.
    /// Success, or "claimed before" for a GUID sent from here, pays the band ("Leaderboard~{tier}",
    /// its gacha through the rewards) and marks it granted in the same save; "claimed before" for a
    /// GUID never sent from here, "not valid", no band, or a GUID granted before pay nothing and close
    /// the message. Anything without an answer keeps the claim for the next try.
    /// </summary>
    public async Task<ClaimOutcome> ClaimLeaderboardReward(KIVLeaderboard league)
    {
        ArgumentNullException.ThrowIfNull(league);
        if (league.EventId is not { } eventId)
            return ClaimOutcome.Kept;
        string owner = "The reward of league event " + eventId.ToString(CultureInfo.InvariantCulture);
        if (m_claims.LastOrDefault(c => c.EventId == eventId) is { State: not ClaimState.Sent } ended)
        {
            Log.Info(LogID.LEADERBOARD, "{0} was {1} before; nothing is granted", owner, ended.State == ClaimState.Granted ? "granted" : "closed");
            return Close(league);
        }
        if (!Online || Service<LimitedTimeEventService>() is not { } events || Service<RewardService>() is not { } rewards)
        {
            Log.Info(LogID.LEADERBOARD, "{0} waits for the backend", owner);
            return ClaimOutcome.Kept;
        }
        LeagueClaim? claim = m_claims.LastOrDefault(c => c.EventId == eventId && c.State == ClaimState.Sent);
        bool sentBefore = claim != null;
        if (claim == null)
        {
            (ClaimOutcome? early, claim) = await AskBand(league, events, eventId, owner).ConfigureAwait(true);
            if (early is { } outcome)
                return outcome == ClaimOutcome.Closed ? Close(league) : outcome;
            if (m_claims.Any(c => c.Guid == claim!.Guid && c.State != ClaimState.Sent))
            {
                Log.Info(LogID.LEADERBOARD, "{0} ({1}) was granted before; nothing is granted", owner, claim!.Guid);
                return Close(league);
            }
            Remember(claim!);
            SaveNow();
        }
        RewardService.RewardClaimedData reply;
        try
        {
            reply = await rewards.ClaimReward(claim!.Guid).ConfigureAwait(true);
        }
        catch (OverflowException e)
        {
            Log.Warning(LogID.LEADERBOARD, "{0}: the claim's reply does not read ({1}); it is tried again", owner, e.Message);
            return ClaimOutcome.Kept;
        }
        Error code = reply.ResponseStatus?.ResponseErrorCode ?? Error.Unknown;
        if (reply.Reward != null || (code == Error.RewardAlreadyClaimed && sentBefore))
            return Grant(league, claim, owner);
        if (code is Error.RewardAlreadyClaimed or Error.RewardNotValid)
        {
            Log.Info(LogID.LEADERBOARD, "{0} is {1}; nothing is granted", owner, code == Error.RewardNotValid ? "not valid" : "claimed on another device");
            Remember(claim with { State = ClaimState.Closed });
            SaveNow();
            return Close(league);
        }
        Log.Warning(LogID.LEADERBOARD, "{0} got no answer ({1}); it is kept for the next try", owner, code.ToString());
        return ClaimOutcome.Kept;
    }

    /// <summary>The claim of the player's band, or the outcome that ends the claim before anything is sent.</summary>
    private async Task<(ClaimOutcome?, LeagueClaim?)> AskBand(KIVLeaderboard league, LimitedTimeEventService events, int eventId, string owner)
    {
        LimitedTimeEventService.RankedRewardResult? ranked;
        try
        {
            ranked = await events.GetRankedRewardData(new LimitedTimeEvent { ID = eventId }).ConfigureAwait(true);
        }
        catch (OverflowException e)
        {
            Log.Warning(LogID.LEADERBOARD, "{0}: the band reply does not read ({1})", owner, e.Message);
            ranked = null;
        }
        if (ranked == null)
        {
            Log.Warning(LogID.LEADERBOARD, "{0}: the player's band could not be read; it is tried again", owner);
            return (ClaimOutcome.Kept, null);
        }
        if (ranked.Reward is not { } reward)
        {
            if (Utils.GetServerTime() < league.EndTime)
                return (ClaimOutcome.Kept, null);
            Log.Info(LogID.LEADERBOARD, "{0}: the player's rank is in no band; nothing is granted", owner);
            return (ClaimOutcome.Closed, null);
        }
        if (string.IsNullOrEmpty(reward.GUID) || KIVLeaderboard.ReadReward(reward, owner) is not { } band)
        {
            Log.Warning(LogID.LEADERBOARD, "{0} has no GUID or a band that does not read; nothing is granted", owner);
            return (ClaimOutcome.Closed, null);
        }
        int rank = ranked.Rank is > 0 and <= int.MaxValue ? (int)ranked.Rank : 0;
        ShowOwnRow(league, rank, ranked.Score, band);
        int tier = league.TierOf(league.BandFor(rank, ranked.Partition));
        return (null, new LeagueClaim(eventId, reward.GUID, band.m_pcRewardAmount, band.m_gachaID, tier, ClaimState.Sent));
    }

    private void ShowOwnRow(KIVLeaderboard league, int rank, long score, KIVLeaderboard.LeaderboardRewardInfo band)
    {
        league.m_myUserScore ??= new KIVLeaderboardEntry { UserId = Service<UserService>()?.CurrentUser?.NimbroID ?? 0 };
        league.m_myUserScore.Rank = rank;
        league.m_myUserScore.Score = score;
        league.m_myUserScore.m_currentReward = band;
    }

    /// <summary>Pays the claim's band, marks it granted and saves both at once, then closes the message.</summary>
    private ClaimOutcome Grant(KIVLeaderboard league, LeagueClaim claim, string owner)
    {
        var reward = new Reward();
        if (claim.Coins > 0)
            reward.AddItem(Item(RewardInfo.s_leaderBoardRewardPCID, claim.Coins));
        if (claim.GachaId.Length > 0)
            reward.AddItem(Item(RewardInfo.s_leaderBoardRewardGachaID, claim.GachaId));
        var bundle = new RewardInfo(reward, claim.Tier);
        bundle.ClaimRewardInfo();
        Remember(claim with { State = ClaimState.Granted });
        SaveNow();
        Log.Info(LogID.LEADERBOARD, "{0} ({1}) is granted: {2} Flockcoins{3}", owner, claim.Guid, claim.Coins.ToString(CultureInfo.InvariantCulture),
            claim.GachaId.Length > 0 ? " and gacha " + claim.GachaId : "");
        if (claim.GachaId.Length > 0 && GameContext.For(RunHost)?.GachaManager is { } gacha && gacha.IsAlive())
            gacha.LaunchGachaRevealScreen().Forget();
        Close(league);
        return ClaimOutcome.Granted;
    }

    private static Dictionary<string, object?> Item(string key, object value) => new(StringComparer.Ordinal)
    {
        ["type"] = 0L,
        ["amount"] = value is int n ? n : 1L,
        ["data"] = JSON.Serialise(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value is int i ? (long)i : value }),
    };

    /// <summary>The claim has ended: its message is marked read.</summary>
    private ClaimOutcome Close(KIVLeaderboard league)
    {
        if (league.RewardMessage is { } message && InboxManager.Exists)
            InboxManager.Instance.MarkMessageRead(message);
        RaiseUpdated();
        return ClaimOutcome.Closed;
    }

    /// <summary>Puts the claim in place of the one of its GUID (or at the end), keeping the last <see cref="KeptClaims"/>.</summary>
    private void Remember(LeagueClaim claim)
    {
        m_claims.RemoveAll(c => c.Guid == claim.Guid);
        m_claims.Add(claim);
        if (m_claims.Count > KeptClaims)
            m_claims.RemoveRange(0, m_claims.Count - KeptClaims);
    }

    private void SaveNow()
    {
        if (GameContext.For(RunHost)?.PlayerProfile is { } profile && profile.IsAlive())
            profile.SaveSafely();
        else
            Log.Warning(LogID.LEADERBOARD, "No profile: the league claims are not saved");
    }

    // ---- saving ----

    private string ClaimsText() => JSON.Serialise(m_claims.Select(c => (object?)new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["e"] = (long)c.EventId,
        ["g"] = c.Guid,
        ["pc"] = (long)c.Coins,
        ["gc"] = c.GachaId,
        ["t"] = (long)c.Tier,
        ["s"] = (long)c.State,
    }).ToList());

    private void LoadClaims(IReadOnlyDictionary<string, object?> values)
    {
        m_claims = [];
        foreach (Dictionary<string, object?> map in m_record.ReadMapList(values, ProfileConstants.LeaderboardRewardClaims) ?? [])
        {
            if (map.GetValueOrDefault("e") is long e && e is > 0 and <= int.MaxValue && map.GetValueOrDefault("g") is string { Length: > 0 } guid
                && map.GetValueOrDefault("pc") is long pc && pc is >= 0 and <= int.MaxValue && map.GetValueOrDefault("gc") is string gacha
                && map.GetValueOrDefault("t") is long t && t is >= 0 and <= int.MaxValue && map.GetValueOrDefault("s") is long s && Enum.IsDefined((ClaimState)s))
                Remember(new LeagueClaim((int)e, guid, (int)pc, gacha, (int)t, (ClaimState)s));
            else
                m_record.Warn(ProfileConstants.LeaderboardRewardClaims);
        }
    }
}
