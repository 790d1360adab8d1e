/*
 * Pins how Value converts, reads, creates, compares and replaces its datum, with each test
 * building its own values and sharing no state.
 */
using System.Globalization;
using Tarnwick.Core.Storage;

namespace Tarnwick.Core.Tests.KVS.Migration;

public class ValueTests
{
    [Fact]
    public void Conversions_give_the_datum_of_their_own_kind_and_convert_other_kinds()
    {
        Assert.Equal(5, (int)new Value(5));
        Assert.Equal(5L, (long)new Value(5));
        Assert.Equal(12, (int)new Value("12"));
        Assert.True((bool)new Value("True"));
        Assert.True((bool)new Value(3));
        Assert.Equal("1.5", (string?)new Value(1.5));
        // Text is parsed, so a word fails as a format error; 300 is above a byte's 255 and
        // overflows; a date has no conversion to bool at all.
        Assert.Throws<FormatException>(() => (int)new Value("twelve"));
        Assert.Throws<OverflowException>(() => (byte)new Value(300));
        Assert.Throws<InvalidCastException>(() => (bool)new Value(DateTime.UnixEpoch));
        Assert.Equal(1.5, new Value("1.5").ToDouble(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Typed_reads_of_another_kind_give_none_for_text_and_fail_otherwise()
    {
        var number = new Value(7);
        Assert.Equal(7, number.ToType<int>());
        // ToType does not convert as the casts do: an Int32 value gives null for text but throws
        // for long, though the cast turns 5 into 5L.
        Assert.Null(number.ToType<string>());
        Assert.Throws<InvalidCastException>(() => number.ToType<long>());
        Assert.Equal(7, number.ToType(typeof(int), CultureInfo.InvariantCulture));
        Assert.Null(number.ToType(typeof(long), CultureInfo.InvariantCulture));
        Assert.Equal("x", new Value("x").ToType<string>());
    }

    [Fact]
    public void Create_builds_the_kind_of_its_type_argument()
    {
        Assert.Equal(TypeCode.UInt16, Value.Create<ushort>(3).GetTypeCode());
        // A null carries no type at run time, so the kind can come only from the type argument.
        Assert.Equal(TypeCode.String, Value.Create<string?>(null).GetTypeCode());
        Assert.Equal(TypeCode.DateTime, Value.Create(DateTime.UnixEpoch).GetTypeCode());
        Assert.Throws<ArgumentException>(() => Value.Create(new object()));
        Assert.Throws<ArgumentException>(() => Value.Create(TimeSpan.Zero));
    }

    [Fact]
    public void Equality_compares_data_of_the_same_kind_and_the_hash_is_the_identity()
    {
        Assert.True(new Value(1).Equals(new Value(1)));
        Assert.False(new Value(1).Equals(new Value(1L)));
        Assert.True(new Value().Equals(new Value()));
        Assert.True(new Value("a").Equals((object)"a"));
        // The == operator says NaN differs from NaN, so this holds only while data is compared by
        // Equals.
        Assert.True(new Value(double.NaN).Equals(new Value(double.NaN)));
        var value = new Value(1);
        Assert.Equal(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(value), value.GetHashCode());
        // Only text data comes back from ToString, which is why StoreScope.DescribeValue converts
        // Data itself for other kinds.
        Assert.Null(new Value(1).ToString());
        Assert.Equal("text", new Value("text").ToString());
    }

    [Fact]
    public void Replacing_the_datum_keeps_the_kind()
    {
        // The initialiser runs after the constructor, so the kind is already Int32 when 2 replaces
        // 1.
        var value = new Value(1) { Data = 2 };
        Assert.Equal(TypeCode.Int32, value.GetTypeCode());
        Assert.Equal(2, value.Data);
    }
}
