/*
 * Builds chains of soft masks on a test canvas and checks which material each masked graphic ends
 * up drawing with. The tests share one path: Nested and MaskedImage set up the hierarchy, a host
 * Step runs the frame's updates, and Drawn reads back the material whose keywords, textures and
 * arrays are then compared. The order of calls matters, because some effects are expected at once,
 * such as lists after a destroy, and others wait for the next Step. Several tests plant marker
 * values in a live material, so that a value still in place proves that an update skipped it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>Chains of nested masks, what full and partial updates write, and the replacement materials.</summary>
public sealed class SoftMaskChainTests : IDisposable
{
    private static readonly int RectId = Shader.PropertyToID("_SoftMask_Rect");
    private static readonly int UVRectId = Shader.PropertyToID("_SoftMask_UVRect");
    private static readonly int WorldToMaskId = Shader.PropertyToID("_SoftMask_WorldToMask");
    private static readonly int BorderModeId = Shader.PropertyToID("_SoftMask_BorderMode");
    private static readonly int AA1WId = Shader.PropertyToID("_SoftMask_aa1_w");
    /// <summary>
    /// One -7 vector per mask slot, a value none of these masks would compute. Finding it after a
    /// Step means the array was not written.
    /// </summary>
    private static readonly Vector4[] Sentinel = [new(-7, -7, -7, -7), new(-7, -7, -7, -7), new(-7, -7, -7, -7), new(-7, -7, -7, -7)];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no canvas, host or recorded
    /// problem carries over from one test to the next.
    /// </summary>
    private readonly MaskFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>n masks nested one in the other, each with its own texture (outermost first).</summary>
    private List<SoftMask> Nested(int n, Transform? parent = null)
    {
        // Index 0 is the outermost mask. The tests rely on this order when they match masks to
        // shader slots, which run the other way.
        var masks = new List<SoftMask>();
        Transform at = parent ?? m_fixture.CanvasRect;
        for (int i = 0; i < n; i++)
        {
            // The side shrinks by 20 per level, so a rectangle read from a material tells which
            // mask it came from: 500 for mask 0, 480 for mask 1, 420 for mask 4.
            RectTransform rt = AddRect("Mask " + i, at, 10, 10, 500 - 20 * i, 500 - 20 * i);
            SoftMask mask = rt.SceneObject.Add<SoftMask>();
            mask.Texture = Texture(4, 4, name: "mask texture " + i);
            masks.Add(mask);
            // The next mask goes under this one, which makes a chain and not a row of siblings.
            at = rt;
        }
        return masks;
    }

    /// <summary>
    /// The graphic takes part in masking through its SoftMaskable, so the parent should already sit
    /// below the masks under test.
    /// </summary>
    private static Image MaskedImage(Transform parent, string name = "Masked")
    {
        Image image = AddGraphic<Image>(name, parent, 0, 0, 50, 50);
        image.SceneObject.Add<SoftMaskable>();
        return image;
    }

    /// <summary>
    /// Reads what the renderer was last given, so a Step has to come first for the result to
    /// reflect a change.
    /// </summary>
    private static Material Drawn(Graphic g) => g.CanvasRenderer.GetMaterial(0)!;

    /// <summary>
    /// Joins the enabled depth keywords into one string. Comparing it with a single name also
    /// proves that the other depths are off, since a second one would add a comma and its name.
    /// </summary>
    private static string ActiveDepthKeywords(Material m) => string.Join(",", SoftMask.DepthKeywords.Where(m.IsKeywordEnabled));

    [Fact]
    public void Five_nested_masks_give_the_innermost_graphic_four_and_the_outermost_takes_no_part()
    {
        List<SoftMask> masks = Nested(5);
        Image image = MaskedImage(masks[4].Transform);
        m_fixture.Host.Step();

        Material m = Drawn(image);
        Assert.Equal(SoftMaskConfig.DefaultSoftMaskedShaderName, m.Shader.Name);
        Assert.Equal("SOFTMASK_DEPTH_4", ActiveDepthKeywords(m));
        Assert.True(m.IsKeywordEnabled("SOFTMASK_SIMPLE"));
        // Slot 0 holds the innermost mask and slot 3 the fourth one out, so slot 3 pairs with
        // masks[1]. masks[0] would need a fifth slot and is left out.
        for (int slot = 0; slot < 4; slot++)
            Assert.Same(masks[4 - slot].Texture, m.GetTexture("_SoftMask" + slot));
        // Slot 0 is masks[4], with a side of 500 - 20 * 4 = 420. Slot 3 is masks[1], with 500 - 20
        // = 480.
        Assert.Equal(new Vector4(0, 0, 420, 420), m.GetVectorArray(RectId)![0]);
        Assert.Equal(new Vector4(0, 0, 480, 480), m.GetVectorArray(RectId)![3]);
        m_fixture.Host.AssertNoErrors();
    }

    [Fact]
    public void A_disabled_mask_in_the_chain_is_skipped_and_enabling_it_switches_without_finding_masks_again()
    {
        List<SoftMask> masks = Nested(3);
        // Disabled before the first Step, so the middle mask never reaches the material and the
        // slots close up: masks[2] in slot 0 and masks[0] in slot 1.
        masks[1].Enabled = false;
        Image image = MaskedImage(masks[2].Transform);
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.Equal("SOFTMASK_DEPTH_2", ActiveDepthKeywords(m));
        Assert.Same(masks[2].Texture, m.GetTexture("_SoftMask0"));
        Assert.Same(masks[0].Texture, m.GetTexture("_SoftMask1"));

        // under the inner masks only: the disabled one hands the graphic to the next one above
        masks[2].Enabled = false;
        SoftMaskable maskable = image.SceneObject.Get<SoftMaskable>()!;
        // Keeps the list instance, so that the later Same check shows that toggling a mask did not
        // build a new one.
        IReadOnlyList<SoftMask> found = maskable.Masks;
        m_fixture.Host.Step();
        // Asking a mask for the replacement of the same base material returns the one it already
        // made, so Same tells which mask serves the graphic.
        Assert.Same(masks[0].GetMaterialReplacement(Graphic.DefaultGraphicMaterial), Drawn(image));

        masks[2].Enabled = true;
        m_fixture.Host.Step();
        Assert.Same(masks[2].GetMaterialReplacement(Graphic.DefaultGraphicMaterial), Drawn(image));
        Assert.Same(found, maskable.Masks);
        // The list runs from the innermost mask outwards and still holds the disabled masks[1].
        // Being enabled is judged apart from membership, which is why toggling needs no new
        // search.
        Assert.Equal([masks[2], masks[1], masks[0]], maskable.Masks);
    }

    [Fact]
    public void A_graphic_on_the_mask_s_own_object_is_masked_by_it()
    {
        RectTransform rt = AddRect("Mask", m_fixture.CanvasRect, 0, 0, 100, 100);
        SoftMask mask = rt.SceneObject.Add<SoftMask>();
        Image image = rt.SceneObject.Add<Image>();
        rt.SceneObject.Add<SoftMaskable>();
        m_fixture.Host.Step();
        Assert.Same(mask.GetMaterialReplacement(Graphic.DefaultGraphicMaterial), Drawn(image));
    }

    [Fact]
    public void A_soft_mask_beside_a_text_masks_its_glyphs()
    {
        FontService fonts = FontService.For(m_fixture.Host);
        fonts.FontFolder = Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts");
        // Without a system lookup the glyphs have to come from the content folder, so the result
        // does not hang on the fonts installed on the machine.
        fonts.SystemFontLookup = null;
        SoftMask mask = Nested(1)[0];
        Text text = AddGraphic<Text>("Label", mask.Transform, 0, 0, 300, 60);
        text.Font = fonts.Get("NotoSans");
        text.FontSize = 30;
        text.text = "Quack";
        text.SceneObject.Add<SoftMaskable>();
        m_fixture.Host.Step();
        Assert.True(text.CanvasRenderer.HasMesh);
        Material m = Drawn(text);
        // The replacement is looked up under the text's own material, not under the default
        // graphic material that the image tests use.
        Assert.Same(mask.GetMaterialReplacement(text.Material), m);
        Assert.Equal("SOFTMASK_DEPTH_1", ActiveDepthKeywords(m));
        Assert.Same(text.MainTexture, text.CanvasRenderer.Texture); // the glyph atlas is still what it samples
        m_fixture.Host.AssertNoErrors();
    }

    [Fact]
    public void The_first_move_after_enabling_is_a_full_update_and_later_moves_write_only_rects_and_matrices()
    {
        SoftMask mask = Nested(1)[0];
        Image image = MaskedImage(mask.Transform);
        m_fixture.Host.Step();
        Material m = Drawn(image);
        // Matrix4x4 is a struct, so this stays the starting matrix whatever is written to the
        // material later.
        Matrix4x4 before = m.GetMatrixArray(WorldToMaskId)![0];

        m.SetVectorArray(UVRectId, Sentinel);
        // The Step above was the first update. This first move still causes another full one,
        // which overwrites the marker in the UV array.
        mask.RectTransform!.AnchoredPosition += new Vector2(30, 0);
        m_fixture.Host.Step();
        Assert.NotEqual(Sentinel[0], m.GetVectorArray(UVRectId)![0]); // second full update

        // Markers go into three things that a partial update must leave alone: the UV rectangles,
        // the border modes and the depth keyword. They are wrong on purpose, so a full update
        // would put them right and fail the test.
        m.SetVectorArray(UVRectId, Sentinel);
        m.SetFloatArray(BorderModeId, [9, 9, 9, 9]);
        m.DisableKeyword("SOFTMASK_DEPTH_1");
        mask.RectTransform!.AnchoredPosition += new Vector2(30, 0);
        m_fixture.Host.Step();
        Assert.Equal(Sentinel[0], m.GetVectorArray(UVRectId)![0]);
        Assert.Equal(9f, m.GetFloatArray(BorderModeId)![0]);
        Assert.False(m.IsKeywordEnabled("SOFTMASK_DEPTH_1"));
        Assert.NotEqual(before, m.GetMatrixArray(WorldToMaskId)![0]);
        // Two moves of 30 put the mask 60 further right. The matrix maps into mask space, so its x
        // translation falls by the same 60.
        Assert.Equal(before.M41 - 60f, m.GetMatrixArray(WorldToMaskId)![0].M41, 3); // 60 units further right
        // Null means that the array was never set on this material, not that it holds zeros.
        Assert.Null(m.GetVectorArray(AA1WId)); // a simple chain never writes the border arrays

        // nothing moved: nothing written
        m.SetVectorArray(RectId, Sentinel);
        // With no move since the last Step, even the rectangles, which a partial update does
        // write, keep the marker.
        m_fixture.Host.Step();
        Assert.Equal(Sentinel[0], m.GetVectorArray(RectId)![0]);
    }

    [Fact]
    public void A_partial_update_of_a_sliced_mask_writes_its_border_arrays()
    {
        RectTransform rt = AddRect("Mask", m_fixture.CanvasRect, 0, 0, 200, 100);
        SoftMask mask = rt.SceneObject.Add<SoftMask>();
        mask.SpriteBorderMode = SoftMask.BorderMode.Sliced;
        mask.Sprite = SpriteOf(30, 30, new Vector4(10, 10, 10, 10));
        Image image = MaskedImage(rt);
        m_fixture.Host.Step();
        // Uses up the full update that follows enabling, so that the resize further down is a
        // partial one.
        rt.AnchoredPosition += new Vector2(5, 0); // the full update after enabling
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.False(m.IsKeywordEnabled("SOFTMASK_SIMPLE"));

        // Clears the border array first, so the value checked below can come only from the resize.
        m.SetVectorArray(AA1WId, new Vector4[64]);
        // No Step follows before the check, so the write has to happen inside this setter.
        rt.SizeDelta = new Vector2(300, 100); // a resize runs the frame step at once
        // The index is ax + 2 ay + 4 bx + 8 by, so last on x (1, 1) and first on y (0, 0) give 5.
        // That corner starts at 300 - 10 = 290 on x and 0 on y, and is 10 by 10.
        Assert.Equal(new Vector4(290, 0, 10, 10), m.GetVectorArray(AA1WId)![1 + 4 + 0]); // last x, first y
    }

    [Fact]
    public void Graphics_with_the_same_base_material_share_one_replacement_per_mask()
    {
        SoftMask mask = Nested(1)[0];
        Image a = MaskedImage(mask.Transform, "A");
        Image b = MaskedImage(mask.Transform, "B");
        Image c = MaskedImage(mask.Transform, "C");
        // A different base material on the same shader is enough to need its own replacement,
        // since the material is the key and not the shader.
        c.Material = new Material(ShaderLibrary.UIDefault) { Name = "Other" };
        m_fixture.Host.Step();
        Assert.Same(Drawn(a), Drawn(b));
        Assert.NotSame(Drawn(a), Drawn(c));
        // Three graphics but two base materials, the default one and Other, hence two entries.
        Assert.Equal(2, mask.ReplacementMaterials.Count);
        Assert.NotSame(Graphic.DefaultGraphicMaterial, Drawn(a));
    }

    [Fact]
    public void A_manual_material_is_written_in_place_and_survives_the_mask_s_disabling()
    {
        // The tag value Manual makes the mask write into the graphic's own material where it would
        // otherwise make a copy.
        Shader manual = Shader.Register("Tests/Soft Mask Manual", new Dictionary<string, string> { ["SoftMaskMaterial"] = "Manual" });
        var own = new Material(manual);
        SoftMask mask = Nested(1)[0];
        Image image = MaskedImage(mask.Transform, "Manual");
        image.Material = own;
        Image auto = MaskedImage(mask.Transform, "Auto");
        m_fixture.Host.Step();
        Assert.Same(own, Drawn(image));
        Assert.Equal(new Vector4(0, 0, 500, 500), own.GetVectorArray(RectId)![0]);
        Material autoCopy = Drawn(auto);

        mask.Enabled = false;
        // Checked before any Step: disabling destroys the copy the mask made, but not the material
        // that belongs to the graphic.
        Assert.False(own.IsDestroyed);
        Assert.True(autoCopy.IsDestroyed);
        m_fixture.Host.Step();
        // The automatic graphic needs this Step to drop the destroyed copy and return to its base
        // material.
        Assert.Same(Graphic.DefaultGraphicMaterial, Drawn(auto));
    }

    [Fact]
    public void A_shader_that_cannot_be_soft_masked_warns_once_per_component()
    {
        var plain = new Material(Shader.Register("Tests/Soft Mask Plain"));
        SoftMask mask = Nested(1)[0];
        Image image = MaskedImage(mask.Transform, "Plain graphic");
        image.Material = plain;
        for (int i = 0; i < 3; i++)
        {
            // Marks the material dirty so that each of the three rounds asks for it again. Without
            // this the later rounds could pass without reaching the check that warns.
            image.SetMaterialDirty();
            m_fixture.Host.Step();
        }
        Assert.Same(plain, Drawn(image));
        // The comparison covers the whole list, so a second warning from rounds two or three would
        // fail here.
        Assert.Equal(["Plain graphic does not support Soft Masking"], m_fixture.TakeProblems());
        Assert.False(SoftMask.IsValidShader(plain));
        Assert.True(SoftMask.IsValidShader(Graphic.DefaultGraphicMaterial));
    }

    [Fact]
    public void An_unknown_tag_value_is_refused_and_the_graphic_draws_unmasked()
    {
        var odd = new Material(Shader.Register("Tests/Soft Mask Odd", new Dictionary<string, string> { ["SoftMaskMaterial"] = "Sometimes" }));
        // Called directly, the check throws. Inside a Step, as below, the same error is logged and
        // the frame goes on.
        var e = Assert.Throws<InvalidOperationException>(() => SoftMask.GetShaderType(odd));
        Assert.Equal("Unknown value for shader tag SoftMaskMaterial: Sometimes", e.Message);

        SoftMask mask = Nested(1)[0];
        Image image = MaskedImage(mask.Transform, "Odd");
        image.Material = odd;
        // Announced before the Step that logs it, because the error is part of the expected
        // outcome here.
        m_fixture.Host.Log.Expect("Unknown value for shader tag SoftMaskMaterial");
        m_fixture.Host.Step();
        Assert.Same(odd, Drawn(image));
        Assert.Equal(["Canvas/Mask 0/Odd: Unknown value for shader tag SoftMaskMaterial: Sometimes"], m_fixture.TakeProblems());
        // The failed attempt leaves no entry behind under this material.
        Assert.False(mask.ReplacementMaterials.ContainsKey(odd));
    }

    [Fact]
    public void Destroying_a_mask_sends_its_graphics_to_the_masks_left_above()
    {
        List<SoftMask> masks = Nested(2);
        Image image = MaskedImage(masks[1].Transform);
        SoftMaskable maskable = image.SceneObject.Get<SoftMaskable>()!;
        m_fixture.Host.Step();
        Assert.Equal([masks[1], masks[0]], maskable.Masks);
        Assert.Contains(masks[1], masks[0].ChildMasks);

        EngineObject.DestroyNow(masks[1]);
        // No Step has run since the destroy, so the maskable's list and the parent's child list
        // are both updated right away. The drawn material follows at the next Step.
        Assert.Equal([masks[0]], maskable.Masks);
        Assert.Empty(masks[0].ChildMasks);
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.Same(masks[0].GetMaterialReplacement(Graphic.DefaultGraphicMaterial), m);
        Assert.Equal("SOFTMASK_DEPTH_1", ActiveDepthKeywords(m));
    }

    [Fact]
    public void A_setter_recomputes_the_mask_but_writes_the_materials_only_at_the_next_update()
    {
        SoftMask mask = Nested(1)[0];
        Image image = MaskedImage(mask.Transform);
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Texture before = m.GetTexture("_SoftMask0")!;

        Texture2D next = Texture(4, 4, name: "next");
        mask.Texture = next;
        // The setter refreshes the mask's own parameters at once, while the material keeps the old
        // texture.
        Assert.Same(next, mask.Parameters.ActiveTexture);
        Assert.Same(before, m.GetTexture("_SoftMask0"));
        m_fixture.Host.Step();
        Assert.Same(before, m.GetTexture("_SoftMask0")); // a setter does not start an update

        mask.RectTransform!.AnchoredPosition += Vector2.One; // the full update after enabling
        m_fixture.Host.Step();
        Assert.Same(next, m.GetTexture("_SoftMask0"));
    }

    [Fact]
    public void A_mask_without_an_enabled_canvas_does_nothing_and_its_graphics_fall_through()
    {
        List<SoftMask> masks = Nested(2);
        RectTransform inner = masks[1].RectTransform!;
        // The disabled canvas sits on the inner mask's own object, so the search for an enabled
        // canvas has to pass over it and go on upwards.
        inner.SceneObject.Add<Canvas>().Enabled = false;
        Image image = MaskedImage(inner);
        m_fixture.Host.Step();
        // the inner mask's first enabled canvas above is the root one: it still masks
        Assert.True(masks[1].IsMaskingEnabled);

        var loose = RectTransform.Create("Loose");
        SoftMask looseMask = loose.SceneObject.Add<SoftMask>();
        Assert.False(looseMask.IsMaskingEnabled);
        // Called by hand because a mask with no canvas above it has nothing to be updated for. The
        // call must return without calculating anything.
        looseMask.OnWillRenderCanvases();
        Assert.False(looseMask.MaskParamsHaveBeenCalculated);
    }

    [Fact]
    public void Attaching_and_detaching_soft_maskables_keeps_the_index_table_true()
    {
        SoftMask mask = Nested(1)[0];
        var all = new List<SoftMaskable>();
        for (int i = 0; i < 4; i++)
            all.Add(MaskedImage(mask.Transform, "M" + i).SceneObject.Get<SoftMaskable>()!);
        // The four maskables are attached already from being added, so this repeat must be ignored
        // and the count stays 4.
        mask.AttachSoftMaskable(all[0]);
        Assert.Equal(4, mask.SoftMaskables.Count);
        mask.DetachSoftMaskable(all[1]);
        // Detaching moves the last item into the gap: [0, 1, 2, 3] without 1 becomes [0, 3, 2].
        // The order of the list is therefore not stable.
        Assert.Equal([all[0], all[3], all[2]], mask.SoftMaskables);
        // Item 3 has just been moved to index 1, so this works only if its recorded index moved
        // with it. Item 2 then fills the gap.
        mask.DetachSoftMaskable(all[3]);
        // Detaching an item that is no longer in the list changes nothing.
        mask.DetachSoftMaskable(all[3]);
        Assert.Equal([all[0], all[2]], mask.SoftMaskables);
        mask.DetachSoftMaskable(all[2]);
        // Item 1 was detached earlier and must be accepted again, which fails if its old index
        // entry was left behind.
        mask.AttachSoftMaskable(all[1]);
        Assert.Equal([all[0], all[1]], mask.SoftMaskables);
        mask.DetachSoftMaskable(all[0]);
        Assert.Equal([all[1]], mask.SoftMaskables);
    }
}
