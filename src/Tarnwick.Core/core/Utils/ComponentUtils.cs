using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Collecting components of a type from the open scenes or from lists of scene objects.
/// Each operation clears <c>result</c> first; borrowed collections go back to their pools on every path.</summary>
public static class ComponentUtils
{
    /// <summary>The components of type T on each root of the loaded scenes (roots active in themselves,
    /// or every root with <paramref name="includeInactive"/>). The keep-alive scene is not an open scene.</summary>
    public static void GetRootComponentsFromOpenScenes<T>(List<T> result, bool includeInactive = false) where T : class
        => CollectFromOpenScenes(result, includeInactive, inChildren: false);

    /// <summary>As <see cref="GetRootComponentsFromOpenScenes{T}"/>, with the components of every
    /// descendant too (inactive descendants only with <paramref name="includeInactive"/>).</summary>
    public static void GetAllComponentsFromOpenScenes<T>(List<T> result, bool includeInactive = false) where T : class
        => CollectFromOpenScenes(result, includeInactive, inChildren: true);

    /// <summary>The components of type T on the listed objects, each component once.</summary>
    public static void GetComponentsFromSceneObjects<T>(IReadOnlyList<SceneObject> objects, List<T> result) where T : class
        => CollectUnique(objects, result, includeInactive: false, inChildren: false);

    /// <summary>The components of type T on the listed objects and their descendants, each component once.</summary>
    public static void GetComponentsInChildrenFromSceneObjects<T>(IReadOnlyList<SceneObject> objects, List<T> result, bool includeInactive = false) where T : class
        => CollectUnique(objects, result, includeInactive, inChildren: true);

    private static void CollectFromOpenScenes<T>(List<T> result, bool includeInactive, bool inChildren) where T : class
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        SceneRuntime scenes = EngineHost.Current.Scenes;
        using var roots = new ListPoolScope<SceneObject>();
        for (int i = 0; i < scenes.Count; i++)
        {
            Scene scene = scenes.GetAt(i);
            if (!scene.IsLoaded)
                continue;
            scene.GetRootObjects(roots.List);
            foreach (SceneObject root in roots.List)
            {
                if (includeInactive || root.ActiveSelf)
                    Collect(root, result, includeInactive, inChildren);
            }
        }
    }

    private static void CollectUnique<T>(IReadOnlyList<SceneObject> objects, List<T> result, bool includeInactive, bool inChildren) where T : class
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        using var found = new ListPoolScope<T>();
        using var unique = new HashSetPoolScope<T>();
        foreach (SceneObject obj in objects)
        {
            found.List.Clear();
            Collect(obj, found.List, includeInactive, inChildren);
            foreach (T component in found.List)
                unique.HashSet.Add(component);
        }
        result.AddRange(unique.HashSet);
    }

    /// <summary>Adds the object's components of type T, and with <paramref name="inChildren"/> its descendants' too.</summary>
    private static void Collect<T>(SceneObject obj, List<T> into, bool includeInactive, bool inChildren) where T : class
    {
        if (inChildren)
            obj.GetAllInChildren(into, includeInactive);
        else
            obj.GetAll(into);
    }
}
