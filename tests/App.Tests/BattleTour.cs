using Engine.Hosting;
using Engine.Tasks;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A battle from the hub's launch to the hub again, as a player plays it: a strong team of the
/// player's against a weak rival, auto-played and sped up, the pick of a rival duck, then the exit
/// chain's popups (rewards, gacha reveal, hatching, league table) answered as they come.
/// </summary>
internal static class BattleTour
{
    public static List<PVPDuckInfo> Team(int seed, int strength) => [.. Enumerable.Range(0, 4).Select(i => Card(seed + i, strength))];

    public static PVPDuckInfo Card(int n, int strength)
    {
        var card = new PVPDuckInfo { m_headID = "pond_1_head", m_wingID = "pond_1_wing", m_bodyID = "pond_1_body" };
        card.BaseStats.SetLoaded([new(PVPStatType.A, strength + n % 7), new(PVPStatType.B, strength + n * 3 % 11), new(PVPStatType.C, strength + n * 5 % 13)]);
        card.ResetStatBoosts();
        return card;
    }

    /// <summary>The player's strong team, and the backend's seeded league as the one attended.</summary>
    public static KIVLeaderboardManager PrepareLeague(EngineHost host)
    {
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        try
        {
            host.RunUntil(() => leagues.m_currentLeaderboard != null, 3000);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException(string.Join("\n", host.Log.Messages.Select(m => m.Text).Where(t => t.Contains("eague", StringComparison.OrdinalIgnoreCase) || t.Contains("ttp", StringComparison.Ordinal)).TakeLast(30)));
        }
        OnLoop(host, () =>
        {
            leagues.m_localPlayerInfo.m_team = Team(10, 80);
            leagues.m_attendingLeaderboard ??= leagues.m_currentLeaderboard;
            leagues.m_attendingLeaderboard!.m_myUserScore ??= new KIVLeaderboardEntry { PlayerName = "me" };
        });
        // what the arrived events opened over the hub (a live event's start) is closed first
        host.Step(30);
        CloseAllPopups(host, FlowManager.For(host)!);
        return leagues;
    }

