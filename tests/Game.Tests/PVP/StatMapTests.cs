using KIV;

namespace Game.Tests.PVP;

/// <summary>A stat card's map: the order slots were first set, overwrites in place, copies that stand alone, and more slots than it holds inline.</summary>
public sealed class StatMapTests
{
    private static string Text(StatMap map) => string.Join(" ", map.Select(p => (int)p.Key + "=" + p.Value));

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, "3=30 1=10 2=20")]
    [InlineData(new[] { 2, 2, 1 }, "2=20 1=10")]
    [InlineData(new[] { 1, 2, 3, 0, 7, 9, 7 }, "1=10 2=20 3=30 0=0 7=70 9=90")] // past the inline slots
    public void Slots_keep_the_order_they_were_first_set_in(int[] keys, string expected)
    {
        var map = new StatMap();
        foreach (int key in keys)
            map[(PVPStatType)key] = key * 10;

        Assert.Equal(expected, Text(map));
        Assert.Equal(keys.Distinct().Count(), map.Count);
        Assert.Equal(keys.Distinct().Select(k => (PVPStatType)k), map.Keys);
        Assert.Equal(keys.Distinct().Select(k => k * 10), map.Values);
    }

    [Fact]
    public void Overwrites_stay_in_place_copies_stand_alone_and_a_missing_slot_throws()
    {
        var map = new StatMap();
        for (int key = 1; key <= 6; key++)
            map[(PVPStatType)key] = key;
        var copy = new StatMap(map);

        map[PVPStatType.B] = 20;
        map[(PVPStatType)6] = 60;
        Assert.False(map.TryAdd(PVPStatType.A, 99));

        Assert.Equal("1=1 2=20 3=3 4=4 5=5 6=60", Text(map));
        Assert.Equal("1=1 2=2 3=3 4=4 5=5 6=6", Text(copy));
        Assert.True(map.AllWithin(1, 60));
        Assert.False(map.AllWithin(1, 59));

        map.Clear();
        Assert.Empty(map);
        Assert.False(map.TryGetValue(PVPStatType.A, out _));
        Assert.Throws<KeyNotFoundException>(() => map[PVPStatType.A]);
        Assert.True(map.TryAdd(PVPStatType.C, 3));
        Assert.Equal("3=3", Text(map));

        copy.CopyFrom(map);
        Assert.Equal("3=3", Text(copy));
    }
}
