namespace KIV;

/// <summary>
/// The tick's seats: the active list's ducks in list order beside a copy of each one's state,
/// which the duck writes together with its own (see <see cref="DuckBase.CurrentState"/>). The tick
/// picks a duck's walk or idle from the copy, read in order from one array, rather than from the
/// duck object: walkers and idlers mixed at random through the list otherwise keep the processor
/// guessing wrongly on each duck while that object is still on its way from memory.
/// </summary>
internal partial class DuckManager
{
    private DuckV2?[] m_seatDucks = [];
    private DuckBase.DuckState[] m_seatStates = [];
    // the seated duck's transform, mover and world order, so the tick reaches them without going through the duck
    private Engine.Scenes.Transform?[] m_seatTransforms = [];
    private DuckWander?[] m_seatWanders = [];
    private DuckSpriteAssigner.WorldOrder?[] m_seatOrders = [];

    /// <summary>The duck at <paramref name="index"/> of the ticked list as its seat holds it, seating it
    /// there first when it does not hold that seat (a list changed by anyone, a new duck, a duck
    /// seated elsewhere, a new mover).</summary>
    private void TickSeated(int index, DuckV2 duck, float dt, in ColonyFrame frame)
    {
        // a duck that points at a seat of this copy holds it: seating a duck takes the seat from the one before
        if (!ReferenceEquals(duck.m_stateSeat, m_seatStates) || duck.m_stateSeatIndex != index
            || !ReferenceEquals(m_seatWanders[index], duck.m_wander))
            Seat(index, duck);
        duck.UpdateInColony(dt, frame, m_seatStates[index], m_seatTransforms[index]!, m_seatWanders[index], m_seatOrders[index]!);
    }

    private void Seat(int index, DuckV2 duck)
    {
        if (index >= m_seatDucks.Length)
            GrowSeats(index + 1);
        DuckV2? previous = m_seatDucks[index];
        if (previous is not null && ReferenceEquals(previous.m_stateSeat, m_seatStates) && previous.m_stateSeatIndex == index)
            previous.m_stateSeat = null;
        m_seatDucks[index] = duck;
        m_seatTransforms[index] = duck.Transform;
        m_seatWanders[index] = duck.m_wander;
        m_seatOrders[index] = duck.SpriteAssigner.Order;
        m_seatStates[index] = duck.CurrentState;
        duck.m_stateSeat = m_seatStates;
        duck.m_stateSeatIndex = index;
    }

    private void GrowSeats(int needed)
    {
        int size = Math.Max(needed, Math.Max(16, m_seatDucks.Length * 2));
        DuckBase.DuckState[] oldStates = m_seatStates;
        Array.Resize(ref m_seatDucks, size);
        Array.Resize(ref m_seatTransforms, size);
        Array.Resize(ref m_seatWanders, size);
        Array.Resize(ref m_seatOrders, size);
        var states = new DuckBase.DuckState[size];
        Array.Copy(oldStates, states, oldStates.Length);
        m_seatStates = states;
        // every duck seated in the old copy writes into the new one from now on
        foreach (DuckV2? duck in m_seatDucks)
        {
            if (duck is not null && ReferenceEquals(duck.m_stateSeat, oldStates))
                duck.m_stateSeat = states;
        }
    }
}
