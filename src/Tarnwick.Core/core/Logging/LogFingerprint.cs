using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Logging;

/// <summary>
/// How identifiers that must not be logged in clear (device ids, push tokens) appear in log lines:
/// a short fingerprint, the first 8 hex digits of the value's SHA-256, that tells two values apart
/// without revealing either.
/// </summary>
public static class LogFingerprint
{
    /// <summary>"<paramref name="kind"/>#" and 8 lower-case hex digits.</summary>
    public static string Of(string kind, string value)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return kind + "#" + Convert.ToHexStringLower(digest, 0, 4);
    }
}
