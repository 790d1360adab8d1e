using System.Collections;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// What every version of the remote-configuration service shares: the named resources of the
/// backend, asked for with the versions held so only changes come back, the last good set kept in
/// the key-value store ("nimb:rc:r") for the next start and for playing offline, and the payload
/// files of the set downloaded in one pass. The versions differ only in the call's path and in how
/// the app version is sent. Main thread only; overlapping requests are each merged against the set
/// current when their reply arrives, so the last reply decides.
/// </summary>
public abstract class ARemoteConfigService : OnlineService
{
    public const string c_offlineResourcesKey = "nimb:rc:r";

    /// <summary>The platform name the backend serves configuration for.</summary>
    public const string Platform = "android";

    private const string JsonMimeType = "application/json";

    private Dictionary<string, RemoteConfigResource> m_resources = new(StringComparer.Ordinal);
    private KeyValueSave? m_store;
    private int m_setNumber;

    /// <summary>The current set and its payloads have been through one completed payload pass.</summary>
    public bool ConfigPayloadsLoaded { get; private set; }

    /// <summary>That pass followed a good backend reply: server settings are in force.</summary>
    public bool ConfigLoadedFromServer { get; private set; }

    /// <summary>The resources by name.</summary>
    public IReadOnlyDictionary<string, RemoteConfigResource> Resources => m_resources;

    /// <summary>The store of the local copy; the app's default store unless another is set.</summary>
    public KeyValueSave LocalStore
    {
        get => m_store ?? DefaultSave.Instance;
        set => m_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The path of the "get" call.</summary>
    protected abstract string ConfigURL { get; }

    /// <summary>The "app_version_num" argument as this version sends it.</summary>
    protected abstract object AppVersionArgument { get; }

    public RemoteConfigResource? GetResource(string name) => m_resources.GetValueOrDefault(name);

    /// <summary>Keeps the request manager, clears <see cref="ConfigPayloadsLoaded"/> and loads the local copy.</summary>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        ConfigPayloadsLoaded = false;
        LoadOfflineResources();
    }

    /// <summary>Releases every payload download and empties the set.</summary>
    public override void Stop()
    {
        ReleaseAll(m_resources.Values);
        m_resources.Clear();
    }

