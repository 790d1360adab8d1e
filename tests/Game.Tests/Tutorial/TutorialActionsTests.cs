/*
 * Runs each tutorial action's routine by hand, calling MoveNext once per frame, and checks what
 * the action changes and in which frame it ends. BattleRig supplies the headless host, the
 * GameContext and the logged errors and warnings, and each test adds the managers its action needs
 * as scene objects. The opponent actions take their target from an OpponentSource delegate, so no
 * matchmaking is needed. The class belongs to SharedRandomCollection, so xUnit does not run it in
 * parallel with other classes of that collection.
 */
using System.Collections;
using Engine.Scenes;
using Game.Tests.PVP;
using KIV;
using KIV.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>The game's tutorial actions on a headless run with round battle tables, stepped routine by routine.</summary>
[Collection(nameof(SharedRandomCollection))]
public sealed class TutorialActionsTests : IDisposable
{
    private readonly BattleRig m_rig = new();

    public TutorialActionsTests() => TutorialKit.OwnStore(m_rig.Host);

    public void Dispose() => m_rig.Dispose();

    private GameContext Context => m_rig.Context;

    /// <summary>How many frames the routine waited before it ended (it ends when MoveNext answers false).</summary>
    private static int FramesUntilDone(IEnumerator routine, int limit = 10)
    {
        // Each true from MoveNext counts as one waited frame, so a routine that ends on its first
        // call gives 0. The counter rises before it is compared, so with the default limit of 10
        // the tenth wait fails the test. The yielded value is ignored, and a nested routine would
        // count as a single frame.
        int frames = 0;
        while (routine.MoveNext())
        {
            Assert.True(++frames < limit, "the routine never ended");
        }
        return frames;
    }

    // ---- the time scale and the banner ----

    [Fact]
    public void The_time_scale_action_sets_the_scale_waits_a_frame_and_leaves_it_set()
    {
        var action = new SetTimeScaleAction(m_rig.Host) { m_timeScale = 0.5f };
        IEnumerator routine = action.Routine();
        // The scale is set during the first MoveNext, before the routine yields, and the second
        // call ends it without touching the scale again.
        Assert.True(routine.MoveNext());
        Assert.Equal(0.5f, m_rig.Host.Time.Scale);
        Assert.False(routine.MoveNext());
        Assert.Equal(0.5f, m_rig.Host.Time.Scale);
        // The action leaves the scale changed, so the test puts it back itself.
        m_rig.Host.Time.Scale = 1f;
    }

    // (ignore the flag, flag on by default) -> a banner
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void The_banner_action_waits_for_the_display_then_shows_its_text_unless_its_flag_is_off(bool ignore, bool flagOn, bool banner)
    {
        // The rows depend on the default values of these two flags: SCRIPTED_FTUE_FIRST_PVP has to
        // be on and STARTING_SETS_LIMITATION_2 off. If either default changes, the rows fail
        // although the action is unchanged.
        var action = new BannerTextSwipeAction(m_rig.Host)
        {
            m_textKey = "hud.banner_test",
            m_ignoreFeatureFlag = ignore,
            m_featureFlag = flagOn ? FeatureFlag.SCRIPTED_FTUE_FIRST_PVP : FeatureFlag.STARTING_SETS_LIMITATION_2,
        };
        IEnumerator routine = action.Routine();
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext()); // no display yet: a frame at a time

        // The banner object starts inactive, so finding it active at the end can be put down to
        // the action. When the flag is off the routine still ends in this frame, but the object
        // stays inactive.
        var bannerObject = new SceneObject("Banner");
        BannerMessage message = bannerObject.Add<BannerMessage>();
        bannerObject.SetActive(false);
        UIFrame frame = new SceneObject("HUD").Add<UIFrame>();
        // The banner must be attached before the next MoveNext, because the action looks for the
        // display in that call and does not wait again once it is there.
        frame.m_statsBanner = message;

