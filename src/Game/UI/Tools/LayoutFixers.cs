using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>Each time it is enabled, once layout has run (end of frame), lifts the container to half
/// the height of <see cref="m_trueHeight"/>'s rectangle less <see cref="m_buffer"/>.</summary>
internal sealed class DynamicPopupResizer : Component
{
    public RectTransform? m_containerRect;
    public RectTransform? m_trueHeight;
    public float m_buffer;

    protected override void OnEnable() => StartRoutine(Resize());

    private System.Collections.IEnumerator Resize()
    {
        yield return WaitEndOfFrame.Instance;
        if (m_containerRect is null || m_trueHeight is null)
            yield break;
        Vector3 at = m_containerRect.Position;
        m_containerRect.Position = new Vector3(at.X, m_trueHeight.Rect.Height * 0.5f - m_buffer, 0f);
    }
}

/// <summary>Keeps the bottom edge of an area above the top of another rectangle and inside the
/// camera's viewport; the world camera calls it after each change of view.</summary>
internal sealed class AreaBottomClamp : Component
{
    public RectTransform? m_rectTransform;
    public RectTransform? m_bottomLimit;

    public void RescaleArea(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (m_rectTransform is null || m_bottomLimit is null)
            return;
        float top = m_bottomLimit.Position.Y + m_bottomLimit.Rect.YMax;
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(0f, top, 0f));
        Vector2 offset = m_rectTransform.OffsetMin;
        m_rectTransform.OffsetMin = new Vector2(offset.X, MathF.Max(screen.Y, camera.Rect.Y));
    }
}

/// <summary>Each frame scales the element so that the target image's sprite fits its rectangle's
/// width (times <see cref="m_multiplier"/>) and places it on the pivot rectangle's pivot.</summary>
internal sealed class ScaleToFit : Component
{
    public Image? m_targetImage;
    public RectTransform? m_pivotRect;
    public float m_multiplier = 1f;

    protected override void Update()
    {
        if (!m_targetImage.IsAlive() || m_targetImage.Sprite is not Sprite sprite || sprite.Rect.Width <= 0f || m_targetImage.RectTransform is not RectTransform imageRect)
            return;
        float factor = imageRect.Rect.Width / sprite.Rect.Width * m_multiplier;
        Transform.LocalScale = new Vector3(factor, factor, factor);
        if (m_pivotRect is not null)
        {
            Vector2 pivot = m_pivotRect.Pivot;
            Transform.Position = m_pivotRect.TransformPoint(new Vector3(pivot.X, pivot.Y, 0f));
        }
    }
}

/// <summary>Each time it is enabled, gives its renderers the drawing order of its height: world y ×
/// −1000 truncated towards zero, plus <see cref="m_offset"/>, so lower objects draw in front.</summary>
internal sealed class SpriteLayerAssigner : Component
{
    public SpriteRenderer?[] m_spriteRenderers = [];
    public int m_offset;

    /// <summary>The order of an object at world height <paramref name="y"/>, 1000 steps per unit.</summary>
    public static int OrderForHeight(float y) => (int)(y * -1000f);

    protected override void OnEnable()
    {
        int order = OrderForHeight(Transform.Position.Y) + m_offset;
        foreach (SpriteRenderer? renderer in m_spriteRenderers)
        {
            if (renderer.IsAlive())
                renderer.SortingOrder = order;
        }
    }
}
