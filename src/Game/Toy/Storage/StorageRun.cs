using Engine.Hosting;
using Game;

namespace KIV;

/// <summary>
/// What the storage lamps of one run read from outside: the free-trial asset, the balancing
/// per-lamp limit and the first-time-user steps that offer the trial. Each comes from the game's
/// content or registry unless a test has set its own on the run.
/// </summary>
internal sealed class StorageRun
{
    private readonly EngineHost? m_host;
    private bool m_trialRead;
    private LampFreeTrialData? m_trial;
    private int? m_maxStorageLimit;

    public static StorageRun For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        StorageRun? run = host.GetService<StorageRun>();
        if (run is null)
        {
            run = new StorageRun(host);
            host.SetService(run);
        }
        return run;
    }

    private StorageRun(EngineHost? host) => m_host = host;

    /// <summary>The run's storage rules, or stand-alone defaults when no host runs.</summary>
    public static StorageRun Current => EngineHost.CurrentOrNull is EngineHost host ? For(host) : new StorageRun(null);

    /// <summary>The free-trial asset (read once from content; none when there is none).</summary>
    public LampFreeTrialData? FreeTrial
    {
        get
        {
            if (!m_trialRead)
            {
                m_trialRead = true;
                m_trial ??= LampFreeTrialData.Find();
            }
            return m_trial;
        }
        set
        {
            m_trial = value;
            m_trialRead = true;
        }
    }

    /// <summary>The balancing per-lamp limit (duck storage settings "max_storage_limit"); 0 without settings.</summary>
    public int MaxStorageLimit
    {
        get => m_maxStorageLimit ?? Math.Max(0, Settings?.MaxStorageLimit ?? 0);
        set => m_maxStorageLimit = value;
    }

    /// <summary>The longest lamp name: the balancing profile-name character limit; 0 without settings.</summary>
    public int NameCharacterLimit
    {
        get => m_nameLimit ?? Math.Max(0, Settings?.PVPSettings.ProfileNameCharacterLimit ?? 0);
        set => m_nameLimit = value;
    }

    private int? m_nameLimit;

    /// <summary>The published balancing settings, else the first block of the run's balancing (no manager placed).</summary>
    private BalancingSettings.BalancingSettingsABVersion? Settings
    {
        get
        {
            if (m_host is null)
                return GameContext.Instance?.BalancingSettings;
            if (GameContext.For(m_host)?.BalancingSettings is { } published)
                return published;
            BalancingSettings settings = BalancingAssets.For(m_host).Settings;
            return settings.ClientVersions.Count > 0 && settings.ClientVersions[0].AbVersions.Count > 0 ? settings.ClientVersions[0].AbVersions[0] : null;
        }
    }

    /// <summary>Answers first-time-user steps in place of the run's gate manager (a bare rig without one).</summary>
    public Func<FTUE_Step, bool>? FtueStepCompleted { get; set; }

    /// <summary>Whether a first-time-user step is completed: the run's gate manager answers (closed without one).</summary>
    public bool IsFtueStepCompleted(FTUE_Step step) => FtueStepCompleted?.Invoke(step) ?? FTUEManager.IsCompleted(m_host ?? EngineHost.CurrentOrNull, step);
}
