/*
 * Checks how canvas graphics are merged into shared draws, by building small scenes, stepping a
 * host and reading back what it recorded, plus screenshots in some cases. A test opens its host
 * first, adds canvases and graphics, then calls Step, because the recorded frame, the rebuild
 * counts and the batch meshes only change there. Two views of one frame are compared throughout:
 * MeshDraws and DrawNames give one entry per graphic, while Calls gives the merged draws. Later
 * tests cover the rebuild queue, meshes set directly on a renderer, and frames that reuse the
 * previous canvas walk, using the nested graphics, mesh effects and scene classes declared between
 * them.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

/// <summary>
/// Batching: neighbouring graphics with one material, texture, tint and scissor become one draw of a
/// shared mesh; the recorder still shows one draw per graphic; pixels stay as they were.
/// </summary>
public class CanvasBatchTests
{
    /// <summary>
    /// Reads the merged draws of the last stepped frame. The array is a copy, but its Mesh objects
    /// are live: a batch mesh taken from here is refilled by later steps, so a test must save the
    /// version or values it wants to compare.
    /// </summary>
    private static RecordedMeshDraw[] Calls(EngineHost host) => RenderWorld.For(host).LastFrame!.AllDrawCalls.ToArray();

    /// <summary>
    /// The fixed size of 40 by 40 and the plain four-vertex quad carry the arithmetic of the tests:
    /// the n-th tile of a batch starts at vertex 4n and index 6n.
    /// </summary>
    private static Image Tile(string name, Transform parent, float x, float y, Sprite sprite, Color color)
    {
        Image image = AddGraphic<Image>(name, parent, x, y, 40, 40);
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// D has the same texture as A, B and C but cannot join them, since Other lies between and
    /// drawing order must hold. Five graphics therefore make three calls: A+B+C, Other, D.
    /// </summary>
    [Fact]
    public void Neighbouring_images_on_one_texture_draw_once_and_the_record_still_lists_each_graphic()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Sprite atlas = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255)));
        Sprite other = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255), "other"));
        RectTransform row = AddRect("Row", canvas.Transform, 100, 100, 400, 100);
        row.LocalScale = new Vector3(2f, 2f, 1f); // the batch carries each graphic into target pixels
        Tile("A", row, 0, 0, atlas, Color.Red);
        Tile("B", row, 50, 0, atlas, Color.Green);
        Tile("C", row, 100, 0, atlas, Color.Blue);
        Tile("Other", row, 150, 0, other, Color.White);
        Tile("D", row, 200, 0, atlas, Color.White);
        host.Step();

        Assert.Equal(new[] { "A", "B", "C", "Other", "D" }, DrawNames(host));
        RecordedMeshDraw[] calls = Calls(host);
        Assert.Equal(3, calls.Length);
        Assert.True(calls[0].Draw.IsBatch);
        Assert.Equal(3, calls[0].Draw.Parts!.Count);
        Assert.False(calls[1].Draw.IsBatch); // a lone graphic is drawn from its own mesh
        Assert.Same(atlas.Texture, calls[0].Draw.Texture);
        // The vertices were already transformed when they were copied into the batch, so applying
        // a graphic's matrix again at the draw would move them twice.
        Assert.Equal(Matrix4x4.Identity, calls[0].Draw.LocalToScreen);

        // the shared mesh holds each graphic's vertices in target pixels, in drawing order
        Mesh batch = calls[0].Mesh;
        // Three quads of four vertices and six indices each.
        Assert.Equal(12, batch.VertexCount);
        Assert.Equal(18, batch.GetIndices(0).Length);
        int offset = 0;
        // The first three per-graphic records are A, B and C, the members of the batch. The offset
        // runs 0, 4, 8 as each one's own vertices are matched with their stretch of the shared
        // mesh.
        foreach (RecordedMeshDraw part in MeshDraws(host).Take(3))
        {
            Mesh own = part.Mesh;
            for (int i = 0; i < own.VertexCount; i++)
            {
                // Compared without a tolerance, so the batch must arrive at exactly the floats
                // that Vector3.Transform gives.
                Vector3 expected = Vector3.Transform(own.Positions[i], part.Draw.LocalToScreen);
                Assert.Equal(expected, batch.Positions[offset + i]);
                Assert.Equal(own.Colors[i], batch.Colors[offset + i]);
                Assert.Equal(own.GetUVs(0)[i], batch.GetUVs(0)[offset + i]);
            }
            offset += own.VertexCount;
        }
        // Skipping A's six indices leaves B's. Its own pattern 0, 1, 2, 2, 3, 0 must be shifted by
        // the four vertices before it.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, batch.GetTriangles(0).Skip(6).Take(6));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case would leave
    /// all four tiles in one draw and fail the expected count.
    /// </summary>
    public static TheoryData<string> Breakers => new() { "material", "texture", "tint", "group alpha", "scissor", "mask", "own mesh" };

    [Theory]
    [MemberData(nameof(Breakers))]
    public void A_graphic_that_differs_in_state_starts_a_new_draw_and_order_is_kept(string difference)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Sprite atlas = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255)));
        Tile("First", canvas.Transform, 0, 0, atlas, Color.White);
        Tile("Second", canvas.Transform, 50, 0, atlas, Color.White);
        // Odd sits alone in a holder so that a group, a scissor or a mask can be put on the parent
        // and reach Odd without touching First, Second or Last.
        RectTransform holder = AddRect("Holder", canvas.Transform, 100, 0, 200, 200);
        Image odd = Tile("Odd", holder, 0, 0, atlas, Color.White);
        Tile("Last", canvas.Transform, 400, 0, atlas, Color.White);
        // First+Second, then Odd, then Last. Last matches the first two in state, yet it has to
        // stay behind Odd and so gets its own call.
        int expectedCalls = 3;
        switch (difference)
        {
            case "material":
                odd.Material = new Material(Graphic.DefaultGraphicMaterial) { Name = "Own" };
                break;
            case "texture":
                odd.Sprite = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255), "elsewhere"));
                break;
            case "tint":
                host.Step();
                odd.CanvasRenderer.SetColor(new Color(1f, 1f, 1f, 0.5f));
                break;
            case "group alpha":
                holder.SceneObject.Add<CanvasGroup>().Alpha = 0.5f;
                break;
            case "scissor":
                holder.SceneObject.Add<RectMask2D>();
                break;
            case "mask":
                holder.SceneObject.Add<Image>().Sprite = atlas;
                holder.SceneObject.Add<Mask>();
                expectedCalls = 5; // the mask, the masked child, the pop, then the last
                break;
            case "own mesh":
                // The first step uses up the rebuild that is pending for a new image. Without it,
                // that rebuild would come after SetMesh and replace the caller's mesh with the
                // image's own quad.
                host.Step();
                var mesh = new Mesh();
                mesh.SetVertexCount(3);
                mesh.SubMeshCount = 1;
                mesh.SetIndices(new[] { 0, 1, 2 }, 0);
                odd.CanvasRenderer.SetMesh(mesh); // a caller's mesh is drawn as it is
                break;
        }
        host.Step();

        RecordedMeshDraw[] calls = Calls(host);
        Assert.Equal(expectedCalls, calls.Length);
        Assert.True(calls[0].Draw.IsBatch);
        Assert.Equal(2, calls[0].Draw.Parts!.Count);
        Assert.False(calls[^1].Draw.IsBatch);
        Assert.Equal("Last", ((CanvasRenderer)calls[^1].Draw.Owner!).SceneObject.Name);
        // With a mask, the holder draws as a graphic itself and is recorded again as a pop after
        // its child, which adds two entries to the usual four.
        Assert.Equal(difference == "mask" ? new[] { "First", "Second", "Holder", "Odd", "Holder.pop", "Last" } : new[] { "First", "Second", "Odd", "Last" },
            DrawNames(host));
        // No graphic may be lost or drawn twice by merging: the parts of all calls add up to the
        // per-graphic records. A call that is not a batch has no Parts and counts as one.
        Assert.Equal(MeshDraws(host).Length, calls.Sum(c => c.Draw.Parts?.Count ?? 1));
    }

    /// <summary>A mesh modifier that changes nothing: its graphic builds through the vertex helper.</summary>
    private sealed class Untouched : BaseMeshEffect
    {
        /// <summary>
        /// Left empty on purpose. The component's presence is what sends the image through the
        /// vertex helper, so any difference in the result comes from the path and not from the
        /// modifier.
        /// </summary>
        public override void ModifyMesh(VertexHelper vertexHelper) { }
    }

    /// <summary>An image type that builds its own mesh: a quad over the lower half of its rectangle.</summary>
    private sealed class HalfImage : Image
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // For a rectangle of 120 by 90 this gives a quad of 120 by 45 at the bottom, with the
            // texture's lower half on it because v stops at 0.5.
            Rect r = GetPixelAdjustedRect();
            var c = Color.ToColor32();
            vh.Clear();
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(0f, 0f));
            vh.AddVert(new Vector3(r.XMin, r.Center.Y, 0f), c, new Vector2(0f, 0.5f));
            vh.AddVert(new Vector3(r.XMax, r.Center.Y, 0f), c, new Vector2(1f, 0.5f));
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(1f, 0f));
            // The corners run lower left, upper left, upper right, lower right, so these two
            // triangles follow the same index pattern as an ordinary image quad.
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    /// <summary>
    /// Shot draws each kind in three ways. Names that have no case in its switch, such as "simple"
    /// or "pixel perfect", differ only by the canvas setting or the sprite, and "mixed" gives each
    /// of the six images a kind of its own.
    /// </summary>
    public static TheoryData<string> ImageKinds => new()
    {
        "simple", "preserve aspect", "packed sprite", "pixel perfect", "sliced", "sliced without border", "tiled", "filled",
        "mesh effect", "own mesh", "no sprite", "mixed",
    };

    /// <summary>Six overlapping images, every other one under a turned parent, drawn batched, each on its own
    /// material, or each through the vertex helper (a modifier that changes nothing on each).</summary>
    private static (Color32[] Pixels, string Meshes) Shot(string kind, string how)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        canvas.PixelPerfect = kind == "pixel perfect";
        // Point filtering keeps texels unblended, and every texel has its own colour, so a wrong
        // uv shows in the pixels. Red rises with x (63, 127, 191, 255), green falls with y (255,
        // 195, 135, 75), and alpha is 128 where x + y divides by three.
        var texture = new Texture2D(4, 4) { Name = "checker", FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel32(x, y, new Color32((byte)(64 * x + 63), (byte)(255 - 60 * y), 255, (byte)((x + y) % 3 == 0 ? 128 : 255)));
        texture.Apply();
        Sprite plain = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, new Vector4(1, 1, 1, 1), "checker");
        // two transparent columns cut away on the left, one row at the bottom: the image is padded
        Sprite packed = Sprite.CreatePacked(texture, new Rect(1, 0, 3, 3), new Vector2(2, 1), new Vector2(6, 4), new Vector2(0.5f, 0.5f));
        Sprite unbordered = Sprite.Create(texture);
        // Odd-numbered images hang under this rotated parent and even ones directly under the
        // canvas. Neighbours in the batch thus have different matrices, which only works if each
        // graphic is transformed on its own while copying.
        RectTransform turned = AddRect("Turned", canvas.Transform, 300, 300, 100, 100);
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        turned.LocalPosition += new Vector3(0.37f, 0.21f, 0f); // off the pixel grid
        Color[] colours = { Color.Red, new(0f, 1f, 0f, 0.6f), Color.Blue, new(1f, 1f, 0f, 0.5f), Color.White, new(0f, 1f, 1f, 0.7f) };
        string[] mixed = { "simple", "sliced", "filled", "preserve aspect", "tiled", "simple" };
        // Each image is 30 to the right of and 20 above the one before, at 120 by 90, so they
        // overlap. Several are translucent, which makes a wrong drawing order visible in the
        // blend.
        for (int i = 0; i < colours.Length; i++)
        {
            string k = kind == "mixed" ? mixed[i] : kind;
            Transform parent = i % 2 == 0 ? canvas.Transform : turned;
            Image image = k == "own mesh" ? AddGraphic<HalfImage>("I" + i, parent, 20.3f + i * 30, 10 + i * 20, 120, 90)
                : AddGraphic<Image>("I" + i, parent, 20.3f + i * 30, 10 + i * 20, 120, 90);
            image.Sprite = k switch { "no sprite" => null, "packed sprite" => packed, "sliced without border" => unbordered, _ => plain };
            image.Color = colours[i];
            switch (k)
            {
                // The sprite is square and the rectangle is three times as wide as it is high, so
                // keeping the aspect has to give a quad that differs from the rectangle.
                case "preserve aspect": image.PreserveAspect = true; image.RectTransform!.SizeDelta = new Vector2(120, 40); break;
                case "sliced" or "sliced without border": image.Type = Image.ImageType.Sliced; image.PixelsPerUnitMultiplier = 0.1f; break;
                case "tiled": image.Type = Image.ImageType.Tiled; image.PixelsPerUnitMultiplier = 0.05f; break; // tiles of 40
                case "filled": image.Type = Image.ImageType.Filled; image.FillAmount = 0.6f; break;
                case "mesh effect": image.SceneObject.Add<Marker>(); break;
            }
            // A material per image prevents merging, which makes this run the reference that the
            // batched pixels are held against.
            if (how == "apart")
                image.Material = new Material(Graphic.DefaultGraphicMaterial) { Name = "Apart" + i };
            if (how == "helper")
                image.SceneObject.Add<Untouched>();
        }
        host.Step();
        // Makes sure the runs really differ in the way they draw. If "apart" were merged too, or
        // the others were not, the pixel comparison would prove nothing.
        Assert.Equal(how == "apart" ? 6 : 1, Calls(host).Length);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        var pixels = new List<Color32>();
        // Every third pixel in both directions, 167 by 167 samples, covers the images at a ninth
        // of the cost of reading the whole area.
        for (int y = 0; y < 500; y += 3)
            for (int x = 0; x < 500; x += 3)
                pixels.Add(shot.GetPixel32(x, y));
        // every graphic's own mesh, and for the batched ways the shared mesh, channel by channel
        var meshes = new List<string>();
        // Positions and colours are added here because Channels leaves them out.
        foreach (RecordedMeshDraw d in MeshDraws(host))
            meshes.Add(Channels(d.Draw.Mesh, d.Draw.SubMesh, all: true) + " p " + string.Join(";", d.Draw.Mesh.Positions.ToArray())
                + " c " + string.Join(";", d.Draw.Mesh.Colors.ToArray()));
        // Images drawn apart have no shared mesh to describe; the first call would be just the
        // first image.
        if (how != "apart")
            meshes.Add("batch " + Channels(Calls(host)[0].Mesh, 0, all: false) + " p " + string.Join(";", Calls(host)[0].Mesh.Positions.ToArray()));
        host.AssertNoErrors();
        return (pixels.ToArray(), string.Join("\n", meshes));
    }

    /// <summary>
    /// Each run has its own host and scene. Pixels must agree across all three ways, but mesh text
    /// only between "batched" and "helper", since the "apart" run has no batch line and its text is
    /// dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImageKinds))]
    public void Batched_pixels_match_the_same_graphics_drawn_one_by_one(string kind)
    {
        (Color32[] batched, string batchedMeshes) = Shot(kind, "batched");
        (Color32[] apart, _) = Shot(kind, "apart");
        (Color32[] helper, string helperMeshes) = Shot(kind, "helper");
        // Guards against three equally empty screenshots, which would pass the comparisons below.
        Assert.Contains(batched, p => p.R > 0 && p.G > 0); // something blended
        Assert.Equal(apart, batched);
        // a simple image hands its quad over without the vertex helper: the same vertices to the last bit
        Assert.Equal(helperMeshes, batchedMeshes);
        Assert.Equal(helper, batched);
    }

    [Fact]
    public void A_steady_frame_keeps_the_shared_mesh_and_a_change_refills_it()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Sprite atlas = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255)));
        RectTransform row = AddRect("Row", canvas.Transform, 0, 0, 400, 40);
        var images = new List<Image>();
        for (int i = 0; i < 4; i++)
            images.Add(Tile("I" + i, row, i * 50, 0, atlas, Color.White));
        // The version is read only after the scene has settled, so that the next step has no
        // leftover work that could change it.
        host.Step(2);
        Mesh batch = Calls(host)[0].Mesh;
        int version = batch.Version;

        host.Step(); // nothing changed: no copy, no upload
        Assert.Equal(version, Calls(host)[0].Mesh.Version);

        images[2].Color = Color.Red;
        host.Step();
        // A change rewrites the batch in place: the Mesh object stays the same and only its
        // version moves on.
        Assert.Same(batch, Calls(host)[0].Mesh);
        Assert.NotEqual(version, batch.Version);
        // Vertex 8 is the first of the third image (2 × 4), the one recoloured. Vertex 4 belongs
        // to the second and must keep its white.
        Assert.Equal(new Color32(255, 0, 0, 255), batch.Colors[8]);
        Assert.Equal(new Color32(255, 255, 255, 255), batch.Colors[4]);

        version = batch.Version;
        row.AnchoredPosition = new Vector2(10, 300); // the images move with it and are not rebuilt
        host.Step();
        // No graphic is rebuilt, yet the batch must be refilled, because it holds positions in
        // screen pixels and those include the row's offset. The second image lands at 10 + 50 =
        // 60.
        Assert.Equal(0, CanvasSystem.For(host).LastRebuildCount);
        Assert.NotEqual(version, batch.Version);
        Assert.Equal(60f, batch.Positions[4].X, 3); // the second image's lower-left corner, in screen pixels
        Assert.Equal(300f, batch.Positions[4].Y, 3);

        // one graphic at a time changes: only its vertices are rewritten, the others stay right
        images[0].Color = Color.Green;
        // Stepping between the changes puts them in separate frames, so the second refill has to
        // keep what the first one wrote. The fourth image then takes two changes in one frame.
        host.Step();
        images[3].Color = Color.Blue;
        images[3].RectTransform!.SizeDelta = new Vector2(20, 40);
        host.Step();
        // One vertex per image, four apart. The third is still red from the change further up,
        // which shows that partial rewrites leave older results in place.
        Assert.Equal(new[] { new Color32(0, 255, 0, 255), new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255) },
            new[] { batch.Colors[0], batch.Colors[4], batch.Colors[8], batch.Colors[12] });
        Assert.Equal(160f + 20f, batch.Positions[14].X, 3); // the narrowed image's right edge (row at 10, image at 150)
        Assert.Equal(60f, batch.Positions[4].X, 3);
        // The first three images own 18 indices; the fourth's pattern starts at its first vertex,
        // 12.
        Assert.Equal(new[] { 12, 13, 14, 14, 15, 12 }, batch.GetTriangles(0).Skip(18));

        // Removing a member changes the batch's size and not just its contents: three images leave
        // 3 × 4 = 12 vertices.
        images[3].SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(12, Calls(host)[0].Mesh.VertexCount);
        Assert.Equal(new[] { "I0", "I1", "I2" }, DrawNames(host));
        host.AssertNoErrors();
    }

    /// <summary>A graphic of many small quads, to fill a batch up to the vertex limit.</summary>
    private sealed class ManyQuads : Graphic
    {
        /// <summary>
        /// A plain property that queues no rebuild. It has to be set before the graphic is first
        /// built, as the test does right after adding it.
        /// </summary>
        public int Quads { get; set; } = 1;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var white = new Color32(255, 255, 255, 255);
            for (int q = 0; q < Quads; q++)
            {
                // The index of this quad's first vertex, read before adding any. The second quad
                // starts at 4 and gets the triangles 4, 5, 6 and 6, 7, 4.
                int s = vh.CurrentVertCount;
                vh.AddVert(new Vector3(q, 0f, 0f), white, Vector2.Zero);
                vh.AddVert(new Vector3(q, 1f, 0f), white, Vector2.Zero);
                vh.AddVert(new Vector3(q + 1, 1f, 0f), white, Vector2.Zero);
                vh.AddVert(new Vector3(q + 1, 0f, 0f), white, Vector2.Zero);
                vh.AddTriangle(s, s + 1, s + 2);
                vh.AddTriangle(s + 2, s + 3, s);
            }
        }
    }

    [Fact]
    public void A_batch_never_passes_the_vertex_limit_of_one_mesh()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        for (int i = 0; i < 5; i++)
            AddGraphic<ManyQuads>("Q" + i, canvas.Transform, 0, i * 2, 10, 1).Quads = 4_000; // 16,000 vertices each
        host.Step();

        RecordedMeshDraw[] calls = Calls(host);
        // Four graphics make 64,000 vertices and still fit below the limit of 65,000. The fifth
        // would bring 80,000, so it opens a new draw, where it is alone and has no Parts.
        Assert.Equal(new[] { 4, 1 }, calls.Select(c => c.Draw.Parts?.Count ?? 1));
        Assert.Equal(64_000, calls[0].Mesh.VertexCount);
        // The highest index is the last vertex, so the offsets were carried through all four
        // members without wrapping.
        Assert.Equal(63_999, calls[0].Mesh.GetIndices(0).ToArray().Max());
        Assert.Equal(5, MeshDraws(host).Length);
        host.AssertNoErrors();
    }

    [Fact]
    public void Taking_a_graphic_out_of_the_queue_keeps_the_others_queued_and_rebuilt()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var images = new List<Image>();
        for (int i = 0; i < 4; i++)
            images.Add(AddGraphic<Image>("I" + i, canvas.Transform, i * 50, 0, 40, 40));
        host.Step();
        CanvasSystem system = CanvasSystem.For(host);
        // The step before this emptied the queue, so these colour changes are the reason each
        // image is in it now.
        foreach (Image image in images)
            image.Color = Color.Red;
        images[1].Enabled = false; // the last queued graphic takes its place in the queue
        // Asks for each image separately, because moving an entry into the freed place could lose
        // the moved image or leave the disabled one marked as queued.
        Assert.Equal(new[] { true, false, true, true }, images.Select(system.IsQueuedForGraphicRebuild));
        images[3].Color = Color.Blue; // already queued: still once
        host.Step();
        // Images 0, 2 and 3. The last one changed colour twice but is built once, with the later
        // colour.
        Assert.Equal(3, system.LastRebuildCount);
        Assert.Equal(new Color32(0, 0, 255, 255), images[3].CanvasRenderer.Mesh.Colors[0]);
        Assert.All(images, i => Assert.False(system.IsQueuedForGraphicRebuild(i)));

        // Enabling queues the image again. Its red was set before it was disabled and first
        // reaches the mesh in the rebuild that follows.
        images[1].Enabled = true;
        Assert.True(system.IsQueuedForGraphicRebuild(images[1]));
        host.Step();
        Assert.Equal(1, system.LastRebuildCount);
        Assert.Equal(new Color32(255, 0, 0, 255), images[1].CanvasRenderer.Mesh.Colors[0]);
    }

    [Fact]
    public void A_mesh_set_by_a_caller_replaces_the_built_vertices_until_the_graphic_rebuilds()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Image image = AddGraphic<Image>("Image", canvas.Transform, 0, 0, 40, 40);
        host.Step();
        CanvasRenderer renderer = image.CanvasRenderer;
        Assert.Equal(4, renderer.Mesh.VertexCount);

        var mesh = new Mesh();
        mesh.SetVertexCount(3);
        mesh.SubMeshCount = 1;
        mesh.SetIndices(new[] { 0, 1, 2 }, 0);
        renderer.SetMesh(mesh);
        // Nothing marked the image dirty, so this step does not rebuild it and the caller's three
        // vertices stay.
        host.Step();
        Assert.Equal(3, renderer.Mesh.VertexCount);
        Assert.Equal(3, MeshDraws(host)[0].Mesh.VertexCount);

        image.SetVerticesDirty();
        host.Step();
        Assert.Equal(4, renderer.Mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, renderer.Mesh.GetTriangles(0));
        // The cast picks the Mesh overload, as SetMesh also accepts a vertex helper. A null mesh
        // leaves the renderer with nothing to draw.
        renderer.SetMesh((Mesh?)null);
        host.Step();
        Assert.False(renderer.HasMesh);
        Assert.Empty(MeshDraws(host));
    }

    [Fact]
    public void Quads_handed_straight_to_a_renderer_get_their_index_pattern_also_after_a_vertex_helper_mesh()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        Image image = AddGraphic<Image>("Image", canvas.Transform, 0, 0, 40, 40);
        host.Step();
        CanvasRenderer renderer = image.CanvasRenderer;
        int[] TwoQuads = [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4];

        // The renderer returns a span over its vertices for the caller to fill, and supplies the
        // indices itself. Positions encode the vertex number, so vertex 5 must read back as (5, 1,
        // 0).
        void Quads(int vertices)
        {
            Span<UIVertex> to = renderer.SetQuadMesh(vertices);
            for (int i = 0; i < to.Length; i++)
                to[i] = UIVertex.SimpleVert with { Position = new Vector3(i, i % 2, 0f) };
        }

        Quads(8);
        host.Step();
        Assert.Equal(TwoQuads, renderer.Mesh.GetTriangles(0));
        Assert.Equal(new Vector3(5f, 1f, 0f), renderer.Mesh.Positions[5]);
        Assert.Single(MeshDraws(host));

        // a vertex helper's own triangles overwrite the store's indices; the next quads must not trust them
        var vh = new VertexHelper();
        for (int i = 0; i < 8; i++)
            vh.AddVert(new Vector3(i, 0f, 0f), new Color32(255, 255, 255, 255), Vector2.Zero);
        // Four triangles make twelve indices, just as many as two quads. A renderer that compared
        // only the count would keep these and draw the next quads with the wrong triangles.
        vh.AddTriangle(0, 2, 1);
        vh.AddTriangle(7, 6, 5);
        vh.AddTriangle(4, 3, 2);
        vh.AddTriangle(1, 1, 1);
        renderer.SetMesh(vh);
        Assert.Equal([0, 2, 1, 7, 6, 5, 4, 3, 2, 1, 1, 1], renderer.Mesh.GetTriangles(0));
        Quads(9); // the ninth vertex makes no quad
        Assert.Equal(TwoQuads, renderer.Mesh.GetTriangles(0));
        Assert.Equal(9, renderer.Mesh.VertexCount);

        // Shrinking to one quad must also cut the index list to its first six entries, or the rest
        // would point at vertices that are gone.
        Quads(4);
        Assert.Equal(TwoQuads[..6], renderer.Mesh.GetTriangles(0));
        Quads(0);
        host.Step();
        Assert.False(renderer.HasMesh);
        Assert.Empty(MeshDraws(host));

        // Puts a mesh in place first, so that the refused call has something to clear. MaxVertices
        // itself is already too many, and after the exception the renderer is empty instead of
        // still showing these eight vertices.
        Quads(8);
        ArgumentException cap = Assert.Throws<ArgumentException>(() => renderer.SetQuadMesh(Mesh.MaxVertices));
        Assert.Contains("65000", cap.Message);
        host.Step();
        Assert.False(renderer.HasMesh);
        Assert.Empty(MeshDraws(host));
    }

    // ---- a frame where nothing structural changed reuses the last walk; these must still show ----

    /// <summary>Gives every vertex its own uv1, normal and tangent (a mesh effect that keeps the vertex count).</summary>
    private sealed class Marker : BaseMeshEffect
    {
        /// <summary>
        /// Position, colour and uv0 are read and written back unchanged. The vertex number in the
        /// last part of uv1 makes every vertex distinct, so a copy that lands at the wrong offset
        /// in a batch is noticed.
        /// </summary>
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.UV1 = new Vector4(1f, 2f, 3f, i);
                v.Normal = new Vector3(0f, 0f, 1f);
                v.Tangent = new Vector4(0f, 1f, 0f, 1f);
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>Two canvases; on the first, a masked holder of two images, a group with one, a lone
    /// bordered image and a second row of images (the second with a mesh effect).</summary>
    private sealed class WalkScene
    {
        public readonly Canvas Front, Back;
        public readonly RectTransform Holder, Row;
        public readonly RectMask2D Clip;
        public readonly CanvasGroup Group;
        public readonly Image InClip, InGroup, Bordered, RowFirst, RowSecond, OnBack;
        public readonly Marker Effect;
        /// <summary>A renderer fed a caller's mesh (no graphic rebuilds it).</summary>
        public readonly CanvasRenderer Loose;

        public WalkScene()
        {
            Sprite atlas = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255)));
            // Back is created first but has the higher order, so sorting order and not creation
            // order has to put Front's graphics first.
            Back = AddCanvas("Back", order: 1);
            Front = AddCanvas("Front", order: 0);
            Holder = AddRect("Holder", Front.Transform, 0, 0, 200, 100);
            Clip = Holder.SceneObject.Add<RectMask2D>();
            InClip = Tile("InClip", Holder, 20, 20, atlas, Color.White);
            Tile("InClipToo", Holder, 80, 20, atlas, Color.White);
            RectTransform grouped = AddRect("Grouped", Front.Transform, 300, 0, 100, 100);
            Group = grouped.SceneObject.Add<CanvasGroup>();
            InGroup = Tile("InGroup", grouped, 0, 0, atlas, Color.White);
            Bordered = Tile("Bordered", Front.Transform, 500, 0, BorderedSprite(), Color.White);
            Row = AddRect("Row", Front.Transform, 0, 300, 400, 100);
            RowFirst = Tile("RowFirst", Row, 0, 0, atlas, Color.Red);
            RowSecond = Tile("RowSecond", Row, 50, 0, atlas, Color.Green);
            // Only the second image of the row carries the effect, so a batch holding both must
            // keep marked and default normals, tangents and uv1 apart.
            Effect = RowSecond.SceneObject.Add<Marker>();
            OnBack = Tile("OnBack", Back.Transform, 0, 600, atlas, Color.Blue);
            Loose = AddRect("Loose", Back.Transform, 100, 600, 40, 40).SceneObject.Add<CanvasRenderer>();
            var mesh = new Mesh();
            mesh.SetVertexCount(4);
            mesh.SubMeshCount = 1;
            mesh.SetIndices(new[] { 0, 1, 2 }, 0);
            Loose.SetMesh(mesh);
            Loose.SetMaterial(new Material(Graphic.DefaultGraphicMaterial) { Name = "Loose" }, 0); // no texture of its own: the material's
        }
    }

    /// <summary>
    /// Each name needs a case in Apply. One without a case changes nothing and fails the check that
    /// the draws before and after differ.
    /// </summary>
    public static TheoryData<string> WalkChanges => new()
    {
        "renderer tint", "group alpha", "mask resized", "mask padding", "object switched off", "graphic disabled",
        "sibling order", "canvas order", "parent moved", "vertex count", "material", "own mesh edited", "image emptied",
        "colour", "colour and parent moved", "colour and size", "effect switched off", "effect added",
        "alpha", "colour of a lone image", "texture", "material texture", "to filled", "mask added", "moved to the other canvas",
    };

    /// <summary>
    /// Runs both on a scene that was never drawn and on one that has settled, so a case may rely
    /// only on what the WalkScene constructor set up.
    /// </summary>
    private static void Apply(WalkScene s, string change)
    {
        switch (change)
        {
            case "renderer tint": s.RowSecond.CanvasRenderer.SetColor(new Color(1f, 1f, 1f, 0.25f)); break;
            case "group alpha": s.Group.Alpha = 0.5f; break;
            // The holder shrinks from 200 to 60 wide, which leaves InClip (20 to 60) inside and
            // puts InClipToo (from 80) outside.
            case "mask resized": s.Holder.SizeDelta = new Vector2(60, 100); break;
            case "mask padding": s.Clip.Padding = new Vector4(30, 0, 0, 0); break;
            case "object switched off": s.RowFirst.SceneObject.SetActive(false); break;
            case "graphic disabled": s.InGroup.Enabled = false; break;
            case "sibling order": s.RowSecond.Transform.SetAsFirstSibling(); break;
            // Moves Back from 1 to below Front's 0, so the canvases swap places in the drawing
            // order.
            case "canvas order": s.Back.SortingOrder = -1; break;
            case "parent moved": s.Row.AnchoredPosition = new Vector2(10, 320); break;
            case "vertex count": s.Bordered.Type = Image.ImageType.Sliced; break;
            case "material": s.RowFirst.Material = new Material(Graphic.DefaultGraphicMaterial) { Name = "Own" }; break;
            case "own mesh edited": s.Loose.Mesh.SetIndices(Array.Empty<int>(), 0); break; // emptied in place, without a notice
            case "image emptied": s.InClip.RectTransform!.SizeDelta = new Vector2(-1, 40); break;
            case "colour": s.RowFirst.Color = Color.Blue; break;
            case "colour and parent moved": // the rebuild writes the vertices where the row was; the draw moves them
                s.RowFirst.Color = Color.Blue;
                s.Row.AnchoredPosition = new Vector2(10, 320);
                break;
            case "colour and size":
                s.RowSecond.Color = Color.Blue;
                s.RowFirst.RectTransform!.SizeDelta = new Vector2(20, 30);
                break;
            case "effect switched off": s.Effect.Enabled = false; break; // the same vertices, now with the default normals
            case "effect added": s.RowFirst.SceneObject.Add<Marker>(); break;
            case "alpha": s.RowSecond.Color = new Color(0f, 1f, 0f, 0.4f); s.RowFirst.Color = new Color(1f, 0f, 0f, 0.7f); break;
            case "colour of a lone image": s.InGroup.Color = Color.Red; break; // drawn on its own: its own mesh hears of it
            // Loose has no texture of its own and draws with its material's. The change is made on
            // the material alone, so a reused walk must still look the texture up.
            case "material texture": s.Loose.GetMaterial(0)!.MainTexture = Texture(2, 2, new Color32(9, 9, 9), "material's"); break; // no notice
            case "texture": s.RowFirst.Sprite = Sprite.Create(Texture(8, 8, new Color32(255, 255, 255), "other")); break;
            case "to filled": s.RowFirst.Type = Image.ImageType.Filled; s.RowFirst.FillAmount = 0.4f; break;
            case "mask added": s.RowFirst.SceneObject.Add<Mask>(); break;
            // Without keepWorld the image keeps its local placement, so it changes its position on
            // screen as well as its canvas.
            case "moved to the other canvas": s.RowFirst.Transform.SetParent(s.Back.Transform, keepWorld: false); break;
        }
    }

    /// <summary>Everything a frame's draws say, per graphic and per call.</summary>
    private static string Signature(EngineHost host)
    {
        // Two runs are compared as text because their scenes are separate objects; materials and
        // textures therefore appear by name. Formatting is invariant so that the machine's culture
        // has no part in it.
        var lines = new List<string>();
        foreach (RecordedMeshDraw d in MeshDraws(host))
        {
            MeshDraw m = d.Draw;
            string name = ((CanvasRenderer)m.Owner!).SceneObject.Name;
            lines.Add(FormattableString.Invariant($"{name}{(m.IsPop ? ".pop" : "")} {m.Material.Name} {m.Texture?.Name} {m.Color} {m.HasScissor} {m.Scissor} {m.LocalToScreen} v{m.Mesh.VertexCount} i{m.Mesh.GetIndices(m.SubMesh).Length}"));
            lines.Add("  own " + Channels(m.Mesh, m.SubMesh, all: true));
        }
        // The per-graphic lines alone would miss a stale batch. These add the merged vertices,
        // colours, channels, indices and bounds that are really drawn.
        foreach (RecordedMeshDraw c in Calls(host))
        {
            Mesh mesh = c.Mesh;
            lines.Add(FormattableString.Invariant($"call {c.Draw.Parts?.Count ?? 1} {c.Draw.Color} {c.Draw.HasScissor} {c.Draw.Scissor} v{mesh.VertexCount}: {string.Join(";", mesh.Positions.ToArray())} {string.Join(";", mesh.Colors.ToArray())}"));
            lines.Add("  " + Channels(mesh, c.Draw.SubMesh, all: false) + " bounds " + mesh.Bounds);
        }
        return string.Join("\n", lines);
    }

    /// <summary>A mesh's channels the draws read (a batch carries no uv2 and uv3) and its indices.</summary>
    private static string Channels(Mesh mesh, int subMesh, bool all) =>
        FormattableString.Invariant($"uv0 {string.Join(";", mesh.GetUVs(0).ToArray())} uv1 {string.Join(";", mesh.GetUVs(1).ToArray())} n {string.Join(";", mesh.Normals.ToArray())} t {string.Join(";", mesh.Tangents.ToArray())}")
        + (all ? FormattableString.Invariant($" uv2 {string.Join(";", mesh.GetUVs(2).ToArray())} uv3 {string.Join(";", mesh.GetUVs(3).ToArray())}") : "")
        + " x " + string.Join(",", mesh.GetIndices(subMesh).ToArray());

    [Theory]
    [MemberData(nameof(WalkChanges))]
    public void After_steady_frames_a_change_draws_as_a_fresh_walk_draws_it(string change)
    {
        string fresh;
        using (EngineHost host = Host())
        {
            // the change made before anything was drawn: every vertex is built and copied afresh
            var scene = new WalkScene();
            // With no earlier frame there is nothing to reuse, so this result serves as the
            // expected one for the same change made later.
            Apply(scene, change);
            host.Step();
            Assert.False(CanvasSystem.For(host).LastWalkReused);
            fresh = Signature(host);
        }
        using (EngineHost host = Host())
        {
            var scene = new WalkScene();
            host.Step(3);
            Assert.True(CanvasSystem.For(host).LastWalkReused); // steady: the later frames reuse the first walk
            string before = Signature(host);
            Apply(scene, change);
            host.Step();
            string after = Signature(host);
            Assert.NotEqual(before, after); // each change shows in the draws
            // Whether the changed frame reused the walk is not asserted, since some changes allow
            // it and others may not. What counts is that its draws equal those of a scene built
            // from nothing.
            Assert.Equal(fresh, after);
            // One more step without a change, so that a result which was right only in the frame
            // of the change, and then fell back to older data, is caught.
            host.Step();
            Assert.Equal(fresh, Signature(host)); // and stays
            host.AssertNoErrors();
        }
    }
}
