using System.Globalization;
using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>What a platform's browser layer is made with.</summary>
/// <param name="ListenerName">The name of the listener object that receives the layer's messages.</param>
/// <param name="Listener">That listener's component.</param>
/// <param name="HitboxScreenProportion">The close hit box's share of the screen, for the screen's orientation.</param>
public sealed record WebViewOptions(
    string ListenerName,
    WebViewEventsComponent Listener,
    string CloseText,
    (float X, float Y) HitboxScreenProportion,
    bool UseOverlayHitbox);

/// <summary>
/// A browser layer over the game. Its platform reports loading and closing through its own
/// numbered listener object, which survives scene changes until <see cref="Dispose"/>. Main thread only.
/// </summary>
public sealed class WebView : IDisposable
{
    [LogCategory]
    public static readonly int LogCategoryID = ConsoleLog.CreateCategory("WebView");

    public static readonly (float X, float Y) DefaultLandscapeHitboxScreenProportion = (0.25f, 0.5f);
    public static readonly (float X, float Y) DefaultPortraitHitboxScreenProportion = (1f, 0.3333333f);

    private static int s_webViewCount;

    private IWebViewPlatform? m_webview;
    private SceneObject? m_sceneObject;
    private WebViewEventsComponent? m_component;
    private bool m_closed;
    private bool m_loaded;

    /// <param name="closeButtonFilename">The close button's image; the platform layers draw their own and do not use it.</param>
    public WebView(string closeButtonFilename, string closeText, bool useOverlayHitbox,
        (float X, float Y)? landscapeHitboxScreenProportion = null,
        (float X, float Y)? portraitHitboxScreenProportion = null)
    {
        s_webViewCount++;
        string listenerName = "WebViewListener_" + s_webViewCount.ToString(CultureInfo.InvariantCulture);
        m_sceneObject = new SceneObject(listenerName);
        m_sceneObject.KeepAlive();
        m_component = m_sceneObject.Add<WebViewEventsComponent>();
        m_component.WebView = this;

        (float, float) landscape = landscapeHitboxScreenProportion ?? DefaultLandscapeHitboxScreenProportion;
        (float, float) portrait = portraitHitboxScreenProportion ?? DefaultPortraitHitboxScreenProportion;
        CorePlatform platform = CorePlatform.For(m_component.Host);
        (int width, int height) = platform.GetScreenSize();
        (float, float) proportion = height < width ? landscape : portrait;
        m_webview = platform.CreateWebView(new WebViewOptions(listenerName, m_component, closeText ?? string.Empty, proportion, useOverlayHitbox));
    }

    /// <summary>Raised with true when a page has loaded, false when it failed.</summary>
    public event Action<bool>? WebViewLoaded;

    /// <summary>Raised when the player closed the layer.</summary>
    public event Action? WebViewClosed;

    /// <summary>True after the player closed the layer, until the next <see cref="Show"/>.</summary>
    public bool Closed => m_closed;

    /// <summary>True after the last page loaded successfully.</summary>
    public bool Loaded => m_loaded;

    /// <summary>The listener object, until disposed.</summary>
    public SceneObject? ListenerObject => m_sceneObject;

    public void Show()
    {
        m_closed = false;
        m_webview!.Show();
    }

    public void Hide() => m_webview!.Hide();

    public void Load(string url) => m_webview!.Load(url);

    public void ScrollEnabled(bool enabled) => m_webview!.ScrollEnabled(enabled);

    public void OnWebViewLoaded(bool success)
    {
        m_loaded = success;
        WebViewLoaded?.Invoke(success);
    }

    public void OnWebViewClosed()
    {
        m_closed = true;
        WebViewClosed?.Invoke();
    }

    /// <summary>Releases the platform layer and destroys the listener and its object.</summary>
    public void Dispose()
    {
        m_webview?.Dispose();
        if (m_component.IsAlive())
            EngineObject.DestroyNow(m_component);
        if (m_sceneObject.IsAlive())
            EngineObject.DestroyNow(m_sceneObject);
        m_webview = null;
        m_component = null;
        m_sceneObject = null;
    }

    /// <summary>For tests: numbering starts again at 1.</summary>
    internal static void ResetCount() => s_webViewCount = 0;
}

/// <summary>The listener of a <see cref="WebView"/>: receives its platform layer's messages.</summary>
public sealed class WebViewEventsComponent : Component
{
    public WebView? WebView;

    public void OnWebViewLoaded()
    {
        Log.Info(WebView.LogCategoryID, "OnWebViewLoaded");
        WebView?.OnWebViewLoaded(true);
    }

    public void OnWebViewError(string error)
    {
        Log.Info(WebView.LogCategoryID, "OnWebViewError:{0}", error);
        WebView?.OnWebViewLoaded(false);
    }

    public void OnWebViewClosed()
    {
        Log.Info(WebView.LogCategoryID, "OnWebViewClosed");
        WebView?.OnWebViewClosed();
    }
}
