/*
 * Draws a half-transparent green square in three ways, captures the screen and checks the pixels
 * inside it. Transparency makes mistakes visible: a pixel blended once over black has green 128,
 * one covered by two triangles would reach about 192, and one missed on an edge would stay at 0.
 * The shapes differ in winding and in the direction of their inner edges, but they cover the same
 * area from 100 to 220.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

/// <summary>The headless rasteriser of interface meshes: triangles that share an edge cover each pixel once.</summary>
public class HeadlessMeshPixelTests
{
    /// <summary>
    /// The test compares these strings directly, and a name it does not recognise builds the fan.
    /// </summary>
    public static TheoryData<string> Quads => new() { "image", "clockwise triangles", "fan of four" };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_translucent_quad_blends_every_pixel_once_also_on_its_inner_edges(string shape)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var tint = new Color(0f, 1f, 0f, 0.5f);
        if (shape == "image")
        {
            // a square on whole pixels: its diagonal runs through pixel centres
            Image image = AddGraphic<Image>("Square", canvas.Transform, 100, 100, 120, 120);
            image.Sprite = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255)));
            image.Color = tint;
        }
        else
        {
            // There is no graphic here to build a mesh, so the mesh and material are handed to the
            // renderer by hand. The rectangle starts at 0, 0, which lets mesh positions be read as
            // screen pixels.
            CanvasRenderer r = AddRect("Mesh", canvas.Transform, 0, 0, 400, 400).SceneObject.Add<CanvasRenderer>();
            var mesh = new Mesh();
            var c = tint.ToColor32();
            if (shape == "clockwise triangles")
            {
                mesh.SetVertexCount(4);
                Vector3[] corners = { new(100, 100, 0), new(100, 220, 0), new(220, 220, 0), new(220, 100, 0) };
                for (int i = 0; i < 4; i++)
                {
                    mesh.PositionsForWrite[i] = corners[i];
                    mesh.ColorsForWrite[i] = c;
                }
                mesh.SubMeshCount = 1;
                mesh.SetIndices(new[] { 0, 1, 2, 2, 3, 0 }, 0); // clockwise on screen (y up)
            }
            else
            {
                // four triangles around the centre: four inner edges, horizontal, vertical and slanted
                mesh.SetVertexCount(5);
                Vector3[] points = { new(160, 160, 0), new(100, 100, 0), new(220, 100, 0), new(220, 220, 0), new(100, 220, 0) };
                for (int i = 0; i < 5; i++)
                {
                    mesh.PositionsForWrite[i] = points[i];
                    mesh.ColorsForWrite[i] = c;
                }
                mesh.SubMeshCount = 1;
                // Every triangle starts at the centre, vertex 0, and the last one returns to
                // corner 1 to close the ring.
                mesh.SetIndices(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1 }, 0);
            }
            r.SetMesh(mesh);
            r.SetMaterial(Graphic.DefaultGraphicMaterial, 0);
        }
        host.Step();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();

        // green at half over black, once: (0, 128, 0) everywhere well inside the quad
        var once = new Color32(0, 128, 0, 255);
        int inside = 0;
        for (int y = 0; y < 400; y++)
        {
            for (int x = 0; x < 400; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                // Stays a pixel away from the outline, where coverage is not the question. That
                // leaves x and y from 101 to 218, or 118 * 118 = 13924 pixels.
                bool well = centre.X > 101f && centre.X < 219f && centre.Y > 101f && centre.Y < 219f;
                if (!well)
                    continue;
                inside++;
                Color32 seen = shot.GetPixel32(x, y);
                Assert.True(seen.Equals(once), $"{shape}: ({x}, {y}) is {seen}, blended once it is {once}");
            }
        }
        // Keeps the loop from passing without having compared anything, should the bounds be
        // changed.
        Assert.True(inside > 9000, "the quad covers the probed area");
        host.AssertNoErrors();
    }
}
