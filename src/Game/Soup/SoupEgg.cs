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
    public EggBalancingData.EggData? EggData => m_eggData;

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
            // the very first soup egg incubates for the soup's own short time
            time = SoupManager.Settings?.DuckSoupFirstEggTimer ?? 0;
            m_totalIncubationTime = time;
        }
        StartIncubation(time);
        AnimatorBools[ControllerIsMonsterEgg] = true;
        JumpedFromHole = true;
        JumpFromHole();
        SetSprites();
    }

    /// <summary>The soup egg's look of the egg sprite mapper.</summary>
    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetSpriteForSoupEgg();

    public static SoupEggTypes GetRarityFromSoupOutcome(CosmicSoupOutcome outcome) => outcome switch
    {
        CosmicSoupOutcome.PRIMARY_SUCCESS or CosmicSoupOutcome.SECONDARY_SUCCESS => SoupEggTypes.SoupSuccess,
        _ => SoupEggTypes.SoupRandom,
    };

    /// <summary>The soup egg row of the egg table.</summary>
    public override EggBalancingData.EggData? GetEggData() => GeneticsRun.Current.EggTable?.GetSoupEggData();

    protected override float GetEggIncubationTime() => GetEggData()?.EggIncubationTime ?? 0;

    /// <summary>The genome the egg hatches; a placeholder (reported) when it has none.</summary>
    internal DuckDNA HatchGenome()
    {
        if (m_duckDNA is null)
        {
            Report("Tried to load Soup Egg DNA was not found. Will have to generate random egg contents.");
            m_duckDNA = GeneratePlaceholderDNA();
        }
        GeneratedChild = m_duckDNA;
        return m_duckDNA;
    }

    protected override DuckDNA? CalculateDNA() => HatchGenome();

    /// <summary>The "EggRarity" analytics value: 9 for a success egg, 10 for a random one.</summary>
    protected override int GetANXEggRarity() => 9 + (int)m_soupType;

    public override string GetNameKey() => string.Format(CultureInfo.InvariantCulture, Localisation.GeneralKeys.DuckRarity, m_soupType.ToString().ToLowerInvariant());

    /// <summary>With the soup buffet any skip hatches the egg at once.</summary>
    public override void SkipTime(float seconds)
    {
        if (OwnsSoupBuffet())
            SkipAllTime();
        else
            base.SkipTime(seconds);
    }

    /// <summary>Seconds of incubation left (0 once ready).</summary>
    public float GetSecondsRemaining() => Ready ? 0f : Math.Max(0f, GetTimeRemaining());

    /// <summary>Premium currency to skip the rest: the row's offset plus the square root of the minutes left times the price multiplier, rounded down.</summary>
    public override int CalculateTimeSkipPCCost()
    {
        float seconds = Math.Max(0f, GetSecondsRemaining());
        int minutes = (int)Math.Ceiling(seconds / 60f);
        float offset = GetEggData()?.PCSkipTimeOffset ?? 0f;
        float multiplier = GameContext.Instance?.BalancingSettings?.PCCostSettings.EggTimeSkipPCMultiplier ?? 0f;
        return (int)Math.Floor(offset + Math.Sqrt(minutes) * multiplier);
    }

    protected override void StartIncubation(float timeToHatch)
    {
        IncubationStartedWith = timeToHatch;
        base.StartIncubation(timeToHatch);
    }

    /// <summary>The egg's own record entries: the genome under "SDE", and "ST" only for a success egg.</summary>
    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_duckDNA?.Save(values, ProfileConstants.SoupEggData, optimisedSave);
        if (m_soupType == SoupEggTypes.SoupSuccess)
            values[ProfileConstants.SoupEggType] = m_soupType.ToString();
    }

    /// <summary>The genome and the type; a record without a genome is reported and hatches a placeholder.</summary>
    protected override bool LoadData(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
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
            m_duckDNA = dna;
        }
        else
        {
            Log.Error(LogID.KIV_SOUP, "Tried to load Soup Egg but Soup Egg Data was not found. Will have to generate random egg contents.");
        }
        if (values.TryGetValue(ProfileConstants.SoupEggType, out object? raw) && raw is not null)
        {
            string type = SavedRecord.TextOf(raw);
            if (Enum.TryParse(type, false, out SoupEggTypes parsed) && Enum.IsDefined(parsed))
                m_soupType = parsed;
            else
                Log.Warning(LogID.KIV_SOUP, "A soup egg's type \"{0}\" is not one it has; it stays {1}", type, m_soupType);
        }
        return true;
    }

    protected override bool SaveEggPosition() => true;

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
}
