using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's achievements, saved under "Achievements": the states by common id ("AS"), the
/// pending full-duck rewards ("DA", "duckId~tier") and the pending part rewards ("DPA",
/// "partId~part type number"). States are made from the achievement database on first use.
/// </summary>
internal sealed partial class KIVAchievementManager : SceneSingleton<KIVAchievementManager>, ISavable
{
    /// <summary>The tutorials an old save is taken to have finished.</summary>
    public static readonly string[] OldSaveTutorials =
    [
        "TempleBuildingUnlock", "HideDarkenatorForForcedPVP", "FirstGDComplete", "CustomisationButtonShown",
        "CustomisationButtonEnabled", "StoreButtonUnlock", "GrimoireButtonUnlock", "SCCounterUnlock", "PCCounterUnlock",
        "ColonyButtonUnlock",
    ];

    /// <summary>Prefix of a tutorial's state in the store.</summary>
    public const string TutorialStatePrefix = "tutorial.";

    private static readonly string[] s_keys =
        [ProfileConstants.AchievementStates, ProfileConstants.DuckSetAchievement, ProfileConstants.DuckPartAchievement];

    private readonly SavedRecord m_record = new(ProfileConstants.Achievements, s_keys);
    private readonly Dictionary<string, AchievementState> m_states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_unknownStates = new(StringComparer.Ordinal);
    private AchievementDatabase? m_database;

    /// <summary>The database rows (the shipped asset unless a test gives its own).</summary>
    public AchievementDatabase Database
    {
        get => m_database ??= AchievementDatabase.LoadShipped();
        set => m_database = value;
    }

    /// <summary>Raised when an achievement's progress reaches its requirement.</summary>
    public event Action<AchievementState>? OnAchievementCompleted;

    public event Action? OnCheevoCollected;
    public event Action? OnDuckCheevoCollected;
    public event Action? OnPartCheevoCollected;

    public IReadOnlyDictionary<string, AchievementState> States => m_states;

    public AchievementDatabase.AchievementData? GetAchievementDataFromDatabase(string commonId) => Database.Find(commonId);

    /// <summary>The state of an achievement, made from the database with progress 0 when missing; none (with an error) for an unknown id.</summary>
    public AchievementState? GetAchievementState(string commonId)
    {
        if (m_states.TryGetValue(commonId, out AchievementState? state))
            return state;
        AchievementDatabase.AchievementData? data = GetAchievementDataFromDatabase(commonId);
        if (data == null)
        {
            Log.Error(LogID.ACHIEVEMENTS, "Requested invalid achievement! CommonID given was: {0}", commonId);
            return null;
        }
        state = new AchievementState(data, 0, false);
        m_states[commonId] = state;
        return state;
    }

    private IEnumerable<AchievementState> StatesOf(AchievementRequirements requirement)
    {
        foreach (AchievementDatabase.AchievementData data in Database.m_achievements)
        {
            if (data.Requirement == requirement && GetAchievementState(data.m_commonID) is { } state)
                yield return state;
        }
    }

    /// <summary>Adds to the progress of every achievement of the requirement.</summary>
    public void IncrementProgress(AchievementRequirements requirement, int amount = 1)
    {
        foreach (AchievementState state in StatesOf(requirement).ToList())
            SetStateProgress(state, (int)Math.Clamp((long)state.m_currentProgress + amount, int.MinValue, int.MaxValue));
    }

    /// <summary>Sets the progress of every achievement of the requirement (never lowering it when asked).</summary>
    public void SetProgress(AchievementRequirements requirement, int value, bool neverLower = false)
    {
        foreach (AchievementState state in StatesOf(requirement).ToList())
        {
            if (!neverLower || value > state.m_currentProgress)
                SetStateProgress(state, value);
        }
    }

    private void SetStateProgress(AchievementState state, int progress)
    {
        bool changed = state.m_currentProgress != progress;
        state.m_currentProgress = progress;
        EngineHost? host = RunHost;
        UIFrame? frame = GameContext.For(host)?.UIFrame.OrNull();
        if (state.m_rewardState == AchievementState.RewardStates.Uncompleted && progress >= state.m_achievementData.m_requirementValue)
        {
            state.m_rewardState = AchievementState.RewardStates.Unclaimed;
            changed = true;
            OnAchievementCompleted?.Invoke(state);
            AnalyticsManager.SendAchievementCompleted(GameContext.For(host)?.AnalyticsManagerInstance, state.m_achievementData.m_requirementType, state.m_achievementData.m_commonID);
            frame?.ShowToastNotification(state.m_achievementData);
        }
        if (changed && frame != null && ReferenceEquals(SurfacedAchievementManager.For(host!).CurrentSurfacedCheevo, state.m_achievementData))
            frame.RefreshSurfacedCheevo(state.m_achievementData);
    }

    /// <summary>Counts a finished battle: played, and won when the local side won.</summary>
    public void OnPVPGameComplete(PVPToyController.Results result)
    {
        IncrementProgress(AchievementRequirements.PlayPVP);
        if (result == PVPToyController.Results.LOCAL_WIN)
            IncrementProgress(AchievementRequirements.WinPVP);
    }

    public bool HasFinishedAchievmentSet(AchievementRequirements requirement)
    {
        AchievementState? last = StatesOf(requirement).OrderBy(s => s.m_achievementData.m_requirementValue).LastOrDefault();
        return last != null && last.Completed;
    }

    public static bool IsSecretCheevo(AchievementRequirements requirement) =>
        requirement.ToString().StartsWith("Secret_", StringComparison.Ordinal);

    public bool ShouldBadgeCheevo() => m_states.Values.Any(s => s.m_rewardState == AchievementState.RewardStates.Unclaimed);

