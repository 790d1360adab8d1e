/*
 * Moves a list of ducks to paired targets, walking or flying. The start methods pick the mode and
 * the list, then attach the animation, which calls BeginAnimation to hand out the targets and
 * start one wait for the idle ducks. The run ends through that wait or through a skip, and the
 * cancellation source keeps the two apart: whichever path replaces or drops it silences the wait
 * that held it.
 */
using Engine.Scenes;
using System.Numerics;
using Engine.Tasks;
using Tarnwick.Logging;

namespace KIV;

/// <summary>Ducks walking or flying to their targets (the intro's fly-in, the walks back to the hand); finished once every duck is idle.</summary>
internal sealed class DuckMoveToPositionAnimation : PVPToyAnimation
{
    public List<(BattleDuck Duck, Vector3 Target)>? m_ducksToAnimate;
    public bool m_flyFlag;
    public PlayerHand? m_hand;
    private CancellationTokenSource? m_animationCancelToken;

    public IReadOnlyList<(BattleDuck Duck, Vector3 Target)>? Ducks => m_ducksToAnimate;

    public void Init(PlayerHand hand) => m_hand = hand;

    public void StartIntoAnimation()
    {
        m_flyFlag = true;
        // Hiding comes before the attach, so the ducks set off from the hidden area.
        m_hand?.MoveDucksToHiddenArea();
        m_ducksToAnimate = m_hand?.GetDuckDefaultPoints();
        AttachAnimation();
    }

    public void StartWalkToDefaultAnimation() => Start(false, m_hand?.GetDuckDefaultPoints());

    public void StartFlyToPositions() => Start(true, m_hand?.GetDuckDefaultPoints());

    public void StartFlyRandom() => Start(true, m_hand?.GetRandomFlyPoints());

    public void StartTeamAntimation(List<(BattleDuck Duck, Vector3 Target)> targets) => Start(true, targets);

    private void Start(bool fly, List<(BattleDuck Duck, Vector3 Target)>? targets)
    {
        m_flyFlag = fly;
        m_ducksToAnimate = targets;
        AttachAnimation();
    }

    protected override void BeginAnimation()
    {
        // No hand at start leaves the list null; finishing at once keeps the blocker from holding
        // up its state. An empty list also finishes, since AllIdle is then true.
        if (m_ducksToAnimate == null)
        {
            Log.Warning(LogID.GAME_PVP, "Duck walk animation did not have any ducks to animate!");
            FinishAnimation();
            return;
        }
        // Cancels the wait of an earlier run, which could otherwise finish this one too early.
        CancellationToken token = Replace(ref m_animationCancelToken).Token;
        foreach ((BattleDuck duck, Vector3 target) in m_ducksToAnimate)
        {
            if (m_flyFlag)
                duck.SetFlyTarget(target);
            else
                duck.SetWalkTarget(target);
        }
        WaitAllIdle(m_ducksToAnimate, token).Forget();
    }

    private async Task WaitAllIdle(List<(BattleDuck Duck, Vector3 Target)> ducks, CancellationToken token)
    {
        try
        {
            await FrameTask.WaitUntil(() => AllIdle(ducks), token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        FinishAnimation();
    }

    private static bool AllIdle(List<(BattleDuck Duck, Vector3 Target)> ducks)
    {
        foreach ((BattleDuck duck, _) in ducks)
        {
            // Destroyed ducks are passed over, or the wait would never end.
            if (duck.IsAlive() && duck.CurrentState != DuckBase.DuckState.Idle)
                return false;
        }
        return true;
    }

    protected override void OnSkipPressed()
    {
        // Dropped first, so the wait returns without finishing; SkipBlocker finishes the run
        // itself.
        Drop(ref m_animationCancelToken);
        if (m_ducksToAnimate == null)
            return;
        foreach ((BattleDuck duck, Vector3 target) in m_ducksToAnimate)
        {
            if (!duck.IsAlive())
                continue;
            duck.SetWalkTarget(target);
            duck.PlaceAt(target);
        }
    }
}
