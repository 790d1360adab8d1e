/*
 * Checks which default a tweened property gets when it is registered, and how those defaults are
 * written back when a play starts. Most tests build an animator through AnimatorFixture, start it
 * with TryPlay, step frames with Run and read the gauge or the rectangle; one drives
 * TweenPropertyHandler directly. A frame is worth 0.25 s and the first one after a play only shows
 * the start, so Run(n) right after TryPlay stands for (n - 1) * 0.25 s. Values read straight after
 * TryPlay, before any frame, come from the reset and not from a tween.
 */
using System.Numerics;
using Engine.Animation;
using Engine.UI;
using Tarnwick.UI.TweenAnimator;
using static Tarnwick.UI.Tests.TweenAnimator.AnimatorFixture;
using Animator = Tarnwick.UI.TweenAnimator.TweenAnimator;

namespace Tarnwick.UI.Tests.TweenAnimator;

public class PropertyRegistryTests
{
    /// <summary>
    /// Entry and exit both tween the gauge's value, so they share one binding. The exit's start of
    /// 0.9 must never become the default, though the exit is what ran last before the second play.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2f)]   // the first animation has a start value: that is the default
    [InlineData(false, 0.7f)]  // otherwise the value at creation
    public void The_first_registration_wins_with_its_default(bool firstUsesStart, float expectedDefault)
    {
        using var f = new AnimatorFixture();
        f.Gauge.Value = 0.7f;
        Animator a = f.Animator(x =>
        {
            x.m_entrySequence = Phase(Layer(f.Value(1f, 1f, start: firstUsesStart ? 0.2f : null)));
            x.m_exitSequence = Phase(Layer(f.Value(1f, 0f, start: 0.9f)));
        });
        Assert.Equal(1, a.PropertyHandler.Count);

        a.TryPlay();
        Assert.Equal(expectedDefault, f.Gauge.Value);
        // Eight frames are 1.75 s, past the 1 s entry, so the exit starts from a finished entry.
        f.Run(8);
        a.TryExit(true);
        f.Run(3);
        a.TryPlay();
        Assert.Equal(expectedDefault, f.Gauge.Value);
    }

    [Fact]
    public void Resets_run_in_registration_order_and_a_second_registration_changes_nothing()
    {
        var handler = new TweenPropertyHandler();
        var target = new object();
        var writes = new List<string>();
        handler.RegisterToggleProperty(target, "Enabled", true, v => writes.Add("first " + v));
        handler.RegisterToggleProperty(new object(), "Enabled", false, v => writes.Add("second " + v));
        handler.RegisterToggleProperty(target, "Enabled", false, v => writes.Add("again " + v));

        // The third registration repeats the first one's target and name, so neither its default
        // nor its writer is used. The second has a target of its own and stays a separate binding
        // despite the equal name.
        handler.ResetProperties();

        Assert.Equal(new[] { "first True", "second False" }, writes);
        // Property names are matched by case.
        Assert.Null(handler.GetProperty(target, "enabled"));
        Assert.NotNull(handler.GetProperty(target, "Enabled"));
    }

    /// <summary>
    /// Builds a 1 s slide on a 200 x 100 rectangle resting at (10, 5). Size and position are set
    /// before the animator is created, because the resting position is taken then as the base of
    /// the relative offsets. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (AnimatorFixture F, RectTransform Rect, Animator A) Slide(Vector2? start, Vector2 end)
    {
        var f = new AnimatorFixture();
        RectTransform rect = RectTransform.Create("Card", f.Root.Transform);
        rect.SizeDelta = new Vector2(200f, 100f);
        rect.AnchoredPosition = new Vector2(10f, 5f);
        var entry = new ATweenTransition.PropertyTransition<Vector2>("Slide") { EndValue = end };
        if (start is Vector2 s)
        {
            entry.UseStartValue = true;
            entry.StartValue = s;
        }
        var slide = new SlideTransition { m_target = rect, m_duration = 1f };
        slide.m_transitions.Add(entry);
        Animator a = f.Animator(x => x.m_entrySequence = Phase(Layer(slide)));
        return (f, rect, a);
    }

