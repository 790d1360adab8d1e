using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

// Synchronisation: one load or one write per call, and what each reply does to the revisions.
public partial class PrivateUserStateService
{
    private const string JsonMimeType = "application/json";
    private const string StateArgument = "state";

    /// <summary>
    /// One load or one write. A write when a revision is pending (in-memory differs from on-disc,
    /// or on-disc from confirmed), else a load. <paramref name="force"/> empties the local copy and
    /// its version and loads whatever the revisions say; when that load fails, the copy and its
    /// version are put back, so an empty copy never replaces the stored one.
    /// </summary>
    /// <returns>The outcome; none when a write's reply came after a later write was confirmed.</returns>
    /// <exception cref="UnexpectedReplyException">The reply was successful but of the wrong shape; nothing changed.</exception>
    public async Task<SynchroniseResult?> Synchronise(bool force)
    {
        if (!CheckInitialised())
            return Result(false);
        CurrentSyncState = SyncState.LocalOnly;
        if (!force && (m_dataRevisionInMemory != m_dataRevisionOnDisc || m_dataRevisionOnDisc != m_dataRevisionConfirmedServer))
            return await PerformUpdate(UpdateURL, LocalDataKey);

        ForcedLoadBackup? backup = null;
        if (force)
        {
            backup = new ForcedLoadBackup(LocalData, LocalDataKey);
            LocalData?.Clear();
            LocalDataKey = "";
        }

        int revision = m_dataRevisionOnDisc;
        SynchroniseResult result;
        try
        {
            IResponse<Error>? reply = await PostState(LoadURL, "");
            result = OnReadComplete(reply, revision, LoadURL);
        }
        catch when (backup is not null)
        {
            backup.Restore(this);
            throw;
        }
        if (backup is not null && !result.Success)
        {
            backup.Restore(this);
            result = Result(false);
        }
        return result;
    }

