namespace Engine.Scenes;

/// <summary>Moving a root object from one loaded scene to another.</summary>
public static class SceneMoves
{
    /// <summary>
    /// Moves a root object, with everything below it, into another loaded scene of the same host,
    /// as its last root. A child is first made a root, keeping its world position. Moving into the
    /// scene it is already in does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The scene is not loaded or belongs to another host.</exception>
    public static void MoveToScene(this SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        obj.ThrowIfDestroyedInternal();
        if (!scene.IsLoaded || !ReferenceEquals(scene.Host, obj.m_host))
            throw new ArgumentException("An object can only move into a loaded scene of its own host.", nameof(scene));
        if (obj.m_transform.m_parent != null)
            obj.m_transform.SetParent(null, true);
        if (ReferenceEquals(obj.m_scene, scene))
            return;
        obj.m_scene.m_roots.Remove(obj);
        scene.m_roots.Add(obj);
        World.SetScene(obj, scene);
    }
}
