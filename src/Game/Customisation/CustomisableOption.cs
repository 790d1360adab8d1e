using Engine.Scenes;

namespace KIV;

/// <summary>Least form of a cell of the customisation catalogue (its own issue grows it): keyed by its data's id.</summary>
internal class CustomisableOption : Component
{
    private CustomisationData? m_customisationData;

    public CustomisationData? Data
    {
        get => m_customisationData;
        set => m_customisationData = value;
    }
}
