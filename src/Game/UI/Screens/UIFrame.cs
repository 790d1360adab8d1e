using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The heads-up display over the game's screens. What it shows is decided by the
/// <see cref="FrameState"/> the current game screen hands it after folding its override layers.
/// This is the display's least form: it keeps the state it is handed and tells its listeners on
/// every refresh; its elements (buttons, counters, callouts) come with the display's own work.
/// </summary>
internal class UIFrame : UIScreen
{
    /// <summary>The state last handed over; none until the first fold.</summary>
    public FrameState? CurrentFrameState { get; private set; }

    /// <summary>How many times the display applied a state (every refresh).</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Raised after each refresh, with the state applied.</summary>
    public event Action<FrameState>? Refreshed;

    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
            context.UIFrame = this;
    }

    /// <summary>Stores the state and applies it.</summary>
    public void SetCurrentFrameState(FrameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        CurrentFrameState = state;
        Refresh();
    }

    /// <summary>Applies one layer directly over the current state (a screen's next fold replaces it,
    /// since the layer is in no screen's list). Nothing before the first state was handed over.</summary>
    public void AddFrameOverride(FrameStateOverride layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (CurrentFrameState != null)
            SetCurrentFrameState(layer.CreateOverride(CurrentFrameState));
    }

    /// <summary>Applies the current state element by element.</summary>
    public virtual void Refresh()
    {
        if (CurrentFrameState == null)
            return;
        RefreshCount++;
        Refreshed?.Invoke(CurrentFrameState);
    }
}
