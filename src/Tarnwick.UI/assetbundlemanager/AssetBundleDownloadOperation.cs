using Engine.Assets;
using Engine.Tasks;
using Tarnwick.Logging;
using Platform.AssetPacks;
using Tarnwick.Core;

namespace Tarnwick.AssetBundles;

/// <summary>Every operation of the library: fetches, asset loads and scene loads.</summary>
public abstract class AssetBundleLoadOperation
{
    /// <summary>0 to 1; 1 once done.</summary>
    public abstract float Progress { get; }

    /// <summary>True from creation until the operation has ended.</summary>
    public abstract bool IsProcessing { get; }

    /// <summary>Does the work.</summary>
    public abstract Task BeginAsync();

    /// <summary>Ends once the operation no longer processes (checked once per frame; at once when done).</summary>
    public virtual Task WaitForCompletion() => IsProcessing ? FrameTask.WaitUntil(() => !IsProcessing) : Task.CompletedTask;

    /// <summary>The event to wait on when a worker of this operation must stop, or null.</summary>
    public virtual WaitHandle? TerminateThread() => null;

    /// <summary>Starts the work without waiting for it.</summary>
    public AssetBundleLoadOperation StartOperation()
    {
        BeginAsync().Forget();
        return this;
    }
}

/// <summary>Called once when a fetch ends, with the bundle name and the fetch.</summary>
public delegate void AssetBundleDownloadCompleted(string assetBundleName, AssetBundleDownloadOperation operation);

/// <summary>
/// A fetch of one bundle for the manager. At most <see cref="AssetBundleLoader.MAX_CONCURRENT_DOWNLOAD_COUNT"/>
/// run at once; an in-memory fetch runs only while no other fetch does. The callback runs once, on
/// the main thread, before processing ends.
/// </summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    /// <summary>The address of a bundle that must first come down in its asset pack.</summary>
    public const string AssetPackAddress = "AAB";

    public string URL;
    public string? Error;
    public AssetBundleDownloadCompleted? Callback;
    public bool _Prefetch;
    public List<object?> _DebugScopes = [];

    protected bool m_processing = true;
    protected readonly string m_assetBundleName;
    private bool m_inGate;
    private bool m_called;

    protected AssetBundleDownloadOperation(string assetBundleName, string url)
    {
        m_assetBundleName = assetBundleName;
        URL = url;
    }

    /// <summary>The bundle once the fetch has it.</summary>
    public abstract AssetBundle? AssetBundle { get; }

    /// <summary>Why a local read gave no bundle (the manager's message names it); not an error of the fetch.</summary>
    public string? ReadError { get; protected set; }

    public override bool IsProcessing => m_processing;

    public string AssetBundleName => m_assetBundleName;

    /// <summary>The number of fetches of every kind that are running.</summary>
    public static int s_downloadingAssetBundlesCount => AssetBundleRuntime.Current.DownloadingCount;

    public static AssetBundleDownloadOperation Create(string bundleName, string url, Hash128 hash, uint crc, bool isLocal, bool loadInMemory)
    {
        if (isLocal)
            return loadInMemory ? new AssetBundleDownloadOperationLocaMemory(bundleName, url, crc) : new AssetBundleDownloadOperationLocal(bundleName, url, crc);
        return url == AssetPackAddress ? new AssetBundleDownloadOperationAssetPack(bundleName) : new AssetBundleDownloadOperationWeb(bundleName, url, hash, crc);
    }

    /// <summary>Waits a frame at a time for a free slot, then takes it.</summary>
    protected async Task EnterGate(bool alone)
    {
        AssetBundleRuntime runtime = AssetBundleRuntime.Current;
        while (alone ? runtime.DownloadingCount > 0 : runtime.DownloadingCount >= AssetBundleLoader.MAX_CONCURRENT_DOWNLOAD_COUNT)
            await FrameTask.NextFrame();
        runtime.DownloadingCount++;
        m_inGate = true;
    }

    /// <summary>Calls the callback (once), ends processing and leaves the gate.</summary>
    protected void End()
    {
        if (!m_called)
        {
            m_called = true;
            try
            {
                Callback?.Invoke(m_assetBundleName, this);
            }
            finally
            {
                m_processing = false;
                LeaveGate();
            }
            return;
        }
        m_processing = false;
        LeaveGate();
    }

    private void LeaveGate()
    {
        if (!m_inGate)
            return;
        m_inGate = false;
        AssetBundleRuntime.Current.DownloadingCount--;
    }

    public override async Task BeginAsync()
    {
        try
        {
            await Work();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Error ??= e.Message;
            throw;
        }
        finally
        {
            End();
        }
    }

    protected abstract Task Work();
}

