using Engine.Hosting;
using Engine.Scenes;
using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>
/// The desktop's browser layer: the page opens in the system browser. A loaded address counts as
/// loaded once it is a valid http or https address (anything else reports an error); showing the
/// layer hands the page to the browser, after which the layer over the game is closed. Messages
/// reach the listener on the main thread in the next task pump, like the platform's messages do.
/// </summary>
public sealed class WebView_Desktop : IWebViewPlatform
{
    private readonly WebViewEventsComponent m_listener;
    private readonly IUrlLauncher m_launcher;
    private readonly EngineHost m_host;
    private string? m_page;
    private bool m_visible;
    private bool m_disposed;

    public WebView_Desktop(WebViewOptions options, IUrlLauncher launcher)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_listener = options.Listener;
        m_launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        m_host = m_listener.Host;
    }

    public void Show()
    {
        if (m_disposed)
            return;
        m_visible = true;
        OpenIfReady();
    }

    public void Hide() => m_visible = false;

    public void Load(string url)
    {
        if (m_disposed)
            return;
        if (!WebAddress.TryNormalise(url, out string page, out string error))
        {
            m_page = null;
            Send(l => l.OnWebViewError(error));
            return;
        }
        m_page = page;
        Send(l => l.OnWebViewLoaded());
        OpenIfReady();
    }

    public void ScrollEnabled(bool enabled)
    {
    }

    public void Dispose()
    {
        m_disposed = true;
        m_page = null;
    }

    private void OpenIfReady()
    {
        if (!m_visible || m_page == null)
            return;
        string page = m_page;
        m_visible = false;
        if (!m_launcher.TryOpen(page, out string error))
            Send(l => l.OnWebViewError(error));
        // the page now lives in the browser (or could not be opened): the layer is gone
        Send(l => l.OnWebViewClosed());
    }

    private void Send(Action<WebViewEventsComponent> message)
    {
        m_host.Post(() =>
        {
            if (!m_disposed && m_listener.IsAlive())
                message(m_listener);
        });
    }
}
