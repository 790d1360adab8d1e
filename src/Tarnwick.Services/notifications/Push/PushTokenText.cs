using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Notifications;

/// <summary>
/// How push tokens appear in log lines: never the token itself, only a short fingerprint that
/// tells two tokens apart.
/// </summary>
public static class PushTokenText
{
    public static string ForLog(string? token)
    {
        if (token == null)
            return "(none)";
        if (token.Length == 0)
            return "(empty)";
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return "token#" + Convert.ToHexStringLower(hash, 0, 4);
    }
}
