/*
 * Checks when HintsManager shows and hides hints, and which message it picks. HintRig runs the
 * manager on a headless host with quarter-second frames and writes each show or hide event with
 * its scaled time, so the timing tests compare whole event lists. The picking tests run no frames:
 * they replace the ownership and random-index delegates and call GetRandomHint directly. The
 * picked message is kept in CurrentHint, which also decides the store tab.
 */
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Hints;

public class HintsManagerTests
{
    private static HintsMessageDataBase.HintMessage Plain(string key) => new() { m_localiseTextKey = key };

    private static HintsMessageDataBase.HintMessage Selling(string key, KIVPurchasing.PurchasesType product) =>
        new() { m_localiseTextKey = key, isMonetizationMsg = true, m_productType = product };

    /// <summary>
    /// Every call builds new objects, because the manager keeps state in the hint data and one test
    /// removes messages. The order of the four messages matters, since candidates keep it and are
    /// picked by index.
    /// </summary>
    private static HintsMessageDataBase Fixture() => new()
    {
        m_hintDataMessages =
        [
            new HintsMessageDataBase.HintData
            {
                m_type = InfoMessageType.TooManyEggs, m_activeTime = 4f, m_cooldown = 45f,
                m_hintMessages =
                [
                    Plain("plain.a"),
                    Selling("lamp", KIVPurchasing.PurchasesType.DuckStorage),
                    Selling("room", KIVPurchasing.PurchasesType.PopulationIncrease1),
                    Plain("plain.b"),
                ],
            },
        ],
    };

    private sealed class HintRig : IDisposable
    {
        public HintRig()
        {
            Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, FrameSeconds = 0.25 });
            Hints = new SceneObject("Hints").Add<HintsManager>();
            Hints.m_messageData = Fixture();
            // The delegate reads Full on each call, so a test can change the colony's state in the
            // middle of a run.
            Hints.ConditionHolds = _ => Full;
            Hints.OnHintShow += t => Events.Add("show " + t + " at " + Seconds);
            Hints.OnHintHide += t => Events.Add("hide " + t + " at " + Seconds);
        }

        public EngineHost Host { get; }

        public HintsManager Hints { get; }

        public bool Full { get; set; }

        public List<string> Events { get; } = [];

        public float Seconds => Host.Time.Time;

        /// <summary>Runs frames up to the given scaled second.</summary>
        public void RunTo(float seconds)
        {
            // The small margin keeps float rounding from adding an extra frame when the clock is
            // already at the target.
            while (Host.Time.Time < seconds - 0.001f)
                Host.Step();
        }

        public void Dispose()
        {
            Host.AssertNoErrors();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_full_colony_shows_the_hint_after_the_first_cooldown_for_its_active_time_and_again_after_the_next()
    {
        using var rig = new HintRig { Full = true };

        rig.RunTo(120f);

        // the first frame starts the manager; each later frame adds a quarter second
        Assert.Equal(["show TooManyEggs at 45.25", "hide TooManyEggs at 49.25", "show TooManyEggs at 94.5", "hide TooManyEggs at 98.5"], rig.Events);
    }

    [Fact]
    public void A_shown_hint_runs_its_full_time_after_the_colony_stops_being_full_and_rests_while_it_stays_so()
    {
        using var rig = new HintRig { Full = true };
        // Stops just after the show at 45.25, so the condition ends while the hint is still
        // visible.
        rig.RunTo(46f);
        Assert.Single(rig.Events);

        rig.Full = false;
        rig.RunTo(200f);

        // The hide still comes at 49.25, the full 4 s. No show follows by 200 s, although the
        // cooldown would have run out several times.
        Assert.Equal(["show TooManyEggs at 45.25", "hide TooManyEggs at 49.25"], rig.Events);
        Assert.Equal(HintsMessageDataBase.State.Idle, rig.Hints.m_messageData!.m_hintDataMessages[0].m_state);
    }

    [Fact]
    public void The_timers_run_on_scaled_time()
    {
        using var rig = new HintRig { Full = true };
        rig.Host.Time.Scale = 2f;

        // At scale 2 each quarter-second frame counts as 0.5 s. Without scaling, 92 frames would
        // cover only about 23 s and nothing would be shown. The show lands at 45 + 0.5 = 45.5.
        rig.Host.Step(92);

        // 91 frames of half a scaled second after the starting frame
        Assert.Equal(["show TooManyEggs at 45.5"], rig.Events);
    }

    [Theory]
    // owns a lamp, owns the population increase: the messages it may pick
    [InlineData(false, false, new[] { "plain.a", "lamp", "room", "plain.b" })]
    [InlineData(true, false, new[] { "plain.a", "room", "plain.b" })]
    [InlineData(false, true, new[] { "plain.a", "lamp", "plain.b" })]
    [InlineData(true, true, new[] { "plain.a", "plain.b" })]
    public void The_message_advertises_only_what_the_player_can_still_buy(bool ownsLamp, bool ownsRoom, string[] candidates)
    {
        using var rig = new HintRig();
        rig.Hints.OwnsAnyStorage = () => ownsLamp;
        rig.Hints.OwnsProduct = id => id == "PopulationIncrease1" && ownsRoom;
        var seen = new List<string>();
        // Trying every index in turn lists all the candidates in order, so a missing, extra or
        // misplaced message shows up in the final comparison.
        for (int pick = 0; pick < candidates.Length; pick++)
        {
            int chosen = pick;
            rig.Hints.RandomIndex = n =>
            {
                // The picker must receive the number of candidates after filtering, not the four
                // messages in the data.
                Assert.Equal(candidates.Length, n);
                return chosen;
            };
            seen.Add(rig.Hints.GetRandomHint(InfoMessageType.TooManyEggs)!.m_localiseTextKey);
            // CurrentHint is read before the second call runs, so this compares the stored first
            // pick with a new pick at the same index.
            Assert.Same(rig.Hints.CurrentHint, rig.Hints.GetRandomHint(InfoMessageType.TooManyEggs));
        }
        Assert.Equal(candidates, seen);
    }

    [Fact]
    public void A_type_without_a_candidate_picks_none_and_the_store_tab_follows_the_hints_product()
    {
        using var rig = new HintRig();
        // Only the two selling messages remain, and with everything owned both are filtered out.
        rig.Hints.m_messageData!.m_hintDataMessages[0].m_hintMessages.RemoveAll(m => !m.isMonetizationMsg);
        rig.Hints.OwnsAnyStorage = () => true;
        rig.Hints.OwnsProduct = _ => true;

        Assert.Null(rig.Hints.GetRandomHint(InfoMessageType.TooManyEggs));
        // With no hint chosen the store opens on UPGRADES, the same tab the population product
        // uses; only the lamp product leads to LAMP.
        Assert.Equal(StorePopup.StoreCategories.UPGRADES, rig.Hints.GetStoreCategory());

        rig.Hints.CurrentHint = Selling("lamp", KIVPurchasing.PurchasesType.DuckStorage);
        Assert.Equal(StorePopup.StoreCategories.LAMP, rig.Hints.GetStoreCategory());
        rig.Hints.CurrentHint = Selling("room", KIVPurchasing.PurchasesType.PopulationIncrease1);
        Assert.Equal(StorePopup.StoreCategories.UPGRADES, rig.Hints.GetStoreCategory());
    }
}
