using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Ads;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Advertising;
using Tarnwick.Analytics;
using Rarity = KIV.LimitedTimeBoostWheelAnimationController.LimitedTimeBoostRarity;

namespace Game.Tests.UpgradableBuildings;

/// <summary>
/// The bonus wheel: the segment-weighted pick, a spin over frames stopping on the chosen slot (and
/// allocating nothing while it runs), skipping, leaving during and after a spin (granted once),
/// leaving before a result, the video-only state, a wheel level without prizes.
/// </summary>
[Collection(nameof(ClockCollection))]
public class BonusWheelTests
{
    /// <summary>Gives the queued integers, then the lowest.</summary>
    private sealed class Picks : IRandomSource
    {
        public Queue<int> Ints { get; } = new();

        public int Range(int minInclusive, int maxExclusive) => Ints.Count > 0 ? Ints.Dequeue() : minInclusive;

        public float Range(float minInclusive, float maxInclusive) => minInclusive;

        public float Value => 0f;

        public void InitState(int seed)
        {
        }
    }

    private sealed class Wheel : IDisposable
    {
        private readonly AdRig? m_ads;

        /// <param name="ads">A rig with the flow, the skip options and a test ad provider (for the re-spin), else a bare profile rig.</param>
        public Wheel(int wheelLevel = 1, AdRig? ads = null, long respinPrice = 25)
        {
            m_ads = ads;
            Rig = ads?.Profile ?? new ProfileRig();
            // the spin buttons' call-to-action events have no impression store in this rig
            Rig.Host.Log.Expect("Analytics storage is not ready");
            // and the screen tracking no flow behind it
            Rig.Host.Log.Expect("RecentScreen value was null");
            Analytics.For(Rig.Host).EventSent += e =>
            {
                if (e.Name == "Wheel")
                    Reports.Add($"{e.Attributes["Function"]} {e.Attributes["Result"]} replacing {e.Attributes["Replaced_result"]}");
            };
            var assets = new BalancingAssets();
            assets.Data.Data.Add(Sheet.Import<BuildingLevelingBalancingData>("building_id,level,cost,build_time_secs", "string,int,int,int",
                "BonusWheel,1,10,50", "BonusWheel,2,20,50", "BonusWheel,3,30,50"));
            assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nspin_wheel_boost_PC_cost," + respinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
            BalancingAssets.Install(Rig.Host, assets);
            new SceneObject("Balancing").Add<BalancingManager>();
            Rig.Host.Step();
            // level 1: the small prize on four segments, the middle on three, the big one on one
            Boosts.Table = Sheet.Import<LimitedTimeBoostsBalancingData>("boost_id,level,segment_count,time_secs,extension_secs,data", "int,int,int,int,int,int",
                "1,1,4,600,60,30", "1,1,3,600,60,90", "1,1,1,600,60,300", "1,2,1,900,90,600");
            Rig.Context.UpgradeableBuildingManager!.ForceBuildingLevel(UpgraedableBuildingID.BonusWheel, wheelLevel);
            var o = new SceneObject("Wheel screen");
            o.SetActive(false);
            Screen = o.Add<LimitedTimeBoostsScreen>();
            Screen.Random = Random;
            Animation = o.Add<LimitedTimeBoostWheelAnimationController>();
            Animation.Random = Random;
            Animation.m_wheel = new SceneObject("Face", o.Transform).Transform;
            Screen.m_wheelAnimationController = Animation;
            Screen.m_spinButton = new SceneObject("Spin", o.Transform).Add<KIVButtonFreeOrIVI>();
            Screen.m_spinButton.m_OtherButton = new SceneObject("Free", Screen.m_spinButton.Transform);
            Screen.m_spinButton.m_IVIButton = new SceneObject("Again", Screen.m_spinButton.Transform);
            Screen.m_iviSpinButton = new SceneObject("Video", o.Transform).Add<KIVIVIButton>();
            Screen.m_resultsSceneObject = new SceneObject("Results", o.Transform);
            Screen.m_closeButton = new SceneObject("Close", o.Transform);
            Screen.m_spinControls.Add(new SceneObject("Control", o.Transform).Add<Button>());
            foreach (int slot in new[] { 0, 1, 2, 3, 4, 5, 6, 7 })
            {
                Text text = new SceneObject("Slot" + slot, o.Transform).Add<Text>();
                (slot == 1 ? Animation.m_maxValueTexts : slot % 2 == 1 ? Animation.m_midValueTexts : Animation.m_minValueTexts).Add(text);
            }
            o.SetActive(true);
            Rig.Host.Step();
        }

