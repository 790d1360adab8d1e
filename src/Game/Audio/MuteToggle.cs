using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>The on/off switch of a mute in the settings and pause popups: a toggle control with an
/// image for each state.</summary>
internal sealed class MuteToggle : Component
{
    public Image? imageOn;
    public Image? imageOff;
    private Toggle? m_toggle;

    public Toggle? Toggle => m_toggle;

    protected override void Awake() => m_toggle = Get<Toggle>();

    /// <summary>Sets the toggle to <paramref name="on"/> and shows its image.</summary>
    public void SetToggle(bool on)
    {
        if (m_toggle.IsAlive())
            m_toggle!.IsOn = on;
        ToggleImage(on);
    }

    /// <summary>Shows <see cref="imageOn"/> and hides <see cref="imageOff"/> when on, the reverse otherwise.</summary>
    public void ToggleImage(bool on)
    {
        if (imageOn.IsAlive())
            imageOn!.Enabled = on;
        if (imageOff.IsAlive())
            imageOff!.Enabled = !on;
    }
}
