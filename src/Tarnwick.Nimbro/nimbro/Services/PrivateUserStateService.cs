using Tarnwick.Logging;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The signed-in user's private document (a string-keyed map of JSON values, which carries the
/// game's cloud save), kept on the device and on the backend and reconciled between the two.
/// Three revisions say where the copy in memory stands: the in-memory one moves ahead of the
/// on-disc one by at most 1 when the document is edited, a local store brings the on-disc one up
/// to it, and the confirmed one is the on-disc revision the backend last accepted. From them a
/// synchronisation decides whether to write the local copy up or to read the server copy down,
/// whether a server copy may replace the local one without asking, and when a conflict goes to
/// the caller. The document carries the opaque version text the backend issues on every accepted
/// write. Main thread only; operations may overlap, nothing is locked.
/// </summary>
public partial class PrivateUserStateService : OnlineService
{
    public const string LoadURL = "/user/state/load";
    public const string UpdateURL = "/user/state/update";
    public const string ResolveURL = "/user/state/resolve";

    /// <summary>Logged by every operation used before <see cref="InitialiseLocalData"/>.</summary>
    public const string NotInitialisedMessage = "Please call InitialiseLocalData() first before calling Synchronise()!";

    private readonly bool m_autoAcceptRemoteWhenDataSynced = true;
    private string? m_serverUserStateKey = "";
    private int m_dataRevisionInMemory;
    private int m_dataRevisionOnDisc;
    private int m_dataRevisionConfirmedServer;
    private bool m_localDataInitialised;
    private IPrivateUserStateLocalDataHandler? m_localDataHandler;

    /// <summary>The outcome of the last operation.</summary>
    public SyncState CurrentSyncState { get; private set; } = SyncState.LocalOnly;

    /// <summary>
    /// The local copy of the document. Callers may read and edit it directly; direct edits move no
    /// revision. None only after taking a server copy that was not there.
    /// </summary>
    public IDictionary<string, object?>? LocalData { get; private set; } = new Dictionary<string, object?>(StringComparer.Ordinal);

    /// <summary>The version text of the local copy; empty when it has none.</summary>
    public string? LocalDataKey { get; private set; } = "";

    /// <summary>The server's copy while a conflict is open; none otherwise.</summary>
    public IDictionary<string, object?>? ServerData { get; private set; }

    /// <summary>In-memory = on-disc = confirmed: nothing is waiting to be stored or written.</summary>
    public bool AllDataRevisionsSynced =>
        m_dataRevisionInMemory == m_dataRevisionOnDisc && m_dataRevisionOnDisc == m_dataRevisionConfirmedServer;

    /// <summary>The local copy is none or has no entries.</summary>
    public bool IsLocalUserStateEmpty => LocalData is null || LocalData.Count == 0;

    internal int DataRevisionInMemory => m_dataRevisionInMemory;
    internal int DataRevisionOnDisc => m_dataRevisionOnDisc;
    internal int DataRevisionConfirmedServer => m_dataRevisionConfirmedServer;
    internal string? ServerUserStateKey => m_serverUserStateKey;

