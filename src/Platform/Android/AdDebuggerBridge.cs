namespace Platform.Android;

/// <summary>
/// What the creative-debugger switch of one mediated ad network calls on Android, in order, for a
/// bridge to be written against: read the engine player's current activity, get its application
/// context, get the ad network SDK's instance for that context, get the instance's settings and
/// set the creative-debugger switch on them; every bridge object is released at the end, also on
/// failure. It is a tool for test builds and nothing calls it; the desktop has no such SDK, so
/// nothing here implements it.
/// </summary>
public static class AdDebuggerBridge
{
    /// <summary>Static field of the engine's player class holding the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>On the activity; no arguments.</summary>
    public const string GetApplicationContext = "getApplicationContext";

    /// <summary>Static on the ad network SDK's class; one argument, the application context.</summary>
    public const string GetInstance = "getInstance";

    /// <summary>On the SDK instance; no arguments.</summary>
    public const string GetSettings = "getSettings";

    /// <summary>On the settings; one boolean argument, the switch.</summary>
    public const string SetCreativeDebuggerEnabled = "setCreativeDebuggerEnabled";
}
