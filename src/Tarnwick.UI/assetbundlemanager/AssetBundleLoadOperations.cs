/*
 * Turns requests for assets, scenes and groups of bundles into tasks that wait for the manager's
 * fetches. The two load operations run the same steps in BeginAsync: LoadProgress.WaitForBundle
 * records the running fetches and polls the manager once a frame until the bundle is usable or has
 * failed, and then the bundle's own request is started. BeginAsync takes no reference, so someone
 * must already hold the bundle through AssetBundleManager.LoadAssetBundle. AssetBundlePreloadScope
 * can be that holder: it takes one reference per name on load and gives it back on unload.
 */
using Engine.Assets;

using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.AssetBundles;

/// <summary>An asset load: <see cref="GetAsset"/> gives the asset once loaded.</summary>
public abstract class AssetBundleLoadAssetOperation<T> : AssetBundleLoadOperation where T : class
{
    public abstract T? GetAsset();
}

/// <summary>Loads one asset (or one sub-asset) once its bundle and the bundle's dependencies have arrived.</summary>
public sealed class AssetBundleLoadAssetOperationFull<T> : AssetBundleLoadAssetOperation<T> where T : class
{
    private readonly AssetBundleManager m_manager;
    private readonly string m_assetBundleName;
    private readonly string m_assetName;
    private readonly string m_subAssetName;
    private readonly bool m_isSubAsset;
    private bool m_processing = true;
    /// <summary>
    /// Rented from ListPool by WaitForBundle and owned by this operation afterwards; Progress
    /// enumerates it, so it must be null by the time the list goes back to the pool.
    /// </summary>
    private List<AssetBundleDownloadOperation>? m_downloadingOperations;
    /// <summary>
    /// Stays -1 until the fetches are recorded, which LoadProgress.Of reads as nothing to average
    /// yet.
    /// </summary>
    private int m_downloadCount = -1;
    private AssetBundleRequest? m_request;

    internal AssetBundleLoadAssetOperationFull(AssetBundleManager manager, string bundle, string asset, string subAsset)
    {
        m_manager = manager;
        m_assetBundleName = bundle;
        m_assetName = asset;
        m_subAssetName = subAsset;
        m_isSubAsset = !string.IsNullOrEmpty(subAsset);
    }

    public override bool IsProcessing => m_processing;

    public override float Progress => LoadProgress.Of(m_processing, m_downloadingOperations, m_downloadCount, m_request?.Progress);

    /// <summary>
    /// Gives null while the load runs and also after it failed; IsProcessing tells the two apart.
    /// </summary>
    public override T? GetAsset()
    {
        if (m_request is not { IsDone: true } request)
            return null;
        if (!m_isSubAsset)
            return request.Asset as T;
        foreach (object o in request.AllAssets)
        {
            if (string.Equals(NameOf(o), m_subAssetName, StringComparison.Ordinal))
                return o as T;
        }
        return null;
    }

    /// <summary>
    /// Other types give null, which cannot match: the lookup runs only when the sub-asset name is
    /// non-empty.
    /// </summary>
    private static string? NameOf(object o) => o switch
    {
        Engine.Rendering.Sprite s => s.Name,
        Engine.Rendering.Texture t => t.Name,
        TextAsset a => a.Name,
        _ => null,
    };

    public override async Task BeginAsync()
    {
        try
        {
            LoadedAssetBundle? record = await LoadProgress.WaitForBundle(m_manager, m_assetBundleName, list =>
            {
                m_downloadingOperations = list;
                m_downloadCount = list.Count;
            });
            if (record is null)
                return;
            // A record can exist without a usable bundle, because the manager also records one it
            // could not read; the operation then ends with no request and GetAsset stays null.
            if (record.AssetBundle is not { IsUnloaded: false } bundle)
                return;
            m_request = m_isSubAsset ? bundle.LoadAssetWithSubAssetsAsync<T>(m_assetName) : bundle.LoadAssetAsync<T>(m_assetName);
            await m_request;
            // The field is cleared before the release, since the pool may hand the list to another
            // user while Progress is still being read.
            if (m_downloadingOperations is { } list)
            {
                m_downloadingOperations = null;
                Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Release(list);
            }
        }
        finally
        {
            // Runs on the early returns and on exceptions too, so nobody polling IsProcessing
            // waits forever; Progress then reads 1 even for a failed load.
            m_processing = false;
        }
    }
}

