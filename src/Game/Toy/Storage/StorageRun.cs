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
    private bool m_trialRead;
    private LampFreeTrialData? m_trial;
    private int? m_maxStorageLimit;

    public static StorageRun For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        StorageRun? run = host.GetService<StorageRun>();
        if (run is null)
        {
            run = new StorageRun();
            host.SetService(run);
        }
        return run;
    }

    /// <summary>The run's storage rules, or stand-alone defaults when no host runs.</summary>
    public static StorageRun Current => EngineHost.CurrentOrNull is EngineHost host ? For(host) : new StorageRun();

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
        get => m_maxStorageLimit ?? Math.Max(0, GameContext.Instance?.BalancingSettings?.MaxStorageLimit ?? 0);
        set => m_maxStorageLimit = value;
    }

    /// <summary>The longest lamp name: the balancing profile-name character limit; 0 without settings.</summary>
    public int NameCharacterLimit
    {
        get => m_nameLimit ?? Math.Max(0, GameContext.Instance?.BalancingSettings?.PVPSettings.ProfileNameCharacterLimit ?? 0);
        set => m_nameLimit = value;
    }

    private int? m_nameLimit;

    /// <summary>Whether a first-time-user step is completed. The tutorial conditions answer once they
    /// exist; until then no step counts as completed.</summary>
    public Func<FTUE_Step, bool>? FtueStepCompleted { get; set; }

    public bool IsFtueStepCompleted(FTUE_Step step) => FtueStepCompleted?.Invoke(step) ?? false;
}
