using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Draws its graphic and marks its area in the stencil (the bit of its stencil depth, under the
/// marks of the masks above), so that an <see cref="InverseStencilMaskFill"/> drawn later leaves it
/// out. The mark stays after the hole's children; the fill's pop clears it.
/// </summary>
public sealed class InverseStencilMaskHole : Mask
{
    private Material? m_maskMaterial;

    internal Material? MaskMaterial => m_maskMaterial;

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
            return baseMaterial;
        Transform? root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, root);
        if (depth >= 8)
        {
            EngineLog.Error("Attempting to use a stencil mask with depth > 8", SceneObject);
            return baseMaterial;
        }
        InverseStencilMaskMaterial.Remove(m_maskMaterial);
        if (depth == 0)
        {
            m_maskMaterial = InverseStencilMaskMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All, 255, 255);
        }
        else
        {
            int bit = 1 << depth;
            m_maskMaterial = InverseStencilMaskMaterial.Add(baseMaterial, bit + (bit - 1), StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.All, bit - 1, bit + (bit - 1));
        }
        return m_maskMaterial;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        InverseStencilMaskMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
    }
}
