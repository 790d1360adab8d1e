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
/// The backend synchronisation of the cloud save. Before each one the profile is asked whether it
/// looks damaged; if so (or when it is empty) the backend copy is taken and made the profile.
/// When the synchronisation fails the profile's cached summary goes back into the store.
/// </summary>
internal sealed partial class KIVCloudSaveManager
{
    private bool m_synchronising;
    private int m_synchronisationsStarted;
    private PrivateUserStateService? m_syncedService;
    private string? m_pendingZipped;

    /// <summary>
    /// Puts the latest profile state into the service's copy and stores it. A state given while a
    /// synchronisation runs waits for its end: an edit under a running load would turn the
    /// backend's answer into a conflict.
    /// </summary>
    private void ApplyPendingState()
    {
        if (m_syncedService is not { } states || m_pendingZipped is not { } zipped)
            return;
        m_pendingZipped = null;
        states.SetUserStateData(ProfileConstants.Zipped, zipped);
        states.StoreLocalDataLocally();
    }

    /// <summary>
    /// Synchronises the profile with the backend copy. Without a backend, a signed-in user or the
    /// network it ends false at once; a call while one runs ends false too. True when the backend
    /// answered (and, when it had to be taken, its copy is now the profile).
    /// </summary>
    public async Task<bool> NimbroCloudSaveSynchronise()
    {
        IOnlineServiceManager? services = OnlineServices.Lookup(RunHost);
        PrivateUserStateService? states = services?.GetService<PrivateUserStateService>();
        bool signedIn = services?.GetService<UserService>()?.CurrentUser != null;
        if (states == null || !signedIn || NetworkState.CurrentState != NetworkState.Status.Online)
        {
            Log.Info(LogID.CLOUD_SAVE, "No backend: the cloud save is not synchronised");
            return false;
        }
        if (m_synchronising)
            return false;
        // the latest save goes up with this one
        StorePendingLocalState();
        m_synchronising = true;
        m_synchronisationsStarted++;
        try
        {
            return await Synchronise(states).ConfigureAwait(true);
        }
        finally
        {
            m_synchronising = false;
            ApplyPendingState();
        }
    }

    protected override void Start()
    {
        if (GameContext.For(RunHost)?.OnlineServicesManager is { } online)
            online.OnUserChanged += OnUserChanged;
    }

    protected override void OnDestroy()
    {
        if (GameContext.For(RunHost)?.OnlineServicesManager is { } online)
            online.OnUserChanged -= OnUserChanged;
        base.OnDestroy();
    }

    private void OnUserChanged() => SynchroniseForNewUser().Forget();

    /// <summary>
    /// After a login: the profile is synchronised for the new user once the boot is complete. A
    /// login that lands while the boot is still under way is left to the boot's own cloud step when
    /// that step runs a synchronisation after it; one that came after that step had found no one
    /// signed in would otherwise never reach the backend this session, and is synchronised when
    /// the boot completes. False when nothing was synchronised here.
    /// </summary>
    internal async Task<bool> SynchroniseForNewUser()
    {
        int before = m_synchronisationsStarted;
        if (!BaseBootScreen.BootComplete)
            await FrameTask.WaitUntil(() => BaseBootScreen.BootComplete || !this.IsAlive());
        if (!this.IsAlive() || m_synchronisationsStarted != before)
            return false;
        return await Reconnect().ConfigureAwait(true);
    }

    /// <summary>The run this manager belongs to: its object's, else the current one (a manager made on its own).</summary>
    private Engine.Hosting.EngineHost? RunHost => OnlineServices.RunOf(this);

    /// <summary>
    /// After the backend connection or its user changed, once the boot is complete: the profile's
    /// current state goes into the local copy, then the copy is synchronised. False before the
    /// boot is complete or when the synchronisation does not run.
    /// </summary>
    public async Task<bool> Reconnect()
    {
        if (!BaseBootScreen.BootComplete || GameContext.For(RunHost)?.PlayerProfile is not { } profile)
            return false;
        UpdateLocalPrivateUserState(profile.GetProfileSaveState());
        return await NimbroCloudSaveSynchronise().ConfigureAwait(true);
    }

    /// <summary>Makes <paramref name="states"/> the service the local copy goes to, once per service.</summary>
    private void TakeService(PrivateUserStateService states)
    {
        if (ReferenceEquals(m_syncedService, states))
            return;
        states.InitialiseLocalData(LocalData);
        m_syncedService = states;
    }

