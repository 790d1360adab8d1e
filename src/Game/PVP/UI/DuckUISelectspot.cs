using Engine.Scenes;

namespace KIV;

/// <summary>The spot where a side's placed duck stands. Least form: it holds one duck and refuses a
/// second until the first is taken off.</summary>
internal class DuckUISelectspot : Component
{
    public bool m_isPlayerAutonomous;
    private BattleDuck? m_selected;

    public BattleDuck? Selected => m_selected;

    /// <summary>The spot is moving a duck (never in the least form).</summary>
    public bool Busy => false;

    /// <summary>Puts the duck here; false when another duck stands here already.</summary>
    public bool SetDuckHere(BattleDuck duck, bool rangeCheck)
    {
        _ = rangeCheck;
        ArgumentNullException.ThrowIfNull(duck);
        if (m_selected != null && !ReferenceEquals(m_selected, duck))
            return false;
        m_selected = duck;
        return true;
    }

    public void RemoveSelected() => m_selected = null;

    public void OnReturnDuck()
    {
    }
}
