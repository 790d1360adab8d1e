/*
 * Checks the initialiser that starts registered services and callbacks as soon as what they wait
 * for has finished. StartRun begins a run and steps the host once; a test then opens gates, steps
 * further frames and compares the start record, the progress reports and the CORE log. A run ends
 * with true when everything succeeded and with false after a false result or a cycle. It raises an
 * error when a service throws, when a dependency is not registered or when the initialiser has
 * already run. SingletonDependencyManager is covered at the end, since it makes its own
 * initialiser for each run.
 */
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Core.SingletonDependencyInitialiser;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;
using Initialiser = Tarnwick.Core.SingletonDependencyInitialiser.SingletonDependencyInitialiser;

namespace Tarnwick.Core.Tests.DependencyStart;

public sealed class SingletonDependencyInitialiserTests : IDisposable
{
    private const string Prefix = "[SingletonDependencyInitialiser] ";

    private readonly TestHost m_test = new();
    private readonly ThreadLog m_coreLog = new(LogID.CORE);
    private readonly StartLog m_starts;
    private readonly Initialiser m_initialiser = new();
    /// <summary>
    /// One entry per progress report, in order of arrival, so tests can check both the values and
    /// how many reports there were.
    /// </summary>
    private readonly List<(float Progress, string[] Active)> m_progress = new();

    /// <summary>
    /// Set in the constructor because a field initialiser cannot read another instance field such
    /// as m_test.
    /// </summary>
    public SingletonDependencyInitialiserTests() => m_starts = new StartLog(m_test.Host);

    public void Dispose()
    {
        m_coreLog.Dispose();
        m_test.Dispose();
    }

    private EngineHost Host => m_test.Host;

    private Task<bool> StartRun(Initialiser? initialiser = null)
    {
        Initialiser run = initialiser ?? m_initialiser;
        // The active names are copied, so a later change to the list that was passed in cannot
        // alter reports already recorded.
        Task<bool> task = Host.Invoke(() => run.Run((progress, active) => m_progress.Add((progress, active.ToArray()))));
        Host.Step();
        return task;
    }

    /// <summary>
    /// Log lines and progress use the full type name, whereas the start record uses the short one.
    /// </summary>
    private static string Name<T>() => typeof(T).FullName!;

    [Fact]
    public void Services_start_in_dependency_order_with_progress_in_thirds()
    {
        var alpha = new Alpha(m_starts);
        var beta = new Beta(m_starts);
        var gamma = new Gamma(m_starts);
        // registered the other way round: order comes from the dependencies
        m_initialiser.AddSingleton(gamma);
        m_initialiser.AddSingleton(beta);
        m_initialiser.AddSingleton(alpha);

        Task<bool> run = StartRun();
        // Now at frame 3 with Alpha's gate still shut, so neither Beta nor Gamma may have started.
        Host.Step(2);
        Assert.Equal(new[] { "Alpha.start@1" }, m_starts.Lines);
        Assert.False(run.IsCompleted);

        alpha.Gate.SetResult(true);
        // Steps through frames 4 to 6. Beta starts in 4, the first frame after Alpha's gate
        // opened, and the single step after Beta's gate makes Gamma start in 7.
        Host.Step(3);
        beta.Gate.SetResult(true);
        Host.Step();
        gamma.Gate.SetResult(true);
        Host.Step();

        Assert.True(Host.RunUntilDone(run, 0));
        Assert.Equal(InitState.Initialised, m_initialiser.State);
        Assert.Equal(new[] { "Alpha.start@1", "Beta.start@4", "Gamma.start@7" }, m_starts.Lines);
        Assert.Equal(new object[] { alpha }, beta.Received);
        Assert.Equal(new object[] { alpha, beta }, gamma.Received);
        // Three services give four reports: one at the beginning with nothing finished, and one
        // after each completion.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, m_progress.Select(p => p.Progress));
        Assert.Equal(new[] { Name<Alpha>() }, m_progress[0].Active);
        Assert.Equal(new[] { Name<Beta>() }, m_progress[1].Active);
        Assert.Equal(new[] { Name<Gamma>() }, m_progress[2].Active);
        Assert.Empty(m_progress[3].Active);
        // The chain runs strictly one after the other, so a service's "Completed" line must come
        // before the next one's "Initialising".
        Assert.Equal(new[]
        {
            Prefix + "<b>" + Name<Alpha>() + "</b> : Initialising",
            Prefix + "<b>" + Name<Alpha>() + "</b> : Completed",
            Prefix + "<b>" + Name<Beta>() + "</b> : Initialising",
            Prefix + "<b>" + Name<Beta>() + "</b> : Completed",
            Prefix + "<b>" + Name<Gamma>() + "</b> : Initialising",
            Prefix + "<b>" + Name<Gamma>() + "</b> : Completed",
        }, m_coreLog.Of(LogLevel.Verbose).Where(l => l.StartsWith(Prefix, StringComparison.Ordinal)));
        Assert.Empty(m_coreLog.Of(LogLevel.Error));
    }

