using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear the camera's rectangle to <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor = 0,
    /// <summary>Draw over what the target already holds.</summary>
    Nothing = 1,
}

/// <summary>
/// An orthographic camera: it shows the world rectangle of half-height <see cref="OrthographicSize"/>
/// and the target's aspect around its object's position, looking down +z with y up. It draws the
/// sprite renderers on the layers of its culling mask into its target texture, or the screen when it
/// has none; into a texture, its camera-mode canvases follow its sprites. Enabled cameras draw every
/// frame, lower <see cref="Depth"/> first; <see cref="Render"/> draws one at once. Rotation of the camera's object is not applied. Sprites are culled by the view's
/// rectangle only; the near and far clip distances bound the view volume that
/// <see cref="CalculateFrustumPlanes"/> gives to code that culls points itself.
/// </summary>
public sealed class Camera : Component
{
    private float m_orthographicSize = 5f;
    private float? m_aspect;
    private Rect m_rect = new(0f, 0f, 1f, 1f);
    private float m_nearClipPlane = 0.3f;
    private float m_farClipPlane = 1000f;
    [NonSerialized] private RenderWorld? m_world;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize
    {
        get => m_orthographicSize;
        set => m_orthographicSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be a positive number.");
    }

    /// <summary>Always true: the engine's cameras are orthographic.</summary>
    public bool Orthographic => true;

    /// <summary>Width over height: the pixel rectangle's unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get
        {
            if (m_aspect is float a)
                return a;
            Rect p = PixelRect;
            return p.Height > 0f ? p.Width / p.Height : 1f;
        }
        set => m_aspect = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The aspect must be a positive number.");
    }

    public void ResetAspect() => m_aspect = null;

    /// <summary>Distance along +z from the camera to the view volume's near side.</summary>
    public float NearClipPlane
    {
        get => m_nearClipPlane;
        set => m_nearClipPlane = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The near clip distance must be a finite number.");
    }

    /// <summary>Distance along +z from the camera to the view volume's far side.</summary>
    public float FarClipPlane
    {
        get => m_farClipPlane;
        set => m_farClipPlane = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The far clip distance must be a finite number.");
    }

    /// <summary>
    /// Fills <paramref name="planes"/> (six or more) with the view volume's planes in the order left,
    /// right, bottom, top, near, far, unit normals pointing inwards: a point p is inside a plane when
    /// normal . p + d is not below 0.
    /// </summary>
    public void CalculateFrustumPlanes(System.Numerics.Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        OrthographicView view = View;
        Vector3 p = view.Position;
        float hw = view.HalfWidth, hh = view.HalfHeight;
        planes[0] = new System.Numerics.Plane(Vector3.UnitX, hw - p.X);
        planes[1] = new System.Numerics.Plane(-Vector3.UnitX, hw + p.X);
        planes[2] = new System.Numerics.Plane(Vector3.UnitY, hh - p.Y);
        planes[3] = new System.Numerics.Plane(-Vector3.UnitY, hh + p.Y);
        planes[4] = new System.Numerics.Plane(Vector3.UnitZ, -(p.Z + m_nearClipPlane));
        planes[5] = new System.Numerics.Plane(-Vector3.UnitZ, p.Z + m_farClipPlane);
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Bits of the object layers drawn (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws; null is the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the game's main camera (see <see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>The part of the target drawn into, in fractions of it (0, 0, 1, 1 by default).</summary>
    public Rect Rect
    {
        get => m_rect;
        set => m_rect = value;
    }

    public int TargetWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? World.Screen.Height;

    /// <summary>The part of the target drawn into, in target pixels (origin lower left).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            return new Rect(m_rect.X * w, m_rect.Y * h, m_rect.Width * w, m_rect.Height * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The camera's arithmetic as it stands now.</summary>
    public OrthographicView View => new(Transform.Position, m_orthographicSize, Aspect, PixelRect);

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);
    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorld(screen);
    public Vector3 WorldToViewportPoint(Vector3 world) => View.WorldToViewport(world);
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => View.ViewportToWorld(viewport);
    public Vector3 ScreenToViewportPoint(Vector3 screen) => View.ScreenToViewport(screen);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => View.ViewportToScreen(viewport);

    /// <summary>True when a world box shows in the camera (partly is enough).</summary>
    public bool IsVisible(in Bounds bounds) => View.IsVisible(bounds);

    /// <summary>Draws the camera into its target now, enabled or not.</summary>
    public void Render()
    {
        ThrowIfDestroyed();
        World.RenderCamera(this);
    }

    /// <summary>The camera marked <see cref="IsMain"/>, else the enabled camera drawing to the screen with
    /// the lowest depth; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            RenderWorld? world = RenderWorld.CurrentOrNull;
            if (world == null)
                return null;
            Camera? best = null;
            foreach (Camera c in world.Cameras)
            {
                if (!c.IsAlive() || !c.IsActiveAndEnabled)
                    continue;
                if (c.IsMain)
                    return c;
                if (c.TargetTexture == null && (best == null || c.Depth < best.Depth))
                    best = c;
            }
            return best;
        }
    }

    private RenderWorld World => m_world ??= RenderWorld.For(Host);

    protected override void OnEnable() => World.Add(this);

    protected override void OnDisable() => World.Remove(this);
}
