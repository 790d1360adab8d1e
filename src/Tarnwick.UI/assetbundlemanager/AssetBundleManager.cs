/*
 * Keeps bundles loaded by reference count and answers asset and scene loads from them. Initialise
 * reads the manager object out of a bundle, fills in its addresses and manifests, and only then
 * publishes it as Instance. LoadAssetBundle puts a name into m_downloadingBundles, and
 * OnDownloadCompleted moves it on to m_loadedAssetBundles or m_downloadingErrors, or drops it if
 * it was prefetched or abandoned. The load operations poll GetLoadedAssetBundle, which reads these
 * dictionaries together with m_dependencies. Each load that is kept needs one UnloadAssetBundle
 * with the same scope.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Assets;

using Engine.Scenes;
using Engine.Tasks;
using Engine.Web;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.AssetBundles;

/// <summary>
/// The single entry point to asset bundles: chooses each bundle's source from the authored
/// distribution settings, fetches it with every dependency the manifest lists, counts its holders
/// and unloads it when the last one lets go, keeps the error of every bundle that failed, and
/// answers asset and scene loads out of loaded bundles. The manager itself is an authored asset of
/// the bundle "assetbundlemanager"; <see cref="Initialise"/> loads it. Main thread only.
/// </summary>
public sealed class AssetBundleManager
{
    public const string ASSET_BUNDLE_MANAGER_DEFINITION_NAME = "assetbundlemanager-def";
    public const string ASSET_BUNDLE_MANAGER_BUNDLE_NAME = "assetbundlemanager";
    public const string ASSET_BUNDLE_MANAGER_ASSET_NAME = "AssetBundleManager";

    /// <summary>
    /// JsonInclude marks the authored data read from the manager's asset, under exactly these
    /// property names; the fields without it are state of the current run.
    /// </summary>
    [JsonInclude]
    [JsonPropertyName("m_finalisedAssetBundles")]
    internal List<AssetBundleInfo> m_finalisedAssetBundles = [];

    [JsonInclude]
    [JsonPropertyName("m_largestInMemoryAssetBundle")]
    internal long m_largestInMemoryAssetBundle;

    /// <summary>
    /// A record stays here until DecrementReference reports the last holder gone, and its
    /// AssetBundle may be null when the fetched bundle could not be read.
    /// </summary>
    internal readonly Dictionary<string, LoadedAssetBundle> m_loadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry makes GetLoadedAssetBundle fail for the name and for bundles depending on it, until
    /// a later fetch that is not a prefetch succeeds.
    /// </summary>
    internal readonly Dictionary<string, string> m_downloadingErrors = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds non-empty lists only. Unloading reads it, so the same dependencies are released that
    /// loading took.
    /// </summary>
    internal readonly Dictionary<string, string[]> m_dependencies = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AssetBundleDownloadOperation> m_downloadingBundles = new(StringComparer.Ordinal);

    [JsonInclude]
    [JsonPropertyName("m_manifestHash")]
    internal string m_manifestHash = string.Empty;

    [JsonInclude]
    [JsonPropertyName("m_manifestCRC")]
    internal uint m_manifestCRC;

    /// <summary>
    /// Has one placeholder when m_remoteURLIsLocal is set and otherwise those that
    /// GetRemoteAssetBundleURL fills, so the two fields must be set together.
    /// </summary>
    internal string m_remoteURLFormat = string.Empty;
    internal string? m_platformName;
    internal bool m_remoteURLIsLocal;
    /// <summary>
    /// Refers to the same object as m_assetBundleManifest when the embedded manager was chosen;
    /// GetAssetBundleURL compares the references.
    /// </summary>
    internal AssetBundleManifest? m_localAssetBundleManifest;
    internal AssetBundleManifest? m_assetBundleManifest;
    internal bool m_isUnloadingUnused;

    /// <summary>The manager of this run, or null until <see cref="Initialise"/> succeeded.</summary>
    public static AssetBundleManager? Instance => AssetBundleRuntime.CurrentOrNull?.Instance;

    [JsonIgnore]
    public IReadOnlyList<AssetBundleInfo> AssetBundles => m_finalisedAssetBundles;

    [JsonIgnore]
    public long LargestInMemoryAssetBundle => m_largestInMemoryAssetBundle;

    [JsonIgnore]
    public Hash128 ManifestHash => Hash128.Parse(m_manifestHash);

    [JsonIgnore]
    public uint ManifestCRC => m_manifestCRC;

    [JsonIgnore]
    public AssetBundle? ManagerBundle { get; private set; }

    [JsonIgnore]
    public bool IsUnloadingUnused => m_isUnloadingUnused;

    /// <summary>Lazy asset loads in progress.</summary>
    [JsonIgnore]
    public int LoadCount { get; internal set; }

    /// <summary>"{streaming assets}/AssetBundles/{0}", the {0} left in place for a bundle name.</summary>
    internal static string StreamingAssetBundlePath =>
        AssetBundleRuntime.Current.StreamingAssetsPath.Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal) + "/AssetBundles/{0}";

    /// <summary>
    /// Also turns the doubled braces of StreamingAssetBundlePath back into single ones: a folder
    /// named a{b} is stored as a{{b}} and comes out as a{b}.
    /// </summary>
    private static string FormatPath(string format, string name) => string.Format(CultureInfo.InvariantCulture, format, name);

    // ---- initialisation ----

    /// <summary>
    /// Loads the manager from its bundle (the given definition, or the one in streaming assets) and
    /// its manifests, and makes it <see cref="Instance"/>. True at once when already done; a second
    /// call while the first runs waits for the first.
    /// </summary>
    public static async Task<bool> Initialise(ManagerDefinition? managerDownloadInfo, string? remoteURL)
    {
        AssetBundleRuntime runtime = AssetBundleRuntime.Current;
        if (runtime.Instance is not null)
            return true;
        // A joining caller's own arguments are ignored; it gets the outcome of the first call.
        if (runtime.Initialising is { } running)
        {
            await running;
            return runtime.Instance is not null;
        }
        Task<bool> task = InitialiseCore(runtime, managerDownloadInfo, remoteURL);
        // Recorded before the await, so calls made meanwhile join this task instead of loading the
        // manager twice.
        runtime.Initialising = task;
        try
        {
            return await task;
        }
        finally
        {
            // Cleared after a failure too, which lets a later call try again.
            runtime.Initialising = null;
        }
    }

    /// <summary>
    /// Works in a fixed order: embedded definition, choice of manager, manager bundle and asset,
    /// local manifest, remote manifest if needed, and publication last. Each false return leaves
    /// Instance null.
    /// </summary>
    private static async Task<bool> InitialiseCore(AssetBundleRuntime runtime, ManagerDefinition? managerDownloadInfo, string? remoteURL)
    {
        await FrameTask.SwitchToMainThread();
        string bundlePath = StreamingAssetBundlePath;
        var local = new ManagerDefinition();
        string definitionPath = FormatPath(bundlePath, ASSET_BUNDLE_MANAGER_DEFINITION_NAME);
        using (WebRequest request = WebRequest.Get(new Uri(Path.GetFullPath(definitionPath)).AbsoluteUri))
        {
            await request.Send();
            // A failed read is logged but does not end the start, because a supplied definition
            // can still name a manager to load.
            if (request.Result == WebResult.Success)
            {
                if (local.ReadJson(request.Text, out string? error))
                    Log.Info(LogID.ASSET_MANAGER, "AssetBundleManager definition: Hash({0}) CRC({1})", local.Hash, local.CRC);
                else
                    Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManager definition from :{0}\n{1}", definitionPath, error);
            }
            else
            {
                Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManager definition from :{0}\n{1}", definitionPath, request.Error);
            }
        }

        ManagerDefinition chosen;
        bool managerIsLocal;
        // The embedded manager is used when no other is asked for or when hash and CRC both match,
        // which spares a download. If even one of them differs, the supplied definition wins.
        if (managerDownloadInfo is null || (managerDownloadInfo.Hash == local.Hash && managerDownloadInfo.CRC == local.CRC))
        {
            chosen = local;
            chosen.URL = FormatPath(bundlePath, ASSET_BUNDLE_MANAGER_BUNDLE_NAME);
            managerIsLocal = true;
        }
        else
        {
            chosen = managerDownloadInfo;
            managerIsLocal = false;
        }

        bool remoteIsLocal = string.IsNullOrEmpty(remoteURL);
        string remoteFormat = remoteIsLocal ? bundlePath : remoteURL!;
        // Checked before any bundle is fetched; the log gets only the scheme, not the address.
        if (!remoteIsLocal && !IsWebFormat(remoteURL!))
        {
            Log.Error(LogID.ASSET_MANAGER, "Refused remote bundle address format (http or https only): {0}", SchemeOf(remoteURL!));
            return false;
        }

        AssetBundle? managerBundle = null;
        var fetch = AssetBundleDownloadOperation.Create(ASSET_BUNDLE_MANAGER_ASSET_NAME, chosen.URL, chosen.Hash, chosen.CRC, managerIsLocal, false);
        fetch.Callback = (_, op) => managerBundle = op.AssetBundle;
        await fetch.StartOperation().WaitForCompletion();
        // A fetch can end without Error and still have no bundle; ReadError may then say why.
        if (fetch.Error is not null || managerBundle is null)
        {
            Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManager from :{0}\n{1}", chosen.URL, fetch.Error ?? fetch.ReadError ?? "no bundle");
            return false;
        }

        AssetBundleRequest assetRequest = managerBundle.LoadAssetAsync<AssetBundleManager>(ASSET_BUNDLE_MANAGER_ASSET_NAME);
        await assetRequest;
        if (assetRequest.Asset is not AssetBundleManager manager)
        {
            Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManager from :{0}\nAssetBundleManager does not exist!", chosen.URL);
            managerBundle.Unload(true);
            return false;
        }

        // LoadAssetBundleManifest builds its addresses from these fields, so they have to be set
        // first.
        manager.m_platformName = AssetBundleUtils.GetPlatformName();
        manager.m_remoteURLFormat = remoteFormat;
        manager.m_remoteURLIsLocal = remoteIsLocal;
        manager.ManagerBundle = managerBundle;

        // Needed even with a downloaded manager: GetAssetBundleURL compares its hashes to tell
        // whether an embedded copy is the wanted version.
        BundleManifestData? localManifest = await LoadAssetBundleManifest(manager, true);
        if (localManifest is null)
            return false;
        manager.m_localAssetBundleManifest = localManifest.Manifest;
        // False keeps the manifest object, which stays in use; the failure paths pass true because
        // nothing from the bundle is needed any more.
        localManifest.Bundle.Unload(false);

        if (managerIsLocal)
        {
            manager.m_assetBundleManifest = manager.m_localAssetBundleManifest;
        }
        else
        {
            BundleManifestData? remoteManifest = await LoadAssetBundleManifest(manager, false);
            if (remoteManifest is null)
                return false;
            manager.m_assetBundleManifest = remoteManifest.Manifest;
        }

        // Published last, so code waiting for Instance sees a manager with its manifests in place.
        runtime.Instance = manager;
        Log.Info(LogID.ASSET_MANAGER, "AssetBundleManager initialised.");
        return true;
    }

    internal static bool IsWebFormat(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    internal static string SchemeOf(string url)
    {
        int colon = url.IndexOf(':', StringComparison.Ordinal);
        // Accepts a scheme of 1 to 15 characters: file:x gives file, while a colon at the start,
        // far into the text or missing gives (no scheme).
        return colon > 0 && colon < 16 ? url[..colon] : "(no scheme)";
    }

    private static async Task<BundleManifestData?> LoadAssetBundleManifest(AssetBundleManager manager, bool isLocal)
    {
        string? platform = manager.m_platformName;
        if (platform is null || !AssetBundleUtils.IsValidBundleName(platform))
        {
            Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManifest from: {0}\n{1}", platform ?? "(none)", "this platform has no bundle folder");
            return null;
        }
        string address = isLocal ? manager.GetLocalAssetBundleURL(platform) : manager.GetRemoteAssetBundleURL(platform, manager.ManifestHash, manager.m_manifestCRC);
        AssetBundle? bundle = null;
        // Both fetches use the authored hash, but only the remote one gets the CRC; a local one
        // gets 0, as GetAssetBundleURL gives for embedded bundles.
        var fetch = AssetBundleDownloadOperation.Create(platform, address, manager.ManifestHash, isLocal ? 0u : manager.m_manifestCRC, isLocal, false);
        fetch.Callback = (_, op) => bundle = op.AssetBundle;
        await fetch.StartOperation().WaitForCompletion();
        if (fetch.Error is not null || bundle is null)
        {
            Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManifest from: {0}\n{1}", address, fetch.Error ?? fetch.ReadError ?? "no bundle");
            return null;
        }
        AssetBundleRequest request = bundle.LoadAssetAsync<AssetBundleManifest>(AssetBundleManifest.AssetName);
        await request;
        if (request.Asset is not AssetBundleManifest manifest)
        {
            Log.Error(LogID.ASSET_MANAGER, "Failed to load AssetBundleManifest from: {0}\nAssetBundleManifest does not exist!", address);
            bundle.Unload(true);
            return null;
        }
        return new BundleManifestData(bundle, manifest);
    }

    // ---- sources ----

    public string GetLocalAssetBundleURL(string name) => FormatPath(StreamingAssetBundlePath, name);

    public string GetRemoteAssetBundleURL(string name, Hash128 hash, uint crc)
    {
        if (m_remoteURLIsLocal)
            return GetLocalAssetBundleURL(name);
        // The argument order is a contract with the format: {0} platform, {1} hash, {2} name, {3}
        // CRC. A format ending in {0}/{2}_{1} yields P/N_H for platform P, name N and hash H.
        return string.Format(CultureInfo.InvariantCulture, m_remoteURLFormat, m_platformName, hash.ToString(), name, crc.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The bundle's address (null for an excluded bundle or a name that cannot name a file), its CRC and its marks.</summary>
    public string? GetAssetBundleURL(string name, Hash128 hash, out uint crc, out bool isLocal, out bool loadInMemory)
    {
        // Defaults for an embedded bundle; only the remote and asset-pack branches change isLocal,
        // and crc is set for the remote one alone.
        crc = 0;
        isLocal = true;
        loadInMemory = false;
        if (!AssetBundleUtils.IsValidBundleName(name))
            return null;
        AssetBundleInfo? entry = null;
        foreach (AssetBundleInfo info in m_finalisedAssetBundles)
        {
            if (string.Equals(info.AssetBundleName, name, StringComparison.Ordinal))
            {
                entry = info;
                break;
            }
        }
        if (entry is null)
            return GetLocalAssetBundleURL(name);

        BundleDistributionMode mode = entry.DistributionMode;
        if (mode == BundleDistributionMode.None)
            return null;
        loadInMemory = entry.LoadInMemory;
        // Remote is chosen when the mode allows it and either no embedded copy exists or its hash
        // differs. If the local manifest lists hash A and the caller wants B, the remote address
        // is returned; if it wants A, the embedded copy serves. When both manifests are one object
        // there is nothing to compare, so a bundle with an embedded copy uses it.
        if (mode.RemoteMode && (mode.EmbeddedMode == BundleEmbeddedMode.None
            || (!ReferenceEquals(m_localAssetBundleManifest, m_assetBundleManifest)
                && m_localAssetBundleManifest?.GetAssetBundleHash(name) != hash)))
        {
            crc = entry.CRC;
            isLocal = m_remoteURLIsLocal;
            return GetRemoteAssetBundleURL(name, hash, entry.CRC);
        }
        if (mode.EmbeddedMode is BundleEmbeddedMode.InstallTime or BundleEmbeddedMode.FastFollow or BundleEmbeddedMode.OnDemand)
        {
            try
            {
                // Comes first for InstallTime as well: that mode ignores the path, but an
                // InvalidOperationException thrown here sends it to the local folder like the
                // others.
                string? packPath = Platform.AssetPacks.AssetPacks.Current.Delivery.GetAssetPackPath(AssetBundleUtils.GetAssetPackNameForBundle(name));
                // Install-time bundles are addressed directly under streaming assets, without the
                // AssetBundles folder.
                if (mode.EmbeddedMode == BundleEmbeddedMode.InstallTime)
                    return AssetBundleRuntime.Current.StreamingAssetsPath + "/" + name;
                // No pack path is known yet, so a marker address is returned in its place, and
                // isLocal becomes false so that IsAssetBundleCached asks the download cache
                // instead of answering true.
                if (string.IsNullOrEmpty(packPath))
                {
                    isLocal = false;
                    return AssetBundleDownloadOperation.AssetPackAddress;
                }
                return Path.Combine(packPath, name);
            }
            catch (InvalidOperationException)
            {
                Log.Info(LogID.ASSET_MANAGER, "AssetPack set as distribution method, but there's no PlayCore AssetPackManager. Trying local.");
            }
        }
        return GetLocalAssetBundleURL(name);
    }

    // ---- loading and unloading ----

    public bool IsAssetBundleLoadingOrLoaded(string name) => m_loadedAssetBundles.ContainsKey(name) || m_downloadingBundles.ContainsKey(name);

    public bool IsAssetBundleDownloadedAndLoaded(string name) => m_loadedAssetBundles.ContainsKey(name);

    public bool IsAssetBundleValid(string name) => m_finalisedAssetBundles.Exists(i => string.Equals(i.AssetBundleName, name, StringComparison.Ordinal));

    public bool IsAssetBundleCached(string name)
    {
        Hash128 hash = m_assetBundleManifest?.GetAssetBundleHash(name) ?? Hash128.Zero;
        if (!hash.IsValid)
            return false;
        string? url = GetAssetBundleURL(name, hash, out _, out bool isLocal, out _);
        if (isLocal)
            return true;
        // Asks for this exact hash, so a cached copy of another version does not count.
        return url is not null && BundleDownload.IsVersionCached(name, hash);
    }

    /// <summary>Loads the bundle and its dependencies, one reference each.</summary>
    public void LoadAssetBundle(string name, object? scope, bool prefetch)
    {
        // Takes the bundle's own reference first, then one for each dependency. Loading A, which
        // needs B and C, twice without prefetch gives each of the three two references, and two
        // unloads of A are needed to drop them.
        LoadOne(name, scope, prefetch);
        if (!m_dependencies.TryGetValue(name, out string[]? dependencies))
        {
            // Has to be the complete list, since LoadOne does not look for further dependencies.
            dependencies = m_assetBundleManifest?.GetAllDependencies(name) ?? [];
            if (dependencies.Length == 0)
                return;
            m_dependencies[name] = dependencies;
        }
        foreach (string dependency in dependencies)
            LoadOne(dependency, scope, prefetch);
    }

    /// <summary>
    /// Three cases: a loaded bundle gains a reference, a running fetch gains a requester, and
    /// otherwise a fetch starts. Requesters become references when the fetch completes and the
    /// bundle is kept.
    /// </summary>
    private void LoadOne(string name, object? scope, bool prefetch)
    {
        if (m_loadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? loaded))
        {
            loaded.IncrementReference(scope);
            return;
        }
        if (m_downloadingBundles.TryGetValue(name, out AssetBundleDownloadOperation? running))
        {
            running._DebugScopes.Add(scope);
            // One real request turns a running prefetch into a load that is kept; a prefetch does
            // not turn a real load back.
            if (!prefetch)
                running._Prefetch = false;
            return;
        }
        Hash128 hash = m_assetBundleManifest?.GetAssetBundleHash(name) ?? Hash128.Zero;
        string? url = GetAssetBundleURL(name, hash, out uint crc, out bool isLocal, out bool inMemory);
        if (url is null)
        {
            string text = "Cannot load excluded asset bundle in this build!: " + name;
            Log.Error(LogID.ASSET_MANAGER, text);
            // Recorded so that operations polling GetLoadedAssetBundle, for this bundle or one
            // depending on it, end with an error instead of waiting for a fetch that does not
            // start.
            m_downloadingErrors[name] = text;
            return;
        }
        Log.Info(LogID.ASSET_MANAGER, "Loading Asset Bundle: {0} - inMemory: {1}", name, inMemory ? "True" : "False");
        AssetBundleDownloadOperation fetch = AssetBundleDownloadOperation.Create(name, url, hash, crc, isLocal, inMemory);
        fetch._Prefetch = prefetch;
        fetch._DebugScopes = Tarnwick.Core.ListPool<object?>.Get();
        fetch._DebugScopes.Add(scope);
        fetch.Callback = OnDownloadCompleted;
        // Registered before the start: OnDownloadCompleted removes this entry, so a fetch that
        // completed at once would otherwise leave a stale one behind.
        m_downloadingBundles[name] = fetch;
        fetch.StartOperation();
    }

    /// <summary>
    /// Settles a finished fetch: an error is recorded, a prefetched or abandoned bundle is
    /// unloaded, and the rest becomes a loaded record.
    /// </summary>
    private void OnDownloadCompleted(string name, AssetBundleDownloadOperation fetch)
    {
        m_downloadingBundles.Remove(name);
        if (fetch.Error is not null)
        {
            m_downloadingErrors[name] = string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", name, fetch.URL, fetch.Error);
            ReleaseScopes(fetch);
            return;
        }
        AssetBundle? bundle = fetch.AssetBundle;
        if (fetch._Prefetch)
        {
            // a prefetch only fills the download cache; a bundle it read is not kept
            bundle?.Unload(true);
            ReleaseScopes(fetch);
            return;
        }
        // An error left from an earlier attempt would keep GetLoadedAssetBundle failing although
        // the bundle is now here.
        m_downloadingErrors.Remove(name);
        // Read before ReleaseScopes swaps in an empty list. With three requesters of which one let
        // go, the record starts at two references.
        int requesters = fetch._DebugScopes.Count;
        ReleaseScopes(fetch);
        if (requesters == 0)
        {
            // every requester let go while the fetch ran
            bundle?.Unload(true);
            Log.Info(LogID.ASSET_MANAGER, "Asset bundle ({0}) has been unloaded successfully.", name);
            return;
        }
        // An unreadable bundle is still recorded, with null inside, so waiting operations end and
        // later unloads have a count to lower.
        if (bundle is null)
            Log.Error(LogID.ASSET_MANAGER, "Asset bundle {0} could not be read from {1}: {2}", name, fetch.URL, fetch.ReadError ?? "no bundle");
        m_loadedAssetBundles[name] = new LoadedAssetBundle(bundle, requesters);
        Log.Info(LogID.ASSET_MANAGER, "Asset bundle ({0}) has been loaded successfully.", name);
    }

    private static void ReleaseScopes(AssetBundleDownloadOperation fetch)
    {
        List<object?> scopes = fetch._DebugScopes;
        // The fetch gets a fresh list before the old one is pooled, so entries of the list's next
        // user do not show up in it.
        fetch._DebugScopes = [];
        Tarnwick.Core.ListPool<object?>.Release(scopes);
    }

    /// <summary>Drops one reference of the bundle and of each of its recorded dependencies.</summary>
    public void UnloadAssetBundle(string name, object? scope)
    {
        UnloadOne(name, scope);
        if (!m_dependencies.TryGetValue(name, out string[]? dependencies))
            return;
        // Done even if the bundle itself failed to load, because its dependencies were requested
        // separately.
        foreach (string dependency in dependencies)
            UnloadOne(dependency, scope);
        // The list is kept while the bundle is still held or being fetched, as later unloads need
        // it to release the dependencies.
        if (!m_loadedAssetBundles.ContainsKey(name) && !m_downloadingBundles.ContainsKey(name))
            m_dependencies.Remove(name);
    }

    private void UnloadOne(string name, object? scope)
    {
        if (m_loadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? loaded))
        {
            if (loaded.DecrementReference(scope))
            {
                m_loadedAssetBundles.Remove(name);
                Log.Info(LogID.ASSET_MANAGER, "Asset bundle ({0}) has been unloaded successfully.", name);
            }
            return;
        }
        // The fetch is not cancelled: only the requester is removed, and OnDownloadCompleted
        // unloads the bundle if none is left.
        if (m_downloadingBundles.TryGetValue(name, out AssetBundleDownloadOperation? running) && running._DebugScopes.Count > 0)
        {
            // the requester lets go before the bundle arrived
            List<object?> scopes = running._DebugScopes;
            int index = scopes.FindIndex(s => Equals(s, scope));
            // An unknown scope removes the last entry instead, so the unload still lowers the
            // count by one: [a, b] with c becomes [a].
            scopes.RemoveAt(index >= 0 ? index : scopes.Count - 1);
        }
    }

    /// <summary>The bundles loaded now (held by at least one requester).</summary>
    [JsonIgnore]
    public int LoadedAssetBundleCount => m_loadedAssetBundles.Count;

    /// <summary>The textures of the loaded bundles whose pixels or GPU copy are held now.</summary>
    [JsonIgnore]
    public int ResidentTextureCount => m_loadedAssetBundles.Values.Sum(b => b.AssetBundle?.ResidentTextureCount ?? 0);

    /// <summary>
    /// Records that a scene shows textures of a loaded bundle: when every scene recorded for it has
    /// closed its view, the bundle's textures give up their pixels and GPU copies (they load again
    /// when drawn); the bundle itself stays loaded for as long as its holders keep it. A bundle the
    /// hub uses too stays in memory. Nothing for a bundle that is not loaded.
    /// </summary>
    public void UseAssetBundleInScene(string name, Scene scene)
    {
        if (!m_loadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? loaded) || loaded.AssetBundle is not { } bundle)
            return;
        // The callback may run after the bundle was unloaded by its holders, hence the IsUnloaded
        // check inside it.
        SceneAssetUses.For(AssetBundleRuntime.Current.Host).Use(BundleUseName(name), scene, () =>
        {
            if (!bundle.IsUnloaded)
                bundle.ReleaseResidentTextures();
        });
    }

    internal static string BundleUseName(string name) => "bundle:" + name;

    public LoadedAssetBundle? GetLoadedAssetBundle(string name) => GetLoadedAssetBundle(name, out _);

    /// <summary>
    /// Has three outcomes: null with an error text for a failure, null with no error while
    /// something is still missing, and the record once the bundle and its recorded dependencies are
    /// loaded.
    /// </summary>
    public LoadedAssetBundle? GetLoadedAssetBundle(string name, out string? error)
    {
        if (m_downloadingErrors.TryGetValue(name, out error))
            return null;
        if (!m_loadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? loaded))
            return null;
        if (m_dependencies.TryGetValue(name, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                // A failed dependency fails the whole bundle, since its assets may refer to
                // objects in that dependency.
                if (m_downloadingErrors.TryGetValue(dependency, out error))
                    return null;
                if (!m_loadedAssetBundles.ContainsKey(dependency))
                    return null;
            }
        }
        return loaded;
    }

    /// <summary>Appends the running fetch of the bundle, then of each recorded dependency.</summary>
    public void GetDownloadingBundleDependencies(string name, List<AssetBundleDownloadOperation> list)
    {
        // Only running fetches are added, so the list can stay empty; it is not cleared first, and
        // repeated calls can add the same fetch again.
        if (m_downloadingBundles.TryGetValue(name, out AssetBundleDownloadOperation? fetch))
            list.Add(fetch);
        if (!m_dependencies.TryGetValue(name, out string[]? dependencies))
            return;
        foreach (string dependency in dependencies)
        {
            if (m_downloadingBundles.TryGetValue(dependency, out AssetBundleDownloadOperation? dep))
                list.Add(dep);
        }
    }

    // ---- assets and scenes ----

    private readonly HashSet<string> m_loadsLogged = new(StringComparer.Ordinal);

    public AssetBundleLoadAssetOperation<T>? LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class =>
        LoadAssetAsync<T>(assetBundleName, assetName, string.Empty);

    public AssetBundleLoadAssetOperation<T>? LoadAssetAsync<T>(string assetBundleName, string assetName, string? subAssetName) where T : class
    {
        // A bundle must be requested before its assets; a failed first fetch leaves it in neither
        // dictionary, so that gives null here as well.
        if (!IsAssetBundleLoadingOrLoaded(assetBundleName))
        {
            Log.Error(LogID.ASSET_MANAGER, "Cannot load {0} from {1} bundle! Bundle has not been loaded yet!", assetName, assetBundleName);
            return null;
        }
        // an asset loaded again and again (every egg's sprites) is told once a run
        if (m_loadsLogged.Add(assetBundleName + "\n" + assetName))
            Log.Info(LogID.ASSET_MANAGER, "Loading '{0}' from '{1}' bundle.", assetName, assetBundleName);
        var operation = new AssetBundleLoadAssetOperationFull<T>(this, assetBundleName, assetName, subAssetName ?? string.Empty);
        operation.StartOperation();
        return operation;
    }

    public AssetBundleLoadOperation? LoadLevelAsync(string assetBundleName, string levelName, LoadSceneMode mode)
    {
        if (!IsAssetBundleLoadingOrLoaded(assetBundleName))
        {
            Log.Error(LogID.ASSET_MANAGER, "Cannot load {0} from {1} bundle! Bundle has not been loaded yet!", levelName, assetBundleName);
            return null;
        }
        Log.Info(LogID.ASSET_MANAGER, "Loading '{0}' from '{1}' bundle.", levelName, assetBundleName);
        var operation = new AssetBundleLoadLevelOperationFull(this, assetBundleName, levelName, mode);
        operation.StartOperation();
        return operation;
    }

    /// <summary>Once no lazy asset load runs, lets the engine drop every asset nothing uses.</summary>
    public async Task UnloadUnusedAssets()
    {
        // An asset still being loaded may have no user yet and could be dropped by the release, so
        // running loads finish first.
        await FrameTask.WaitUntil(() => LoadCount < 1);
        m_isUnloadingUnused = true;
        try
        {
            await Engine.Hosting.EngineHost.Current.Scenes.ReleaseUnusedAssetsAsync();
        }
        finally
        {
            // Reset on exceptions too, or IsUnloadingUnused would stay true.
            m_isUnloadingUnused = false;
        }
    }
}
