/*
 * Hatches eggs and checks the duck, the order of the events, the analytics and the camera's move
 * to a tapped egg. FixedEgg swaps the genome, the analytics rarity and the incubation time for
 * values the test picks, so a hatch can be checked without breeding. The Fixed helper creates such
 * an egg, fills it and begins it with zero seconds, so it can be hatched straight away. Tests of
 * the event order and of tapping use regular eggs from the manager instead.
 */
using System.Numerics;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>An egg kind of the tests: it hatches the genome it is given (or none), with or without the set-tier pass.</summary>
internal sealed class FixedEgg : BaseEgg
{
    /// <summary>
    /// Read through CalculateDNA, so it has to be set before the hatch; null stands for a kind that
    /// yields no genome.
    /// </summary>
    public DuckDNA? Genome;

    /// <summary>
    /// Opens the base class's protected flag to the tests. It can be set after Begin, since the
    /// tier test does so and still sees its effect at the hatch.
    /// </summary>
    public bool AutoTier { set => m_autoSetTier = value; }

    protected override DuckDNA? CalculateDNA() => Genome;

    protected override int GetANXEggRarity() => 3;

    public float Incubation;

    protected override float GetEggIncubationTime() => Incubation;

    /// <summary>
    /// The order matters: Incubation is set first because GetEggIncubationTime answers with it, and
    /// m_totalIncubationTime is read only after InitializeDependancies, as nothing here sets that
    /// field.
    /// </summary>
    public void Begin(float seconds)
    {
        Incubation = seconds;
        InitializeDependancies();
        StartIncubation(m_totalIncubationTime);
    }
}

/// <summary>The hatch of an egg into a colony duck: its steps in order, the duck it makes and what it reports.</summary>
[Collection(nameof(WorldCollection))]
public class EggHatchTests
{
    private static FixedEgg Fixed(EggRig rig, DuckDNA? genome, Vector3 at = default)
    {
        FixedEgg egg = rig.Eggs.CreateEgg<FixedEgg>();
        egg.Genome = genome;
        egg.Position = at;
        egg.Begin(0f);
        return egg;
    }

    [Fact]
    public void The_hatch_spawns_the_duck_then_tells_the_egg_then_leaves_the_list_counts_and_tells_the_manager()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(new Vector3(2f, -1f, 0f), null, null, true);
        rig.Host.Step();
        var steps = new List<string>();
        // Takes a snapshot at the moment an event fires: whether the egg is still in the manager's
        // list, and how many hatches have been counted. That shows the egg leaving the list
        // between two events, which the order of the events alone would not.
        string Where() => (rig.Eggs.Eggs.Contains(egg) ? "listed" : "gone") + "," + rig.Eggs.TotalEggsHatched;
        rig.World.Ducks.OnNewDuckSpawned += (duck, from) => steps.Add("new duck " + Where() + (ReferenceEquals(from, egg) ? " from the egg" : ""));
        egg.OnHatched += () => steps.Add("egg hatched " + Where());
        rig.Eggs.OnEggHatched += e => steps.Add("manager hatched " + Where() + (ReferenceEquals(e, egg) ? " with the egg" : ""));
        // the book's own progress events (the new duck's parts recorded) are not steps of the hatch
        Analytics.For(rig.Host).EventSent += e =>
        {
            if (e.Name != "Progress")
                steps.Add("sent " + e.Name);
        };

        DuckV2 duck = egg.Hatch()!;

