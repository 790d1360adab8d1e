/*
 * Checks the mesh and the hit test of a nine-slice image that can keep its centre at native size.
 * The tests set up an image on a headless canvas, and the helpers for columns and rows step the
 * host and return the distinct vertex coordinates along one axis. The expected values follow from
 * the border sizes, the sprite's pixel density, its packing offset and the space left over. Other
 * tests read pixels through the alpha threshold or call the coordinate mapping directly, without
 * looking at the mesh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>The sliced image that can keep its centre: cells, border fitting, aspect and hit tests.</summary>
public sealed class SlicedImageTests : IDisposable
{
    private readonly MaskFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>A 30 x 30 sprite with 10-pixel borders (a centre of 10).</summary>
    private static Sprite Frame(float ppu = 100f) => SpriteOf(30, 30, new Vector4(10, 10, 10, 10), ppu);

    /// <summary>
    /// The pivot and the lower-left corner are at 0, so mesh coordinates are distances from the
    /// left and bottom edges until a test moves the pivot.
    /// </summary>
    private ImageSlicedExtended Image(float w, float h, Sprite? sprite, ImageSlicedExtended.Type type = ImageSlicedExtended.Type.Sliced)
    {
        ImageSlicedExtended image = AddGraphic<ImageSlicedExtended>("Image", m_fixture.CanvasRect, 0, 0, w, h);
        image.sprite = sprite;
        image.type = type;
        return image;
    }

    /// <summary>
    /// Steps the host first, so properties set just before the call are in the mesh. Values are
    /// compared without rounding, and edges that fall together count once.
    /// </summary>
    private float[] Columns(ImageSlicedExtended image)
    {
        m_fixture.Host.Step();
        return image.CanvasRenderer.Mesh.Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
    }

    private float[] Rows(ImageSlicedExtended image)
    {
        m_fixture.Host.Step();
        return image.CanvasRenderer.Mesh.Positions.ToArray().Select(p => p.Y).Distinct().Order().ToArray();
    }

    /// <summary>
    /// The image is 100 wide and the kept centre 10, so 90 is left for the borders and the position
    /// gives the left one its share. At 0.5 both get 45 and the centre lies at 45..55. At 0 the
    /// left border has no width and its two edges merge, which leaves three columns. Bit 1 keeps
    /// the width, bit 2 the height.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, new[] { 0f, 10f, 90f, 100f })]
    [InlineData(1, 0f, new[] { 0f, 10f, 100f })] // keep horizontal: centre against the left edge
    [InlineData(1, 0.5f, new[] { 0f, 45f, 55f, 100f })]
    [InlineData(1, 1f, new[] { 0f, 90f, 100f })]
    [InlineData(2, 0f, new[] { 0f, 10f, 90f, 100f })] // keep vertical: x untouched
    public void A_kept_centre_stays_native_and_its_borders_share_the_rest(int keepBits, float position, float[] columns)
    {
        var keep = (ImageSlicedExtended.SlicedKeepCenterSize)keepBits;
        ImageSlicedExtended image = Image(100, 50, Frame());
        image.KeepCenterSize = keep;
        image.KeepCenterPositionX = position;
        image.KeepCenterPositionY = position;
        Assert.Equal(columns, Columns(image));
        float[] rows = Rows(image);
        // The expected rows of a kept height are fixed for position 0. A new row that keeps the
        // height at another position needs its own values here.
        if ((keep & ImageSlicedExtended.SlicedKeepCenterSize.KeepVertical) != 0)
            Assert.Equal(new[] { 0f, 10f, 50f }, rows); // position 0: centre 10 high at the bottom, top takes 40
        else
            Assert.Equal(new[] { 0f, 10f, 40f, 50f }, rows);
    }

    [Fact]
    public void A_kept_centre_wider_than_the_rectangle_overhangs_both_sides()
    {
        // The centre of 10 is wider than the image and runs from -2 to 8, while the outer edges of
        // the borders stay at 0 and 6. The position is left at its default of 0.5, which is why
        // both sides overhang equally.
        ImageSlicedExtended image = Image(6, 50, Frame());
        image.KeepCenterSize = ImageSlicedExtended.SlicedKeepCenterSize.KeepHorizontal;
        // free space -4: both borders -2, the fitting leaves negative sums alone
        Assert.Equal(new[] { -2f, 0f, 6f, 8f }, Columns(image));
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_in_proportion()
    {
        // The borders need 20 and have 15, so both are scaled by 0.75 to 7.5. They meet there, the
        // centre has no width, and three columns remain.
        ImageSlicedExtended image = Image(15, 50, Frame());
        Assert.Equal(new[] { 0f, 7.5f, 15f }, Columns(image));
    }

    [Fact]
    public void A_sprite_of_twice_the_canvas_density_has_borders_of_half_its_pixels()
    {
        // The sprite has 200 pixels per unit against the canvas's 100, a ratio of 2, so a border
        // of 20 pixels is drawn 10 wide. The preferred width is 40 border pixels divided by 2.
        ImageSlicedExtended image = Image(100, 50, SpriteOf(60, 60, new Vector4(20, 20, 20, 20), 200f));
        Assert.Equal(2f, image.pixelsPerUnit);
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, Columns(image));
        Assert.Equal(20f, image.PreferredWidth); // the border sums in canvas units
    }

    [Fact]
    public void Without_the_centre_cell_eight_quads_are_drawn_and_a_borderless_sliced_sprite_draws_simple()
    {
        ImageSlicedExtended image = Image(100, 50, Frame());
        image.fillCenter = false;
        m_fixture.Host.Step();
        // Nine cells less the centre are eight, with four vertices each.
        Assert.Equal(32, image.CanvasRenderer.Mesh.VertexCount);
        Vector4[] uv = image.CanvasRenderer.Mesh.GetUVs(0).ToArray();
        Assert.DoesNotContain(uv, u => u.X > 10 / 30f && u.X < 20 / 30f && u.Y > 10 / 30f && u.Y < 20 / 30f);

        ImageSlicedExtended plain = Image(100, 50, SpriteOf(20, 40));
        plain.preserveAspect = true; // ignored for a sliced sprite without borders
        m_fixture.Host.Step();
        Assert.Equal(4, plain.CanvasRenderer.Mesh.VertexCount);
        // The 20 x 40 sprite still stretches over the full width. Had its aspect been kept, it
        // would be 25 wide at this height of 50.
        Assert.Equal(new[] { 0f, 100f }, Columns(plain));
    }

    [Fact]
    public void Preserve_aspect_of_a_square_sprite_with_pivot_left_sits_at_the_left_edge()
    {
        ImageSlicedExtended image = Image(100, 50, SpriteOf(20, 20), ImageSlicedExtended.Type.Simple);
        // A square sprite in a 100 x 50 rectangle is drawn 50 x 50. The 50 left over in width is
        // placed according to the pivot, so with pivot x at 0 it lies on the right.
        image.preserveAspect = true;
        Assert.Equal(new[] { 0f, 50f }, Columns(image));
        image.RectTransform!.Pivot = new Vector2(1f, 0f);
        Assert.Equal(new[] { -50f, 0f }, Columns(image)); // the rectangle moved left with its pivot: still its right half
    }

    [Fact]
    public void Padding_of_a_packed_sprite_is_left_empty()
    {
        Texture2D atlas = Texture(64, 64);
        // The sprite is 30 wide when whole, but just 20 pixels are stored, starting 5 from its
        // left, which leaves 5 empty on each side. The outer edges move in to 5 and 95, while the
        // inner ones stay at the borders, 10 and 90.
        Sprite packed = Sprite.CreatePacked(atlas, new Rect(0, 0, 20, 30), new Vector2(5, 0), new Vector2(30, 30), new Vector2(0.5f, 0.5f),
            border: new Vector4(10, 10, 10, 10));
        ImageSlicedExtended image = Image(100, 50, packed);
        Assert.Equal(new[] { 5f, 10f, 90f, 95f }, Columns(image));
    }

    [Fact]
    public void Setters_mark_only_when_the_value_changes()
    {
        ImageSlicedExtended image = Image(100, 50, Frame());
        // A new image is dirty from its creation, so a step has to clear that mark before the
        // setters can be tested.
        m_fixture.Host.Step();
        // These two are the values the image already has by default, so setting them must not
        // cause a rebuild.
        image.fillCenter = true;
        image.KeepCenterPositionX = 0.5f;
        Assert.False(image.IsVerticesDirty);
        image.KeepCenterPositionX = 0.25f;
        Assert.True(image.IsVerticesDirty);
        image.eventAlphaThreshold = 0.25f;
        // The two thresholds are complements: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, image.alphaHitTestMinimumThreshold);
    }

    /// <summary>A sprite whose left half is transparent and right half opaque.</summary>
    private static Sprite HalfOpaque(bool readable = true)
    {
        Texture2D t = Texture(20, 20, (x, _) => x < 10 ? new Color32(255, 255, 255, 0) : new Color32(255, 255, 255, 255));
        // Gives up read access to the pixels after they are written, so the hit test can't sample
        // them later.
        if (!readable)
            t.Apply(makeNoLongerReadable: true);
        return Sprite.Create(t, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The image's local point is turned into a world point, which on an overlay canvas is also the
    /// screen position. That is why the hit tests pass no camera.
    /// </summary>
    private static Vector2 ScreenPoint(Graphic g, float x, float y) =>
        new Vector2(g.Transform.TransformPoint(new Vector3(x, y, 0)).X, g.Transform.TransformPoint(new Vector3(x, y, 0)).Y);

    /// <summary>
    /// The 100-wide image shows 20 pixels, so x 10 falls on pixel 2 in the transparent half and x
    /// 90 on pixel 18 in the opaque one. x 48 maps to 9.6, between the pixel centres 9.5 and 10.5,
    /// so its blended alpha is above 0 but below 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true)]     // a threshold of 0 accepts transparent pixels
    [InlineData(0.5f, 10f, false)]
    [InlineData(0.5f, 90f, true)]
    [InlineData(1f, 90f, true)]     // 1 accepts fully opaque pixels only
    [InlineData(1f, 48f, false)]    // on the soft edge between the halves
    [InlineData(1.01f, 90f, false)] // above 1 rejects everything
    public void Hits_are_filtered_by_the_sprite_s_alpha(float threshold, float x, bool hit)
    {
        ImageSlicedExtended image = Image(100, 100, HalfOpaque(), ImageSlicedExtended.Type.Simple);
        image.alphaHitTestMinimumThreshold = threshold;
        m_fixture.Host.Step();
        Assert.Equal(hit, image.IsRaycastLocationValid(ScreenPoint(image, x, 50), null));
    }

    [Fact]
    public void An_unreadable_texture_logs_and_accepts_the_hit()
    {
        ImageSlicedExtended image = Image(100, 100, HalfOpaque(readable: false), ImageSlicedExtended.Type.Simple);
        image.alphaHitTestMinimumThreshold = 0.5f;
        // The message is announced before the hit test, which is what logs it.
        m_fixture.Host.Log.Expect("Using alphaHitTestMinimumThreshold greater than 0");
        // The point lies in the transparent half, which a readable texture would reject at this
        // threshold. The hit is therefore accepted because the pixels can't be read.
        Assert.True(image.IsRaycastLocationValid(ScreenPoint(image, 10, 50), null));
        string problem = Assert.Single(m_fixture.TakeProblems());
        Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. ", problem);
        Assert.EndsWith(" Also make sure to disable sprite packing for this sprite.", problem);
    }

    [Fact]
    public void Sliced_mapping_keeps_borders_and_spreads_the_middle()
    {
        // The mapping takes the rectangle as an argument, so no step is needed before it is
        // called.
        ImageSlicedExtended image = Image(100, 50, Frame());
        var rect = new Rect(0, 0, 100, 50);
        Assert.Equal(new Vector2(5, 5), image.MapCoordinate(new Vector2(5, 5), rect));      // in the corner
        // Beyond the far border the difference in size is taken off: 95 - (100 - 30) = 25 and 45 -
        // (50 - 30) = 25.
        Assert.Equal(new Vector2(25, 25), image.MapCoordinate(new Vector2(95, 45), rect));  // far corner, lowered by the size difference
        // Between the borders the position is scaled: x is 40 of 80 into the middle, half of the
        // sprite's 10, so 10 + 5 = 15. y is 15 of 30, which gives 15 too.
        Assert.Equal(new Vector2(15, 15), image.MapCoordinate(new Vector2(50, 25), rect));  // the middle maps onto the sprite's centre
    }
}