        Assert.False(routine.MoveNext()); // the first frame the display is there
        Assert.Equal(banner, bannerObject.ActiveSelf);
    }

    // ---- the opponent's stats ----

    // local, opponent, minimum -> variance
    [Theory]
    [InlineData(50L, 50L, 3, 3)]
    [InlineData(70L, 50L, 3, 20)] // the player 20 stronger
    [InlineData(30L, 50L, 3, 20)] // or 20 weaker
    [InlineData(5_000_000_000L, 0L, 3, int.MaxValue)] // a difference beyond 32 bits is held at the range's end
    [InlineData(-5_000_000_000L, 0L, 3, int.MaxValue)]
    public void The_variance_is_the_larger_of_the_minimum_and_the_power_difference(long local, long opponent, int minimum, int variance) =>
        Assert.Equal(variance, ForceOpponentAction.Variance(local, opponent, minimum));

    /// <summary>
    /// A difference d above zero is kept, and one of zero or below becomes 1 - d. For 2 weakened by
    /// 5, d is -3 and the result is 4, so a larger variance can leave a stat higher than a smaller
    /// one would.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 7)]
    [InlineData(3, 3, 1)] // 0 reflected to 1
    [InlineData(2, 3, 2)] // -1 reflected to 2
    [InlineData(2, 5, 4)]
    public void A_weakened_stat_falling_to_zero_or_below_is_reflected_upwards(int value, int variance, int weakened) =>
        Assert.Equal(weakened, ForceOpponentAction.Weaken(value, variance));

    // local, opponent, value -> scaled
    [Theory]
    [InlineData(100L, 100L, 10, 8)]
    [InlineData(100L, 100L, 5, 4)]
    [InlineData(100L, 250L, 5, 2)] // factor 0.5: 2.5 to even
    [InlineData(100L, 250L, 7, 4)] // 3.5 to even
    [InlineData(100L, 0L, 9, 9)]
    public void The_stat_factor_is_single_precision_and_rounds_halves_to_even(long local, long opponent, int value, int scaled) =>
        Assert.Equal(scaled, ForceOpponentStatValuesAction.Scale(value, ForceOpponentStatValuesAction.Factor(local, opponent)!.Value));

    /// <summary>
    /// Factor answers null instead of a number here, so a caller has to check the result before
    /// passing it to Scale. The stat values action takes this path when it leaves the opponent as
    /// it is and logs a warning.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-4L)]
    public void No_factor_is_made_for_a_local_power_of_zero_or_below(long local) => Assert.Null(ForceOpponentStatValuesAction.Factor(local, 50));

    /// <summary>
    /// Sets the local player's power on a new leaderboard manager and builds an opponent with one
    /// duck per card. A card's three numbers are its stats in the order that Stats and BaseStats
    /// read them back. The team is returned as well, so a test can look at the ducks after the
    /// action has run.
    /// </summary>
    private (KIVLeaderboardEntry Opponent, List<PVPDuckInfo> Team) Match(long local, long opponent, params (int A, int B, int C)[] cards)
    {
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        leagues.m_localPlayerInfo = new PlayerInfo { m_powerLevel = local };
        List<PVPDuckInfo> team = [.. cards.Select(c => BattleRig.Card("h_common", "w_common", "b_common", c.A, c.B, c.C))];
        var info = new PlayerInfo { m_powerLevel = opponent };
        info.Team = team;
        return (new KIVLeaderboardEntry { PlayerInfo = info }, team);
    }

    private static int[] Stats(PVPDuckInfo duck) => [.. EnumExtensions.GetStatList().Select(s => duck.Stats!.StatValues[s])];

    private static int[] BaseStats(PVPDuckInfo duck) => [.. EnumExtensions.GetStatList().Select(s => duck.BaseStats.StatValues[s])];

    [Fact]
    public void The_opponent_action_weakens_every_opponent_duck_and_ends_one_frame_later()
    {
        (KIVLeaderboardEntry opponent, List<PVPDuckInfo> team) = Match(50, 50, (10, 3, 2), (30, 20, 4));
        // Equal powers of 50 leave the variance at its minimum of 3. The first duck goes from 10,
        // 3, 2 to 7, 0, -1, and the last two are reflected to 1 and 2. The second goes from 30,
        // 20, 4 to 27, 17, 1.
        var action = new ForceOpponentAction(m_rig.Host) { OpponentSource = () => opponent };

        Assert.Equal(1, FramesUntilDone(action.Routine()));

        Assert.Equal([7, 1, 2], Stats(team[0]));
        // The base stats must change along with the current ones, so both sets are compared with
        // the same numbers.
        Assert.Equal([7, 1, 2], BaseStats(team[0]));
        Assert.Equal([27, 17, 1], Stats(team[1]));
        Assert.Empty(m_rig.Errors);
    }

    [Fact]
    public void The_stat_values_action_scales_the_opponent_and_leaves_it_with_a_warning_at_a_local_power_of_zero()
    {
        (KIVLeaderboardEntry opponent, List<PVPDuckInfo> team) = Match(100, 100, (10, 5, 3));
        var action = new ForceOpponentStatValuesAction(m_rig.Host) { OpponentSource = () => opponent };
        Assert.Equal(1, FramesUntilDone(action.Routine()));
        // These are the results for equal powers of 100: 10 becomes 8, 5 becomes 4 and 3 becomes
        // 2.
        Assert.Equal([8, 4, 2], Stats(team[0]));

        // A second run on the same duck would scale 8, 4, 2 again if a factor were made. The
        // values staying put show that a local power of 0 stops the change, though the routine
        // still takes its one frame.
        Context.LeaderboardManager!.m_localPlayerInfo = new PlayerInfo { m_powerLevel = 0 };
        Assert.Equal(1, FramesUntilDone(action.Routine()));
        Assert.Equal([8, 4, 2], Stats(team[0]));
        Assert.Contains(m_rig.Warnings, w => w.Contains("power level is 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_opponent_both_opponent_actions_report_it_change_nothing_and_end()
    {
        (_, List<PVPDuckInfo> team) = Match(50, 50, (10, 3, 2));
        // One expectation is registered for each of the two actions run below, since both report
        // the missing opponent.
        m_rig.Host.Log.Expect("no opponent chosen");
        m_rig.Host.Log.Expect("no opponent chosen");

        Assert.Equal(1, FramesUntilDone(new ForceOpponentAction(m_rig.Host) { OpponentSource = () => null }.Routine()));
        Assert.Equal(1, FramesUntilDone(new ForceOpponentStatValuesAction(m_rig.Host) { OpponentSource = () => null }.Routine()));

        Assert.Equal([10, 3, 2], Stats(team[0]));
    }

    [Fact]
    public void The_forced_stat_names_fill_the_slots_in_order_and_too_few_names_change_nothing()
    {
        ToyManager toys = new SceneObject("Toys").Add<ToyManager>();
        // Four names are given for three slots, so the first three are taken in order and ROAR is
        // left out.
        UserFacingStatTypes[] names = [UserFacingStatTypes.KARAOKE, UserFacingStatTypes.TRIVIA, UserFacingStatTypes.BASS, UserFacingStatTypes.ROAR];

        Assert.Equal(1, FramesUntilDone(new ForcePvpStats(m_rig.Host) { m_stats = names }.Routine()));
        Assert.Equal(names[..3], toys.ForceDuckStats);

        // Clearing first makes the last check meaningful: with two names for three slots the list
        // must stay empty and not be filled in part.
        toys.ForceDuckStats.Clear();
        m_rig.Host.Log.Expect("The forced battle stats name 2 of 3 stat slots");
        Assert.Equal(1, FramesUntilDone(new ForcePvpStats(m_rig.Host) { m_stats = names[..2] }.Routine()));
        Assert.Empty(toys.ForceDuckStats);
    }

    // ---- the actions that wait for their manager ----

    public static TheoryData<string> WaitingActions => ["Frame", "Temple", "Boost", "Wheel", "Nest", "Spirits"];

    /// <summary>
    /// Each name selects an action together with an installer that creates the manager it waits
    /// for. Spirits has no arm of its own and lands in the discard arm of both switches, so a new
    /// name added without arms would run as the spirits case.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitingActions))]
    public void A_waiting_action_waits_without_limit_for_its_manager_and_acts_in_the_frame_it_appears(string name)
    {
        KIVTutorialManager tutorials = new SceneObject("Tutorials").Add<KIVTutorialManager>();
        var effects = new List<string>();
        // Some actions change state without raising an event that can be recorded. Their
        // installers replace this delegate, which reads the state after the routine has ended.
        Action after = () => { };
        (AGameRoutineAction action, Action install) = name switch
        {
            "Frame" => ((AGameRoutineAction)new OnFrameUIUnlockedAction(m_rig.Host) { TUTORIAL_ID = "StoreButtonUnlock" }, (Action)(() =>
            {
                UIFrame frame = new SceneObject("HUD").Add<UIFrame>();
                frame.m_topFrameContainer = new SceneObject("Top");
                // The flag is read inside the handler, so "refresh True" shows that the tutorial
                // was stored as complete before the frame was refreshed.
                frame.Refreshed += _ => effects.Add("refresh " + tutorials.IsTutorialComplete("StoreButtonUnlock"));
                frame.SetCurrentFrameState(new FrameState());
                // Setting the frame state can raise Refreshed by itself, so the list is emptied to
                // leave what the action causes.
                effects.Clear();
            })),
            "Temple" => (new OnTempleBuildingUnlockedAction(m_rig.Host), () => Buildings(effects, () => tutorials.IsTutorialComplete("TempleBuildingUnlock"))),
            "Boost" => (new OnBoostBuildingUnlockedAction(m_rig.Host), () => Buildings(effects, () => false)),
            "Wheel" => (new OnWheelBuildingUnlockedAction(m_rig.Host), () =>
            {
                LimitedTimeBoostManager boosts = new SceneObject("Boosts").Add<LimitedTimeBoostManager>();
                boosts.OnBoostsUpdated += () => effects.Add("boosts");
                Buildings(effects, () => false);
                // The expected list holds "boosts" alone, so entries recorded while the managers
                // are being created have to be dropped.
                effects.Clear();
            }),
            "Nest" => (new OnNestUnlockedAction(m_rig.Host) { NEST_ID = 0 }, () =>
            {
                m_rig.Host.Log.Expect("Couldn't find balancing data of type: KIV.StorePurchaseBalancingData"); // the nest's price, not needed here
                NestManager nests = new SceneObject("Nests").Add<NestManager>();
                Nest nest = new SceneObject("Nest").Add<Nest>();
                nest.m_nestIsAvailable = false;
                nests.Nests.Add(nest);
                after = () => effects.Add("rubble " + nest.Active);
            }),
            _ => (new LaunchFairyAction(m_rig.Host), () =>
            {
                var o = new SceneObject("Spirits");
                // The object is inactive while SpiritEvent is added, so its TutorialCompleteSource
                // is in place before the object is activated.
                o.SetActive(false);
                SpiritEvent spirits = o.Add<SpiritEvent>();
                spirits.TutorialCompleteSource = () => false;
                o.SetActive(true);
                after = () => effects.Add("spirits " + spirits.IsSpawning);
            }),
        };
        IEnumerator routine = action.Routine();
        // Twenty waits go past the limit of 10 in FramesUntilDone, which is why the routine is
        // stepped directly here.
        for (int i = 0; i < 20; i++)
            Assert.True(routine.MoveNext());
        Assert.Empty(effects);

        install();
        // The first call after the manager appears has to act and end the routine, with no further
        // frame in between.
        Assert.False(routine.MoveNext());
        after();

        string[] expected = name switch
        {
            "Frame" => ["refresh True"],
            "Temple" => ["states True"],
            "Boost" => ["states False"],
            "Wheel" => ["boosts"],
            "Nest" => ["rubble True"],
            _ => ["spirits True"],
        };
        Assert.Equal(expected, effects);
    }

    /// <summary>
    /// The delegate is called when the event is raised, not when the handler is attached. For the
    /// temple this shows the flag was stored before the states were updated; the boost case passes
    /// a constant false, so its entry marks just the update.
    /// </summary>
    private static void Buildings(List<string> effects, Func<bool> templeStored)
    {
        UpgradeableBuildingManager buildings = new SceneObject("Buildings").Add<UpgradeableBuildingManager>();
        buildings.OnStatesUpdated += () => effects.Add("states " + templeStored());
    }

    [Fact]
    public void A_nest_position_outside_the_list_is_reported_and_changes_nothing()
    {
        NestManager nests = new SceneObject("Nests").Add<NestManager>();
        m_rig.Host.Log.Expect("the nest at position 4 of 0; there is no such nest");
        m_rig.Host.Log.Expect("the nest at position -1 of 0; there is no such nest");
        // The manager exists but its list is empty, so there is nothing to wait for: the routine
        // reports the position and ends on its first MoveNext.
        Assert.Equal(0, FramesUntilDone(new OnNestUnlockedAction(m_rig.Host) { NEST_ID = 4 }.Routine()));
        Assert.Equal(0, FramesUntilDone(new OnNestUnlockedAction(m_rig.Host).Routine())); // the default -1
        Assert.Empty(nests.Nests);
    }

    /// <summary>
    /// With no battle the routine has to end on its first MoveNext, unlike the actions above that
    /// wait for their manager.
    /// </summary>
    [Fact]
    public void Outside_a_battle_the_animation_skip_action_does_nothing_and_ends_at_once() =>
        Assert.Equal(0, FramesUntilDone(new DissableAnimationSkip(m_rig.Host).Routine()));
}
