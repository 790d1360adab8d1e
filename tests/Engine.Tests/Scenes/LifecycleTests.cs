/*
 * Runs components through a headless host and compares the calls they receive, line by line, with
 * the order expected. A test takes a host and its trace from Hosts.Headless, builds scene objects
 * carrying Probe components, drives frames with Step and then reads trace.Lines. The trace only
 * grows, so tests clear it once set-up calls are done; an exact comparison after that also proves
 * that nothing else was called. Adding, enabling and activating act inside the call itself, while
 * Start, the updates and a plain Destroy need a frame.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void A_component_added_during_Awake_wakes_at_once_and_starts_in_the_same_frame()
    {
        using var host = Hosts.Headless(out Trace trace);
        var obj = new SceneObject("a");
        var first = obj.Add<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, trace.Lines);
        trace.Lines.Clear();

        // b is there to give the start order a second older component; its own wake lines are
        // cleared, so the next comparison sees c alone.
        new SceneObject("b").Add<Probe>();
        trace.Lines.Clear();
        // The child is built inside c's Awake and is awake and enabled before that call returns,
        // which puts its two lines ahead of c.OnEnable.
        new SceneObject("c").Add<SpawnsOnAwake>();

        Assert.Equal(new[] { "c.Awake", "child-of-awake.Awake", "child-of-awake.OnEnable", "c.OnEnable" }, trace.Lines);
        trace.Lines.Clear();
        // All four starts come before the first update, even for the component that was made while
        // another was waking.
        host.Step();
        // Starts by execution order then creation: a, b, c, then the one made during c's Awake.
        Assert.Equal(new[] { "a.Start", "b.Start", "c.Start", "child-of-awake.Start", "a.Update", "b.Update", "c.Update", "child-of-awake.Update" },
            trace.Lines.Where(l => l.EndsWith(".Start") || l.EndsWith(".Update")).ToArray());
        _ = first;
    }

    private sealed class SpawnsOnAwake : Probe
    {
        protected override void Awake()
        {
            // The base call comes first so that c.Awake is in the trace before the child's lines;
            // swapping the two statements would break the expected order.
            base.Awake();
            new SceneObject("child-of-awake").Add<Probe>();
        }
    }

    [Fact]
    public void A_component_disabled_before_Start_starts_only_when_enabled_and_before_its_first_Update()
    {
        using var host = Hosts.Headless(out Trace trace);
        var probe = new SceneObject("p").Add<Probe>();
        probe.Enabled = false;
        host.Step(3);
        // Three frames add nothing to the set-up lines: a disabled component gets neither Start
        // nor any update, and Start stays owed.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, trace.Lines);

        trace.Lines.Clear();
        probe.Enabled = true;
        host.Step();
        // The filter drops the FixedUpdate line, so its place relative to Start is not pinned
        // here.
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" },
            trace.Lines.Where(l => !l.EndsWith("FixedUpdate")).ToArray());
        trace.Lines.Clear();
        probe.Enabled = false;
        probe.Enabled = true;
        host.Step();
        // Start runs once in a component's life: switching off and on again repeats OnDisable and
        // OnEnable but not Start.
        Assert.DoesNotContain("p.Start", trace.Lines);
    }

    [Fact]
    public void Destroy_during_Update_stops_all_calls_and_runs_OnDisable_then_OnDestroy_at_the_frames_end()
    {
        using var host = Hosts.Headless(out Trace trace);
        var victim = new SceneObject("victim");
        var probe = victim.Add<Probe>();
        var child = new SceneObject("kid", victim.Transform).Add<Probe>();
        var killer = new SceneObject("killer").Add<Probe>();
        host.Step();
        // Taken while the probe lives, as work started by the component would hold it; the destroy
        // must cancel this very token.
        CancellationToken life = probe.LifeToken;
        // The destroy is asked for in mid-frame, after victim and kid have had their Update. They
        // lose the LateUpdate still to come, and their OnDisable and OnDestroy wait until the
        // killer's LateUpdate has run.
        killer.OnUpdate = _ => EngineObject.Destroy(victim);
        trace.Lines.Clear();
        host.Step();

        // victim updated before the killer (created first); no LateUpdate for it or its child after.
        Assert.Equal(new[]
        {
            "victim.FixedUpdate", "kid.FixedUpdate", "killer.FixedUpdate",
            "victim.Update", "kid.Update", "killer.Update",
            "killer.LateUpdate",
            "victim.OnDisable", "kid.OnDisable", "victim.OnDestroy", "kid.OnDestroy",
        }, trace.Lines);
        Assert.True(life.IsCancellationRequested);
        Assert.False(probe.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(victim.IsAlive());
        // The C# reference is still there after a destroy, so a plain null test would not notice.
        // IsAlive and OrNull can be asked about a dead object, while Name and Transform throw.
        Assert.Null(victim.OrNull());
        Assert.Throws<ObjectDestroyedException>(() => victim.Name);
        Assert.Throws<ObjectDestroyedException>(() => probe.Transform);
        Assert.Equal(new[] { "killer" }, host.Scenes.FindAll<Probe>(includeInactive: true).Select(p => p.Name));

        trace.Lines.Clear();
        // The killer's OnUpdate is still set and destroys the dead victim again in this frame; the
        // exact trace shows that this has no effect.
        host.Step();
        Assert.Equal(new[] { "killer.FixedUpdate", "killer.Update", "killer.LateUpdate" }, trace.Lines);
    }

    [Fact]
    public void DestroyNow_acts_at_once_and_a_second_destroy_is_ignored()
    {
        using var host = Hosts.Headless(out Trace trace);
        var probe = new SceneObject("p").Add<Probe>();
        host.Step();
        trace.Lines.Clear();
        // Only the component is destroyed, and both callbacks run inside the call, before any
        // further frame.
        EngineObject.DestroyNow(probe);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, trace.Lines);
        Assert.False(probe.IsAlive());
        EngineObject.Destroy(probe);
        EngineObject.DestroyNow(probe);
        EngineObject.Destroy(null);
        host.Step();
        // Still the two lines from the first destroy: neither the repeats, nor the null, nor the
        // frame after them added a call.
        Assert.Equal(2, trace.Lines.Count);
        // The object itself lives on without the component.
        Assert.Empty(host.Scenes.FindAll<Probe>());
        Assert.NotNull(host.Scenes.Active!.RootObjects.Single(o => o.Name == "p"));
    }

    [Fact]
    public void Deactivating_an_object_disables_its_subtree_and_Awake_waits_for_the_first_activation()
    {
        using var host = Hosts.Headless(out Trace trace);
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        // The probe is added below an inactive parent. The child's own flag is still true, but the
        // parent's state alone holds Awake back.
        root.SetActive(false);
        child.Add<Probe>();
        Assert.Empty(trace.Lines); // no Awake on an inactive object
        host.Step();
        Assert.Empty(trace.Lines);

        root.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, trace.Lines);
        host.Step();
        trace.Lines.Clear();

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and ActiveInHierarchy takes in its parents, so
        // switching off the root changes only the second for the child.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "child.OnDisable" }, trace.Lines);
        host.Step();
        Assert.Single(trace.Lines);

        // Reparenting under an active object activates it.
        child.Transform.SetParent(null);
        // The child's own flag was true throughout, so leaving the inactive root is enough;
        // OnEnable runs within SetParent, without a frame.
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("child.OnEnable", trace.Lines[^1]);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_enabled_components_once_each()
    {
        using var host = Hosts.Headless(out Trace trace);
        new SceneObject("on").Add<Probe>();
        var off = new SceneObject("off").Add<Probe>();
        off.Enabled = false;
        host.Step();
        trace.Lines.Clear();

        host.PostFocus(false);
        host.PostPause(true);
        host.PostPause(true); // a repeat changes nothing
        host.Step();
        host.PostPause(false);
        host.PostFocus(true);
        host.Step();
        // Only the message lines contain a bracket, so the filter drops the ordinary updates.
        // Messages arrive in the order posted, two for each frame, and the disabled component gets
        // none.
        Assert.Equal(new[] { "on.Focus(False)", "on.Pause(True)", "on.Pause(False)", "on.Focus(True)" },
            trace.Lines.Where(l => l.Contains('(')).ToArray());

        trace.Lines.Clear();
        host.RequestQuit();
        host.Step();
        // The quitting frame runs no updates. The disabled component misses Quit and has no second
        // OnDisable, but it did wake, so it still gets OnDestroy.
        Assert.Equal(new[] { "on.Quit", "on.OnDisable", "on.OnDestroy", "off.OnDestroy" }, trace.Lines);
        Assert.False(host.IsRunning);
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    [ExecutionOrder(-31998)]
    private class Early : Probe { }

    /// <summary>
    /// Carries no attribute of its own, so the order it reports must come from its base class.
    /// </summary>
    private sealed class EarlierStill : Early { }

    [ExecutionOrder(10)]
    private sealed class Late : Probe { }

    [Fact]
    public void Execution_order_goes_lower_first_then_by_creation_and_is_inherited()
    {
        using var host = Hosts.Headless(out Trace trace);
        var o = new SceneObject("x");
        // The factory creates the objects out of order on purpose. During a load Awake waits and
        // is then sorted, so late wakes last although it was created first; outside a load, Add
        // wakes at once.
        host.Scenes.Register("S", _ =>
        {
            new SceneObject("late").Add<Late>();
            new SceneObject("plain1").Add<Probe>();
            new SceneObject("early").Add<Early>();
            new SceneObject("plain2").Add<Probe>();
            new SceneObject("inherited").Add<EarlierStill>();
        });
        host.Scenes.LoadAsync("S", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(-31998, new SceneObject("probe-order").Add<EarlierStill>().ExecutionOrder);
        // The object added just above for the order check also wrote an Awake line, so only the
        // first five belong to the load.
        string[] awake = trace.Lines.Where(l => l.EndsWith(".Awake")).Take(5).ToArray();
        // The dot matters: it keeps lines such as early.FixedUpdate out of the list.
        string[] updates = trace.Lines.Where(l => l.EndsWith(".Update")).ToArray();
        string[] expected = { "early", "inherited", "plain1", "plain2", "late" };
        Assert.Equal(expected.Select(n => n + ".Awake"), awake);
        Assert.Equal(expected.Select(n => n + ".Update"), updates);
        // A scene load wakes every component before any starts.
        Assert.True(trace.IndexOf("late.OnEnable") < trace.IndexOf("early.Start"));
        _ = o;
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_Update_is_logged_and_the_frame_goes_on()
    {
        using var host = Hosts.Headless(out Trace trace);
        new SceneObject("t").Add<Thrower>();
        // Created after the thrower, so its Update comes later in the same frame and would be
        // missing if the exception ended the loop.
        new SceneObject("after").Add<Probe>();
        host.Step();
        Assert.Contains("after.Update", trace.Lines);
        Assert.Contains("after.LateUpdate", trace.Lines);
        LogMessage error = Assert.Single(host.Log.Errors);
        Assert.Equal(LogType.Exception, error.Type);
        Assert.Contains("boom", error.Text);
        Assert.Throws<InvalidOperationException>(() => host.AssertNoErrors());
        // Comes last, so that the error is still unexpected when AssertNoErrors is checked above.
        host.Log.Expect(@"boom");
    }
}
