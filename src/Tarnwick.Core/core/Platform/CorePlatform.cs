namespace Tarnwick.Core;

/// <summary>
/// The one place where the core library's platform facilities are chosen: the device-facts
/// source, the connectivity source, the alert dialog and the browser layer. Every factory starts
/// at the stand-alone implementation; the app installs the desktop ones at start-up, tests install
/// fakes. Each front calls its factory when it creates its platform object.
/// </summary>
public static class CorePlatform
{
    public static Func<ParametersPlatform> CreateParametersSource { get; set; } = DefaultParameters;

    public static Func<INetworkConnectivity> CreateNetworkConnectivity { get; set; } = DefaultConnectivity;

    /// <summary>The dialog of an alert view, given its listener component.</summary>
    public static Func<AlertViewEventsComponent, IAlertViewPlatform> CreateAlertView { get; set; } = DefaultAlertView;

    /// <summary>Puts every factory back to the stand-alone implementation.</summary>
    public static void UseStubs()
    {
        CreateParametersSource = DefaultParameters;
        CreateNetworkConnectivity = DefaultConnectivity;
        CreateAlertView = DefaultAlertView;
    }

    private static ParametersPlatform DefaultParameters() => new ParametersPlatform_Stub();

    private static INetworkConnectivity DefaultConnectivity() => new NetworkConnectivity_Stub();

    private static IAlertViewPlatform DefaultAlertView(AlertViewEventsComponent listener) => new AlertViewPlatform_Stub();
}
