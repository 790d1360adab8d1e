/*
 * Checks the mesh of a nine-slice image that is cut off at a fill line. Each test places bars on a
 * headless canvas, steps the host so the mesh is rebuilt, and compares the distinct vertex
 * coordinates and the number of vertices with values worked out from a 30 x 30 sprite with
 * 10-pixel borders. Further tests cover clamping and dirty marks of the setters and the rejection
 * of hits beyond the line. The last one follows an image through the static list of images that
 * wait for their atlas.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>The filled nine-slice image: cells cut at the fill line per direction, hit tests, setters, the atlas wait.</summary>
public sealed class SlicedFilledImageTests : IDisposable
{
    private readonly MaskFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// The bar has its pivot and its lower-left corner at 0, so mesh coordinates read directly as
    /// distances from its left and bottom edges. The amount goes through the property, so values
    /// outside 0 to 1 are clamped here as well.
    /// </summary>
    private ImageSlicedFilled Bar(float w, float h, Sprite? sprite, ImageSlicedFilled.FillDirection direction, float amount)
    {
        ImageSlicedFilled image = AddGraphic<ImageSlicedFilled>("Bar", m_fixture.CanvasRect, 0, 0, w, h);
        image.sprite = sprite;
        image.fillDirection = direction;
        image.fillAmount = amount;
        return image;
    }

    private Vector3[] Vertices(ImageSlicedFilled image)
    {
        // The mesh is built during the step, so a property set after this call shows up only at
        // the next one.
        m_fixture.Host.Step();
        return image.CanvasRenderer.Mesh.Positions.ToArray();
    }

    /// <summary>
    /// Rounding to three decimals merges coordinates that differ by float error alone. Sorting
    /// makes the result independent of the order in which cells are written.
    /// </summary>
    private static float[] Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v, 3)).Distinct().Order().ToArray();

    /// <summary>30 x 30 with 10-pixel borders: on a 100-long bar the borders end at 10 % and 90 %.</summary>
    private static Sprite Frame(Vector4? border = null) => SpriteOf(30, 30, border ?? new Vector4(10, 10, 10, 10));

    /// <summary>
    /// For Right at 0.5 the line is at 50: the left column 0..10 is whole, the centre 10..90 ends
    /// at 50 and the right column starts beyond it, so 2 columns of 3 rows give 6 quads. For Left
    /// at 0.05 the line is at 95, inside the right column, which leaves 3 quads.
    /// </summary>
    [Theory]
    [InlineData((int)ImageSlicedFilled.FillDirection.Right, 0.5f, new[] { 0f, 10f, 50f }, 6)]     // left cells whole, centre cut at half, right cells not drawn
    [InlineData((int)ImageSlicedFilled.FillDirection.Left, 0.25f, new[] { 75f, 90f, 100f }, 6)]   // a quarter of the length from the right edge
    [InlineData((int)ImageSlicedFilled.FillDirection.Right, 1f, new[] { 0f, 10f, 90f, 100f }, 9)]
    [InlineData((int)ImageSlicedFilled.FillDirection.Right, 0.95f, new[] { 0f, 10f, 90f, 95f }, 9)]
    [InlineData((int)ImageSlicedFilled.FillDirection.Left, 0.05f, new[] { 95f, 100f }, 3)]
    public void Horizontal_fills_cut_each_cell_at_the_fill_line(int direction, float amount, float[] columns, int quads)
    {
        ImageSlicedFilled bar = Bar(100, 30, Frame(), (ImageSlicedFilled.FillDirection)direction, amount);
        Vector3[] v = Vertices(bar);
        Assert.Equal(columns, Distinct(v.Select(p => p.X)));
        // Cells share no vertices, so each quad counts four.
        Assert.Equal(quads * 4, v.Length);
        // A horizontal fill must leave the rows alone: the height of 30 splits into 10, 10 and 10.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, Distinct(v.Select(p => p.Y)));
    }

    /// <summary>
    /// Up measures from the bottom edge and Down from the top, so Down at 0.25 keeps 75..100: the
    /// upper border whole and a strip of the centre.
    /// </summary>
    [Theory]
    [InlineData((int)ImageSlicedFilled.FillDirection.Up, 0.5f, new[] { 0f, 10f, 50f })]
    [InlineData((int)ImageSlicedFilled.FillDirection.Down, 0.25f, new[] { 75f, 90f, 100f })]
    public void Vertical_fills_cut_the_rows(int direction, float amount, float[] rows)
    {
        ImageSlicedFilled bar = Bar(30, 100, Frame(), (ImageSlicedFilled.FillDirection)direction, amount);
        Vector3[] v = Vertices(bar);
        Assert.Equal(rows, Distinct(v.Select(p => p.Y)));
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, Distinct(v.Select(p => p.X)));
    }

    [Fact]
    public void The_cut_carries_the_texture_coordinates_with_it()
    {
        ImageSlicedFilled bar = Bar(100, 30, Frame(), ImageSlicedFilled.FillDirection.Right, 0.5f);
        // Called for its step alone, which builds the mesh whose texture coordinates are read
        // next.
        Vertices(bar);
        // The right column lies beyond the line, so the coordinates 2/3 and 1 must not appear.
        float[] us = Distinct(bar.CanvasRenderer.Mesh.GetUVs(0).ToArray().Select(u => u.X));
        // the centre cell spans u 1/3..2/3 over 10..90; cut at 50 it ends halfway
        Assert.Equal(Distinct(new[] { 0f, 1 / 3f, 0.5f }), us);
    }

    [Fact]
    public void Nothing_is_drawn_below_the_smallest_fill_amount()
    {
        ImageSlicedFilled bar = Bar(100, 30, Frame(), ImageSlicedFilled.FillDirection.Right, 0.0005f);
        Assert.Empty(Vertices(bar));
        // The limit itself counts as enough: 0.001 draws, 0.0005 does not.
        bar.fillAmount = 0.001f;
        Assert.NotEmpty(Vertices(bar));
    }

    [Fact]
    public void A_zero_length_cell_reached_by_the_fill_is_drawn_whole()
    {
        // no left border: the left column has no length and its span starts at 0
        ImageSlicedFilled bar = Bar(100, 30, Frame(new Vector4(0, 10, 10, 10)), ImageSlicedFilled.FillDirection.Right, 0.5f);
        Vector3[] v = Vertices(bar);
        // The left column is still written as three quads of no width, next to the three cut
        // centre cells. That gives 6 quads but just two distinct x values, 0 and 50.
        Assert.Equal(6 * 4, v.Length);
        Assert.Equal(new[] { 0f, 50f }, Distinct(v.Select(p => p.X)));
    }

    [Fact]
    public void A_centre_left_out_is_not_drawn_and_a_borderless_sprite_fills_one_quad()
    {
        ImageSlicedFilled bar = Bar(100, 30, Frame(), ImageSlicedFilled.FillDirection.Right, 1f);
        bar.fillCenter = false;
        // A full fill has nine cells, and leaving out the centre gives eight.
        Assert.Equal(8 * 4, Vertices(bar).Length);

        ImageSlicedFilled plain = Bar(100, 30, SpriteOf(20, 20), ImageSlicedFilled.FillDirection.Up, 0.5f);
        Vector3[] v = Vertices(plain);
        Assert.Equal(4, v.Length);
        // Without borders there is one cell, as high as the bar, so half of 30 puts the cut at 15.
        Assert.Equal(new[] { 0f, 15f }, Distinct(v.Select(p => p.Y)));
    }

    [Fact]
    public void Setters_clamp_and_mark_only_on_change()
    {
        ImageSlicedFilled bar = Bar(100, 30, Frame(), ImageSlicedFilled.FillDirection.Right, 1.7f);
        Assert.Equal(1f, bar.fillAmount);
        bar.fillAmount = -2f;
        Assert.Equal(0f, bar.fillAmount);
        // The multiplier is raised to 0.01 and so can't be zero, which matters because sizes are
        // divided by the pixels per unit.
        bar.pixelsPerUnitMultiplier = 0f;
        Assert.Equal(0.01f, bar.pixelsPerUnitMultiplier);
        // The step clears the dirty mark, so the next checks show which setters raise it again.
        // The amount and the direction are set to the values they already have.
        m_fixture.Host.Step();
        bar.fillAmount = 0f;
        bar.fillDirection = ImageSlicedFilled.FillDirection.Right;
        Assert.False(bar.IsVerticesDirty);
        bar.fillCenter = false;
        Assert.True(bar.IsVerticesDirty);

        bar.pixelsPerUnitMultiplier = 2f;
        // The sprite has 100 pixels per unit, as does the canvas, so their ratio is 1 and the
        // multiplier alone gives 2.
        Assert.Equal(2f, bar.pixelsPerUnit);
        Assert.Equal(10f, bar.PreferredWidth); // border sums 20 pixels at 2 per unit
    }

    /// <summary>
    /// The bar is 100 by 100 and half filled, so the line is at 50 on the fill axis. A point at 25
    /// is inside for Right and Up, and outside for Left and Down, which cover 50..100.
    /// </summary>
    [Theory]
    [InlineData((int)ImageSlicedFilled.FillDirection.Right, 25f, 50f, true)]
    [InlineData((int)ImageSlicedFilled.FillDirection.Right, 75f, 50f, false)] // an opaque pixel beyond the fill line
    [InlineData((int)ImageSlicedFilled.FillDirection.Left, 25f, 50f, false)]
    [InlineData((int)ImageSlicedFilled.FillDirection.Left, 75f, 50f, true)]
    [InlineData((int)ImageSlicedFilled.FillDirection.Up, 50f, 25f, true)]
    [InlineData((int)ImageSlicedFilled.FillDirection.Down, 50f, 25f, false)]
    public void Hits_beyond_the_fill_are_rejected(int direction, float x, float y, bool hit)
    {
        // The sprite is opaque throughout, so the alpha threshold set below can't reject a point.
        // A miss can come only from the fill line.
        ImageSlicedFilled bar = Bar(100, 100, SpriteOf(20, 20), (ImageSlicedFilled.FillDirection)direction, 0.5f);
        bar.alphaHitTestMinimumThreshold = 0.5f;
        m_fixture.Host.Step();
        Vector3 screen = bar.Transform.TransformPoint(new Vector3(x, y, 0));
        Assert.Equal(hit, bar.IsRaycastLocationValid(new Vector2(screen.X, screen.Y), null));
    }

    [Fact]
    public void An_image_waiting_for_its_atlas_rebuilds_when_it_is_registered()
    {
        Texture2D unloaded = Texture(32, 32, name: "Bars atlas");
        Sprite waiting = Sprite.CreatePacked(unloaded, new Rect(0, 0, 30, 30), Vector2.Zero, new Vector2(30, 30), new Vector2(0.5f, 0.5f),
            border: new Vector4(10, 10, 10, 10), atlasName: "Bars");
        // The texture has to be gone before the sprite is assigned, since the image is expected to
        // be tracked straight after that, before a step has run.
        unloaded.Destroy(); // not loaded yet: no texture to draw
        ImageSlicedFilled bar = Bar(100, 30, waiting, ImageSlicedFilled.FillDirection.Right, 1f);
        ImageSlicedFilled other = Bar(100, 30, Frame(), ImageSlicedFilled.FillDirection.Right, 1f);
        Assert.True(bar.IsTracked);
        Assert.False(other.IsTracked);
        // The step clears the dirty marks, so the mark found further down must come from
        // registering the atlas.
        m_fixture.Host.Step();

        // An atlas of another name must leave the image waiting. Just the one named in the sprite,
        // "Bars", takes it off the list and marks it for a rebuild.
        SpriteAtlasManager.Register(new SpriteAtlas("Elsewhere", Texture(4, 4), []));
        Assert.True(bar.IsTracked);
        SpriteAtlasManager.Register(new SpriteAtlas("Bars", Texture(32, 32), []));
        Assert.False(bar.IsTracked);
        Assert.True(bar.IsVerticesDirty);
        Assert.DoesNotContain(bar, ImageSlicedFilled.TrackedTexturelessImages);

        // disabling a tracked image takes it off the list
        ImageSlicedFilled again = Bar(100, 30, waiting, ImageSlicedFilled.FillDirection.Right, 1f);
        // The same sprite still counts as having no texture, so a new image that uses it is
        // tracked although the atlas is registered by now.
        Assert.Contains(again, ImageSlicedFilled.TrackedTexturelessImages);
        again.Enabled = false;
        Assert.DoesNotContain(again, ImageSlicedFilled.TrackedTexturelessImages);
        Assert.False(again.IsTracked);
    }
}
