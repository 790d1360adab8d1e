using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// One state of a battle: a component whose scene object shows only while the state is active. The
/// driver enters it, runs <see cref="StateUpdate"/> every frame while it is active and not exiting,
/// and before leaving it waits for the blockers attached to it (<see cref="ExitStateTask"/>).
/// </summary>
internal abstract class GameStateBase : Component
{
    /// <summary>Seconds of game time the driver waits for the blockers before it skips them.</summary>
    public float m_maxBlockTime = 60f;

    protected readonly List<IGameStateBlocker> m_stateBlockers = [];
    protected PVPToyController? m_pvpToy;
    /// <summary>The controller's state banner.</summary>
    protected PVPBannerUI? m_bannerUI;
    private bool m_activeState;
    private bool m_exiting;
    private readonly IGameStateBlocker.BlockerFinished m_removeBlocker;

    protected GameStateBase() => m_removeBlocker = RemoveBlocker;

    public float MaxBlockTime => m_maxBlockTime;

    /// <summary>The driver waits for this state's blockers; its per-frame work does not run.</summary>
    public bool Exiting => m_exiting;

    public bool IsActiveState => m_activeState;

    /// <summary>The blockers attached now.</summary>
    public IReadOnlyList<IGameStateBlocker> Blockers => m_stateBlockers;

    protected PVPToyController Toy => m_pvpToy ?? throw new InvalidOperationException("The battle state was not initialised.");

    public abstract GameState GetGameState();

    public virtual void Init(PVPToyController controller)
    {
        m_pvpToy = controller;
        m_bannerUI = controller.m_bannerUi;
        m_exiting = false;
        SceneObject.SetActive(false);
    }

    protected virtual void OnEnterStateInternal()
    {
    }

    protected virtual void OnExitStateInternal()
    {
    }

    public virtual void StateUpdate()
    {
    }

    /// <summary>The side's input changed: the state prompts the new input for the pending decision.</summary>
    public virtual void PlayerInputSwapped(PVPPlayer player)
    {
    }

    /// <summary>Skips every blocker (last first); false when there was none.</summary>
    public virtual bool CheckSkipState()
    {
        if (m_stateBlockers.Count == 0)
            return false;
        // blockers take themselves off the list while they are skipped
        IGameStateBlocker[] copy = [.. m_stateBlockers];
        for (int i = copy.Length - 1; i >= 0; i--)
            copy[i].SkipBlocker();
        return true;
    }

    public virtual void OnGameRestart()
    {
    }

    public void OnEnterState()
    {
        m_activeState = true;
        SceneObject.SetActive(true);
        OnEnterStateInternal();
        // a state that handed over at once has no banner of its own
        if (m_activeState)
            m_bannerUI?.LaunchBanner(GetGameState());
    }

    public void OnExitState()
    {
        m_activeState = false;
        SceneObject.SetActive(false);
        OnExitStateInternal();
    }

    public bool SkippableState() => m_stateBlockers.Count > 0;

    public void AddBlocker(IGameStateBlocker blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        m_stateBlockers.Add(blocker);
        blocker.OnBlockerComplete += m_removeBlocker;
        m_pvpToy?.UpdateSkippableState();
    }

    public void RemoveBlocker(IGameStateBlocker blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        blocker.OnBlockerComplete -= m_removeBlocker;
        m_stateBlockers.Remove(blocker);
        m_pvpToy?.UpdateSkippableState();
    }

    /// <summary>
    /// Marks the state as exiting and completes, no earlier than the next frame, on the first frame
    /// on which no blocker is attached (true), or when <paramref name="timedOut"/> answers true first
    /// (false: the blockers are still there).
    /// </summary>
    public async Task<bool> ExitStateTask(Func<bool> timedOut, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(timedOut);
        m_exiting = true;
        try
        {
            await FrameTask.NextFrame(token);
            await FrameTask.WaitUntil(() => m_stateBlockers.Count == 0 || timedOut(), token);
            return m_stateBlockers.Count == 0;
        }
        finally
        {
            m_pvpToy?.UpdateSkippableState();
            m_exiting = false;
        }
    }

    /// <summary>Takes every blocker off without skipping it (after the driver gave up waiting).</summary>
    internal void DropBlockers()
    {
        IGameStateBlocker[] copy = [.. m_stateBlockers];
        foreach (IGameStateBlocker blocker in copy)
        {
            blocker.SkipBlocker();
            RemoveBlocker(blocker);
        }
    }
}
