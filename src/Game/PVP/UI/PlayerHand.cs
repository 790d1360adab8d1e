using Engine.Tasks;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// A side's row of battle ducks. The ducks are made once per match, one per slot, and recycled
/// through a hidden pool: filling, emptying and returning ducks never make or destroy one (only the
/// intro's team ducks are made on demand). Slot i stands at the anchor plus (origin + spacing x i)
/// in x, the origin centring a full row. Ducks are stepped by the hand each frame on the game's
/// scaled time; only the local side's ducks may be dragged or tapped, and only while selection is open.
/// </summary>
internal class PlayerHand : Component, IDuckHolder
{
    public Transform? m_handLocation;
    public Vector3 m_duckWalkInPosition;
    /// <summary>Makes the stat-icon column of the hand (none: no column).</summary>
    public Func<PlayerHand, DuckStatSpriteMapper>? m_spriteMapperTemplate;
    /// <summary>Makes a battle duck under a parent at a world position (the battle duck template).</summary>
    public Func<PlayerHand, Transform, Vector3, BattleDuck>? m_battleDuckTemplate;
    public Camera? m_camera;
    public float m_horizontalSpacing = 2f;
    public float m_iconSpacing = 1.4f;
    public DuckHandPositionController? m_duckPositionController;
    public bool m_fillFromLeftFlag;
    public List<BattleDuck> m_activeDucks = [];
    public List<BattleDuck> m_inactiveDucks = [];
    public bool m_interactable;
    public bool m_canPlay;
    public PVPPlayer? m_player;
    public float m_horizontalOrigin;
    public DuckStatSpriteMapper? m_spriteMapper;
    public float m_handSize = 4f;
    public AbilityBase? m_selectedAbility;
    public DuckMoveToPositionAnimation m_ducksMoveAnimator = new();
    private readonly BattleDuck.OnMoveComplete m_orient;

    public PlayerHand() => m_orient = SetDuckOrientation;

    public IReadOnlyList<BattleDuck> ActiveDucks => m_activeDucks;

    /// <summary>The ducks in hand, in slot order (as <see cref="ActiveDucks"/>).</summary>
    public IReadOnlyList<BattleDuck> Ducks => m_activeDucks;

    public IReadOnlyList<BattleDuck> PooledDucks => m_inactiveDucks;

    public DuckMoveToPositionAnimation DuckPositionAnimator => m_ducksMoveAnimator;

    public DuckHandPositionController? PositionController => m_duckPositionController;

    public DuckStatSpriteMapper? SpriteMapper => m_spriteMapper;

    public AbilityBase? SelectedAbility => m_selectedAbility;

    public PVPPlayer? Player => m_player;

    public bool DucksMovable => m_interactable && m_canPlay;

    public bool CanPlay => m_canPlay;

    public Vector3 DuckWalkInPosition => Anchor.Position + m_duckWalkInPosition;

    private Transform Anchor => m_handLocation ?? Transform;

    public void InitialiseHand(int handSize, bool interactable, PVPPlayer player)
    {
        m_interactable = interactable;
        m_player = player;
        m_handSize = Math.Max(1, handSize);
        m_canPlay = false;
        InitSpacing();
        m_ducksMoveAnimator.Init(this);

        if (m_spriteMapper.IsAlive())
            EngineObject.Destroy(m_spriteMapper!.SceneObject);
        m_spriteMapper = null;
        if (m_spriteMapperTemplate != null)
        {
            m_spriteMapper = m_spriteMapperTemplate(this);
            if (m_spriteMapper.SceneObject.Get<Canvas>() is { } canvas)
                canvas.WorldCamera = m_camera;
            m_spriteMapper.Transform.SetParent(Anchor, false);
            m_spriteMapper.Transform.Position = GetSpriteMapperPosition();
            m_spriteMapper.Init(this);
        }

        for (int i = m_activeDucks.Count - 1; i >= 0; i--)
            DestroyDuck(m_activeDucks[i]);
        for (int i = m_inactiveDucks.Count - 1; i >= 0; i--)
            DestroyDuck(m_inactiveDucks[i]);
        m_activeDucks.Clear();
        m_inactiveDucks.Clear();

        for (int i = 0; i < (int)m_handSize; i++)
        {
            BattleDuck duck = MakeDuck(GetDuckPosition(i));
            duck.SceneObject.SetActive(false);
            duck.SetHolder(this);
            duck.m_interactable = false;
            m_inactiveDucks.Add(duck);
            duck.SetCamera(m_camera);
            duck.OnMoveCompleteEvent += m_orient;
        }
    }

