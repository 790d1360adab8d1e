/*
 * Checks the mesh a text builds for its inline images, apart from the glyph mesh: one sub-mesh and
 * one material per texture, with quads, coordinates and colours. The Text helper adds a text with
 * the shared image set and runs a frame; a test then changes the string or the scene, runs another
 * frame and reads InlineImageRenderer. Several tests compare with a mesh or material list taken
 * earlier, so the order of their steps matters. The strings are often chosen so that an image
 * stays in place while something else changes, which is where a needless or a missing mesh update
 * would show.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>The inline images' second mesh: its sub-meshes, materials, quads and colours.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class InlineImageTests : IDisposable
{
    private readonly TextFixture f;
    private readonly Texture2D m_atlas = TextFixture.Texture(64, 32, "atlas");
    private readonly Texture2D m_other = TextFixture.Texture(16, 16, "other");
    /// <summary>
    /// Of the three, two alone has the flag that lets an image take the text's colour. One and two
    /// share a texture, so they can share a sub-mesh.
    /// </summary>
    private readonly InlineImageSet m_images;

    public InlineImageTests() : this(1f)
    {
    }

    /// <summary>
    /// Lets a test build a second instance on a canvas of another scale; xUnit itself uses the
    /// public constructor.
    /// </summary>
    private InlineImageTests(float scale)
    {
        f = new TextFixture(scale);
        // two sprites of one atlas texture, a third of its own
        m_images = TextFixture.Images(
            ("one", TextFixture.Sprite(20, 10, "one", m_atlas, new Rect(16, 8, 20, 10)), false),
            ("two", TextFixture.Sprite(10, 10, "two", m_atlas, new Rect(0, 0, 10, 10)), true),
            ("three", TextFixture.Sprite(16, 16, "three", m_other), false));
    }

    public void Dispose() => f.Dispose();

    private SText Text(string content)
    {
        SText text = f.AddText(content, w: 800f);
        // Set before the frame, which builds the image mesh from it.
        text.imageSet = m_images;
        f.Frame();
        return text;
    }

    /// <summary>
    /// Index i is the material of sub-mesh i, so the array can be compared with InlineTextures
    /// place by place.
    /// </summary>
    private static Material?[] Materials(SText text) =>
        Enumerable.Range(0, text.InlineImageRenderer.MaterialCount).Select(i => text.InlineImageRenderer.GetMaterial(i)).ToArray();

    [Fact]
    public void Each_distinct_texture_gets_one_sub_mesh_and_one_material_kept_when_only_the_order_changes()
    {
        SText text = Text("a<img=one/>b<img=two/>");
        Assert.Equal([m_atlas], text.InlineTextures);
        Mesh mesh = TextFixture.ImageMesh(text);
        Assert.Equal(1, mesh.SubMeshCount);
        // Two images of six indices each, both in the single sub-mesh of their shared texture.
        Assert.Equal(12, mesh.GetIndices(0).Length);
        Material?[] one = Materials(text);
        Assert.Single(one);
        Assert.Same(m_atlas, one[0]!.MainTexture);

        text.text = "a<img=one/>b<img=two/>c<img=three/>";
        f.Frame();
        Assert.Equal([m_atlas, m_other], text.InlineTextures);
        Material?[] two = Materials(text);
        Assert.Equal(2, two.Length);
        Assert.Same(m_other, two[1]!.MainTexture);
        Assert.Equal(2, TextFixture.ImageMesh(text).SubMeshCount);
        // The third image has its own texture and so its own sub-mesh with one quad.
        Assert.Equal(6, TextFixture.ImageMesh(text).GetIndices(1).Length);

        // the same two textures, the other one first: list and materials stay
        text.text = "<img=three/>x<img=two/>";
        f.Frame();
        Assert.Equal([m_atlas, m_other], text.InlineTextures);
        Assert.Equal(two, Materials(text));
        // Sub-mesh 0 still belongs to the atlas and now holds image two, although image three
        // comes first in the text. Reordering the list would give new material slots for no
        // visible gain.
        Assert.Equal(6, TextFixture.ImageMesh(text).GetIndices(0).Length);
        Assert.Equal(6, TextFixture.ImageMesh(text).GetIndices(1).Length);
    }

    [Fact]
    public void The_materials_of_texts_with_the_same_textures_are_shared()
    {
        SText first = Text("<img=one/>");
        SText second = Text("b<img=two/>");
        // The texts show different sprites, but of one texture: sharing goes by texture, not by
        // image name.
        Assert.Same(Materials(first)[0], Materials(second)[0]);
    }

    [Fact]
    public void Only_an_image_whose_record_asks_takes_the_text_colour()
    {
        // Three images: two and one inside the colour tag, then one outside it. Red is expected
        // for the first alone, because image one does not take the text's colour even inside the
        // tag.
        SText text = Text("<c=#FF0000>r<img=two/>r<img=one/></c><img=one/>");
        Mesh mesh = TextFixture.ImageMesh(text);
        ReadOnlySpan<ushort> indices = mesh.GetIndices(0);
        var quadColours = new List<Color32>();
        // Walks the quads through the index list, six indices to a quad, so 18 indices give three
        // colours in text order.
        for (int q = 0; q < indices.Length / 6; q++)
        {
            Color32 c = mesh.Colors[indices[6 * q]];
            // The colour must be the same at every corner the quad's two triangles use.
            for (int k = 1; k < 6; k++)
                Assert.Equal(c, mesh.Colors[indices[6 * q + k]]);
            quadColours.Add(c);
        }
        var white = new Color32(255, 255, 255, 255);
        Assert.Equal([new Color32(255, 0, 0, 255), white, white], quadColours);
        // the glyphs inside the tag are red too
        Assert.Equal(new Color32(255, 0, 0, 255), TextFixture.Mesh(text).Colors[0]);
    }

    [Fact]
    public void An_image_quad_has_its_corners_uvs_and_character_number_in_order()
    {
        SText text = Text("ab<img=one/>");
        Mesh mesh = TextFixture.ImageMesh(text);
        Assert.Equal(4, mesh.VertexCount);
        ReadOnlySpan<Vector3> p = mesh.Positions;
        // top-left, top-right, bottom-right, bottom-left
        Assert.Equal(p[0].Y, p[1].Y);
        Assert.Equal(p[2].Y, p[3].Y);
        Assert.Equal(p[0].X, p[3].X);
        Assert.Equal(p[1].X, p[2].X);
        // a 20x10 sprite matching glyph height 10, at size 14 (cap height 14): 28 x 14
        Assert.Equal(28f, p[1].X - p[0].X, 3);
        Assert.Equal(14f, p[0].Y - p[3].Y, 3);
        // the sprite's rectangle in its 64x32 texture: u 0.25..0.5625, v 0.25..0.5625
        Vector4[] uv = mesh.GetUVs(0).ToArray();
        // The sprite starts at (16, 8) and is 20 x 10: 16/64 and 36/64 give u, 8/32 and 18/32 give
        // v. The top corners take the larger v.
        Assert.Equal(new Vector4(0.25f, 0.5625f, 0f, 0f), uv[0]);
        Assert.Equal(new Vector4(0.5625f, 0.5625f, 0f, 0f), uv[1]);
        Assert.Equal(new Vector4(0.5625f, 0.25f, 0f, 0f), uv[2]);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0f, 0f), uv[3]);
        // The second channel carries the character number: a is 0, b is 1, so the image is 2, the
        // same on all four vertices.
        Assert.All(mesh.GetUVs(1).ToArray(), v => Assert.Equal(new Vector4(2f, 0f, 0f, 0f), v));
        // The two triangles share the diagonal from top left to bottom right.
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.GetTriangles(0));
        // the image sits after the two glyphs
        Assert.True(p[0].X >= TextFixture.Quads(TextFixture.Mesh(text))[1].Max.X - 0.01f);
    }

    [Fact]
    public void Under_a_scaled_canvas_the_image_quad_is_scaled_back_to_interface_units()
    {
        // A second instance with its own fixture at scale 2, disposed at the end of this test.
        using var scaled = new InlineImageTests(2f);
        SText text = scaled.Text("ab<img=one/>");
        ReadOnlySpan<Vector3> p = TextFixture.ImageMesh(text).Positions;
        // Laid out at 56 x 28 pixels and divided by 2, the image has the same size as on an
        // unscaled canvas.
        Assert.Equal(28f, p[1].X - p[0].X, 3);
        Assert.Equal(14f, p[0].Y - p[3].Y, 3);
    }

    [Fact]
    public void Under_a_mask_the_image_materials_are_copies_of_the_stencil_material()
    {
        RectTransform maskRect = RectTransform.Create("Mask", f.Canvas.Transform);
        maskRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000f, 1000f), Vector2.Zero);
        maskRect.SceneObject.Add<Image>();
        maskRect.SceneObject.Add<Mask>();
        // The Text helper cannot be used here because the text has to be a child of the mask.
        SText text = f.AddText("a<img=one/>", parent: maskRect);
        text.imageSet = m_images;
        f.Frame();

        Material image = text.InlineImageRenderer.GetMaterial(0)!;
        // The image is compared with the stencil and leaves the stencil's values as they are.
        Assert.Equal(new StencilState(1, StencilOp.Keep, CompareFunction.Equal, 1, 0), StencilState.Of(image));
        // The masked copy must still carry the image's texture, not the glyph atlas.
        Assert.Same(m_atlas, image.MainTexture);
        // the glyphs keep their own atlas on the same stencil state
        Assert.Equal(StencilState.Of(text.CanvasRenderer.GetMaterial(0)), StencilState.Of(image));

        // out from under the mask: plain interface material again
        text.RectTransform!.SetParent(f.Canvas.Transform, false);
        f.Frame();
        Assert.True(StencilState.Of(text.InlineImageRenderer.GetMaterial(0)).IsOff);
    }

    [Fact]
    public void The_image_child_is_the_first_child_and_goes_with_the_text()
    {
        SText text = Text("a<img=one/>");
        // Added after the image child, to show that this one keeps index 0 and that destroying the
        // text spares its other children.
        var other = new SceneObject("later", text.Transform);
        Assert.Same(text.InlineImageRenderer.SceneObject, text.Transform.GetChild(0).SceneObject);
        Assert.Equal(ASmartText.INLINE_IMAGES_OBJECT_NAME, text.Transform.GetChild(0).SceneObject.Name);
        SceneObject child = text.InlineImageRenderer.SceneObject;

        // Destroys the component and not its scene object, so the image child would stay behind if
        // the text did not remove it.
        EngineObject.DestroyNow(text);
        Assert.False(child.IsAlive());
        Assert.True(other.IsAlive());
    }

    [Fact]
    public void Disabling_the_text_clears_the_image_mesh()
    {
        SText text = Text("a<img=one/>");
        Assert.True(text.InlineImageRenderer.HasMesh);
        text.Enabled = false;
        // Checked without a frame in between: the mesh is cleared at once.
        Assert.False(text.InlineImageRenderer.HasMesh);
    }

    [Fact]
    public void The_image_mesh_follows_the_text_also_when_its_renderer_was_emptied_or_an_image_stayed_put()
    {
        SText text = Text("ab<img=one/> 10");
        CanvasRenderer renderer = text.InlineImageRenderer;
        // A copy, so later rebuilds cannot change what is compared.
        Vector3[] before = TextFixture.ImageMesh(text).Positions.ToArray();

        // the digits after the image change: the image stays where it was, and so does the mesh
        text.text = "ab<img=one/> 09";
        f.Frame();
        Assert.Equal(before, TextFixture.ImageMesh(text).Positions.ToArray());

        // emptied from outside, the same image is filled in again on the next rebuild
        renderer.Clear();
        text.text = "ab<img=one/> 08";
        f.Frame();
        Assert.True(renderer.HasMesh);
        Assert.Equal(before, TextFixture.ImageMesh(text).Positions.ToArray());

        // a wider text before the image moves it
        text.text = "abcd<img=one/> 08";
        f.Frame();
        Vector3[] moved = TextFixture.ImageMesh(text).Positions.ToArray();
        // Two more letters before the image push it right by more than a unit.
        Assert.True(moved[0].X > before[0].X + 1f);
        Assert.Equal(4, moved.Length);

        // another image swaps texture coordinates and sub-mesh content
        text.text = "abcd<img=three/> 08";
        f.Frame();
        // Image three fills its whole texture, so its top-left corner is at u 0, v 1, where image
        // one had 0.25 and 0.5625.
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), TextFixture.ImageMesh(text).GetUVs(0)[0]);
    }

    [Fact]
    public void An_image_that_stays_put_still_follows_its_colour_and_the_sub_mesh_modifiers_on_the_text()
    {
        SText text = Text("<c=#FF0000><img=two/></c> 10");
        Assert.Equal(new Color32(255, 0, 0, 255), TextFixture.ImageMesh(text).Colors[0]);
        // same place, another colour taken from the text
        text.text = "<c=#00FF00><img=two/></c> 09";
        f.Frame();
        // The position is unchanged, so a check of positions alone would wrongly keep the red
        // mesh.
        Assert.Equal(new Color32(0, 255, 0, 255), TextFixture.ImageMesh(text).Colors[0]);

        // a sub-mesh modifier works on every rebuild, also when the images stay put
        Vector3 before = TextFixture.ImageMesh(text).Positions[0];
        text.SceneObject.Add<ShiftImages>();
        // Two rebuilds, both expecting a shift of 5: the second must start from the laid-out
        // positions again, or the shift would add up to 10.
        for (int i = 0; i < 2; i++)
        {
            // Just the digits after the image change, so a rebuild runs while the image stays put.
            text.text = i == 0 ? "<c=#00FF00><img=two/></c> 08" : "<c=#00FF00><img=two/></c> 07";
            f.Frame();
            Assert.Equal(before + new Vector3(5f, 0f, 0f), TextFixture.ImageMesh(text).Positions[0]);
        }
        // and once it is gone the image is back where the layout puts it
        EngineObject.DestroyNow(text.SceneObject.Get<ShiftImages>()!);
        // The new digits cause the rebuild that drops the shift.
        text.text = "<c=#00FF00><img=two/></c> 06";
        f.Frame();
        Assert.Equal(before, TextFixture.ImageMesh(text).Positions[0]);
    }

    /// <summary>Moves every image vertex 5 units right.</summary>
    private sealed class ShiftImages : Component, ISubMeshModifier
    {
        public void ModifySubMesh(SubmeshVertexHelper helper)
        {
            UIVertex v = default;
            for (int i = 0; i < helper.currentVertCount; i++)
            {
                helper.PopulateUIVertex(ref v, i);
                v.Position.X += 5f;
                // The vertex in v is a copy, so the move takes effect when it is written back.
                helper.SetUIVertex(v, i);
            }
        }
    }
}
