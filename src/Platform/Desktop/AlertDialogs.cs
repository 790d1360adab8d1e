using Engine.Hosting;

namespace Platform.Desktop;

/// <summary>
/// One modal alert: a title, a message and one to four buttons. It is answered once, by a press
/// of one of its buttons (or Escape, which presses the cancel button), and then closes.
/// </summary>
public sealed class AlertDialog
{
    private readonly string[] m_buttons;

    /// <param name="buttons">The labels of the buttons present, in order (absent buttons left out).</param>
    /// <param name="displayAlways">The dialog cannot be dismissed: Escape does nothing, only a button answers it.</param>
    public AlertDialog(string title, string message, IReadOnlyList<string> buttons, bool displayAlways)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        if (buttons.Count is < 1 or > 4)
            throw new ArgumentException("An alert has one to four buttons.", nameof(buttons));
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        m_buttons = buttons.Select(b => b ?? string.Empty).ToArray();
        DisplayAlways = displayAlways;
    }

    public string Title { get; }

    public string Message { get; }

    public IReadOnlyList<string> Buttons => m_buttons;

    public bool DisplayAlways { get; }

    /// <summary>
    /// The button Escape presses: the second (the negative answer) when there are two or more,
    /// else the only one; none when the dialog must be answered.
    /// </summary>
    public int? CancelButton => DisplayAlways ? null : m_buttons.Length >= 2 ? 1 : 0;

    /// <summary>The pressed button, once answered.</summary>
    public int? Answer { get; private set; }

    /// <summary>Raised once, with the pressed button's index.</summary>
    public event Action<int>? Answered;

    internal bool TryAnswer(int button)
    {
        if (Answer != null || button < 0 || button >= m_buttons.Length)
            return false;
        Answer = button;
        Answered?.Invoke(button);
        return true;
    }
}

/// <summary>
/// The open alert dialogs, newest on top, as the window host draws them over the game. Presses
/// come from the window (a click on a button, Escape) or, headless, from a script of answers that
/// a test queues; each scripted answer is given to the top dialog at the next <see cref="Pump"/>.
/// Main thread only.
/// </summary>
public sealed class AlertDialogHost
{
    private readonly List<AlertDialog> m_open = new();
    private readonly Queue<int> m_scriptedAnswers = new();

    /// <summary>The dialogs of a run: one per engine host, made at first use.</summary>
    public static AlertDialogHost For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AlertDialogHost? dialogs = host.GetService<AlertDialogHost>();
        if (dialogs == null)
        {
            dialogs = new AlertDialogHost();
            host.SetService(dialogs);
        }
        return dialogs;
    }

    public IReadOnlyList<AlertDialog> Open => m_open;

    /// <summary>The dialog that takes presses, or null.</summary>
    public AlertDialog? Top => m_open.Count == 0 ? null : m_open[^1];

    public bool IsOpen(AlertDialog dialog) => m_open.Contains(dialog);

    /// <summary>Raised after a dialog opened or closed (the overlay redraws).</summary>
    public event Action? Changed;

    public void Show(AlertDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (dialog.Answer != null || m_open.Contains(dialog))
            return;
        m_open.Add(dialog);
        Changed?.Invoke();
    }

    /// <summary>Closes a dialog without an answer.</summary>
    public void Hide(AlertDialog dialog)
    {
        if (m_open.Remove(dialog))
            Changed?.Invoke();
    }

    /// <summary>Presses a button of the top dialog; false when there is none or no such button.</summary>
    public bool Press(int button)
    {
        AlertDialog? top = Top;
        if (top == null || button < 0 || button >= top.Buttons.Count)
            return false;
        m_open.Remove(top);
        Changed?.Invoke();
        return top.TryAnswer(button);
    }

    /// <summary>Escape: presses the top dialog's cancel button, if it has one.</summary>
    public bool PressEscape()
    {
        int? cancel = Top?.CancelButton;
        return cancel != null && Press(cancel.Value);
    }

    /// <summary>Queues an answer for a headless run: the button index, or -1 for Escape.</summary>
    public void ScriptAnswer(int button) => m_scriptedAnswers.Enqueue(button);

    public int ScriptedAnswersLeft => m_scriptedAnswers.Count;

    /// <summary>Gives the next scripted answer to the top dialog, when both exist. Called once a frame.</summary>
    public void Pump()
    {
        if (Top == null || m_scriptedAnswers.Count == 0)
            return;
        int answer = m_scriptedAnswers.Dequeue();
        if (answer == -1)
            PressEscape();
        else
            Press(answer);
    }
}
