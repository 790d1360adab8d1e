using System.Text;
using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Hierarchy paths, destroying children and layers down a hierarchy.</summary>
public static class TransformUtils
{
    /// <summary>The names from the scene root down to <paramref name="target"/>, joined by "/".</summary>
    public static string GetFullPath(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var scope = new SharedStringBuilderScope();
        AppendParents(scope.Builder, target);
        return scope.Builder.ToString();
    }

    /// <summary>As <see cref="GetFullPath"/>, leaving out <paramref name="root"/> and its ancestors; equal to
    /// <see cref="GetFullPath"/> when <paramref name="root"/> is not an ancestor.</summary>
    public static string GetFullPathToRoot(Transform target, Transform? root)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var scope = new SharedStringBuilderScope();
        AppendParentsToRoot(scope.Builder, target, root);
        return scope.Builder.ToString();
    }

    /// <summary>Appends the path of <paramref name="t"/>'s ancestors and then its own name.</summary>
    public static void AppendParents(StringBuilder builder, Transform t)
    {
        if (t.Parent != null)
        {
            AppendParents(builder, t.Parent);
            builder.Append('/');
        }
        builder.Append(t.SceneObject.Name);
    }

    /// <summary>Appends the path of <paramref name="t"/> from below <paramref name="root"/>.</summary>
    public static void AppendParentsToRoot(StringBuilder builder, Transform t, Transform? root)
    {
        if (t.Parent != null && !ReferenceEquals(t.Parent, root))
        {
            AppendParentsToRoot(builder, t.Parent, root);
            builder.Append('/');
        }
        builder.Append(t.SceneObject.Name);
    }

    /// <summary>Destroys the scene object of every child of <paramref name="t"/>, last child first: at once
    /// with <paramref name="immediate"/>, else at the end of the frame.</summary>
    public static void DestroyChildren(Transform t, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(t);
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (immediate)
                EngineObject.DestroyNow(child);
            else
                EngineObject.Destroy(child);
        }
    }

    /// <summary>Sets the layer of the object, then of every descendant, depth first in child order.</summary>
    public static void SetLayerRecusively(SceneObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = layer;
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayerRecusively(t.GetChild(i).SceneObject, layer);
    }
}
