/*
 * Takes chance out of the gene tests. Integers and floats wait in separate queues, and a query is
 * logged before its answer is taken. When a queue is empty, a range answers with its lower bound
 * and Value with 0, so unscripted tests stay repeatable.
 */
using Engine.Assets;

namespace Game.Tests.Genes;

/// <summary>A random source that answers from scripts and records every question asked.</summary>
internal sealed class RecordingRandom : IRandomSource
{
    private readonly Queue<int> m_ints;
    private readonly Queue<float> m_floats;

    public RecordingRandom(IEnumerable<int>? ints = null, IEnumerable<float>? floats = null)
    {
        m_ints = new Queue<int>(ints ?? []);
        m_floats = new Queue<float>(floats ?? []);
    }

    /// <summary>Each question as text: "int[0,3)" or "float[1,5]".</summary>
    public List<string> Calls { get; } = [];

    public int Range(int minInclusive, int maxExclusive)
    {
        Calls.Add($"int[{minInclusive},{maxExclusive})");
        // Scripted answers are not checked against the range, so a test can deliberately roll on
        // or past a limit.
        return m_ints.Count > 0 ? m_ints.Dequeue() : minInclusive;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        // The invariant culture keeps the decimal point, so expected strings match under any
        // system language.
        Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"float[{minInclusive},{maxInclusive}]"));
        return m_floats.Count > 0 ? m_floats.Dequeue() : minInclusive;
    }

    public float Value
    {
        get
        {
            Calls.Add("value");
            return m_floats.Count > 0 ? m_floats.Dequeue() : 0f;
        }
    }

    public void InitState(int seed) => Calls.Add("init");
}