/// <summary>Loads a scene a bundle carries once the bundle and its dependencies have arrived.</summary>
public sealed class AssetBundleLoadLevelOperationFull : AssetBundleLoadOperation
{
    private readonly AssetBundleManager m_manager;
    private readonly string m_assetBundleName;
    private readonly string m_levelName;
    private readonly LoadSceneMode m_mode;
    private bool m_processing = true;
    private List<AssetBundleDownloadOperation>? m_downloadingOperations;
    private int m_downloadCount = -1;
    private SceneOperation? m_request;

    internal AssetBundleLoadLevelOperationFull(AssetBundleManager manager, string bundle, string level, LoadSceneMode mode)
    {
        m_manager = manager;
        m_assetBundleName = bundle;
        m_levelName = level;
        m_mode = mode;
    }

    public override bool IsProcessing => m_processing;

    public override float Progress => LoadProgress.Of(m_processing, m_downloadingOperations, m_downloadCount, m_request?.Progress);

    /// <summary>The scene once loaded.</summary>
    public Scene? Scene => m_request?.Scene;

    public override async Task BeginAsync()
    {
        try
        {
            LoadedAssetBundle? record = await LoadProgress.WaitForBundle(m_manager, m_assetBundleName, list =>
            {
                m_downloadingOperations = list;
                m_downloadCount = list.Count;
            });
            // One pattern covers a failed wait (null record), an unreadable bundle (null
            // AssetBundle) and one unloaded meanwhile; Scene stays null in all three.
            if (record?.AssetBundle is not { IsUnloaded: false } bundle)
                return;
            m_request = bundle.LoadSceneAsync(m_levelName, m_mode);
            if (m_request is { } scene)
                await FrameTask.WaitUntil(() => scene.IsDone);
            if (m_downloadingOperations is { } list)
            {
                m_downloadingOperations = null;
                Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Release(list);
            }
        }
        finally
        {
            m_processing = false;
        }
    }
}

internal static class LoadProgress
{
    /// <summary>
    /// Averages the recorded fetches and the engine request with equal weight. With two fetches at
    /// 1 and 0.5 and no request yet, the result is 1.5 / 3 = 0.5; once both are at 1 and the
    /// request is at 0.5, it is 2.5 / 3, about 0.83.
    /// </summary>
    public static float Of(bool processing, List<AssetBundleDownloadOperation>? downloads, int count, float? request)
    {
        if (!processing)
            return 1f;
        // Before the fetches are recorded, or after their list went back to the pool, only the
        // request counts.
        if (count < 0 || downloads is null)
            return request ?? 0f;
        float sum = request ?? 0f;
        foreach (AssetBundleDownloadOperation d in downloads)
            sum += d.Progress;
        return sum / (count + 1);
    }

    /// <summary>The loaded record of the bundle once it and its dependencies are loaded; null (the error logged) when one failed.</summary>
    public static async Task<LoadedAssetBundle?> WaitForBundle(AssetBundleManager manager, string bundle, Action<List<AssetBundleDownloadOperation>> recorded)
    {
        List<AssetBundleDownloadOperation> list = Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Get();
        manager.GetDownloadingBundleDependencies(bundle, list);
        recorded(list);
        // Ends only on an error or a complete record, so the caller's reference must be kept until
        // then.
        while (true)
        {
            // A null record alone means not ready yet; only the error text marks a failure.
            LoadedAssetBundle? record = manager.GetLoadedAssetBundle(bundle, out string? error);
            if (error is not null)
            {
                Log.Error(LogID.ASSET_MANAGER, error);
                return null;
            }
            if (record is not null)
                return record;
            await FrameTask.NextFrame();
        }
    }
}

