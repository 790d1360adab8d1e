/*
 * Checks what each tutorial condition answers as the managers, counters and balancing values it
 * reads are added, changed or removed. Conditions built on KIVGenericCompareCondition first ask
 * SafeToCheckCondition, then take a value and target from GetCompareValues and compare them by
 * m_compareMode; the Fixed subclass tests that rule with plain numbers. The other conditions
 * answer IsConditionMet directly. Every test has its own LogRig host and GameContext, and most
 * start with nothing else present, because a condition must give an answer even before its
 * managers exist.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using KIV.Tutorial;
using Mode = KIV.Tutorial.KIVGenericCompareCondition.CompareModes;
using TutorialDucksHatched = KIV.Tutorial.DucksHatchedCondition;
using TutorialDucksSacrificed = KIV.Tutorial.DucksSacrificedCondition;

namespace Game.Tests.Tutorial;

/// <summary>The game's tutorial conditions: the compare rule, each compare subclass, and the direct conditions.</summary>
public sealed class TutorialConditionsTests : IDisposable
{
    private readonly LogRig m_rig = new();
    private readonly GameContext m_context;

    public TutorialConditionsTests() => m_context = new SceneObject("Registry").Add<GameContext>();

    public void Dispose() => m_rig.Dispose();

    /// <summary>A compare condition over fixed values.</summary>
    private sealed class Fixed(int value, int target, Mode mode, bool safe = true) : KIVGenericCompareCondition(null)
    {
        /// <summary>
        /// Counts calls to GetCompareValues, so a test can tell a condition that compared and
        /// failed from one that did not read at all.
        /// </summary>
        public int Reads { get; private set; }

        public override bool SafeToCheckCondition() => safe;

        public override (int Value, int Target) GetCompareValues()
        {
            Reads++;
            return (value, target);
        }

        /// <summary>
        /// Sets the mode on the finished object, as the primary constructor has no body to do it
        /// in, and returns the object so the call can be chained.
        /// </summary>
        public Fixed With() { m_compareMode = mode; return this; }
    }

    /// <summary>
    /// Each call builds a new condition, so the warning state that a condition keeps does not carry
    /// over between comparisons.
    /// </summary>
    private static bool Met(int value, int target, Mode mode) => new Fixed(value, target, mode).With().IsConditionMet();

    // value, target, then the answer of Equal, GreaterThan, LessThan, GreaterOrEqual, LessOrEqual
    [Theory]
    [InlineData(5, 5, true, false, false, true, true)]
    [InlineData(6, 5, false, true, false, true, false)]
    [InlineData(4, 5, false, false, true, false, true)]
    [InlineData(-3, -2, false, false, true, false, true)]
    public void The_five_order_modes_compare_the_value_with_the_target(int value, int target, bool equal, bool greater, bool less, bool greaterOrEqual, bool lessOrEqual)
    {
        // The modes in this array must stand in the same order as the expected answers, since the
        // two are compared position by position.
        Assert.Equal([equal, greater, less, greaterOrEqual, lessOrEqual],
            new[] { Mode.Equal, Mode.GreaterThan, Mode.LessThan, Mode.GreaterOrEqual, Mode.LessOrEqual }.Select(m => Met(value, target, m)));
        // an asset left at 0, or a mode the game does not know, is never met
        Assert.False(Met(value, target, 0));
        Assert.False(Met(value, target, (Mode)7));
    }

    /// <summary>
    /// The sign does not matter: -10 against 5 and 10 against -5 both leave remainder 0, while 7
    /// against 5 leaves 2. Two rows guard against exceptions of the C# remainder operator, which
    /// throws for a zero divisor and can overflow for int.MinValue with -1.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(-10, 5, true)]
    [InlineData(7, 5, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(10, -5, true)]
    [InlineData(int.MinValue, -1, true)]
    public void MultipleOf_takes_the_remainder_and_a_target_of_zero_holds_only_for_zero(int value, int target, bool met)
        => Assert.Equal(met, Met(value, target, Mode.MultipleOf));

    [Fact]
    public void A_target_of_zero_or_below_is_warned_once_per_condition_and_an_unsafe_condition_reads_nothing()
    {
        // The same object is asked three times, as an idle tutorial would do frame after frame,
        // and the log must hold one matching line.
        Fixed zero = new Fixed(0, 0, Mode.MultipleOf).With();
        for (int frame = 0; frame < 3; frame++)
            Assert.True(zero.IsConditionMet());
        Assert.Single(m_rig.Lines, l => l.Contains("compares with MultipleOf against the target 0", StringComparison.Ordinal));

        // The value equals the target, so the condition would be met if it were compared. A false
        // answer with no reads shows that the safety check comes first.
        Fixed unsafeOne = new Fixed(5, 5, Mode.Equal, safe: false).With();
        Assert.False(unsafeOne.IsConditionMet());
        Assert.Equal(0, unsafeOne.Reads);
        // These properties tell which mode is chosen, not how the numbers compare: 5 is a multiple
        // of 5, yet MultipleOf is false because the mode is Equal.
        Assert.True((unsafeOne.Equal, unsafeOne.Greater, unsafeOne.Less, unsafeOne.MultipleOf) == (true, false, false, false));
    }

    /// <summary>
    /// The tests below rely on these numbers: 50 is the target of the store condition, 3 that of
    /// the grimoire condition, and 6 the count of hatched eggs at which the fairy condition is met.
    /// </summary>
    private static BalancingSettings.BalancingSettingsABVersion Settings() => Loaded(new Dictionary<string, object?>
    {
        ["store_unlock_amount"] = 50,
        ["grimoire_unlock"] = 3,
        ["fairy_first_appear"] = 6,
    });

    private static BalancingSettings.BalancingSettingsABVersion Loaded(Dictionary<string, object?> values)
    {
        var settings = new BalancingSettings.BalancingSettingsABVersion("default");
        settings.Load(values);
        return settings;
    }

    [Fact]
    public void Each_compare_condition_reads_its_value_and_target_and_is_unsafe_while_its_managers_are_missing()
    {
        var hole = new SceneObject("Hole").Add<HoleEventManager>();
        var buildings = new SceneObject("Buildings").Add<UpgradeableBuildingManager>();
        var user = new SceneObject("User").Add<UserManager>();
        m_context.BalancingSettings = Settings();
        // The three hole counters hold different numbers, so a condition that reads the wrong one
        // gives a pair that does not match.
        hole.m_sacrificeCount = 21;
        hole.m_countSinceFullPurgetory = 4;
        hole.TimesPlayedPvP = 19;
        buildings.ForceBuildingLevel(UpgraedableBuildingID.Temple, 10);
        user.m_duckIDCounter = 21;
        KIVWallet.For(m_rig.Host).AddValue(70, CurrencyTypes.PREMIUM);

        // Each case holds a condition, the value and target it should read, and a step that takes
        // away something it depends on. Several steps remove the same manager and nothing is put
        // back, so all the reads have to be checked before the first removal.
        var cases = new (KIVGenericCompareCondition Condition, (int, int) Values, Action Remove)[]
        {
            (new FlockcoinsStoreCondition(m_rig.Host), (70, 50), () => m_context.BalancingSettings = null),
            (new TutorialDucksHatched(m_rig.Host), (21, 21), () => EngineObject.DestroyNow(user.SceneObject)),
            (new DucksSacrificedSinceFullPurgCondition(m_rig.Host), (4, 20), () => m_context.HoleEventManager = null),
            (new TempleLevelCondition(m_rig.Host), (10, 10), () => m_context.UpgradeableBuildingManager = null),
            (new TimesPlayedPvPCondition(m_rig.Host), (19, 20), () => m_context.HoleEventManager = null),
            (new TotalDuckSacrificeCondition(m_rig.Host), (21, 20), () => m_context.HoleEventManager = null),
        };
        foreach ((KIVGenericCompareCondition condition, (int, int) values, _) in cases)
        {
            Assert.True(condition.SafeToCheckCondition(), condition.GetType().Name);
            Assert.Equal(values, condition.GetCompareValues());
        }
        var hatched = new TutorialDucksHatched(m_rig.Host) { m_compareMode = Mode.GreaterOrEqual };
        Assert.True(hatched.IsConditionMet()); // the counter reached 21: twenty ducks hatched
        // One lower, the counter is below the target of 21, so the same condition object turns
        // false again. It reads the counter anew on each call.
        user.m_duckIDCounter = 20;
        Assert.False(hatched.IsConditionMet());

        foreach ((KIVGenericCompareCondition condition, _, Action remove) in cases)
        {
            // The condition objects are the ones that were safe in the first loop, so they must
            // notice that a manager has gone and not rely on having found it earlier.
            remove();
            m_rig.Host.Step();
            // With the mode left at 0 the answer would be false in any case. GreaterOrEqual would
            // be met by a pair such as 70 and 50, so a false answer has to come from the safety
            // check.
            condition.m_compareMode = Mode.GreaterOrEqual;
            Assert.False(condition.SafeToCheckCondition(), condition.GetType().Name);
            Assert.False(condition.IsConditionMet());
        }
    }

    [Fact]
    public void The_collection_conditions_are_unsafe_without_the_book_and_the_balancing()
    {
        Assert.False(new CompleteDucksCondition(m_rig.Host).SafeToCheckCondition());
        Assert.False(new CompleteDucksGrimoireCondition(m_rig.Host).SafeToCheckCondition());
        m_context.CollectionManager = new CollectionManager();
        // An empty collection gives the value 0, and the target of 10 is read without any
        // balancing loaded. The grimoire condition takes its target from the balancing, so it
        // stays unsafe until that is set.
        Assert.Equal((0, 10), new CompleteDucksCondition(m_rig.Host).GetCompareValues());
        Assert.False(new CompleteDucksGrimoireCondition(m_rig.Host).SafeToCheckCondition());
        m_context.BalancingSettings = Settings();
        Assert.Equal((0, 3), new CompleteDucksGrimoireCondition(m_rig.Host).GetCompareValues());
    }

    [Fact]
    public void Duck_count_max_and_fairy_conditions_answer_false_while_what_they_read_is_missing()
    {
        var count = new DuckCountCondition(m_rig.Host) { m_currentDuckCount = 2 };
        var max = new DuckMaxCondition(m_rig.Host);
        var fairy = new FairyBalancingCondition(m_rig.Host);
        // idle tutorials ask from the first frame: nothing is there yet
        Assert.Equal((false, false, false), (count.IsConditionMet(), max.IsConditionMet(), fairy.IsConditionMet()));

        DuckManager ducks = new SceneObject("Ducks").Add<DuckManager>();
        // Null entries are enough because the conditions go by the number of ducks; one that
        // looked into a duck would throw here.
        ducks.DuckList.AddRange([null!, null!]);
        Assert.True(count.IsConditionMet());
        Assert.False(max.IsConditionMet()); // no colony limits yet
        // The parts that the maximum condition needs arrive one by one, and it stays false until
        // the balancing is there too. It is then met with 2 ducks at a limit of 2.
        GeneticsRun.For(m_rig.Host).MaxDuckLimit = 2;
        new SceneObject("Toys").Add<ToyManager>();
        Assert.False(max.IsConditionMet()); // no balancing yet
        m_context.BalancingSettings = Settings();
        Assert.True(max.IsConditionMet());
        // One duck is left, below both the wanted count of 2 and the limit of 2, so both
        // conditions turn false.
        ducks.DuckList.RemoveAt(0);
        Assert.Equal((false, false), (count.IsConditionMet(), max.IsConditionMet()));

        EggManager eggs = new SceneObject("Eggs").Add<EggManager>();
        // The count is loaded as text, as a profile holds it. With 6 as the threshold, 5 eggs are
        // one too few and 6 are just enough.
        eggs.Load(new Dictionary<string, object?> { [ProfileConstants.EggsHatched] = "5" });
        Assert.False(fairy.IsConditionMet());
        eggs.Load(new Dictionary<string, object?> { [ProfileConstants.EggsHatched] = "6" });
        Assert.True(fairy.IsConditionMet());
    }

    /// <summary>A battle in a given game state.</summary>
    private sealed class Battle(int state) : IBattleGameState
    {
        public int CurrentGameStateID => state;
    }

    [Fact]
    public void The_battle_conditions_read_the_running_battle_and_the_colony_entering_one()
    {
        var selecting = new InSelectingStatGameStateCondition(m_rig.Host);
        var pvp = new PvpCondition(m_rig.Host);
        var running = new PVPToyNotNullCondition(m_rig.Host);
        var entering = new EnteringPvpCondition(m_rig.Host);
        Assert.Equal((false, false, false, false), (selecting.IsConditionMet(), pvp.IsConditionMet(), running.IsConditionMet(), entering.IsConditionMet()));

        // In state 3 a battle is present but not selecting a stat. That satisfies the condition
        // that just needs a battle, while the other two wait for SELECTING_STAT.
        m_context.BattleGameState = new Battle(3);
        Assert.Equal((false, false, true), (selecting.IsConditionMet(), pvp.IsConditionMet(), running.IsConditionMet()));
        m_context.BattleGameState = new Battle(IBattleGameState.SELECTING_STAT);
        Assert.Equal((true, true), (selecting.IsConditionMet(), pvp.IsConditionMet()));

        ToyManager toys = new SceneObject("Toys").Add<ToyManager>();
        // The battle set above is still running, yet this stays false: the condition follows
        // EnteringBattle on the toy manager, not the battle itself.
        Assert.False(entering.IsConditionMet());
        toys.EnteringBattle = true;
        Assert.True(entering.IsConditionMet());
    }

    [Fact]
    public void The_hole_pit_egg_and_set_of_the_week_conditions()
    {
        var sacrificed = new TutorialDucksSacrificed(m_rig.Host) { m_sacrificeCount = 3 };
        // Left at its default, the condition expects no egg and is met when there is none;
        // m_expectingEgg turns the question round.
        var noEgg = new HasBattleEggCondition(m_rig.Host);
        var egg = new HasBattleEggCondition(m_rig.Host) { m_expectingEgg = true };
        var entered = new HasEnteredSOTWCondition(m_rig.Host);
        var available = new SOTWEventAvailableCondition(m_rig.Host);
        var pit = new PurgatoryDuckCondition(m_rig.Host);
        // no hole, no eggs, no set of the week, no pit: an egg expected to be missing is
        Assert.Equal((false, true, false, false, false, false),
            (sacrificed.IsConditionMet(), noEgg.IsConditionMet(), egg.IsConditionMet(), entered.IsConditionMet(), available.IsConditionMet(), pit.IsConditionMet()));

        HoleEventManager hole = new SceneObject("Hole").Add<HoleEventManager>();
        hole.m_sacrificeCount = 3;
        Assert.True(sacrificed.IsConditionMet());
        EggManager eggs = new SceneObject("Eggs").Add<EggManager>();
        // An egg manager without a battle egg gives the same two answers as having no egg manager.
        Assert.Equal((true, false), (noEgg.IsConditionMet(), egg.IsConditionMet()));
        SOTWManager sotw = new SceneObject("SOTW").Add<SOTWManager>();
        // The manager alone satisfies neither condition; the entered one turns true after
        // SOTWFirstTime is set.
        Assert.Equal((false, false), (entered.IsConditionMet(), available.IsConditionMet()));
        sotw.SOTWFirstTime = true;
        Assert.True(entered.IsConditionMet());
    }
}
