/*
 * Checks that Shadow and Outline add shifted, tinted copies of a graphic's triangles beneath it.
 * The main test takes the mesh before the effect as a baseline, adds the effect, steps the host to
 * rebuild the mesh and compares block by block. Drawn expands the indices first, so the comparison
 * follows draw order and not vertex storage.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class MeshEffectTests
{
    /// <summary>The mesh as drawn: each triangle's vertices in index order.</summary>
    private static (Vector3 Position, Color32 Color)[] Drawn(Mesh mesh)
    {
        // Vertices shared between triangles appear once per use, so a quad of four vertices and
        // six indices gives six entries.
        ReadOnlySpan<ushort> idx = mesh.GetIndices(0);
        var result = new (Vector3, Color32)[idx.Length];
        for (int i = 0; i < idx.Length; i++)
            result[i] = (mesh.Positions[idx[i]], mesh.Colors[idx[i]]);
        return result;
    }

    /// <summary>
    /// A shadow makes one copy at the distance; an outline makes four, one per sign combination.
    /// The offsets are listed in the order the copies are drawn, since the test matches them by
    /// position.
    /// </summary>
    public static TheoryData<bool, bool, Vector2, Vector2[]> Cases => new()
    {
        { false, true, new Vector2(2, -3), new[] { new Vector2(2, -3) } },
        { false, false, new Vector2(2, -3), new[] { new Vector2(2, -3) } },
        { true, true, new Vector2(2, 3), new[] { new Vector2(2, 3), new Vector2(2, -3), new Vector2(-2, 3), new Vector2(-2, -3) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shadow_and_outline_copies_lie_beneath_the_graphic_moved_and_coloured(bool outline, bool useGraphicAlpha, Vector2 distance, Vector2[] offsets)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Image image = AddGraphic<Image>("Img", canvas.Transform, 10, 20, 30, 40);
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        host.Step();
        (Vector3 Position, Color32 Color)[] plain = Drawn(image.CanvasRenderer.Mesh);

        // Outline is a Shadow, so the same three properties configure either.
        Shadow effect = outline ? image.SceneObject.Add<Outline>() : image.SceneObject.Add<Shadow>();
        effect.EffectColor = new Color(1f, 0f, 0f, 0.8f);
        effect.EffectDistance = distance;
        effect.UseGraphicAlpha = useGraphicAlpha;
        host.Step();
        (Vector3 Position, Color32 Color)[] drawn = Drawn(image.CanvasRenderer.Mesh);

        // The copies come on top of the graphic's own triangles: twice the vertices for a shadow,
        // five times for an outline.
        Assert.Equal(plain.Length * (offsets.Length + 1), drawn.Length);
        // The effect's 0.8 is 204 as a byte and the image's 0.5 is 128. Multiplied in whole
        // numbers, 204 * 128 / 255 gives 102; without the graphic's alpha it stays 204.
        byte alpha = (byte)(useGraphicAlpha ? 204 * 128 / 255 : 204);
        for (int k = 0; k < offsets.Length; k++)
            for (int i = 0; i < plain.Length; i++)
            {
                (Vector3 p, Color32 c) = drawn[k * plain.Length + i];
                // Copy k fills the k-th block of plain.Length entries.
                Assert.Equal(plain[i].Position + new Vector3(offsets[k], 0f), p);
                Assert.Equal(new Color32(255, 0, 0, alpha), c);
            }
        Assert.Equal(plain, drawn[^plain.Length..]); // the graphic itself last, on top

        // Disabling must rebuild the mesh without the copies, back to the baseline.
        effect.Enabled = false;
        host.Step();
        Assert.Equal(plain, Drawn(image.CanvasRenderer.Mesh));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_effect_distance_is_kept_within_600()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Shadow s = AddGraphic<Image>("Img", canvas.Transform, 0, 0, 10, 10).SceneObject.Add<Shadow>();
        s.EffectDistance = new Vector2(1000, -700);
        // Each component is limited separately and keeps its sign, and the setter does it at once
        // without a frame.
        Assert.Equal(new Vector2(600, -600), s.EffectDistance);
    }
}
