using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Where a mutated part comes from: the three pool chances (set of the week, colony-weighted,
/// dominant gene) and the weighted candidate pools, which favour a part by how much of the main
/// colony already belongs to its set. The colony distribution is recomputed at every candidate pool
/// and when the rollover timer completes. Saved under "mwm".
/// </summary>
internal sealed class MutationWeightManager : Component, ISavable
{
    public const string RolloverKey = "dt";
    public const string NewPlayerMutationsKey = "np";

    public MutationRemoteConfig? m_mutationRemoteConfig;
    private KIVTimer? m_rollover;
    private bool m_rolloverSubscribed;
    private int m_newPlayerConsecutiveMutations;

    public float m_SOTWWeighting = 0.5f;
    public float m_ColonyWeighting = 0.5f;
    public float m_DominantGeneWeighting = 0.5f;

    private Dictionary<DuckSetDatabase.DuckSet, float> m_colonyDistribution = [];

    /// <summary>Set by the save migration to 1.24.0: the next load takes the new-player count from the remote values.</summary>
    public bool RefreshValuesOnMigrationFlag;

    /// <summary>Set by every change the profile must save; the profile clears it when it saved.</summary>
    public bool ProfileDirty { get; set; }

    /// <summary>Raised with every change the profile must save.</summary>
    public event Action? OnProfileDirty;

    /// <summary>The migration's wait started by the last load (done at once without the flag).</summary>
    public Task MigrationRefresh { get; private set; } = Task.CompletedTask;

    public int NewPlayerConsecutiveMutations
    {
        get => m_newPlayerConsecutiveMutations;
        set
        {
            m_newPlayerConsecutiveMutations = value;
            MarkDirty();
        }
    }

    public KIVTimer? Rollover => m_rollover;

    public IReadOnlyDictionary<DuckSetDatabase.DuckSet, float> ColonyDistribution => m_colonyDistribution;

    /// <summary>The remote values: the authored reference, else the registered component.</summary>
    private MutationRemoteConfig? RemoteConfig => m_mutationRemoteConfig.OrNull() ?? GameContext.For(Host)?.MutationRemoteConfig;

    /// <summary>Once the remote component is registered its chance rules (0 until loaded); else the local one.</summary>
    public float SOTWWeighting => GameContext.For(Host)?.MutationRemoteConfig is { } remote ? remote.SOTW_MutationPoolChance : m_SOTWWeighting;

    public float ColonyWeighting => GameContext.For(Host)?.MutationRemoteConfig is { } remote ? remote.ColonyWeighting_MutationPoolChance : m_ColonyWeighting;

    public float DominantGeneWeighting => GameContext.For(Host)?.MutationRemoteConfig is { } remote ? remote.DominantGene_MutationPoolChance : m_DominantGeneWeighting;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.MutationWeightManager = this;
    }

    protected override void Start() => RemoteConfig?.RefreshSetLockRemoteSettings().Forget();

    protected override void OnDestroy()
    {
        if (m_rollover is not null && m_rolloverSubscribed)
            m_rollover.OnTimerComplete -= RefreshWeights;
        m_rolloverSubscribed = false;
    }

    /// <summary>
    /// The candidate pool of a mutation: each part of the list that belongs to a set, in order, with
    /// weight 1, or (colony-weighted) its set's share of the main colony in percent, 1 for a set the
    /// colony lacks. None for no list or an empty one.
    /// </summary>
    public RandomWeightedPool<VisualTrait>? GetWeightedPool(IReadOnlyList<VisualTrait>? traits, bool colonyWeighted)
    {
        if (traits is null || traits.Count == 0)
            return null;
        RefreshWeights();
        var pool = new RandomWeightedPool<VisualTrait>();
        foreach (VisualTrait trait in traits)
        {
            if (trait?.DuckSet is not DuckSetDatabase.DuckSet set)
                continue;
            float weight = colonyWeighted && m_colonyDistribution.TryGetValue(set, out float share) ? share : 1f;
            pool.Add(trait, weight, 0f, 1, string.Empty);
        }
        return pool;
    }

    /// <summary>Recomputes the colony distribution from the main area (empty without one).</summary>
    public void RefreshWeights()
        => m_colonyDistribution = GameContext.For(Host)?.AreaManager?.GetArea(AreaTags.MainArea)?.GetDuckSetDistribution() ?? [];

    /// <summary>Starts the rollover for that many seconds, made when missing; its completion refreshes the weights (subscribed once).</summary>
    public void StartTimer(float seconds)
    {
        m_rollover ??= new KIVTimer();
        if (!m_rolloverSubscribed)
        {
            m_rollover.OnTimerComplete += RefreshWeights;
            m_rolloverSubscribed = true;
        }
        m_rollover.StartTimer(seconds);
    }

    private void MarkDirty()
    {
        ProfileDirty = true;
        OnProfileDirty?.Invoke();
    }

    // ---- save form ----

    /// <summary>"dt": the rollover's end on the trusted clock while it runs; always "np".</summary>
    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (m_rollover is not null && !m_rollover.Complete)
        {
            long left = m_rollover.GetSecondsRemaining();
            if (left > 0)
                values[RolloverKey] = (KIVTimeKeeper.Instance.GetReliableTime() + left).ToString(CultureInfo.InvariantCulture);
        }
        values[NewPlayerMutationsKey] = m_newPlayerConsecutiveMutations.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Restarts a rollover with time left, or makes an idle one; reads the new-player count (0 when it
    /// does not parse). After the 1.24.0 migration, the count follows the remote values once they are read.
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        long rest = 0;
        if (values.TryGetValue(RolloverKey, out object? end))
        {
            if (TryLong(end, out long endTime))
                rest = endTime - KIVTimeKeeper.Instance.GetReliableTime();
            else
                Log.Warning(LogID.BREEDING, "The saved mutation rollover end \"{0}\" is not a number; the rollover is idle", end);
        }
        if (rest > 0)
            StartTimer(rest);
        else
            m_rollover ??= new KIVTimer();

        if (values.TryGetValue(NewPlayerMutationsKey, out object? count))
            m_newPlayerConsecutiveMutations = TryLong(count, out long n) && n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;

        if (RefreshValuesOnMigrationFlag)
        {
            MigrationRefresh = RefreshAfterMigration();
            MigrationRefresh.Forget();
        }
    }

    private async Task RefreshAfterMigration()
    {
        MutationRemoteConfig? remote = RemoteConfig;
        if (remote is null)
        {
            Log.Warning(LogID.BREEDING, "No set-lock values to take the new-player mutation count from after the migration");
            return;
        }
        await remote.RefreshSetLockRemoteSettings();
        m_newPlayerConsecutiveMutations = remote.NewPlayerDuckCount;
        RefreshValuesOnMigrationFlag = false;
        MarkDirty();
    }

    private static bool TryLong(object? value, out long number)
    {
        switch (value)
        {
            case long n:
                number = n;
                return true;
            case string s:
                return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
            default:
                number = 0;
                return false;
        }
    }
}