        // Listeners to the first two events still find the egg in the list and a count of 0; the
        // manager's listeners find it gone and a count of 1. Moving the removal or the count would
        // break listeners that rely on either.
        Assert.Equal(["new duck listed,0 from the egg", "egg hatched listed,0", "manager hatched gone,1 with the egg", "sent Hatched"], steps);
        Assert.Equal(BaseEgg.EggState.Hatching, egg.State);
        Assert.Equal(new Vector3(2f, -1f, 0f), duck.Transform.Position);
        Assert.Same(duck.DNA, egg.GeneratedChild);
        Assert.Contains(duck, rig.World.Ducks.DuckList);
        Assert.Equal(0, rig.Eggs.EggCount);
        // The egg still exists in its Hatching state right after the call and is gone only once a
        // frame has run, so code may read it until the frame ends.
        rig.Host.Step();
        Assert.False(egg.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hatch_with_auto_fave_makes_a_favourite(bool fave)
    {
        using var rig = new EggRig();
        FixedEgg egg = Fixed(rig, rig.Dna());
        egg.AutoFave = fave;

        Assert.Equal(fave, egg.Hatch()!.IsFavourite);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_set_tiers_apply_to_the_new_genome_only_while_the_egg_asks_for_them(bool autoTier, int tier)
    {
        using var rig = new EggRig();
        // The three common parts used here get the tier of the set "red", so all three tiers are 2
        // when the pass runs and 0 when it does not.
        rig.World.Catalogue.Tiers.SetSetTier("red", 2);
        FixedEgg egg = Fixed(rig, rig.Dna());
        egg.AutoTier = autoTier;

        DuckDNA dna = egg.Hatch()!.DNA!;

        Assert.Equal((tier, tier, tier), (dna.HeadTier, dna.BodyTier, dna.WingTier));
    }

    [Fact]
    public void A_kind_without_a_genome_hatches_a_duck_of_base_parts_and_reports_it()
    {
        // A missing genome must not stop the hatch: the duck is made from the common parts, the
        // errors are logged and the egg still leaves the list. Both messages are announced before
        // the hatch that logs them.
        using var rig = new EggRig();
        FixedEgg egg = Fixed(rig, null);
        // the test kind has no save key, so the report names "-1"
        rig.World.Log.Expect("Tried to save egg type : FixedEgg, but no id exists.");
        rig.World.Log.Expect("calculatedDNA in hatch was null | Eggtype: -1");

        DuckDNA dna = egg.Hatch()!.DNA!;

        Assert.Equal(("h_common", "b_common", "w_common"), (dna.HeadTrait!.StringID, dna.BodyTrait!.StringID, dna.WingTrait!.StringID));
        Assert.Equal(0, rig.Eggs.EggCount);
    }

    [Fact]
    public void The_hatched_event_carries_its_attributes_in_order()
    {
        using var rig = new EggRig();
        var sent = new List<AnalyticEvent>();
        Analytics.For(rig.Host).EventSent += sent.Add;
        FixedEgg egg = rig.Eggs.CreateEgg<FixedEgg>();
        egg.Genome = rig.Dna("h_rare", "b_common", "w_rare");
        // The fraction shows that the reported time is cut and not rounded: 3600.9 becomes 3600.
        // As all time is skipped before the hatch, the value is also the full incubation time and
        // not the time left.
        egg.Begin(3600.9f);
        egg.SkipAllTime();
        egg.HatchedANXSource = "Calendar";

        DuckV2 duck = egg.Hatch()!;

        AnalyticEvent hatched = Assert.Single(sent, e => e.Name == "Hatched");
        string[] ours = ["DuckIndex", "EggRarity", "HatchTime", "DuckHead", "DuckBody", "DuckWings", "Source"];
        // Picks out the known attributes in the order the event holds them, so attributes added to
        // the event later do not break the check, but a changed order does.
        Assert.Equal(ours, hatched.Attributes.Keys.Where(ours.Contains));
        Assert.Equal(duck.DNA!.m_duckIndex, hatched.Attributes["DuckIndex"]);
        Assert.Equal(3, hatched.Attributes["EggRarity"]);
        Assert.Equal(3600, hatched.Attributes["HatchTime"]);
        // A part is reported as its id and its rarity joined by '|'.
        Assert.Equal(("h_rare|Rare", "b_common|Common", "w_rare|Rare"), (hatched.Attributes["DuckHead"], hatched.Attributes["DuckBody"], hatched.Attributes["DuckWings"]));
        Assert.Equal("Calendar", hatched.Attributes["Source"]);
    }

    [Fact]
    public void Without_a_source_the_hatched_event_names_hatched()
    {
        using var rig = new EggRig();
        var sent = new List<AnalyticEvent>();
        Analytics.For(rig.Host).EventSent += sent.Add;

        Fixed(rig, rig.Dna()).Hatch();

        Assert.Equal("Hatched", Assert.Single(sent, e => e.Name == "Hatched").Attributes["Source"]);
    }

    [Fact]
    public void A_tapped_ready_egg_without_a_reveal_hatches_into_the_colony_and_the_reveal_takes_it_over_once_set()
    {
        using var rig = new EggRig();
        RegularEgg first = rig.Eggs.SpawnRegularEgg(default, null, null, true);
        RegularEgg second = rig.Eggs.SpawnRegularEgg(Vector3.One, null, null, true);
        // Lets both eggs run their start before they are tapped.
        rig.Host.Step();

        // With no RevealHandler set, the tap itself hatches the egg: one duck appears and only the
        // second egg remains.
        first.OpenPopup();
        Assert.Single(rig.World.Ducks.DuckList);
        Assert.Equal(1, rig.Eggs.EggCount);

        var revealed = new List<BaseEgg>();
        rig.Eggs.RevealHandler = revealed.Add;
        // With a handler set, the tap only hands the egg over. It stays Ready and no second duck
        // appears, so the handler is responsible for the hatch.
        second.OpenPopup();
        Assert.Equal([second], revealed);
        Assert.Single(rig.World.Ducks.DuckList);
        Assert.Equal(BaseEgg.EggState.Ready, second.State);
    }

    [Fact]
    public void A_tapped_egg_out_of_view_brings_the_camera_to_it_and_one_in_view_leaves_it_where_it_is()
    {
        using var rig = new EggRig();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Engine.Rendering.Camera camera = cameraObject.Add<Engine.Rendering.Camera>();
        (camera.OrthographicSize, camera.Aspect) = (5f, 0.5f);
        PinchZoom zoom = cameraObject.Add<PinchZoom>();
        zoom.m_targetCamera = camera;
        (zoom.m_defaultZoom, zoom.m_minZoom, zoom.m_maxZoom) = (5f, 2f, 8f);
        rig.Context.PinchZoom = zoom;
        RegularEgg near = rig.Eggs.SpawnRegularEgg(new Vector3(0.5f, 0.5f, 0f), null, null, false);
        RegularEgg far = rig.Eggs.SpawnRegularEgg(new Vector3(6f, 1f, 0f), null, null, false);
        foreach (RegularEgg egg in new[] { near, far })
        {
            // The camera aims at the collider's centre, so both eggs need one; it is added only
            // where the egg has none, to leave an existing tap area as it is.
            if (egg.SceneObject.Get<Engine.Physics2D.Collider2D>() == null)
                egg.SceneObject.Add<Engine.Physics2D.BoxCollider2D>().Size = new Vector2(0.9f, 1.1f);
        }
        // Both eggs are still incubating, so the handler does nothing here and only the camera's
        // movement is left to observe.
        rig.Eggs.EggTimerHandler = (_, _) => { };
        rig.Host.Step();

        near.OpenPopup();
        // Enough frames for a wrongly started move to show.
        rig.Host.Step(20);
        Assert.Equal(new Vector2(0f, 0f), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));

        far.OpenPopup();
        // The move is spread over frames, so it gets time to finish, and the position is compared
        // to two decimals only.
        rig.Host.Step(40);
        Vector3 centre = far.SceneObject.Get<Engine.Physics2D.Collider2D>()!.Bounds.Center; // the egg's tap area
        Assert.Equal(centre.X, camera.Transform.Position.X, 2);
        Assert.Equal(centre.Y, camera.Transform.Position.Y, 2);
    }
}
