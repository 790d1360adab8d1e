using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Resolves a layout size from any list of layout elements the way the layout system resolves it
/// from the elements of one object: the highest priority with an opinion (a value of zero or more)
/// wins, the larger value among equal priorities; components that are not active and enabled do
/// not count.
/// </summary>
internal static class LayoutUtils
{
    public static float GetLayoutProperty(IReadOnlyList<ILayoutElement> elements, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(property);
        float result = defaultValue;
        int bestPriority = int.MinValue;
        for (int i = 0; i < elements.Count; i++)
        {
            ILayoutElement element = elements[i];
            if (element is Component c && !c.IsActiveAndEnabled)
                continue;
            int priority = element.LayoutPriority;
            if (priority < bestPriority)
                continue;
            float value = property(element);
            if (value < 0f)
                continue;
            if (priority > bestPriority)
            {
                bestPriority = priority;
                result = value;
            }
            else
            {
                result = MathF.Max(result, value);
            }
        }
        return result;
    }

    public static float GetMinWidth(IReadOnlyList<ILayoutElement> elements) => GetLayoutProperty(elements, static e => e.MinWidth, 0f);

    public static float GetMinHeight(IReadOnlyList<ILayoutElement> elements) => GetLayoutProperty(elements, static e => e.MinHeight, 0f);

    /// <summary>The larger of the resolved minimum and preferred widths.</summary>
    public static float GetPreferredWidth(IReadOnlyList<ILayoutElement> elements) =>
        MathF.Max(GetMinWidth(elements), GetLayoutProperty(elements, static e => e.PreferredWidth, 0f));

    /// <summary>The larger of the resolved minimum and preferred heights.</summary>
    public static float GetPreferredHeight(IReadOnlyList<ILayoutElement> elements) =>
        MathF.Max(GetMinHeight(elements), GetLayoutProperty(elements, static e => e.PreferredHeight, 0f));

    /// <summary>The first child of a transform when it has an interface rectangle, else none.</summary>
    internal static RectTransform? FirstChild(Transform transform) =>
        transform.ChildCount > 0 ? transform.GetChild(0) as RectTransform : null;

    /// <summary>Appends every layout element on the object itself (not its children).</summary>
    internal static void GatherElements(SceneObject obj, List<ILayoutElement> into) => obj.GetAll(into);
}
