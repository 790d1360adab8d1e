using Engine.Scenes;
using Engine.Tasks;
using Engine.Assets;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// What steers a battle side: the match prompts it for each decision (choose a stat slot, arm a charm,
/// place a duck) and asks the match back through its controller interface.
/// </summary>
internal abstract class PVPInput : Component
{
    protected PlayerHand? m_playerHand;
    protected PVPPlayer? m_player;
    protected PVPStatType m_storedStat = PVPStatType.Unknown;
    protected IPVPControllerInterface? m_pvpinterface;
    private readonly List<BattleDuck> m_best = [];

    public PVPPlayer? Player => m_player;

    public IPVPControllerInterface? ControllerInterface => m_pvpinterface;

    public virtual void Init(PVPPlayer player, IPVPControllerInterface? controller)
    {
        m_player = player;
        m_pvpinterface = controller;
        m_playerHand = player?.HandUI;
        m_storedStat = PVPStatType.Unknown;
    }

    public virtual void UpdateInput()
    {
    }

    public abstract void PromptStatSelect();

    public abstract void EndStatSelect();

    public abstract void PromptDuckSelect(PVPStatType chosenStat);

    public abstract void EndDuckSelect();

    public abstract void PromptAbilitySelect();

    public abstract void EndAbilitySelect();

    public abstract void DuckDropped(BattleDuck duck);

    public abstract void PromptEndRoundLogic();

    public abstract void FinishEndRoundLogic();

    public abstract void AbilityUsed(AbilityBase charm);

    /// <summary>Chooses the round's slot when this side may.</summary>
    public void SelectStat(PVPStatType slot)
    {
        if (m_pvpinterface != null && m_player != null && m_pvpinterface.PlayerCanChangeStat(m_player))
            m_pvpinterface.SetSelectedStat(slot);
    }

    /// <summary>Highlights the hand's ducks holding the best value of a slot (<see cref="PVPStatType.Unknown"/>: the slot last highlighted).</summary>
    public void SetBestDuckJump(PVPStatType slot)
    {
        if (slot != PVPStatType.Unknown)
            m_storedStat = slot;
        if (m_storedStat == PVPStatType.Unknown || m_playerHand == null || !m_playerHand.HasDucks())
            return;
        m_best.Clear();
        int high = int.MinValue;
        foreach (BattleDuck duck in m_playerHand.Ducks)
        {
            if (duck.DuckStats is not { } stats || duck.Card == null)
                continue;
            int value = stats.GetStatValue(m_storedStat);
            if (value > high)
            {
                high = value;
                m_best.Clear();
            }
            if (value == high)
                m_best.Add(duck);
        }
        SetDuckJumpWithOffset(m_best).Forget();
    }

    /// <summary>Makes the ducks jump one after another, a random offset apart.</summary>
    public async Task SetDuckJumpWithOffset(IReadOnlyList<BattleDuck> ducks)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        float offset = EngineRandom.Shared.Range(0.2f, 1.0f);
        if (m_playerHand != null)
        {
            foreach (BattleDuck duck in m_playerHand.Ducks)
            {
                duck.IsBestStatDuck = false;
                duck.SetAnimJump(false);
            }
        }
        BattleDuck[] best = [.. ducks];
        foreach (BattleDuck duck in best)
            duck.IsBestStatDuck = true;
        for (int i = 0; i < best.Length; i++)
        {
            best[i].IsBestStatDuck = true;
            best[i].SetAnimJump(true);
            if (i < best.Length - 1)
                await FrameTask.Delay(Math.Ceiling(offset * 1000.0) / 1000.0, false, LifeToken);
        }
    }

    public void SetAllDuckJumpsOff()
    {
        if (m_playerHand == null)
            return;
        foreach (BattleDuck duck in m_playerHand.Ducks)
            duck.SetAnimJump(false);
    }

    /// <summary>Uses a charm against the opponent in the round's slot.</summary>
    public void UseAbility(AbilityBase? charm)
    {
        if (charm == null || m_player == null || m_pvpinterface == null)
            return;
        charm.m_playInfo = new AbilityBase.PlayInfo
        {
            Player = m_player,
            Enemy = m_pvpinterface.GetOpponent(m_player.MyPlayerType),
            ChosenStat = m_pvpinterface.GetSelectedStat(),
        };
        charm.OnAbilitySelected();
        AbilityUsed(charm);
        m_player.RemoveAbility(charm);
    }

    public void CloseInput()
    {
        EndStatSelect();
        EndDuckSelect();
        FinishEndRoundLogic();
    }

    /// <summary>Plays the hand's duck for a card.</summary>
    public void SelectDuck(PVPDuckInfo card)
    {
        if (m_playerHand?.GetDuck(card) is { } duck)
            SelectDuck(duck);
    }

    /// <summary>Puts the duck on the side's spot and places it.</summary>
    public void SelectDuck(BattleDuck duck)
    {
        if (m_player?.PlayerSelectSpot is { } spot && spot.SetDuckHere(duck, false))
            m_player.SetSelectedDuck(duck);
    }

    /// <summary>Questions and choices go to <paramref name="controller"/> from now on.</summary>
    public void ChangeControllerInterface(IPVPControllerInterface controller) => m_pvpinterface = controller;

    /// <summary>Records the used charm's place among the side's charms of the match.</summary>
    protected void RecordAbility(AbilityBase charm)
    {
        if (m_player != null)
            m_player.ActiveAbilityIndex = m_player.AbilityListForAnx.IndexOf(charm);
    }
}