    /// <summary>Keeps the request manager and forgets the document and its revisions; the handler stays.</summary>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        CurrentSyncState = SyncState.LocalOnly;
        if (LocalData is null)
            LocalData = new Dictionary<string, object?>(StringComparer.Ordinal);
        else
            LocalData.Clear();
        m_dataRevisionConfirmedServer = 0;
        LocalDataKey = "";
        ServerData = null;
        m_serverUserStateKey = "";
        m_dataRevisionInMemory = 0;
        m_dataRevisionOnDisc = 0;
    }

    /// <summary>
    /// Loads the stored copy through <paramref name="handler"/> (the default store's when none).
    /// A copy the backend accepted gives revisions 0/0/0; one it has not gives 1/1/0, so the next
    /// synchronisation writes it up. Must run before any other operation; running it again loads again.
    /// </summary>
    public void InitialiseLocalData(IPrivateUserStateLocalDataHandler? handler)
    {
        m_localDataHandler = handler ?? new GenericPrivateUserStateLocalDataHandler();
        (string? version, bool writtenToServer, IDictionary<string, object?>? data) = m_localDataHandler.LoadLocalData();
        if (data is not null)
        {
            int revision = writtenToServer ? 0 : 1;
            m_dataRevisionInMemory = revision;
            m_dataRevisionOnDisc = revision;
            LocalData = data;
            LocalDataKey = version;
        }
        m_localDataInitialised = true;
    }

    /// <summary>Sets an entry of the local copy; one pending revision however many edits come before the next store.</summary>
    public void SetUserStateData(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!CheckInitialised())
            return;
        // a server copy that was not there leaves no map to edit: start a new one
        LocalData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        LocalData[key] = value;
        MarkEdited();
    }

    /// <summary>The entry's value, or none when the key is absent.</summary>
    public object? GetUserStateData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!CheckInitialised())
            return null;
        return LocalData is not null && LocalData.TryGetValue(key, out object? value) ? value : null;
    }

    /// <summary>Removes an entry of the local copy (an absent key removes nothing); one pending revision.</summary>
    public void DeleteUserStateData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!CheckInitialised())
            return;
        LocalData?.Remove(key);
        MarkEdited();
    }

    /// <summary>
    /// Stores the local copy: the version and whether it is the accepted revision always, the
    /// document only when it changed since the last store. The on-disc revision catches up.
    /// </summary>
    public void StoreLocalDataLocally()
    {
        if (!CheckInitialised())
            return;
        bool writtenToServer = m_dataRevisionInMemory == m_dataRevisionConfirmedServer;
        IDictionary<string, object?>? data = m_dataRevisionInMemory != m_dataRevisionOnDisc ? LocalData : null;
        m_localDataHandler!.SaveLocalData(LocalDataKey, writtenToServer, data);
        m_dataRevisionOnDisc = m_dataRevisionInMemory;
    }

    /// <summary>Marks the local copy as accepted by the backend and stores it.</summary>
    public void ForceLocalWriteWithConfirmedSync()
    {
        if (!CheckInitialised())
            return;
        m_dataRevisionInMemory = m_dataRevisionOnDisc + 1;
        m_dataRevisionConfirmedServer = m_dataRevisionOnDisc + 1;
        StoreLocalDataLocally();
    }

    /// <summary>Sets all three revisions to 0.</summary>
    public void ResetDataRevisions()
    {
        m_dataRevisionInMemory = 0;
        m_dataRevisionOnDisc = 0;
        m_dataRevisionConfirmedServer = 0;
    }

    /// <summary>
    /// Answers an open conflict. <see cref="ResolveChoice.Server"/> takes the server copy at once
    /// (stored as accepted, no request); <see cref="ResolveChoice.Client"/> writes the local copy
    /// on top of the server's version, so the backend replaces its copy with it.
    /// </summary>
    /// <returns>The outcome; none when the write's reply came after a later write was confirmed.</returns>
    public async Task<SynchroniseResult?> Resolve(ResolveChoice choice)
    {
        if (!CheckInitialised())
            return Result(false);
        if (choice == ResolveChoice.Server)
        {
            LocalData = ServerData;
            LocalDataKey = m_serverUserStateKey;
            m_dataRevisionInMemory = m_dataRevisionOnDisc + 1;
            m_dataRevisionConfirmedServer = m_dataRevisionOnDisc + 1;
            StoreLocalDataLocally();
            ServerData = null;
            CurrentSyncState = SyncState.UpToDate;
            m_serverUserStateKey = "";
            return new SynchroniseResult(true, SyncState.UpToDate, LocalData, null);
        }
        return await PerformUpdate(ResolveURL, m_serverUserStateKey);
    }

    private void MarkEdited()
    {
        if (m_dataRevisionInMemory == m_dataRevisionOnDisc)
            m_dataRevisionInMemory++;
    }

    private bool CheckInitialised()
    {
        if (m_localDataInitialised)
            return true;
        Log.Error(LogID.NIMBRO, NotInitialisedMessage);
        return false;
    }

    /// <summary>A result from the service as it stands now.</summary>
    private SynchroniseResult Result(bool success) => new(success, CurrentSyncState, LocalData, ServerData);
}
