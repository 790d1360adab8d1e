using Engine.Scenes;

namespace Tarnwick.Core;

public static partial class ListUtils
{
    /// <summary>Sets the active flag of every present (not missing, not destroyed) scene object.</summary>
    public static void SetActive(IList<SceneObject?> list, bool active)
    {
        for (int i = 0; i < list.Count; i++)
        {
            SceneObject? sceneObject = list[i];
            if (sceneObject.IsAlive())
                sceneObject.SetActive(active);
        }
    }

    /// <summary>Sets the active flag of the scene object of every present component.</summary>
    public static void SetActive<T>(IList<T?> list, bool active) where T : Component
    {
        for (int i = 0; i < list.Count; i++)
        {
            T? component = list[i];
            if (component.IsAlive())
                component.SceneObject.SetActive(active);
        }
    }
}
