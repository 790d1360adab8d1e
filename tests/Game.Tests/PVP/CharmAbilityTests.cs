/*
 * Runs charm abilities against a real match that stands still at the stat choice, because the
 * local side waits for manual input. A test deals known hands, makes a charm from a one-row
 * balancing table, lets a side use it, and then raises the battle's state events by reflection
 * instead of playing on. Charms act when used, when both ducks are placed, or just before the
 * compared ducks are cleared, so the order of these steps matters. EngineRandom.Shared is static:
 * tests that script its draws put the seeded source back in a finally block.
 */
using System.Reflection;
using Engine.Assets;
using Game.Tests.Genes;
using KIV;
using static KIV.GameState;

namespace Game.Tests.PVP;

/// <summary>
/// The charm contract and the fifteen abilities on fixture cards, in a battle held at its first stat
/// choice (the local side plays by hand, so nothing moves on). Draws are pinned with a scripted random source.
/// </summary>
[Collection(nameof(SharedRandomCollection))]
public class CharmAbilityTests
{
    /// <summary>A stat label that records the preview it was given.</summary>
    private sealed class Label(PVPStatType stat, bool highlighted, PVPStats stats) : IAbilityStatLabel
    {
        /// <summary>
        /// Stat, highlight and stats are fixed at construction; a charm reads them to decide what
        /// to preview.
        /// </summary>
        public PVPStatType Stat => stat;
        public bool Highlighted => highlighted;
        public PVPStats? DuckStats => stats;
        /// <summary>
        /// Stays empty until a charm writes a preview, which is how untouched labels are told apart
        /// later.
        /// </summary>
        public string Shown { get; private set; } = string.Empty;

        /// <summary>
        /// A fixed value is recorded as text: stat B at 12 with just the backing lit becomes
        /// B:12|off,on.
        /// </summary>
        public void SetPreviewStatValue(int value, bool highlightText, bool highlightBacking) => Shown = $"{stat}:{value}|{Flags(highlightText, highlightBacking)}";

        /// <summary>
        /// The two-value form is for boosts with a range: B at 8 with a boost of 2 to 6 gives
        /// B:10-14.
        /// </summary>
        public void SetPreviewStatValue(int low, int high, bool highlightText, bool highlightBacking) => Shown = $"{stat}:{low}-{high}|{Flags(highlightText, highlightBacking)}";

        private static string Flags(bool text, bool backing) => (text ? "on" : "off") + "," + (backing ? "on" : "off");
    }

    /// <summary>
    /// Builds the row through the same sheet import as a table: column names, column types, then
    /// one data line. The level text goes in unparsed, so "2/6" reaches the charm as a low and a
    /// high value. The id 7 gives the description key d7 that is checked later.
    /// </summary>
    internal static PVPAbilityBalancing.PVPCharmData Row(AbilityBase.AbilityType type, string level) =>
        Data.Balancing.Tables.Sheet.Import<PVPAbilityBalancing>(["ability_id,ability_type,ability_status,ability_title,ability_desc_pvp,level_1", "int,string,string,string,string,string",
            $"7,{type},Starting,t7,d7,{level}"]).Data[0];

