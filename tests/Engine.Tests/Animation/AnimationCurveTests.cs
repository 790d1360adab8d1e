/*
 * Pins down the numbers an AnimationCurve returns: cubic Hermite interpolation between keys, the
 * end values outside them, and fixed answers for empty, one-key and stepped curves. It also checks
 * that the keys stay in time order through adding and moving, and what smoothing does to tangents.
 * The tests need no host, as a curve stands alone.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void Hermite_segments_pass_through_the_keys_and_follow_their_tangents()
    {
        // flat tangents: 3s² − 2s³ between the keys; straight tangents: the line itself
        var flat = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 4f));
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        // For (flat, 0.5) the segment is 2 s long, so s = 0.25 and the value is 4 * (0.1875 -
        // 0.03125) = 0.625, where the straight line gives 1.
        var cases = new (AnimationCurve Curve, float Time, float Expected)[]
        {
            (flat, 0f, 0f), (flat, 2f, 4f), (flat, 0.5f, 4f * (3f * 0.0625f - 2f * 0.015625f)), (flat, 1f, 2f),
            (line, 0.5f, 1f), (line, 1.5f, 3f),
            (flat, -1f, 0f), (flat, 9f, 4f),               // outside the keys: the end values
        };
        foreach (var (curve, time, expected) in cases)
            Assert.True(MathF.Abs(expected - curve.Evaluate(time)) < 1e-5f, $"at {time}: {curve.Evaluate(time)}, expected {expected}");

        // a steep out-tangent overshoots between the keys
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(1f, 1f));
        // At s = 0.4 the tangent adds 6 * 0.144 = 0.864 to the eased 0.352, about 1.216, which is
        // above both keys.
        Assert.True(steep.Evaluate(0.4f) > 1f);
    }

    [Fact]
    public void Curves_without_keys_one_key_or_a_step_are_well_defined()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(float.NaN));
        // An infinite out-tangent holds the key's value up to the next key and switches exactly on
        // it, so 0.99 still reads 1.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_sorted_and_sampling_backwards_after_forwards_is_right()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        // A time already taken is refused with -1 and the old key stays, so Evaluate(1) below
        // gives 10 and not 99. Otherwise the new key's index is returned.
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(3, curve.AddKey(3f, 30f));
        Assert.Equal(30f, curve.Evaluate(2.99999f), 2);
        Assert.Equal(10f, curve.Evaluate(1f), 5); // a segment search that only moved forward would miss this
        // Moving key 0 past its neighbour sorts it in again: time 0 is gone and 1.5 lands between
        // 1 and 2.
        curve.MoveKey(0, new Keyframe(1.5f, 15f));
        Assert.Equal(new[] { 1f, 1.5f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
    }

    [Fact]
    public void Smoothing_at_weight_1_keeps_a_straight_run_straight_and_weight_0_flattens()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        for (int i = 0; i < curve.Length; i++)
            curve.SmoothTangents(i, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        // This point tells smoothed tangents from flat ones, which would give 1.84375 here.
        Assert.Equal(1.75f, curve.Evaluate(1.75f), 5);
        curve.SmoothTangents(1, 0f);
        Assert.Equal(0f, curve[1].InTangent);
    }
}
