/*
 * Checks how a pool scope fills itself in advance from a profile, either all at once or spread
 * over frames by a rate limit. Tests push a scope with a profile, start PrewarmPool, and count the
 * free instances per template. For the limited runs, Costly moves the manual clock forward with
 * each clone, so the number made per frame follows from plain arithmetic instead of real time.
 * Further tests cover the frame timer behind the limit, cancelling through a scope handler, and
 * the manager's own automatic prewarm.
 */
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.SceneObjectPool;

[Collection(CoreGlobalsCollection.Name)]
public sealed class PrewarmTests : IDisposable
{
    private PoolWorld? m_world;

    /// <summary>
    /// Built on first use, so a test that needs another frame length or an author callback must
    /// assign m_world before it touches World or Manager.
    /// </summary>
    private PoolWorld World => m_world ??= new PoolWorld();

    private ObjectPoolManager Manager => World.Manager;

    public void Dispose()
    {
        // These values are static per thread and outlive the test; left set, clones in a later
        // test would still advance this world's clock.
        Costly.t_clock = null;
        Costly.t_seconds = 0;
        m_world?.Dispose();
    }

    /// <summary>
    /// A template without a set also gives 0, so tests that must know that no set was made look at
    /// FindPooledSet itself.
    /// </summary>
    private static int FreeCount(ObjectPoolScope scope, EngineObject template) => scope.FindPooledSet(template.InstanceId)?.Free.Count ?? 0;

    private IEnumerable<string> Info => World.Lines(LogLevel.Info);

    [Fact]
    public void A_run_walks_the_poolables_then_the_components_then_the_scene_objects_and_skips_empty_entries()
    {
        SceneObject rock = World.Template("Rock");
        Coin coin = World.Template("CoinObject").Get<Coin>()!;
        Item item = World.Template("ItemObject").Add<Item>();
        SceneObject skipped = World.Template("Skipped");
        var profile = new ObjectPoolPrewarmerProfile();
        // Scene objects are added first and poolables last, the reverse of the order expected
        // below, so the result cannot come from the order of adding.
        profile.SceneObjectEntries.Add(new SceneObjectPrewarmData(rock, 2));
        profile.SceneObjectEntries.Add(new SceneObjectPrewarmData(skipped, 0));
        profile.SceneObjectEntries.Add(new SceneObjectPrewarmData(null, 4));
        profile.ComponentEntries.Add(new ComponentPrewarmData(coin, 1));
        profile.PoolableEntries.Add(new PoolablePrewarmData(item, 3));
        ObjectPoolScope scope = Manager.PushScope(3, profile);

        // Without a rate the work is done inside the call: the task is already complete although
        // no frame was stepped.
        Task run = scope.PrewarmPool();

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(ObjectPoolScope.PrewarmState.Prewarmed, scope.PrewarmStatus);
        Assert.Equal(2, FreeCount(scope, rock));
        Assert.Equal(1, FreeCount(scope, coin));
        Assert.Equal(3, FreeCount(scope, item));
        Assert.Null(scope.FindPooledSet(skipped.InstanceId));
        // Each template logs two lines, start and completion. The name is cut out of the second
        // pair of brackets: the part after "] [" up to the next closing bracket.
        Assert.Equal(new[] { "ItemObject", "ItemObject", "CoinObject", "CoinObject", "Rock", "Rock" },
            Info.Select(l => l.Split("] [")[1].Split(']')[0]));
        Assert.StartsWith("[", Info.First());
        Assert.EndsWith("Prewarming... Count: 3", Info.First());
        Assert.EndsWith("Prewarming Complete: 3", Info.ElementAt(1));
        Assert.DoesNotContain(Info, l => l.Contains("progress", StringComparison.Ordinal));

        // prewarmed instances are inactive children of the manager, named and keyed like spawned ones
        var made = (Item)scope.FindPooledSet(item.InstanceId)!.Free[^1];
        Assert.False(made.SceneObject.ActiveSelf);
        Assert.Same(Manager.Transform, made.Transform.Parent);
        Assert.Equal(item.InstanceId, made.TemplateInstanceID);
        Assert.Equal(ObjectPoolScope.GetTemplateName(item), made.Name);
        // The last entry of the free list is the one handed out next.
        Assert.Same(made, scope.SpawnPoolable(item, parent: null));
    }

