/*
 * Times one tick of a 500-duck colony in two ways that share the same speed, force, bounds and
 * timer ranges. Setup builds a headless host with the managers, one area and the ducks, fills
 * parallel arrays with the same start positions, then runs 30 warm-up ticks and throws if the
 * colony is not moving. Both benchmarks carry their state from one call to the next: the registry
 * side in its scene objects, the plain side in the arrays, where index i is one duck. Cleanup
 * disposes the host before it deletes the data folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using KIV;

namespace Bench;

/// <summary>
/// One colony tick of 500 walking and idling ducks through the duck registry (state machine,
/// wander steering inside the area, walk and idle timers with their triggers, five sprite orders
/// from the height) against a plain loop doing the same arithmetic on arrays. The tick should stay
/// within 2x of the plain loop and allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class ColonyTickBenchmark
{
    private const int Ducks = 500;
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Top speed for both sides: given to each duck's wander component in Setup and used as the
    /// velocity cap in the plain loop.
    /// </summary>
    private const float Speed = 1.2f;
    /// <summary>
    /// Steering limit per tick, fed to the game through duck_wander_force and to the plain loop
    /// directly, so a change here reaches both.
    /// </summary>
    private const float Force = 1.5f;
    /// <summary>
    /// Kept squared (0.0225) so the arrival test can compare squared distances without a square
    /// root.
    /// </summary>
    private const float ArrivalSqr = 0.15f * 0.15f;
    /// <summary>
    /// The walkable rectangle, 7.6 wide and 4.4 high. Setup sizes the area's bounds from it and
    /// Inside tests against it, so both sides turn at the same edges.
    /// </summary>
    private const float XMin = -3.8f, XMax = 3.8f, YMin = -8.4f, YMax = -4f;

    /// <summary>
    /// Declares the parameters beside a single state with no transitions, so setting a trigger has
    /// no state change to cause and the clip stays the same.
    /// </summary>
    private const string Controller = """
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

    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private DuckManager m_registry = null!;
    /// <summary>
    /// Parsed by the first call to Duck and shared by the later ones.
    /// </summary>
    private AnimatorController? m_controller;

    // the plain loop's own state
    private readonly Vector2[] m_position = new Vector2[Ducks];
    private readonly Vector2[] m_velocity = new Vector2[Ducks];
    private readonly Vector2[] m_target = new Vector2[Ducks];
    /// <summary>
    /// Seconds left in the duck's current walk or idle spell.
    /// </summary>
    private readonly float[] m_timer = new float[Ducks];
    private readonly bool[] m_walking = new bool[Ducks];
    private readonly float[] m_walkRandom = new float[Ducks];
    /// <summary>
    /// Five sprite orders per duck: duck i owns slots i * 5 to i * 5 + 4.
    /// </summary>
    private readonly int[] m_orders = new int[Ducks * 5];
    /// <summary>
    /// Fixed seed, so each run draws the same sequence. Setup takes the first values and the loop
    /// carries on from there.
    /// </summary>
    private readonly Random m_random = new(7);

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Path.Combine(Path.GetTempPath(), "colony-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        AnimationModule.Install(m_host);
        var settings = new DuckSettings();
        // The walk range 1.5 to 4 and idle range 1 to 3 are repeated as literals in PlainLoop;
        // change them together or the two sides switch state at different rates.
        settings.Load(new Dictionary<string, object?>
        {
            ["duck_wander_force"] = Force, ["walk_time_min"] = 1.5f, ["walk_time_max"] = 4f, ["idle_time_min"] = 1f, ["idle_time_max"] = 3f,
        });
        GeneticsRun.For(m_host).DuckSettings = settings;
        GeneticsRun.For(m_host).Random = new Engine.Assets.SeededRandomSource(7);

        new SceneObject("Registry").Add<GameContext>();
        AreaManager areas = new SceneObject("Areas").Add<AreaManager>();
        m_registry = new SceneObject("Ducks").Add<DuckManager>();
        new SceneObject("Toy").Add<ToyManager>();

        var areaObject = new SceneObject("MainArea");
        // Kept inactive until the tag and boundaries are in place, then activated and handed to
        // the area manager.
        areaObject.SetActive(false);
        Area main = areaObject.Add<Area>();
        main.m_areaTag = AreaTags.MainArea;
        RectTransform bounds = RectTransform.Create("Main area bounds", areaObject.Transform);
        bounds.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(XMax - XMin, YMax - YMin), new Vector2(XMin, YMin));
        main.m_areaTag = AreaTags.MainArea;
        main.m_boundaries = bounds;
        areaObject.SetActive(true);
        areas.SetArea(main);

        List<DuckV2> colony = main.GetDuckObjectsInArea();
        // A generator apart from m_random for the start positions; each pair goes both to a duck
        // and to its array slot, so the two sides begin alike.
        var seed = new Random(3);
        for (int i = 0; i < Ducks; i++)
        {
            float x = XMin + (float)seed.NextDouble() * (XMax - XMin), y = YMin + (float)seed.NextDouble() * (YMax - YMin);
            colony.Add(Duck(x, y));
            m_position[i] = new Vector2(x, y);
            m_target[i] = RandomPoint();
            m_walking[i] = true;
            m_timer[i] = Range(1.5f, 4f);
        }
        m_registry.ActiveDuckList = colony;
        m_registry.DuckList = colony;
        m_host.Step(2); // the ducks wake
        foreach (DuckV2 duck in colony)
        {
            // Speed is set before the state change, so the first walking tick already has it.
            duck.m_wander!.Initialize(Speed);
            duck.ChangeState(DuckBase.DuckState.Walking); // out of the hatch they start walking
        }
        Vector3 before = colony[0].Transform.Position;
        // 30 ticks of 1/30 s are one second of game time, enough to show movement.
        for (int i = 0; i < 30; i++)
            m_registry.UpdateDucks(Dt);
        // The "or" belongs to the pattern, so this reads as active and (Walking or Idle). A colony
        // that stood still would make the registry look cheaper than it is.
        int walking = colony.Count(d => d.IsActiveAndEnabled && d.CurrentState is DuckBase.DuckState.Walking or DuckBase.DuckState.Idle);
        if (walking != Ducks || colony[0].Transform.Position == before)
            throw new InvalidOperationException("the colony is not walking: " + walking + " ducks in their walk; first " + colony[0].CurrentState + " " + colony[0].IsActiveAndEnabled);
    }

    /// <summary>
    /// Builds one duck inactive, wires its animator, wander component, shadow and five sprite
    /// renderers, and activates it last, when its references are set.
    /// </summary>
    private DuckV2 Duck(float x, float y)
    {
        var o = new SceneObject("Duck");
        o.SetActive(false);
        o.Transform.Position = new Vector3(x, y, 0f);
        Animator animator = o.Add<Animator>();
        // one controller for the whole colony, as the game's ducks share the one loaded by name
        m_controller ??= AnimationContent.ParseController("Duck", "Controllers/Duck.json", Controller,
            _ => ("""{ "loop": true, "length": 1, "curves": [] }""", "Still.json"), m_host.Log);
        animator.Controller = m_controller;
        DuckV2 duck = o.Add<DuckV2>();
        duck.m_animator = animator;
        duck.m_wander = o.Add<DuckWander>();
        duck.m_shadow = new SceneObject("Shadow", o.Transform);
        DuckSpriteAssigner parts = duck.SpriteAssigner;
        parts.m_backFootSprite = new SceneObject("Back foot", o.Transform).Add<SpriteRenderer>();
        parts.m_frontFootSprite = new SceneObject("Front foot", o.Transform).Add<SpriteRenderer>();
        parts.m_bodySprite = new SceneObject("Body", o.Transform).Add<SpriteRenderer>();
        parts.m_headSprite = new SceneObject("Head", o.Transform).Add<SpriteRenderer>();
        parts.m_wingSprite = new SceneObject("Wing", o.Transform).Add<SpriteRenderer>();
        o.SetActive(true);
        return duck;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try
        {
            // Runs after the host is disposed, so its files are closed. An IOException leaves the
            // folder in the temp directory without failing the run.
            Directory.Delete(m_dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Description = "500 ducks through the duck registry")]
    public void Registry() => m_registry.UpdateDucks(Dt);

    [Benchmark(Baseline = true, Description = "500 ducks as a plain loop over arrays")]
    public void PlainLoop()
    {
        for (int i = Ducks - 1; i >= 0; i--)
        {
            if (m_walking[i])
            {
                Vector2 p = m_position[i];
                Vector2 d = Direction(p, m_target[i]);
                // Wanted velocity minus current, cut to Force. From rest the change is 1.2 long
                // and passes whole; a full reversal needs 2.4 and is cut to 1.5.
                Vector2 steering = Clamp(d * Speed - m_velocity[i], Force);
                Vector2 v = Clamp(m_velocity[i] + steering, Speed);
                Vector2 q = p + v * Dt;
                // Catches the step that would cross an edge. With v = (1.2, 0) and no steering
                // left, p.X = 3.78 would go to 3.82; v becomes (-1.2, 0) and the duck lands on
                // 3.74 instead.
                if (Inside(p) && !Inside(q))
                {
                    m_target[i] = RandomPoint();
                    v = Clamp(steering - v, Speed);
                    q = p + v * Dt;
                }
                m_velocity[i] = v;
                m_position[i] = q;
                // A new target on arrival, or when the turned step still ends outside the bounds.
                if (Vector2.DistanceSquared(q, m_target[i]) <= ArrivalSqr || !Inside(q))
                    m_target[i] = RandomPoint();
                m_timer[i] -= Dt;
                if (m_timer[i] <= 0f)
                {
                    // Position and velocity stay as they are while idle, so the next walk resumes
                    // from the old velocity.
                    m_walking[i] = false;
                    m_timer[i] = Range(1f, 3f);
                    m_walkRandom[i] = Range(0f, 1f);
                }
            }
            else
            {
                m_timer[i] -= Dt;
                if (m_timer[i] <= 0f)
                {
                    m_walking[i] = true;
                    m_walkRandom[i] = Range(0f, 1f);
                    m_timer[i] = Range(1.5f, 4f);
                }
            }
            // Lower ducks get larger orders: y = -4 gives 4000 and y = -6.5 gives 6500, whose five
            // slots become 6500 to 6503 and 6510.
            int order = (int)Math.Truncate(m_position[i].Y * -1000.0);
            int o = i * 5;
            m_orders[o] = order;
            m_orders[o + 1] = order + 1;
            m_orders[o + 2] = order + 2;
            m_orders[o + 3] = order + 3;
            m_orders[o + 4] = order + 10;
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.Length();
        // Returns zero for nearly equal points, which avoids dividing by a length of zero.
        return length > 1e-6f ? d / length : Vector2.Zero;
    }

    /// <summary>
    /// Shortens v to max and keeps its direction: (3, 4) with max 1 becomes (0.6, 0.8). Shorter
    /// vectors pass unchanged.
    /// </summary>
    private static Vector2 Clamp(Vector2 v, float max)
    {
        float length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }

    private static bool Inside(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    private Vector2 RandomPoint() => new(Range(XMin, XMax), Range(YMin, YMax));

    /// <summary>
    /// Linear between min and max: a draw of 0.5 in 1.5 to 4 gives 2.75.
    /// </summary>
    private float Range(float min, float max) => min + (float)m_random.NextDouble() * (max - min);
}
