/*
 * Checks two egg kinds through the egg manager of a fresh EggRig: the battle egg, whose grade
 * follows the rounds won, and the clone egg, which carries a copy of one duck. Each test builds a
 * rig, gives it settings where prices or battle rows matter, spawns or loads eggs and reads back
 * their state. The save tests write from one rig, dispose it and load into a second, so only the
 * saved dictionary links the two. The migration tests call MigrateOldSave on a bare egg, since it
 * only turns an old record into a new one.
 */
using System.Numerics;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>The battle egg (grade, rows, parents, prices, record, the hole) and the clone egg (an exact copy, its price, its record).</summary>
[Collection(nameof(WorldCollection))]
public class BattleAndCloneEggTests
{
    /// <summary>
    /// A hole that reports itself open from the first question and keeps the eggs announced to it,
    /// so a test can see that the manager passed on the same egg it listed.
    /// </summary>
    private sealed class Hole : IEggHole
    {
        public List<BaseEgg> Spawned { get; } = [];

        public Vector3 BottomOfHole => new(0f, -6f, 0f);

        public bool CheckHoleOpenAnimation() => true;

        public void OnEggSpawnedInHole(BaseEgg egg) => Spawned.Add(egg);
    }

    /// <summary>
    /// Call this before spawning a battle egg: the grade needs max_rounds, and its time and skip
    /// limit come from the PVPEgg rows added here. The defaults are the numbers the expected values
    /// are worked from, so changing one shifts the grades and prices in the tests below.
    /// </summary>
    private static void Settings(EggRig rig, int rounds = 5, int skipTime = 900, float perMinute = 0.5f, float multiplier = 1.5f)
    {
        var settings = new KIV.BalancingSettings.BalancingSettingsABVersion("test");
        settings.Load(new Dictionary<string, object?>
        {
            ["max_rounds"] = rounds, ["ivi_skip_time"] = skipTime, ["skip_battle_egg_time_PC_per_minute"] = perMinute, ["skip_egg_time_PC_multiplier"] = multiplier,
        });
        rig.Context.BalancingSettings = settings;
        rig.Genetics.BreedingSettings = new BreedingSettings();
        // battle rows: incubation, limiter
        rig.Genetics.EggTable = EggRig.Table([.. EggRig.Rows, "PVPEgg,Good,3600,4,0,0", "PVPEgg,Better,7200,4,0,0", "PVPEgg,Best,10800,0,0,0"]);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: 4 of 5 and 8 of 10 (0.8) give Best while 7 of 10
    /// (0.7) gives Better, and 2 of 5 (0.4) gives Better while 3 of 10 (0.3) gives Good. The last
    /// row holds the rule for zero rounds, where no share can be worked out and the grade is Best.
    /// </summary>
    public static TheoryData<int, int, int> Grades => new()
    {
        // maximum rounds, rounds won, grade
        { 5, 5, (int)PVPEggTypes.Best },
        { 5, 4, (int)PVPEggTypes.Best },
        { 5, 3, (int)PVPEggTypes.Better },
        { 5, 2, (int)PVPEggTypes.Better },
        { 5, 1, (int)PVPEggTypes.Good },
        { 10, 8, (int)PVPEggTypes.Best },
        { 10, 7, (int)PVPEggTypes.Better },
        { 10, 3, (int)PVPEggTypes.Good },
        { 0, 0, (int)PVPEggTypes.Best },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void The_grade_follows_the_share_of_rounds_won(int rounds, int won, int grade)
        => Assert.Equal((PVPEggTypes)grade, PVPEggHelper.GetEggForRounds(won, rounds));

    [Fact]
    public void A_won_battle_lays_a_battle_egg_at_the_hole_with_the_team_duck_as_mother_and_the_rival_as_father()
    {
        using var rig = new EggRig();
        Settings(rig);
        var hole = new Hole();
        rig.Eggs.Hole = hole;
        var spot = new SceneObject("Battle egg spot");
        // The spot differs from the hole's bottom at (0, -6, 0), so the position check below tells
        // which of the two places the egg.
        spot.Transform.Position = new Vector3(-2f, -5f, 0f);
        rig.Eggs.m_battleEggPosition = spot.Transform;
        var spawned = new List<BaseEgg>();
        rig.Eggs.OnEggSpawned += spawned.Add;
        DuckDNA team = rig.Dna(), rival = rig.Dna("h_rare", "b_rare", "w_rare");

        // Only the rounds won are passed; the maximum of 5 comes from the settings. 3 of 5 is 0.6,
        // hence the grade Better and the 7200 seconds of its row.
        rig.Eggs.ClaimBattleEggReward(new PVPEggRewardData { EnemyDNA = rival, TeamDuckDNA = team, RoundsWon = 3 });

        PVPEgg egg = Assert.IsType<PVPEgg>(Assert.Single(rig.Eggs.Eggs));
        Assert.Equal([egg], hole.Spawned);
        Assert.Equal([egg], spawned);
        Assert.Equal((PVPEggTypes.Better, 7200f, 7), (egg.EggType, egg.TotalIncubationTime, egg.AnalyticsRarity));
        Assert.Equal(new Vector3(-2f, -5f, 0f), egg.Position);
        Assert.Same(team, egg.Mother);
        Assert.Same(rival, egg.Father);
        Assert.Equal(("general.duck_rarity_better", "MidEgg"), (egg.GetNameKey(), egg.GetANXStringForPVPEggType()));
        Assert.True(egg.Visuals!.m_eggAnimator!.GetBool(PVPEgg.IsMonsterEggBool));
    }

    /// <summary>
    /// The prices fit whole video skips of 900 seconds, 15 minutes each at 0.5 per minute, with
    /// halves going up. With 2000 seconds left, three skips are needed: 45 minutes, 22.5, so 23.
    /// With no time left one skip is still charged: 7.5, so 8. Two used skips of a limit of 4 leave
    /// two: 30 minutes, so 15. Once the limit is used up, or when it is 0, the price is 0.
    /// </summary>
    public static TheoryData<float, int, int, int> BattlePrices => new()
    {
        // seconds left, skips used, grade (Good: limiter 4, Best: limiter 0), price
        { 2000f, 0, (int)PVPEggTypes.Good, 23 },
        { 3600f, 0, (int)PVPEggTypes.Good, 30 },
        { 0f, 0, (int)PVPEggTypes.Good, 8 },
        { 2000f, 2, (int)PVPEggTypes.Good, 15 },
        { 2000f, 4, (int)PVPEggTypes.Good, 0 },
        { 2000f, 0, (int)PVPEggTypes.Best, 0 },
    };

    [Theory]
    [MemberData(nameof(BattlePrices))]
    public void A_battle_egg_costs_the_video_skips_it_still_allows(float left, int used, int grade, int price)
    {
        using var rig = new EggRig();
        Settings(rig, skipTime: 900, perMinute: 0.5f);
        // With a maximum of 5, five rounds won make a Best egg and one makes a Good egg, so the
        // row's grade is reached through the rounds.
        PVPEgg egg = rig.Eggs.SpawnPVPEgg(rig.Dna(), rig.Dna(), grade == (int)PVPEggTypes.Best ? 5 : 1);
        // Brings the egg to the wanted time: a Good egg of 3600 seconds skips 1600 to have 2000
        // left. The skip limit is driven by TimesSkippedIVI alone, which is set separately on the
        // next line.
        egg.SkipTime(egg.TotalIncubationTime - left);
        egg.TimesSkippedIVI = used;

        Assert.Equal(price, egg.CalculateTimeSkipPCCost());
    }

    [Fact]
    public void A_battle_egg_comes_back_with_its_grade_ducks_and_place_and_an_unreadable_grade_loads_good()
    {
        // Declared outside the rig's block because it must outlive the rig that fills it.
        Dictionary<string, string> saved = new(StringComparer.Ordinal);
        using (var rig = new EggRig())
        {
            Settings(rig);
            // The father is the first argument and the mother the second, as the loaded egg's
            // h_rare father shows further down. Swapping them would still compile, as both are
            // DuckDNA.
            PVPEgg egg = rig.Eggs.SpawnPVPEgg(rig.Dna("h_rare"), rig.Dna(), 5);
            egg.Position = new Vector3(1f, -3f, 0f);
            rig.Eggs.Save(saved, true);
        }
        Dictionary<string, object?> record = Records.Parse(Assert.Single(Records.Of(saved["EL"])));
        // The grade is stored by name and the place as plain numbers in text, so renaming a grade
        // would make older saves unreadable and load them as Good.
        Assert.Equal(("3", "Best", "1", "-3"), (record["ET"], record["EPT"], record["PosX"], record["PosY"]));

        using var next = new EggRig();
        Settings(next);
        next.Eggs.Load(Records.Loaded(saved));
        var back = (PVPEgg)Assert.Single(next.Eggs.Eggs);
        Assert.Equal((PVPEggTypes.Best, "h_common", "h_rare", new Vector3(1f, -3f, 0f)), (back.EggType, back.Mother!.HeadTrait!.StringID, back.Father!.HeadTrait!.StringID, back.Position));

        // Reuses the valid record with only the grade spoiled, so the fall to Good can come from
        // nothing else. The rig already holds the first egg, which is why the new one is read from
        // the end of the list.
        record["EPT"] = "Shiny";
        next.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Tarnwick.Core.JSON.Serialise(record)) });
        Assert.Equal(PVPEggTypes.Good, ((PVPEgg)next.Eggs.Eggs[^1]).EggType);
        Assert.Contains(next.World.Log.Warnings, w => w.Contains("\"EPT\" = \"Shiny\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a rarity that is exactly a grade's name is kept: "Better" stays, while "BestEgg" and a
    /// missing rarity both become Good.
    /// </summary>
    [Theory]
    [InlineData("Better", "Better")]
    [InlineData("BestEgg", "Good")]
    [InlineData(null, "Good")]
    public void An_old_battle_record_keeps_its_ducks_and_turns_its_rarity_into_a_grade(string? rarity, string grade)
    {
        using var rig = new EggRig();
        var old = new Dictionary<string, object?>(StringComparer.Ordinal) { ["Time"] = "100", ["PosX"] = "2", ["PosY"] = "-1" };
        if (rarity != null)
            old["Rarity"] = rarity;
        var dad = new Dictionary<string, string>(StringComparer.Ordinal);
        // Writes the duck's parts under keys that begin with "Dad", the layout an old record is
        // expected to have. No mother is written, so the result must not make up a "MumHead".
        rig.Dna("h_rare").Save(dad, "Dad", false);
        foreach ((string key, string value) in dad)
            old[key] = value;

        Dictionary<string, string> current = new PVPEgg().MigrateOldSave(old);

        // A saved part holds several values split by '|', with its id first, so only that piece is
        // compared.
        Assert.Equal(("3", grade, "h_rare"), (current["ET"], current["EPT"], current["DadHead"].Split('|')[0]));
        Assert.False(current.ContainsKey("MumHead"));
    }

    [Fact]
    public void A_clone_egg_hatches_the_sources_parts_and_tiers_without_the_set_tier_pass_and_lays_without_an_animation()
    {
        using var rig = new EggRig();
        // Gives the set a tier of 2, so a set-tier pass would overwrite the source's tiers 1, 0
        // and 3 and be seen in the last check.
        rig.World.Catalogue.Tiers.SetSetTier("red", 2);
        DuckDNA source = rig.Breeding.Duck("h_common", "b_common", "w_common", index: 4, quack: 2, tiers: (1, 0, 3));
        var spawned = new List<BaseEgg>();
        rig.Eggs.OnEggSpawned += spawned.Add;

        CloneEgg egg = rig.Eggs.SpawnCloneEgg(source);

        Assert.Equal([egg], spawned);
        Assert.False(egg.Visuals!.m_eggAnimator!.IsTriggerSet(BaseEgg.LayTrigger));
        // The copy doubles as the mother and there is no father, so code that reads an egg's
        // parents has to cope with a clone's missing one.
        Assert.Same(egg.ClonedDNA, egg.Mother);
        Assert.Null(egg.Father);
        Assert.Equal("duck.info_clone", egg.GetNameKey());
        Assert.Equal("Copy", egg.CurrentSprites!.Name);
        // every part is Common, so whichever part is drawn the row is the Common one
        Assert.Equal(60f, egg.TotalIncubationTime);
        // An egg of 60 seconds is still incubating after its spawn, so its time is taken off
        // before the hatch.
        egg.SkipAllTime();
        DuckDNA dna = egg.Hatch()!.DNA!;
        Assert.Equal(("h_common", 1, 0, 3, 2), (dna.HeadTrait!.StringID, dna.HeadTier, dna.BodyTier, dna.WingTier, dna.m_quackType));
    }

    public static TheoryData<float, int> ClonePrices => new()
    {
        // seconds left of the Common row's 60 (offset 2, multiplier 1.5), price: no time left costs the offset, not 1
        { 60f, 3 },
        { 0f, 2 },
    };

    [Theory]
    [MemberData(nameof(ClonePrices))]
    public void A_clone_egg_is_priced_like_a_regular_one_except_with_no_time_left(float left, int price)
    {
        using var rig = new EggRig();
        Settings(rig);
        CloneEgg egg = rig.Eggs.SpawnCloneEgg(rig.Dna());
        // Skips nothing for the first row and all 60 seconds for the second, which brings the egg
        // to exactly zero time left.
        egg.SkipTime(60f - left);

        Assert.Equal(price, egg.CalculateTimeSkipPCCost());
    }

    [Fact]
    public void A_clone_egg_comes_back_with_its_copy_and_an_old_one_is_rewritten()
    {
        Dictionary<string, string> saved = new(StringComparer.Ordinal);
        using (var rig = new EggRig())
        {
            rig.Eggs.SpawnCloneEgg(rig.Dna("h_rare"));
            rig.Eggs.Save(saved, true);
        }
        using var next = new EggRig();

        next.Eggs.Load(Records.Loaded(saved));

        var back = (CloneEgg)Assert.Single(next.Eggs.Eggs);
        Assert.Equal("h_rare", back.ClonedDNA!.HeadTrait!.StringID);
        var old = new Dictionary<string, object?>(StringComparer.Ordinal) { ["Time"] = "30" };
        var mum = new Dictionary<string, string>(StringComparer.Ordinal);
        next.Dna("h_rare").Save(mum, "Mum", false);
        foreach ((string key, string value) in mum)
            old[key] = value;
        // The old record has no "ET"; the migration adds the kind's own "4" and carries the time
        // and the mother's parts over, as the copy is saved under the mother's keys.
        Dictionary<string, string> current = new CloneEgg().MigrateOldSave(old);
        Assert.Equal(("4", "30", "h_rare"), (current["ET"], current["Time"], current["MumHead"].Split('|')[0]));
    }
}
