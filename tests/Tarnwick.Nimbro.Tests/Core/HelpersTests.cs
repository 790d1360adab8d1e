using System.Text;

namespace Tarnwick.Nimbro.Tests.Core;

public class HelpersTests
{
    private static Dictionary<string, object?> Map(object? value) => new() { ["v"] = value };

    public static TheoryData<object, int> ToInt32() => new()
    {
        { 12.5, 12 },
        { 13.5, 14 },
        { -2.5, -2 },
        { 2.4999, 2 },
        { 12.5f, 12 },
        { 3.5f, 4 },
        { 7L, 7 },
        { -7, -7 },
        { (short)300, 300 },
        { (byte)255, 255 },
        { 2147483647L, int.MaxValue },
        { -2147483648.4, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(ToInt32))]
    public void Any_of_the_six_numeric_kinds_reads_as_an_Int32_halves_to_even(object entry, int expected)
    {
        Assert.True(Helpers.TryGetTypedValue(Map(entry), "v", -1, out int value));
        Assert.Equal(expected, value);
        Assert.True(Helpers.TryGetNumericValue(Map(entry), "v", -1, out value));
        Assert.Equal(expected, value);
    }

    public static TheoryData<object, Type> Overflows() => new()
    {
        { 2147483648L, typeof(int) },
        { -2147483649L, typeof(int) },
        { 1e10, typeof(int) },
        { 2147483647.5, typeof(int) },
        { 40000, typeof(short) },
        { 1e19, typeof(long) },
        { double.NaN, typeof(int) },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void A_value_outside_an_integer_target_throws_overflow(object entry, Type target)
    {
        var map = Map(entry);
        Action read = target == typeof(int) ? () => Helpers.TryGetTypedValue(map, "v", out int _)
            : target == typeof(short) ? () => Helpers.TryGetTypedValue(map, "v", out short _)
            : () => Helpers.TryGetTypedValue(map, "v", out long _);
        Assert.Throws<OverflowException>(read);
    }

    [Fact]
    public void Floating_targets_take_the_nearest_value_and_a_large_double_becomes_infinite_float()
    {
        Assert.True(Helpers.TryGetTypedValue(Map(9007199254740993L), "v", out double d));
        Assert.Equal(9007199254740992.0, d);
        Assert.True(Helpers.TryGetTypedValue(Map(1e300), "v", out float f));
        Assert.True(float.IsPositiveInfinity(f));
        Assert.True(Helpers.TryGetTypedValue(Map(3), "v", out float three));
        Assert.Equal(3f, three);
        Assert.True(Helpers.TryGetTypedValue(Map(2.5), "v", out long l));
        Assert.Equal(2L, l);
    }

    public static TheoryData<object?> NotNumbers() => new()
    {
        "12",
        "",
        true,
        null,
        (uint)5,
        5m,
        (sbyte)5,
        new List<object?> { 1L },
        new Dictionary<string, object?>(),
    };

    [Theory]
    [MemberData(nameof(NotNumbers))]
    public void An_entry_of_another_kind_is_refused_and_the_default_kept(object? entry)
    {
        Assert.False(Helpers.TryGetTypedValue(Map(entry), "v", 77, out int value));
        Assert.Equal(77, value);
        Assert.False(Helpers.TryGetNumericValue(Map(entry), "v", 1.5, out double d));
        Assert.Equal(1.5, d);
    }

    [Fact]
    public void A_missing_key_or_a_missing_map_is_refused()
    {
        Assert.False(Helpers.TryGetTypedValue(new Dictionary<string, object?>(), "v", 5, out int value));
        Assert.Equal(5, value);
        Assert.False(Helpers.TryGetTypedValue(null, "v", "d", out string text));
        Assert.Equal("d", text);
    }

    [Fact]
    public void Typed_reads_accept_only_their_own_kind()
    {
        Assert.False(Helpers.TryGetTypedValue(Map(12L), "v", out string? s));
        Assert.Null(s);
        Assert.True(Helpers.TryGetTypedValue(Map(""), "v", out s));
        Assert.Equal("", s);

        Assert.False(Helpers.TryGetTypedValue(Map(1L), "v", out bool b));
        Assert.True(Helpers.TryGetTypedValue(Map(true), "v", out b));
        Assert.True(b);

        Assert.True(Helpers.TryGetTypedValue(Map(5L), "v", out long? nl));
        Assert.Equal(5L, nl);
        Assert.False(Helpers.TryGetTypedValue(Map(5), "v", out nl));
        Assert.False(Helpers.TryGetTypedValue(Map(5.0), "v", out nl));

        var list = new List<object?> { "a" };
        Assert.True(Helpers.TryGetTypedValue(Map(list), "v", out List<object?>? asList));
        Assert.Same(list, asList);
        Assert.True(Helpers.TryGetTypedValue(Map(list), "v", out IList<object?>? asInterface));
        Assert.Same(list, asInterface);
        Assert.False(Helpers.TryGetTypedValue(Map(list), "v", out List<string>? texts));
        Assert.Null(texts);
        Assert.True(Helpers.TryGetTypedValue(Map(new List<string> { "a" }), "v", out texts));

        Assert.False(Helpers.TryGetTypedValue(Map(null), "v", out List<object?>? none));
        Assert.Null(none);

        var inner = new Dictionary<string, object?>();
        Assert.True(Helpers.TryGetTypedValue(Map(inner), "v", out IDictionary<string, object?>? asMap));
        Assert.Same(inner, asMap);
        Assert.True(Helpers.TryGetTypedValue(Map(inner), "v", out object? anything));
        Assert.Same(inner, anything);
    }

    [Fact]
    public void Epoch_seconds_become_utc_times()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), Helpers.EpochTimeToUTCTime(0));
        Assert.Equal(DateTimeKind.Utc, Helpers.EpochTimeToUTCTime(0).Kind);
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), Helpers.EpochTimeToUTCTime(-1));
        Assert.Equal(new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc), Helpers.EpochTimeToUTCTime(1709208000));
        Assert.Equal(DateTime.MaxValue, Helpers.EpochTimeToUTCTime(long.MaxValue));
        Assert.Equal(DateTime.MinValue, Helpers.EpochTimeToUTCTime(long.MinValue));
    }

    [Fact]
    public void Lists_print_with_their_positions()
    {
        Assert.Equal("[0: a, 1: b, ]", Helpers.ListToString(new List<string> { "a", "b" }));
        Assert.Equal("[]", Helpers.ListToString(new List<int>()));
        Assert.Equal("", Helpers.ListToString<int>(null));
        Assert.Equal("[0: 1.5, ]", Helpers.ListToString(new List<double> { 1.5 }));
    }

    [Fact]
    public void The_dump_indents_nested_values_and_masks_credentials()
    {
        var reply = new Dictionary<string, object?>
        {
            ["a"] = 1L,
            ["login"] = new Dictionary<string, object?> { ["session_id"] = "s3cret", ["token"] = "t0k", ["n"] = null },
            ["list"] = new List<object?> { "x", 2.5 },
        };
        var sb = new StringBuilder();
        Helpers.LogResponse(reply, 0, sb);
        Assert.Equal("{\n\ta: 1\n\tlogin: \n\t{\n\t\tsession_id: ***\n\t\ttoken: ***\n\t\tn: null\n\t}\n\tlist: \n\t{\nx\n2.5\n\t}\n}\n", sb.ToString());
    }
}
