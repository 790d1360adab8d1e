using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>
/// What the world's boxes and zones tell a colony duck: the area (and lamp) a transport box under
/// it leads to, and how many unsafe zones it stands in. A duck entering an unsafe zone flies away;
/// one entering a no-fly zone walks out of it.
/// </summary>
internal partial class DuckV2
{
    /// <summary>The area of the transport box the duck is over, or none.</summary>
    public AreaTags? IsOverTransportBox;

    /// <summary>The unsafe zones the duck is inside.</summary>
    public int UnsafeZoneCounter;

    /// <summary>The no-fly unsafe zones the duck is inside.</summary>
    public int UnsafeZoneNonFlyingCounter;

    /// <summary>The lamp a release over a transport box sends the duck to (-1: any lamp).</summary>
    public int LampIndexOnRelease => m_lampIndexOnRelease;

    public void SetGoToLampIndex(int index) => m_lampIndexOnRelease = index;

    /// <summary>Sends the duck away from an unsafe place: it flies to a random point of the active
    /// area, or, while the game is paused, once the game resumes. A duck held in the lamp view or
    /// sitting in the soup stays.</summary>
    public void HasEnteredUnsafeArea()
    {
        if (CurrentState == DuckState.HeldInSoup)
            return;
        GameContext? context = GameContext.For(Host);
        if (IsActiveAndEnabled && !WorldNeighbours.For(Host).IsSoupDuck(this))
        {
            if (context?.ToyManager.OrNull() is { IsPaused: true })
                FlyOnceResumed().Forget();
            else
                ChangeState(DuckState.Flying);
        }
        if (context?.AreaManager.OrNull()?.ActiveAreaTag == AreaTags.MainArea && DNA != null)
            context.AudioManager.OrNull()?.PlayQuack(DNA);
    }

    /// <summary>Walks the duck out of a no-fly zone.</summary>
    public void HasEnteredNonFlyingUnsafeArea()
    {
        if (IsActiveAndEnabled)
            ChangeState(DuckState.ExitUnsafeArea);
    }

    private async Task FlyOnceResumed()
    {
        CancellationToken destroyed = DestroyToken;
        while (!destroyed.IsCancellationRequested && GameContext.For(Host)?.ToyManager.OrNull() is { IsPaused: true })
            await FrameTask.NextFrame();
        if (!destroyed.IsCancellationRequested && this.IsAlive())
            ChangeState(DuckState.Flying);
    }
}
