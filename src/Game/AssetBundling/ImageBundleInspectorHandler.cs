using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// Shows an authored bundle sprite on the handler's target each time the object is enabled, and
/// frees it on disable when asked. An editor-preview-only handler removes itself at once.
/// </summary>
internal abstract class BundleInspectorHandler<T, TReceiver> : Component
    where T : class
    where TReceiver : BundleReceiver<T, Sprite>, new()
{
    public SpriteResourceField m_targetSprite = new();
    public bool m_freeImageOnDissable;
    public bool m_editorPreviewOnly;
    public bool m_toggleHandlerOnLoad = true;
    public TReceiver? m_receiver;

    /// <summary>The element the sprite goes on.</summary>
    protected abstract T? Target { get; }

    protected override void Awake()
    {
        if (m_editorPreviewOnly)
        {
            Destroy(this);
            return;
        }
        if (m_receiver == null)
        {
            m_receiver = new TReceiver();
            m_receiver.SetBundleHandler(Target);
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

/// <summary>Shows an authored bundle sprite on an image each time the object is enabled.</summary>
internal sealed class ImageBundleInspectorHandler : BundleInspectorHandler<Image, ImageBundleReceiver>
{
    public Image? m_image;

    protected override Image? Target => m_image;
}

/// <summary>Shows an authored bundle sprite on a sprite renderer each time the object is enabled.</summary>
internal sealed class SpriteRendererBundleInspectorHandle : BundleInspectorHandler<SpriteRenderer, SpriteRendererBundleReceiver>
{
    public SpriteRenderer? m_renderer;

    protected override SpriteRenderer? Target => m_renderer;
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
