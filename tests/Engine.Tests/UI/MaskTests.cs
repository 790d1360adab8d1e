/*
 * Checks stencil masks and rectangle masks on UI graphics, from the materials chosen for them down
 * to the recorded draws and the pixels. The stencil tests nest masks under a canvas, step the host
 * so that materials and draws are rebuilt, then read the state through StencilState or the draw
 * list. A mask draws its graphic to mark its area, its children test that mark, and a pop draw
 * afterwards takes it back. Stencil materials come from a shared, counted cache in
 * StencilMaterial, which several tests follow from creation to destruction. Rectangle masks use
 * scissors and culling instead.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class MaskTests
{
    /// <summary>Builds a chain under the canvas from a description: 'M' a masked image, 'O' an override canvas, '.' a plain rectangle.</summary>
    private static Image BuildChain(Canvas canvas, string chain)
    {
        // Each link becomes the parent of the next, so the first character is the outermost. An
        // empty chain leaves the leaf directly under the canvas.
        Transform parent = canvas.Transform;
        int n = 0;
        foreach (char c in chain)
        {
            // The running number keeps names apart: "M.M" gives M0, .1 and M2.
            RectTransform rt = AddRect(c + (n++).ToString(System.Globalization.CultureInfo.InvariantCulture), parent, 0, 0, 100, 100);
            if (c == 'M')
            {
                // The mask needs a graphic on the same object, whose shape it writes to the
                // stencil.
                rt.SceneObject.Add<Image>();
                rt.SceneObject.Add<Mask>();
            }
            else if (c == 'O')
            {
                Canvas o = rt.SceneObject.Add<Canvas>();
                // This makes the nested canvas a stopping point for FindRootSortOverrideCanvas, so
                // masks above it do not count.
                o.OverrideSorting = true;
            }
            parent = rt;
        }
        return AddRect("Leaf", parent, 0, 0, 10, 10).SceneObject.Add<Image>();
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("M", 1)]
    [InlineData("M.M", 2)]
    [InlineData("MMM", 3)]
    [InlineData("MOM", 1)] // counting stops at the nearest override canvas
    [InlineData("MMO", 0)]
    public void Stencil_depth_counts_masks_up_to_the_root_or_nearest_override_canvas(string chain, int depth)
    {
        using EngineHost host = Host();
        Image leaf = BuildChain(AddCanvas(), chain);
        host.Step();

        // The depth is computed here directly and then compared with the value the graphic stored
        // during the step, so the two ways of getting it must agree.
        Transform? stop = MaskUtilities.FindRootSortOverrideCanvas(leaf.Transform);
        Assert.Equal(depth, MaskUtilities.GetStencilDepth(leaf.Transform, stop));
        Assert.Equal(depth, leaf.StencilValue);
        host.AssertNoErrors();
    }

    /// <summary>
    /// A mask at depth d owns bit 1 &lt;&lt; d. Its id is that bit plus those of the masks above,
    /// and it reads only the bits above. At depth 2 it passes where the lower two bits equal 3 and
    /// writes 7; the pop writes 3 again. Depth 0 has nothing to test, so it passes everywhere and
    /// its pop clears to zero. Depth 7 gives 255, the last value that fits in eight bits.
    /// </summary>
    public static TheoryData<int, int, StencilOp, CompareFunction, int, int, int, StencilOp, CompareFunction> MaskMaterialsPerDepth => new()
    {
        // depth -> mask (id, op, comp, read, write), unmask (id, op, comp)
        { 0, 1, StencilOp.Replace, CompareFunction.Always, 255, 255, 1, StencilOp.Zero, CompareFunction.Always },
        { 1, 3, StencilOp.Replace, CompareFunction.Equal, 1, 3, 1, StencilOp.Replace, CompareFunction.Equal },
        { 2, 7, StencilOp.Replace, CompareFunction.Equal, 3, 7, 3, StencilOp.Replace, CompareFunction.Equal },
        { 7, 255, StencilOp.Replace, CompareFunction.Equal, 127, 255, 127, StencilOp.Replace, CompareFunction.Equal },
    };

    [Theory]
    [MemberData(nameof(MaskMaterialsPerDepth))]
    public void A_mask_at_each_depth_writes_its_bit_and_its_pop_takes_it_back(int depth, int id, StencilOp op, CompareFunction comp, int read, int write,
        int popId, StencilOp popOp, CompareFunction popComp)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        // The deepest of depth + 1 nested masks has exactly depth masks above it.
        Image leaf = BuildChain(canvas, new string('M', depth + 1));
        host.Step();

        // The leaf hangs directly under the deepest mask, which is the one being checked.
        Mask mask = leaf.Transform.Parent!.SceneObject.Get<Mask>()!;
        CanvasRenderer r = mask.Graphic!.CanvasRenderer;
        StencilState s = StencilState.Of(r.GetMaterial(0));
        Assert.Equal(new StencilState(id, op, comp, read, write), s);
        // The mask graphic is visible by default, so it writes colour as well as stencil; the pop
        // must touch the stencil only.
        Assert.Equal(ColorWriteMask.All, StencilState.ColorMaskOf(r.GetMaterial(0)));
        // Alpha clipping drops transparent pixels, so they do not mark the stencil and the mask
        // follows the image's shape and not its quad.
        Assert.True(r.GetMaterial(0)!.IsKeywordEnabled(StencilMaterial.AlphaClipKeyword));
        StencilState pop = StencilState.Of(r.GetPopMaterial(0));
        Assert.Equal((popId, popOp, popComp), (pop.Ref, pop.Op, pop.Comp));
        Assert.Equal(ColorWriteMask.None, StencilState.ColorMaskOf(r.GetPopMaterial(0)));

        // the graphic under all the masks tests every bit they set, and writes nothing
        int bits = (1 << (depth + 1)) - 1;
        // For depth 2, bits is (1 << 3) - 1 = 7. The write mask of 0 keeps the content from
        // disturbing the marks that later siblings and the pop rely on.
        Assert.Equal(new StencilState(bits, StencilOp.Keep, CompareFunction.Equal, bits, 0), StencilState.Of(leaf.CanvasRenderer.GetMaterial(0)));
        host.AssertNoErrors();
    }

    [Fact]
    public void Masks_draw_before_their_children_and_pop_after_them_and_the_record_keeps_the_state()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform maskRect = AddRect("Mask", canvas.Transform, 0, 0, 100, 100);
        maskRect.SceneObject.Add<Image>();
        // Hiding the graphic removes its colour but not its draw: the stencil still has to be
        // written, which the checks on the first draw confirm.
        maskRect.SceneObject.Add<Mask>().ShowMaskGraphic = false;
        AddGraphic<Image>("Inside", maskRect, 10, 10, 10, 10);
        AddGraphic<Image>("After", canvas.Transform, 0, 0, 10, 10);
        host.Step();

        RecordedMeshDraw[] draws = MeshDraws(host);
        // The pop has to come after the content and before the next sibling, or the sibling would
        // draw while the mask's mark is still in place. The indices below follow this order.
        Assert.Equal(new[] { "Mask", "Inside", "Mask.pop", "After" }, DrawNames(host));
        Assert.Equal(ColorWriteMask.None, draws[0].ColorMask);
        Assert.Equal(StencilOp.Replace, draws[0].Stencil.Op);
        Assert.Equal(CompareFunction.Equal, draws[1].Stencil.Comp);
        Assert.Equal(StencilOp.Zero, draws[2].Stencil.Op);
        Assert.True(draws[3].Stencil.IsOff);
        // Stencil masking sets no scissor; that belongs to RectMask2D.
        Assert.All(draws, d => Assert.Null(d.Scissor));
    }

    [Fact]
    public void Headless_pixels_follow_the_stencil_nested_masks_and_the_pop()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        // Outer covers 100 to 500 on both axes. Inner is offset by 200 within it and covers 300 to
        // 700, so they overlap from 300 to 500.
        RectTransform outer = AddRect("Outer", canvas.Transform, 100, 100, 400, 400);
        outer.SceneObject.Add<Image>().Color = Color.Blue;
        outer.SceneObject.Add<Mask>();
        RectTransform inner = AddRect("Inner", outer, 200, 200, 400, 400); // half outside Outer
        inner.SceneObject.Add<Image>().Color = Color.Green;
        inner.SceneObject.Add<Mask>().ShowMaskGraphic = false;
        // Deep spans 0 to 1000 on screen, far beyond both masks, so where red appears is decided
        // by the stencil alone.
        AddGraphic<Image>("Deep", inner, -300, -300, 1000, 1000).Color = Color.Red;
        // after Outer's pop the stencil is clear again: this one draws unmasked
        AddGraphic<Image>("After", canvas.Transform, 450, 0, 100, 1000).Color = Color.White;
        host.Step();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(350, 350)); // inside both masks
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(200, 200)); // Outer only: its own graphic
        // This point is also just past the right edge of After, which spans x from 450 to 550, so
        // the background shows.
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(550, 550)); // Inner only, outside Outer: nothing
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel32(500, 700)); // the later image
        host.AssertNoErrors();
    }

    [Fact]
    public void Masks_with_the_same_base_and_depth_share_one_counted_material()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var masks = new List<Mask>();
        // The masks are siblings, so both have depth 0 and ask the cache for the same state on the
        // same base material.
        for (int i = 0; i < 2; i++)
        {
            RectTransform rt = AddRect("Mask" + i, canvas.Transform, i * 200, 0, 100, 100);
            rt.SceneObject.Add<Image>();
            masks.Add(rt.SceneObject.Add<Mask>());
        }
        host.Step();
        Material shared = masks[0].Graphic!.CanvasRenderer.GetMaterial(0)!;
        Assert.Same(shared, masks[1].Graphic!.CanvasRenderer.GetMaterial(0));
        // One material with two users: each mask holds its own count.
        Assert.Equal(2, StencilMaterial.UseCount(shared));

        // The first release must leave the material alive for the other mask; only the last one
        // destroys it and empties the cache.
        masks[0].Enabled = false;
        host.Step();
        Assert.Equal(1, StencilMaterial.UseCount(shared));
        Assert.False(shared.IsDestroyed);
        masks[1].Enabled = false;
        host.Step();
        Assert.True(shared.IsDestroyed);
        Assert.Equal(0, StencilMaterial.CachedCount);
    }

    [Fact]
    public void A_cloned_masked_panel_draws_like_the_original_and_counts_its_own_material_uses()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform panel = AddRect("Panel", canvas.Transform, 100, 100, 300, 200);
        // Anchors away from the defaults let the comparison below show that the clone copies them
        // too.
        panel.AnchorMax = panel.AnchorMin = new Vector2(0.25f, 0.5f);
        panel.SceneObject.Add<Image>();
        panel.SceneObject.Add<Mask>();
        AddGraphic<Image>("Content", panel, 10, 10, 50, 50);
        host.Step();
        // Taken before cloning, so the later counts show whether the copy joined this same
        // material.
        Material shared = panel.SceneObject.Get<Image>()!.CanvasRenderer.GetMaterial(0)!;

        SceneObject copy = SceneObject.Clone(panel.SceneObject, canvas.Transform);
        host.Step();
        var copyRect = (RectTransform)copy.Transform;
        Assert.Equal((panel.AnchorMin, panel.SizeDelta, panel.AnchoredPosition), (copyRect.AnchorMin, copyRect.SizeDelta, copyRect.AnchoredPosition));
        // The copy keeps the names and draws after the panel, with its own mask and pop around its
        // own content.
        Assert.Equal(new[] { "Panel", "Content", "Panel.pop", "Panel", "Content", "Panel.pop" }, DrawNames(host));
        Assert.Equal(2, StencilMaterial.UseCount(shared));

        // Destroying the copy must give back its one use and leave the panel's material and draws
        // alone.
        EngineObject.DestroyNow(copy);
        host.Step();
        Assert.Equal(1, StencilMaterial.UseCount(shared));
        Assert.Equal(new[] { "Panel", "Content", "Panel.pop" }, DrawNames(host));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_stencil_cache_returns_the_base_for_no_stencil_and_warns_about_shaders_without_stencil()
    {
        using EngineHost host = Host();
        Material ui = Graphic.DefaultGraphicMaterial;
        // An id of 0 with Keep, Always and full colour asks for nothing the base does not already
        // do, so no material is made.
        Assert.Same(ui, StencilMaterial.Add(ui, 0, StencilOp.Keep, CompareFunction.Always, ColorWriteMask.All));
        // This shader is registered by name only and has no stencil property, so the cache warns
        // and hands back the material it was given.
        var plain = new Material(Shader.Register("Test/NoStencil")) { Name = "Plain" };
        Assert.Same(plain, StencilMaterial.Add(plain, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All));
        Assert.Contains(host.Log.Messages, m => m.Type == LogType.Warning && m.Text == "Material Plain doesn't have _Stencil property");
        // Neither of the calls so far may have left an entry behind.
        Assert.Equal(0, StencilMaterial.CachedCount);
        Material a = StencilMaterial.Add(ui, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All);
        // The name spells out the state. The read and write masks were not passed, so it also
        // shows their default of 255.
        Assert.Equal("Stencil Id:1, Op:Replace, Comp:Always, WriteMask:255, ReadMask:255, ColorMask:All, AlphaClip:True (Default UI Material)", a.Name);
        Assert.Same(a, StencilMaterial.Add(ui, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All));
        // The colour mask is part of the key, so a different one gives a separate material.
        Assert.NotSame(a, StencilMaterial.Add(ui, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.Red));
        // ClearAll destroys cached materials even though the uses taken above were not given back.
        StencilMaterial.ClearAll();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void A_mask_eight_deep_logs_an_error_and_draws_unmasked()
    {
        using EngineHost host = Host();
        // Nine masks put the deepest at depth 8, whose bit would be 1 << 8 = 256 and does not fit
        // an eight-bit stencil.
        Image leaf = BuildChain(AddCanvas(), new string('M', 9));
        host.Step();
        Assert.Contains(host.Log.Errors, e => e.Text == "Attempting to use a stencil mask with depth > 8");
        Mask deepest = leaf.Transform.Parent!.SceneObject.Get<Mask>()!;
        // The mask falls back to a material without stencil, so its graphic still draws.
        Assert.True(StencilState.Of(deepest.Graphic!.CanvasRenderer.GetMaterial(0)).IsOff);
        // The error is expected here, so the record is emptied and not checked with
        // AssertNoErrors.
        host.Log.ClearRecorded();
    }

    [Fact]
    public void Nested_rect_masks_intersect_their_scissors_and_cull_what_lies_outside()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform outer = AddRect("Outer", canvas.Transform, 100, 100, 400, 400);
        outer.SceneObject.Add<RectMask2D>();
        RectTransform inner = AddRect("Inner", outer, 200, 200, 400, 400); // sticks out of Outer
        inner.SceneObject.Add<RectMask2D>();
        var seen = AddGraphic<Image>("Seen", inner, 0, 0, 50, 50);
        // At 600 to 650 on screen, it lies past Outer's edge at 500.
        var hidden = AddGraphic<Image>("Hidden", inner, 300, 300, 50, 50); // inside Inner, outside Outer
        var outside = AddGraphic<Image>("Free", canvas.Transform, 900, 900, 10, 10);
        host.Step();

        Assert.Equal(new[] { "Seen", "Free" }, DrawNames(host));
        RecordedMeshDraw[] draws = MeshDraws(host);
        // The overlap of 100 to 500 and 300 to 700 is 300 to 500, given as a corner and a size of
        // 200. The free image lies under no mask and has no scissor.
        Assert.Equal(new RectInt(300, 300, 200, 200), draws[0].Scissor);
        Assert.Null(draws[1].Scissor);
        // Being outside the clip skips the draw entirely; it is not left to the scissor.
        Assert.True(hidden.CanvasRenderer.Cull);
        // The same overlap in canvas units runs from (-240, -660) to (-40, -460).
        Assert.Equal(Rect.MinMax(300 - 540, 300 - 960, 500 - 540, 500 - 960), inner.SceneObject.Get<RectMask2D>()!.ClipRect); // canvas space: origin at the screen centre

        // moving it into view shows it again
        hidden.RectTransform!.AnchoredPosition = new Vector2(100, 100);
        host.Step();
        Assert.False(hidden.CanvasRenderer.Cull);
        Assert.Equal(new[] { "Seen", "Hidden", "Free" }, DrawNames(host));
        // These two are otherwise checked only by name in the draw list.
        GC.KeepAlive(seen);
        GC.KeepAlive(outside);
    }
}