    /// <summary>
    /// Replaces the set with the local copy: every well-formed resource object of the stored array,
    /// loaded as offline. A missing, empty or unreadable copy gives an empty set.
    /// </summary>
    public void LoadOfflineResources()
    {
        ReleaseAll(m_resources.Values);
        m_resources.Clear();
        m_setNumber++;
        string? text;
        try
        {
            text = LocalStore.GetString(c_offlineResourcesKey);
        }
        catch (Exception e) when (e is Core.KVS.Data.Exceptions.KVSTypeException)
        {
            Log.Error(LogID.NIMBRO, "The stored remote configuration is not a text; starting without it: {0}", e.Message);
            return;
        }
        if (string.IsNullOrEmpty(text))
            return;
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException e)
        {
            Log.Error(LogID.NIMBRO, "The stored remote configuration is not JSON; starting without it: {0}", e.Message);
            return;
        }
        if (parsed is not IList items)
        {
            Log.Error(LogID.NIMBRO, "The stored remote configuration is not a list; starting without it.");
            return;
        }
        foreach (object? item in items)
        {
            if (item is not IDictionary<string, object?> tree)
                continue;
            var resource = new RemoteConfigResource();
            if (resource.LoadFromDataTree(tree, false))
                Put(m_resources, resource);
        }
    }

    /// <summary>
    /// Asks the backend for the resources (with the versions held, unless <paramref name="forceGetAll"/>),
    /// makes the reply's set current and stored, and downloads its payloads. True only after a good
    /// reply whose payload pass finished without a failed download. A failed, non-JSON or malformed
    /// reply gives false and changes neither the set nor the local copy.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">A successful JSON reply whose data is not an object; nothing changes.</exception>
    public async Task<bool> RequestLatestConfig(bool forceGetAll)
    {
        ConfigPayloadsLoaded = false;
        ConfigLoadedFromServer = false;

        var request = new Request(ConfigURL, Request.Options.None);
        request.SetArgument("app_version_num", AppVersionArgument);
        request.SetArgument("platform", Platform);
        if (!forceGetAll)
        {
            var versions = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (RemoteConfigResource held in m_resources.Values)
                versions[held.Name] = held.Version;
            request.SetArgument("resource_versions", versions);
        }
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            return false;
        if (reply.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(ConfigURL, "the reply's data is not a JSON object.");
        if (!data.TryGetValue("resources", out object? list) || list is not IList items)
        {
            Log.Warning(LogID.NIMBRO, "The remote configuration reply holds no \"resources\" list; keeping the current set.");
            return false;
        }

        Dictionary<string, RemoteConfigResource> current = m_resources;
        var next = new Dictionary<string, RemoteConfigResource>(StringComparer.Ordinal);
        var stored = new List<object?>();
        foreach (object? item in items)
        {
            if (item is not IDictionary<string, object?> tree
                || !Helpers.TryGetTypedValue(tree, "resource_name", out string? name) || name is null)
                continue;
            RemoteConfigResource resource = current.Remove(name, out RemoteConfigResource? held) ? held : new RemoteConfigResource();
            if (!resource.LoadFromDataTree(tree, true))
            {
                resource.ReleasePayload();
                continue;
            }
            // a name given twice: the later entry replaces the earlier one, whose download goes with it
            if (next.TryGetValue(name, out RemoteConfigResource? earlier) && !ReferenceEquals(earlier, resource))
                earlier.ReleasePayload();
            next[name] = resource;
            stored.Add(resource.ToDataTree());
        }

        StoreLocally(stored);
        ReleaseAll(current.Values);
        current.Clear();
        m_resources = next;
        m_setNumber++;
        // an earlier request's pass may have ended meanwhile: this set has had none yet
        ConfigPayloadsLoaded = false;
        ConfigLoadedFromServer = false;
        return await DownloadConfigPayloads(true);
    }

    /// <summary>
    /// Downloads every resource's payload at once and waits for all; then reports the pass (see
    /// <see cref="CheckLoadedStateAndNotify"/>). A failed download leaves its resource in
    /// <see cref="RemoteConfigResource.PayloadState.Error"/> and the pass false, but does not end it.
    /// A pass whose set a later reply replaced before it ended gives false and reports nothing.
    /// </summary>
    public async Task<bool> DownloadConfigPayloads(bool online = false)
    {
        int set = m_setNumber;
        var downloads = new List<Task>(m_resources.Count);
        foreach (RemoteConfigResource resource in m_resources.Values)
            downloads.Add(resource.DownloadPayload(false));
        await Task.WhenAll(downloads);
        // a later reply replaced the set while these files came in: its own pass reports
        if (set != m_setNumber)
            return false;
        return CheckLoadedStateAndNotify(online);
    }

    /// <summary>
    /// Ends a payload pass: false, changing nothing, when one has ended already since the last
    /// request; otherwise sets <see cref="ConfigPayloadsLoaded"/> (and, online,
    /// <see cref="ConfigLoadedFromServer"/>) and gives whether no payload is in error.
    /// </summary>
    protected bool CheckLoadedStateAndNotify(bool isOnline)
    {
        if (ConfigPayloadsLoaded)
            return false;
        bool anyError = m_resources.Values.Any(r => r.PayloadLoadedState == RemoteConfigResource.PayloadState.Error);
        if (isOnline)
            ConfigLoadedFromServer = true;
        ConfigPayloadsLoaded = true;
        return !anyError;
    }

    /// <summary>Writes the set's stored form and saves the store at once (the store logs a failed write itself).</summary>
    private void StoreLocally(List<object?> stored)
    {
        KeyValueSave store = LocalStore;
        store.SetString(c_offlineResourcesKey, JSON.Serialise(stored, applyFormatting: false));
        // a set the store already holds changes nothing: there is nothing to save
        store.SaveIfChanged();
    }

    private static void Put(Dictionary<string, RemoteConfigResource> map, RemoteConfigResource resource)
    {
        if (map.TryGetValue(resource.Name, out RemoteConfigResource? replaced) && !ReferenceEquals(replaced, resource))
            replaced.ReleasePayload();
        map[resource.Name] = resource;
    }

    private static void ReleaseAll(IEnumerable<RemoteConfigResource> resources)
    {
        foreach (RemoteConfigResource resource in resources)
            resource.ReleasePayload();
    }
}
