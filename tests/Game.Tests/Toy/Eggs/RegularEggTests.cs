/*
 * Checks RegularEgg from its making to its reload: rarity, incubation, boosts, skip and upgrade
 * prices, and the place it keeps. Tests of exact numbers use CreateEgg followed by Initialize with
 * a chosen rarity, which avoids the breeding roll that SpawnRegularEgg makes when there is a
 * mother. Settings, tables and scene managers are put in place before Initialize, because the
 * incubation is worked out there. The last test saves in one rig and loads in another.
 */
using System.Numerics;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>The bred egg's rules: its rarity, incubation, prices, upgrade and place.</summary>
[Collection(nameof(WorldCollection))]
public class RegularEggTests
{
    /// <summary>
    /// Replaces the rig's balancing and breeding settings with dictionaries that hold just the
    /// value under test. The default multiplier of 1.5 is the one the SkipCosts prices are worked
    /// out with, so changing it changes those numbers.
    /// </summary>
    private static void Settings(EggRig rig, float multiplier = 1.5f, bool inheritance = false)
    {
        var settings = new KIV.BalancingSettings.BalancingSettingsABVersion("test");
        settings.Load(new Dictionary<string, object?> { ["skip_egg_time_PC_multiplier"] = multiplier });
        rig.Context.BalancingSettings = settings;
        var breeding = new BreedingSettings();
        breeding.Load(new Dictionary<string, object?> { ["use_inheritance_timers"] = inheritance ? 1 : 0 });
        rig.Genetics.BreedingSettings = breeding;
    }

    /// <summary>
    /// Builds the table as a sheet: a title row, column names, column types, then one row per
    /// rarity. Common takes perPart and the others 1000, so a part charged by the wrong row shows
    /// at once. With 30 the first rows are "Common,1,1,30" and "Rare,1,1,1000".
    /// </summary>
    private static DuckRarityBalancingData Inheritance(int perPart)
    {
        string[] rarities = ["Common", "Rare", "Epic", "Legendary", "Exotic", "Cursed"];
        var table = new DuckRarityBalancingData();
        table.ImportFromCSV(Game.Tests.Data.Balancing.Csv.Lines(["DuckRarities,default,1.0.0", "rarity,weight,inheritance_weight,egg_incubation_time_inheritance", "string,float,float,int",
            .. rarities.Select(r => r + ",1,1," + (r == "Common" ? perPart : 1000))]), "default", "1.0.0", false);
        return table;
    }

    [Fact]
    public void An_egg_without_parents_is_a_common_egg_and_with_parents_takes_the_breeding_rarity()
    {
        using var rig = new EggRig();
        RegularEgg orphan = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        Assert.Equal((DuckRarity.Common, null, null), (orphan.Rarity, orphan.Mother, orphan.Father));

        // a mother of rare parts gives a common or a rare egg
        DuckDNA mother = rig.Dna("h_rare", "b_rare", "w_rare");
        RegularEgg bred = rig.Eggs.SpawnRegularEgg(default, mother, null, false);

        // The breeding roll is not scripted here, so both outcomes are accepted, and the expected
        // name key is built from whichever rarity came out.
        Assert.Contains(bred.Rarity, new[] { DuckRarity.Common, DuckRarity.Rare });
        Assert.Same(mother, bred.Mother);
        Assert.Equal("general.duck_rarity_" + bred.Rarity.ToString().ToLowerInvariant(), bred.GetNameKey());
    }

    [Fact]
    public void Every_spawned_regular_egg_is_announced()
    {
        using var rig = new EggRig();
        var spawned = new List<BaseEgg>();
        rig.Eggs.OnEggSpawned += spawned.Add;

        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        CloneEgg clone = rig.Eggs.SpawnCloneEgg(rig.Dna());

        Assert.Equal([egg, clone], spawned);
    }

