using Engine.Assets;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// One side of a battle: its team of cards, the hand it plays from, its charms, its points and its
/// placed duck, steered by an input that the match prompts for each decision.
/// </summary>
internal class PVPPlayer : Component
{
    public enum PlayerType
    {
        LOCAL = 0,
        OTHER = 1,
    }

    public PlayerType m_playerType;
    public DuckUISelectspot? m_playerSelectSpot;
    public PVPInput? m_input;
    public PlayerHand? m_handUI;
    public PlayerScore? m_pointsUI;
    public PVPAbilitySelector? m_abilityUI;

    protected readonly List<PVPDuckInfo> m_originalTeam = [];
    protected readonly List<PVPDuckInfo> m_team = [];
    protected readonly List<PVPDuckInfo> m_hand = [];
    private List<PVPDuckInfo> m_cachedTeam = [];
    private readonly List<AbilityBase> m_abilityList = [];
    private readonly List<AbilityBase> m_abilityListForAnx = [];
    private readonly List<int> m_abilityRoundWinForAnx = [];
    private int m_points;
    private BattleDuck? m_selectedDuck;
    private int m_maxHandSize;
    private bool m_hasForfeited;
    private KIVLeaderboardEntry? m_playerInfo;
    protected bool m_autoPlaying;
    private int m_activeAbilityIndex = -1;

    public PlayerType MyPlayerType => m_playerType;

    public DuckUISelectspot? PlayerSelectSpot => m_playerSelectSpot;

    public PVPInput? Input => m_input;

    public PlayerHand? HandUI => m_handUI;

    public List<PVPDuckInfo> FullTeam => m_originalTeam;

    public List<PVPDuckInfo> Team => m_team;

    public List<PVPDuckInfo> Hand => m_hand;

    public List<AbilityBase> AbilityList => m_abilityList;

    public List<AbilityBase> AbilityListForAnx => m_abilityListForAnx;

    public List<int> AbilityRoundWinForAnx => m_abilityRoundWinForAnx;

    public int Points => m_points;

    public BattleDuck? SelectedDuck => m_selectedDuck;

    public int MaxHandSize => m_maxHandSize;

    public bool HasForfeited => m_hasForfeited;

    public KIVLeaderboardEntry? KIVLeaderboardEntry => m_playerInfo;

    public int ANXPowerRanking { get; set; }

    public int ANXPartRanking { get; set; }

    /// <summary>The rival side, and a local side in auto-play.</summary>
    public bool AutoControlled => m_playerType == PlayerType.OTHER || m_autoPlaying;

    public int ActiveAbilityIndex
    {
        get => m_activeAbilityIndex;
        set => m_activeAbilityIndex = value;
    }

    /// <summary>Sets the side up for a match.</summary>
    public virtual void InitPlayer(KIVLeaderboardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        m_playerInfo = entry;
        List<PVPDuckInfo> team = entry.PlayerInfo?.m_team ?? [];
        m_team.Clear();
        m_team.AddRange(team);
        m_originalTeam.Clear();
        m_originalTeam.AddRange(team);
        m_hand.Clear();
        m_selectedDuck = null;
        m_hasForfeited = false;
        SetPoints(0);
        ANXPowerRanking = entry.AnxPowerRanking;
        ANXPartRanking = entry.AnxPartRanking;
        int handSize = Math.Max(1, PVPUtils.Settings?.MaxHandSize ?? 1);
        m_handUI?.InitialiseHand(handSize, m_playerType == PlayerType.LOCAL, this);
        m_input?.Init(this, GameContext.For(Host)?.PVP_Toy);
        m_cachedTeam = [];
        foreach (PVPDuckInfo card in m_team)
        {
            card.ResetStatBoosts();
            m_cachedTeam.Add(card);
        }
        m_maxHandSize = handSize;
        m_abilityList.Clear();
        m_abilityListForAnx.Clear();
        m_abilityRoundWinForAnx.Clear();
        if (entry.PlayerInfo?.m_abilityList is { } charms)
            LoadAbilities(charms);
    }

    /// <summary>Builds the side's charms from (id, level) pairs (a rival's keep their levels); a charm no ability plays is left out.</summary>
    public void LoadAbilities(IReadOnlyList<(int ID, int Level)> charms)
    {
        ArgumentNullException.ThrowIfNull(charms);
        m_abilityList.Clear();
        m_abilityListForAnx.Clear();
        m_abilityRoundWinForAnx.Clear();
        CharmManager collection = CharmManager.Instance;
        foreach ((int id, int level) in charms)
        {
            AbilityBase? charm = m_playerType == PlayerType.OTHER ? collection.GetAbilityForBot(id, level) : collection.GetAbility(id, level);
            if (charm == null)
            {
                Log.Warning(LogID.GAME_PVP, "{0} side: charm {1} cannot be played; it is left out of the battle", m_playerType, id);
                continue;
            }
            m_abilityList.Add(charm);
            m_abilityListForAnx.Add(charm);
            m_abilityRoundWinForAnx.Add(-1);
        }
        m_abilityUI?.Init(this);
    }

