/*
 * Closes a battle: settles its outcome once, computes and submits the league score, assembles the
 * reward bundle and reports the level end to analytics. LockInResults works through its bookings
 * behind one flag per step, then raises OnGameComplete. GoToRewardFlow locks in a lost or tied
 * match itself, builds the bundle on its first successful call and keeps it in m_pvpReward for
 * later calls. The outcome comes from GetGameResults, so points, forfeits and m_drawCount must be
 * final before anything here runs.
 */
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

internal sealed partial class PVPToyController
{
    /// <summary>
    /// Books the match once: the battles-played counter, the level-end report, the league score, the
    /// achievements and <see cref="OnGameComplete"/>. A second call changes nothing.
    /// </summary>
    public void LockInResults()
    {
        // This flag is set only at the very end, while each step below marks its own flag before
        // doing its work. If a step throws, a repeated call therefore carries on without counting,
        // reporting or submitting that step twice.
        if (m_lockedInResultsFlag)
            return;
        Results result = GetGameResults();
        GameContext? context = GameContext.For(Host);
        if (!m_playCountIncrementedFlag)
        {
            m_playCountIncrementedFlag = true;
            if (context?.HoleEventManager is { } hole)
            {
                // The counter lives in saved profile data, so the profile is marked dirty after
                // the change.
                hole.TimesPlayedPvP++;
                context.PlayerProfile?.MarkAsDirty();
            }
        }
        if (!m_endAnalyticsSentFlag)
        {
            m_endAnalyticsSentFlag = true;
            SendLevelEnd(AnalyticsManager.CompletionCompleted);
        }
        if (!m_submittedScoreFlag)
        {
            m_submittedScoreFlag = true;
            SubmitLeagueScore(result);
        }
        if (KIVAchievementManager.Exists)
            KIVAchievementManager.Instance.OnPVPGameComplete(result);
        // Listeners run before m_lockedInResultsFlag is set, so LockedIn still reads false inside
        // them.
        OnGameComplete?.Invoke(result, LocalPlayer.Points, OtherPlayer.Points, m_drawCount);
        m_lockedInResultsFlag = true;
    }

    /// <summary>The league points of this match times the rival's power level.</summary>
    public long GetLeagueScore(Results result)
    {
        // Missing settings count as zero. With 10 for attending, 5 per round win and 20 for
        // winning, a win with 3 rounds gives 10 + 15 + 20 = 45 points; against a rival of power
        // 200 the score is 9000. A loss with the same rounds gives 25 points and 5000.
        int points = (m_pvpSettings?.LeaderboardXPForAttending ?? 0) + (m_pvpSettings?.LeaderboardXPPerRoundWin ?? 0) * LocalPlayer.Points;
        if (result == Results.LOCAL_WIN)
            points += m_pvpSettings?.LeaderboardXPForWinning ?? 0;
        // A rival without a leaderboard entry or profile has power 0, which makes the whole score
        // 0 whatever the points.
        long power = OtherPlayer.KIVLeaderboardEntry?.PlayerInfo?.m_powerLevel ?? 0;
        return power * points;
    }

    /// <summary>
    /// The score goes to one leaderboard at most: the attended one while it is active, otherwise
    /// the current one if that is active. Submission is not awaited, so the caller goes on before
    /// it completes.
    /// </summary>
    private void SubmitLeagueScore(Results result)
    {
        long score = GetLeagueScore(result);
        KIVLeaderboardManager? leagues = KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance : null;
        if (leagues?.m_attendingLeaderboard is not { } attending)
        {
            Log.Error(LogID.LEADERBOARD, "AttendingLeaderboard is null! Display winner gamestate will not submit a score!");
            return;
        }
        if (attending.IsActive())
        {
            leagues.SubmitScore(attending, score).Forget();
        }
        else if (leagues.m_currentLeaderboard is { } current && current.IsActive())
        {
            // Only this fallback also calls EnterLeaderboard; a score for the attended leaderboard
            // is submitted without it.
            leagues.SubmitScore(current, score).Forget();
            leagues.EnterLeaderboard();
        }
    }