    [Fact]
    public void A_set_that_already_holds_enough_free_instances_is_only_logged()
    {
        SceneObject rock = World.Template("Rock");
        ObjectPoolScope scope = Manager.PushScope(3, NewProfile(rock, 5));
        // All seven are out at the same time, so they are seven separate instances, and returning
        // them leaves more free than the five the profile asks for.
        var spawned = Enumerable.Range(0, 7).Select(_ => scope.SpawnGeneric(rock, parent: null)).ToList();
        spawned.ForEach(scope.DespawnGeneric);
        World.Log.Clear();

        scope.PrewarmPool(30);

        // The count is a minimum: nothing is added and the two extra instances are not removed.
        Assert.Equal(7, FreeCount(scope, rock));
        Assert.Equal(2, Info.Count());
        Assert.EndsWith("[Rock] Prewarming... Count: 5", Info.First());
        Assert.EndsWith("Prewarming Complete: 5", Info.Last());
    }

    private static ObjectPoolPrewarmerProfile NewProfile(SceneObject template, uint count)
    {
        var profile = new ObjectPoolPrewarmerProfile();
        profile.SceneObjectEntries.Add(new SceneObjectPrewarmData(template, count));
        return profile;
    }

    [Fact]
    public void A_budget_of_30_frames_per_second_stops_each_frame_after_33_ms_and_goes_on_in_the_next()
    {
        m_world = new PoolWorld(frameSeconds: 1.0 / 30.0);
        SceneObject template = World.Template("Heavy");
        template.Add<Costly>();
        ObjectPoolScope scope = Manager.PushScope(3, NewProfile(template, 10));
        // Set only after the template has its Costly, so building the template costs nothing and
        // just the clones are charged.
        Costly.t_clock = World.Clock;
        Costly.t_seconds = 0.010;     // every clone costs 10 ms

        Task run = World.Host.Invoke(() => scope.PrewarmPool(30));
        World.Host.Step();            // the run starts in the pump; the frame timer is made and not yet ready

        Assert.Equal(0, FreeCount(scope, template));
        Assert.Equal(ObjectPoolScope.PrewarmState.Prewarming, scope.PrewarmStatus);
        var counts = new List<int>();
        // The limit of ten frames makes a run that gets stuck fail in the comparison below instead
        // of hanging the test.
        while (!run.IsCompleted && counts.Count < 10)
        {
            World.Host.Step();
            counts.Add(FreeCount(scope, template));
        }

        // 0, 10, 20, 30 ms are below the budget, 40 ms is not: four clones a frame
        Assert.Equal(new[] { 4, 8, 10 }, counts);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(ObjectPoolScope.PrewarmState.Prewarmed, scope.PrewarmStatus);
        Assert.Contains(Info, l => l.EndsWith("[Heavy] Prewarmed progress: 4/10", StringComparison.Ordinal));
        // A finished run gives up its hold on the frame timer, which then switches itself off.
        Assert.False(FrameTime.Instance.Enabled);
    }

    [Fact]
    public void A_rate_of_0_makes_everything_at_once_and_a_rate_above_1000_still_makes_progress()
    {
        m_world = new PoolWorld(frameSeconds: 1.0 / 30.0);
        SceneObject slow = World.Template("Slow");
        slow.Add<Costly>();
        SceneObject fast = World.Template("Fast");
        ObjectPoolScope unlimited = Manager.PushScope(3, NewProfile(slow, 6));
        ObjectPoolScope quick = Manager.PushScope(4, NewProfile(fast, 6));
        Costly.t_clock = World.Clock;
        Costly.t_seconds = 0.050;

        // Six clones at 50 ms take 300 ms of clock time, far beyond a frame, yet rate 0 sets no
        // budget and the call finishes them.
        Assert.True(unlimited.PrewarmPool(0).IsCompletedSuccessfully);
        Assert.Equal(6, FreeCount(unlimited, slow));

        Costly.t_clock = null;
        Task run = World.Host.Invoke(() => quick.PrewarmPool(5000));
        World.Host.RunUntil(() => run.IsCompleted, maxFrames: 10);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(6, FreeCount(quick, fast));
    }

