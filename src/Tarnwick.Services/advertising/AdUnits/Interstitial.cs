namespace Tarnwick.Advertising;

/// <summary>
/// Base of every interstitial: handed out <see cref="AdState.Ready"/>, then <see cref="AdState.Showing"/>,
/// then <see cref="AdState.Shown"/> or <see cref="AdState.Finished"/>; <see cref="AdState.Invalid"/> again
/// when showing failed. Every assignment of <see cref="AdState.Finished"/> raises <see cref="Finished"/>.
/// </summary>
public class Interstitial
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

    private AdState m_state;

    public event Action<Interstitial>? Finished;

    public string PlacementId { get; set; } = string.Empty;

    public string Provider { get; set; } = string.Empty;

    public string Error { get; set; } = string.Empty;

    public bool Clicked { get; protected set; }

    public bool TestAd { get; set; }

    /// <summary>Stores the state; <see cref="AdState.Finished"/> raises <see cref="Finished"/>, again on
    /// every such assignment.</summary>
    public AdState State
    {
        get => m_state;
        set
        {
            m_state = value;
            if (value == AdState.Finished)
                Finished?.Invoke(this);
        }
    }

    /// <summary>True when the interstitial started showing.</summary>
    public virtual bool Show() => false;

    public virtual void OnClicked() => Clicked = true;

    public virtual void Destroy()
    {
    }
}
