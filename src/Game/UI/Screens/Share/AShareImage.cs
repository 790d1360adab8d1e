using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>One layout of the share screen: a duck shown in an area that makes the picture.</summary>
internal abstract class AShareImage : Component
{
    public UIDuckImage? m_uiDuck;

    /// <summary>The area of the layout that makes the picture.</summary>
    public RectTransform? m_constraintsRect;

    public virtual RectTransform? Constraints => m_constraintsRect;

    public virtual void Populate(DuckV2 duck) => m_uiDuck.OrNull()?.Initialize(duck);
}

/// <summary>The duck's portrait alone, on a postcard.</summary>
internal sealed class PostcardShareImage : AShareImage
{
}

/// <summary>The duck in the spotlight with its three parts, its description and its name.</summary>
internal sealed class SpotlightShareImage : AShareImage
{
    public DuckTraitsUI? m_traitsUI;

    public Tarnwick.UI.SmartText.SmartText? m_descriptionText;

    public Tarnwick.UI.SmartText.SmartText? m_duckNameText;

    public override void Populate(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        base.Populate(duck);
        m_traitsUI.OrNull()?.Populate(duck, false, false, null);
        if (m_descriptionText.IsAlive())
            m_descriptionText.text = duck.DNA?.GetLocalisedDescription() ?? string.Empty;
        if (m_duckNameText.IsAlive())
            m_duckNameText.text = duck.DuckName;
    }
}
