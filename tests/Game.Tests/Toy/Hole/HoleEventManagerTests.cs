/*
 * Drives a hole event manager without a screen and checks its books: how sacrifices are counted,
 * fed, paid and saved, and when they bring a monster. Tests build a HoleRig, which wires the
 * manager to scripted random draws, makes ducks of chosen parts and value, and turns the manager's
 * events into lists to compare. Sacrifices go in through RegisterSacrifice or RegisterSacrifices;
 * once their count reaches the goal, a row is drawn from the event table and the next goal is set.
 * A monster then holds the hole until its OnFinished is called.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Toy.Hole;

/// <summary>A headless run with the registry, the colony's duck list, the hole's books and a scripted random source.</summary>
internal sealed class HoleRig : IDisposable
{
    /// <summary>
    /// The scripted ints feed the goal draws and the floats the weighted draws. With no ints given,
    /// a goal draw yields its lower bound, so the next goal lies MinOverride, 3, past the count.
    /// </summary>
    public HoleRig(int ducks = 2, IEnumerable<int>? ints = null, IEnumerable<float>? floats = null)
    {
        Log = new LogRig();
        Context = new SceneObject("Registry").Add<GameContext>();
        Random = new RecordingRandom(ints, floats);
        GeneticsRun.For(Log.Host).Random = Random;
        // The last number of each row is the feed of one part. A duck has three parts, so a Common
        // one feeds 3 x 2 = 6, a Rare one 9 and an Epic one 15, the sums the tests expect.
        GeneticsRun.For(Log.Host).RarityTable = CatalogueRig.Rarities("Common,1,2", "Rare,1,3", "Epic,1,5");
        Ducks = new SceneObject("Ducks").Add<DuckManager>();
        // The colony's size matters: a monster comes only with two ducks in this list, so a rig
        // with fewer holds the goal back. Ducks made by Duck() are not added here.
        for (int i = 0; i < ducks; i++)
            Ducks.DuckList.Add(new SceneObject("Colony duck").Add<DuckV2>());
        var legacy = new VisualtraitLegacyIDDataBase();
        DuckPartPoolManager pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        foreach (DuckRarity rarity in new[] { DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic })
        {
            string r = rarity.ToString();
            // The names built here, such as hRare for a Rare head, end up in the save, where the
            // round trip test looks for them.
            m_parts[rarity] = (CatalogueRig.P("h" + r, -1, rarity), CatalogueRig.P("b" + r, -1, rarity), CatalogueRig.P("w" + r, -1, rarity));
        }
        pools.m_headPool = new VisualTraitPool(PartType.Head, m_parts.Values.Select(p => p.head).ToList(), legacy);
        pools.m_bodyPool = new VisualTraitPool(PartType.Body, m_parts.Values.Select(p => p.body).ToList(), legacy);
        pools.m_wingPool = new VisualTraitPool(PartType.Wing, m_parts.Values.Select(p => p.wing).ToList(), legacy);
        Context.DuckPartPoolManager = pools;
        Book = new CollectionManager();
        Context.CollectionManager = Book;
        Hole = new SceneObject("Hole").Add<HoleEventManager>();
        // The first goal is 5 and later ones are drawn from 3 up to but not including 6, which the
        // random source records as int[3,6).
        Hole.FirstEventOverride = 5;
        Hole.MinOverride = 3;
        Hole.MaxOverride = 6;
        Hole.m_currentSpawnGoal = 5;
        // A duck that was not made by Duck() has no entry and is worth 0.
        Hole.CurrencyValueOf = d => Values.GetValueOrDefault(d);
        Hole.OnSacrificePaid += (amount, source) => Paid.Add(amount + " " + source);
        Hole.OnMonsterEggRequested += id => Eggs.Add(id);
        Hole.OnSpitEgg += () => Spits++;
        // The only row of the table, so any draw that finds a qualifying event gives the troll.
        // Its thresholds lie below the 10 taps that beat it, so all three damage steps can be seen
        // first.
        Hole.m_holeEventDatabase.m_events.Add(new HoleEventDatabaseObject { m_id = "troll", m_tapsToDismiss = 10, m_clickDamageThresholds = [3, 6, 9], m_timeToShow = 2f });
    }

    /// <summary>
    /// Field initialisers run before the constructor's body, so this is ready when the constructor
    /// fills it although it is declared below.
    /// </summary>
    private readonly Dictionary<DuckRarity, (VisualTrait head, VisualTrait body, VisualTrait wing)> m_parts = [];

    public LogRig Log { get; }
    public GameContext Context { get; }
    public RecordingRandom Random { get; }
    public DuckManager Ducks { get; }
    public CollectionManager Book { get; }
    public HoleEventManager Hole { get; }
    public Dictionary<DuckV2, long> Values { get; } = [];
    public List<string> Paid { get; } = [];
    public List<string> Eggs { get; } = [];
    public int Spits { get; set; }

    /// <summary>A duck of parts of those rarities (feed 2, 3, 5 for Common, Rare, Epic) worth <paramref name="value"/> feathers.</summary>
    public DuckV2 Duck(DuckRarity rarity = DuckRarity.Common, long value = 10)
    {
        (VisualTrait head, VisualTrait body, VisualTrait wing) = m_parts[rarity];
        DuckV2 duck = new SceneObject("Sacrificed").Add<DuckV2>();
        duck.DNA = new DuckDNA(head, body, wing, (0, 0, 0));
        Values[duck] = value;
        return duck;
    }

    /// <summary>
    /// Null when nothing is running and also when the running event is of another kind.
    /// </summary>
    public MonsterEvent? Monster => Hole.CurrentHoleEvent as MonsterEvent;

    public void Dispose() => Log.Dispose();
}

// OnSacrificeCountIncremented is static: the tests that raise it run one at a time
[Collection(nameof(ClockCollection))]
public sealed class HoleEventManagerTests
{
    /// <summary>
    /// Ids follow the order of the rows, e0, e1 and so on, so an expected id tells which row was
    /// drawn.
    /// </summary>
    private static HoleEventDatabase Weights(params (int minSacrifices, int feed, float weight)[] rows)
    {
        var db = new HoleEventDatabase();
        for (int i = 0; i < rows.Length; i++)
            db.m_events.Add(new HoleEventDatabaseObject { m_id = "e" + i, m_minSacrificesRequiredToAppear = rows[i].minSacrifices, m_feedValueThreshold = rows[i].feed, m_spawnChanceWeighting = rows[i].weight });
        return db;
    }

    [Theory]
    [InlineData(0.5f, "e0")]
    [InlineData(1f, "e1")]   // not above the first weight: on to the next
    [InlineData(2.5f, "e2")]
    [InlineData(4f, "e2")]   // the walk ends: the last candidate
    public void An_event_is_drawn_by_weight_over_the_rows_that_qualify(float roll, string expected)
    {
        // With 8 sacrifices and 8 feed the last two rows fall out, as each needs 9 of one. The
        // remaining weights 1, 1 and 2 add up to 4, with running sums of 1, 2 and 4: a roll of 2.5
        // passes the first two and lands on e2.
        HoleEventDatabase db = Weights((0, 0, 1f), (0, 0, 1f), (0, 0, 2f), (9, 0, 5f), (0, 9, 5f));
        var random = new RecordingRandom(floats: [roll]);

        Assert.Equal(expected, db.GetEvent(8, 8, random)!.Id);
        Assert.Equal(["float[0,4]"], random.Calls);
    }

    [Fact]
    public void No_qualifying_row_gives_no_event_and_no_monster_is_taken_as_spawned()
    {
        Assert.Null(Weights((3, 0, 1f)).GetEvent(2, 0, new RecordingRandom()));

        using var rig = new HoleRig(ints: [3]);
        // Five Common ducks feed only 30, far below 1000, so the goal is reached but no row
        // qualifies.
        rig.Hole.m_holeEventDatabase.m_events[0].m_feedValueThreshold = 1000;
        for (int i = 0; i < 5; i++)
            rig.Hole.RegisterSacrifice(rig.Duck());

        Assert.False(rig.Hole.IsMonsterSpawned);
        Assert.Null(rig.Monster);
        // Reaching the goal uses it up even without a monster: the count is noted, the feed drops
        // to 0 and the next goal is 5 + 3 = 8.
        Assert.Equal((5, 8, 0), (rig.Hole.CountAtLastEvent, rig.Hole.CurrentSpawnGoal, rig.Hole.CurrentFeedValue));
    }

    [Fact]
    public void Each_sacrifice_is_counted_fed_paid_and_kept_in_the_genome_ring()
    {
        using var rig = new HoleRig();
        var totals = new List<int>();
        HoleEventManager.OnSacrificeCountIncremented += totals.Add;
        try
        {
            DuckV2 first = rig.Duck(DuckRarity.Common, 7), second = rig.Duck(DuckRarity.Rare, 4);
            rig.Hole.RegisterSacrifice(first);
            Assert.Same(first.DNA, rig.Hole.LastTraits[0]);
            Assert.Same(first.DNA, rig.Hole.LastTraits[1]); // the first sacrifice fills both slots
            rig.Hole.RegisterSacrifice(second);

            Assert.Same(first.DNA, rig.Hole.LastTraits[0]);
            Assert.Same(second.DNA, rig.Hole.LastTraits[1]);
            Assert.Equal((2, 6 + 9), (rig.Hole.SacrificeCount, rig.Hole.CurrentFeedValue));
            // The number after the tilde is how many ducks the payment covers, so two single
            // sacrifices give two entries ending in 1.
            Assert.Equal(["7 sacrifice~1", "4 sacrifice~1"], rig.Paid);
            Assert.Equal(11, KIVWallet.For(rig.Log.Host).GetCurrencyValue(CurrencyTypes.SOFT));
            Assert.Equal([1, 2], totals);
        }
        finally
        {
            // The event is static and outlives the rig. Without this, a failed assertion would
            // leave the handler attached and later tests would still call it.
            HoleEventManager.OnSacrificeCountIncremented -= totals.Add;
        }
    }

    [Fact]
    public void A_batch_is_counted_per_duck_and_paid_once_with_the_last_ducks_genome_in_the_ring()
    {
        using var rig = new HoleRig();
        var totals = new List<int>();
        HoleEventManager.OnSacrificeCountIncremented += totals.Add;
        try
        {
            // Four ducks stay below the goal of 5, so no event resets the feed before it is
            // checked.
            List<DuckV2> batch = [rig.Duck(DuckRarity.Common, 1), rig.Duck(DuckRarity.Common, 2), rig.Duck(DuckRarity.Rare, 3), rig.Duck(DuckRarity.Epic, 4)];

            rig.Hole.RegisterSacrifices(batch);

            Assert.Equal((4, 6 + 6 + 9 + 15), (rig.Hole.SacrificeCount, rig.Hole.CurrentFeedValue));
            Assert.Equal(["10 sacrifice~4"], rig.Paid);
            // Listeners hear of a batch once, with the final total, and not once per duck as with
            // single sacrifices.
            Assert.Equal([4], totals);
            // A batch overwrites both slots with its last duck, where a single sacrifice after the
            // first moves the older genome down to slot 0.
            Assert.All(rig.Hole.LastTraits, t => Assert.Same(batch[3].DNA, t));
        }
        finally
        {
            HoleEventManager.OnSacrificeCountIncremented -= totals.Add;
        }
    }

    [Fact]
    public void The_pit_count_since_full_grows_only_while_the_pit_holds_a_battles_ducks()
    {
        using var rig = new HoleRig();
        int pit = 0;
        // The manager asks for the count through this delegate. Here it stays 0, which already
        // meets a need of 0, so the single duck and the batch of two add up to 3.
        rig.Hole.PitDuckCount = () => pit;
        // without balancing settings a battle needs no ducks: every sacrifice counts
        rig.Hole.RegisterSacrifice(rig.Duck());
        rig.Hole.RegisterSacrifices([rig.Duck(), rig.Duck()]);
        Assert.Equal(3, rig.Hole.CountSinceFullPurgetory);
        rig.Hole.ResetCountSinceFullPurgetory();
        Assert.Equal(0, rig.Hole.CountSinceFullPurgetory);
    }

    [Fact]
    public void The_goal_calls_a_monster_with_two_ducks_and_moves_on_without_calling_a_second()
    {
        // The draws are used in order: 4 sets the goal after the sixth sacrifice, 6 + 4 = 10, and
        // 3 the one after the tenth, 10 + 3 = 13.
        using var rig = new HoleRig(ducks: 1, ints: [4, 3]);
        for (int i = 0; i < 5; i++)
            rig.Hole.RegisterSacrifice(rig.Duck());
        Assert.Null(rig.Monster); // one duck in the colony: the goal stays
        Assert.Equal(5, rig.Hole.CurrentSpawnGoal);

        rig.Ducks.DuckList.Add(new SceneObject("Second").Add<DuckV2>());
        // The goal was already passed at five, so the check must be for reaching or passing it:
        // the sixth sacrifice brings the monster, and the new goal counts from 6.
        rig.Hole.RegisterSacrifice(rig.Duck());
        MonsterEvent first = rig.Monster!;
        Assert.True(rig.Hole.IsMonsterSpawned && rig.Hole.IsHoleEventRunning);
        Assert.Equal((6, 10, 0), (rig.Hole.CountAtLastEvent, rig.Hole.CurrentSpawnGoal, rig.Hole.CurrentFeedValue));
        Assert.Equal(1, rig.Book.GetMonsterSeenCount("troll"));

        for (int i = 0; i < 4; i++)
            rig.Hole.RegisterSacrifice(rig.Duck());
        Assert.Same(first, rig.Monster); // no second monster; the goal moved on all the same
        Assert.Equal((10, 13), (rig.Hole.CountAtLastEvent, rig.Hole.CurrentSpawnGoal));
        Assert.Equal(1, rig.Book.GetMonsterSeenCount("troll"));
    }

    [Fact]
    public void A_monster_is_hit_damaged_at_its_thresholds_and_beaten_leaves_a_cursed_egg()
    {
        using var rig = new HoleRig();
        for (int i = 0; i < 5; i++)
            rig.Hole.RegisterSacrifice(rig.Duck());
        MonsterEvent monster = rig.Monster!;

        for (int tap = 1; tap <= 10; tap++)
            monster.OnTapped();
        monster.OnTapped(); // leaving: ignored

        // Each of the first nine taps gives a Hit, and taps 3, 6 and 9 add a Damage after it. The
        // tenth gives only the Outro.
        string[] expected = ["Hit", "Hit", "Hit", "Damage", "Hit", "Hit", "Hit", "Damage", "Hit", "Hit", "Hit", "Damage", "Outro"];
        Assert.Equal(expected, monster.Triggers);
        Assert.True(monster.m_wasKilled);
        Assert.True(rig.Hole.IsMonsterSpawned); // until the outro ends

        // Stands in for the end of the outro animation. Only here is the hole freed, the egg asked
        // for and the kill written to the book.
        monster.OnFinished();
        Assert.False(rig.Hole.IsMonsterSpawned);
        Assert.Null(rig.Hole.CurrentHoleEvent);
        Assert.Equal(["troll"], rig.Eggs);
        Assert.Equal(1, rig.Spits);
        Assert.Equal(1u, rig.Book.GetMonsterKillCount("troll"));
    }

    [Fact]
    public void A_monster_left_by_its_timer_or_a_closed_hole_leaves_no_egg()
    {
        using var rig = new HoleRig();
        for (int i = 0; i < 5; i++)
            rig.Hole.RegisterSacrifice(rig.Duck());
        MonsterEvent timed = rig.Monster!;
        rig.Log.Host.RunUntil(() => timed.IsLeaving, 600);
        // Nobody tapped, so the timer alone brought the outro.
        Assert.Equal(["Outro"], timed.Triggers);
        timed.OnFinished();

        // Puts the goal one sacrifice ahead so that the very next duck calls the second monster,
        // whatever was drawn before.
        rig.Hole.m_currentSpawnGoal = rig.Hole.SacrificeCount + 1;
        rig.Hole.RegisterSacrifice(rig.Duck());
        MonsterEvent second = rig.Monster!;
        bool open = false;
        rig.Hole.IsHoleOpen = () => open;
        rig.Hole.RegisterSacrifice(rig.Duck()); // the hole has closed: the monster leaves unbeaten
        Assert.True(second.IsLeaving);
        second.OnFinished();

        Assert.Empty(rig.Eggs);
        Assert.False(rig.Hole.IsMonsterSpawned);
        Assert.Equal(0u, rig.Book.GetMonsterKillCount("troll"));
    }

    /// <summary>
    /// Builds save data by hand; ordinal keys must match in case, and a key given twice throws.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries)
        => entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    [Fact]
    public void The_books_round_trip_into_a_fresh_manager_and_the_goal_is_drawn_again()
    {
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var rig = new HoleRig(ducks: 0))
        {
            rig.Hole.RegisterSacrifice(rig.Duck(DuckRarity.Rare));
            rig.Hole.RegisterSacrifice(rig.Duck());
            // Set by hand because two sacrifices do not reach the goal; after loading, the next
            // goal is counted from this number.
            rig.Hole.m_countAtLastEvent = 2;
            rig.Hole.TimesPlayedPvP = 4;
            rig.Hole.EnteredHole = true;
            rig.Hole.Save(saved, true);
        }
        Assert.Equal(("2", "2", "15", "4", "True", "2"), (saved["KillCount"], saved["LastCount"], saved["CurrentFeed"], saved["TimesPlayedPvP"], saved["EnteredHole"], saved["KCPurg"]));
        Assert.Equal("hRare", saved["LastTraitsFedToHole_0_Head"]);
        Assert.Equal("hCommon", saved["LastTraitsFedToHole_1_Head"]);

        using var fresh = new HoleRig(ints: [5]);
        fresh.Hole.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));

        var again = new Dictionary<string, string>(StringComparer.Ordinal);
        fresh.Hole.Save(again, false);
        // Saving what was loaded must give the same entries. The flag passed to Save differs
        // between the two calls, so it must not change them.
        Assert.Equal(saved, again);
        // The goal is not part of the save. It is drawn anew on top of LastCount, and the scripted
        // 5 gives 7.
        Assert.Equal(2 + 5, fresh.Hole.CurrentSpawnGoal);
        Assert.Contains("int[3,6)", fresh.Random.Calls);
    }

    [Fact]
    public void An_older_save_without_the_feed_sets_both_counts_and_a_fresh_one_keeps_the_first_goal()
    {
        using var rig = new HoleRig();
        rig.Hole.Load(Map(("KillCount", "12")));
        // Without CurrentFeed the kill count serves for both numbers, so the distance to the next
        // goal starts at 12 and not at 0.
        Assert.Equal((12, 12, 0), (rig.Hole.SacrificeCount, rig.Hole.CountAtLastEvent, rig.Hole.CurrentFeedValue));
        Assert.Equal(12 + 3, rig.Hole.CurrentSpawnGoal);

        using var fresh = new HoleRig();
        fresh.Hole.Load(Map(("KillCount", "0"), ("LastCount", "0"), ("CurrentFeed", "0")));
        // Zero sacrifices keep the goal at 5; a drawn one would have been 0 + 3.
        Assert.Equal(5, fresh.Hole.CurrentSpawnGoal);
    }

    [Fact]
    public void Bad_values_are_reported_and_keep_their_fields()
    {
        using var rig = new HoleRig();
        rig.Hole.TimesPlayedPvP = 3;
        rig.Log.Expect("Expeced value in save is missing: KillCount");
        rig.Log.Expect("Expeced value in save is missing: LastCount");

        // CurrentFeed is present, so this is not read as an older save and the absent LastCount is
        // an error. The lone head of slot 1 is an incomplete genome and adds no error.
        rig.Hole.Load(Map(("KillCount", "x"), ("CurrentFeed", "4"), ("TimesPlayedPvP", "lots"), ("EnteredHole", "maybe"), ("KCPurg", "?"),
            ("LastTraitsFedToHole_1_Head", "hCommon")));

        Assert.Equal((0, 0, 4, 3), (rig.Hole.SacrificeCount, rig.Hole.CountAtLastEvent, rig.Hole.CurrentFeedValue, rig.Hole.TimesPlayedPvP));
        Assert.False(rig.Hole.EnteredHole);
        // Only the two counts are logged as errors; the other three bad values appear among the
        // log lines, each naming its key.
        Assert.Equal(2, rig.Log.Errors.Length);
        foreach (string key in new[] { "TimesPlayedPvP", "EnteredHole", "KCPurg" })
            Assert.Contains(rig.Log.Lines, l => l.Contains("hole's " + key, StringComparison.Ordinal));
    }
}
