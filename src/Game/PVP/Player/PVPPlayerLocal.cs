using Game;

namespace KIV;

/// <summary>The local side: a manual and an automatic input, switched by the auto-play button.</summary>
internal sealed class PVPPlayerLocal : PVPPlayer
{
    public PVPInput? m_manualInput;
    public PVPInput? m_autoInput;
    private bool m_hasPlayerUsedAutoInput;
    private PVPToyController? m_pvpToy;

    /// <summary>The player let the automatic input play at least once this match.</summary>
    public bool HasUsedAutoInput => m_hasPlayerUsedAutoInput;

    public override void InitPlayer(KIVLeaderboardEntry entry)
    {
        m_pvpToy = GameContext.For(Host)?.PVP_Toy;
        m_hasPlayerUsedAutoInput = false;
        base.InitPlayer(entry);
        if (m_autoInput != null && !ReferenceEquals(m_autoInput, m_input))
            m_autoInput.Init(this, m_pvpToy);
        if (m_manualInput != null && !ReferenceEquals(m_manualInput, m_input))
            m_manualInput.Init(this, m_pvpToy);
        if (m_playerSelectSpot != null)
            m_playerSelectSpot.m_isPlayerAutonomous = false;
    }

    /// <summary>The auto-play button: manual to automatic and back.</summary>
    public void SwapInput()
    {
        bool usingAuto = ReferenceEquals(m_input, m_manualInput);
        PVPInput? previous = m_input;
        m_autoPlaying = usingAuto;
        m_input = usingAuto ? m_autoInput : m_manualInput;
        if (usingAuto)
            m_hasPlayerUsedAutoInput = true;
        if (m_playerSelectSpot != null)
            m_playerSelectSpot.m_isPlayerAutonomous = usingAuto;
        previous?.CloseInput();
        m_pvpToy?.OnInputModeSwapped(this, usingAuto);
    }

    /// <summary>Switches to the automatic input without telling anybody.</summary>
    public void UseAutoInput()
    {
        m_hasPlayerUsedAutoInput = true;
        m_autoPlaying = true;
        m_input = m_autoInput;
    }
}
