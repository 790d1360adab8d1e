using Engine.Hosting;

namespace KIV;

/// <summary>
/// Where an unseeded weighted pool takes its seed from: one generator per run, unpredictable
/// unless a test seeds it. It never draws from the engine's shared random source, whose order
/// the genome recipes fix.
/// </summary>
internal sealed class GeneticsSeeds
{
    private Random m_random = new();

    public static GeneticsSeeds For(EngineHost host)
    {
        GeneticsSeeds? seeds = host.GetService<GeneticsSeeds>();
        if (seeds is null)
        {
            seeds = new GeneticsSeeds();
            host.SetService(seeds);
        }
        return seeds;
    }

    /// <summary>The current run's generator, or a process-wide one with no host running.</summary>
    public static GeneticsSeeds Current => EngineHost.CurrentOrNull is EngineHost host ? For(host) : s_standalone;

    private static readonly GeneticsSeeds s_standalone = new();

    /// <summary>Makes the following seeds a repeatable sequence.</summary>
    public void Seed(int seed) => m_random = new Random(seed);

    /// <summary>A seed of 1 or more for a new pool.</summary>
    public int NextSeed() => m_random.Next(1, int.MaxValue);
}