    /// <summary>
    /// The budget is 1000 divided by the rate, rounded down: 30 gives 33 and 60 gives 16. From 1001
    /// on the division gives 0, which is raised to 1 because a budget of 0 would let nothing be
    /// made. Rate 0 is marked by -1, no limit.
    /// </summary>
    [Theory]
    [InlineData(0u, -1L)]
    [InlineData(30u, 33L)]
    [InlineData(60u, 16L)]
    [InlineData(1000u, 1L)]
    [InlineData(1001u, 1L)]
    [InlineData(uint.MaxValue, 1L)]
    public void The_frame_budget_is_the_whole_milliseconds_of_one_frame_and_at_least_one(uint fps, long interval)
    {
        _ = World;
        using var limiter = new FrameTime.RateLimiter(fps);
        Assert.Equal(interval, limiter.TickInterval);
    }

    [Fact]
    public void The_frame_timer_runs_only_while_captures_are_open_and_measures_from_the_frame_start()
    {
        _ = World;
        var limited = new FrameTime.RateLimiter(30);
        var unlimited = new FrameTime.RateLimiter(0);
        FrameTime timer = FrameTime.Instance;

        // The limiter for rate 0 opens a capture too, although it does not need the measured time.
        Assert.Equal(2, timer.CaptureCount);
        Assert.True(timer.Enabled);
        Assert.False(limited.CanProcessMoreInThisFrame());      // not ready before its first update
        Assert.True(unlimited.CanProcessMoreInThisFrame());

        World.Host.Step();
        Assert.True(timer.IsReady);
        Assert.True(limited.CanProcessMoreInThisFrame());
        World.Clock.Advance(0.033);
        Assert.Equal(33, timer.FrameElapsedMilliseconds);
        // 33 ms used is no longer below the budget of 33, so reaching it exactly already stops the
        // work.
        Assert.False(limited.CanProcessMoreInThisFrame());
        // A new frame starts the measurement again from zero.
        World.Host.Step();
        Assert.True(limited.CanProcessMoreInThisFrame());

        limited.Dispose();
        Assert.True(timer.Enabled);
        unlimited.Dispose();
        // The second Dispose must change nothing: the count checked below is 0, not -1.
        unlimited.Dispose();
        Assert.False(timer.Enabled);
        Assert.False(timer.IsReady);
        Assert.Equal(0, timer.FrameElapsedMilliseconds);
        Assert.Equal(0, timer.CaptureCount);
        World.Host.Step();
        // Switching off does not discard the timer; the same instance serves later captures.
        Assert.Same(timer, FrameTime.Instance);
    }

