/*
 * Tests how tips are unlocked, ranked, shown and saved. TipRig builds a condition manager, a
 * balancing table from short rows and a TipManager with a fixed shuffle, so the order of the tips
 * is predictable. Asking for the next tip first unlocks what its condition allows, then sorts by
 * priority and sets the shown tip's priority to 0, while cycling walks the list as it stands. The
 * later tests load saved lists, whole and damaged, in place of unlocking.
 */
using Engine.Scenes;
using Game;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Tips;

public class TipManagerTests
{
    /// <summary>A condition the test opens and closes.</summary>
    private sealed class Switch(UnlockConditionEnum condition) : AGenericUnlockCondition
    {
        public bool Open { get; set; }

        public override UnlockConditionEnum GetUnlockCondition() => condition;

        /// <summary>
        /// Met for requirement 3 alone, the value TipRig writes in its rows, so a manager that
        /// passed on another number would leave the tip locked.
        /// </summary>
        public override bool IsConditionMet(int requirement) => Open && requirement == 3;
    }

    private sealed class TipRig : IDisposable
    {
        private readonly LogRig m_log = new();

        public TipRig(params (int Id, int Priority, string Condition)[] rows)
        {
            new SceneObject("Registry").Add<GameContext>();
            Conditions = new SceneObject("Conditions").Add<UnlockConditionManager>();
            // DucksHatched is the one condition with an object behind it; a row marked "UNKNOWN"
            // stays locked unless forced.
            Conditions.BuildLookup([Hatched]);
            var table = new TipBalancingData();
            table.Load(rows.Select(r => (object?)new Dictionary<string, object?>
            {
                ["tip_id"] = r.Id, ["string_key"] = "tips." + r.Id, ["priority"] = r.Priority,
                ["unlock_condition"] = r.Condition, ["unlock_requirement"] = 3,
            }).ToList());
            Tips = new SceneObject("Tips").Add<TipManager>();
            Tips.TipTable = table;
            // the shuffle leaves the order as it is unless a test says otherwise
            Tips.RandomIndex = n => n - 1;
        }

        public Switch Hatched { get; } = new(UnlockConditionEnum.DucksHatched);

        public UnlockConditionManager Conditions { get; }

        public TipManager Tips { get; }

        public Engine.Hosting.EngineHost Host => m_log.Host;

        public void Expect(string text) => m_log.Expect(text);

        /// <summary>
        /// Ids in list order, which shows the last sort plus whatever was appended since.
        /// </summary>
        public int[] Order => Tips.UnlockedTips.Select(t => t.ID).ToArray();

        public Dictionary<string, string> Saved()
        {
            var map = new Dictionary<string, string>();
            Tips.Save(map, false);
            return map;
        }

        public void Dispose() => m_log.Dispose();
    }

    [Fact]
    public void Tips_unlock_by_condition_or_by_force_and_a_later_tip_ranks_ahead_of_seen_ones()
    {
        using var rig = new TipRig((1, 5, "None"), (2, 8, "DucksHatched"), (3, 2, "UNKNOWN"));

        Assert.Equal("tips.1", rig.Tips.GetNextHighestTipKey());
        Assert.Equal([1], rig.Order);
        // Showing the tip dropped its priority from 5 to 0, which lets a tip unlocked later go
        // ahead of it.
        Assert.Equal(0, rig.Tips.UnlockedTips[0].Priority);

        rig.Hatched.Open = true;
        Assert.Equal("tips.2", rig.Tips.GetNextHighestTipKey());
        Assert.Equal([2, 1], rig.Order);

        // Forcing adds tip 3 although its condition is unknown. It lands at the end despite its
        // priority of 2 against two zeros, because unlocking appends without sorting.
        rig.Tips.TryUnlockNewTips(true);
        Assert.Equal([2, 1, 3], rig.Order);
        Assert.Equal(2, rig.Tips.UnlockedTips[2].Priority);
        // every tip in the list: nothing more is asked
        rig.Tips.TryUnlockNewTips(true);
        Assert.Equal(3, rig.Order.Length);
    }

    [Fact]
    public void Equal_priorities_keep_the_seeded_shuffle_and_cycling_walks_the_last_sort_and_wraps()
    {
        using var rig = new TipRig((1, 0, "None"), (2, 0, "None"), (3, 9, "None"));
        // swap each position with the first: [1,2,3] -> [3,2,1]... then [2,3,1]
        rig.Tips.RandomIndex = _ => 0;

        Assert.Equal("tips.3", rig.Tips.GetNextHighestTipKey());
        // Tip 3 leads with priority 9. Tips 1 and 2 tie at 0 and keep the shuffled order, 2 before
        // 1, so the sort has to be stable.
        Assert.Equal([3, 2, 1], rig.Order);
        // Cycling starts after the tip just shown, at the second place, and wraps from the last
        // tip to the first.
        Assert.Equal(["tips.2", "tips.1", "tips.3", "tips.2"], Enumerable.Range(0, 4).Select(_ => rig.Tips.CycleTipKeys()));
        Assert.All(rig.Tips.UnlockedTips, t => Assert.Equal(0, t.Priority));
        Assert.Equal(-1, rig.Tips.LastTipSeen);
    }

