using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Game;

namespace KIV;

/// <summary>
/// The spot in front of a side where its placed duck stands. It holds one duck and refuses a second;
/// a drop by the player is taken only within <see cref="m_maxPlaceDistane"/>. A duck moving in walks
/// when it is near, flies (x eased in, y at the default ease) when it is far, or is put there at once
/// when the battle skips animations; it then idles for 250 ms of game time before the move counts as
/// complete. Every wait ends when the spot is destroyed.
/// </summary>
internal class DuckUISelectspot : Component, IDuckHolder
{
    public static readonly int s_duckPing = Animator.StringToHash("DuckSpot");
    public const int SettleMilliseconds = 250;

    public PVPPlayer.PlayerType m_acceptedPlayerType;
    public Transform? m_duckPosition;
    public SceneObject? m_icon;
    public float m_maxPlaceDistane = 1f;
    public float m_tweenTime = 1f;
    public Animator? m_uiAnimator;
    public BattleDuck? m_heldDuck;
    public bool m_busy;
    public bool m_isPlayerAutonomous = true;
    public Sequence m_otherDragSequence;
    public Guid uid;
    // the id boxed once: tweens are found by reference
    private object? m_flightId;
    private readonly CancellationTokenSource m_cancleToken = new();
    private readonly BattleDuck.OnMoveComplete m_onMoved;

    public DuckUISelectspot() => m_onMoved = ReportMoveComplete;

    public BattleDuck? HeldDuck => m_heldDuck;

    /// <summary>The duck on the spot (as <see cref="HeldDuck"/>).</summary>
    public BattleDuck? Selected => m_heldDuck;

    public bool Busy => m_busy;

    private Transform Spot => m_duckPosition ?? Transform;

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    public bool SetDuckHere(BattleDuck duck, bool checkRange)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (m_heldDuck != null)
            return false;
        if (checkRange && Planar(Spot.Position, duck.Transform.Position) > m_maxPlaceDistane)
            return false;
        duck.m_interactable = false;
        duck.SetHolder(this);
        duck.SetSOTWAuraActive(false);
        m_heldDuck = duck;
        duck.SetMasking(Engine.Rendering.SpriteMaskInteraction.None);
        if (m_acceptedPlayerType == PVPPlayer.PlayerType.LOCAL && !m_isPlayerAutonomous)
        {
            if (m_uiAnimator.IsAlive())
                m_uiAnimator!.SetBool(s_duckPing, false);
            duck.Hand?.Player?.Input?.SetAllDuckJumpsOff();
            OnReturnDuck(duck);
        }
        return true;
    }

    public void OnReturnDuck()
    {
        if (m_heldDuck != null)
            OnReturnDuck(m_heldDuck);
    }

    public void OnReturnDuck(BattleDuck targetDuck)
    {
        ArgumentNullException.ThrowIfNull(targetDuck);
        m_heldDuck = targetDuck;
        m_busy = true;
        targetDuck.SceneObject.SetActive(true);
        PVPToyController? toy = GameContext.For(Host)?.PVP_Toy;
        if (toy?.SkipAnimations == true)
        {
            targetDuck.Transform.SetParent(Spot, true);
            targetDuck.PlaceAt(Spot.Position);
            ReportMoveComplete(targetDuck);
        }
        else if (Planar(Spot.Position, targetDuck.Transform.Position) < m_maxPlaceDistane)
        {
            targetDuck.Transform.SetParent(Transform, true);
            targetDuck.OnMoveCompleteEvent -= m_onMoved;
            targetDuck.OnMoveCompleteEvent += m_onMoved;
            targetDuck.SetWalkTarget(Spot.Position);
        }
        else
        {
            targetDuck.SetAnimationOverride(DuckBase.DuckState.Flying);
            KillFlight();
            uid = Guid.NewGuid();
            m_flightId = uid;
            Transform t = targetDuck.Transform;
            Vector3 target = Spot.Position;
            Tween x = Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, target.X, m_tweenTime).SetEase(Ease.InQuad).SetLink(targetDuck);
            Tween y = Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, target.Y, m_tweenTime).SetLink(targetDuck);
            m_otherDragSequence = Tweens.Sequence().SetTarget(m_flightId).SetLink(this);
            m_otherDragSequence.Append(x).Join(y);
            m_otherDragSequence.OnComplete(() => Settle().Forget());
        }
        EngineUtils.SetActiveSafe(m_icon, false);
        if (toy != null)
            targetDuck.SetTargetStatString(toy.GetSelectedStat());
    }

    private void KillFlight()
    {
        if (m_flightId != null)
            Tweens.Kill(m_flightId);
        m_otherDragSequence = default;
        m_flightId = null;
        uid = Guid.Empty;
    }

    /// <summary>The duck idles on the spot for 250 ms of game time, then the move counts as complete.</summary>
    private async Task Settle()
    {
        CancellationToken token = m_cancleToken.Token;
        if (token.IsCancellationRequested || m_heldDuck == null)
            return;
        m_heldDuck.ChangeState(DuckBase.DuckState.Idle);
        try
        {
            await FrameTask.Delay(SettleMilliseconds / 1000.0, false, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!token.IsCancellationRequested && m_heldDuck != null)
            ReportMoveComplete(m_heldDuck);
    }

    public void ReportMoveComplete(BattleDuck returnedDuck)
    {
        if (m_heldDuck == null)
            return;
        m_heldDuck.SetAnimationOverride(DuckBase.DuckState.Idle);
        m_heldDuck.Transform.SetParent(Transform, true);
        m_heldDuck.OnMoveCompleteEvent -= m_onMoved;
        returnedDuck?.SetOrientation(m_acceptedPlayerType == PVPPlayer.PlayerType.OTHER);
        m_busy = false;
    }

    public void SetPositionImmediate()
    {
        if (m_heldDuck == null)
            return;
        KillFlight();
        m_heldDuck.Transform.SetParent(Transform, true);
        m_heldDuck.PlaceAt(Spot.Position);
        Settle().Forget();
    }

    public void RemoveSelected()
    {
        EngineUtils.SetActiveSafe(m_icon, true);
        if (m_heldDuck != null)
            m_heldDuck.OnMoveCompleteEvent -= m_onMoved;
        KillFlight();
        m_heldDuck = null;
        m_busy = false;
    }

    public void SetPlayerAutonomous(bool isAI) => m_isPlayerAutonomous = isAI;

    /// <summary>Takes another empty-spot marker (the arena background's), shown as the old one was.</summary>
    public void OverrideIcon(SceneObject icon)
    {
        bool shown = m_icon?.ActiveSelf ?? m_heldDuck == null;
        EngineUtils.SetActiveSafe(m_icon, false);
        m_icon = icon;
        EngineUtils.SetActiveSafe(m_icon, shown);
    }

    protected override void OnDestroy()
    {
        m_cancleToken.Cancel();
        m_cancleToken.Dispose();
        KillFlight();
    }
}
