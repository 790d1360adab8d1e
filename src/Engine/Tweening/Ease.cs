using Engine.Animation;

namespace Engine.Tweening;

/// <summary>The eases by their stored numbers (authored data keeps these numbers).</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,

    /// <summary>Stays at 0 (not offered to authors).</summary>
    Zero = 36,

    /// <summary>An authored <see cref="AnimationCurve"/> (see <see cref="Tween.SetEase(AnimationCurve)"/>).</summary>
    Curve = 37,
}

/// <summary>
/// The ease functions: progress (0 at the start, 1 at the end; elastic and back overshoot) for a
/// normalised time from 0 to 1.
/// </summary>
public static class Easing
{
    /// <summary>The back eases' default overshoot.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The elastic eases' default amplitude.</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>The elastic eases' default period, as a fraction of the duration (in-out uses 1.5 times it).</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>The flash eases' default number of flashes (odd, so they end at the end value).</summary>
    public const int DefaultFlashes = 3;

    /// <summary>
    /// The progress of <paramref name="ease"/> at normalised time <paramref name="t"/> (clamped to 0..1).
    /// <paramref name="overshootOrAmplitude"/> is the back overshoot, the elastic amplitude or the
    /// number of flashes; <paramref name="period"/> is the elastic period (fraction of the duration)
    /// or the flashes' decay (0 none, 1 the last flash barely shows). NaN takes the default.
    /// <paramref name="curve"/> serves <see cref="Ease.Curve"/>: its key span maps onto 0..1.
    /// An unknown number eases like <see cref="Ease.OutQuad"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN, AnimationCurve? curve = null)
    {
        if (!(t > 0f))
            t = 0f;
        else if (t > 1f)
            t = 1f;
        // the default and the plainest eases without a call
        if (ease == Ease.OutQuad)
            return t * (2f - t);
        if (ease == Ease.Linear)
            return t;
        return EvaluateClamped(ease, t, overshootOrAmplitude, period, curve);
    }

    private static float EvaluateClamped(Ease ease, float t, float overshootOrAmplitude, float period, AnimationCurve? curve)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
            case Ease.Unset:
                return t * (2f - t);
            case Ease.InOutQuad:
                return PowerInOut(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return PowerOut(t, 3);
            case Ease.InOutCubic:
                return PowerInOut(t, 3);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return PowerOut(t, 4);
            case Ease.InOutQuart:
                return PowerInOut(t, 4);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                return PowerOut(t, 5);
            case Ease.InOutQuint:
                return PowerInOut(t, 5);
            case Ease.InExpo:
                return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                    return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic:
                return ElasticIn(t, Or(overshootOrAmplitude, DefaultAmplitude), Or(period, DefaultPeriod));
            case Ease.OutElastic:
                return 1f - ElasticIn(1f - t, Or(overshootOrAmplitude, DefaultAmplitude), Or(period, DefaultPeriod));
            case Ease.InOutElastic:
            {
                float a = Or(overshootOrAmplitude, DefaultAmplitude), p = Or(period, DefaultPeriod * 1.5f);
                return t < 0.5f ? 0.5f * ElasticIn(2f * t, a, p) : 1f - 0.5f * ElasticIn(2f - 2f * t, a, p);
            }
            case Ease.InBack:
            {
                float s = Or(overshootOrAmplitude, DefaultOvershoot);
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = Or(overshootOrAmplitude, DefaultOvershoot);
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = Or(overshootOrAmplitude, DefaultOvershoot) * 1.525f;
                float u = 2f * t;
                if (u < 1f)
                    return 0.5f * u * u * ((s + 1f) * u - s);
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InBounce:
                return 1f - BounceOut(1f - t);
            case Ease.OutBounce:
                return BounceOut(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashEase(ease, t, overshootOrAmplitude, period);
            case Ease.Zero:
                return 0f;
            case Ease.Curve:
                if (curve == null || curve.Length == 0)
                    return t;
                return curve.Evaluate(curve.StartTime + t * (curve.EndTime - curve.StartTime));
            default:
                return t * (2f - t);
        }
    }

    private static float Or(float value, float fallback) => float.IsNaN(value) ? fallback : value;

    private static float PowerOut(float t, int power) => 1f - Pow(1f - t, power);

    private static float PowerInOut(float t, int power) =>
        t < 0.5f ? 0.5f * Pow(2f * t, power) : 1f - 0.5f * Pow(2f - 2f * t, power);

    private static float Pow(float x, int power)
    {
        float r = x;
        for (int i = 1; i < power; i++)
            r *= x;
        return r;
    }

    /// <summary>The elastic ease-in: a sine growing under 2^(10(t−1)); period p as a fraction of
    /// the duration, amplitude a (below 1 acts as 1).</summary>
    private static float ElasticIn(float t, float a, float p)
    {
        if (t == 0f || t == 1f)
            return t;
        if (!(p > 0f))
            p = DefaultPeriod;
        float s;
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Flashes: the time splits into n equal steps; odd steps rise from 0 to 1, even steps fall back,
    /// so an odd n ends at 1. Each step is eased (plain linear, in: quadratic in, out: quadratic out,
    /// in-out: quadratic in-out). A decay d in 0..1 lowers the peaks of later flashes: the k-th of n
    /// peaks reaches 1 − d·(k−1)/n, the last flash always lands at 1.
    /// </summary>
    private static float FlashEase(Ease ease, float t, float flashes, float decay)
    {
        int n = float.IsNaN(flashes) ? DefaultFlashes : Math.Max(1, (int)MathF.Round(flashes));
        float d = float.IsNaN(decay) ? 0f : Math.Clamp(decay, 0f, 1f);
        if (t >= 1f)
            return n % 2 == 1 ? 1f : 0f;
        float scaled = t * n;
        int step = (int)scaled; // 0-based
        float u = scaled - step;
        u = ease switch
        {
            Ease.InFlash => u * u,
            Ease.OutFlash => u * (2f - u),
            Ease.InOutFlash => PowerInOut(u, 2),
            _ => u,
        };
        bool rising = step % 2 == 0;
        // the peak this step rises to or falls from
        int peakIndex = rising ? step : step - 1;
        bool lastPeak = n % 2 == 1 && peakIndex == n - 1;
        float peak = lastPeak ? 1f : 1f - d * peakIndex / n;
        return rising ? peak * u : peak * (1f - u);
    }
}
