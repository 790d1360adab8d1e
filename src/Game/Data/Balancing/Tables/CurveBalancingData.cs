using System.Globalization;
using Engine.Animation;
using Engine.Assets;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// "CurveData": named smooth curves through evenly spaced points over a value range, used to map
/// one quantity onto another and to draw weighted random numbers.
/// </summary>
internal sealed class CurveBalancingData : BalancingTable<CurveBalancingData.CurveData>
{
    public override string SQLTableName => "CurveData";

    public override string CSVTitle => "CurveData";

    protected override int CompareRows(CurveData a, CurveData b) => string.CompareOrdinal(a.ID, b.ID);

    /// <summary>The first row of the id (exact, ordinal), or none.</summary>
    public CurveData? GetFromID(string id)
    {
        foreach (CurveData row in m_data)
        {
            if (string.Equals(row.ID, id, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    /// <summary>
    /// The battle AI's nine curves are there, and its two difficulty curves stay within 0..1 over
    /// inputs 0..1 (so its pick stays among the options).
    /// </summary>
    public override bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion)
    {
        bool valid = true;
        List<CurveData> rows = GetDataForVersions(clientVersion, abVersion);
        foreach (string id in PVPInputAdvancedAI.CurveIds)
        {
            CurveData? curve = rows.FirstOrDefault(r => string.Equals(r.ID, id, StringComparison.Ordinal));
            if (curve == null)
            {
                Log.Error(LogID.BALANCING, "The curve \"{0}\" of the battle AI is missing", id);
                valid = false;
                continue;
            }
            if (id is not (PVPInputAdvancedAI.CurveMinDifficulty or PVPInputAdvancedAI.CurveMaxDifficulty))
                continue;
            for (int i = 0; i <= 100; i++)
            {
                float value = curve.Evaluate(i / 100f);
                if (value is >= 0f and <= 1f)
                    continue;
                Log.Error(LogID.BALANCING, "The curve \"{0}\" gives {1} at {2}; it must stay within 0..1",
                    id, value.ToString("R", CultureInfo.InvariantCulture), (i / 100f).ToString("R", CultureInfo.InvariantCulture));
                valid = false;
                break;
            }
        }
        return valid;
    }

    /// <summary>
    /// One curve: points p0 … p(n-1) at times 0, 1/(n-1) … 1 as fractions of the range, joined
    /// smoothly (each inner key takes the mean slope of its two segments, each end key its one
    /// segment's slope). One point is a constant; no points evaluate 0.
    /// </summary>
    internal sealed class CurveData : BalancingDataBaseData
    {
        private string m_id = string.Empty;
        private float m_minValue = -1f;
        private float m_maxValue = -1f;
        private AnimationCurve? m_animationCurve;

        public string ID => m_id;
        public float MinValue => m_minValue;
        public float MaxValue => m_maxValue;
        public AnimationCurve? AnimationCurve => m_animationCurve;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_id = BalancingRead.Text(map, "id", string.Empty)!;
            m_minValue = BalancingRead.Float(map, "min_value", -1f);
            m_maxValue = BalancingRead.Float(map, "max_value", -1f);
            var points = new List<float>();
            for (int i = 1; map.TryGetValue(ValueColumn(i), out _); i++)
            {
                if (!Tarnwick.Nimbro.Helpers.TryGetNumericValue(map, ValueColumn(i), 0f, out float point) || !float.IsFinite(point))
                    break;
                points.Add(point);
            }
            var keys = new Keyframe[points.Count];
            for (int i = 0; i < keys.Length; i++)
                keys[i] = new Keyframe(keys.Length == 1 ? 0f : i / (float)(keys.Length - 1), points[i]);
            var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            curve.Keys = keys;
            for (int i = 0; i < curve.Length; i++)
                curve.SmoothTangents(i, 1f);
            m_animationCurve = curve;
        }

        public override Dictionary<string, object?> ToDict()
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["id"] = m_id,
                ["min_value"] = m_minValue,
                ["max_value"] = m_maxValue,
            };
            Keyframe[] keys = m_animationCurve?.Keys ?? [];
            for (int i = 0; i < keys.Length; i++)
                map[ValueColumn(i + 1)] = keys[i].Value;
            return map;
        }

        /// <summary>min + y × (max − min), y the curve at (value − min) ÷ (max − min); at 0 for an empty range.</summary>
        public float Evaluate(float value)
        {
            float range = m_maxValue - m_minValue;
            float t = range == 0f ? 0f : (value - m_minValue) / range;
            return AtTime(t);
        }

        public float GetRandomFloatValue() => GetRandomFloatValue(EngineRandom.Shared);

        /// <summary>The curve at a random time in [0, 1], over the range.</summary>
        public float GetRandomFloatValue(IRandomSource random)
        {
            ArgumentNullException.ThrowIfNull(random);
            return AtTime(random.Value);
        }

        public int GetRandomIntValue() => GetRandomIntValue(EngineRandom.Shared);

        /// <summary><see cref="GetRandomFloatValue(IRandomSource)"/> rounded to the nearest integer, halves to even.</summary>
        public int GetRandomIntValue(IRandomSource random) => (int)MathF.Round(GetRandomFloatValue(random), MidpointRounding.ToEven);

        private float AtTime(float t)
        {
            float y = m_animationCurve?.Evaluate(t) ?? 0f;
            return m_minValue + y * (m_maxValue - m_minValue);
        }

        private static string ValueColumn(int index) => "value_" + index.ToString(CultureInfo.InvariantCulture);
    }
}
