using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// A debug panel for time readings. It makes itself <see cref="Instance"/> and switches its own
/// object off when created, and its drawing hook is empty, so it shows nothing. Each
/// <see cref="AddOnScreenLog"/> places a label one <see cref="LogHeight"/> above the last, counted
/// up from the bottom of the screen.
/// </summary>
internal sealed class TimeAnalyser : Component
{
    public const float LogHeight = 50f;

    private float m_runningHeight;

    public static TimeAnalyser? Instance { get; private set; }

    /// <summary>The label the last <see cref="AddOnScreenLog"/> placed: its text and screen rectangle.</summary>
    internal (string Text, Rect Area)? LastLabel { get; private set; }

    /// <summary>The style labels are drawn in.</summary>
    internal (int FontSize, Color Colour) LogStyle { get; set; } = (20, Color.White);

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Places <paramref name="log"/> as a label at x 25, the screen's width wide, one log height above the previous one.</summary>
    public void AddOnScreenLog(string log)
    {
        m_runningHeight += LogHeight;
        LastLabel = (log, new Rect(25f, Screen.Height - m_runningHeight - 10f, Screen.Width, LogHeight));
    }
}
