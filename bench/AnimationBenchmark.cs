/*
 * Times one step of the tween and animator systems against hand-written loops that write the same
 * transforms and floats. Setup fills a headless host with endless tweens and looping animators,
 * then builds parallel arrays with what the plain loops need: elapsed times, start and end values,
 * and curves. PlainTweens pairs with TweensOnly and PlainAnimators with AnimatorsOnly, while
 * PlainLoop and AnimatorAndTweenStep join the two halves. Every benchmark call moves time on by
 * one fixed Dt, and progress carries over to the next call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// One animator and tween step with 5,000 running tweens (2,000 local positions, 1,500 scales,
/// 1,500 floats through a getter and a setter; endless yoyo, out-quad) and 500 animators (two
/// looping states, three curves each), against a plain loop that computes and writes the same
/// values by hand. The step should stay within 1.5x of the plain loop and allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmark
{
    private const int Positions = 2000;
    private const int Scales = 1500;
    private const int Floats = 1500;
    private const int Animators = 500;
    private const float Dt = 1f / 30f;
    /// <summary>
    /// At 1/30 s a step, one pass of 1.5 s takes 45 steps, so a yoyo is back at its start after 90.
    /// </summary>
    private const float Duration = 1.5f;

    /// <summary>
    /// Idle must stay the first state: Setup takes the plain loop's curves and length from
    /// States[0]. Nothing here sets Swap, so the transition to Walk is not triggered.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "Swap", "type": "trigger" } ],
          "clips": { "Idle": "Idle", "Walk": "Walk" },
          "layers": [ { "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Walk", "clip": "Walk" } ],
            "transitions": [ { "from": "Idle", "to": "Walk", "duration": 0.25, "conditions": [ { "parameter": "Swap" } ] } ] } ] }
        """;

    /// <summary>
    /// The order of the curves matters: PlainAnimators reads index 0 as scale.x, 1 as scale.y and 2
    /// as rotation.
    /// </summary>
    private const string Idle = """
        { "loop": true, "length": 2, "curves": [
          { "property": "scale.x", "keys": [ [0, 1], [1, 1.03], [2, 1] ] },
          { "property": "scale.y", "keys": [ [0, 1], [1, 0.96], [2, 1] ] },
          { "property": "rotation", "keys": [ [0, -5], [1, 5], [2, -5] ] } ] }
        """;

    private const string Walk = """
        { "loop": true, "length": 0.6, "curves": [
          { "property": "scale.x", "keys": [ [0, 1.05], [0.3, 0.97], [0.6, 1.05] ] },
          { "property": "scale.y", "keys": [ [0, 0.94], [0.3, 1.05], [0.6, 0.94] ] },
          { "property": "rotation", "keys": [ [0, -9], [0.3, 9], [0.6, -9] ] } ] }
        """;

    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private TweenEngine m_tweens = null!;
    private AnimatorSystem m_animators = null!;

    // the plain loop's own state
    private Transform[] m_moved = null!;
    private Transform[] m_scaled = null!;
    private Transform[] m_animated = null!;
    private readonly float[] m_floats = new float[Floats];
    private Action<float>[] m_setters = null!;
    /// <summary>
    /// One slot per tween, shared by all three kinds: positions at 0 to 1999, scales from 2000,
    /// floats from 3500. m_from and m_to use the same layout.
    /// </summary>
    private readonly float[] m_tweenTime = new float[Positions + Scales + Floats];
    /// <summary>
    /// Grows without wrapping; PlainAnimators wraps only its local copy to the clip length.
    /// </summary>
    private readonly float[] m_animTime = new float[Animators];
    private readonly Vector3[] m_from = new Vector3[Positions + Scales + Floats];
    private readonly Vector3[] m_to = new Vector3[Positions + Scales + Floats];
    private AnimationCurve[][] m_stateCurves = null!;
    private float[] m_stateLength = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Path.Combine(Path.GetTempPath(), "anim-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        m_tweens = TweenModule.Install(m_host);
        m_animators = AnimationModule.Install(m_host);

        m_moved = new Transform[Positions];
        for (int i = 0; i < Positions; i++)
        {
            m_moved[i] = new SceneObject("m" + i).Transform;
            m_moved[i].TweenLocalPosition(new Vector3(1f, 2f, 0f), Duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        m_scaled = new Transform[Scales];
        for (int i = 0; i < Scales; i++)
        {
            m_scaled[i] = new SceneObject("s" + i).Transform;
            m_scaled[i].TweenScale(new Vector3(2f, 2f, 1f), Duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        m_setters = new Action<float>[Floats];
        for (int i = 0; i < Floats; i++)
        {
            // A for loop has one variable for all its passes, so lambdas capturing i would all see
            // 1500 afterwards and index past the end of m_floats. The copy gives each getter and
            // setter its own slot.
            int index = i;
            // a value reached only through its setter: the plain loop calls the same setter
            m_setters[i] = v => m_floats[index] = v;
            m_tweens.To(() => m_floats[index], m_setters[i], 1f, Duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }

        var clips = new Dictionary<string, string> { ["Idle"] = Idle, ["Walk"] = Walk };
        // The lambda hands the parser the clip text by name, and a name missing from the
        // dictionary throws. A null controller also stops the run here, so that empty animators
        // are not measured.
        AnimatorController controller = AnimationContent.ParseController("Bench", "bench", Controller, n => (clips[n], n), m_host.Log)
            ?? throw new InvalidOperationException("the benchmark controller did not load");
        m_animated = new Transform[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var o = new SceneObject("a" + i);
            Animator animator = o.Add<Animator>();
            animator.Controller = controller;
            m_animated[i] = o.Transform;
        }
        AnimationClip idle = controller.Layers[0].States[0].Clip!;
        AnimationCurve[] idleCurves = idle.Curves.Select(c => c.Curve).ToArray();
        // Every entry refers to the same curve array, which is fine because the plain loop only
        // reads it.
        m_stateCurves = Enumerable.Repeat(idleCurves, Animators).ToArray();
        m_stateLength = Enumerable.Repeat(idle.Length, Animators).ToArray();
        for (int i = 0; i < Positions; i++)
            m_to[i] = new Vector3(1f, 2f, 0f);
        // Scales start from one. Positions and floats start from zero, which m_from already holds,
        // so only this range needs its start filled in.
        for (int i = Positions; i < Positions + Scales; i++)
        {
            m_from[i] = Vector3.One;
            m_to[i] = new Vector3(2f, 2f, 1f);
        }
        // Only X is read for the floats, which run from 0 to 1.
        for (int i = Positions + Scales; i < m_to.Length; i++)
            m_to[i] = Vector3.UnitX;
        m_host.Step(3); // everything started: later steps are steady
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        // The folder is not created by this class, so it may be absent.
        if (Directory.Exists(m_dataPath))
            Directory.Delete(m_dataPath, true);
    }

    /// <summary>
    /// Advances one tween's stored time by Dt and returns its eased progress from 0 to 1. With 2.0
    /// s elapsed, pass is 1 and t is 0.333; the odd pass mirrors it to 0.667, which eases to about
    /// 0.889.
    /// </summary>
    private static float PingPong(ref float elapsed)
    {
        elapsed += Dt;
        float pass = MathF.Floor(elapsed / Duration);
        float t = (elapsed - pass * Duration) / Duration;
        if (((int)pass & 1) == 1)
            t = 1f - t;
        // Out-quad, applied after the mirroring so that the way back retraces the way out.
        return t * (2f - t);
    }

    /// <summary>By hand: each value keeps its own time, start and end; each animated object its
    /// clip time, loop length and curves. The same eases, curves and writes as the engine's step.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        PlainTweens();
        PlainAnimators();
    }

    [Benchmark]
    public void PlainTweens()
    {
        // k runs on through all three loops and is not reset, which keeps it in step with the
        // positions, scales, floats layout of the arrays.
        int k = 0;
        for (int i = 0; i < m_moved.Length; i++, k++)
            m_moved[i].LocalPosition = Vector3.Lerp(m_from[k], m_to[k], PingPong(ref m_tweenTime[k]));
        for (int i = 0; i < m_scaled.Length; i++, k++)
            m_scaled[i].LocalScale = Vector3.Lerp(m_from[k], m_to[k], PingPong(ref m_tweenTime[k]));
        for (int i = 0; i < m_setters.Length; i++, k++)
            m_setters[i](m_from[k].X + (m_to[k].X - m_from[k].X) * PingPong(ref m_tweenTime[k]));
    }

    [Benchmark]
    public void PlainAnimators()
    {
        for (int i = 0; i < m_animated.Length; i++)
        {
            AnimationCurve[] curves = m_stateCurves[i];
            float length = m_stateLength[i];
            float t = m_animTime[i] += Dt;
            // Wraps into the loop: 2.5 s in a 2 s clip gives 0.5 s.
            t -= MathF.Floor(t / length) * length;
            Transform tr = m_animated[i];
            // Read first so that Z keeps its value, as only X and Y have curves.
            Vector3 scale = tr.LocalScale;
            scale.X = curves[0].Evaluate(t);
            scale.Y = curves[1].Evaluate(t);
            tr.LocalScale = scale;
            tr.LocalEulerAngles = new Vector3(0f, 0f, curves[2].Evaluate(t));
        }
    }

    [Benchmark]
    public void TweensOnly() => m_tweens.Step(Dt, Dt);

    [Benchmark]
    public void AnimatorsOnly() => m_animators.Step(Dt, Dt);

    [Benchmark]
    public void AnimatorAndTweenStep()
    {
        // The plain loop runs its tweens first, but the animated objects are separate from the
        // tweened ones, so the order does not change the values written.
        m_animators.Step(Dt, Dt);
        m_tweens.Step(Dt, Dt);
    }
}