    /// <summary>Puts the player one XP short of the first level (from 2 on) whose reward holds a gacha
    /// item, as a saved profile would have it; gives that level.</summary>
    public static int JustBelowGachaLevel(EngineHost host, Game.GameContext context)
    {
        RewardsBalancingData rewards = context.BalancingManager!.Get<RewardsBalancingData>()!;
        int level = Enumerable.Range(2, 60).First(l => rewards.GetRewardData(PlayerXPManager.RewardOf(l)) is { } row
            && row.GetRewardOfType(REWARD_TYPE.GACHA) != null);
        OnLoop(host, () => PlayerXPManager.Instance.Load(new Dictionary<string, object?>
        {
            [PlayerXPManager.CurrentLevelKey] = (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            [PlayerXPManager.CurrentXPKey] = (PlayerXPManager.Requirement(level - 1) - 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));
        return level;
    }

    public static KIVLeaderboardEntry Rival() =>
        new() { PlayerName = "rival", Score = 7, PlayerInfo = new PlayerInfo { m_team = Team(20, 1), m_abilityList = [], m_powerLevel = 7 } };

    /// <summary>Launches the battle from the hub and runs to the first stat choice.</summary>
    public static PVPToyController Launch(EngineHost host, FlowManager flow, Game.GameContext context, KIVLeaderboardEntry rival)
    {
        OnLoop(host, () => context.MainScreen!.LaunchBattle(rival, 1f).Forget());
        return Settle(host, flow);
    }

    /// <summary>Runs a battle being entered to its first stat choice.</summary>
    public static PVPToyController Settle(EngineHost host, FlowManager flow)
    {
        host.RunUntil(() => flow.CurrentScreen is PVPScreen && !flow.IsTransitioning, 600);
        PVPToyController toy = ((PVPScreen)flow.CurrentScreen!).m_pvpToy!;
        host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_STAT, 600);
        // the stat choice's banner plays in first; until it has, the back key skips it instead of pausing
        host.RunUntil(() => toy.GameStates[GameState.SELECTING_STAT].Blockers.Count == 0, 600);
        return toy;
    }

    /// <summary>The player's side of a match found by match-making made strong (the rival's stored stats are
    /// not known in advance), so the win is certain.</summary>
    public static void Strengthen(EngineHost host, PVPToyController toy) => OnLoop(host, () =>
    {
        int n = 0;
        foreach (PVPDuckInfo card in toy.LocalPlayer.FullTeam)
        {
            card.BaseStats.SetLoaded([new(PVPStatType.A, 900 + n), new(PVPStatType.B, 900 + n), new(PVPStatType.C, 900 + n)]);
            card.ResetStatBoosts();
            n++;
        }
    });

    /// <summary>Auto-play at the top speed to the end screen, then its button.</summary>
    public static void PlayOut(EngineHost host, PVPToyController toy, Action<string>? shot = null)
    {
        OnLoop(host, () => ((PVPPlayerLocal)toy.LocalPlayer).SwapInput());
        OnLoop(host, toy.Speed);
        OnLoop(host, toy.Speed);
        host.RunUntil(() => toy.CurrentGameState == GameState.COMPARE, 900);
        shot?.Invoke("battle-compare");
        host.RunUntil(() => toy.CurrentGameState == GameState.ENDGAME_FLOW, 4000);
        host.Step(10);
        shot?.Invoke("battle-end");
        OnLoop(host, () => ((ExitGameState)toy.GameStates[GameState.ENDGAME_FLOW]).OnButtonPressed());
    }

    /// <summary>The reward duck choice: the second listed duck (or the only one), confirmed.</summary>
    public static SelectDuckUI PickRewardDuck(EngineHost host, FlowManager flow, Action<string>? shot = null)
    {
        host.RunUntil(() => flow.CurrentScreen is SelectRewardDuckScene && !flow.IsTransitioning, 900);
        SelectDuckUI list = ((SelectRewardDuckScene)flow.CurrentScreen!).m_selectDucks!;
        OnLoop(host, () => list.SetSelectedDuck(list.Options[Math.Min(1, list.Options.Count - 1)]));
        host.Step(30);
        shot?.Invoke("reward-duck");
        OnLoop(host, list.ConfirmButtonPressed);
        return list;
    }

    /// <summary>Answers the exit chain's popups as they come until the hub is back; the popups seen, in order.</summary>
    public static List<string> ExitChain(EngineHost host, FlowManager flow, Game.GameContext context, Action<string>? shot = null)
    {
        var seen = new List<string>();
        for (int frame = 0; frame < 6000; frame++)
        {
            if (ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !flow.IsTransitioning && flow.PopupStack.Count == 0 && !flow.IsClosingPopups)
                return seen;
            host.Step();
            if (flow.IsTransitioning || flow.IsClosingPopups || flow.GetTopMostPopup() is not { } top)
                continue;
            string name = top.ViewDefinition?.ViewName ?? string.Empty;
            if (seen.Count > 0 && seen[^1] == name)
                continue;
            host.Step(90);
            shot?.Invoke("exit-" + name);
            seen.Add(name);
            switch (top)
            {
                case RewardsPopup rewards:
                    // the first press skips the reveal, the next closes
                    for (int press = 0; press < 10 && flow.PopupStack.Contains(rewards); press++)
                    {
                        OnLoop(host, rewards.Claim);
                        host.Step(60);
                    }
                    break;
                case DuckRevealPopup reveal:
                    CloseReveal(host, flow, reveal);
                    break;
                case GachaRevealScreen gacha:
                    // a tap on the dark skips the show, the next one closes
                    for (int press = 0; press < 10 && flow.PopupStack.Contains(gacha); press++)
                    {
                        Click(Engine.Input.Input.For(host).Inject, "Darkenator", gacha);
                        host.Step(60);
                    }
                    break;
                default:
                    OnLoop(host, flow.ClosePopup);
                    break;
            }
            // the same popup kind may come again later in the chain
            host.RunUntil(() => !flow.PopupStack.Contains(top), 900);
            seen.Add("/" + name);
        }
        throw new TimeoutException("The exit chain did not reach the hub; popups seen: " + string.Join(", ", seen));
    }
}
