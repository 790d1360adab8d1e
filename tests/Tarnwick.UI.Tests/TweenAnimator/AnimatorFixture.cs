/*
 * Gives the animator tests a headless engine stepped by hand, components to animate and record on,
 * and short builders for phases, layers and items. A test creates the fixture, passes Animator a
 * callback that fills the phases, then starts playback, calls Run and reads the gauge or the
 * recorder. The transitions bind entries to live objects by registering tween factories with the
 * property handler they are given. Now is shared state: Run advances it, Mark sets it, and the
 * recorder stamps its calls with it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.UI.TweenAnimator;
using static Tarnwick.UI.TweenAnimator.TweenSequence;

namespace Tarnwick.UI.Tests.TweenAnimator;

/// <summary>A plain value holder the test transitions animate.</summary>
internal sealed class Gauge : Component
{
    public float Value;
    public Vector2 Pos;
}

/// <summary>Records the calls of authored event listeners.</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Read at the moment of each hit, so a recorded call carries the time at which it fired;
    /// without a stamp the text "hit" is recorded instead.
    /// </summary>
    public Func<string>? Stamp;

    public void Hit() => Calls.Add(Stamp?.Invoke() ?? "hit");
}

/// <summary>A transition over a gauge's float "Value" and vector "Pos".</summary>
[SupportedPropertyTransition("Value", TweenPropertyType.Float)]
[SupportedPropertyTransition("Pos", TweenPropertyType.Vector2)]
internal sealed class GaugeTransition : ATweenTransition
{
    public Gauge? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        // The current value is read while binding, so a null target would throw here; the tests
        // with a missing target rely on such a transition counting as empty and not being bound.
        Gauge g = m_target!;
        TweenEngine engine = handler.Engine;
        // Kind and name must both match. An entry that fits neither branch registers nothing,
        // which the failed-build tests use to provoke an error.
        if (entry.PropertyType == TweenPropertyType.Float && entry.Name == "Value")
        {
            // The current value goes in as the property's default. The first callback builds a
            // tween when asked, and the last one writes a value straight to the gauge without a
            // tween.
            handler.RegisterProperty(g, "Value", entry, g.Value, (d, useStart, start, end) =>
            {
                // The getter reads the gauge live, so without a start value the tween continues
                // from wherever the previous one left it, for example from 1 towards 3.
                Tween t = engine.To(() => g.Value, v => g.Value = v, end, d);
                return useStart ? t.From(start) : t;
            }, v => g.Value = v);
        }
        else if (entry.PropertyType == TweenPropertyType.Vector2 && entry.Name == "Pos")
        {
            handler.RegisterProperty(g, "Pos", entry, g.Pos, (d, useStart, start, end) =>
            {
                Tween t = engine.To(() => g.Pos, v => g.Pos = v, end, d);
                return useStart ? t.From(start) : t;
            }, v => g.Pos = v);
        }
    }
}

/// <summary>A relative slide of a rectangle's anchored position, scaled by its size.</summary>
[SupportedPropertyTransition("Slide", TweenPropertyType.Vector2)]
internal sealed class SlideTransition : ATweenTransition
{
    public RectTransform? m_target = null;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        if (entry.PropertyType != TweenPropertyType.Vector2 || entry.Name != "Slide")
            return;
        RectTransform r = m_target!;
        TweenEngine engine = handler.Engine;
        // Turns fractions of the rectangle's size into an offset: (1, 0) on a 200 by 50 rectangle
        // gives (200, 0). The size is read on each call, not once at binding.
        Vector2 Scaled(Vector2 v) => v * new Vector2(r.Rect.Width, r.Rect.Height);
        // Start and end are offsets from the default position passed in as def, so both ends of
        // the tween add the scaled value to it rather than replacing it.
        handler.RegisterPropertyRelative(r, "Slide", entry, r.AnchoredPosition, (d, useStart, def, relStart, relEnd) =>
        {
            Tween t = engine.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, def + Scaled(relEnd), d);
            return useStart ? t.From(def + Scaled(relStart)) : t;
        }, (def, relStart) => r.AnchoredPosition = def + Scaled(relStart));
    }
}

/// <summary>A headless host at four frames a second and builders for animators and their items.</summary>
internal sealed class AnimatorFixture : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so adding it up frame by frame gathers no rounding
    /// error at the lengths used here.
    /// </summary>
    public const float Frame = 0.25f;

    public AnimatorFixture()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = Frame });
        Root = new SceneObject("Panel");
        Gauge = Root.Add<Gauge>();
        Recorder = Root.Add<Recorder>();
        // The invariant culture keeps the decimal point on every machine, so 1.5 s is always
        // recorded as "1.5".
        Recorder.Stamp = () => Now.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
    }

    public EngineHost Host { get; }

    public SceneObject Root { get; }

    public Gauge Gauge { get; }

    public Recorder Recorder { get; }

    /// <summary>Seconds of animation run through <see cref="Run"/> since the last <see cref="Mark"/>.</summary>
    public float Now { get; private set; }

    /// <summary>
    /// A negative value shifts the origin: Mark(-Frame) makes the next frame count as time 0.
    /// </summary>
    public void Mark(float now = 0f) => Now = now;

    /// <summary>
    /// The first frame after a play only shows the start, so n frames play (n - 1) * 0.25 s: Run(3)
    /// leaves a linear 0 to 1 tween of one second at 0.5.
    /// </summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Advanced before the step, so a listener called during the step sees the time of the
            // frame that is running.
            Now += Frame;
            Host.Step();
        }
    }

    /// <summary>
    /// Rounds to whole frames, with an exact half going to the even count: 0.625 s is 2.5 frames
    /// and runs 2.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    /// <summary>An animator (script-invoked unless configured otherwise) on the root, configured before it wakes.</summary>
    public Tarnwick.UI.TweenAnimator.TweenAnimator Animator(Action<Tarnwick.UI.TweenAnimator.TweenAnimator> configure, SceneObject? on = null)
    {
        SceneObject obj = on ?? Root;
        // Adding the component to an active object could wake it before the callback has set its
        // phases and mode, so the object stays inactive until both are in place.
        obj.SetActive(false);
        var animator = obj.Add<Tarnwick.UI.TweenAnimator.TweenAnimator>();
        // Set before the callback, so a test can still choose another mode.
        animator.m_autoPlayMode = Tarnwick.UI.TweenAnimator.TweenAnimator.AutoPlayMode.ScriptInvoked;
        configure(animator);
        // Reset before activation, because an animator that plays on wake may start as soon as the
        // object becomes active.
        Mark();
        obj.SetActive(true);
        return animator;
    }

    public static TweenSequence Phase(params SequenceLayer[] layers)
    {
        var phase = new TweenSequence();
        phase.m_layers.AddRange(layers);
        return phase;
    }

    public static SequenceLayer Layer(params ATweenBase[] items)
    {
        var layer = new SequenceLayer();
        layer.m_transitions.AddRange(items);
        return layer;
    }

    /// <summary>
    /// The ease is passed through unchecked, so tests can hand in one that is out of range. A null
    /// start leaves the entry without a start value and the tween begins from the current one.
    /// </summary>
    public GaugeTransition Value(float duration, float end, float? start = null, int ease = 1, Gauge? on = null)
    {
        var entry = new ATweenTransition.PropertyTransition<float>("Value") { EndValue = end, m_ease = ease };
        if (start is float s)
        {
            entry.UseStartValue = true;
            entry.StartValue = s;
        }
        var t = new GaugeTransition { m_target = on ?? Gauge, m_duration = duration };
        t.m_transitions.Add(entry);
        return t;
    }

    public GaugeTransition Pos(float duration, Vector2 end, Vector2? start = null)
    {
        var entry = new ATweenTransition.PropertyTransition<Vector2>("Pos") { EndValue = end };
        if (start is Vector2 s)
        {
            entry.UseStartValue = true;
            entry.StartValue = s;
        }
        var t = new GaugeTransition { m_target = Gauge, m_duration = duration };
        t.m_transitions.Add(entry);
        return t;
    }

    public TweenEvent Event()
    {
        var e = new TweenEvent();
        // The listener is named by component and method strings; nameof keeps them in step with a
        // rename of the recorder.
        e.m_onTrigger.AddAuthoredCall(new AuthoredCall("", nameof(Tests.TweenAnimator.Recorder), nameof(Recorder.Hit)));
        return e;
    }

    public void Dispose() => Host.Dispose();
}
