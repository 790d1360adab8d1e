using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The arithmetic of an orthographic camera looking down +z with y up and no rotation: what part of
/// the world it shows and how world, viewport and screen coordinates convert.
/// Screen points are pixels of the camera's target with the origin at the lower left; their z is the
/// distance in world units in front of the camera. Viewport points run 0 to 1 across the camera's
/// pixel rectangle.
/// </summary>
public readonly struct OrthographicView
{
    /// <summary>The camera's world position; its x and y are the centre of the view.</summary>
    public readonly Vector3 Position;
    /// <summary>Half the view's height in world units.</summary>
    public readonly float Size;
    /// <summary>Width divided by height.</summary>
    public readonly float Aspect;
    /// <summary>The camera's rectangle in target pixels.</summary>
    public readonly Rect PixelRect;

    public OrthographicView(Vector3 position, float size, float aspect, Rect pixelRect)
    {
        Position = position;
        Size = size;
        Aspect = aspect;
        PixelRect = pixelRect;
    }

    public float HalfHeight => Size;
    public float HalfWidth => Size * Aspect;

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect WorldRect => new(Position.X - HalfWidth, Position.Y - HalfHeight, HalfWidth * 2f, HalfHeight * 2f);

    /// <summary>World units per target pixel (vertical).</summary>
    public float UnitsPerPixel => PixelRect.Height > 0f ? 2f * Size / PixelRect.Height : 0f;

    public Vector3 WorldToViewport(Vector3 world)
    {
        float w = 2f * HalfWidth, h = 2f * HalfHeight;
        float vx = w != 0f ? (world.X - (Position.X - HalfWidth)) / w : 0f;
        float vy = h != 0f ? (world.Y - (Position.Y - HalfHeight)) / h : 0f;
        return new Vector3(vx, vy, world.Z - Position.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport) =>
        new(Position.X - HalfWidth + viewport.X * 2f * HalfWidth,
            Position.Y - HalfHeight + viewport.Y * 2f * HalfHeight,
            Position.Z + viewport.Z);

    public Vector3 ViewportToScreen(Vector3 viewport) =>
        new(PixelRect.X + viewport.X * PixelRect.Width, PixelRect.Y + viewport.Y * PixelRect.Height, viewport.Z);

    public Vector3 ScreenToViewport(Vector3 screen) =>
        new(PixelRect.Width != 0f ? (screen.X - PixelRect.X) / PixelRect.Width : 0f,
            PixelRect.Height != 0f ? (screen.Y - PixelRect.Y) / PixelRect.Height : 0f,
            screen.Z);

    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>True when the box shows at least in part (edges touching count).</summary>
    public bool IsVisible(in Bounds bounds)
    {
        Vector3 min = bounds.Min, max = bounds.Max;
        float left = Position.X - HalfWidth, right = Position.X + HalfWidth;
        float bottom = Position.Y - HalfHeight, top = Position.Y + HalfHeight;
        return max.X >= left && min.X <= right && max.Y >= bottom && min.Y <= top;
    }
}
