/*
 * Checks when trigger contacts between 2D colliders begin and end, and which handlers hear of it.
 * TriggerLog writes every enter and exit into one list per host, stamped with the world's
 * TriggerSteps, and the tests compare that list with expected lines. Enters are found during fixed
 * steps, after FixedUpdate and before the frame's Update, while disabling or destroying a collider
 * reports the exit without waiting for a step. FixedMover and Mover move objects in those two
 * phases to pin down the order.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>Writes "self enter other" and "self exit other" lines, with the fixed step they came in.</summary>
public sealed class TriggerLog : Component, ITriggerHandler2D
{
    /// <summary>
    /// Runs inside the enter callback, after the line is written, so a test can change the scene
    /// while contacts are being reported.
    /// </summary>
    public Action<Collider2D>? OnEnter;

    /// <summary>The lines of a host's trigger logs.</summary>
    public static List<string> Of(EngineHost host)
    {
        // The list is kept as a service of the host and made on first use. Logs on different
        // objects thus write to the same list, which preserves the order of calls between them,
        // and another host starts with an empty one.
        List<string>? lines = host.GetService<List<string>>();
        if (lines == null)
            host.SetService(lines = new List<string>());
        return lines;
    }

    private List<string> Lines => Of(Host);

    public void OnTriggerEnter2D(Collider2D self, Collider2D other)
    {
        Lines.Add(self.Name + " enter " + other.Name + " @" + self.World.TriggerSteps);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit2D(Collider2D self, Collider2D other) => Lines.Add(self.Name + " exit " + other.Name + " @" + self.World.TriggerSteps);
}

/// <summary>Moves its object in FixedUpdate and notes the step it did so in.</summary>
public sealed class FixedMover : Component
{
    /// <summary>
    /// A world position that is written again in each fixed step, not a distance.
    /// </summary>
    public Vector3 Target;

    protected override void FixedUpdate()
    {
        Transform.Position = Target;
        TriggerLog.Of(Host).Add(Name + " moved @" + Physics2DWorld.For(Host).TriggerSteps);
    }
}

/// <summary>Moves its object by a fixed amount in every Update, as a tween would.</summary>
public sealed class Mover : Component
{
    public Vector3 PerFrame;

    protected override void Update() => Transform.Position += PerFrame;
}

public sealed class TriggerTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath() });
    private readonly Physics2DWorld m_world;

    public TriggerTests()
    {
        m_world = Physics2DModule.Install(m_host);
        // While time runs, the step number in a line thus equals the frame number, and the
        // expected lines rely on that.
        m_host.Time.FixedStep = 1f / 30f; // one fixed step per frame
    }

    public void Dispose() => m_host.Dispose();

    private List<string> Lines => TriggerLog.Of(m_host);

    /// <summary>
    /// Places the object on the x axis with a log and a collider of default size. Two boxes
    /// therefore touch when their x differ by at most 1.
    /// </summary>
    private static T Make<T>(string name, float x, bool trigger = false) where T : Collider2D, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        obj.Add<TriggerLog>();
        T c = obj.Add<T>();
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void A_contact_enters_once_while_it_lasts_and_exits_once_when_it_ends()
    {
        Make<BoxCollider2D>("zone", 0f, trigger: true);
        CircleCollider2D duck = Make<CircleCollider2D>("duck", -3f);
        m_host.Step();
        Assert.Empty(Lines);

        duck.Transform.Position = new Vector3(-0.8f, 0, 0); // touching the zone's edge
        m_host.Step(3);
        duck.Transform.Position = new Vector3(0.2f, 0, 0);
        m_host.Step(3);
        Assert.Equal(new[] { "zone enter duck @2", "duck enter zone @2" }, Lines);

        // Seven steps have run by now (1 + 3 + 3), so the move away is seen in step 8. The second
        // move stayed inside the zone and must not have added a line.
        duck.Transform.Position = new Vector3(3f, 0, 0);
        m_host.Step(3);
        Assert.Equal(new[] { "zone enter duck @2", "duck enter zone @2", "zone exit duck @8", "duck exit zone @8" }, Lines);
        Assert.Equal(0, m_world.ContactCount);
    }

    /// <summary>
    /// The boxes cover -0.5 to 0.5 (wall), 0 to 1 (crate) and -0.3 to 0.7 (zone), so they all
    /// overlap. Two trigger pairs with two sides each give four lines. Both lists are sorted, as
    /// the order among the pairs is not part of what is checked.
    /// </summary>
    [Fact]
    public void Only_pairs_with_a_trigger_on_different_objects_make_contacts()
    {
        Make<BoxCollider2D>("wall", 0f);
        Make<BoxCollider2D>("crate", 0.5f);
        BoxCollider2D zone = Make<BoxCollider2D>("zone", 0.2f, trigger: true);
        zone.SceneObject.Add<CircleCollider2D>(); // a second shape on the zone's own object
        m_host.Step();
        // wall and crate touch each other and the zone's second, solid shape: neither is a trigger pair
        Assert.Equal(
            new[] { "wall enter zone @1", "zone enter wall @1", "zone enter crate @1", "crate enter zone @1" }.Order(),
            Lines.Order());
    }

    public static TheoryData<string> Endings => new() { "disable collider", "deactivate object", "destroy object now", "destroy object", "disable other side" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Disabling_or_destroying_either_side_ends_the_contact_with_one_exit(string ending)
    {
        BoxCollider2D zone = Make<BoxCollider2D>("zone", 0f, trigger: true);
        BoxCollider2D duck = Make<BoxCollider2D>("duck", 0.5f);
        m_host.Step();
        // Drops the enter lines, so that Lines[0] below is the first line the ending itself
        // caused.
        Lines.Clear();

        switch (ending)
        {
            case "disable collider": duck.Enabled = false; break;
            case "deactivate object": duck.SceneObject.SetActive(false); break;
            case "destroy object now": EngineObject.DestroyNow(duck.SceneObject); break;
            // Destroy is given a frame to take effect, while the other endings must report the
            // exit with no step at all.
            case "destroy object": EngineObject.Destroy(duck.SceneObject); m_host.Step(); break;
            case "disable other side": zone.Enabled = false; break;
        }
        // the trigger's side hears first; a side being destroyed may hear nothing
        Assert.StartsWith("zone exit duck @", Lines[0], StringComparison.Ordinal);
        Assert.True(Lines.Count(l => l.StartsWith("duck exit zone", StringComparison.Ordinal)) <= 1, string.Join("\n", Lines));
        Assert.Single(Lines, l => l.StartsWith("zone exit", StringComparison.Ordinal));
        Assert.Equal(0, m_world.ContactCount);

        // Further steps must not find the ended contact again.
        m_host.Step(3);
        Assert.DoesNotContain(Lines, l => l.Contains("enter", StringComparison.Ordinal));
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_collider_enabled_again_enters_again_at_the_next_fixed_step()
    {
        Make<BoxCollider2D>("zone", 0f, trigger: true);
        BoxCollider2D duck = Make<BoxCollider2D>("duck", 0.5f);
        m_host.Step();
        duck.Enabled = false;
        duck.Enabled = true;
        Assert.Equal(new[] { "zone enter duck @1", "duck enter zone @1", "zone exit duck @1", "duck exit zone @1" }, Lines);
        m_host.Step();
        Assert.Equal("zone enter duck @2", Lines[4]);
    }

    [Fact]
    public void At_time_scale_zero_no_fixed_step_runs_so_nothing_enters_until_time_runs_again()
    {
        Make<BoxCollider2D>("zone", 0f, trigger: true);
        BoxCollider2D duck = Make<BoxCollider2D>("duck", 5f);
        m_host.Step();
        m_host.Time.Scale = 0f;
        duck.Transform.Position = Vector3.Zero;
        m_host.Step(5);
        Assert.Empty(Lines);
        m_host.Time.Scale = 1f;
        m_host.Step();
        Assert.Equal(new[] { "zone enter duck @2", "duck enter zone @2" }, Lines);
    }

    [Fact]
    public void A_shape_moved_during_Update_is_seen_at_the_next_frames_fixed_step()
    {
        Make<BoxCollider2D>("zone", 0f, trigger: true);
        BoxCollider2D duck = Make<BoxCollider2D>("duck", -2.05f);
        duck.SceneObject.Add<Mover>().PerFrame = new Vector3(0.5f, 0, 0);
        // frame 1: fixed step sees -2.05, Update moves to -1.55; frame 2: fixed step sees -1.55
        // (still apart), Update moves to -1.05; frame 3: the step sees -1.05, 0.05 apart... frame 4 touches
        m_host.Step(3);
        Assert.Empty(Lines);
        // The Update of frame 3 moved the duck to -0.55, closer than the touching distance of 1,
        // and the fixed step of frame 4 is the first to see it.
        m_host.Step();
        Assert.Equal(new[] { "zone enter duck @4", "duck enter zone @4" }, Lines);
    }

    [Fact]
    public void Triggers_run_after_the_steps_FixedUpdate_and_see_what_it_moved()
    {
        Make<BoxCollider2D>("zone", 0f, trigger: true);
        BoxCollider2D duck = Make<BoxCollider2D>("duck", 5f);
        // The duck starts 5 away, out of reach, so an enter in step 2 can come just from the
        // position that FixedUpdate wrote in that same step.
        duck.SceneObject.Add<FixedMover>().Target = Vector3.Zero;
        m_host.Step(2); // FixedUpdate calls begin once the component has started, in frame 2
        Assert.Equal(new[] { "duck moved @1", "zone enter duck @2", "duck enter zone @2" }, Lines);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_side_on_enter_gets_one_exit_and_nothing_breaks()
    {
        BoxCollider2D hole = Make<BoxCollider2D>("hole", 0f, trigger: true);
        // Destroys the other object in the middle of the pass that reports the enters, while the
        // hole's second contact is also due in that step.
        hole.SceneObject.Get<TriggerLog>()!.OnEnter = other => EngineObject.DestroyNow(other.SceneObject);
        Make<BoxCollider2D>("duck", 0.5f);
        Make<BoxCollider2D>("egg", -0.5f);
        m_host.Step(3);
        // Just the hole's lines are counted, so the test does not settle what a destroyed object
        // hears. The duck and the egg meet at x = 0 but neither is a trigger.
        Assert.Equal(2, Lines.Count(l => l.StartsWith("hole enter", StringComparison.Ordinal)));
        Assert.Equal(2, Lines.Count(l => l.StartsWith("hole exit", StringComparison.Ordinal)));
        Assert.Equal(0, m_world.ContactCount);
        Assert.Equal(1, m_world.ColliderCount);
        m_host.AssertNoErrors();
    }
}
