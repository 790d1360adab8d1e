using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.RequestManager.ErrorHandling;

namespace Tarnwick.Nimbro.AppIntegration;

/// <summary>
/// Answers the backend's "app too old" error (1150): shows a blocking one-button alert asking the
/// player to install the new version, opens <see cref="URL"/> when the button is pressed, and gives
/// every such request up. Placed in a scene; an app derives its own handler to supply localised
/// texts and its store address through the virtual properties. Main thread only.
/// </summary>
public class ForceUpgradeHandler : SceneSingleton<ForceUpgradeHandler>, IErrorConsumer<Error>
{
    private string m_title = string.Empty;
    private string m_body = string.Empty;
    private string m_button = string.Empty;
    private string m_url = string.Empty;
    private AlertView? m_alertView;

    /// <summary>The alert's title.</summary>
    public virtual string Title
    {
        get => m_title;
        set => m_title = value ?? string.Empty;
    }

    /// <summary>The alert's message.</summary>
    public virtual string Body
    {
        get => m_body;
        set => m_body = value ?? string.Empty;
    }

    /// <summary>The caption of the alert's only button.</summary>
    public virtual string Button
    {
        get => m_button;
        set => m_button = value ?? string.Empty;
    }

    /// <summary>The address the button opens (the store page of the new version).</summary>
    public virtual string URL
    {
        get => m_url;
        set => m_url = value ?? string.Empty;
    }

    /// <summary>
    /// Shows the alert unless it is showing already (the texts are read now, through the
    /// properties) and answers <see cref="ErrorResponses.Fatal"/>. The answer comes back from a
    /// worker in a later frame, never within this call. The code is not inspected.
    /// </summary>
    public Task<ErrorResponses> ConsumeAsync(Error errorCode)
    {
        if (m_alertView is null)
        {
            m_alertView = new AlertView(SceneObject);
            m_alertView.ButtonPressed += OnButtonPressed;
        }
        if (!m_alertView.IsVisible())
            m_alertView.ShowAlways(Title, Body, Button);
        return FrameTask.RunOnWorker(static () => ErrorResponses.Fatal);
    }

    /// <summary>Opens <see cref="URL"/> with the platform's address opener, whichever button was pressed.</summary>
    public virtual void OnButtonPressed(int buttonIndex)
    {
        if (!CorePlatform.For(Host).UrlLauncher.TryOpen(URL, out string error))
            Log.Error(LogID.NIMBRO, "The update address could not be opened: {0}", error);
    }
}
