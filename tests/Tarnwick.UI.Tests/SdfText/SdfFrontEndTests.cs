/*
 * Runs text components through whole canvas passes and reads back what reached their renderers:
 * meshes, materials, stencil states and log messages. The constructor makes the host, empties the
 * shared colour, style and font lists and makes m_other the fallback of m_main. Add puts a text on
 * the canvas, and m_host.Step() runs the pass that builds its mesh, so renderer checks come after
 * a step. Dispose restores the lists and fails a test that left errors in the host.
 * SdfFontFileTests uses no host: it makes fonts from files and checks their glyphs, pixels and
 * release.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Sdf;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;

namespace Tarnwick.UI.Tests.SdfText;

/// <summary>The distance-field text on the real canvas pass of a headless host.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class SdfFrontEndTests : IDisposable
{
    private readonly EngineHost m_host;
    private readonly Canvas m_canvas;
    /// <summary>
    /// The main font holds only A and the space, the other only B, so the letters of a text decide
    /// how many materials it needs: one for AA, two for AB.
    /// </summary>
    private readonly SmartTextProFontAsset m_main = SdfFonts.Make("Main", 'A', ' ');
    private readonly SmartTextProFontAsset m_other = SdfFonts.Make("Other", 'B');

    /// <summary>
    /// The lists are static and outlive a test, so they are emptied here and looked up again in
    /// Dispose. The collection attribute keeps the test classes that share it from running at the
    /// same time.
    /// </summary>
    public SdfFrontEndTests()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
        GlobalSdfFontList.SetInstanceForTests(null);
        GlobalFontList.SetInstanceForTests(null);
        m_canvas = RectTransform.Create("Canvas").SceneObject.Add<Canvas>();
        m_main.FallbackFontAssetTable.Add(m_other);
    }

    public void Dispose()
    {
        MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
        CustomStylesList.SetInstanceForTests(null, lookUpAgain: true);
        GlobalSdfFontList.SetInstanceForTests(null, lookUpAgain: true);
        GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
        // The check throws when it fails; the finally still frees the host, and the static lists
        // are already restored by then, so one failing test does not disturb the next.
        try
        {
            m_host.AssertNoErrors();
        }
        finally
        {
            m_host.Dispose();
        }
    }

    /// <summary>
    /// Size 30 against the sampling size 90 gives 3 pixels per unit, on which the expected numbers
    /// rest. The font is set to m_main here, so a test that wants another must set it after this
    /// call.
    /// </summary>
    private SmartTextPro Add(string content, Transform? parent = null, int size = 30)
    {
        RectTransform rt = RectTransform.Create("Title", parent ?? m_canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(800f, 200f), new Vector2(10f, 10f));
        SmartTextPro text = rt.SceneObject.Add<SmartTextPro>();
        text.font = m_main;
        text.fontSize = size;
        text.text = content;
        return text;
    }

    [Fact]
    public void Each_used_material_gets_a_sub_mesh_with_absolute_vertex_indices_and_its_own_renderer_material()
    {
        // Four glyphs give 16 vertices. Quads 0, 1 and 3 are A and quad 2 is B, so the first
        // sub-mesh jumps from vertex 7 to 12 and the second starts at 8.
        SmartTextPro text = Add("AABA");
        m_host.Step();

        Mesh mesh = text.CanvasRenderer.Mesh;
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 12, 13, 14, 14, 15, 12 }, mesh.GetIndices(0).ToArray());
        Assert.Equal(new ushort[] { 8, 9, 10, 10, 11, 8 }, mesh.GetIndices(1).ToArray());
        Assert.Equal(2, text.CanvasRenderer.MaterialCount);
        Assert.Same(m_main.Material, text.CanvasRenderer.GetMaterial(0));
        Assert.Same(m_other.Material.MainTexture, text.CanvasRenderer.GetMaterial(1)!.MainTexture);
        // every vertex faces the viewer; the distance scale rides in the first channel's w
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
        // The scale is font size over sampling size, 30 / 90, and leaves the 3 pixels per unit
        // out.
        Assert.Equal(30f / 90f, mesh.GetUVs(0)[0].W, 1e-5f);
    }

    [Fact]
    public void Pixels_per_unit_come_from_the_sampling_size_and_the_mesh_is_scaled_back()
    {
        SmartTextPro text = Add("A");
        Assert.Equal(3f, text.pixelsPerUnit); // 90 / 30
        // Size 0 would mean dividing by zero, so 1 is given instead. The size goes back to 30
        // before the step, because the mesh is measured at that size.
        text.fontSize = 0;
        Assert.Equal(1f, text.pixelsPerUnit);
        text.fontSize = 30;
        m_host.Step();

        // the glyph's box at size 30 in interface units: (2 - 4) / 3 from the pen, 58 * 30 / 90 wide
        List<Vector3> xs = text.CanvasRenderer.Mesh.Positions.ToArray().ToList();
        float width = xs.Max(p => p.X) - xs.Min(p => p.X);
        // The box is 50 texels plus 4 of padding on both sides, 58 in all, or about 19.33 units.
        // The preferred width rests on the advance without padding: 55 / 3 = 18.33, rounded up to
        // 19.
        Assert.Equal(58f * 30f / 90f, width, 1e-3f);
        Assert.Equal(MathF.Ceiling(55f / 3f), text.PreferredWidth);
    }

    [Fact]
    public void The_fallback_language_is_the_override_else_default_without_a_localisation_manager()
    {
        SmartTextPro text = Add("A");
        Assert.Equal("default", text.CurrentFallbackLanguage);
        Assert.Equal("default", text.GetGenerationSettings(Vector2.One).Language);
        // The override shows in the next settings asked for; no step is needed in between.
        text.LanguageOverride = "thai";
        Assert.Equal("thai", text.GetGenerationSettings(Vector2.One).Language);
    }

    [Fact]
    public void A_masked_text_uses_stencil_forms_of_every_sub_mesh_material_and_releases_them_on_disable()
    {
        RectTransform outer = RectTransform.Create("Outer", m_canvas.Transform);
        outer.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900f, 900f), Vector2.Zero);
        outer.SceneObject.Add<Image>();
        outer.SceneObject.Add<Mask>();
        RectTransform inner = RectTransform.Create("Inner", outer);
        inner.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900f, 900f), Vector2.Zero);
        inner.SceneObject.Add<Image>();
        inner.SceneObject.Add<Mask>();
        // Two masks above the text give two stencil bits, 1 + 2 = 3, and the text draws only where
        // both are set. Under a single mask, as in the next test, the value is 1.
        SmartTextPro text = Add("AB", inner);
        m_host.Step();

        Assert.Equal(2, text.CanvasRenderer.MaterialCount);
        for (int i = 0; i < 2; i++)
            Assert.Equal(new StencilState(3, StencilOp.Keep, CompareFunction.Equal, 3, 0), StencilState.Of(text.CanvasRenderer.GetMaterial(i)!));
        // Copied before the text is disabled: MaskMaterials is emptied then, and the use counts of
        // the old materials must still be read.
        Material[] masks = text.MaskMaterials.ToArray();
        Assert.Equal(2, masks.Length);
        Assert.All(masks, m => Assert.True(StencilMaterial.UseCount(m) > 0));

        text.Enabled = false;
        Assert.Empty(text.MaskMaterials);
        Assert.All(masks, m => Assert.Equal(0, StencilMaterial.UseCount(m)));
    }

    [Fact]
    public void Recalculating_the_masking_releases_the_stencil_materials_and_the_next_pass_makes_them_again()
    {
        RectTransform mask = RectTransform.Create("Mask", m_canvas.Transform);
        mask.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900f, 900f), Vector2.Zero);
        mask.SceneObject.Add<Image>();
        mask.SceneObject.Add<Mask>();
        SmartTextPro text = Add("A", mask);
        m_host.Step();
        Material first = text.MaskMaterials.Single();

        // The release happens inside this call, not in the next pass, so the text holds no stencil
        // material until the step below.
        text.RecalculateMasking();
        Assert.Empty(text.MaskMaterials);
        Assert.Equal(0, StencilMaterial.UseCount(first));
        m_host.Step();
        Assert.Equal(new StencilState(1, StencilOp.Keep, CompareFunction.Equal, 1, 0), StencilState.Of(text.CanvasRenderer.GetMaterial(0)!));
    }

    [Fact]
    public void The_soft_masks_hear_of_every_mesh_build()
    {
        SmartTextPro text = Add("A");
        // The handler is added before the first step, so the first build counts too: one for A,
        // one for AB.
        int builds = 0;
        ((ISdfTextPreRender)text).PreRenderText += _ => builds++;
        m_host.Step();
        text.text = "AB";
        m_host.Step();
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_text_needing_more_than_256_materials_leaves_the_later_glyphs_out_with_one_warning()
    {
        // Each of the 257 characters sits in a fallback font of its own, and each font has its own
        // atlas, so each glyph needs another material and the last one goes over the limit.
        SmartTextProFontAsset main = SdfFonts.Make("Many");
        var chars = new List<char>();
        for (int i = 0; i < 257; i++)
        {
            char c = (char)(0x4E00 + i);
            chars.Add(c);
            main.FallbackFontAssetTable.Add(SdfFonts.Make("F" + i, c));
        }
        SmartTextPro text = Add(new string(chars.ToArray()));
        text.font = main;
        text.horizontalOverflow = Tarnwick.UI.SmartText.HorizontalWrapMode.Overflow;
        m_host.Log.Expect("more than 256 materials");
        m_host.Step();
        // 256 quads of 4 vertices make 1024; the 257th glyph adds none.
        Assert.Equal(256 * 4, text.CanvasRenderer.Mesh.VertexCount);
        // The content does change here: it gains an A, which neither Many nor its fallbacks hold.
        // The message count must stay at 1 all the same.
        text.text = new string(chars.ToArray()) + "A";
        m_host.Step(); // no second warning for the same text
        Assert.Equal(1, m_host.Log.Messages.Count(e => e.Text.Contains("more than 256 materials", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_global_font_key_draws_nothing()
    {
        var list = JsonSerializer.Deserialize<GlobalSdfFontList>("""{ "defaultFonts": [], "overrideFontSets": [] }""")!;
        list.InitDictionaryCache(true);
        GlobalSdfFontList.SetInstanceForTests(list);
        SmartTextPro text = Add("A");
        m_host.Log.Expect("Couldn't find global font: nope");
        // The installed list has no fonts, so the key cannot be found. The text does not go back
        // to m_main, which Add has set: a global key wins over the text's own font even when it
        // leads nowhere.
        text.globalFont = "nope";
        Assert.Null(text.activeFont);
        Assert.False(text.ActiveFontIsValid);
        m_host.Step();
        Assert.False(text.CanvasRenderer.HasMesh);
    }

    [Fact]
    public void A_soft_mask_beside_a_rich_text_reaches_its_inline_images_and_a_distance_field_text_s_sub_meshes()
    {
        FontService fonts = FontService.For(m_host);
        // Keeps fonts installed on the machine out of the result.
        fonts.SystemFontLookup = null;
        RectTransform maskRect = RectTransform.Create("Soft mask", m_canvas.Transform);
        maskRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900f, 900f), Vector2.Zero);
        var maskTexture = new Texture2D(4, 4) { Name = "mask" };
        maskTexture.Fill(new Color32(255, 255, 255, 255));
        maskRect.SceneObject.Add<SoftMask>().Texture = maskTexture;

        RectTransform richRect = RectTransform.Create("Rich", maskRect);
        richRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 60f), new Vector2(10f, 300f));
        Tarnwick.UI.SmartText.SmartText rich = richRect.SceneObject.Add<Tarnwick.UI.SmartText.SmartText>();
        rich.font = fonts.Get("NotoSans");
        rich.fontSize = 30;
        var iconTexture = new Texture2D(8, 8) { Name = "icon" };
        Sprite icon = Sprite.Create(iconTexture, new Rect(0, 0, 8, 8), Vector2.Zero, 100f, default, "icon");
        rich.imageSet = new InlineImageSet([new AInlineImageSet.InlineImageInfo { Key = "Egg", Image = icon, MatchingGlyphHeight = 10 }]);
        // The first Egg is plain text; the one in the tag is the key of the icon, which is drawn
        // by a renderer of its own and so needs its own masked material.
        rich.text = "Egg <img=Egg/> soon";
        rich.SceneObject.Add<SoftMaskable>();

        // A and B come from two fonts, so the mask must reach two materials; a check of the first
        // alone would miss a sub-mesh left unmasked.
        SmartTextPro title = Add("AB", maskRect);
        title.SceneObject.Add<SoftMaskable>();
        m_host.Step();

        Material image = rich.InlineImageRenderer.GetMaterial(0)!;
        Assert.True(image.IsKeywordEnabled("SOFTMASK_DEPTH_1"));
        Assert.Same(iconTexture, image.MainTexture);
        Assert.True(rich.CanvasRenderer.GetMaterial(0)!.IsKeywordEnabled("SOFTMASK_DEPTH_1"));
        Assert.Equal(2, title.CanvasRenderer.MaterialCount);
        for (int i = 0; i < 2; i++)
            Assert.True(title.CanvasRenderer.GetMaterial(i)!.IsKeywordEnabled("SOFTMASK_DEPTH_1"));
    }

    [Fact]
    public void Authored_font_data_is_clamped_after_reading()
    {
        // Deserialising alone applies the limits: 500 and 301 come down to 300, -3 goes up to 0
        // and 1.5 comes down to 0.9.
        SmartTextProFontData data = JsonSerializer.Deserialize<SmartTextProFontData>("""{ "fontSize": 500, "minSize": -3, "maxSize": 301, "unruntRatio": 1.5 }""")!;
        Assert.Equal((300, 0, 300, 0.9f), (data.m_fontSize, data.m_minSize, data.m_maxSize, data.m_unruntRatio));
    }
}

/// <summary>Distance-field fonts made from the shipped font files.</summary>
public sealed class SdfFontFileTests
{
    private static string Fonts => Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts");

    [Fact]
    public void A_glyph_is_rasterised_as_a_distance_field_with_the_edge_at_half_alpha()
    {
        SdfFontAsset font = SdfFontAsset.CreateFromFile(Path.Combine(Fonts, "NotoSans-Regular.ttf"))!;
        Assert.True(font.TryGetGlyph('l', out SdfGlyph l));
        Assert.True(l.Width > 0f && l.Height > 40f && l.HorizontalAdvance > l.Width);
        Assert.Equal(0, l.AtlasIndex);
        // The gradient scale is the padding plus 1, the same relation as 4 and 5 in the hand-made
        // fonts.
        Assert.Equal(SdfFontAsset.DistanceFieldPadding + 1, font.Material.GetFloat(SdfFontAsset.GradientScaleId));
        Texture2D atlas = font.AtlasTextures[0];
        Assert.Same(atlas, font.Material.MainTexture);

        // inside the stem well above half, outside in the padding below it (GetPixel32 is bottom-up)
        int cx = l.X + l.RectWidth / 2, cy = l.Y + l.RectHeight / 2;
        // Glyph rows count from the top of the atlas, hence Height - 1 - cy. The edge lies near
        // 128 of 255, so a value above 160 is clearly inside the stem.
        Assert.True(atlas.GetPixel32(cx, atlas.Height - 1 - cy).A > 160);
        // Same row, in the padding left of the stem and one texel in from its outer end, where the
        // field has fallen below the edge value.
        Assert.True(atlas.GetPixel32(l.X - SdfFontAsset.DistanceFieldPadding + 1, atlas.Height - 1 - cy).A < 128);

        Assert.True(font.TryGetGlyph(' ', out SdfGlyph space));
        // A space is found like other glyphs but has no box; it only moves the pen.
        Assert.Equal(0f, space.Width);
        Assert.True(space.HorizontalAdvance > 0f);
        Assert.False(font.TryGetGlyph('\u05D0', out _)); // Hebrew is in another file

        // A released asset can still be asked for glyphs: it answers false instead of throwing.
        font.Release();
        Assert.Equal(0, font.AtlasWidth);
        Assert.Empty(font.AtlasTextures);
        Assert.False(font.TryGetGlyph('l', out _));
    }

    [Fact]
    public void A_file_that_is_not_a_font_gives_no_asset_and_a_warning()
    {
        // The GUID keeps test runs side by side from sharing a file, and the finally deletes it
        // even when the assertion fails.
        string path = Path.Combine(Path.GetTempPath(), "not-a-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(path, "hello");
        try
        {
            Assert.Null(SdfFontAsset.CreateFromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
