/*
 * Pins down how the list helpers use the engine's shared random source: how many draws they make,
 * with which bounds, and what each draw does to the list. A RecordingRandom takes the place of the
 * shared source for the length of a using block, answers with scripted indices and records each
 * requested range. Because that source is global, the class belongs to a collection that does not
 * run in parallel with others. Changing the number or order of draws would change seeded results,
 * and these tests would show it.
 */
namespace Tarnwick.Core.Tests.Utils;

[Collection(nameof(SharedRandomCollection))]
public class ListUtilsRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_item_draws_nothing(int count)
    {
        // An unscripted draw does not throw but answers with its lower bound, so the check that
        // Draws is empty is what catches a needless draw.
        using var random = new RecordingRandom();
        var list = Enumerable.Range(0, count).ToList();

        ListUtils.Shuffle(list);

        Assert.Empty(random.Draws);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    [Fact]
    public void Shuffle_draws_once_per_position_from_the_back()
    {
        using var random = new RecordingRandom(1, 3, 0, 0);
        var list = new List<char> { 'a', 'b', 'c', 'd', 'e' };

        ListUtils.Shuffle(list);

        Assert.Equal([(0, 5), (0, 4), (0, 3), (0, 2)], random.Draws);
        // 1<->4: a e c d b; 3<->3; 0<->2: c e a d b; 0<->1: e c a d b
        Assert.Equal("ecadb", new string(list.ToArray()));
    }

    [Fact]
    public void ShuffleForN_draws_once_per_front_position_up_to_the_count()
    {
        // Draw 3 swaps positions 0 and 3, giving d b c a; draw 1 then swaps position 1 with
        // itself.
        using (var random = new RecordingRandom(3, 1))
        {
            var list = new List<char> { 'a', 'b', 'c', 'd' };
            ListUtils.ShuffleForN(list, 2);
            Assert.Equal([(0, 4), (1, 4)], random.Draws);
            Assert.Equal("dbca", new string(list.ToArray()));
        }
        // A count of 10 is cut to the four items present. The last position still draws, from the
        // one-value range 3 to 4.
        using (var random = new RecordingRandom(2, 3, 3, 3))
        {
            var list = new List<char> { 'a', 'b', 'c', 'd' };
            ListUtils.ShuffleForN(list, 10);
            Assert.Equal([(0, 4), (1, 4), (2, 4), (3, 4)], random.Draws);
            // 0<->2: c b a d; 1<->3: c d a b; 2<->3: c d b a; 3<->3
            Assert.Equal("cdba", new string(list.ToArray()));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void ShuffleForN_of_no_items_changes_nothing(int n)
    {
        using var random = new RecordingRandom();
        var list = new List<int> { 1, 2, 3 };

        ListUtils.ShuffleForN(list, n);

        Assert.Empty(random.Draws);
        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void Random_picks_of_empty_lists_give_default_without_drawing()
    {
        using var random = new RecordingRandom();

        Assert.Null(ListUtils.RandomItem(new List<string>()));
        Assert.Equal(0, ListUtils.RandomItem(Array.Empty<int>()));
        Assert.Null(ListUtils.RandomAndRemove(new List<string>()));
        // A start index equal to the length leaves an empty range, which gives null just as an
        // empty array does.
        Assert.Null(ListUtils.RandomItem((Array)new[] { 1, 2, 3 }, 3));
        Assert.Null(ListUtils.RandomItem((Array)Array.Empty<int>()));
        Assert.Empty(random.Draws);
    }

    [Fact]
    public void Random_picks_draw_one_index_in_range()
    {
        using var random = new RecordingRandom(2, 1, 2, 1);
        var list = new List<char> { 'a', 'b', 'c', 'd' };

        Assert.Equal('c', ListUtils.RandomItem(list));
        Assert.Equal('b', ListUtils.RandomItem(list.ToArray()));
        // The start index becomes the lower bound, so the draw covers indices 1 and 2, and the
        // scripted 2 picks c.
        Assert.Equal('c', ListUtils.RandomItem((Array)new[] { 'a', 'b', 'c' }, 1));
        Assert.Equal('b', ListUtils.RandomAndRemove(list));

        Assert.Equal([(0, 4), (0, 4), (1, 3), (0, 4)], random.Draws);
        Assert.Equal("adc", new string(list.ToArray()));   // the last item filled the hole
    }

    [Fact]
    public void A_negative_start_index_is_refused()
    {
        using var random = new RecordingRandom();
        Assert.Throws<ArgumentOutOfRangeException>(() => ListUtils.RandomItem((Array)new[] { 1 }, -1));
    }
}