    [Fact]
    public void Independent_services_run_side_by_side_and_a_chain_of_ready_ones_finishes_in_one_frame()
    {
        var alpha = new Alpha(m_starts);
        var audio = new AudioService(m_starts);
        // Beta, Gamma and Delta finish at once when started, so Alpha's gate alone holds up the
        // chain.
        var beta = new Beta(m_starts, true);
        var gamma = new Gamma(m_starts, true);
        var delta = new Delta(m_starts, true);
        m_initialiser.AddSingleton(delta);
        m_initialiser.AddSingleton(alpha);
        m_initialiser.AddSingleton(audio);
        m_initialiser.AddSingleton(gamma);
        m_initialiser.AddSingleton(beta);

        Task<bool> run = StartRun();
        Assert.Equal(new[] { "Alpha.start@1", "AudioService.start@1" }, m_starts.Lines);
        Assert.Equal(new[] { Name<Alpha>(), Name<AudioService>() }, m_progress[^1].Active);

        alpha.Gate.SetResult(true);
        Host.Step();
        // One step after Alpha finishes, the whole rest of the chain starts in frame 2. Waiting a
        // frame per link would put Gamma in frame 3 and Delta in frame 4.
        Assert.Equal(new[] { "Alpha.start@1", "AudioService.start@1", "Beta.start@2", "Gamma.start@2", "Delta.start@2" }, m_starts.Lines);
        Assert.Equal(new[] { Name<AudioService>() }, m_progress[^1].Active);
        // Alpha, Beta, Gamma and Delta are done and the audio service is still waiting for its
        // gate, so four of five.
        Assert.Equal(4f / 5, m_progress[^1].Progress, 6);
        Assert.Equal(new object[] { alpha, beta, gamma }, delta.Received);

        audio.Gate.SetResult(true);
        Host.Step();
        Assert.True(Host.RunUntilDone(run, 1));
        Assert.Equal(1f, m_progress[^1].Progress);
    }

    [Fact]
    public void A_callback_waiting_for_a_callback_that_completes_at_once_starts_in_the_same_frame()
    {
        var frames = new List<string>();
        // Registered before the callback it waits for, so running them in order of registration
        // would fail the test.
        m_initialiser.AddCallbackWithDependentCallbacks("second", () =>
        {
            frames.Add("second@" + Host.Time.Frame);
            return Task.FromResult(true);
        }, new[] { "first" });
        m_initialiser.AddCallback("first", () =>
        {
            frames.Add("first@" + Host.Time.Frame);
            return Task.FromResult(true);
        });
        var alpha = new Alpha(m_starts, true);
        m_initialiser.AddSingleton(alpha);
        m_initialiser.AddCallback<Alpha>("after-alpha", a =>
        {
            frames.Add("after-alpha@" + Host.Time.Frame + ":" + ReferenceEquals(a, alpha));
            return Task.FromResult(true);
        });
        var beta = new Beta(m_starts, true);
        // Beta waits in two ways at once: for Alpha through its type argument, and for the two
        // callbacks through their ids.
        m_initialiser.AddSingletonWithDependentCallbacks(beta, new[] { "second", "after-alpha" });

        Task<bool> run = StartRun();

        Assert.True(Host.RunUntilDone(run, 0));
        // "second" was registered first but comes last, because it becomes ready only when "first"
        // has completed. That all three show frame 1 proves that no frame is spent between them.
        Assert.Equal(new[] { "first@1", "after-alpha@1:True", "second@1" }, frames);
        Assert.Equal(new[] { "Alpha.start@1", "Beta.start@1" }, m_starts.Lines);
        // Everything finishes within the first frame, so the only report is the final one and
        // there is none at 0. Tuples would compare the arrays by reference, hence the comparer.
        Assert.Equal(new[] { (1f, Array.Empty<string>()) }, m_progress.Select(p => (p.Progress, p.Active)).ToArray(), new ProgressComparer());
    }