/// <summary>Reads a bundle from a local file or folder.</summary>
public sealed class AssetBundleDownloadOperationLocal : AssetBundleDownloadOperation
{
    private AssetBundleCreateRequest? m_request;
    private readonly uint m_crc;

    internal AssetBundleDownloadOperationLocal(string name, string url, uint crc)
        : base(name, url) => m_crc = crc;

    public override AssetBundle? AssetBundle => m_request is { IsDone: true } r ? r.AssetBundle : null;

    public override float Progress => !m_processing ? 1f : m_request?.Progress ?? 0f;

    protected override async Task Work()
    {
        await EnterGate(alone: false);
        m_request = Engine.Assets.AssetBundle.LoadFromFileAsync(URL, m_crc);
        await m_request;
        ReadError = m_request.Error;
    }
}

/// <summary>The state an in-memory read shares between the main thread and its worker.</summary>
public sealed class ThreadedFileLoadParam
{
    private float m_progress;
    private bool m_completed;
    private bool m_kill;
    private byte[]? m_data;

    public string FileName = string.Empty;
    public readonly ManualResetEvent KillSwitchWaitHandle = new(false);

    public float Progress { get => Volatile.Read(ref m_progress); set => Volatile.Write(ref m_progress, value); }

    public bool Completed { get => Volatile.Read(ref m_completed); set => Volatile.Write(ref m_completed, value); }

    public bool Kill { get => Volatile.Read(ref m_kill); set => Volatile.Write(ref m_kill, value); }

    public byte[]? Data { get => Volatile.Read(ref m_data); set => Volatile.Write(ref m_data, value); }

    /// <summary>The number of bytes read into <see cref="Data"/>.</summary>
    internal int Length;

    /// <summary>Why the read failed (set before <see cref="Completed"/>), or null.</summary>
    internal string? Failure;

    /// <summary>The sizes asked of each read call, in order.</summary>
    internal readonly List<int> Pieces = [];
}

/// <summary>Reads a local bundle file into the shared buffer on a worker and loads it from those bytes.</summary>
public sealed class AssetBundleDownloadOperationLocaMemory : AssetBundleDownloadOperation
{
    public const int PieceSize = 1_048_576;

    private AssetBundleCreateRequest? m_request;
    private float m_fileReadingProgress;
    private readonly uint m_crc;
    private ThreadedFileLoadParam? m_threadedFileLoadParam;

    internal AssetBundleDownloadOperationLocaMemory(string name, string url, uint crc)
        : base(name, url) => m_crc = crc;

    public override AssetBundle? AssetBundle => m_request is { IsDone: true } r ? r.AssetBundle : null;

    public override float Progress
    {
        get
        {
            if (!m_processing)
                return 1f;
            if (m_request is not null)
                return 0.8f + (1f - 0.8f) * m_request.Progress;
            return 0.8f * m_fileReadingProgress;
        }
    }

    /// <summary>The read sizes of the last read (for checks).</summary>
    internal IReadOnlyList<int> LastPieces { get; private set; } = [];

    public override WaitHandle? TerminateThread()
    {
        ThreadedFileLoadParam? param = m_threadedFileLoadParam;
        if (param is null)
            return null;
        param.Kill = true;
        return param.KillSwitchWaitHandle;
    }

