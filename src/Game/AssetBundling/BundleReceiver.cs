using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// Puts assets of lazy bundle references on a display element. Only the field asked for last is
/// shown: a late arrival of an earlier one changes nothing, and the same field asked for twice
/// loads nothing unless a reload is forced.
/// </summary>
internal abstract class BundleReceiver<T, K> where T : class where K : class
{
    protected T? m_bundleHandler;
    protected int m_assetHash;
    protected bool m_forceReload;
    protected bool m_toggleHandlerOnLoad;

    public int AssetHash => m_assetHash;

    public void SetBundleHandler(T? handler)
    {
        m_bundleHandler = handler;
        m_assetHash = 0;
    }

    public void SetToggleHandlerOnReload(bool toggle) => m_toggleHandlerOnLoad = toggle;

    public void SetForceReload(bool force) => m_forceReload = force;

    /// <summary>Queues the field in the scope; the caller starts the scope's loading.</summary>
    public void LoadFromResourceField(BundleResourceFieldScope scope, BundleResourceField<K> field)
    {
        int hash = field.GetHashCode();
        if (hash == m_assetHash && !m_forceReload)
            return;
        OnBeginLoad();
        m_assetHash = hash;
        scope.AddBundleResourceField(field, loaded => OnResourceLoaded((BundleResourceField<K>)loaded));
    }

    public void FlushResource()
    {
        ClearResourceReference();
        m_assetHash = 0;
    }

    protected abstract void OnResourceLoaded(BundleResourceField<K> field);

    protected abstract void ClearResourceReference();

    protected abstract void OnBeginLoad();

    /// <summary>True when the arrival is the field asked for last and there is an element to show it on.</summary>
    protected bool IsCurrent(BundleResourceField<K> field) => m_bundleHandler != null && m_assetHash == field.GetHashCode();
}

/// <summary>Shows bundle sprites on a canvas image.</summary>
internal sealed class ImageBundleReceiver : BundleReceiver<Image, Sprite>
{
    public event Action? ResourceLoaded;

    protected override void OnBeginLoad()
    {
        if (!m_toggleHandlerOnLoad || m_bundleHandler == null)
            return;
        m_bundleHandler.Sprite = null;
        Color c = m_bundleHandler.Color;
        m_bundleHandler.Color = new Color(c.R, c.G, c.B, 0f);
    }

    protected override void OnResourceLoaded(BundleResourceField<Sprite> field)
    {
        if (!IsCurrent(field))
            return;
        Color c = m_bundleHandler!.Color;
        m_bundleHandler.Color = new Color(c.R, c.G, c.B, 1f);
        m_bundleHandler.Sprite = field.Resource;
        ResourceLoaded?.Invoke();
    }

    protected override void ClearResourceReference()
    {
        if (m_bundleHandler != null)
            m_bundleHandler.Sprite = null;
    }
}

/// <summary>Shows bundle sprites on a sprite renderer.</summary>
internal sealed class SpriteRendererBundleReceiver : BundleReceiver<SpriteRenderer, Sprite>
{
    protected override void OnBeginLoad()
    {
        if (!m_toggleHandlerOnLoad || m_bundleHandler == null)
            return;
        m_bundleHandler.Sprite = null;
        Color c = m_bundleHandler.Color;
        m_bundleHandler.Color = new Color(c.R, c.G, c.B, 0f);
    }

    protected override void OnResourceLoaded(BundleResourceField<Sprite> field)
    {
        if (!IsCurrent(field))
            return;
        Color c = m_bundleHandler!.Color;
        m_bundleHandler.Color = new Color(c.R, c.G, c.B, 1f);
        m_bundleHandler.Sprite = field.Resource;
    }

    protected override void ClearResourceReference()
    {
        if (m_bundleHandler != null)
            m_bundleHandler.Sprite = null;
    }
}
