namespace Tarnwick.Core;

/// <summary>The stand-alone dialog: shows nothing, answers nothing, is never visible.</summary>
public sealed class AlertViewPlatform_Stub : IAlertViewPlatform
{
    public void Initialise(string messageReceiver)
    {
    }

    public void Show(string title, string message, string? button0, string? button1, string? button2, bool displayAlways)
    {
    }

    public bool IsVisible() => false;

    public void Hide()
    {
    }
}