    /// <summary>
    /// Two parents with three Common parts each add 6 x 30 = 180 s to the row's 60, which makes
    /// 240. With the flag on but no parents nothing is added, and instant commons bring the total
    /// to 0 even when inheritance would have added time.
    /// </summary>
    public static TheoryData<bool, bool, bool, float> Incubations => new()
    {
        // instant commons, inheritance timers, parents given: the Common egg's total (row 60 s, 30 s per Common part)
        { false, false, true, 60f },
        { true, false, true, 0f },
        { false, true, true, 240f },
        { false, true, false, 60f },
        { true, true, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Incubations))]
    public void The_incubation_is_the_row_time_plus_the_parents_inheritance_unless_commons_are_instant(bool instant, bool inheritance, bool parents, float total)
    {
        using var rig = new EggRig();
        Settings(rig, inheritance: inheritance);
        rig.Genetics.RarityTable = Inheritance(30);
        // The manager must be in the scene before Initialize, where the instant flag takes effect
        // on the incubation.
        var ab = new Engine.Scenes.SceneObject("AB").Add<ABTestingManager>();
        ab.m_isInstantCommonEggs = instant;
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();

        egg.Initialize(DuckRarity.Common, false, parents ? rig.Dna() : null, parents ? rig.Dna() : null);

        Assert.Equal(total, egg.TotalIncubationTime);
        // An egg with nothing to incubate is Ready straight after Initialize, without a host step.
        Assert.Equal(total == 0f, egg.Ready);
    }

    [Fact]
    public void Instant_commons_leave_a_rare_egg_incubating()
    {
        using var rig = new EggRig();
        new Engine.Scenes.SceneObject("AB").Add<ABTestingManager>().m_isInstantCommonEggs = true;
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();
        // The flag concerns Common eggs, so a Rare one keeps its row's 300 s.
        egg.Initialize(DuckRarity.Rare, false, null, null);
        Assert.Equal((300f, false), (egg.TotalIncubationTime, egg.Ready));
    }

    [Fact]
    public void An_egg_laid_during_an_egg_time_boost_starts_shorter_by_the_boost()
    {
        using var rig = new EggRig();
        var boosts = new Engine.Scenes.SceneObject("Boosts").Add<LimitedTimeBoostManager>();
        boosts.Table = Data.Balancing.Tables.Sheet.Import<LimitedTimeBoostsBalancingData>("boost_id,level,time_secs,extension_secs,data", "int,int,int,int,int", "1,1,600,60,100");
        boosts.AddBoost(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier, 100);
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();

        egg.Initialize(DuckRarity.Rare, false, null, null);

        // The boost comes off the time remaining, 300 - 100 = 200, while the total keeps the full
        // 300.
        Assert.Equal(200f, egg.GetTimeRemaining());
        Assert.Equal(300f, egg.TotalIncubationTime);
    }

    [Fact]
    public void A_boost_starting_shortens_every_live_egg()
    {
        using var rig = new EggRig();
        RegularEgg rare = rig.Eggs.CreateEgg<RegularEgg>();
        rare.Initialize(DuckRarity.Rare, false, null, null);
        RegularEgg epic = rig.Eggs.CreateEgg<RegularEgg>();
        epic.Initialize(DuckRarity.Epic, false, null, null);
        // The argument is a number of seconds taken off each egg, not a factor: 300 - 250 = 50 for
        // the Rare egg and 1200 - 250 = 950 for the Epic one.
        rig.Eggs.ApplyEggMultiplierBoost(250);

        Assert.Equal([50f, 950f], rig.Eggs.Eggs.Select(e => e.GetTimeRemaining()));
    }

    /// <summary>
    /// The price is offset + multiplier x root of the minutes left, with the minutes rounded up and
    /// the result rounded down. 3600 s give 2 + 1.5 x 7.75 = 13.6, so 13. 61 s count as two
    /// minutes, 2 + 1.5 x 1.41 = 4.1, so 4. From 1 to 60 s it is one minute, 3.5, so 3. With no
    /// time left the price is 1, less than the offset.
    /// </summary>
    public static TheoryData<float, int> SkipCosts => new()
    {
        // seconds left (a Legendary egg: offset 2, multiplier 1.5), premium currency to skip
        { 3600f, 13 },
        { 61f, 4 },
        { 59f, 3 },
        { 60f, 3 },
        { 1f, 3 },
        { 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(SkipCosts))]
    public void The_skip_price_grows_with_the_root_of_the_minutes_left(float left, int cost)
    {
        using var rig = new EggRig();
        Settings(rig);
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();
        egg.Initialize(DuckRarity.Legendary, false, null, null);
        // A Legendary egg starts with 3600 s, so this skip leaves exactly the wanted time; for 61
        // it skips 3539 s.
        egg.SkipTime(3600f - left);

        Assert.Equal(cost, egg.CalculateTimeSkipPCCost());
    }

    [Fact]
    public void A_legendary_egg_with_a_mother_upgrades_once_to_exotic_keeping_its_row_until_the_next_load()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();
        // A mother alone allows the upgrade; the father may be null.
        egg.Initialize(DuckRarity.Legendary, false, rig.Dna(), null);
        int upgraded = 0;
        egg.OnRarityUpgraded += () => upgraded++;
        Assert.True(egg.CanUpgradeEgg());
        Assert.Equal(40, egg.GetUpgradeEggPCCost());

        egg.PerformEggUpgrade();

        Assert.Equal((DuckRarity.Exotic, true, 1), (egg.Rarity, egg.HasUpgraded, upgraded));
        Assert.False(egg.CanUpgradeEgg());
        // The rarity is now Exotic, but the price of 40, the 3600 s and the limiter of 4 still
        // come from the Legendary row the egg was initialized with.
        Assert.Equal((40, 3600f, 4), (egg.GetUpgradeEggPCCost(), egg.TotalIncubationTime, egg.GetEggLimiter()));
    }

    /// <summary>
    /// The rarity is passed as a number and cast back in the test. The rows separate the two
    /// conditions: Common fails for want of a mother, Exotic and Cursed fail by rarity although
    /// they have one, and Epic meets both.
    /// </summary>
    [Theory]
    [InlineData((int)DuckRarity.Common, false, false)]
    [InlineData((int)DuckRarity.Exotic, true, false)]
    [InlineData((int)DuckRarity.Cursed, true, false)]
    [InlineData((int)DuckRarity.Epic, true, true)]
    public void Only_an_egg_up_to_legendary_with_a_mother_can_be_upgraded(int rarityNumber, bool mother, bool can)
    {
        var rarity = (DuckRarity)rarityNumber;
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();
        egg.Initialize(rarity, true, mother ? rig.Dna() : null, null);

        Assert.Equal(can, egg.CanUpgradeEgg());
        // Relies on the enum order, which puts Exotic and Cursed above Legendary. For these,
        // PerformEggUpgrade must leave the rarity alone even when the caller ignores
        // CanUpgradeEgg.
        if (rarity > DuckRarity.Legendary)
        {
            egg.PerformEggUpgrade();
            Assert.Equal(rarity, egg.Rarity);
        }
    }

    [Fact]
    public void A_cursed_monster_egg_comes_back_at_its_place_with_its_source_and_other_eggs_do_not_keep_a_place()
    {
        Dictionary<string, string> saved = new(StringComparer.Ordinal);
        using (var rig = new EggRig())
        {
            RegularEgg monster = rig.Eggs.CreateEgg<RegularEgg>();
            monster.Initialize(DuckRarity.Cursed, true, null, null);
            monster.InitMonsterEgg("goblin", true);
            // The monster egg stands at the best free position plus (1.5, -2, 0), and that offset
            // is what the test expects back as its position after the load.
            monster.Position = rig.Eggs.FindBestEggPosition([new Engine.Scenes.SceneObject("Spot").Transform]) + new Vector3(1.5f, -2f, 0f);
            RegularEgg plain = rig.Eggs.SpawnRegularEgg(new Vector3(4f, 4f, 0f), null, null, true);
            Assert.True(monster.Visuals!.m_eggAnimator!.GetBool(RegularEgg.IsMonsterEggBool));
            rig.Eggs.Save(saved, true);
        }

        using var next = new EggRig();
        next.Eggs.Load(Records.Loaded(saved));

        Assert.Equal((new Vector3(1.5f, -2f, 0f), "goblin"), (next.Eggs.Eggs[0].Position, next.Eggs.Eggs[0].SourceHoleEvent));
        // Load keeps the list order, so index 1 is the plain egg. It was laid at (4, 4, 0) and
        // returns at zero, because its place is not kept.
        Assert.Equal(Vector3.Zero, next.Eggs.Eggs[1].Position);
    }
}
