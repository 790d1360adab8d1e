using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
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
        public Wheel(int wheelLevel = 1)
        {
            Rig = new ProfileRig();
            // the spin buttons' call-to-action events have no impression store in this rig
            Rig.Host.Log.Expect("Analytics storage is not ready");
            // and the screen tracking no flow behind it
            Rig.Host.Log.Expect("RecentScreen value was null");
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
}
