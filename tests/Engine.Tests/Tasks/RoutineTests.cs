/*
 * Checks routines: iterator methods that a component runs step by step, each yielded value saying
 * how long to wait. Setup gives a headless host with 0.1 s frames, a Runner to start routines on
 * and a list in which the bodies write as they go. Tests advance the host with Step and compare
 * the list, which shows what ran and in which order. StartRoutine runs a body up to its first
 * yield at once, which is why entries appear before any step.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class RoutineTests
{
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// The host comes back undisposed, so the caller has to own it, hence the using blocks. No
    /// frame has run yet: a routine started right away begins in frame 0.
    /// </summary>
    private static (EngineHost Host, Runner Runner, List<string> Log) Setup(double frameSeconds = 0.1)
    {
        var host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = frameSeconds });
        var runner = new SceneObject("runner").Add<Runner>();
        return (host, runner, new List<string>());
    }

    [Fact]
    public void Each_kind_of_yield_waits_as_long_as_it_says()
    {
        var (host, runner, log) = Setup();
        using (host)
        {
            var gate = new TaskCompletionSource();
            bool flag = false;
            IEnumerator Nested()
            {
                log.Add("nested@" + host.Time.Frame);
                yield return null;
                log.Add("nested-end@" + host.Time.Frame);
            }
            IEnumerator Body()
            {
                log.Add("first@" + host.Time.Frame);        // runs at once
                yield return null;
                log.Add("null@" + host.Time.Frame);
                yield return 0.3f;                            // scaled seconds
                log.Add("seconds@" + host.Time.Frame);
                yield return new WaitSecondsRealtime(0.2f);
                log.Add("real@" + host.Time.Frame);
                yield return Nested();
                log.Add("after-nested@" + host.Time.Frame);
                yield return gate.Task;
                log.Add("task@" + host.Time.Frame);
                yield return new WaitUntilTrue(() => flag);
                log.Add("until@" + host.Time.Frame);
                yield return WaitEndOfFrame.Instance;
                log.Add("end-of-frame@" + host.Time.Frame);
            }

            Routine routine = runner.StartRoutine(Body());
            Assert.Equal(new[] { "first@0" }, log);
            host.Step(10);
            gate.SetResult();
            host.Step();
            flag = true;
            host.Step();
            // At 0.1 s a frame, null resumes in frame 1, 0.3 s adds three frames to reach 4, and
            // 0.2 s adds two to reach 6. The nested body starts in that same frame, and its end in
            // 7 resumes the outer one without losing a frame. The task is set after frame 10 and
            // seen in 11; the flag is set before 12, and the end of that frame is still 12.
            Assert.Equal(new[]
            {
                "first@0", "null@1", "seconds@4", "real@6", "nested@6", "nested-end@7", "after-nested@7",
                "task@11", "until@12", "end-of-frame@12",
            }, log);
            // Together these say that it ran to its end by itself; a stopped routine would not be
            // running either.
            Assert.False(routine.IsRunning);
            Assert.False(routine.WasStopped);
            Assert.True(routine.Task.IsCompletedSuccessfully);
        }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_ones_do_not()
    {
        var (host, runner, log) = Setup();
        using (host)
        {
            host.Time.Scale = 0;
            IEnumerator Wait(object wait, string name)
            {
                yield return wait;
                log.Add(name);
            }
            runner.StartRoutine(Wait(0.2f, "scaled"));
            runner.StartRoutine(Wait(new WaitSeconds(0.2f, realtime: true), "real"));
            // A full real second, five times the 0.2 s wait, passes while scaled time stands
            // still.
            host.Step(10);
            Assert.Equal(new[] { "real" }, log);
        }
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stopping_all_ends_every_one()
    {
        var (host, runner, log) = Setup();
        using (host)
        {
            IEnumerator Tick(string name)
            {
                while (true)
                {
                    log.Add(name);
                    yield return null;
                }
            }
            Routine a = runner.StartRoutine(Tick("a"));
            runner.StartRoutine(Tick("b"));
            host.Step();
            runner.StopRoutine(a);
            host.Step();
            // The first pair comes from the starts, the second from the first frame. After a is
            // stopped only b adds to the list.
            Assert.Equal(new[] { "a", "b", "a", "b", "b" }, log);
            Assert.True(a.WasStopped);
            Assert.True(a.Task.IsCanceled);
            runner.StopAllRoutines();
            host.Step(2);
            Assert.Equal(5, log.Count);
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_an_inactive_object_starts_none()
    {
        var (host, runner, log) = Setup();
        using (host)
        {
            IEnumerator Tick()
            {
                while (true)
                {
                    log.Add("tick");
                    yield return null;
                }
            }
            var parent = new SceneObject("parent");
            // Only the parent is switched off below, so the runner becomes inactive through its
            // parent, not by its own setting.
            runner.Transform.SetParent(parent.Transform);
            Routine r = runner.StartRoutine(Tick());
            host.Step();
            parent.SetActive(false);
            host.Step(2);
            Assert.Equal(2, log.Count);
            Assert.True(r.WasStopped);
            parent.SetActive(true);
            host.Step();
            Assert.Equal(2, log.Count); // reactivation does not restart it

            parent.SetActive(false);
            Routine refused = runner.StartRoutine(Tick());
            // A routine object is still returned, but not even its first step has run: the count
            // stays at 2.
            Assert.False(refused.IsRunning);
            Assert.Equal(2, log.Count);
            Assert.Contains(host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("inactive"));

            // Disabling the component alone does not stop routines.
            parent.SetActive(true);
            runner.StartRoutine(Tick());
            runner.Enabled = false;
            host.Step();
            // Two entries from before, one from the new start and one from the frame after
            // disabling.
            Assert.Equal(4, log.Count);
        }
    }

    [Fact]
    public void A_failing_step_is_logged_and_ends_the_routine_and_destroy_stops_it()
    {
        var (host, runner, log) = Setup();
        using (host)
        {
            host.Log.Expect(@"bad step");
            IEnumerator Fails()
            {
                // The yield puts the throw into frame 1, so StartRoutine itself returns normally.
                yield return null;
                throw new InvalidOperationException("bad step");
            }
            IEnumerator Tick()
            {
                while (true)
                {
                    log.Add("tick");
                    yield return null;
                }
            }
            Routine failing = runner.StartRoutine(Fails());
            Routine ticking = runner.StartRoutine(Tick());
            host.Step();
            Assert.False(failing.IsRunning);
            Assert.Contains(host.Log.Errors, m => m.Text.Contains("bad step"));
            // Names the component alone, not its scene object, and the routine must still stop.
            EngineObject.Destroy(runner);
            host.Step(3);
            Assert.False(ticking.IsRunning);
            Assert.Equal(2, log.Count); // the first step at the start and one in frame 1; none after the destroy
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_be_awaited()
    {
        var (host, runner, log) = Setup();
        using (host)
        {
            IEnumerator Short()
            {
                yield return 0.2f;
                log.Add("short");
            }
            Routine inner = runner.StartRoutine(Short());
            IEnumerator Outer()
            {
                yield return inner;
                log.Add("outer");
            }
            runner.StartRoutine(Outer());
            Task awaited = host.Invoke(async () =>
            {
                await inner;
                log.Add("awaited");
            });
            host.RunUntilDone(awaited, 10);
            // RunUntilDone stops once the awaiter is done; the outer routine may still need a
            // frame to notice that inner has ended.
            host.Step();
            Assert.Equal("short", log[0]);
            // The test does not fix which of the two waiters comes first, so the entries are
            // sorted before comparing.
            Assert.Equal(new[] { "awaited", "outer" }, log.Skip(1).Order(StringComparer.Ordinal));
        }
    }
}