    protected override async Task Work()
    {
        await EnterGate(alone: true);
        AssetBundleRuntime runtime = AssetBundleRuntime.Current;
        runtime.Loader.AddThreadedPendingLoadOperation(this);
        var timing = new StopwatchLog("AssetBundle load for '" + m_assetBundleName + "'", LogID.ASSET_MANAGER);
        try
        {
            var param = new ThreadedFileLoadParam { FileName = URL };
            m_threadedFileLoadParam = param;
            long size = AssetBundleManager.Instance?.LargestInMemoryAssetBundle ?? 0;
            Func<string, Stream> open = runtime.OpenFile;
            runtime.Host.Tasks.BeginExternalWork();
            ThreadPool.QueueUserWorkItem(_ => Read(runtime, param, size, open));
            while (!param.Completed)
            {
                m_fileReadingProgress = param.Progress;
                await FrameTask.NextFrame();
            }
            runtime.Loader.RemoveThreadedPendingLoadOperation(this);
            LastPieces = [.. param.Pieces];
            byte[]? data = param.Data;
            if (param.Failure is not null || data is null)
            {
                Error = param.Failure ?? "The file could not be read.";
            }
            else
            {
                m_fileReadingProgress = 1f;
                // exactly the bytes read: the buffer's tail holds older bundles
                m_request = Engine.Assets.AssetBundle.LoadFromMemoryAsync(data.AsMemory(0, param.Length), m_crc, m_assetBundleName);
                await m_request;
                ReadError = m_request.Error;
            }
            param.Data = null;
            m_threadedFileLoadParam = null;
        }
        finally
        {
            runtime.Loader.RemoveThreadedPendingLoadOperation(this);
            timing.Dispose();
        }
    }

    private static void Read(AssetBundleRuntime runtime, ThreadedFileLoadParam param, long bufferSize, Func<string, Stream> open)
    {
        try
        {
            using Stream file = open(param.FileName);
            long n = file.Length;
            byte[]? buffer = runtime.SharedDataBuffer;
            if (buffer is null)
            {
                buffer = new byte[(int)Math.Clamp(bufferSize, 0, Array.MaxLength)];
                runtime.SharedDataBuffer = buffer;
            }
            if (n > buffer.Length)
            {
                param.Failure = "The file " + param.FileName + " of " + n.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " bytes does not fit the in-memory buffer of " + buffer.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes.";
                return;
            }
            param.Data = buffer;
            int read = 0;
            while (read < n && !param.Kill)
            {
                int piece = (int)Math.Min(PieceSize, n - read);
                param.Pieces.Add(piece);
                int got = file.Read(buffer, read, piece);
                if (got <= 0)
                {
                    param.Failure = "The file " + param.FileName + " ended before its length.";
                    break;
                }
                read += got;
                param.Length = read;
                param.Progress = n == 0 ? 1f : (float)read / n;
            }
            if (param.Kill && read < n)
                param.Failure ??= "The read was stopped.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            param.Failure = "The file " + param.FileName + " could not be read: " + e.Message;
        }
        finally
        {
            param.Completed = true;
            param.KillSwitchWaitHandle.Set();
            runtime.Host.Tasks.EndExternalWork();
        }
    }
}

/// <summary>Downloads a bundle over HTTP into the engine's bundle cache.</summary>
public sealed class AssetBundleDownloadOperationWeb : AssetBundleDownloadOperation
{
    private Task<byte[]>? m_request;
    private AssetBundle? m_assetBundle;
    private readonly Hash128 m_hash;
    private readonly uint m_crc;

    internal AssetBundleDownloadOperationWeb(string name, string url, Hash128 hash, uint crc)
        : base(name, url)
    {
        m_hash = hash;
        m_crc = crc;
    }

    public override AssetBundle? AssetBundle => m_assetBundle;

    public override float Progress => !m_processing ? 1f : 0f;

    protected override async Task Work()
    {
        await EnterGate(alone: false);
        if (!Uri.TryCreate(URL, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(address.UserInfo))
        {
            Error = "Refused bundle address (http or https only): " + AssetBundleManager.SchemeOf(URL);
            return;
        }
        if (!Engine.Assets.AssetBundle.IsValidName(m_assetBundleName))
        {
            Error = "Not a bundle name: " + m_assetBundleName;
            return;
        }
        BundleDownload.ClearOtherCachedVersions(m_assetBundleName, m_hash);
        Log.Info(LogID.ASSET_MANAGER, "Downloading assetbundle {0} afrom {1}", m_assetBundleName, URL);
        byte[] bytes;
        try
        {
            m_request = BundleDownload.GetBundleAsync(URL, m_assetBundleName, m_hash, m_crc);
            bytes = await m_request;
        }
        catch (DownloadFailedException e)
        {
            Error = e.Message;
            return;
        }
        if (_Prefetch)
            return;
        AssetBundleCreateRequest create = Engine.Assets.AssetBundle.LoadFromMemoryAsync(bytes, 0, m_assetBundleName);
        await create;
        if (create.AssetBundle is null)
            Error = create.Error ?? "The downloaded bundle could not be read.";
        else if (_Prefetch)
            create.AssetBundle.Unload(true);
        else
            m_assetBundle = create.AssetBundle;
    }
}

/// <summary>Downloads the device asset pack that carries a bundle, then reads the bundle from it.</summary>
public sealed class AssetBundleDownloadOperationAssetPack : AssetBundleDownloadOperation
{
    private AssetPackDownload? m_downloadOp;
    private AssetBundleCreateRequest? m_createRequest;
    private readonly string m_assetPackName;

