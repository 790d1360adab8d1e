namespace KIV;

/// <summary>
/// An input playing from a script: queues of slot, duck (place in the side's starting team) and charm
/// (place among the side's charms, -1 for none) choices. An empty queue falls back to a plain choice: the slot of the
/// hand's highest value, the hand's best duck for the slot, no charm. It stands in as the local side's
/// automatic input and as the rival's input until the AI exists; tests and the tutorial's first battle
/// script it. It answers a prompt in the same call when the match skips animations, else on its next
/// update.
/// </summary>
internal sealed class PVPInputScripted : PVPInput
{
    private readonly Queue<PVPStatType> m_stats = new();
    private readonly Queue<int> m_ducks = new();
    private readonly Queue<int> m_charms = new();
    private bool m_statPending;
    private bool m_duckPending;
    private bool m_charmPending;

    /// <summary>Slots still to choose, in order.</summary>
    public Queue<PVPStatType> Stats => m_stats;

    /// <summary>Places in the starting team of the ducks still to play, in order (a duck not in hand: the plain choice).</summary>
    public Queue<int> Ducks => m_ducks;

    /// <summary>Charms still to arm (place among the side's charms; -1 arms none), in order.</summary>
    public Queue<int> Charms => m_charms;

    /// <summary>Prompts answered so far (slot, duck and charm choices).</summary>
    public int Answers { get; private set; }

    public override void Init(PVPPlayer player, IPVPControllerInterface? controller)
    {
        base.Init(player, controller);
        m_statPending = m_duckPending = m_charmPending = false;
    }

    public override void UpdateInput() => AnswerPending();

    public override void PromptStatSelect()
    {
        m_statPending = true;
        AnswerNowWhenSkipping();
    }

    public override void EndStatSelect() => m_statPending = false;

    public override void PromptDuckSelect(PVPStatType chosenStat)
    {
        m_duckPending = true;
        AnswerNowWhenSkipping();
    }

    public override void EndDuckSelect() => m_duckPending = false;

    public override void PromptAbilitySelect()
    {
        m_charmPending = true;
        AnswerNowWhenSkipping();
    }

    public override void EndAbilitySelect() => m_charmPending = false;

    public override void DuckDropped(BattleDuck duck) => SelectDuck(duck);

    public override void PromptEndRoundLogic()
    {
    }

    public override void FinishEndRoundLogic()
    {
    }

    public override void AbilityUsed(AbilityBase charm) => RecordAbility(charm);

    private void AnswerNowWhenSkipping()
    {
        if (m_pvpinterface?.SkipAnimations == true)
            AnswerPending();
    }

    private void AnswerPending()
    {
        if (m_player == null || m_pvpinterface == null)
            return;
        if (m_charmPending)
        {
            m_charmPending = false;
            int index = m_charms.Count > 0 ? m_charms.Dequeue() : -1;
            if (index >= 0 && index < m_player.AbilityList.Count)
                UseAbility(m_player.AbilityList[index]);
            Answers++;
        }
        if (m_statPending)
        {
            m_statPending = false;
            PVPStatType slot = m_stats.Count > 0 ? m_stats.Dequeue() : BestSlot(m_player);
            Answers++;
            SelectStat(slot);
        }
        if (m_duckPending && m_player.SelectedDuck == null && m_player.Hand.Count > 0)
        {
            m_duckPending = false;
            PVPDuckInfo card = PickCard(m_player, m_ducks.Count > 0 ? m_ducks.Dequeue() : -1, m_pvpinterface.GetSelectedStat());
            Answers++;
            SelectDuck(card);
        }
    }

    private static PVPStatType BestSlot(PVPPlayer player)
    {
        PVPStatType best = PVPStatType.A;
        int high = int.MinValue;
        foreach ((PVPStatType slot, int value) in player.GetHighestValueForEachStat())
        {
            if (value > high)
            {
                high = value;
                best = slot;
            }
        }
        return best;
    }

    private static PVPDuckInfo PickCard(PVPPlayer player, int index, PVPStatType slot)
    {
        List<PVPDuckInfo> hand = player.Hand;
        if (index >= 0 && index < player.FullTeam.Count && hand.Contains(player.FullTeam[index]))
            return player.FullTeam[index];
        return (slot == PVPStatType.Unknown ? null : PVPHelper.GetHighestDuckWithStat(hand, slot)) ?? hand[0];
    }
}
