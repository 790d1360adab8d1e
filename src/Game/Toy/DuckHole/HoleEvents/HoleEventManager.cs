using System.Globalization;
using Engine.Scenes;
using Transform = Engine.Scenes.Transform;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The hole's books: every duck sacrificed, the feed value since the last monster goal, the
/// genomes of the last two ducks fed, the payment of each sacrifice in feathers, and the monster
/// called out of the hole when the goal is reached. Saved under "Hole". The hole (and, later,
/// carrying ducks) hands sacrifices in through <see cref="RegisterSacrifice"/> and
/// <see cref="RegisterSacrifices"/>.
/// </summary>
internal class HoleEventManager : Component, ISavable
{
    public const string KillCountKey = "KillCount";
    public const string LastCountKey = "LastCount";
    public const string CurrentFeedKey = "CurrentFeed";
    public const string TimesPlayedPvPKey = "TimesPlayedPvP";
    public const string EnteredHoleKey = "EnteredHole";
    public const string CountSinceFullKey = "KCPurg";
    public const string LastTraitsPrefix = "LastTraitsFedToHole_";

    /// <summary>Raised with the new total after each registered sacrifice or batch.</summary>
    public static event Action<int>? OnSacrificeCountIncremented;

    public int m_sacrificeCount;
    public int m_countAtLastEvent;
    public int m_currentSpawnGoal;
    public int m_currentFeedValue;
    public int m_countSinceFullPurgetory;
    private DuckHoleV2? m_duckHole;
    private bool m_subscribed;
    private HoleEvent? m_currentHoleEvent;
    private HoleEventDatabaseObject? m_currentData;
    private int m_lastTraitIndex;

    /// <summary>The genomes of the last two ducks fed to the hole (two slots filled in turn; either may be none).</summary>
    public DuckDNA?[] m_lastTraits = new DuckDNA?[2];

    public HoleEventDatabase m_holeEventDatabase = new();

    /// <summary>Parent of a spawned monster (none: the scene's root).</summary>
    public Transform? m_eventSpawnTransform;

    /// <summary>Candidate positions of a monster egg.</summary>
    public List<Transform> m_monsterEggSpawnPoints = [];

    public Transform? m_bottomOfHole;

    /// <summary>The controller a spawned monster's animator plays (none: the monster has no animator).</summary>
    public string? m_monsterController;

    /// <summary>Where an egg spat by the hole starts its jump.</summary>
    public Transform? BottomOfHole => m_bottomOfHole;

    public HoleEventDatabase HoleEventDatabase => m_holeEventDatabase;

    public HoleEventDatabase EventDatabase => m_holeEventDatabase;

    public int SacrificeCount => m_sacrificeCount;

    public int CountAtLastEvent => m_countAtLastEvent;

    public int CurrentSpawnGoal => m_currentSpawnGoal;

    public int CurrentFeedValue => m_currentFeedValue;

    public int CountSinceFullPurgetory => m_countSinceFullPurgetory;

    public DuckDNA?[] LastTraits => m_lastTraits;

    public int TimesPlayedPvP { get; set; }

    public bool EnteredHole { get; set; }

    /// <summary>A monster was called and has not left.</summary>
    public bool IsMonsterSpawned { get; private set; }

    /// <summary>A monster object is out.</summary>
    public bool IsHoleEventRunning => m_currentHoleEvent.OrNull() is not null;

    public HoleEvent? CurrentHoleEvent => m_currentHoleEvent;

    /// <summary>Whether the hole is open now (the hole answers; none: open).</summary>
    public Func<bool>? IsHoleOpen { get; set; }

    /// <summary>Ducks in the pit now (the areas answer; none: 0).</summary>
    public Func<int>? PitDuckCount { get; set; }

    /// <summary>A duck's feather value (none: the live duck's part value).</summary>
    public Func<DuckV2, long>? CurrencyValueOf { get; set; }

    /// <summary>The heads-up display plays the currency fly-up (source, amount) and the task ends with it; none: no fly-up.</summary>
    public Func<string?, long, Task>? FlyUp { get; set; }

