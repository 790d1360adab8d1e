using System.Text;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// A developer overlay that mirrors the last engine log messages into a text panel. It collects from
/// the moment it wakes, whether or not the panel is shown.
/// </summary>
public class ConsoleViewer : Component
{
    internal SceneObject? m_panel;
    internal Text? m_text;
    internal int m_maxLogs = 30;

    [NonSerialized] internal readonly Queue<string> m_logs = new();
    [NonSerialized] private readonly StringBuilder m_builder = new();
    [NonSerialized] private ConsoleLog? m_log;

    /// <summary>Shows the panel if hidden, hides it if shown.</summary>
    public void ToggleConsole()
    {
        if (m_panel.IsAlive())
            m_panel.SetActive(!m_panel.ActiveSelf);
    }

    protected override void Awake()
    {
        m_log = Host.Log;
        m_log.MessageLogged += OnMessage;
        Log.Info(LogID.UI, "Console Viewer Initialized");
    }

    protected override void OnDestroy()
    {
        if (m_log != null)
            m_log.MessageLogged -= OnMessage;
        m_log = null;
    }

    internal void OnMessage(string message, string stackTrace, LogType type)
    {
        m_logs.Enqueue(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#05F>[{0}]</color> {1}\n{2}", type, message, stackTrace));
        while (m_logs.Count > m_maxLogs && m_logs.Count > 0)
            m_logs.Dequeue();

        m_builder.Clear();
        foreach (string entry in m_logs)
            m_builder.Append(entry).Append('\n');
        if (m_text.IsAlive())
            m_text.text = m_builder.ToString();
    }
}
