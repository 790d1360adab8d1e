using System.Security.Cryptography;
using System.Text;

namespace NimbroStandIn.Wire;

/// <summary>
/// The backend's signing rules as the server applies them: the signing key made from the app secret
/// and the 16 control bytes, and the lower-case hexadecimal HMAC-SHA1 of a message.
/// </summary>
public sealed class Signing
{
    /// <summary>The control bytes mixed into the signing key; the game client uses the same 16.</summary>
    public static ReadOnlySpan<byte> ControlBytes =>
    [
        0x3a, 0x91, 0x5c, 0x07, 0xe4, 0x28, 0xb6, 0x6f,
        0x13, 0xd0, 0x82, 0x49, 0xfe, 0x75, 0x2b, 0xc8,
    ];

    private readonly byte[] m_key;

    public Signing(ReadOnlySpan<byte> appSecret)
    {
        m_key = DeriveKey(appSecret);
    }

    /// <summary>
    /// The signing key: byte i of the secret exclusive-or control byte i (bytes past the 16th stay
    /// zero), written as lower-case hexadecimal, taken as ASCII bytes.
    /// </summary>
    public static byte[] DeriveKey(ReadOnlySpan<byte> appSecret)
    {
        byte[] mixed = new byte[appSecret.Length];
        int shared = Math.Min(appSecret.Length, ControlBytes.Length);
        for (int i = 0; i < shared; i++)
            mixed[i] = (byte)(appSecret[i] ^ ControlBytes[i]);
        byte[] key = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(mixed));
        CryptographicOperations.ZeroMemory(mixed);
        return key;
    }

    /// <summary>Lower-case hexadecimal HMAC-SHA1 (40 characters) of the bytes.</summary>
    public string Hash(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(HMACSHA1.HashData(m_key, data));

    /// <summary>Compares two hash texts in constant time.</summary>
    public static bool SameHash(string expected, string? given)
    {
        if (given is null)
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
    }

    /// <summary>True for exactly <paramref name="length"/> characters 0-9 and a-f.</summary>
    public static bool IsLowerHex(string? text, int length)
    {
        if (text is null || text.Length != length)
            return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }
}
