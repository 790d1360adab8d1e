namespace Engine.Hosting;

/// <summary>The platforms a build can target; authored data names them per entry.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
    LinuxEditor = 5,
    WindowsEditor = 6,
    OSXEditor = 7,
}

/// <summary>The platform the game runs on. Taken from the operating system; hosts and tests may set it.</summary>
public static class EnginePlatform
{
    private static RuntimePlatform? s_current;

    public static RuntimePlatform Current
    {
        get => s_current ??= Detect();
        set => s_current = value;
    }

    /// <summary>Forgets a platform set earlier, so the detected one applies again.</summary>
    public static void Reset() => s_current = null;

    private static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsWindows())
            return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS())
            return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid())
            return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS())
            return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}
