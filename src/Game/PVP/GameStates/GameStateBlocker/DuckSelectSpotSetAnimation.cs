/*
 * Sends the ducks of two select spots back to those spots and waits until neither spot reports
 * busy. Init must supply the spots before the attach; BeginAnimation then starts both moves and a
 * single cancellable wait, while a skip drops that wait and sets both positions directly.
 */
using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>Both placed ducks move onto their select spots; finished once neither spot is busy.</summary>
internal sealed class DuckSelectSpotSetAnimation : PVPToyAnimation
{
    public DuckUISelectspot? m_playerHandUI;
    public DuckUISelectspot? m_otherHandUI;
    private CancellationTokenSource? m_animationCancelToken;

    public void Init(DuckUISelectspot? playerHand, DuckUISelectspot? otherHand)
    {
        m_playerHandUI = playerHand;
        m_otherHandUI = otherHand;
    }

    protected override void BeginAnimation()
    {
        m_playerHandUI?.OnReturnDuck();
        m_otherHandUI?.OnReturnDuck();
        Wait(Replace(ref m_animationCancelToken).Token).Forget();
    }

    /// <summary>
    /// A missing or destroyed spot counts as not busy, so with no spots at all the animation
    /// finishes by itself.
    /// </summary>
    private bool NotBusy() => !(m_playerHandUI.IsAlive() && m_playerHandUI!.Busy) && !(m_otherHandUI.IsAlive() && m_otherHandUI!.Busy);

    private async Task Wait(CancellationToken token)
    {
        try
        {
            await FrameTask.WaitUntil(NotBusy, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        FinishAnimation();
    }

    protected override void OnSkipPressed()
    {
        Drop(ref m_animationCancelToken);
        m_playerHandUI?.SetPositionImmediate();
        m_otherHandUI?.SetPositionImmediate();
    }
}