    [Theory]
    // only tip 4 unlocked and it was the last one seen: it is still shown
    [InlineData("4", new[] { 4 }, "tips.4")]
    // the top tip is the last seen: the second is shown
    [InlineData("4", new[] { 4, 5 }, "tips.5")]
    [InlineData("5", new[] { 4, 5 }, "tips.4")]
    public void The_last_tip_seen_is_passed_over_when_there_is_another(string lastSeen, int[] unlocked, string shown)
    {
        using var rig = new TipRig((4, 9, "None"), (5, 1, "None"));
        // Tip 4 is saved with priority 9 and tip 5 with 1, so 4 heads the sort whenever it is in
        // the list.
        rig.Tips.Load(new Dictionary<string, object?>
        {
            ["tip"] = KIV.Utils.SaveListToJSON(unlocked.Select(id => $$"""{"tid":"{{id}}","tp":"{{(id == 4 ? 9 : 1)}}"}""")),
            ["lts"] = lastSeen,
        });
        // Both tips have the condition "None", so with the full table the picker would unlock tip
        // 5 in the first case and show it. The table is cut down to the tips already in the list.
        rig.Tips.TipTable = Rows(rig, unlocked);

        Assert.Equal(shown, rig.Tips.GetNextHighestTipKey());
        // a tip in the list never becomes the last tip seen
        rig.Tips.OnTipSeen(4);
        // Picking a tip has not changed the last tip seen either.
        Assert.Equal(int.Parse(lastSeen, System.Globalization.CultureInfo.InvariantCulture), rig.Tips.LastTipSeen);
        rig.Tips.OnTipSeen(77);
        Assert.Equal(77, rig.Tips.LastTipSeen);

        static TipBalancingData Rows(TipRig rig, int[] ids)
        {
            var table = new TipBalancingData();
            table.Load(ids.Select(id => (object?)new Dictionary<string, object?>
            {
                ["tip_id"] = id, ["string_key"] = "tips." + id, ["priority"] = 1, ["unlock_condition"] = "None", ["unlock_requirement"] = 0,
            }).ToList());
            return table;
        }
    }

    [Fact]
    public void No_tip_unlocked_answers_empty_from_both_pickers()
    {
        // The single tip cannot unlock, so both pickers face an empty list, in which cycling has
        // no position to wrap to.
        using var rig = new TipRig((1, 5, "UNKNOWN"));

        Assert.Equal("", rig.Tips.GetNextHighestTipKey());
        Assert.Equal("", rig.Tips.CycleTipKeys());
    }

    [Fact]
    public void The_saved_form_round_trips_in_order()
    {
        using var rig = new TipRig((3, 0, "None"), (7, 5, "None"));
        rig.Tips.TryUnlockNewTips(false);
        // Tip 3 is in the list, so this call leaves the last tip seen at -1, as the saved value
        // shows.
        rig.Tips.OnTipSeen(3);

        Dictionary<string, string> map = rig.Saved();

        // Each tip is a JSON object stored as a string inside a JSON array, hence the doubled
        // quoting; ids and priorities are text as well. Tip 3 stays first although tip 7 has the
        // higher priority.
        Assert.Equal("""["{\"tid\":\"3\",\"tp\":\"0\"}","{\"tid\":\"7\",\"tp\":\"5\"}"]""", map["tip"]);
        Assert.Equal("-1", map["lts"]);
        // The second manager gets no table, so loading must work from the saved text alone.
        TipManager loaded = new SceneObject("Loaded").Add<TipManager>();
        loaded.Load(map.ToDictionary(p => p.Key, p => (object?)p.Value));
        Assert.Equal([new TipManager.UnlockedTipData(3, 0), new TipManager.UnlockedTipData(7, 5)], loaded.UnlockedTips);
        Assert.Equal(-1, loaded.LastTipSeen);
    }

    [Fact]
    public void Damaged_saves_skip_the_bad_parts_with_warnings_and_keep_the_rest()
    {
        using var rig = new TipRig((1, 0, "None"));
        // Two good entries surround four bad ones: an empty string, text that is not JSON, an id
        // that is not a number and a missing id.
        string tips = """["{\"tid\":\"3\",\"tp\":\"4\"}","","not json","{\"tid\":\"x\",\"tp\":\"1\"}","{\"tp\":\"1\"}","{\"tid\":\"8\",\"tp\":\"2\"}"]""";

        rig.Tips.Load(new Dictionary<string, object?> { ["tip"] = tips, ["lts"] = "seven" });

        Assert.Equal([new TipManager.UnlockedTipData(3, 4), new TipManager.UnlockedTipData(8, 2)], rig.Tips.UnlockedTips);
        Assert.Equal(-1, rig.Tips.LastTipSeen);
        string[] warnings = rig.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning).Select(m => m.Text).ToArray();
        // One warning for each bad entry, so a skipped tip can be traced in the log.
        Assert.Equal(4, warnings.Count(w => w.Contains("Skipped a damaged saved tip", StringComparison.Ordinal)));
        Assert.Contains(warnings, w => w.Contains("last tip seen is not a number", StringComparison.Ordinal));

        // an empty "tip" leaves the list empty and the last tip seen as it was
        rig.Tips.Load(new Dictionary<string, object?> { ["lts"] = "12" });
        rig.Tips.Load(new Dictionary<string, object?> { ["tip"] = "", ["lts"] = "5" });
        Assert.Empty(rig.Tips.UnlockedTips);
        // The 5 saved beside the empty list is not read, so the 12 from the load before remains.
        Assert.Equal(12, rig.Tips.LastTipSeen);
    }
}