    internal AssetBundleDownloadOperationAssetPack(string name)
        : base(name, AssetPackAddress) => m_assetPackName = AssetBundleUtils.GetAssetPackNameForBundle(name);

    public override AssetBundle? AssetBundle => m_createRequest is { IsDone: true } r ? r.AssetBundle : null;

    public override float Progress
    {
        get
        {
            if (!m_processing)
                return 1f;
            if (m_createRequest is not null)
                return Math.Min(1f, 0.5f + 0.5f * m_createRequest.Progress);
            return m_downloadOp is null ? 0f : 0.5f * m_downloadOp.Progress;
        }
    }

    protected override async Task Work()
    {
        await EnterGate(alone: false);
        IAssetPackDelivery delivery = AssetPacks.Current.Delivery;
        try
        {
            m_downloadOp = delivery.Download([m_assetPackName]);
        }
        catch (InvalidOperationException)
        {
            Error = "AssetPack Download Failed";
            return;
        }
        AssetPackDownload download = m_downloadOp;
        await FrameTask.WaitUntil(() => download.IsDone);
        if (download.FailedPacks.Count > 0)
            Error = "AssetPack Download Failed";
        if (download.DownloadedPacks.Count > 0)
        {
            string? path;
            try
            {
                path = delivery.GetAssetPackPath(m_assetPackName);
            }
            catch (InvalidOperationException)
            {
                path = null;
            }
            if (string.IsNullOrEmpty(path))
            {
                ReadError = "the pack " + m_assetPackName + " has no installed path";
                return;
            }
            m_createRequest = Engine.Assets.AssetBundle.LoadFromFileAsync(Path.Combine(path, m_assetBundleName));
            await m_createRequest;
            ReadError = m_createRequest.Error;
        }
    }
}

/// <summary>
/// Keeps the in-memory fetches whose worker may still run, so that shutdown waits for them.
/// One per run; it stops the workers when the run quits.
/// </summary>
public sealed class AssetBundleLoader
{
    public const int MAX_CONCURRENT_DOWNLOAD_COUNT = 3;

    internal readonly List<AssetBundleDownloadOperation> m_threadedPendingLoadOperations = [];

    internal AssetBundleLoader(Engine.Hosting.EngineHost host) => host.Quitting += OnDestroy;

    public void AddThreadedPendingLoadOperation(AssetBundleDownloadOperation operation) => m_threadedPendingLoadOperations.Add(operation);

    public void RemoveThreadedPendingLoadOperation(AssetBundleDownloadOperation operation)
    {
        int index = m_threadedPendingLoadOperations.IndexOf(operation);
        if (index < 0)
            return;
        int last = m_threadedPendingLoadOperations.Count - 1;
        m_threadedPendingLoadOperations[index] = m_threadedPendingLoadOperations[last];
        m_threadedPendingLoadOperations.RemoveAt(last);
    }

    /// <summary>At shutdown: tells every running worker to stop and blocks until each has.</summary>
    internal void OnDestroy()
    {
        if (m_threadedPendingLoadOperations.Count == 0)
            return;
        var handles = new List<WaitHandle>();
        foreach (AssetBundleDownloadOperation operation in m_threadedPendingLoadOperations)
        {
            if (operation.TerminateThread() is { } handle)
                handles.Add(handle);
        }
        foreach (WaitHandle handle in handles)
        {
            handle.WaitOne();
        }
    }
}
