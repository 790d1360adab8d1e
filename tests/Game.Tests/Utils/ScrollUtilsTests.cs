using System.Numerics;
using Engine.Rendering;
using KIV;
using static KIV.ScrollUtils;

namespace Game.Tests.Utils;

public class ScrollUtilsTests
{
    // alignments as numbers: 0 start, 1 middle, 2 end; a 200 x 200 view over content 1000 wide (pivot left) and 1000 high (pivot top)
    private static readonly Rect View = new(-100, -100, 200, 200);
    private static readonly Rect Content = new(0, -1000, 1000, 1000);

    public static TheoryData<float, float, int, int, float, float> Cases => new()
    {
        // a child at the far right end, shown at the end: all the way across
        { 950, -500, 1, 2, 1f, 0.5f },
        // a child before the start clamps to 0
        { -100, -500, 1, 0, 0f, 0.5f },
        // middles of the content sit half way on both axes
        { 500, -500, 1, 1, 0.5f, 0.5f },
        // the topmost child at the start of the vertical axis is at 1, the bottom one at its end is at 0
        { 50, -50, 0, 0, 0f, 1f },
        { 50, -950, 2, 0, 0f, 0f },
        // an alignment outside the three uses the content's own offset, clamped
        { 500, -500, 9, 9, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scroll_positions_follow_the_alignment_and_stay_in_range(float cx, float cy, int vertical, int horizontal, float x, float y)
    {
        Vector2 position = GetNormalisedPosition(View, Content, new Vector2(cx, cy), new Vector2(50, 50), (TargetAlignment)vertical, (TargetAlignment)horizontal);
        Assert.Equal(x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
    }

    [Fact]
    public void Content_no_larger_than_the_view_stays_at_the_start()
    {
        Vector2 position = GetNormalisedPosition(View, new Rect(0, -200, 200, 200), new Vector2(100, -100), new Vector2(50, 50), TargetAlignment.End, TargetAlignment.End);
        Assert.Equal(Vector2.Zero, position);
    }
}
