using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The breeding and set-lock values of the backend resource "set_lock" (the three mutation pool
/// chances, the collection book's starting sets, the new full ducks that unlock the next set and a
/// few more), kept in the player's save under "mrc" so they hold without network. Every refresh
/// marks the profile dirty. Refreshes may overlap; each writes the same fields from the same resource.
/// </summary>
internal sealed class MutationRemoteConfig : Component, ISavable
{
    public const string ResourceName = "set_lock";
    public const char SetSeparator = ':';

    private enum Kind
    {
        Long,
        Int,
        Float,
        Sets,
    }

    /// <summary>A value: its resource key, its save key and how it is parsed. In the resource's and the save's order.</summary>
    private sealed record Field(string ResourceKey, string SaveKey, Kind Kind, Func<MutationRemoteConfig, string> Get, Action<MutationRemoteConfig, string> Set);

    private static readonly Field[] s_fields =
    [
        new("daily_timer", "mwt", Kind.Long, c => Text(c.DailyTimer), (c, v) => c.DailyTimer = long.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        new("start_sets", "sss", Kind.Sets, c => string.Join(SetSeparator, c.StartSets), (c, v) => c.StartSets = SplitSets(v, int.MaxValue)),
        new("new_player_ducks", "mnpd", Kind.Int, c => Text(c.NewPlayerDuckCount), (c, v) => c.NewPlayerDuckCount = ParseInt(v)),
        new("duck_count_for_set_unlock", "sdr", Kind.Int, c => Text(c.SetUnlockDuckCount), (c, v) => c.SetUnlockDuckCount = ParseInt(v)),
        new("mutation_weight", "mw", Kind.Int, c => Text(c.MutationWeight), (c, v) => c.MutationWeight = ParseInt(v)),
        new("evolved_chance", "mec", Kind.Float, c => Text(c.EvolvedChance), (c, v) => c.EvolvedChance = ParseFloat(v)),
        new("mutation_chance", "mc", Kind.Float, c => Text(c.MutationChance), (c, v) => c.MutationChance = ParseFloat(v)),
        new("sotw_mutation_pool_chance", "smpc", Kind.Float, c => Text(c.SOTW_MutationPoolChance), (c, v) => c.SOTW_MutationPoolChance = ParseFloat(v)),
        new("colony_weighted_mutation_pool_chance", "cmpc", Kind.Float, c => Text(c.ColonyWeighting_MutationPoolChance), (c, v) => c.ColonyWeighting_MutationPoolChance = ParseFloat(v)),
        new("dominant_gene_mutation_pool_chance", "dmpc", Kind.Float, c => Text(c.DominantGene_MutationPoolChance), (c, v) => c.DominantGene_MutationPoolChance = ParseFloat(v)),
    ];

    private bool m_waitingForNetwork;
    private bool m_subscribedToTests;

    /// <summary>Seconds of the colony distribution's rollover.</summary>
    public long DailyTimer = 86400;

    /// <summary>The ids of the sets the collection book opens first.</summary>
    public List<string> StartSets = [];

    public int NewPlayerDuckCount;

    /// <summary>The new full ducks after which the collection book unlocks the next set.</summary>
    public int SetUnlockDuckCount;

    public int MutationWeight;
    public float EvolvedChance;
    public float MutationChance;
    public float SOTW_MutationPoolChance;
    public float ColonyWeighting_MutationPoolChance;
    public float DominantGene_MutationPoolChance;

    /// <summary>The remote-configuration service's loaded-from-server flag, as the last refresh saw it.</summary>
    public bool ConfigLoadedFromServer;

    /// <summary>Set by every change the profile must save; the profile clears it when it saved.</summary>
    public bool ProfileDirty { get; set; }

    /// <summary>Raised with every change the profile must save.</summary>
    public event Action? OnProfileDirty;

    /// <summary>The refresh started last (tests and the weight manager's migration wait for it).</summary>
    public Task LastRefresh { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.MutationRemoteConfig = this;
    }

    protected override void Start()
    {
        RemoteConfigManager.OnIsolationTestsUpdated += ForceABTestRefresh;
        m_subscribedToTests = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribedToTests)
            RemoteConfigManager.OnIsolationTestsUpdated -= ForceABTestRefresh;
        if (m_waitingForNetwork && NetworkState.Exists)
            NetworkState.NetworkStateChanged -= OnNetworkStateChanged;
        m_waitingForNetwork = false;
    }

    /// <summary>Asks the service for its latest configuration and starts a refresh, waiting for neither.</summary>
    public void ForceABTestRefresh()
    {
        if (CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>() is { } config)
            RemoteConfigRequests.RequestLatest(config).Forget();
        RefreshSetLockRemoteSettings().Forget();
    }

    /// <summary>
    /// Once the boot is complete, reads "set_lock" into the fields and marks the profile dirty.
    /// Offline it waits for the next change to Online, then asks for the latest configuration and
    /// refreshes again. A missing key or a value that does not parse is logged and leaves its field
    /// as it was; the other keys still apply.
    /// </summary>
    public Task RefreshSetLockRemoteSettings()
    {
        Task refresh = Refresh(LifeToken);
        LastRefresh = refresh;
        return refresh;
    }

    private async Task Refresh(CancellationToken token)
    {
        if (!BaseBootScreen.BootComplete)
            await FrameTask.WaitUntil(static () => BaseBootScreen.BootComplete, token);
        ARemoteConfigService? service = CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>();
        if (service == null)
        {
            Log.Error(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is null: no backend remote-configuration service");
            return;
        }
        if (NetworkState.CurrentState != NetworkState.Status.Online)
        {
            if (!m_waitingForNetwork)
            {
                m_waitingForNetwork = true;
                NetworkState.NetworkStateChanged += OnNetworkStateChanged;
            }
            return;
        }
        ConfigLoadedFromServer = service.ConfigLoadedFromServer;
        while (!ConfigLoadedFromServer)
        {
            await FrameTask.NextFrame(token);
            ConfigLoadedFromServer = service.ConfigLoadedFromServer;
        }
        RemoteConfigResource? resource = service.GetResource(ResourceName);
        if (resource == null)
        {
            Log.Error(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is null");
            return;
        }
        ApplyResource(resource.ResourceData);
        MarkDirty();
    }

    /// <summary>Reads the resource's text map into the fields (a missing key or a bad value is logged and keeps its field).</summary>
    internal void ApplyResource(IReadOnlyDictionary<string, string> data)
    {
        foreach (Field field in s_fields)
        {
            bool present = data.TryGetValue(field.ResourceKey, out string? raw);
            if (field.Kind == Kind.Sets)
            {
                int limit = StartingSetsLimited() ? 2 : int.MaxValue;
                StartSets = present ? SplitSets(WithoutBlanks(raw!), limit) : [];
                if (!present)
                    LogMissing(field.ResourceKey);
                GameContext.For(Host)?.CollectionManager?.UpdateUnlockedTraits();
                continue;
            }
            if (!present)
            {
                LogMissing(field.ResourceKey);
                continue;
            }
            string value = WithoutBlanks(raw!);
            try
            {
                field.Set(this, value);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error(LogID.ONLINE, "The value \"" + raw + "\" of " + field.ResourceKey + " in Remote Config Resource '" + ResourceName + "' does not parse; the earlier value stays");
            }
        }
    }

    private static void LogMissing(string key) =>
        Log.Error(LogID.ONLINE, "Unable to fetch set Lock " + key + " data from Remote Config Resource");

    private bool StartingSetsLimited() =>
        GameContext.For(Host)?.RemoteConfigManager is { Complete: true } manager
            ? manager.IsFeatureEnabled(FeatureFlag.STARTING_SETS_LIMITATION_2)
            : FeatureFlag.STARTING_SETS_LIMITATION_2.GetDefault();

    private void OnNetworkStateChanged(NetworkState.Status status)
    {
        if (status != NetworkState.Status.Online)
            return;
        NetworkState.NetworkStateChanged -= OnNetworkStateChanged;
        m_waitingForNetwork = false;
        if (!this.IsAlive())
            return;
        if (CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>() is { } config)
            RemoteConfigRequests.RequestLatest(config).Forget();
        RefreshSetLockRemoteSettings().Forget();
    }

    private void MarkDirty()
    {
        ProfileDirty = true;
        OnProfileDirty?.Invoke();
    }

    // ---- save form ----

    /// <summary>The ten values under their save keys, in order; numbers as invariant text, the sets joined with ":".</summary>
    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (Field field in s_fields)
            values[field.SaveKey] = field.Get(this);
    }

    /// <summary>Each entry under one of the ten save keys sets its value; other entries are ignored, a value that does not parse keeps the field.</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (Field field in s_fields)
        {
            if (!values.TryGetValue(field.SaveKey, out object? value))
                continue;
            string? text = value switch
            {
                string s => s,
                long n => Text(n),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                _ => null,
            };
            try
            {
                if (text is null)
                    throw new FormatException();
                field.Set(this, text);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Warning(LogID.ONLINE, "The saved \"{0}\" of the set-lock values is not readable; the value stays", field.SaveKey);
            }
        }
    }

    // ---- text forms ----

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string WithoutBlanks(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    /// <summary>The ids between ":" in order, empty ones dropped, at most <paramref name="limit"/>.</summary>
    private static List<string> SplitSets(string text, int limit)
    {
        var sets = new List<string>();
        foreach (string id in text.Split(SetSeparator))
        {
            if (sets.Count >= limit)
                break;
            if (id.Length > 0)
                sets.Add(id);
        }
        return sets;
    }
}
