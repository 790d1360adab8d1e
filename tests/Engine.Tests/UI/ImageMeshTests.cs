/*
 * Tests the meshes that Image builds for its simple, sliced, tiled and filled types, along with
 * the sprite measurements behind them. Build puts one image on a canvas of its own and runs a
 * frame, after which the tests read quads, areas and texture coordinates from the renderer's mesh.
 * Expected values are worked out from the sprite size, its borders and the rectangle. The last
 * tests cover hit testing by alpha and an image whose atlas arrives late.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// Returns the image after one frame, with its mesh ready to read. Each call adds a canvas, so
    /// a test can build several images in one host.
    /// </summary>
    private static Image Build(EngineHost host, Sprite sprite, Image.ImageType type, float w, float h, Action<Image>? setup = null)
    {
        Canvas canvas = AddCanvas();
        Image image = AddGraphic<Image>("Image", canvas.Transform, 0, 0, w, h);
        image.Sprite = sprite;
        image.Type = type;
        // Runs before the step, so these settings are already part of the first mesh.
        setup?.Invoke(image);
        host.Step();
        return image;
    }

    /// <summary>
    /// The last argument lists the distinct x edges of the quads. At width 10 the two 10-pixel
    /// borders need 20, so each is halved to 5 and the centre column has no width, yet all nine
    /// quads are still made.
    /// </summary>
    [Theory]
    [InlineData(100f, true, "0 10 90 100")] // 10-pixel borders, stretched centre, 9 quads
    [InlineData(100f, false, "0 10 90 100")] // no centre: 8 quads
    [InlineData(10f, true, "0 5 10")] // borders wider than the rectangle shrink in proportion
    public void Sliced_images_keep_their_borders(float w, bool fillCenter, string columns)
    {
        using EngineHost host = Host();
        Image image = Build(host, BorderedSprite(), Image.ImageType.Sliced, w, 80, i => i.FillCenter = fillCenter);
        Mesh mesh = image.CanvasRenderer.Mesh;
        var quads = Quads(mesh);
        Assert.Equal(fillCenter ? 9 : 8, quads.Count);
        // Neighbouring quads share an edge, so Distinct leaves one entry for each column line.
        string xs = string.Join(" ", quads.SelectMany(q => new[] { q.Min.X, q.Max.X }).Distinct().OrderBy(v => v));
        Assert.Equal(columns, xs);
        // Multiplying by the sprite's width of 40 turns texture coordinates into pixel columns:
        // 0.25 becomes 10. They stay the same at every width, as only the positions shrink.
        float[] us = mesh.GetUVs(0).ToArray().Select(u => u.X * 40f).Distinct().OrderBy(v => v).ToArray();
        Assert.Equal(new[] { 0f, 10f, 30f, 40f }, us); // outer and inner texture columns
    }

    [Fact]
    public void A_sliced_image_without_borders_draws_as_simple_and_pixels_per_unit_scales_the_borders()
    {
        using EngineHost host = Host();
        Image plain = Build(host, Sprite.Create(Texture(20, 20, new Color32(255, 255, 255))), Image.ImageType.Sliced, 100, 50);
        Assert.Single(Quads(plain.CanvasRenderer.Mesh));

        // a sprite of 200 pixels per unit on a canvas of 100: a 10-pixel border is 5 units wide
        Image dense = Build(host, BorderedSprite(200f), Image.ImageType.Sliced, 100, 50);
        Assert.Contains(Quads(dense.CanvasRenderer.Mesh), q => q.Min.X == 0f && q.Max.X == 5f);
    }

    [Fact]
    public void Tiled_images_repeat_the_centre_at_the_sprite_size_and_cut_the_last_tile()
    {
        using EngineHost host = Host();
        // centre 20x20 units (40-pixel sprite, 10 borders), rectangle 70x40: centre 50x20 -> tiles 20, 20, 10
        Image image = Build(host, BorderedSprite(), Image.ImageType.Tiled, 70, 40);
        var quads = Quads(image.CanvasRenderer.Mesh);
        // Picks the quads that lie wholly within the borders, which are the centre tiles.
        var centre = quads.Where(q => q.Min.X >= 10f && q.Max.X <= 60f && q.Min.Y >= 10f && q.Max.Y <= 30f).ToList();
        Assert.Equal(new[] { 10f, 30f, 50f }, centre.Select(q => q.Min.X).OrderBy(x => x));
        Assert.Equal(10f, centre.Single(q => q.Min.X == 50f).Max.X - 50f);
        // The centre is one row of three tiles, so the sum is 3 + 6 + 2 + 4 = 15.
        Assert.Equal(3 + 3 * 2 + 1 * 2 + 4, Quads(image.CanvasRenderer.Mesh).Count); // centre, top/bottom rows, side columns, corners
        float area = Area(image.CanvasRenderer.Mesh);
        // An area equal to the rectangle, together with the count, rules out gaps and overlapping
        // tiles.
        Assert.Equal(70f * 40f, area, 1);
        // the cut tile shows half the centre's texture width
        ReadOnlySpan<Vector4> uv = image.CanvasRenderer.Mesh.GetUVs(0);
        // The centre covers texture pixels 10 to 30, so a tile cut to half its width ends at 20.
        Assert.Contains(uv.ToArray(), u => MathF.Abs(u.X * 40f - 20f) < 1e-3f);
    }

    /// <summary>
    /// One quad for each tile would need four vertices for each of 10^10 tiles, so the image has to
    /// settle for fewer, larger pieces. At least one quad must remain.
    /// </summary>
    [Fact]
    public void A_tiled_image_with_far_too_many_tiles_stays_within_one_mesh()
    {
        using EngineHost host = Host();
        Sprite tiny = Sprite.Create(Texture(1, 1, new Color32(255, 255, 255)), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f);
        Image image = Build(host, tiny, Image.ImageType.Tiled, 1000, 1000); // 0.01-unit tiles: 10^10 of them
        Assert.InRange(image.CanvasRenderer.Mesh.VertexCount, 4, Mesh.MaxVertices - 1);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Radial90 at 0.25 sweeps 22.5 degrees from one side of the square, which gives a triangle of
    /// 0.5 * tan(22.5°), about 0.207 of the area. The last row shows that a tiny amount draws
    /// nothing at all, not a sliver of 5 units.
    /// </summary>
    public static TheoryData<Image.FillMethods, int, bool, float, float> Fills => new()
    {
        // method, origin, clockwise, amount -> covered share of the 100x100 rectangle
        { Image.FillMethods.Horizontal, 0, true, 0.25f, 0.25f },
        { Image.FillMethods.Horizontal, 1, true, 0.25f, 0.25f },
        { Image.FillMethods.Vertical, 0, true, 0.6f, 0.6f },
        { Image.FillMethods.Radial90, 0, true, 0.5f, 0.5f },
        { Image.FillMethods.Radial90, 2, false, 0.25f, 0.5f * MathF.Tan(MathF.PI / 8f) },
        { Image.FillMethods.Radial180, 0, true, 0.5f, 0.5f },
        { Image.FillMethods.Radial360, 0, true, 0.125f, 0.125f },
        { Image.FillMethods.Radial360, 3, false, 0.75f, 0.75f },
        { Image.FillMethods.Radial360, 0, true, 1f, 1f },
        { Image.FillMethods.Radial360, 0, true, 0.0005f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_images_cover_the_filled_share(Image.FillMethods method, int origin, bool clockwise, float amount, float share)
    {
        using EngineHost host = Host();
        Image image = Build(host, Sprite.Create(Texture(10, 10, new Color32(255, 255, 255))), Image.ImageType.Filled, 100, 100, i =>
        {
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillClockwise = clockwise;
            i.FillAmount = amount;
        });
        // Compared to whole units out of 10000, so rounding in the radial cuts does not matter.
        Assert.Equal(share * 10000f, Area(image.CanvasRenderer.Mesh), 0);
    }

    /// <summary>
    /// The visible part runs from 75 to 100 and its texture starts at 0.75, so the picture is cut
    /// off and not squeezed into the smaller quad.
    /// </summary>
    [Fact]
    public void A_horizontal_fill_from_the_right_keeps_the_right_part_and_its_texture()
    {
        using EngineHost host = Host();
        Image image = Build(host, Sprite.Create(Texture(10, 10, new Color32(255, 255, 255))), Image.ImageType.Filled, 100, 100, i =>
        {
            i.FillMethod = Image.FillMethods.Horizontal;
            i.FillOrigin = (int)Image.OriginHorizontal.Right;
            i.FillAmount = 0.25f;
        });
        var quad = Assert.Single(Quads(image.CanvasRenderer.Mesh));
        Assert.Equal((75f, 100f), (quad.Min.X, quad.Max.X));
        Assert.Equal(0.75f, image.CanvasRenderer.Mesh.GetUVs(0)[0].X, 4);
        // Amounts above 1 are clamped when they are set, so reading the property gives 1.
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Padding_of_a_packed_sprite_shrinks_the_simple_quad_and_preserve_aspect_keeps_the_shape()
    {
        using EngineHost host = Host();
        Texture2D atlas = Texture(64, 64, new Color32(255, 255, 255));
        // a 40x40 sprite whose visible pixels are 20x40 starting 10 pixels in from its left
        Sprite packed = Sprite.CreatePacked(atlas, new Rect(4, 4, 20, 40), new Vector2(10, 0), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        // The order is left, bottom, right, top. The right side is what remains of the full width:
        // 40 - 10 - 20 = 10.
        Assert.Equal(new Vector4(10, 0, 10, 0), SpriteUtility.GetPadding(packed));
        Assert.Equal(new Vector4(4 / 64f, 4 / 64f, 24 / 64f, 44 / 64f), SpriteUtility.GetOuterUV(packed));
        Image image = Build(host, packed, Image.ImageType.Simple, 80, 80);
        var quad = Assert.Single(Quads(image.CanvasRenderer.Mesh));
        // The 40-pixel sprite fills 80 units, a factor of 2, so the visible part runs from 10 * 2
        // to 30 * 2.
        Assert.Equal((20f, 60f), (quad.Min.X, quad.Max.X));

        // The sprite is square, so in a 200 by 100 rectangle the height is the limit and the width
        // becomes 100.
        Image wide = Build(host, Sprite.Create(Texture(10, 10, new Color32(255, 255, 255))), Image.ImageType.Simple, 200, 100, i => i.PreserveAspect = true);
        var square = Assert.Single(Quads(wide.CanvasRenderer.Mesh));
        Assert.Equal((0f, 100f), (square.Min.X, square.Max.X)); // pivot x 0: at the left edge
    }

    /// <summary>
    /// With borders of 10 on a 40-pixel sprite, the inner part runs from 10/40 to 30/40, and the
    /// smallest size is 10 + 10 each way.
    /// </summary>
    [Fact]
    public void Inner_uvs_leave_out_the_border_and_the_minimum_size_sums_it()
    {
        Sprite s = BorderedSprite();
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), SpriteUtility.GetInnerUV(s));
        Assert.Equal(new Vector2(20, 20), SpriteUtility.GetMinSize(s));
    }

    /// <summary>
    /// The point is a share of the width: 0.05 falls on texture column 0, which is transparent, and
    /// 0.95 on column 9, which is opaque. Alpha never exceeds 1, so a threshold of 1.5 rejects even
    /// opaque pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, true)] // threshold 0 accepts transparent pixels
    [InlineData(0.5f, 0.05f, false)]
    [InlineData(0.5f, 0.95f, true)]
    [InlineData(1.5f, 0.95f, false)]
    public void Alpha_hit_tests_read_the_sprite(float threshold, float xShare, bool hit)
    {
        using EngineHost host = Host();
        var t = new Texture2D(10, 10) { Name = "half" };
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(x < 5 ? 0 : 255)));
        t.Apply();
        Image image = Build(host, Sprite.Create(t), Image.ImageType.Simple, 100, 100, i => i.AlphaHitTestMinimumThreshold = threshold);
        Assert.Equal(hit, image.IsRaycastLocationValid(new Vector2(xShare * 100f, 50f), null));
    }

    /// <summary>
    /// An image whose sprite has an atlas name but no texture is kept in a tracked list until an
    /// atlas of that name is registered.
    /// </summary>
    [Fact]
    public void An_image_waiting_for_its_atlas_rebuilds_when_the_atlas_registers()
    {
        using EngineHost host = Host();
        Texture2D gone = Texture(8, 8, new Color32(255, 255, 255));
        Sprite waiting = Sprite.CreatePacked(gone, new Rect(0, 0, 8, 8), Vector2.Zero, new Vector2(8, 8), new Vector2(0.5f, 0.5f), atlasName: "Icons");
        // The order matters: the sprite needs the texture when it is created, and the image has to
        // find it gone when it is built.
        gone.Destroy();
        Image image = Build(host, waiting, Image.ImageType.Simple, 10, 10);
        Assert.Contains(image, Image.TrackedTexturelessImages);
        SpriteAtlasManager.Register(new SpriteAtlas("Icons", Texture(8, 8, new Color32(255, 255, 255)), Array.Empty<string>()));
        // Checked without another step, because registering marks the image dirty at once and the
        // next frame would clear that mark.
        Assert.True(image.IsVerticesDirty);
        Assert.DoesNotContain(image, Image.TrackedTexturelessImages);
    }
}