/// <summary>A named set of bundles loaded and unloaded as one.</summary>
public sealed class AssetBundlePreloadScope
{
    public enum State
    {
        None = 0,
        Loading = 1,
        Loaded = 2,
    }

    private readonly string m_scopeName;
    /// <summary>
    /// Holds each name once, since every entry stands for one reference taken and later dropped.
    /// </summary>
    private readonly List<string> m_usedAssetBundles = [];
    private List<AssetBundleDownloadOperation>? m_uniqueDownloads;

    public AssetBundlePreloadScope(string scopeName) => m_scopeName = scopeName;

    public State ScopeState { get; private set; }

    public IReadOnlyList<string> AssetBundles => m_usedAssetBundles;

    public float Progress
    {
        get
        {
            switch (ScopeState)
            {
                case State.None:
                    return 0f;
                case State.Loaded:
                    return 1f;
            }
            if (m_uniqueDownloads is not { } downloads)
                return 0f;
            if (downloads.Count == 0)
                return 0f;
            float sum = 0f;
            foreach (AssetBundleDownloadOperation d in downloads)
                sum += d.Progress;
            return sum / downloads.Count;
        }
    }

    public void AddAssetBundle(string name)
    {
        // A name added after the start would get no reference from LoadAssetBundles, yet
        // UnloadAssetBundles would drop one for it.
        if (ScopeState != State.None)
        {
            Log.Error(LogID.ASSET_MANAGER, "Cannot add new asset bundle to an already started scope.");
            return;
        }
        if (!m_usedAssetBundles.Contains(name, StringComparer.Ordinal))
            m_usedAssetBundles.Add(name);
    }

    /// <summary>Takes one reference of each bundle (and its dependencies) and waits until their fetches have ended.</summary>
    public async Task LoadAssetBundles()
    {
        // Set before the first await, so new names are refused even while the manager is still
        // being initialised.
        ScopeState = State.Loading;
        if (AssetBundleManager.Instance is null)
            await FrameTask.WaitUntil(() => AssetBundleManager.Instance is not null);
        AssetBundleManager manager = AssetBundleManager.Instance!;
        List<AssetBundleDownloadOperation> all = Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Get();
        foreach (string name in m_usedAssetBundles)
        {
            // The scope passes itself as the holder, and UnloadAssetBundles passes the same object
            // so the manager can find this entry. The fetch is registered by this call, so
            // collecting it has to come afterwards.
            manager.LoadAssetBundle(name, this, false);
            manager.GetDownloadingBundleDependencies(name, all);
        }
        List<AssetBundleDownloadOperation> unique = Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Get();
        foreach (AssetBundleDownloadOperation op in all)
        {
            // Bundles sharing a dependency each report the same fetch; counted twice, it would
            // skew Progress.
            if (!unique.Contains(op))
                unique.Add(op);
        }
        Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Release(all);
        m_uniqueDownloads = unique;
        foreach (AssetBundleDownloadOperation op in unique)
            await op.WaitForCompletion();
        m_uniqueDownloads = null;
        Tarnwick.Core.ListPool<AssetBundleDownloadOperation>.Release(unique);
        // Says that the fetches ended, not that they succeeded; failures are found through
        // GetLoadedAssetBundle.
        ScopeState = State.Loaded;
    }

    /// <summary>Drops one reference of each bundle (and its dependencies).</summary>
    public void UnloadAssetBundles()
    {
        if (AssetBundleManager.Instance is { } manager)
        {
            foreach (string name in m_usedAssetBundles)
                manager.UnloadAssetBundle(name, this);
        }
        ScopeState = State.None;
    }

    public override string ToString() => m_scopeName;
}
