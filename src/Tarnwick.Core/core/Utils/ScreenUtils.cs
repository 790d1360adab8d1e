using Engine.Rendering;

namespace Tarnwick.Core;

/// <summary>
/// Caps the render resolution and keeps the DPI that goes with it. The native size is the screen's
/// size (the design resolution the window shows) before the first change; a cap asks the engine for a
/// full-screen resolution, which here is the size of the window's back buffer, and the DPI scales by
/// the same factor. Main thread only.
/// </summary>
public static class ScreenUtils
{
    private static int s_nativeWidth = -1;
    private static int s_nativeHeight = -1;
    private static float s_DPIScale = 1f;

    /// <summary>Raised after this class changed the render resolution.</summary>
    public static event Action? OnScreenResolutionChanged;

    /// <summary>The screen width before the first change, or the current width until then.</summary>
    public static int NativeWidth => s_nativeWidth != -1 ? s_nativeWidth : Screen.Width;

    /// <summary>The screen height before the first change, or the current height until then.</summary>
    public static int NativeHeight => s_nativeHeight != -1 ? s_nativeHeight : Screen.Height;

    /// <summary>The engine's safe area of the screen.</summary>
    public static Rect NativeSafeArea => Screen.SafeArea;

    /// <summary>The screen's DPI times the current render width over the native width.</summary>
    public static float DPI => Screen.Dpi * s_DPIScale;

    /// <summary>The DPI of one density-independent pixel.</summary>
    public static float DensityIndependentPixel => 160f;

    /// <summary>Renders at most <paramref name="maxWidth"/> pixels wide, keeping the native aspect ratio.</summary>
    public static void SetMaxWidthScreenResolution(int maxWidth)
    {
        if (maxWidth >= NativeWidth)
            return;
        int height = (int)((float)NativeHeight / (float)NativeWidth * (float)maxWidth);
        RememberNativeSize();
        Screen.SetResolution(maxWidth, height, true);
        s_DPIScale = (float)maxWidth / (float)NativeWidth;
        OnScreenResolutionChanged?.Invoke();
    }

    /// <summary>Renders at most <paramref name="maxHeight"/> pixels high, keeping the native aspect ratio.</summary>
    public static void SetMaxHeightScreenResolution(int maxHeight)
    {
        if (maxHeight >= NativeHeight)
            return;
        int width = (int)((float)NativeWidth / (float)NativeHeight * (float)maxHeight);
        RememberNativeSize();
        Screen.SetResolution(width, maxHeight, true);
        s_DPIScale = (float)width / (float)NativeWidth;
        OnScreenResolutionChanged?.Invoke();
    }

    /// <summary>Renders at the native size again; nothing when the screen is already that wide.</summary>
    public static void ResetToNativeResolution()
    {
        if (NativeWidth == Screen.Width)
            return;
        Screen.SetResolution(NativeWidth, NativeHeight, true);
        s_DPIScale = 1f;
        OnScreenResolutionChanged?.Invoke();
    }

    private static void RememberNativeSize()
    {
        if (s_nativeWidth == -1)
            s_nativeWidth = Screen.Width;
        if (s_nativeHeight == -1)
            s_nativeHeight = Screen.Height;
    }

    /// <summary>Forgets the remembered native size and scale (tests start from a fresh screen).</summary>
    internal static void ResetState()
    {
        s_nativeWidth = -1;
        s_nativeHeight = -1;
        s_DPIScale = 1f;
        OnScreenResolutionChanged = null;
    }
}