    /// <summary>Draws random cards of the team until the hand is full or the team is empty.</summary>
    public void FillHand()
    {
        int missing = m_maxHandSize - m_hand.Count;
        for (int i = 0; i < missing && m_team.Count > 0; i++)
        {
            int k = EngineRandom.Shared.Range(0, m_team.Count);
            PVPDuckInfo card = m_team[k];
            m_team.RemoveAt(k);
            m_hand.Add(card);
        }
        UpdateHandUI();
    }

    /// <summary>The team becomes the starting cards again (the same list).</summary>
    public void ReFillHand()
    {
        m_team.Clear();
        m_team.AddRange(m_cachedTeam);
    }

    public void SetMaxHandSize(int size) => m_maxHandSize = size;

    public virtual void UpdateHandUI() => m_handUI?.ShowHand(m_hand);

    /// <summary>Places a duck of the hand.</summary>
    public void SetSelectedDuck(BattleDuck duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (duck.Card == null || !m_hand.Contains(duck.Card))
        {
            Log.Error(LogID.GAME_PVP, "{0} Player is trying to equip a duck which is not in their hand!", m_playerType);
            return;
        }
        if (m_selectedDuck != null)
            m_selectedDuck.StatPanelLocked = false;
        m_selectedDuck = duck;
        duck.StatPanelLocked = true;
    }

    /// <summary>Takes the placed duck out of the hand after a round.</summary>
    public void RemoveSelectedDuckFromHand()
    {
        if (m_selectedDuck is not { } duck)
            return;
        duck.StatPanelLocked = false;
        if (duck.Card != null)
            m_hand.Remove(duck.Card);
        m_playerSelectSpot?.RemoveSelected();
        m_handUI?.DissableDuck(duck);
        m_selectedDuck = null;
    }

    /// <summary>Replaces the placed duck by the hand's duck for <paramref name="card"/>.</summary>
    public void SwapSelectedDuck(PVPDuckInfo card)
    {
        if (m_handUI?.GetDuck(card) is not { } duck)
            return;
        SetSelectedDuck(duck);
        if (m_playerSelectSpot == null)
            return;
        m_playerSelectSpot.RemoveSelected();
        if (!m_playerSelectSpot.SetDuckHere(duck, false))
            Log.Warning(LogID.GAME_PVP, "Swapping ducks failed! Previous duck was not cleared");
        m_playerSelectSpot.OnReturnDuck();
    }

    /// <summary>Replaces the placed duck by a random other duck of the hand.</summary>
    public void SwapSelectedDuckWithRandom()
    {
        if (m_selectedDuck?.Card is not { } old)
            return;
        BattleDuck oldDuck = m_selectedDuck;
        m_hand.Remove(old);
        if (ListUtils.RandomItem(m_hand) is { } card)
            SwapSelectedDuck(card);
        m_hand.Add(old);
        m_handUI?.OnReturnDuck(oldDuck);
    }

    /// <summary>Places a random duck of the hand on the spot.</summary>
    public void SelectRandomDuck()
    {
        if (ListUtils.RandomItem(m_hand) is not { } card || m_handUI?.GetDuck(card) is not { } duck)
            return;
        SetSelectedDuck(duck);
        if (m_playerSelectSpot != null && !m_playerSelectSpot.SetDuckHere(duck, false))
            Log.Warning(LogID.GAME_PVP, "Could not set duck! Previous duck was not cleared");
    }

    public void AddPoints(int points, bool updateText)
    {
        m_points += points;
        if (updateText)
            UpdateScoreUI(false);
    }

    public void UpdateScoreUI(bool animate) => m_pointsUI?.SetText(m_points, animate);

    public void SetPoints(int points)
    {
        m_points = points;
        UpdateScoreUI(false);
    }

    public bool SelectSpotBusy() => m_playerSelectSpot?.Busy ?? false;

    public void ConfirmDuckSelect() => m_input?.EndDuckSelect();

    /// <summary>Per slot the highest current value in the hand (0 when none is higher).</summary>
    public Dictionary<PVPStatType, int> GetHighestValueForEachStat()
    {
        var best = new Dictionary<PVPStatType, int>();
        foreach (PVPStatType slot in EnumExtensions.GetStatList())
        {
            int high = 0;
            foreach (PVPDuckInfo card in m_hand)
                high = Math.Max(high, card.Stats?.GetStatValue(slot) ?? 0);
            best[slot] = high;
        }
        return best;
    }

    public void RemoveAbility(AbilityBase charm) => m_abilityList.Remove(charm);

    public void RoundStarted()
    {
        foreach (AbilityBase charm in m_abilityList)
            charm.RoundStarted();
        UpdateScoreUI(false);
    }

    /// <summary>The team is drawn and fewer than two ducks are left in hand.</summary>
    public bool NoDucks() => m_team.Count == 0 && m_hand.Count < 2;

    /// <summary>Both ducks are placed: the side's armed charm is played.</summary>
    public void LockInAbility() => m_abilityUI?.ConfirmAbility();

    public void Forfeit() => m_hasForfeited = true;

    public string GetName()
    {
        if (m_playerInfo == null)
        {
            Log.Warning(LogID.KIV_UI, "Player info is null, could not retrieve player name");
            return string.Empty;
        }
        return m_playerInfo.PlayerName;
    }
}
