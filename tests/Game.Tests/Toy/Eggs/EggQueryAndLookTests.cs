/*
 * Covers the egg manager's queries, how looks are picked and loaded, and the jump out of the hole.
 * The query tests fill a rig with a few eggs and compare the answers. The look tests place entries
 * in the sprite table shared by the whole process, so that loads finish when the test decides. The
 * jump tests use a Hole that stays shut until its Open flag is set, which lets them hold an egg in
 * the waiting stage.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using KIV;
using Tarnwick.AssetBundles;

namespace Game.Tests.Toy.Eggs;

/// <summary>The egg manager's questions, the egg looks and the jump out of the hole.</summary>
[Collection(nameof(WorldCollection))]
public class EggQueryAndLookTests
{
    private sealed class Hole : IEggHole
    {
        public bool Open;
        /// <summary>
        /// Counts the questions, which shows both that a waiting egg keeps asking and that it stops
        /// after the opening.
        /// </summary>
        public int Asked;

        public Vector3 BottomOfHole => new(0f, -6f, 0f);

        public bool CheckHoleOpenAnimation()
        {
            Asked++;
            return Open;
        }

        public void OnEggSpawnedInHole(BaseEgg egg)
        {
        }
    }

    /// <summary>
    /// Adding the component is all it takes to have the nest listed, as the test below finds it in
    /// rig.Nests without registering it.
    /// </summary>
    private static Nest Nest(EggRig rig) => new SceneObject("Nest").Add<Nest>();

    /// <summary>
    /// The texts are also the switches of the test, which compares them word for word. A reworded
    /// row without the matching change below would quietly run with the default colony: one free
    /// nest, one taken nest and one egg of a limit of 2.
    /// </summary>
    public static TheoryData<string, bool> Spawns => new()
    {
        { "a free nest and room", true },
        { "every nest taken", false },
        { "no nest", false },
        { "ducks and eggs at the limit", false },
    };

    [Theory]
    [MemberData(nameof(Spawns))]
    public void An_egg_can_be_laid_only_into_a_free_nest_of_a_colony_with_room(string colony, bool can)
    {
        using var rig = new EggRig();
        rig.Genetics.MaxDuckLimit = 2;
        // The free nest is made first, so it is the one at index 0 that the "every nest taken" row
        // fills.
        if (colony != "no nest")
            Nest(rig);
        Nest taken = Nest(rig);
        taken.AddEgg(rig.Eggs.SpawnRegularEgg(default, null, null, false));
        if (colony == "every nest taken")
            rig.Nests.Nests[0]!.AddEgg(rig.Eggs.SpawnRegularEgg(default, null, null, false));
        // one duck and the taken nest's egg reach the limit of 2
        if (colony == "ducks and eggs at the limit")
            rig.World.Ducks.DuckList.Add(rig.World.Duck(1));

        Assert.Equal(can, rig.Eggs.CanSpawnEgg());
    }

    [Fact]
    public void Index_lookups_answer_none_or_minus_one_past_the_list_and_for_gone_eggs()
    {
        using var rig = new EggRig();
        RegularEgg first = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        RegularEgg second = rig.Eggs.SpawnRegularEgg(default, null, null, false);

        Assert.Equal((first, second, null), (rig.Eggs.GetEggAtIndex(0), rig.Eggs.GetEggAtIndex(1), rig.Eggs.GetEggAtIndex(2)));
        Assert.Null(rig.Eggs.GetEggAtIndex(-1));
        Assert.Equal((1, -1), (rig.Eggs.GetIndexOfEgg(second), rig.Eggs.GetIndexOfEgg(null)));
        // Destroys the egg behind the manager's back, without a call to it: the lookup then
        // answers -1 and the count falls to 1, so gone eggs do not count.
        EngineObject.DestroyNow(first.SceneObject);
        Assert.Equal((-1, 1), (rig.Eggs.GetIndexOfEgg(first), rig.Eggs.EggCount));
    }

    [Fact]
    public void Kind_questions_tell_regular_battle_soup_and_clone_eggs_apart()
    {
        using var rig = new EggRig();
        // Starts with kinds that must not count as regular, so the first answer is false although
        // the manager holds eggs.
        PVPEgg battle = rig.Eggs.CreateEgg<PVPEgg>();
        rig.Eggs.CreateEgg<SoupEgg>();
        Assert.False(rig.Eggs.HasRegularNotificationEgg());
        Assert.True(rig.Eggs.HasSoupEgg());
        Assert.Same(battle, rig.Eggs.GetPVPEgg());

        RegularEgg regular = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        CloneEgg clone = rig.Eggs.SpawnCloneEgg(rig.Dna());

        Assert.True(rig.Eggs.HasRegularNotificationEgg());
        // The question follows inheritance, so a regular egg is also a BaseEgg, while a clone egg
        // is no RegularEgg.
        Assert.True(regular.IsEggType<BaseEgg>() && regular.IsEggType<RegularEgg>() && !clone.IsEggType<RegularEgg>());
        Dictionary<Type, List<BaseEgg>> kinds = rig.Eggs.GetEggsOfType();
        // Eggs are grouped under their exact type and the groups come in the order in which the
        // kinds were spawned. BaseEgg gets no group of its own.
        Assert.Equal([typeof(PVPEgg), typeof(SoupEgg), typeof(RegularEgg), typeof(CloneEgg)], kinds.Keys);
        Assert.Equal([regular], kinds[typeof(RegularEgg)]);
    }

    [Fact]
    public void The_best_egg_position_is_the_candidate_with_fewest_eggs_the_first_on_ties()
    {
        using var rig = new EggRig();
        Transform Spot(float x)
        {
            var o = new SceneObject("Spot");
            o.Transform.Position = new Vector3(x, 0f, 0f);
            return o.Transform;
        }
        Transform[] spots = [Spot(0f), Spot(2f), Spot(4f)];
        // An egg 0.04 from a spot still counts as lying on it. The spots then hold 1, 0 and 0
        // eggs, and the first of the two empty ones, at x = 2, wins.
        rig.Eggs.SpawnRegularEgg(new Vector3(0.04f, 0f, 0f), null, null, true);

        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Eggs.FindBestEggPosition(spots));
        rig.Eggs.SpawnRegularEgg(new Vector3(2f, 0.03f, 0f), null, null, true);
        Assert.Equal(new Vector3(4f, 0f, 0f), rig.Eggs.FindBestEggPosition(spots));
        // 0.2 away is too far to count, so the third spot stays empty and is chosen again. Had it
        // counted, all three would be level at one egg and the first, at x = 0, would win.
        rig.Eggs.SpawnRegularEgg(new Vector3(4.2f, 0f, 0f), null, null, true);
        Assert.Equal(new Vector3(4f, 0f, 0f), rig.Eggs.FindBestEggPosition(spots));
    }

    [Fact]
    public void Deleting_all_eggs_destroys_them_and_empties_the_list()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        rig.Eggs.SpawnCloneEgg(rig.Dna());

        rig.Eggs.DeleteAllEggs();
        // The list is empty after the call, but the eggs' objects need a frame to be destroyed.
        rig.Host.Step();

        Assert.Empty(rig.Eggs.Eggs);
        Assert.False(egg.IsAlive());
    }

    [Fact]
    public void A_rarity_missing_from_the_mapper_shows_the_first_look_with_a_warning_per_lookup()
    {
        using var rig = new EggRig();
        EggSpriteMapper mapper = rig.Eggs.EggSpriteMapper;

        // Asked twice on purpose: the warning is not limited to the first lookup, so two are
        // expected.
        EggSpriteSet? epic = mapper.GetRegularEggSprite(DuckRarity.Epic);
        mapper.GetRegularEggSprite(DuckRarity.Epic);

        Assert.Equal("Plain", epic!.Name);
        Assert.Equal("Gold", mapper.GetRegularEggSprite(DuckRarity.Legendary)!.Name);
        Assert.Equal(2, rig.World.Log.Warnings.Count(w => w.EndsWith("No egg sprite for rarity: Epic", StringComparison.Ordinal)));
        // Battle eggs have no such fallback: a grade without a look gives null and a warning, so
        // callers must handle null.
        Assert.Null(mapper.GetSpriteForPVPEgg(PVPEggTypes.Best));
        Assert.Single(rig.World.Log.Warnings, w => w.EndsWith("No pvp egg sprite for eggtype: Best", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_or_damaged_look_files_are_reported_and_leave_eggs_without_a_look()
    {
        using var rig = new EggRig();
        rig.World.Log.Expect("The egg look file Catalogue/Eggs/Blue is not a JSON object");
        rig.World.Log.Expect("The egg look file Catalogue/Eggs/GlobalEggData is missing");
        Dictionary<string, string> files = EggRig.Looks;
        // One file is present but unreadable and another is absent, since each has its own
        // message. The loader gets null for an absent name.
        files["Blue"] = "{ not json";
        files.Remove(EggLooks.GlobalDataFile);

        EggLooks looks = EggLooks.Load(name => files.GetValueOrDefault(name));

        // The damaged look leaves its rarity with null and not with the first look, as a rarity
        // missing from the mapper would get. The other looks still load.
        Assert.Null(looks.Mapper.GetRegularEggSprite(DuckRarity.Rare));
        Assert.Equal("Gold", looks.Mapper.GetRegularEggSprite(DuckRarity.Legendary)!.Name);
        Assert.True(looks.EggData.EggReadyEvent.IsNull);
    }

    private static Sprite Sprite(string name) => Engine.Rendering.Sprite.Create(new Texture2D(2, 2) { Name = name }, 100f, name);

    /// <summary>The five sprites of a look in the shared table: loaded, or with a load still under way (none yet).</summary>
    private static Dictionary<string, AssetReference<Sprite>> Offer(EggSpriteSet set, bool loaded)
    {
        var entries = new Dictionary<string, AssetReference<Sprite>>(StringComparer.Ordinal);
        foreach (SpriteResourceField field in new[] { set.TapSprites[0], set.EggCrackedTop, set.EggCrackedBottom, set.EggShardsLeft, set.EggShardsRight })
        {
            // An entry without a Resource counts as a load in progress, and setting Resource later
            // completes it. Offer must therefore run before an egg asks for the look, so that the
            // egg finds this entry under the shared key.
            var entry = new AssetReference<Sprite> { ReferenceCount = 1, Resource = loaded ? Sprite(field.m_subAssetName) : null };
            BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] = entry;
            entries[field.m_subAssetName] = entry;
        }
        // Returned by sprite name so the test can finish the slow load itself.
        return entries;
    }

    [Fact]
    public void An_egg_shows_its_rarity_look_and_the_look_asked_for_last_wins_over_a_slower_earlier_one()
    {
        using var rig = new EggRig();
        EggSpriteSet plain = rig.Eggs.EggSpriteMapper.GetRegularEggSprite(DuckRarity.Common)!;
        EggSpriteSet dark = rig.Eggs.EggSpriteMapper.GetRegularEggSprite(DuckRarity.Cursed)!;
        Dictionary<string, AssetReference<Sprite>> slow = Offer(plain, loaded: false);
        Offer(dark, loaded: true);
        RegularEgg egg = rig.Eggs.CreateEgg<RegularEgg>();
        // Asks for the plain look, whose sprites are not there yet, so this request is still open
        // when the dark look is asked for.
        egg.Initialize(DuckRarity.Common, false, null, null);
        EggVisuals visuals = egg.Visuals!;
        Assert.Same(plain, egg.CurrentSprites);

        visuals.UpdateEggSprites(dark);
        rig.Host.Step(2);
        Assert.Equal("dark_lying", visuals.m_eggSprite!.Sprite?.Name);
        // Finishes the earlier request after the later one is already on show. If the visuals did
        // not drop the outdated request, the plain sprites would now replace the dark ones.
        foreach ((string name, AssetReference<Sprite> entry) in slow)
            entry.Resource = Sprite(name);
        rig.Host.Step(3);

        Assert.Equal("dark_lying", visuals.m_eggSprite.Sprite?.Name);
        Assert.Equal("dark_top", visuals.m_eggTop!.Sprite?.Name);
        // only the whole egg shows until the hatch fades the shell in
        Assert.Equal((1f, 0f, 0f), (visuals.m_eggSprite.Color.A, visuals.m_eggTop.Color.A, visuals.m_shardsLeft!.Color.A));
    }

    [Fact]
    public void The_jump_out_of_the_hole_waits_for_the_opening_then_plays_its_sound_and_lands_back()
    {
        using var rig = new EggRig();
        var hole = new Hole();
        rig.Eggs.Hole = hole;
        // no animator moves the whole egg here, so only the jump places it
        rig.Eggs.m_eggVisualTemplate = parent => EggVisuals.Create(parent, controller: null);
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(new Vector3(3f, 1f, 0f), null, null, true);
        rig.Host.Step();
        // Starting the ready egg has played its ready sound, so the calls are cleared to leave
        // only what the jump causes.
        rig.Backend.Calls.Clear();
        SceneObject sprite = egg.Visuals!.GetEggSpriteSceneObject()!;

        // inside a frame, as the hole calls it
        rig.Host.Post(egg.JumpFromHole);
        rig.Host.Step(5);

        // While it waits, the sprite is held at the hole's bottom in world space, although the egg
        // itself is at (3, 1, 0).
        Assert.Equal(new Vector3(0f, -6f, 0f), sprite.Transform.Position);
        // The egg asks about once a frame, so five frames give at least five questions. The limit
        // of 10 further down then shows that it did not ask through the 40 frames after the
        // opening.
        Assert.True(hole.Asked >= 5);
        Assert.Empty(rig.Played);
        hole.Open = true;
        rig.Host.Step(40);
        // a sound's first play waits for its sample to be read
        rig.Host.RunUntil(() => rig.Played.Count > 0, 30);

        Assert.Equal([EggRig.JumpSample], rig.Played);
        // The jump moves only the sprite, which ends at zero relative to its parent and so back on
        // the egg.
        Assert.Equal(Vector3.Zero, sprite.Transform.LocalPosition);
        Assert.True(hole.Asked < 10, "the egg stops asking once the hole opened");
    }

    [Fact]
    public void The_jump_stops_quietly_when_the_egg_is_gone_before_the_hole_opens()
    {
        using var rig = new EggRig();
        var hole = new Hole();
        rig.Eggs.Hole = hole;
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, true);
        rig.Host.Step();
        rig.Backend.Calls.Clear();

        rig.Host.Post(egg.JumpFromHole);
        rig.Host.Step(3);
        // Removes the egg while its jump is still waiting, and opens the hole only after a frame
        // has destroyed it. A jump that went on would touch a dead egg or play its sound.
        rig.Eggs.DeleteAllEggs();
        rig.Host.Step();
        hole.Open = true;
        rig.Host.Step(40);
        // no sample is being read for a sound either
        rig.Host.RunUntil(() => rig.Host.Tasks.ExternalWorkCount == 0, 30);
        rig.Host.Step();

        Assert.Empty(rig.Played);
    }
}
