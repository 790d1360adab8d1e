/*
 * Checks the helper that collects vertices and one index list per sub-mesh and then writes them to
 * a mesh, together with the shared material cache and the colour setter. Clear fixes the number of
 * sub-meshes and comes before anything is added; FillMesh comes last and copies the result out.
 * The quads carry their own position in the first texture channel, so a vertex can be recognised
 * after it has been copied or moved to the mesh.
 */
using System.Numerics;
using Engine.Rendering;
using Tarnwick.UI.SmartText;
using UIVertex = Engine.UI.UIVertex;

namespace Tarnwick.UI.Tests.TextComponent;

public sealed class SubmeshVertexHelperTests
{
    /// <summary>
    /// The third texture channel is given a non-zero value on purpose, so that its loss in the mesh
    /// can be seen.
    /// </summary>
    private static UIVertex Vert(float x, float y) => new()
    {
        Position = new Vector3(x, y, 0f),
        Color = new Color32(1, 2, 3, 4),
        UV0 = new Vector4(x, y, 0.5f, 2f),
        UV1 = new Vector4(7f, 0f, 0f, 0f),
        UV2 = new Vector4(9f),
        Normal = new Vector3(0f, 0f, -1f),
        Tangent = new Vector4(1f, 0f, 0f, -1f),
    };

    /// <summary>
    /// Corners run from the top left through top right and bottom right to bottom left, one unit
    /// wide and high.
    /// </summary>
    private static UIVertex[] Quad(float x) => [Vert(x, 1f), Vert(x + 1f, 1f), Vert(x + 1f, 0f), Vert(x, 0f)];