    /// <summary>The end screen's button: locks a lost or tied match in, builds the bundle once, opens the reward screens.</summary>
    public void GoToRewardFlow(bool playerWon)
    {
        // A won match is not locked in here; the caller has to see to that separately.
        if (!playerWon)
            LockInResults();
        // The bundle is built only while none is kept. A second press reuses it, so XP is not
        // added again and the random consolation ducks are not redrawn.
        if (m_pvpReward == null && GameContext.For(Host)?.RewardManager is { } rewards)
        {
            int roundsWon = LocalPlayer.Points;
            RewardInfo bundle = rewards.CreateReward(null);
            if ((PlayerXPManager.Exists ? PlayerXPManager.Instance.AddXPFromPVPResult(roundsWon, playerWon) : null) is { } xp)
                bundle.AddRewardData(xp);
            // The egg is for a side that did not win but reached the minimum round wins; with a
            // minimum of 2, a 2:3 loss earns it and a 1:3 loss does not.
            if (!playerWon && roundsWon >= PVPEggHelper.GetMinWins())
                AddConsolationEgg(bundle, roundsWon);
            AddPerformanceRewards(bundle, roundsWon);
            m_pvpReward = bundle;
        }
        // Without a reward manager there is no bundle, and no screen is opened.
        if (m_pvpReward == null)
            return;
        if (playerWon)
            m_pvpScreen?.GoToDuckSelection(OtherPlayer.FullTeam, m_pvpReward);
        else
            m_pvpScreen?.GoToRewardScreen(m_pvpReward);
    }

    /// <summary>
    /// Pairs one random duck from each full team, not just from the hands, and adds nothing when
    /// either pick comes back null.
    /// </summary>
    private void AddConsolationEgg(RewardInfo bundle, int roundsWon)
    {
        PVPDuckInfo? mine = ListUtils.RandomItem(LocalPlayer.FullTeam);
        PVPDuckInfo? theirs = ListUtils.RandomItem(OtherPlayer.FullTeam);
        if (mine == null || theirs == null)
            return;
        bundle.AddRewardData(new PVPEggRewardData
        {
            EnemyDNA = DuckDNA.GetDNAFromPVPInfo(theirs),
            TeamDuckDNA = DuckDNA.GetDNAFromPVPInfo(mine),
            WonPVP = false,
            RoundsWon = roundsWon,
        });
        Log.Info(LogID.REWARDS, "Created consolation duck pvp reward");
    }

    /// <summary>
    /// Picks the reward row by rounds won alone, so winning or losing the match makes no difference
    /// here. A tier other than Best or Better falls back to the consolation row, and a missing row
    /// leaves the bundle as it is.
    /// </summary>
    private static void AddPerformanceRewards(RewardInfo bundle, int roundsWon)
    {
        PVPEggTypes tier = PVPEggHelper.GetEggForRounds(roundsWon);
        string id = tier switch
        {
            PVPEggTypes.Best => GOD_PC,
            PVPEggTypes.Better => DEMIGOD_PC,
            _ => CONSOLATION_PC,
        };
        if (PVPUtils.Table<RewardsBalancingData>()?.GetRewardData(id) is not { } row)
            return;
        bundle.AddRewardData(row);
        // Runs after the row has been added, so that the search covers what the row brought in as
        // well as what the bundle already held.
        foreach (SCRewardData coins in bundle.GetAllRewardData<SCRewardData>())
            coins.SetPVP_ANX(tier, roundsWon);
    }

    /// <summary>
    /// Shared by completed, forfeited and retried matches. The outcome is worked out at the time of
    /// the call, so a forfeit must be recorded on the player first.
    /// </summary>
    private void SendLevelEnd(string completion)
    {
        if (GameContext.For(Host)?.AnalyticsManagerInstance is not { } analytics)
            return;
        Results result = GetGameResults();
        analytics.LevelEndAnalytics(completion, new BattleAnalyticsInfo
        {
            Power = (int)Math.Clamp(LocalPlayer.KIVLeaderboardEntry?.PlayerInfo?.m_powerLevel ?? 0, 0, int.MaxValue),
            MatchMakingTime = (int)m_matchMakingTime,
            OpponentPower = (int)Math.Clamp(OtherPlayer.KIVLeaderboardEntry?.PlayerInfo?.m_powerLevel ?? 0, 0, int.MaxValue),
            OpponentPowerRanking = OtherPlayer.ANXPowerRanking,
            OpponentPartRanking = OtherPlayer.ANXPartRanking,
            RoundsWon = LocalPlayer.Points,
            RoundsLost = OtherPlayer.Points,
            RoundsTie = m_drawCount,
            RoundsPlayed = m_rounds,
            MaxRounds = MaxRounds,
            Outcome = result switch
            {
                Results.LOCAL_WIN => BattleOutcome.LocalWin,
                Results.TIE => BattleOutcome.Tie,
                _ => BattleOutcome.OpponentWin,
            },
            Autoplay = LocalPlayer is PVPPlayerLocal { HasUsedAutoInput: true },
        });
    }
}
