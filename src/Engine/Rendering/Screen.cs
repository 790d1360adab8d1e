namespace Engine.Rendering;

/// <summary>The running host's screen settings (see <see cref="ScreenSettings"/>).</summary>
public static class Screen
{
    private static ScreenSettings Settings => RenderWorld.Current.Screen;

    public static int Width => Settings.Width;
    public static int Height => Settings.Height;
    public static float Dpi => Settings.Dpi;
    public static Rect SafeArea => Settings.SafeArea;
    public static bool FullScreen => Settings.FullScreen;

    public static int TargetFrameRate
    {
        get => Settings.TargetFrameRate;
        set => Settings.TargetFrameRate = value;
    }

    public static int SleepTimeout
    {
        get => Settings.SleepTimeout;
        set => Settings.SleepTimeout = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen) => Settings.SetResolution(width, height, fullScreen);
}

/// <summary>Screenshots of the drawn frame.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of the screen (RGB, upright) at the end of this frame, once it is drawn.</summary>
    public static void CaptureScreenshot(string path, Action<string?>? done = null) => RenderWorld.Current.RequestScreenshot(path, done);

    /// <summary>The drawn screen as an RGB24 texture; call it at the end of the frame.</summary>
    public static Texture2D CaptureScreenshotAsTexture() => RenderWorld.Current.CaptureScreen();
}

/// <summary>Access to the running host's drawing back end.</summary>
public static class Graphics
{
    private static readonly RecordingRenderBackend s_detached = new();

    /// <summary>The back end of the running host; a recorder that nothing reads when no host runs.</summary>
    internal static IRenderBackend Backend => RenderWorld.CurrentOrNull?.Backend ?? s_detached;

    internal static Color32[] ReadTargetPixels(RenderTexture? target, RectInt rect)
    {
        RenderWorld world = RenderWorld.Current;
        return world.Backend.ReadPixels(target, rect);
    }
}
