namespace Platform.Android;

/// <summary>
/// What the core library calls of the app's Android plug-in, by class role. The plug-in itself is
/// Java code reached by class and method name through the engine's bridge on the main thread; the
/// names below are the ones the bridge calls, and the interfaces give the shape of each call so a
/// bridge can be written against them. Nothing on the desktop implements these: the desktop
/// sources of device facts, connectivity, dialogs and the browser stand in for the whole plug-in.
/// </summary>
public static class AndroidPlugin
{
    /// <summary>The utilities class: static calls.</summary>
    public static class Utilities
    {
        public const string DoesGooglePlayServicesExist = "DoesGooglePlayServicesExist";
        public const string GetExternalStoragePath = "GetExternalStoragePath";
        public const string GetInternalStoragePath = "GetInternalStoragePath";
    }

    /// <summary>The parameters class: static calls answering device facts as text (IsTablet: boolean).</summary>
    public static class Parameters
    {
        public const string GetBundleVersionInternal = "getBundleVersionInternal";
        public const string GetCarrier = "getCarrier";
        public const string GetDevice = "getDevice";
        public const string GetDeviceShort = "getDeviceShort";
        public const string GetDefaultLanguage = "getDefaultLanguage";
        public const string GetLocale = "getLocale";
        public const string GetSdkVersion = "getSdkVersion";
        public const string GetAndroidId = "getAndroidId";
        public const string IsTablet = "IsTablet";
    }

    /// <summary>The network-state receiver: an object constructed without arguments.</summary>
    public static class NetworkStateReceiver
    {
        public const string IsConnected = "IsConnected";
        public const string SetListener = "SetListener";
        public const string Shutdown = "Shutdown";
        /// <summary>Called on the listener, on a platform thread, with the boolean "connected".</summary>
        public const string StatusChanged = "StatusChanged";
    }

    /// <summary>The alert-view class: an object constructed without arguments.</summary>
    public static class AlertView
    {
        public const string Initialise = "Initialise";
        public const string Show = "Show";
        public const string IsVisible = "IsVisible";
        public const string Hide = "Hide";
        /// <summary>The engine message sent to the listener object with the button index as decimal text.</summary>
        public const string OnAlertResponse = "OnAlertResponse";
    }

    /// <summary>The web-view class: an object constructed without arguments.</summary>
    public static class WebView
    {
        public const string Initialise = "Initialise";
        public const string SetJavaScriptEnabled = "SetJavaScriptEnabled";
        public const string SetVisible = "SetVisible";
        public const string LoadWebsite = "LoadWebsite";
        public const string Remove = "remove";
        /// <summary>Engine messages sent to the listener object.</summary>
        public const string OnWebViewClosed = "OnWebViewClosed";
        public const string OnWebViewLoaded = "OnWebViewLoaded";
        public const string OnWebViewError = "OnWebViewError";
    }

    /// <summary>The platform-time class: a static call answering milliseconds since boot as a 64-bit integer
    /// (the desktop reads its boot-time clock instead, <see cref="Desktop.BootTimeClock"/>).</summary>
    public static class PlatformTime
    {
        public const string GetTimeSinceBoot = "GetTimeSinceBoot";
    }

    /// <summary>The platform's own classes asked beside the plug-in.</summary>
    public static class System
    {
        public const string GetApplicationContext = "getApplicationContext";
        public const string GetPackageName = "getPackageName";
        public const string AdvertisingIdClientClass = "com.google.android.gms.ads.identifier.AdvertisingIdClient";
        public const string GetAdvertisingIdInfo = "getAdvertisingIdInfo";
        public const string GetId = "getId";
        public const string IsLimitAdTrackingEnabled = "isLimitAdTrackingEnabled";
    }
}

/// <summary>The utilities class's static calls.</summary>
public interface IAndroidPluginUtilities
{
    /// <summary>True when the platform's play services are present, so the advertising id may be asked.</summary>
    bool DoesGooglePlayServicesExist();

    /// <summary>Where the old journal may lie; null when the platform gives nothing.</summary>
    string? GetExternalStoragePath();

    string? GetInternalStoragePath();
}

/// <summary>The parameters class's static calls, read once when the device facts are gathered
/// (Java names in <see cref="AndroidPlugin.Parameters"/>).</summary>
public interface IAndroidPluginParameters
{
    string GetBundleVersionInternal();
    string? GetCarrier();
    string GetDevice();
    string GetDeviceShort();
    string GetDefaultLanguage();
    string GetLocale();
    string GetSdkVersion();
    string GetAndroidId();
    bool IsTablet();
}

/// <summary>The listener handed to the network-state receiver.</summary>
public interface IAndroidNetworkStateCallback
{
    /// <summary>Called on a platform thread at each change.</summary>
    void StatusChanged(bool connected);
}

/// <summary>The network-state receiver object.</summary>
public interface IAndroidNetworkStateReceiver
{
    bool IsConnected();
    void SetListener(IAndroidNetworkStateCallback listener);
    void Shutdown();
}

/// <summary>The alert-view object. Its answer is the engine message <see cref="AndroidPlugin.AlertView.OnAlertResponse"/>.</summary>
public interface IAndroidPluginAlertView
{
    void Initialise(string listenerName, string methodName);
    void Show(string title, string message, string? button0, string? button1, string? button2, bool displayAlways);
    bool IsVisible();
    void Hide();
}

/// <summary>The web-view object. Its answers are the engine messages named in <see cref="AndroidPlugin.WebView"/>.</summary>
public interface IAndroidPluginWebView
{
    bool Initialise(string listenerName, string closedMethod, string loadedMethod, string errorMethod,
        bool useOverlayHitbox, float proportionX, float proportionY, string closeText);
    void SetJavaScriptEnabled(bool enabled);
    void SetVisible(bool visible);
    void LoadWebsite(string url);
    void Remove();
}
