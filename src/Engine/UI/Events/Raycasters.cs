using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A component that can turn a hit on its object (or below) into a miss, such as an alpha test.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Finds what a pointer is over for the event system. Raycasters register while enabled.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera screen points go through (null: screen pixels are world units).</summary>
    public virtual Camera? EventCamera => null;

    /// <summary>Raycasters with higher priority come first.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnable()
    {
        if (EventSystemRegistry.ForOrNull(SceneObject.Host) is EventSystemRegistry r && !r.m_raycasters.Contains(this))
            r.m_raycasters.Add(this);
    }

    protected override void OnDisable()
    {
        if (EventSystemRegistry.ForOrNull(SceneObject.Host) is EventSystemRegistry r)
            r.m_raycasters.Remove(this);
    }
}

/// <summary>
/// The raycaster of a canvas: its raycast-target graphics under the point, front (drawn last) first.
/// Canvas groups that do not block rays, rectangle masks and stencil masks the point lies outside,
/// raycast filters and the graphic's own test (an image's alpha) turn a hit into a miss; a graphic
/// culled by its rectangle mask is never hit.
/// </summary>
/// <remarks>
/// The walk of the canvas's hierarchy is kept between pointer events: a flat list of the targets in
/// draw order with each one's bounds in the canvas's world space, rebuilt only when the host's
/// change stamp moved (something was moved, resized, reparented, switched on or off, added or
/// destroyed). A point outside a target's bounds is a miss at the cost of four comparisons; a point
/// inside gets the full test, against the live state (masks, groups, filters, culling).
/// </remarks>
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>A target's bounds in the canvas's world space; unbounded (infinite) when the
    /// transform turns it out of its plane, so the full test alone decides.</summary>
    private struct Bounds
    {
        public float MinX, MinY, MaxX, MaxY;
    }

    private readonly List<(Graphic Graphic, int Depth)> m_candidates = new();
    private Bounds[] m_bounds = [];
    private (Graphic Graphic, int Depth)[] m_targets = [];
    private int m_targetCount;
    private bool m_targetsValid;
    private int m_targetsStamp;
    private Canvas? m_targetsCanvas;
    private readonly List<RaycastResult> m_hits = new();
    [NonSerialized] private Canvas? m_canvas;

    /// <summary>How often the target list was rebuilt (tests check steady frames reuse it).</summary>
    internal int TargetListBuilds { get; private set; }

    /// <summary>Hits on graphics seen from behind are dropped when set.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => m_canvas.IsAlive() ? m_canvas : m_canvas = SceneObject.Get<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            Canvas? c = Canvas;
            if (c == null || c.RenderMode == RenderMode.ScreenSpaceOverlay)
                return null;
            return c.RootCanvas.WorldCamera.IsAlive() ? c.RootCanvas.WorldCamera : null;
        }
    }

    public override int SortOrderPriority => Canvas?.SortingOrder ?? int.MinValue;

    public override int RenderOrderPriority => Canvas is Canvas c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas? canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled)
            return;
        Camera? camera = EventCamera;
        Vector2 screen = eventData.Position;
        Vector3 world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);

        World runtime = SceneObject.m_host.Runtime;
        if (!m_targetsValid || m_targetsStamp != runtime.ChangeStamp || !ReferenceEquals(m_targetsCanvas, canvas))
            RebuildTargets(canvas, runtime);
        m_hits.Clear();
        ReadOnlySpan<Bounds> bounds = m_bounds.AsSpan(0, m_targetCount);
        float x = world.X, y = world.Y;
        for (int i = 0; i < bounds.Length; i++)
        {
            ref readonly Bounds b = ref bounds[i];
            if (x < b.MinX || x > b.MaxX || y < b.MinY || y > b.MaxY)
                continue;
            (Graphic g, int depth) = m_targets[i];
            if (!g.IsAlive() || g.CanvasRenderer.Cull || !Hits(g, world, screen, camera))
                continue;
            m_hits.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Distance = 0f,
                Depth = depth,
                SortingOrder = canvas.SortingOrder,
                ScreenPosition = screen,
            });
        }
        // Front first: the later drawn wins.
        for (int i = m_hits.Count - 1; i >= 0; i--)
        {
            RaycastResult r = m_hits[i];
            r.Index = resultAppendList.Count;
            resultAppendList.Add(r);
        }
    }

    private void RebuildTargets(Canvas canvas, World runtime)
    {
        int stamp = runtime.ChangeStamp;
        TargetListBuilds++;
        m_candidates.Clear();
        int depth = 0;
        Collect(canvas.Transform, ref depth, root: true);
        if (m_targets.Length < m_candidates.Count)
        {
            int size = Math.Max(m_candidates.Count, m_targets.Length * 2);
            m_targets = new (Graphic, int)[size];
            m_bounds = new Bounds[size];
        }
        for (int i = 0; i < m_candidates.Count; i++)
        {
            (Graphic g, int d) = m_candidates[i];
            m_targets[i] = (g, d);
            ref Bounds b = ref m_bounds[i];
            if (g.RectTransform is not RectTransform rt || !BoundsOf(rt, out b.MinX, out b.MinY, out b.MaxX, out b.MaxY))
            {
                b.MinX = b.MinY = float.NegativeInfinity;
                b.MaxX = b.MaxY = float.PositiveInfinity;
            }
        }
        for (int i = m_candidates.Count; i < m_targetCount; i++)
            m_targets[i] = default;
        m_targetCount = m_candidates.Count;
        m_candidates.Clear();
        m_targetsCanvas = canvas;
        m_targetsStamp = stamp;
        // reading the layout can settle it (and move the stamp): then the next event looks again
        m_targetsValid = stamp == runtime.ChangeStamp;
    }

    /// <summary>The rectangle's corners in world space, as an axis-aligned box; false when the
    /// transform turns the rectangle out of its plane (the full test alone decides then).</summary>
    private static bool BoundsOf(RectTransform rt, out float minX, out float minY, out float maxX, out float maxY)
    {
        Matrix4x4 m = rt.WorldMatrix;
        Rect r = rt.Rect;
        minX = minY = maxX = maxY = 0f;
        if (m.M13 != 0f || m.M23 != 0f || m.M31 != 0f || m.M32 != 0f || m.M14 != 0f || m.M24 != 0f || m.M34 != 0f)
            return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(r.XMin, r.YMin);
        corners[1] = new Vector2(r.XMax, r.YMin);
        corners[2] = new Vector2(r.XMin, r.YMax);
        corners[3] = new Vector2(r.XMax, r.YMax);
        minX = minY = float.PositiveInfinity;
        maxX = maxY = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            Vector2 c = corners[i];
            float wx = c.X * m.M11 + c.Y * m.M21 + m.M41;
            float wy = c.X * m.M12 + c.Y * m.M22 + m.M42;
            minX = MathF.Min(minX, wx);
            maxX = MathF.Max(maxX, wx);
            minY = MathF.Min(minY, wy);
            maxY = MathF.Max(maxY, wy);
        }
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
            return false;
        // a hair of slack so a point on an edge the exact test takes is never cut here
        float slack = 1e-4f * MathF.Max(1f, MathF.Max(MathF.Abs(minX), MathF.Max(MathF.Abs(maxX), MathF.Max(MathF.Abs(minY), MathF.Abs(maxY)))));
        minX -= slack;
        minY -= slack;
        maxX += slack;
        maxY += slack;
        return true;
    }

    private void Collect(Transform t, ref int depth, bool root)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        List<Component> components = obj.m_components;
        int added = m_candidates.Count, startDepth = depth;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Graphic g)
            {
                if (!g.IsActiveAndEnabled)
                    continue;
                depth++;
                // culling is checked at hit time: a rect mask turns it on and off as things scroll
                if (g.RaycastTarget)
                    m_candidates.Add((g, depth));
            }
            else if (!root && c is GraphicRaycaster other && other.IsActiveAndEnabled)
            {
                // A nested canvas with its own raycaster answers for its subtree.
                m_candidates.RemoveRange(added, m_candidates.Count - added);
                depth = startDepth;
                return;
            }
        }
        List<Transform> children = t.m_children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i], ref depth, root: false);
    }

    private bool Hits(Graphic g, Vector3 world, Vector2 screen, Camera? camera)
    {
        if (g.RectTransform is not RectTransform rt || !Contains(rt, world))
            return false;
        if (IgnoreReversedGraphics && Vector3.TransformNormal(Vector3.UnitZ, rt.WorldMatrix).Z < 0f)
            return false;
        if (!g.IsRaycastLocationValid(screen, camera))
            return false;
        bool groupsDone = false;
        for (Transform? t = rt; t != null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.IsActiveAndEnabled)
                    continue;
                switch (c)
                {
                    case CanvasGroup group when !groupsDone:
                        if (!group.BlocksRaycasts)
                            return false;
                        if (group.IgnoreParentGroups)
                            groupsDone = true;
                        break;
                    case Mask mask when mask.MaskEnabled():
                        if (mask.Graphic!.RectTransform is RectTransform mr && !Contains(mr, world))
                            return false;
                        break;
                    case RectMask2D rectMask:
                        if (rectMask.RectTransform is RectTransform rmr && !ContainsPadded(rmr, rectMask.Padding, world))
                            return false;
                        break;
                    case ICanvasRaycastFilter filter:
                        if (!filter.IsRaycastLocationValid(screen, camera))
                            return false;
                        break;
                }
            }
        }
        return true;
    }

    private static bool Contains(RectTransform rt, Vector3 world)
    {
        Matrix4x4 m = rt.WorldMatrix;
        Rect r = rt.Rect;
        if (m.M12 == 0f && m.M21 == 0f && m.M13 == 0f && m.M23 == 0f && m.M11 > 0f && m.M22 > 0f)
        {
            // Scaled and moved only (the usual case): no inverse needed.
            float lx = (world.X - m.M41) / m.M11, ly = (world.Y - m.M42) / m.M22;
            return r.Contains(new Vector2(lx, ly));
        }
        Vector3 local = Vector3.Transform(world, rt.WorldToLocal);
        return r.Contains(new Vector2(local.X, local.Y));
    }

    private static bool ContainsPadded(RectTransform rt, Vector4 padding, Vector3 world)
    {
        Vector3 local = Vector3.Transform(world, rt.WorldToLocal);
        Rect r = rt.Rect;
        Rect inner = Rect.MinMax(r.XMin + padding.X, r.YMin + padding.Y, r.XMax - padding.Z, r.YMax - padding.W);
        return inner.Contains(new Vector2(local.X, local.Y));
    }
}
