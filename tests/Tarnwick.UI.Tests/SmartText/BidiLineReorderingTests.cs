using Tarnwick.UI.SmartText;
using static Tarnwick.UI.Tests.SmartText.Bidi;

namespace Tarnwick.UI.Tests.SmartText;

public class BidiLineReorderingTests
{
    // A line whose levels are given directly: digits, '-' for a removed character.
    private static BidiContext Line(string text, string levels)
    {
        Assert.Equal(text.Length, levels.Length);
        var context = BidiContext.Ensure(null, text.Length);
        text.CopyTo(0, context.Text, 0, text.Length);
        context.Length = text.Length;
        for (int i = 0; i < levels.Length; i++)
            context.EmbeddingLevels[i] = levels[i] == '-' ? (sbyte)-1 : (sbyte)(levels[i] - '0');
        return context;
    }

    private static string Order(BidiContext context, int start, int end, sbyte paragraphLevel, params int[] skipList)
    {
        var order = new List<(int, bool)> { (99, true) }; // the list is emptied first
        BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, start, end), paragraphLevel, skipList, order);
        return Bidi.Order(order);
    }

    public static TheoryData<string, string, sbyte, int[], string> Lines => new()
    {
        // text, levels, paragraph level, skip list, display order
        { "abc", "000", 0, [], "0f 1f 2f" },
        { "abc", "111", 1, [], "2t 1t 0t" },
        { "abc", "122", 0, [], "1f 2f 0t" },
        { "abcde", "01210", 0, [], "0f 3t 2f 1t 4f" },
        { "abcde", "12321", 1, [], "4t 1f 2t 3f 0t" },
        { "abcd", "2211", 1, [], "3t 2t 0f 1f" },
        { "abc", "000", 0, [1], "0f 1f" },                 // positions of the two remaining characters
        { "abc", "111", 1, [1], "1t 0t" },
        { "abc", "111", 1, [0, 1, 2], "" },
        // trailing whitespace and separators take the paragraph level
        { "ab ", "111", 0, [], "1t 0t 2f" },
        { "ab  ", "1111", 0, [], "1t 0t 2f 3f" },
        { "a b", "111", 0, [], "2t 1t 0t" },               // a space inside the line keeps its level
        { "ab\t", "111", 0, [], "1t 0t 2f" },
        { "a \tb", "1111", 0, [], "0t 1f 2f 3t" },         // a tab and the spaces before it
        { "ab\n", "111", 0, [], "1t 0t 2f" },
        { "ab ", "222", 1, [], "2t 0f 1f" },
        // removed characters are emitted where the walk meets them
        { "a?b", "1-1", 0, [], "2t 1t 0t" },
        { "?ab", "-11", 0, [], "0f 2t 1t" },
        { "ab?", "11-", 0, [], "2t 1t 0t" },
        { "a?b", "0-1", 0, [], "0f 1f 2t" },
        { "a?b", "2-2", 0, [], "0f 1f 2f" },               // inside a run reversed twice, it stays with the run
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Display_order_of_lines(string text, string levels, sbyte paragraphLevel, int[] skipList, string expected)
        => Assert.Equal(expected, Order(Line(text, levels), 0, text.Length, paragraphLevel, skipList));

    [Fact]
    public void A_line_inside_a_text_uses_its_own_range_and_skip_entries()
    {
        BidiContext context = Line("xxabcdxx", "00111100");
        // the skip list holds text indices; entries before the line are passed over
        Assert.Equal("2t 1t 0t", Order(context, 2, 6, 0, 0, 1, 4));
        Assert.Equal("3t 2t 1t 0t", Order(context, 2, 6, 0));
    }

    // Rule L2 the plain way: reverse every maximal run at or above each level from the highest down to 1.
    private static List<(int, bool)> ReferenceOrder(sbyte[] levels)
    {
        var order = Enumerable.Range(0, levels.Length).Select(i => (Position: i, Reversals: 0)).ToList();
        int highest = levels.Length == 0 ? 0 : levels.Max();
        for (int level = highest; level >= 1; level--)
        {
            int i = 0;
            while (i < order.Count)
            {
                if (levels[order[i].Position] < level)
                {
                    i++;
                    continue;
                }
                int j = i;
                while (j < order.Count && levels[order[j].Position] >= level)
                    j++;
                var run = order.GetRange(i, j - i);
                run.Reverse();
                for (int k = 0; k < run.Count; k++)
                    order[i + k] = (run[k].Position, run[k].Reversals + 1);
                i = j;
            }
        }
        return order.Select(e => (e.Position, e.Reversals % 2 == 1)).ToList();
    }

    [Fact]
    public void The_walk_gives_the_order_of_reversing_runs_level_by_level()
    {
        var random = new Random(4711);
        var order = new List<(int, bool)>();
        for (int round = 0; round < 2000; round++)
        {
            int length = random.Next(0, 24);
            int highest = random.Next(1, 5);
            var levels = new sbyte[length];
            for (int i = 0; i < length; i++)
                levels[i] = (sbyte)random.Next(0, highest + 1);
            BidiContext context = Line(new string('a', length), string.Concat(levels.Select(l => (char)('0' + l))));

            BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, 0, length), 0, [], order);

            List<(int, bool)> expected = ReferenceOrder(levels);
            Assert.True(expected.SequenceEqual(order), $"levels {string.Concat(levels)}: {Bidi.Order(order)}, expected {Bidi.Order(expected)}");
        }
    }
}
