using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Fits the game's screen (the render target, 1080x1920 by default) into a window of any size,
/// keeping its aspect: the largest centred rectangle of that aspect, with bars on two sides.
/// Window coordinates are raylib's (top-left origin, y down); screen coordinates are the game's
/// (bottom-left origin, y up). This is the one place where the two meet.
/// </summary>
public readonly struct Letterbox
{
    /// <summary>Width and height of the game's screen in pixels.</summary>
    public readonly int ScreenWidth;
    public readonly int ScreenHeight;
    /// <summary>Width and height of the window in window pixels.</summary>
    public readonly int WindowWidth;
    public readonly int WindowHeight;
    /// <summary>Window pixels per screen pixel (the same on both axes).</summary>
    public readonly float Scale;
    /// <summary>The picture's rectangle inside the window, in window coordinates (top-left origin).</summary>
    public readonly float OffsetX;
    public readonly float OffsetY;

    public Letterbox(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(screenWidth), "The screen needs a positive size.");
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        WindowWidth = Math.Max(windowWidth, 0);
        WindowHeight = Math.Max(windowHeight, 0);
        Scale = Math.Min(WindowWidth / (float)screenWidth, WindowHeight / (float)screenHeight);
        OffsetX = (WindowWidth - screenWidth * Scale) * 0.5f;
        OffsetY = (WindowHeight - screenHeight * Scale) * 0.5f;
    }

    public float PictureWidth => ScreenWidth * Scale;
    public float PictureHeight => ScreenHeight * Scale;

    /// <summary>
    /// The pixels worth drawing for a screen shown in a window: the screen's size scaled down to
    /// the picture the window shows, never up, keeping the aspect (the width rounded, the height
    /// from the screen's aspect, as a resolution cap computes it). A window with no room gives the
    /// screen's own size.
    /// </summary>
    public static (int Width, int Height) DrawnSize(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        var box = new Letterbox(screenWidth, screenHeight, windowWidth, windowHeight);
        if (box.IsEmpty || box.Scale >= 1f)
            return (screenWidth, screenHeight);
        int width = Math.Clamp((int)MathF.Round(screenWidth * box.Scale), 1, screenWidth);
        int height = Math.Clamp((int)MathF.Round(screenHeight * box.Scale), 1, screenHeight);
        return (width, height);
    }

    /// <summary>True when the window has no room to show anything (minimised to zero size).</summary>
    public bool IsEmpty => Scale <= 0f;

    /// <summary>A window position (top-left origin) as a screen position (bottom-left origin).
    /// Points on the bars map outside the screen rectangle; they are not clamped.</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        if (IsEmpty)
            return Vector2.Zero;
        float x = (window.X - OffsetX) / Scale;
        float yFromTop = (window.Y - OffsetY) / Scale;
        return new Vector2(x, ScreenHeight - yFromTop);
    }

    /// <summary>A screen position (bottom-left origin) as a window position (top-left origin).</summary>
    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(OffsetX + screen.X * Scale, OffsetY + (ScreenHeight - screen.Y) * Scale);

    /// <summary>True when the window position falls on the picture rather than on a bar.</summary>
    public bool IsOnPicture(Vector2 window) =>
        window.X >= OffsetX && window.X < OffsetX + PictureWidth && window.Y >= OffsetY && window.Y < OffsetY + PictureHeight;
}
