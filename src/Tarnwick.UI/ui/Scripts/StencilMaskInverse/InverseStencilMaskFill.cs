/*
 * Draws an image, when maskable, through a stencil test that rejects pixels marked by a hole at
 * the same mask depth, and hands the canvas renderer a second, colourless material for the pop
 * step. GetModifiedMaterial builds both from the base material and a cached stencil value.
 * OnEnable switches the pop on; OnDisable switches it off and releases its material.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// An image that draws only where the stencil lacks the marks of the holes drawn before it, and then
/// clears the marks over its area with its pop material.
/// </summary>
public sealed class InverseStencilMaskFill : Image
{
    private Material? m_unmaskMaterial;
    private int m_fillStencil;

    internal Material? UnmaskMaterial => m_unmaskMaterial;

    /// <summary>The fill's stencil value: 0 when not maskable, else 1 plus the stencil depth.</summary>
    internal int FillStencilValue => m_fillStencil;

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (ShouldRecalculateStencil)
        {
            if (Maskable)
            {
                Transform? root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
                m_fillStencil = 1 + MaskUtilities.GetStencilDepth(Transform, root);
            }
            else
            {
                m_fillStencil = 0;
            }
            ShouldRecalculateStencil = false;
        }
        int s = m_fillStencil;
        int bit = 1 << s, readMask = bit - 1, writeMask = bit + readMask;
        Mask? m = SceneObject.Get<Mask>();
        Material toUse = baseMaterial;
        Material pop;
        if (s < 1)
        {
            pop = StencilMaterial.Add(baseMaterial, readMask, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, readMask, writeMask);
        }
        else
        {
            if (m == null || !m.IsActive())
            {
                // The compare value lacks the hole's bit while the read mask includes it. At depth
                // 1, s is 2 and readMask is 3, so the test is (stencil & 3) == 1: pixels holding 1
                // from the mask above are drawn, and pixels a hole raised to 3 are left out. Write
                // mask 0 leaves the stencil as it is.
                Material maskMat = StencilMaterial.Add(baseMaterial, readMask >> 1, StencilOp.Keep, CompareFunction.Equal,
                    ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, readMask, 0);
                StencilMaterial.Remove(MaskMaterial);
                MaskMaterial = maskMat;
                toUse = maskMat;
            }
            // At s = 1 the stencil depth is 0, so there are no marks of outer masks to preserve
            // and the pop can zero all eight bits.
            pop = s == 1
                ? StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None, 255, 255)
                : StencilMaterial.Add(baseMaterial, readMask, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, readMask, writeMask);
        }
        // The old material is released only after the new one was taken, so a copy that serves as
        // both stays in use throughout.
        StencilMaterial.Remove(m_unmaskMaterial);
        m_unmaskMaterial = pop;
        CanvasRenderer r = CanvasRenderer;
        r.PopMaterialCount = 1;
        r.SetPopMaterial(pop, 0);
        return toUse;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CanvasRenderer.HasPopInstruction = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The renderer is reset only while the object is alive; the pop material is released
        // either way.
        if (SceneObject.IsAlive())
        {
            CanvasRenderer r = CanvasRenderer;
            r.HasPopInstruction = false;
            r.PopMaterialCount = 0;
        }
        StencilMaterial.Remove(m_unmaskMaterial);
        m_unmaskMaterial = null;
    }
}
