namespace Engine.Assets;

/// <summary>
/// The engine's random numbers. Integer ranges exclude the upper bound; float ranges include both ends.
/// </summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); gives min when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }

    /// <summary>Restarts the sequence from a seed.</summary>
    void InitState(int seed);
}

/// <summary>A seedable random source with the engine's range rules (a seeded one belongs to one thread).</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private Random m_random;

    public SeededRandomSource(int seed) => m_random = new Random(seed);

    /// <summary>Unseeded: the process's thread-safe generator, so hosts on other threads may share it.</summary>
    public SeededRandomSource() => m_random = Random.Shared;

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : m_random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
            return minInclusive;
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    // 2^24 + 1 equally spaced steps so that both 0 and 1 can come out.
    public float Value => m_random.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    public void InitState(int seed) => m_random = new Random(seed);
}

/// <summary>The engine's shared random source: main-thread state, replaceable by tests.</summary>
public static class EngineRandom
{
    private static IRandomSource s_shared = new SeededRandomSource();

    public static IRandomSource Shared
    {
        get => s_shared;
        set => s_shared = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int Range(int minInclusive, int maxExclusive) => s_shared.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => s_shared.Range(minInclusive, maxInclusive);
    public static float Value => s_shared.Value;
    public static void InitState(int seed) => s_shared.InitState(seed);
}
