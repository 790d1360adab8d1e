using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>
/// The desktop's alert: a modal dialog that the window host draws over the game (headless runs
/// answer it from the host's scripted answers). The pressed button reaches the listener as the
/// "OnAlertResponse" message, on the main thread in the next task pump.
/// </summary>
public sealed class AlertViewPlatform_Desktop : IAlertViewPlatform
{
    private readonly AlertViewEventsComponent m_listener;
    private readonly AlertDialogHost m_dialogs;
    private AlertDialog? m_dialog;

    public AlertViewPlatform_Desktop(AlertViewEventsComponent listener, AlertDialogHost dialogs)
    {
        m_listener = listener ?? throw new ArgumentNullException(nameof(listener));
        m_dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
    }

    public string ListenerName { get; private set; } = string.Empty;

    public void Initialise(string messageReceiver) => ListenerName = messageReceiver;

    public void Show(string title, string message, string? button0, string? button1, string? button2, bool displayAlways)
    {
        if (m_dialog != null)
            m_dialogs.Hide(m_dialog);
        var buttons = new List<string?> { button0, button1, button2 };
        while (buttons.Count > 1 && buttons[^1] == null)
            buttons.RemoveAt(buttons.Count - 1);
        var dialog = new AlertDialog(title, message, buttons.Select(b => b ?? string.Empty).ToArray(), displayAlways);
        EngineHost host = m_listener.Host;
        dialog.Answered += index => host.Post(() => Deliver(index));
        m_dialog = dialog;
        m_dialogs.Show(dialog);
    }

    public bool IsVisible() => m_dialog != null && m_dialogs.IsOpen(m_dialog);

    public void Hide()
    {
        if (m_dialog != null)
            m_dialogs.Hide(m_dialog);
    }

    private void Deliver(int index)
    {
        // the listener goes with its owner's object; an answer after that has no one to hear it
        if (m_listener.IsAlive())
            m_listener.OnAlertResponse(index.ToString(CultureInfo.InvariantCulture));
    }
}
