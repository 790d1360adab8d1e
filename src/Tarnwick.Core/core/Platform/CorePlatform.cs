using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>
/// The one place where the core library's platform facilities are chosen: the device-facts
/// source, the connectivity source, the alert dialog, the browser layer and the opener of outside
/// addresses (the system browser or the store page). Every factory starts
/// at the stand-alone implementation; the app installs the desktop ones at start-up, tests install
/// fakes. Each front calls its factory when it creates its platform object.
/// </summary>
public static class CorePlatform
{
    public static Func<ParametersPlatform> CreateParametersSource { get; set; } = DefaultParameters;

    public static Func<INetworkConnectivity> CreateNetworkConnectivity { get; set; } = DefaultConnectivity;

    /// <summary>The dialog of an alert view, given its listener component.</summary>
    public static Func<AlertViewEventsComponent, IAlertViewPlatform> CreateAlertView { get; set; } = DefaultAlertView;

    /// <summary>The browser layer of a web view.</summary>
    public static Func<WebViewOptions, IWebViewPlatform> CreateWebView { get; set; } = DefaultWebView;

    /// <summary>Opens an outside address (the system browser or the store page); the stand-alone one opens nothing.</summary>
    public static IUrlLauncher UrlLauncher { get; set; } = new UrlLauncher_Stub();

    /// <summary>The screen's size in pixels (width, height), as the window host reports it.</summary>
    public static Func<(int Width, int Height)> GetScreenSize { get; set; } = DefaultScreenSize;

    /// <summary>Puts every factory back to the stand-alone implementation.</summary>
    public static void UseStubs()
    {
        CreateParametersSource = DefaultParameters;
        CreateNetworkConnectivity = DefaultConnectivity;
        CreateAlertView = DefaultAlertView;
        CreateWebView = DefaultWebView;
        UrlLauncher = new UrlLauncher_Stub();
        GetScreenSize = DefaultScreenSize;
    }

    private static ParametersPlatform DefaultParameters() => new ParametersPlatform_Stub();

    private static INetworkConnectivity DefaultConnectivity() => new NetworkConnectivity_Stub();

    private static IAlertViewPlatform DefaultAlertView(AlertViewEventsComponent listener) => new AlertViewPlatform_Stub();

    private static IWebViewPlatform DefaultWebView(WebViewOptions options) => new WebView_Stub();

    // the design resolution until a window reports its own
    private static (int Width, int Height) DefaultScreenSize() => (1080, 1920);
}
