/*
 * Checks the byte array helpers (growing, resizing, cloning and range comparison) and the
 * UTF8StringBuilder that appends encoded text to a byte array. The builder's growth is tested with
 * arrays too small for the text, and its end size shows the same floor of 256 that EnsureCapacity
 * has.
 */
namespace Tarnwick.Core.Tests.Utils;

public class ByteUtilsTests
{
    /// <summary>
    /// The need is offset + append. 8 + 5 = 13 exceeds 10 and gets the floor of 256; 301 exceeds
    /// 300 and doubles to 600; 700 is more than double and is taken as it is; 100 + 200 = 300 just
    /// fits, so the length stays.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 5, 256)]
    [InlineData(300, 300, 1, 600)]
    [InlineData(300, 0, 700, 700)]
    [InlineData(300, 100, 200, 300)]
    [InlineData(256, 256, 1, 512)]
    [InlineData(0, 0, 1, 256)]
    public void EnsureCapacity_grows_with_a_floor_of_256_by_doubling_or_to_the_need(int length, int offset, int append, int expected)
    {
        byte[]? bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)(i + 1);

        ByteArrayUtils.EnsureCapacity(ref bytes, offset, append);

        Assert.Equal(expected, bytes!.Length);
        // Checks the whole old array and not just the part before offset: in the first row bytes 8
        // and 9 must survive too.
        for (int i = 0; i < length; i++)
            Assert.Equal((byte)(i + 1), bytes[i]);
    }

    [Fact]
    public void EnsureCapacity_without_an_array_makes_one_of_exactly_the_need()
    {
        // The floor of 256 does not apply to a missing array: 3 + 4 gives exactly 7.
        byte[]? bytes = null;
        ByteArrayUtils.EnsureCapacity(ref bytes, 3, 4);
        Assert.Equal(7, bytes!.Length);
    }

    [Fact]
    public void FastResize_keeps_the_head_and_refuses_a_negative_size()
    {
        byte[]? bytes = [1, 2, 3];
        byte[] same = bytes;
        // An unchanged size must keep the same instance. Growing fills the tail with zeros,
        // shrinking cuts it off, and a null array becomes a new zeroed one.
        ByteArrayUtils.FastResize(ref bytes, 3);
        Assert.Same(same, bytes);
        ByteArrayUtils.FastResize(ref bytes, 5);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0 }, bytes);
        ByteArrayUtils.FastResize(ref bytes, 2);
        Assert.Equal(new byte[] { 1, 2 }, bytes);
        byte[]? none = null;
        ByteArrayUtils.FastResize(ref none, 4);
        Assert.Equal(new byte[4], none);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ByteArrayUtils.FastResize(ref bytes, -1));
        Assert.Equal("newSize", error.ParamName);
    }

    [Fact]
    public void FastCloneWithResize_copies_the_head_into_a_new_array()
    {
        byte[] source = [1, 2, 3];
        byte[] clone = ByteArrayUtils.FastCloneWithResize(source, 2);
        Assert.Equal(new byte[] { 1, 2 }, clone);
        // Unlike FastResize, a clone of the full length is still a new array, so the caller can
        // change it without touching the source.
        Assert.NotSame(source, ByteArrayUtils.FastCloneWithResize(source, 3));
        Assert.Equal(new byte[3], ByteArrayUtils.FastCloneWithResize(null, 3));
        // A clone can only shorten: asking for 4 bytes of a 3-byte source throws, while a null
        // source gives a zeroed array of the requested size.
        Assert.Equal("length < newSize", Assert.Throws<ArgumentException>(() => ByteArrayUtils.FastCloneWithResize(source, 4)).Message);
        Assert.Equal("newSize", Assert.Throws<ArgumentOutOfRangeException>(() => ByteArrayUtils.FastCloneWithResize(source, -1)).ParamName);
    }

    [Fact]
    public void Equals_compares_ranges_byte_by_byte_for_every_length()
    {
        var random = new Random(1234);
        // Lengths up to 40 pass through multiples of 4, 8, 16 and 32 and the remainders between
        // them, where a comparison that takes several bytes at a time could skip some. The fixed
        // seed makes a failure repeatable.
        for (int length = 0; length <= 40; length++)
        {
            // The ranges start at 5 and 3, so mixing up the two offsets or assuming equal
            // alignment would show.
            var xs = new byte[length + 5];
            random.NextBytes(xs);
            var ys = new byte[length + 3];
            Array.Copy(xs, 5, ys, 3, length);

            Assert.True(ByteArrayUtils.Equals(xs, 5, length, ys, 3, length), $"length {length}");
            for (int flip = 0; flip < length; flip++)
            {
                ys[3 + flip] ^= 0x10;
                Assert.False(ByteArrayUtils.Equals(xs, 5, length, ys, 3, length), $"length {length}, byte {flip}");
                // The same XOR a second time restores the byte, so each round differs in exactly
                // one place.
                ys[3 + flip] ^= 0x10;
            }
        }
    }

    [Fact]
    public void Equals_edge_cases()
    {
        byte[] xs = [1, 2, 3, 4];
        Assert.True(ByteArrayUtils.Equals(xs, 0, 0, [], 0, 0));
        Assert.False(ByteArrayUtils.Equals(xs, 0, 3, xs, 0, 4));
        // differing counts answer before any range is read, even an impossible one
        Assert.False(ByteArrayUtils.Equals(xs, 100, 3, xs, 100, 4));
        // Null equals nothing, even when both counts are zero.
        Assert.False(ByteArrayUtils.Equals(null, 0, 0, xs, 0, 0));
        Assert.False(ByteArrayUtils.Equals(xs, 0, 0, null, 0, 0));
        // The short form compares the range with the whole second array, so one extra byte there
        // makes the result false.
        Assert.True(ByteArrayUtils.Equals(xs, 1, 2, [2, 3]));
        Assert.False(ByteArrayUtils.Equals(xs, 1, 2, [2, 3, 4]));
        // With equal counts the ranges are really read, and 3 + 2 runs past the four bytes.
        Assert.ThrowsAny<ArgumentException>(() => ByteArrayUtils.Equals(xs, 3, 2, xs, 0, 2));
    }

    /// <summary>
    /// The rows sit on the edges of each encoded length: 0x7F, 0x7FF, 0xFFFF and 0x10FFFF. 0x20AC
    /// splits into the bits 2, 0x02 and 0x2C, giving E2 82 AC. The lone surrogate 0xD800 is encoded
    /// as three bytes and not refused, while values above 0x10FFFF append nothing.
    /// </summary>
    [Theory]
    [InlineData(0x41u, new byte[] { 0x41 })]
    [InlineData(0x7Fu, new byte[] { 0x7F })]
    [InlineData(0xE9u, new byte[] { 0xC3, 0xA9 })]
    [InlineData(0x7FFu, new byte[] { 0xDF, 0xBF })]
    [InlineData(0x20ACu, new byte[] { 0xE2, 0x82, 0xAC })]
    [InlineData(0xD800u, new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(0xFFFFu, new byte[] { 0xEF, 0xBF, 0xBF })]
    [InlineData(0x1F600u, new byte[] { 0xF0, 0x9F, 0x98, 0x80 })]
    [InlineData(0x10FFFFu, new byte[] { 0xF4, 0x8F, 0xBF, 0xBF })]
    [InlineData(0x110000u, new byte[0])]
    [InlineData(uint.MaxValue, new byte[0])]
    public void Code_points_append_their_utf8_bytes(uint codePoint, byte[] expected)
    {
        // Starting at offset 1 of two bytes leaves room for one, so longer encodings must grow the
        // array and must still begin at the given offset.
        var builder = new UTF8StringBuilder(new byte[2], 1, autoResizeBuffer: true);

        builder.AddCharacter(codePoint);

        Assert.Equal(1 + expected.Length, builder.offset);
        Assert.Equal(expected, builder.buffer.AsSpan(1, expected.Length).ToArray());
        Assert.Equal(expected.Length, UTF8StringBuilder.GetNumberOfEncodedBytes(codePoint));
    }

    [Fact]
    public void The_utf8_builder_appends_bytes_text_and_padding_growing_its_array()
    {
        var builder = new UTF8StringBuilder(new byte[1], 0, autoResizeBuffer: true);
        builder.AddCharacter((byte)'[');
        builder.AddString("ab"u8.ToArray());
        // With one number the call takes that many bytes from the start, "cd"; with two it takes a
        // start and a count, "ef".
        builder.AddSubstring("cdef"u8.ToArray(), 2);
        builder.AddSubstring("cdef"u8.ToArray(), 2, 2);
        builder.AddStringSlow("é€");
        builder.AddPadding((byte)' ', 3);
        builder.AddCharacter((byte)']');

        Assert.Equal("[abcdefé€   ]", System.Text.Encoding.UTF8.GetString(builder.buffer, 0, builder.offset));
        // The text needs 16 bytes, as é takes two and € three, so a single growth from 1 to the
        // floor of 256 is enough.
        Assert.Equal(256, builder.buffer.Length);
    }

    [Fact]
    public void Without_resizing_the_caller_must_leave_room()
    {
        var builder = new UTF8StringBuilder(new byte[2], 0, autoResizeBuffer: false);
        builder.AddCharacter((byte)'a');
        builder.AddCharacter((byte)'b');
        try
        {
            builder.AddCharacter((byte)'c');
            // Assert.Fail throws its own exception type, which the catch below does not take, so a
            // write that wrongly succeeds still fails the test.
            Assert.Fail("writing past the end must fail");
        }
        catch (IndexOutOfRangeException)
        {
        }
        Assert.Equal(2, builder.buffer.Length);
    }
}
