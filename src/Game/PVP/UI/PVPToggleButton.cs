using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>A battle button that shows an on state (speed-up, auto-play). Least form: a label marked when on.</summary>
internal sealed class PVPToggleButton : Component
{
    public Text? m_label;
    public string m_text = string.Empty;

    public bool IsOn { get; private set; }

    public void SetToggle(bool on)
    {
        IsOn = on;
        if (m_label != null)
            m_label.text = on ? "[" + m_text + "]" : m_text;
    }
}