    [Fact]
    public void Nothing_registered_reports_zero_once_and_succeeds()
    {
        Task<bool> run = StartRun();
        Assert.True(Host.RunUntilDone(run, 0));
        Assert.Single(m_progress);
        // With nothing to count the progress stays at 0, although the run succeeds; code that
        // waits for 1 would not see it in this case.
        Assert.Equal(0f, m_progress[0].Progress);
        Assert.Empty(m_progress[0].Active);
    }

    [Fact]
    public void A_service_with_a_base_type_is_known_under_every_ancestor_up_to_it()
    {
        var found = new List<Type>();
        Initialiser.FindAllAncestorTypesToTargetBaseType(typeof(AudioService), typeof(IService), found);
        // interfaces first (in the order the type lists them), then base classes from the direct parent up
        Assert.Equal(4, found.Count);
        // Reflection promises no fixed order for interfaces, so the first two are sorted before
        // comparing. The base classes below do have a fixed order and are compared as found.
        Assert.Equal(new[] { typeof(IAudioService), typeof(IService) }, found.Take(2).OrderBy(t => t.Name, StringComparer.Ordinal));
        Assert.Equal(new[] { typeof(MidService), typeof(ServiceRoot) }, found.Skip(2));
        found.Clear();
        Initialiser.FindAllAncestorTypesToTargetBaseType(typeof(AudioService), typeof(ServiceRoot), found);
        // With a class as the target no interface is listed, since an interface cannot derive from
        // a class.
        Assert.Equal(new[] { typeof(MidService), typeof(ServiceRoot) }, found);

        var audio = new AudioService(m_starts, true);
        var mixer = new Mixer(m_starts, true);
        // The second argument makes the service known under its own type and under all ancestors
        // up to IService. Without it Mixer's two dependencies would count as not registered.
        m_initialiser.AddSingleton(audio, typeof(IService));
        m_initialiser.AddSingleton(mixer);
        Assert.True(Host.RunUntilDone(StartRun(), 5));

        foreach (Type type in new[] { typeof(AudioService), typeof(IService), typeof(IAudioService), typeof(MidService), typeof(ServiceRoot) })
        {
            Assert.True(m_initialiser.SingletonInitialised(type), type.Name);
            Assert.Same(audio, m_initialiser.GetSingleton(type));
        }
        // AudioService does implement IUnrelated, but being known under a type depends on the path
        // to the given base type and not on what the object could be cast to.
        Assert.False(m_initialiser.SingletonInitialised(typeof(IUnrelated)));
        Assert.Null(m_initialiser.GetSingleton(typeof(IUnrelated)));
        Assert.False(m_initialiser.SingletonInitialised(typeof(object)));
        // both dependencies resolve to the one audio service: the mixer starts once
        Assert.Equal(1, mixer.Starts);
        Assert.Equal(new object[] { audio, audio }, mixer.Received);
        Assert.Equal(1f, m_progress[^1].Progress);
    }

