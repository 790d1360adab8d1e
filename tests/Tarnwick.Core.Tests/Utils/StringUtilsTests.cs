/*
 * Checks the string helpers: formatting through a pool of shared builders, thousand separators,
 * hex decoding and character searches. The pool is a first-in, first-out queue that outlives each
 * test, so tests that need to know its content first drain it into a list and push the builders
 * back in a finally block. The remaining tests are plain input and output comparisons.
 */
using System.Globalization;
using System.Text;

namespace Tarnwick.Core.Tests.Utils;

/// <summary>The builder pool is process-wide, so the tests that count it run one at a time.</summary>
[Collection(nameof(StringBuilderPoolCollection))]
public class StringUtilsTests
{
    [Fact]
    public void Format_returns_its_builder_to_the_pool_cleared()
    {
        Assert.Equal("1-2", StringUtils.Format("{0}-{1}", 1, 2));

        StringBuilder builder = StringUtils.Pop();
        Assert.Equal(0, builder.Length);
        // Gives the borrowed builder back, so this test doesn't shrink the pool for the tests that
        // follow.
        StringUtils.Push(builder);
    }

    [Fact]
    public void A_failing_format_still_returns_the_builder_and_the_error_reaches_the_caller()
    {
        // the pool hands out first in, first out: drain it to know which builder a call takes
        var drained = new List<StringBuilder>();
        while (StringUtils.PooledCount > 0)
            drained.Add(StringUtils.Pop());
        try
        {
            // Index 3 has no argument, and the format fails only after two valid items, so the
            // builder may already hold text when the error is raised.
            Assert.Throws<FormatException>(() => StringUtils.Format("{0}{1}{3}", "a", "b"));
            Assert.Throws<FormatException>(() => StringUtils.Format("{0", "a"));
            // The first call finds the pool empty and makes a builder, and the second reuses it. A
            // count of 0 would mean a failing call kept its builder, and 2 that the second call
            // did not take the returned one.
            Assert.Equal(1, StringUtils.PooledCount);
            StringBuilder returned = StringUtils.Pop();
            Assert.Equal(0, returned.Length);
            StringUtils.Push(returned);
        }
        finally
        {
            // Runs even when an assertion fails, and pushes in the order drained, so the old
            // builders keep their order in the queue.
            foreach (var builder in drained)
                StringUtils.Push(builder);
        }
    }

    [Fact]
    public void Push_clears_and_queues_at_the_back_and_ignores_null()
    {
        var drained = new List<StringBuilder>();
        while (StringUtils.PooledCount > 0)
            drained.Add(StringUtils.Pop());
        try
        {
            // Starts with text and a known capacity, to show that pushing removes the text but
            // keeps the buffer for reuse.
            var first = new StringBuilder("left over", 64);
            var second = new StringBuilder();
            StringUtils.Push(first);
            StringUtils.Push(null);
            StringUtils.Push(second);

            Assert.Equal(2, StringUtils.PooledCount);
            StringBuilder popped = StringUtils.Pop();
            Assert.Same(first, popped);
            Assert.Equal(0, popped.Length);
            Assert.True(popped.Capacity >= 64);
            Assert.Same(second, StringUtils.Pop());
            Assert.NotNull(StringUtils.Pop());   // an empty pool makes a new builder
        }
        finally
        {
            foreach (var builder in drained)
                StringUtils.Push(builder);
        }
    }

    [Fact]
    public void A_scope_borrows_at_first_use_only_and_returns_once()
    {
        // The pool may hold any number of builders by now, so the later counts are compared with
        // this one and not with fixed numbers.
        int before = StringUtils.PooledCount;
        var unused = new SharedStringBuilderScope();
        unused.Dispose();
        Assert.Equal(before, StringUtils.PooledCount);

        var scope = new SharedStringBuilderScope();
        scope.Builder.Append("ab");
        // Reading the property again must give the builder already borrowed, or the appended text
        // would be split between builders.
        Assert.Same(scope.Builder, scope.Builder);
        Assert.Equal("ab", scope.ToString());
        scope.Dispose();
        scope.Dispose();
        // With 0 builders before, the scope makes one and leaves 1 behind. With 3 before, it
        // borrows one and brings the count back to 3. A second Dispose that pushed again would
        // give one too many.
        Assert.Equal(Math.Max(before, 1), StringUtils.PooledCount);
    }

