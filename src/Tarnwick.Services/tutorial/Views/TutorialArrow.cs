using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.Tutorial;

/// <summary>
/// An arrow laid over a target's rectangle: one of its four images shows, on the side it was asked
/// for and pointing at the target.
/// </summary>
public sealed class TutorialArrow : ATutorialView
{
    /// <summary>The rectangle that takes the target's; the arrow's own when not set.</summary>
    public RectTransform? m_rect;
    public SceneObject? m_upArrow;
    public SceneObject? m_downArrow;
    public SceneObject? m_leftArrow;
    public SceneObject? m_rightArrow;

    private RectTransform? Rect => m_rect ??= Transform as RectTransform;

    /// <summary>Shows the image for that side (the up arrow below the target, the down arrow above it, ...) and follows the target.</summary>
    public void Show(HighlightOrientation direction, string targetTag, int targetIndex)
    {
        m_upArrow?.SetActive(direction == HighlightOrientation.Below);
        m_downArrow?.SetActive(direction == HighlightOrientation.Above);
        m_leftArrow?.SetActive(direction == HighlightOrientation.Left);
        m_rightArrow?.SetActive(direction == HighlightOrientation.Right);
        SetTarget(targetTag, targetIndex);
    }

    public override void Position() => Place(Rect, TargetRect());
}

/// <summary>
/// The pool of arrows: the template is the first, and copies of it are made under its parent when
/// every arrow is in use. Hidden arrows are reused in list order; the pool only grows.
/// </summary>
public sealed class TutorialArrowController : Component
{
    public TutorialArrow? m_highlightTemplate;

    private readonly List<TutorialArrow> m_instances = [];

    public IReadOnlyList<TutorialArrow> Instances => m_instances;

    protected override void Awake()
    {
        if (m_highlightTemplate == null)
            return;
        m_highlightTemplate.SceneObject.SetActive(false);
        m_instances.Add(m_highlightTemplate);
    }

    /// <summary>The first arrow not in use, else a new copy of the template (none without a template).</summary>
    public TutorialArrow? GetHightlight()
    {
        foreach (TutorialArrow arrow in m_instances)
        {
            if (arrow.IsAlive() && !arrow.SceneObject.ActiveSelf)
                return arrow;
        }
        if (m_highlightTemplate == null || !m_highlightTemplate.IsAlive())
            return null;
        TutorialArrow copy = SceneObject.Clone(m_highlightTemplate, m_highlightTemplate.Transform.Parent);
        m_instances.Add(copy);
        return copy;
    }

    public void Show(HighlightOrientation direction, string targetTag, int targetIndex)
    {
        TutorialArrow? arrow = GetHightlight();
        if (arrow == null)
            return;
        arrow.SceneObject.SetActive(true);
        arrow.Show(direction, targetTag, targetIndex);
    }

    /// <summary>Puts every arrow away (their targets are kept, no longer followed).</summary>
    public void Hide()
    {
        foreach (TutorialArrow arrow in m_instances)
        {
            if (arrow.IsAlive())
                arrow.SceneObject.SetActive(false);
        }
    }
}
