using Engine.Hosting;
using Engine.Rendering;
using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>What the desktop platform facilities need to know.</summary>
public sealed class DesktopPlatformOptions
{
    /// <summary>The backend whose reachability is the network state; null (offline) means never connected.</summary>
    public Uri? Backend { get; init; }

    /// <summary>Time between reachability probes besides those on network changes.</summary>
    public TimeSpan ProbeInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a probe may take before the backend counts as unreachable.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Opens web pages and outside addresses (the system browser unless a test gives a recorder).</summary>
    public IUrlLauncher Browser { get; init; } = new XdgOpenLauncher();

    /// <summary>Opens files the game wrote in the data folder (reports).</summary>
    public IFileOpener Files { get; init; } = new XdgOpenFileOpener();

    /// <summary>Where alert dialogs open; null: the host's own (<see cref="AlertDialogHost.For"/>), which its window draws.</summary>
    public AlertDialogHost? Dialogs { get; init; }

    /// <summary>Where system facts are read.</summary>
    public SystemFacts SystemFacts { get; init; } = new();

}

/// <summary>
/// Installs the desktop implementations of the core library's platform facilities on a host:
/// device facts from this machine, reachability of the backend, dialogs drawn over the game and
/// web pages in the system browser. Called once at start-up, before the first scene loads.
/// </summary>
public static class DesktopPlatform
{
    public static void Install(EngineHost host, DesktopPlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);

        Engine.Hosting.SystemLanguages.Set(host, Engine.Hosting.SystemLanguages.FromCulture(options.SystemFacts.UserCulture));
        AlertDialogHost dialogs = options.Dialogs ?? AlertDialogHost.For(host);
        InstallDeviceFacts(host, options.SystemFacts);
        CorePlatform platform = CorePlatform.For(host);
        platform.CreateNetworkConnectivity = () => new NetworkConnectivity_Desktop(host, CreateMonitor(host, options));
        platform.CreateAlertView = listener => new AlertViewPlatform_Desktop(listener, dialogs);
        platform.CreateWebView = view => new WebView_Desktop(view, options.Browser);
        platform.UrlLauncher = options.Browser;
        platform.FileOpener = options.Files;
        ScreenSettings screen = RenderWorld.For(host).Screen;
        platform.GetScreenSize = () => (screen.Width, screen.Height);
        AlertDialogOverlay.Attach(host, dialogs);
    }

    /// <summary>
    /// The device facts alone, from this machine. The game installs them before its first scene:
    /// the boot reads the facts on its first frames, and the first read fixes them for the whole
    /// run, while the rest of <see cref="Install"/> waits for the backend to answer.
    /// </summary>
    public static void InstallDeviceFacts(EngineHost host, SystemFacts facts)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(facts);
        CorePlatform.For(host).CreateParametersSource = () => new ParametersPlatform_Desktop(host.Preferences, facts, ProjectConfig.Instance);
    }

    /// <summary>
    /// A monitor of the backend whose probes count as the host's outside work, so a test stepping
    /// the host waits for a probe's answer instead of racing it: the work ends once the probe's
    /// report (if the answer changed) has been posted.
    /// </summary>
    internal static ReachabilityMonitor CreateMonitor(EngineHost host, DesktopPlatformOptions options)
    {
        Action started = host.Tasks.BeginExternalWork;
        Action finished = host.Tasks.EndExternalWork;
        if (options.Backend == null)
            return new ReachabilityMonitor(_ => Task.FromResult(false), Timeout.InfiniteTimeSpan, started, finished);
        var probe = new BackendProbe(options.Backend, options.ProbeTimeout);
        return new ReachabilityMonitor(probe.ProbeAsync, options.ProbeInterval, started, finished);
    }
}
