using Engine.Scenes;

namespace Engine.UI;

/// <summary>Walks of the hierarchy the masks need: stencil depth, the override canvas, the rect masks above.</summary>
public static class MaskUtilities
{
    /// <summary>Tells every maskable graphic below (and on) the mask's object to recompute its stencil value.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        NotifyDown(mask.SceneObject, mask, static (c, source) =>
        {
            if (c is IMaskable m && !ReferenceEquals(c, source))
                m.RecalculateMasking();
        });
    }

    /// <summary>Tells every clippable below (and on) the mask's object to find its rect mask again.</summary>
    public static void Notify2DMaskStateChanged(Component mask)
    {
        NotifyDown(mask.SceneObject, mask, static (c, source) =>
        {
            if (c is IClippable clippable && !ReferenceEquals(c, source))
                clippable.RecalculateClipping();
        });
    }

    private static void NotifyDown(SceneObject obj, Component source, Action<Component, Component> visit)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!components[i].m_destroyed)
                visit(components[i], source);
        }
        List<Transform> children = obj.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
            NotifyDown(children[i].SceneObject, source, visit);
    }

    /// <summary>The transform of the nearest canvas above that overrides sorting, else of the root canvas.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? found = null;
        for (Transform? t = start; t != null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.IsActiveAndEnabled)
                {
                    found = c;
                    if (c.OverrideSorting)
                        return c.Transform;
                }
            }
        }
        return found?.Transform;
    }

    /// <summary>The number of active stencil masks above <paramref name="transform"/> (its own not counted),
    /// up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(transform, stopAfter))
            return depth;
        for (Transform? t = transform.Parent; t != null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Mask m && m.MaskEnabled())
                {
                    depth++;
                    break;
                }
            }
            if (ReferenceEquals(t, stopAfter))
                break;
        }
        return depth;
    }

    /// <summary>The nearest active rect mask on the object or above it, stopping at an override canvas.</summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        for (Transform? t = clippable.SceneObject.Transform; t != null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask2D r && !ReferenceEquals(r, clippable) && r.IsActive())
                    return r;
                if (components[i] is Canvas c && c.IsActiveAndEnabled && c.OverrideSorting && !ReferenceEquals(t, clippable.SceneObject.Transform))
                    return null;
            }
        }
        return null;
    }

    /// <summary>The active rect masks from <paramref name="clipper"/> up (itself first), stopping at an override canvas.</summary>
    public static void GetRectMasksForClip(RectMask2D clipper, List<RectMask2D> masks)
    {
        masks.Clear();
        for (Transform? t = clipper.Transform; t != null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.m_components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask2D r && r.IsActive())
                    masks.Add(r);
                else if (components[i] is Canvas c && c.IsActiveAndEnabled && c.OverrideSorting && !ReferenceEquals(t, clipper.Transform))
                    stop = true;
            }
            if (stop)
                break;
        }
    }
}
