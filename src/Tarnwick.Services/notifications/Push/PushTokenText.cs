using Tarnwick.Logging;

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
        return LogFingerprint.Of("token", token);
    }
}
