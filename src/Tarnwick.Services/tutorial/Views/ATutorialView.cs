using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace Tarnwick.Tutorial;

/// <summary>
/// A highlight that follows a <see cref="TutorialTarget"/> found by tag: every frame while it has a
/// tag it places itself again, so it follows a target that moves or resizes. A view looks its target
/// up only when given a tag; a target destroyed meanwhile sends it off screen until it is given one
/// again.
/// </summary>
public abstract class ATutorialView : Component
{
    /// <summary>Where a view without a usable target goes: off screen, no size.</summary>
    public static readonly Rect OffScreen = new(-1000f, -1000f, 0f, 0f);

    /// <summary>The view's own layout area, the rectangle target rectangles are scaled to.</summary>
    public RectTransform? m_bounds;

    protected TutorialTarget? m_currentTarget;
    protected string m_currentTargetTag = string.Empty;
    protected int m_currentTargetIndex = -1;

    /// <summary>The root canvas above the current target, or none.</summary>
    protected Canvas? m_targetRootCanvas;

    public TutorialTarget? CurrentTarget => m_currentTarget;

    public string CurrentTargetTag => m_currentTargetTag;

    public int CurrentTargetIndex => m_currentTargetIndex;

    /// <summary>Follows the target of that tag and index (none allowed: the view then goes off screen).</summary>
    public void SetTarget(string targetTag, int targetIndex)
    {
        m_currentTargetTag = targetTag ?? string.Empty;
        m_currentTargetIndex = targetIndex;
        LookUpTarget();
        Position();
    }

    /// <summary>Follows nothing.</summary>
    public virtual void Hide()
    {
        m_currentTarget = null;
        m_currentTargetTag = string.Empty;
        m_currentTargetIndex = -1;
        m_targetRootCanvas = null;
    }

    /// <summary>Called after every look-up: finds the root canvas above the target.</summary>
    protected virtual void OnTargetChanged()
    {
        Canvas? canvas = m_currentTarget.IsAlive() ? m_currentTarget!.GetInParent<Canvas>() : null;
        m_targetRootCanvas = canvas.IsAlive() ? canvas!.RootCanvas : null;
    }

    /// <summary>Places the view on its target, or off screen.</summary>
    public abstract void Position();

    protected void LookUpTarget()
    {
        m_currentTarget = m_currentTargetTag.Length == 0 ? null : TutorialTarget.GetTarget(m_currentTargetTag, m_currentTargetIndex, true);
        OnTargetChanged();
    }

    /// <summary>The current target's rectangle in the view's space (lower-left corner and size), or <see cref="OffScreen"/>
    /// when there is no target that is alive, active and enabled.</summary>
    protected Rect TargetRect() => HasUsableTarget(out RectTransform? rect)
        ? RectTransformUtils.GetCanvasSpaceRect(rect!, m_targetRootCanvas, m_bounds)
        : OffScreen;

    /// <summary>Whether the current target is alive, active and enabled (and an interface element).</summary>
    protected bool HasUsableTarget(out RectTransform? rect)
    {
        TutorialTarget? target = m_currentTarget;
        rect = target.IsAlive() && target!.IsActiveAndEnabled ? target.Transform as RectTransform : null;
        return rect != null;
    }

    protected static void Place(RectTransform? rect, Rect where)
    {
        if (rect == null)
            return;
        rect.AnchoredPosition = new Vector2(where.X, where.Y);
        rect.SizeDelta = new Vector2(where.Width, where.Height);
    }

    protected override void LateUpdate()
    {
        if (m_currentTargetTag.Length > 0)
            Position();
    }
}
