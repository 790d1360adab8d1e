using System.Globalization;
using Engine.Scenes;
using Game;
using Platform.CrashReporting;
using Tarnwick.Logging;
using CosmicSoupOutcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;

namespace KIV;

/// <summary>How a soup egg came about: a cooked full duck or a random one.</summary>
internal enum SoupEggTypes
{
    SoupSuccess = 0,
    SoupRandom = 1,
}

/// <summary>
/// The egg a finished soup leaves: it hatches exactly the duck the soup's rule set made. It
/// jumps out of the hole; the very first soup egg incubates for its own short time.
/// </summary>
internal sealed class SoupEgg : BaseEgg
{
    public const string ControllerIsMonsterEgg = "IsMonsterEgg";

    private DuckDNA? m_duckDNA;
    private SoupEggTypes m_soupType = SoupEggTypes.SoupRandom;

    public DuckDNA? DuckDNA => m_duckDNA;

    public SoupEggTypes SoupType => m_soupType;

    /// <summary>The egg's row of the egg table (the soup egg row), once its dependencies are read.</summary>
    public EggBalancingData.EggData? EggData { get; private set; }

    /// <summary>The whole incubation, seconds.</summary>
    public float TotalIncubationTime { get; private set; }

    /// <summary>The seconds the incubation was begun with.</summary>
    public float IncubationStartedWith { get; private set; }

    /// <summary>The animator bools this egg set, by name (the egg look's animator gets them when it has one).</summary>
    public Dictionary<string, bool> AnimatorBools { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the egg jumped out of the hole when it was made.</summary>
    public bool JumpedFromHole { get; private set; }

    /// <summary>Answers whether the soup buffet is owned (the purchases' own answer unless a test sets it).</summary>
    internal Func<bool> OwnsSoupBuffet { get; set; } = static () => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsSoupBuffet;

    /// <summary>
    /// Made by the egg manager at the end of a soup: keeps the genome (a placeholder, reported,
    /// when there is none), takes its type from the outcome and begins incubating.
    /// </summary>
    public void Initialize(DuckDNA? duckDNA, CosmicSoupOutcome soupOutcome)
    {
        m_duckDNA = duckDNA;
        if (m_duckDNA is null)
        {
            m_duckDNA = GeneratePlaceholderDNA();
            Report("Tried to create Soup Egg with null DNA! Generating placeholder data.");
        }
        m_soupType = GetRarityFromSoupOutcome(soupOutcome);
        InitializeDependancies();
        float time;
        if (GameContext.Instance?.SoupManager is { HasMadeSoup: true })
        {
            time = GetEggIncubationTime();
        }
        else
        {
            time = SoupManager.Settings?.DuckSoupFirstEggTimer ?? 0;
            TotalIncubationTime = time;
        }
        StartIncubation(time);
        AnimatorBools[ControllerIsMonsterEgg] = true;
        JumpFromHole();
    }

    public static SoupEggTypes GetRarityFromSoupOutcome(CosmicSoupOutcome outcome) => outcome switch
    {
        CosmicSoupOutcome.PRIMARY_SUCCESS or CosmicSoupOutcome.SECONDARY_SUCCESS => SoupEggTypes.SoupSuccess,
        _ => SoupEggTypes.SoupRandom,
    };

    /// <summary>The soup egg row of the egg table.</summary>
    public EggBalancingData.EggData? GetEggData() => GeneticsRun.Current.EggTable?.GetSoupEggData();

    public float GetEggIncubationTime() => GetEggData()?.EggIncubationTime ?? 0;

    /// <summary>The genome the egg hatches; a placeholder (reported) when it has none.</summary>
    public DuckDNA CalculateDNA()
    {
        if (m_duckDNA is null)
        {
            Report("Tried to load Soup Egg DNA was not found. Will have to generate random egg contents.");
            m_duckDNA = GeneratePlaceholderDNA();
        }
        GeneratedChild = m_duckDNA;
        return m_duckDNA;
    }

    /// <summary>The "EggRarity" analytics value: 9 for a success egg, 10 for a random one.</summary>
    public int GetANXEggRarity() => 9 + (int)m_soupType;

    public string GetNameKey() => string.Format(CultureInfo.InvariantCulture, Localisation.GeneralKeys.DuckRarity, m_soupType.ToString().ToLowerInvariant());

    /// <summary>With the soup buffet any skip hatches the egg at once.</summary>
    public new void SkipTime(float seconds)
    {
        if (OwnsSoupBuffet())
            SkipAllTime();
        else
        {
            base.SkipTime(seconds);
            m_incubationTimer?.ReduceTimer((long)seconds);
        }
    }

    /// <summary>Premium currency to skip the rest: the row's offset plus the square root of the minutes left times the price multiplier, rounded down.</summary>
    public int CalculateTimeSkipPCCost()
    {
        float seconds = Math.Max(0f, GetSecondsRemaining());
        int minutes = (int)Math.Ceiling(seconds / 60f);
        float offset = GetEggData()?.PCSkipTimeOffset ?? 0f;
        float multiplier = GameContext.Instance?.BalancingSettings?.PCCostSettings.EggTimeSkipPCMultiplier ?? 0f;
        return (int)Math.Floor(offset + Math.Sqrt(minutes) * multiplier);
    }

    /// <summary>The egg's own record entries: the genome under "SDE", and "ST" only for a success egg.</summary>
    public void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_duckDNA?.Save(values, ProfileConstants.SoupEggData, optimisedSave);
        if (m_soupType == SoupEggTypes.SoupSuccess)
            values[ProfileConstants.SoupEggType] = m_soupType.ToString();
    }

