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
public class GraphicRaycaster : BaseRaycaster
{
    private readonly List<(Graphic Graphic, int Depth)> m_candidates = new();
    private readonly List<RaycastResult> m_hits = new();
    [NonSerialized] private Canvas? m_canvas;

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

        m_candidates.Clear();
        int depth = 0;
        Collect(canvas.Transform, ref depth, root: true);
        m_hits.Clear();
        for (int i = 0; i < m_candidates.Count; i++)
        {
            Graphic g = m_candidates[i].Graphic;
            if (!Hits(g, world, screen, camera))
                continue;
            m_hits.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Distance = 0f,
                Depth = m_candidates[i].Depth,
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
                if (g.RaycastTarget && !g.CanvasRenderer.Cull)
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
