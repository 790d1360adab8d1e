using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

/// <summary>
/// A renderer drawing quads from an array its graphic keeps (a text's layout output): it draws the
/// array as it is at each hand-over, never writes into it nor lets it go to the vertex helper, and
/// its other ways of setting the mesh go back to its own store.
/// </summary>
public class SharedQuadMeshTests
{
    /// <summary>Vertices no default has: each its own position, colour, normal, tangent and uv1.</summary>
    private static UIVertex[] Vertices(int count, float x)
    {
        var v = new UIVertex[count];
        for (int i = 0; i < count; i++)
        {
            v[i] = new UIVertex
            {
                Position = new Vector3(x + i, i % 2 * 10f, 0f),
                Normal = new Vector3(0f, 0f, i),
                Tangent = new Vector4(i, 0f, 0f, 0f),
                Color = new Color32(255, (byte)i, 0, 255),
                UV0 = new Vector4(i / 10f, 0f, 0f, 1f),
                UV1 = new Vector4(i, 0f, 0f, 0f),
            };
        }
        return v;
    }

    /// <summary>The positions the canvas drew for the named graphic, from its batch if it is in one, else from its own draw.</summary>
    private static Vector3[] Drawn(EngineHost host, string name)
    {
        RecordedMeshDraw[] calls = RenderWorld.For(host).LastFrame!.AllDrawCalls.ToArray();
        RecordedMeshDraw[] parts = MeshDraws(host);
        int part = 0;
        foreach (RecordedMeshDraw call in calls)
        {
            int count = call.Draw.Parts?.Count ?? 1;
            int offset = 0;
            for (int k = part; k < part + count; k++)
            {
                int n = parts[k].Mesh.VertexCount;
                if (((CanvasRenderer)parts[k].Draw.Owner!).SceneObject.Name == name)
                {
                    Matrix4x4 back = Matrix4x4.Identity;
                    if (!call.Draw.IsBatch || Matrix4x4.Invert(parts[k].Draw.LocalToScreen, out back))
                    {
                        Vector3[] drawn = call.Mesh.Positions.Slice(call.Draw.IsBatch ? offset : 0, n).ToArray();
                        return call.Draw.IsBatch ? drawn.Select(p => Vector3.Transform(p, back)).ToArray() : drawn;
                    }
                }
                offset += n;
            }
            part += count;
        }
        return [];
    }

    private static void AssertClose(IEnumerable<Vector3> expected, Vector3[] actual)
    {
        Vector3[] e = expected.ToArray();
        Assert.Equal(e.Length, actual.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True(Vector3.Distance(e[i], actual[i]) < 1e-3f, $"vertex {i}: {e[i]} drawn as {actual[i]}");
    }

    [Fact]
    public void A_shared_array_is_drawn_as_it_is_at_each_hand_over_and_left_untouched_by_the_other_paths()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Sprite sprite = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255)), new Rect(0, 0, 8, 8), Vector2.Zero);
        Image first = AddGraphic<Image>("First", canvas.Transform, 0, 0, 40, 40);
        Image second = AddGraphic<Image>("Second", canvas.Transform, 50, 0, 40, 40);
        first.Sprite = sprite;
        second.Sprite = sprite;
        host.Step();
        CanvasRenderer renderer = second.CanvasRenderer;

        UIVertex[] shared = Vertices(10, 0f);
        UIVertex[] asHanded = shared.ToArray();
        renderer.ShareQuadMesh(shared, 8);
        Assert.True(renderer.SharesVertices(shared));
        host.Step();
        Mesh mesh = renderer.Mesh;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], mesh.GetTriangles(0));
        Assert.Equal(asHanded.Take(8).Select(v => v.Position), mesh.Positions.ToArray());
        Assert.Equal(asHanded.Take(8).Select(v => v.UV1), mesh.GetUVs(1).ToArray());
        Assert.Equal(asHanded.Take(8).Select(v => v.Normal), mesh.Normals.ToArray());
        AssertClose(asHanded.Take(8).Select(v => v.Position), Drawn(host, "Second"));

        // the owner writes its array again and hands it over: the next frame draws the new vertices
        Vertices(10, 100f).CopyTo(shared, 0);
        renderer.ShareQuadMesh(shared, 8);
        host.Step();
        AssertClose(shared.Take(8).Select(v => v.Position), Drawn(host, "Second"));
        Assert.Equal(shared.Take(8).Select(v => v.Position), renderer.Mesh.Positions.ToArray());
        asHanded = shared.ToArray();

        // the graphic builds through the vertex helper; the other image builds there after it: neither writes the shared array
        second.SetVerticesDirty();
        host.Step();
        Assert.False(renderer.SharesVertices(shared));
        Assert.Equal(4, renderer.Mesh.VertexCount);
        first.Color = Color.Red;
        first.SetVerticesDirty();
        host.Step();
        Assert.Equal(asHanded, shared);

        // quads written into the renderer's own store start from the shared vertices and leave the array alone
        renderer.ShareQuadMesh(shared, 8);
        Span<UIVertex> own = renderer.SetQuadMesh(8);
        Assert.Equal(asHanded.Take(8).Select(v => v.UV1), own.ToArray().Select(v => v.UV1));
        own[0].Position = new Vector3(-5f, -5f, 0f);
        Assert.Equal(asHanded, shared);
        Assert.False(renderer.SharesVertices(shared));
        Assert.Equal(new Vector3(-5f, -5f, 0f), renderer.Mesh.Positions[0]);

        // an owner that will write its array outside a rebuild takes it back: nothing is drawn from it
        renderer.ShareQuadMesh(shared, 8);
        renderer.StopSharing(Vertices(8, 0f)); // another array: nothing happens
        Assert.True(renderer.SharesVertices(shared));
        renderer.StopSharing(shared);
        Assert.False(renderer.HasMesh);
        host.Step();
        Assert.Empty(Drawn(host, "Second"));

        // too many vertices and a count beyond the array fail; the first leaves nothing drawn
        renderer.ShareQuadMesh(shared, 8);
        ArgumentException cap = Assert.Throws<ArgumentException>(() => renderer.ShareQuadMesh(new UIVertex[Mesh.MaxVertices], Mesh.MaxVertices));
        Assert.Contains("65000", cap.Message);
        Assert.False(renderer.HasMesh);
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.ShareQuadMesh(shared, 11));
        host.Step();
        Assert.Empty(Drawn(host, "Second"));
        Assert.Equal(asHanded, shared);
        host.AssertNoErrors();
    }
}