    [Fact]
    public void Clear_with_no_sub_meshes_gives_a_mesh_without_sub_meshes_and_a_count_keeps_and_empties_lists()
    {
        using var helper = new SubmeshVertexHelper();
        helper.Clear(3);
        for (int s = 0; s < 3; s++)
            helper.AddUIVertexQuad(Quad(s), s);
        Assert.Equal(12, helper.currentVertCount);

        // Going from three sub-meshes to two drops the last list and empties the two that stay.
        helper.SetSubmeshCount(2);
        Assert.Equal(2, helper.SubmeshCount);
        Assert.Empty(helper.GetIndices(0));
        Assert.Empty(helper.GetIndices(1));

        helper.Clear(0);
        Assert.Equal(0, helper.SubmeshCount);
        Assert.Equal(0, helper.currentVertCount);
        var mesh = new Mesh();
        helper.FillMesh(mesh);
        Assert.Equal(0, mesh.SubMeshCount);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void Duplicating_copies_every_vertex_and_shifts_each_copys_indices_by_the_original_count()
    {
        using var helper = new SubmeshVertexHelper();
        helper.Clear(2);
        helper.AddUIVertexQuad(Quad(0f), 0);
        // The last argument is the sub-mesh; the first three are vertex numbers of the quad added
        // before.
        helper.AddTriangle(0, 2, 3, 1);

        // The argument counts extra copies, so 4 vertices become 12 and the indices of the copies
        // are shifted by 4 and by 8.
        helper.DuplicateMesh(2);

        Assert.Equal(12, helper.currentVertCount);
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8], helper.GetIndices(0));
        Assert.Equal([0, 2, 3, 4, 6, 7, 8, 10, 11], helper.GetIndices(1));
        UIVertex original = default, copy = default;
        helper.PopulateUIVertex(ref original, 2);
        // Vertex 10 is vertex 2 in the second copy: 2 + 2 x 4.
        helper.PopulateUIVertex(ref copy, 10);
        Assert.Equal(original, copy);
    }

    [Fact]
    public void A_vertex_stream_keeps_its_indices_as_given_and_the_mesh_gets_both_texture_channels()
    {
        using var helper = new SubmeshVertexHelper();
        helper.Clear(2);
        helper.AddUIVertexQuad(Quad(0f), 0);
        // The outer vertices, like the 9s at both ends of the index list, lie outside the ranges
        // passed below and must not be copied.
        UIVertex[] stream = [Vert(-5f, -5f), .. Quad(10f), Vert(-5f, -5f)];

        helper.AddUIVertexStream(stream, 1, 4, [9, 0, 1, 2, 2, 3, 0, 9], 1, 6, 1);

        Assert.Equal(8, helper.currentVertCount);
        // The indices are not shifted by the 4 vertices already present, so here they point at the
        // first quad. A caller has to pass indices that count from the start of the whole vertex
        // list.
        Assert.Equal([0, 1, 2, 2, 3, 0], helper.GetIndices(1));
        var mesh = new Mesh();
        helper.FillMesh(mesh);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new Vector3(10f, 1f, 0f), mesh.Positions[4]);
        Assert.Equal(new Vector4(11f, 0f, 0.5f, 2f), mesh.GetUVs(0)[6]);
        Assert.Equal(new Vector4(7f, 0f, 0f, 0f), mesh.GetUVs(1)[6]);
        // only the first two texture channels are kept
        Assert.Equal(Vector4.Zero, mesh.GetUVs(2)[6]);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.Colors[5]);
        // The bounds start at 0, not -5, which shows that the outer vertices were left out.
        Assert.Equal(new Vector3(0f, 0f, 0f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(11f, 1f, 0f), mesh.Bounds.Max);
    }

    /// <summary>
    /// The limit is exclusive: 64,999 vertices pass and 65,000 do not.
    /// </summary>
    [Theory]
    [InlineData(64_999, true)]
    [InlineData(65_000, false)]
    public void A_mesh_of_65000_vertices_or_more_is_refused_and_left_empty(int vertices, bool accepted)
    {
        using var helper = new SubmeshVertexHelper();
        helper.Clear(1);
        helper.AddUIVertexStream(new UIVertex[vertices], 0, vertices, [0, 1, 2], 0, 3, 0);
        var mesh = new Mesh();
        // something in the mesh from before, to see it emptied
        mesh.SetVertexCount(3);

        if (accepted)
        {
            helper.FillMesh(mesh);
            Assert.Equal(vertices, mesh.VertexCount);
            return;
        }
        // A refused fill throws and also clears the mesh, so the old three vertices are not drawn
        // in place of the new content.
        var error = Assert.Throws<ArgumentException>(() => helper.FillMesh(mesh));
        Assert.Equal("Mesh can not have more than 65000 verticies", error.Message);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.SubMeshCount);
    }

    [Fact]
    public void A_sub_mesh_outside_the_count_is_an_index_error()
    {
        using var helper = new SubmeshVertexHelper();
        helper.Clear(1);
        // Adding does not create a missing sub-mesh: after Clear(1) the one valid number is 0.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => helper.AddUIVertexQuad(Quad(0f), 1));
    }

    [Fact]
    public void The_shared_material_is_one_copy_per_source_and_texture_and_a_destroyed_copy_is_made_again()
    {
        var source = new Material(Shader.Find(Shader.DefaultUIShaderName) ?? throw new InvalidOperationException("no UI shader"));
        Texture2D a = TextFixture.Texture(2, 2, "a"), b = TextFixture.Texture(2, 2, "b");

        Material first = SharedMaterial.Get(source, a);
        Assert.Same(first, SharedMaterial.Get(source, a));
        Assert.Same(a, first.MainTexture);
        Material other = SharedMaterial.Get(source, b);
        Assert.NotSame(first, other);
        Assert.Same(b, other.MainTexture);
        // The cache goes by material instance, so an equal copy of the source gets a shared
        // material of its own.
        Assert.NotSame(first, SharedMaterial.Get(new Material(source), a));

        // Destroying the cached copy must not leave it in use: the next request makes a new one,
        // and that one is then shared again.
        first.Destroy();
        Material again = SharedMaterial.Get(source, a);
        Assert.NotSame(first, again);
        Assert.Same(again, SharedMaterial.Get(source, a));
    }

    /// <summary>
    /// NaN is not equal to itself, so setting it over NaN is reported as a change.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(float.NaN, float.NaN, true)]
    public void Setting_a_colour_reports_and_stores_only_a_change(float current, float next, bool changed)
    {
        var colour = new Color(current, 1f, 1f, 1f);
        Assert.Equal(changed, SetPropertyUtility.SetColor(ref colour, new Color(next, 1f, 1f, 1f)));
        Assert.Equal(changed ? next : current, colour.R);
    }
}
