/*
 * Checks battle helpers by calling them directly on small hand-made inputs: questions over two
 * hands of cards, a stat name table read from JSON text, and rarity keys. The last two tests need
 * a match rig, because they read the round counter in its scene and the slot names a match settles
 * on entry. Expected log errors are registered before the call that raises them. The class belongs
 * to the shared random collection, so xUnit does not run it in parallel with the other classes
 * there.
 */
using KIV;

namespace Game.Tests.PVP;

/// <summary>The hand questions, the stat renamer, the rarity keys and the round counter.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BattleUtilityTests
{
    /// <summary>
    /// Only A varies, B and C are 1 on each card, so a helper that read the wrong slot would give
    /// visibly different answers.
    /// </summary>
    private static List<PVPDuckInfo> Hand(params int[] a) => [.. a.Select(v => BattleRig.Card("h_common", "w_common", "b_common", v, 1, 1))];

    /// <summary>
    /// An index of -1 stands for a null result. In the second row 9 and 14 both beat 8, and 9 does
    /// so by less, hence index 1. In the fourth row 8 equals one rival card and beats the other, so
    /// it is neither a winner nor a tie, yet it is still the lowest-margin answer. Two zeros give
    /// no highest card at all.
    /// </summary>
    [Theory]
    // hand values in A, opponent values in A: highest, best?, winners, ties, lowest-margin winner
    [InlineData(new[] { 5, 9, 9 }, new int[0], 1, true, "5,9,9", "5,9,9", 0)]
    [InlineData(new[] { 5, 9, 14 }, new[] { 8, 8 }, 2, true, "9,14", "", 1)]
    [InlineData(new[] { 5, 8 }, new[] { 8, 8 }, 1, false, "", "8", 1)]
    [InlineData(new[] { 5, 8 }, new[] { 8, 7 }, 1, false, "", "", 1)]
    [InlineData(new[] { 0, 0 }, new[] { 3 }, -1, false, "", "", -1)]
    public void Hand_questions_on_small_hands(int[] hand, int[] other, int highest, bool best, string winners, string ties, int lowestWinner)
    {
        List<PVPDuckInfo> mine = Hand(hand);
        List<PVPDuckInfo> theirs = Hand(other);
        PVPStatType a = PVPStatType.A;
        Assert.Equal(highest, PVPHelper.GetHighestDuckWithStat(mine, a) is { } h ? mine.IndexOf(h) : -1);
        Assert.Equal(best, PVPHelper.HasBestDuck(mine, theirs, a));
        Assert.Equal(winners, string.Join(",", PVPHelper.ReturnsAllWinnerDucks(mine, theirs, a).Select(c => c.Stats!.GetStatValue(a))));
        Assert.Equal(ties, string.Join(",", PVPHelper.ReturnsAllTieDucks(mine, theirs, a).Select(c => c.Stats!.GetStatValue(a))));
        Assert.Equal(lowestWinner, PVPHelper.ReturnsLowestValueWinner(mine, theirs, a) is { } w ? mine.IndexOf(w) : -1);
    }

    [Fact]
    public void The_lowest_margin_winner_beats_a_bigger_winner_and_a_winner_beats_a_tie()
    {
        // One hand serves two opponents, which shows that the answer depends on margins and not on
        // the position or size of the card.
        List<PVPDuckInfo> mine = Hand(15, 11, 10);
        // 11 wins by 1, 15 by 5, 10 ties
        Assert.Same(mine[1], PVPHelper.ReturnsLowestValueWinner(mine, Hand(10), PVPStatType.A));
        // Only 15 beats 10, 12 and 14 together; 11 beats just the 10, so its small margin there
        // does not count.
        Assert.Same(mine[0], PVPHelper.ReturnsLowestValueWinner(mine, Hand(10, 12, 14), PVPStatType.A));
        List<PVPDuckInfo> winOrTie = Hand(10, 12);
        // The tie has a margin of 0 against 2 for the 12, so the winner has to be preferred before
        // margins are compared.
        Assert.Same(winOrTie[1], PVPHelper.ReturnsLowestValueWinner(winOrTie, Hand(10), PVPStatType.A));
        List<PVPDuckInfo> low = Hand(3, 1, 1);
        // Two cards share the lowest value 1, and the earlier one is returned.
        Assert.Same(low[1], PVPHelper.GetLowestValueDuck(low, PVPStatType.A));
        // an empty opponent: every card wins
        Assert.Equal(3, PVPHelper.ReturnsAllWinnerDucks(low, [], PVPStatType.A).Count);
        // With nothing to compare against, the same three cards count as ties too, so the two
        // lists can overlap.
        Assert.Equal(3, PVPHelper.ReturnsAllTieDucks(low, [], PVPStatType.A).Count);
    }

    /// <summary>
    /// MAGIC is bound in two slots, ROAR shares slot A with it, and slot C has no binding. NOPE is
    /// not a known name and D is not a known slot, so these two entries are the ones dropped.
    /// </summary>
    private const string Renamer = """
        { "binds": [
          { "stat": "MAGIC", "slot": "A", "key": "k.magic", "icon": "Magic", "inline": "<m>" },
          { "stat": "ROAR", "slot": "A", "key": "k.roar", "icon": "Roar", "inline": "<r>" },
          { "stat": "MAGIC", "slot": "B", "key": "k.magic2" },
          { "stat": "NOPE", "slot": "B" },
          { "stat": "SMELL", "slot": "D" },
          { "stat": "BASS", "slot": "B", "key": "k.bass" }
        ] }
        """;

    /// <summary>
    /// Lookups by name stop at the first binding in file order, so MAGIC answers with k.magic and
    /// not k.magic2, while lookups by slot return all the bindings of that slot.
    /// </summary>
    [Fact]
    public void The_renamer_looks_names_up_by_their_first_binding_and_draws_a_slot_name_after_a_shuffle()
    {
        using var rig = new BattleRig(seed: 3);
        StatRenamer renamer = StatRenamer.Load(Renamer, "test");
        Assert.Equal(2, rig.Warnings.Count(w => w.Contains("passed over", StringComparison.Ordinal)));
        Assert.Equal("k.magic", renamer.GetLocaliseKey(UserFacingStatTypes.MAGIC));
        Assert.Equal("<r>", renamer.GetInlineImageText(UserFacingStatTypes.ROAR));
        // A name without a binding gives an empty key and a null sprite instead of throwing.
        Assert.Equal("", renamer.GetLocaliseKey(UserFacingStatTypes.TRIVIA));
        Assert.Null(renamer.GetSprite(UserFacingStatTypes.TRIVIA));
        Assert.Equal([UserFacingStatTypes.MAGIC, UserFacingStatTypes.ROAR, UserFacingStatTypes.MAGIC, UserFacingStatTypes.BASS], renamer.GetListOfValidStats());
        Assert.Equal(["k.magic2", "k.bass"], renamer.GetAllStatsOfType(PVPStatType.B).Select(b => b.Key));
        // Slot C has no binding here, so the draw falls back to STRENGTH.
        Assert.Equal(UserFacingStatTypes.STRENGTH, renamer.GetRandomStatForType(PVPStatType.C));
        var drawn = new HashSet<UserFacingStatTypes>();
        // Twenty shuffles give both names of slot A time to come up, and the fixed seed makes the
        // run repeatable.
        for (int i = 0; i < 20; i++)
        {
            renamer.Shuffle();
            drawn.Add(renamer.GetRandomStatForType(PVPStatType.A));
        }
        // The set is sorted by enum value before the comparison, so the order of the draws does
        // not matter.
        Assert.Equal([UserFacingStatTypes.MAGIC, UserFacingStatTypes.ROAR], drawn.Order());
    }

    [Fact]
    public void The_shipped_renamer_binds_all_32_names_with_every_slot_named()
    {
        using var rig = new BattleRig();
        StatRenamer renamer = StatRenamer.LoadShipped();
        // Both lists are sorted and compared whole, so a missing name fails and so does one bound
        // twice.
        Assert.Equal(Enum.GetValues<UserFacingStatTypes>().Order(), renamer.GetListOfValidStats().Order());
        foreach (PVPStatType slot in EnumExtensions.GetStatList())
            Assert.NotEmpty(renamer.GetAllStatsOfType(slot));
        Assert.All(renamer.m_statBindList, b => Assert.StartsWith("battle.stat_", b.LocaliseText, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_renamer_file_is_an_error_and_names_every_slot_strength()
    {
        using var rig = new BattleRig();
        rig.Catalogue.Log.Expect("does not read");
        // Load still returns a usable renamer for text that is not JSON, with no bindings, so slot
        // lookups take the fallback name.
        StatRenamer renamer = StatRenamer.Load("{ nope", "bad");
        Assert.Equal(UserFacingStatTypes.STRENGTH, renamer.GetRandomStatForType(PVPStatType.A));
    }

    [Theory]
    [InlineData("Exotic", "general.duck_rarity_exotic")]
    [InlineData("Legendary", "general.duck_rarity_legendary")]
    public void A_rarity_key_ends_in_its_name_in_lower_case(string rarity, string key)
    {
        Assert.Equal(key, EnumExtensions.LocalisedKey(Enum.Parse<DuckRarity>(rarity)));
        Assert.Equal(6, EnumExtensions.PartOnlyRarities.Length);
    }

    [Fact]
    public void The_round_counter_shows_the_round_being_played_and_hides_at_the_end()
    {
        using var rig = new MatchRig();
        // The search includes inactive objects, since the counter hides itself by switching its
        // object off.
        RoundCounter counter = rig.Host.Scenes.FindFirst<RoundCounter>(includeInactive: true)!;
        // The first argument counts from zero: 4 of 5 is shown as round 5 of 5, and 5 of 5 means
        // that no round is left.
        rig.Do(() => counter.UpdateText(4, 5));
        Assert.Equal((5, 5), counter.ShownRound);
        Assert.True(counter.SceneObject.ActiveSelf);
        rig.Do(() => counter.UpdateText(5, 5));
        Assert.False(counter.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Forced_slot_names_hold_for_one_match_and_a_slot_without_a_name_is_an_error()
    {
        using var rig = new MatchRig();
        // Names are handed out by position, the first to A and the second to B. The third slot
        // gets none, which logs the expected error and leaves STRENGTH. The list must be filled
        // before Enter, which uses it up.
        rig.Toys.ForceDuckStats.AddRange([UserFacingStatTypes.KARAOKE, UserFacingStatTypes.TRIVIA]);
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Battle.Catalogue.Log.Expect("no mapping for pvpStatType: C");
        rig.Enter(MatchRig.Entry("me", 1, [1, 1, 1], [1, 1, 1]), MatchRig.Entry("them", 1, [1, 1, 1], [1, 1, 1]));
        Assert.Equal(UserFacingStatTypes.KARAOKE, rig.Toy.GetFacingStat(PVPStatType.A));
        Assert.Equal(UserFacingStatTypes.TRIVIA, rig.Toy.GetFacingStat(PVPStatType.B));
        Assert.Equal(UserFacingStatTypes.STRENGTH, rig.Toy.GetFacingStat(PVPStatType.C));
        Assert.Empty(rig.Toys.ForceDuckStats);
    }
}