    [Fact]
    public void A_false_result_ends_the_run_with_false_and_names_the_service()
    {
        // Tells the host's log beforehand that this error is expected in the test.
        Host.Log.Expect(@"Failed to initialise");
        var alpha = new Alpha(m_starts);
        // Would finish at once if it were started, so its count of 0 below shows that Alpha's
        // failure holds it back.
        var beta = new Beta(m_starts, true);
        var audio = new AudioService(m_starts);
        m_initialiser.AddSingleton(alpha);
        m_initialiser.AddSingleton(beta);
        m_initialiser.AddSingleton(audio);
        Task<bool> run = StartRun();
        alpha.Gate.SetResult(false);

        Assert.False(Host.RunUntilDone(run, 2));
        Assert.Equal(new[] { Prefix + "<b>" + Name<Alpha>() + "</b> : Failed to initialise" }, m_coreLog.Of(LogLevel.Error));
        Assert.Equal(0, beta.Starts);
        Assert.Equal(1, audio.Starts); // left running
        // The state does not show the failure: it stays at Initialising, so callers have to look
        // at the result of the task.
        Assert.Equal(InitState.Initialising, m_initialiser.State);
    }

    [Fact]
    public void An_error_of_a_service_fails_the_run_with_it()
    {
        var alpha = new Alpha(m_starts);
        m_initialiser.AddSingleton(alpha);
        Task<bool> run = StartRun();
        alpha.Gate.SetException(new TimeoutException("no answer"));
        // The service's own exception comes out, not wrapped in another type, since Assert.Throws
        // accepts the exact type only.
        var error = Assert.Throws<TimeoutException>(() => Host.RunUntilDone(run, 2));
        Assert.Equal("no answer", error.Message);
    }

    [Fact]
    public void A_dependency_on_an_unregistered_type_or_callback_fails_before_anything_starts()
    {
        var alpha = new Alpha(m_starts, true);
        m_initialiser.AddSingleton(alpha);
        // Neither of Mixer's dependencies is registered; the message names the first of them,
        // IAudioService.
        m_initialiser.AddSingleton(new Mixer(m_starts));
        var error = Assert.Throws<InvalidOperationException>(() => Host.RunUntilDone(StartRun(), 2));
        Assert.Equal("Invalid singleton dependency for '<b>" + Name<Mixer>() + "</b>'! '<b>" + typeof(IAudioService).FullName + "</b>' does not exists or is not registered as a singleton! Aborting!", error.Message);
        // Alpha waits for nothing and could have started, so the empty record shows that the
        // dependencies are checked before the first start.
        Assert.Empty(m_starts.Lines);

        // A second initialiser, because an instance can be run only once.
        var other = new Initialiser();
        other.AddSingleton(new Alpha(m_starts, true));
        other.AddCallbackWithDependentCallbacks("late", () => Task.FromResult(true), new[] { "missing" });
        error = Assert.Throws<InvalidOperationException>(() => Host.RunUntilDone(StartRun(other), 2));
        Assert.Equal("Invalid callback dependency for '<b>late</b>'! '<b>missing</b>' does not exists or is not registered as a callback! Aborting!", error.Message);
        Assert.Empty(m_starts.Lines);
    }