    /// <summary>The write used by a synchronisation and a "keep mine" resolve: store, then send the revision on disc.</summary>
    private async Task<SynchroniseResult?> PerformUpdate(string path, string? version)
    {
        StoreLocalDataLocally();
        int revision = m_dataRevisionOnDisc;
        var state = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["version"] = version,
            ["data"] = LocalData,
        };
        IResponse<Error>? reply = await PostState(path, state);
        return OnWriteComplete(reply, revision, path);
    }

    private async Task<IResponse<Error>?> PostState(string path, object? state)
    {
        var request = new Request(path, Request.Options.RequireAuth);
        request.SetArgument(StateArgument, state);
        return await RequestManager.PostAsync(request);
    }

    /// <summary>The load's reply, <paramref name="revision"/> being the on-disc revision when it was sent.</summary>
    private SynchroniseResult OnReadComplete(IResponse<Error>? reply, int revision, string path)
    {
        if (!IsUsable(reply))
            return Result(false);
        IDictionary<string, object?> data = ReplyObject(reply!, path);
        if (!Helpers.TryGetTypedValue(data, StateArgument, out IDictionary<string, object?>? state) || state is null)
            return Result(false);

        bool hasVersion = Helpers.TryGetTypedValue(state, "version", out string? version);
        bool hasData = Helpers.TryGetTypedValue(state, "data", out IDictionary<string, object?>? serverData);
        if (!hasVersion || !hasData)
        {
            // the server holds no complete copy: fine for an empty local copy, a question otherwise
            CurrentSyncState = IsLocalUserStateEmpty ? SyncState.UpToDate : SyncState.ConflictedLocal;
            return Result(CurrentSyncState == SyncState.UpToDate);
        }

        if (IsLocalUserStateEmpty || GetRemoteDataChangedButShouldAutoAccept(revision))
        {
            TakeServerCopy(serverData!, version!);
            return Result(true);
        }
        if (string.Equals(version, LocalDataKey, StringComparison.Ordinal))
        {
            CurrentSyncState = SyncState.UpToDate;
            return Result(true);
        }
        ServerData = serverData;
        m_serverUserStateKey = version;
        CurrentSyncState = SyncState.ConflictedLocal;
        return Result(false);
    }

    /// <summary>A load replaces the local copy: revisions restart at 1/1/1 and the copy is stored as accepted.</summary>
    private void TakeServerCopy(IDictionary<string, object?> serverData, string version)
    {
        m_dataRevisionConfirmedServer = 1;
        LocalData = serverData;
        LocalDataKey = version;
        m_dataRevisionInMemory = 1;
        m_dataRevisionOnDisc = 0;
        StoreLocalDataLocally();
        CurrentSyncState = SyncState.UpToDate;
    }

    /// <summary>
    /// A server copy may replace the local one without asking when the local copy has nothing
    /// pending since <paramref name="revision"/> was sent and was accepted, and the version
    /// remembered from the last conflict is not the local one.
    /// </summary>
    private bool GetRemoteDataChangedButShouldAutoAccept(int revision) =>
        m_autoAcceptRemoteWhenDataSynced
        && !string.Equals(m_serverUserStateKey, LocalDataKey, StringComparison.Ordinal)
        && revision == m_dataRevisionInMemory
        && revision == m_dataRevisionOnDisc
        && revision == m_dataRevisionConfirmedServer;

    /// <summary>The write's reply, <paramref name="revision"/> being the on-disc revision it sent.</summary>
    private SynchroniseResult? OnWriteComplete(IResponse<Error>? reply, int revision, string path)
    {
        // a later write was confirmed first: this reply is old news
        if (m_dataRevisionConfirmedServer >= revision)
            return null;
        if (!IsUsable(reply))
        {
            CurrentSyncState = SyncState.LocalOnly;
            return Result(false);
        }
        IDictionary<string, object?> data = ReplyObject(reply!, path);
        if (Helpers.TryGetTypedValue(data, StateArgument, out IDictionary<string, object?>? state)
            && Helpers.TryGetTypedValue(state, "version", out string? version))
        {
            m_dataRevisionConfirmedServer = revision;
            LocalDataKey = version;
            StoreLocalDataLocally();
            CurrentSyncState = SyncState.UpToDate;
            return Result(true);
        }
        if (!Helpers.TryGetTypedValue(data, "conflict", out IDictionary<string, object?>? conflict))
            throw new UnexpectedReplyException(path, "neither a \"state\" with a text \"version\" nor a \"conflict\" object.");
        Helpers.TryGetTypedValue(conflict, "version", out string? serverVersion);
        Helpers.TryGetTypedValue(conflict, "data", out IDictionary<string, object?>? serverData);
        ServerData = serverData;
        m_serverUserStateKey = serverVersion;
        CurrentSyncState = SyncState.ConflictedServer;
        return Result(false);
    }

    /// <summary>A reply that completed without an error and went through the JSON reply parser.</summary>
    private static bool IsUsable(IResponse<Error>? reply) =>
        reply is { IsSuccessful: true } && string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal);

    private static IDictionary<string, object?> ReplyObject(IResponse<Error> reply, string path) =>
        reply.ResponseData as IDictionary<string, object?>
        ?? throw new UnexpectedReplyException(path, "the reply's data is not a JSON object.");

    /// <summary>The local copy as a forced load found it, put back when the load fails.</summary>
    private sealed class ForcedLoadBackup
    {
        private readonly IDictionary<string, object?>? m_map;
        private readonly KeyValuePair<string, object?>[] m_entries;
        private readonly string? m_version;

        public ForcedLoadBackup(IDictionary<string, object?>? map, string? version)
        {
            m_map = map;
            m_entries = map is null ? [] : [.. map];
            m_version = version;
        }

        /// <summary>
        /// Puts the entries back into the local copy; an entry set while the load was under way
        /// keeps its newer value.
        /// </summary>
        public void Restore(PrivateUserStateService service)
        {
            IDictionary<string, object?>? target = service.LocalData;
            if (target is null && m_map is not null)
                target = service.LocalData = m_map;
            if (target is not null)
            {
                foreach (KeyValuePair<string, object?> entry in m_entries)
                    target.TryAdd(entry.Key, entry.Value);
            }
            service.LocalDataKey = m_version;
        }
    }
}
