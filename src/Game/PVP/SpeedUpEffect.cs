using Engine.Audio;

namespace KIV;

/// <summary>One step of the speed-up button: the game's time scale, a click played when chosen, a
/// loop played while active (may be unset).</summary>
internal sealed class SpeedUpEffect
{
    public float m_speedIncreaseAmount = 1f;
    public string m_speedOnClick = string.Empty;
    public string m_speedRepeating = string.Empty;
    private EventInstance m_speedRepeatingInstance;

    public float SpeedIncreaseAmount => m_speedIncreaseAmount;

    public string SpeedOnClick => m_speedOnClick;

    /// <summary>The loop is playing.</summary>
    public bool Repeating => m_speedRepeatingInstance.IsValid();

    public void PlayRepeatingSound(AudioManager? audio)
    {
        if (audio != null && m_speedRepeating.Length > 0)
            m_speedRepeatingInstance = audio.PlayLooping(m_speedRepeating);
    }

    public void StopRepeatingSound(AudioManager? audio)
    {
        if (m_speedRepeating.Length > 0 && m_speedRepeatingInstance.IsValid())
        {
            audio?.StopLooping(m_speedRepeatingInstance, StopMode.Immediate);
            m_speedRepeatingInstance = default;
        }
    }
}
