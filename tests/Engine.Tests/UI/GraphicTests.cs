/*
 * Tests how graphics on a canvas become mesh draws, and how they answer questions about their
 * rectangle and hit area. A test builds a canvas with graphics, lets host.Step run a frame so that
 * geometry and materials are rebuilt, and then reads the recorded draws or the renderer's mesh. A
 * change made after that step shows in the draws only after another step, and a plain field also
 * needs the graphic to be marked dirty. Two small graphics at the end of the class supply
 * behaviour that the stock ones lack: a mesh in two parts, and a rebuild that asks for another
 * rebuild.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Draws are matched to materials by index: sub-mesh 0 uses material 0, and so on. A sub-mesh
    /// whose index has no material is left out of the draws, although its triangles stay in the
    /// mesh.
    /// </summary>
    [Fact]
    public void Each_sub_mesh_draws_with_its_own_material_and_missing_materials_skip_their_sub_mesh()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var graphic = AddGraphic<TwoPartGraphic>("Text", canvas.Transform, 0, 0, 100, 20);
        var glyphs = new Material(Graphic.DefaultGraphicMaterial) { Name = "Glyphs" };
        var icons = new Material(Graphic.DefaultGraphicMaterial) { Name = "Icons", MainTexture = Texture(4, 4, new Color32(1, 2, 3)) };
        graphic.Materials = new[] { glyphs, icons };
        host.Step();

        RecordedMeshDraw[] draws = MeshDraws(host);
        Assert.Equal(new[] { (0, "Glyphs"), (1, "Icons") }, draws.Select(d => (d.SubMesh, d.Material.Name)));
        Assert.Same(icons.MainTexture, draws[1].Draw.Texture); // a later sub-mesh keeps its material's texture
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, graphic.CanvasRenderer.Mesh.GetTriangles(0));
        // Indices count from the start of the vertex list shared by both parts, so the second part
        // begins at 4 and not at 0.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, graphic.CanvasRenderer.Mesh.GetTriangles(1));

        graphic.Materials = new[] { glyphs };
        // Materials is a plain field, and assigning it tells nobody. Without this call the next
        // step would keep the two old materials.
        graphic.SetMaterialDirty();
        host.Step();
        Assert.Equal(new[] { 0 }, MeshDraws(host).Select(d => d.SubMesh));
    }

    /// <summary>
    /// The canvas lies PlaneDistance in front of the camera: from z -10, a distance of 5 gives z
    /// -5, with x and y taken from the camera. The camera is moved off the origin so that a canvas
    /// that ignored its position would fail.
    /// </summary>
    [Fact]
    public void A_camera_canvas_covers_the_camera_view_and_draws_through_it()
    {
        using EngineHost host = Host();
        Camera camera = Engine.Tests.Rendering.RenderingFixtures.AddCamera(); // one unit = 100 pixels, origin at the centre
        camera.Transform.Position = new Vector3(2f, 1f, -10f);
        Canvas canvas = AddCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 5f;
        Image image = AddGraphic<Image>("Corner", canvas.Transform, 0, 0, 10, 10);
        // Both anchors in the lower-left corner of the canvas make the image's position an offset
        // from that corner.
        image.RectTransform!.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        host.Step();

        var rt = (RectTransform)canvas.Transform;
        Assert.Equal(1080f, rt.Rect.Width, 3);
        Assert.Equal(new Vector3(2f, 1f, -5f), rt.Position);
        RecordedMeshDraw draw = Assert.Single(MeshDraws(host));
        // the image's lower-left corner sits at the screen's lower-left pixel
        Vector3 p = Vector3.Transform(draw.Mesh.Positions[0], draw.Draw.LocalToScreen);
        Assert.Equal(0f, p.X, 2);
        Assert.Equal(0f, p.Y, 2);
    }

    /// <summary>
    /// Snapping moves 10.3 to 10 and 20.6 to 21, and the width of 50.2 becomes 50.
    /// </summary>
    [Fact]
    public void Pixel_perfect_canvases_snap_the_rectangle_to_whole_pixels()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Image image = AddGraphic<Image>("Soft", canvas.Transform, 10.3f, 20.6f, 50.2f, 10f);
        host.Step();
        Assert.Equal(50.2f, image.GetPixelAdjustedRect().Width, 3);

        canvas.PixelPerfect = true;
        // No step is needed in between, because the adjusted rectangle is worked out from the
        // canvas setting at the time of the call.
        Rect snapped = image.GetPixelAdjustedRect();
        Vector3 corner = image.Transform.TransformPoint(new Vector3(snapped.XMin, snapped.YMin, 0f));
        Assert.Equal((10f, 21f), (corner.X, corner.Y));
        Assert.Equal(50f, snapped.Width, 3);
        // A single point is moved by the same snapping: here by (-0.3, 0.4). The comparer allows
        // for the float error of the subtraction.
        Assert.Equal(new Vector2(10f, 21f) - new Vector2(10.3f, 20.6f), image.PixelAdjustPoint(Vector2.Zero), new Vector2Comparer());
    }

    /// <summary>
    /// While the queue of graphics is being rebuilt it must not grow, so the request is refused and
    /// logged instead of carried out.
    /// </summary>
    [Fact]
    public void Asking_for_a_graphic_rebuild_inside_the_graphic_rebuild_is_refused_with_an_error()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var other = AddGraphic<Image>("Other", canvas.Transform, 0, 0, 10, 10);
        var greedy = AddGraphic<GreedyImage>("Greedy", canvas.Transform, 0, 0, 10, 10);
        // The first step builds both images while Target is still null, so that the error below
        // can only come from the second one.
        host.Step();
        greedy.Target = other;
        greedy.SetVerticesDirty();
        host.Step();
        LogMessage error = Assert.Single(host.Log.Errors);
        // The message names the object by its path, so the canvas part is removed before the start
        // is compared.
        Assert.StartsWith("Trying to add Other", error.Text.Replace("Canvas/", "", StringComparison.Ordinal), StringComparison.Ordinal);
        host.Log.ClearRecorded();
    }

    /// <summary>
    /// The texture rectangle covers the right half, so u runs from 0.5 to 1 between the first
    /// vertex and the opposite one.
    /// </summary>
    [Fact]
    public void A_raw_image_shows_its_texture_rectangle()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var target = new RenderTexture(64, 32);
        RawImage raw = AddGraphic<RawImage>("Raw", canvas.Transform, 0, 0, 10, 10);
        raw.Texture = target;
        raw.UVRect = new Rect(0.5f, 0f, 0.5f, 1f);
        host.Step();
        RecordedMeshDraw d = Assert.Single(MeshDraws(host));
        Assert.Same(target, d.Draw.Texture);
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 0f), d.Mesh.GetUVs(0)[0]);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), d.Mesh.GetUVs(0)[2]);
        // The native size counts the shown part only: 64 * 0.5 by 32 * 1 gives 32 by 32.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(32f, 32f), raw.RectTransform!.SizeDelta);
    }

    /// <summary>
    /// The texture is fully transparent, so a real test against 0.5 would reject the point. Getting
    /// true therefore proves that the hit was accepted without reading pixels.
    /// </summary>
    [Fact]
    public void An_alpha_hit_test_on_an_unreadable_texture_logs_and_accepts()
    {
        using EngineHost host = Host();
        Texture2D source = Texture(4, 4, new Color32(255, 255, 255, 0));
        // The trip through PNG makes a second texture with the same pixels whose data cannot be
        // read back.
        Texture2D unreadable = Texture2D.FromPng(source.EncodeToPng(), readable: false, name: "packed");
        Canvas canvas = AddCanvas();
        Image image = AddGraphic<Image>("Icon", canvas.Transform, 0, 0, 10, 10);
        image.Sprite = Sprite.Create(unreadable);
        image.AlphaHitTestMinimumThreshold = 0.5f;
        host.Step();
        Assert.True(image.IsRaycastLocationValid(new Vector2(5, 5), null));
        LogMessage error = Assert.Single(host.Log.Errors);
        Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. ", error.Text, StringComparison.Ordinal);
        Assert.EndsWith(" Also make sure to disable sprite packing for this sprite.", error.Text, StringComparison.Ordinal);
        host.Log.ClearRecorded();
    }

    /// <summary>
    /// Treats points less than 0.001 apart as equal. The hash is the same for all values, since two
    /// nearly equal vectors must not get different hashes.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Replaces both halves of a graphic's rebuild, geometry and material, to get eight vertices
    /// split over two sub-meshes.
    /// </summary>
    public sealed class TwoPartGraphic : MaskableGraphic
    {
        public Material[] Materials = Array.Empty<Material>();

        protected override void UpdateGeometry()
        {
            var mesh = WorkerMesh;
            // The mesh is filled from scratch at each rebuild, so whatever it held before has to
            // go first.
            mesh.Clear();
            mesh.SetVertexCount(8);
            // Taken after the vertex count is set, because the span covers the vertices that exist
            // at that moment.
            Span<Vector3> p = mesh.PositionsForWrite;
            for (int i = 0; i < 8; i++)
                p[i] = new Vector3(i, i % 2, 0);
            mesh.SubMeshCount = 2;
            mesh.SetIndices(new[] { 0, 1, 2, 2, 3, 0 }, 0);
            mesh.SetIndices(new[] { 4, 5, 6, 6, 7, 4 }, 1);
            CanvasRenderer.SetMesh(mesh);
        }

        protected override void UpdateMaterial()
        {
            // The number of slots is set before they are filled, and it also drops slots left from
            // a longer array.
            CanvasRenderer.MaterialCount = Materials.Length;
            for (int i = 0; i < Materials.Length; i++)
                CanvasRenderer.SetMaterial(Materials[i], i);
            // Sets the graphic's own texture, which applies to the first sub-mesh; later ones keep
            // the texture of their material.
            CanvasRenderer.SetTexture(MainTexture);
        }
    }

    public sealed class GreedyImage : Image
    {
        /// <summary>
        /// While this is null the class behaves like a normal image.
        /// </summary>
        public Graphic? Target;

        public override void Rebuild(CanvasUpdate update)
        {
            base.Rebuild(update);
            // PreRender is the stage in which graphics are rebuilt, so the request arrives while
            // that queue is being worked through.
            if (Target != null && update == CanvasUpdate.PreRender)
                CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(Target);
        }
    }
}
