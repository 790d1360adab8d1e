using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

internal partial class SoftMask
{
    /// <summary>Checks of a mask's sprite for an authoring tool; the running game does not call them.</summary>
    internal static class ImageDiagnostics
    {
        public static ImageErrors GetErrors(SoftMask softMask)
        {
            softMask.DeduceSourceParameters();
            return CheckSprite(softMask.m_sourceParameters.sprite);
        }

        /// <summary>Tight packing cannot be sampled as a rectangle; an alpha-split texture (none in this
        /// engine) would hold the alpha elsewhere.</summary>
        public static ImageErrors CheckSprite(Sprite? sprite)
        {
            if (sprite == null)
                return ImageErrors.NoError;
            ImageErrors errors = ImageErrors.NoError;
            if (sprite.Packed && sprite.TightPacked)
                errors |= ImageErrors.TightPackedSprite;
            return errors;
        }
    }

    /// <summary>1 for a mask on a root object, else 1 plus the soft masks on the active ancestors.</summary>
    public int GetMaskDepth()
    {
        Transform? parent = Transform.Parent;
        if (parent == null)
            return 1;
        int depth = 1;
        for (Transform? t = parent; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            var masks = new List<SoftMask>();
            t.SceneObject.GetAll(masks);
            depth += masks.Count;
        }
        return depth;
    }

    /// <summary>Counts the masks below <paramref name="transform"/> nested deeper than four.</summary>
    public static void FindNestedMasksTooDeep(Transform transform, int depth, ref int nestedTooDeepCount)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Transform child = transform.GetChild(i);
            if (child.SceneObject.Get<SoftMask>() != null)
            {
                if (depth > 3)
                    nestedTooDeepCount++;
                FindNestedMasksTooDeep(child, depth + 1, ref nestedTooDeepCount);
            }
            else
            {
                FindNestedMasksTooDeep(child, depth, ref nestedTooDeepCount);
            }
        }
    }

    /// <summary>Every descendant with a graphic but neither a soft-maskable nor a soft mask, depth first.</summary>
    public static void FindChildrenWithoutMaskables(Transform parentTransform, List<Transform> foundChildren)
    {
        for (int i = 0; i < parentTransform.ChildCount; i++)
        {
            Transform child = parentTransform.GetChild(i);
            SceneObject o = child.SceneObject;
            if (o.Get<Graphic>() != null && o.Get<SoftMaskable>() == null && o.Get<SoftMask>() == null)
                foundChildren.Add(child);
            FindChildrenWithoutMaskables(child, foundChildren);
        }
    }

    /// <summary>The soft-maskables below the mask (inactive ones included) that it cannot serve.</summary>
    public List<SoftMaskable> FindUnsupportedSoftmaskables()
    {
        var all = new List<SoftMaskable>();
        SceneObject.GetAllInChildren(all, includeInactive: true);
        var result = new List<SoftMaskable>();
        foreach (SoftMaskable m in all)
        {
            Graphic? g = m.SceneObject.Get<Graphic>();
            if (g == null || g.Material == null || !IsValidShader(g.Material))
                result.Add(m);
        }
        return result;
    }
}
