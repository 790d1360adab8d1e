namespace Engine.Rendering;

/// <summary>Sleep time-out values with a meaning of their own.</summary>
public static class SleepTimeout
{
    /// <summary>Never dim or sleep while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>Use the device's own setting.</summary>
    public const int SystemSetting = -2;
}

/// <summary>
/// One host's screen: the size of what is drawn (the design resolution unless capped with
/// <see cref="SetResolution"/>), its DPI, the frame-rate target and the sleep time-out. The window
/// shows the screen letterboxed; touch positions and the screen's pixels use the same
/// coordinates, origin at the lower left.
/// </summary>
public sealed class ScreenSettings
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;
    public const float FallbackDpi = 96f;

    private float m_dpi = FallbackDpi;

    public ScreenSettings(int width = DesignWidth, int height = DesignHeight)
    {
        Validate(width, height);
        Width = width;
        Height = height;
    }

    /// <summary>Width of the drawn screen in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height of the drawn screen in pixels.</summary>
    public int Height { get; private set; }

    public bool FullScreen { get; private set; }

    /// <summary>Raised after <see cref="SetResolution"/> changed the size.</summary>
    public event Action? ResolutionChanged;

    /// <summary>Dots per inch of the display. A display that reports no size gives 96.</summary>
    public float Dpi
    {
        get => m_dpi;
        internal set => m_dpi = value > 0f && float.IsFinite(value) ? value : FallbackDpi;
    }

    /// <summary>Frames per second to aim for; 0 or less leaves the pace to the display (vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds of inactivity before the display may sleep, or <see cref="SleepTimeout"/>'s values.
    /// A desktop has no such setting: the value is only kept.</summary>
    public int SleepTimeout { get; set; } = Rendering.SleepTimeout.SystemSetting;

    /// <summary>The area free of notches and rounded corners: the whole screen here.</summary>
    public Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Changes the size of what is drawn (the window keeps its size and letterboxes it).
    /// Sizes below 1 pixel are refused with an exception.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        Validate(width, height);
        FullScreen = fullScreen;
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        ResolutionChanged?.Invoke();
    }

    private static void Validate(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels cannot be drawn.");
    }

    /// <summary>The DPI of a monitor from its size in pixels and millimetres; the fallback when it reports no size.</summary>
    public static float DpiFromMonitor(int widthPixels, int widthMillimetres) =>
        widthPixels > 0 && widthMillimetres > 0 ? widthPixels / (widthMillimetres / 25.4f) : FallbackDpi;
}
