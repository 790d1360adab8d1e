/*
 * Checks the tier records of duck sets: a tier, plus a mask with one bit per full duck collected
 * at that tier. Hatches made through the book or passed straight to the tier manager fill the
 * mask, and a separate upgrade call raises a full set by one tier and empties the mask again.
 * Records are loaded and saved as "set~tier~mask" joined by "&", which Saved reads back as text.
 * Further tests cover the cursed set, whose tier follows obtained heads instead of a mask, and the
 * switch for the shiny effect.
 */
using KIV;

using Game.Tests.Timer;

namespace Game.Tests.Collection;

// the rig's cloud save manager is a process-wide singleton
[Collection(nameof(ClockCollection))]
public sealed class SetTierTests
{
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries)
        => entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    /// <summary>
    /// Joins the tier records and the shiny switch with a space, so a manager without records gives
    /// text that starts with that space, as in " True".
    /// </summary>
    private static string Saved(SetTierManager tiers)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        tiers.Save(values, true);
        return values["std"] + " " + values["seet"];
    }

    /// <summary>
    /// The columns are the set's tier, the head, body and wing tiers, and whether the bit is set.
    /// Tiers 2, 1, 1 would count as 1, and three different tiers count as the lowest in the rows
    /// here, so (0, 1, 2) fills a tier 0 set but not a tier 1 set.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0, true)]
    [InlineData(1, 0, 1, 2, false)] // the most common tier of (0, 1, 2) is 0
    [InlineData(0, 0, 1, 2, true)]
    [InlineData(2, 1, 2, 2, true)]  // body and wing decide
    [InlineData(1, 2, 1, 2, false)]
    public void A_hatch_sets_its_bit_only_at_the_most_common_part_tier_equal_to_the_sets(int setTier, int ht, int bt, int wt, bool bit)
    {
        using var rig = new BookRig(false);
        rig.Tiers.SetSetTier("pond", setTier);

        // P2 is pond's second duck, so its bit has index 1. The checks below also make sure that
        // P1's bit at index 0 is left alone.
        rig.Tiers.UpdateSetDuckCount(rig.Duck("h2", "b2", "w2", ht, bt, wt), rig.Set("pond"), rig.Def("P2"));

        Assert.Equal(bit, rig.Tiers.DuckCollectedAtHighestTier(1, "pond"));
        Assert.False(rig.Tiers.DuckCollectedAtHighestTier(0, "pond"));
    }

    /// <summary>
    /// Walks pond through a full round. P1 sets bit 0 and P2 sets bit 1, giving mask 3, which makes
    /// the set ready. The upgrade then moves it from tier 0 to 1 and empties the mask, so a second
    /// call straight after is refused.
    /// </summary>
    [Fact]
    public void A_full_set_rises_one_tier_per_call_with_its_mask_cleared_and_the_set_badged()
    {
        using var rig = new BookRig(false);
        Assert.False(rig.Tiers.TryUpgradeSetTier("pond")); // no record

        rig.Book.RecordHatchedDuck(rig.FullDuck("P1"));
        Assert.False(rig.Tiers.IsSetTierUpgradable("pond"));
        Assert.False(rig.Tiers.TryUpgradeSetTier("pond"));
        rig.Book.RecordHatchedDuck(rig.FullDuck("P2"));
        Assert.True(rig.Tiers.IsSetTierUpgradable("pond"));
        Assert.False(rig.Book.IsSetUpgradeBadged("pond")); // collecting the last duck does not raise the set

        Assert.True(rig.Tiers.TryUpgradeSetTier("pond"));
        Assert.False(rig.Tiers.TryUpgradeSetTier("pond"));
        Assert.Equal(1, rig.Tiers.GetSetTier("pond"));
        Assert.True(rig.Book.IsSetUpgradeBadged("pond"));
        Assert.False(rig.Tiers.DuckCollectedAtHighestTier(0, "pond") || rig.Tiers.DuckCollectedAtHighestTier(1, "pond"));

        rig.Book.RecordHatchedDuck(rig.FullDuck("P1", tier: 0)); // an older tier's parts do not fill the new mask
        Assert.False(rig.Tiers.DuckCollectedAtHighestTier(0, "pond"));
        // A part takes the tier of its set, so w2 follows pond to 1 although the last hatch was of
        // another duck.
        Assert.Equal(1, rig.Tiers.GetTierForPart("w2"));
        Assert.Equal(0, rig.Tiers.GetTierForPart("w6"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)] // a stored tier above the table's last does not keep rising
    public void A_set_at_or_above_the_last_tier_does_not_rise(int tier)
    {
        using var rig = new BookRig(false);
        // Storm has one duck, so mask 1 is already full and the tier limit is the sole reason for
        // refusal.
        rig.Tiers.Load(Map(("std", "storm~" + tier + "~1")));

        // Being upgradable looks at the mask alone and does not consider the limit, so callers
        // need the result of the upgrade call to know whether the tier rose. A refused upgrade
        // leaves tier and mask as they were.
        Assert.True(rig.Tiers.IsSetTierUpgradable("storm"));
        Assert.False(rig.Tiers.TryUpgradeSetTier("storm"));
        Assert.Equal(tier, rig.Tiers.GetSetTier("storm"));
        Assert.True(rig.Tiers.DuckCollectedAtHighestTier(0, "storm"));
    }

    [Fact]
    public void Without_a_tier_table_no_set_rises()
    {
        using var rig = new BookRig(false);
        rig.Tiers.MaxTier = null;
        // The mask is full and the tier is 0, so the missing table is what stops the rise.
        rig.Tiers.Load(Map(("std", "storm~0~1")));

        Assert.False(rig.Tiers.TryUpgradeSetTier("storm"));
    }

    /// <summary>
    /// The cursed set needs its head hc to be unlocked and obtained at the set's present tier. Each
    /// rise therefore calls for a new sighting at the new tier: one at 0 leads to tier 1, and one
    /// at 1 leads to tier 2.
    /// </summary>
    [Fact]
    public void The_cursed_tier_rises_once_every_available_cursed_head_was_obtained_at_its_tier()
    {
        using var rig = new BookRig(true);
        rig.Tiers.AddMonsterSet();
        Assert.False(rig.Tiers.TryUpgradeCursedTier("Cursed")); // no cursed head unlocked yet

        rig.Book.OnSceneStarted();
        Assert.False(rig.Tiers.TryUpgradeCursedTier("Cursed")); // not obtained
        rig.Book.CheckDuckDna(rig.Dna("hc", "b1", "w1", 0, 0, 0));
        Assert.True(rig.Tiers.TryUpgradeCursedTier("Cursed"));
        Assert.False(rig.Tiers.TryUpgradeCursedTier("Cursed")); // obtained at 0, the record is at 1
        rig.Book.CheckDuckDna(rig.Dna("hc", "b1", "w1", 1, 0, 0));
        Assert.True(rig.Tiers.TryUpgradeCursedTier("Cursed"));
        Assert.Equal(2, rig.Tiers.GetSetTier("Cursed"));
        // Unlike pond, the cursed set rises without being badged.
        Assert.False(rig.Book.IsSetUpgradeBadged("Cursed"));

        // The head is obtained at tier 3 as well, so the refusal that follows comes from the limit
        // and not from a missing sighting.
        rig.Tiers.SetSetTier("Cursed", 3);
        rig.Book.CheckDuckDna(rig.Dna("hc", "b1", "w1", 3, 0, 0));
        Assert.False(rig.Tiers.TryUpgradeCursedTier("Cursed")); // the last tier
    }

    /// <summary>
    /// Loads records over existing ones. A is held at 3, so the loaded tier 2 is dropped together
    /// with its mask 7. C rises from 1 to 2 and takes the loaded mask, and B, absent from the
    /// second load, stays unchanged.
    /// </summary>
    [Fact]
    public void The_records_save_as_set_tier_mask_and_a_higher_loaded_tier_wins()
    {
        using var rig = new BookRig(false);
        Assert.Equal(" True", Saved(rig.Tiers));
        rig.Tiers.SetSetTier("A", 3);
        rig.Tiers.Load(Map(("std", "B~1~5&C~1~0")));

        rig.Tiers.Load(Map(("std", "A~2~7&C~2~7")));

        Assert.Equal("A~3~0&B~1~5&C~2~7 True", Saved(rig.Tiers));
    }

    /// <summary>
    /// A record needs exactly three fields, with whole numbers for tier and mask. Each bad one
    /// gives a warning naming the cause and a second one quoting the whole record.
    /// </summary>
    public static TheoryData<string, string[]> BadRecords => new()
    {
        { "A~x~1", ["Unable to parse Data as int: x", "Could not load data: A~x~1"] },
        { "A~1~y", ["Unable to parse Data as int: y", "Could not load data: A~1~y"] },
        { "A~1", ["Unable to parse Data as valid Set tier save: A~1", "Could not load data: A~1"] },
        { "A~1~2~3", ["Unable to parse Data as valid Set tier save: A~1~2~3", "Could not load data: A~1~2~3"] },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_malformed_record_is_skipped_with_both_warnings_and_the_rest_load(string record, string[] warnings)
    {
        using var rig = new BookRig(false);
        // A is already held at tier 0, so the final text shows that the bad record neither altered
        // nor removed it, while B after the separator still loaded.
        rig.Tiers.SetSetTier("A", 0);

        rig.Tiers.Load(Map(("std", record + "&B~2~1")));

        foreach (string warning in warnings)
            Assert.Contains(rig.Log.Lines, l => l.Contains(warning, StringComparison.Ordinal));
        Assert.Equal("A~0~0&B~2~1 True", Saved(rig.Tiers));
    }

    /// <summary>
    /// A fresh manager has the effect on, so the rows expecting false show a real change: text that
    /// is no boolean, or a number, switches it off instead of keeping the current value.
    /// </summary>
    [Theory]
    [InlineData("False", false)]
    [InlineData("True", true)]
    [InlineData("nonsense", false)]
    [InlineData(1L, false)]
    public void The_shiny_setting_loads_from_seet(object value, bool expected)
    {
        using var rig = new BookRig(false);
        rig.Tiers.Load(Map(("seet", value)));
        Assert.Equal(expected, rig.Tiers.EffectEnabled);
    }

    [Fact]
    public void Switching_the_shiny_effect_asks_for_the_duck_visuals_and_is_saved()
    {
        using var rig = new BookRig(false);
        int refreshed = 0;
        // The handler is attached before the switch, because the refresh request is raised during
        // that call and would otherwise be missed.
        rig.Tiers.OnDuckVisualsRefreshRequested += () => refreshed++;

        rig.Tiers.SetShinyEnabledState(false);

        Assert.Equal(1, refreshed);
        Assert.False(rig.Tiers.EffectEnabled);
        Assert.Equal(" False", Saved(rig.Tiers));
    }

    /// <summary>
    /// Sets the tier directly from 0 to 2, without a full mask and without passing through 1. R1's
    /// bit is filled first so that clearing the mask can be observed.
    /// </summary>
    [Fact]
    public void Moving_a_set_to_a_level_badges_it_and_clears_its_mask()
    {
        using var rig = new BookRig(false);
        rig.Book.RecordHatchedDuck(rig.FullDuck("R1"));

        rig.Tiers.SetDuckTierLevel("reed", 2);

        Assert.Equal(2, rig.Tiers.GetSetTier("reed"));
        Assert.True(rig.Book.IsSetUpgradeBadged("reed"));
        Assert.False(rig.Tiers.DuckCollectedAtHighestTier(0, "reed"));
    }
}
