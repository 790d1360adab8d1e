using Engine.Tasks;

namespace KIV;

/// <summary>
/// One of the battle's animations that a state waits for (fly-in, spot, compare, refill walk). Least
/// form until the arena gives them their looks: it attaches itself to the state and finishes in the
/// frame it starts, or after <see cref="Duration"/> seconds of game time when one is set.
/// </summary>
internal sealed class BattleAnimation(string name) : IGameStateBlocker
{
    private bool m_complete = true;
    private int m_play;

    public event IGameStateBlocker.BlockerFinished? OnBlockerComplete;

    public string Name { get; } = name;

    /// <summary>Seconds of game time the animation lasts (0: it finishes in the frame it starts).</summary>
    public float Duration { get; set; }

    public bool IsComplete => m_complete;

    /// <summary>Plays on <paramref name="state"/>: attached as its blocker until it finishes.</summary>
    public void Play(GameStateBase state)
    {
        ArgumentNullException.ThrowIfNull(state);
        m_complete = false;
        int play = ++m_play;
        state.AddBlocker(this);
        if (Duration <= 0f)
            SkipBlocker();
        else
            FinishLater(play, state.LifeToken).Forget();
    }

    private async Task FinishLater(int play, CancellationToken token)
    {
        await FrameTask.Delay(Duration, false, token);
        if (play == m_play)
            SkipBlocker();
    }

    public async Task<bool> Blocker(CancellationToken token)
    {
        await FrameTask.WaitUntil(() => m_complete, token);
        return true;
    }

    public void SkipBlocker()
    {
        if (m_complete)
            return;
        m_complete = true;
        OnBlockerComplete?.Invoke(this);
    }

    public override string ToString() => Name;
}
