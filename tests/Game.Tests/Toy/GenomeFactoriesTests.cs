/*
 * Checks the static DuckDNA factories that make a genome outside normal breeding: battle rewards,
 * clones, gifts, battle cards, set eggs, offers, random ducks and set definitions. BreedingRig
 * lets a test script the random numbers and records every draw in Calls, so many tests compare the
 * order and bounds of the draws as well as the child's parts. The set-egg tests also depend on
 * lists that DuckDNA shares between calls: ResetSharedLists clears them and RefreshPopTraits fills
 * them.
 */
using Engine.Scenes;
using KIV;
using static Game.Tests.Toy.BreedingRig;

namespace Game.Tests.Toy;

/// <summary>
/// DuckDNA's shared lists are static. Tests of one xUnit collection do not run in parallel, so
/// another test of this collection cannot pop from the lists midway.
/// </summary>
[Collection(nameof(WorldCollection))]
public class GenomeFactoriesTests
{
    /// <summary>
    /// The draws that follow once a genome's parts are settled: two for the quack's type and pitch,
    /// one for the weight, 10 to 19, and two for the description words, 1 to 336 and 1 to 328. The
    /// upper bounds are exclusive.
    /// </summary>
    private static readonly string[] Rest = ["value", "value", "int[10,20)", "int[1,337)", "int[1,329)"];

