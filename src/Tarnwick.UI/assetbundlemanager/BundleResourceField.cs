using System.Globalization;
using Engine.Rendering;
using Engine.Tasks;
using Tarnwick.Logging;

namespace Tarnwick.AssetBundles;

/// <summary>A lazy reference to one asset of a bundle.</summary>
public interface IBundleResourceField
{
    Task Load();

    void Unload();
}

/// <summary>The shared loaded copy of one reference key, with its holders' count.</summary>
public sealed class AssetReference<T> where T : class
{
    public int ReferenceCount;
    public T? Resource;

    /// <summary>True once the load that the first holder started has ended (with or without a resource).</summary>
    internal bool LoadEnded;
}

/// <summary>
/// An authored, lazy reference to one asset (or one sub-asset) inside a bundle. Every field of the
/// same names and asset type shares one loaded copy: the first holder loads it, the others wait,
/// and the copy is forgotten once the last holder unloads. The bundle itself must be loaded or loading.
/// </summary>
public class BundleResourceField<T> : IBundleResourceField, IEquatable<BundleResourceField<T>> where T : class
{
    public string m_assetName = string.Empty;
    public string m_subAssetName = string.Empty;
    public string m_assetBundle = string.Empty;

    public BundleResourceField()
    {
    }

    public BundleResourceField(string assetBundle, string assetName, string subAssetName = "")
    {
        m_assetBundle = assetBundle ?? string.Empty;
        m_assetName = assetName ?? string.Empty;
        m_subAssetName = subAssetName ?? string.Empty;
    }

    internal static Dictionary<string, AssetReference<T>> s_sharedReferences => AssetBundleRuntime.Current.SharedReferences<AssetReference<T>>();

    public bool IsValid() => !string.IsNullOrEmpty(m_assetBundle);

    public string AssetBundleName => m_assetBundle;

    public T? Resource => s_sharedReferences.TryGetValue(GetSharedReferenceKey(), out AssetReference<T>? entry) ? entry.Resource : null;

    public string GetSharedReferenceKey() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", m_assetBundle, m_assetName, m_subAssetName);

    public async Task Load()
    {
        if (string.IsNullOrEmpty(m_assetBundle))
            return;
        Dictionary<string, AssetReference<T>> table = s_sharedReferences;
        string key = GetSharedReferenceKey();
        if (!table.TryGetValue(key, out AssetReference<T>? entry))
        {
            entry = new AssetReference<T>();
            table[key] = entry;
        }
        int before = entry.ReferenceCount;
        entry.ReferenceCount++;
        if (before >= 1)
        {
            // another holder loads it: wait for that load's end (or until nobody holds the key)
            AssetReference<T> shared = entry;
            if (!(shared.Resource is not null || shared.LoadEnded))
                await FrameTask.WaitUntil(() => shared.Resource is not null || shared.LoadEnded || shared.ReferenceCount < 1);
            return;
        }

        entry.LoadEnded = false;
        entry.Resource = null;
        AssetBundleManager? manager = AssetBundleManager.Instance;
        if (manager is null)
        {
            entry.LoadEnded = true;
            return;
        }
        using var counter = new LoadCounterScope();
        try
        {
            AssetBundleLoadAssetOperation<T>? operation = manager.LoadAssetAsync<T>(m_assetBundle, m_assetName, m_subAssetName);
            if (operation is null)
                return;
            await operation.WaitForCompletion();
            if (entry.ReferenceCount >= 1)
            {
                entry.Resource = operation.GetAsset();
                if (entry.Resource is null)
                    Log.Error(LogID.ASSET_MANAGER, "Unable to load asset from asset bundle! {0}.{1}.{2}", m_subAssetName, m_assetName, m_assetBundle);
            }
        }
        finally
        {
            entry.LoadEnded = true;
        }
    }

    public void Unload()
    {
        if (string.IsNullOrEmpty(m_assetBundle))
            return;
        if (s_sharedReferences.TryGetValue(GetSharedReferenceKey(), out AssetReference<T>? entry) && entry.ReferenceCount != 0)
        {
            entry.ReferenceCount--;
            if (entry.ReferenceCount == 0)
                entry.Resource = null;
            return;
        }
        Log.Error(LogID.ASSET_MANAGER, "Attempted to unload an asset that below 0 references! {0}.{1}.{2}", m_subAssetName, m_assetName, m_assetBundle);
    }

    public override string ToString() => string.IsNullOrEmpty(m_assetBundle)
        ? "Invalid Resource Target"
        : string.Format(CultureInfo.InvariantCulture, "Resource Target: {0}:{1} from assetbundle: {2}", m_subAssetName, m_assetName, m_assetBundle);

    public bool Equals(BundleResourceField<T>? other) => other is not null
        && string.Equals(m_assetBundle, other.m_assetBundle, StringComparison.Ordinal)
        && string.Equals(m_assetName, other.m_assetName, StringComparison.Ordinal)
        && string.Equals(m_subAssetName, other.m_subAssetName, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is BundleResourceField<T> other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            int h = (H(m_assetBundle) * 397) ^ H(m_assetName);
            return (h * 397) ^ H(m_subAssetName);
        }
    }

    private static int H(string? text) => text is null ? 0 : StringComparer.Ordinal.GetHashCode(text);
}

/// <summary>A lazy reference to a sprite of a bundle.</summary>
public class SpriteResourceField : BundleResourceField<Sprite>
{
    public SpriteResourceField()
    {
    }

    public SpriteResourceField(string assetBundle, string assetName, string subAssetName = "")
        : base(assetBundle, assetName, subAssetName)
    {
    }
}

/// <summary>A lazy reference to a scene-object template (a JSON data asset) of a bundle.</summary>
public class TemplateResourceField : BundleResourceField<Engine.Assets.TextAsset>
{
    public TemplateResourceField()
    {
    }

    public TemplateResourceField(string assetBundle, string assetName, string subAssetName = "")
        : base(assetBundle, assetName, subAssetName)
    {
    }
}

/// <summary>A field waiting in a scope, with its callback.</summary>
public readonly record struct PendingResource(IBundleResourceField BundleResourceField, Action<IBundleResourceField>? OnLoaded);

/// <summary>The fields one view or object loads: one at a time in order, all released on dispose.</summary>
public sealed class BundleResourceFieldScope : IDisposable
{
    private readonly List<IBundleResourceField> m_loadedBundleResourceFields = [];
    private readonly Queue<PendingResource> m_pendingBundleResourceFields = new();
    private bool m_loadingResourceFields;

    public void AddBundleResourceField(IBundleResourceField field, Action<IBundleResourceField>? onLoaded) =>
        m_pendingBundleResourceFields.Enqueue(new PendingResource(field, onLoaded));

    public async Task LoadPendingBundleResourceFields()
    {
        if (m_loadingResourceFields)
        {
            await FrameTask.WaitUntil(() => !m_loadingResourceFields);
            return;
        }
        m_loadingResourceFields = true;
        try
        {
            while (m_pendingBundleResourceFields.Count > 0)
            {
                PendingResource pending = m_pendingBundleResourceFields.Dequeue();
                m_loadedBundleResourceFields.Add(pending.BundleResourceField);
                await pending.BundleResourceField.Load();
                pending.OnLoaded?.Invoke(pending.BundleResourceField);
            }
        }
        finally
        {
            m_loadingResourceFields = false;
        }
    }

    public void Dispose()
    {
        foreach (IBundleResourceField field in m_loadedBundleResourceFields)
            field.Unload();
        m_loadedBundleResourceFields.Clear();
        m_pendingBundleResourceFields.Clear();
    }
}
