namespace Engine.Hosting;

/// <summary>Settings of the desktop window.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Duck game";

    /// <summary>The window's size at start, in window pixels (half the design resolution by default).</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool Resizable { get; set; } = true;

    /// <summary>The size of the drawn screen before any resolution cap (the design resolution).</summary>
    public int ScreenWidth { get; set; } = Rendering.ScreenSettings.DesignWidth;

    public int ScreenHeight { get; set; } = Rendering.ScreenSettings.DesignHeight;

    /// <summary>The frame-rate target at start; 0 or less paces by vsync until the game sets one.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Opens the audio device (silent with a warning when there is none).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Keeps frames running while the window is minimised. Off by default: like a phone app in
    /// the background, the game gets its pause call and then no frames until it is restored (or
    /// closed, or asked to quit).</summary>
    public bool RunWhileMinimised { get; set; }

    /// <summary>
    /// Threads of the software rasteriser a machine without a GPU draws with (Mesa's llvmpipe). 0
    /// (the default) makes one per core and lets the frames choose how many cores they run on: one
    /// while a frame fits its 33 ms, more when frames would miss it (see RasterThreads). A number
    /// above 0 makes that many, always running; below 0 leaves it to the driver. A value set in the
    /// environment (LP_NUM_THREADS) wins. A GPU driver ignores it.
    /// </summary>
    public int SoftwareRasterThreads { get; set; }

    /// <summary>Keeps the window off the desktop (for tools); it still draws.</summary>
    public bool Hidden { get; set; }
}
