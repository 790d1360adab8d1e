namespace KIV;

/// <summary>What the heads-up display asks of the hub: the hole's text box, its speech bubble and
/// the colony camera's reset.</summary>
internal sealed partial class MainScreen
{
    /// <summary>The hole's speech bubbles may show on the hub.</summary>
    public bool CanShowHoleTextBox { get; private set; } = true;

    /// <summary>Raised with each message the hole is asked to say; the hole's text box shows it.</summary>
    public event Action<SpeechBubble.SpeechBubbleData>? OnHoleSpeechBubble;

    public void SetCanShowHoleTextBox(bool canShow) => CanShowHoleTextBox = canShow;

    /// <summary>Has the hole say <paramref name="data"/> in its speech bubble.</summary>
    public void DisplayHoleSpeechBubble(SpeechBubble.SpeechBubbleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        OnHoleSpeechBubble?.Invoke(data);
    }

    /// <summary>Brings the colony camera back to its default view.</summary>
    public void ResetMainColonyCamera() => HudServices.For(Host).ResetMainColonyCamera();
}
