using Engine.Scenes;

namespace KIV;

/// <summary>
/// The ducks a side plays from. Least form until the arena: one battle duck per hand place, made once
/// and bound to the hand's cards in order; a tap plays the duck while the hand can play.
/// </summary>
internal class PlayerHand : Component
{
    /// <summary>The hand's places (the scene makes them; <see cref="InitialiseHand"/> makes what is missing).</summary>
    public List<BattleDuck> m_ducks = [];
    private PVPPlayer? m_player;
    private bool m_interactive;

    /// <summary>The ducks may be tapped to play.</summary>
    public bool CanPlay { get; private set; }

    /// <summary>The hand shows the ducks' stats animated.</summary>
    public bool StatsAnimated { get; private set; }

    public bool Disabled { get; private set; }

    public IReadOnlyList<BattleDuck> Ducks => m_ducks;

    public void InitialiseHand(int size, bool interactive, PVPPlayer player)
    {
        m_player = player;
        m_interactive = interactive;
        Disabled = false;
        for (int i = m_ducks.Count; i < size; i++)
        {
            BattleDuck duck = new SceneObject("BattleDuck" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform).Add<BattleDuck>();
            m_ducks.Add(duck);
        }
        foreach (BattleDuck duck in m_ducks)
        {
            duck.Tapped -= OnDuckTapped;
            duck.Tapped += OnDuckTapped;
            duck.Bind(null);
        }
    }

    /// <summary>Binds the places to the cards in order; places beyond the cards are hidden.</summary>
    public void ShowHand(List<PVPDuckInfo> hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        for (int i = 0; i < m_ducks.Count; i++)
            m_ducks[i].Bind(i < hand.Count ? hand[i] : null);
    }

    /// <summary>The duck standing for <paramref name="card"/>, or none.</summary>
    public BattleDuck? GetDuck(PVPDuckInfo card)
    {
        foreach (BattleDuck duck in m_ducks)
        {
            if (ReferenceEquals(duck.Card, card))
                return duck;
        }
        return null;
    }

    /// <summary>The hand shows at least one duck.</summary>
    public bool HasDucks()
    {
        foreach (BattleDuck duck in m_ducks)
        {
            if (duck.Card != null)
                return true;
        }
        return false;
    }

    public void SetCanPlay(bool canPlay) => CanPlay = canPlay;

    public void DuckStatsAnimated(bool animated) => StatsAnimated = animated;

    public void DuckStatsHide() => StatsAnimated = false;

    public void DissableHand()
    {
        Disabled = true;
        CanPlay = false;
    }

    public void DissableDuck(BattleDuck duck) => duck?.Disable();

    /// <summary>A duck taken back into the hand.</summary>
    public void OnReturnDuck(BattleDuck duck) => duck?.Refresh();

    public void ClearAbilityModifiers()
    {
        foreach (BattleDuck duck in m_ducks)
            duck.DuckStats?.ResetEstimatedStatValue();
    }

    private void OnDuckTapped(BattleDuck duck)
    {
        if (m_interactive && CanPlay && !Disabled && m_player?.Input is { } input)
            input.SelectDuck(duck);
    }
}
