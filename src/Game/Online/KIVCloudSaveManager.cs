using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// Cloud save of the profile, saved under "CSM" (the last cloud save time and whether the
/// last conflict took the backend copy). Without a backend it keeps the local copy of the
/// private user state, marked as not yet written so a later online start uploads it.
/// </summary>
internal sealed partial class KIVCloudSaveManager : SceneSingleton<KIVCloudSaveManager>, ISavable
{
    private static readonly string[] s_keys = [ProfileConstants.LastCloudSaveTime, ProfileConstants.CloudSaveProfileResolvedServer];

    private readonly SavedRecord m_record = new(ProfileConstants.CloudSaveManager, s_keys);
    private bool m_broadSavePending;
    private bool m_pendingImportant;

    /// <summary>Trusted Unix seconds of the last cloud save, 0 before the first.</summary>
    public long m_lastCloudSaveTime;

    /// <summary>The last save conflict was resolved by taking the backend copy.</summary>
    public bool m_resolvedToServer;

    public bool m_initialised;

    private IPrivateUserStateLocalDataHandler? m_localData;

    /// <summary>Where the local copy of the private user state is kept (by default the run's profile store, read at first use).</summary>
    public IPrivateUserStateLocalDataHandler LocalData
    {
        get => m_localData ??= new GenericPrivateUserStateLocalDataHandler(ProfileStore.Current);
        set => m_localData = value;
    }

    /// <summary>Raised after a backend save conflict has been resolved.</summary>
    public event Action? OnSaveResolved;

    /// <summary>A cloud save was asked for and has not run.</summary>
    public bool BroadSavePending => m_broadSavePending;

    /// <summary>The pending cloud save was asked for as important.</summary>
    public bool PendingSaveImportant => m_pendingImportant;

    protected override void Awake()
    {
        base.Awake();
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context != null)
            context.CloudSaveManager = this;
    }

    public void Initialise()
    {
        m_initialised = true;
    }

    /// <summary>Replaces the local private user state with the zipped profile map and stores it as not yet written.</summary>
    public void UpdateLocalPrivateUserState(IDictionary<string, string> cloudSaveData)
    {
        ArgumentNullException.ThrowIfNull(cloudSaveData);
        string zipped = Utils.EncodeBase64(JSON.Serialise(new Dictionary<string, string>(cloudSaveData, StringComparer.Ordinal)));
        if (m_syncedService != null)
        {
            // the synchronisation reads the service's copy: edit that one (after a running one ends)
            m_pendingZipped = zipped;
            if (!m_synchronising)
                ApplyPendingState();
            return;
        }
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [ProfileConstants.Zipped] = zipped,
        };
        (string? version, _, _) = LocalData.LoadLocalData();
        LocalData.SaveLocalData(version, false, data);
    }

    /// <summary>Asks for a cloud save. Without a backend it stays pending (an important one replaces a regular one).</summary>
    public void BroadSave(bool important)
    {
        if (m_broadSavePending && (m_pendingImportant || !important))
            return;
        m_broadSavePending = true;
        m_pendingImportant = important;
    }

    /// <summary>Loads the platform copy; without a backend there is none, and the cloud step of the boot is complete.</summary>
    public Task LoadPlatform()
    {
        BaseBootScreen.SetCloudCompleteStatus(true);
        return Task.CompletedTask;
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.LastCloudSaveTime] = SavedRecord.Text(m_lastCloudSaveTime);
        values[ProfileConstants.CloudSaveProfileResolvedServer] = SavedRecord.Text(m_resolvedToServer);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_lastCloudSaveTime = m_record.ReadLong(values, ProfileConstants.LastCloudSaveTime, 0);
        m_resolvedToServer = m_record.ReadBool(values, ProfileConstants.CloudSaveProfileResolvedServer, false);
    }

    internal void RaiseSaveResolved() => OnSaveResolved?.Invoke();
}
