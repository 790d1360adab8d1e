using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels, after the cameras.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of a camera and drawn through it, into its target texture when it has one
    /// (overlay when the camera is missing).</summary>
    ScreenSpaceCamera = 1,
    /// <summary>An object of the world, drawn through the world camera.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of an interface tree, or a nested canvas. A root canvas in a screen-space mode covers
/// the screen: its rect transform is sized to the screen divided by <see cref="ScaleFactor"/> and
/// scaled by it. Canvases draw after the cameras, by <see cref="SortingOrder"/> (then creation);
/// a nested canvas with <see cref="OverrideSorting"/> draws as a canvas of its own at its own order.
/// <see cref="WillRenderCanvases"/> is the before-draw event of the frame's canvas pass.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [NonSerialized] internal int m_systemIndex = -1;
    private RenderMode m_renderMode = RenderMode.ScreenSpaceOverlay;
    private float m_scaleFactor = 1f;
    private float m_referencePixelsPerUnit = 100f;
    private bool m_overrideSorting;
    private int m_sortingOrder;
    private bool m_pixelPerfect;
    [NonSerialized] internal Canvas? m_parentCanvas;
    [NonSerialized] internal bool m_parentKnown;

    /// <summary>The before-draw event of the running host's canvas pass (each frame, before layout).</summary>
    public static event Action? WillRenderCanvases
    {
        add => CanvasSystem.Current.WillRenderCanvases += value;
        remove => CanvasSystem.Current.WillRenderCanvases -= value;
    }

    public RenderMode RenderMode
    {
        get => IsRootCanvas ? m_renderMode : RootCanvas.m_renderMode;
        set
        {
            m_renderMode = value;
            DrawChanged();
        }
    }

    /// <summary>The camera of the camera and world modes.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>How far in front of its camera a camera-mode canvas sits.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Interface units to screen pixels (root canvases; nested ones read their root's).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            float v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (v == m_scaleFactor)
                return;
            m_scaleFactor = v;
            if (IsRootCanvas && IsActiveAndEnabled)
                CanvasSystem.For(Host).MarkCanvasDirty(this);
        }
    }

    /// <summary>Sprite pixels per interface unit (images divide their sprite's pixels per unit by it).</summary>
    public float ReferencePixelsPerUnit
    {
        get => IsRootCanvas ? m_referencePixelsPerUnit : RootCanvas.ReferencePixelsPerUnit;
        set => m_referencePixelsPerUnit = value > 0f && float.IsFinite(value) ? value : 100f;
    }

    /// <summary>Snaps vertices to whole screen pixels.</summary>
    public bool PixelPerfect
    {
        get => IsRootCanvas ? m_pixelPerfect : RootCanvas.m_pixelPerfect;
        set => m_pixelPerfect = value;
    }

    /// <summary>A nested canvas draws by its own sort order (and stops stencil depth counting) when set.</summary>
    public bool OverrideSorting
    {
        get => m_overrideSorting;
        set
        {
            if (m_overrideSorting == value)
                return;
            m_overrideSorting = value;
            DrawChanged();
            HierarchyChanged();
        }
    }

    /// <summary>The order among canvases (lower first); a nested canvas without override sorting reads its parent's.</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || m_overrideSorting ? m_sortingOrder : ParentCanvas!.SortingOrder;
        set
        {
            m_sortingOrder = value;
            DrawChanged();
        }
    }

    public int SortingLayerId { get; set; }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (!m_parentKnown)
            {
                m_parentCanvas = FindCanvasAbove(SceneObject.Transform.Parent);
                m_parentKnown = true;
            }
            return m_parentCanvas;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>Whether graphics snap to whole screen pixels: the root canvas is pixel perfect, not in
    /// world space, with a scale (render mode, scale factor and pixel perfect are all the root's).</summary>
    internal bool SnapsToPixels
    {
        get
        {
            Canvas root = RootCanvas;
            return root.m_renderMode != RenderMode.WorldSpace && root.m_scaleFactor != 0f && root.m_pixelPerfect;
        }
    }

    /// <summary>The topmost canvas of the tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is Canvas p)
                c = p;
            return c;
        }
    }

    /// <summary>A canvas that draws as its own batch: a root, or one overriding sorting.</summary>
    public bool DrawsOnItsOwn => IsRootCanvas || m_overrideSorting;

    /// <summary>The canvas's area in screen pixels (origin lower left).</summary>
    public Rect PixelRect
    {
        get
        {
            RenderWorld world = RenderWorld.For(Host);
            if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera.IsAlive())
                return WorldCamera.View.PixelRect;
            return new Rect(0, 0, world.Screen.Width, world.Screen.Height);
        }
    }

    /// <summary>The camera whose target texture this canvas draws into: its root's camera in camera
    /// mode when that camera has a target texture; else null (the canvas draws onto the screen).</summary>
    internal Camera? TargetCamera
    {
        get
        {
            Canvas root = RootCanvas;
            Camera? camera = root.WorldCamera;
            return root.m_renderMode == RenderMode.ScreenSpaceCamera && camera.IsAlive() && camera.TargetTexture != null ? camera : null;
        }
    }

    /// <summary>Runs the canvas pass of the running host now (layout and rebuilds).</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.Current.RunUpdates();

    internal static Canvas? FindCanvasAbove(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.IsActiveAndEnabled)
                    return c;
            }
        }
        return null;
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    internal static Canvas? FindCanvasFor(Transform t) => FindCanvasAbove(t);

    protected override void OnEnable()
    {
        m_parentKnown = false;
        CanvasSystem.For(Host).AddCanvas(this);
        HierarchyChanged();
    }

    protected override void OnDisable()
    {
        CanvasSystem.For(Host).RemoveCanvas(this);
        HierarchyChanged();
    }

    protected internal override void OnCanvasHierarchyChanged() => m_parentKnown = false;

    protected internal override void OnTransformParentChanged() => m_parentKnown = false;

    private void HierarchyChanged()
    {
        if (SceneObject.m_destroyed)
            return;
        UIBehaviour.SendCanvasHierarchyChangedDown(SceneObject);
    }

    /// <summary>Places a root screen-space canvas over its screen (or camera view).</summary>
    internal void UpdateRootRect()
    {
        if (!IsRootCanvas || SceneObject.Transform is not RectTransform rt)
            return;
        RenderWorld world = RenderWorld.For(Host);
        float scale = m_scaleFactor;
        switch (m_renderMode)
        {
            case RenderMode.ScreenSpaceCamera when WorldCamera.IsAlive():
            {
                OrthographicView view = WorldCamera.View;
                Rect px = view.PixelRect;
                float unitsPerPixel = view.UnitsPerPixel;
                Vector3 camera = view.Position;
                rt.SetRootRect(new Vector2(camera.X, camera.Y), px.Size / scale, scale * unitsPerPixel);
                Vector3 p = rt.LocalPosition;
                if (p.Z != camera.Z + PlaneDistance)
                    rt.LocalPosition = new Vector3(p.X, p.Y, camera.Z + PlaneDistance);
                break;
            }
            case RenderMode.WorldSpace:
                break;
            default:
            {
                var size = new Vector2(world.Screen.Width, world.Screen.Height);
                rt.SetRootRect(size * 0.5f, size / scale, scale);
                break;
            }
        }
    }

    /// <summary>The matrix from this canvas's world space to screen pixels (origin lower left).</summary>
    internal Matrix4x4 WorldToScreen()
    {
        Canvas root = RootCanvas;
        if (root.m_renderMode == RenderMode.ScreenSpaceOverlay || !root.WorldCamera.IsAlive())
            return Matrix4x4.Identity;
        OrthographicView view = root.WorldCamera.View;
        float upp = view.UnitsPerPixel;
        if (upp <= 0f)
            return Matrix4x4.Identity;
        Rect px = view.PixelRect;
        Vector3 c = view.Position;
        // world -> pixels: (w - camera) / unitsPerPixel + centre of the camera's rectangle
        return Matrix4x4.CreateTranslation(-c.X, -c.Y, 0f) * Matrix4x4.CreateScale(1f / upp, 1f / upp, 1f)
            * Matrix4x4.CreateTranslation(px.X + px.Width * 0.5f, px.Y + px.Height * 0.5f, 0f);
    }

    private void DrawChanged()
    {
        if (m_owner != null)
            m_owner.Host.GetService<CanvasSystem>()?.DrawChanged();
    }
}
