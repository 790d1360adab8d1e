using Engine.Scenes;
using System.Numerics;
using Engine.Assets;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// The refill of one side's hand: the new duck walks in from the fill end; once it came within
/// 0.85 of its neighbour (or stopped) the other hand ducks follow one by one, a random 50 to 100 ms
/// apart; finished when all of them are idle. A refill with nothing to walk in, or whose walk-in or
/// neighbour duck is destroyed while it waits, finishes with every remaining duck on its slot.
/// </summary>
internal sealed class DuckWalkRefillAnimation : PVPToyAnimation
{
    public const float m_minWalkDuckDistance = 0.85f;
    public const float m_minRandomWalkOffset = 0.05f;
    public const float m_maxRandomWalkOffset = 0.1f;

    public PVPPlayer? m_player;
    public BattleDuck? m_walkInDuck;
    public List<BattleDuck> m_handDucks = [];
    private CancellationTokenSource? m_animSkipCancellationToken;
    private PVPToyController? m_subscribed;

    public void Init(PVPPlayer player)
    {
        m_player = player;
        PlayerHand? hand = player?.HandUI;
        m_walkInDuck = hand?.GetNewDuck();
        m_handDucks.Clear();
        if (hand != null)
        {
            foreach (BattleDuck duck in hand.ActiveDucks)
            {
                if (!ReferenceEquals(duck, m_walkInDuck))
                    m_handDucks.Add(duck);
            }
        }
        if (m_subscribed == null && Toy is { } toy)
        {
            m_subscribed = toy;
            toy.OnDestroyed += CancelAnimation;
        }
    }

    public void CancelAnimation() => Drop(ref m_animSkipCancellationToken);

    private PlayerHand? Hand => m_player?.HandUI;

    private Vector3 Slot(BattleDuck duck) => Hand?.GetDuckPosition(duck) ?? duck.Transform.Position;

    protected override void BeginAnimation()
    {
        if (m_walkInDuck == null || !m_walkInDuck.IsAlive())
        {
            // nothing walks in: the hand simply stands on its slots
            PlaceAll();
            FinishAnimation();
            return;
        }
        m_walkInDuck.SetWalkTarget(Slot(m_walkInDuck));
        FirstDuck(Replace(ref m_animSkipCancellationToken).Token).Forget();
    }

    private async Task FirstDuck(CancellationToken token)
    {
        try
        {
            BattleDuck? compare = Hand?.GetSecondFillDuck();
            BattleDuck walkIn = m_walkInDuck!;
            if (compare != null)
            {
                bool lost = false;
                await FrameTask.WaitUntil(() =>
                {
                    if (!compare.IsAlive() || !walkIn.IsAlive())
                        return lost = true;
                    return Vector3.Distance(walkIn.Transform.Position, compare.Transform.Position) <= m_minWalkDuckDistance
                        || walkIn.CurrentState == DuckBase.DuckState.Idle;
                }, token);
                if (lost)
                {
                    PlaceAll();
                    FinishAnimation();
                    return;
                }
            }
            IRandomSource random = EngineRandom.Shared;
            foreach (BattleDuck duck in m_handDucks)
            {
                double wait = Math.Round(random.Range(m_minRandomWalkOffset, m_maxRandomWalkOffset) * 1000.0, MidpointRounding.ToEven) / 1000.0;
                await FrameTask.Delay(wait, false, token);
                if (duck.IsAlive())
                    duck.SetWalkTarget(Slot(duck));
            }
            await FrameTask.WaitUntil(AllIdle, token);
            FinishAnimation();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private bool AllIdle()
    {
        foreach (BattleDuck duck in m_handDucks)
        {
            if (duck.IsAlive() && duck.CurrentState != DuckBase.DuckState.Idle)
                return false;
        }
        return !m_walkInDuck.IsAlive() || m_walkInDuck!.CurrentState == DuckBase.DuckState.Idle;
    }

    private void PlaceAll()
    {
        if (m_walkInDuck.IsAlive())
            Place(m_walkInDuck!);
        foreach (BattleDuck duck in m_handDucks)
        {
            if (duck.IsAlive())
                Place(duck);
        }
    }

    private void Place(BattleDuck duck)
    {
        Vector3 slot = Slot(duck);
        duck.SetWalkTarget(slot);
        duck.PlaceAt(slot);
    }

    protected override void OnSkipPressed()
    {
        CancelAnimation();
        PlaceAll();
    }
}