    /// <summary>
    /// Slots are drawn from those still left: in the Better case 0 takes the head from head, body,
    /// wing, then 1 takes the wing from body, wing. Own parts carry tier 1 and the rival's 2, 3 and
    /// 4, so the tiers show where a part came from. In the fourth case the wing is the player's
    /// own, tier 1, yet marked as the rival's because both ducks have w_epic.
    /// </summary>
    public static TheoryData<string, int, int[], string, string, string> Rewards => new()
    {
        // case, egg type, slot draws, own duck's wing, the child (! rival, * mutated), its tiers
        { "Best is the rival's duck", 2, [], "w_common", "h_zero! b_epic! w_epic!", "(2, 3, 4)" },
        { "Better: two rival parts", 1, [0, 1], "w_common", "h_zero! b_common w_epic!", "(2, 1, 4)" },
        { "Good: one rival part", 0, [2], "w_common", "h_common b_common w_epic!", "(1, 1, 4)" },
        { "an own wing that is the rival's is marked", 0, [0], "w_epic", "h_zero! b_common w_epic!", "(2, 1, 1)" },
        { "an unknown type is made as Good", 7, [1], "w_common", "h_common b_epic! w_common", "(1, 3, 1)" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_battle_reward_mixes_the_players_duck_and_the_rivals_by_its_grade(string @case, int eggType, int[] slots, string ownWing, string expected, string tiers)
    {
        using var b = new BreedingRig(ints: slots, floats: [1f, 0f, 1f, 0f]);
        // The ducks get indexes 3 and 4 so that the -1 expected for both parent indexes is
        // telling: the child keeps the parents' parts but not their indexes.
        DuckDNA own = b.Duck("h_common", "b_common", ownWing, index: 3, tiers: (1, 1, 1));
        DuckDNA rival = b.Duck("h_zero", "b_epic", "w_epic", index: 4, tiers: (2, 3, 4));
        if (eggType == 7)
            b.World.Log.Expect("No case for PVPEggType: 7 in GeneratePVPRewardPartData");

        DuckDNA child = DuckDNA.GetPVPRewardDuckDNA(own, rival, (PVPEggTypes)eggType);

        Assert.True(expected == Parts(child), @case + ": " + Parts(child));
        Assert.Equal(tiers, (child.HeadTier, child.BodyTier, child.WingTier).ToString());
        // Best takes the whole rival and needs no slot draw, Better needs two, and Good or an
        // unknown type needs one.
        int slotDraws = eggType switch { 2 => 0, 1 => 2, _ => 1 };
        // TakeWhile stops at the first draw of another kind, so the slots must be picked before
        // anything else is drawn.
        Assert.Equal(slotDraws, b.Calls.TakeWhile(c => c.StartsWith("int[0,", StringComparison.Ordinal)).Count());
        Assert.Equal((ownWing, "w_epic", -1, -1), (child.MotherWingTrait!.StringID, child.FatherWingTrait!.StringID, child.MotherIndex, child.FatherIndex));
    }

    [Fact]
    public void A_cursed_head_of_a_battle_reward_is_re_rolled_up_to_the_highest_rarity_of_the_two_ducks()
    {
        using var b = new BreedingRig(floats: [1f, 0f, 1f, 0f]);
        DuckDNA own = b.Duck("h_common", "b_common", "w_common");
        DuckDNA rival = b.Duck("h_cursed", "b_rare", "w_rare");

        // Best takes all three rival parts, which would give the child h_cursed. The head is
        // replaced and marked as mutated, while b_rare and w_rare stay marked as the rival's.
        DuckDNA child = DuckDNA.GetPVPRewardDuckDNA(own, rival, PVPEggTypes.Best);

        // neither duck's head may come back; the first candidate of the range draw
        Assert.Equal("h_rare* b_rare! w_rare!", Parts(child));
    }

    [Fact]
    public void A_clone_of_a_clone_has_the_first_clone_as_mother_and_no_father()
    {
        using var b = new BreedingRig();
        DuckDNA target = b.Duck("h_rare", "b_epic", "w_common", index: 7, quack: 5, pitch: 2, tiers: (1, 2, 3));
        target.m_weight = 14;
        target.SetDescription(40, 50);
        // The badge and the Epic StoredRarity are set to show what is not passed on: the second
        // clone's head has no mutation mark and its StoredRarity is Common.
        target.SetBadge(PartType.Head, PartBadgeType.Mutation);
        target.StoredRarity = DuckRarity.Epic;

        DuckDNA first = DuckDNA.CreateCloneDNA(target);
        // A new clone has index -1 until one is given. With 8 set here, the second clone's
        // MotherIndex of 8 proves that its mother is the first clone and not the target, whose
        // index is 7.
        first.SetDuckIndex(8);
        DuckDNA second = DuckDNA.CreateCloneDNA(first);

        Assert.Equal("h_rare b_epic w_common", Parts(second));
        Assert.Equal((5, 2, 14, 40, 50, (1, 2, 3)), (second.QuackType, second.QuackPitch, second.Weight, second.DescriptionIndex1, second.DescriptionIndex2, (second.HeadTier, second.BodyTier, second.WingTier)));
        Assert.Equal((8, (1, 2, 3), -1, -1, DuckRarity.Common), (second.MotherIndex, second.MotherTiers, second.FatherIndex, second.DuckIndex, second.StoredRarity));
        Assert.Equal("b_epic", second.MotherBodyTrait!.StringID);
        Assert.Null(second.FatherHeadTrait);
        Assert.Empty(b.Calls); // nothing drawn
    }

    /// <summary>
    /// Ids may be text or compact numbers, quoted or not: "21" is b_rare, 11 is h_rare and 30 is
    /// w_common. Tiers may also be quoted, and one that is no number, like "x", becomes 0. The
    /// warning is for data that is not a JSON object; an unknown part id inside an object falls
    /// back without it.
    /// </summary>
    public static TheoryData<string, string?, string, string, bool> Gifts => new()
    {
        // case, the message data, the child, its tiers, warned
        { "every part and tier, compact and text ids", "{\"Head\":\"h_rare\",\"Body\":\"21\",\"Wing\":\"w_epic\",\"HT\":\"2\",\"BT\":3,\"WT\":\"x\"}", "h_rare b_rare w_epic", "(2, 3, 0)", false },
        { "an unknown head alone: the default parts", "{\"Head\":\"nobody\"}", "h_common b_common w_common", "(0, 0, 0)", false },
        { "a numeric compact id", "{\"Head\":11,\"Wing\":30}", "h_rare b_common w_common", "(0, 0, 0)", false },
        { "not a JSON object", "[\"h_rare\"]", "h_common b_common w_common", "(0, 0, 0)", true },
        { "no text", null, "h_common b_common w_common", "(0, 0, 0)", true },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void A_gift_duck_takes_its_parts_and_tiers_from_the_message_with_defaults_for_what_is_missing(string @case, string? data, string expected, string tiers, bool warned)
    {
        using var b = new BreedingRig();

        DuckDNA child = DuckDNA.GetGiftDuckDNA(data);

        Assert.True(expected == Parts(child) && tiers == (child.HeadTier, child.BodyTier, child.WingTier).ToString(), @case + ": " + Parts(child));
        // The same five draws are made for good, partial and missing data, so bad input does not
        // shift the random sequence.
        Assert.Equal(Rest, b.Calls);
        Assert.Equal(warned, b.World.Log.Warnings.Any(w => w.Contains("not a JSON object", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_battle_card_gives_its_parts_and_tiers_and_an_unknown_part_becomes_the_default()
    {
        using var b = new BreedingRig(floats: [0.5f, 0.5f]);
        // The three ids cover a compact number as text, a text id and an id the catalogue does not
        // know.
        var card = new PVPDuckInfo { m_headID = "11", m_bodyID = "b_epic", m_wingID = "someone_elses", m_headTier = 1, m_bodyTier = 2, m_wingTier = 3 };

        DuckDNA child = DuckDNA.GetDNAFromPVPInfo(card);

        Assert.Equal("h_rare b_epic w_common", Parts(child));
        // The wing tier stays 3 although the wing itself fell back to w_common. The two scripted
        // 0.5 values give quack type 4 and pitch 2.
        Assert.Equal((1, 2, 3, 4, 2), (child.HeadTier, child.BodyTier, child.WingTier, child.QuackType, child.QuackPitch));
        Assert.Contains(b.World.Log.Warnings, w => w.Contains("\"someone_elses\"", StringComparison.Ordinal));
        Assert.Equal(Rest, b.Calls);
    }

    [Fact]
    public void Set_eggs_pop_distinct_parts_until_the_lists_are_refilled()
    {
        using var b = new BreedingRig();
        // Drops what earlier tests left in the static lists, so the pops below depend on this test
        // alone.
        DuckDNA.ResetSharedLists();
        b.Catalogue.AddSet("trio", ("t1", "h_common", "b_common", "w_common"), ("t2", "h_rare", "b_rare", "w_rare"), ("t3", "h_zero", "b_epic", "w_epic"));
        DuckDNA.RefreshPopTraits("trio");

        // ToList makes the three draws happen here, once. Left lazy, the query would pop again
        // each time the asserts enumerate it. The pop order is random, so the asserts sort the ids
        // first.
        var eggs = Enumerable.Range(0, 3).Select(_ => DuckDNA.GetRandomDNAFromSet("trio")).ToList();

        Assert.Equal(["h_common", "h_rare", "h_zero"], eggs.Select(e => e.HeadTrait!.StringID).Order(StringComparer.Ordinal));
        Assert.Equal(["b_common", "b_epic", "b_rare"], eggs.Select(e => e.BodyTrait!.StringID).Order(StringComparer.Ordinal));
        Assert.Equal(["h_cursed"], DuckDNA.PopPool(PartType.Head)!.Select(p => p.StringID)); // the set's heads are gone
        DuckDNA fourth = DuckDNA.GetRandomDNAFromSet("trio");
        Assert.Equal("h_common b_common w_common", Parts(fourth)); // nothing left: the defaults
        Assert.Contains(b.World.Log.Warnings, w => w.Contains("No Head part of set \"trio\" is left", StringComparison.Ordinal));

        // A null set accepts parts without naming a set: all four heads are back in the list, but
        // the accepted ids are nine and leave out h_cursed.
        DuckDNA.RefreshPopTraits(null);
        Assert.Equal(4, DuckDNA.PopPool(PartType.Head)!.Count);
        Assert.Equal(["b_common", "b_epic", "b_rare", "h_common", "h_rare", "h_zero", "w_common", "w_epic", "w_rare"], DuckDNA.CachedVisualTraitPool.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_draws_shuffle_with_the_shared_source_and_take_from_the_end()
    {
        using var b = new BreedingRig(ints: [0, 0, 0]); // shuffling four heads: swaps with index 0 three times
        DuckDNA.ResetSharedLists();
        // Shuffling four heads takes three draws, with bounds 4, 3 and 2, since the last place
        // left has nothing to swap with.
        DuckDNA.RefreshPopTraits("red");

        DuckDNA egg = DuckDNA.GetRandomDNAFromSet("red");

        // [c, r, z, x] -> swap(0,3) [x, r, z, c] -> swap(0,2) [z, r, x, c] -> swap(0,1) [r, z, x, c]; from the end: h_common
        Assert.Equal(["int[0,4)", "int[0,3)", "int[0,2)"], b.Calls.Take(3));
        Assert.Equal("h_common", egg.HeadTrait!.StringID);
    }

    [Fact]
    public void A_pop_before_any_refill_fills_the_lists_first_and_the_week_set_accepts_the_weeks_parts()
    {
        using var b = new BreedingRig();
        DuckDNA.ResetSharedLists();
        SOTWManager sotw = new SceneObject("Set of the week").Add<SOTWManager>();
        sotw.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
        sotw.TutorialComplete = () => true;
        // Makes "blue" the week's set, with its own list of accepted ids, so that a draw from it
        // does not rely on the ids cached by RefreshPopTraits.
        sotw.m_savedSetId = "blue";
        sotw.m_SOTWVisualTraitPool = new HashSet<string>(["h_zero", "b_epic", "w_epic"], StringComparer.Ordinal);
        DuckDNA.RefreshPopTraits("red");
        DuckDNA.RefreshPopTraits("blue"); // the week's set: the accepted ids stay red's

        // The cached ids are red's at this point, so finding blue's parts shows that the week's
        // own pool was used to accept them.
        DuckDNA week = DuckDNA.GetRandomDNAFromSet("blue");
        // Clears the lists without a refill, so the next draw has to fill them itself before it
        // can pop.
        DuckDNA.ResetSharedLists();
        DuckDNA red = DuckDNA.GetRandomDNAFromSet("red");

        Assert.Equal("h_zero b_epic w_epic", Parts(week));
        Assert.StartsWith("red", red.HeadTrait!.FullDuckDefinition!.Id, StringComparison.Ordinal);
        Assert.NotNull(DuckDNA.PopPool(PartType.Wing));
    }

    [Theory]
    [InlineData("every part but w_rare was found", false)]
    [InlineData("every part was found", true)]
    public void The_free_offer_gives_a_found_duck_with_one_part_not_found_yet(string @case, bool allFound)
    {
        using var b = new BreedingRig(ints: [0, 0, 0, 10, 1, 1, 2]); // three found picks, weight, words, then the wing slot
        // Unlocks every part in the book, leaving out w_rare in the first case so that it is the
        // one part the offer can add.
        foreach (PartType type in new[] { PartType.Head, PartType.Body, PartType.Wing })
        {
            foreach (VisualTrait part in b.Catalogue.Pools.GetPoolForType(type).m_traits)
            {
                if (allFound || part.StringID != "w_rare")
                    b.Catalogue.Book.UnlockPartsByString(part.StringID, type, 0);
            }
        }
        b.Catalogue.Tiers.SetSetTier("red", 2);

        DuckDNA child = DuckDNA.GetRandomDNAFromUndiscoverdParts();

        // Three part picks, the five closing draws, then the slot pick. The scripted 2 for that
        // last draw selects the wing, and the bounds are the same in both cases.
        Assert.Equal(["int[0,4)", "int[0,3)", "int[0,3)", "value", "value", "int[10,20)", "int[1,337)", "int[1,329)", "int[0,3)"], b.Calls.Take(9));
        Assert.Equal("h_common b_common", string.Join(" ", Parts(child).Split(' ').Take(2)));
        if (allFound)
            Assert.Contains(child.WingTrait!.StringID, new[] { "w_common", "w_rare", "w_epic" });
        else
            Assert.True(child.WingTrait!.StringID == "w_rare" && child.WingTier == 2, @case);
        Assert.Equal((2, 2), (child.HeadTier, child.BodyTier)); // red's tier
        // The closing five are drawn again after the slot pick, so quack, weight and words are
        // drawn twice in one call.
        Assert.Equal(Rest, b.Calls.Skip(b.Calls.Count - 5));
    }

    [Fact]
    public void An_offer_draws_each_slot_among_its_ids_and_an_empty_offer_is_logged_per_slot()
    {
        using var b = new BreedingRig();
        // The offer has one known id per slot, so the result is certain whatever is drawn;
        // "not_a_part" is passed over, and the order of the ids does not matter.
        DuckDNA offer = DuckDNA.GetRandomDNAFromList(["w_rare", "h_zero", "b_epic", "not_a_part"]);
        Assert.Equal("h_zero b_epic w_rare", Parts(offer));

        // Body and wing have no id in this offer, so each falls back to its default with a
        // warning, which makes the two counted below.
        DuckDNA missing = DuckDNA.GetRandomDNAFromList(["h_rare"]);
        Assert.Equal("h_rare b_common w_common", Parts(missing));
        Assert.Equal(2, b.World.Log.Warnings.Count(w => w.Contains("of the egg offer is in the catalogue", StringComparison.Ordinal)));

        b.World.Log.Expect("Part Pool for egg offer was empty!");
        DuckDNA empty = DuckDNA.GetRandomDNAFromList([]);
        Assert.Equal("h_common b_common w_common", Parts(empty));
        // An empty offer logs one error for each of the three slots and still returns a duck of
        // default parts.
        Assert.Equal(3, b.World.Log.Errors.Count(e => e.Contains("[Egg Offers]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Random_ducks_draw_head_wing_then_body_then_quack_weight_and_words()
    {
        // The second and third draws have the same bound of 3, so the values tell them apart: 2
        // gives w_epic and 0 gives b_common. Were the body drawn before the wing, the duck would
        // be b_epic with w_common.
        using var b = new BreedingRig(ints: [1, 2, 0]);

        DuckDNA random = DuckDNA.RandomDNA();

        Assert.Equal("h_rare b_common w_epic", Parts(random));
        Assert.Equal(["int[0,4)", "int[0,3)", "int[0,3)", .. Rest], b.Calls);
    }

    [Fact]
    public void A_duck_of_a_rarity_lowers_it_per_slot_until_a_part_exists()
    {
        // Each slot steps down on its own until it finds a part. For Epic the head drops to h_rare
        // while body and wing match; for Exotic body and wing drop to Epic and the head again ends
        // at Rare.
        using var b = new BreedingRig();
        Assert.Equal("h_rare b_epic w_epic", Parts(DuckDNA.RandomDNAofRarity(DuckRarity.Epic)));
        Assert.Equal("h_rare b_epic w_epic", Parts(DuckDNA.RandomDNAofRarity(DuckRarity.Exotic)));
    }

    [Fact]
    public void A_reward_egg_draws_each_parts_rarity_anew_by_the_eggs_weights()
    {
        // The row's two weights of 5 make the total of 10. The numbers alternate between a rarity
        // roll and a part pick, in the order head, wing, body, so the second roll, 9, makes the
        // wing the Rare part.
        using var b = new BreedingRig(ints: [3, 0, 9, 0, 0, 0], eggs: ["RegularEgg,Common,0,5,5,0,0,0,0,0,0,0,0"]);

        DuckDNA egg = DuckDNA.RandomRewardEggDNA(DuckRarity.Common);

        // rolls 3 (Common), 9 (Rare), 0 (Common) over a total of 10, each followed by its part pick
        Assert.Equal("h_common b_common w_rare", Parts(egg));
        Assert.Equal(["int[0,10)", "int[0,2)", "int[0,10)", "int[0,1)", "int[0,10)", "int[0,1)"], b.Calls.Take(6));
    }

    [Fact]
    public void A_full_duck_gives_its_three_parts_with_tiers_0()
    {
        using var b = new BreedingRig();
        DuckSetDatabase.FullDuckDefinition redB = b.World.Red.DuckCombinations[1];

        DuckDNA duck = DuckDNA.GetDNAFromDuckDefinition(redB);
        // The unknown body falls back to b_common while the head and wing of the definition are
        // kept, so one bad id does not spoil the duck.
        DuckDNA broken = DuckDNA.GetDNAFromDuckDefinition(new DuckSetDatabase.FullDuckDefinition { HeadPartId = "h_zero", BodyPartId = "gone_body", WingPartId = "w_epic" });

        Assert.Equal(("h_rare b_rare w_rare", 0, 0, 0), (Parts(duck), duck.HeadTier, duck.BodyTier, duck.WingTier));
        // The closing draws come first in Calls, which shows that a definition's parts are taken
        // without any random pick.
        Assert.Equal(Rest, b.Calls.Take(5));
        Assert.Equal("h_zero b_common w_epic", Parts(broken));
    }
}
