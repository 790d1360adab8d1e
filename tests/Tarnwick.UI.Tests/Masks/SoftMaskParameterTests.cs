/*
 * Checks the numbers a mask derives from its rectangle, its sprite or texture, and the canvas
 * scale. Each test builds one mask on the fixture's canvas, sets a source, and reads Parameters
 * straight away without running a frame, since the setters recompute them. Rectangles and borders
 * are compared as (minimum x, minimum y, maximum x, maximum y) in the mask's local space. The
 * sliced and tiled tests also look into the border arrays, whose index packs a segment on x and a
 * segment on y into four bits.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>What a mask computes from its rectangle, its source and the canvas.</summary>
public sealed class SoftMaskParameterTests : IDisposable
{
    private readonly MaskFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// A plain mask has its local origin at the lower left corner, so its rectangle runs from (0,
    /// 0) to (w, h). A centred one runs from minus half to plus half, as the aspect cases expect.
    /// </summary>
    private SoftMask Mask(float w, float h, bool centred = false)
    {
        RectTransform rt = centred ? AddCentred("Mask", m_fixture.CanvasRect, w, h) : AddRect("Mask", m_fixture.CanvasRect, 0, 0, w, h);
        return rt.SceneObject.Add<SoftMask>();
    }

    private static void Near(Vector4 expected, Vector4 actual, string what)
    {
        // Measures the distance over the four components together, so small rounding errors pass.
        // The label tells which value was off.
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_simple_sprite_spreads_over_the_rectangle_less_its_padding_in_proportion()
    {
        // a 100 x 50 sprite packed with 10 pixels cut away left and right and 5 at the bottom and top
        Texture2D atlas = Texture(128, 64);
        // The arguments are the stored area in the atlas, the offset of that area within the full
        // sprite, the full size and the pivot.
        Sprite packed = Sprite.CreatePacked(atlas, new Rect(8, 4, 80, 40), new Vector2(10, 5), new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        SoftMask mask = Mask(200, 100);
        mask.Sprite = packed;

        SoftMask.SingleMaskParameters p = mask.Parameters;
        // The mask is twice the sprite's 100 by 50, so the padding doubles too: x runs from 10 * 2
        // = 20 to (10 + 80) * 2 = 180, and y from 5 * 2 = 10 to (5 + 40) * 2 = 90.
        Near(new Vector4(20, 10, 180, 90), p.maskRect, "mask rect");
        // The texture coordinates cover the stored pixels without the padding: 8 to 8 + 80 = 88 of
        // 128, and 4 to 4 + 40 = 44 of 64.
        Near(new Vector4(8 / 128f, 4 / 64f, 88 / 128f, 44 / 64f), p.maskRectUV, "the stored pixels' texture coordinates");
        Assert.Same(atlas, p.ActiveTexture);
        Assert.Equal(SoftMask.BorderMode.Simple, p.borderMode);
    }

    /// <summary>
    /// In the first case the sprite is 2 to 1, so a width of 100 gives a height of 50, or -25 to 25
    /// about the pivot. The spare height of the rectangle stays empty.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100, 300, -50, -25, 50, 25)] // a wide sprite in a tall rectangle: full width
    [InlineData(100, 200, 300, 100, -25, -50, 25, 50)] // a tall sprite in a wide rectangle: full height
    public void Preserve_aspect_fits_the_sprite_s_shape_centred_on_the_pivot(int sw, int sh, float w, float h, float x0, float y0, float x1, float y1)
    {
        SoftMask mask = Mask(w, h, centred: true);
        mask.PreserveAspect = true;
        mask.Sprite = SpriteOf(sw, sh);
        Near(new Vector4(x0, y0, x1, y1), mask.Parameters.maskRect, "aspect-fitted rect");
    }

    /// <summary>
    /// The scale is the canvas value divided by the sprite's: 100 / 200 and 50 / 100 both give 0.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 1f)]
    [InlineData(100f, 200f, 0.5f)]
    [InlineData(50f, 100f, 0.5f)]
    public void Sprite_pixels_map_to_canvas_units_by_the_two_pixels_per_unit(float canvasPpu, float spritePpu, float expected)
    {
        m_fixture.Canvas.ReferencePixelsPerUnit = canvasPpu;
        SoftMask mask = Mask(100, 100);
        Assert.Equal(expected, mask.SpriteToCanvasScale(SpriteOf(8, 8, ppu: spritePpu)), 5);
    }

    [Fact]
    public void Without_a_canvas_the_scale_is_a_hundred_over_the_sprite_s_pixels_per_unit()
    {
        // With no canvas to ask, 100 is used as its pixels per unit: 100 / 400 = 0.25. A missing
        // sprite counts as 100 as well and gives 1.
        SoftMask loose = RectTransform.Create("Loose").SceneObject.Add<SoftMask>();
        Assert.Null(loose.Canvas);
        Assert.False(loose.IsMaskingEnabled);
        Assert.Equal(0.25f, loose.SpriteToCanvasScale(SpriteOf(8, 8, ppu: 400f)), 5);
        Assert.Equal(1f, loose.SpriteToCanvasScale(null), 5);
    }

    [Fact]
    public void Sliced_borders_too_wide_for_the_rectangle_shrink_in_proportion_and_the_fitting_axis_is_kept()
    {
        SoftMask mask = Mask(60, 100);
        mask.SpriteBorderMode = SoftMask.BorderMode.Sliced;
        mask.Sprite = SpriteOf(100, 100, new Vector4(40, 10, 40, 10));
        // The side borders need 40 + 40 = 80 of 60 units, so both shrink by 60 / 80 to 30. The
        // inner rectangle then has no width, with both x values at 30. The other axis needs 20 of
        // 100 and is left as it is.
        Near(new Vector4(30, 10, 30, 90), mask.Parameters.maskBorder, "left and right meet in the middle, bottom and top stay 10");
        Near(new Vector4(0, 0, 60, 100), mask.Parameters.maskRect, "no padding: the whole rectangle");
    }

    [Fact]
    public void A_sprite_of_twice_the_canvas_density_gives_borders_of_half_its_pixels()
    {
        SoftMask mask = Mask(200, 100);
        mask.SpriteBorderMode = SoftMask.BorderMode.Sliced;
        mask.Sprite = SpriteOf(100, 100, new Vector4(20, 20, 20, 20), ppu: 200f);
        // The value is the inner rectangle, not the border widths: 20 * 100 / 200 = 10 units, so
        // the right edge is 200 - 10 = 190.
        Near(new Vector4(10, 10, 190, 90), mask.Parameters.maskBorder, "20 pixels are 10 units");
    }

    [Fact]
    public void Zero_width_corner_segments_are_written_with_width_one_and_one_texture_coordinate()
    {
        SoftMask mask = Mask(100, 50);
        mask.SpriteBorderMode = SoftMask.BorderMode.Sliced;
        mask.Sprite = SpriteOf(16, 16); // no borders, no padding
        // Without borders the centre covers the whole rectangle, and the four corners have no size
        // at all.
        SoftMask.SlicedTiledBorders b = mask.Parameters.slicedTiledBorders;

        // k = ax + 2 ay + 4 bx + 8 by; first (0, 0), centre (1, 0), last (1, 1)
        var firstFirst = b.borders_aa1_w[0];
        // The last two components are the segment's width and height. Both would be 0 here and are
        // stored as 1.
        Assert.Equal(new Vector4(0, 0, 1, 1), firstFirst);
        // The lower and upper texture coordinates match on both axes, so the whole corner reads a
        // single point of the texture.
        Assert.Equal(b.borders_uu1_uu2[0].X, b.borders_uu1_uu2[0].Z);
        Assert.Equal(b.borders_uu1_uu2[0].Y, b.borders_uu1_uu2[0].W);
        // Last on both axes sets all four bits, which gives 15. The corner starts at the far edge
        // of the mask, (100, 50).
        int lastLast = 1 + 2 + 4 + 8;
        Assert.Equal(new Vector4(100, 50, 1, 1), b.borders_aa1_w[lastLast]);
        // first on x, centre on y: zero on x only keeps its zero
        int firstCentre = 0 + 2;
        // The swap to 1 happens when both sizes are zero. Here the height is 50, so the zero width
        // stays.
        Assert.Equal(new Vector4(0, 0, 0, 50), b.borders_aa1_w[firstCentre]);
        int centreCentre = 1 + 2;
        Assert.Equal(new Vector4(0, 0, 100, 50), b.borders_aa1_w[centreCentre]);
        Assert.Equal(new Vector4(0, 0, 1, 1), b.borders_uu1_uu2[centreCentre]);
        // the (0, 1) pair names no segment: zeros, written as width 1
        Assert.Equal(new Vector4(0, 0, 1, 1), b.borders_aa1_w[4]);
    }

    [Fact]
    public void Tiled_masks_repeat_only_on_centre_segments_and_sliced_ones_hold_ones_everywhere()
    {
        SoftMask mask = Mask(100, 60);
        mask.SpriteBorderMode = SoftMask.BorderMode.Tiled;
        mask.Sprite = SpriteOf(30, 30, new Vector4(10, 10, 10, 10)); // a centre of 10 pixels
        SoftMask.SingleMaskParameters p = mask.Parameters;
        // The borders leave 100 - 20 = 80 by 60 - 20 = 40 units, and a 10-unit centre fits 8 times
        // across and 4 times up.
        Assert.Equal(new Vector2(8, 4), p.tileRepeat);
        Vector4[] repeat = p.slicedTiledBorders.borders_repeat;
        // A segment repeats along an axis where it is the centre, and holds 0 along the other.
        // Edges therefore repeat one way and corners not at all.
        Assert.Equal(new Vector4(8, 4, 0, 0), repeat[1 + 2]);   // centre, centre
        Assert.Equal(new Vector4(8, 0, 0, 0), repeat[1]);       // centre x, first y
        Assert.Equal(new Vector4(0, 4, 0, 0), repeat[2 + 4]);   // last x, centre y
        Assert.Equal(Vector4.Zero, repeat[0]);                   // corner
        Assert.Equal(Vector4.Zero, repeat[15]);

        mask.SpriteBorderMode = SoftMask.BorderMode.Sliced;
        // p was fetched before the mode changed and is not fetched again, so the setter has to
        // refill the same parameters object.
        Assert.All(p.slicedTiledBorders.borders_repeat, v => Assert.Equal(Vector4.One, v));
    }

    [Fact]
    public void A_tiled_sprite_of_higher_density_repeats_by_its_native_size()
    {
        m_fixture.Canvas.ReferencePixelsPerUnit = 100f;
        SoftMask mask = Mask(100, 60);
        mask.SpriteBorderMode = SoftMask.BorderMode.Tiled;
        // 200 pixels per unit: a 20-pixel centre is 10 units wide, borders of 20 pixels are 10 units
        mask.Sprite = SpriteOf(60, 60, new Vector4(20, 20, 20, 20), ppu: 200f);
        // The scale is 100 / 200 = 0.5, which makes borders and centre 10 units each. That leaves
        // 80 by 40 units to fill, so the repeat is 8 by 4. Counting raw pixels would give a
        // smaller number.
        Assert.Equal(new Vector2(8, 4), mask.Parameters.tileRepeat);
    }

    [Fact]
    public void A_texture_source_spreads_its_uv_rectangle_and_a_missing_source_is_a_white_fill()
    {
        Texture2D texture = Texture(8, 8);
        SoftMask mask = Mask(100, 100);
        mask.Texture = texture;
        mask.TextureUVRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        SoftMask.SingleMaskParameters p = mask.Parameters;
        // The Rect is given as position and size but kept as two corners: 0.25 + 0.5 = 0.75 and
        // 0.5 + 0.25 = 0.75.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 0.75f), p.maskRectUV);
        Assert.Same(texture, p.ActiveTexture);
        Assert.Equal(new Vector4(0, 0, 100, 100), p.maskRect);
        Assert.Equal(SoftMask.BorderMode.Simple, p.borderMode);

        mask.Texture = null;
        Assert.Null(p.texture);
        // The texture field itself stays null and ActiveTexture supplies the white one. The UV
        // rectangle set earlier is dropped in favour of the full 0 to 1.
        Assert.Same(Graphic.WhiteTexture, p.ActiveTexture);
        Assert.Equal(new Vector4(0, 0, 1, 1), p.maskRectUV);

        mask.Sprite = null;
        Assert.Same(Graphic.WhiteTexture, p.ActiveTexture);
        Assert.Equal(new Vector4(0, 0, 1, 1), p.maskRectUV);
    }

    [Fact]
    public void World_to_mask_carries_root_canvas_points_into_the_mask_rectangle()
    {
        RectTransform parent = AddRect("Parent", m_fixture.CanvasRect, 300, 200, 400, 400);
        // A parent that is both offset and scaled makes a matrix that ignores either one fail the
        // round trip.
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        SoftMask mask = AddCentred("Mask", parent, 100, 100).SceneObject.Add<SoftMask>();
        mask.Sprite = null;
        Matrix4x4 m = mask.Parameters.worldToMask;
        // Takes the mask's lower left corner to world space and then into the root canvas's space,
        // which is the space the matrix expects its input in.
        Vector3 canvasCorner = m_fixture.CanvasRect.InverseTransformPoint(mask.Transform.TransformPoint(new Vector3(-50, -50, 0)));
        Vector3 back = Vector3.Transform(canvasCorner, m);
        // The corner has to return to its own local position. The tolerance allows for float
        // rounding over the three transforms.
        Assert.True(Vector3.Distance(new Vector3(-50, -50, 0), back) < 1e-3f, $"the mask's corner comes back as {back}");
    }
}
