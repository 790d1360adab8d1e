using Engine.Hosting;
using Game;

namespace KIV;

/// <summary>
/// Where the profile finds the saved objects that have no slot of their own in its lookup: the
/// audio front ("AudioSettings"), the area records ("adb") and the mutation weights and their remote
/// configuration ("mwm", "mrc") are found through the registry by default, and the hooks below reach
/// them. A registration replaces the default of its key, so a tool or a test can put any object under
/// any key. One table per run.
/// </summary>
internal sealed class ProfileSavables
{
    private readonly Dictionary<string, Func<ISavable?>> m_sources = new(StringComparer.Ordinal);
    private Action? m_applyAudioDefaults;
    private Func<int>? m_newPlayerDuckCount;
    private Action? m_setMutationRefreshOnMigration;

    private ProfileSavables(EngineHost host)
    {
        m_sources[ProfileConstants.AudioSettings] = () => GameContext.For(host)?.AudioManager;
        m_sources[ProfileConstants.AreaDataDatabase] = () => AreaDataController.Exists ? AreaDataController.Instance : null;
        m_sources[ProfileConstants.MutationWeightManager] = () => GameContext.For(host)?.MutationWeightManager;
        m_sources[ProfileConstants.MutationRemoteConfig] = () => GameContext.For(host)?.MutationRemoteConfig;
        m_applyAudioDefaults = () => GameContext.For(host)?.AudioManager?.ApplyAudioDefaults();
        m_newPlayerDuckCount = () => GameContext.For(host)?.MutationRemoteConfig?.NewPlayerDuckCount ?? 0;
        m_setMutationRefreshOnMigration = () =>
        {
            if (GameContext.For(host)?.MutationWeightManager is { } weights)
                weights.RefreshValuesOnMigrationFlag = true;
            else
                Tarnwick.Logging.Log.Warning(LogID.PLAYER_PROFILE, "Save migration 1.24.0: no mutation weights to refresh after the migration");
        };
    }

    public static ProfileSavables For(EngineHost host)
    {
        ProfileSavables? found = host.GetService<ProfileSavables>();
        if (found == null)
        {
            found = new ProfileSavables(host);
            host.SetService(found);
        }
        return found;
    }

    /// <summary>The object under <paramref name="key"/> is whatever <paramref name="source"/> gives when asked.</summary>
    public void Register(string key, Func<ISavable?> source) => m_sources[key] = source ?? throw new ArgumentNullException(nameof(source));

    public void Register(string key, ISavable savable)
    {
        ArgumentNullException.ThrowIfNull(savable);
        m_sources[key] = () => savable;
    }

    public void Unregister(string key) => m_sources.Remove(key);

    /// <summary>Whether a registration decides the object of <paramref name="key"/>.</summary>
    public bool TryFind(string key, out ISavable? savable)
    {
        if (m_sources.TryGetValue(key, out Func<ISavable?>? source))
        {
            savable = source();
            return true;
        }
        savable = null;
        return false;
    }

    /// <summary>Starts the audio defaults of a first profile (the audio front's by default).</summary>
    public Action? ApplyAudioDefaults { get => m_applyAudioDefaults; set => m_applyAudioDefaults = value; }

    /// <summary>The mutation remote configuration's count of new-player ducks (0 without one).</summary>
    public Func<int>? NewPlayerDuckCount { get => m_newPlayerDuckCount; set => m_newPlayerDuckCount = value; }

    /// <summary>Raises the mutation weights' refresh-after-migration flag.</summary>
    public Action? SetMutationRefreshOnMigration { get => m_setMutationRefreshOnMigration; set => m_setMutationRefreshOnMigration = value; }
}