    /// <summary>The default start of the currency fly-up.</summary>
    public string? DefaultFlyUpSource { get; set; }

    /// <summary>The egg manager makes the ready Cursed monster egg of the row id at the best spawn point.</summary>
    public event Action<string>? OnMonsterEggRequested;

    /// <summary>The hole spits an egg (its jump out).</summary>
    public event Action? OnSpitEgg;

    /// <summary>Every payment made: (amount, analytics source).</summary>
    public event Action<long, string>? OnSacrificePaid;

    private static GameContext? Context => GameContext.Instance;

    private Engine.Assets.IRandomSource Random => GeneticsRun.Current.Random;

    public int SacrificesForFirstEvent
        => Context?.FtueManager?.GetFTUERequirement(FTUE_Step.hole_sacrifices_for_first_monster_event) ?? -1;

    public int MinSacrificesForMonsterEvent => Context?.BalancingSettings?.ToySettings.MinHoleSacrificesForMonsterEvent ?? MinOverride;

    public int MaxSacrificesForMonsterEvent => Context?.BalancingSettings?.ToySettings.MaxHoleSacrificesForMonsterEvent ?? MaxOverride;

    /// <summary>The goal range without balancing settings (tools and tests).</summary>
    public int MinOverride { get; set; } = -1;

    public int MaxOverride { get; set; } = -1;

    /// <summary>The first-event requirement without a balancing table (tools and tests); none: the table's.</summary>
    public int? FirstEventOverride { get; set; }

