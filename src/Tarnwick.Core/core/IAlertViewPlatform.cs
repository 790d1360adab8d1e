namespace Tarnwick.Core;

/// <summary>A platform's modal alert dialog behind <see cref="AlertView"/>.</summary>
public interface IAlertViewPlatform
{
    /// <summary>Binds the dialog to the listener object that receives its answers.</summary>
    void Initialise(string messageReceiver);

    /// <summary>Shows the dialog; absent buttons are null. <paramref name="displayAlways"/>: it cannot be dismissed without an answer.</summary>
    void Show(string title, string message, string? button0, string? button1, string? button2, bool displayAlways);

    bool IsVisible();

    void Hide();
}
