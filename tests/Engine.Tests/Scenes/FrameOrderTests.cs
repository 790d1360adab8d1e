/*
 * Records what runs in a frame as text lines such as "F2:Update" and checks their order.
 * MarkedHost joins a recording back end and one marker per phase to a single trace, and the test
 * components add their own lines to the same trace through their host. One test follows a
 * component from load to destruction over three frames. Another causes one thing in Update of
 * frame 2 and checks in which frame, and between which two lines, its effect appears. The
 * suspended phase is tested apart, because a normal step does not run it.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Tests.Scenes;

/// <summary>Pins the order of one frame as documented on <see cref="Component"/>.</summary>
public class FrameOrderTests
{
    /// <summary>
    /// Returns a host whose back end and markers write to the returned trace. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static (EngineHost Host, Trace Trace) MarkedHost()
    {
        var trace = new Trace();
        var host = EngineHost.Create(new RecordingBackend(trace));
        host.Time.FixedStep = 1f / 30f;
        host.AddSystem(FramePhase.Input, new PhaseMarker("input"));
        host.AddSystem(FramePhase.AfterFixedStep, new PhaseMarker("triggers"));
        host.AddSystem(FramePhase.BeforeLateUpdate, new PhaseMarker("tweens"));
        host.AddSystem(FramePhase.BeforeRender, new PhaseMarker("canvas"));
        host.AddSystem(FramePhase.AfterRender, new PhaseMarker("after-render"));
        return (host, trace);
    }

    private sealed class FrameProbe : Component
    {
        private Trace T => Trace.Of(SceneObject.Host);
        /// <summary>
        /// Worked out anew at each use, so a line carries the frame in which it is written, even
        /// when a routine resumes later.
        /// </summary>
        private string F => "F" + SceneObject.Host.Time.Frame + ":";

        protected override void Awake() => T.Add(F + "Awake");
        protected override void OnEnable() => T.Add(F + "OnEnable");
        protected override void Start() => T.Add(F + "Start");
        protected override void FixedUpdate() => T.Add(F + "FixedUpdate");
        protected override void LateUpdate() => T.Add(F + "LateUpdate");
        protected override void OnDisable() => T.Add(F + "OnDisable");
        protected override void OnDestroy() => T.Add(F + "OnDestroy");
        protected override void OnApplicationFocus(bool focused) => T.Add(F + "Focus");

        /// <summary>
        /// Runs once, after the Update line is written, and is then cleared. This lets a test act
        /// from inside Update in a chosen frame.
        /// </summary>
        public Action<FrameProbe>? DuringUpdate;

        protected override void Update()
        {
            T.Add(F + "Update");
            DuringUpdate?.Invoke(this);
            DuringUpdate = null;
        }

        /// <summary>
        /// Writes a line at the start, one after the wait for the next frame and one after the wait
        /// for that frame's end, so the trace shows how far the routine got.
        /// </summary>
        public System.Collections.IEnumerator Routine()
        {
            T.Add(F + "routine-first-step");
            yield return null;
            T.Add(F + "routine-step");
            yield return WaitEndOfFrame.Instance;
            T.Add(F + "routine-end-of-frame");
        }
    }

    [Fact]
    public void The_suspended_systems_run_only_when_the_back_end_asks_and_as_the_current_host()
    {
        var (host, trace) = MarkedHost();
        using (host)
        {
            EngineHost? seen = null;
            host.AddSystem(FramePhase.WhileSuspended, new PhaseMarker("suspended"));
            // Records which host is current while the system runs, not before or after it.
            host.AddSystem(FramePhase.WhileSuspended, new Probe(() => seen = EngineHost.CurrentOrNull));
            host.Step();
            Assert.DoesNotContain(trace.Lines, l => l.EndsWith(":suspended", StringComparison.Ordinal));

            host.RunSuspendedSystems();
            host.RunSuspendedSystems();
            // Each request runs the systems once. Both lines say F1, because these runs do not
            // advance the frame counter.
            Assert.Equal(["F1:suspended", "F1:suspended"], trace.Lines.Where(l => l.EndsWith(":suspended", StringComparison.Ordinal)));
            Assert.Same(host, seen);
        }
    }

    private sealed class Probe(Action run) : IFrameSystem
    {
        public void Run(EngineHost host) => run();
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        var (host, trace) = MarkedHost();
        using (host)
        {
            host.Scenes.Register("S", _ => new SceneObject("probe").Add<FrameProbe>());
            // The load only takes effect inside the next step, after that frame's input phase.
            host.Scenes.LoadAsync("S");
            host.Step(); // frame 1: the scene is built and runs
            FrameProbe probe = host.Scenes.FindFirst<FrameProbe>()!;
            // Set after frame 1 has ended, so it runs in frame 2.
            probe.DuringUpdate = p =>
            {
                // The routine runs to its first yield inside this call, so its first line directly
                // follows the Update line.
                p.StartRoutine(p.Routine());
                host.PostFocus(false);
                // Destruction waits for the end of the frame: OnDisable and OnDestroy come after
                // the rendering and the end-of-frame wait, and the rest of this callback still
                // runs.
                EngineObject.Destroy(p.SceneObject);
                // This wait does not belong to the component, so it still completes in the frame
                // that destroys the object.
                FrameTask.EndOfFrame().GetAwaiter().OnCompleted(() => trace.Add("F" + host.Time.Frame + ":end-of-frame-wait"));
            };
            host.Step(); // frame 2
            host.Step(); // frame 3

            trace.AssertOrder(
                "F1:begin", "F1:input", "F1:Awake", "F1:OnEnable", "F1:Start",
                "F1:Update", "F1:tweens", "F1:LateUpdate", "F1:canvas", "F1:render", "F1:after-render", "F1:present");
            // No FixedUpdate before Start: the component was not started during frame 1's fixed step.
            Assert.DoesNotContain("F1:FixedUpdate", trace.Lines);

            trace.AssertOrder(
                "F2:begin", "F2:input", "F2:FixedUpdate", "F2:triggers", "F2:Update", "F2:routine-first-step",
                "F2:tweens", "F2:canvas", "F2:render", "F2:after-render",
                "F2:end-of-frame-wait",
                "F2:OnDisable", "F2:OnDestroy", "F2:present", "F3:begin");
            // Destroyed in Update: no LateUpdate that frame, no calls at all afterwards.
            Assert.DoesNotContain("F2:LateUpdate", trace.Lines);
            string[] phases = { "begin", "input", "triggers", "tweens", "canvas", "render", "after-render", "present" };
            // After the destruction, each line of frame 3 must come from the host or its markers.
            // The slice cuts off the "F3:" prefix.
            Assert.All(trace.Lines.Where(l => l.StartsWith("F3:", StringComparison.Ordinal)), l => Assert.Contains(l[3..], phases));
            // The focus posted during frame 2 reaches nobody in frame 3 (the listener is gone).
            Assert.DoesNotContain("F3:Focus", trace.Lines);
            // The routine was stopped by the destruction before its next step.
            Assert.DoesNotContain(trace.Lines, l => l.EndsWith("routine-step", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each row is read by the theory below. With "post", for example, the effect must appear in
    /// frame 2 between Update and the tweens, while "next-frame" reaches the same place one frame
    /// later.
    /// </summary>
    public static TheoryData<string, string, string, string> CauseAndEffect => new()
    {
        // cause (done in Update of frame 2), effect line, seen after, seen before
        { "next-frame", "F3:effect", "F3:Update", "F3:tweens" },
        { "post", "F2:effect", "F2:Update", "F2:tweens" },
        { "end-of-frame", "F2:effect", "F2:after-render", "F2:present" },
        { "routine-null", "F3:effect", "F3:Update", "F3:tweens" },
        { "routine-end-of-frame", "F2:effect", "F2:after-render", "F2:present" },
        { "worker", "F3:effect", "F3:Update", "F3:tweens" },
        { "delay-zero", "F3:effect", "F3:Update", "F3:tweens" },
        { "focus", "F3:effect", "F3:input", "F3:Update" },
        { "load", "F3:effect", "F3:input", "F3:Update" },
        { "add-component", "F3:effect", "F3:input", "F3:Update" },
        { "destroy", "F2:effect", "F2:after-render", "F2:present" },
    };

    /// <summary>
    /// Triggers the chosen cause in frame 2 only, but writes its Update line in every frame, since
    /// many rows use the one of frame 3 as a landmark.
    /// </summary>
    private sealed class Causer : Component
    {
        public string Cause = "";

        private Trace T => Trace.Of(SceneObject.Host);
        private string F => "F" + SceneObject.Host.Time.Frame + ":";

        protected override void Update()
        {
            T.Add(F + "Update");
            if (SceneObject.Host.Time.Frame != 2)
                return;
            EngineHost host = SceneObject.Host;
            switch (Cause)
            {
                case "next-frame":
                    // The task is dropped on purpose: Update cannot wait for it, and its effect
                    // shows in the trace.
                    _ = After(FrameTask.NextFrame());
                    break;
                case "post":
                    host.Post(() => T.Add(F + "effect"));
                    break;
                case "end-of-frame":
                    _ = After(FrameTask.EndOfFrame());
                    break;
                case "routine-null":
                    StartRoutine(Steps(null));
                    break;
                case "routine-end-of-frame":
                    StartRoutine(Steps(WaitEndOfFrame.Instance));
                    break;
                case "worker":
                    // The worker's result does not matter. The point is that the code after the
                    // await resumes in the next frame's update, not when the worker happens to
                    // finish.
                    _ = After(FrameTask.RunOnWorker(() => 1));
                    break;
                case "delay-zero":
                    _ = After(FrameTask.Delay(0));
                    break;
                case "focus":
                    // The effect is written by this component's own OnApplicationFocus, when the
                    // next frame delivers the message.
                    host.PostFocus(false);
                    break;
                case "load":
                    // Additive, so that this component stays alive and writes the F3:Update line
                    // that the row needs.
                    host.Scenes.LoadAsync("Other", LoadSceneMode.Additive);
                    break;
                case "add-component":
                    // Created during Update, so its Start waits for the next frame and runs before
                    // that frame's Update.
                    new SceneObject("late").Add<EffectOnStart>();
                    break;
                case "destroy":
                    // Added first, so that it is on the object when the destruction is carried out
                    // at the end of the frame.
                    SceneObject.Add<EffectOnDestroy>();
                    EngineObject.Destroy(SceneObject);
                    break;
            }
        }

        protected override void OnApplicationFocus(bool focused) => T.Add(F + "effect");

        private async Task After(Task wait)
        {
            await wait;
            // The frame number is read after the wait, so the line shows when the code resumed,
            // not when the wait began.
            T.Add(F + "effect");
        }

        /// <summary>
        /// The first yielded value decides the wait: null for the next frame, WaitEndOfFrame for
        /// the end of this one.
        /// </summary>
        private System.Collections.IEnumerator Steps(object? first)
        {
            yield return first;
            T.Add(F + "effect");
        }
    }

    /// <summary>
    /// Placed in the "Other" scene, so its line shows when the loaded scene is built.
    /// </summary>
    private sealed class EffectOnAwake : Component
    {
        protected override void Awake() => Trace.Of(SceneObject.Host).Add("F" + SceneObject.Host.Time.Frame + ":effect");
    }

    private sealed class EffectOnStart : Component
    {
        protected override void Start() => Trace.Of(SceneObject.Host).Add("F" + SceneObject.Host.Time.Frame + ":effect");
    }

    private sealed class EffectOnDestroy : Component
    {
        protected override void OnDestroy() => Trace.Of(SceneObject.Host).Add("F" + SceneObject.Host.Time.Frame + ":effect");
    }

    [Theory]
    [MemberData(nameof(CauseAndEffect))]
    public void What_is_done_in_one_phase_takes_effect_where_documented(string cause, string effect, string after, string before)
    {
        var (host, trace) = MarkedHost();
        using (host)
        {
            host.Scenes.Register("Other", _ => new SceneObject("other").Add<EffectOnAwake>());
            host.Step(); // frame 1
            // Created between frames 1 and 2, so its first Update is in frame 2, and the cause is
            // set before that.
            var causer = new SceneObject("causer").Add<Causer>();
            causer.Cause = cause;
            // Frame 3 must be complete, because the latest effects fall in it.
            host.RunUntil(() => trace.Lines.Contains("F3:present"), 3);

            // Exactly one effect is allowed, so a cause that takes effect twice fails even if one
            // of its lines is in the right place.
            Assert.Single(trace.Lines, l => l.EndsWith(":effect", StringComparison.Ordinal));
            trace.AssertOrder(after, effect, before);
            host.AssertNoErrors();
        }
    }
}