    private BattleDuck MakeDuck(Vector3 position)
    {
        BattleDuck duck = m_battleDuckTemplate != null
            ? m_battleDuckTemplate(this, Anchor, position)
            : BattleDuckTemplate.Create(Host, Anchor, position, null);
        duck.Init(this);
        // the panel's world canvas is placed through the battle camera
        if (duck.StatUI?.SceneObject.Get<Canvas>() is { } canvas)
            canvas.WorldCamera = m_camera;
        return duck;
    }

    private void DestroyDuck(BattleDuck duck)
    {
        if (!duck.IsAlive())
            return;
        duck.OnMoveCompleteEvent -= m_orient;
        EngineObject.Destroy(duck.SceneObject);
    }

    public void ShowHand(List<PVPDuckInfo> hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        while (m_activeDucks.Count < hand.Count && m_inactiveDucks.Count > 0)
        {
            BattleDuck duck = m_inactiveDucks[^1];
            duck.Show(hand[m_activeDucks.Count], m_interactable);
            if (m_fillFromLeftFlag)
                m_activeDucks.Insert(0, duck);
            else
                m_activeDucks.Add(duck);
            m_inactiveDucks.RemoveAt(m_inactiveDucks.Count - 1);
            duck.Transform.Rotation = Quaternion.Identity;
            duck.SetMoverTarget(duck.Transform.Position);
            duck.m_interactable = DucksMovable;
        }
    }

    public void DissableHand()
    {
        m_canPlay = false;
        for (int i = m_activeDucks.Count - 1; i >= 0; i--)
        {
            BattleDuck duck = m_activeDucks[i];
            duck.Hide();
            duck.SetHolder(this);
            duck.Transform.SetParent(Anchor, true);
            m_inactiveDucks.Add(duck);
        }
        m_activeDucks.Clear();
    }

    public void DissableDuck(BattleDuck duck)
    {
        if (duck == null)
            return;
        duck.SetHolder(this);
        duck.Transform.SetParent(Anchor, true);
        // a duck leaving the hand waits where the next one walks in from
        duck.PlaceAt(DuckWalkInPosition);
        duck.SceneObject.SetActive(false);
        if (!m_inactiveDucks.Contains(duck))
            m_inactiveDucks.Add(duck);
        m_activeDucks.Remove(duck);
    }

    /// <summary>Takes a duck back: it walks to its slot, its raw stats shown and faded in.</summary>
    public void OnReturnDuck(BattleDuck targetDuck)
    {
        if (targetDuck == null)
            return;
        targetDuck.SetHolder(this);
        targetDuck.Transform.SetParent(Anchor, true);
        targetDuck.SetWalkTarget(GetDuckPosition(targetDuck));
        targetDuck.SetBasicStatString();
        targetDuck.AnimateStats(true);
    }

    public void SetCanPlay(bool canMove)
    {
        m_canPlay = canMove;
        foreach (BattleDuck duck in m_activeDucks)
            duck.m_interactable = m_interactable && m_canPlay;
    }

    public void DuckDropped(BattleDuck duck)
    {
        if (m_interactable && m_canPlay && m_player?.Input is { } input)
            input.DuckDropped(duck);
        else if (duck.Holder is { } holder)
            holder.OnReturnDuck(duck);
    }

    public void DuckClicked(BattleDuck duck)
    {
        if (m_canPlay && m_player?.Input is { } input)
            input.SelectDuck(duck);
    }

    public Vector3 GetDuckPosition(int index) => Anchor.Position + new Vector3(m_horizontalOrigin + m_horizontalSpacing * index, 0f, 0f);

    /// <summary>The slot of the duck in the row; (0, 0, 0) for a duck not in hand.</summary>
    public Vector3 GetDuckPosition(BattleDuck duck)
    {
        int index = m_activeDucks.IndexOf(duck);
        return index < 0 ? Vector3.Zero : GetDuckPosition(index);
    }

    public BattleDuck? GetUIElementForDuck(PVPDuckInfo duck)
    {
        foreach (BattleDuck d in m_activeDucks)
        {
            if (ReferenceEquals(d.PVPDuckInfo, duck))
                return d;
        }
        return null;
    }

    /// <summary>The duck standing for <paramref name="card"/>, or none (as <see cref="GetUIElementForDuck"/>).</summary>
    public BattleDuck? GetDuck(PVPDuckInfo card) => GetUIElementForDuck(card);

    public bool HasDucks() => m_activeDucks.Count > 0;

    private BattleDuck? SelectedDuck => m_player?.SelectedDuck;