    /// <summary>
    /// Deals both sides known cards and leaves the match waiting for the local stat choice. Each
    /// team gets one extra 1,1,1 card beyond the cards under test.
    /// </summary>
    internal static MatchRig HeldAtStatChoice(int[][] local, int[][] other)
    {
        // With the local side unscripted nobody answers the stat choice, so the state cannot move
        // on while a test works.
        var rig = new MatchRig(handSize: 3) { ScriptLocal = false };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, [.. local, [1, 1, 1]]), MatchRig.Entry("them", 20, [.. other, [1, 1, 1]]));
        rig.RunTo(SELECTING_STAT);
        // The hands are replaced only after the state is reached, since the match deals its own
        // first. From here index 0 in a test's array is index 0 in the hand.
        rig.Do(() =>
        {
            SetHand(rig.Local, local);
            SetHand(rig.Other, other);
        });
        return rig;
    }

    /// <summary>
    /// Changes the side's own hand list in place and then brings the displayed row into line with
    /// it.
    /// </summary>
    internal static void SetHand(PVPPlayer side, int[][] cards)
    {
        // The list is emptied and refilled, not replaced, so other holders of the same list see
        // the new cards.
        side.Hand.Clear();
        side.Hand.AddRange(cards.Select(c => BattleRig.Card("h_common", "w_common", "b_common", c[0], c[1], c[2])));
        // the arena's row only grows from its pool (ducks leave it one by one when played): the dealt
        // ducks go back to the pool first so the row stands for the new cards, its play state kept
        if (side.HandUI is not { } row)
        {
            // Taken when the side has no hand row yet: there are no old ducks to send back.
            side.UpdateHandUI();
            return;
        }
        // Read before the row is disabled, because it is put back once the new ducks stand.
        bool canPlay = row.CanPlay;
        row.DissableHand();
        side.UpdateHandUI();
        row.SetCanPlay(canPlay);
    }

    /// <summary>
    /// Fires an event from outside its class by reading the private field behind a field-like
    /// event, which has the event's name. The event must be declared on the target's own runtime
    /// type, since private fields of a base class are not found. With no subscribers nothing
    /// happens, and DynamicInvoke without arguments fits parameterless events only.
    /// </summary>
    internal static void Raise(object target, string name) =>
        ((Delegate?)target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target))?.DynamicInvoke();

    /// <summary>
    /// Passes the result on once the task has finished, so a variable that is still null means the
    /// blocker is still waiting.
    /// </summary>
    private static async Task Capture(Task<bool> task, Action<bool> set) => set(await task);

    /// <summary>
    /// The real stat values in the order A, B, C, in the form used by the case table.
    /// </summary>
    private static string Values(PVPStats s) => $"{s.GetStatValue(PVPStatType.A)},{s.GetStatValue(PVPStatType.B)},{s.GetStatValue(PVPStatType.C)}";

    /// <summary>
    /// The estimated values, kept apart from the real ones: an estimate can change while Values
    /// stays the same.
    /// </summary>
    private static string Estimates(PVPStats s) => $"{s.GetEstimatedStatValue(PVPStatType.A)},{s.GetEstimatedStatValue(PVPStatType.B)},{s.GetEstimatedStatValue(PVPStatType.C)}";

    /// <summary>
    /// One row of the ability table. For targeted chaos with "2/6" on 5,8,2, the draws 4 and 1 give
    /// a boost of 4 on stat A: the duck ends at 9,8,2, the preview shows the range 7-11, and the
    /// estimate takes the top, 5 + 6 = 11.
    /// </summary>
    private sealed record Case(AbilityBase.AbilityType Type, string Level, int[] Stats, int[] Draws, string After, PVPStatType EstimateFor, string Estimated,
        string Affects, string Body, string Preview, bool Completes);

    /// <summary>
    /// (kind, level text, played duck's stats, pinned draws in order: at making, at the round's start,
    /// when played) to (stats after both ducks are placed, estimate for a stat, stats it affects, battle
    /// text parameters, previews on the duck's labels with the round's stat B highlighted, completes).
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["basic boost"] = new(AbilityBase.AbilityType.BASIC_BOOST, "4", [5, 8, 2], [], "5,12,2", PVPStatType.C, "5,8,6", "ABC", "4", "B:12|off,on", true),
        ["chaos boost: one boost drawn when made"] = new(AbilityBase.AbilityType.CHAOS_BOOST, "2/6", [5, 8, 2], [5], "5,13,2", PVPStatType.A, "11,8,2", "ABC", "2,6", "B:10-14|off,on", true),
        ["targeted boost: the battle's stat C"] = new(AbilityBase.AbilityType.TARGETED_BOOST, "3", [5, 8, 2], [3], "5,8,5", PVPStatType.A, "5,8,5", "C", "3,{icon}", "C:5|on,on", true),
        ["targeted chaos: boost 4 on A"] = new(AbilityBase.AbilityType.TARGETED_CHAOS, "2/6", [5, 8, 2], [4, 1], "9,8,2", PVPStatType.B, "11,8,2", "A", "2,6,{icon}", "A:7-11|on,off", true),
        ["shapeshifter: this round's B"] = new(AbilityBase.AbilityType.SHAPESHIFTER, "3", [5, 8, 2], [2], "5,11,2", PVPStatType.A, "5,11,2", "B", "3,{icon}", "B:11|on,on", true),
        ["even shapeshifter: boost 3, this round's C"] = new(AbilityBase.AbilityType.EVEN_SHAPESHIFTER, "2/6", [5, 8, 2], [3, 3], "5,8,5", PVPStatType.A, "5,8,5", "C", "2,6,{icon}", "C:4-8|on,off", true),
        ["predictably random: 6 this round"] = new(AbilityBase.AbilityType.PREDICTABLY_RANDOM, "2/6", [5, 8, 2], [6], "5,14,2", PVPStatType.C, "5,8,8", "ABC", "6,2,6", "B:14|on,on", true),
        ["middling on 5,5,2"] = new(AbilityBase.AbilityType.MIDDLING, "1", [5, 5, 2], [], "6,6,2", PVPStatType.A, "6,6,2", "ABC", "1", "A:6|on,on B:6|on,on", false),
        ["middling on 4,4,4"] = new(AbilityBase.AbilityType.MIDDLING, "1", [4, 4, 4], [], "5,5,5", PVPStatType.A, "5,5,5", "ABC", "1", "A:5|on,on B:5|on,on C:5|on,on", false),
        ["chaotic neutral on 5,2,2: 6 this round"] = new(AbilityBase.AbilityType.CHAOTIC_NEUTRAL, "2/6", [5, 2, 2], [6], "5,8,8", PVPStatType.A, "5,8,8", "ABC", "2,6", "B:4-8|on,on C:4-8|on,on", true),
        ["upside duck on 8,5,2"] = new(AbilityBase.AbilityType.UPSIDE_DUCK, "1", [8, 5, 2], [], "3,5,9", PVPStatType.A, "3,5,9", "ABC", "1", "A:3|on,on C:9|on,on", false),
        ["upside duck on 6,6,2"] = new(AbilityBase.AbilityType.UPSIDE_DUCK, "1", [6, 6, 2], [], "3,3,7", PVPStatType.A, "3,3,7", "ABC", "1", "A:3|on,on B:3|on,on C:7|on,on", false),
        ["upside duck on 4,4,4"] = new(AbilityBase.AbilityType.UPSIDE_DUCK, "1", [4, 4, 4], [], "5,5,5", PVPStatType.A, "5,5,5", "ABC", "1", "A:5|on,on B:5|on,on C:5|on,on", false),
        ["transmute: B swaps with C"] = new(AbilityBase.AbilityType.TRANSMUTE, "0", [5, 8, 2], [1], "5,2,8", PVPStatType.A, "5,8,2", "", "", "A:5|on,on B:8|on,on C:2|on,on", false),
        ["parry: the round's stat moves, the duck stays"] = new(AbilityBase.AbilityType.PARRY, "0", [5, 8, 2], [0], "5,8,2", PVPStatType.A, "5,8,2", "", "", "A:5|on,off C:2|on,off", true),
    };

    /// <summary>
    /// Only the names are passed to xUnit, and the test looks the row up again, so the theory data
    /// stays plain strings.
    /// </summary>
    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_ability_previews_estimates_and_changes_the_played_duck_once_both_ducks_are_placed(string name)
    {
        // Follows one charm from making to effect: what it claims to affect, its text, its
        // previews, its estimate, then its real change to the card. The early checks must leave
        // the card as it was.
        Case c = s_cases[name];
        using MatchRig rig = HeldAtStatChoice([c.Stats, [1, 1, 1]], [[3, 3, 3], [1, 1, 1]]);
        // Kept so that the finally block can put it back; the source is shared by other code and
        // other tests.
        IRandomSource seeded = EngineRandom.Shared;
        rig.Do(() =>
        {
            // Installed before the charm is made, because some charms already draw in their
            // creation.
            EngineRandom.Shared = new RecordingRandom(ints: c.Draws);
            try
            {
                // Makes B the round's stat. Charms that boost the chosen stat land there: basic
                // boost turns 8 into 12.
                rig.Toy.SetPreviewStat(PVPStatType.B);
                PVPDuckInfo card = rig.Local.Hand[0];
                // First point where scripted draws are used; chaos boost fixes its value here.
                AbilityBase charm = CharmManager.GetAbility(Row(c.Type, c.Level), 1, bot: true)!;
                Assert.Equal(c.Type, charm.GetAbilityType());
                // Second point: charms that change from round to round draw now, so this must come
                // after the making and before the previews.
                charm.RoundStarted();

                // Asks about each stat in turn and joins the yes answers, so "ABC" means the charm
                // may touch any stat and an empty text means none.
                Assert.Equal(c.Affects, string.Concat(EnumExtensions.GetStatList().Where(charm.DoesAbilityAffectStat)));
                // a targeted charm names its stat by the battle's inline icon for it
                string icon = c.Body.Contains("{icon}", StringComparison.Ordinal)
                    ? rig.Toys.m_statRenamer!.GetInlineImageText(rig.Toy.GetFacingStat(Enum.Parse<PVPStatType>(c.Affects)))
                    : string.Empty;
                // Guards the replacement below: a targeted case must find an icon that is not
                // empty, or the text check would pass without one.
                Assert.Equal(c.Body.Contains("{icon}", StringComparison.Ordinal), icon.Length > 0);
                Assert.Equal(c.Body.Replace("{icon}", icon, StringComparison.Ordinal), string.Join(",", charm.GetAbilityBody().Parameters));
                Assert.Equal("d7", charm.GetAbilityBody().Key);
                // One label per stat, with B highlighted as the round's stat.
                var labels = EnumExtensions.GetStatList().Select(s => new Label(s, s == PVPStatType.B, card.Stats!)).ToList();
                foreach (Label label in labels)
                    charm.StatUIModifier(label, card.Stats!.GetStatValue(label.Stat));
                // Labels the charm left alone are dropped, so the expected text also states which
                // stats get no preview.
                Assert.Equal(c.Preview, string.Join(" ", labels.Select(l => l.Shown).Where(s => s.Length > 0)));
                // The estimate is made on a second set of stats built from the card, and the check
                // after it confirms that the card's real values have not moved.
                var estimate = new PVPStats(card.Stats!);
                charm.EstimateAbilityStats(estimate, c.EstimateFor);
                Assert.Equal(c.Estimated, Estimates(estimate));
                Assert.Equal(string.Join(",", c.Stats), Values(card.Stats!));

                // Both sides have a duck on the spot before the charm is used, as its effect needs
                // the played duck and the enemy.
                rig.Local.Input!.SelectDuck(card);
                rig.Other.Input!.SelectDuck(rig.Other.Hand[0]);
                rig.Local.Input.UseAbility(charm);
                Assert.DoesNotContain(charm, rig.Local.AbilityList);
                Assert.Equal(string.Join(",", c.Stats), Values(card.Stats!));   // nothing before both ducks are placed
                // Stands for the moment when both ducks are placed; the charm applies its change
                // in answer to this event.
                Raise(rig.Toy.GameStates[SELECTING_DUCKS], nameof(DuckSelectGameState.OnDucksSelected));
                Assert.Equal(c.After, Values(card.Stats!));
                Assert.Equal(c.Completes, charm.IsAbilityComplete());
                // Raising the event again shows that the charm no longer reacts, otherwise a boost
                // of 4 would be added twice.
                Raise(rig.Toy.GameStates[SELECTING_DUCKS], nameof(DuckSelectGameState.OnDucksSelected));
                Assert.Equal(c.After, Values(card.Stats!));   // once only
                // Parry changes no duck: it moves the round's stat instead, here from B to A with
                // the draw 0.
                if (c.Type == AbilityBase.AbilityType.PARRY)
                    Assert.Equal(PVPStatType.A, rig.Toy.GetSelectedStat());
            }
            finally
            {
                // Runs even when an assertion fails, so later code does not draw from a used-up
                // script.
                EngineRandom.Shared = seeded;
            }
        });
    }

    /// <summary>
    /// Shows both the range and the moment of the draw: chaos boost has its value once made,
    /// chaotic neutral only after a round has started.
    /// </summary>
    [Theory]
    [InlineData("2/6", 2, 6)]
    [InlineData("5", 5, 6)]
    public void Chaos_boosts_draw_within_their_values_from_the_seeded_source(string level, int low, int high)
    {
        using MatchRig rig = HeldAtStatChoice([[5, 8, 2]], [[3, 3, 3]]);
        rig.Do(() =>
        {
            var seen = new HashSet<int>();
            // Each pass adds two draws, 400 in all, so the five values from 2 to 6 should each
            // turn up, and an extra value would break the comparison.
            for (int i = 0; i < 200; i++)
            {
                var charm = (AbilityChaosBoost)CharmManager.GetAbility(Row(AbilityBase.AbilityType.CHAOS_BOOST, level), 1, bot: true)!;
                seen.Add(charm.BoostValue);
                var neutral = (ChaoticNeutral)CharmManager.GetAbility(Row(AbilityBase.AbilityType.CHAOTIC_NEUTRAL, level), 1, bot: true)!;
                // Reads 0 here because no draw has been made yet for this charm.
                Assert.Equal(0, neutral.BoostValue);   // before the first round
                neutral.RoundStarted();
                seen.Add(neutral.BoostValue);
            }
            // "5" alone has no second value: the draw is from 5 to 0, which gives 5
            Assert.Equal(level == "5" ? [5] : Enumerable.Range(low, high - low + 1), seen.Order());
        });
    }

    [Fact]
    public void Denied_and_randomiser_act_at_once_on_the_enemy()
    {
        using MatchRig rig = HeldAtStatChoice([[5, 8, 2], [1, 1, 1]], [[3, 3, 3], [4, 4, 4], [9, 9, 9]]);
        IRandomSource seeded = EngineRandom.Shared;
        rig.Do(() =>
        {
            // Both ducks are placed first, as the randomiser exchanges a duck that already stands
            // on the enemy's spot.
            rig.Local.Input!.SelectDuck(rig.Local.Hand[0]);
            rig.Other.Input!.SelectDuck(rig.Other.Hand[0]);
            AbilityBase denied = CharmManager.GetAbility(Row(AbilityBase.AbilityType.DENIED, "0"), 1, bot: true)!;
            AbilityBase randomiser = CharmManager.GetAbility(Row(AbilityBase.AbilityType.RANDOMISER, "0"), 1, bot: true)!;
            // Neither charm writes a preview or claims a stat, since both act on the enemy's hand
            // and not on numbers.
            Assert.Equal((false, false), (denied.StatUIModifier(new Label(PVPStatType.A, true, rig.Other.Hand[0].Stats!), 3), randomiser.DoesAbilityAffectStat(PVPStatType.A)));
            // Read before the charms are used, so that the loss of one can be measured.
            int hand = rig.Other.MaxHandSize;
            // The one scripted draw is for the randomiser's choice from the enemy's three cards.
            EngineRandom.Shared = new RecordingRandom(ints: [2]);
            try
            {
                // No state event is raised after these two calls, so what changes below comes from
                // the use itself.
                rig.Local.Input.UseAbility(denied);
                rig.Local.Input.UseAbility(randomiser);
            }
            finally
            {
                EngineRandom.Shared = seeded;
            }
            Assert.Equal(hand - 1, rig.Other.MaxHandSize);
            Assert.Same(rig.Other.Hand[2], rig.Other.SelectedDuck!.Card);
            // The side and its spot must name the same duck, or the battle would show one card and
            // compare another.
            Assert.Same(rig.Other.SelectedDuck, rig.Other.PlayerSelectSpot!.Selected);
            // The swap is visible already, but the charm does not report itself complete at this
            // point.
            Assert.False(randomiser.IsAbilityComplete());

            // with an empty enemy hand the randomiser completes and changes nothing
            rig.Other.Hand.Clear();
            AbilityBase again = CharmManager.GetAbility(Row(AbilityBase.AbilityType.RANDOMISER, "0"), 1, bot: true)!;
            // Remembered to show that the duck on the spot is the same object after the second
            // randomiser.
            BattleDuck? placed = rig.Other.SelectedDuck;
            rig.Local.Input.UseAbility(again);
            Assert.True(again.IsAbilityComplete());
            Assert.Same(placed, rig.Other.SelectedDuck);
        });
    }

    [Theory]
    [InlineData(3, 1)]   // a random other duck of three is cleared in the played duck's place
    [InlineData(1, 0)]   // no other duck: nothing changes
    public void A_decoy_swaps_the_played_duck_before_the_compared_ducks_are_cleared(int handSize, int draw)
    {
        // Takes the first one or three cards, so the duck to be played, 9,9,9, is in the hand in
        // both cases.
        int[][] hand = [.. new[] { new[] { 9, 9, 9 }, [2, 2, 2], [3, 3, 3] }.Take(handSize)];
        using MatchRig rig = HeldAtStatChoice(hand, [[3, 3, 3]]);
        IRandomSource seeded = EngineRandom.Shared;
        rig.Do(() =>
        {
            PVPDuckInfo played = rig.Local.Hand[0];
            rig.Local.Input!.SelectDuck(played);
            AbilityBase decoy = CharmManager.GetAbility(Row(AbilityBase.AbilityType.DECOY, "0"), 1, bot: true)!;
            rig.Local.Input.UseAbility(decoy);
            // Shows that the decoy waits for a later event than the stat charms do.
            Raise(rig.Toy.GameStates[SELECTING_DUCKS], nameof(DuckSelectGameState.OnDucksSelected));
            Assert.Same(played, rig.Local.SelectedDuck!.Card);   // nothing when the ducks are placed
            // A copy of the order before the swap, needed because the hand list itself is
            // rearranged.
            List<PVPDuckInfo> before = [.. rig.Local.Hand];
            // The draw is an index into the hand without the played duck, so 1 means the second of
            // the others.
            EngineRandom.Shared = new RecordingRandom(ints: [draw]);
            try
            {
                // The swap happens on the event raised before the compared ducks are cleared, so
                // the substitute is the one lost.
                Raise(rig.Toy.GameStates[COMPARE], nameof(CompareGameState.PreDucksCleared));
            }
            finally
            {
                EngineRandom.Shared = seeded;
            }
            // The decoy counts as complete even when it found no other duck to swap with.
            Assert.True(decoy.IsAbilityComplete());
            // With a single card the spot and the hand must both be unchanged.
            if (handSize == 1)
            {
                Assert.Same(played, rig.Local.SelectedDuck!.Card);
                Assert.Equal(before, rig.Local.Hand);
                return;
            }
            // the rest of the hand was [2,2,2], [3,3,3]: the draw 1 takes [3,3,3]; the played duck goes last
            Assert.Same(before[2], rig.Local.SelectedDuck!.Card);
            Assert.Equal([before[1], before[2], played], rig.Local.Hand);
        });
    }

    [Fact]
    public void A_rival_charm_keeps_its_level_and_a_players_charm_reads_the_players_level()
    {
        using MatchRig rig = HeldAtStatChoice([[5, 8, 2]], [[3, 3, 3]]);
        rig.Do(() =>
        {
            // The level columns jump from 4 to 9, and each value equals its level, so a boost
            // value shows which column was read.
            PVPAbilityBalancing.PVPCharmData row = Data.Balancing.Tables.Sheet.Import<PVPAbilityBalancing>(["ability_id,ability_type,ability_status,level_1,level_2,level_3,level_4,level_9",
                "int,string,string,string,string,string,string,string", "1,BASIC_BOOST,Starting,1,2,3,4,9"]).Data[0];
            // The saved text gives charm 1 at level 3, and must be loaded before the player's
            // charm is made.
            CharmManager.Instance.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "1:3" });
            // As a bot's charm it keeps the level passed in, 4, although the saved level is 3.
            var rival = (AbilityBasicBoost)CharmManager.GetAbility(row, 4, bot: true)!;
            // The 2 passed in is overruled by the player's saved level, so both the level and the
            // boost are 3.
            var mine = (AbilityBasicBoost)CharmManager.GetAbility(row, 2, bot: false)!;
            Assert.Equal((4, 4), (rival.GetCharmLevel(), rival.BoostValue));
            Assert.Equal((3, 3), (mine.GetCharmLevel(), mine.BoostValue));
            Assert.True(rival.IsUsable());
        });
    }

    [Fact]
    public void Charms_are_usable_only_while_the_stat_or_the_ducks_are_chosen()
    {
        // Two rounds with a hand of two let the match pass through its states, including those
        // between rounds, before it ends.
        using var rig = new MatchRig(maxRounds: 2, handSize: 2);
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        AbilityBase? charm = null;
        var usable = new List<string>();
        // Asks the charm at the entry of each state and notes the answer. The lambda reads the
        // variable when it runs, so it sees the charm made later in Starting.
        rig.Toy.OnStateEntered += s => usable.Add(s + "=" + charm!.IsUsable());
        // The charm is made while the match starts, before Enter has gone through its states. Both
        // hooks have to be set before Enter is called.
        rig.Starting = _ => charm = CharmManager.GetAbility(Row(AbilityBase.AbilityType.BASIC_BOOST, "1"), 1, bot: true);
        rig.Enter(MatchRig.Entry("me", 10, [5, 5, 5], [5, 5, 5], [5, 5, 5]), MatchRig.Entry("them", 20, [4, 4, 4], [4, 4, 4], [4, 4, 4]));
        rig.RunTo(ENDGAME_FLOW);
        Assert.Contains("SELECTING_STAT=True", usable);
        Assert.Contains("SELECTING_DUCKS=True", usable);
        // All states whose name does not begin with SELECTING must answer False.
        Assert.All(usable.Where(u => !u.StartsWith("SELECTING", StringComparison.Ordinal)), u => Assert.EndsWith("False", u, StringComparison.Ordinal));
        // Confirms that this state was visited; the check above would also pass if it had never
        // been entered.
        Assert.Contains("COMPARE=False", usable);
        Assert.Contains("DISCARD_DUCKS=False", usable);
    }

    /// <summary>
    /// Follows a blocker to both of its ends: true when the charm reports completion, false when
    /// its token is cancelled.
    /// </summary>
    [Fact]
    public void Reporting_complete_clears_the_hands_previews_and_releases_the_blocker_and_a_cancelled_blocker_completes_it()
    {
        using MatchRig rig = HeldAtStatChoice([[5, 8, 2], [4, 4, 4]], [[3, 3, 3]]);
        AbilityBase charm = rig.Do(() => CharmManager.GetAbility(Row(AbilityBase.AbilityType.MIDDLING, "2"), 1, bot: true)!);
        var released = new List<IGameStateBlocker>();
        // Collects the released blockers, so the check can show that the charm was released
        // exactly once.
        charm.OnBlockerComplete += released.Add;
        // Three states are needed: null while waiting, then true or false as the blocker's result.
        bool? waited = null;
        rig.Do(() =>
        {
            // The play details are filled in by hand, because this charm is not played through the
            // side's input.
            charm.m_playInfo = new AbilityBase.PlayInfo { Player = rig.Local, Enemy = rig.Other, ChosenStat = PVPStatType.A };
            charm.OnAbilitySelected();
            rig.Local.HandUI!.AddAbilityModifierToDuckStats(charm);
            rig.Local.HandUI!.EstimateAbilityStats(charm, PVPStatType.A);
            // The task is deliberately not awaited, since the host has to be stepped from here for
            // it to finish.
            _ = Capture(charm.Blocker(CancellationToken.None), r => waited = r);
        });
        // A few steps with no result show that the blocker really waits for the report.
        rig.Host.Step(3);
        Assert.Null(waited);
        Assert.Equal("7,8,2", Estimates(rig.Local.Hand[0].Stats!));   // the middle stat A of 5,8,2 plus 2
        Assert.Same(charm, rig.Local.HandUI!.SelectedAbility);
        // Ends the wait, and also removes the charm from the hand row and resets the estimates it
        // had put on the cards.
        rig.Do(charm.ReportComplete);
        rig.Host.RunUntil(() => waited != null, 10);
        Assert.True(waited);
        Assert.Equal([charm], released);
        Assert.Null(rig.Local.HandUI!.SelectedAbility);
        // Back from 7 to the real 5: an estimate must not outlive the charm that caused it.
        Assert.Equal("5,8,2", Estimates(rig.Local.Hand[0].Stats!));

        // A second charm is needed, as the first one has already completed.
        AbilityBase other = rig.Do(() => CharmManager.GetAbility(Row(AbilityBase.AbilityType.MIDDLING, "2"), 1, bot: true)!);
        using var cancel = new CancellationTokenSource();
        bool? cancelled = null;
        rig.Do(() => _ = Capture(other.Blocker(cancel.Token), r => cancelled = r));
        rig.Host.Step();
        // Cancelling while the blocker waits must end it with false. An exception would skip the
        // callback in Capture and leave the variable null.
        cancel.Cancel();
        rig.Host.RunUntil(() => cancelled != null, 10);
        Assert.False(cancelled);
        // A cancelled charm counts as complete, so nothing goes on waiting for it.
        Assert.True(other.IsAbilityComplete());
    }

    [Fact]
    public void Without_a_battle_the_targeted_charms_draw_no_target_and_are_not_usable()
    {
        // This rig has no match, so there are no round stats to pick a target from.
        using var rig = new BattleRig();
        var targeted = (AbilityTargetedBoost)CharmManager.GetAbility(Row(AbilityBase.AbilityType.TARGETED_BOOST, "3"), 1, bot: true)!;
        // With no target the stat is Unknown, the icon is an empty text and the charm refuses use,
        // all without throwing.
        Assert.Equal((PVPStatType.Unknown, false, ""), (targeted.TargetStat, targeted.IsUsable(), targeted.StatIcon));
        // The boost comes from the level text alone, so it is known even without a battle.
        Assert.Equal(3, targeted.BoostValue);
    }
}