    private async Task<bool> Synchronise(PrivateUserStateService states)
    {
        TakeService(states);
        PlayerProfile? profile = GameContext.For(RunHost)?.PlayerProfile;
        // the local copy as it stands before the backend answers: what the rules weigh against its copy
        string? kept = states.GetUserStateData(ProfileConstants.Zipped) as string;
        bool forced = profile != null && (m_resolvedToServer || profile.DataPotentiallyCorrupted() || profile.EmptyProfile());
        // an unanswered choice of profile is asked again: the copy is loaded, never written over
        bool reask = !forced && m_conflictOpen;
        SynchroniseResult? result;
        try
        {
            result = await states.Synchronise(forced || reask).ConfigureAwait(true);
        }
        catch (UnexpectedReplyException e)
        {
            Log.Warning(LogID.CLOUD_SAVE, "The cloud save reply could not be read: " + e.Message);
            result = null;
        }
        if (result is { Success: false, SyncState: SyncState.ConflictedLocal or SyncState.ConflictedServer })
        {
            m_lastCloudSaveTime = Utils.TimeSinceEpoch();
            return await SettleConflict(states, profile, kept).ConfigureAwait(true);
        }
        if (result is not { Success: true })
        {
            Log.Warning(LogID.CLOUD_SAVE, "The cloud save could not be synchronised (" + (result?.SyncState.ToString() ?? "no answer") + "); the profile's summary is put back");
            profile?.RestoreCachedProfileMetaData();
            return false;
        }
        m_lastCloudSaveTime = Utils.TimeSinceEpoch();
        if (forced)
        {
            // a damaged or empty profile, or one the player chose to replace, gives way to the copy
            if (profile != null && ServerProfile(result.LocalData ?? states.LocalData) is { } cloud)
            {
                if (SummaryOf(cloud) is { } summary && KIVCloudSaveFactory.IsFromNewerApp(summary))
                {
                    // this app would not read it whole: the local profile stays the local copy
                    if (kept != null)
                    {
                        states.SetUserStateData(ProfileConstants.Zipped, kept);
                        states.StoreLocalDataLocally();
                    }
                    HoldForNewerApp(profile, summary);
                    return false;
                }
                Log.Info(LogID.CLOUD_SAVE, "The local profile was damaged, empty or to be replaced: the backend copy is taken");
                await TakeCopy(profile, cloud).ConfigureAwait(true);
            }
            else if (m_resolvedToServer && profile != null)
            {
                m_resolvedToServer = false;
                profile.UpdateObjectKVSSave(this, ProfileConstants.CloudSaveManager);
            }
            OnSynchronised(states);
            return true;
        }
        string? now = states.GetUserStateData(ProfileConstants.Zipped) as string;
        if (string.Equals(now, kept, StringComparison.Ordinal) || profile == null)
        {
            if (reask)
                CloseConflict(profile);
            OnSynchronised(states);
            return true;
        }
        // the service took another copy (or, asked again, the copy came back): weigh it
        return await SettleTakenCopy(states, profile, kept).ConfigureAwait(true);
    }

    /// <summary>
    /// After a synchronisation that left both sides alike: a pending request has nothing left to
    /// send, and the summary goes to the platform slot.
    /// </summary>
    private void OnSynchronised(PrivateUserStateService states)
    {
        if (!states.AllDataRevisionsSynced || LocalStatePending)
            return;
        m_broadSavePending = false;
        m_pendingImportant = false;
        CommitPlatformSlot().Forget();
    }

    /// <summary>The profile map zipped into a backend copy; none (warned) when it has none or it cannot be read.</summary>
    internal static IDictionary<string, object?>? ServerProfile(IDictionary<string, object?>? copy)
    {
        if (copy == null || !copy.TryGetValue(ProfileConstants.Zipped, out object? zipped) || zipped is not string text || text.Length == 0)
        {
            Log.Warning(LogID.CLOUD_SAVE, "The backend copy holds no profile; the local one is kept");
            return null;
        }
        try
        {
            if (JSON.Deserialise(Utils.DecodeBase64(text)) is Dictionary<string, object?> map)
                return map;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JSONException)
        {
            // reported below
        }
        Log.Warning(LogID.CLOUD_SAVE, string.Format(CultureInfo.InvariantCulture, "The backend copy's profile ({0} characters) cannot be read; the local one is kept", text.Length));
        return null;
    }
}
