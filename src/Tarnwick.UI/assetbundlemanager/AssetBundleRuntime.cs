using Engine.Hosting;

namespace Tarnwick.AssetBundles;

/// <summary>
/// What the asset-bundle library keeps for one run: the manager once initialised, the running
/// initialisation, the fetch gate's count, the shared read buffer, the bundle loader and the
/// shared tables of the lazy asset references. A host service, made on first use.
/// </summary>
internal sealed class AssetBundleRuntime
{
    private readonly Dictionary<Type, object> m_sharedReferences = [];
    private AssetBundleLoader? m_loader;

    private AssetBundleRuntime(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    public AssetBundleManager? Instance { get; set; }

    public Task<bool>? Initialising { get; set; }

    /// <summary>The fetches of every kind that are running (the gate's count).</summary>
    public int DownloadingCount { get; set; }

    /// <summary>The buffer every in-memory read of the run fills (made by the first read).</summary>
    public byte[]? SharedDataBuffer { get; set; }

    /// <summary>Opens a file for an in-memory read (on the worker); tests put a slow stream here.</summary>
    public Func<string, Stream> OpenFile { get; set; } = static path => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    /// <summary>The streaming-assets folder (the content folder unless set).</summary>
    public string StreamingAssetsPath
    {
        get => m_streamingAssetsPath ??= Engine.Assets.Resources.ContentRoot;
        set => m_streamingAssetsPath = value;
    }

    private string? m_streamingAssetsPath;

    public AssetBundleLoader Loader => m_loader ??= new AssetBundleLoader(Host);

    public Dictionary<string, T> SharedReferences<T>() where T : class
    {
        if (!m_sharedReferences.TryGetValue(typeof(T), out object? table))
        {
            table = new Dictionary<string, T>(StringComparer.Ordinal);
            m_sharedReferences[typeof(T)] = table;
        }
        return (Dictionary<string, T>)table;
    }

    public static AssetBundleRuntime For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AssetBundleRuntime? runtime = host.GetService<AssetBundleRuntime>();
        if (runtime is null)
        {
            runtime = new AssetBundleRuntime(host);
            host.SetService(runtime);
        }
        return runtime;
    }

    public static AssetBundleRuntime Current => For(EngineHost.Current);

    public static AssetBundleRuntime? CurrentOrNull => EngineHost.CurrentOrNull is { } host ? For(host) : null;
}
