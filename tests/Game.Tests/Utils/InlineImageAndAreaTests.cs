/*
 * Checks two presentation helpers: an image set that is indexed by position and looked up by key,
 * and a canvas area that yields random points around its own position. The area draws from a
 * replaceable random source, so a stub that returns only range ends turns its random result into
 * exact coordinates.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using KIV.UI;
using Tarnwick.UI.SmartText;

namespace Game.Tests.Utils;

public class InlineImageAndAreaTests
{
    [Fact]
    public void The_first_entry_of_a_key_wins_while_every_entry_gets_its_index()
    {
        var set = new KIVInlineImageSet
        {
            m_InlineImageList =
            [
                new AInlineImageSet.InlineImageInfo { Key = "coin" },
                new AInlineImageSet.InlineImageInfo { Key = "" },
                new AInlineImageSet.InlineImageInfo { Key = "coin" },
                new AInlineImageSet.InlineImageInfo { Key = "gem" },
            ],
        };
        // Index 0 and index 2 share the key "coin", and the lookup must give back the first object
        // itself.
        Assert.Same(set[0], set.GetByKey("coin"));
        Assert.Same(set[3], set.GetByKey("gem"));
        Assert.Null(set.GetByKey("ruby"));
        Assert.Null(set.GetByKey(null));
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, set.Count).Select(i => set[i].Index));
        // Four entries leave two keys: the repeated "coin" is folded into one and the empty key is
        // not entered.
        Assert.Equal(["coin", "gem"], set.InlineImageDict.Keys.Order());
    }

    /// <summary>Gives the low end, then the high end of each range asked for.</summary>
    private sealed class EndsSource(bool high) : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float minInclusive, float maxInclusive) => high ? maxInclusive : minInclusive;
        public float Value => high ? 1f : 0f;
        public void InitState(int seed) { }
    }

    [Theory]
    [InlineData(false, 10 - 3, 20 - 4)]
    [InlineData(true, 10 + 5, 20 + 6)]
    public void Random_points_reach_both_ends_of_each_range_around_the_position(bool high, float x, float y)
    {
        using var rig = new LogRig();
        KIVCanvasArea area = null!;
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            area = new SceneObject("Crumbs").Add<KIVCanvasArea>();
            area.Transform.Position = new Vector3(10, 20, 7);
            return Task.CompletedTask;
        }));
        // With the position at (10, 20), these margins span x 7 to 15 and y 16 to 26, while z
        // stays at 7.
        area.SetBounds(top: 6, bottom: 4, left: 3, right: 5);
        area.Random = new EndsSource(high);
        Assert.Equal(new Vector3(x, y, 7), area.GetRandomPointInArea());
    }
}