    /// <summary>Sets the progress of the newer kinds from the older counters for saves from before them, and forces the old tutorials complete.</summary>
    public void SetUpProgressForOldSave_1_26_0()
    {
        SetProgress(AchievementRequirements.HatchEggs, Counter(HatchedSource, ProfileConstants.EggManager, ProfileConstants.EggsHatched), true);
        SetProgress(AchievementRequirements.SacrificeDucks, Counter(SacrificedSource, ProfileConstants.Hole, ProfileConstants.KillCount), true);
        SetProgress(AchievementRequirements.PlayPVP, Counter(BattlesSource, ProfileConstants.Hole, ProfileConstants.PVP_TimesPlayedPvp), true);
        var store = StoreValues.Store;
        if (store == null)
            return;
        foreach (string tutorial in OldSaveTutorials)
        {
            string key = TutorialStatePrefix + tutorial;
            if (ProfileStore.GetInt(store, key) <= 0)
                ProfileStore.SetInt(store, key, 1);
        }
    }

    /// <summary>The counters' managers, once they exist (else the stored records are read).</summary>
    public Func<long>? HatchedSource { get; set; }
    public Func<long>? SacrificedSource { get; set; }
    public Func<long>? BattlesSource { get; set; }

    private static int Counter(Func<long>? source, string objectKey, string entryKey)
    {
        long value = source?.Invoke() ?? StoreValues.GetObjectEntry(objectKey, entryKey);
        return (int)Math.Clamp(value, 0, int.MaxValue);
    }

    /// <summary>
    /// Rewrites a 1.12.0 "Achievements" text (common id to progress text) into the states' form;
    /// an id the database does not know is dropped with an error, a progress that does not parse
    /// is dropped with a warning. None when the text is not a JSON object.
    /// </summary>
    public static string? Migrate_1_12_0(string? oldText, AchievementDatabase database)
    {
        Dictionary<string, object?>? old = SavedRecord.ParseAs<Dictionary<string, object?>>(oldText);
        if (old == null)
            return null;
        var states = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string id, object? value) in old)
        {
            if (!int.TryParse(SavedRecord.TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int progress))
            {
                Log.Warning(LogID.ACHIEVEMENTS, "Achievement progress of {0} is not a number; it is not migrated", id);
                continue;
            }
            AchievementDatabase.AchievementData? data = database.Find(id);
            if (data == null)
            {
                Log.Error(LogID.ACHIEVEMENTS, "AchievementData was null for common ID: {0}! Unable to migrate data correctly for cheevos.", id);
                continue;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            new AchievementState(data, progress, progress >= data.m_requirementValue).Save(map, false);
            states[id] = JSON.Serialise(map);
        }
        return JSON.Serialise(new Dictionary<string, string> { [ProfileConstants.AchievementStates] = JSON.Serialise(states) });
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        var states = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string id, AchievementState state) in m_states)
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            state.Save(map, optimisedSave);
            states[id] = JSON.Serialise(map);
        }
        foreach ((string id, string text) in m_unknownStates)
            states.TryAdd(id, text);
        values[ProfileConstants.AchievementStates] = JSON.Serialise(states);
        values[ProfileConstants.DuckSetAchievement] = SaveBookRewards(BookRewardKind.Duck);
        values[ProfileConstants.DuckPartAchievement] = SaveBookRewards(BookRewardKind.Part);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_states.Clear();
        m_unknownStates.Clear();
        foreach ((string id, object? entry) in m_record.ReadMap(values, ProfileConstants.AchievementStates) ?? [])
        {
            AchievementDatabase.AchievementData? data = GetAchievementDataFromDatabase(id);
            Dictionary<string, object?>? map = entry as Dictionary<string, object?> ?? SavedRecord.ParseAs<Dictionary<string, object?>>(entry as string);
            if (data == null || map == null)
            {
                // Kept as it stands: a later database may know it, and nothing is lost.
                Log.Warning(LogID.ACHIEVEMENTS, "Saved achievement {0} is unknown or unreadable; kept unchanged", id);
                if (entry is not null)
                    m_unknownStates[id] = SavedRecord.TextOf(entry);
                continue;
            }
            int progress = m_record.ReadInt(map, ProfileConstants.AchievementsProgress, 0);
            int reward = m_record.ReadInt(map, ProfileConstants.AchievementsRewardState, 0);
            var state = new AchievementState(data, progress, false)
            {
                m_rewardState = Enum.IsDefined((AchievementState.RewardStates)reward) ? (AchievementState.RewardStates)reward : AchievementState.RewardStates.Uncompleted,
            };
            m_states[id] = state;
        }
        LoadBookRewards(values);
        if (m_secretsStarted)
            StartSecretConditions();
    }

    private List<(string, int)> ReadPairs(IReadOnlyDictionary<string, object?> values, string key)
    {
        var pairs = new List<(string, int)>();
        foreach (string item in m_record.ReadTextList(values, key) ?? [])
        {
            int split = item.LastIndexOf('~');
            if (split > 0 && int.TryParse(item.AsSpan(split + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                pairs.Add((item[..split], number));
            else
                m_record.Warn(key);
        }
        return pairs;
    }

    /// <summary>The run this manager belongs to: its object's, else the current one (a manager made on its own).</summary>
    private EngineHost? RunHost
    {
        get
        {
            try
            {
                return Host;
            }
            catch (InvalidOperationException)
            {
                return EngineHost.CurrentOrNull;
            }
        }
    }

    internal void RaiseCollected() => OnCheevoCollected?.Invoke();
    internal void RaiseDuckCollected() => OnDuckCheevoCollected?.Invoke();
    internal void RaisePartCollected() => OnPartCheevoCollected?.Invoke();
}
