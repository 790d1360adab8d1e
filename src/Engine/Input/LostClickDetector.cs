namespace Engine.Input;

/// <summary>
/// Finds the clicks the window's per-frame button state lost. The window reads a button as down or
/// up once a frame, so a press and release that both arrive between two frames (a touchpad's tap,
/// a scripted click) leave no trace. A second reader of the same device events (the display's raw
/// button events) tells each press and release as it happens; a complete press and release the
/// window never saw, not one frame before the press nor up to one frame after the release, is a
/// lost click. The verdict on a click waits for the frame after its release, because either reader
/// may get the events a frame later than the other.
/// </summary>
internal sealed class LostClickDetector
{
    private const int ButtonCount = 3;

    private readonly long[] m_lastSeenFrame = [long.MinValue / 2, long.MinValue / 2, long.MinValue / 2];
    private readonly long[] m_rawPressFrame = new long[ButtonCount];
    private readonly bool[] m_rawDown = new bool[ButtonCount];
    private readonly List<(int Button, long PressFrame, long ReleaseFrame)> m_waiting = [];
    private long m_frame;

    /// <summary>A raw press or release of the frame being read (0 left, 1 right, 2 middle).</summary>
    public void Raw(int button, bool down)
    {
        if ((uint)button >= ButtonCount)
            return;
        if (down)
        {
            m_rawDown[button] = true;
            m_rawPressFrame[button] = m_frame;
        }
        else if (m_rawDown[button])
        {
            m_rawDown[button] = false;
            m_waiting.Add((button, m_rawPressFrame[button], m_frame));
        }
    }

    /// <summary>
    /// Ends the frame with what the window saw of each button (<paramref name="seen"/>: pressed,
    /// released or held this frame) and adds to <paramref name="lost"/> each button of a click it
    /// never saw (once per click).
    /// </summary>
    public void EndFrame(ReadOnlySpan<bool> seen, List<int> lost)
    {
        for (int b = 0; b < ButtonCount && b < seen.Length; b++)
        {
            if (seen[b])
                m_lastSeenFrame[b] = m_frame;
        }
        for (int i = 0; i < m_waiting.Count; i++)
        {
            (int button, long pressed, long released) = m_waiting[i];
            if (m_frame <= released)
                continue;
            if (m_lastSeenFrame[button] < pressed - 1)
                lost.Add(button);
            m_waiting.RemoveAt(i--);
        }
        m_frame++;
    }
}
