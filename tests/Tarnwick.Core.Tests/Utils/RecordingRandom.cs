using Engine.Assets;

namespace Tarnwick.Core.Tests.Utils;

/// <summary>
/// A random source that records every integer draw and answers with scripted values (or the
/// lower bound once the script runs out). Installed as the engine's shared source while alive.
/// </summary>
internal sealed class RecordingRandom : IRandomSource, IDisposable
{
    private readonly Queue<int> m_script;
    private readonly IRandomSource m_previous;

    public RecordingRandom(params int[] script)
    {
        m_script = new Queue<int>(script);
        m_previous = EngineRandom.Shared;
        EngineRandom.Shared = this;
    }

    public List<(int Min, int Max)> Draws { get; } = [];

    public int Range(int minInclusive, int maxExclusive)
    {
        Draws.Add((minInclusive, maxExclusive));
        int value = m_script.Count > 0 ? m_script.Dequeue() : minInclusive;
        if (value < minInclusive || (value >= maxExclusive && maxExclusive > minInclusive))
            throw new InvalidOperationException($"scripted draw {value} lies outside [{minInclusive}, {maxExclusive})");
        return value;
    }

    public float Range(float minInclusive, float maxInclusive) => throw new NotSupportedException("no float draws expected");

    public float Value => throw new NotSupportedException("no float draws expected");

    public void InitState(int seed) => throw new NotSupportedException();

    public void Dispose() => EngineRandom.Shared = m_previous;
}

/// <summary>Tests that replace the engine's shared random source run apart from all others.</summary>
[CollectionDefinition(nameof(SharedRandomCollection), DisableParallelization = true)]
public class SharedRandomCollection
{
}
