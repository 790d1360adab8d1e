using Engine.Scenes;

namespace KIV;

/// <summary>What the heads-up display asks of the hub: the hole's text box, its speech bubble and
/// the colony camera's reset.</summary>
internal sealed partial class MainScreen
{
    /// <summary>The hole's speech bubbles may show on the hub.</summary>
    public bool CanShowHoleTextBox { get; private set; } = true;

    /// <summary>Raised with each message the hole is asked to say; the hole's text box shows it.</summary>
    public event Action<SpeechBubble.SpeechBubbleData>? OnHoleSpeechBubble;

    /// <summary>The hole's text box, when the hub has one.</summary>
    public HoleTextBoxController? m_holeTextBoxController;

    /// <summary>Hides the hole's bubble at once, or brings back the prompt it had to put away.</summary>
    public void SetCanShowHoleTextBox(bool canShow)
    {
        CanShowHoleTextBox = canShow;
        if (!m_holeTextBoxController.IsAlive())
            return;
        if (canShow)
            m_holeTextBoxController.CheckCacheState();
        else
            m_holeTextBoxController.DissableSpeechBubbleInstant();
    }

    /// <summary>Has the hole say <paramref name="data"/> in its speech bubble.</summary>
    public void DisplayHoleSpeechBubble(SpeechBubble.SpeechBubbleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        OnHoleSpeechBubble?.Invoke(data);
        if (m_holeTextBoxController.IsAlive())
            m_holeTextBoxController.ShowText(data);
    }

    /// <summary>Brings the colony camera back to its default view.</summary>
    public void ResetMainColonyCamera() => HudServices.For(Host).ResetMainColonyCamera();
}
