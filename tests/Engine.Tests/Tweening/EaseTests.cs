using Engine.Animation;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    // Values of the standard closed forms at t = 0.2, 0.5, 0.7 (back overshoot 1.70158, elastic
    // amplitude 1 and period 0.3, 0.45 for in-out), computed apart from the engine's code.
    public static TheoryData<Ease, float[]> Samples => new()
    {
        { Ease.Linear, new[] { 0.2f, 0.5f, 0.7f } },
        { Ease.InSine, new[] { 0.048943f, 0.292893f, 0.546010f } },
        { Ease.OutSine, new[] { 0.309017f, 0.707107f, 0.891007f } },
        { Ease.InOutSine, new[] { 0.095492f, 0.500000f, 0.793893f } },
        { Ease.InQuad, new[] { 0.040000f, 0.250000f, 0.490000f } },
        { Ease.OutQuad, new[] { 0.360000f, 0.750000f, 0.910000f } },
        { Ease.InOutQuad, new[] { 0.080000f, 0.500000f, 0.820000f } },
        { Ease.InCubic, new[] { 0.008000f, 0.125000f, 0.343000f } },
        { Ease.OutCubic, new[] { 0.488000f, 0.875000f, 0.973000f } },
        { Ease.InOutCubic, new[] { 0.032000f, 0.500000f, 0.892000f } },
        { Ease.InQuart, new[] { 0.001600f, 0.062500f, 0.240100f } },
        { Ease.OutQuart, new[] { 0.590400f, 0.937500f, 0.991900f } },
        { Ease.InOutQuart, new[] { 0.012800f, 0.500000f, 0.935200f } },
        { Ease.InQuint, new[] { 0.000320f, 0.031250f, 0.168070f } },
        { Ease.OutQuint, new[] { 0.672320f, 0.968750f, 0.997570f } },
        { Ease.InOutQuint, new[] { 0.005120f, 0.500000f, 0.961120f } },
        { Ease.InExpo, new[] { 0.003906f, 0.031250f, 0.125000f } },
        { Ease.OutExpo, new[] { 0.750000f, 0.968750f, 0.992188f } },
        { Ease.InOutExpo, new[] { 0.007812f, 0.500000f, 0.968750f } },
        { Ease.InCirc, new[] { 0.020204f, 0.133975f, 0.285857f } },
        { Ease.OutCirc, new[] { 0.600000f, 0.866025f, 0.953939f } },
        { Ease.InOutCirc, new[] { 0.041742f, 0.500000f, 0.900000f } },
        { Ease.InElastic, new[] { -0.001953f, -0.015625f, 0.125000f } },
        { Ease.OutElastic, new[] { 1.125000f, 1.015625f, 1.003906f } },
        { Ease.InOutElastic, new[] { -0.003906f, 0.500000f, 0.976061f } },
        { Ease.InBack, new[] { -0.046451f, -0.087698f, 0.092868f } },
        { Ease.OutBack, new[] { 0.705802f, 1.087697f, 1.080200f } },
        { Ease.InOutBack, new[] { -0.092556f, 0.500000f, 1.078833f } },
        { Ease.InBounce, new[] { 0.060000f, 0.234375f, 0.319375f } },
        { Ease.OutBounce, new[] { 0.302500f, 0.765625f, 0.930625f } },
        { Ease.InOutBounce, new[] { 0.113750f, 0.500000f, 0.955000f } },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Named_eases_match_the_standard_formulas_and_run_from_0_to_1(Ease ease, float[] expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        float[] times = { 0.2f, 0.5f, 0.7f };
        for (int i = 0; i < times.Length; i++)
            Assert.True(MathF.Abs(expected[i] - Easing.Evaluate(ease, times[i])) < 2e-5f, $"{ease} at {times[i]}: {Easing.Evaluate(ease, times[i])}, expected {expected[i]}");
    }

    [Fact]
    public void Ease_numbers_are_the_stored_numbers()
    {
        // authored data keeps these numbers: the first of each family, the flashes and the curve
        var numbers = new (int Number, Ease Ease)[]
        {
            (1, Ease.Linear), (2, Ease.InSine), (5, Ease.InQuad), (8, Ease.InCubic), (11, Ease.InQuart),
            (14, Ease.InQuint), (17, Ease.InExpo), (20, Ease.InCirc), (23, Ease.InElastic), (26, Ease.InBack),
            (29, Ease.InBounce), (31, Ease.InOutBounce), (32, Ease.Flash), (35, Ease.InOutFlash), (37, Ease.Curve),
        };
        foreach (var (number, ease) in numbers)
            Assert.Equal(ease, (Ease)number);
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_can_be_given()
    {
        // no overshoot: in-back is a plain cubic
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InBack, 0.5f, 0f), 5);
        // a larger overshoot dips further below the start
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f, 3f) < Easing.Evaluate(Ease.InBack, 0.3f));
        // a longer elastic period swings fewer times: it differs from the default at the same point
        Assert.NotEqual(Easing.Evaluate(Ease.OutElastic, 0.3f), Easing.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.6f));
    }

    public static TheoryData<Ease> Flashes => new() { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash };

    [Theory]
    [MemberData(nameof(Flashes))]
    public void Flashes_go_up_and_down_and_an_odd_count_ends_at_the_end(Ease ease)
    {
        // three flashes (the default): up to 1 at a third, back to 0 at two thirds, up to 1 at the end
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f / 3f - 1e-6f), 3);
        Assert.Equal(0f, Easing.Evaluate(ease, 2f / 3f - 1e-6f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // two flashes end back at the start
        Assert.Equal(0f, Easing.Evaluate(ease, 1f, 2f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 0.5f - 1e-6f, 2f), 3);
        // a decay lowers the later peaks (the third of five reaches 0.6) but not the landing
        Assert.Equal(0.6f, Easing.Evaluate(ease, 3f / 5f - 1e-6f, 5f, 1f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, 5f, 1f), 5);
    }

    [Fact]
    public void Flash_variants_differ_inside_a_step()
    {
        float plain = Easing.Evaluate(Ease.Flash, 0.1f);
        Assert.Equal(0.3f, plain, 4);
        Assert.True(Easing.Evaluate(Ease.InFlash, 0.1f) < plain);
        Assert.True(Easing.Evaluate(Ease.OutFlash, 0.1f) > plain);
    }

    [Fact]
    public void The_curve_ease_stretches_the_curve_over_the_tween()
    {
        // rises and falls back: the tween ends where it started
        var bump = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        Assert.Equal(0f, Easing.Evaluate(Ease.Curve, 1f, curve: bump), 5);
        Assert.Equal(1f, Easing.Evaluate(Ease.Curve, 0.5f, curve: bump), 5);
        // keys from 0 to 2 s: half the tween reads the curve at 1 s
        var slow = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(2f, Easing.Evaluate(Ease.Curve, 0.5f, curve: slow), 4);
        // the default ease-in-out curve is 3t² − 2t³
        Assert.Equal(3f * 0.04f - 2f * 0.008f, Easing.Evaluate(Ease.Curve, 0.2f, curve: AnimationCurve.EaseInOut(0f, 0f, 1f, 1f)), 5);
        // no curve: linear
        Assert.Equal(0.3f, Easing.Evaluate(Ease.Curve, 0.3f), 5);
    }

    [Fact]
    public void Times_outside_0_to_1_are_clamped()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.OutQuad, -1f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InQuad, 2f));
        Assert.Equal(0f, Easing.Evaluate(Ease.OutQuad, float.NaN));
    }
}
