namespace Engine.Hosting;

/// <summary>
/// Turns what the window reports each frame (focused, minimised) into the application's focus and
/// pause changes, in the order a phone gives them: minimising loses focus, then pauses; restoring
/// resumes, then regains focus; other focus changes only change focus. The window starts focused
/// and running.
/// </summary>
public sealed class WindowLifecycle
{
    public enum Change
    {
        FocusLost,
        FocusGained,
        Paused,
        Resumed,
    }

    private readonly List<Change> m_changes = new();

    public bool Focused { get; private set; } = true;

    public bool Paused { get; private set; }

    /// <summary>The changes since the last report, in order (the list is reused).</summary>
    public IReadOnlyList<Change> Update(bool windowFocused, bool windowMinimised)
    {
        m_changes.Clear();
        if (windowMinimised)
        {
            if (!Paused)
            {
                if (Focused)
                {
                    Focused = false;
                    m_changes.Add(Change.FocusLost);
                }
                Paused = true;
                m_changes.Add(Change.Paused);
            }
            return m_changes;
        }
        if (Paused)
        {
            Paused = false;
            m_changes.Add(Change.Resumed);
        }
        if (windowFocused != Focused)
        {
            Focused = windowFocused;
            m_changes.Add(windowFocused ? Change.FocusGained : Change.FocusLost);
        }
        return m_changes;
    }

    /// <summary>Hands the changes to the host, which delivers them at the start of the frame.</summary>
    public static void Post(EngineHost host, IReadOnlyList<Change> changes)
    {
        foreach (Change c in changes)
        {
            switch (c)
            {
                case Change.FocusLost:
                    host.PostFocus(false);
                    break;
                case Change.FocusGained:
                    host.PostFocus(true);
                    break;
                case Change.Paused:
                    host.PostPause(true);
                    break;
                case Change.Resumed:
                    host.PostPause(false);
                    break;
            }
        }
    }
}
