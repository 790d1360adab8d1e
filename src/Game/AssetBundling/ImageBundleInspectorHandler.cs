using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>Shows an authored bundle sprite on an image each time the object is enabled.</summary>
internal sealed class ImageBundleInspectorHandler : Component
{
    public SpriteResourceField m_targetSprite = new();
    public Image? m_image;
    public bool m_freeImageOnDissable;
    public bool m_editorPreviewOnly;
    public bool m_toggleHandlerOnLoad = true;
    public ImageBundleReceiver? m_receiver;

    protected override void Awake()
    {
        if (m_editorPreviewOnly)
        {
            Destroy(this);
            return;
        }
        if (m_receiver == null)
        {
            m_receiver = new ImageBundleReceiver();
            m_receiver.SetBundleHandler(m_image);
            m_receiver.SetToggleHandlerOnReload(m_toggleHandlerOnLoad);
        }
    }

    protected override void OnEnable()
    {
        if (m_receiver != null && BundleShowing.CanShow(m_targetSprite))
            BundleShowing.Show(m_receiver, m_targetSprite).Forget();
    }

    protected override void OnDisable()
    {
        if (m_freeImageOnDissable && !m_editorPreviewOnly)
            m_receiver?.FlushResource();
    }
}

/// <summary>Shows an authored bundle sprite on a sprite renderer each time the object is enabled.</summary>
internal sealed class SpriteRendererBundleInspectorHandle : Component
{
    public SpriteResourceField m_targetSprite = new();
    public SpriteRenderer? m_renderer;
    public bool m_freeImageOnDissable;
    public bool m_editorPreviewOnly;
    public bool m_toggleHandlerOnLoad = true;
    public SpriteRendererBundleReceiver? m_receiver;

    protected override void Awake()
    {
        if (m_editorPreviewOnly)
        {
            Destroy(this);
            return;
        }
        if (m_receiver == null)
        {
            m_receiver = new SpriteRendererBundleReceiver();
            m_receiver.SetBundleHandler(m_renderer);
            m_receiver.SetToggleHandlerOnReload(m_toggleHandlerOnLoad);
        }
    }

    protected override void OnEnable()
    {
        if (m_receiver != null && BundleShowing.CanShow(m_targetSprite))
            BundleShowing.Show(m_receiver, m_targetSprite).Forget();
    }

    protected override void OnDisable()
    {
        if (m_freeImageOnDissable && !m_editorPreviewOnly)
            m_receiver?.FlushResource();
    }
}

internal static class BundleShowing
{
    /// <summary>A valid field whose bundle the manager is loading or has loaded; anything else is left quietly.</summary>
    public static bool CanShow(SpriteResourceField? field) =>
        field != null && field.IsValid() && AssetBundleManager.Instance is { } manager
        && manager.IsAssetBundleLoadingOrLoaded(field.AssetBundleName);

    /// <summary>Loads the field into the receiver through a scope of its own; the sprite stays on the element.</summary>
    public static async Task Show<T>(BundleReceiver<T, Sprite> receiver, SpriteResourceField field) where T : class
    {
        using var scope = new BundleResourceFieldScope();
        receiver.LoadFromResourceField(scope, field);
        await scope.LoadPendingBundleResourceFields();
    }
}
