namespace ContentGen;

/// <summary>
/// A small synthesiser for the game's sounds: a buffer that sounds are added into, optionally as
/// a loop (what runs past the end comes back in at the start, so a loop joins without a click),
/// and a handful of voices. Everything from the seeded generator, nothing from the clock.
/// </summary>
internal sealed class Synth
{
    public const int Rate = Wav.Rate;

    public Synth(double seconds, bool loop)
    {
        Buffer = new double[(int)Math.Round(seconds * Rate)];
        Loop = loop;
    }

    public double[] Buffer { get; }
    public bool Loop { get; }
    public int Length => Buffer.Length;

    public void Add(int index, double value)
    {
        if (Loop)
            Buffer[((index % Length) + Length) % Length] += value;
        else if ((uint)index < (uint)Length)
            Buffer[index] += value;
    }

    /// <summary>A tone of the given partials (multiple, weight) with an attack and an exponential decay; the frequency glides from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public void Tone(double at, double seconds, double f0, double f1, double gain, double attack = 0.005, double decay = 4, (double Mult, double Weight)[]? partials = null, double vibrato = 0)
    {
        partials ??= [(1, 1)];
        int start = (int)(at * Rate), n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double u = t / seconds;
            double f = f0 * Math.Pow(f1 / f0, u) * (1 + vibrato * Math.Sin(2 * Math.PI * 6 * t));
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Fade(i, n);
            double v = 0;
            foreach ((double m, double w) in partials)
                v += w * Math.Sin(phase * m);
            Add(start + i, gain * env * v);
        }
    }

    /// <summary>A quack: a buzzy source whose harmonics are shaped by two formants, with a falling pitch.</summary>
    public void Quack(double at, double seconds, double f0, double f1, double formant1, double formant2, double gain)
    {
        int start = (int)(at * Rate), n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double u = t / seconds;
            double f = f0 + (f1 - f0) * u;
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / 0.012) * (1 - u * 0.6) * Fade(i, n, 0.04);
            double v = 0;
            for (int k = 1; k <= 14; k++)
            {
                double hk = k * f;
                if (hk > 9000)
                    break;
                double w = Bump(hk, formant1, 260) + 0.7 * Bump(hk, formant2, 420) + 0.08;
                v += w * Math.Sin(phase * k) / Math.Sqrt(k);
            }
            Add(start + i, gain * env * v);
        }
    }

    /// <summary>Noise through a one-pole low-pass (cut-off in Hz), with an attack and a decay.</summary>
    public void Noise(Prng rng, double at, double seconds, double cutoff, double gain, double attack = 0.002, double decay = 20)
    {
        int start = (int)(at * Rate), n = (int)(seconds * Rate);
        double a = Math.Exp(-2 * Math.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            y = (1 - a) * rng.Signed() + a * y;
            double env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Fade(i, n);
            Add(start + i, gain * env * y * 3);
        }
    }

    /// <summary>Scales the buffer so its largest sample sits at -1 dBFS and gives it as floats.</summary>
    public float[] Normalised()
    {
        double peak = 0;
        foreach (double v in Buffer)
            peak = Math.Max(peak, Math.Abs(v));
        double scale = peak > 0 ? Wav.Peak / peak : 0;
        var result = new float[Length];
        for (int i = 0; i < Length; i++)
            result[i] = (float)(Buffer[i] * scale);
        return result;
    }

    /// <summary>The buffer made seamless by folding the last <paramref name="seconds"/> over its start with a cross-fade (for sounds that are not sums of events, such as filtered noise beds).</summary>
    public void CrossFadeTail(double seconds)
    {
        int f = (int)(seconds * Rate);
        int n = Length - f;
        for (int i = 0; i < f; i++)
        {
            double w = i / (double)f;
            Buffer[i] = Buffer[i] * w + Buffer[n + i] * (1 - w);
        }
        m_kept = n;
    }

    private int m_kept = -1;

    /// <summary>The length to keep after <see cref="CrossFadeTail"/>.</summary>
    public int KeptLength => m_kept >= 0 ? m_kept : Length;

    public float[] NormalisedKept() => Normalised()[..KeptLength];

    private static double Bump(double f, double centre, double width) => Math.Exp(-((f - centre) * (f - centre)) / (2 * width * width));

    // a 3 ms fade at both ends of every voice, so none starts or stops with a click
    private static double Fade(int i, int n, double seconds = 0.003)
    {
        int f = Math.Max(1, (int)(seconds * Rate));
        return Math.Min(1, Math.Min(i / (double)f, (n - 1 - i) / (double)f));
    }
}
