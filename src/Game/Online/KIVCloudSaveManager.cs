using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// Cloud save of the profile, saved under "CSM" (the last cloud save time, whether the backend
/// copy is to be taken at the next synchronisation, and whether the player has still to choose
/// between two profiles). Without a backend it keeps the local copy of the private user state,
/// marked as not yet written so a later online start uploads it.
/// </summary>
internal sealed partial class KIVCloudSaveManager : SceneSingleton<KIVCloudSaveManager>, ISavable
{
    private static readonly string[] s_keys = [ProfileConstants.LastCloudSaveTime, ProfileConstants.CloudSaveProfileResolvedServer, ProfileConstants.CloudSaveConflictOpen];

    private readonly SavedRecord m_record = new(ProfileConstants.CloudSaveManager, s_keys);

    /// <summary>Trusted Unix seconds of the last cloud save, 0 before the first.</summary>
    public long m_lastCloudSaveTime;

    /// <summary>The backend copy is to replace the local profile at the next synchronisation.</summary>
    public bool m_resolvedToServer;

    /// <summary>The player was asked to choose between two profiles and has not answered.</summary>
    public bool m_conflictOpen;

    public bool m_initialised;

    private IPrivateUserStateLocalDataHandler? m_localData;

    /// <summary>The profile map of the latest regular save, not yet made into the local copy.</summary>
    private ProfileSaveState? m_pendingProfile;

    /// <summary>
    /// Where the local copy of the private user state is kept (by default the run's profile store,
    /// read at first use). Whoever asks for it gets the copy of the latest save: a kept profile map
    /// is stored first.
    /// </summary>
    public IPrivateUserStateLocalDataHandler LocalData
    {
        get
        {
            StorePendingLocalState();
            return Handler;
        }
        set => m_localData = value;
    }

    private IPrivateUserStateLocalDataHandler Handler => m_localData ??= new GenericPrivateUserStateLocalDataHandler(ProfileStore.Current);

    /// <summary>A regular save's profile map is kept and not yet stored as the local copy.</summary>
    public bool LocalStatePending => m_pendingProfile != null;

    /// <summary>Raised after a backend save conflict has been resolved (also after the backend copy replaced the local one).</summary>
    public event Action? OnSaveResolved;

    protected override void Awake()
    {
        base.Awake();
        // the zipped profile of a backend copy holds the sign-in token ("MD"): never logged with its reply
        Tarnwick.RequestManager.CredentialMask.AddCredentialName(ProfileConstants.Zipped);
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context != null)
            context.CloudSaveManager = this;
    }

    /// <summary>
    /// Takes the backend's private-state service of the run (when there is one), gives it the local
    /// copy as its data and marks the cloud save initialised. Again after a reboot of the online
    /// services, for the service of the user signed in then.
    /// </summary>
    public void Initialise()
    {
        if (OnlineServices.Lookup(RunHost)?.GetService<PrivateUserStateService>() is { } states)
            TakeService(states);
        m_initialised = true;
    }

    /// <summary>Replaces the local private user state with the zipped profile map and stores it as not yet written.</summary>
    public void UpdateLocalPrivateUserState(IDictionary<string, string> cloudSaveData)
    {
        ArgumentNullException.ThrowIfNull(cloudSaveData);
        m_pendingProfile = null;
        WriteLocalState(cloudSaveData);
    }

    /// <summary>
    /// Keeps the profile map of a regular save for the local copy, which is made (zipped and
    /// stored as not yet written) only when it is next needed: when it is read through
    /// <see cref="LocalData"/>, before a synchronisation sends it, when the app quits
    /// (<see cref="StorePendingLocalState"/>), or when another state replaces it. Zipping the whole
    /// profile costs more than the rest of a save together, and the profile saves every time
    /// something changes (as the app pauses or loses focus too); what is stored and sent is the same
    /// either way, and a run that ends without a word makes its next copy from the saved profile.
    /// </summary>
    public void KeepLocalPrivateUserState(IDictionary<string, string> cloudSaveData)
    {
        ArgumentNullException.ThrowIfNull(cloudSaveData);
        // the texts are shared, the map is the caller's: a copy of the entries as they stand
        m_pendingProfile = ProfileSaveState.Of(cloudSaveData);
    }

    /// <summary>
    /// <see cref="KeepLocalPrivateUserState(IDictionary{string, string})"/> for the profile's own save:
    /// a text kept as its source (the area records) is made into its string only when the copy is zipped.
    /// </summary>
    internal void KeepLocalPrivateUserState(ProfileSaveState cloudSaveData)
    {
        ArgumentNullException.ThrowIfNull(cloudSaveData);
        m_pendingProfile = cloudSaveData.Copy();
    }

    /// <summary>Makes a kept profile map the local copy now; nothing when none is kept.</summary>
    public void StorePendingLocalState()
    {
        if (m_pendingProfile is not { } profile)
            return;
        m_pendingProfile = null;
        WriteLocalState(profile.ToTexts());
    }

    protected override void OnApplicationQuit() => StorePendingLocalState();

    /// <summary>The "Zip" entry of a profile map: its JSON text in base 64.</summary>
    internal static string Zip(IDictionary<string, string> profileMap) =>
        Utils.EncodeBase64(JSON.Serialise(new Dictionary<string, string>(profileMap, StringComparer.Ordinal)));

    private void WriteLocalState(IDictionary<string, string> cloudSaveData)
    {
        string zipped = Zip(cloudSaveData);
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
        IPrivateUserStateLocalDataHandler handler = Handler;
        (string? version, _, _) = handler.LoadLocalData();
        handler.SaveLocalData(version, false, data);
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.LastCloudSaveTime] = SavedRecord.Text(m_lastCloudSaveTime);
        values[ProfileConstants.CloudSaveProfileResolvedServer] = SavedRecord.Text(m_resolvedToServer);
        // written only while a choice is open: the record of everyone else stays as it was
        if (m_conflictOpen)
            values[ProfileConstants.CloudSaveConflictOpen] = SavedRecord.Text(true);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_lastCloudSaveTime = m_record.ReadLong(values, ProfileConstants.LastCloudSaveTime, 0);
        m_resolvedToServer = m_record.ReadBool(values, ProfileConstants.CloudSaveProfileResolvedServer, false);
        m_conflictOpen = m_record.ReadBool(values, ProfileConstants.CloudSaveConflictOpen, false);
    }

    internal void RaiseSaveResolved() => OnSaveResolved?.Invoke();
}
