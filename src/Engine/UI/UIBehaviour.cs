using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The base of interface components: the lifecycle calls of <see cref="Component"/> plus the
/// canvas notices (rectangle resized or moved, parent changed, children changed, canvas hierarchy
/// changed, canvas group changed).
/// </summary>
public abstract class UIBehaviour : Component
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rect transform of the object (null when it has a plain transform).</summary>
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    /// <summary>The object's rectangle changed size or position.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The object was moved under another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child joined or left the object.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>The canvases above the object changed (a parent change above, a canvas enabled or disabled).</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above the object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>An animation wrote properties of the component.</summary>
    protected internal virtual void OnDidApplyAnimationProperties() { }

    internal static void SendDimensionsChanged(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
                b.OnRectTransformDimensionsChange();
        }
    }

    internal static void SendParentChanged(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
                b.OnTransformParentChanged();
        }
    }

    internal static void SendChildrenChanged(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
                b.OnTransformChildrenChanged();
        }
    }

    internal static void SendCanvasHierarchyChanged(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && !b.m_destroyed)
                b.OnCanvasHierarchyChanged();
        }
    }

    /// <summary>Tells every interface component of the subtree that its canvas hierarchy changed.</summary>
    internal static void SendCanvasHierarchyChangedDown(SceneObject obj)
    {
        SendCanvasHierarchyChanged(obj);
        List<Transform> children = obj.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
            SendCanvasHierarchyChangedDown(children[i].SceneObject);
    }

    internal static void SendCanvasGroupChangedDown(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
                b.OnCanvasGroupChanged();
        }
        List<Transform> children = obj.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
            SendCanvasGroupChangedDown(children[i].SceneObject);
    }
}
