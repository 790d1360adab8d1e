using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class OpacityMapTests
{
    // 70 x 6 texels (rows cross a 64-bit word), opaque but for a few texels, given bottom row first
    // as texture coordinates count them; the map is made from the pixels top row first, as uploaded
    private const int W = 70, H = 6;
    private static readonly (int X, int Y)[] s_clear = { (10, 1), (64, 4), (0, 5) };
    private static readonly (int X, int Y) s_halfAlpha = (40, 2);

    private static OpacityMap Map()
    {
        var topFirst = new Color32[W * H];
        Array.Fill(topFirst, new Color32(10, 20, 30, 255));
        foreach (var (x, y) in s_clear)
            topFirst[(H - 1 - y) * W + x] = new Color32(10, 20, 30, 0);
        topFirst[(H - 1 - s_halfAlpha.Y) * W + s_halfAlpha.X] = new Color32(10, 20, 30, 254);
        return OpacityMap.FromTopFirst(topFirst, W, H);
    }

    private static Vector2 Texel(float x, float y) => new(x / W, y / H);

    public static TheoryData<string, float, float, float, float, bool> Rects => new()
    {
        // texel rectangles [x0, x1) x [y0, y1); one texel around them is sampled too, across an edge
        // from the opposite edge (textures repeat)
        { "opaque, away from every clear texel", 20, 2, 30, 4, true },
        { "opaque across the word boundary", 50, 0, 62, 3, true },
        { "opaque up to the texture's right edge, and the left edge it wraps to", 66, 1, 70, 3, true },
        { "the right edge wraps to a clear texel of the left edge", 66, 4, 70, 5, false },
        { "the bottom edge wraps to a clear texel of the top row", 1, 0, 3, 2, false },
        { "the bottom edge wraps to an opaque part of the top row", 20, 0, 30, 2, true },
        { "a clear texel inside", 8, 0, 12, 3, false },
        { "a clear texel only in the sampled margin (left)", 11, 0, 20, 3, false },
        { "a clear texel only in the sampled margin (right)", 2, 0, 9, 3, false },
        { "a clear texel in the second word, in the margin above", 60, 0, 68, 4, false },
        { "alpha 254 is not opaque", 38, 1, 42, 3, false },
        { "the top row's clear texel at the left edge", 0, 4, 5, 6, false },
        { "the whole texture", 0, 0, 70, 6, false },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rectangle_is_opaque_only_when_every_texel_it_can_sample_is(string what, float x0, float y0, float x1, float y1, bool expected)
    {
        OpacityMap map = Map();
        Assert.True(expected == map.IsOpaque(Texel(x0, y0), Texel(x1, y1)), what);
        // a mirrored quad gives its coordinates the other way round: the same texels
        Assert.True(expected == map.IsOpaque(Texel(x1, y1), Texel(x0, y0)), what + ", mirrored");
    }

    [Theory]
    [InlineData(-0.5f, 0.1f, 0.2f, 0.3f)]
    [InlineData(0.1f, 0.1f, 1.5f, 0.3f)]
    [InlineData(0.1f, float.NaN, 0.2f, 0.3f)]
    public void Coordinates_outside_the_texture_are_never_opaque(float u0, float v0, float u1, float v1)
    {
        var topFirst = new Color32[W * H];
        Array.Fill(topFirst, new Color32(1, 2, 3, 255));
        Assert.False(OpacityMap.FromTopFirst(topFirst, W, H).IsOpaque(new Vector2(u0, v0), new Vector2(u1, v1)));
    }
}

public class OpacityMapVisibleTexelsTests
{
    // 100 x 40 texels, clear but for a block at x 30..49, y 10..19 (texture coordinates, bottom row
    // first) and one faint texel (alpha 1) at (80, 30); the map is made from the pixels top row first
    private const int W = 100, H = 40;

    private static OpacityMap Map(bool edgeTexel = false)
    {
        var topFirst = new Color32[W * H];
        void Set(int x, int y, byte a) => topFirst[(H - 1 - y) * W + x] = new Color32(200, 100, 50, a);
        for (int y = 10; y < 20; y++)
            for (int x = 30; x < 50; x++)
                Set(x, y, 255);
        Set(80, 30, 1);
        if (edgeTexel)
            Set(W - 1, 12, 9);
        return OpacityMap.FromTopFirst(topFirst, W, H);
    }

    private static Vector2 Texel(float x, float y) => new(x / W, y / H);

    public static TheoryData<string, int, int, int, int, bool, RectInt> Rects => new()
    {
        // texel rectangles [x0, x1) x [y0, y1) asked for, and the texels that show widened by two
        { "the block with a margin of clear texels around", 20, 2, 60, 30, false, new RectInt(28, 8, 24, 14) },
        { "a rectangle cutting through the block keeps its own sides", 35, 12, 45, 18, false, new RectInt(35, 12, 10, 6) },
        { "a faint texel shows too", 70, 25, 90, 35, false, new RectInt(78, 28, 5, 5) },
        { "nothing shows", 55, 0, 75, 8, false, new RectInt(55, 0, 0, 0) },
        { "on the left edge, the opposite edge clear: cut", 0, 0, 60, 40, false, new RectInt(28, 8, 24, 14) },
        { "on the left edge, the opposite edge showing: the left side stays", 0, 0, 60, 40, true, new RectInt(0, 8, 52, 14) },
        { "nothing inside shows but the opposite edge does: all of it stays", 0, 0, 20, 30, true, new RectInt(0, 0, 20, 30) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void The_texels_that_show_bound_the_cut(string what, int x0, int y0, int x1, int y1, bool edgeTexel, RectInt expected)
    {
        OpacityMap map = Map(edgeTexel);
        Assert.True(map.VisibleTexels(Texel(x0, y0), Texel(x1, y1), out RectInt texels), what);
        Assert.True(expected.Width == 0 ? texels.Width == 0 : expected == texels, $"{what}: expected {expected}, got {texels}");
        // a mirrored quad gives its coordinates the other way round: the same texels
        Assert.True(map.VisibleTexels(Texel(x1, y1), Texel(x0, y0), out RectInt mirrored));
        Assert.Equal(texels, mirrored);
    }

    [Theory]
    [InlineData(-0.5f, 0.1f, 0.2f, 0.3f)]
    [InlineData(0.1f, float.NaN, 0.2f, 0.3f)]
    public void Coordinates_outside_the_texture_are_not_cut(float u0, float v0, float u1, float v1) =>
        Assert.False(Map().VisibleTexels(new Vector2(u0, v0), new Vector2(u1, v1), out _));
}