    public List<(BattleDuck Duck, Vector3 Target)> GetDuckDefaultPoints()
    {
        var points = new List<(BattleDuck, Vector3)>(m_activeDucks.Count);
        foreach (BattleDuck duck in m_activeDucks)
        {
            if (!ReferenceEquals(duck, SelectedDuck))
                points.Add((duck, GetDuckPosition(duck)));
        }
        return points;
    }

    public List<(BattleDuck Duck, Vector3 Target)> GetRandomFlyPoints()
    {
        var points = new List<(BattleDuck, Vector3)>(m_activeDucks.Count);
        foreach (BattleDuck duck in m_activeDucks)
        {
            if (!ReferenceEquals(duck, SelectedDuck))
                points.Add((duck, HandFieldPoint()));
        }
        return points;
    }

    private Vector3 HandFieldPoint() => m_duckPositionController?.HandField.GetRandomLocation() ?? Anchor.Position;

    public void MoveDucksToHiddenArea()
    {
        foreach (BattleDuck duck in m_activeDucks)
            duck.PlaceAt(HandFieldPoint());
    }

    /// <summary>New ducks for the side's team, each at a random point of the team field and paired with a point of the fly-to field; the caller owns them.</summary>
    public List<(BattleDuck Duck, Vector3 Target)> GetTeamDucks()
    {
        var points = new List<(BattleDuck, Vector3)>();
        if (m_player == null)
            return points;
        foreach (PVPDuckInfo card in m_player.FullTeam)
        {
            Vector3 at = m_duckPositionController?.TeamField.GetRandomLocation() ?? Anchor.Position;
            BattleDuck duck = MakeDuck(at);
            duck.Show(card, true);
            points.Add((duck, m_duckPositionController?.TeamFlyTo.GetRandomLocation() ?? Anchor.Position));
        }
        return points;
    }

    public BattleDuck? GetNewDuck() => m_activeDucks.Count == 0 ? null : m_fillFromLeftFlag ? m_activeDucks[0] : m_activeDucks[^1];

    public BattleDuck? GetSecondFillDuck() => m_activeDucks.Count < 2 ? null : m_fillFromLeftFlag ? m_activeDucks[1] : m_activeDucks[^2];

    public void DuckStatsAnimated(bool value)
    {
        foreach (BattleDuck duck in m_activeDucks)
        {
            if (!ReferenceEquals(duck, SelectedDuck))
                duck.AnimateStats(value);
        }
        m_spriteMapper?.PlayAnim(value);
    }

    public void DuckStatsHide()
    {
        foreach (BattleDuck duck in m_activeDucks)
        {
            if (!ReferenceEquals(duck, SelectedDuck))
                duck.HideStats();
        }
        m_spriteMapper?.Hide();
    }

    /// <summary>Previews a charm on the hand: every panel takes the charm's stat preview
    /// (<see cref="AbilityBase.StatUIModifier"/>, or <paramref name="modifier"/> when given) as its label hook and reloads.</summary>
    public void AddAbilityModifierToDuckStats(AbilityBase ability, BattleDuckStatsUI.OnShowStat? modifier = null)
    {
        ArgumentNullException.ThrowIfNull(ability);
        m_selectedAbility = ability;
        modifier ??= ability.StatUIModifier;
        foreach (BattleDuck duck in m_activeDucks)
            duck.StatUI?.SetAbilityModifier(modifier);
    }

    public void ClearAbilityModifiers()
    {
        m_selectedAbility = null;
        foreach (BattleDuck duck in m_activeDucks)
        {
            duck.StatUI?.ClearAbilityModifier();
            duck.DuckStats?.ResetEstimatedStatValue();
        }
    }

    public void InitSpacing() => m_horizontalOrigin = -0.5f * m_horizontalSpacing * (m_handSize - 1f);

    public Vector3 GetSpriteMapperPosition() => GetDuckPosition(0) - new Vector3(m_iconSpacing, 0f, 0f);

    public void ReSpaceElements()
    {
        InitSpacing();
        if (m_spriteMapper.IsAlive())
            m_spriteMapper!.Transform.Position = GetSpriteMapperPosition();
        for (int i = 0; i < m_activeDucks.Count; i++)
            m_activeDucks[i].PlaceAt(GetDuckPosition(i));
    }

    /// <summary>A hand duck that finished a move faces the arena: left on the rival's side, right on the player's.</summary>
    private void SetDuckOrientation(BattleDuck duck)
    {
        if (!m_activeDucks.Contains(duck))
            return;
        duck.SetOrientation(m_player?.MyPlayerType == PVPPlayer.PlayerType.OTHER);
    }

    protected override void Update()
    {
        float dt = Host.Time.Delta;
        for (int i = 0; i < m_activeDucks.Count; i++)
            m_activeDucks[i].StepDuck(dt);
    }
}
