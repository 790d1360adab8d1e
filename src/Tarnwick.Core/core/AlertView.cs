using System.Globalization;
using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// The system's modal alert dialog with up to three buttons. Each alert view has its own numbered
/// listener object under its owner's scene object, which receives the platform's answer; the
/// pressed button's index is raised as <see cref="ButtonPressed"/>. Main thread only.
/// </summary>
public sealed class AlertView
{
    [LogCategory]
    public static readonly int LogCategoryID = ConsoleLog.CreateCategory("AlertView");

    private static int s_alertViewCount;

    private readonly IAlertViewPlatform m_alertView;
    private readonly SceneObject m_sceneObject;
    private readonly AlertViewEventsComponent m_component;

    /// <summary>Creates the listener "AlertViewListener_N" under <paramref name="parentObject"/> and the platform dialog.</summary>
    public AlertView(SceneObject parentObject)
    {
        ArgumentNullException.ThrowIfNull(parentObject);
        s_alertViewCount++;
        string listenerName = "AlertViewListener_" + s_alertViewCount.ToString(CultureInfo.InvariantCulture);
        m_sceneObject = new SceneObject(listenerName, parentObject.Transform);
        m_component = m_sceneObject.Add<AlertViewEventsComponent>();
        m_component.AlertView = this;
        m_alertView = CorePlatform.For(m_component.Host).CreateAlertView(m_component);
        m_alertView.Initialise(listenerName);
    }

    /// <summary>Raised with the index (0, 1 or 2) of the pressed button.</summary>
    public event Action<int>? ButtonPressed;

    /// <summary>The listener object (a child of the owner's object).</summary>
    public SceneObject ListenerObject => m_sceneObject;

    public void Show(string title, string message, string button0)
        => m_alertView.Show(title, message, button0, null, null, false);

    public void Show(string title, string message, string button0, string button1)
        => m_alertView.Show(title, message, button0, button1, null, false);

    public void Show(string title, string message, string button0, string button1, string button2)
        => m_alertView.Show(title, message, button0, button1, button2, false);

    /// <summary>A one-button alert that cannot be dismissed without pressing it.</summary>
    public void ShowAlways(string title, string message, string button0)
        => m_alertView.Show(title, message, button0, null, null, true);

    public bool IsVisible() => m_alertView.IsVisible();

    public void Hide() => m_alertView.Hide();

    /// <summary>For tests: numbering starts again at 1.</summary>
    internal static void ResetCount() => s_alertViewCount = 0;

    /// <summary>The platform's answer: 0, 1 and 2 are raised, anything else only logged.</summary>
    public void OnResponseCode(int responseCode)
    {
        if (responseCode is >= 0 and <= 2)
        {
            ButtonPressed?.Invoke(responseCode);
            return;
        }
        Log.Info(LogCategoryID, "Unrecognised AlertView Response Code: {0}", responseCode);
    }
}

/// <summary>The listener of an <see cref="AlertView"/>: receives the platform's "OnAlertResponse" message.</summary>
public sealed class AlertViewEventsComponent : Component
{
    public AlertView? AlertView;

    /// <summary>The button index as decimal text.</summary>
    /// <exception cref="FormatException">The text is not a decimal integer; no button is raised.</exception>
    public void OnAlertResponse(string response)
    {
        Log.Info(AlertView.LogCategoryID, "OnAlertResponse");
        int code = int.Parse(response, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        AlertView?.OnResponseCode(code);
    }
}