    [Fact]
    public void A_scope_is_prewarmed_at_most_once_and_never_without_a_profile()
    {
        SceneObject rock = World.Template("Rock");
        ObjectPoolScope bare = Manager.PushScope(2);
        ObjectPoolScope scope = Manager.PushScope(3, NewProfile(rock, 2));

        Assert.True(bare.PrewarmPool().IsCompletedSuccessfully);
        Assert.Equal(ObjectPoolScope.PrewarmState.NoPrewarm, bare.PrewarmStatus);
        scope.PrewarmPool();
        // Prewarming leaves two free; this pair of calls takes one and returns it, and the next
        // two spawns use both up. A second run would fill the set again, so the 0 below shows that
        // none took place.
        scope.DespawnGeneric(scope.SpawnGeneric(rock, parent: null));
        scope.SpawnGeneric(rock, parent: null);
        scope.SpawnGeneric(rock, parent: null);
        Assert.True(scope.PrewarmPool().IsCompletedSuccessfully);

        Assert.Equal(0, FreeCount(scope, rock));
        Assert.Equal(1, Info.Count(l => l.Contains("Prewarming...", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_template_prewarm_outside_a_profile_run_makes_nothing()
    {
        World.Host.Log.Expect(@"Cannot prewarm outside of prewarm scope");
        SceneObject rock = World.Template("Rock");

        // Calls the step for one template directly, while the scope is not in a profile run: it
        // logs one error, makes no set and still completes normally.
        Task run = World.Generic._PrewarmTemplate(rock, 3, 0, CancellationToken.None);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Null(World.Generic.FindPooledSet(rock.InstanceId));
        Assert.Equal(new[] { ObjectPoolScope.PrewarmOutsideScopeMessage }, World.Lines(LogLevel.Error));
    }

    [Fact]
    public void Disabling_a_handler_cancels_its_prewarm_at_the_next_wait_and_the_scope_is_not_prewarmed_again()
    {
        m_world = new PoolWorld(frameSeconds: 1.0 / 30.0);
        SceneObject template = World.Template("Heavy");
        template.Add<Costly>();
        var screen = new SceneObject("Screen");
        // Kept inactive while the handler is set up, because activating the screen is what starts
        // the prewarm with these settings.
        screen.SetActive(false);
        ObjectPoolScopeHandler handler = screen.Add<ObjectPoolScopeHandler>();
        handler.ScopeID = 6;
        handler.Profile = NewProfile(template, 20);
        handler.AutoPrewarm = true;
        handler.TargetPrewarmRateLimitFPS = 30;
        Costly.t_clock = World.Clock;
        Costly.t_seconds = 0.010;

        World.Host.Post(() => screen.SetActive(true));
        World.Host.Step();
        ObjectPoolScope scope = Manager.PushScope(6);       // keeps the scope active without the handler
        World.Host.Step(2);
        int made = FreeCount(scope, template);
        // The run must be caught midway, with some but not all of the 20 made; otherwise the
        // cancellation below would prove nothing.
        Assert.InRange(made, 1, 19);
        Assert.Equal(ObjectPoolScope.PrewarmState.Prewarming, scope.PrewarmStatus);

        screen.SetActive(false);
        World.Host.Step(3);

        // A cancelled run also ends as Prewarmed, with its partial count kept, which is why
        // enabling the screen again adds no instances.
        Assert.Equal(ObjectPoolScope.PrewarmState.Prewarmed, scope.PrewarmStatus);
        Assert.Equal(made, FreeCount(scope, template));
        Assert.Same(scope, Manager.GetPoolScope(6));
        // Two uses were counted, the handler's and this test's; disabling the handler gave up one,
        // and the remaining one keeps the scope alive.
        Assert.Equal(1, scope.ScopeCounter);
        Assert.Same(handler.Profile, scope.PrewarmerProfile);
        Assert.DoesNotContain(Info, l => l.Contains("Complete", StringComparison.Ordinal));

        screen.SetActive(true);
        World.Host.Step(3);
        Assert.Equal(made, FreeCount(scope, template));
        Assert.Empty(World.Host.Log.Errors);
    }

    [Fact]
    public void The_manager_prewarms_the_generic_scope_when_it_wakes()
    {
        SceneObject? template = null;
        var profile = new ObjectPoolPrewarmerProfile();
        // The callback runs while the pool scene loads, so the profile is in place for the
        // automatic prewarm; template is null until then.
        m_world = new PoolWorld(manager =>
        {
            template = new SceneObject("Shell");
            profile.SceneObjectEntries.Add(new SceneObjectPrewarmData(template, 3));
            manager.GenericScopePrewarmerProfile = profile;
            manager.AutoPrewarm = true;
            manager.TargetPrewarmRateLimitFPS = 30;
        });

        World.Host.RunUntil(() => World.Generic.PrewarmStatus == ObjectPoolScope.PrewarmState.Prewarmed, maxFrames: 10);

        Assert.Equal(ObjectPoolScope.GenericScopeID, profile.ActiveScopeID);
        Assert.Equal(3, FreeCount(World.Generic, template!));
        // The manager stays disabled, since no delayed despawn is waiting and prewarming does not
        // need it enabled.
        Assert.False(Manager.Enabled);
    }
}
