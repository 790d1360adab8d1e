/*
 * Sets game state by hand and asks whether gates and conditions are open. GateRig builds the
 * managers on a headless host and, when given rows, imports them as the gate table. A question to
 * FTUEManager goes through the row of that step to a condition and its requirement, and
 * UnlockConditionManager answers whether the game state reaches it. The earlier tests ask the
 * condition manager directly, the later ones go through the gates, the tutorial condition,
 * ToyManager and WorldNeighbours. Tests set managers on the shared GameContext to null to see what
 * happens without them.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Tutorial;

/// <summary>
/// The first-time gates against live game state: the unlock conditions the manager makes for
/// itself, the gate manager reading the "FTUE" table, and the tutorial condition that waits on a gate.
/// </summary>
public class UnlockGateTests
{
    /// <summary>A registry with the gate managers, a hole, the buildings, a player account and the wallet.</summary>
    private sealed class GateRig : IDisposable
    {
        /// <summary>
        /// Without rows no BalancingManager is added, and the tests of a missing table rely on
        /// that. The profile store is replaced before the managers are created, so they do not
        /// start on another one.
        /// </summary>
        public GateRig(params string[] gateRows)
        {
            // the tutorials' stored flags live in the profile store: a fresh one, never the app's default
            ProfileStore.For(Host).Store = Game.Tests.Profile.ProfileRig.NewMemoryStore();
            Context = new SceneObject("Registry").Add<GameContext>();
            Conditions = new SceneObject("UnlockConditionManager").Add<UnlockConditionManager>();
            Gates = new SceneObject("FTUEManager").Add<FTUEManager>();
            Hole = new SceneObject("HoleEventManager").Add<HoleEventManager>();
            Buildings = new SceneObject("UpgradeableBuildingManager").Add<UpgradeableBuildingManager>();
            User = new SceneObject("User").Add<UserManager>();
            Nests = new SceneObject("NestManager").Add<NestManager>();
            if (gateRows.Length > 0)
            {
                new SceneObject("Balancing").Add<BalancingManager>();
                // The new manager gets one step before its table is asked for, as the next line
                // takes the table to be there.
                Host.Step();
                var table = Context.BalancingManager!.Get<FTUEUnlockBalancingData>()!;
                // Three heading lines come first: table name with variant and version, column
                // names, column types. A gate row such as "hole_unlock,DucksHatched,3" then gives
                // step, condition and requirement.
                table.ImportFromCSV(Csv.Lines(["FTUE,default,1.0.0", "ftue_id,unlock_condition,requirement", "string,string,int", .. gateRows]), "default", "1.0.0", false);
            }
        }

        /// <summary>
        /// Set by its initialiser before the constructor body runs, which is why the constructor
        /// can already use Host.
        /// </summary>
        public LogRig Log { get; } = new();
        public Engine.Hosting.EngineHost Host => Log.Host;
        public GameContext Context { get; }
        public UnlockConditionManager Conditions { get; }
        public FTUEManager Gates { get; }
        public HoleEventManager Hole { get; }
        public UpgradeableBuildingManager Buildings { get; }
        public UserManager User { get; }
        public NestManager Nests { get; }
        public KIVWallet Wallet => KIVWallet.For(Host);

        public void Dispose() => Log.Dispose();
    }

    [Fact]
    public void The_manager_registers_itself_and_makes_one_condition_for_every_value_but_none_and_unknown()
    {
        using var rig = new GateRig();
        Assert.Same(rig.Conditions, rig.Context.UnlockConditionManager);
        Assert.Same(rig.Gates, rig.Context.FtueManager);

        // Both sequences keep the order of Enum.GetValues, so they can be compared directly. A new
        // enum value for which the manager makes no condition fails here.
        UnlockConditionEnum[] answered = Enum.GetValues<UnlockConditionEnum>().Where(rig.Conditions.Answers).ToArray();
        Assert.Equal(Enum.GetValues<UnlockConditionEnum>().Except([UnlockConditionEnum.None, UnlockConditionEnum.UNKNOWN]), answered);
        // None and UNKNOWN have no condition object yet still get fixed answers: None is met even
        // at the largest requirement, UNKNOWN is not met even at 0.
        Assert.True(rig.Conditions.IsConditionMet(UnlockConditionEnum.None, int.MaxValue));
        Assert.False(rig.Conditions.IsConditionMet(UnlockConditionEnum.UNKNOWN, 0));
    }

    // each condition, closed below its requirement, open once the game state it reads reaches it
    public static TheoryData<string, int, int> StateCases => new()
    {
        { "sacrifices", (int)UnlockConditionEnum.DucksSacrificed, 2 },
        { "battles", (int)UnlockConditionEnum.PVPsPlayed, 3 },
        { "hatched", (int)UnlockConditionEnum.DucksHatched, 3 },
        { "soft held", (int)UnlockConditionEnum.CurrentSC, 500 },
        { "premium held", (int)UnlockConditionEnum.CurrentPC, 5 },
        { "premium earned", (int)UnlockConditionEnum.LifetimePCEarned, 5 },
        { "soft earned", (int)UnlockConditionEnum.LifetimeSCEarned, 40 },
        { "wheel", (int)UnlockConditionEnum.WheelBuildingLevel, 2 },
        { "temple", (int)UnlockConditionEnum.TempleBuildingLevel, 4 },
        { "nests", (int)UnlockConditionEnum.NestCount, 2 },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void Each_condition_opens_when_the_state_it_reads_reaches_the_requirement(string state, int value, int requirement)
    {
        using var rig = new GateRig();
        var condition = (UnlockConditionEnum)value;
        // Brings the state named by the row to an absolute amount. The wallet is changed by
        // differences, so those cases add what is still missing: for 500 soft the first call
        // brings it to 499 and the second adds 1.
        void Reach(int amount)
        {
            switch (state)
            {
                case "sacrifices": rig.Hole.m_sacrificeCount = amount; break;
                case "battles": rig.Hole.TimesPlayedPvP = amount; break;
                // To stand for 3 hatched ducks the counter must be 4.
                case "hatched": rig.User.m_duckIDCounter = amount + 1; break; // the counter starts at 1
                case "soft held": rig.Wallet.AddValue(amount - rig.Wallet.GetCurrencyValue(CurrencyTypes.SOFT), CurrencyTypes.SOFT); break;
                case "premium held": rig.Wallet.AddValue(amount - rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), CurrencyTypes.PREMIUM); break;
                // Measured against the lifetime total rather than the amount held, since the two
                // part once something is spent.
                case "premium earned": rig.Wallet.AddValue(amount - rig.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM), CurrencyTypes.PREMIUM); break;
                case "soft earned": rig.Wallet.AddValue(amount - rig.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT), CurrencyTypes.SOFT); break;
                case "wheel": rig.Buildings.ForceBuildingLevel(UpgraedableBuildingID.BonusWheel, amount); break;
                case "temple": rig.Buildings.ForceBuildingLevel(UpgraedableBuildingID.Temple, amount); break;
                case "nests":
                    // Nests are added but not taken away, so Reach has to be called with rising
                    // amounts, as it is below.
                    while (rig.Nests.Nests.Count < amount)
                        rig.Nests.AddNest(new SceneObject("Nest").Add<Nest>());
                    break;
            }
        }

        // Tries both sides of the limit. With a requirement of 3, a state of 2 is closed; a state
        // of 3 is open for 3 and for 2, and closed for 4. This pins the comparison to "at least".
        Reach(requirement - 1);
        Assert.False(rig.Conditions.IsConditionMet(condition, requirement));
        Reach(requirement);
        Assert.True(rig.Conditions.IsConditionMet(condition, requirement));
        Assert.True(rig.Conditions.IsConditionMet(condition, requirement - 1));
        Assert.False(rig.Conditions.IsConditionMet(condition, requirement + 1));
    }

    [Fact]
    public void Conditions_that_read_a_manager_are_closed_while_it_is_missing_and_look_at_nothing_else()
    {
        using var rig = new GateRig();
        // The counts are set high first, so the refusals further down cannot be put down to a low
        // count.
        rig.Hole.m_sacrificeCount = 9;
        rig.Buildings.ForceBuildingLevel(UpgraedableBuildingID.BonusWheel, 9);
        // a temple level does not raise the wheel
        Assert.False(rig.Conditions.IsConditionMet(UnlockConditionEnum.TempleBuildingLevel, 1));

        rig.Context.HoleEventManager = null;
        rig.Context.UpgradeableBuildingManager = null;
        // Requirement 0 is the easiest to reach, so a false here comes from the missing manager
        // and not from the amount. GateRig adds no SoupManager, SOTWManager or DuckManager, so
        // nothing has to be set to null for those. The condition's name is passed as the message
        // to tell which one failed.
        foreach (UnlockConditionEnum condition in new[]
        {
            UnlockConditionEnum.DucksSacrificed, UnlockConditionEnum.PVPsPlayed, UnlockConditionEnum.WheelBuildingLevel, UnlockConditionEnum.SetDucksHatched,
            UnlockConditionEnum.SOTWUnlocked, UnlockConditionEnum.SoupUnlocked, UnlockConditionEnum.DucksInPit, UnlockConditionEnum.ColonyFull,
        })
            Assert.False(rig.Conditions.IsConditionMet(condition, 0), condition.ToString());
    }

    [Fact]
    public void The_soup_set_of_the_week_and_full_colony_conditions_open_with_what_they_read()
    {
        using var rig = new GateRig();
        // The results of Now come in this order: soup, set of the week, full colony.
        UnlockConditionEnum[] open = [UnlockConditionEnum.SoupUnlocked, UnlockConditionEnum.SOTWUnlocked, UnlockConditionEnum.ColonyFull];
        bool[] Now() => open.Select(c => rig.Conditions.IsConditionMet(c, 0)).ToArray();
        new SceneObject("Soup").Add<SoupManager>();
        new SceneObject("Toys").Add<ToyManager>();
        TutorialKit.OwnStore(rig.Host);
        KIVTutorialManager tutorials = new SceneObject("Tutorials").Add<KIVTutorialManager>();
        SOTWManager sotw = new SceneObject("SOTW").Add<SOTWManager>();
        DuckManager ducks = new SceneObject("Ducks").Add<DuckManager>();
        // A cap of 2 lets two list entries fill the colony.
        GeneticsRun.For(rig.Host).MaxDuckLimit = 2;
        Assert.Equal([false, false, false], Now());

        // the soup opens with its first-time tutorial finished; the colony is full at its cap
        tutorials.Finish(SoupManager.SOUP_TUTORIAL_ID);
        // Null entries are enough because the condition goes by the length of the list: 2 of 2 is
        // full, and 1 of 2 after the removal is not.
        ducks.DuckList.AddRange([null!, null!]);
        Assert.Equal([true, false, true], Now());
        ducks.DuckList.RemoveAt(0);
        Assert.Equal([true, false, false], Now());
        // The set of the week stays closed throughout, in step with what its manager says.
        Assert.False(sotw.CanJoinSOTW);
    }

    /// <summary>
    /// Gives a fixed answer whatever the requirement. Two of these for one condition with opposite
    /// answers show which of them the lookup kept.
    /// </summary>
    private sealed class Always(UnlockConditionEnum condition, bool met) : AGenericUnlockCondition
    {
        public override UnlockConditionEnum GetUnlockCondition() => condition;

        public override bool IsConditionMet(int requirement) => met;
    }

    [Fact]
    public void A_second_object_for_a_condition_is_refused_with_a_warning_and_the_first_kept()
    {
        using var rig = new GateRig();
        // Replaces the lookup the manager made for itself, so the real nest count plays no part in
        // the next assertion.
        rig.Conditions.BuildLookup([new Always(UnlockConditionEnum.NestCount, true), new Always(UnlockConditionEnum.NestCount, false)]);

        // The rig has no nests, so a true at 100 can only come from the first stub.
        Assert.True(rig.Conditions.IsConditionMet(UnlockConditionEnum.NestCount, 100));
        Assert.Contains(rig.Log.Lines, l => l.Contains("Can not add condition Always due to duplicated key NestCount", StringComparison.Ordinal));
        // a lookup left empty is built again, with the game's own conditions
        rig.Conditions.BuildLookup([]);
        // The stub would still say true; false shows that the real nest condition is back and
        // counts no nests.
        Assert.False(rig.Conditions.IsConditionMet(UnlockConditionEnum.NestCount, 100));
        Assert.True(rig.Conditions.Answers(UnlockConditionEnum.ColonyFull));
    }

    [Fact]
    public void A_gate_on_a_held_amount_opens_and_closes_again_with_it_while_counters_only_open()
    {
        // One row per kind of gate: an amount that can be spent again, a counter, and no condition
        // at all.
        using var rig = new GateRig("daily_login_unlock,CurrentSC,500", "hole_unlock,DucksHatched,3", "grimoire_unlock,None,77");

        // no condition: complete from the start, whatever its requirement
        Assert.True(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.grimoire_unlock));
        Assert.Equal(77, rig.Gates.GetFTUERequirement(FTUE_Step.grimoire_unlock));

        // Exactly 500 opens the gate; spending 1 leaves 499 and closes it, so the answer follows
        // the wallet and is not remembered.
        rig.Wallet.AddValue(500, CurrencyTypes.SOFT);
        Assert.True(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.daily_login_unlock));
        Assert.True(rig.Wallet.TrySpendValue(1, CurrencyTypes.SOFT, "test"));
        Assert.False(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.daily_login_unlock));

        // A counter of 3 means two ducks hatched, one short of the requirement.
        rig.User.m_duckIDCounter = 3;
        Assert.False(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock));
        rig.User.m_duckIDCounter = 4; // three ducks hatched
        Assert.True(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock));
        Assert.Equal(3, rig.Gates.GetFTUERequirement(FTUE_Step.hole_unlock));
    }

    [Fact]
    public void Unknown_is_closed_without_an_error_and_a_gate_without_a_row_is_closed_with_one()
    {
        using var rig = new GateRig("hole_unlock,DucksHatched,3");
        // UNKNOWN gets the same closed answer and -1 as a step without a row, but logs nothing, so
        // the error list must still be empty here.
        Assert.False(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.UNKNOWN));
        Assert.Equal(-1, rig.Gates.GetFTUERequirement(FTUE_Step.UNKNOWN));
        Assert.Empty(rig.Log.Errors);

        rig.Log.Expect("No FTUE Balancing for ID temple_unlock");
        Assert.False(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.temple_unlock));
        Assert.Equal(-1, rig.Gates.GetFTUERequirement(FTUE_Step.temple_unlock));
        // Both calls look for the row and log the error, hence two messages for the one Expect.
        Assert.Equal(2, rig.Log.ErrorMessages.Count(m => m == "No FTUE Balancing for ID temple_unlock"));
    }

    [Fact]
    public void Without_the_balancing_a_gate_is_closed_and_its_requirement_reads_minus_one()
    {
        using var rig = new GateRig();
        // Far more ducks than the other tests ask of this gate, so it is the missing table that
        // keeps it closed.
        rig.User.m_duckIDCounter = 50;
        Assert.False(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock));
        Assert.Equal(-1, rig.Gates.GetFTUERequirement(FTUE_Step.hole_unlock));
        // The static form also takes a null manager and answers closed.
        Assert.False(FTUEManager.IsCompleted(null, FTUE_Step.hole_unlock));
    }

    [Fact]
    public void An_open_gate_asked_every_frame_sends_its_funnel_step_once()
    {
        using var rig = new GateRig("hole_unlock,DucksHatched,3");
        // The funnel gets a single step, named like the gate, and its position 0 is the
        // "Progression" value expected below.
        var database = Game.Tests.GameAnalytics.FunnelFixture.Database();
        database.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, "hole_unlock");
        var analytics = new AnalyticsManager { FunnelDatabase = database };
        var sent = new List<AnalyticEvent>();
        // Listening starts before the first question to the gate: the step is sent once, so a late
        // listener would miss it.
        Analytics.For(rig.Host).EventSent += e => { if (e.Name == AnalyticsManager.FunnelEvent) sent.Add(e); };
        rig.Context.AnalyticsManagerInstance = analytics;
        rig.User.m_duckIDCounter = 10;

        // Every question must still answer true; it is the sending that happens once, not the
        // opening.
        for (int frame = 0; frame < 100; frame++)
            Assert.True(rig.Gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock));

        AnalyticEvent step = Assert.Single(sent);
        Assert.Equal(("0", "hole_unlock"), (step.Attributes["Progression"], step.Attributes["Details"]));
        Assert.Single(rig.Log.Lines, l => l.Contains("Funnel.Nuf ID=0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tutorial_condition_waits_on_its_gate_and_is_closed_without_the_gate_manager()
    {
        using var rig = new GateRig("temple_unlock,PVPsPlayed,3");
        // The condition gets the host, not the gate manager. The same object turns false once
        // FtueManager is set to null below, so it looks the manager up at the time of asking.
        var condition = new FTUETutorialCondition(FTUE_Step.temple_unlock, rig.Host);
        Assert.False(condition.IsConditionMet());

        rig.Hole.TimesPlayedPvP = 3;
        Assert.True(condition.IsConditionMet());
        Assert.False(new FTUETutorialCondition(FTUE_Step.UNKNOWN, rig.Host).IsConditionMet());

        rig.Context.FtueManager = null;
        Assert.False(condition.IsConditionMet());
    }

    [Fact]
    public void Battles_and_the_pit_open_as_the_runs_gates_say()
    {
        // Two gates on one counter, three ducks apart: the first opens battles, the second unlocks
        // the pit. Counter 16 is 15 hatched, enough for battles alone; counter 19 is 18 hatched
        // and opens both.
        using var rig = new GateRig("PVP_unlock,DucksHatched,15", "PVP_ready,DucksHatched,18");
        WorldNeighbours world = WorldNeighbours.For(rig.Host);
        (bool, bool) Now() => (ToyManager.IsPvpUnlocked(rig.Host), world.IsPitLocked());

        Assert.Equal((false, true), Now()); // a new player: no battles, the pit locked
        rig.User.m_duckIDCounter = 16;
        Assert.Equal((true, true), Now());
        rig.User.m_duckIDCounter = 19;
        Assert.Equal((true, false), Now());

        // a run without the gate manager keeps no steps: the pit stays open, battles locked
        rig.Context.FtueManager = null;
        Assert.Equal((false, false), Now());
    }
}
