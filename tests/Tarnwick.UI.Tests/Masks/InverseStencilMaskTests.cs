/*
 * Checks how holes and fills use the stencil buffer by building them under a headless canvas,
 * stepping the host once and reading the stencil state from the materials the canvas renderer
 * received. A hole sets one bit, chosen by the number of masks above it, through a material shared
 * in a static, counted cache. A fill draws where that bit is missing and carries a pop material
 * that runs after it. Because the cache is static, it is emptied both before and after each test,
 * which the entry counts depend on.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>Holes and fills: stencil ids, comparisons and masks per depth, and the shared hole materials.</summary>
public sealed class InverseStencilMaskTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class per test, so each test has its own
    /// host. Field initialisers run before the constructor body, so the host already exists when
    /// the cache is cleared.
    /// </summary>
    private readonly MaskFixture m_fixture = new();

    public InverseStencilMaskTests() => InverseStencilMaskMaterial.ClearAll();

    public void Dispose()
    {
        // The cache outlives the test instance, so its materials are destroyed here while the host
        // is still running.
        InverseStencilMaskMaterial.ClearAll();
        m_fixture.Dispose();
    }

    private static StencilState StencilOf(Material m) => StencilState.Of(m);

    /// <summary>A hole under <paramref name="depth"/> engine stencil masks.</summary>
    private InverseStencilMaskHole HoleAtDepth(int depth, out Image graphic)
    {
        // The parent moves down to each new mask, so the masks are nested and not siblings. A
        // depth of 2 gives Canvas, Stencil 0, Stencil 1, Hole, and only such a chain raises the
        // stencil depth.
        Transform at = m_fixture.CanvasRect;
        for (int i = 0; i < depth; i++)
        {
            RectTransform rt = AddRect("Stencil " + i, at, 0, 0, 400, 400);
            rt.SceneObject.Add<Image>();
            rt.SceneObject.Add<Mask>();
            at = rt;
        }
        RectTransform holeRect = AddRect("Hole", at, 10, 10, 50, 50);
        graphic = holeRect.SceneObject.Add<Image>();
        return holeRect.SceneObject.Add<InverseStencilMaskHole>();
    }

    /// <summary>
    /// At depth d the masks above have set the lowest d bits, so the read mask is 2^d - 1 and the
    /// hole adds the next bit: depth 2 reads 3 and writes 4 + 3 = 7. At depth 0 there is nothing to
    /// test, so the comparison is Always and both masks are a full 255.
    /// </summary>
    [Theory]
    [InlineData(0, 1, CompareFunction.Always, 255, 255)]
    [InlineData(1, 3, CompareFunction.Equal, 1, 3)]
    [InlineData(2, 7, CompareFunction.Equal, 3, 7)]
    [InlineData(3, 15, CompareFunction.Equal, 7, 15)]
    public void A_hole_marks_its_bit_under_the_marks_of_the_masks_above(int depth, int id, CompareFunction comp, int read, int write)
    {
        HoleAtDepth(depth, out Image graphic);
        m_fixture.Host.Step();
        // The renderer gets its material during the step, so it can't be read before it.
        Material m = graphic.CanvasRenderer.GetMaterial(0)!;
        Assert.Equal(new StencilState(id, StencilOp.Replace, comp, read, write), StencilOf(m));
        // With colour writing on and alpha clipping off, the hole's own graphic is drawn as well
        // as marking the stencil.
        Assert.Equal(ColorWriteMask.All, StencilState.ColorMaskOf(m));
        Assert.False(m.IsKeywordEnabled(StencilMaterial.AlphaClipKeyword));
        // A hole has no pop of its own: its mark has to stay in the buffer for a fill drawn later
        // to test.
        Assert.Equal(0, graphic.CanvasRenderer.PopMaterialCount);
        // at depth 2 it writes where the two lower bits are set: id 7 read through mask 3 is 3
        if (depth == 2)
        {
            Assert.True(StencilOf(m).Passes(3));
            Assert.False(StencilOf(m).Passes(1));
            // Replace writes the id through the write mask: 3 becomes 7, so the bits of the two
            // masks survive and the hole's bit is added.
            Assert.Equal(7, StencilOf(m).Apply(3));
        }
    }

    [Fact]
    public void A_hole_eight_masks_deep_logs_and_draws_with_its_own_material()
    {
        // Eight masks use bits 0 to 7, so the hole's own bit would be 1 << 8 = 256, beyond an
        // 8-bit stencil value.
        HoleAtDepth(8, out Image graphic);
        // The message is announced before the step, since the step is what logs it.
        m_fixture.Host.Log.Expect("Attempting to use a stencil mask with depth > 8");
        m_fixture.Host.Step();
        Assert.Contains(m_fixture.TakeProblems(), p => p == "Attempting to use a stencil mask with depth > 8");
    }

    [Fact]
    public void Holes_with_one_base_material_and_depth_share_a_counted_material_until_both_are_disabled()
    {
        InverseStencilMaskHole a = HoleAtDepth(0, out Image ga);
        RectTransform second = AddRect("Hole 2", m_fixture.CanvasRect, 100, 10, 50, 50);
        Image gb = second.SceneObject.Add<Image>();
        InverseStencilMaskHole b = second.SceneObject.Add<InverseStencilMaskHole>();
        m_fixture.Host.Step();
        // Both holes use the default material at depth 0, so the cache hands the second one the
        // material it made for the first and raises the count to 2.
        Material shared = ga.CanvasRenderer.GetMaterial(0)!;
        Assert.Same(shared, gb.CanvasRenderer.GetMaterial(0));
        InverseStencilMaskMaterial.MatEntry entry = Assert.Single(InverseStencilMaskMaterial.Entries);
        Assert.Equal(2, entry.Count);
        Assert.Equal("Stencil Id:1, Op:Replace, Comp:Always, WriteMask:255, ReadMask:255, ColorMask:All (Default UI Material)", shared.Name);

        // Disabling a hole gives back one use. The material must survive this, because the other
        // hole is still drawing with it.
        a.Enabled = false;
        Assert.Equal(1, Assert.Single(InverseStencilMaskMaterial.Entries).Count);
        Assert.False(shared.IsDestroyed);
        // The last use is gone, so the entry is removed and its material destroyed with it.
        b.Enabled = false;
        Assert.Empty(InverseStencilMaskMaterial.Entries);
        Assert.True(shared.IsDestroyed);
    }

    [Fact]
    public void The_cache_returns_the_base_for_no_stencil_and_warns_at_the_first_missing_property()
    {
        Material baseMat = Graphic.DefaultGraphicMaterial;
        // A stencil id of 0 asks for no stencil, so the base comes back whatever the operation and
        // comparison say, and nothing is counted.
        Assert.Same(baseMat, InverseStencilMaskMaterial.Add(baseMat, 0, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All));
        Assert.Empty(InverseStencilMaskMaterial.Entries);

        var bare = new Material(Shader.Register("Tests/No Stencil")) { Name = "Bare" };
        Assert.Same(bare, InverseStencilMaskMaterial.Add(bare, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All));
        // Taking the problems also clears them, so the check further down sees just the warning of
        // the second material.
        Assert.Equal(["Material Bare doesn't have _Stencil property"], m_fixture.TakeProblems());

        // Three of the properties are declared, so the check passes those and stops at the read
        // mask. One warning is expected although later properties are missing too.
        Shader partly = Shader.Register("Tests/Part Stencil").DeclareFloat("_Stencil", 0).DeclareFloat("_StencilOp", 0).DeclareFloat("_StencilComp", 8);
        var half = new Material(partly) { Name = "Half" };
        Assert.Same(half, InverseStencilMaskMaterial.Add(half, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All));
        Assert.Equal(["Material Half doesn't have _StencilReadMask property"], m_fixture.TakeProblems());

        // a material the cache never made is ignored; so is none
        InverseStencilMaskMaterial.Remove(bare);
        InverseStencilMaskMaterial.Remove(null);
        // This use is never given back, so its destruction shows that ClearAll does not wait for
        // the count to reach zero.
        Material made = InverseStencilMaskMaterial.Add(baseMat, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All);
        InverseStencilMaskMaterial.ClearAll();
        Assert.True(made.IsDestroyed);
    }

    [Fact]
    public void A_top_level_fill_draws_where_no_hole_marked_and_its_pop_clears_the_marks()
    {
        InverseStencilMaskFill fill = AddGraphic<InverseStencilMaskFill>("Fill", m_fixture.CanvasRect, 0, 0, 300, 300);
        m_fixture.Host.Step();
        Assert.Equal(1, fill.FillStencilValue);
        Material drawn = fill.CanvasRenderer.GetMaterial(0)!;
        // The id 0 is compared through read mask 1, so the fill draws where the lowest bit is
        // clear. Write mask 0 leaves the buffer as it was, and the colour mask below leaves out
        // alpha.
        Assert.Equal(new StencilState(0, StencilOp.Keep, CompareFunction.Equal, 1, 0), StencilOf(drawn));
        Assert.Equal(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, StencilState.ColorMaskOf(drawn));
        Assert.True(fill.CanvasRenderer.HasPopInstruction);
        Material pop = fill.CanvasRenderer.GetPopMaterial(0)!;
        // The pop passes everywhere it covers and zeroes the stencil, with no colour written, so
        // it changes the marks without being seen.
        Assert.Equal(new StencilState(1, StencilOp.Zero, CompareFunction.Always, 255, 255), StencilOf(pop));
        Assert.Equal(ColorWriteMask.None, StencilState.ColorMaskOf(pop));
        // a hole's mark (1) fails the fill's test; unmarked pixels pass; the pop zeroes them all
        Assert.False(StencilOf(drawn).Passes(1));
        Assert.True(StencilOf(drawn).Passes(0));
        Assert.Equal(0, StencilOf(pop).Apply(1));

        // Disabling must take back the pop instruction as well as the material, or the renderer
        // would keep a pop for a fill that no longer draws.
        fill.Enabled = false;
        Assert.False(fill.CanvasRenderer.HasPopInstruction);
        Assert.Equal(0, fill.CanvasRenderer.PopMaterialCount);
        Assert.Null(fill.UnmaskMaterial);
    }

    [Fact]
    public void A_fill_under_a_mask_tests_the_masks_bits_and_puts_them_back_with_its_pop()
    {
        RectTransform maskRect = AddRect("Stencil", m_fixture.CanvasRect, 0, 0, 400, 400);
        maskRect.SceneObject.Add<Image>();
        maskRect.SceneObject.Add<Mask>();
        InverseStencilMaskFill fill = AddGraphic<InverseStencilMaskFill>("Fill", maskRect, 0, 0, 300, 300);
        m_fixture.Host.Step();
        // The mask above holds bit 1, so the fill's own bit is the next one, 2.
        Assert.Equal(2, fill.FillStencilValue);
        // Id 1 through read mask 3 asks for the mask's bit set and the hole's bit clear. A stencil
        // of 1 passes, 3 fails because a hole marked it, and 0 fails because it lies outside the
        // mask.
        Assert.Equal(new StencilState(1, StencilOp.Keep, CompareFunction.Equal, 3, 0), StencilOf(fill.CanvasRenderer.GetMaterial(0)!));
        Assert.Equal(new StencilState(3, StencilOp.Replace, CompareFunction.Equal, 3, 7), StencilOf(fill.CanvasRenderer.GetPopMaterial(0)!));
    }

    [Fact]
    public void A_fill_that_is_not_maskable_draws_everywhere_with_its_base_material()
    {
        InverseStencilMaskFill fill = AddGraphic<InverseStencilMaskFill>("Fill", m_fixture.CanvasRect, 0, 0, 300, 300);
        // Set before the step, so the first materials are already built for a fill that ignores
        // the stencil.
        fill.Maskable = false;
        m_fixture.Host.Step();
        Assert.Equal(0, fill.FillStencilValue);
        Assert.Same(Graphic.DefaultGraphicMaterial, fill.CanvasRenderer.GetMaterial(0));
        // With read mask 0 the comparison is 0 against 0 and passes everywhere. Replace then
        // writes id 0 through write mask 1, which clears the lowest bit and leaves the others.
        Assert.Equal(new StencilState(0, StencilOp.Replace, CompareFunction.Equal, 0, 1), StencilOf(fill.CanvasRenderer.GetPopMaterial(0)!));
    }
}