        public ProfileRig Rig { get; }

        /// <summary>The wheel's analytics reports: function, result, replaced result.</summary>
        public List<string> Reports { get; } = [];

        public Picks Random { get; } = new();

        public LimitedTimeBoostsScreen Screen { get; }

        public LimitedTimeBoostWheelAnimationController Animation { get; }

        public LimitedTimeBoostManager Boosts => Rig.Context.LimitedTimeBoostManager!;

        public void Enter() => Screen.OnViewEnter(null);

        /// <summary>Frames of a thirtieth of a second each.</summary>
        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Rig.Clock.Clock.Advance(1.0 / 30.0);
                Rig.Host.Step();
            }
        }

        public void Dispose()
        {
            Rig.Host.AssertNoErrors();
            if (m_ads != null)
                m_ads.Dispose();
            else
                Rig.Dispose();
        }
    }

    [Theory]
    [InlineData(0, 30)] // the four small segments come first
    [InlineData(3, 30)]
    [InlineData(4, 90)]
    [InlineData(6, 90)]
    [InlineData(7, 300)] // the one big segment: 1 in 8
    public void A_spin_picks_each_segment_alike_so_a_prize_wins_by_its_segment_count(int segment, int prize)
    {
        using var w = new Wheel();
        w.Enter();
        w.Random.Ints.Enqueue(segment);
        Assert.Equal(prize, w.Screen.WeightedBoostRandomization()!.Data);
    }

    [Fact]
    public void A_spin_speeds_up_turns_whole_times_coasts_and_eases_onto_the_chosen_slot_allocating_nothing_on_the_way()
    {
        using var w = new Wheel();
        // the middle slot 5 (second of 3, 5, 7), then 2 turns drawn: 2 + 1 whole turns
        w.Random.Ints.Enqueue(1);
        w.Random.Ints.Enqueue(2);
        Task spin = w.Animation.SpinWheelSequence(Rarity.Mid, CancellationToken.None, default);
        Assert.Equal(5, LimitedTimeBoostWheelAnimationController.LastSlot);
        float previous = w.Animation.Rotation;
        int steps = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        float fastest = 0f;
        while (w.Animation.Spinning && steps < 10_000)
        {
            w.Animation.Step(1f / 60f);
            float moved = ((w.Animation.Rotation - previous) % 360f + 360f) % 360f;
            fastest = Math.Max(fastest, moved);
            previous = w.Animation.Rotation;
            steps++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spin.IsCompleted);
        Assert.Equal(0, allocated);
        Assert.Equal(3, w.Animation.CompletedRevolutions);
        // it rests on slot 5 (raised by a turn for the slow-down)
        Assert.Equal(5 * 45f + 360f, w.Animation.Rotation, 0.01f);
        // never faster than the top speed, and a second of speeding up, four turns and the coast take a while
        Assert.InRange(fastest, 0.1f, 500f / 60f + 0.01f);
        Assert.InRange(steps, 60 * 3, 60 * 6);
    }

    [Fact]
    public void A_tap_during_the_spin_puts_the_wheel_on_the_chosen_slot()
    {
        using var w = new Wheel();
        w.Enter();
        w.Random.Ints.Enqueue(7); // the big prize
        w.Screen.SpinWheel();
        w.Frames(10);
        Assert.True(w.Animation.Spinning);
        Assert.False(w.Screen.m_resultsSceneObject!.ActiveSelf);
        w.Screen.SkipAnimation();
        w.Frames(2);
        Assert.False(w.Animation.Spinning);
        Assert.Equal(45f, w.Animation.Rotation % 360f, 0.01f);
        Assert.Equal(300, w.Screen.Result!.Data);
    }

    [Fact]
    public void Leaving_during_a_spin_grants_its_result_once_and_a_later_visit_grants_nothing_more()
    {
        using var w = new Wheel();
        w.Enter();
        w.Random.Ints.Enqueue(5);
        w.Screen.SpinWheel();
        w.Frames(5);
        Assert.True(w.Animation.Spinning);
        w.Screen.OnViewExit();
        w.Frames(2);
        Assert.Single(w.Boosts.AllBoosts);
        Assert.Equal(90f, w.Boosts.AllBoosts[0].Data);
        // the kept screen, entered and left again without a spin
        w.Enter();
        w.Screen.OnViewExit();
        Assert.Single(w.Boosts.AllBoosts);
    }

    [Fact]
    public void Leaving_before_any_result_grants_nothing_and_the_free_spin_restarts_its_day_when_it_starts()
    {
        using var w = new Wheel();
        w.Enter();
        Assert.True(w.Screen.IsFree);
        w.Screen.OnViewExit();
        Assert.Empty(w.Boosts.AllBoosts);

        w.Enter();
        w.Screen.SpinWheel();
        Assert.Equal(LimitedTimeBoostManager.DAY_SECS, w.Boosts.FreeSpinTimer.GetSecondsRemaining());
        w.Screen.OnViewExit();
        Assert.Single(w.Boosts.AllBoosts);
    }

    [Fact]
    public void Without_the_free_spin_only_the_video_spin_shows()
    {
        using var w = new Wheel();
        w.Boosts.StartFreeSpinTimer();
        w.Enter();
        Assert.False(w.Screen.IsFree);
        Assert.False(w.Screen.m_spinButton!.m_OtherButton!.ActiveSelf);
        Assert.False(w.Screen.m_spinButton.m_IVIButton!.ActiveSelf);
        Assert.True(w.Screen.m_iviSpinButton!.SceneObject.ActiveSelf);
        // a video not watched spins nothing
        w.Screen.OnIVISpinComplete(false);
        Assert.Null(w.Screen.RunningSpin);
    }

    [Fact]
    public void A_wheel_level_without_prizes_leaves_the_spin_controls_not_interactable_with_a_warning()
    {
        using var w = new Wheel(wheelLevel: 3);
        w.Enter();
        Assert.False(w.Screen.m_spinControls[0].Interactable);
        Assert.Contains(w.Rig.Host.Log.Messages, m => m.Text.Contains("no prizes at level 3", StringComparison.Ordinal));
        w.Screen.SpinWheel();
        Assert.Null(w.Screen.RunningSpin);
    }

    [Fact]
    public void The_prizes_are_written_on_the_slots_of_their_kind_as_durations()
    {
        using var w = new Wheel();
        w.Enter();
        Assert.All(w.Animation.m_minValueTexts, t => Assert.Equal(BuildingViewData.Duration(30), t.text));
        Assert.All(w.Animation.m_midValueTexts, t => Assert.Equal(BuildingViewData.Duration(90), t.text));
        Assert.Equal(BuildingViewData.Duration(300), w.Animation.m_maxValueTexts.Single().text);
    }

    [Fact]
    public void The_slow_down_covers_the_last_two_slots_easing_out_in_its_half_second()
    {
        using var w = new Wheel();
        w.Random.Ints.Enqueue(2); // the third of the small prizes' slots: slot 4
        w.Random.Ints.Enqueue(1); // one turn drawn
        w.Animation.SpinWheelSequence(Rarity.Min, CancellationToken.None, default);
        int guard = 0;
        float start = w.Animation.Rotation;
        while (!w.Animation.SlowingDown && guard++ < 10_000)
        {
            start = w.Animation.Rotation;
            w.Animation.Step(1f / 60f);
        }
        float end = 4 * 45f + 360f;
        // the slow-down starts within a frame at top speed after the wheel passes two slots before the end
        Assert.InRange(end - start, 90f - (500f / 60f) - 0.01f, 90f + 0.01f);
        var moves = new List<float> { w.Animation.Rotation - start };
        float previous = w.Animation.Rotation;
        while (w.Animation.Spinning)
        {
            w.Animation.Step(1f / 60f);
            moves.Add(w.Animation.Rotation - previous);
            previous = w.Animation.Rotation;
        }
        Assert.Equal(end, w.Animation.Rotation, 0.01f);
        Assert.InRange(moves.Count, 29, 31);
        // always forward, never faster than the coast and slower each frame
        Assert.All(moves, m => Assert.InRange(m, 0f, 500f / 60f));
        for (int i = 1; i < moves.Count; i++)
            Assert.True(moves[i] <= moves[i - 1] + 0.001f, $"frame {i} moved {moves[i]} after {moves[i - 1]}");
    }

    // what the player does at the re-spin offer -> whether the wheel spins again and what it cost
    [Theory]
    [InlineData("pay", 100, true, 25)]
    [InlineData("refused pay", 10, false, 0)]
    [InlineData("video", 100, true, 0)]
    [InlineData("unwatched video", 100, false, 0)]
    public void A_respin_for_premium_currency_or_a_video_replaces_the_prize_and_reports_a_retry_and_a_refusal_changes_nothing(
        string action, long premium, bool spinsAgain, long cost)
    {
        var ads = new AdRig();
        using var w = new Wheel(ads: ads);
        KIVWallet wallet = KIVWallet.For(w.Rig.Host);
        wallet.AddValue(premium, CurrencyTypes.PREMIUM);
        long before = wallet.GetCurrencyValue(CurrencyTypes.PREMIUM);
        ads.Ads.AutoOutcome = action == "unwatched video" ? Video.RewardState.Skipped : Video.RewardState.Reward;
        w.Enter();
        w.Random.Ints.Enqueue(0); // the first spin: a small prize
        ads.Do(w.Screen.SpinWheel);
        w.Screen.SkipAnimation();
        w.Frames(2);
        Assert.Equal(30, w.Screen.Result!.Data);
        Assert.Equal(["Spin 30 replacing null"], w.Reports);

        w.Random.Ints.Enqueue(7); // the re-spin would give the big one
        ads.Do(w.Screen.OpenSkipTimerPopup);
        ads.Settle();
        SkipOptionsPopup popup = Assert.IsType<SkipOptionsPopup>(ads.Flow.GetTopMostPopup());
        ads.Do(action.EndsWith("pay", StringComparison.Ordinal) ? popup.OnPayClicked : popup.OnWatchClicked);
        ads.Settle();
        if (ads.Flow.GetTopMostPopup() is SkipOptionsPopup open)
        {
            // a refused payment leaves the options open: the player closes them
            ads.Do(open.OnCloseClicked);
            ads.Settle();
        }
        if (spinsAgain)
        {
            Assert.NotNull(w.Screen.RunningSpin);
            w.Screen.SkipAnimation();
            w.Frames(2);
        }

        int prize = spinsAgain ? 300 : 30;
        Assert.Equal(prize, w.Screen.Result!.Data);
        Assert.Equal(before - cost, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Equal(spinsAgain ? ["Spin 30 replacing null", "Retry 300 replacing 30"] : ["Spin 30 replacing null"], w.Reports);
        // leaving grants the prize on show, once
        w.Screen.OnViewExit();
        Assert.Equal(prize, Assert.Single(w.Boosts.AllBoosts).Data);
    }

    // the scripted first spin's flag (none: no remote configuration) and the wheel achievement's progress -> the prize of a pick of segment 0
    [Theory]
    [InlineData(false, 0, 30)]
    [InlineData(true, 0, 300)] // scripted: the last row, the big prize
    [InlineData(true, 1, 30)]
    [InlineData(true, 4, 30)]
    public void The_first_spin_gives_the_last_row_while_the_flag_is_on_and_the_wheel_achievement_has_no_progress(bool flag, int progress, int prize)
    {
        using var w = new Wheel();
        if (flag)
        {
            RemoteConfigManager remote = w.Rig.Make<RemoteConfigManager>();
            // a player with no backend id yet: the defaults, where the flag is on
            Assert.True(remote.RequestRemoteConfig("0").IsCompletedSuccessfully);
        }
        KIVAchievementManager.Instance.Database = new AchievementDatabase
        {
            m_achievements = [new() { m_commonID = LimitedTimeBoostsScreen.FIRST_SPIN_TUTORIAL_ID, m_requirementType = "SpinTheWheel", m_requirementValue = 10, m_rewardID = "r1" }],
        };
        KIVAchievementManager.Instance.SetProgress(AchievementRequirements.SpinTheWheel, progress);
        w.Enter();
        w.Random.Ints.Enqueue(0);
        Assert.Equal(prize, w.Screen.WeightedBoostRandomization()!.Data);
    }
}
