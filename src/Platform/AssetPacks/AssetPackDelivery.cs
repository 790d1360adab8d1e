using Engine.Hosting;

namespace Platform.AssetPacks;

/// <summary>A running download of asset packs: its progress (0 to 1) and, once done, which packs
/// arrived and which failed.</summary>
public sealed class AssetPackDownload
{
    private readonly List<string> m_downloaded = [];
    private readonly List<string> m_failed = [];

    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    public IReadOnlyList<string> DownloadedPacks => m_downloaded;

    public IReadOnlyList<string> FailedPacks => m_failed;

    /// <summary>Called by the delivery as the download moves (values outside 0 to 1 are clamped).</summary>
    public void ReportProgress(float progress) => Progress = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);

    /// <summary>Called by the delivery once, at the end.</summary>
    public void Finish(IEnumerable<string> downloaded, IEnumerable<string> failed)
    {
        if (IsDone)
            return;
        m_downloaded.AddRange(downloaded);
        m_failed.AddRange(failed);
        Progress = 1f;
        IsDone = true;
    }
}

/// <summary>
/// The device's asset-pack delivery: packs of bundles installed with the app or fetched later.
/// Both calls throw <see cref="InvalidOperationException"/> when the device has no delivery.
/// </summary>
public interface IAssetPackDelivery
{
    /// <summary>The folder the pack is installed in, or null/empty when it is not installed yet.</summary>
    string? GetAssetPackPath(string packName);

    /// <summary>Starts downloading the packs.</summary>
    AssetPackDownload Download(IReadOnlyList<string> packNames);
}

/// <summary>The desktop has no asset-pack delivery: every call reports it missing.</summary>
public sealed class MissingAssetPackDelivery : IAssetPackDelivery
{
    public static readonly MissingAssetPackDelivery Instance = new();

    private static InvalidOperationException Missing() => new("This device has no asset-pack delivery.");

    public string? GetAssetPackPath(string packName) => throw Missing();

    public AssetPackDownload Download(IReadOnlyList<string> packNames) => throw Missing();
}

/// <summary>The run's asset-pack delivery (a host service; the desktop's missing one unless set).</summary>
public sealed class AssetPacks
{
    public IAssetPackDelivery Delivery { get; set; } = MissingAssetPackDelivery.Instance;

    public static AssetPacks For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AssetPacks? packs = host.GetService<AssetPacks>();
        if (packs is null)
        {
            packs = new AssetPacks();
            host.SetService(packs);
        }
        return packs;
    }

    public static AssetPacks Current => For(EngineHost.Current);
}
