using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// Switches all interface input on or off by enabling or disabling the scene's interface event
/// system (<see cref="m_eventSystem"/>). Placed in the main scene; exists once its scene object has
/// been created (<see cref="BaseSingleton{T}.Exists"/>). Without an event system set, the switch is
/// kept as a flag alone.
/// </summary>
internal sealed class InputManager : SceneSingleton<InputManager>
{
    /// <summary>The interface event system this manager switches (authored).</summary>
    public EventSystem? m_eventSystem;

    private bool m_inputOn = true;

    /// <summary>Whether the event system is enabled (the flag when there is none).</summary>
    public bool InputEnabled => m_eventSystem.IsAlive() ? m_eventSystem.Enabled : m_inputOn;

    /// <summary>Whether interface input is taken (<see cref="InputEnabled"/>).</summary>
    public bool InputOn => InputEnabled;

    /// <summary>Turns all interface input on or off.</summary>
    public void EnableInput(bool enabled)
    {
        m_inputOn = enabled;
        if (m_eventSystem.IsAlive())
            m_eventSystem.Enabled = enabled;
    }
}
