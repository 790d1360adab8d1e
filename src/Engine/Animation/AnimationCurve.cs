namespace Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes the curve
/// arrives with (<see cref="InTangent"/>) and leaves with (<see cref="OutTangent"/>). An infinite
/// out-tangent holds the key's value until the next key (a step).</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
        InTangent = 0f;
        OutTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        Time == other.Time && Value == other.Value && InTangent == other.InTangent && OutTangent == other.OutTangent;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// A curve through keys ordered by time, each pair joined by a cubic Hermite segment built from the
/// two keys' values and their out- and in-tangents. Before the first key the curve holds the first
/// value, after the last key the last value; a curve without keys is 0 everywhere. The same curve
/// serves animation clips, balancing tables and the tweens' curve ease.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] m_keys;
    private int m_count;
    private int m_lastSegment;

    public AnimationCurve()
    {
        m_keys = Array.Empty<Keyframe>();
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        m_keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    /// <summary>The straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1) with flat tangents at both ends (3s² − 2s³ between them).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A constant value between two times.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>The number of keys.</summary>
    public int Length => m_count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "There is no key at this index.");
            return m_keys[index];
        }
    }

    /// <summary>A copy of the keys; setting replaces all keys (sorted by time, in place when they fit).</summary>
    public Keyframe[] Keys
    {
        get
        {
            var copy = new Keyframe[m_count];
            Array.Copy(m_keys, copy, m_count);
            return copy;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (m_keys.Length < value.Length)
                m_keys = new Keyframe[value.Length];
            Array.Copy(value, m_keys, value.Length);
            m_count = value.Length;
            for (int i = 0; i < m_count; i++)
                CheckFinite(m_keys[i]);
            SortKeys();
        }
    }

    /// <summary>The time of the first key (0 without keys).</summary>
    public float StartTime => m_count == 0 ? 0f : m_keys[0].Time;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => m_count == 0 ? 0f : m_keys[m_count - 1].Time;

    /// <summary>Adds a key and gives its index; a key at a time already keyed is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        CheckFinite(key);
        for (int i = 0; i < m_count; i++)
        {
            if (m_keys[i].Time == key.Time)
                return -1;
        }
        if (m_count == m_keys.Length)
            Array.Resize(ref m_keys, Math.Max(4, m_count * 2));
        int index = m_count;
        while (index > 0 && m_keys[index - 1].Time > key.Time)
        {
            m_keys[index] = m_keys[index - 1];
            index--;
        }
        m_keys[index] = key;
        m_count++;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/> and gives its new index (keys stay sorted).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _ = this[index];
        CheckFinite(key);
        m_keys[index] = key;
        SortKeys();
        for (int i = 0; i < m_count; i++)
        {
            if (m_keys[i].Equals(key))
                return i;
        }
        return index;
    }

    public void RemoveKey(int index)
    {
        _ = this[index];
        Array.Copy(m_keys, index + 1, m_keys, index, m_count - index - 1);
        m_count--;
        m_lastSegment = 0;
    }

    /// <summary>
    /// Sets both tangents of a key to <paramref name="weight"/> times the mean of the slopes to its
    /// neighbours (one-sided at the ends): 1 follows the keys' trend, 0 flattens the key.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        Keyframe key = this[index];
        float slope;
        if (m_count < 2)
            slope = 0f;
        else if (index == 0)
            slope = Slope(m_keys[0], m_keys[1]);
        else if (index == m_count - 1)
            slope = Slope(m_keys[index - 1], key);
        else
            slope = 0.5f * (Slope(m_keys[index - 1], key) + Slope(key, m_keys[index + 1]));
        key.InTangent = key.OutTangent = slope * weight;
        m_keys[index] = key;
    }

    private static float Slope(Keyframe a, Keyframe b) => b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int count = m_count;
        if (count == 0)
            return 0f;
        Keyframe[] keys = m_keys;
        if (count == 1 || !(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[count - 1].Time)
            return keys[count - 1].Value;

        // clips sample forward frame after frame: start from the segment used last
        int i = m_lastSegment;
        if (i >= count - 1 || keys[i].Time > time)
            i = 0;
        while (keys[i + 1].Time < time)
            i++;
        m_lastSegment = i;
        return Hermite(keys[i], keys[i + 1], time);
    }

    internal static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (!(dt > 0f))
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private void SortKeys()
    {
        // insertion sort: keys arrive nearly sorted, and a stable order keeps equal times as given
        for (int i = 1; i < m_count; i++)
        {
            Keyframe k = m_keys[i];
            int j = i - 1;
            while (j >= 0 && m_keys[j].Time > k.Time)
            {
                m_keys[j + 1] = m_keys[j];
                j--;
            }
            m_keys[j + 1] = k;
        }
        m_lastSegment = 0;
    }

    private static void CheckFinite(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
            throw new ArgumentException("A curve key needs a finite time and value and tangents that are numbers: " + key + ".", nameof(key));
    }
}
