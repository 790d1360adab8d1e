using System.Runtime.CompilerServices;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Something that reports minimum, preferred and flexible sizes to the layout groups above it.
/// A value below zero means "no opinion"; among the elements of one object the highest priority with an
/// opinion wins, and among equals the largest value.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during the layout pass (horizontal first, then vertical).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle; it runs before the other controllers of its object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object the layout groups above leave alone when <see cref="IgnoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Insets of a layout group: left, right, top, bottom.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"(L {Left} R {Right} T {Top} B {Bottom})";
}

/// <summary>Reads the layout sizes of an object through its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0f);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0f), GetLayoutProperty(rect, static e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0f), GetLayoutProperty(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>The value of the highest-priority element with an opinion (zero or more); the largest among equals.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect == null)
            return 0f;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        List<Component> components = rect.SceneObject.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement layout || !components[i].IsActiveAndEnabled)
                continue;
            int priority = layout.LayoutPriority;
            if (priority < maxPriority)
                continue;
            float prop = property(layout);
            if (prop < 0f)
                continue;
            if (priority > maxPriority)
            {
                min = prop;
                maxPriority = priority;
                source = layout;
            }
            else if (prop > min)
            {
                min = prop;
                source = layout;
            }
        }
        return min;
    }
}

/// <summary>
/// Rebuilds the layout of one subtree in the canvas pass: the layout inputs bottom-up, then the
/// rectangles top-down, horizontal before vertical. Marking an object rebuilds from the outermost
/// layout group above it; a frame with nothing marked does no layout work.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly ConditionalWeakTable<RectTransform, LayoutRebuilder> s_rebuilders = new();
    private readonly RectTransform m_root;

    private LayoutRebuilder(RectTransform root) => m_root = root;

    public Transform Transform => m_root;

    public bool IsDestroyed() => m_root.SceneObject == null || m_root.SceneObject.m_destroyed;

    public void LayoutComplete() { }

    public void GraphicUpdateComplete() { }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout)
            return;
        PerformLayoutCalculation(m_root, horizontal: true);
        PerformLayoutControl(m_root, horizontal: true);
        PerformLayoutCalculation(m_root, horizontal: false);
        PerformLayoutControl(m_root, horizontal: false);
    }

    /// <summary>Queues the layout of the outermost group containing the object for this frame's pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null || rect.SceneObject == null || rect.SceneObject.m_destroyed)
            return;
        RectTransform root = rect;
        while (root.Parent is RectTransform parent && HasActiveGroup(parent))
            root = parent;
        if (ReferenceEquals(root, rect) && !HasActiveController(rect))
            return;
        if (CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(s_rebuilders.GetValue(root, static r => new LayoutRebuilder(r)));
    }

    /// <summary>Lays out the subtree now, outside the canvas pass.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        s_rebuilders.GetValue(rect, static r => new LayoutRebuilder(r)).Rebuild(CanvasUpdate.Layout);
    }

    private static bool HasActiveGroup(RectTransform rect)
    {
        List<Component> components = rect.SceneObject.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && components[i].IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private static bool HasActiveController(RectTransform rect)
    {
        List<Component> components = rect.SceneObject.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && components[i].IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private static void PerformLayoutCalculation(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
            return;
        List<Component> components = rect.SceneObject.m_components;
        if (HasActiveGroup(rect))
        {
            List<Transform> children = rect.m_children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                    PerformLayoutCalculation(child, horizontal);
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled)
            {
                if (horizontal)
                    e.CalculateLayoutInputHorizontal();
                else
                    e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void PerformLayoutControl(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
            return;
        List<Component> components = rect.SceneObject.m_components;
        if (!HasActiveController(rect))
            return;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !components[i].IsActiveAndEnabled)
                    continue;
                if ((c is ILayoutSelfController) != (pass == 0))
                    continue;
                if (horizontal)
                    c.SetLayoutHorizontal();
                else
                    c.SetLayoutVertical();
            }
        }
        List<Transform> children = rect.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
                PerformLayoutControl(child, horizontal);
        }
    }

    public override string ToString() => "Layout of " + m_root.SceneObject?.Name;
}