    /// <summary>
    /// Each text follows the waiting from one member to the next and ends with the member it began
    /// with, so a cycle of three names four entries.
    /// </summary>
    public static TheoryData<string, string> Cycles => new()
    {
        { "pair", "<b>" + Name<Left>() + "</b> waits for <b>" + Name<Right>() + "</b>, which waits for <b>" + Name<Left>() + "</b>" },
        { "self", "<b>" + Name<Selfish>() + "</b> waits for <b>" + Name<Selfish>() + "</b>" },
        { "callbacks", "<b>ping</b> waits for <b>" + Name<Alpha>() + "</b>, which waits for <b>pong</b>, which waits for <b>ping</b>" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_dependency_cycle_fails_the_run_and_names_its_members(string shape, string described)
    {
        Host.Log.Expect(@"Dependency cycle!");
        // Stands outside the cycle and is ready to start. That it does not appear in the record
        // shows that a cycle stops the whole run and not just its members.
        var free = new AudioService(m_starts, true);
        m_initialiser.AddSingleton(free);
        switch (shape)
        {
            case "pair":
                m_initialiser.AddSingleton(new Left(m_starts));
                m_initialiser.AddSingleton(new Right(m_starts));
                break;
            case "self":
                m_initialiser.AddSingleton(new Selfish(m_starts));
                break;
            default:
                // ping waits for Alpha, Alpha for pong, pong for ping
                m_initialiser.AddCallbackWithDependentCallbacks<Alpha>("ping", _ => Task.FromResult(true), null);
                m_initialiser.AddSingletonWithDependentCallbacks(new Alpha(m_starts, true), new[] { "pong" });
                m_initialiser.AddCallbackWithDependentCallbacks("pong", () => Task.FromResult(true), new[] { "ping" });
                break;
        }

        // A cycle is logged and gives false, unlike a dependency that is not registered, which
        // throws.
        Assert.False(Host.RunUntilDone(StartRun(), 2));

        string error = Assert.Single(m_coreLog.Of(LogLevel.Error));
        Assert.Equal(Prefix + "Dependency cycle! " + described + ". None of them can start, aborting!", error);
        Assert.Empty(m_starts.Lines);
        // Not even the first report at 0 is made, because the run ends before any progress is
        // counted.
        Assert.Empty(m_progress);
    }

    [Fact]
    public void Registering_a_type_or_id_twice_raises_the_duplicate_key_error_and_a_run_runs_once()
    {
        m_initialiser.AddSingleton(new Alpha(m_starts, true));
        Assert.Throws<ArgumentException>(() => m_initialiser.AddSingleton(new Alpha(m_starts, true)));
        m_initialiser.AddSingleton(new AudioService(m_starts, true), typeof(IService));
        // The base type is left out this time, yet the service's own type is already taken by the
        // registration above.
        Assert.Throws<ArgumentException>(() => m_initialiser.AddSingleton(new AudioService(m_starts, true)));
        m_initialiser.AddCallback("once", () => Task.FromResult(true));
        Assert.Throws<ArgumentException>(() => m_initialiser.AddCallback("once", () => Task.FromResult(true)));

        Assert.True(Host.RunUntilDone(StartRun(), 2));
        // StartRun is called inside the lambda, so the error is caught whether it is thrown by the
        // call itself or comes through the task.
        Assert.Throws<InvalidOperationException>(() => Host.RunUntilDone(StartRun(), 2));
    }

    private sealed class Boot : SingletonDependencyManager
    {
        public StartLog? Log;
        public int Setups;

        /// <summary>
        /// Called once per run with the initialiser to fill. The services are created here, so each
        /// run gets new ones whose gates are already open.
        /// </summary>
        protected override void OnSetupInitialiser(Initialiser initialiser)
        {
            Setups++;
            initialiser.AddSingleton(new Alpha(Log!, true));
            initialiser.AddSingleton(new Beta(Log!, true));
        }
    }

    [Fact]
    public void The_manager_component_builds_a_new_initialiser_for_every_run()
    {
        var boot = new SceneObject("boot").Add<Boot>();
        // The component is created by Add, so the log can be handed over only afterwards, but it
        // must be there before Run calls the setup.
        boot.Log = m_starts;
        Assert.True(Host.RunUntilDone(Host.Invoke(() => boot.Run()), 3));
        // A second run on the same component works because its initialiser is new; reusing the
        // first one would throw. The record shows it starting Alpha and Beta again in frame 2.
        Assert.True(Host.RunUntilDone(Host.Invoke(() => boot.Run()), 3));
        Assert.Equal(2, boot.Setups);
        Assert.Equal(new[] { "Alpha.start@1", "Beta.start@1", "Alpha.start@2", "Beta.start@2" }, m_starts.Lines);
    }

    private sealed class ProgressComparer : IEqualityComparer<(float, string[])>
    {
        public bool Equals((float, string[]) x, (float, string[]) y) => x.Item1.Equals(y.Item1) && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// Equal reports have equal progress, so hashing the number alone is enough. Reports that
        /// differ only in their names share a hash and are told apart by Equals.
        /// </summary>
        public int GetHashCode((float, string[]) obj) => obj.Item1.GetHashCode();
    }
}