    private int FirstGoal => FirstEventOverride ?? SacrificesForFirstEvent;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.HoleEventManager = this;
        m_currentSpawnGoal = FirstGoal;
    }

    protected override void OnEnable()
    {
        if (!m_duckHole.IsAlive() && GameContext.For(Host)?.DuckHole.OrNull() is DuckHoleV2 hole)
            m_duckHole = hole;
        Subscribe(true);
    }

    protected override void OnDisable() => Subscribe(false);

    /// <summary>The hole whose sacrifices this manager keeps the books of; its open state answers <see cref="IsHoleOpen"/>.</summary>
    public void AttachHole(DuckHoleV2 hole)
    {
        ArgumentNullException.ThrowIfNull(hole);
        Subscribe(false);
        m_duckHole = hole;
        IsHoleOpen = () => m_duckHole.IsAlive() && m_duckHole.IsHoleOpen;
        if (Enabled && SceneObject.ActiveInHierarchy)
            Subscribe(true);
    }

    private void Subscribe(bool on)
    {
        if (!m_duckHole.IsAlive() || on == m_subscribed)
            return;
        m_subscribed = on;
        if (on)
        {
            IsHoleOpen ??= () => m_duckHole.IsAlive() && m_duckHole.IsHoleOpen;
            m_duckHole.OnDuckSacrificed += OnHoleSacrifice;
            m_duckHole.OnDucksSacrificed += OnHoleSacrifices;
        }
        else
        {
            m_duckHole.OnDuckSacrificed -= OnHoleSacrifice;
            m_duckHole.OnDucksSacrificed -= OnHoleSacrifices;
        }
    }

    private void OnHoleSacrifice(DuckV2 duck, FlyUpSource? source) => RegisterSacrifice(duck, SourceName(source));

    private void OnHoleSacrifices(List<DuckV2> ducks, FlyUpSource? source) => RegisterSacrifices(ducks, SourceName(source));

    private static string? SourceName(FlyUpSource? source) => source.OrNull()?.SceneObject.Name;

    // ---- sacrifices ----

    public void RegisterSacrifice(DuckV2 duck, string? flyUpSource = null)
    {
        ArgumentNullException.ThrowIfNull(duck);
        RegisterSacrifices([duck], flyUpSource, single: true);
    }

    public void RegisterSacrifices(List<DuckV2> ducks, string? flyUpSource = null) => RegisterSacrifices(ducks, flyUpSource, single: false);

    private void RegisterSacrifices(List<DuckV2> ducks, string? flyUpSource, bool single)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        if (ducks.Count == 0)
            return;
        ToyParameters parameters = GeneticsRun.Current.Parameters;
        foreach (DuckV2 duck in ducks)
        {
            m_sacrificeCount++;
            m_currentFeedValue += parameters.GetFeedValueForDuck(duck.DNA);
        }
        // the sacrifice achievement ("Gifts for the Deep") counts every duck fed
        if (KIVAchievementManager.Exists)
            KIVAchievementManager.Instance.IncrementProgress(AchievementRequirements.SacrificeDucks, ducks.Count);
        int ducksPerMatch = Context?.BalancingSettings?.PVPSettings.DucksPerMatch ?? 0;
        m_countSinceFullPurgetory = (PitDuckCount?.Invoke() ?? 0) < ducksPerMatch ? 0 : m_countSinceFullPurgetory + ducks.Count;
        if (ducks[^1].DNA is DuckDNA dna)
            PushTraits(dna);
        if (IsHoleOpen?.Invoke() == false && IsHoleEventRunning)
            m_currentHoleEvent!.Dismiss();
        long total = ducks.Sum(d => CurrencyValueOf?.Invoke(d) ?? d.PartsCurrencyValue);
        CollectSCReward(total, ducks.Count, flyUpSource).Forget();
        SpawnMonster();
        OnSacrificeCountIncremented?.Invoke(m_sacrificeCount);
        if (single && m_sacrificeCount == 1)
            Funnel("Sacrifice1stDuck");
    }

    private void PushTraits(DuckDNA dna)
    {
        for (int i = 0; i < m_lastTraits.Length; i++)
            m_lastTraits[i] ??= dna;
        m_lastTraits[m_lastTraitIndex] = dna;
        m_lastTraitIndex = (m_lastTraitIndex + 1) % 2;
    }

    /// <summary>Pays a sacrifice (or a batch) in feathers and plays the fly-up from the given or default source.</summary>
    public async Task CollectSCReward(long totalScReward, int duckCount, string? flyUpSource)
    {
        // a bundle of its own, made and claimed at once (it never waits in the reward manager's list)
        var soft = new SCRewardData(totalScReward);
        soft.SetSacrifice_ANX(duckCount);
        new RewardInfo(soft).ClaimRewardInfo();
        OnSacrificePaid?.Invoke(totalScReward, soft.AnxSource);
        if (FlyUp is not null)
            await FlyUp(flyUpSource ?? DefaultFlyUpSource, totalScReward).ConfigureAwait(true);
    }

    public void ResetCountSinceFullPurgetory() => m_countSinceFullPurgetory = 0;

    // ---- monsters ----

    /// <summary>Calls a monster once the goal is reached with two ducks or more in the colony; the goal then moves on.</summary>
    public void SpawnMonster()
    {
        if (m_sacrificeCount < m_currentSpawnGoal || (Context?.DuckManager?.DuckCount ?? 0) < 2)
            return;
        if (!IsHoleEventRunning && !IsMonsterSpawned && m_holeEventDatabase.GetEvent(m_sacrificeCount, m_currentFeedValue, Random) is HoleEventDatabaseObject row)
        {
            // only a monster actually made counts as spawned
            IsMonsterSpawned = true;
            m_currentData = row;
            MonsterEvent monster = MonsterEvent.Create(row, m_eventSpawnTransform, m_monsterController);
            monster.OnCompleted = OnMonsterLeft;
            m_currentHoleEvent = monster;
            Context?.CollectionManager?.OnMonsterSeen(row.m_id);
            Funnel("MonsterAppears");
        }
        m_countAtLastEvent = m_sacrificeCount;
        m_currentSpawnGoal = m_sacrificeCount + Random.Range(MinSacrificesForMonsterEvent, MaxSacrificesForMonsterEvent);
        m_currentFeedValue = 0;
    }

    /// <summary>The monster has gone; a beaten one leaves a Cursed monster egg, spat by the hole.</summary>
    public void OnMonsterLeft(bool wasKilled)
    {
        IsMonsterSpawned = false;
        if (wasKilled && m_currentData is HoleEventDatabaseObject row)
        {
            OnMonsterEggRequested?.Invoke(row.m_id);
            OnEggSpawnedInHole();
            Context?.CollectionManager?.OnMonsterDefeated(row.m_id);
            Funnel("MonsterBeaten");
        }
        m_currentHoleEvent = null;
        m_currentData = null;
    }

    /// <summary>The hole spits an egg out (a monster egg, or a battle reward egg).</summary>
    public void OnEggSpawnedInHole()
    {
        m_duckHole.OrNull()?.SpitEgg();
        OnSpitEgg?.Invoke();
        Funnel("CursedEggAppears");
    }

    private static void Funnel(string step)
        => Context?.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.HoleEvent, step);

    // ---- saving ----

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[KillCountKey] = Text(m_sacrificeCount);
        values[LastCountKey] = Text(m_countAtLastEvent);
        values[CurrentFeedKey] = Text(m_currentFeedValue);
        values[TimesPlayedPvPKey] = Text(TimesPlayedPvP);
        values[EnteredHoleKey] = EnteredHole ? "True" : "False";
        values[CountSinceFullKey] = Text(m_countSinceFullPurgetory);
        for (int i = 0; i < m_lastTraits.Length; i++)
            m_lastTraits[i]?.Save(values, LastTraitsPrefix + Text(i) + "_", false);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, object? value) in values)
        {
            if (value is not null)
                texts[key] = SavedRecord.TextOf(value);
        }
        if (texts.ContainsKey(CurrentFeedKey))
        {
            ReadCount(texts, KillCountKey, ref m_sacrificeCount);
            ReadCount(texts, LastCountKey, ref m_countAtLastEvent);
            ReadCount(texts, CurrentFeedKey, ref m_currentFeedValue);
        }
        else if (ReadCount(texts, KillCountKey, ref m_sacrificeCount))
        {
            m_countAtLastEvent = m_sacrificeCount;
        }
        for (int i = 0; i < m_lastTraits.Length; i++)
        {
            string prefix = LastTraitsPrefix + Text(i) + "_";
            if (!texts.ContainsKey(prefix + "Head"))
                continue;
            var dna = new DuckDNA();
            if (dna.Load(texts, prefix))
            {
                m_lastTraits[i] = dna;
            }
            else
            {
                m_lastTraits[i] = null;
                Log.Warning(LogID.PLAYER_PROFILE, "The hole's genome {0} does not load; its slot is left empty", prefix);
            }
        }
        if (texts.TryGetValue(TimesPlayedPvPKey, out string? pvp))
            TimesPlayedPvP = ReadOptional(TimesPlayedPvPKey, pvp, TimesPlayedPvP);
        if (texts.TryGetValue(CountSinceFullKey, out string? purg))
            m_countSinceFullPurgetory = ReadOptional(CountSinceFullKey, purg, m_countSinceFullPurgetory);
        if (texts.TryGetValue(EnteredHoleKey, out string? entered))
        {
            if (bool.TryParse(entered, out bool b))
                EnteredHole = b;
            else
                Log.Warning(LogID.PLAYER_PROFILE, "The hole's {0} holds \"{1}\", which does not parse; it keeps its value", EnteredHoleKey, entered);
        }
        m_currentSpawnGoal = m_countAtLastEvent < 1
            ? FirstGoal
            : m_countAtLastEvent + Random.Range(MinSacrificesForMonsterEvent, MaxSacrificesForMonsterEvent);
    }

    private bool ReadCount(Dictionary<string, string> texts, string key, ref int field)
    {
        if (texts.TryGetValue(key, out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            field = n;
            return true;
        }
        Log.Error(LogID.PLAYER_PROFILE, "Expeced value in save is missing: {0}", key);
        Platform.CrashReporting.CrashReporter.For(Host).Log("Expeced value in save is missing: " + key);
        return false;
    }

    private static int ReadOptional(string key, string text, int keep)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return n;
        Log.Warning(LogID.PLAYER_PROFILE, "The hole's {0} holds \"{1}\", which does not parse; it keeps its value", key, text);
        return keep;
    }
}
