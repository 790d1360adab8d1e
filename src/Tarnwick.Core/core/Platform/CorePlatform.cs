using Engine.Hosting;
using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>
/// The one place where a run's core platform facilities are chosen: the device-facts source, the
/// connectivity source, the alert dialog, the browser layer and the opener of outside addresses
/// (the system browser or the store page). One per host (<see cref="For"/>); every factory starts
/// at the stand-alone implementation; the app installs the desktop ones at start-up
/// (<see cref="DesktopPlatform.Install"/>), tests install fakes on their own host. Each front calls
/// its host's factory when it creates its platform object.
/// </summary>
public sealed class CorePlatform
{
    public Func<ParametersPlatform> CreateParametersSource { get; set; } = DefaultParameters;

    public Func<INetworkConnectivity> CreateNetworkConnectivity { get; set; } = DefaultConnectivity;

    /// <summary>The dialog of an alert view, given its listener component.</summary>
    public Func<AlertViewEventsComponent, IAlertViewPlatform> CreateAlertView { get; set; } = DefaultAlertView;

    /// <summary>The browser layer of a web view.</summary>
    public Func<WebViewOptions, IWebViewPlatform> CreateWebView { get; set; } = DefaultWebView;

    /// <summary>Opens an outside address (the system browser or the store page); the stand-alone one opens nothing.</summary>
    public IUrlLauncher UrlLauncher { get; set; } = new UrlLauncher_Stub();

    /// <summary>Opens a file of the data folder in its default program; the stand-alone one opens nothing.</summary>
    public IFileOpener FileOpener { get; set; } = new FileOpener_Stub();

    /// <summary>The screen's size in pixels (width, height), as the window host reports it.</summary>
    public Func<(int Width, int Height)> GetScreenSize { get; set; } = DefaultScreenSize;

    /// <summary>The facilities of <paramref name="host"/>: the stand-alone ones until others are installed.</summary>
    public static CorePlatform For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        CorePlatform? platform = host.GetService<CorePlatform>();
        if (platform == null)
        {
            platform = new CorePlatform();
            host.SetService(platform);
        }
        return platform;
    }

    /// <summary>The facilities of the running host (<see cref="EngineHost.Current"/>).</summary>
    public static CorePlatform Current => For(EngineHost.Current);

    /// <summary>Puts every factory back to the stand-alone implementation.</summary>
    public void UseStubs()
    {
        CreateParametersSource = DefaultParameters;
        CreateNetworkConnectivity = DefaultConnectivity;
        CreateAlertView = DefaultAlertView;
        CreateWebView = DefaultWebView;
        UrlLauncher = new UrlLauncher_Stub();
        FileOpener = new FileOpener_Stub();
        GetScreenSize = DefaultScreenSize;
    }

    private static ParametersPlatform DefaultParameters() => new ParametersPlatform_Stub();

    private static INetworkConnectivity DefaultConnectivity() => new NetworkConnectivity_Stub();

    private static IAlertViewPlatform DefaultAlertView(AlertViewEventsComponent listener) => new AlertViewPlatform_Stub();

    private static IWebViewPlatform DefaultWebView(WebViewOptions options) => new WebView_Stub();

    // the design resolution until a window reports its own
    private static (int Width, int Height) DefaultScreenSize() => (1080, 1920);
}
