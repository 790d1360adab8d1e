namespace Tarnwick.Advertising;

/// <summary>
/// Base of every rewarded video. Holders read <see cref="State"/> until it is <see cref="AdState.Shown"/>
/// or later, then <see cref="RewardUserState"/>; the provider decides the outcome through
/// <see cref="Skipped"/>. The outcome is <see cref="RewardState.Undetermined"/> whenever the state, as
/// the video reports it, is <see cref="AdState.Showing"/> or lower.
/// </summary>
public class Video
{
    public enum AdState
    {
        Invalid = 0,
        Loading = 1,
        Ready = 2,
        Showing = 3,
        Shown = 4,
        Finished = 5,
    }

    public enum RewardState
    {
        Undetermined = 0,
        Skipped = 1,
        Reward = 2,
    }

    private AdState m_state;

    public Video()
    {
        // through the virtual setter, as every later assignment
        State = AdState.Invalid;
    }

    /// <summary>Raised with the video when its outcome is decided through <see cref="Skipped"/>.</summary>
    public event Action<Video>? Rewarded;

    public string PlacementId { get; set; } = string.Empty;

    public string Provider { get; set; } = string.Empty;

    public string Error { get; set; } = string.Empty;

    public bool TestAd { get; set; }

    public RewardState RewardUserState { get; protected set; }

    public bool AwardUser => RewardUserState == RewardState.Reward;

    /// <summary>The stored state (a derived video may report another). Writing stores the value, then
    /// judges the state as read back: <see cref="AdState.Showing"/> or lower resets the outcome.</summary>
    public virtual AdState State
    {
        get => m_state;
        set
        {
            m_state = value;
            if (State <= AdState.Showing)
                RewardUserState = RewardState.Undetermined;
        }
    }

    /// <summary>The state as stored, whatever a derived video reports.</summary>
    protected AdState StoredState => m_state;

    /// <summary>True when the video started showing.</summary>
    public virtual bool Show() => false;

    /// <summary>The outcome is known: skipped, or watched to the reward. The state does not change.</summary>
    public virtual void Skipped(bool didSkip)
    {
        RewardUserState = didSkip ? RewardState.Skipped : RewardState.Reward;
        Rewarded?.Invoke(this);
    }

    public virtual void Destroy() => State = AdState.Invalid;
}