    public void LoadData(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.ContainsKey(ProfileConstants.SoupEggData + "Head"))
        {
            var dna = new DuckDNA();
            dna.Load(values, ProfileConstants.SoupEggData);
            m_duckDNA = dna;
        }
        else
        {
            Log.Error(LogID.KIV_SOUP, "Tried to load Soup Egg but Soup Egg Data was not found. Will have to generate random egg contents.");
        }
        if (values.TryGetValue(ProfileConstants.SoupEggType, out string? type))
        {
            if (Enum.TryParse(type, false, out SoupEggTypes parsed) && Enum.IsDefined(parsed))
                m_soupType = parsed;
            else
                Log.Warning(LogID.KIV_SOUP, "A soup egg's type \"{0}\" is not one it has; it stays {1}", type, m_soupType);
        }
        InitializeDependancies();
    }

    public bool SaveEggPosition() => true;

    /// <summary>
    /// An old loose record into the current one: the base's entries, the genome saved again under
    /// "SDE", and the old "Rarity" as "ST" (one that does not read, or none at all, gives SoupSuccess).
    /// </summary>
    public override Dictionary<string, string> MigrateOldSave(IReadOnlyDictionary<string, object?> values)
    {
        Dictionary<string, string> map = base.MigrateOldSave(values);
        if (values.ContainsKey(ProfileConstants.SoupEggData + "Head"))
        {
            var text = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach ((string key, object? value) in values)
            {
                if (value is not null)
                    text[key] = SavedRecord.TextOf(value);
            }
            var dna = new DuckDNA();
            dna.Load(text, ProfileConstants.SoupEggData);
            dna.Save(map, ProfileConstants.SoupEggData, false);
        }
        string? rarity = values.TryGetValue("Rarity", out object? raw) && raw is not null ? SavedRecord.TextOf(raw) : null;
        SoupEggTypes type = rarity is not null && Enum.TryParse(rarity, false, out SoupEggTypes parsed) && Enum.IsDefined(parsed)
            ? parsed
            : SoupEggTypes.SoupSuccess;
        map[ProfileConstants.SoupEggType] = type.ToString();
        return map;
    }

    /// <summary>
    /// A genome for an egg that has none: bred from the two best-scoring ducks of the pit (then of
    /// the colony), or one parent alone, or the colony's first duck, or the pools' base parts.
    /// </summary>
    internal static DuckDNA GeneratePlaceholderDNA()
    {
        GameContext? context = GameContext.Instance;
        DuckDNA? mother = null, father = null;
        if (context?.AreaManager?.GetArea(AreaTags.PitArea) is Area pit)
            PickParents(pit.GetDuckObjectsInArea(), ref mother, ref father);
        List<DuckV2> colony = context?.DuckManager?.DuckList is { } list ? [.. list] : [];
        if (mother is null || father is null)
            PickParents(colony, ref mother, ref father);
        mother ??= father;
        father ??= mother;
        if (mother is not null && father is not null)
            return DuckDNA.GetDNARegularEgg(mother, father, GeneticsRun.Current.Parameters.GetEggRarity(mother, father), false, null);
        if (colony.Count > 0 && colony[0].DNA is DuckDNA first)
            return first;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        return new DuckDNA(pools?.HeadPool.BaseTrait, pools?.BodyPool.BaseTrait, pools?.WingPool.BaseTrait, (0, 0, 0));
    }

    /// <summary>Fills the parents not found yet from the ducks: one is both, two in order, more by score (highest first).</summary>
    private static void PickParents(List<DuckV2> ducks, ref DuckDNA? mother, ref DuckDNA? father)
    {
        List<DuckDNA> genomes = ducks.Where(d => d.IsAlive()).Select(d => d.DNA).OfType<DuckDNA>().ToList();
        if (genomes.Count == 0)
            return;
        if (genomes.Count > 2)
            genomes = genomes.OrderByDescending(Score).ToList();
        DuckDNA first = genomes[0], second = genomes.Count > 1 ? genomes[1] : genomes[0];
        mother ??= first;
        father ??= second;
    }

    private static int Score(DuckDNA dna)
        => Math.Clamp(((int)(dna.HeadTrait?.m_rarity ?? 0) + (int)(dna.BodyTrait?.m_rarity ?? 0) + (int)(dna.WingTrait?.m_rarity ?? 0)) / 3, 0, 5);

    private static void Report(string message)
    {
        Log.Error(LogID.KIV_SOUP, message);
        if (Engine.Hosting.EngineHost.CurrentOrNull is Engine.Hosting.EngineHost host)
            CrashReporter.For(host).RecordNonFatal(message);
    }

    // ---- the egg base's incubation, as far as the soup egg needs it ----
    // Stand-ins until the egg component's own timer, rows and jump land; the egg kinds then use those.

    private KIVTimer? m_incubationTimer;

    /// <summary>Reads the egg's row and its whole incubation time.</summary>
    private void InitializeDependancies()
    {
        EggData = GetEggData();
        TotalIncubationTime = GetEggIncubationTime();
    }

    /// <summary>Begins the incubation; 0 or less makes the egg ready at once.</summary>
    private void StartIncubation(float seconds)
    {
        IncubationStartedWith = seconds;
        if (seconds <= 0f)
        {
            Ready = true;
            return;
        }
        Ready = false;
        m_incubationTimer = new KIVTimer();
        m_incubationTimer.OnTimerComplete += () => Ready = true;
        m_incubationTimer.StartTimer(seconds);
    }

    /// <summary>Seconds of incubation left (0 once ready).</summary>
    public float GetSecondsRemaining() => Ready || m_incubationTimer is null ? 0f : Math.Max(0f, m_incubationTimer.GetSecondsRemaining());

    private void SkipAllTime()
    {
        m_incubationTimer?.CompleteTimer();
        Ready = true;
    }

    private void JumpFromHole() => JumpedFromHole = true;
}
