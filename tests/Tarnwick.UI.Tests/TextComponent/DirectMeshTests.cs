using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>
/// A text with no mesh modifier hands its glyph quads straight to its renderer; a text with one goes
/// through the vertex helper. Both must leave the renderer holding the same mesh.
/// </summary>
// the fixture sets the process-wide palette, style list and font list
[Collection(nameof(PaletteCollection))]
public sealed class DirectMeshTests
{
    /// <summary>Moves every vertex by <see cref="Shift"/> (0: leaves the mesh as built).</summary>
    private sealed class ShiftMesh : BaseMeshEffect
    {
        public float Shift { get; set; }

        public override void ModifyMesh(VertexHelper vertexHelper)
        {
            var v = new UIVertex();
            for (int i = 0; i < vertexHelper.CurrentVertCount; i++)
            {
                vertexHelper.PopulateUIVertex(ref v, i);
                v.Position.X += Shift;
                vertexHelper.SetUIVertex(v, i);
            }
        }
    }

    private const string Long = "Next <b>egg</b> in <img=k/> <c=#C03030>04:59</c>, <i>hatch</i> it soon!";

    private static void AssertSameMesh(Mesh expected, Mesh actual, float shift = 0f)
    {
        Assert.True(expected.VertexCount > 0);
        Assert.Equal(expected.VertexCount, actual.VertexCount);
        Assert.Equal(1, actual.SubMeshCount);
        Assert.Equal(expected.GetIndices(0).ToArray(), actual.GetIndices(0).ToArray());
        Assert.Equal(expected.Positions.ToArray().Select(p => p with { X = p.X + shift }), actual.Positions.ToArray());
        Assert.Equal(expected.Colors.ToArray(), actual.Colors.ToArray());
        Assert.Equal(expected.Normals.ToArray(), actual.Normals.ToArray());
        Assert.Equal(expected.Tangents.ToArray(), actual.Tangents.ToArray());
        for (int channel = 0; channel < 4; channel++)
            Assert.Equal(expected.GetUVs(channel).ToArray(), actual.GetUVs(channel).ToArray());
    }

    public static TheoryData<float, bool> Canvases => new()
    {
        { 1f, false }, // vertices as laid out
        { 2f, false }, // scaled back by the canvas's scale
        { 1f, true },  // the aligned corner snapped to the pixel grid
        { 1.5f, true },
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void A_text_without_modifiers_draws_what_the_vertex_helper_path_draws_as_it_shrinks_grows_and_gains_or_loses_a_modifier(float scale, bool pixelPerfect)
    {
        using var f = new TextFixture(scale);
        f.Canvas.PixelPerfect = pixelPerfect;
        Sprite sprite = TextFixture.Sprite(10, 10, "k");
        InlineImageSet images = TextFixture.Images(("k", sprite, false));
        // off-grid rectangles, so snapping moves the vertices
        SText direct = f.AddText(Long, x: 100.3f, y: 100.2f, w: 400.4f, h: 60.6f);
        SText helped = f.AddText(Long, x: 100.3f, y: 100.2f, w: 400.4f, h: 60.6f);
        direct.imageSet = images;
        helped.imageSet = images;
        ShiftMesh modifier = helped.SceneObject.Add<ShiftMesh>();
        f.Frame();
        AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct));

        // fewer quads, then more than at first: the quad indices shrink and grow at their end
        foreach (string content in new[] { "Egg", Long + " And another line of ducks." })
        {
            direct.text = content;
            helped.text = content;
            f.Frame();
            AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct));
        }

        // the helped text loses its modifier: its renderer now takes the quads straight, after holding the helper's indices
        EngineObject.DestroyNow(modifier);
        helped.text = Long;
        direct.text = Long;
        f.Frame();
        AssertSameMesh(TextFixture.Mesh(direct), TextFixture.Mesh(helped));

        // a modifier added to the direct text is honoured from the next rebuild on
        direct.SceneObject.Add<ShiftMesh>().Shift = 5f;
        f.Frame();
        AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct), shift: 5f);
    }

    /// <summary>One change made to both texts before a frame.</summary>
    private sealed record Change(string Name, Action<SText> Apply)
    {
        public override string ToString() => Name;
    }

    private static string ManyCharacters => new(Enumerable.Range(0x21, 90).Select(c => (char)c).ToArray());

    [Fact]
    public void A_text_drawn_straight_from_its_layout_matches_the_vertex_helper_path_through_every_kind_of_change()
    {
        using var f = new TextFixture();
        Sprite sprite = TextFixture.Sprite(10, 10, "k");
        Sprite other = TextFixture.Sprite(12, 8, "m");
        InlineImageSet images = TextFixture.Images(("k", sprite, false), ("m", other, true));
        SText direct = f.AddText(Long);
        SText helped = f.AddText(Long);
        direct.imageSet = images;
        helped.imageSet = images;
        helped.SceneObject.Add<ShiftMesh>();
        Image tile = CanvasImage(f);
        f.Frame();
        AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct));
        Vector4[] firstUVs = TextFixture.Mesh(direct).GetUVs(0).ToArray();

        Change[] changes =
        [
            new("another markup colour", t => t.text = Long.Replace("#C03030", "#30C030", StringComparison.Ordinal)),
            new("a palette-free colour run around the image", t => t.text = "Next <c=#2040F0>egg in <img=k/></c> 04:59"),
            new("the image moves right", t => t.text = "Next egg, the big one, in <img=k/> 04:59"),
            new("another image that inherits the colour", t => t.text = "Next <c=#2040F0>egg in <img=m/></c> 04:59"),
            new("the text shrinks", t => t.text = "Egg"),
            new("the text grows past its first length", t => t.text = Long + " And another line of ducks, all of them hungry."),
            new("the colour of the whole text", t => t.Color = new Color(0.2f, 0.9f, 0.4f, 0.8f)),
            new("the same layout again", t => t.SetVerticesDirty()),
        ];
        foreach (Change change in changes)
        {
            change.Apply(direct);
            change.Apply(helped);
            f.Frame();
            AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct));
            Assert.True(TextFixture.Mesh(direct).VertexCount > 0, change.Name);
        }

        // a third text's requests rebuild the atlas: both follow it
        SText big = f.AddText(ManyCharacters, y: 300f);
        big.fontSize = 60;
        direct.text = Long;
        helped.text = Long;
        f.Frame();
        Assert.NotEqual(firstUVs, TextFixture.Mesh(direct).GetUVs(0).ToArray());
        AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct));

        // with a modifier the direct text builds through the vertex helper; another graphic builds
        // there next, then the modifier goes and the unchanged layout is drawn straight again
        ShiftMesh added = direct.SceneObject.Add<ShiftMesh>();
        added.Shift = 5f;
        f.Frame();
        AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct), shift: 5f);
        tile.SetVerticesDirty();
        f.Frame();
        EngineObject.DestroyNow(added);
        direct.SetVerticesDirty();
        f.Frame();
        AssertSameMesh(TextFixture.Mesh(helped), TextFixture.Mesh(direct));
    }

    /// <summary>An image on the fixture's canvas: it builds its quad in the vertex helper.</summary>
    private static Image CanvasImage(TextFixture f)
    {
        RectTransform rt = RectTransform.Create("Tile", f.Canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(0f, 0f));
        Image image = rt.SceneObject.Add<Image>();
        image.Sprite = TextFixture.Sprite(4, 4, "tile");
        return image;
    }
}
