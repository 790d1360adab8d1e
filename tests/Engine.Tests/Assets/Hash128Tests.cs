/*
 * Pins down the text form of Hash128: 32 hex digits in byte order, read back in either letter
 * case, while null, wrong length or a stray character gives the zero hash instead of an exception.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class Hash128Tests
{
    [Fact]
    public void An_MD5_digest_prints_as_the_usual_hex_string()
    {
        byte[] digest = MD5.HashData(Encoding.ASCII.GetBytes("duck"));
        var hash = Hash128.FromBytes(digest);
        Assert.Equal(Convert.ToHexStringLower(digest), hash.ToString());
        Assert.Equal(hash, Hash128.Parse(hash.ToString()));
        Assert.Equal(hash, Hash128.Parse(hash.ToString().ToUpperInvariant()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData(" 123456789abcdef0123456789abcdef")]
    public void Malformed_text_gives_the_zero_hash(string? text)
    {
        Assert.Equal(Hash128.Zero, Hash128.Parse(text));
        Assert.False(Hash128.Parse(text).IsValid);
    }

    [Fact]
    public void The_first_half_is_the_little_endian_first_eight_bytes()
    {
        // The lowest byte of each half prints first: 0x0807060504030201 comes out as 01 02 up to
        // 08, and the second half follows as 09 up to 10.
        var hash = new Hash128(0x0807060504030201UL, 0x100F0E0D0C0B0A09UL);
        Assert.Equal("0102030405060708090a0b0c0d0e0f10", hash.ToString());
    }
}