    /// <summary>
    /// In the second row the doubled braces come out as literal braces, and 1.5 already fills the
    /// width of 3, so no padding appears before the bar.
    /// </summary>
    [Theory]
    [InlineData("{0:0.0}|{1}|{2:N0}", "1.5|x|1,234")]
    [InlineData("{{0}} {0,-3}|", "{0} 1.5|")]
    public void Format_uses_the_invariant_culture(string format, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // French writes 1.5 with a decimal comma and doesn't group thousands with a comma, so
            // a format that followed the current culture would fail both rows.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(expected, StringUtils.Format(format, 1.5, "x", 1234));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Format_takes_an_array_of_any_length()
        => Assert.Equal("abcde", StringUtils.Format("{0}{1}{2}{3}{4}", "a", "b", "c", "d", "e"));

    /// <summary>
    /// The smallest long has no positive counterpart, so code that negated the value before
    /// grouping its digits would overflow on the last row.
    /// </summary>
    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1234567L, "-1,234,567")]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Thousand_separators_of_whole_numbers(long value, string expected)
        => Assert.Equal(expected, StringUtils.FormatThousandSeperator(value));

    [Theory]
    [InlineData(1234.4f, "1,234")]
    [InlineData(-1234.6f, "-1,235")]
    [InlineData(0f, "0")]
    public void Thousand_separators_of_floats_round_to_whole_numbers(float value, string expected)
        => Assert.Equal(expected, StringUtils.FormatThousandSeperator(value));

    [Theory]
    [InlineData("0aFF", new byte[] { 0x0A, 0xFF })]
    [InlineData("", new byte[0])]
    [InlineData("00ff7F", new byte[] { 0x00, 0xFF, 0x7F })]
    public void Hex_text_decodes_two_characters_per_byte(string hex, byte[] expected)
        => Assert.Equal(expected, StringUtils.HexToByteArray(hex));

    [Theory]
    [InlineData("0aF")]
    [InlineData("a")]
    public void Hex_text_of_odd_length_is_an_argument_error(string hex)
        => Assert.Throws<ArgumentException>(() => StringUtils.HexToByteArray(hex));

    /// <summary>
    /// These texts have even length, so they pass the length rule and fail on their content. The
    /// row with a leading space matters because .NET's usual hex number style accepts leading white
    /// space.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("0x10")]
    [InlineData("-1")]
    [InlineData(" 1")]
    public void Hex_pairs_that_are_not_hexadecimal_are_format_errors(string hex)
        => Assert.Throws<FormatException>(() => StringUtils.HexToByteArray(hex));

    [Fact]
    public void Character_searches_find_the_first_and_last_matching_index()
    {
        Assert.Equal(2, StringUtils.IndexNotOf("  ab", ' '));
        Assert.Equal(1, StringUtils.LastIndexNotOf("ab  ", ' '));
        Assert.Equal(-1, StringUtils.IndexNotOfAny("xyz", ['x', 'y', 'z']));
        // The optional last argument is the index where the search starts. From 1 it skips y and z
        // and stops at the a in position 3.
        Assert.Equal(3, StringUtils.IndexNotOfAny("xyzaz", ['x', 'y', 'z'], 1));
        Assert.Equal(3, StringUtils.LastIndexNotOfAny("xyzaz", ['x', 'y', 'z']));
        // Searching backwards starts at the given index and goes towards 0, so the a at position 3
        // is not looked at.
        Assert.Equal(-1, StringUtils.LastIndexNotOfAny("xyzaz", ['x', 'y', 'z'], 2));
        Assert.Equal(3, StringUtils.IndexNotOf("a  b b", ' ', 1));
        Assert.Equal(0, StringUtils.LastIndexNotOf("a  b", ' ', 2));
        Assert.Equal(-1, StringUtils.LastIndexNotOf("", ' '));
        Assert.Equal(-1, StringUtils.IndexNotOf("   ", ' '));

        Assert.Equal(2, StringUtils.IndexOf("ab1c2", 0, char.IsDigit));
        Assert.Equal(4, StringUtils.IndexOf("ab1c2", 3, char.IsDigit));
        // A start equal to the length is allowed and finds nothing, instead of raising a range
        // error.
        Assert.Equal(-1, StringUtils.IndexOf("ab1c2", 5, char.IsDigit));
        Assert.Equal(2, StringUtils.LastIndexOf("ab1c2", 3, char.IsDigit));
        Assert.Equal(-1, StringUtils.LastIndexOf("ab1c2", 1, char.IsDigit));
    }
}

/// <summary>
/// xUnit finds the collection through this attribute, and the name must equal the one on the test
/// class. The class body stays empty because it only carries the attribute.
/// </summary>
[CollectionDefinition(nameof(StringBuilderPoolCollection), DisableParallelization = true)]
public class StringBuilderPoolCollection
{
}