    [Fact]
    public void A_relative_slide_is_scaled_by_the_rectangle_at_build_and_at_reset()
    {
        (AnimatorFixture f, RectTransform rect, Animator a) = Slide(new Vector2(-1f, 0f), Vector2.Zero);
        using (f)
        {
            a.TryPlay();
            // The offsets count in rectangle sizes: 10 - 1 * 200 = -190, and y stays at 5.
            Assert.Equal(new Vector2(-190f, 5f), rect.AnchoredPosition); // the reset of the first play
            f.Run(3);
            // 0.5 s is half of the way from -190 to 10.
            Assert.Equal(-90f, rect.AnchoredPosition.X, 2);
            f.Run(3);
            Assert.Equal(new Vector2(10f, 5f), rect.AnchoredPosition);

            rect.SizeDelta = new Vector2(100f, 100f); // the width read when the reset runs
            a.TryPlay();
            // The start is worked out anew with the width of 100: 10 - 1 * 100 = -90.
            Assert.Equal(new Vector2(-90f, 5f), rect.AnchoredPosition);
        }
    }

    [Fact]
    public void A_slide_without_a_start_goes_from_where_it_is_and_resets_to_the_default()
    {
        (AnimatorFixture f, RectTransform rect, Animator a) = Slide(null, new Vector2(0.5f, 1f));
        using (f)
        {
            a.TryPlay();
            // Moving the rectangle after the play began shows that the end is measured from the
            // resting place (10, 5), not from here: 10 + 0.5 * 200 = 110 and 5 + 1 * 100 = 105.
            rect.AnchoredPosition = new Vector2(0f, 0f);
            f.Run(5);
            Assert.Equal(new Vector2(110f, 105f), rect.AnchoredPosition);
            a.TryPlay();
            Assert.Equal(new Vector2(10f, 5f), rect.AnchoredPosition);
        }
    }

    [Fact]
    public void A_from_tween_writes_its_absolute_start_only_when_it_starts()
    {
        // The first tween has no start value, so the reset does not use the 5 of the later tween
        // on the same property.
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(f.Value(1f, 1f), new TweenDelay(0.5f), f.Value(1f, 2f, start: 5f))));
        a.TryPlay();
        f.Run(1 + 5);
        Assert.Equal(1f, f.Gauge.Value, 3);        // 1.25 s: the delay, the start not yet written
        f.Run(1);
        Assert.Equal(5f, f.Gauge.Value, 3);        // 1.5 s
        f.Run(2);
        // 2 s is halfway through the last tween: 5 + 0.5 * (2 - 5) = 3.5.
        Assert.Equal(3.5f, f.Gauge.Value, 3);
    }

    [Fact]
    public void A_custom_curve_that_rises_and_falls_returns_to_its_start()
    {
        using var f = new AnimatorFixture();
        GaugeTransition rise = f.Value(1f, 4f, ease: ATweenTransition.CustomEase);
        // The curve peaks at 1 in mid-tween and ends at 0, so the gauge reaches its end value of 4
        // at 0.5 s and is back at 0 at 1 s.
        rise.m_transitions[0].m_curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        Animator a = f.Animator(x => x.m_entrySequence = Phase(Layer(rise)));
        a.TryPlay();
        f.Run(3);
        Assert.Equal(4f, f.Gauge.Value, 3);
        f.Run(2);
        Assert.Equal(0f, f.Gauge.Value, 3);
    }

    /// <summary>Reaches the gauge's value through the gauge's scene object: another target, the same property.</summary>
    private sealed class ThroughObject : ATweenTransition
    {
        public Gauge? Gauge;

        public override object? Target => Gauge?.SceneObject;

        public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
        {
            // The binding is keyed by the scene object while its getter and setter reach the
            // gauge, so the registry cannot see that both bindings write one value.
            Gauge g = Gauge!;
            handler.RegisterProperty(g.SceneObject, "Value", entry, g.Value,
                (d, useStart, start, end) => handler.Engine.To(() => g.Value, v => g.Value = v, end, d), v => g.Value = v);
        }
    }

    [Fact]
    public void One_property_through_two_targets_is_two_bindings_and_the_later_one_resets_last()
    {
        using var f = new AnimatorFixture();
        var other = new ThroughObject { Gauge = f.Gauge, m_duration = 1f };
        other.m_transitions.Add(new ATweenTransition.PropertyTransition<float>("Value") { UseStartValue = true, StartValue = 0.6f, EndValue = 1f });
        // The 2 s delay keeps the second tween from running, so the 0.6 read below can only come
        // from its reset, which follows the gauge's own 0.2.
        Animator a = f.Animator(x => x.m_entrySequence = Phase(Layer(f.Value(1f, 1f, start: 0.2f)), Layer(new TweenDelay(2f), other)));
        Assert.Equal(2, a.PropertyHandler.Count);

        a.TryPlay();
        Assert.Equal(0.6f, f.Gauge.Value);
    }
}
