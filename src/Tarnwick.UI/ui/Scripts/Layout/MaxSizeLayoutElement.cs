using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// A layout element that caps the preferred size a sibling element reports (a text that would grow
/// too wide): with a cap above 0 and a main element, the preferred size is the smaller of the cap
/// and the larger of its own authored preferred size and the main element's; otherwise its own.
/// Give it a priority above the content's so the layout system takes the capped value.
/// </summary>
internal class MaxSizeLayoutElement : LayoutElement, ILayoutElement
{
    protected float m_maxWidth = -1f;
    protected float m_maxHeight = -1f;
    protected ILayoutElement? m_mainLayoutElement;

    public float MaxWidth
    {
        get => m_maxWidth;
        set
        {
            m_maxWidth = value;
            SetDirty();
        }
    }

    public float MaxHeight
    {
        get => m_maxHeight;
        set
        {
            m_maxHeight = value;
            SetDirty();
        }
    }

    /// <summary>The sibling whose preferred size is capped (found at wake when not set).</summary>
    public ILayoutElement? MainLayoutElement
    {
        get => m_mainLayoutElement;
        set => m_mainLayoutElement = value;
    }

    /// <summary>The capped preferred width; writing sets the own authored value.</summary>
    public new float PreferredWidth
    {
        get => Capped(base.PreferredWidth, m_maxWidth, static e => e.PreferredWidth);
        set => base.PreferredWidth = value;
    }

    /// <summary>The capped preferred height; writing sets the own authored value.</summary>
    public new float PreferredHeight
    {
        get => Capped(base.PreferredHeight, m_maxHeight, static e => e.PreferredHeight);
        set => base.PreferredHeight = value;
    }

    float ILayoutElement.PreferredWidth => PreferredWidth;

    float ILayoutElement.PreferredHeight => PreferredHeight;

    protected override void Awake()
    {
        if (m_mainLayoutElement != null)
            return;
        foreach (Component c in SceneObject.Components)
        {
            if (!ReferenceEquals(c, this) && c is ILayoutElement element && c.IsAlive())
            {
                m_mainLayoutElement = element;
                break;
            }
        }
    }

    private float Capped(float own, float max, Func<ILayoutElement, float> read)
    {
        if (max > 0f && m_mainLayoutElement is ILayoutElement main && (main is not EngineObject o || o.IsAlive()))
            return MathF.Min(max, MathF.Max(own, read(main)));
        return own;
    }
}
