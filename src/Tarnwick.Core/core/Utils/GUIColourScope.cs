using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.Core;

/// <summary>Sets the immediate-mode interface colour until disposed, then puts the previous one back.</summary>
public struct GUIColourScope : IDisposable
{
    private readonly Color m_prevColour;

    public GUIColourScope(Color newColour)
    {
        m_prevColour = ImmediateGui.Color;
        ImmediateGui.Color = newColour;
    }

    public readonly void Dispose() => ImmediateGui.Color = m_prevColour;
}

/// <summary>Sets the immediate-mode interface content colour until disposed, then puts the previous one back.</summary>
public struct GUIContentColourScope : IDisposable
{
    private readonly Color m_prevColour;

    public GUIContentColourScope(Color newColour)
    {
        m_prevColour = ImmediateGui.ContentColor;
        ImmediateGui.ContentColor = newColour;
    }

    public readonly void Dispose() => ImmediateGui.ContentColor = m_prevColour;
}
