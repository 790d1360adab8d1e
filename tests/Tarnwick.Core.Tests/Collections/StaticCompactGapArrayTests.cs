/*
 * Checks a table that maps sparse integer indices to items by keeping runs of consecutive indices
 * as spans over one packed buffer. A span prints as {first index, count, buffer position}, so an
 * index inside it is found at the buffer position plus its distance from the first index. Tables
 * are filled through a populator scope and read after the scope is disposed, or are given finished
 * spans and items through SetStoredData. Lookups are then compared with the indices that went in,
 * including the gaps and both ends.
 */
using Tarnwick.Core.Collections;

namespace Tarnwick.Core.Tests.Collections;

public class StaticCompactGapArrayTests
{
    /// <summary>
    /// Callers pass the indices in ascending order. Each item follows from its index, so a test can
    /// work out what to expect: 65 % 26 is 13, which gives 'n'.
    /// </summary>
    private static StaticCompactGapArray<char> Populate(params int[] indices)
    {
        var table = new StaticCompactGapArray<char>();
        using (var scope = table.GetPopulatorScope())
        {
            foreach (int index in indices)
                scope.AddItem(index, (char)('a' + index % 26));
        }
        return table;
    }

    private static string Spans(StaticCompactGapArray<char> table) =>
        string.Join(" ", table.Spans!.Select(s => s.ToString()));

    /// <summary>
    /// In the first case 65 to 67 form a run of three at buffer position 0. The gap at 68 and 69
    /// ends it, so 70 and 71 form a run of two at position 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 65, 66, 67, 70, 71 }, "{65, 3, 0} {70, 2, 3}")]
    [InlineData(new[] { 0, 1, 2 }, "{0, 3, 0}")]
    [InlineData(new[] { 0, 2 }, "{0, 1, 0} {2, 1, 1}")]
    [InlineData(new[] { 0 }, "{0, 1, 0}")]
    // An index 0 never extends a run, since nothing comes before it.
    [InlineData(new[] { 5, 6, 100, 65535 }, "{5, 2, 0} {100, 1, 2} {65535, 1, 3}")]
    public void Runs_are_packed_with_their_buffer_positions(int[] indices, string expected)
    {
        var table = Populate(indices);
        Assert.Equal(expected, Spans(table));
        Assert.Equal(indices.Length, table.Items!.Count);
        // Each span must begin where the counts before it end, so the buffer has no holes or
        // overlaps. For 5, 6, 100, 65535 the positions are 0, 2 and 3.
        int running = 0;
        foreach (var span in table.Spans!)
        {
            Assert.Equal(running, span.BufferIndex);
            running += span.Count;
        }
    }

    [Fact]
    public void Lookups_find_every_added_index_and_nothing_else()
    {
        int[] indices = { 65, 66, 67, 70, 71 };
        var table = Populate(indices);
        // Covers indices below the first run, in the gap and past the last run. The expected
        // letter is worked out only for present indices, so the negative ones never reach the
        // remainder.
        for (int index = -3; index < 80; index++)
        {
            bool present = indices.Contains(index);
            Assert.Equal(present, table.TryGetValue(index, out char item));
            if (present)
            {
                Assert.Equal((char)('a' + index % 26), item);
                Assert.Equal(item, table[index]);
            }
            else
            {
                Assert.Equal(default, item);
                Assert.Throws<IndexOutOfRangeException>(() => table[index]);
            }
        }
        // 66 is one past the start of the span at position 0, so it is item 1; 71 is one past the
        // start of the span at position 3, so it is item 4.
        Assert.Equal(table.Items![1], table[66]);
        Assert.Equal(table.Items![4], table[71]);
    }

    [Fact]
    public void A_large_sparse_table_matches_a_dictionary()
    {
        // The fixed seed makes the table the same on repeated runs, so a failure can be
        // reproduced.
        var random = new Random(1234);
        // Enumerates in ascending key order, which is the order the scope receives below.
        var expected = new SortedDictionary<int, char>();
        for (int index = 0; index < 65536; index++)
        {
            // long present runs and long gaps, as character tables have
            if (random.Next(8) < (index / 512 % 2 == 0 ? 7 : 1))
                expected[index] = (char)random.Next(32, 127);
        }
        var table = new StaticCompactGapArray<char>();
        using (var scope = table.GetPopulatorScope())
        {
            foreach (var pair in expected)
                scope.AddItem(pair.Key, pair.Value);
        }
        // Goes one step past both ends of the filled range, to -1 and 65536.
        for (int index = -1; index <= 65536; index++)
        {
            bool found = table.TryGetValue(index, out char item);
            Assert.Equal(expected.TryGetValue(index, out char want), found);
            // On a miss both sides give the default character, so this also checks what the table
            // leaves in the out value.
            Assert.Equal(want, item);
        }
    }

    [Fact]
    public void An_unpopulated_or_empty_table_finds_nothing()
    {
        var never = new StaticCompactGapArray<int>();
        Assert.Null(never.Spans);
        Assert.False(never.TryGetValue(0, out _));
        Assert.Throws<IndexOutOfRangeException>(() => never[0]);

        var empty = new StaticCompactGapArray<int>();
        // Opening and closing a scope without adding anything turns the null spans into empty
        // ones; lookups must cope with both states.
        empty.GetPopulatorScope().Dispose();
        Assert.Empty(empty.Spans!);
        Assert.Empty(empty.Items!);
        Assert.False(empty.TryGetValue(0, out _));
        Assert.Throws<IndexOutOfRangeException>(() => empty[0]);
    }

    [Fact]
    public void A_single_run_at_zero_misses_its_neighbours()
    {
        var table = Populate(0);
        Assert.True(table.TryGetValue(0, out _));
        Assert.False(table.TryGetValue(1, out _));
        Assert.False(table.TryGetValue(-1, out _));
        // The extreme values would reveal an index calculation that overflows and lands inside the
        // run.
        Assert.False(table.TryGetValue(int.MinValue, out _));
        Assert.False(table.TryGetValue(int.MaxValue, out _));
    }

    [Fact]
    public void Populating_again_replaces_the_whole_contents()
    {
        var table = Populate(1, 2, 3);
        using (var scope = table.GetPopulatorScope())
            scope.AddItem(10, 'z');
        Assert.False(table.TryGetValue(2, out _));
        Assert.Equal('z', table[10]);
    }

    [Fact]
    public void Stored_data_is_read_like_a_populated_table()
    {
        var table = new StaticCompactGapArray<string>();
        // 41 lies one past the start of the span at 40, so it reads item 0 + 1. 91 reads item 2.
        // 42 is just past the first span and must miss.
        table.SetStoredData(new[] { new StaticCompactArraySpan(40, 2, 0), new StaticCompactArraySpan(91, 1, 2) }, new[] { "(", ")", "[" });
        Assert.Equal(")", table[41]);
        Assert.Equal("[", table[91]);
        Assert.False(table.TryGetValue(42, out _));
    }
}
