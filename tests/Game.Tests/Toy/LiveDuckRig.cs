using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// A colony duck on the world rig: a small animator controller with the duck's parameters (one
/// still state, so parameters stay as the duck set them), a shadow, a mover, the duck settings
/// (walk 1..2 s, idle 3..4 s, fall −2 and soup fall −1 a second) and a main game manager.
/// </summary>
internal sealed class LiveDuckRig : IDisposable
{
    public const string Controller = """
        {
          "parameters": [
            { "name": "Walking", "type": "trigger" }, { "name": "Idle", "type": "trigger" },
            { "name": "PickUp", "type": "trigger" }, { "name": "LayingEgg", "type": "trigger" },
            { "name": "Fall", "type": "trigger" }, { "name": "Released", "type": "trigger" },
            { "name": "SkipBirth", "type": "trigger" }, { "name": "Tap", "type": "trigger" },
            { "name": "WalkRandom", "type": "float" }, { "name": "IdleRandom", "type": "float" },
            { "name": "BestDuck", "type": "bool" }
          ],
          "clips": { "Still": "Clips/Still" },
          "layers": [ { "name": "Base", "default": "Still", "states": [ { "name": "Still", "clip": "Still" } ], "transitions": [] } ]
        }
        """;

    public static readonly string[] Triggers = ["Walking", "Idle", "PickUp", "LayingEgg", "Fall", "Released", "SkipBirth", "Tap"];

    public LiveDuckRig(RecordingRandom? random = null)
    {
        World = new WorldRig(random);
        var settings = new DuckSettings();
        settings.Load(new Dictionary<string, object?>
        {
            ["duck_wander_force"] = 1f, ["walk_time_min"] = 1f, ["walk_time_max"] = 2f, ["idle_time_min"] = 3f, ["idle_time_max"] = 4f,
            ["duck_fall_rate"] = -2f, ["duck_soup_fall_rate"] = -1f,
        });
        GeneticsRun.For(World.Host).DuckSettings = settings;
        Toy = new SceneObject("Toy").Add<ToyManager>();
        Main = World.AddArea(AreaTags.MainArea);
        World.Areas.SetArea(Main);
    }

    public WorldRig World { get; }
    public ToyManager Toy { get; }
    public Area Main { get; }
    public Engine.Hosting.EngineHost Host => World.Host;

    /// <summary>A colony duck at a point with its animator, shadow and mover, woken on an active object.</summary>
    public DuckV2 Duck(float x = 5f, float y = 0f, bool active = true)
    {
        var o = new SceneObject("Live duck");
        o.SetActive(false);
        o.Transform.Position = new Vector3(x, y, 0f);
        Animator animator = o.Add<Animator>();
        animator.Controller = AnimationContent.ParseController("Duck", "Controllers/Duck.json", Controller,
            _ => ("""{ "loop": true, "length": 1, "curves": [] }""", "Still.json"), Host.Log);
        DuckV2 duck = o.Add<DuckV2>();
        duck.m_animator = animator;
        duck.m_wander = o.Add<DuckWander>();
        duck.m_shadow = new SceneObject("Shadow", o.Transform);
        duck.SpriteAssigner.m_bodySprite = new SceneObject("Body", o.Transform).Add<Engine.Rendering.SpriteRenderer>();
        if (active)
            o.SetActive(true);
        return duck;
    }

    /// <summary>A genome of the catalogue's common parts with that duck index.</summary>
    public DuckDNA Dna(int id)
    {
        var dna = new DuckDNA(World.Catalogue.Pools.GetTrait(PartType.Head, "h_common"), World.Catalogue.Pools.GetTrait(PartType.Body, "b_common"),
            World.Catalogue.Pools.GetTrait(PartType.Wing, "w_common"), (0, 0, 0));
        dna.SetDuckIndex(id);
        return dna;
    }

    /// <summary>A nest at a point, registered with the nest manager (made on first use).</summary>
    public Nest Nest(float x, float y)
    {
        Nests ??= new SceneObject("Nests").Add<NestManager>();
        var o = new SceneObject("Nest");
        o.Transform.Position = new Vector3(x, y, 0f);
        return o.Add<Nest>();
    }

    public NestManager? Nests { get; private set; }

    public EggManager Eggs => m_eggs ??= new SceneObject("Eggs").Add<EggManager>();

    private EggManager? m_eggs;

    /// <summary>The triggers now set on the duck's animator.</summary>
    public static string SetTriggers(DuckV2 duck) => string.Join(" ", Triggers.Where(t => duck.m_animator!.IsTriggerSet(t)));

    public static void ResetTriggers(DuckV2 duck)
    {
        foreach (string t in Triggers)
            duck.m_animator!.ResetTrigger(t);
    }

    public void Dispose() => World.Dispose();
}
