using Engine.Scenes;
using Engine.Rendering;
using Engine.UI;

namespace KIV;

/// <summary>A battle button that shows an on state (speed-up, auto-play): its label is marked when on; its backing takes the set of the week's colour while off.</summary>
internal sealed class PVPToggleButton : Component
{
    public Text? m_label;
    public string m_text = string.Empty;

    /// <summary>The backing shown while off (tinted with the set of the week's colour).</summary>
    public Image? m_backing;
    public Color m_inactiveColour = Color.White;

    public bool IsOn { get; private set; }

    public void SetInactiveColour(Color colour)
    {
        m_inactiveColour = colour;
        if (!IsOn && m_backing != null)
            m_backing.Color = colour;
    }

    public void SetToggle(bool on)
    {
        IsOn = on;
        if (m_label != null)
            m_label.text = on ? "[" + m_text + "]" : m_text;
    }
}
