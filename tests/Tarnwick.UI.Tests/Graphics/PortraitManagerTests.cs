/*
 * Drives a portrait manager on a headless host and checks which requests share a texture, when
 * portraits render and in what order. `TracingPortraitManager` overrides the manager's hooks to
 * write a line for each, and `Held` lets a test keep a preparation pending by name. A request
 * queues work and starts a rendering routine; `m_host.Step()` then advances it a frame at a time,
 * so results are checked after stepping. The fixture puts manager and camera in a studio scene of
 * their own, apart from the host's starting scene, which lets the scene rule tests see the switch.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Graphics;

namespace Tarnwick.UI.Tests.Graphics;

/// <summary>
/// Two separate roles: the hash decides whether two requests are the same portrait, and the name
/// decides the order in which the queue is worked off.
/// </summary>
public readonly record struct DuckLook(string Name, int Hash) : IPortraitVisualData<DuckLook, int>
{
    public int GetHash() => Hash;
    /// <summary>
    /// Ordinal comparison keeps the queue order independent of the machine's culture.
    /// </summary>
    public int CompareTo(DuckLook other) => string.CompareOrdinal(Name, other.Name);
}

/// <summary>A portrait manager that writes down its hooks and lets a test hold preparations open.</summary>
public sealed class TracingPortraitManager : APortraitManager<TracingPortraitManager, DuckLook, int>
{
    public readonly List<string> Trace = [];
    /// <summary>
    /// A name listed here stays in preparation until its source is completed; a name that is absent
    /// is prepared at once. It has to be filled before the step that prepares the portrait.
    /// </summary>
    public readonly Dictionary<string, TaskCompletionSource> Held = [];

    /// <summary>
    /// Read at the moment of the hook, so a trace line shows which scene was active during the
    /// rendering and not after it.
    /// </summary>
    private string ActiveName => Host.Scenes.Active?.Name ?? "-";

    protected override void OnPrepareAndShowBackground(DuckLook visualData) => Trace.Add($"bg {visualData.Name} @{ActiveName}");

    protected override Task OnPreparePortrait(DuckLook visualData)
    {
        // Written before the held task is looked up, so attempts that stay pending or are
        // abandoned are counted too.
        Trace.Add("prepare " + visualData.Name);
        return Held.TryGetValue(visualData.Name, out var held) ? held.Task : Task.CompletedTask;
    }

    protected override void OnShowPortrait() => Trace.Add($"show @{ActiveName}");

    // called by the reset before the active scene is given back: shows the scene the pass rendered in
    protected override void OnHideBackground() => Trace.Add($"hide bg @{ActiveName}");

    protected override void OnHidePortrait() => Trace.Add("hide portrait");

    /// <summary>
    /// Counts "show" lines in the trace, so clearing the trace also restarts this count.
    /// </summary>
    public int Renders => Trace.Count(t => t.StartsWith("show", StringComparison.Ordinal));
}

/// <summary>Sharing, queues and the per-frame limit, blank states, cancellation, the routine and the scene rule.</summary>
public sealed class PortraitManagerTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
    private readonly TracingPortraitManager m_manager;
    private readonly Camera m_camera;
    private readonly Scene m_scene;

    public PortraitManagerTests()
    {
        m_host.Scenes.Register("PortraitStudio", _ => { });
        // Loaded additively, so the host's starting scene stays beside it.
        SceneOperation op = m_host.Scenes.LoadAsync("PortraitStudio", LoadSceneMode.Additive);
        // The operation's scene is read just below, so the load has to be finished first.
        m_host.RunUntil(() => op.IsDone);
        m_scene = op.Scene!;
        var holder = new SceneObject("Portraits");
        // The camera is a child of the holder, so moving the holder puts both in the studio scene.
        holder.MoveToScene(m_scene);
        var cameraObject = new SceneObject("PortraitCamera");
        cameraObject.Transform.SetParent(holder.Transform, false);
        m_camera = cameraObject.Add<Camera>();
        m_camera.Enabled = false;
        m_manager = holder.Add<TracingPortraitManager>();
        m_manager.Camera = m_camera;
        // Each profile keeps one unused portrait in reserve. "Small" sets no depth, so its
        // textures show the default.
        m_manager.PortraitSizeProfiles = new PortraitSizeProfiles(
            new PortraitProfile { Name = "Small", PixelSize = new PixelSize(32, 32), MaxUnusedCacheCount = 1 },
            new PortraitProfile { Name = "Large", PixelSize = new PixelSize(128, 96), Depth = DepthBits.Depth_24, MaxUnusedCacheCount = 1 });
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// String hashes differ between runs of the program but are stable within one, so tests compare
    /// them and do not write them down as numbers.
    /// </summary>
    private static DuckLook Duck(string name) => new(name, name.GetHashCode(StringComparison.Ordinal));

    [Fact]
    public void Equal_visual_data_shares_one_texture_and_one_render()
    {
        PortraitTextureData a = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        // Another name with the same hash must still give the same texture, because only the hash
        // identifies a portrait.
        PortraitTextureData b = m_manager.GetPortraitTexture(new DuckLook("Ada again", Duck("Ada").Hash), "Small", false)!;
        int readyCalls = 0;
        // Set after both requests but before the first step, so it catches the one render that
        // serves them both.
        a.OnPortraitReady = () => readyCalls++;
        Assert.Same(a, b);
        Assert.False(a.Ready);

        m_host.Step();

        Assert.True(a.Ready);
        Assert.Equal(1, readyCalls);
        Assert.Equal(1, m_manager.Renders);
        // The 16 is the default depth, as "Small" names none.
        Assert.Equal((32, 32, 16), (a.Texture.Width, a.Texture.Height, a.Texture.DepthBits));
    }

    [Fact]
    public void Profiles_are_found_by_exact_name_and_give_their_own_textures()
    {
        PortraitTextureData small = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        PortraitTextureData large = m_manager.GetPortraitTexture(Duck("Ada"), "Large", false)!;
        Assert.NotSame(small, large);
        Assert.Equal((128, 96, 24), (large.Texture.Width, large.Texture.Height, large.Texture.DepthBits));
        // Profile names are case-sensitive, and an unknown one gives null instead of falling back
        // to another profile.
        Assert.Null(m_manager.GetPortraitTexture(Duck("Ada"), "small", false));
        Assert.Null(m_manager.GetPortraitTexture(Duck("Ada"), "Huge", false));
        m_manager.ReturnPortraitTexture(Duck("Ada"), "Huge"); // ignored

        m_host.Step();
        Assert.True(small.Ready && large.Ready);
        Assert.Equal(2, m_manager.Renders);
    }

    [Fact]
    public void With_a_limit_of_one_a_portrait_renders_per_frame_in_visual_data_order()
    {
        m_manager.MaxPortraitRenderPerFrame = 1;
        // Requested as Cyd, Ada, Bo so that the order of requests differs from the sorted order
        // the queue should follow.
        PortraitTextureData c = m_manager.GetPortraitTexture(Duck("Cyd"), "Small", false)!;
        PortraitTextureData a = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        PortraitTextureData b = m_manager.GetPortraitTexture(Duck("Bo"), "Small", false)!;

        var readyAfterFrame = new List<string>();
        for (int frame = 0; frame < 3; frame++)
        {
            m_host.Step();
            // Joins the letters of the portraits that are ready so far, so the list grows by one
            // letter per frame: "A", "AB", "ABC".
            readyAfterFrame.Add(string.Concat(new[] { (a, "A"), (b, "B"), (c, "C") }.Where(p => p.Item1.Ready).Select(p => p.Item2)));
        }
        Assert.Equal(["A", "AB", "ABC"], readyAfterFrame);
        Assert.Equal(["prepare Ada", "prepare Bo", "prepare Cyd"], m_manager.Trace.Where(t => t.StartsWith("prepare", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_blank_state_is_drawn_while_the_preparation_is_pending_and_nothing_else_renders()
    {
        m_manager.Held["Ada"] = new TaskCompletionSource();
        // The last argument asks for a blank state, a background drawn without the portrait while
        // the preparation runs.
        PortraitTextureData ada = m_manager.GetPortraitTexture(Duck("Ada"), "Small", true)!;
        PortraitTextureData bo = m_manager.GetPortraitTexture(Duck("Bo"), "Small", true)!;

        m_host.Step();

        Assert.False(ada.Ready);
        // Bo's preparation is not held, yet Bo waits too: portraits are worked off in order, and
        // Ada is still pending at the front. Both backgrounds are drawn all the same.
        Assert.False(bo.Ready);
        Assert.Contains(m_manager.Trace, t => t.StartsWith("bg Ada", StringComparison.Ordinal));
        Assert.Contains(m_manager.Trace, t => t.StartsWith("bg Bo", StringComparison.Ordinal));
        Assert.Equal(0, m_manager.Renders);

        m_manager.Trace.Clear();
        // Once Ada is released, a single step finishes both, as this test sets no limit of one per
        // frame.
        m_manager.Held["Ada"].SetResult();
        m_host.Step();
        Assert.True(ada.Ready);
        Assert.True(bo.Ready);
        Assert.Equal(2, m_manager.Renders);
    }

    [Fact]
    public void A_blank_request_whose_preparation_completes_at_once_gets_its_portrait_in_the_first_pass()
    {
        PortraitTextureData ada = m_manager.GetPortraitTexture(Duck("Ada"), "Small", true)!;
        m_host.Step();
        // No second step is needed: a preparation that is already complete does not have to wait a
        // frame behind its blank state.
        Assert.True(ada.Ready);
        Assert.Equal(1, m_manager.Renders);
    }

    [Fact]
    public void A_texture_given_back_before_it_was_ready_is_cancelled_and_renders_anew_later()
    {
        PortraitTextureData first = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        // Given back before any step, so the request is still queued; the next step must drop it
        // and let the routine end.
        m_manager.ReturnPortraitTexture(Duck("Ada"), "Small");
        m_host.Step();
        Assert.False(first.Ready);
        Assert.Equal(0, m_manager.Renders);
        Assert.False(m_manager.IsRenderingQueue);

        PortraitTextureData again = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        Assert.Same(first, again); // the invalid entry's texture is refilled
        m_host.Step();
        Assert.True(again.Ready);
        Assert.Equal(1, m_manager.Renders);
    }

    [Fact]
    public void Giving_back_the_texture_being_prepared_abandons_it()
    {
        m_manager.Held["Ada"] = new TaskCompletionSource();
        PortraitTextureData ada = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        m_host.Step();
        // Two steps bring the routine to the point where it waits on Ada's held preparation.
        m_host.Step();
        Assert.Contains("prepare Ada", m_manager.Trace);
        m_manager.ReturnPortraitTexture(Duck("Ada"), "Small");
        // Completing the task after the return checks that a late result is discarded and does not
        // render into a texture nobody holds.
        m_manager.Held["Ada"].SetResult();
        m_host.Step();
        m_host.Step();
        Assert.False(ada.Ready);
        Assert.Equal(0, m_manager.Renders);
        Assert.Equal(0, m_manager.QueuedCount);
        Assert.False(m_manager.IsRenderingQueue);
    }

    [Fact]
    public void A_ready_portrait_given_back_stays_in_the_reserve_and_comes_back_without_a_render()
    {
        PortraitTextureData ada = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        m_host.Step();
        m_manager.ReturnPortraitTexture(Duck("Ada"), "Small");
        // The profile's reserve of one keeps the finished portrait, so asking again returns the
        // same object, still rendered.
        Assert.Same(ada, m_manager.GetPortraitTexture(Duck("Ada"), "Small", false));
        m_host.Step();
        Assert.Equal(1, m_manager.Renders);

        m_manager.ReturnPortraitTexture(Duck("Ada"), "Small");
        // Empties the reserve, so the same request has to render afresh and the count goes from 1
        // to 2.
        m_manager.FlushAllUnusedPortraits();
        m_manager.GetPortraitTexture(Duck("Ada"), "Small", false);
        m_host.Step();
        Assert.Equal(2, m_manager.Renders);
    }

    [Fact]
    public void The_routine_ends_resetting_the_camera_and_a_later_request_starts_it_again()
    {
        m_manager.GetPortraitTexture(Duck("Ada"), "Small", false);
        // The request itself starts the routine, before any step has run.
        Assert.True(m_manager.IsRenderingQueue);
        m_host.Step();
        // The first step renders Ada; by the end of the second the routine has found the queue
        // empty and reset itself.
        m_host.Step();
        Assert.False(m_manager.IsRenderingQueue);
        Assert.Null(m_camera.TargetTexture);
        // Hiding the portrait is the last hook of the reset.
        Assert.Equal("hide portrait", m_manager.Trace[^1]);
        Assert.Contains(m_manager.Trace, t => t.StartsWith("hide bg", StringComparison.Ordinal));

        // The routine has ended by now, so this request has to start a new one.
        PortraitTextureData bo = m_manager.GetPortraitTexture(Duck("Bo"), "Small", false)!;
        Assert.True(m_manager.IsRenderingQueue);
        m_host.Step();
        Assert.True(bo.Ready);
    }

    public static TheoryData<ActiveSceneRule, string, string> SceneRules() => new()
    {
        // rule, scene active while the portrait shows, scene active while a blank state is drawn
        { ActiveSceneRule.None, "start", "start" },
        { ActiveSceneRule.Portrait, "studio", "start" },
        { ActiveSceneRule.PortraitAndBlankState, "studio", "studio" },
    };

    [Theory]
    [MemberData(nameof(SceneRules))]
    public void The_active_scene_is_switched_by_the_rule_and_restored(ActiveSceneRule rule, string whilePortrait, string whileBlank)
    {
        Scene start = m_host.Scenes.Active!;
        // Maps the table's "start" and "studio" to the scenes' actual names, which are known only
        // once the host is running.
        string Named(string which) => which == "start" ? start.Name : m_scene.Name;
        m_manager.ActiveSceneRule = rule;

        // Holding the preparation makes the first pass draw nothing but the blank state, so the
        // two kinds of drawing are seen in separate steps.
        m_manager.Held["Ada"] = new TaskCompletionSource();
        m_manager.GetPortraitTexture(Duck("Ada"), "Small", true);
        m_host.Step();
        // The background is hidden before the active scene is given back, so this line names the
        // scene the pass was drawn in.
        Assert.Equal("hide bg @" + Named(whileBlank), Assert.Single(m_manager.Trace, t => t.StartsWith("hide bg", StringComparison.Ordinal)));
        // By the end of the step the starting scene is active again, whichever rule applied.
        Assert.Same(start, m_host.Scenes.Active);

        m_manager.Trace.Clear();
        m_manager.Held["Ada"].SetResult();
        m_host.Step();
        // Takes the first match, which belongs to the portrait pass, since the trace was cleared
        // after the blank one.
        Assert.Equal("hide bg @" + Named(whilePortrait), m_manager.Trace.First(t => t.StartsWith("hide bg", StringComparison.Ordinal)));
        Assert.Same(start, m_host.Scenes.Active);
    }

    [Fact]
    public void A_manager_deactivated_while_a_portrait_was_preparing_prepares_it_again_when_enabled()
    {
        m_manager.Held["Ada"] = new TaskCompletionSource();
        PortraitTextureData ada = m_manager.GetPortraitTexture(Duck("Ada"), "Small", false)!;
        m_host.Step();
        m_host.Step();
        // Deactivating stops the routine while Ada's preparation is pending; the request itself
        // must not be lost.
        m_manager.SceneObject.SetActive(false);
        Assert.False(m_manager.IsRenderingQueue);

        // The first task source is dropped without being completed, so the portrait can become
        // ready only through a new preparation, which now finishes at once.
        m_manager.Held.Clear();
        m_manager.SceneObject.SetActive(true);
        m_host.Step();
        Assert.True(ada.Ready);
        // One line from the interrupted attempt and one from the attempt after reactivation.
        Assert.Equal(2, m_manager.Trace.Count(t => t == "prepare Ada"));
    }

    [Fact]
    public void A_manager_without_profiles_logs_one_error_and_makes_no_portraits()
    {
        // Announces the error to the host's log beforehand, as this test provokes it on purpose.
        m_host.Log.Expect("no portrait size profiles");
        m_manager.PortraitSizeProfiles = null;
        Assert.Null(m_manager.GetPortraitTexture(Duck("Ada"), "Small", false));
        Assert.Null(m_manager.GetPortraitTexture(Duck("Bo"), "Small", false));
        m_manager.ReturnPortraitTexture(Duck("Ada"), "Small");
        // Three calls are made without profiles, two requests and a return, but the error is
        // logged just once.
        Assert.Single(m_host.Log.Errors);
    }
}
