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
