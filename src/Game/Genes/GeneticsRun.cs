using Engine.Assets;
using Engine.Hosting;
using Game;

namespace KIV;

/// <summary>
/// What the genetics of one run reads from outside: the engine's shared random source for
/// ranges, picks and uniform fallbacks, and the balancing tables and settings. Each value comes
/// from the game's registry unless a test (or a tool) has set its own on the run.
/// </summary>
internal sealed class GeneticsRun
{
    private IRandomSource? m_random;

    public static GeneticsRun For(EngineHost host)
    {
        GeneticsRun? run = host.GetService<GeneticsRun>();
        if (run is null)
        {
            run = new GeneticsRun();
            host.SetService(run);
        }
        return run;
    }

    /// <summary>The run's genetics, or a stand-alone one with registry defaults when no host runs.</summary>
    public static GeneticsRun Current => EngineHost.CurrentOrNull is EngineHost host ? For(host) : new GeneticsRun();

    /// <summary>The shared random source (the engine's unless set).</summary>
    public IRandomSource Random { get => m_random ?? EngineRandom.Shared; set => m_random = value; }

    public DuckRarityBalancingData? RarityTable { get => m_rarities ?? Table<DuckRarityBalancingData>(); set => m_rarities = value; }
    public EggBalancingData? EggTable { get => m_eggs ?? Table<EggBalancingData>(); set => m_eggs = value; }
    public CurveBalancingData? CurveTable { get => m_curves ?? Table<CurveBalancingData>(); set => m_curves = value; }
    public DuckSettings? DuckSettings { get => m_duck ?? Settings?.DuckSettings; set => m_duck = value; }
    public BreedingSettings? BreedingSettings { get => m_breeding ?? Settings?.BreedingSettings; set => m_breeding = value; }
    public ReproductionTimeSettings? ReproductionSettings { get => m_reproduction ?? Settings?.ReproductionTimesSettings; set => m_reproduction = value; }

    public GeneSettings? GeneSettings { get => m_gene ?? Settings?.GeneSettings; set => m_gene = value; }

    /// <summary>The breeding tuning the recipes read (its special rules among them).</summary>
    public ToyParameters Parameters { get => m_parameters ??= new ToyParameters(); set => m_parameters = value; }

    /// <summary>Hatched ducks in a row whose genome had no mutated part (kept by the main game manager, which updates it after each hatch).</summary>
    public int SuccessiveDucksWithNoMutations { get; set; }

    /// <summary>The colony's maximum duck count.</summary>
    public int MaxDuckLimit { get => m_maxDucks ?? Settings?.MaxDuckLimit ?? 0; set => m_maxDucks = value; }

    private DuckRarityBalancingData? m_rarities;
    private EggBalancingData? m_eggs;
    private CurveBalancingData? m_curves;
    private DuckSettings? m_duck;
    private BreedingSettings? m_breeding;
    private ReproductionTimeSettings? m_reproduction;
    private int? m_maxDucks;
    private GeneSettings? m_gene;
    private ToyParameters? m_parameters;

    private static BalancingSettings.BalancingSettingsABVersion? Settings => GameContext.Instance?.BalancingSettings;

    private static T? Table<T>() where T : BalancingDataBase => GameContext.Instance?.BalancingManager?.Get<T>();
}
